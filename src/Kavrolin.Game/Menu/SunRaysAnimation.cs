using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// Turns the sun's rays slowly: one full turn every 100 seconds, for ever. The turn moves on in steps
/// of a tenth of a second (0.36°, about a pixel at the rays' tips), which the eye takes for a smooth
/// turn, so the rays are drawn again ten times a second instead of every frame.
/// </summary>
public sealed class SunRaysAnimation : Component
{
    public const float TurnSeconds = 100f, StepSeconds = 0.1f;

    float elapsed;
    int shownStep = -1;
    Quaternion start;

    protected override void Start() => start = transform.localRotation;

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        int step = (int)(elapsed / StepSeconds);
        if (step == shownStep) return;
        shownStep = step;
        float turns = step * StepSeconds / TurnSeconds % 1f;
        transform.localRotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -turns * MathF.Tau);
    }
}

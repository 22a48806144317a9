using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>
/// The animation player of the mixer's drum. The trigger "dondur" sets the drum churning: it turns
/// faster and faster up to a steady speed and swells a little with each turn, for as long as the
/// player is enabled; disabled, the drum stands still where it is, at its own size.
/// </summary>
public sealed class DrumTurnAnimation : Component
{
    /// <summary>Degrees per second at full speed (anticlockwise).</summary>
    public float turnSpeed = 260f;
    /// <summary>Seconds to get up to full speed.</summary>
    public float spinUp = 0.8f;
    /// <summary>How much the drum swells at each churn.</summary>
    public float churn = 0.035f;

    bool turning;
    float clock;

    public bool IsTurning => turning && enabled;

    public void SetTrigger(string name)
    {
        if (name != "dondur") return;
        turning = true;
        clock = 0;
    }

    protected override void Update()
    {
        if (!turning) return;
        clock += Time.deltaTime;
        float speed = turnSpeed * Math.Min(1f, clock / spinUp);
        transform.RotateLocal(Vector3.UnitZ, speed * Time.deltaTime);
        float s = 1 + churn * MathF.Sin(clock * MathF.PI * 2 * 1.4f) * Math.Min(1f, clock / spinUp);
        transform.localScale = new Vector3(s, s, 1);
    }

    protected override void OnDisable()
    {
        turning = false;
        transform.localScale = Vector3.One;
    }
}

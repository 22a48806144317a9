using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// A soft cartoon arm drawn from its own place (the shoulder) to a hand that moves: every frame it
/// turns towards the hand and stretches to reach it. The arm's sprite points along +x from its pivot.
/// </summary>
public sealed class ArmLink : Component
{
    public SceneObject? hand;
    /// <summary>Length of the arm's sprite along x, in the arm's local units at scale 1.</summary>
    public float length = 1f;

    protected override void LateUpdate() => Follow();

    protected override void Start() => Follow();

    void Follow()
    {
        var parent = transform.parent;
        if (hand == null || parent == null || length <= 0) return;
        var to = parent.InverseTransformPoint(hand.transform.position) - transform.localPosition;
        float dist = MathF.Sqrt(to.X * to.X + to.Y * to.Y);
        if (dist < 1e-4f) return;
        transform.localEulerAngles = new Vector3(0, 0, MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg);
        var s = transform.localScale;
        transform.localScale = new Vector3(dist / length, s.Y, s.Z);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Menu;

/// <summary>
/// The rat's hammering, played when the trigger "vur" is set: the arm winds up, strikes (and calls
/// the rat's PlayKnock at the blow) and swings back to rest. A trigger set during a swing
/// is kept and plays one more swing when this one is over.
/// </summary>
public sealed class HammerSwingAnimation : Component
{
    public SceneObject? arm;
    /// <summary>Signed degrees of the wind-up (anticlockwise is positive; an arm pointing left lifts clockwise).</summary>
    public float raise = -55f;
    /// <summary>Signed degrees past rest at the blow, the other way from the wind-up.</summary>
    public float strike = 8f;
    public float windUp = 0.28f, down = 0.12f, back = 0.22f;

    bool triggered;
    float clock = -1;
    float restAngle;

    public bool IsSwinging => clock >= 0;

    public void SetTrigger(string name)
    {
        if (name == "vur") triggered = true;
    }

    protected override void Start()
    {
        if (arm != null) restAngle = arm.transform.localEulerAngles.Z;
    }

    protected override void Update()
    {
        if (arm == null) return;
        if (clock < 0)
        {
            if (!triggered) return;
            triggered = false;
            clock = 0;
        }
        float before = clock;
        clock += Time.deltaTime;
        float angle;
        if (clock < windUp)
            angle = raise * Easing.Evaluate(Ease.OutQuad, clock / windUp);
        else if (clock < windUp + down)
            angle = raise + (strike - raise) * Easing.Evaluate(Ease.InQuad, (clock - windUp) / down);
        else if (clock < windUp + down + back)
            angle = strike * (1 - Easing.Evaluate(Ease.OutQuad, (clock - windUp - down) / back));
        else
        {
            angle = 0;
            clock = -1;
        }
        if (before < windUp + down && (clock < 0 || clock >= windUp + down)) Blow();
        arm.transform.localEulerAngles = new Vector3(0, 0, restAngle + angle);
    }

    void Blow()
    {
        foreach (var c in gameObject.GetComponents<RatMenuClick>()) c.PlayKnock();
    }
}

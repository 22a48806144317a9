using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Development aid for screenshots: on the sun's first frame the sun sets as a tap would, and the night stays.</summary>
public sealed class NightOnStart : Component
{
    protected override void Start() => GetComponent<SunMovementController>()?.HoldNight();
}

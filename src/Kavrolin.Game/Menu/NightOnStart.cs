using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Development aid for screenshots: starts the sun's night on the sun's first frame, as a tap would.</summary>
public sealed class NightOnStart : Component
{
    protected override void Start() => GetComponent<SunMovementController>()?.MakeAnimationWhenClick();
}

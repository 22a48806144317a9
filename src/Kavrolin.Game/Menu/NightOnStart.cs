using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

namespace Kavrolin.Game.Menu;

/// <summary>Development aid for screenshots: starts the sun's night on the sun's first frame, as a tap would.</summary>
public sealed class NightOnStart : Component
{
    protected override void Start() => GetComponent<SunMovementController>()?.MakeAnimationWhenClick();
}

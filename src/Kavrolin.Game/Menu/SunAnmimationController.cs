using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

namespace Kavrolin.Game.Menu;

/// <summary>Turns the sun's rays slowly: one full turn every 100 seconds, for ever.</summary>
public sealed class SunAnmimationController : Component
{
    protected override void Start() =>
        Tweens.RotateAround(gameObject, Vector3.UnitZ, -360f, 100f).SetEase(Ease.Linear).Repeat();
}

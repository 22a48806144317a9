using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Menu;

/// <summary>Turns the sun's rays slowly: one full turn every 100 seconds, for ever.</summary>
public sealed class SunRaysAnimation : Component
{
    protected override void Start() =>
        Tweens.RotateAround(gameObject, Vector3.UnitZ, -360f, 100f).SetEase(Ease.Linear).Repeat();
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>An ice cream that flies into its place whenever it is shown, and stays there.</summary>
public sealed class ConeIceCreamThatStays : Component
{
    public Vector3 destPosition;

    protected override void OnEnable() =>
        Tweens.Move(gameObject, destPosition, 1f).SetDelay(Rand.Range(0.3f, 4f));
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Menu;

/// <summary>A blinking eyelid: after each pause it grows down over the eye and draws back up.</summary>
public sealed class EyelidAnimation : Component
{
    public float duration = 0.12f;
    public float rate = 3f;
    public float scaleY;

    protected override void Start()
    {
        if (scaleY == 0) scaleY = 1;
        Blink();
    }

    void Blink()
    {
        Tweens.Value(gameObject, 0f, scaleY, duration, v => transform.localScale = new Vector3(scaleY, v, 0))
            .SetDelay(rate).SetEase(Ease.OutCubic).PingPong(1).OnComplete(Blink);
    }
}

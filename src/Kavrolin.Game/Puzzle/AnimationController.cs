using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// The idle wobble of a waiting piece: a small turn back and forth without end. In calm play the piece
/// does not turn; it breathes, growing and shrinking a very little, slowly.
/// </summary>
public sealed class AnimationController : Component
{
    int tween = -1;
    public float AnimationTime;
    /// <summary>How much a calm piece grows as it breathes in, and how long one breath takes.</summary>
    public const float BreatheScale = 1.035f, BreatheSeconds = 2.4f;
    Vector3? breathRest;

    protected override void Start()
    {
        if (AnimationTime == 0) AnimationTime = 1;
    }

    public void StartWobble()
    {
        if (AnimationTime == 0) AnimationTime = 1;
        StopBreath();
        Tweens.Cancel(tween);
        if (PlaySettings.Calm)
        {
            var rest = transform.localScale;
            breathRest = rest;
            tween = Tweens.Scale(gameObject, new Vector3(rest.X * BreatheScale, rest.Y * BreatheScale, rest.Z), BreatheSeconds / 2)
                .SetEase(Ease.InOutSine).SetDelay(Rand.Range(0f, 0.4f)).PingPong().id;
            return;
        }
        tween = Tweens.RotateAround(gameObject, Vector3.UnitZ, -8f, AnimationTime)
            .SetDelay(Rand.Range(0f, 0.4f)).PingPong().id;
    }

    /// <summary>The piece wobbles (or breathes) now.</summary>
    public bool IsAnimating => tween >= 0 && Tweens.IsRunning(tween);

    public void StopWobble()
    {
        Tweens.Cancel(tween);
        StopBreath();
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>A breath ends at the size the piece had before it.</summary>
    void StopBreath()
    {
        if (breathRest is not Vector3 rest) return;
        Tweens.Cancel(tween);
        transform.localScale = rest;
        breathRest = null;
    }
}

/*
 * Runs one endless wobble tween per piece, and ends it by cancelling the tween and setting the
 * piece upright.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Puzzle;

/// <summary>The idle wobble of a waiting piece: a small turn back and forth without end.</summary>
public sealed class AnimationController : Component
{
    int tween = -1;
    public float AnimationTime;

    protected override void Start()
    {
        if (AnimationTime == 0) AnimationTime = 1;
    }

    public void animatePuzzlePieces()
    {
        // Repeats the check in Start, as the wobble may be asked for before the first frame.
        if (AnimationTime == 0) AnimationTime = 1;
        Tweens.Cancel(tween);
        // The random delay keeps pieces started together from swinging in step.
        tween = Tweens.RotateAround(gameObject, Vector3.UnitZ, -8f, AnimationTime)
            .SetDelay(Rand.Range(0f, 0.4f)).PingPong().id;
    }

    public void finishAnimatePuzzlePieces()
    {
        Tweens.Cancel(tween);
        transform.localRotation = Quaternion.Identity;
    }
}

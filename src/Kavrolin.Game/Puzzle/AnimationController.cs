using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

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
        if (AnimationTime == 0) AnimationTime = 1;
        Tweens.Cancel(tween);
        tween = Tweens.RotateAround(gameObject, Vector3.UnitZ, -8f, AnimationTime)
            .SetDelay(Rand.Range(0f, 0.4f)).PingPong().id;
    }

    public void finishAnimatePuzzlePieces()
    {
        Tweens.Cancel(tween);
        transform.localRotation = Quaternion.Identity;
    }
}

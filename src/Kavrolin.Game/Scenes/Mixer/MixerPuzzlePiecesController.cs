using System.Numerics;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>
/// A gear of the mixer: waits on its start place at one and a half times its size, wobbling; dragged
/// within a quarter of its width of its place it shrinks back to its own size onto its axle with a
/// sparkle. Gears go in any order.
/// </summary>
public sealed class MixerPuzzlePiecesController : DraggablePiece
{
    /// <summary>Degrees of the turn <see cref="AnimateWhenClick"/> makes.</summary>
    public float turnDegrees;
    /// <summary>Seconds that turn takes.</summary>
    public float turnTime;

    protected override float ReachFactor => 0.25f;
    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.FirstFrame;
    protected override Vector3 ShadowOffset => new(-0.05f, -0.05f, 0);
    protected override int? RestOrder => 8;
    protected override WobbleRestart WobbleAfterDrop => WobbleRestart.OnArrival;

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Scale(gameObject, new Vector3(1, 1, 0), 0.4f).SetEase(Ease.OutBack);
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).SetDelay(0).OnComplete(() =>
        {
            PuzzleSceneKit.Sparkle(world, transform.position);
            var m = Service<GameManagerForMixerScene>();
            if (m == null || m.IsDestroyed) return;
            m.PiecePlaced();
        });
    }

    /// <summary>A turn of the gear by <see cref="turnDegrees"/> with the curtain's swish.</summary>
    public void AnimateWhenClick()
    {
        Service<SoundManager>()?.PlaySfx("AnimalEffects/perde");
        Tweens.RotateAround(gameObject, Vector3.UnitZ, turnDegrees, turnTime).SetEase(Ease.InOutCubic)
            .OnComplete(() => Service<SoundManager>()?.StopSfx());
    }
}

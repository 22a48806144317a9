using System.Numerics;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// A piece of the generic scenes: waits wobbling at its start place, follows the finger with a shadow,
/// snaps onto its destination when it is its turn (its name is the marker's) and close enough,
/// otherwise flies back.
/// </summary>
public sealed class PuzzlePiecesController : DraggablePiece
{
    /// <summary>The fixed displacement of a held piece from the finger: a little up and left.</summary>
    public static readonly Vector3 HeldOffset = UpLeft;

    protected override bool MaySnap
    {
        get
        {
            var manager = Service<ShapeManager>();
            return manager?.destination != null && gameObject.name == manager.destination.name;
        }
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        GetComponent<AnimationController>()?.StopWobble();
        AnimateWhenPlaced();
    }

    void AnimateWhenPlaced()
    {
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var m = Service<ShapeManager>();
            if (m != null && !m.IsDestroyed)
            {
                m.PiecePlaced();
                m.ChangeDestinationName();
            }
            PuzzleSceneKit.Sparkle(world, destPosition);
        });
    }
}

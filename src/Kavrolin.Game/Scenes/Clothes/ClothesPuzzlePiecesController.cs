using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Clothes;

/// <summary>
/// A garment on the washing line. Dragged onto its animal it snaps there at once, the animal wears it,
/// and the piece swells and fades away before it is counted.
/// </summary>
public sealed class ClothesPuzzlePiecesController : DraggablePiece
{
    /// <summary>The child of the animal shown when this piece is placed.</summary>
    public string garmentName = "";
    /// <summary>The animal this piece dresses, found by the digit its name ends in.</summary>
    public SceneObject? Animal;
    /// <summary>The piece's own idle wobble.</summary>
    public AnimationController? animationController;

    protected override float ReachFactor => 0.25f;
    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.FirstFrame;
    protected override int? RestOrder => 8;

    /// <summary>Seconds the placed piece swells and fades before it is counted.</summary>
    public const float SwellTime = 1.5f;

    protected override void OnFirstFrame()
    {
        Animal = PieceNames.Handed(Service<GameManagerForClothesScene>()?.Animals, PieceIndex, "Animal-" + PieceIndex);
        animationController = GetComponent<AnimationController>();
    }

    protected override void OnDropped() => Log.Info("reset pos");

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Move(gameObject, destPosition, 0.01f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            ActivateClothesWhenPlaced();
            PuzzleSceneKit.Sparkle(world, transform.position);
        });
    }

    public void ActivateClothesWhenPlaced()
    {
        PieceMotion.ScaleTo(gameObject, 2f, SwellTime, Ease.OutBack).OnComplete(() =>
        {
            var m = Service<GameManagerForClothesScene>();
            m?.PiecePlaced();
            SceneObject.Destroy(gameObject);
        });
        PieceMotion.Fade(gameObject, 1f, 0f, SwellTime, Ease.OutBack);
        PieceNames.Child(Animal, garmentName)?.SetActive(true);
    }
}

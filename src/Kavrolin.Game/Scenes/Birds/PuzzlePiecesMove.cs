using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Birds;

/// <summary>
/// A piece of the Birds scene: a nest or an egg that belongs to the nest object "Bird-n" of its number.
/// It is held up and to the right of the finger, snaps within a quarter of its width (squared), may be
/// placed in any order, and once placed shows its part of the nest, swells, fades and is gone.
/// </summary>
public sealed class PuzzlePiecesMove : DraggablePiece
{
    /// <summary>The nest object this piece belongs to, found by name on the first frame.</summary>
    public SceneObject? Animal;
    /// <summary>The child of <see cref="Animal"/> shown when the piece is placed; "yuva" stands for "on" and "arka".</summary>
    public string shownChildName = "";

    /// <summary>How long the placed piece swells to twice its size while it fades out.</summary>
    public const float VanishTime = 1.5f;

    protected override Vector3 HoldOffset => new(0.3f, 0.3f, 0);
    protected override float ReachFactor => 0.25f;
    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.FirstFrame;
    protected override int? RestOrder => 7;

    protected override void OnFirstFrame()
    {
        var nestName = "Bird-" + PieceIndex;
        Log.Info(nestName);
        Animal = PieceNames.Handed(Service<GameManagerForBirdsScene>()?.Animals, PieceIndex, nestName);
    }

    protected override void OnPressedWhilePlaced() => Log.Info("ot ve hareket et");

    /// <summary>Placed, then the place sound once more: the chime sounds twice in the same frame.</summary>
    protected override void Snap()
    {
        PlaceObject();
        Service<SoundManager>()?.PlayPlace();
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Service<SoundManager>()?.PlayPlace();
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            PuzzleSceneKit.Sparkle(world, transform.position);
            ActivatePiecesWhenPlaced();
        });
    }

    /// <summary>Shows the piece's part of its nest; the piece swells to twice its size and fades out; the manager counts it.</summary>
    public void ActivatePiecesWhenPlaced()
    {
        // A missing part is logged by the look-up and skipped; the piece still counts.
        if (shownChildName == "yuva")
        {
            PieceNames.Child(Animal, "on")?.SetActive(true);
            PieceNames.Child(Animal, "arka")?.SetActive(true);
        }
        else PieceNames.Child(Animal, shownChildName)?.SetActive(true);

        PieceMotion.ScaleTo(gameObject, 2f, VanishTime, Ease.OutBack, destroyAtEnd: true);
        PieceMotion.Fade(gameObject, 1f, 0f, VanishTime, Ease.OutBack);
        Service<GameManagerForBirdsScene>()?.PiecePlaced();
    }
}

using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Meals;

/// <summary>
/// A dish of the meal. It wobbles from the moment it can be taken and never stops, not even while it
/// is held; on its place it shows its dish at its animal, the animal opens its mouth and laughs, and
/// the piece swells and fades away before it is counted.
/// </summary>
public sealed class MealsPuzzlePiecesController : DraggablePiece
{
    /// <summary>The child of the animal shown when this piece is placed.</summary>
    public string destMealName = "";
    /// <summary>The animal this piece belongs to, found by the digit its name ends in.</summary>
    public SceneObject? Animal;

    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.FirstFrame;
    protected override int? RestOrder => 8;
    protected override bool StopsWobbleOnPickUp => false;
    protected override WobbleRestart WobbleAfterDrop => WobbleRestart.Never;

    /// <summary>Seconds the placed piece swells and fades before it is counted.</summary>
    public const float SwellTime = 1.5f;

    protected override void OnFirstFrame() => Animal = PieceNames.Handed(Service<GameManagerForMealsScene>()?.Animals, PieceIndex, "Animal-" + PieceIndex);

    /// <summary>The place sound starts twice over in the same frame.</summary>
    protected override void Snap()
    {
        Service<SoundManager>()?.PlayPlace();
        puzzlePiecesState = PuzzlePiecesState.Placed;
        Service<SoundManager>()?.PlayPlace();
        PlaceObject();
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Move(gameObject, destPosition, 0.01f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            PuzzleSceneKit.Sparkle(world, transform.position);
            ActivateAnimateWhenPlaced();
        });
    }

    public void ActivateAnimateWhenPlaced()
    {
        var mouth = PieceNames.Child(Animal, "agiz");
        mouth?.SetActive(true);
        Laugh();
        PieceMotion.ScaleTo(gameObject, 2f, SwellTime, Ease.OutBack).OnComplete(() =>
        {
            SceneObject.Destroy(gameObject);
            mouth?.SetActive(false);
            Service<GameManagerForMealsScene>()?.PiecePlaced();
        });
        PieceMotion.Fade(gameObject, 1f, 0f, SwellTime, Ease.OutBack);
        PieceNames.Child(Animal, destMealName)?.SetActive(true);
    }

    /// <summary>Each animal has two laughs and takes them in turn.</summary>
    void Laugh()
    {
        var m = Service<GameManagerForMealsScene>();
        var sound = Service<SoundManager>();
        if (m == null || Animal == null) return;
        switch (PieceNames.LastDigit(Animal.name))
        {
            case 1:
                sound?.PlaySfx2(m.cheerUpVoiceForBear ? "bearlaugh" : "bearlaugh2");
                m.cheerUpVoiceForBear = !m.cheerUpVoiceForBear;
                break;
            case 2:
                sound?.PlaySfx2(m.cheerUpVoiceForWolf ? "wolflaugh" : "wolflaugh2");
                m.cheerUpVoiceForWolf = !m.cheerUpVoiceForWolf;
                break;
            case 3:
                sound?.PlaySfx2(m.cheerUpVoiceForRat ? "ratlaugh" : "ratlaugh2");
                m.cheerUpVoiceForRat = !m.cheerUpVoiceForRat;
                break;
        }
    }
}

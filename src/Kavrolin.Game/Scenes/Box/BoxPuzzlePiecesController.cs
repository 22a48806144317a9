using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Box;

/// <summary>
/// A block of the Box scene. It appears turned on its hole, spins to its start place and may be taken
/// only once it has arrived; it does not wobble. Dropped into its box's hole it tilts and shrinks away,
/// its picture in the box shows, and the animal in that box opens its mouth, calls and ducks down.
/// </summary>
public sealed class BoxPuzzlePiecesController : DraggablePiece
{
    public const string Word = "Box";

    public SceneObject? BoxPicture;
    public SceneObject? Animal;
    public int BoxPictureIndex;

    /// <summary>The calls of the four animals, by piece number: bear, wolf, monkey, rat.</summary>
    static readonly string[] AnimalCalls = ["wcayi", "wckurt", "wcmaymun", "wcfare"];

    protected override bool ShadowTurnsWithPiece => true;
    protected override int? RestOrder => 5;
    protected override bool StopsWobbleOnPickUp => false;
    protected override WobbleRestart WobbleAfterDrop => WobbleRestart.Never;

    /// <summary>The block's number gives its picture in the box and its animal (quietly: the hint's copy looks too).</summary>
    protected override void OnFirstFrame()
    {
        BoxPictureIndex = PieceNumber(Word);
        var pictures = Service<GameManagerForBoxScene>()?.BoxPictures;
        int i = BoxPictureIndex - 1;
        BoxPicture = pictures != null && i >= 0 && i < pictures.Length ? pictures[i] : null;
        var animals = Service<GameManagerForBoxScene>()?.Animals;
        Animal = animals != null && i >= 0 && i < animals.Length && animals[i] is { IsDestroyed: false, activeInHierarchy: true } a ? a : null;
    }

    /// <summary>The place sound plays a second time here, in the frame of the snap.</summary>
    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Service<GameManagerForBoxScene>()?.StopHints();
        AnimateWhenClick();
        Service<SoundManager>()?.PlayPlace();
    }

    void AnimateWhenClick()
    {
        PuzzleSceneKit.Sparkle(world, destPosition);
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            Tweens.RotateAround(gameObject, Vector3.UnitZ, -45f, 0.5f).SetEase(Ease.OutBack);
            PieceMotion.ScaleTo(gameObject, 0.5f, 0.5f, Ease.OutBack).OnComplete(() =>
            {
                var m = Service<GameManagerForBoxScene>();
                if (m != null && !m.IsDestroyed) m.PiecePlaced();
                PieceMotion.Show(BoxPicture, $"box picture {BoxPictureIndex}");
                AnimalSmileAndMove();
            });
        });
    }

    void AnimalSmileAndMove()
    {
        var animal = Animal;
        if (animal == null || animal.IsDestroyed) Log.Info($"No 'Animal-{BoxPictureIndex}' for {gameObject.name}");
        var mouth = animal == null ? null : PieceNames.Child(animal, "agiz");
        BoxPicture?.SetActive(true);
        PlayCallWhenPlaced();
        Tweens.Value(gameObject, 0, 1, 0.1f, v => { if (mouth != null) mouth.transform.localScale = new Vector3(1, v, 0); })
            .SetEase(Ease.OutCubic)
            .OnComplete(() =>
            {
                Service<SoundManager>()?.PlaySfx(Rand.Range(1, 5) == 4 ? "boxsceneappear1" : "boxsceneappear2", 0.05f);
                if (animal != null && !animal.IsDestroyed)
                    Tweens.MoveLocalY(animal, -10f, 0.5f).SetEase(Ease.InBack).SetDelay(0.05f);
                SceneObject.Destroy(gameObject);
            });
    }

    /// <summary>The animal's own call, by the last digit of the piece's name.</summary>
    void PlayCallWhenPlaced()
    {
        int n = PieceIndex;
        if (n >= 1 && n <= AnimalCalls.Length) Service<SoundManager>()?.PlaySfx3(AnimalCalls[n - 1]);
    }
}

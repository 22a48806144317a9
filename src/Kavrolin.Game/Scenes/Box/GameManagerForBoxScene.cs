using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Box;

/// <summary>
/// The manager of the Box scene: lays the four blocks out on their holes turned −45°, spins them to
/// their start places, shows hints until the first block is placed, and after the last one plays the
/// closing show: the pictures in the boxes swell in turn, bubbles fall, the lids close one by one and
/// the four friends pop up behind the boxes in a random order.
/// </summary>
public sealed class GameManagerForBoxScene : ThemedGameManager
{
    /// <summary>Element n−1 belongs to piece n: shown when that piece is placed, swells at the finish.</summary>
    public SceneObject?[] BoxPictures = [];
    /// <summary>The lids, shown one by one at the finish.</summary>
    public SceneObject?[] Lids = [];
    /// <summary>The characters that pop up at the very end, waiting lowered.</summary>
    public SceneObject?[] Characters = [];
    /// <summary>The animals in the boxes, Animal-1 to Animal-4, each with its mouth "agiz".</summary>
    public SceneObject?[] Animals = [];
    /// <summary>For each character the local y it rises to.</summary>
    public float[] CharacterRisenY = [];

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start() => StartBuild(InitializeShape());

    IEnumerator<Wait?> InitializeShape() => BuildSingleWave(BoxPuzzlePiecesController.Word, 4, 0.6f, p => p.destPosition, turnDegrees: -45f);

    /// <summary>Every block spins a turn and a bit (405°) onto its start place; it may be taken when it arrives.</summary>
    protected override void ShufflePieces()
    {
        Service<SoundManager>()?.PlayTurnAround();
        foreach (var piece in ShapePieces)
        {
            var ctl = piece.IsDestroyed ? null : piece.GetComponent<DraggablePiece>();
            if (ctl == null) continue;
            var p = piece;
            Tweens.RotateAround(p, Vector3.UnitZ, 405f, 1f).SetEase(Ease.OutQuint);
            Tweens.Move(p, ctl.firstPosition, 1f).SetEase(Ease.OutQuint).OnComplete(() => MakeTakeable(p, wobble: false));
        }
    }

    protected override float? FinishDelay => 0.5f;

    protected override void Finish()
    {
        RecordFinish();
        StartSequence(CloseLids());
    }

    IEnumerator<Wait?> CloseLids()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.For(StartSequence(PlayFinishParade()));
        yield return Wait.Seconds(0.5f);
        yield return Wait.For(StartSequence(CelebrationPrelude()));
        foreach (var lid in Lids)
        {
            lid?.SetActive(true);
            Service<SoundManager>()?.PlaySfx("boxsceneboxclose");
            yield return Wait.Seconds(0.7f);
        }
        yield return Wait.Seconds(0.7f);

        // One shared order: each character keeps its own height.
        Shuffles.FisherYates(Characters, CharacterRisenY);
        int count = Math.Min(Characters.Length, CharacterRisenY.Length);
        for (int i = 0; i < count; i++)
        {
            yield return Wait.Seconds(Rand.Range(0.4f, 1.2f));
            Service<SoundManager>()?.PlaySfx(Rand.Range(1, 5) == 4 ? "boxsceneappear1" : "boxsceneappear2");
            yield return Wait.Seconds(Rand.Range(0.15f, 0.35f));
            var character = Characters[i];
            if (character != null && !character.IsDestroyed)
                Tweens.MoveLocalY(character, CharacterRisenY[i], 0.5f).SetEase(Ease.OutBack);
        }
        yield return Wait.Seconds(0.7f);
        Invoke(Back, 3f);
    }

    /// <summary>The pictures in the boxes swell one after another, with the climbing appear sounds.</summary>
    IEnumerator<Wait?> PlayFinishParade() => Parade(BoxPictures, NumberOfPieces);
}

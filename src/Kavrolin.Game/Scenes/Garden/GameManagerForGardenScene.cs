using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// The manager of the Garden scene: lays the five seeds out on their planting places, throws them to
/// their start places, shows hints until the first seed is planted, and when the fifth is in, at once
/// the closing show: bubbles fall, the sprinkler comes up and waters the bed, and the flowers grow.
/// </summary>
public sealed class GameManagerForGardenScene : ThemedGameManager
{
    /// <summary>The seeds in the soil, element n−1 for seed n; hidden until that seed is planted.</summary>
    public SceneObject?[] SoilSeeds = [];
    /// <summary>The flower stems, hidden until the sprinkler has watered.</summary>
    public SceneObject?[] Stems = [];
    /// <summary>The sprinkler, hidden until the finish.</summary>
    public SceneObject? sprinkler;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start() => StartBuild(InitializeShape());

    IEnumerator<Wait?> InitializeShape() => BuildSingleWave(SeedPiece.Word, 5, 0.6f, p => p.destPosition);

    /// <summary>
    /// The seeds jump to their start places and start to wobble. A seed the child has already planted,
    /// or is holding, stays where it is.
    /// </summary>
    protected override void ShufflePieces()
    {
        Service<SoundManager>()?.PlayTurnAround();
        foreach (var piece in ShapePieces)
        {
            var seed = piece.IsDestroyed ? null : piece.GetComponent<DraggablePiece>();
            if (seed == null || seed.puzzlePiecesState != PuzzlePiecesState.Idle) continue;
            var p = piece;
            Tweens.Move(p, seed.firstPosition, 0.2f).SetEase(Ease.OutBack)
                .OnComplete(() => p.GetComponent<AnimationController>()?.StartWobble());
        }
    }

    /// <summary>The fifth seed starts the finish at once, with the success sound.</summary>
    protected override float? FinishDelay => null;

    protected override void Finish()
    {
        StartSequence(GameOver());
        Service<SoundManager>()?.PlaySuccess();
    }

    IEnumerator<Wait?> GameOver()
    {
        RecordFinish();
        SpawnFinishEffect();
        HideNamed("Home");
        yield return Wait.Seconds(6.5f);
        Service<SoundManager>()?.PlayGamePlayMusic();
        yield return Wait.Seconds(1f);
        if (sprinkler != null && !sprinkler.IsDestroyed) sprinkler.SetActive(true);
        else Log.Info("Garden: no sprinkler to show");
        yield return Wait.Seconds(10f);
        Invoke(Back, 3f);
    }

    /// <summary>Stops only the first effect channel (the spray's hiss), then back to the map.</summary>
    public override void Back()
    {
        Service<SoundManager>()?.StopSfx();
        SceneLoader.Load(SceneCatalog.Menu);
    }
}

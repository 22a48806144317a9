using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>
/// The Mixer scene's manager: lays the five gears out on the mixer, throws them to their start
/// places, runs the hints until the first gear is home, and after the last one plays the finish: the
/// gears pulse, bubbles fall, the mixer runs with its gears turning and throws ice creams, the bear
/// eats two of the three in his stand and laughs, and the mixer drives off to the left.
/// </summary>
public sealed class GameManagerForMixerScene : ThemedGameManager
{
    /// <summary>Seconds from the last gear's arrival to the finish.</summary>
    public const float GameOverDelay = 3f;

    public SceneObject? dp1, dp2, dp3;
    /// <summary>The bear's laughing mouth.</summary>
    public SceneObject? bearMouth;
    /// <summary>The mixer truck; its children "teker1" to "teker3" are its wheels.</summary>
    public SceneObject? mixer;

    /// <summary>Local x the mixer drives off to, out of sight on the left.</summary>
    public const float DriveOffX = -20f;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start() => StartBuild(InitializeShape());

    IEnumerator<Wait?> InitializeShape() => BuildSingleWave(MixerScene.Name, 5, 0.7f, p => p.destPosition);

    /// <summary>Every gear grows to 1.5 times its size on its way to its start place, turns once there, then wobbles and may be taken.</summary>
    protected override void ShufflePieces()
    {
        foreach (var piece in ShapePieces)
        {
            if (piece.IsDestroyed) continue;
            var p = piece;
            var ctl = p.GetComponent<MixerPuzzlePiecesController>();
            if (ctl == null) continue;
            Tweens.Scale(p, new Vector3(1.5f, 1.5f, 0), 1f).SetEase(Ease.OutQuint);
            Tweens.Move(p, ctl.firstPosition, 1f).SetEase(Ease.OutQuint).OnComplete(() =>
            {
                Service<SoundManager>()?.PlayTurnAround();
                Tweens.RotateAround(p, Vector3.UnitZ, 360f, 1f).SetEase(Ease.OutQuint).OnComplete(() => MakeTakeable(p));
            });
        }
    }

    protected override float? FinishDelay => GameOverDelay;

    protected override void Finish()
    {
        RecordFinish();
        StartSequence(AnimateWhenGameFinishes());
    }

    IEnumerator<Wait?> AnimateWhenGameFinishes()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.For(StartSequence(PlayFinishParade()));
        yield return Wait.For(StartSequence(CelebrationPrelude()));

        Service<MixerAnimationController>()?.StartAnimation();
        for (int i = 0; i < ShapePieces.Count; i++)
        {
            var p = ShapePieces[i];
            if (p.IsDestroyed) continue;
            if (mixer != null) p.transform.SetParent(mixer.transform, worldPositionStays: true);
            Tweens.RotateAround(p, Vector3.UnitZ, i % 2 == 0 ? -360f : 360f, 4f).Repeat();
        }
        yield return Wait.Seconds(3f);

        dp1?.SetActive(true);
        dp2?.SetActive(true);
        dp3?.SetActive(true);
        yield return Wait.Seconds(6f);

        foreach (var p in ShapePieces)
            if (!p.IsDestroyed) Tweens.Cancel(p);
        Service<SoundManager>()?.PlaySfx2("dondurma");
        dp2?.SetActive(false);
        yield return Wait.Seconds(1.5f);

        Service<SoundManager>()?.PlaySfx2("dondurma");
        dp3?.SetActive(false);
        yield return Wait.Seconds(0.5f);

        PieceMotion.Show(bearMouth, "the bear's laugh");
        Service<SoundManager>()?.PlaySfx3("bearlaugh2");
        yield return Wait.Seconds(1f);

        Service<SoundManager>()?.PlaySfx("03_P_Giraffe_truck");
        foreach (var wheel in new[] { "teker1", "teker2", "teker3" })
            if (PieceNames.Child(mixer, wheel) is { } w)
                Tweens.RotateAround(w, Vector3.UnitZ, -360f, 3f).Repeat();
        if (mixer != null)
            Tweens.MoveLocalX(mixer, DriveOffX, 4f).OnComplete(() => Service<SoundManager>()?.StopSfx(0.3f));
        yield return Wait.Seconds(5f);

        Invoke(Back, 3f);
    }

    /// <summary>Each gear in turn swells and shrinks back, drawn above the others while it does.</summary>
    IEnumerator<Wait?> PlayFinishParade() => Parade(ShapePieces, NumberOfPieces, raiseOrderTo: 10);

    /// <summary>Only the first effect channel is stopped: the mixer's last sounds die away on the map.</summary>
    public override void Back()
    {
        Service<SoundManager>()?.StopSfx();
        SceneLoader.Load(SceneCatalog.Menu);
    }
}

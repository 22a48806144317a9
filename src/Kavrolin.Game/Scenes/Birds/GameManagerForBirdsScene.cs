using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Birds;

/// <summary>
/// The manager of the Birds scene: two groups of five pieces that appear on their start places, spin
/// once and are placed in any order; the second group comes when the fifth piece of the first is
/// counted. At the finish the eggs hatch in a random order, each chick with its nest's puff of
/// feathers, and the chicks chirp until the scene goes back to the map.
/// </summary>
public sealed class GameManagerForBirdsScene : GroupedWaveManager
{
    /// <summary>The nests that hatch at the finish, each with "yumurta1" (and its "yumurta2") and "bird".</summary>
    public SceneObject[] Animals = [];
    /// <summary>One puff per entry of <see cref="Animals"/>, made over its chick when it hatches.</summary>
    public SceneObject[] ParticleEffects = [];

    /// <summary>Where a hatching chick's puff is made, from the chick's foot.</summary>
    public static readonly Vector3 PuffAboveChick = new(0, 0.6f, 0);

    protected override float FirstHintResetValue => 8;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start()
    {
        if (Service<DataController>() is { } found) found.sceneName = BirdsScene.Name;
        CurrentGroup = 1;
        StartBuild(InitializeShapeGroup(1));
    }

    /// <summary>Builds group <paramref name="GroupNo"/>: five pieces on their start places, 0.6 s apart, then the spin.</summary>
    public IEnumerator<Wait?> InitializeShapeGroup(int GroupNo)
    {
        ShapePieces.Clear();
        isPlaying = true;
        yield return Wait.Seconds(0.7f);
        shapeName = BirdsScene.Name;
        NumberOfPieces = 5;
        NumberOfGroups = 2;
        yield return Wait.For(StartSequence(BuildGroup(GroupNo, NumberOfPieces, firstWait: 0)));
        firstHintDuration = 9;
        Invoke(AnimatePuzzlePieces, 0.4f);
    }

    /// <summary>The group's pieces turn once (364°) and can be taken when their turn ends.</summary>
    public void AnimatePuzzlePieces() => SpinIn(364f, 1f);

    public override void ShowHint()
    {
        Log.Info(startHinting ? "repeat hint" : "first hint");
        base.ShowHint();
    }

    /// <summary>The fifth placement of group 1 starts group 2 at once; the fifth of group 2 the finish 3 s later.</summary>
    protected override void StartNextGroup(int group) => StartSequence(InitializeShapeGroup(group));

    protected override float? FinishDelay => 3f;

    protected override void Finish()
    {
        RecordFinish();
        StartSequence(AnimateWhenSceneFinish());
    }

    /// <summary>The closing show: the celebration, the hatching, then chirping until the map.</summary>
    public IEnumerator<Wait?> AnimateWhenSceneFinish()
    {
        yield return Wait.For(StartSequence(CelebrationPrelude()));
        yield return Wait.For(StartSequence(HatchEggs()));
        ChicksChirp();
        yield return Wait.Seconds(8f);
        Invoke(Back, 3f);
    }

    /// <summary>The eggs crack one by one in a shuffled order, each chick squashing with its nest's puff.</summary>
    public IEnumerator<Wait?> HatchEggs()
    {
        int effect = 0, sound = 1;
        Shuffles.FisherYates(Animals, ParticleEffects);
        foreach (var nest in Animals.ToArray())
        {
            yield return Wait.Seconds(Rand.Range(3.2f, 3.3f));
            var egg = PieceNames.Child(nest, "yumurta1");
            var chick = PieceNames.Child(nest, "bird");
            var top = egg == null ? null : PieceNames.Child(egg, "yumurta2");
            chick?.SetActive(true);
            Service<SoundManager>()?.PlaySfx("07_P_Nest_egg_break_0" + sound, 0.3f);
            sound++;
            if (top == null) continue;
            Tweens.RotateAround(top, Vector3.UnitZ, 15f, 0.5f).SetDelay(0.1f).SetEase(Ease.InOutQuad).OnComplete(() =>
            {
                if (chick != null)
                {
                    Tweens.ScaleY(chick, 0.75f, 0.2f).OnComplete(() =>
                    Tweens.ScaleY(chick, 0.85f, 0.2f).OnComplete(() =>
                    {
                        var puff = PieceNames.For(ParticleEffects, ++effect, "hatching puff");
                        if (puff != null) SceneObject.Instantiate(puff, chick.transform.position + PuffAboveChick, Quaternion.Identity);
                        Tweens.ScaleY(chick, 0.75f, 0.2f).OnComplete(() => Tweens.ScaleY(chick, 1f, 0.2f));
                    }));
                }
                Tweens.RotateAround(top, Vector3.UnitZ, 40f, 0.5f).SetDelay(0.5f).SetEase(Ease.InOutQuad).OnComplete(() => FadeShell(egg!, top));
            });
        }
        yield return Wait.Seconds(2f);
    }

    /// <summary>The broken shell fades out, both halves in the egg's colour.</summary>
    static void FadeShell(SceneObject egg, SceneObject top)
    {
        var eggSprite = egg.GetComponent<SpriteRenderer>();
        var topSprite = top.GetComponent<SpriteRenderer>();
        if (eggSprite == null) return;
        Tweens.Value(egg, 1f, 0f, 0.5f, v =>
        {
            var c = eggSprite.color.WithAlpha(v);
            eggSprite.color = c;
            if (topSprite != null) topSprite.color = c;
        });
    }

    /// <summary>A chick picked at random chirps and squashes; the next chirp follows 0.5 to 2.3 s later.</summary>
    public void ChicksChirp()
    {
        if (Animals.Length == 0) return;
        int k = Rand.Range(0, Animals.Length);
        var chick = PieceNames.Child(Animals[k], "bird");
        Service<SoundManager>()?.PlaySfx2("07_P_Nest_egg_bird_0" + (k + 1), 0.2f);
        if (chick != null)
            Tweens.ScaleY(chick, 0.75f, 0.2f).OnComplete(() =>
            Tweens.ScaleY(chick, 0.85f, 0.2f).OnComplete(() =>
            Tweens.ScaleY(chick, 0.75f, 0.2f).OnComplete(() =>
            {
                Tweens.ScaleY(chick, 1f, 0.2f);
                Invoke(ChicksChirp, Rand.Range(0.5f, 2.3f));
            })));
        else Invoke(ChicksChirp, Rand.Range(0.5f, 2.3f));
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.WC;

/// <summary>
/// The manager of the WC scene: two groups of four pieces placed in any order. In the first group the
/// friends first stand on their start places as figures and are then swapped one by one for the
/// pieces; the second group's pieces appear and spin in. When the last piece is counted the finish
/// starts at once: the celebration, then every other cabin in a shuffled order flushes.
/// </summary>
public sealed class GameManagerForWCScene : GroupedWaveManager
{
    /// <summary>The figures of group 1, in piece order, until each is swapped for its piece.</summary>
    public List<SceneObject> ShapePiecesWCFirst = new();
    /// <summary>The arrow picture, shrunk to nothing once a piece has been placed.</summary>
    public SceneObject? pointer;
    /// <summary>The cabins that flush at the finish.</summary>
    public SceneObject[] WCs = [];
    /// <summary>The group being built.</summary>
    public int GroupNoField;

    protected override float FirstHintResetValue => 8;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start()
    {
        if (Service<DataController>() is { } found) found.sceneName = WCScene.Name;
        CurrentGroup = 1;
        StartBuild(InitializeShapeGroup(1));
    }

    protected override void Update()
    {
        base.Update();
        if (firstClick && pointer != null) pointer.transform.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Builds group <paramref name="GroupNo"/>: four pieces 0.6 s apart on their start places; in
    /// group 1 each is hidden at once and its friend's figure stands there instead.
    /// </summary>
    public IEnumerator<Wait?> InitializeShapeGroup(int GroupNo)
    {
        GroupNoField = GroupNo;
        ShapePieces.Clear();
        isPlaying = true;
        yield return Wait.Seconds(0.7f);
        shapeName = WCScene.Name;
        NumberOfPieces = 4;
        NumberOfGroups = 2;
        yield return Wait.For(StartSequence(BuildGroup(GroupNo, NumberOfPieces, firstWait: 0,
            afterEach: GroupNo == 1 ? StandInFigure : null)));
        StartSequence(AnimatePuzzlePieces());
    }

    void StandInFigure(SceneObject piece, int index)
    {
        piece.transform.localScale = Vector3.Zero;
        var figure = Resources.LoadTemplate(WCScene.FigurePath(index));
        if (figure == null) return;
        var at = piece.GetComponent<DraggablePiece>()!.firstPosition;
        ShapePiecesWCFirst.Add(SceneObject.Instantiate(figure, at, Quaternion.Identity));
    }

    /// <summary>Group 2 spins in; in group 1 the figures are swapped for the pieces, 0.6 s apart.</summary>
    public IEnumerator<Wait?> AnimatePuzzlePieces()
    {
        if (GroupNoField != 1)
        {
            SpinIn(364f, 1f);
            firstHintDuration = 9;
            yield break;
        }
        int k = 0;
        yield return Wait.Seconds(0.6f);
        foreach (var piece in ShapePieces.ToArray())
        {
            yield return Wait.Seconds(0.6f);
            if (k < ShapePiecesWCFirst.Count) SceneObject.Destroy(ShapePiecesWCFirst[k]);
            k++;
            Service<SoundManager>()?.PlayPuzzlePieceAppear(k + 3);
            if (piece.IsDestroyed) continue;
            piece.transform.localScale = new Vector3(1, 1, 0);
            MakeTakeable(piece);
        }
        firstHintDuration = 9;
    }

    public override void ShowHint()
    {
        Log.Info(startHinting ? "repeat hint" : "first hint");
        base.ShowHint();
    }

    /// <summary>The fourth placement of group 1 starts group 2, the fourth of group 2 the finish, both at once.</summary>
    protected override void StartNextGroup(int group) => StartSequence(InitializeShapeGroup(group));

    protected override void Finish()
    {
        RecordFinish();
        StartSequence(AnimateWhenSceneFinish());
    }

    /// <summary>
    /// The closing show: the success fanfare a second later (scheduled here, so it ends with the
    /// scene), the celebration, then the flushes, and back to the map 3 s after them.
    /// </summary>
    public IEnumerator<Wait?> AnimateWhenSceneFinish()
    {
        Invoke(PlaySuccess, 1f);
        SpawnFinishEffect();
        HideNamed("Home");
        yield return Wait.Seconds(6.5f);
        Service<SoundManager>()?.PlayGamePlayMusic();
        yield return Wait.Seconds(1f);
        yield return Wait.For(StartSequence(AnimateWC()));
        Invoke(Back, 3f);
    }

    public void PlaySuccess() => Service<SoundManager>()?.PlaySuccess();

    /// <summary>The cabins in a shuffled order, 1.2 to 2.3 s apart; the first, third … flush with a spray.</summary>
    public IEnumerator<Wait?> AnimateWC()
    {
        Shuffles.FisherYates(WCs);
        int c = 0;
        foreach (var cabin in WCs.ToArray())
        {
            yield return Wait.Seconds(Rand.Range(1.2f, 2.3f));
            if (c % 2 == 0)
            {
                Service<SoundManager>()?.PlaySfx("flushsound" + 2);
                var spray = Resources.LoadTemplate(WCScene.FlushPath);
                if (spray != null && cabin != null && !cabin.IsDestroyed) SceneObject.Instantiate(spray, cabin.transform.position, Quaternion.Identity);
            }
            c++;
        }
    }

    /// <summary>At the end of the finish only the main effect channel is stopped.</summary>
    public override void Back()
    {
        Service<SoundManager>()?.StopSfx();
        SceneLoader.Load(SceneCatalog.Menu);
    }
}

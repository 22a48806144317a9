using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// The frame of the eight themed scenes' managers: the scene's word, the placed count and the
/// building blocks of a single wave (every piece built one after another from "Prefabs/S/S-n").
/// Each scene's manager is its world's service of its own type (the newest one wins) and says everything
/// else: when to build, where to send the pieces, what its finish shows.
/// </summary>
public abstract class ThemedGameManager : GameManagerBase
{
    public string shapeName = "";

    /// <summary>
    /// Builds pieces 1 to <paramref name="count"/> of <see cref="shapeName"/>, one every
    /// <paramref name="beat"/> seconds: each is made at the place <paramref name="at"/> gives for its
    /// template (its destination, or its start place), turned <paramref name="turnDegrees"/> about z,
    /// named S-n, with appear sound n (7 for the last), and added to <see cref="ShapePieces"/>.
    /// A missing template is logged and skipped.
    /// </summary>
    protected IEnumerator<Wait?> BuildPieces(int count, float beat, Func<DraggablePiece, Vector3> at, float turnDegrees = 0)
    {
        for (int n = 1; n <= count; n++)
        {
            var template = Resources.LoadTemplate(PuzzleSceneKit.PiecePath(shapeName, n));
            var piece = template?.GetComponent<DraggablePiece>();
            if (template != null && piece != null)
            {
                var made = MakePiece(template, shapeName, n, at(piece), MathUtil.FromEuler(new Vector3(0, 0, turnDegrees)));
                Service<SoundManager>()?.PlayPuzzlePieceAppear(n == count ? 7 : n);
                ShapePieces.Add(made);
            }
            yield return Wait.Seconds(beat);
        }
    }

    /// <summary>
    /// The single-wave build: play starts, then after <paramref name="firstWait"/> the scene's word and
    /// piece count are set and every piece is built (see <see cref="BuildPieces"/>); the first hint's
    /// countdown is set to 9 s and <see cref="ShufflePieces"/> is called <paramref name="shuffleAfter"/>
    /// seconds later.
    /// </summary>
    protected IEnumerator<Wait?> BuildSingleWave(string scene, int count, float beat, Func<DraggablePiece, Vector3> at,
        float turnDegrees = 0, float firstWait = 0.7f, float shuffleAfter = 0.8f)
    {
        isPlaying = true;
        yield return Wait.Seconds(firstWait);
        shapeName = scene;
        NumberOfPieces = count;
        yield return Wait.For(StartSequence(BuildPieces(count, beat, at, turnDegrees)));
        firstHintDuration = 9;
        Invoke(ShufflePieces, shuffleAfter);
    }

    /// <summary>Sends the built pieces to their start places and lets the child take them.</summary>
    protected virtual void ShufflePieces() { }

    /// <summary>What every themed manager does on its first frame: start its build and quiet the menu's and the map's music.</summary>
    protected void StartBuild(IEnumerator<Wait?> build)
    {
        StartSequence(build);
        Service<SoundManager>()?.PauseMenuMusic();
        Service<SoundManager>()?.PauseMapMusic();
    }

    /// <summary>Lets the child take the piece: its wobble starts and its collider is switched on.</summary>
    public static void MakeTakeable(SceneObject piece, bool wobble = true)
    {
        if (piece.IsDestroyed) return;
        if (wobble) piece.GetComponent<AnimationController>()?.StartWobble();
        var c = piece.GetComponent<Collider2D>();
        if (c != null) c.enabled = true;
    }

    /// <summary>Every frame the skeleton's back key and hint timers; the themed hints show piece 1 of the list.</summary>
    public override void ShowHint()
    {
        if (ShapePieces.Count == 0 || ShapePieces[0].IsDestroyed) { Log.Info("CopyOfPuzzlePieces is null"); return; }
        var p = ShapePieces[0].GetComponent<DraggablePiece>();
        if (p != null) Service<HintController>()?.ShowHint(p.firstPosition, p.destPosition);
    }

    protected override bool CanShowHint => ShapePieces.Count > 0;

    /// <summary>Records the finish of <see cref="shapeName"/> and ends play.</summary>
    protected void RecordFinish()
    {
        isPlaying = false;
        Service<DataController>()?.MarkSceneFinished(shapeName);
    }
}

/// <summary>
/// The managers of the grouped scenes: the pieces come in groups from "Prefabs/S/S-g-i"; the next group
/// is built when every piece of the current one has been counted, and the finish follows the last.
/// </summary>
public abstract class GroupedWaveManager : ThemedGameManager
{
    /// <summary>
    /// Builds group <paramref name="group"/>: <see cref="ShapePieces"/> emptied, pieces 1 to
    /// <paramref name="count"/> one every <paramref name="beat"/> seconds after <paramref name="firstWait"/>,
    /// each at its template's start place (or where <paramref name="at"/> says for the template and i), unrotated, named S-i,
    /// with appear sound i (7 for the last, or what <paramref name="appearSound"/> gives).
    /// <paramref name="afterEach"/> sees each new piece with its index once it is in the list, before the
    /// wait for the next one (a scene's extra step for every piece of a group).
    /// </summary>
    protected IEnumerator<Wait?> BuildGroup(int group, int count, float firstWait = 0.7f, float beat = 0.6f,
        Func<DraggablePiece, int, Vector3>? at = null, Func<int, int>? appearSound = null, bool waitAfterLast = true,
        Action<SceneObject, int>? afterEach = null)
    {
        ShapePieces.Clear();
        isPlaying = true;
        yield return Wait.Seconds(firstWait);
        for (int i = 1; i <= count; i++)
        {
            var template = Resources.LoadTemplate(PuzzleSceneKit.PiecePath(shapeName, group, i));
            var piece = template?.GetComponent<DraggablePiece>();
            if (template != null && piece != null)
            {
                var made = MakePiece(template, shapeName, i, at?.Invoke(piece, i) ?? piece.firstPosition, Quaternion.Identity);
                Service<SoundManager>()?.PlayPuzzlePieceAppear(appearSound?.Invoke(i) ?? (i == count ? 7 : i));
                ShapePieces.Add(made);
                afterEach?.Invoke(made, i);
            }
            if (i < count || waitAfterLast) yield return Wait.Seconds(beat);
        }
    }

    /// <summary>
    /// The spin-in of a group: the turn sound once, every piece turns <paramref name="degrees"/> about
    /// its z axis (easeOutQuint), and at the end of its turn it wobbles and can be taken.
    /// </summary>
    protected void SpinIn(float degrees = 364f, float time = 1f)
    {
        Service<SoundManager>()?.PlayTurnAround();
        foreach (var piece in ShapePieces)
        {
            if (piece.IsDestroyed) continue;
            var p = piece;
            Tweens.RotateAround(p, Vector3.UnitZ, degrees, time).SetEase(Ease.OutQuint).OnComplete(() => MakeTakeable(p));
        }
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;

namespace Kavrolin.Game.Puzzle;

/// <summary>What one placement did to the puzzle.</summary>
public enum PlacementResult
{
    /// <summary>Pieces are still to be placed (in the current group).</summary>
    Counted,
    /// <summary>The group is complete and another group follows.</summary>
    GroupDone,
    /// <summary>Every piece is placed: the finish runs.</summary>
    AllPlaced,
}

/// <summary>
/// The frame every puzzle scene's manager shares: the camera fit, leaving by the back button or the
/// back key, the two hint countdowns that run until the first placement, and the puzzle loop. A
/// manager declares its pieces (and its groups), says what follows a finished group and what its
/// finish is; its pieces report each placement through <see cref="PiecePlaced"/>, and the loop
/// counts, stops the hints, builds the next group and runs the finish.
/// </summary>
public abstract class GameManagerBase : Component
{
    /// <summary>The pieces in the order they were made (of the current group, in grouped scenes).</summary>
    public List<SceneObject> ShapePieces = new();
    /// <summary>The pieces of the scene (of each group, in grouped scenes).</summary>
    public int NumberOfPieces;
    public bool isPlaying;
    public bool firstClick;
    public bool startHinting;
    public float firstHintDuration = 12;
    public float RepeatHintDuration = 8;

    /// <summary>The value the first-hint countdown is set to when the first hint is shown.</summary>
    protected virtual float FirstHintResetValue => 12;

    /// <summary>Fits the main camera: 21 units wide on wide screens, 16 on narrow ones, 11 tall between; bottom at y = −6.</summary>
    public static void FitCamera()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var screen = World.Current.Screen;
        float w = screen.width, h = screen.height;
        float a = cam.aspect;
        float size = a >= 2 ? 10.5f / w * h : a >= 1.6f ? 5.5f : 8f / w * h;
        cam.orthographicSize = size;
        cam.transform.position = new Vector3(0, size - 6, -10);
    }

    /// <summary>The screen size this manager last fitted the camera to.</summary>
    (int w, int h) fittedTo;

    void FitCameraToScreen()
    {
        fittedTo = (world.Screen.width, world.Screen.height);
        FitCamera();
    }

    protected override void Awake()
    {
        FitCameraToScreen();
        Input.multiTouchEnabled = false;
    }

    protected override void Update()
    {
        // A window made wider, narrower or turned to portrait: the camera is fitted again by the same rule.
        var screen = world.Screen;
        if ((screen.width, screen.height) != fittedTo) FitCameraToScreen();
        if (BackKey.Leaves) BackButtonClick();
        if (!firstClick) RunHintTimers();
    }

    protected void RunHintTimers()
    {
        if (!startHinting)
        {
            if (firstHintDuration < 0)
            {
                if (!CanShowHint) return;
                ShowHint();
                firstHintDuration = FirstHintResetValue;
                RepeatHintDuration = 8;
                startHinting = true;
            }
            else firstHintDuration -= Time.deltaTime;
        }
        if (startHinting)
        {
            if (RepeatHintDuration < 0)
            {
                ShowHint();
                RepeatHintDuration = 8;
            }
            else RepeatHintDuration -= Time.deltaTime;
        }
    }

    public abstract void ShowHint();

    // ---- the puzzle loop ----

    /// <summary>Pieces placed so far (of the current group, in grouped scenes).</summary>
    public int NumberOfPlacedPieces { get; private set; }
    /// <summary>How many groups the scene has; 0 for a scene whose pieces come in one wave.</summary>
    public int NumberOfGroups { get; protected set; }
    /// <summary>The current group, counted from 1 (0 before the first group, and in a scene without groups).</summary>
    public int CurrentGroup { get; protected set; }

    /// <summary>Seconds from the last placement to <see cref="Finish"/>; null runs it at once, within the placement.</summary>
    protected virtual float? FinishDelay => 0;

    /// <summary>The hints are over: from now on none is shown.</summary>
    public void StopHints() => firstClick = true;

    /// <summary>
    /// A piece is home: the hints stop, the placement is counted, a complete group brings the next
    /// one (<see cref="StartNextGroup"/>) and the last placement the finish.
    /// </summary>
    public PlacementResult PiecePlaced()
    {
        StopHints();
        NumberOfPlacedPieces++;
        var result = PlacementResult.Counted;
        if (NumberOfPlacedPieces == NumberOfPieces)
        {
            if (NumberOfGroups == 0) result = PlacementResult.AllPlaced;
            else
            {
                NumberOfPlacedPieces = 0;
                CurrentGroup++;
                result = CurrentGroup > NumberOfGroups ? PlacementResult.AllPlaced : PlacementResult.GroupDone;
            }
        }
        OnPlacementCounted(result);
        if (result == PlacementResult.GroupDone) StartNextGroup(CurrentGroup);
        else if (result == PlacementResult.AllPlaced)
        {
            if (FinishDelay is float delay) Invoke(Finish, delay);
            else Finish();
        }
        return result;
    }

    /// <summary>
    /// Makes piece <paramref name="number"/> of <paramref name="scene"/> (of its group, in grouped
    /// scenes) from its template: named "scene-number", and told its number.
    /// </summary>
    public static SceneObject MakePiece(SceneObject template, string scene, int number, Vector3 at, Quaternion rotation)
    {
        var made = SceneObject.Instantiate(template, at, rotation);
        made.name = scene + "-" + number;
        if (made.GetComponent<DraggablePiece>() is { } piece) piece.number = number;
        return made;
    }

    /// <summary>Sees each counted placement before the loop acts on it (a scene's log line).</summary>
    protected virtual void OnPlacementCounted(PlacementResult result) { }

    /// <summary>Builds group <paramref name="group"/> once the one before is complete.</summary>
    protected virtual void StartNextGroup(int group) { }

    /// <summary>The scene's finish: what it records and shows once every piece is placed.</summary>
    protected abstract void Finish();

    /// <summary>False while the scene has nothing a hint could show.</summary>
    protected virtual bool CanShowHint => true;

    public virtual void BackButtonClick()
    {
        Service<SoundManager>()?.StopAllSfx();
        Service<SoundManager>()?.PlayUIButtonClick();
        SceneLoader.Load(SceneCatalog.Menu);
    }

    public virtual void Back()
    {
        Service<SoundManager>()?.StopAllSfx();
        SceneLoader.Load(SceneCatalog.Menu);
    }

    /// <summary>
    /// The parade of a finish: each object in turn swells to 1.2 times its size and back (0.35 s each
    /// way) with the next appear sound, 0.6 s apart; the last one (number <paramref name="lastNumber"/>)
    /// plays sound 7. With <paramref name="raiseOrderTo"/> an object is drawn at that order while it swells.
    /// </summary>
    protected IEnumerator<Wait?> Parade(IEnumerable<SceneObject?> objects, int lastNumber, int? raiseOrderTo = null)
    {
        int k = 1;
        foreach (var o in objects.ToArray())
        {
            if (o == null || o.IsDestroyed) { k++; continue; }
            var r = o.GetComponent<SpriteRenderer>();
            int remembered = r?.sortingOrder ?? 0;
            if (r != null && raiseOrderTo is int raised) r.sortingOrder = raised;
            Service<SoundManager>()?.PlayPuzzlePieceAppear(k == lastNumber ? 7 : k);
            float x = o.transform.localScale.X;
            var swell = Tweens.Scale(o, new Vector3(1.2f * x, 1.2f * x, 0), 0.35f).PingPong(1);
            if (raiseOrderTo != null) swell.OnComplete(() => { if (r != null) r.sortingOrder = remembered; });
            k++;
            yield return Wait.Seconds(0.6f);
        }
    }

    /// <summary>
    /// What the finishes share after their parade: the success sound, the bubble rain falling from
    /// above, the back button gone, 6.5 s of celebration, the play music, 1 s more.
    /// </summary>
    protected IEnumerator<Wait?> CelebrationPrelude(Action? afterSuccess = null, Action? afterEffect = null)
    {
        Service<SoundManager>()?.PlaySuccess();
        afterSuccess?.Invoke();
        SpawnFinishEffect();
        afterEffect?.Invoke();
        HideNamed("Home");
        yield return Wait.Seconds(6.5f);
        Service<SoundManager>()?.PlayGamePlayMusic();
        yield return Wait.Seconds(1f);
    }

    /// <summary>The finish celebration, falling from above the view.</summary>
    protected static void SpawnFinishEffect()
    {
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath);
        if (t != null) SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
    }

    protected static void HideNamed(string name) => SceneObject.Find(name)?.SetActive(false);
}

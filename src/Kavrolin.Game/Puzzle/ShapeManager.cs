using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// The manager of the four generic scenes: the pieces appear on their places, fly to their start
/// places, and are placed in a fixed order, each on the marked destination; then the scene's show.
/// </summary>
public sealed class ShapeManager : GameManagerBase
{
    string sceneName = "";
    public SceneObject? destinationTemplate;
    public SceneObject? destination;
    /// <summary>The scene's own prop that its finish moves or shows (the truck, the crane, the peeking bear).</summary>
    public SceneObject? FinishProp;
    public float threshold;

    public string SceneName => sceneName;

    protected override void Awake()
    {
        if (Service<ShapeManager>() is { IsDestroyed: false } other && other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        world.Provide(this);
        base.Awake();
    }

    protected override void Start()
    {
        StartSequence(InitializeGame());
        Service<SoundManager>()?.PauseMenuMusic();
        Service<SoundManager>()?.PauseMapMusic();
    }

    /// <summary>What each scene of this manager does before its pieces appear and at its finish.</summary>
    public sealed record Plan(int NumberOfPieces, Func<ShapeManager, IEnumerator<Wait?>>? Before, Func<ShapeManager, IEnumerator<Wait?>> Finish);

    /// <summary>The plans of a world's scenes, by scene name.</summary>
    sealed class Plans : Dictionary<string, Plan>;

    /// <summary>A scene run by this manager says here what it does (at registration in its world).</summary>
    public static void RegisterPlan(World world, string scene, Plan plan)
    {
        var plans = world.GetService<Plans>();
        if (plans == null) world.Provide(plans = new Plans());
        plans[scene] = plan;
    }

    Plan? PlanOf(string? scene) => scene != null && Service<Plans>() is { } plans && plans.TryGetValue(scene, out var plan) ? plan : null;

    IEnumerator<Wait?> InitializeGame()
    {
        var name = Service<DataController>()?.sceneName;
        if (name == null || PlanOf(name) is not { } plan)
        {
            Log.Info($"ShapeManager: '{name}' is not a scene of this manager; no pieces are made");
            yield break;
        }
        sceneName = name;
        NumberOfPieces = plan.NumberOfPieces;
        if (plan.Before != null) yield return Wait.For(StartSequence(plan.Before(this)));
        yield return Wait.For(StartSequence(InitializeShape()));
    }

    IEnumerator<Wait?> InitializeShape()
    {
        isPlaying = true;
        yield return Wait.Seconds(0.6f);
        for (int n = 1; n <= NumberOfPieces; n++)
        {
            var template = Resources.LoadTemplate(PuzzleSceneKit.PiecePath(sceneName, n));
            if (template != null)
            {
                var dest = template.GetComponent<PuzzlePiecesController>()?.destPosition ?? Vector3.Zero;
                var piece = MakePiece(template, sceneName, n, dest, Quaternion.Identity);
                Service<SoundManager>()?.PlayPuzzlePieceAppear(n == NumberOfPieces ? 7 : n);
                ShapePieces.Add(piece);
            }
            yield return Wait.Seconds(0.6f);
        }
        firstHintDuration = 9;
        Invoke(ShufflePieces, 0.6f);
    }

    void ShufflePieces()
    {
        Service<SoundManager>()?.PlayBreaking();
        foreach (var piece in ShapePieces)
        {
            Service<SoundManager>()?.PlayTurnAround();
            var ctl = piece.GetComponent<PuzzlePiecesController>();
            if (ctl == null) continue;
            var p = piece;
            Tweens.Move(piece, ctl.firstPosition, 0.2f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                p.GetComponent<AnimationController>()?.StartWobble();
                var box = p.GetComponent<BoxCollider2D>();
                if (box != null) box.enabled = true;
            });
        }
        if (ShapePieces.Count == 0 || NumberOfPlacedPieces >= ShapePieces.Count) return;
        var first = ShapePieces[NumberOfPlacedPieces];
        threshold = SpriteMinSide(first);
        if (destinationTemplate != null)
        {
            var at = first.GetComponent<PuzzlePiecesController>()!.destPosition;
            destination = SceneObject.Instantiate(destinationTemplate, at, Quaternion.Identity);
            destination.name = first.name;
            destination.GetComponent<MarkerPulse>()?.Show(first, at);
        }
    }

    static float SpriteMinSide(SceneObject piece)
    {
        var s = piece.GetComponent<SpriteRenderer>()?.sprite;
        return s == null ? 0 : Math.Min(s.UnitSize.X, s.UnitSize.Y);
    }

    public void ChangeDestinationName()
    {
        int i = NumberOfPlacedPieces;
        if (destination == null) return;
        if (i >= NumberOfPieces || i >= ShapePieces.Count)
        {
            destination.SetActive(false);
            return;
        }
        var p = ShapePieces[i];
        threshold = SpriteMinSide(p);
        destination.transform.position = p.GetComponent<PuzzlePiecesController>()!.destPosition;
        destination.name = p.name;
        destination.GetComponent<MarkerPulse>()?.Show(p, destination.transform.position);
    }

    protected override float? FinishDelay => 0.2f;

    protected override void Finish()
    {
        isPlaying = false;
        var dc = Service<DataController>();
        dc?.MarkSceneFinished(sceneName);
        StartSequence(FinishPuzzle());
        if (dc != null && !dc.RatePrompt.isShownRateScreenBefore) dc.RatePrompt.IncreaseFinishPuzzleCount();
    }

    public void PlayBreakingSound() => Log.Info("PlayBreakingSound");

    IEnumerator<Wait?> PlayFinishParade() => Parade(ShapePieces, ShapePieces.Count, raiseOrderTo: 10);

    /// <summary>
    /// What every finish of these scenes begins with: a pause, the parade, the success sound, the
    /// bubble rain and the back button gone, then 6.5 s of celebration, the finish music and 1 s more.
    /// </summary>
    public IEnumerator<Wait?> Celebrate(float pause, Action? afterSuccess = null, Action? afterEffect = null)
    {
        yield return Wait.Seconds(pause);
        yield return Wait.For(StartSequence(PlayFinishParade()));
        yield return Wait.For(StartSequence(CelebrationPrelude(afterSuccess, afterEffect)));
    }

    IEnumerator<Wait?> FinishPuzzle()
    {
        yield return Wait.Seconds(0.5f);
        var name = Service<DataController>()?.sceneName;
        if (PlanOf(name) is { } plan) yield return Wait.For(StartSequence(plan.Finish(this)));
    }

    /// <summary>Before piece 1 exists no hint can be given; the countdown stays run out until it does.</summary>
    protected override bool CanShowHint => ShapePieces.Count > 0;

    public override void ShowHint()
    {
        if (ShapePieces.Count == 0) return;
        var p = ShapePieces[0].GetComponent<PuzzlePiecesController>();
        if (p != null) Service<HintController>()?.ShowHint(p.firstPosition, p.destPosition);
    }
}

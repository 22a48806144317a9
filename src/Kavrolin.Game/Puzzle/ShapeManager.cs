using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// The manager of the four generic scenes: the pieces appear on their places, fly to their start
/// places, and are placed in a fixed order, each on the marked destination; then the scene's show.
/// </summary>
public sealed class ShapeManager : GameManagerBase
{
    public static ShapeManager? instance;

    public List<SceneObject> ShapePieces = new();
    string sceneName = "";
    public int NumberOfPieces;
    public int NumberofPlacedPieces;
    public SceneObject? destinationTemplate;
    public SceneObject? destination;
    public SceneObject? car;
    public SceneObject? vincParcalar;
    public SceneObject? AnimalHouseAyi;
    public float threshold;

    public string SceneName => sceneName;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        base.Awake();
    }

    protected override void Start()
    {
        StartSequence(InitializeGame());
        SoundManager.instance?.PauseMenuMusic();
        SoundManager.instance?.PauseMapMusic();
    }

    IEnumerator<Wait?> InitializeGame()
    {
        var name = DataController.instance?.sceneName;
        switch (name)
        {
            case "ArabaYukleme":
                sceneName = name; NumberOfPieces = 4;
                yield return Wait.Seconds(1f);
                MoveCar.instance?.MoveCarWhenStart();
                yield return Wait.Seconds(7.5f);
                car?.FindChild("kafaon")?.SetActive(false);
                car?.FindChild("kafaarka")?.SetActive(true);
                break;
            case "Bridge":
                sceneName = name; NumberOfPieces = 5;
                MoveCar.instance?.MoveCarWhenStart();
                yield return Wait.Seconds((MoveCar.instance?.timeStart ?? 0) + 2.5f);
                break;
            case "Winch":
                sceneName = name; NumberOfPieces = 5;
                break;
            case "AnimalHouse":
                sceneName = name; NumberOfPieces = 4;
                break;
            default:
                Log.Info($"ShapeManager: '{name}' is not a scene of this manager; no pieces are made");
                yield break;
        }
        yield return Wait.For(StartSequence(InitializeShape()));
    }

    IEnumerator<Wait?> InitializeShape()
    {
        isPlaying = true;
        yield return Wait.Seconds(0.6f);
        for (int n = 1; n <= NumberOfPieces; n++)
        {
            var template = Resources.LoadTemplate($"Prefabs/{sceneName}/{sceneName}-{n}");
            if (template != null)
            {
                var dest = template.GetComponent<PuzzlePiecesController>()?.destPosition ?? Vector3.Zero;
                var piece = SceneObject.Instantiate(template, dest, Quaternion.Identity);
                piece.name = sceneName + "-" + n;
                SoundManager.instance?.PlayPuzzlePieceAppear(n == NumberOfPieces ? 7 : n);
                ShapePieces.Add(piece);
            }
            yield return Wait.Seconds(0.6f);
        }
        firstHintDuration = 9;
        Invoke(nameof(SuffleshapePieces), 0.6f);
    }

    void SuffleshapePieces()
    {
        SoundManager.instance?.PlayBreaking();
        foreach (var piece in ShapePieces)
        {
            SoundManager.instance?.PlayTurnAraund();
            var ctl = piece.GetComponent<PuzzlePiecesController>();
            if (ctl == null) continue;
            var p = piece;
            Tweens.Move(piece, ctl.firstPosition, 0.2f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                p.GetComponent<AnimationController>()?.animatePuzzlePieces();
                var box = p.GetComponent<BoxCollider2D>();
                if (box != null) box.enabled = true;
            });
        }
        if (ShapePieces.Count == 0 || NumberofPlacedPieces >= ShapePieces.Count) return;
        var first = ShapePieces[NumberofPlacedPieces];
        threshold = SpriteMinSide(first);
        if (destinationTemplate != null)
        {
            destination = SceneObject.Instantiate(destinationTemplate, first.GetComponent<PuzzlePiecesController>()!.destPosition, Quaternion.Identity);
            destination.name = first.name;
        }
    }

    static float SpriteMinSide(SceneObject piece)
    {
        var s = piece.GetComponent<SpriteRenderer>()?.sprite;
        return s == null ? 0 : Math.Min(s.UnitSize.X, s.UnitSize.Y);
    }

    public void ChangeDestinationName()
    {
        int i = NumberofPlacedPieces;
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
    }

    public void CheckGameIsOver()
    {
        NumberofPlacedPieces++;
        if (NumberofPlacedPieces == NumberOfPieces) Invoke(nameof(GameOver), 0.2f);
    }

    void GameOver()
    {
        isPlaying = false;
        var dc = DataController.instance;
        dc?.SetSceneFinish(sceneName);
        StartSequence(FinishPuzzle());
        if (dc != null && !dc.isShownRateScreenBefore) dc.IncreaseFinishPuzzleCount();
    }

    public void PlayBreakingSound() => Log.Info("PlayBreakingSound");

    IEnumerator<Wait?> PlayFinisAnimPieces()
    {
        int k = 1;
        foreach (var piece in ShapePieces.ToArray())
        {
            if (piece.IsDestroyed) { k++; continue; }
            var r = piece.GetComponent<SpriteRenderer>();
            int remembered = r?.sortingOrder ?? 0;
            if (r != null) r.sortingOrder = 10;
            SoundManager.instance?.PlayPuzzlePieceAppear(k == ShapePieces.Count ? 7 : k);
            float x = piece.transform.localScale.X;
            Tweens.Scale(piece, new Vector3(1.2f * x, 1.2f * x, 0), 0.35f).PingPong(1).OnComplete(() =>
            {
                if (r != null) r.sortingOrder = remembered;
            });
            k++;
            yield return Wait.Seconds(0.6f);
        }
    }

    /// <summary>
    /// What every finish of these scenes begins with: a pause, the parade, the success sound, the
    /// bubble rain and the back button gone, then 6.5 s of celebration, the finish music and 1 s more.
    /// </summary>
    IEnumerator<Wait?> Celebrate(float pause, Action? afterSuccess = null, Action? afterEffect = null)
    {
        yield return Wait.Seconds(pause);
        yield return Wait.For(StartSequence(PlayFinisAnimPieces()));
        SoundManager.instance?.PlaySuccess();
        afterSuccess?.Invoke();
        SpawnFinishEffect();
        afterEffect?.Invoke();
        HideNamed("Home");
        yield return Wait.Seconds(6.5f);
        SoundManager.instance?.PlayGamePlayMusic();
        yield return Wait.Seconds(1f);
    }

    IEnumerator<Wait?> FinishPuzzle()
    {
        yield return Wait.Seconds(0.5f);
        switch (DataController.instance?.sceneName)
        {
            case "ArabaYukleme":
                yield return Wait.For(StartSequence(Celebrate(0.5f,
                    afterSuccess: () =>
                    {
                        if (car == null) return;
                        foreach (var p in ShapePieces)
                            if (!p.IsDestroyed) p.transform.SetParent(car.transform, worldPositionStays: true);
                    },
                    afterEffect: () => car?.FindChild("ayi")?.SetActive(true))));
                MoveCar.instance?.MoveCarWhenFinish();
                car?.FindChild("kafaon")?.SetActive(true);
                car?.FindChild("kafaarka")?.SetActive(false);
                yield return Wait.Seconds(5f);
                Invoke(nameof(Back), 3f);
                break;
            case "Bridge":
                yield return Wait.For(StartSequence(Celebrate(0.5f)));
                MoveCar.instance?.MoveCarWhenFinish();
                yield return Wait.Seconds(8f);
                Invoke(nameof(Back), 3f);
                break;
            case "Winch":
                yield return Wait.For(StartSequence(Celebrate(1.5f)));
                vincParcalar?.SetActive(true);
                yield return Wait.Seconds(25f);
                Invoke(nameof(Back), 3f);
                break;
            case "AnimalHouse":
                yield return Wait.For(StartSequence(Celebrate(1.5f)));
                for (int i = 1; i <= 4; i++)
                {
                    InputManager.instance?.perdeAcHayvanSesCikar("AnimalHouse-" + i);
                    yield return Wait.Seconds(2.5f);
                }
                if (AnimalHouseAyi != null)
                {
                    AnimalHouseAyi.transform.localScale = new Vector3(0.7f, 0.7f, 0);
                    SoundManager.instance?.PlaySfx3("boxscenebearappear");
                    Tweens.Move(AnimalHouseAyi, new Vector3(-4.89f, -2.62f, 1), 1.5f).SetEase(Ease.OutBack).PingPong(1);
                }
                Invoke(nameof(Back), 3f);
                break;
        }
    }

    /// <summary>Before piece 1 exists no hint can be given; the countdown stays run out until it does.</summary>
    protected override bool CanShowHint => ShapePieces.Count > 0;

    public override void ShowHint()
    {
        if (ShapePieces.Count == 0) return;
        var p = ShapePieces[0].GetComponent<PuzzlePiecesController>();
        if (p != null) HintController.instance?.ShowHint(p.firstPosition, p.destPosition);
    }
}

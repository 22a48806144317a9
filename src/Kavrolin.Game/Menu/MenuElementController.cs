using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Menu;

/// <summary>
/// A scene button of the map: a tap opens its puzzle scene, a drag that starts on it pans the map;
/// its tick shows whether the scene was finished, and grows in with a spin once after the first finish.
/// </summary>
public sealed class MenuElementController : Component, IPlayableTapTarget, IPointerHandler
{
    public float tapThreshold;
    public Vector2 ClickStartPos;
    public Vector2 ClickStopPos;
    public string sceneName = "";
    public SceneObject? tickImage;

    // The world's button whose press animation is running; while it runs no button opens another scene.
    sealed class Opening
    {
        public MenuElementController? Button;
    }

    MenuElementController? opening
    {
        get => Service<Opening>()?.Button;
        set
        {
            var o = Service<Opening>();
            if (o == null) world.Provide(o = new Opening());
            o.Button = value;
        }
    }

    /// <summary>Every time the map shows: the tick as the progress says; a new finish gets its animation a second later.</summary>
    protected override void OnEnable()
    {
        tickImage = gameObject.FindChild("finishIcon");
        int state = Service<DataController>()?.ProgressOf(sceneName) ?? 0;
        switch (state)
        {
            case 2:
                if (tickImage != null) tickImage.transform.localScale = Vector3.One;
                break;
            case 1:
                Log.Info(sceneName + " " + state);
                if (tickImage != null) tickImage.transform.localScale = Vector3.Zero;
                Invoke(AnimateFinishedPuzzle, 1f);
                break;
            case 0:
                if (tickImage != null) tickImage.transform.localScale = Vector3.Zero;
                break;
        }
        tapThreshold = TapThreshold(world);
    }

    /// <summary>The map was hidden: a tick animation not yet played waits for the next visit (the state stays 1).</summary>
    protected override void OnDisable() => CancelInvoke(AnimateFinishedPuzzle);

    public bool WaitsForTap => gameObject.activeInHierarchy && MenuController.ShowingScreen == Screens.MapScreen &&
                               Service<DataController>()?.ActiveScreen == Screens.MapScreen && opening is not { IsDestroyed: false };

    public void ComeIntoView() => Service<CameraMoveController>()?.CentreOn(transform.position.X);

    /// <summary>2 % of the screen height, rounded down to whole pixels.</summary>
    public static float TapThreshold(World world) => world.Screen.height * 2 / 100;

    public bool IsInRange(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tapThreshold;

    public void OnPointerDown(PointerEvent e) => ClickStartPos = e.Screen;

    public void OnPointerUp(PointerEvent e)
    {
        ClickStopPos = e.Screen;
        if (IsInRange(ClickStartPos, ClickStopPos) && !e.OverUI) OpenScene();
    }

    public void OpenScene()
    {
        if (opening != null && !opening.IsDestroyed) return;
        opening = this;
        Service<SoundManager>()?.PlaySfx("startbutton");
        // The scene's pictures are made while the button is pressed, so it opens as the press ends.
        if (world.HasScene(sceneName)) world.PrepareScene(sceneName);
        Tweens.Scale(gameObject, new Vector3(1.05f, 1.05f, 0), 0.3f).SetEase(Ease.InOutSine).PingPong(1).OnComplete(() =>
        {
            // The map was left while the button was pressed (the back key, the home button): no scene opens.
            if (!gameObject.activeInHierarchy || Service<DataController>()?.ActiveScreen != Screens.MapScreen)
            {
                opening = null;
                return;
            }
            Service<SoundManager>()?.PauseMenuMusic();
            if (world.HasScene(sceneName) && Service<DataController>() is { } found) found.sceneName = sceneName;
            SceneLoader.Load(sceneName);
            // A scene that is not there yet: the load was refused (and logged); the map stays usable.
            if (!world.HasScene(sceneName)) opening = null;
        });
    }

    public void AnimateFinishedPuzzle()
    {
        Invoke(AnimatePuzzleParticle, 0f);
        if (tickImage != null)
        {
            Tweens.Scale(tickImage, Vector3.One, 1f).SetEase(Ease.OutBack);
            Tweens.RotateAround(tickImage, Vector3.UnitY, -360f, 1.5f).SetEase(Ease.OutBack);
        }
        Service<DataController>()?.MarkSceneFinished(sceneName);
    }

    public void AnimatePuzzleParticle()
    {
        var template = Resources.LoadTemplate(EffectTemplates.SparklePath);
        var at = (tickImage ?? gameObject).transform.position;
        if (template != null) SceneObject.Instantiate(template, at, Quaternion.Identity);
        Service<SoundManager>()?.PlayPlacedParticleSystem();
    }
}

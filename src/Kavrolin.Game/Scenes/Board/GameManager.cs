using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The board's scene keeper: frames the camera of each board scene it is created in, opens the board
/// ("Main") and the chooser ("Loader"), and remembers the category the chooser was left on. The first
/// one lives on across scene changes; a later copy frames its scene's camera and removes itself.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The category passed when going back to the chooser.</summary>
    public string cat = "";

    protected override void Awake()
    {
        GameManagerBase.FitCamera();
        Input.multiTouchEnabled = false;
        if (Service<GameManager>() is { IsDestroyed: false } other && other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        world.Provide(this);
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    (int w, int h) fittedTo;

    protected override void Start() => fittedTo = (world.Screen.width, world.Screen.height);

    /// <summary>A window that changes shape gets its board scene framed again by the same rule.</summary>
    protected override void Update()
    {
        var screen = world.Screen;
        if ((screen.width, screen.height) == fittedTo) return;
        if (SceneLoader.ActiveName is not (SceneCatalog.Loader or SceneCatalog.Board)) return;
        fittedTo = (screen.width, screen.height);
        GameManagerBase.FitCamera();
    }

    /// <summary>Opens the board on the picture chosen in <see cref="DataController.selectedShapeName"/>.</summary>
    public void StartGame() => SceneLoader.Load(SceneCatalog.Board);

    /// <summary>Back from the board to the chooser, which opens on <paramref name="cat"/>.</summary>
    public void BackToMiddleScreenFromGameScreen(string cat)
    {
        this.cat = cat;
        SceneLoader.Load(SceneCatalog.Loader);
    }
}

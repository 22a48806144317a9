using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Core;

/// <summary>
/// The run's state that outlives every scene: where the child is (the scene, the board's picture,
/// the menu's screen) and the objects of each concern: the settings, the rate dialog's count, the
/// interface texts and the board's data. One instance survives every scene change.
/// </summary>
public sealed class DataController : Component, IQuitListener
{
    /// <summary>The twelve puzzle scenes, in the order their progress keys are seeded.</summary>
    public static IReadOnlyList<string> PuzzleScenes => SceneCatalog.Of(World.Current).PuzzleNames;

    public const string RecentlyFinishSuffix = SceneCatalog.ProgressSuffix;

    // ---- where the child is: the scene, the picture, the screen of the menu ----
    public string? selectedShapeName;
    public string? selectedCategory;
    public string? sceneName;
    /// <summary>Where the map's camera was last (zero: the map has not been shown in this run, it opens at its left end).</summary>
    public Vector3 cameraLastPosition;
    public Screens ActiveScreen = Screens.HomeScreen;
    public bool IsReady;
    public bool isFirstLaunchMainMenu = true;

    /// <summary>The rate dialog's own count of finished puzzles.</summary>
    public RatePrompt RatePrompt { get; } = new();
    /// <summary>The interface texts of the chosen language.</summary>
    public InterfaceTexts Texts { get; } = new();
    /// <summary>The picture board's catalogue of pictures and piece places.</summary>
    public BoardData Board { get; } = new();

    /// <summary>The volumes, the language, the board's level and the progress, each bound to what shows, applies and stores it.</summary>
    public PlayerSettings Settings { get; } = new(() => World.Current.Platform.SystemLanguage, PuzzleScenes, () => WallClock.Now);

    protected override void Awake()
    {
        var other = Service<DataController>();
        if (other is not { IsDestroyed: false })
        {
            world.Provide(this);
        }
        else if (other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        RatePrompt.Load(world.Prefs);
        Settings.Load(world.Prefs);
        FollowWithSoundService();
        FollowGrownUpSettings();
        StartSequence(Board.Load());
        LoadLocalizationData();
        IsReady = true;
    }

    /// <summary>The sound service's channels follow the two volumes from now on.</summary>
    void FollowWithSoundService()
    {
        var sm = Service<SoundManager>();
        if (sm == null || sm.IsDestroyed)
        {
            Log.Info("InitSoundAndMusic: there is no sound service; volumes not applied");
            return;
        }
        Settings.Effects.Bind(sm.SetEffectsVolume);
        Settings.Music.Bind(sm.SetMusicVolume);
    }

    /// <summary>The mute and the full screen a grown-up chose take effect at once and at every start.</summary>
    void FollowGrownUpSettings()
    {
        Settings.MuteAll.Bind(muted => world.Audio.MasterVolume = muted || StartOptions.Of(world).Mute ? 0 : 1);
        bool first = true;
        Settings.FullScreen.Bind(full =>
        {
            // The command line's window or full screen holds for its run; a later choice still counts.
            if (!(first && StartOptions.Of(world).ScreenGiven)) world.Screen.FullScreenRequest = full;
            first = false;
        });
    }

    /// <summary>Switches the picture board between easy and hard, stored at once.</summary>
    public void ToggleBoardLevel()
    {
        var level = Settings.BoardLevel;
        level.Set(level.Value == "easy" ? "hard" : "easy");
        level.Store(world.Prefs);
    }

    public int ProgressOf(string scene) => Settings.Progress.StateOf(world.Prefs, scene);

    public void MarkSceneFinished(string scene) => Settings.Progress.MarkFinished(world.Prefs, scene);

    /// <summary>Loads the interface texts of the chosen language.</summary>
    public void LoadLocalizationData() => Texts.Load(Settings.Language.Value, Settings.Language.RightToLeft);

    public void OnApplicationQuit() => Board.SaveGameData();
}

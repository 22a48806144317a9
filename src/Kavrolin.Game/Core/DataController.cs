using System.Numerics;
using System.Text.Json;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;

namespace Kavrolin.Game.Core;

/// <summary>
/// The player's settings and progress for the whole run, mirrored from the preferences store;
/// also the game data and the interface texts. One instance survives every scene change.
/// </summary>
public sealed class DataController : Component, IQuitListener
{
    public static DataController? instance;

    /// <summary>The twelve puzzle scenes, in the order their progress keys are seeded.</summary>
    public static IReadOnlyList<string> PuzzleScenes => SceneCatalog.Current.PuzzleNames;

    public const string MissingText = "missingTextString";
    public const string RecentlyFinishSuffix = SceneCatalog.ProgressSuffix;

    public GamingData? gamingData;
    public string gameDataFileName = "data.json";
    public string? selectedShapeName;
    public string? selectedCategory;
    public bool ShowRateScreenRihgtNow;
    public bool isShownRateScreenBefore;
    public bool RateFromCounter;
    public int puzzleFinishCount;
    public int isShownRateScreen;
    public string? sceneName;
    public Dictionary<string, string> languagesNativeNames = new();
    public static Vector3 camareLastPosition;
    Dictionary<string, string> localizedText = new();
    public Screens ActiveScreen = Screens.HomeScreen;
    public bool isReady;
    public bool isFirstLunchMainMenu = true;

    const string FinishCountKey = "FinishPuzzleCount";
    const string RateShownKey = "isShownRateScreen";
    /// <summary>Finished puzzles after which the rate dialog opens by itself.</summary>
    const int FinishesBeforeRatePrompt = 10;

    /// <summary>The volumes, the language, the board's level and the progress, each bound to what shows, applies and stores it.</summary>
    public PlayerSettings Settings { get; } = new(() => World.Current.Platform.SystemLanguage, PuzzleScenes, () => WallClock.Now);

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            camareLastPosition = Vector3.Zero; // a new run: the map opens at its left end again
        }
        else if (instance != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        LoadRatePromptCount();
        Settings.Load(World.Current.Prefs);
        FollowWithSoundService();
        FollowGrownUpSettings();
        languagesNativeNames = LanguageSetting.NativeNames();
        StartSequence(LoadGameData());
        LoadLocalizationData();
        isReady = true;
    }

    void LoadRatePromptCount()
    {
        if (!Prefs.HasKey(RateShownKey)) Prefs.SetInt(RateShownKey, 0);
        isShownRateScreen = Prefs.GetInt(RateShownKey, 0);
        if (isShownRateScreen != 0)
        {
            isShownRateScreenBefore = true;
            return;
        }
        if (!Prefs.HasKey(FinishCountKey)) Prefs.SetInt(FinishCountKey, 0);
        puzzleFinishCount = Prefs.GetInt(FinishCountKey, 0);
        if (puzzleFinishCount < 0)
        {
            Log.Info($"Preferences: '{FinishCountKey}' was {puzzleFinishCount}; set to 0");
            puzzleFinishCount = 0;
            Prefs.SetInt(FinishCountKey, 0);
        }
        ShowRateScreenRihgtNow = false;
    }

    /// <summary>The sound service's channels follow the two volumes from now on.</summary>
    void FollowWithSoundService()
    {
        var sm = SoundManager.instance;
        if (sm == null || sm.IsDestroyed)
        {
            Log.Info("InitSoundAndMusic: there is no sound service; volumes not applied");
            return;
        }
        Settings.Effects.Bind(sm.setSoundEffectsVolume);
        Settings.Music.Bind(sm.setBgMusicVolume);
    }

    /// <summary>The mute and the full screen a grown-up chose take effect at once and at every start.</summary>
    void FollowGrownUpSettings()
    {
        var world = World.Current;
        Settings.MuteAll.Bind(muted => world.Audio.MasterVolume = muted || StartOptions.Current.Mute ? 0 : 1);
        bool first = true;
        Settings.FullScreen.Bind(full =>
        {
            // The command line's window or full screen holds for its run; a later choice still counts.
            if (!(first && StartOptions.Current.ScreenGiven)) world.Screen.FullScreenRequest = full;
            first = false;
        });
    }

    /// <summary>Switches the picture board between easy and hard, stored at once.</summary>
    public void toogleLevel()
    {
        var level = Settings.BoardLevel;
        level.Set(level.Value == "easy" ? "hard" : "easy");
        level.Store(World.Current.Prefs);
    }

    public int IsSceneRecentlyFinish(string scene) => Settings.Progress.StateOf(World.Current.Prefs, scene);

    public void SetSceneFinish(string scene) => Settings.Progress.MarkFinished(World.Current.Prefs, scene);

    public void IncreaseFinishPuzzleCount()
    {
        if (puzzleFinishCount < FinishesBeforeRatePrompt) puzzleFinishCount++;
        if (puzzleFinishCount == FinishesBeforeRatePrompt) ShowRateScreenRihgtNow = true;
        Prefs.SetInt(FinishCountKey, puzzleFinishCount);
        Prefs.Save(); // a crash or a kill later must not lose it
    }

    public void SetShowRateScreenValues()
    {
        isShownRateScreenBefore = true;
        Prefs.SetInt(RateShownKey, 1);
        Prefs.Save();
    }

    // ------------------------------------------------------------------ languages

    public void LoadLocalizationData()
    {
        var data = ReadLocalization(Settings.Language.Value);
        var language = Settings.Language.Value;
        if (data == null && language != LanguageSetting.English)
        {
            Log.Info($"Falling back to the English texts for '{language}'");
            data = ReadLocalization(LanguageSetting.English);
        }
        localizedText = new Dictionary<string, string>();
        if (data == null) return;
        bool shape = Settings.Language.RightToLeft;
        foreach (var item in data.items)
        {
            if (item?.key == null) continue;
            var value = item.value ?? "";
            if (shape) value = ArabicShaper.Shape(value, showTashkeel: true, easternDigits: true);
            if (!localizedText.TryAdd(item.key, value))
                Log.Info($"Localization file '{language}' repeats the key '{item.key}'; the first text is kept");
        }
    }

    static LocalizationData? ReadLocalization(string code)
    {
        var path = "Config/languages/locdata_" + code;
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            var data = GameJson.Parse<LocalizationData>(text) ?? throw new JsonException("empty document");
            if (data.items == null) throw new JsonException("it has no list of items");
            return data;
        }
        catch (JsonException ex)
        {
            Log.Info($"Localization file '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    public string GetLocalizedValue(string key) =>
        key != null && localizedText.TryGetValue(key, out var v) ? v : MissingText;

    // ------------------------------------------------------------------ game data

    public string GameDataPath => Path.Combine(World.Current.Platform.PersistentDataPath, gameDataFileName);

    public IEnumerator<Wait?> LoadGameData()
    {
        yield return null;
        Log.Info(GameDataPath);
        AtomicFile.RemoveLeftovers(GameDataPath);
        var text = Resources.LoadText("Config/configdata");
        GamingData? data = null;
        if (text != null)
        {
            try { data = GameJson.Parse<GamingData>(text); }
            catch (JsonException ex) { Log.Info($"Game data 'Config/configdata' cannot be read: {ex.Message}"); }
        }
        if (data == null) Log.Info("Game data missing or unreadable; starting with an empty catalogue");
        gamingData = data ?? new GamingData();
        gamingData.shapes ??= [];
    }

    public Shape? getShapeByName(string name)
    {
        if (gamingData == null) return null;
        foreach (var s in gamingData.shapes)
            if (s != null && s.Name == name) return s;
        return null;
    }

    public void SaveGameData()
    {
        try
        {
            AtomicFile.WriteAllText(GameDataPath, GameJson.Write(gamingData ?? new GamingData()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not write {GameDataPath}: {ex.Message}");
        }
    }

    public void OnApplicationQuit() => SaveGameData();
}

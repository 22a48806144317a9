/*
 * Seeds missing preferences, repairs out-of-range ones and copies them into fields that other code
 * reads through the static instance. Awake settles which component holds that instance, then Start
 * fills the fields in a fixed order: volumes, level, rating state, language names, texts and
 * puzzle progress. The game data comes in through a sequence that yields once before reading, so
 * it arrives separately from the rest. Setters write the store and the matching field together,
 * and progress changes are also saved at once. Unreadable resources are logged and replaced by
 * English texts or an empty catalogue instead of stopping the start. On quit the game data is
 * written to the persistent data folder.
 */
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
    /// <summary>
    /// Set in Awake and not cleared on destruction, so a reader that may run late should also check
    /// IsDestroyed, as Awake does.
    /// </summary>
    public static DataController? instance;

    /// <summary>The twelve puzzle scenes, in the order their progress keys are seeded.</summary>
    public static IReadOnlyList<string> PuzzleScenes => SceneCatalog.PuzzleNames;

    /// <summary>
    /// Returned by GetLocalizedValue for a null or unknown key, so callers get this visible text
    /// and not null.
    /// </summary>
    public const string MissingText = "missingTextString";
    public const string RecentlyFinishSuffix = SceneCatalog.ProgressSuffix;

    /// <summary>
    /// Null until LoadGameData has passed its first yield; after that it is set and its shapes list
    /// is not null.
    /// </summary>
    public GamingData? gamingData;
    public string gameDataFileName = "data.json";
    public string? selectedShapeName;
    public string? selectedCategory;
    public string? level;
    public bool ShowRateScreenRihgtNow;
    public bool isShownRateScreenBefore;
    public bool RateFromCounter;
    public int puzzleFinishCount;
    public int isShownRateScreen;
    public string language = "en";
    public string? sceneName;
    public Dictionary<string, string> languagesNativeNames = new();
    public float musicVolumeValue;
    public float soundVolumeValue;
    public static Vector3 camareLastPosition;
    Dictionary<string, string> localizedText = new();
    public Screens ActiveScreen = Screens.HomeScreen;
    /// <summary>
    /// Turns true at the end of Start, once settings, texts and progress are in place. It does not
    /// cover gamingData, which the sequence may still be loading.
    /// </summary>
    public bool isReady;
    public bool isFirstLunchMainMenu = true;

    /// <summary>The sixteen interface languages with their own names, in the settings screen's order.</summary>
    public static readonly (string code, string name)[] Languages =
    [
        ("en_us", "English(US)"), ("en_uk", "English(UK)"), ("ru", "Pусский"), ("it", "Italiano"),
        ("de", "Deutsch"), ("es", "Español"), ("zh_s", "中文 (简体)"), ("zh_t", "中文 (繁體)"),
        ("fr", "Français"), ("ar", "العربية"), ("in", "Indonesia"), ("pt", "Português"),
        ("tr", "Türkçe"), ("ja", "日本語"), ("ko", "한국어"), ("hi", "हिन्दी"),
    ];

    /// <summary>
    /// The first live component claims the instance; a later duplicate destroys its own object and
    /// returns before it can be marked persistent. A destroyed holder counts as none, so a new run
    /// can take over.
    /// </summary>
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
        // Persistence is requested on a root object; one that sits under a parent is left to its
        // parent's lifetime.
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        InitSoundAndMusic();
        if (!Prefs.HasKey("level")) Prefs.SetString("level", "easy");
        level = Prefs.GetString("level", "easy");
        if (!Prefs.HasKey("isShownRateScreen")) Prefs.SetInt("isShownRateScreen", 0);
        isShownRateScreen = Prefs.GetInt("isShownRateScreen", 0);
        // Any non-zero value means the rating screen was already shown, and the finish counter is
        // then not loaded. Otherwise the counter is read and a negative value is put back to 0, so
        // that counting up to 10 starts from a sane number.
        if (isShownRateScreen != 0)
        {
            isShownRateScreenBefore = true;
        }
        else
        {
            if (!Prefs.HasKey("FinishPuzzleCount")) Prefs.SetInt("FinishPuzzleCount", 0);
            puzzleFinishCount = Prefs.GetInt("FinishPuzzleCount", 0);
            if (puzzleFinishCount < 0)
            {
                Log.Info($"Preferences: 'FinishPuzzleCount' was {puzzleFinishCount}; set to 0");
                puzzleFinishCount = 0;
                Prefs.SetInt("FinishPuzzleCount", 0);
            }
            ShowRateScreenRihgtNow = false;
        }
        SetLanguagesNativeNames();
        StartSequence(LoadGameData());
        LoadLocalizationData();
        setSceneDefaults();
        isReady = true;
    }

    /// <summary>A stored volume, kept within 0 to 1 (a value outside is corrected and logged).</summary>
    static float Volume(string key)
    {
        // A missing key reads as full volume. NaN fails the range test and would also pass through
        // Clamp unchanged, so it is replaced by 1 separately. For example 1.7 becomes 1 and -0.2
        // becomes 0, and the corrected value is stored so the log line does not return on the next
        // start.
        float v = Prefs.GetFloat(key, 1f);
        if (v is >= 0 and <= 1) return v;
        float fixedValue = float.IsNaN(v) ? 1f : Math.Clamp(v, 0, 1);
        Log.Info($"Preferences: '{key}' was {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}; set to {fixedValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Prefs.SetFloat(key, fixedValue);
        return fixedValue;
    }

    public void InitSoundAndMusic()
    {
        if (!Prefs.HasKey("bgMusic")) Prefs.SetFloat("bgMusic", 1f);
        if (!Prefs.HasKey("soundEffects")) Prefs.SetFloat("soundEffects", 1f);
        musicVolumeValue = Volume("bgMusic");
        soundVolumeValue = Volume("soundEffects");
        // The volume fields are already filled here, so they hold the right values even when no
        // sound service exists to receive them.
        var sm = SoundManager.instance;
        if (sm == null || sm.IsDestroyed)
        {
            Log.Info("InitSoundAndMusic: there is no sound service; volumes not applied");
            return;
        }
        sm.setSoundEffectsVolume(soundVolumeValue);
        sm.setBgMusicVolume(musicVolumeValue);
    }

    /// <summary>
    /// Decides from the stored value, not the field, then updates both. Anything other than "easy"
    /// switches to "easy", so an unknown stored level recovers on the first toggle.
    /// </summary>
    public void toogleLevel()
    {
        var next = Prefs.GetString("level", "easy") == "easy" ? "hard" : "easy";
        level = next;
        Prefs.SetString("level", next);
    }

    /// <summary>
    /// Brings each puzzle's progress key to a valid state at start: 0 is not finished, 1 is just
    /// finished, 2 is finished earlier. A missing key becomes 0, a stored 5 becomes 2 and a stored
    /// -3 becomes 0.
    /// </summary>
    public void setSceneDefaults()
    {
        foreach (var name in PuzzleScenes)
        {
            var key = name + RecentlyFinishSuffix;
            if (!Prefs.HasKey(key))
            {
                Log.Info("setSceneDefaults " + key);
                Prefs.SetInt(key, 0);
            }
            else if (Prefs.GetInt(key) == 1)
            {
                // A finish from the previous run stops being recent here. Calling this method in
                // mid-run would age fresh finishes in the same way.
                Prefs.SetInt(key, 2);
            }
            else if (Prefs.GetInt(key) is < 0 or > 2)
            {
                // Outside the three states: a value above means finished (ticked), one below never finished.
                int corrected = Prefs.GetInt(key) > 2 ? 2 : 0;
                Log.Info($"Preferences: '{key}' was {Prefs.GetInt(key)}; set to {corrected}");
                Prefs.SetInt(key, corrected);
            }
        }
        Prefs.Save();
    }

    public int IsSceneRecentlyFinish(string scene) => Prefs.GetInt(scene + RecentlyFinishSuffix, 0);

    /// <summary>
    /// The first finish moves 0 to 1; any further one gives 2, so replaying a puzzle does not make
    /// it recent again.
    /// </summary>
    public void SetSceneFinish(string scene)
    {
        var key = scene + RecentlyFinishSuffix;
        int v = Prefs.GetInt(key, 0);
        Prefs.SetInt(key, v == 0 ? 1 : 2);
        Log.Info("SetSceneFinish " + key + " :" + Prefs.GetInt(key));
        Prefs.Save();
    }

    /// <summary>
    /// The count stops at 10. Going from 9 to 10 raises the rating flag, and a later call at 10
    /// raises it again without counting further.
    /// </summary>
    public void IncreaseFinishPuzzleCount()
    {
        if (puzzleFinishCount <= 9) puzzleFinishCount++;
        if (puzzleFinishCount == 10) ShowRateScreenRihgtNow = true;
        Prefs.SetInt("FinishPuzzleCount", puzzleFinishCount);
        Prefs.Save(); // a crash or a kill later must not lose it
    }

    /// <summary>
    /// The stored 1 makes the next Start skip the finish counter and treat the rating screen as
    /// shown.
    /// </summary>
    public void SetShowRateScreenValues()
    {
        isShownRateScreenBefore = true;
        Prefs.SetInt("isShownRateScreen", 1);
        Prefs.Save();
    }

    // ------------------------------------------------------------------ languages

    public void SetLanguagesNativeNames()
    {
        languagesNativeNames = new Dictionary<string, string>();
        foreach (var (code, name) in Languages)
            languagesNativeNames[code] = code == "ar" ? ArabicShaper.Shape(name, showTashkeel: true, easternDigits: true) : name;
    }

    /// <summary>The language code for a system culture name; "en_us" for anything the game has no texts for.</summary>
    public static string CodeForSystemLanguage(string culture)
    {
        // Both separators and any letter case are accepted: "pt_BR" becomes "pt-br" and gives
        // "pt", while "zh_TW" becomes "zh-tw" and gives "zh_t". Null becomes an empty string and
        // ends at "en_us".
        var c = (culture ?? "").Replace('_', '-').ToLowerInvariant();
        var primary = c.Split('-')[0];
        if (primary == "zh")
        {
            bool traditional = c.Contains("hant") || c.EndsWith("-tw") || c.EndsWith("-hk") || c.EndsWith("-mo");
            return traditional ? "zh_t" : "zh_s";
        }
        return primary switch
        {
            "en" => "en_us",
            "ru" => "ru",
            "it" => "it",
            "de" => "de",
            "es" => "es",
            "fr" => "fr",
            "ar" => "ar",
            "id" or "in" => "in",
            "pt" => "pt",
            "tr" => "tr",
            "ko" => "ko",
            "ja" => "ja",
            _ => "en_us",
        };
    }

    /// <summary>
    /// Seeds the preference from the system language on a first run, then checks the stored code
    /// against Languages. The field therefore ends up with the stored choice or the detected code.
    /// </summary>
    public void setLanguage()
    {
        var detected = CodeForSystemLanguage(World.Current.Platform.SystemLanguage);
        if (!Prefs.HasKey("language")) Prefs.SetString("language", detected);
        var stored = Prefs.GetString("language", "en_us");
        if (!Languages.Any(l => l.code == stored))
        {
            // A damaged or foreign value: say so once, shortened, and use the system's language.
            var shown = stored.Length > 24 ? stored[..24] + "…" : stored;
            Log.Info($"Stored language '{shown}' is not one of the game's languages; using '{detected}'");
            Prefs.SetString("language", detected);
            stored = detected;
        }
        language = stored;
    }

    /// <summary>
    /// Stores the code unchecked and leaves the loaded texts alone; LoadLocalizationData must
    /// follow for the texts to change, and it also validates the code.
    /// </summary>
    public void setLanguage(string lang)
    {
        Prefs.SetString("language", lang);
        language = lang;
    }

    public void LoadLocalizationData()
    {
        setLanguage();
        var data = ReadLocalization(language);
        if (data == null && language != "en_us")
        {
            Log.Info($"Falling back to the English texts for '{language}'");
            data = ReadLocalization("en_us");
        }
        // The old table is dropped before the null check, so if English cannot be read either,
        // lookups return MissingText and not texts of the previous language.
        localizedText = new Dictionary<string, string>();
        if (data == null) return;
        bool shape = language == "ar";
        foreach (var item in data.items)
        {
            if (item?.key == null) continue;
            var value = item.value ?? "";
            if (shape) value = ArabicShaper.Shape(value, showTashkeel: true, easternDigits: true);
            if (!localizedText.TryAdd(item.key, value))
                Log.Info($"Localization file '{language}' repeats the key '{item.key}'; the first text is kept");
        }
    }

    /// <summary>
    /// Null stands for both a missing and a broken file, which lets the caller fall back the same
    /// way. An empty document or a missing item list is thrown as JsonException so that it shares
    /// the logging below.
    /// </summary>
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

    /// <summary>
    /// Reads the catalogue from the resources, not from GameDataPath, which is where SaveGameData
    /// writes. Missing or broken data still yields an object with an empty shapes list, so
    /// getShapeByName can loop without a null check on the list.
    /// </summary>
    public IEnumerator<Wait?> LoadGameData()
    {
        yield return null;
        Log.Info(GameDataPath);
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

    /// <summary>
    /// Exact, case-sensitive match that returns the first hit. Null means either an unknown name or
    /// data not loaded yet.
    /// </summary>
    public Shape? getShapeByName(string name)
    {
        if (gamingData == null) return null;
        foreach (var s in gamingData.shapes)
            if (s != null && s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// File and access errors are logged and swallowed, so a full or locked disk does not interrupt
    /// quitting; other exceptions still reach the caller. If loading has not finished, an empty
    /// catalogue is written.
    /// </summary>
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

using System.Globalization;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;

namespace Kavrolin.Game.Core;

/// <summary>A stored setting as the settings object sees it: read from the preferences, written back.</summary>
public interface IStoredSetting
{
    /// <summary>The preference key (or, for the progress, the key suffix); each is written only in this file.</summary>
    string Key { get; }
    /// <summary>Reads the stored value, seeding a missing one and correcting (and logging) one out of range.</summary>
    void Load(PreferencesStore store);
    /// <summary>Writes the value into the store when it differs from the stored one; true when it wrote.</summary>
    bool Store(PreferencesStore store);
}

/// <summary>
/// One setting: its value, its key, and whoever follows it. <see cref="Set"/> changes the value and
/// tells the followers at once (the sound service, a slider); the store hears of it at <see cref="Store"/>,
/// which the owner of the setting calls when the choice is final.
/// </summary>
public abstract class Setting<T> : IStoredSetting
{
    readonly List<Action<T>> followers = new();

    protected Setting(string key, T initial)
    {
        Key = key;
        Value = initial;
    }

    public string Key { get; }
    public T Value { get; private set; }

    public void Set(T value)
    {
        if (EqualityComparer<T>.Default.Equals(Value, value)) return;
        Value = value;
        foreach (var f in followers.ToArray()) f(value);
    }

    /// <summary>Calls <paramref name="follower"/> with the value now and after every change, until the result is disposed.</summary>
    public IDisposable Bind(Action<T> follower)
    {
        followers.Add(follower);
        follower(Value);
        return new Unbinding(() => followers.Remove(follower));
    }

    public void Load(PreferencesStore store) => Set(LoadFrom(store));

    public bool Store(PreferencesStore store)
    {
        if (EqualityComparer<T>.Default.Equals(Read(store), Value)) return false;
        Write(store, Value);
        return true;
    }

    /// <summary>The stored value as it is (the kind's default when there is none).</summary>
    protected abstract T Read(PreferencesStore store);
    protected abstract void Write(PreferencesStore store, T value);
    /// <summary>The value to start with: the stored one, seeded when missing and corrected when out of range.</summary>
    protected abstract T LoadFrom(PreferencesStore store);

    sealed class Unbinding(Action undo) : IDisposable
    {
        Action? undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}

/// <summary>A volume from 0 (silent) to 1 (full); 1 until the player changes it.</summary>
public sealed class VolumeSetting(string key) : Setting<float>(key, Full)
{
    public const float Full = 1f;

    protected override float Read(PreferencesStore store) => store.GetFloat(Key, Full);
    protected override void Write(PreferencesStore store, float value) => store.SetFloat(Key, value);

    protected override float LoadFrom(PreferencesStore store)
    {
        if (!store.HasKey(Key)) store.SetFloat(Key, Full);
        float v = Read(store);
        if (v is >= 0 and <= 1) return v;
        float fixedValue = float.IsNaN(v) ? Full : Math.Clamp(v, 0, 1);
        Log.Info($"Preferences: '{Key}' was {v.ToString(CultureInfo.InvariantCulture)}; set to {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        store.SetFloat(Key, fixedValue);
        return fixedValue;
    }
}

/// <summary>A free text with a default, stored as it is.</summary>
public sealed class TextSetting(string key, string fallback) : Setting<string>(key, fallback)
{
    public string Fallback { get; } = fallback;

    protected override string Read(PreferencesStore store) => store.GetString(Key, Fallback);
    protected override void Write(PreferencesStore store, string value) => store.SetString(Key, value);

    protected override string LoadFrom(PreferencesStore store)
    {
        if (!store.HasKey(Key)) store.SetString(Key, Fallback);
        return Read(store);
    }
}

/// <summary>
/// The interface language: one of <see cref="Languages"/>, the system's language on the first run and
/// in place of a stored value the game has no texts for.
/// </summary>
public sealed class LanguageSetting(Func<string> systemCulture) : Setting<string>(LanguageSetting.StoredKey, LanguageSetting.English)
{
    public const string StoredKey = "language";
    public const string English = "en_us";
    public const string Arabic = "ar";

    /// <summary>The sixteen interface languages with their own names, in the settings screen's order.</summary>
    public static readonly (string code, string name)[] Languages =
    [
        (English, "English(US)"), ("en_uk", "English(UK)"), ("ru", "Pусский"), ("it", "Italiano"),
        ("de", "Deutsch"), ("es", "Español"), ("zh_s", "中文 (简体)"), ("zh_t", "中文 (繁體)"),
        ("fr", "Français"), (Arabic, "العربية"), ("in", "Indonesia"), ("pt", "Português"),
        ("tr", "Türkçe"), ("ja", "日本語"), ("ko", "한국어"), ("hi", "हिन्दी"),
    ];

    public static bool IsKnown(string code) => Languages.Any(l => l.code == code);

    /// <summary>Each language's own name, ready to draw (the Arabic one shaped).</summary>
    public static Dictionary<string, string> NativeNames()
    {
        var names = new Dictionary<string, string>();
        foreach (var (code, name) in Languages)
            names[code] = code == Arabic ? ArabicShaper.Shape(name, showTashkeel: true, easternDigits: true) : name;
        return names;
    }

    /// <summary>True for the language whose texts run from the right.</summary>
    public bool RightToLeft => Value == Arabic;

    /// <summary>The language code for a system culture name; "en_us" for anything the game has no texts for.</summary>
    public static string CodeForSystemLanguage(string culture)
    {
        var c = (culture ?? "").Replace('_', '-').ToLowerInvariant();
        var primary = c.Split('-')[0];
        if (primary == "zh")
        {
            bool traditional = c.Contains("hant") || c.EndsWith("-tw") || c.EndsWith("-hk") || c.EndsWith("-mo");
            return traditional ? "zh_t" : "zh_s";
        }
        return primary switch
        {
            "en" => English,
            "ru" => "ru",
            "it" => "it",
            "de" => "de",
            "es" => "es",
            "fr" => "fr",
            "ar" => Arabic,
            "id" or "in" => "in",
            "pt" => "pt",
            "tr" => "tr",
            "ko" => "ko",
            "ja" => "ja",
            _ => English,
        };
    }

    protected override string Read(PreferencesStore store) => store.GetString(Key, English);
    protected override void Write(PreferencesStore store, string value) => store.SetString(Key, value);

    protected override string LoadFrom(PreferencesStore store)
    {
        var detected = CodeForSystemLanguage(systemCulture());
        if (!store.HasKey(Key)) store.SetString(Key, detected);
        var stored = Read(store);
        if (IsKnown(stored)) return stored;
        // A damaged or foreign value: say so once, shortened, and use the system's language.
        var shown = stored.Length > 24 ? stored[..24] + "…" : stored;
        Log.Info($"Stored language '{shown}' is not one of the game's languages; using '{detected}'");
        store.SetString(Key, detected);
        return detected;
    }
}

/// <summary>
/// Which puzzles the child has finished: per scene 0 (never), 1 (just now: the map plays its tick)
/// or 2 (finished before). Written at once, so a kill later loses nothing.
/// </summary>
public sealed class SceneProgress(IReadOnlyList<string> scenes) : IStoredSetting
{
    public const int NeverFinished = 0, JustFinished = 1, FinishedBefore = 2;

    /// <summary>The suffix of each scene's key ("Bridge-recentlyFinish").</summary>
    public string Key => SceneCatalog.ProgressSuffix;

    static string KeyOf(string scene) => scene + SceneCatalog.ProgressSuffix;

    public int StateOf(PreferencesStore store, string scene) => store.GetInt(KeyOf(scene), NeverFinished);

    /// <summary>Seeds the scenes never seen, ages the fresh finishes of the last run and corrects values outside the three states.</summary>
    public void Load(PreferencesStore store)
    {
        foreach (var name in scenes)
        {
            var key = KeyOf(name);
            if (!store.HasKey(key))
            {
                Log.Info("setSceneDefaults " + key);
                store.SetInt(key, NeverFinished);
            }
            else if (store.GetInt(key) == JustFinished)
            {
                store.SetInt(key, FinishedBefore);
            }
            else if (store.GetInt(key) is < NeverFinished or > FinishedBefore)
            {
                // Outside the three states: a value above means finished (ticked), one below never finished.
                int corrected = store.GetInt(key) > FinishedBefore ? FinishedBefore : NeverFinished;
                Log.Info($"Preferences: '{key}' was {store.GetInt(key)}; set to {corrected}");
                store.SetInt(key, corrected);
            }
        }
        store.Save();
    }

    public void MarkFinished(PreferencesStore store, string scene)
    {
        var key = KeyOf(scene);
        int v = store.GetInt(key, NeverFinished);
        store.SetInt(key, v == NeverFinished ? JustFinished : FinishedBefore);
        Log.Info("SetSceneFinish " + key + " :" + store.GetInt(key));
        store.Save();
    }

    /// <summary>Every puzzle back to never finished (a grown-up's choice, asked twice), written at once.</summary>
    public void Reset(PreferencesStore store)
    {
        foreach (var name in scenes) store.SetInt(KeyOf(name), NeverFinished);
        store.Save();
    }

    /// <summary>Progress is stored as it happens; there is nothing left to write.</summary>
    public bool Store(PreferencesStore store) => false;
}

/// <summary>An on/off choice, stored as 0 or 1; off until a grown-up switches it on.</summary>
public sealed class FlagSetting(string key) : Setting<bool>(key, false)
{
    protected override bool Read(PreferencesStore store) => store.GetInt(Key, 0) != 0;
    protected override void Write(PreferencesStore store, bool value) => store.SetInt(Key, value ? 1 : 0);

    protected override bool LoadFrom(PreferencesStore store)
    {
        // A missing key reads as the default and stays missing until a grown-up chooses.
        if (!store.HasKey(Key)) return false;
        int v = store.GetInt(Key, 0);
        if (v is 0 or 1) return v == 1;
        Log.Info($"Preferences: '{Key}' was {v}; set to {(v != 0 ? 1 : 0)}");
        store.SetInt(Key, v != 0 ? 1 : 0);
        return v != 0;
    }
}

/// <summary>The way of playing, stored by its word ("drag", "tap", "switch", "two-switches", "keys"); drag until changed.</summary>
public sealed class WayOfPlayingSetting(string key) : Setting<WayOfPlaying>(key, WayOfPlaying.Drag)
{
    protected override WayOfPlaying Read(PreferencesStore store) => WaysOfPlaying.Parse(store.GetString(Key, "")) ?? WayOfPlaying.Drag;
    protected override void Write(PreferencesStore store, WayOfPlaying value) => store.SetString(Key, value.Word());

    protected override WayOfPlaying LoadFrom(PreferencesStore store)
    {
        // A missing key reads as the default and stays missing until a grown-up chooses.
        if (!store.HasKey(Key)) return WayOfPlaying.Drag;
        var stored = store.GetString(Key, "");
        if (WaysOfPlaying.Parse(stored) is WayOfPlaying way) return way;
        var shown = stored.Length > 24 ? stored[..24] + "…" : stored;
        Log.Info($"Preferences: '{Key}' was '{shown}'; set to '{WayOfPlaying.Drag.Word()}'");
        store.SetString(Key, WayOfPlaying.Drag.Word());
        return WayOfPlaying.Drag;
    }
}

/// <summary>Seconds between two steps of the one-switch highlight, 1 to 4; 1.5 until changed.</summary>
public sealed class ScanSecondsSetting(string key) : Setting<float>(key, Default)
{
    public const float Default = 1.5f, Min = 1f, Max = 4f;

    protected override float Read(PreferencesStore store) => store.GetFloat(Key, Default);
    protected override void Write(PreferencesStore store, float value) => store.SetFloat(Key, value);

    protected override float LoadFrom(PreferencesStore store)
    {
        // A missing key reads as the default and stays missing until a grown-up chooses.
        if (!store.HasKey(Key)) return Default;
        float v = Read(store);
        if (v is >= Min and <= Max) return v;
        float fixedValue = float.IsNaN(v) ? Default : Math.Clamp(v, Min, Max);
        Log.Info($"Preferences: '{Key}' was {v.ToString(CultureInfo.InvariantCulture)}; set to {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        store.SetFloat(Key, fixedValue);
        return fixedValue;
    }
}

/// <summary>Minutes of play a day before the goodnight picture: one of <see cref="Choices"/>, 0 for no limit.</summary>
public sealed class PlayTimeSetting(string key) : Setting<int>(key, 0)
{
    public static readonly IReadOnlyList<int> Choices = [0, 10, 20, 30, 45];

    protected override int Read(PreferencesStore store) => store.GetInt(Key, 0);
    protected override void Write(PreferencesStore store, int value) => store.SetInt(Key, value);

    protected override int LoadFrom(PreferencesStore store)
    {
        // A missing key reads as the default and stays missing until a grown-up chooses.
        if (!store.HasKey(Key)) return 0;
        int v = Read(store);
        if (Choices.Contains(v)) return v;
        Log.Info($"Preferences: '{Key}' was {v}; set to 0");
        store.SetInt(Key, 0);
        return 0;
    }
}

/// <summary>
/// How much of today's play time is used: the day it counts for and the seconds played on it, so a
/// restart the same day goes on from there and the next day starts afresh.
/// </summary>
public sealed class PlayTimeUsed(Func<DateTime> today) : IStoredSetting
{
    public const string DayKey = "playDay", SecondsKey = "playSeconds";

    public string Key => SecondsKey;
    public string Day { get; private set; } = "";
    public float Seconds { get; private set; }

    static string DayOf(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public void Load(PreferencesStore store)
    {
        Day = store.GetString(DayKey, "");
        float s = store.GetFloat(SecondsKey, 0);
        Seconds = float.IsFinite(s) && s > 0 ? s : 0;
        TurnDay();
    }

    /// <summary>Counts played time; a new day starts from nothing.</summary>
    public void Add(float seconds)
    {
        TurnDay();
        if (seconds > 0) Seconds += seconds;
    }

    /// <summary>A grown-up gave more time: today's count starts again.</summary>
    public void Reset()
    {
        TurnDay();
        Seconds = 0;
    }

    void TurnDay()
    {
        var d = DayOf(today());
        if (d == Day) return;
        Day = d;
        Seconds = 0;
    }

    public bool Store(PreferencesStore store)
    {
        if (store.GetString(DayKey, "") == Day && store.GetFloat(SecondsKey, -1) == Seconds) return false;
        store.SetString(DayKey, Day);
        store.SetFloat(SecondsKey, Seconds);
        return true;
    }
}

/// <summary>
/// The player's settings for the whole run, each one object bound to whoever shows, applies and
/// stores it. A new setting is one more property here and one more entry in <see cref="All"/>.
/// </summary>
public sealed class PlayerSettings
{
    public PlayerSettings(Func<string> systemCulture, IReadOnlyList<string> puzzleScenes, Func<DateTime>? today = null)
    {
        PlayTimeUsed = new PlayTimeUsed(today ?? (() => DateTime.Now));
        Language = new LanguageSetting(systemCulture);
        Progress = new SceneProgress(puzzleScenes);
    }

    public VolumeSetting Music { get; } = new("bgMusic");
    public VolumeSetting Effects { get; } = new("soundEffects");
    /// <summary>The picture board's difficulty, "easy" or "hard".</summary>
    public TextSetting BoardLevel { get; } = new("level", "easy");
    public LanguageSetting Language { get; }
    public SceneProgress Progress { get; }

    // A grown-up's settings, behind the gate. A file written before they existed has none of their
    // keys; each then starts from its default.
    public WayOfPlayingSetting Way { get; } = new("playWay");
    public ScanSecondsSetting ScanSeconds { get; } = new("scanSeconds");
    public FlagSetting CalmPlay { get; } = new("calmPlay");
    public PlayTimeSetting PlayMinutes { get; } = new("playMinutes");
    public FlagSetting FullScreen { get; } = new("fullScreen");
    public FlagSetting MuteAll { get; } = new("muteAll");
    public PlayTimeUsed PlayTimeUsed { get; }

    /// <summary>Every setting, in the order they are loaded.</summary>
    public IEnumerable<IStoredSetting> All => [Music, Effects, BoardLevel, Language, Progress, Way, ScanSeconds, CalmPlay, PlayMinutes, FullScreen, MuteAll, PlayTimeUsed];

    public void Load(PreferencesStore store)
    {
        foreach (var s in All) s.Load(store);
    }

    /// <summary>Writes every setting that differs from the store; true when any did.</summary>
    public bool Store(PreferencesStore store)
    {
        bool wrote = false;
        foreach (var s in All) wrote |= s.Store(store);
        return wrote;
    }
}

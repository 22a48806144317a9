using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
namespace Kavrolin.Engine.Platform;

/// <summary>What the game asks of the system it runs on.</summary>
public interface IPlatformServices
{
    bool IsAndroid { get; }
    /// <summary>The device's interface language as a culture name ("de-DE", "zh-Hant-TW", "en").</summary>
    string SystemLanguage { get; }
    /// <summary>Folder for files the game keeps between runs.</summary>
    string PersistentDataPath { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>Hands a link to the system. False when it was refused or could not be opened.</summary>
    bool OpenUrl(string url);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void Quit();
}

/// <summary>Which links the game may hand to the system.</summary>
public static class UrlPolicy
{
    static readonly string[] Allowed = ["http", "https", "mailto", "market"];

    public static bool IsAllowed(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon].ToLowerInvariant();
        return Allowed.Contains(scheme);
    }
}

/// <summary>A platform for tests and tools: records what was asked, opens nothing.</summary>
public sealed class FakePlatform : IPlatformServices
{
    public bool IsAndroid { get; set; }
    public string SystemLanguage { get; set; } = "en-US";
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "kavrolin-test-" + Guid.NewGuid().ToString("N"));
    public string DeviceModel { get; set; } = "Test Device";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public bool OpenUrlSucceeds { get; set; } = true;
    public List<string> OpenedUrls { get; } = new();
    public List<(string name, IReadOnlyDictionary<string, object> parameters)> Events { get; } = new();
    public bool QuitCalled { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) { Log.Info($"Refused to open a link with an unsupported scheme: {url}"); return false; }
        OpenedUrls.Add(url);
        return OpenUrlSucceeds;
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        Events.Add((name, parameters));
        Log.Info($"Analytics event {name} " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}")));
    }

    public void Quit() => QuitCalled = true;
}

/// <summary>Everything a world is given by its host.</summary>
public sealed class WorldServices
{
    public required IPlatformServices Platform { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public ITextRasterizer Text { get; init; } = new NullTextRasterizer();
    public ISpriteRasterizer Sprites { get; init; } = new MeasuringSpriteRasterizer();
    /// <summary>The folder that holds Sprites/, Sounds/, Config/ …</summary>
    public required string AssetsRoot { get; init; }
    /// <summary>Preferences file; null keeps preferences in memory.</summary>
    public string? PreferencesFile { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    public float Dpi { get; init; } = 96;
    /// <summary>Pixels of raster per design pixel of art (window height / 1080 on the desktop).</summary>
    public float ArtScale { get; init; } = 1f;
    public int? Seed { get; init; }
    /// <summary>Services of the layers above (settings they hand down), found by type.</summary>
    public IReadOnlyDictionary<Type, object> Extras { get; init; } = new Dictionary<Type, object>();
    /// <summary>
    /// A scene asked for opens once its sprites have been made on worker threads, the current scene
    /// going on meanwhile (the desktop). Off (tests, tools), they are made when the scene opens, in the
    /// same frame.
    /// </summary>
    public bool SceneSpritesInBackground { get; init; }
}

using Kavrolin.Engine.Core;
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
    /// <summary>
    /// Hands the links to the system one after another until one of them opens (off the main
    /// thread where the system is slow to say); the task ends with the link that opened, or null
    /// when none did.
    /// </summary>
    Task<string?> OpenFirst(IReadOnlyList<string> urls);
    /// <summary>Where the game's own page is shown on this system.</summary>
    AppPage AppPage { get; }
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void Quit();
}

/// <summary>Where a system shows an application's page.</summary>
public enum AppPage
{
    /// <summary>The app store of a phone or tablet ("market://details?id=…").</summary>
    Store,
    /// <summary>A Linux desktop's software centre ("appstream://…"), the web page where none answers.</summary>
    SoftwareCentre,
    /// <summary>The project's web page in the browser.</summary>
    WebPage,
}

/// <summary>Which links the game may hand to the system.</summary>
public static class UrlPolicy
{
    static readonly string[] Allowed = ["http", "https", "mailto", "market", "appstream"];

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
    /// <summary>Which links open; null: all of them when <see cref="OpenUrlSucceeds"/>, none otherwise.</summary>
    public Func<string, bool>? Opens { get; set; }
    public AppPage AppPage { get; set; } = AppPage.Store;
    public List<string> OpenedUrls { get; } = new();
    public List<(string name, IReadOnlyDictionary<string, object> parameters)> Events { get; } = new();
    public bool QuitCalled { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) { Log.Info($"Refused to open a link with an unsupported scheme: {url}"); return false; }
        OpenedUrls.Add(url);
        return Opens?.Invoke(url) ?? OpenUrlSucceeds;
    }

    public Task<string?> OpenFirst(IReadOnlyList<string> urls)
    {
        foreach (var url in urls)
            if (OpenUrl(url)) return Task.FromResult<string?>(url);
        return Task.FromResult<string?>(null);
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        Events.Add((name, parameters));
        Log.Info($"Analytics event {name} " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}")));
    }

    public void Quit() => QuitCalled = true;
}

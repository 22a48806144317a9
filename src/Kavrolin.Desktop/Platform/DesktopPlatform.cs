using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Desktop.Platform;

/// <summary>The desktop's answers to what the game asks of its system.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    readonly Action quit;

    public DesktopPlatform(Action quit, Func<string, string?>? environment = null)
    {
        this.quit = quit;
        var env = environment ?? Environment.GetEnvironmentVariable;
        SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture, env);
        PersistentDataPath = DataFolder(env, System.OperatingSystem.IsLinux() ? OSPlatform.Linux : OSPlatform.Windows,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        var os = System.OperatingSystem.IsLinux() ? OSPlatform.Linux : System.OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Windows;
        CachePath = CacheFolder(env, os, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        DeviceModel = ReadDeviceModel();
        this.OperatingSystem = RuntimeInformation.OSDescription;
    }

    public bool IsAndroid => false;
    public string SystemLanguage { get; }
    public string PersistentDataPath { get; }
    /// <summary>Folder for what the game can make again but keeps to start faster (the rendered sounds).</summary>
    public string CachePath { get; }
    public string DeviceModel { get; }
    public string OperatingSystem { get; }

    /// <summary>The program that hands links to the system; null picks the usual one for the OS.</summary>
    public string? Opener { get; set; }

    /// <summary>How long to wait for the opener to report a failure before taking the link as opened.</summary>
    public TimeSpan OpenerWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The watch of the last opener started (tests wait for it).</summary>
    public Task LastCheck { get; private set; } = Task.CompletedTask;

    // ------------------------------------------------------------------ language

    /// <summary>The interface culture's name; when it is the invariant culture, the POSIX locale variables.</summary>
    public static string LanguageOf(CultureInfo ui, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(ui.Name)) return ui.Name;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var name = FromPosixLocale(env(v));
            if (name != null) return name;
        }
        return "en";
    }

    /// <summary>"de_DE.UTF-8" → "de-DE", "pt_BR" → "pt-BR", "sr_RS@latin" → "sr-RS"; "C"/"POSIX"/empty → null.</summary>
    public static string? FromPosixLocale(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var s = value.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX" || s.Length < 2) return null;
        var parts = s.Split('_', '-');
        if (!parts[0].All(char.IsAsciiLetter) || parts[0].Length is < 2 or > 3) return null;
        var lang = parts[0].ToLowerInvariant();
        if (parts.Length >= 2 && parts[1].Length > 0 && parts[1].All(char.IsAsciiLetterOrDigit))
            return lang + "-" + (parts[1].Length == 2 ? parts[1].ToUpperInvariant() : parts[1]);
        return lang;
    }

    // ------------------------------------------------------------------ data folder

    /// <summary>$XDG_DATA_HOME/Kavrolin or ~/.local/share/Kavrolin on Linux; the roaming application data folder elsewhere.</summary>
    public static string DataFolder(Func<string, string?> env, OSPlatform os, string home, string appData)
    {
        if (os == OSPlatform.Linux)
        {
            var xdg = env("XDG_DATA_HOME");
            // The XDG rules ignore a relative path.
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Kavrolin");
            // No usable home folder (HOME unset or naming a folder that is not there): HOME as it is
            // written when it is absolute, never a folder relative to wherever the game was started.
            if (!Path.IsPathRooted(home))
            {
                var h = env("HOME");
                home = !string.IsNullOrWhiteSpace(h) && Path.IsPathRooted(h) ? h : Path.GetTempPath();
            }
            return Path.Combine(home, ".local", "share", "Kavrolin");
        }
        return Path.Combine(string.IsNullOrWhiteSpace(appData) ? Path.GetTempPath() : appData, "Kavrolin");
    }

    /// <summary>
    /// $XDG_CACHE_HOME/Kavrolin or ~/.cache/Kavrolin on Linux, ~/Library/Caches/Kavrolin on macOS, the
    /// local application data folder's Kavrolin/Cache on Windows.
    /// </summary>
    public static string CacheFolder(Func<string, string?> env, OSPlatform os, string home, string localAppData)
    {
        if (os == OSPlatform.Windows)
            return Path.Combine(string.IsNullOrWhiteSpace(localAppData) ? Path.GetTempPath() : localAppData, "Kavrolin", "Cache");
        if (!Path.IsPathRooted(home))
        {
            var h = env("HOME");
            home = !string.IsNullOrWhiteSpace(h) && Path.IsPathRooted(h) ? h : Path.GetTempPath();
        }
        if (os == OSPlatform.OSX) return Path.Combine(home, "Library", "Caches", "Kavrolin");
        var xdg = env("XDG_CACHE_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "Kavrolin") : Path.Combine(home, ".cache", "Kavrolin");
    }

    static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (System.OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }

    // ------------------------------------------------------------------ links

    /// <summary>A Linux desktop shows an application's page in its software centre; Windows and macOS in the browser.</summary>
    public AppPage AppPage => System.OperatingSystem.IsLinux() ? AppPage.SoftwareCentre : AppPage.WebPage;

    /// <summary>Whether some program takes links of this scheme; null asks the desktop (xdg-mime on Linux).</summary>
    public Func<string, bool>? HandlesScheme { get; set; }

    public Task<string?> OpenFirst(IReadOnlyList<string> urls) => Task.Run(() =>
    {
        foreach (var url in urls)
            if (OpenAndWait(url)) return url;
        return (string?)null;
    });

    /// <summary>
    /// Opens the link and waits (up to <see cref="OpenerWait"/>) for the opener to say how it went:
    /// a quick non-zero exit is a failure, a zero exit or an opener still running a success.
    /// </summary>
    bool OpenAndWait(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Info($"Refused to open a link with an unsupported scheme: {url}");
            return false;
        }
        var scheme = url[..url.IndexOf(':')].ToLowerInvariant();
        // A browser would take a link of a scheme that nothing else handles and show an error page.
        if (scheme is not ("http" or "https" or "mailto") && !(HandlesScheme ?? XdgHandles)(scheme))
        {
            Log.Info($"Nothing on this system opens {scheme} links; not opening {url}");
            return false;
        }
        try
        {
            var psi = StartInfoFor(url);
            using var p = Process.Start(psi);
            // Windows hands a link to a running program and may give no process: that is a success.
            if (p == null) return psi.UseShellExecute;
            if (OpenerWait > TimeSpan.Zero && p.WaitForExit(OpenerWait) && p.ExitCode != 0)
            {
                Log.Info($"Could not open {url}: {psi.FileName} exited with code {p.ExitCode}");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Info($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether the desktop names a default program for links of the scheme (xdg-mime); true where it cannot be asked.</summary>
    static bool XdgHandles(string scheme)
    {
        if (!System.OperatingSystem.IsLinux()) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "query", "default", "x-scheme-handler/" + scheme }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return true;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output.Trim().Length > 0;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Info($"Refused to open a link with an unsupported scheme: {url}");
            return false;
        }
        try
        {
            var psi = StartInfoFor(url);
            var p = Process.Start(psi);
            if (p == null)
            {
                Log.Info($"Could not open {url}: the opener did not start");
                return false;
            }
            // Openers usually hand the link on and end at once; a quick non-zero exit is a failure. It
            // is watched off the main thread: the game does not wait for the opener.
            var wait = OpenerWait;
            LastCheck = Task.Run(() =>
            {
                using (p)
                {
                    if (wait > TimeSpan.Zero && p.WaitForExit(wait) && p.ExitCode != 0)
                        Log.Info($"Could not open {url}: {psi.FileName} exited with code {p.ExitCode}");
                }
            });
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Info($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    ProcessStartInfo StartInfoFor(string url)
    {
        if (Opener == null && System.OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(Opener ?? (System.OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        // One argument, never parsed by a shell.
        psi.ArgumentList.Add(url);
        return psi;
    }

    // ------------------------------------------------------------------ the rest

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Log.Info($"Analytics event {name} " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}")));

    public void Quit() => quit();
}

/*
 * Checks how the desktop layer settles on a language, a data folder and a cache folder, how it
 * hands links to an opener program, and how it prepares a data folder it can write to. The
 * language and folder tests pass in the variable lookup, so their cases need no real environment
 * variables. The link tests write small shell scripts to act as the opener, then read back what
 * the script recorded. Several tests read the shared static Log, so they call Log.Clear just
 * before the action whose lines they count.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kavrolin.Desktop.Platform;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Desktop.Tests;

public sealed class DesktopPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and one
    /// case's scripts and records never meet another's.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kavrolin-platform-" + Guid.NewGuid().ToString("N"));

    public DesktopPlatformTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The charset after the dot and the modifier after the @ are dropped, and the underscore
    /// becomes a hyphen: "sr_RS@latin" gives "sr-RS". "C.UTF-8" gives null like plain "C", so a
    /// charset does not turn it into a language.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("sr_RS@latin", "sr-RS")]
    [InlineData("tr", "tr")]
    [InlineData("zh_TW.Big5", "zh-TW")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Posix_locales_become_culture_names(string? value, string? expected) =>
        Assert.Equal(expected, DesktopPlatform.FromPosixLocale(value));

    [Fact]
    public void The_language_comes_from_the_interface_culture_or_else_the_locale_variables()
    {
        // A culture with a name wins, even though the lookup offers German for every variable.
        Assert.Equal("fr-FR", DesktopPlatform.LanguageOf(new CultureInfo("fr-FR"), _ => "de_DE.UTF-8"));
        // An empty LC_ALL counts as not set, and LC_MESSAGES comes before LANG, so the result is
        // Japanese and not German.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ja_JP.UTF-8", ["LANG"] = "de_DE.UTF-8" };
        Assert.Equal("ja-JP", DesktopPlatform.LanguageOf(CultureInfo.InvariantCulture, k => env.GetValueOrDefault(k)));
        // With no named culture and only "C" in the variables, the answer is the fixed fallback
        // "en", not null.
        Assert.Equal("en", DesktopPlatform.LanguageOf(CultureInfo.InvariantCulture, _ => "C"));
    }

    /// <summary>
    /// A relative XDG path is passed over just like a missing one, and the folder under the home
    /// directory is used.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/Kavrolin")]
    [InlineData("relative/path", "/home/kid/.local/share/Kavrolin")]
    [InlineData(null, "/home/kid/.local/share/Kavrolin")]
    public void Linux_keeps_data_in_the_XDG_data_folder(string? xdg, string expected) =>
        Assert.Equal(expected, DesktopPlatform.DataFolder(_ => xdg, OSPlatform.Linux, "/home/kid", "/home/kid/.config"));

    [Theory]
    [InlineData("/home/nobody", "/home/nobody/.local/share/Kavrolin")]
    [InlineData(null, null)]
    [InlineData("relative", null)]
    public void Without_a_usable_home_folder_the_data_folder_is_still_absolute(string? homeVariable, string? expected)
    {
        // Only HOME is answered and both folder arguments are empty, so HOME is the one source
        // left. A null expectation means that the exact fallback path is not checked, only that it
        // is rooted.
        var folder = DesktopPlatform.DataFolder(k => k == "HOME" ? homeVariable : null, OSPlatform.Linux, "", "");
        Assert.True(Path.IsPathRooted(folder), folder);
        if (expected != null) Assert.Equal(expected, folder);
        Assert.True(Path.IsPathRooted(DesktopPlatform.DataFolder(_ => null, OSPlatform.Windows, "", "")));
    }

    /// <summary>
    /// The lookup answers "/ignored" for every variable, so the test fails if one of them steers
    /// the Windows path.
    /// </summary>
    [Fact]
    public void Other_systems_keep_data_in_the_application_data_folder() =>
        Assert.Equal(Path.Combine("C:/Users/kid/AppData/Roaming", "Kavrolin"),
            DesktopPlatform.DataFolder(_ => "/ignored", OSPlatform.Windows, "C:/Users/kid", "C:/Users/kid/AppData/Roaming"));

    [Theory]
    [InlineData("linux", "/cache/xdg", "/home/kid", "/cache/xdg/Kavrolin")]
    [InlineData("linux", "relative/cache", "/home/kid", "/home/kid/.cache/Kavrolin")]
    [InlineData("linux", null, "/home/kid", "/home/kid/.cache/Kavrolin")]
    [InlineData("osx", "/ignored", "/Users/kid", "/Users/kid/Library/Caches/Kavrolin")]
    [InlineData("windows", "/ignored", "C:/Users/kid", "C:/Users/kid/AppData/Local/Kavrolin/Cache")]
    public void Sounds_are_cached_in_the_platforms_cache_folder(string os, string? xdg, string home, string expected)
    {
        // Attribute arguments must be constants, which OSPlatform values are not, so the cases
        // carry a string that is mapped here.
        var platform = os switch { "linux" => OSPlatform.Linux, "osx" => OSPlatform.OSX, _ => OSPlatform.Windows };
        var folder = DesktopPlatform.CacheFolder(k => k == "XDG_CACHE_HOME" ? xdg : null, platform, home, home + "/AppData/Local");
        // Path.Combine uses the separator of the machine running the test, so backslashes are
        // turned round before comparing.
        Assert.Equal(expected, folder.Replace('\\', '/'));
        Assert.True(Path.IsPathRooted(DesktopPlatform.CacheFolder(_ => null, OSPlatform.Linux, "", "")));
    }

    /// <summary>
    /// The quit action does nothing and every variable reads as unset. Ten seconds outlast the
    /// slowest script here, which sleeps for one.
    /// </summary>
    DesktopPlatform Platform(string? opener) => new(() => { }, _ => null) { Opener = opener, OpenerWait = TimeSpan.FromSeconds(10) };

    string Script(string name, string body)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllText(p, "#!/bin/sh\n" + body + "\n");
        // The script can't be started without the execute bit. File.SetUnixFileMode throws on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return p;
    }

    [Fact]
    public async Task A_link_reaches_the_opener_as_one_argument_untouched_by_any_shell()
    {
        if (!OperatingSystem.IsLinux()) return;
        var record = Path.Combine(dir, "args.txt");
        // The script writes its argument count and then its first argument. If the link were split
        // at its space, the count would be more than 1.
        var opener = Script("opener", $"printf '%s\\n' \"$#\" \"$1\" > '{record}'");
        const string url = "https://example.org/a b?x=1&y='2';touch pwned $(id) `id`";
        var platform = Platform(opener);
        Assert.True(platform.OpenUrl(url));
        // OpenUrl returns while the script may still be running, so the record is read only after
        // LastCheck has completed.
        await platform.LastCheck.WaitAsync(TimeSpan.FromSeconds(20));
        var lines = File.ReadAllLines(record);
        Assert.Equal(["1", url], lines);
        Assert.False(File.Exists(Path.Combine(dir, "pwned")));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://example.org/\nrm")]
    [InlineData("no-scheme")]
    public void Links_the_policy_refuses_are_not_handed_on(string url)
    {
        if (!OperatingSystem.IsLinux()) return;
        var marker = Path.Combine(dir, "ran");
        // The script's only act is to create the marker, so the marker's presence would show that
        // the opener had run.
        var opener = Script("opener", $"touch '{marker}'");
        Log.Clear();
        Assert.False(Platform(opener).OpenUrl(url));
        Assert.False(File.Exists(marker));
        Assert.Contains(Log.Lines, l => l.Contains("Refused"));
    }

    [Theory]
    [InlineData(true, "appstream://com.kavrolin.puzzles")]   // a software centre is there: its opener answers
    [InlineData(false, "https://kavrolin.example/")]          // none takes appstream links: the web page
    public async Task The_games_page_opens_in_the_software_centre_or_else_on_the_web(bool centre, string opened)
    {
        if (!OperatingSystem.IsLinux()) return;
        var record = Path.Combine(dir, "opened.txt");
        // An opener as xdg-open is: it fails (exit 4) on a link that nothing on the system takes.
        var opener = Script("opener", $"case \"$1\" in appstream:*) [ -n \"$CENTRE\" ] || exit 4;; esac; printf '%s\\n' \"$1\" >> '{record}'");
        var platform = Platform(opener);
        // Set on the test process because the script inherits its environment. The finally block
        // clears it, or later scripts would see a software centre too.
        if (centre) Environment.SetEnvironmentVariable("CENTRE", "1");
        try
        {
            platform.HandlesScheme = _ => true;
            Assert.Equal(AppPage.SoftwareCentre, platform.AppPage);
            // With CENTRE unset, the script exits with 4 on the appstream link before it records
            // anything, and OpenFirst goes on to the web link. It returns the link that was
            // accepted.
            Assert.Equal(opened, await platform.OpenFirst(["appstream://com.kavrolin.puzzles", "https://kavrolin.example/"]));
            // The script appends, so a second link opened after a success would show up as an
            // extra line.
            Assert.Equal([opened], File.ReadAllLines(record));
        }
        finally { Environment.SetEnvironmentVariable("CENTRE", null); }

        // Where the desktop names no program for the scheme, the link is not even handed over.
        File.Delete(record);
        platform.HandlesScheme = scheme => scheme != "appstream";
        Assert.Equal("https://kavrolin.example/", await platform.OpenFirst(["appstream://com.kavrolin.puzzles", "https://kavrolin.example/"]));
        Assert.Equal(["https://kavrolin.example/"], File.ReadAllLines(record));
        // When the opener fails on every link in the list, the result is null.
        Assert.Null(await Platform(Script("refusing", "exit 5")).OpenFirst(["https://kavrolin.example/"]));
    }

    [Fact]
    public async Task A_missing_opener_gives_false_and_a_failing_one_is_logged_later_without_the_game_waiting_for_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        Log.Clear();
        // A program that can't be started is known at once, so false comes back and the log line
        // is already there.
        Assert.False(Platform(Path.Combine(dir, "no-such-opener")).OpenUrl("https://example.org/"));
        Assert.Single(Log.Lines, l => l.Contains("Could not open https://example.org/"));
        Log.Clear();
        var platform = Platform(Script("failing", "sleep 1; exit 3"));
        // True means only that the opener was started. Its exit code 3 is not known until
        // LastCheck completes, a second or so later.
        Assert.True(platform.OpenUrl("mailto:parents@example.org"));
        Assert.False(platform.LastCheck.IsCompleted);           // returned while the opener still runs
        Assert.DoesNotContain(Log.Lines, l => l.Contains("code 3"));
        await platform.LastCheck.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Single(Log.Lines, l => l.Contains("code 3"));
    }

    [Fact]
    public void The_platform_describes_a_desktop_and_logs_events_locally()
    {
        bool quit = false;
        var p = new DesktopPlatform(() => quit = true, _ => null);
        Assert.False(p.IsAndroid);
        Assert.False(string.IsNullOrWhiteSpace(p.DeviceModel));
        Assert.Equal(RuntimeInformation.OSDescription, p.OperatingSystem);
        Assert.EndsWith("Kavrolin", p.PersistentDataPath);
        Log.Clear();
        p.LogEvent("level_end", new Dictionary<string, object> { ["scene"] = "Box", ["seconds"] = 12 });
        // Name and values must all be in the same log line, with each value written as key=value.
        Assert.Single(Log.Lines, l => l.Contains("level_end") && l.Contains("scene=Box") && l.Contains("seconds=12"));
        p.Quit();
        Assert.True(quit);
    }
}

/// <summary>
/// Covers preparing the data folder: refusal with a warning, the write test, and the log file that
/// Prepare opens in the folder.
/// </summary>
public class DataFolderTests
{
    /// <summary>
    /// Two ways to fail: a file stands where the folder should be, or the folder exists but a
    /// directory has taken the log file's name.
    /// </summary>
    public enum Blocker { FileInPlace, LogIsAFolder }

    [Theory]
    [InlineData(Blocker.FileInPlace)]
    [InlineData(Blocker.LogIsAFolder)]
    public void A_data_folder_that_cannot_be_written_is_reported_once_on_standard_error(Blocker blocker)
    {
        var root = Directory.CreateTempSubdirectory("kavrolin-data-").FullName;
        var folder = Path.Combine(root, "Kavrolin");
        if (blocker == Blocker.FileInPlace) File.WriteAllText(folder, "not a folder");
        else Directory.CreateDirectory(Path.Combine(folder, "kavrolin.log"));
        var err = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when an assertion fails.
        Console.SetError(err);
        try
        {
            Log.Clear();
            Assert.False(DataFolder.PrepareOrWarn(folder));
            Assert.Single(Log.Lines, l => l.Contains("will not be saved"));
            Assert.Contains("will not be saved", err.ToString());
        }
        finally
        {
            Console.SetError(before);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_write_test_does_not_write_through_a_link_at_its_old_name()
    {
        var folder = Directory.CreateTempSubdirectory("kavrolin-data-").FullName;
        var target = Path.Combine(Directory.CreateTempSubdirectory("kavrolin-elsewhere-").FullName, "precious.txt");
        File.WriteAllText(target, "precious");
        // The link sits at a name built from this process's id. A write that followed it would
        // replace the text "precious" in the target.
        File.CreateSymbolicLink(Path.Combine(folder, ".write-test-" + Environment.ProcessId), target);
        Assert.True(DataFolder.Prepare(folder, out var problem), problem);
        // Prepare leaves the log file open, so it is closed here before the folder is examined.
        Log.CloseFile();
        Assert.Equal("precious", File.ReadAllText(target));
        // A link may remain, but an ordinary file has a null LinkTarget, so one left behind by the
        // write test fails here.
        Assert.DoesNotContain(Directory.GetFiles(folder, ".write-test*"), f => new FileInfo(f).LinkTarget == null);
    }

    [Fact]
    public void A_writable_folder_is_made_and_keeps_the_log()
    {
        var root = Directory.CreateTempSubdirectory("kavrolin-data-").FullName;
        // The parent "deep" does not exist yet, so Prepare has to create both levels.
        var folder = Path.Combine(root, "deep", "Kavrolin");
        Assert.True(DataFolder.Prepare(folder, out _));
        Log.Info("into the file");
        // Closing first ensures the line is in the file before it is read, and lets Windows delete
        // the folder afterwards.
        Log.CloseFile();
        Assert.Contains("into the file", File.ReadAllText(Path.Combine(folder, "kavrolin.log")));
        Directory.Delete(root, true);
    }
}

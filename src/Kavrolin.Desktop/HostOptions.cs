using System.Globalization;

namespace Kavrolin.Desktop;

/// <summary>
/// What the host is told through its environment. KAVROLIN_SCENE opens another scene first;
/// the rest serve the desktop tests: KAVROLIN_SCREENSHOT (+ KAVROLIN_SCREENSHOT_AFTER seconds of
/// game time, counted from when the KAVROLIN_SCENE scene opened) saves one PNG of the back buffer and exits, KAVROLIN_DRAWLIST writes that frame's
/// draw list as JSON, KAVROLIN_SIZE=WxH sets the window size, KAVROLIN_EXIT_AFTER exits cleanly
/// after that much game time, KAVROLIN_TEST_TONE=1 plays a one-second 440 Hz tone, and
/// KAVROLIN_HIDE=Name,Name leaves out what those objects draw (the tests' "plain background").
/// KAVROLIN_AUTOSOLVE=1 lets a puzzle play itself. The settings meant for the game itself
/// (KAVROLIN_MENU_MAP, _MENU_CAMERA_X, _MENU_NIGHT, _MENU_DIALOG, KAVROLIN_BOARD_AIDS, _BOARD_PICTURE) become its
/// <see cref="DevelopmentSettings"/>, handed to it through the world's services.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public string? FirstScene { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 1.5;
    public string? DrawListPath { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public double? ExitAfter { get; init; }
    /// <summary>KAVROLIN_EXIT_ON_SCENE: quit two seconds of game time after that scene opened after another one
    /// (a puzzle played to its end and back on the map).</summary>
    public string? ExitOnScene { get; init; }
    public bool TestTone { get; init; }
    public IReadOnlySet<string> HiddenOwners { get; init; } = new HashSet<string>();
    public bool AutoSolve { get; init; }
    /// <summary>KAVROLIN_AUTOSOLVE_WRONG_FIRST=1: the auto-solver drops its first piece short of its place once.</summary>
    public bool AutoSolveWrongFirst { get; init; }
    /// <summary>KAVROLIN_FRAME_COUNTS: a file the bench reads, rewritten with the frames run and presented.</summary>
    public string? FrameCountsFile { get; init; }
    /// <summary>On a software renderer under X11 only the changed rectangles are drawn and copied to the window;
    /// KAVROLIN_FULL_PRESENT=1 draws and swaps every frame whole instead.</summary>
    public bool PartialPresent { get; init; } = true;
    /// <summary>KAVROLIN_WINDOW_CHECK: a report file; the window's pixels are compared with the whole frame every
    /// KAVROLIN_WINDOW_CHECK_EVERY seconds (0.25 unless set) and each comparison is written there.</summary>
    public string? WindowCheckReport { get; init; }
    public double WindowCheckEvery { get; init; } = 0.25;
    /// <summary>KAVROLIN_SCREENSHOT_SOURCE=frame saves the back buffer instead of what the window shows.</summary>
    public bool ScreenshotOfFrame { get; init; }
    /// <summary>KAVROLIN_LOG_ECHO=1: every line of the log on standard output too (tests and the bench watch them there).</summary>
    public bool LogEcho { get; init; }
    public DevelopmentSettings Game { get; init; } = DevelopmentSettings.None;

    public static HostOptions FromEnvironment() => Parse(Environment.GetEnvironmentVariable);

    /// <summary>Reads the options through a lookup (the process environment, or a table in tests).</summary>
    public static HostOptions Parse(Func<string, string?> env)
    {
        var o = new HostOptions
        {
            FirstScene = NonEmpty(env("KAVROLIN_SCENE")),
            ScreenshotPath = NonEmpty(env("KAVROLIN_SCREENSHOT")),
            DrawListPath = NonEmpty(env("KAVROLIN_DRAWLIST")),
            TestTone = env("KAVROLIN_TEST_TONE")?.Trim() is "1" or "true" or "yes",
            HiddenOwners = (env("KAVROLIN_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(),
            AutoSolve = On(env("KAVROLIN_AUTOSOLVE")),
            AutoSolveWrongFirst = On(env("KAVROLIN_AUTOSOLVE_WRONG_FIRST")),
            FrameCountsFile = NonEmpty(env("KAVROLIN_FRAME_COUNTS")),
            PartialPresent = !On(env("KAVROLIN_FULL_PRESENT")),
            WindowCheckReport = NonEmpty(env("KAVROLIN_WINDOW_CHECK")),
            ExitOnScene = NonEmpty(env("KAVROLIN_EXIT_ON_SCENE")),
            ScreenshotOfFrame = env("KAVROLIN_SCREENSHOT_SOURCE")?.Trim() == "frame",
            LogEcho = On(env("KAVROLIN_LOG_ECHO")),
            Game = new DevelopmentSettings
            {
                MenuOpensMap = On(env("KAVROLIN_MENU_MAP")),
                MenuCameraX = float.TryParse(env("KAVROLIN_MENU_CAMERA_X"), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x) ? x : null,
                MenuNight = On(env("KAVROLIN_MENU_NIGHT")),
                MenuDialog = NonEmpty(env("KAVROLIN_MENU_DIALOG")),
                BoardRecordingAids = On(env("KAVROLIN_BOARD_AIDS")),
                BoardPicture = NonEmpty(env("KAVROLIN_BOARD_PICTURE")),
            },
        };
        if (Seconds(env("KAVROLIN_SCREENSHOT_AFTER")) is double after) o = o with { ScreenshotAfter = after };
        if (Seconds(env("KAVROLIN_EXIT_AFTER")) is double exit) o = o with { ExitAfter = exit };
        if (Seconds(env("KAVROLIN_WINDOW_CHECK_EVERY")) is double every) o = o with { WindowCheckEvery = every };
        if (Size(env("KAVROLIN_SIZE")) is (int w, int h)) o = o with { Width = w, Height = h };
        return o;
    }

    static bool On(string? s) => s?.Trim() is "1" or "true" or "yes";

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static double? Seconds(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v : null;

    /// <summary>"1280x720" (also with '×' or '*'); null for anything else or sizes outside 64..16384.</summary>
    public static (int w, int h)? Size(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Trim().ToLowerInvariant().Split(['x', '×', '*']);
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return null;
        return (w, h);
    }
}

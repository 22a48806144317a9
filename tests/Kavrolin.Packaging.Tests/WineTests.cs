using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kavrolin.Desktop.Tests;
using Xunit.Abstractions;

namespace Kavrolin.Packaging.Tests;

/// <summary>Runs only where Wine and xdotool are installed; elsewhere it is reported as skipped, with the reason.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        var missing = new[] { "wine", "wineboot", "wineserver", "xdotool" }.Where(t => !Tools.Exists(t)).ToList();
        if (missing.Count > 0)
            Skip = $"Wine is not installed ({string.Join(", ", missing)} not found), so the Windows build is not run; " +
                   "apt-get install wine64 wine xdotool (.ci/run installs them)";
    }
}

/// <summary>
/// A Wine prefix of its own (a fresh C: drive and user profile), made once for the tests of the
/// Windows build, and the build unpacked from its zip into an empty folder, as a Windows user would.
/// </summary>
public sealed class WineMachine : IDisposable
{
    readonly Lazy<string> program;
    string? prefix;

    public WineMachine() => program = new Lazy<string>(Prepare);

    public PublishedBuilds? Builds { get; set; }
    public string? Display { get; set; }
    public double PrefixSeconds { get; private set; }

    /// <summary>The folder that holds Kavrolin.exe, unpacked on first use.</summary>
    public string Program => program.Value;

    public string Prefix => prefix ?? throw new InvalidOperationException("no prefix yet");

    public Dictionary<string, string?> Environment() => new()
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = null,
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
    };

    string Prepare()
    {
        var builds = Builds ?? throw new InvalidOperationException("no builds");
        var root = Path.Combine(builds.Out, "wine");
        prefix = Path.Combine(root, "prefix");
        var folder = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(folder);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        ZipFile.ExtractToDirectory(Path.Combine(builds.Out, $"kavrolin-{builds.Version}-win-x64.zip"), folder);

        var clock = Stopwatch.StartNew();
        // The new prefix needs neither Wine's .NET Framework nor its browser engine: no installers are
        // asked for. Only while it is made: the game's own assemblies load through mscoree.
        var boot = Environment();
        boot["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        var (code, output) = Tools.Run("wineboot", ["--init"], TimeSpan.FromMinutes(3), boot);
        Assert.True(code == 0, "wineboot --init: " + output);
        // A program that dies ends its process instead of waiting behind Wine's crash dialog.
        (code, output) = Tools.Run("wine", ["reg", "add", @"HKCU\Software\Wine\WineDbg", "/v", "ShowCrashDialog", "/t", "REG_DWORD", "/d", "0", "/f"],
            TimeSpan.FromMinutes(1), Environment());
        Assert.True(code == 0, "reg add: " + output);
        Tools.Run("wineserver", ["--wait"], TimeSpan.FromMinutes(2), Environment());
        PrefixSeconds = clock.Elapsed.TotalSeconds;
        return Path.Combine(folder, "Kavrolin");
    }

    /// <summary>A Windows path of the prefix as a path of this machine.</summary>
    public string UnixPath(string windowsPath)
    {
        var (code, output) = Tools.Run("winepath", ["--unix", windowsPath], TimeSpan.FromSeconds(60), Environment());
        Assert.True(code == 0, output);
        return output.Trim().Split('\n').Last().Trim();
    }

    /// <summary>What a command prints in the prefix's Windows console (cmd /c …), last line.</summary>
    public string Cmd(string command)
    {
        var (code, output) = Tools.Run("wine", ["cmd", "/c", command], TimeSpan.FromSeconds(60), Environment());
        Assert.True(code == 0, output);
        return output.Replace("\r", "").Trim().Split('\n').Last().Trim();
    }

    public void Dispose()
    {
        if (prefix == null) return;
        // Ends this prefix's Wine server (and any process still in it), no other.
        Tools.Run("wineserver", ["--kill"], TimeSpan.FromSeconds(30), Environment());
    }
}

/// <summary>
/// The Windows build under Wine and Xvfb: it answers --version and --help, and a session played with
/// the pointer (the main menu, the settings behind the parent gate, the map, a puzzle played to its
/// finish) ends with the
/// window's close button and leaves its preferences in the Windows user's application-data folder.
/// </summary>
[Collection(PublishedCollection.Name)]
public sealed class WineTests : IClassFixture<WineMachine>
{
    const int Width = 1280, Height = 720;
    readonly WineMachine wine;
    readonly ITestOutputHelper output;

    public WineTests(PublishedBuilds builds, DisplayFixture display, WineMachine wine, ITestOutputHelper output)
    {
        wine.Builds = builds;
        wine.Display = display.Display;
        this.wine = wine;
        this.output = output;
        Version = builds.Version;
    }

    string Version { get; }
    string Exe => Path.Combine(wine.Program, "Kavrolin.exe");

    [WineFact]
    public void Version_and_help_answer_under_wine()
    {
        var (code, text) = Tools.Run("wine", [Exe, "--version"], TimeSpan.FromMinutes(2), wine.Environment());
        Assert.True(code == 0, text);
        Assert.Contains($"Kavrolin {Version}", text.Replace("\r", "").Split('\n').Select(l => l.Trim()));

        (code, text) = Tools.Run("wine", [Exe, "--help"], TimeSpan.FromMinutes(2), wine.Environment());
        Assert.True(code == 0, text);
        Assert.Contains("Usage: kavrolin [options]", text);
        Assert.Contains("--window WxH", text);
        Assert.DoesNotContain("Fatal error", text);
    }

    [WineFact]
    public void A_session_played_by_pointer_keeps_its_volume_and_ends_with_the_close_button()
    {
        _ = wine.Program;
        output.WriteLine($"Wine prefix made in {wine.PrefixSeconds:0.0} s");
        var plan = SessionPlan.Make(Path.Combine(wine.Program, "assets"), Width, Height);
        output.WriteLine($"plan: {plan}");

        using var game = WineGame.Start(wine, Exe, Width, Height);
        var menu = game.WaitFor(@"Scene 'Menu' on screen", 120);
        Assert.True(menu != null, "the main menu did not show:\n" + game.Text);
        output.WriteLine($"main menu on screen {menu.Value.At:0.0} s after the start");
        var window = game.Window();
        Thread.Sleep(TimeSpan.FromSeconds(SessionPlan.MenuSettle));
        var pictures = HostProcess.OutputFolder("wine");
        game.Screenshot(Path.Combine(pictures, "menu.png"));

        // The settings, through the gate: its sum is read from the log, as a parent reads the screen.
        game.Tap(window, plan.Settings);
        var gate = game.WaitFor(@"Parent gate: (\d) \+ (\d) = \?, answers (\d) (\d) (\d)", 10);
        Assert.True(gate != null, "the parent gate did not open:\n" + game.Text);
        var m = Regex.Match(gate.Value.Line, @"Parent gate: (\d) \+ (\d) = \?, answers (\d) (\d) (\d)");
        int sum = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        int right = Enumerable.Range(0, 3).Single(i => int.Parse(m.Groups[3 + i].Value, CultureInfo.InvariantCulture) == sum);
        Thread.Sleep(300);
        game.Tap(window, plan.Answers[right]);
        Thread.Sleep(1000);
        game.Drag(window, plan.SliderFrom, plan.SliderTo, 0.4);
        Thread.Sleep(500);
        game.Screenshot(Path.Combine(pictures, "settings.png"));
        game.Key(window, "Escape", 0.15);                // a short press closes the settings
        Thread.Sleep(1000);

        // The map, then a puzzle from it.
        game.Tap(window, plan.Play);
        Thread.Sleep(TimeSpan.FromSeconds(SessionPlan.MapSettle));
        game.Screenshot(Path.Combine(pictures, "map.png"));
        game.Tap(window, plan.SceneButton);
        var scene = game.WaitFor($"Scene '{plan.Scene}' on screen", 30);
        Assert.True(scene != null, $"the puzzle '{plan.Scene}' did not open:\n" + game.Text);
        Thread.Sleep(TimeSpan.FromSeconds(plan.PlayableAfter + 1));
        game.Screenshot(Path.Combine(pictures, "puzzle.png"));
        foreach (var (a, b) in plan.Moves())
        {
            game.Drag(window, a, b, SessionPlan.MoveSeconds);
            Thread.Sleep(TimeSpan.FromSeconds(SessionPlan.MovePause));
        }
        Assert.True(game.WaitFor("PlaySuccess", 15) != null, $"the puzzle '{plan.Scene}' was not finished:\n" + game.Text);
        Thread.Sleep(2000);
        game.Screenshot(Path.Combine(pictures, "finished.png"));
        Assert.False(game.HasExited, "the game ended in the puzzle:\n" + game.Text);

        // The window's close button: the window manager's request to close, as a title bar's × sends it.
        X11.RequestClose(wine.Display!, window);
        Assert.True(game.WaitForExit(60), "the game did not quit after its window was closed:\n" + game.Text);
        output.WriteLine(game.Text);
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("Fatal error", game.Text);
        Assert.DoesNotContain("   at ", game.Text);

        var appData = wine.Cmd("echo %APPDATA%");
        Assert.Matches(@"^C:\\users\\[^\\]+\\AppData\\Roaming$", appData);
        var prefs = Path.Combine(wine.UnixPath(appData), "Kavrolin", "prefs.json");
        Assert.True(File.Exists(prefs), $"no {prefs}");
        var music = JsonNode.Parse(File.ReadAllText(prefs))!["float"]?["bgMusic"];
        Assert.True(music != null, File.ReadAllText(prefs));
        Assert.InRange(music.GetValue<double>(), plan.Volume - 0.05, plan.Volume + 0.05);
    }
}

/// <summary>Where to press, found by the game's own layout on a headless host of the window's size.</summary>
sealed record SessionPlan(Vector2 Settings, Vector2[] Answers, Vector2 SliderFrom, Vector2 SliderTo, float Volume, Vector2 Play, string Scene, Vector2 SceneButton,
    double PlayableAfter, Vector2[] Starts, Vector2[] Targets)
{
    /// <summary>Seconds from the menu's first frame until its buttons rest, and from a tap on Play until the map's camera rests.</summary>
    public const double MenuSettle = 3, MapSettle = 3;

    public override string ToString() =>
        $"settings {Settings}, answers {string.Join(" ", Answers)}, music slider {SliderFrom} -> {SliderTo} (volume {Volume:0.00}), play {Play}, {Scene} at {SceneButton}, " +
        $"playable {PlayableAfter:0.0} s after it shows, pieces start at {string.Join(" ", Starts)}, go to {string.Join(" ", Targets)}";

    /// <summary>
    /// Every piece to every place: the start places are dealt to the pieces at random, so each start
    /// place is tried against each place in turn; a wrong drop sends the piece back, a right one keeps it.
    /// </summary>
    public IEnumerable<(Vector2 From, Vector2 To)> Moves()
    {
        foreach (var to in Targets)
            foreach (var from in Starts)
                yield return (from, to);
    }

    public static SessionPlan Make(string assets, int width, int height)
    {
        Kavrolin.Engine.Core.Log.ToConsole = false;
        Kavrolin.Engine.Core.Log.Clear();
        using var host = new Kavrolin.Engine.Hosting.HeadlessHost(assets, w => Kavrolin.Game.GameSetup.Register(w, waitForSounds: true),
            width, height, firstScene: Kavrolin.Game.GameSetup.FirstScene);
        Assert.True(host.RunUntil(() => host.SceneName == "Menu", 60), "the headless game did not reach the menu");
        host.RunFor(MenuSettle);
        Vector2 Centre(string name)
        {
            var (min, max) = host.FindIncludingInactive(name)!.GetComponent<Kavrolin.Engine.UI.UIRect>()!.ScreenRect;
            return (min + max) / 2;
        }
        var settings = Centre("SettingsButton");
        host.TapScreen(settings);
        host.RunFor(0.3);
        var gate = Kavrolin.Engine.Core.SceneObject.FindComponent<Kavrolin.Game.Dialogs.ParentGateController>()!;
        var answers = new[] { Centre("Answer1"), Centre("Answer2"), Centre("Answer3") };
        host.TapScreen(answers[Array.FindIndex(gate.answers, a => a.isTrue)]);
        host.RunFor(1);
        var slider = Kavrolin.Engine.Core.World.Current.GetService<Kavrolin.Game.Dialogs.StartLevel>()!.musicSlider!;
        var (smin, smax) = slider.GetComponent<Kavrolin.Engine.UI.UIRect>()!.ScreenRect;
        // From the handle at full volume to a quarter of the way along.
        var from = new Vector2(smax.X - (smax.Y - smin.Y) / 2, (smin.Y + smax.Y) / 2);
        var to = new Vector2(smin.X + (smax.X - smin.X) * 0.3f, from.Y);
        host.DragFromTo(host.ScreenToWorld(from), host.ScreenToWorld(to), 0.4);
        float volume = slider.value;
        Assert.InRange(volume, 0.1f, 0.6f);
        host.PressBack();
        host.RunFor(1);

        var play = host.WorldToScreen(XY(host.Find("PlayButton")!.transform.position));
        host.TapScreen(play);
        host.RunFor(MapSettle);
        // The first puzzle whose button the map shows well inside the window.
        foreach (var entry in Kavrolin.Game.GameSetup.Catalogue.Puzzles)
        {
            var button = host.Find(entry.Name);
            if (button == null) continue;
            var p = host.WorldToScreen(XY(button.transform.position));
            if (!(p.X > 100 && p.X < width - 100 && p.Y > 100 && p.Y < height - 100)) continue;
            host.TapScreen(p);
            Assert.True(host.RunUntil(() => host.SceneName == entry.Name, 30), $"{entry.Name} did not open headless");
            double shown = host.Time;
            Assert.True(host.RunUntil(() => Manager() is { ShapePieces.Count: > 0 } m && m.ShapePieces.All(Takeable), 60), $"{entry.Name}'s pieces never became playable");
            double playable = host.Time - shown;
            var pieces = Manager()!.ShapePieces.ToList();
            var starts = pieces.Select(o => host.WorldToScreen(XY(o.transform.position))).ToArray();
            var targets = pieces.Select(o => o.GetComponent<Kavrolin.Game.Puzzle.DraggablePiece>()!)
                .Select(d => host.WorldToScreen(XY(d.destPosition - d.FingerOffset))).ToArray();
            var plan = new SessionPlan(settings, answers, from, to, volume, play, entry.Name, p, playable, starts, targets);
            // The same moves finish it here, whatever start place each piece was dealt.
            foreach (var (a, b) in plan.Moves())
            {
                host.DragFromTo(host.ScreenToWorld(a), host.ScreenToWorld(b), MoveSeconds);
                host.RunFor(MovePause);
            }
            Assert.True(host.RunUntil(() => host.LogLines.Contains("PlaySuccess"), 10), $"the moves did not finish {entry.Name} headless");
            return plan;
        }
        throw new InvalidOperationException("no puzzle button inside the window on the map");
    }

    /// <summary>How long one drag takes and the wait after it (a piece sent back flies home meanwhile).</summary>
    public const double MoveSeconds = 0.4, MovePause = 0.8;

    static Kavrolin.Game.Puzzle.GameManagerBase? Manager() => Kavrolin.Engine.Core.SceneObject.FindComponent<Kavrolin.Game.Puzzle.GameManagerBase>();

    static bool Takeable(Kavrolin.Engine.Core.SceneObject p) =>
        !p.IsDestroyed && p.GetComponent<Kavrolin.Game.Puzzle.DraggablePiece>() is { puzzlePiecesState: Kavrolin.Game.Puzzle.PuzzlePiecesState.Idle } &&
        p.GetComponent<Kavrolin.Engine.Physics.Collider2D>() is { enabled: true } && !Kavrolin.Engine.Tweening.Tweens.IsMoving(p);

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Kavrolin.exe running under Wine, its console lines kept with the time they came.</summary>
sealed class WineGame : IDisposable
{
    readonly Process process;
    readonly List<(double At, string Line)> lines = new();
    readonly Stopwatch since = Stopwatch.StartNew();
    readonly Dictionary<string, string?> environment;
    readonly int height;

    WineGame(Process process, Dictionary<string, string?> environment, int height)
    {
        this.process = process;
        this.environment = environment;
        this.height = height;
    }

    public static WineGame Start(WineMachine wine, string exe, int width, int height)
    {
        var psi = new ProcessStartInfo("wine") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--window");
        psi.ArgumentList.Add($"{width}x{height}");
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("KAVROLIN_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        var env = wine.Environment();
        // The log on standard output too: the test follows the game by its lines.
        env["KAVROLIN_LOG_ECHO"] = "1";
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        psi.Environment["KAVROLIN_LOG_ECHO"] = "1";   // the game's log on its output, where the test reads it
        var game = new WineGame(new Process { StartInfo = psi }, env, height);
        game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add((since.Elapsed.TotalSeconds, line.TrimEnd('\r')));
    }

    public string Text { get { lock (lines) return string.Join("\n", lines.Select(l => $"{l.At,6:0.00} {l.Line}")); } }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public (double At, string Line)? WaitFor(string pattern, double seconds)
    {
        var deadline = since.Elapsed.TotalSeconds + seconds;
        int seen = 0;
        while (since.Elapsed.TotalSeconds < deadline)
        {
            lock (lines)
            {
                for (; seen < lines.Count; seen++)
                    if (Regex.IsMatch(lines[seen].Line, pattern)) return lines[seen];
            }
            if (process.HasExited) return null;
            Thread.Sleep(20);
        }
        return null;
    }

    public bool WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        process.WaitForExit();
        return true;
    }

    string Xdotool(params string[] args)
    {
        var (code, text) = Tools.Run("xdotool", args, TimeSpan.FromSeconds(20), environment);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {text}");
        return text.Trim();
    }

    /// <summary>The game's top-level X window (Wine names it after the window's title).</summary>
    public string Window()
    {
        for (int i = 0; i < 100; i++)
        {
            var (code, ids) = Tools.Run("xdotool", ["search", "--onlyvisible", "--name", "^Kavrolin$"], TimeSpan.FromSeconds(20), environment);
            var id = code == 0 ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() : null;
            if (id != null) return id.Trim();
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("no window named Kavrolin:\n" + Text);
    }

    // The game's screen points have their origin at the bottom left, the window's at the top left.
    string[] At(Vector2 screen) =>
        [((int)MathF.Round(screen.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(height - screen.Y)).ToString(CultureInfo.InvariantCulture)];

    public void Tap(string window, Vector2 screen)
    {
        Xdotool(["mousemove", "--window", window, .. At(screen)]);
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
    }

    public void Drag(string window, Vector2 from, Vector2 to, double seconds)
    {
        Xdotool(["mousemove", "--window", window, .. At(from)]);
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds / steps));
            Xdotool(["mousemove", "--window", window, .. At(Vector2.Lerp(from, to, i / (float)steps))]);
        }
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
    }

    /// <summary>Holds a key for a while: the game reads keys once a frame, so a press needs to last one.</summary>
    public void Key(string window, string key, double seconds)
    {
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Xdotool("keyup", "--window", window, key);
    }

    /// <summary>The X server's picture of the screen, where ImageMagick is installed (for looking at, not checked).</summary>
    public void Screenshot(string png)
    {
        if (!Tools.Exists("import")) return;
        Tools.Run("import", ["-window", "root", Path.GetFullPath(png)], TimeSpan.FromSeconds(30), environment);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>The window manager's side of a close button: WM_DELETE_WINDOW sent to the window.</summary>
static class X11
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref ClientMessage ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);

    // XClientMessageEvent inside the 24-long XEvent union, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public IntPtr Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public IntPtr Data0;
        [FieldOffset(64)] public IntPtr Data1;
    }

    const int ClientMessageType = 33;

    public static void RequestClose(string displayName, string windowId)
    {
        var display = XOpenDisplay(displayName);
        Assert.True(display != IntPtr.Zero, $"cannot open display {displayName}");
        try
        {
            var window = (IntPtr)long.Parse(windowId, CultureInfo.InvariantCulture);
            var ev = new ClientMessage
            {
                Type = ClientMessageType,
                SendEvent = 1,
                Display = display,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
                Data1 = IntPtr.Zero, // CurrentTime
            };
            Assert.NotEqual(0, XSendEvent(display, window, false, IntPtr.Zero, ref ev));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}

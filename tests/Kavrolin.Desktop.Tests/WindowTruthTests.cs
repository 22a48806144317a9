using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavrolin.Game;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// Xvfb servers of the window-truth tests' own, one per game run at a time: the windows of parallel
/// runs must not overlap, or the server would hold one window's pixels in another's place.
/// </summary>
public sealed class OwnDisplays : IDisposable
{
    readonly List<Process> servers = new();
    readonly System.Collections.Concurrent.ConcurrentBag<string> free = new();

    public OwnDisplays()
    {
        int wanted = Math.Clamp(Environment.ProcessorCount - 1, 2, 7);
        for (int n = 150; n < 250 && servers.Count < wanted; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { if (!p.HasExited) p.Kill(); p.Dispose(); continue; }
            servers.Add(p);
            free.Add($":{n}");
        }
        if (servers.Count == 0) throw new InvalidOperationException("no Xvfb server could be started");
    }

    public int Count => servers.Count;

    /// <summary>Runs <paramref name="work"/> with a display nobody else uses meanwhile.</summary>
    public T With<T>(Func<string, T> work)
    {
        string? display;
        while (!free.TryTake(out display)) Thread.Sleep(50);
        try { return work(display); }
        finally { free.Add(display); }
    }

    public void Dispose()
    {
        foreach (var p in servers)
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

/// <summary>
/// What the X server holds for the game's window equals the frame the game meant, in every scene of
/// the catalogue, at 16:9, 4:3 and 21:9, for both ways of presenting (whole swaps and copies of the
/// changed rectangles), while things move: the host's window check compares the window's pixels with
/// the same frame drawn whole, four times a second, and writes one line per comparison. A pixel
/// counts as different when a channel differs by more than 2 levels of 255; none may. (No check is
/// taken while the window is hidden, nor in the half second after it changed size.)
/// </summary>
[CollectionDefinition(Name)]
public sealed class OwnDisplaysCollection : ICollectionFixture<OwnDisplays>
{
    public const string Name = "Own displays";
}

[Collection(OwnDisplaysCollection.Name)]
public sealed class WindowTruthTests
{
    readonly OwnDisplays displays;

    public WindowTruthTests(OwnDisplays displays) => this.displays = displays;

    public sealed record Place(string Name, Dictionary<string, string> Env, bool Moves = true);

    static Place Direct(string label, string scene, double seconds, params (string k, string v)[] more)
    {
        var env = new Dictionary<string, string> { ["KAVROLIN_SCENE"] = scene, ["KAVROLIN_EXIT_AFTER"] = seconds.ToString(CultureInfo.InvariantCulture) };
        foreach (var (k, v) in more) env[k] = v;
        return new Place(label, env);
    }

    /// <summary>Every scene of the catalogue, each with what moves in it: the puzzles played to their end and back on the map.</summary>
    public static IEnumerable<Place> Places()
    {
        yield return new Place("Startup", new() { ["KAVROLIN_EXIT_ON_SCENE"] = SceneCatalog.Menu });
        yield return Direct("Menu", SceneCatalog.Menu, 9);
        yield return Direct("Map", SceneCatalog.Menu, 9, ("KAVROLIN_MENU_MAP", "1"));
        foreach (var dialog in new[] { "gate", "settings", "rate" }) yield return Direct("Menu+" + dialog, SceneCatalog.Menu, 4, ("KAVROLIN_MENU_DIALOG", dialog));
        yield return Direct(SceneCatalog.Loader, SceneCatalog.Loader, 5) with { Moves = false };
        yield return Direct(SceneCatalog.Board, SceneCatalog.Board, 24, ("KAVROLIN_AUTOSOLVE", "1"));
        // Each puzzle played through, its first piece dropped in a wrong place once, to its finish and the map.
        foreach (var puzzle in GameSetup.Catalogue.Puzzles)
            yield return new Place(puzzle.Name, new()
            {
                ["KAVROLIN_SCENE"] = puzzle.Name, ["KAVROLIN_AUTOSOLVE"] = "1", ["KAVROLIN_AUTOSOLVE_WRONG_FIRST"] = "1",
                ["KAVROLIN_EXIT_ON_SCENE"] = SceneCatalog.Menu, ["KAVROLIN_EXIT_AFTER"] = "150",
            });
        // Two puzzles left alone: pieces waiting (their idle motion) until the hint comes.
        yield return Direct("Box+waiting", "Box", 16);
        yield return Direct("Garden+waiting", "Garden", 16);
    }

    static readonly (int w, int h)[] Shapes = [(1280, 720), (1024, 768), (1680, 720)];

    public sealed record Check(double Time, string Scene, string Size, string Path, long Differing, int Max, long Changed, bool Readable);

    public static List<Check> ReadReport(string file)
    {
        var checks = new List<Check>();
        foreach (var line in File.ReadAllLines(file))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
            bool readable = !f.ContainsKey("unreadable");
            checks.Add(new Check(double.Parse(f["t"], CultureInfo.InvariantCulture), f["scene"], f["size"], f["path"],
                readable ? long.Parse(f["differing"], CultureInfo.InvariantCulture) : -1, readable ? int.Parse(f["max"], CultureInfo.InvariantCulture) : -1,
                readable ? long.Parse(f["changed"], CultureInfo.InvariantCulture) : 0, readable));
        }
        return checks;
    }

    /// <summary>Runs one place and returns what is wrong with it (empty when the window was true throughout).</summary>
    string? RunPlace(Place place, (int w, int h) shape, bool partial)
    {
        string tag = $"{place.Name}-{shape.w}x{shape.h}-{(partial ? "parts" : "whole")}".Replace('+', '-');
        var dir = HostProcess.OutputFolder("window-truth");
        var report = Path.Combine(dir, tag + ".txt");
        foreach (var old in Directory.GetFiles(dir, tag + "*")) File.Delete(old);
        var env = new Dictionary<string, string>(place.Env)
        {
            ["KAVROLIN_SIZE"] = $"{shape.w}x{shape.h}",
            ["KAVROLIN_WINDOW_CHECK"] = report,
            ["LP_NUM_THREADS"] = "1",
        };
        if (!partial) env["KAVROLIN_FULL_PRESENT"] = "1";
        var result = displays.With(d => HostProcess.Run(d, env, timeout: TimeSpan.FromSeconds(240)));
        if (result.TimedOut || result.ExitCode != 0) return $"{tag}: exit {result.ExitCode}{(result.TimedOut ? " (timed out)" : "")}\n{Tail(result.Output)}";
        if (!File.Exists(report)) return $"{tag}: no report written\n{Tail(result.Output)}";
        var checks = ReadReport(report);
        var problems = new StringBuilder();
        if (checks.Count < 8) problems.AppendLine($"{tag}: only {checks.Count} checks");
        if (checks.Any(c => !c.Readable)) problems.AppendLine($"{tag}: the window could not be read {checks.Count(c => !c.Readable)} times");
        if (checks.Any(c => c.Path != (partial ? "parts" : "whole"))) problems.AppendLine($"{tag}: presented by another path than asked for");
        if (checks.Any(c => c.Size != $"{shape.w}x{shape.h}")) problems.AppendLine($"{tag}: a frame of another size than the window's");
        foreach (var c in checks.Where(c => c.Differing > 0).Take(3))
            problems.AppendLine($"{tag}: at {c.Time:0.00} s in '{c.Scene}' {c.Differing} pixels differ (by up to {c.Max}); pictures in {dir}");
        // The checks must have seen things move, or they proved little.
        if (place.Moves && checks.Skip(1).Count(c => c.Changed > 0) < checks.Count / 2) problems.AppendLine($"{tag}: too little moved between the checks");
        if (place.Env.ContainsKey("KAVROLIN_EXIT_ON_SCENE") && checks.LastOrDefault()?.Scene != SceneCatalog.Menu) problems.AppendLine($"{tag}: never reached the menu");
        return problems.Length == 0 ? null : problems.ToString();
    }

    static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(15));

    /// <summary>KAVROLIN_WINDOW_TRUTH_ONLY=Name,Name runs only those places (when looking into one).</summary>
    static IEnumerable<Place> ChosenPlaces()
    {
        var only = Environment.GetEnvironmentVariable("KAVROLIN_WINDOW_TRUTH_ONLY")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return only is { Length: > 0 } ? Places().Where(p => only.Contains(p.Name)) : Places();
    }

    [Fact]
    public void The_window_shows_the_whole_frame_in_every_scene_shape_and_present_path()
    {
        var runs = (from partial in new[] { true, false } from p in ChosenPlaces() from s in Shapes select (p, s, partial)).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = displays.Count }, run =>
        {
            if (RunPlace(run.p, run.s, run.partial) is string problem) failures.Add(problem);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
}

/// <summary>
/// The window stays true through what happens to it from outside, driven with xdotool on a server
/// without a window manager: a dialog closed with the back key, a resize, the window hidden and shown
/// again, full screen on and off (F11), and the picture chooser scrolled with a dragged pointer.
/// </summary>
[Collection(OwnDisplaysCollection.Name)]
public sealed class WindowTruthOutsideTests
{
    readonly OwnDisplays displays;

    public WindowTruthOutsideTests(OwnDisplays displays) => this.displays = displays;

    static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }

    static string WaitForWindow(string display)
    {
        for (int i = 0; i < 900; i++)
        {
            var id = Xdotool(display, "search", "--name", "^Kavrolin$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    static (int w, int h) Geometry(string display, string id)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Xdotool(display, "getwindowgeometry", id), @"Geometry: (\d+)x(\d+)");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_stays_true_through_resizing_hiding_full_screen_dialogs_and_scrolling(bool partial)
    {
        Assert.True(HasXdotool, "these tests drive the window with xdotool (apt-get install xdotool)");
        string tag = partial ? "parts" : "whole";
        var dir = HostProcess.OutputFolder("window-truth-outside");
        var menuReport = Path.Combine(dir, $"menu-{tag}.txt");
        var chooserReport = Path.Combine(dir, $"chooser-{tag}.txt");
        var sizes = new List<(int, int)>();
        displays.With(display =>
        {
            var env = new Dictionary<string, string>
            {
                ["KAVROLIN_SCENE"] = "Menu", ["KAVROLIN_MENU_DIALOG"] = "settings", ["KAVROLIN_EXIT_AFTER"] = "16",
                ["KAVROLIN_WINDOW_CHECK"] = menuReport, ["KAVROLIN_WINDOW_CHECK_EVERY"] = "0.1", ["LP_NUM_THREADS"] = "1",
            };
            if (!partial) env["KAVROLIN_FULL_PRESENT"] = "1";
            var run = Task.Run(() => HostProcess.Run(display, env, timeout: TimeSpan.FromSeconds(90)));
            var id = WaitForWindow(display);
            Thread.Sleep(3000);
            // A short press of the back key closes the dialog (held for a few frames, as a finger does).
            Xdotool(display, "keydown", "--window", id, "Escape", "sleep", "0.15", "keyup", "--window", id, "Escape");
            Thread.Sleep(1500);
            Xdotool(display, "windowsize", id, "1024", "768");
            Thread.Sleep(1500);
            sizes.Add(Geometry(display, id));
            Xdotool(display, "windowunmap", id);
            Thread.Sleep(1000);
            Xdotool(display, "windowmap", id);
            Thread.Sleep(1500);
            Xdotool(display, "key", "--window", id, "F11");
            Thread.Sleep(2000);
            sizes.Add(Geometry(display, id));
            Xdotool(display, "key", "--window", id, "F11");
            Thread.Sleep(2000);
            sizes.Add(Geometry(display, id));
            var result = run.Result;
            Assert.True(result.ExitCode == 0, result.Output);
            return 0;
        });
        displays.With(display =>
        {
            var env = new Dictionary<string, string>
            {
                ["KAVROLIN_SCENE"] = "Loader", ["KAVROLIN_EXIT_AFTER"] = "9",
                ["KAVROLIN_WINDOW_CHECK"] = chooserReport, ["KAVROLIN_WINDOW_CHECK_EVERY"] = "0.1", ["LP_NUM_THREADS"] = "1",
            };
            if (!partial) env["KAVROLIN_FULL_PRESENT"] = "1";
            var run = Task.Run(() => HostProcess.Run(display, env, timeout: TimeSpan.FromSeconds(90)));
            var id = WaitForWindow(display);
            Thread.Sleep(3500);
            // Another category (its plate, second from the right of the bottom row), then its cards dragged sideways and back.
            Xdotool(display, "mousemove", "--window", id, "796", "636", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Thread.Sleep(1500);
            foreach (var (from, to) in new[] { (900, 300), (300, 900) })
            {
                Xdotool(display, "mousemove", "--window", id, from.ToString(CultureInfo.InvariantCulture), "420", "mousedown", "1");
                for (int step = 1; step <= 12; step++)
                {
                    int x = from + (to - from) * step / 12;
                    Xdotool(display, "mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), "420");
                    Thread.Sleep(40);
                }
                Xdotool(display, "mouseup", "1");
                Thread.Sleep(1200);
            }
            var result = run.Result;
            Assert.True(result.ExitCode == 0, result.Output);
            return 0;
        });

        Assert.Equal([(1024, 768), (2560, 1440), (1024, 768)], sizes);
        var menu = WindowTruthTests.ReadReport(menuReport);
        var chooser = WindowTruthTests.ReadReport(chooserReport);
        foreach (var (name, checks) in new[] { ("menu", menu), ("chooser", chooser) })
        {
            Assert.True(checks.Count >= 30, $"{name}: only {checks.Count} checks");
            var wrong = checks.Where(c => !c.Readable || c.Differing > 0).Take(5).Select(c => $"{c.Time:0.00} s {c.Size}: {(c.Readable ? $"{c.Differing} pixels differ" : "unreadable")}");
            Assert.True(!wrong.Any(), $"{name} ({tag}): " + string.Join("; ", wrong));
        }
        // Checked at every size the window had, and while the chooser's cards moved.
        Assert.Equal(["1280x720", "1024x768", "2560x1440"], menu.Select(c => c.Size).Distinct().ToArray());
        Assert.True(chooser.Count(c => c.Changed > 0) >= 2, "the chooser did not change under the pointer");
    }
}

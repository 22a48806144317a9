using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavrolin.Game;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// What the X server holds for the game's window equals the frame the game meant, in every scene of
/// the catalogue, at 16:9, 4:3 and 21:9, for both ways of presenting (whole swaps and copies of the
/// changed rectangles), while things move: the host's window check compares the window's pixels with
/// the same frame drawn whole, four times a second, and writes one line per comparison. A pixel
/// counts as different when a channel differs by more than 2 levels of 255; none may. (No check is
/// taken while the window is hidden, nor in the half second after it changed size.)
/// </summary>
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
        yield return Direct("Box+waiting", "Box", 16) with { Moves = false };
        yield return Direct("Garden+waiting", "Garden", 16);
    }

    static readonly (int w, int h)[] Shapes = [(1280, 720), (1024, 768), (1680, 720)];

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
        var checks = WindowCheckReport.ReadReport(report);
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


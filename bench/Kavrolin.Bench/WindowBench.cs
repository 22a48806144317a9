using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kavrolin.Bench;

/// <summary>
/// The real window on the current DISPLAY, read from the outside through /proc: frames presented a
/// second, processor time a second split into the main thread and the rest (the renderer's threads,
/// sound, the runtime), RSS and peak RSS, in the main menu, the map and each puzzle scene, each beside
/// the figures of an empty window (clear and present at 60 Hz, in a host like the game's) of the same
/// run; the start-up; and, where xdotool is installed, a scene button tapped on the map and a hidden window.
/// </summary>
public static class WindowBench
{
    const string Size = "1280x720";
    static readonly string[] Puzzles = ["AnimalHouse", "ArabaYukleme", "Bridge", "Winch", "Box", "Mixer", "Park", "Garden", "Birds", "Meals", "WC", "Clothes"];

    /// <param name="only">Places to measure (Menu, Map or puzzle names), on the partial present path only; null for everything.</param>
    /// <param name="path">With <paramref name="only"/>: "parts" (the default), "whole" or "both" present paths.</param>
    public static void Run(double seconds = 12, double warm = 6, IReadOnlyCollection<string>? only = null, string path = "parts")
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("window: skipped (no DISPLAY, or not Linux)");
            return;
        }
        var dir = AppContext.BaseDirectory;
        Console.WriteLine($"window {Size}, {seconds:0} s measured after {warm:0} s in each case; processor time in cores (seconds a second)");
        var empty = Measure("empty window", Bench("empty-window", (warm + seconds + 3).ToString(CultureInfo.InvariantCulture)), warm, seconds);
        Print(empty, null);
        // Each place with both ways of presenting: copies of the changed rectangles (the default on a
        // software renderer) and whole swaps. The window check compares the window with the whole
        // frame every two seconds, so each line also says how much of the window was ever wrong.
        bool Wanted(string place) => only == null || only.Contains(place, StringComparer.OrdinalIgnoreCase);
        var paths = new[] { ("parts", Array.Empty<(string, string)>()), ("whole", new[] { ("KAVROLIN_FULL_PRESENT", "1") }) };
        var chosen = only == null || path == "both" ? paths : paths.Where(p => p.Item1 == path).ToArray();
        foreach (var (name, pathEnv) in chosen)
        {
            if (Wanted("Menu")) Print(Measure($"main menu [{name}]", Game([("KAVROLIN_SCENE", "Menu"), .. pathEnv]), warm, seconds), empty);
            if (Wanted("Map")) Print(Measure($"map [{name}]", Game([("KAVROLIN_SCENE", "Menu"), ("KAVROLIN_MENU_MAP", "1"), .. pathEnv]), warm, seconds), empty);
            foreach (var scene in Puzzles.Where(Wanted))
                Print(Measure($"{scene} playing itself [{name}]", Game([("KAVROLIN_SCENE", scene), ("KAVROLIN_AUTOSOLVE", "1"), .. pathEnv]), warm, seconds), empty);
        }
        if (only != null)
        {
            // The empty window again: the machine may be busier or quieter than at the start.
            Print(Measure("empty window (again)", Bench("empty-window", (warm + seconds + 3).ToString(CultureInfo.InvariantCulture)), warm, seconds), null);
            return;
        }
        foreach (var scene in Puzzles.Take(2))
            Print(Measure(scene + " (waiting for the child)", Game(("KAVROLIN_SCENE", scene)), warm, seconds), empty);
        StartUp();
        if (HasXdotool())
        {
            Hidden(warm);
            // Scene buttons that the map's camera can bring to the middle of a 16:9 window.
            foreach (var (scene, cameraX, buttonX, buttonY) in new[] { ("Bridge", -22f, -23.4f, -0.6f), ("Winch", -18f, -18.2f, -2.9f), ("AnimalHouse", -14f, -13.0f, -0.6f) })
                Tap(scene, cameraX, buttonX, buttonY);
        }
        else Console.WriteLine("hidden window, scene button taps: skipped (xdotool not installed)");
    }

    // ------------------------------------------------------------------ processes

    sealed record Launch(string File, string[] Args, (string, string)[] Env);

    /// <summary>
    /// Starts this same benchmark program again, so the empty window gets a fresh process and its
    /// memory and processor time are not mixed with the parent's.
    /// </summary>
    static Launch Bench(params string[] args) =>
        new("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kavrolin.Bench.dll"), .. args], []);

    /// <summary>The game to measure: this build's, or another's named by KAVROLIN_BENCH_GAME (before and after a change).</summary>
    static Launch Game(params (string, string)[] env) =>
        new("dotnet", [Environment.GetEnvironmentVariable("KAVROLIN_BENCH_GAME") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Kavrolin.dll")], env);

    static MemoryBench.Proc Start(Launch l) =>
        MemoryBench.Proc.Start((l.File, l.Args, l.Env), MemoryBench.WarmSoundCache(), home =>
        [
            ("KAVROLIN_FRAME_COUNTS", CountsFile(home)),
            ("KAVROLIN_WINDOW_CHECK", Path.Combine(home, "window-check.txt")),
            ("KAVROLIN_WINDOW_CHECK_EVERY", "2"),
            // One drawing thread for the game and the empty window alike.
            ("LP_NUM_THREADS", "1"),
        ]);

    static string CountsFile(string home) => Path.Combine(home, "frames.txt");

    // ------------------------------------------------------------------ /proc

    /// <param name="Drawing">Of <paramref name="Rest"/>, the renderer's rasterising threads (Mesa's llvmpipe).</param>
    sealed record Sample(double Wall, double Main, double Rest, double RssMb, double PeakMb, long Presents, double Drawing = 0);

    static Sample Read(MemoryBench.Proc r)
    {
        int pid = r.Process.Id;
        // The process's own figure holds the threads that ended too; the rest is all but the main thread.
        var (total, main, drawing) = r.Threads();
        double rest = total - main;
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024;
        }
        long presents = -1;
        try
        {
            var counts = File.ReadAllText(CountsFile(r.Home)).Split(' ');
            presents = long.Parse(counts[1], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { }
        return new Sample(r.Since.Elapsed.TotalSeconds, main, rest, rss, peak, presents, drawing);
    }

    /// <summary>
    /// Takes the first run of digits: "VmRSS: 204800 kB" gives 204800, which Read divides by 1024
    /// to get 200 MB.
    /// </summary>
    static double Kb(string line) => double.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture);

    sealed record Figures(string Name, double Fps, double Main, double Rest, double Busiest, double RssMb, double PeakMb, string Note, Phase[]? Finish = null, double Drawing = 0);

    /// <summary>Processor time over a part of a run: from one log line to another.</summary>
    sealed record Phase(string Name, double Seconds, double Cpu, double Busiest, double Main = 0, double Drawing = 0);

    static Figures Measure(string name, Launch launch, double warm, double seconds)
    {
        using var r = Start(launch);
        // Sampled from the start, so that a phase that begins in the warm-up (a quick puzzle's finish) is measured whole.
        var samples = new List<Sample>();
        Sample Take() { var s = Read(r); samples.Add(s); return s; }
        const double Step = 0.25;
        while (r.Since.Elapsed.TotalSeconds < warm && !r.Process.HasExited) { Take(); Thread.Sleep(TimeSpan.FromSeconds(Step)); }
        if (r.Process.HasExited) return new Figures(name, 0, 0, 0, 0, 0, 0, "the process ended early");
        var first = Take();
        while (r.Since.Elapsed.TotalSeconds < warm + seconds && !r.Process.HasExited) { Thread.Sleep(TimeSpan.FromSeconds(Step)); Take(); }
        var last = samples[^1];
        // A puzzle playing itself: its finish, from the success sound until the map is back, waited for
        // (the longest, a solve of two groups and a hatching of half a minute, end about 70 s after the start).
        if (launch.Env.Any(e => e.Item1 == "KAVROLIN_AUTOSOLVE"))
            while (!(Seen(r, "^PlaySuccess") is { } s && Seen(r, "Scene 'Menu' on screen", after: s.at) != null) &&
                   r.Since.Elapsed.TotalSeconds < warm + seconds + 100 && !r.Process.HasExited)
            { Thread.Sleep(TimeSpan.FromSeconds(Step)); Take(); }
        var success = Seen(r, "^PlaySuccess");
        double dt = last.Wall - first.Wall;
        double busiest = Busiest(samples, first.Wall, last.Wall);
        Phase[]? finish = null;
        if (success is { } from && Seen(r, "Scene 'Menu' on screen", after: from.at) is { } to)
        {
            // The line says how long before the map was asked for: the finish's own show until then,
            // the switch (the map's pictures made ready on every core, then its first frames) after.
            var asked = Regex.Match(to.line, @"on screen (\d+) ms after it was asked for") is { Success: true } m
                ? to.at - double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000 : double.NaN;
            finish = new[]
            {
                Over("finish (success sound to the map)", samples, from.at, to.at),
                double.IsNaN(asked) ? null : Over("animation (success sound until the map is asked for)", samples, from.at, asked),
                double.IsNaN(asked) ? null : Over("switch to the map (asked for until on screen)", samples, asked, to.at, outside: true),
            }.OfType<Phase>().ToArray();
        }
        double fps;
        if (launch.Args.Contains("empty-window"))
        {
            var done = r.WaitFor(@"empty window: \d+ frames", seconds + 10)?.line ?? "";
            var firstFrame = r.WaitFor("empty window: first frame", 1)?.line;
            if (firstFrame != null) Console.WriteLine(firstFrame);
            var m = Regex.Match(done, @"(\d+) frames in ([\d.]+) s");
            fps = m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        else fps = first.Presents >= 0 && last.Presents >= 0 ? (last.Presents - first.Presents) / dt : double.NaN;
        return new Figures(name, fps, (last.Main - first.Main) / dt, (last.Rest - first.Rest) / dt, busiest, last.RssMb, last.PeakMb, WindowTruth(r), finish, (last.Drawing - first.Drawing) / dt);
    }

    static double Cpu(Sample s) => s.Main + s.Rest;

    /// <summary>The first line so far that matches, after a time.</summary>
    static (double at, string line)? Seen(MemoryBench.Proc r, string pattern, double after = double.NegativeInfinity)
    {
        lock (r.Lines)
            foreach (var l in r.Lines)
                if (l.at > after && Regex.IsMatch(l.line, pattern)) return l;
        return null;
    }

    /// <summary>The processor time of the busiest whole second between two times.</summary>
    static double Busiest(List<Sample> samples, double from, double to)
    {
        double best = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i].Wall < from - 1e-9) continue;
            int j = i;
            while (j < samples.Count && samples[j].Wall - samples[i].Wall < 1 - 1e-9) j++;
            if (j >= samples.Count || samples[j].Wall > to + 1e-9) break;
            best = Math.Max(best, (Cpu(samples[j]) - Cpu(samples[i])) / (samples[j].Wall - samples[i].Wall));
        }
        return best;
    }

    /// <param name="outside">Measured from the sample just before to the one just after: a phase shorter than the samples' step is not lost.</param>
    static Phase? Over(string name, List<Sample> samples, double from, double to, bool outside = false)
    {
        // The samples just inside the phase (a quarter of a second at most is lost at each end), or just outside it.
        int a = outside ? samples.FindLastIndex(s => s.Wall <= from) : samples.FindIndex(s => s.Wall >= from);
        int b = outside ? samples.FindIndex(s => s.Wall >= to) : samples.FindLastIndex(s => s.Wall <= to);
        if (a < 0 || b <= a) return null;
        double dt = samples[b].Wall - samples[a].Wall;
        return new Phase(name, dt, (Cpu(samples[b]) - Cpu(samples[a])) / dt, Busiest(samples, samples[a].Wall, samples[b].Wall),
            (samples[b].Main - samples[a].Main) / dt, (samples[b].Drawing - samples[a].Drawing) / dt);
    }

    /// <summary>The share of the window's pixels that differed from the whole frame over the run's checks (0 is the only good value).</summary>
    static string WindowTruth(MemoryBench.Proc r)
    {
        var file = Path.Combine(r.Home, "window-check.txt");
        if (!File.Exists(file)) return "";
        long checks = 0, differing = 0, pixels = 0;
        foreach (var line in File.ReadLines(file))
        {
            var d = Regex.Match(line, @"differing=(\d+)");
            var size = Regex.Match(line, @"size=(\d+)x(\d+)");
            if (!d.Success || !size.Success) continue;
            checks++;
            differing += long.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture);
            pixels += long.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture) * long.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        return checks == 0 ? "window not checked" : $"window differed from the frame in {(double)differing / pixels:P3} of its pixels over {checks} checks";
    }

    static void Print(Figures f, Figures? empty)
    {
        double cpu = f.Main + f.Rest;
        var text = $"{f.Name}: {f.Fps:0.0} fps presented, CPU {cpu:0.000} (main thread {f.Main:0.000}, drawing thread {f.Drawing:0.000}, rest {f.Rest - f.Drawing:0.000}), busiest second {f.Busiest:0.000}, RSS {f.RssMb:0} MB, peak {f.PeakMb:0} MB";
        if (empty != null && empty.Main + empty.Rest > 0)
            text += $"; beside the empty window: CPU x{cpu / (empty.Main + empty.Rest):0.00}, busiest x{f.Busiest / (empty.Main + empty.Rest):0.00}, RSS {f.RssMb - empty.RssMb:+0;-0} MB, peak {f.PeakMb - empty.PeakMb:+0;-0} MB";
        if (f.Note.Length > 0) text += " (" + f.Note + ")";
        Console.WriteLine(text);
        foreach (var p in f.Finish ?? [])
        {
            var line = $"  {f.Name}, its {p.Name}: {p.Seconds:0.0} s, CPU {p.Cpu:0.000} (main thread {p.Main:0.000}, drawing thread {p.Drawing:0.000}, rest {p.Cpu - p.Main - p.Drawing:0.000}), busiest second {p.Busiest:0.000}";
            if (empty != null && empty.Main + empty.Rest > 0)
                line += $"; beside the empty window: CPU x{p.Cpu / (empty.Main + empty.Rest):0.00}, busiest x{p.Busiest / (empty.Main + empty.Rest):0.00}";
            Console.WriteLine(line);
        }
    }

    // ------------------------------------------------------------------ start-up, hiding, taps

    static void StartUp()
    {
        using var r = Start(Game());
        var first = r.WaitFor("First frame drawn", 30);
        var menu = r.WaitFor("Scene 'Menu' on screen", 40);
        double cpuAtMenu = menu != null && !r.Process.HasExited ? r.Threads().total : double.NaN;
        var firstMs = first is { } f ? Regex.Match(f.line, @"(\d+) ms").Groups[1].Value : "?";
        Console.WriteLine($"start-up: first (splash) frame {firstMs} ms after the process started; main menu on screen at +{menu?.at:0.00} s, " +
            $"{cpuAtMenu:0.00} s of CPU from the process start to then");
    }

    static bool HasXdotool() => Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting, because a child blocked on a full pipe
        // would never exit.
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }

    static string? WindowOf(MemoryBench.Proc r)
    {
        for (int i = 0; i < 100; i++)
        {
            var ids = Xdotool("search", "--pid", r.Process.Id.ToString(CultureInfo.InvariantCulture));
            var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (id != null) return id;
            Thread.Sleep(100);
        }
        return null;
    }

    static void Hidden(double warm)
    {
        using var r = Start(Game(("KAVROLIN_SCENE", "Menu")));
        Thread.Sleep(TimeSpan.FromSeconds(warm));
        var id = WindowOf(r);
        if (id == null) { Console.WriteLine("hidden window: no window found"); return; }
        Xdotool("windowunmap", id);
        // One second for the game to settle after the unmapping; only the five seconds after it
        // are measured.
        Thread.Sleep(1000);
        var a = Read(r);
        Thread.Sleep(5000);
        var b = Read(r);
        Xdotool("windowmap", id);
        var shown = r.WaitFor("Window shown", 5);
        Console.WriteLine($"hidden window (unmapped): CPU {(b.Main + b.Rest - a.Main - a.Rest) / (b.Wall - a.Wall):0.0000}, {b.Presents - a.Presents} frames presented; " +
            $"{(shown != null ? "the game went on when shown again" : "no sign of it going on when shown")}");
    }

    static void Tap(string scene, float cameraX, float buttonX, float buttonY)
    {
        using var r = Start(Game(("KAVROLIN_SCENE", "Menu"), ("KAVROLIN_MENU_MAP", "1"),
            ("KAVROLIN_MENU_CAMERA_X", cameraX.ToString(CultureInfo.InvariantCulture))));
        if (r.WaitFor("Scene 'Menu' on screen|First frame drawn", 30) == null) { Console.WriteLine($"tap {scene}: the menu did not show"); return; }
        Thread.Sleep(4000);
        var id = WindowOf(r);
        if (id == null) { Console.WriteLine($"tap {scene}: no window found"); return; }
        // The map's camera shows 11 units of height (orthographic size 5.5) over the window's 720 pixels.
        const double PixelsPerUnit = 720 / 11.0;
        int x = (int)Math.Round(640 + (buttonX - cameraX) * PixelsPerUnit), y = (int)Math.Round(360 - buttonY * PixelsPerUnit);
        double cpu0 = r.Threads().total;
        double tapped = r.Since.Elapsed.TotalSeconds;
        Xdotool("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
        var on = r.WaitFor($"Scene '{scene}' on screen", 10);
        if (on == null) { Console.WriteLine($"tap {scene}: the scene did not open"); return; }
        double cpu = r.Threads().total - cpu0;
        var m = Regex.Match(on.Value.line, @"on screen (\d+) ms after it was asked for \(its sprites ready after (\d+) ms");
        Thread.Sleep(1500);
        var s = Read(r);
        Console.WriteLine($"tap {scene}: first frame of the scene {(on.Value.at - tapped) * 1000:0} ms after the tap (the button's press animation takes 600 ms of it); " +
            $"{m.Groups[1].Value} ms from the scene being asked for (sprites ready after {m.Groups[2].Value} ms); CPU {cpu:0.00} s from tap to scene; RSS then {s.RssMb:0} MB, peak {s.PeakMb:0} MB");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Kavrolin.Game.Core;

namespace Kavrolin.Bench;

/// <summary>
/// What the game costs at start and at rest, each figure beside an empty window's of the same run:
/// resident memory steady and at its peak in the main menu and in every puzzle (the peak over the
/// switch from the map to it), the processor time from the process start to the main menu's first
/// frame on a first start (no sound cache) and on a warm one, and the time from a tap on a scene
/// button to the scene's first frame beside the button's press animation.
/// Goals: RSS at most the empty window's + 50 MB steady and + 80 MB at the peak; at most 2 s of
/// processor time to the main menu on a warm start; a scene's first frame within 0.1 s of the press's end.
/// </summary>
public static class MemoryBench
{
    const string Size = "1280x720";
    const double PressSeconds = 0.6;        // the scene button's press animation: 0.3 s out, 0.3 s back
    const double SteadyAfter = 15;          // seconds from the start (or from the scene's first frame)

    [DllImport("libc")] static extern long sysconf(int name);
    static readonly double Tick = 1.0 / Math.Max(1, OperatingSystem.IsLinux() ? sysconf(2) : 100); // _SC_CLK_TCK

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("memory and start-up: skipped (no DISPLAY, or not Linux)");
            return;
        }
        var cache = Directory.CreateTempSubdirectory("kavrolin-bench-cache-").FullName;
        try
        {
            Console.WriteLine($"memory and start-up, window {Size}; RSS read at {SteadyAfter:0} s, peak RSS over the whole run (or the scene switch)");
            var bare = Bare();
            Console.WriteLine($"empty window: RSS {bare.rss:0} MB, peak {bare.peak:0} MB");
            StartUp("first start (no sound or picture cache)", cache, bare);
            if (Environment.GetEnvironmentVariable("KAVROLIN_BENCH_SCENES") == null)
            {
                StartUp("warm start", cache, bare);
                StartUp("warm start, again", cache, bare);
            }
            // KAVROLIN_BENCH_SCENES=Bridge,Winch measures only those puzzles (and skips the start-ups).
            var only = Environment.GetEnvironmentVariable("KAVROLIN_BENCH_SCENES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var puzzles = GameSetup.Catalogue.Puzzles.Where(s => only == null || only.Contains(s.Name)).ToList();
            // KAVROLIN_BENCH_COLD_PUZZLES=1 measures each puzzle opened for the first time ever (its
            // pictures drawn from their SVGs); by default they are in the picture cache, as on every later opening.
            bool cold = Environment.GetEnvironmentVariable("KAVROLIN_BENCH_COLD_PUZZLES") == "1";
            if (!cold) foreach (var scene in puzzles) KeepPictures(scene, cache);
            Console.WriteLine(cold ? "puzzles opened for the first time (their pictures not in the picture cache):" : "puzzles opened again (their pictures in the picture cache):");
            foreach (var scene in puzzles) TapAndStay(scene, cache, bare);
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    static readonly Lazy<string> warmCache = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("kavrolin-bench-sounds-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, true); } catch (IOException) { } };
        using var r = Proc.Start(Proc.Game(("KAVROLIN_SCENE", "Menu")), folder);
        if (r.WaitFor(@"^Sounds: ", 60) == null) Console.WriteLine("(the sound cache could not be filled: the game runs measure a first start)");
        return folder;
    });

    /// <summary>
    /// A sound cache folder filled by one start of the game, for the bench's other game runs: each then
    /// starts as a player's every start but the first does.
    /// </summary>
    public static string WarmSoundCache() => warmCache.Value;

    static string Beside(double value, double bare, double goal) =>
        $"{value:0} MB (empty window {bare:0}, {value - bare:+0;-0} MB; goal +{goal:0})";

    static (double rss, double peak) Bare()
    {
        using var r = Proc.Start(Proc.Bench("empty-window", (SteadyAfter + 5).ToString(CultureInfo.InvariantCulture)), null);
        Thread.Sleep(TimeSpan.FromSeconds(SteadyAfter));
        return r.Memory();
    }

    static void StartUp(string name, string cache, (double rss, double peak) bare)
    {
        using var r = Proc.Start(Proc.Game(), cache);
        var menu = r.WaitFor("Scene 'Menu' on screen", 40);
        if (menu == null) { Console.WriteLine($"{name}: the main menu did not show"); return; }
        var cpu = r.Threads();
        var sounds = r.WaitFor(@"^Sounds: ", 1)?.line ?? "";
        var m = Regex.Match(sounds, @"(\d+) (?:read from|found in) the cache, (\d+) synthesised");
        Console.WriteLine($"{name}: main menu's first frame at +{menu.Value.at:0.00} s, {cpu.total:0.00} s of CPU from the process start " +
            $"(main thread {cpu.main:0.00}, drawing threads {cpu.drawing:0.00}, the rest {cpu.total - cpu.main - cpu.drawing:0.00}; goal 2.00 on a warm start)" +
            (m.Success ? $"; sounds: {m.Groups[1].Value} found in the cache, {m.Groups[2].Value} synthesised" : ""));
        double wait = SteadyAfter - r.Since.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        var (rss, peak) = r.Memory();
        Console.WriteLine($"  main menu: RSS {Beside(rss, bare.rss, 50)}, peak from the start {Beside(peak, bare.peak, 80)}");
    }

    /// <summary>Opens the puzzle once, so that its pictures are in the picture cache.</summary>
    static void KeepPictures(SceneEntry scene, string cache)
    {
        using var r = Proc.Start(Proc.Game(("KAVROLIN_SCENE", scene.Name)), cache);
        // The memory is tidied once the scene's pictures are made (and so written).
        if (r.WaitFor($"Memory tidied after '{scene.Name}'", 30) == null) Console.WriteLine($"({scene.Name}: its pictures may not all be in the picture cache)");
    }

    /// <summary>The map opened with the camera at the scene's button; after a while the button is tapped.</summary>
    static void TapAndStay(SceneEntry scene, string cache, (double rss, double peak) bare)
    {
        if (scene.MapButton is not { } button) return;
        if (!Proc.HasXdotool()) { Console.WriteLine($"{scene.Name}: skipped (xdotool not installed)"); return; }
        // The map's camera reaches about ±22 units at 16:9.
        float cameraX = Math.Clamp(button.X, -22f, 22f);
        using var r = Proc.Start(Proc.Game(("KAVROLIN_SCENE", "Menu"), ("KAVROLIN_MENU_MAP", "1"),
            ("KAVROLIN_MENU_CAMERA_X", cameraX.ToString(CultureInfo.InvariantCulture))), cache);
        if (r.WaitFor("Scene 'Menu' on screen|First frame drawn", 30) == null) { Console.WriteLine($"{scene.Name}: the map did not show"); return; }
        Thread.Sleep(5000);
        var id = r.Window();
        if (id == null) { Console.WriteLine($"{scene.Name}: no window found"); return; }
        // The map's camera shows 11 units of height over the window's 720 pixels.
        const double PixelsPerUnit = 720 / 11.0;
        int x = (int)Math.Round(640 + (button.X - cameraX) * PixelsPerUnit), y = (int)Math.Round(360 - button.Y * PixelsPerUnit);
        r.ResetPeak();
        double tapped = r.Since.Elapsed.TotalSeconds;
        Proc.Xdotool("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
        var on = r.WaitFor($"Scene '{scene.Name}' on screen", 10);
        if (on == null) { Console.WriteLine($"{scene.Name}: the scene did not open after a tap at {x},{y}"); return; }
        double after = on.Value.at - tapped;
        Thread.Sleep(TimeSpan.FromSeconds(SteadyAfter - 5));
        var (rss, peak) = r.Memory();
        Console.WriteLine($"{scene.Name}: first frame {after * 1000:0} ms after the tap, {(after - PressSeconds) * 1000:+0;-0} ms after the press animation's end (goal +100); " +
            $"RSS {Beside(rss, bare.rss, 50)}, peak over the switch {Beside(peak, bare.peak, 80)}");
    }

    /// <summary>A process of the bench's, read from /proc.</summary>
    internal sealed class Proc : IDisposable
    {
        public required Process Process;
        public required string Home;
        public readonly List<(double at, string line)> Lines = new();
        public readonly Stopwatch Since = Stopwatch.StartNew();

        public static (string file, string[] args, (string, string)[] env) Bench(params string[] args) =>
            ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kavrolin.Bench.dll"), .. args], []);

        /// <summary>
        /// The game: this build's, or another's named by KAVROLIN_BENCH_GAME (its Kavrolin.dll, or the
        /// program of a published build, such as tools/publish.sh's ahead-of-time compiled one).
        /// </summary>
        public static (string file, string[] args, (string, string)[] env) Game(params (string, string)[] env) =>
            Environment.GetEnvironmentVariable("KAVROLIN_BENCH_GAME") is { Length: > 0 } other
                ? other.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ("dotnet", [other], env) : (other, [], env)
                : ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kavrolin.dll")], env);

        /// <param name="inHome">Settings that name files in the process's own home folder (made here).</param>
        public static Proc Start((string file, string[] args, (string, string)[] env) launch, string? cache,
            Func<string, IEnumerable<(string, string)>>? inHome = null)
        {
            var home = Directory.CreateTempSubdirectory("kavrolin-bench-").FullName;
            var psi = new ProcessStartInfo(launch.file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in launch.args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["XDG_CACHE_HOME"] = cache ?? Path.Combine(home, "cache");
            psi.Environment["KAVROLIN_SIZE"] = Size;
            psi.Environment["KAVROLIN_LOG_ECHO"] = "1";   // the game's log lines, timed as they come
            foreach (var (k, v) in inHome?.Invoke(home) ?? []) psi.Environment[k] = v;
            foreach (var (k, v) in launch.env) psi.Environment[k] = v;
            var p = new Proc { Process = Process.Start(psi)!, Home = home };
            void Read(string? line) { if (line != null) lock (p.Lines) p.Lines.Add((p.Since.Elapsed.TotalSeconds, line)); }
            p.Process.OutputDataReceived += (_, e) => Read(e.Data);
            p.Process.ErrorDataReceived += (_, e) => Read(e.Data);
            p.Process.BeginOutputReadLine();
            p.Process.BeginErrorReadLine();
            return p;
        }

        public (double at, string line)? WaitFor(string pattern, double timeout)
        {
            var deadline = Since.Elapsed.TotalSeconds + timeout;
            while (Since.Elapsed.TotalSeconds < deadline)
            {
                lock (Lines)
                    foreach (var l in Lines)
                        if (Regex.IsMatch(l.line, pattern)) return l;
                if (Process.HasExited) return null;
                Thread.Sleep(2);
            }
            return null;
        }

        /// <summary>RSS and peak RSS now, in MB.</summary>
        public (double rss, double peak) Memory()
        {
            double rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{Process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024;
            }
            return (rss, peak);
        }

        /// <summary>Starts the peak RSS again from the RSS of now (the kernel's clear_refs value 5).</summary>
        public void ResetPeak()
        {
            try { File.WriteAllText($"/proc/{Process.Id}/clear_refs", "5"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine($"  (peak not reset: {e.Message})"); }
        }

        static double Kb(string line) => double.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture);

        static double Cpu(string stat)
        {
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * Tick;
        }

        /// <summary>Processor seconds so far: the whole process (threads that ended too), its main thread and Mesa's drawing threads.</summary>
        public (double total, double main, double drawing) Threads()
        {
            int pid = Process.Id;
            double total = Cpu(File.ReadAllText($"/proc/{pid}/stat")), main = 0, drawing = 0;
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    string comm = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                    if (Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture)) main = Cpu(stat);
                    else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) drawing += Cpu(stat);
                }
                catch (Exception e) when (e is IOException or FormatException) { }
            }
            return (total, main, drawing);
        }

        public static bool HasXdotool() => Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

        public static string Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return o.Trim();
        }

        public string? Window()
        {
            for (int i = 0; i < 100; i++)
            {
                var ids = Xdotool("search", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture));
                var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (id != null) return id;
                Thread.Sleep(100);
            }
            return null;
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(5000); } } catch (InvalidOperationException) { }
            Process.Dispose();
            try { Directory.Delete(Home, true); } catch (IOException) { }
        }
    }
}

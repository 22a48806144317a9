using System.Diagnostics;
using System.Text.RegularExpressions;
using Kavrolin.Desktop;
using Kavrolin.Engine;

namespace Kavrolin.Bench;

/// <summary>SVG rasterisation, sound synthesis, and the real window's start-up and frame figures.</summary>
public static class StartupBench
{
    public static void Rasterisation(string assets)
    {
        foreach (var scale in new[] { 720 / 1080f, 1f, 1440 / 1080f })
        {
            SvgBench.RasterizeAll(assets, scale); // warm
            var (count, ms) = SvgBench.RasterizeAll(assets, scale);
            Console.WriteLine($"SVG rasterisation of {count} sprites at scale {scale:0.###}: {ms:0} ms (parallel)");
        }
    }

    public static void Sounds(string assets)
    {
        Log.ToConsole = false;
        var sw = Stopwatch.StartNew();
        var clips = SoundBank.Generate(Path.Combine(assets, "Sounds"));
        Console.WriteLine($"sound synthesis of {clips.Count} clips: {sw.ElapsedMilliseconds} ms (parallel, first run in this process)");
    }

    /// <summary>Runs the desktop game for a few seconds on the current DISPLAY and reads its own figures.</summary>
    public static void Window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window start-up: skipped (no DISPLAY)");
            return;
        }
        var dll = Path.Combine(AppContext.BaseDirectory, "Kavrolin.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.Environment["KAVROLIN_EXIT_AFTER"] = "8";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        foreach (var line in output.Split('\n'))
            if (Regex.IsMatch(line, "First frame|Rasterised|Frames:")) Console.WriteLine("window: " + line.Trim());
    }
}

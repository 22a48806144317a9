using System.Diagnostics;
using Kavrolin.Engine;

namespace Kavrolin.Bench;

/// <summary>Renders every sound recipe, reports the time it took, and writes each clip as a WAV file.</summary>
public static class SoundExport
{
    public static int Run(string assetsDir, string outDir)
    {
        string soundsDir = Path.Combine(assetsDir, "Sounds");
        if (!Directory.Exists(soundsDir))
        {
            Console.Error.WriteLine($"No sound recipes in {soundsDir}");
            return 2;
        }

        // A first run warms up the JIT; the second is the figure that start-up will see.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        var clips = SoundBank.Generate(soundsDir);
        double coldMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        clips = SoundBank.Generate(soundsDir);
        double warmMs = sw.Elapsed.TotalMilliseconds;
        double warmCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu1).TotalMilliseconds;
        double coldCpuMs = (cpu1 - cpu0).TotalMilliseconds;

        double seconds = 0;
        Directory.CreateDirectory(outDir);
        foreach (var (name, clip) in clips)
        {
            WavFile.Write(Path.Combine(outDir, name + ".wav"), clip);
            seconds += clip.length;
        }

        Console.WriteLine($"sounds: {clips.Count} clips, {seconds:F1} s of audio, {Environment.ProcessorCount} cores");
        Console.WriteLine($"sounds: first generation {coldMs:F0} ms wall ({coldCpuMs:F0} ms CPU), " +
                          $"second {warmMs:F0} ms wall ({warmCpuMs:F0} ms CPU)");
        Console.WriteLine($"sounds: written to {Path.GetFullPath(outDir)}");
        return clips.Count > 0 ? 0 : 1;
    }
}

using System.Diagnostics;
using Kavrolin.Engine.Audio.Synth;
using Kavrolin.Engine.Audio;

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

        // First run: what start-up sees (code not yet compiled). Second: warm, on all cores.
        // Third: warm on one thread, the total work without any parallel overhead.
        var (clips, coldWall, coldCpu) = Measure(() => SoundBank.Generate(soundsDir));
        var (_, warmWall, warmCpu) = Measure(() => SoundBank.Generate(soundsDir));
        var (_, oneWall, _) = Measure(() => SoundBank.Generate(soundsDir, 1));

        double seconds = 0;
        Directory.CreateDirectory(outDir);
        foreach (var (name, clip) in clips)
        {
            WavFile.Write(Path.Combine(outDir, name + ".wav"), clip);
            seconds += clip.length;
        }

        Console.WriteLine($"sounds: {clips.Count} clips, {seconds:F1} s of audio, {Environment.ProcessorCount} cores");
        Console.WriteLine($"sounds: first generation {coldWall:F0} ms wall, {coldCpu:F0} ms CPU (process, with compiling)");
        Console.WriteLine($"sounds: again {warmWall:F0} ms wall, {warmCpu:F0} ms CPU; on one thread {oneWall:F0} ms");
        Console.WriteLine($"sounds: written to {Path.GetFullPath(outDir)}");
        return clips.Count > 0 ? 0 : 1;
    }

    static (IReadOnlyDictionary<string, AudioClip> clips, double wallMs, double cpuMs) Measure(Func<IReadOnlyDictionary<string, AudioClip>> run)
    {
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        var clips = run();
        double wall = sw.Elapsed.TotalMilliseconds;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        return (clips, wall, cpu);
    }
}

/*
 * Measures the work done at start-up: turning SVG files into pixels and synthesising the sounds.
 * Rasterisation times the whole set at three scales and then each sprite folder by itself, while
 * Sounds times one generation and weighs the memory its clips keep. The two share no state. Sounds
 * reports a first run, so it must come before anything else in the process that generates sounds.
 */
using System.Diagnostics;
using Kavrolin.Desktop.Sprites;
using Kavrolin.Engine.Audio.Synth;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Bench;

/// <summary>SVG rasterisation, sound synthesis, and the real window's start-up and frame figures.</summary>
public static class StartupBench
{
    public static void Rasterisation(string assets)
    {
        // The scales are window heights of 720, 1080 and 1440 over 1080 lines: about 0.667, 1 and
        // 1.333.
        foreach (var scale in new[] { 720 / 1080f, 1f, 1440 / 1080f })
        {
            // The result is dropped; this pass takes the compiling and first-use costs out of the
            // timed one.
            SvgBench.RasterizeAll(assets, scale); // warm
            var (count, ms) = SvgBench.RasterizeAll(assets, scale);
            Console.WriteLine($"SVG rasterisation of {count} sprites at scale {scale:0.###}: {ms:0} ms (parallel)");
        }
        // What each scene's folders cost when it opens, at the 720-line window's scale.
        foreach (var folder in Directory.GetDirectories(Path.Combine(assets, "Sprites")).OrderBy(d => d, StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
            var rasterizer = new SkiaSpriteRasterizer();
            var sw = Stopwatch.StartNew();
            long bytes = 0;
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = ResourceStore.RasterParallelism }, f =>
            {
                var img = rasterizer.Rasterize(Path.GetFileNameWithoutExtension(f), f, 720 / 1080f).Image;
                // The body runs on several threads at once, so a plain addition could lose bytes.
                if (img != null) Interlocked.Add(ref bytes, img.Pixels.LongLength);
            });
            Console.WriteLine($"  folder {Path.GetFileName(folder)}: {files.Length} sprites in {sw.ElapsedMilliseconds} ms on {ResourceStore.RasterParallelism} threads, {bytes / (1024.0 * 1024):0.0} MB of pixels");
        }
    }

    public static void Sounds(string assets)
    {
        Log.ToConsole = false;
        var sw = Stopwatch.StartNew();
        long before = GC.GetTotalMemory(true);
        var clips = SoundBank.Generate(Path.Combine(assets, "Sounds"));
        long ms = sw.ElapsedMilliseconds;
        // The forced collection clears the garbage of the synthesis, so the difference is what
        // survives; the clips must still be reachable here to be counted.
        long held = GC.GetTotalMemory(true) - before;
        Console.WriteLine($"sound synthesis of {clips.Count} clips: {ms} ms (parallel, first run in this process); " +
            $"the clips hold {clips.Values.Sum(c => c.Bytes) / (1024.0 * 1024):0.0} MB of samples, {held / (1024.0 * 1024):0.0} MB of managed memory stays in use");
        GC.KeepAlive(clips);
    }
}

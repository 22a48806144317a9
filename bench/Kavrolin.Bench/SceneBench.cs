using System.Diagnostics;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Bench;

/// <summary>Engine update time per frame through each built puzzle scene, solved by scripted drags, finish included.</summary>
public static class SceneBench
{
    public static void Run(string assets)
    {
        Log.ToConsole = false;
        foreach (var scene in new[] { "AnimalHouse", "ArabaYukleme", "Bridge", "Winch", "Box", "Garden", "Mixer", "Park" })
        {
            using var host = new HeadlessHost(assets, w => GameSetup.Register(w, waitForSounds: true));
            DirectEntry.Open(host.World, scene);
            // Every piece built (a new one may have its collider on until its first frame), then every one takeable.
            host.RunUntil(() => SceneObject.FindComponent<GameManagerBase>() is { NumberOfPieces: > 0 } m && m.ShapePieces.Count == m.NumberOfPieces, 40);
            host.Frame();
            var mgr = SceneObject.FindComponent<GameManagerBase>()!;
            host.RunUntil(() => mgr.ShapePieces.All(p => p.GetComponent<Collider2D>()!.enabled) &&
                (mgr is not ShapeManager generic || generic.destination != null), 40);
            host.RunFor(1.0); // every piece on its start place
            foreach (var piece in mgr.ShapePieces.ToList())
            {
                var ctl = piece.GetComponent<DraggablePiece>()!;
                var from = new Vector2(piece.transform.position.X, piece.transform.position.Y);
                var to = ctl.destPosition - DraggablePiece.UpLeft;
                host.DragFromTo(from, new Vector2(to.X, to.Y), 0.3);
                host.RunFor(0.5);
            }
            ReportFinish(host, scene);
        }
    }

    /// <summary>The finish: every frame timed until the scene hands back to the menu; the median, p99 and busiest second.</summary>
    public static void ReportFinish(HeadlessHost host, string scene)
    {
        var times = new List<(double at, double ms)>();
        var sw = new Stopwatch();
        double start = host.Time;
        while (host.SceneName == scene && host.Time - start < 60)
        {
            sw.Restart();
            host.Frame();
            times.Add((host.Time - start, sw.Elapsed.TotalMilliseconds));
        }
        var sorted = times.Select(t => t.ms).OrderBy(x => x).ToArray();
        // The busiest second: the one-second window with the highest median frame time.
        double worst = 0, worstAt = 0;
        for (int i = 0; i + 60 <= times.Count; i += 30)
        {
            var w = times.Skip(i).Take(60).Select(t => t.ms).OrderBy(x => x).ToArray();
            if (w[30] > worst) { worst = w[30]; worstAt = times[i].at; }
        }
        Console.WriteLine($"{scene} finish: {times.Count} frames, median {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} ms; busiest second at +{worstAt:0.0} s: median {worst:0.000} ms");
    }
}

/// <summary>Measures sprites and gives each a one-pixel picture, so that draw lists hold what a window would draw.</summary>
sealed class TinyPictures : ISpriteRasterizer
{
    readonly MeasuringSpriteRasterizer measure = new();

    public Sprite Rasterize(string name, string svgPath, float scale)
    {
        var s = measure.Rasterize(name, svgPath, scale);
        return s.IsEmpty ? s : new Sprite(name, s.Width, s.Height, s.Pivot, s.PixelsPerUnit, new RgbaImage(1, 1, new byte[4]));
    }
}

/// <summary>Main-thread garbage per frame (engine step and draw list) in the menu, the map and each scene.</summary>
public static class AllocationBench
{
    public static void Run(string assets)
    {
        Log.ToConsole = false;
        foreach (var scene in new[] { "Menu", "AnimalHouse", "ArabaYukleme", "Bridge", "Winch" })
        {
            using var host = new HeadlessHost(assets, w => GameSetup.Register(w, waitForSounds: true), width: 1280, height: 720, sprites: new TinyPictures());
            DirectEntry.Open(host.World, scene);
            host.RunUntil(() => host.SceneName == scene, 30);
            host.RunFor(8);
            var list = new DrawList();
            const int frames = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                host.Frame();
                host.World.BuildDrawList(list);
            }
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"{scene}: {bytes} bytes allocated a frame on the main thread; step + draw list {ms:0.000} ms a frame ({list.Items.Count} items)");
        }
    }
}

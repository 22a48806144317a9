/*
 * Plays the picture board without a window and times each frame once the last piece has been
 * dropped. Run starts in the menu, sets the picture's name on the DataController there, then loads
 * the board and drags each piece home. The frames after that are timed until the scene changes,
 * and the figures go to the console.
 */
using System.Diagnostics;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Scenes.Board;

namespace Kavrolin.Bench;

/// <summary>Engine update time per frame through the picture board's finish: the celebration and the basket round.</summary>
public static class BoardBench
{
    public static void Run(string assets)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(assets, w => GameSetup.Register(w, waitForSounds: true));
        DirectEntry.Open(host.World, SceneCatalog.Menu);
        host.RunUntil(() => host.SceneName == SceneCatalog.Menu && host.World.GetService<DataController>()?.Board.gamingData != null, 10);
        host.World.GetService<DataController>()!.selectedShapeName = "hamburger";
        SceneLoader.Load(SceneCatalog.Board);
        host.RunUntil(() => host.World.GetService<ShapeManagerShapePlacer>() is { } p && p.ShapePieces.Count > 0, 5);
        host.RunFor(1);
        var placer = host.World.GetService<ShapeManagerShapePlacer>()!;
        foreach (var piece in placer.ShapePieces.ToList())
        {
            var info = piece.GetComponent<ShapeInfo>()!;
            var from = new Vector2(piece.transform.position.X, piece.transform.position.Y);
            // A held piece sits HoldOffset away from the finger, so the finger's end point is
            // shifted back by it for the piece to land on destPosition.
            var to = new Vector2(info.destPosition.X, info.destPosition.Y) - DragAndDrop.HoldOffset;
            host.DragFromTo(from, to, 0.3);
            host.RunFor(0.3);
        }
        var times = new List<(double at, double ms)>();
        var sw = new Stopwatch();
        double start = host.Time;
        // Ends when another scene takes over, or after 60 s of host time.
        while (host.SceneName == SceneCatalog.Board && host.Time - start < 60)
        {
            sw.Restart();
            host.Frame();
            times.Add((host.Time - start, sw.Elapsed.TotalMilliseconds));
        }
        var sorted = times.Select(t => t.ms).OrderBy(x => x).ToArray();
        double worst = 0, worstAt = 0;
        // Windows of 60 frames overlap by half: 150 frames give starts 0, 30, 60 and 90. Under 60
        // frames none fits and the busiest figure stays 0.
        for (int i = 0; i + 60 <= times.Count; i += 30)
        {
            var w = times.Skip(i).Take(60).Select(t => t.ms).OrderBy(x => x).ToArray();
            if (w[30] > worst) { worst = w[30]; worstAt = times[i].at; }
        }
        Console.WriteLine($"Board finish: {times.Count} frames, median {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} ms; busiest second at +{worstAt:0.0} s: median {worst:0.000} ms");
    }
}

using System.Diagnostics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Desktop.Hosting;

/// <summary>
/// Notices each scene as it reaches the screen: logs how long it took from the moment it was asked
/// for, and once its pictures are on the GPU tidies the memory its making left behind.
/// </summary>
sealed class SceneWatch
{
    readonly Func<double> now;
    Scene? shownScene;
    long lastAsked;
    double tidyAt = double.NaN;

    public SceneWatch(Func<double> now) => this.now = now;

    /// <summary>Called after every present.</summary>
    public void AfterPresent(World world)
    {
        if (world.ActiveScene == shownScene) return;
        shownScene = world.ActiveScene;
        tidyAt = now() + 1.5;
        if (world.SceneAskedAt != 0 && world.SceneAskedAt > lastAsked)
        {
            lastAsked = world.SceneAskedAt;
            double sprites = Stopwatch.GetElapsedTime(world.SceneAskedAt, world.SceneSpritesReadyAt).TotalMilliseconds;
            Log.Info($"Scene '{shownScene.name}' on screen {Stopwatch.GetElapsedTime(world.SceneAskedAt).TotalMilliseconds:0} ms after it was asked for " +
                $"(its sprites ready after {sprites:0} ms; {world.Resources.MadeSpriteCount} sprites held)");
        }
    }

    /// <summary>
    /// Once a scene is up and its pictures are on the GPU, the making of it (SVG parsing, rasters
    /// copied out, the sounds' scratch buffers) has left garbage behind: one full, compacting collection
    /// then gives that memory back to the system instead of keeping it as the process's for good.
    /// </summary>
    public void TidyMemory(World world, bool backgroundWorkDone)
    {
        if (double.IsNaN(tidyAt) || now() < tidyAt || !backgroundWorkDone) return;
        tidyAt = double.NaN;
        var sw = Stopwatch.StartNew();
        int parked = world.Resources.ParkUndrawn();
        long before = GC.GetTotalMemory(false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Platform.NativeHeap.Trim();
        Log.Info($"Memory tidied after '{world.ActiveScene.name}' opened in {sw.ElapsedMilliseconds} ms: managed heap {before >> 20} -> {GC.GetTotalMemory(false) >> 20} MB");
        if (parked > 0) Log.Info($"{parked} pictures of '{world.ActiveScene.name}' not shown yet wait in the picture cache until they are drawn");
    }
}

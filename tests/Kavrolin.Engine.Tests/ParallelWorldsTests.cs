/*
 * Proves that the current world and its log belong to the execution flow that made them, not to
 * the process. Two long-running tasks each build a TestWorld, meet at a barrier and step it at
 * different frame rates while a Ticker records what it sees. The assertions run after both tasks
 * end. A second test follows the current world through awaits and tasks, then cuts the flow to
 * show that a bare thread has none.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

/// <summary>Worlds stepped at the same time on different threads keep their own clock, objects, layers and log.</summary>
public class ParallelWorldsTests
{
    /// <summary>Counts its own updates and logs each one with its world's label.</summary>
    sealed class Ticker : Component
    {
        public string label = "";
        public int updates;
        public World? seen;

        protected override void Update()
        {
            updates++;
            seen = World.Current;
            Log.Info($"tick {label} {Time.frameCount}");
        }
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_each_see_only_their_own_world_and_log()
    {
        const int frames = 200;
        using var start = new Barrier(2);
        (World world, Ticker ticker, IReadOnlyList<string> lines, string layer, bool sameAfter) Run(string label, string extraLayer, int fps)
        {
            using var t = new TestWorld();
            t.World.SortingLayers.Set("Background", "Default", extraLayer);
            var ticker = new SceneObject("ticker").AddComponent<Ticker>(k => k.label = label);
            // Neither world steps before both are set up, so the frame loops overlap instead of
            // running one after the other.
            start.SignalAndWait();
            t.Host.FrameTime = 1f / fps;
            for (int i = 0; i < frames; i++)
            {
                t.Host.Frame();
                if (i % 20 == 0) Thread.Yield();
            }
            // The log and the current world are read here, on the flow that owns them; Order[2] is
            // the extra layer, "OnlyA" for run a.
            return (t.World, ticker, Log.Lines, t.World.SortingLayers.Order[2], World.Current == t.World && SceneObject.Find("ticker") == ticker.gameObject);
        }

        var a = Task.Factory.StartNew(() => Run("a", "OnlyA", 60), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("b", "OnlyB", 30), TaskCreationOptions.LongRunning);
        var results = await Task.WhenAll(a, b);

        foreach (var (r, label, layer, fps) in new[] { (results[0], "a", "OnlyA", 60), (results[1], "b", "OnlyB", 30) })
        {
            Assert.Equal(frames, r.ticker.updates);
            Assert.Same(r.world, r.ticker.seen);
            Assert.True(r.sameAfter);
            Assert.Equal(layer, r.layer);
            // 200 frames give 3.333 s at 60 fps and 6.667 s at 30 fps, so a shared clock would
            // miss both.
            Assert.Equal(frames / (double)fps, r.world.Clock.Time, 3);
            var ticks = r.lines.Where(l => l.StartsWith("tick ")).ToList();
            Assert.Equal(frames, ticks.Count);
            Assert.All(ticks, l => Assert.StartsWith($"tick {label} ", l));
        }
    }

    [Fact]
    public async Task A_world_made_in_a_flow_is_current_there_and_in_the_work_it_starts()
    {
        using var t = new TestWorld();
        Assert.Same(t.World, World.Current);
        Assert.Same(t.World, await Task.Run(() => World.Current));
        await Task.Yield();
        Assert.Same(t.World, World.Current);
        // A thread started elsewhere, with no world of its own, has none.
        World? other = t.World;
        var thread = new Thread(() => other = World.HasCurrent ? World.Current : null);
        // Thread.Start captures the execution context, which would carry this world along;
        // suppressing the flow leaves the new thread without one.
        ExecutionContext.SuppressFlow();
        try { thread.Start(); }
        finally { ExecutionContext.RestoreFlow(); }
        thread.Join();
        Assert.Null(other);
    }
}

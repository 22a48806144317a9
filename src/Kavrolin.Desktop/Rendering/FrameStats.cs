using System.Diagnostics;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// Frame figures, summarised at exit: engine steps, frames presented and frames left out because they
/// showed nothing new; the host's own time per frame (input, engine step, draw list, GL calls, and for
/// presented frames the buffer swap, where a software renderer does its drawing); the time from one
/// frame to the next.
/// </summary>
sealed class FrameStats
{
    readonly List<double> host = new();
    readonly List<double> whole = new();
    readonly Stopwatch wall = Stopwatch.StartNew();
    long lastStart, frameStart;

    public void FrameStarted()
    {
        long timestamp = Stopwatch.GetTimestamp();
        if (lastStart != 0 && whole.Count < 100_000) whole.Add(Stopwatch.GetElapsedTime(lastStart, timestamp).TotalMilliseconds);
        lastStart = frameStart = timestamp;
    }

    /// <summary>The frame that started last is over (drawn and presented, or left out).</summary>
    public void FrameEnded()
    {
        if (host.Count < 100_000) host.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
    }

    public string Summary(FrameLoop? loop)
    {
        if (host.Count == 0 || loop == null) return "Frames: none drawn";
        long peak;
        using (var self = Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        double seconds = wall.Elapsed.TotalSeconds;
        return $"Frames: {loop.Presents} presented, {loop.Unchanged} unchanged and not presented, {loop.Steps} steps in {seconds:0.0} s " +
            $"({loop.Presents / seconds:0.0} presented a second); host time {Describe(host)}; whole frame {Describe(whole)}; peak working set {peak / (1024 * 1024)} MB";
    }

    static string Describe(List<double> ms)
    {
        // The first frames pay for texture uploads and the JIT; the steady state is what matters.
        var steady = ms.Skip(Math.Min(10, ms.Count / 2)).OrderBy(x => x).ToArray();
        if (steady.Length == 0) return "n/a";
        double P(double q) => steady[Math.Clamp((int)(q * (steady.Length - 1)), 0, steady.Length - 1)];
        return $"median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, max {steady[^1]:0.00} ms";
    }
}

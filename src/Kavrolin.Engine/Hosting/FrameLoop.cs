using System.Diagnostics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Audio;

namespace Kavrolin.Engine.Hosting;

/// <summary>The host's clock: monotonic seconds, and a sleep that gives the processor away.</summary>
public interface IFrameClock
{
    double Now { get; }
    void Sleep(double seconds);
}

/// <summary>The real clock: a stopwatch, and the thread's own sleep (never a busy wait).</summary>
public sealed class SystemFrameClock : IFrameClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds)
    {
        // Whole milliseconds: a frame may start up to a millisecond early, and the deadlines of the
        // frame loop keep the average rate exact.
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}

/// <summary>
/// Frame slots at a fixed rate: <see cref="Wait"/> sleeps until the next one unless the frame is late
/// already (a swap that waits for the display's refresh leaves nothing to wait for).
/// </summary>
public sealed class FramePacer
{
    readonly IFrameClock clock;
    double due = double.NaN;

    public FramePacer(IFrameClock clock, double framesPerSecond = 60)
    {
        this.clock = clock;
        Interval = 1 / framesPerSecond;
    }

    /// <summary>Seconds from one slot to the next.</summary>
    public double Interval { get; }

    /// <summary>Sleeps until the next slot; returns the time then.</summary>
    public double Wait()
    {
        double now = clock.Now;
        if (!double.IsNaN(due) && now < due)
        {
            clock.Sleep(due - now);
            now = clock.Now;
        }
        // Deadlines move on by whole intervals so the average rate is exact; a frame far behind (a
        // stall) starts the count again instead of rushing to catch up.
        if (double.IsNaN(due) || now - due > Interval) due = now + Interval;
        else due += Interval;
        return now;
    }

    /// <summary>Forgets the slots (after a pause): the next frame starts at once.</summary>
    public void Restart() => due = double.NaN;
}

/// <summary>
/// The pace and the presents of a window's frames. Each frame waits for its slot (1/60 s after the
/// last one; a swap that waits for the display's refresh leaves nothing to wait), runs one engine
/// step, and builds its draw list; the host presents it only when it differs from what is on screen.
/// While the window is hidden or minimised nothing is stepped or drawn: the game clock stands and the
/// sound is paused, and both go on from where they were when the window shows again.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>How often a hidden window looks whether it is shown again.</summary>
    public const double HiddenPoll = 0.1;

    readonly World world;
    readonly IFrameClock clock;
    readonly FramePacer pacer;
    DrawList shown = new(), pending = new();
    double lastStep = double.NaN;
    bool invalid = true, hidden;

    public FrameLoop(World world, IFrameClock clock, double framesPerSecond = 60, float maxStep = 0.1f)
    {
        this.world = world;
        this.clock = clock;
        pacer = new FramePacer(clock, framesPerSecond);
        MaxStep = maxStep;
    }

    /// <summary>Seconds from one frame to the next when the swap does not wait.</summary>
    public double FrameInterval => pacer.Interval;

    /// <summary>Longest step handed to the engine; a longer stall (loading, a dragged window) is cut short.</summary>
    public float MaxStep { get; }

    /// <summary>Set by the host: false while the window is minimised or hidden.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The window is hidden and the game is paused.</summary>
    public bool Paused => hidden;

    /// <summary>Engine steps run, frames presented, and frames left out because they showed nothing new.</summary>
    public long Steps { get; private set; }
    public long Presents { get; private set; }
    public long Unchanged { get; private set; }

    /// <summary>The frame to draw after <see cref="BeginDraw"/> said yes.</summary>
    public DrawList Pending => pending;

    /// <summary>What is on screen now.</summary>
    public DrawList Shown => shown;

    /// <summary>The window's pixels were lost or resized: the next frame is presented even if unchanged.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>
    /// Waits for the next frame's slot. False when the window is hidden: then it only waits a while,
    /// and there is nothing to step or draw this time round.
    /// </summary>
    public bool BeginFrame()
    {
        if (!Visible)
        {
            if (!hidden)
            {
                hidden = true;
                world.Audio.Pause();
                Log.Info($"Window hidden: game paused at {world.Clock.Time:0.###} s");
            }
            clock.Sleep(HiddenPoll);
            return false;
        }
        if (hidden)
        {
            hidden = false;
            world.Audio.Resume();
            pacer.Restart();
            lastStep = double.NaN;
            invalid = true;
            Log.Info($"Window shown: game goes on from {world.Clock.Time:0.###} s");
        }
        pacer.Wait();
        return true;
    }

    /// <summary>Runs one engine step with the time that passed since the last one.</summary>
    public void Step(InputFrame input)
    {
        double now = clock.Now;
        float dt = double.IsNaN(lastStep) ? (float)FrameInterval : (float)Math.Min(Math.Max(0, now - lastStep), MaxStep);
        lastStep = now;
        world.Step(dt, input);
        Steps++;
    }

    /// <summary>One whole frame without drawing: wait, then step (tests and tools).</summary>
    public bool Update(InputFrame input)
    {
        if (!BeginFrame()) return false;
        Step(input);
        return true;
    }

    /// <summary>
    /// Builds the frame's draw list; true when it must be drawn and presented. <see cref="Damage"/> then
    /// says where it differs from what is on screen, and <see cref="WholeFrame"/> whether the window
    /// needs all of it (its pixels were lost, or the first frame).
    /// </summary>
    public bool BeginDraw()
    {
        if (hidden) return false;
        world.BuildDrawList(pending);
        WholeFrame = invalid;
        if (invalid)
        {
            Damage = new PixelRect(0, 0, pending.Width, pending.Height);
            damageRects.Clear();
            damageRects.Add(Damage);
        }
        else Damage = DrawDamage.Between(shown, pending, damageRects);
        if (Damage.IsEmpty)
        {
            Unchanged++;
            return false;
        }
        return true;
    }

    /// <summary>Where the pending frame differs from the one on screen: all of it, and in a few rectangles.</summary>
    public PixelRect Damage { get; private set; }
    public IReadOnlyList<PixelRect> DamageRects => damageRects;
    readonly List<PixelRect> damageRects = new();

    /// <summary>The pending frame must be drawn and presented whole.</summary>
    public bool WholeFrame { get; private set; }

    /// <summary>The host presented <see cref="Pending"/>: it is what the window shows now.</summary>
    public void Presented()
    {
        (shown, pending) = (pending, shown);
        invalid = false;
        Presents++;
    }
}

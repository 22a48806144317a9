/*
 * Runs iterator methods step by step over many frames, each yielded value saying what to wait for.
 * SequenceRunner.Start takes the first step at once; after that Tick resumes each sequence whose
 * wait is done, and Advance begins the next wait. Stopping or finishing only sets a flag, and Tick
 * removes flagged sequences at its end, so a step may start or stop others while the list is being
 * walked.
 */
namespace Kavrolin.Engine.Core;

/// <summary>What a timed sequence waits for before its next step. A null wait is one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static Wait? NextFrame => null;
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait For(Sequence sequence) => new SequenceWait(sequence);

    /// <summary>
    /// Advance calls this right after the wait is yielded, so a delay counts from that moment and
    /// not from when the wait object was created.
    /// </summary>
    internal abstract void Begin(double now);
    internal abstract bool Done(double now);
    internal virtual bool IsSequenceWait => false;

    sealed class SecondsWait(float seconds) : Wait
    {
        double until;
        internal override void Begin(double now) => until = now + seconds;
        /// <summary>
        /// The small tolerance absorbs rounding in summed frame times: a wait of 0.5 begun at 2.0
        /// ends once the clock reaches 2.499999.
        /// </summary>
        internal override bool Done(double now) => now >= until - 1e-6;
    }

    sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(double now) { }
        internal override bool Done(double now) => condition();
    }

    sealed class SequenceWait(Sequence sequence) : Wait
    {
        internal override bool IsSequenceWait => true;
        internal override void Begin(double now) { }
        internal override bool Done(double now) => sequence.IsFinished;
    }
}

/// <summary>A running timed sequence (an iterator of waits) owned by a component.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait?> routine) { Owner = owner; Routine = routine; }

    public Component Owner { get; }
    internal IEnumerator<Wait?> Routine { get; }
    internal Wait? Current;
    /// <summary>
    /// Number of the frame in which the last step ran. The next step needs a later frame, which is
    /// what makes a null wait last one frame.
    /// </summary>
    internal long ReadyAfterFrame;
    public bool IsFinished { get; private set; }

    public void Stop() => IsFinished = true;

    internal void Finish() => IsFinished = true;
}

public sealed class SequenceRunner
{
    readonly World world;
    readonly List<Sequence> running = new();

    internal SequenceRunner(World world) { this.world = world; }

    public int RunningCount => running.Count(s => !s.IsFinished);

    internal Sequence Start(Component owner, IEnumerator<Wait?> routine)
    {
        var seq = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Info($"Cannot start a sequence on inactive object '{owner.gameObject.name}'");
            // The caller gets a finished sequence instead of null, so another sequence waiting for
            // it simply goes on.
            seq.Finish();
            return seq;
        }
        // Listed before its first step, so that a StopAll made inside that step reaches it.
        running.Add(seq);
        // The first step runs at once, up to its first wait.
        Advance(seq);
        return seq;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in running)
            if (s.Owner == owner) s.Finish();
    }

    /// <summary>
    /// Runs the iterator to its next yield. Reaching the end or throwing finishes the sequence, and
    /// an exception is reported to the world without stopping the other sequences.
    /// </summary>
    void Advance(Sequence seq)
    {
        try
        {
            if (!seq.Routine.MoveNext()) { seq.Finish(); return; }
        }
        catch (Exception ex)
        {
            seq.Finish();
            world.ReportFault(seq.Owner, seq.Owner.IsDestroyed ? null : seq.Owner.gameObject, "sequence", ex);
            return;
        }
        seq.Current = seq.Routine.Current;
        seq.Current?.Begin(world.Clock.Time);
        seq.ReadyAfterFrame = world.Clock.FrameCount;
    }

    internal void Tick(double now)
    {
        if (running.Count == 0) return;
        // Steps may append new sequences during the loop, so it goes by index up to the count
        // taken here; those have already run their first step.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsFinished) continue;
            if (s.Owner.IsDestroyed || !s.Owner.gameObject.activeInHierarchy) { s.Finish(); continue; }
            if (s.ReadyAfterFrame >= world.Clock.FrameCount) continue; // waited in this very frame
            if (s.Current != null && !s.Current.Done(now)) continue;
            Advance(s);
        }
        // A sequence that waits for another goes on in the same frame in which that one ends.
        for (int pass = 0; pass < 16; pass++)
        {
            // Suppose A waits for B and B waits for C, listed in that order. When C ends in the
            // loop above, the first pass advances B, and if B ends there, the second pass advances
            // A. Advancing stamps the current frame, so no sequence moves twice in a tick, and
            // links left after 16 passes go on in the next tick.
            bool moved = false;
            for (int i = 0; i < running.Count; i++)
            {
                var s = running[i];
                if (s.IsFinished || s.ReadyAfterFrame >= world.Clock.FrameCount || s.Current is not { IsSequenceWait: true } || !s.Current.Done(now)) continue;
                // Checked again because a step taken earlier in this tick may have destroyed or
                // deactivated the owner.
                if (s.Owner.IsDestroyed || !s.Owner.gameObject.activeInHierarchy) { s.Finish(); continue; }
                Advance(s);
                moved = true;
            }
            if (!moved) break;
        }
        running.RemoveAll(static s => s.IsFinished);
    }
}

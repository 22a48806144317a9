/*
 * Changes positions, rotations, scales, colours and plain numbers gradually over time. The static
 * helpers queue a tween in the current world's runner, passing a delegate that reads the start
 * value later and returns the step that writes each eased value. Once per tick the runner steps
 * its list in order, and each tween works off its delay, captures its start, then applies values
 * until its passes run out. Cancelling or completing only sets flags; the runner drops flagged
 * tweens when the tick ends. Options are chained on the returned tween, which does not move during
 * the frame that created it.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tweening;

public enum LoopMode { Once, PingPong, Repeat }

/// <summary>
/// One running interpolation. Built by the <see cref="Tweens"/> helpers and configured fluently.
/// Loops count one-way passes: <see cref="PingPong(int)"/> takes round trips (2 passes each),
/// <see cref="LoopCount(int)"/> takes passes.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Runs once, at the first step after the delay, so the start value is the one the target has
    /// then, not at the time of the call.
    /// </summary>
    internal Func<Action<float>>? begin;     // captures start values, returns the apply(eased) step
    internal Action<float>? apply;
    internal bool relative;                   // applies deltas, so a repeat continues from where it ended
    /// <summary>
    /// Value of the previous step. Relative tweens subtract it from the new value to get their
    /// delta.
    /// </summary>
    internal float lastEased;
    /// <summary>
    /// Time within the current pass, not since the start; what overshoots a pass is carried into
    /// the next.
    /// </summary>
    internal double elapsed;
    internal double delayLeft;
    internal bool started;
    internal long createdFrame;
    internal int passesLeft = 1;              // -1: endless
    internal bool forward = true;
    Action? onComplete;
    Action<float>? onUpdate;

    internal Tween(int id, SceneObject? target, float duration)
    {
        this.id = id;
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public int id { get; }
    public SceneObject? Target { get; }
    /// <summary>True for tweens that move the target (its position or local position).</summary>
    public bool Moves { get; internal set; }
    public float Duration { get; }
    public Ease EaseType { get; private set; } = Ease.Linear;
    public LoopMode Loop { get; private set; } = LoopMode.Once;
    public bool IsCancelled { get; internal set; }
    public bool IsComplete { get; internal set; }
    public bool IsRunning => !IsCancelled && !IsComplete;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    /// <summary>
    /// A negative delay counts as none.
    /// </summary>
    public Tween SetDelay(float seconds) { delayLeft = Math.Max(0, seconds); return this; }

    /// <summary>Ping-pong: there and back <paramref name="roundTrips"/> times; -1 or 0 for endless.</summary>
    public Tween PingPong(int roundTrips = -1)
    {
        Loop = LoopMode.PingPong;
        // PingPong(2) gives 4 passes: out, back, out, back.
        passesLeft = roundTrips <= 0 ? -1 : roundTrips * 2;
        return this;
    }

    /// <summary>Number of one-way passes in the current loop mode (ping-pong counts each way).</summary>
    public Tween LoopCount(int passes)
    {
        // Shares its counter with PingPong and Repeat, so the last call wins. PingPong() followed
        // by LoopCount(3) goes out, back and out, ending at the target value.
        passesLeft = passes <= 0 ? -1 : passes;
        return this;
    }

    /// <summary>Repeats without end; a relative tween (a turn) goes on from where the last pass ended.</summary>
    public Tween Repeat(int passes = -1)
    {
        Loop = LoopMode.Repeat;
        passesLeft = passes <= 0 ? -1 : passes;
        return this;
    }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Called after every step with the eased progress (0..1 of the current pass).</summary>
    public Tween OnUpdate(Action<float> action) { onUpdate += action; return this; }

    /// <summary>
    /// Leaves the value where the last step put it and does not run the OnComplete actions.
    /// </summary>
    public void Cancel() => IsCancelled = true;

    /// <summary>
    /// False for a tween without a target, which therefore runs until it completes or is cancelled.
    /// </summary>
    internal bool TargetGone => Target != null && Target.IsDestroyed;

    internal void Step(double dt, long frame)
    {
        // Gives the caller the rest of the creation frame to chain options before the start value
        // is read.
        if (frame == createdFrame) return; // a tween starts moving on the frame after it was made
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 1e-9) return;
            // Time beyond the delay goes to the motion: with 0.25 s left and a step of 0.3 s, the
            // first pass starts 0.05 s in.
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started)
        {
            started = true;
            apply = begin?.Invoke();
            lastEased = 0;
        }
        elapsed += dt;
        int guard = 0;
        // One long step may finish several passes. The guard stops after 1000 rounds, and any time
        // left stays in elapsed for the next step.
        while (IsRunning && guard++ < 1000)
        {
            // The small tolerance keeps rounding in the summed steps from costing an extra frame
            // at the end of a pass.
            bool passDone = Duration <= 0 || elapsed >= Duration - 1e-6;
            float t = passDone ? 1f : (float)(elapsed / Duration);
            // The way back of a ping-pong is the way out played backwards.
            float v = Easing.Evaluate(EaseType, forward ? t : 1 - t);
            // With no duration the value jumps straight to the end of the pass, whatever the
            // easing: 1 going out, 0 coming back.
            if (Duration <= 0) v = forward ? 1 : 0;
            ApplyValue(v);
            // The setter or an OnUpdate action may have cancelled this tween or destroyed its
            // target; leaving here keeps OnComplete from running.
            if (IsCancelled || TargetGone) return;
            if (!passDone) return;

            // With a duration of 0.5 and 0.6 elapsed, 0.1 is kept for the next pass, so loops do
            // not drift against the clock.
            elapsed = Duration <= 0 ? 0 : elapsed - Duration;
            // Endless tweens hold -1, which this test leaves alone, so the count never reaches 0.
            if (passesLeft > 0) passesLeft--;
            if (passesLeft == 0)
            {
                // Set before the actions run, so a query made inside them no longer counts this
                // tween as running.
                IsComplete = true;
                onComplete?.Invoke();
                return;
            }
            if (Loop == LoopMode.PingPong) forward = !forward;
            else if (Loop == LoopMode.Repeat)
            {
                // A 90 degree turn ends its pass at 1. Starting again from 0 makes the next deltas
                // add up to another 90, while other tweens are put back to their start value.
                if (relative) lastEased = 0; // continue from here
                else ApplyValue(0);
            }
            // Limits a looping tween without duration to one pass per step; otherwise it would
            // spin until the guard stopped it.
            if (Duration <= 0) return;
            // With no time left over, the end value stays for this frame, except where a repeat
            // has just gone back to its start.
            if (elapsed < 1e-9) return;
        }
    }

    void ApplyValue(float v)
    {
        apply?.Invoke(v);
        // Must follow apply, which still needs the previous value for its delta.
        lastEased = v;
        onUpdate?.Invoke(v);
    }
}

public sealed class TweenRunner
{
    readonly World world;
    readonly List<Tween> running = new();
    int nextId;

    internal TweenRunner(World world) { this.world = world; }

    /// <summary>
    /// Finished tweens stay in the list until the tick ends, so queries filter by state instead of
    /// using the list's size.
    /// </summary>
    public int RunningCount => running.Count(t => t.IsRunning);

    /// <summary>The tweens still running (tests and tools).</summary>
    public IEnumerable<Tween> Running => running.Where(t => t.IsRunning);

    internal Tween Add(SceneObject? target, float duration, Func<Action<float>> begin, bool relative = false)
    {
        // Ids count up from 1 within this runner, so an id only has meaning for the runner that
        // gave it out.
        var t = new Tween(++nextId, target, duration) { begin = begin, relative = relative, createdFrame = world.Clock.FrameCount };
        running.Add(t);
        return t;
    }

    public bool Cancel(int id)
    {
        // Only the flag changes, not the list, so tween callbacks can call this in the middle of a
        // tick.
        foreach (var t in running)
            if (t.id == id && t.IsRunning) { t.IsCancelled = true; return true; }
        return false;
    }

    public void CancelFor(SceneObject obj)
    {
        foreach (var t in running)
            if (t.Target == obj) t.IsCancelled = true;
    }

    /// <summary>Cancels the tweens that move the object (its position), leaving turns, scales and fades.</summary>
    public void CancelMovesFor(SceneObject obj)
    {
        foreach (var t in running)
            if (t.Target == obj && t.Moves) t.IsCancelled = true;
    }

    public bool IsTweening(SceneObject obj) => running.Any(t => t.Target == obj && t.IsRunning);

    /// <summary>A tween moves the object now (a turn, a scale, a fade or a value does not count).</summary>
    public bool IsMoving(SceneObject obj)
    {
        foreach (var t in running)
            if (t.Target == obj && t.Moves && t.IsRunning) return true;
        return false;
    }

    public bool IsRunning(int id) => running.Any(t => t.id == id && t.IsRunning);

    internal void Tick(float dt)
    {
        // Callbacks may add tweens during the loop. They go to the end, beyond this count, and
        // wait for the next tick; indexing also avoids the exception a foreach would throw when
        // the list grows.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsRunning) continue;
            if (t.TargetGone) { t.IsCancelled = true; continue; }
            try { t.Step(dt, world.Clock.FrameCount); }
            catch (Exception ex)
            {
                // A tween that throws is dropped and reported, and the others still get their
                // step.
                t.IsCancelled = true;
                world.ReportFault(null, t.Target, $"tween {t.id}", ex);
            }
        }
        running.RemoveAll(static t => !t.IsRunning);
    }
}

/// <summary>Tweens of positions, rotations, scales, colours and plain values.</summary>
public static class Tweens
{
    static TweenRunner Runner => World.Current.Tweens;

    /// <summary>
    /// Called from a begin delegate, so get() reads the start once and the returned step reuses it
    /// for every pass.
    /// </summary>
    static Action<float> Lerp3(Func<Vector3> get, Vector3 to, Action<Vector3> set)
    {
        var from = get();
        return v => set(Vector3.Lerp(from, to, v));
    }

    static Action<float> Lerp1(Func<float> get, float to, Action<float> set)
    {
        var from = get();
        return v => set(from + (to - from) * v);
    }

    static Tween AsMove(Tween t) { t.Moves = true; return t; }

    public static Tween Move(SceneObject o, Vector3 to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp3(() => o.transform.position, to, p => o.transform.position = p)));

    public static Tween MoveLocal(SceneObject o, Vector3 to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp3(() => o.transform.localPosition, to, p => o.transform.localPosition = p)));

    /// <summary>
    /// Reads the position again at each step and replaces X alone, so a MoveY on the same object
    /// can run alongside.
    /// </summary>
    public static Tween MoveX(SceneObject o, float to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp1(() => o.transform.position.X, to, x => { var p = o.transform.position; p.X = x; o.transform.position = p; })));

    public static Tween MoveY(SceneObject o, float to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp1(() => o.transform.position.Y, to, y => { var p = o.transform.position; p.Y = y; o.transform.position = p; })));

    public static Tween MoveLocalX(SceneObject o, float to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp1(() => o.transform.localPosition.X, to, x => { var p = o.transform.localPosition; p.X = x; o.transform.localPosition = p; })));

    public static Tween MoveLocalY(SceneObject o, float to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp1(() => o.transform.localPosition.Y, to, y => { var p = o.transform.localPosition; p.Y = y; o.transform.localPosition = p; })));

    public static Tween MoveLocalZ(SceneObject o, float to, float time) =>
        AsMove(Runner.Add(o, time, () => Lerp1(() => o.transform.localPosition.Z, to, z => { var p = o.transform.localPosition; p.Z = z; o.transform.localPosition = p; })));

    public static Tween Scale(SceneObject o, Vector3 to, float time) =>
        Runner.Add(o, time, () => Lerp3(() => o.transform.localScale, to, s => o.transform.localScale = s));

    public static Tween ScaleX(SceneObject o, float to, float time) =>
        Runner.Add(o, time, () => Lerp1(() => o.transform.localScale.X, to, x => { var s = o.transform.localScale; s.X = x; o.transform.localScale = s; }));

    public static Tween ScaleY(SceneObject o, float to, float time) =>
        Runner.Add(o, time, () => Lerp1(() => o.transform.localScale.Y, to, y => { var s = o.transform.localScale; s.Y = y; o.transform.localScale = s; }));

    /// <summary>Turns the object about an axis of its own (local) frame by an angle in degrees.</summary>
    public static Tween RotateAround(SceneObject o, Vector3 localAxis, float degrees, float time)
    {
        Tween? tw = null;
        tw = Runner.Add(o, time, () => v =>
        {
            // Going from 0.25 to 0.5 of a 90 degree turn rotates by 22.5. Deltas turn negative on
            // the way back of a ping-pong. Other rotations applied meanwhile are kept, since
            // nothing absolute is written. tw is already assigned here because the delegate first
            // runs in a later step.
            float delta = (v - tw!.lastEased) * degrees;
            if (delta != 0) o.transform.RotateLocal(localAxis, delta);
        }, relative: true);
        return tw;
    }

    /// <summary>Turns the object about its local z axis to an absolute angle.</summary>
    public static Tween RotateZ(SceneObject o, float toDegrees, float time) =>
        Runner.Add(o, time, () =>
        {
            var from = o.transform.localRotation;
            // The whole rotation is blended towards (0, 0, toDegrees), so a tilt about x or y
            // fades out too. Slerp takes the shorter arc: from 0 to 270 it turns 90 degrees the
            // other way.
            var to = MathUtil.FromEuler(new Vector3(0, 0, toDegrees));
            return v => o.transform.localRotation = Quaternion.Slerp(from, to, v);
        });

    /// <summary>
    /// The start is given by the caller instead of being read at the first step. An owner ties the
    /// tween to that object's lifetime; null leaves it untied.
    /// </summary>
    public static Tween Value(SceneObject? owner, float from, float to, float time, Action<float> onValue) =>
        Runner.Add(owner, time, () => v => onValue(from + (to - from) * v));

    public static Tween Value(SceneObject? owner, Vector3 from, Vector3 to, float time, Action<Vector3> onValue) =>
        Runner.Add(owner, time, () => v => onValue(Vector3.Lerp(from, to, v)));

    public static Tween Color(SceneObject o, Color to, float time)
    {
        var target = o.GetComponent<IColored>();
        return Runner.Add(o, time, () =>
        {
            // Without a coloured component the tween still runs its time and its callbacks, but
            // changes nothing.
            if (target == null) return static _ => { };
            var from = target.color;
            // The full name is needed because Color alone means this method inside the class.
            return v => target.color = Kavrolin.Engine.Rendering.Color.Lerp(from, to, v);
        });
    }

    public static Tween Alpha(SceneObject o, float to, float time)
    {
        var target = o.GetComponent<IColored>();
        return Runner.Add(o, time, () =>
        {
            if (target == null) return static _ => { };
            var from = target.color.a;
            // Takes the current colour at each step and replaces only its alpha, so changes made
            // elsewhere to the other channels survive.
            return v => { var c = target.color; c.a = from + (to - from) * v; target.color = c; };
        });
    }

    public static bool Cancel(int id) => Runner.Cancel(id);
    public static void Cancel(SceneObject o) => Runner.CancelFor(o);
    public static void CancelMoves(SceneObject o) => Runner.CancelMovesFor(o);
    public static bool IsTweening(SceneObject o) => Runner.IsTweening(o);
    public static bool IsMoving(SceneObject o) => Runner.IsMoving(o);
    public static bool IsRunning(int id) => Runner.IsRunning(id);
}

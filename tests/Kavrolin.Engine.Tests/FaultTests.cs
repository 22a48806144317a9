/*
 * Checks how the engine contains exceptions thrown by game code, how its log keeps lines, and how
 * a held back key is read. The fault tests put a component that throws at a chosen point beside a
 * counting one, run frames through the headless host, then read the log and the component's
 * enabled state. The log tests set up their own line list with Log.Clear before counting, because
 * other flows may log meanwhile. The back key test drives World.Step directly with its own input
 * frames and counts the flags after the step.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Engine.Tests;

/// <summary>One faulty component, tween, sequence or scheduled call never ends the frame or the game.</summary>
public class FaultTests
{
    public enum Where { Start, Update, PointerDown, Tween, Sequence, ScheduledCall }

    sealed class Faulty : Component, IPointerHandler
    {
        public Where where;
        public int healthyUpdates;

        protected override void Start()
        {
            switch (where)
            {
                case Where.Start: throw new InvalidOperationException("boom");
                // The callback throws at the first value it gets; the tween belongs to the object,
                // so the log names the tween and this component stays enabled.
                case Where.Tween: Tweens.Value(gameObject, 0, 1, 0.05f, _ => throw new InvalidOperationException("boom")); break;
                case Where.Sequence: StartSequence(Fail()); break;
                case Where.ScheduledCall: Invoke(nameof(Explode), 0.05f); break;
            }
        }

        protected override void Update()
        {
            if (where == Where.Update) throw new InvalidOperationException("boom");
            healthyUpdates++;
        }

        public void OnPointerDown(PointerEvent e) { if (where == Where.PointerDown) throw new InvalidOperationException("boom"); }

        IEnumerator<Wait?> Fail()
        {
            // Waiting first moves the throw to a later resume of the sequence; without it this
            // could only repeat the Start case.
            yield return Wait.Seconds(0.05f);
            throw new InvalidOperationException("boom");
        }

        void Explode() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Theory]
    [InlineData(Where.Start, true)]
    [InlineData(Where.Update, true)]
    [InlineData(Where.PointerDown, true)]
    [InlineData(Where.Tween, false)]
    [InlineData(Where.Sequence, true)]
    [InlineData(Where.ScheduledCall, true)]
    public void A_fault_is_logged_once_the_component_is_switched_off_and_the_rest_goes_on(Where where, bool disablesComponent)
    {
        using var t = new TestWorld();
        // The test world rethrows by default, which would end the test at the first fault instead
        // of logging it.
        t.World.RethrowFaults = false;
        var o = new SceneObject("Gadget");
        o.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 2));
        // The callback sets the case while the component is being added, so Start already finds
        // it.
        var faulty = o.AddComponent<Faulty>(f => f.where = where);
        var other = new SceneObject("Other").AddComponent<Counter>();
        t.Host.RunFrames(3);
        // The tap lands at the centre of Gadget's 2 by 2 box, which is what brings the press to
        // Faulty.
        if (where == Where.PointerDown) t.Host.Tap(Vector2.Zero);
        // Long enough for the 0.05 s sequence wait and scheduled call to come due.
        t.Host.RunFor(0.3);

        // Only lines with the exception's text count; a second one would mean the faulty code was
        // run again.
        var lines = t.Host.LogLines.Where(l => l.Contains("boom")).ToList();
        Assert.Single(lines);
        Assert.Contains("'Gadget'", lines[0]);
        Assert.Contains(disablesComponent ? "Faulty" : "tween", lines[0]);
        Assert.Equal(!disablesComponent, faulty.enabled);
        Assert.True(other.updates >= 20, "the frame did not go on");
    }

    [Fact]
    public void A_world_that_rethrows_faults_hands_them_to_the_caller()
    {
        using var t = new TestWorld();
        Assert.True(t.World.RethrowFaults); // the headless host's default, so tests see every fault
        new SceneObject("Gadget").AddComponent<Faulty>(f => f.where = Where.Update);
        var ex = Assert.Throws<FaultException>(() => t.Host.RunFrames(2));
        // The caller gets a FaultException, with the component's own exception kept inside it.
        Assert.Equal("boom", ex.InnerException!.Message);
    }

    [Fact]
    public void The_log_keeps_a_bounded_number_of_recent_lines()
    {
        Log.ToConsole = false;
        Log.Clear();
        for (int i = 0; i < Log.MemoryLines + 25; i++) Log.Info("line " + i);
        var lines = Log.Lines;
        Assert.Equal(Log.MemoryLines, lines.Count);
        Assert.Equal("line 25", lines[0]);
        Assert.Equal("line " + (Log.MemoryLines + 24), lines[^1]);
        Log.Clear();
    }

    [Fact]
    public void A_flood_in_a_flow_with_its_own_lines_leaves_the_shared_lines_alone()
    {
        Log.ToConsole = false;
        // The random part keeps this line distinct from whatever other tests write to the shared
        // list.
        string mark = "shared " + Guid.NewGuid().ToString("N");
        // A flow that never cleared (the test's own context not flowing into it) logs into the shared list.
        static T Elsewhere<T>(Func<T> work)
        {
            T result = default!;
            var thread = new Thread(() => result = work());
            // A thread takes over the execution context when it starts, so the flow has to be
            // suppressed around Start only.
            using (ExecutionContext.SuppressFlow()) thread.Start();
            thread.Join();
            return result;
        }
        Elsewhere(() => { Log.Info(mark); return 0; });
        // From here this flow has its own lines, so the flood below cannot push the mark out of
        // the shared ones.
        Log.Clear();
        for (int i = 0; i < Log.MemoryLines + 25; i++) Log.Info("flood " + i);
        Assert.Equal(Log.MemoryLines, Log.Lines.Count);
        Assert.Contains(mark, Elsewhere(() => Log.Lines));
        Log.Clear();
    }
}

/// <summary>The back key read as a keyboard's state: presses, holds and their releases.</summary>
public class BackKeyStateTests
{
    [Fact]
    public void A_short_press_is_released_once_and_a_hold_fires_once_after_a_second_and_its_release_counts_for_nothing()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        var frame = new InputFrame { BackHeld = true };
        int releases = 0, holds = 0;
        // The flags are sampled after each step, so one that stayed set for two steps would be
        // counted twice.
        void Step(bool held) { frame.BackHeld = held; t.World.Step(0.1f, frame); releases += input.BackKeyReleased ? 1 : 0; holds += input.BackKeyHeldLong ? 1 : 0; }

        for (int i = 0; i < 3; i++) Step(true);      // 0.2 s held
        Assert.InRange(input.BackHoldProgress, 0.19f, 0.21f);
        Step(false);
        Assert.Equal((1, 0), (releases, holds));
        Assert.Equal(0f, input.BackHoldProgress);

        for (int i = 0; i < 15; i++) Step(true);     // 1.4 s held: fires once at 1 s
        Assert.Equal((1, 1), (releases, holds));
        Assert.Equal(0f, input.BackHoldProgress);    // the ring is spent until the key goes up
        Step(false);
        // The release after the long hold adds nothing: the single release is still the one from
        // the short press.
        Assert.Equal((1, 1), (releases, holds));
    }
}

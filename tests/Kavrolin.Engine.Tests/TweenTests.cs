/*
 * Checks the tweening engine in two ways: easing curves are evaluated directly, while tweens run
 * inside a TestWorld whose host advances simulated time on request. A world-based test calls Setup
 * for a fresh world and object, starts a tween, moves time on with RunFor or Frame, and then reads
 * the transform, the values passed to callbacks or the recorded completion time. Completion is
 * timed from Time.timeAsDouble inside OnComplete, so such checks allow for the frame grid. The
 * world is held in a using variable, which disposes it at the end of the test.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// One frame at 60 frames a second. A tween can finish only on a frame, so completion checks
    /// accept up to two of these past the exact time.
    /// </summary>
    const float Dt = 1 / 60f;

    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // An ease-in circular curve, 1 - sqrt(1 - t²), gives about 0.9955 at t = 0.99999, which a
        // tolerance of 0.001 would reject.
        Approx.Equal(1f, Easing.Evaluate(ease, 0.99999f), 1e-2f); // circular curves are steep at their ends
        Approx.Equal(0f, Easing.Evaluate(ease, 0.00001f), 1e-2f);
    }

    /// <summary>
    /// The expected values follow from the formulas: OutCubic at 0.5 is 1 - 0.5³ = 0.875, InOutQuad
    /// at 0.25 is 2 × 0.25² = 0.125, and OutQuint and OutExpo both give 1 - 1/32 = 0.96875 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Easing_midpoints_match_the_curves(Ease ease, float t, float expected) =>
        Approx.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void OutBack_overshoots_and_InBack_undershoots()
    {
        // Samples t from 0.01 to 0.99, leaving out the ends, where the curves are exactly 0 and 1.
        Assert.True(Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f)) > 1.05f);
        Assert.True(Enumerable.Range(1, 99).Min(i => Easing.Evaluate(Ease.InBack, i / 100f)) < -0.05f);
    }

    static (TestWorld t, SceneObject o) Setup()
    {
        var t = new TestWorld();
        return (t, new SceneObject("o"));
    }

    // "ping-pong N times" is N round trips; a loop count counts one-way passes.
    [Theory]
    [InlineData(1, 0, 0.5, 1.0)]      // there and back once
    [InlineData(6, 0, 0.05, 0.6)]     // the laugh shake: 6 round trips of 0.05 s
    [InlineData(27, 0, 0.02, 1.08)]   // the drill shudder: about 1.1 s
    [InlineData(0, 2, 0.4, 0.8)]      // loop count 2: out and back once
    public void Ping_pong_counts(int roundTrips, int passes, double pass, double expectedTotal)
    {
        var (t, o) = Setup();
        using var _ = t;
        double doneAt = -1;
        var tw = Tweens.MoveLocalX(o, 1, (float)pass);
        // Both ways of setting the count are covered: 6 round trips of 0.05 s are 12 passes, 0.6
        // s, while a loop count of 2 at 0.4 s is one round trip, 0.8 s.
        if (roundTrips > 0) tw.PingPong(roundTrips); else tw.PingPong().LoopCount(passes);
        tw.OnComplete(() => doneAt = Time.timeAsDouble);
        t.Host.RunFor(expectedTotal + 0.5);
        Assert.InRange(doneAt, expectedTotal - 1e-6, expectedTotal + 2 * Dt);
        // Whole round trips end on a backward pass, so the object must be back at 0 and not at the
        // target of 1.
        Approx.Equal(0, o.transform.localPosition.X, 1e-5f);
    }

    [Fact]
    public void Moves_arrive_exactly_after_delay_plus_duration_with_per_step_callbacks()
    {
        var (t, o) = Setup();
        using var _ = t;
        o.transform.position = new Vector3(1, 1, 0);
        var steps = new List<float>();
        double doneAt = -1;
        Tweens.Move(o, new Vector3(5, -3, 0), 1f).SetDelay(0.5f).SetEase(Ease.OutQuint)
            .OnUpdate(steps.Add).OnComplete(() => doneAt = Time.timeAsDouble);
        // This stretch is all delay, so the object must not have moved yet.
        t.Host.RunFor(0.5);
        Approx.Equal(new Vector3(1, 1, 0), o.transform.position);
        t.Host.RunFor(1.1);
        Approx.Equal(new Vector3(5, -3, 0), o.transform.position);
        Assert.InRange(doneAt, 1.5 - 1e-6, 1.5 + 2 * Dt);
        // One second at 60 frames a second gives about 60 steps. Callbacks during the 0.5 s delay
        // would add some 30 more and fail this.
        Assert.InRange(steps.Count, 58, 62);
        Assert.Equal(1f, steps[^1]);
        // OutQuint never falls back, so each reported progress must be at least as large as the
        // one before.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void An_endless_turn_continues_from_where_each_pass_ended()
    {
        var (t, o) = Setup();
        using var _ = t;
        Tweens.RotateAround(o, Vector3.UnitZ, -90, 1f).Repeat();
        var angles = new List<float>();
        // Samples once a pass. Euler angles read from 0 to 360, so -90 shows as 270; rounding to
        // the nearest 5 degrees below absorbs a frame's worth of drift.
        for (int i = 0; i < 4; i++) { t.Host.RunFor(1); angles.Add(o.transform.localEulerAngles.Z); }
        // -90 per second, carrying on: 270, 180, 90, 0 (mod 360), never jumping back to the start.
        Assert.Equal([270f, 180f, 90f, 0f], angles.Select(a => MathF.Round(a / 5) * 5));
    }

    [Fact]
    public void Endless_ping_pong_swings_back_and_forth_and_stops_where_it_is_when_cancelled()
    {
        var (t, o) = Setup();
        using var _ = t;
        var tw = Tweens.RotateAround(o, Vector3.UnitZ, 20, 1f).SetEase(Ease.InOutQuad).PingPong();
        var seen = new List<float>();
        // Folds angles above 180 to negative ones, so a hair below zero reads as -0.01 and not
        // 359.99, which would spoil the maximum. The 40 samples span 4 s, two full swings.
        for (int i = 0; i < 40; i++) { t.Host.RunFor(0.1); var z = o.transform.localEulerAngles.Z; seen.Add(z > 180 ? z - 360 : z); }
        Assert.InRange(seen.Max(), 19.5f, 20.01f);
        Assert.InRange(seen.Min(), -0.01f, 0.5f);
        Assert.True(Tweens.Cancel(tw.id));
        var stopped = o.transform.localEulerAngles;
        t.Host.RunFor(0.5);
        Approx.Equal(stopped, o.transform.localEulerAngles);
        // A second cancel returns false because the id no longer belongs to a running tween.
        Assert.False(Tweens.Cancel(tw.id));
    }

    [Fact]
    public void Ids_are_never_reused_and_cancel_by_object_stops_only_that_object()
    {
        var (t, a) = Setup();
        using var _ = t;
        var b = new SceneObject("b");
        var ids = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            // The tween lasts 0.01 s, less than one frame, so it is over before the next is made.
            // That gives the engine a chance to hand out an old id, which Add would report as
            // false.
            var tw = Tweens.ScaleX(a, 2, 0.01f);
            Assert.True(ids.Add(tw.id));
            t.Host.Frame();
        }
        bool aDone = false, bDone = false;
        Tweens.MoveX(a, 3, 0.5f).OnComplete(() => aDone = true);
        Tweens.MoveX(b, 3, 0.5f).OnComplete(() => bDone = true);
        // Cancelled before a frame has run. Its completion callback must stay silent while b's
        // tween, started the same way, carries on.
        Tweens.Cancel(a);
        t.Host.RunFor(1);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void Value_and_colour_tweens_report_every_step()
    {
        var (t, o) = Setup();
        using var _ = t;
        var r = o.AddComponent<SpriteRenderer>();
        var values = new List<float>();
        Tweens.Value(o, 0.3f, 1.4f, 1f, values.Add).PingPong(1);
        Tweens.Alpha(o, 0f, 0.5f);
        // Long enough for the round trip of two 1 s passes, so the highest value is the far end
        // and the last one is the start again.
        t.Host.RunFor(2.1);
        Approx.Equal(1.4f, values.Max(), 1e-4f);
        Approx.Equal(0.3f, values[^1], 1e-4f);
        Assert.Equal(0f, r.color.a);
        // Fading changes alpha alone; red keeps its full value.
        Assert.Equal(1f, r.color.r);
    }
}

/*
 * Checks how calls by name, sequences, tweens and pointer presses behave as engine time is
 * stepped, and that none of them reaches an object after its scene is unloaded. Each test builds a
 * TestWorld, puts a Timed or PointerProbe on an object, starts some work and steps the host with
 * RunFor or Frame. The components write what happened into their own lists, which the assertions
 * read afterwards. Work starts or ends on frame boundaries, so most times are compared with a
 * tolerance of about one frame.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Engine.Tests;

/// <summary>
/// Ping, Tick and Hidden are reached through their names as strings, so renaming one breaks the
/// tests without a compile error.
/// </summary>
public sealed class Timed : Component
{
    public readonly List<(string what, double at)> calls = new();
    public void Ping() => calls.Add(("Ping", Time.timeAsDouble));
    public void Tick() => calls.Add(("Tick", Time.timeAsDouble));
    void Hidden() => calls.Add(("Hidden", Time.timeAsDouble));

    /// <summary>
    /// Records each stage with its time. With a null inner there is no third wait, and "end" lands
    /// in the same frame as "next frame".
    /// </summary>
    public IEnumerator<Wait?> Steps(Sequence? inner)
    {
        calls.Add(("start", Time.timeAsDouble));
        yield return Wait.Seconds(0.5f);
        calls.Add(("after 0.5", Time.timeAsDouble));
        yield return null;
        calls.Add(("next frame", Time.timeAsDouble));
        if (inner != null) yield return Wait.For(inner);
        calls.Add(("end", Time.timeAsDouble));
    }

    public IEnumerator<Wait?> Short()
    {
        yield return Wait.Seconds(1f);
        calls.Add(("inner done", Time.timeAsDouble));
    }
}

public class TimingTests
{
    const double Frame = 1 / 60.0;

    [Fact]
    public void Scheduled_calls_fire_by_name_once_or_repeatedly_and_cancel()
    {
        using var t = new TestWorld();
        var c = new SceneObject("o").AddComponent<Timed>();
        c.Invoke("Ping", 0.5f);
        // Hidden is private, so this also shows that the lookup by name reaches non-public
        // methods.
        c.Invoke("Hidden", 0.25f);
        // Ticks are due at 0.1, 0.3, 0.5 and 0.7 s. The run stops at 0.75 s, before the one due at
        // 0.9 s, and the second run shows that the cancelled repeat adds no more.
        c.InvokeRepeating("Tick", 0.1f, 0.2f);
        t.Host.RunFor(0.75);
        c.CancelInvoke("Tick");
        t.Host.RunFor(1);

        Assert.Equal(["Tick", "Hidden", "Tick", "Ping", "Tick", "Tick"], c.calls.Select(x => x.what));
        Approx.Equal(0.5f, (float)c.calls.First(x => x.what == "Ping").at, (float)Frame);
        var ticks = c.calls.Where(x => x.what == "Tick").Select(x => x.at).ToArray();
        for (int i = 0; i < ticks.Length; i++) Approx.Equal(0.1f + 0.2f * i, (float)ticks[i], (float)Frame);
        Assert.False(c.IsInvoking());

        // An unknown name does not throw; it leaves a line in the log.
        c.Invoke("NoSuchMethod", 0);
        Assert.Contains(Log.Lines, l => l.Contains("no method 'NoSuchMethod'"));
    }

    [Fact]
    public void Sequences_wait_seconds_frames_and_other_sequences()
    {
        using var t = new TestWorld();
        var c = new SceneObject("o").AddComponent<Timed>();
        var inner = c.StartSequence(c.Short());
        // The inner sequence ends at about 1 s, while Steps gets to its wait just after 0.5 s, so
        // Steps is really held up by it.
        c.StartSequence(c.Steps(inner));
        Assert.Equal("start", c.calls[0].what); // runs at once up to its first wait
        t.Host.RunFor(2);
        var names = c.calls.Select(x => x.what).ToArray();
        Assert.Equal(["start", "after 0.5", "next frame", "inner done", "end"], names);
        double after = c.calls[1].at, next = c.calls[2].at;
        Approx.Equal(0.5f, (float)after, (float)Frame + 1e-4f);
        Approx.Equal((float)(after + Frame), (float)next, 1e-4f);
        Assert.Equal(c.calls[3].at, c.calls[4].at); // a sequence waiting for another goes on in the frame that one ends
    }

    public enum Kind { Tween, Sequence, Invoke, PointerUp }

    [Theory]
    [InlineData(Kind.Tween)]
    [InlineData(Kind.Sequence)]
    [InlineData(Kind.Invoke)]
    [InlineData(Kind.PointerUp)]
    public void Nothing_fires_on_an_object_of_an_unloaded_scene(Kind kind)
    {
        using var t = new TestWorld(w =>
        {
            w.RegisterScene("Play", () =>
            {
                TestWorld.MakeCamera();
                var o = new SceneObject("victim");
                o.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 2));
                o.AddComponent<Timed>();
                o.AddComponent<PointerProbe>();
            });
            w.RegisterScene("Other", () => TestWorld.MakeCamera());
        });
        t.World.LoadScene("Play");
        t.Host.Frame();
        var victim = SceneObject.Find("victim")!;
        var timed = victim.GetComponent<Timed>()!;
        var probe = victim.GetComponent<PointerProbe>()!;
        var fired = new List<string>();
        switch (kind)
        {
            case Kind.Tween:
                // The update callback records only once the victim is destroyed, because steps
                // before the unload are expected.
                Tweens.MoveX(victim, 5, 1).OnComplete(() => fired.Add("tween")).OnUpdate(_ => { if (victim.IsDestroyed) fired.Add("step"); });
                break;
            case Kind.Sequence:
                timed.StartSequence(timed.Short());
                break;
            case Kind.Invoke:
                timed.InvokeRepeating("Tick", 0.5f, 0.1f);
                break;
            case Kind.PointerUp:
                t.Host.PointerDown(Vector2.Zero);
                break;
        }
        t.Host.RunFor(0.3);
        // At 0.3 s each kind is still unfinished: the tween and the sequence need 1 s, the first
        // Tick is due at 0.5 s and the pointer is still down. The 2 s run below goes past all
        // these times.
        t.World.LoadScene("Other");
        t.Host.Frame();
        if (kind == Kind.PointerUp) t.Host.PointerUp();
        t.Host.RunFor(2);
        Assert.Empty(fired);
        Assert.DoesNotContain(timed.calls, c => c.what is "inner done" or "Tick");
        Assert.Equal(kind == Kind.PointerUp ? ["down", "drag"] : [], probe.events.ToArray()); // no "up" after the unload
        Assert.Equal(0, t.World.Tweens.RunningCount);
        Assert.Equal(0, t.World.Sequences.RunningCount);
        Assert.Equal(0, t.World.Invokes.PendingCount);
    }
}

public sealed class PointerProbe : Component, IPointerHandler
{
    public readonly List<string> events = new();
    public void OnPointerDown(PointerEvent e) => events.Add("down");
    /// <summary>
    /// Joins consecutive drags into one entry, so the list does not depend on how many frames the
    /// pointer was held.
    /// </summary>
    public void OnPointerDrag(PointerEvent e) { if (events.Count == 0 || events[^1] != "drag") events.Add("drag"); }
    public void OnPointerUp(PointerEvent e) => events.Add("up");
}

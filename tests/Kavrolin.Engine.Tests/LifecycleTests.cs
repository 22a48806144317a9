/*
 * Pins down the order in which the engine calls a component's lifecycle methods, since game code
 * depends on it. Probe components write each call into one static journal, and the tests change
 * objects, run frames and compare the journal with the exact sequence expected. Calls made at once
 * are checked before a frame is run, the delayed ones after it. Two small helper components act or
 * look around from inside a callback.
 */
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this empties the shared journal before every
    /// one of them.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Awake_and_OnEnable_at_once_Start_before_the_first_Update()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        o.AddComponent<Probe>(p => p.label = "a");
        // No frame has run yet, so both calls come from AddComponent itself. The label is already
        // in them, so the setup callback runs before Awake.
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);
        t.Host.Frame();
        t.Host.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], Probe.Journal);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_disables_when_hidden()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        // Has to come before AddComponent; on an active object the probe would wake at once.
        o.SetActive(false);
        o.AddComponent<Probe>(p => p.label = "a");
        t.Host.Frame();
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        t.Host.Frame();
        o.SetActive(false);
        t.Host.Frame();
        o.SetActive(true);
        // Awake and Start appear once, while OnEnable comes with each activation. The last one is
        // there without another frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Hiding_a_parent_disables_the_children_and_disabling_a_component_stops_its_updates()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var p = child.AddComponent<Probe>(x => x.label = "c");
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.Contains("c.OnDisable", Probe.Journal);
        parent.SetActive(true);
        // Drops the calls caused by hiding and showing the parent, so that what remains comes from
        // switching off the component.
        Probe.Journal.Clear();
        p.enabled = false;
        t.Host.RunFrames(2);
        Assert.Equal(["c.OnDisable"], Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>(p => p.label = "parent");
        new SceneObject("child", parent).AddComponent<Probe>(p => p.label = "child");
        t.Host.Frame();
        Probe.Journal.Clear();

        var killer = new SceneObject("killer").AddComponent<CallOnUpdate>();
        // Runs in the middle of the frame's updates, yet the probes' OnDisable and OnDestroy must
        // come after both updates.
        killer.action = () => SceneObject.Destroy(parent);
        t.Host.Frame();
        Assert.True(parent.IsDestroyed);
        Assert.Equal(["parent.Update", "child.Update", "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], Probe.Journal);
        Assert.Null(SceneObject.Find("parent"));
        Probe.Journal.Clear();
        t.Host.Frame();
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Objects_built_by_a_scene_wake_after_the_whole_scene_exists()
    {
        var seen = new List<string?>();
        using var t = new TestWorld(w => w.RegisterScene("S", () =>
        {
            // Looks for an object that the next line creates, so the search succeeds only if Awake
            // waits until the scene's builder has finished.
            new SceneObject("first").AddComponent<FindOnAwake>(f => { f.lookFor = "second"; f.seen = seen; });
            new SceneObject("second");
        }));
        t.World.LoadScene("S");
        t.Host.Frame();
        Assert.Equal(["second"], seen);
    }
}

public sealed class CallOnUpdate : Component
{
    public Action? action;
    /// <summary>
    /// The action is cleared before it is called, so it runs once, and an action that sets a new
    /// one keeps it for the next update.
    /// </summary>
    protected override void Update() { var a = action; action = null; a?.Invoke(); }
}

public sealed class FindOnAwake : Component
{
    public string lookFor = "";
    public List<string?>? seen;
    /// <summary>
    /// A failed search adds null instead of nothing, so the test can tell "woke too early" from
    /// "did not wake".
    /// </summary>
    protected override void Awake() => seen?.Add(SceneObject.Find(lookFor)?.name);
}

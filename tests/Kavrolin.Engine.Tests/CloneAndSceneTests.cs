/*
 * Checks how object trees are cloned, how templates stay inert until instantiated, how scenes are
 * swapped and how the random source is seeded. Piece is the component under test for cloning: its
 * fields cover references inside and outside the tree, collections, plain values and a count of
 * Awake calls. Each test builds its own TestWorld, creates objects straight in it and, where
 * timing matters, steps frames through its Host. Piece.Awakes and Probe.Journal are static and
 * outlive a world, so the tests that read them reset them first.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Engine.Tests;

public sealed class Piece : Component
{
    public SceneObject? partner;       // inside the clone: remapped; outside: kept
    public Piece? sibling;
    public Transform? anchor;
    public List<SceneObject> parts = new();
    public SceneObject[] lights = [];
    public float speed = 1;
    public string label = "x";
    /// <summary>
    /// The attribute is what lets a private field reach the copy. The scratch field below has none,
    /// so in a clone it is back at its initializer's 1.
    /// </summary>
    [Serialized] int secret = 1;
    int scratch = 1;
    public static int Awakes;

    public int Secret { get => secret; set => secret = value; }
    public int Scratch { get => scratch; set => scratch = value; }
    protected override void Awake() => Awakes++;
}

public class CloneAndSceneTests
{
    [Fact]
    public void Instantiate_copies_fields_remaps_inner_references_and_names_the_copy()
    {
        using var t = new TestWorld();
        var outside = new SceneObject("outside");
        var root = new SceneObject("Box-1");
        var child = new SceneObject("lid", root);
        var p = root.AddComponent<Piece>();
        var q = child.AddComponent<Piece>();
        p.partner = child; p.sibling = q; p.anchor = child.transform;
        p.parts.Add(child); p.parts.Add(outside);
        p.lights = [child, outside];
        p.speed = 2.5f; p.label = "hello"; p.Secret = 7; p.Scratch = 9;
        q.partner = outside;

        // Only root and its child lid are in the cloned tree. The object named outside has no
        // parent here, so references to it must still point at the same object afterwards.
        var copy = SceneObject.Instantiate(root, new Vector3(3, 4, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Piece>()!;
        var cchild = copy.FindChild("lid")!;

        Assert.Equal("Box-1(Clone)", copy.name);
        Assert.Equal("lid", cchild.name);
        Approx.Equal(new Vector3(3, 4, 0), copy.transform.position);
        Assert.Same(cchild, cp.partner);
        Assert.Same(cchild.GetComponent<Piece>(), cp.sibling);
        Assert.Same(cchild.transform, cp.anchor);
        // The copy gets a list of its own whose elements are remapped one by one: the inner child
        // becomes its clone, the outer object stays.
        Assert.Equal([cchild, outside], cp.parts);
        Assert.NotSame(p.parts, cp.parts);
        Assert.Equal([cchild, outside], cp.lights);
        Assert.NotSame(p.lights, cp.lights);
        Assert.Same(outside, cchild.GetComponent<Piece>()!.partner);
        // Scratch was 9 on the source but is expected to be 1, while Secret carries its 7 over.
        Assert.Equal((2.5f, "hello", 7, 1), (cp.speed, cp.label, cp.Secret, cp.Scratch));
    }

    [Fact]
    public void Templates_never_run_and_their_clones_do()
    {
        // The count is shared with other tests that create Piece components, so it must start from
        // zero here.
        Piece.Awakes = 0;
        using var t = new TestWorld(w => w.Resources.RegisterTemplate("Prefabs/Test/Test-1", () =>
        {
            var o = new SceneObject("Test-1");
            o.AddComponent<Piece>(p => p.speed = 4);
            return o;
        }));
        var tpl = Resources.LoadTemplate("Prefabs/Test/Test-1")!;
        Assert.True(tpl.IsTemplate);
        t.Host.RunFrames(2);
        Assert.Equal(0, Piece.Awakes);
        Assert.Null(SceneObject.Find("Test-1"));

        var a = SceneObject.Instantiate(tpl);
        var b = SceneObject.Instantiate(tpl);
        // No frame has run since the two Instantiate calls, so Awake has to run within them, once
        // per clone.
        Assert.Equal(2, Piece.Awakes);
        Assert.Equal(4, a.GetComponent<Piece>()!.speed);
        Assert.False(a.IsTemplate);
        Assert.NotSame(a, b);
        Assert.Same(tpl, Resources.LoadTemplate("Prefabs/Test/Test-1"));

        Assert.Null(Resources.LoadTemplate("Prefabs/Test/Missing"));
        // Asked for twice on purpose: the single log line checked next shows that a missing
        // template is reported once, not per request.
        Assert.Null(Resources.LoadTemplate("Prefabs/Test/Missing"));
        Assert.Single(Log.Lines, l => l.Contains("Prefabs/Test/Missing"));
    }

    [Fact]
    public void Loading_a_scene_replaces_it_at_the_end_of_the_frame_and_keeps_survivors()
    {
        Probe.Journal.Clear();
        using var t = new TestWorld(w =>
        {
            w.RegisterScene("A", () => new SceneObject("inA").AddComponent<Probe>(p => p.label = "a"));
            w.RegisterScene("B", () => new SceneObject("inB"));
        });
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Probe>(p => p.label = "keeper");
        // Without this mark the object would go the way of inA when the scene is replaced.
        SceneObject.DontDestroyOnLoad(keeper);
        t.World.LoadScene("A");
        t.Host.Frame();
        Assert.Equal("A", t.Host.SceneName);
        var inA = SceneObject.Find("inA")!;

        t.World.LoadScene("B");
        Assert.NotNull(SceneObject.Find("inA")); // still there until the frame ends
        t.Host.Frame();
        Assert.Equal("B", t.Host.SceneName);
        Assert.True(inA.IsDestroyed);
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Contains("a.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("keeper.OnDestroy", Probe.Journal);

        // An unregistered name must leave the current scene running and only write a log line.
        t.World.LoadScene("Nowhere");
        t.Host.Frame();
        Assert.Equal("B", t.Host.SceneName);
        Assert.Contains(Log.Lines, l => l.Contains("'Nowhere' is not registered"));
    }

    [Fact]
    public void The_random_source_is_seedable()
    {
        using var t = new TestWorld();
        Rand.Seed(42);
        var a = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Rand.Seed(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 99));
        // Two equal sequences would also come from a source that returns one constant, so some
        // variety is required too.
        Assert.True(a.Distinct().Count() > 5);
    }
}

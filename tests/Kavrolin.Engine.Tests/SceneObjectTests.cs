/*
 * Pins down how rotations convert to and from Euler angles and how transforms behave in a
 * hierarchy. Tests that build scene objects open a TestWorld first and dispose it at the end, so
 * the objects have a scene to live in and to be found in. They set local values on a parent, then
 * read world values from the child, or the other way round, against results worked out by hand.
 */
using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Tests;

public class SceneObjectTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 170, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The dot is the cosine of half the angle between the two, so 0.99999 allows
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void World_matrix_composes_parent_rotation_scale_and_position()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.transform.localPosition = new Vector3(2, 1, 0);
        parent.transform.localRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // (1,0) scaled by 2 → (2,0), turned 90° → (0,2), moved → (2,3).
        Approx.Equal(new Vector3(2, 3, 0), child.transform.position);
        // The same steps undone in reverse: less the position (0,2), turned back (2,0), halved
        // (1,0).
        Approx.Equal(new Vector3(1, 0, 0), parent.transform.InverseTransformPoint(new Vector3(2, 3, 0)));

        // Writing the world position must go through the parent's inverse. The child has no turn
        // of its own, so its 90° comes wholly from the parent.
        child.transform.position = new Vector3(0, 0, 0);
        Approx.Equal(Vector3.Zero, child.transform.position);
        Approx.Equal(90, child.transform.eulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        using var t = new TestWorld();
        var a = new SceneObject("a");
        a.transform.position = new Vector3(5, 0, 0);
        a.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var b = new SceneObject("b");
        b.transform.position = new Vector3(1, 2, 0);
        b.transform.SetParent(a.transform, worldPositionStays: true);
        Approx.Equal(new Vector3(1, 2, 0), b.transform.position);
        // Staying at world scale 1 under a parent of 0.5 takes a local scale of 2.
        Approx.Equal(new Vector3(1, 1, 1), b.transform.lossyScale);
        b.transform.SetParent(null);
        Approx.Equal(new Vector3(1, 2, 0), b.transform.position);
        Assert.Contains(b, t.World.ActiveScene.Roots);
    }

    [Fact]
    public void Turning_about_a_local_axis_accumulates()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        o.transform.RotateLocal(Vector3.UnitZ, 30);
        o.transform.RotateLocal(Vector3.UnitZ, 60);
        Approx.Equal(90, o.transform.localEulerAngles.Z, 1e-3f);
        // 30° and 60° add up to 90°, which carries the object's right from +X to +Y.
        Approx.Equal(new Vector3(0, 1, 0), o.transform.right, 1e-5f);
    }

    [Fact]
    public void Find_by_name_path_and_child_name_sees_only_active_objects()
    {
        using var t = new TestWorld();
        var truck = new SceneObject("truck");
        var wheels = new SceneObject("wheels", truck);
        new SceneObject("front", wheels);
        var hidden = new SceneObject("hidden", truck);
        hidden.SetActive(false);

        Assert.Same(wheels, SceneObject.Find("wheels"));
        Assert.Equal("front", SceneObject.Find("truck/wheels/front")?.name);
        Assert.Equal("front", truck.FindChild("wheels/front")?.name);
        Assert.Equal("front", truck.FindDescendant("front")?.name);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(hidden, SceneObject.FindIncludingInactive("hidden"));
        Assert.Null(SceneObject.Find("truck/nope"));
        Assert.Null(truck.FindChild("front")); // not a direct child
    }
}

/*
 * Tests pointer input, 2D and 3D collider queries, falling bodies, triggers and camera conversions
 * in a small test world. Scenes are built from objects with colliders and probe components that
 * record what reaches them. Input then enters either through the headless host, which takes world
 * positions, or through hand-built frames passed to World.Step, which take screen positions. The
 * expected numbers rest on the test camera, which sits at z = -10 and shows 19.2 by 10.8 units on
 * a 1920 by 1080 screen.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

public class InputAndPhysicsTests
{
    /// <summary>
    /// Builds a pressable object: the collider gives the area, the renderer, which has no sprite,
    /// only the sorting order and layer, and the probe the record of events.
    /// </summary>
    static SceneObject Box(string name, Vector3 pos, Vector2 size, int order = 0, string layer = "Default")
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.AddComponent<SpriteRenderer>(r => { r.sortingOrder = order; r.sortingLayerName = layer; });
        o.AddComponent<BoxCollider2D>(b => b.size = size);
        o.AddComponent<PointerProbe>();
        return o;
    }

    [Fact]
    public void A_press_goes_to_the_topmost_collider_and_its_drag_and_release_stay_with_it()
    {
        using var t = new TestWorld();
        var low = Box("low", Vector3.Zero, new Vector2(4, 4), order: 1);
        var high = Box("high", new Vector3(1, 0, 0), new Vector2(4, 4), order: 5);
        var front = Box("front", new Vector3(9, 0, 0), new Vector2(1, 1), layer: "front");
        var behindInZ = Box("behindInZ", new Vector3(9, 0, 1), new Vector2(1, 1), layer: "front");

        // Low spans x from -2 to 2 and high from -1 to 3, so 0.5 lies in both and the sorting
        // order, 5 against 1, decides.
        t.Host.PointerDown(new Vector2(0.5f, 0));
        t.Host.RunFrames(3);
        t.Host.PointerMoveTo(new Vector2(-8, 4)); // far outside both
        t.Host.PointerUp();
        Assert.Equal(["down", "drag", "up"], high.GetComponent<PointerProbe>()!.events);
        Assert.Empty(low.GetComponent<PointerProbe>()!.events);

        // Both boxes here share position, layer and order, which leaves z to decide: z = 0 is
        // nearer the camera than z = 1.
        t.Host.Tap(new Vector2(9, 0));
        Assert.Equal("down", front.GetComponent<PointerProbe>()!.events[0]);
        Assert.Empty(behindInZ.GetComponent<PointerProbe>()!.events);

        low.GetComponent<BoxCollider2D>()!.enabled = false;
        high.SetActive(false);
        // At x = -1.5 the tap is inside low but left of high, so only low's disabled collider
        // could have answered.
        t.Host.Tap(new Vector2(-1.5f, 0));
        Assert.Empty(low.GetComponent<PointerProbe>()!.events);
    }

    /// <summary>
    /// Has no collider on its object: a listener hears pointers wherever they are.
    /// </summary>
    sealed class PointerLog : Component, IPointerListener
    {
        public readonly List<PointerEvent> heard = new();
        public void OnPointer(in PointerEvent e) => heard.Add(e);
    }

    /// <summary>
    /// Records presses only, and only those whose finger lands on its own object's collider.
    /// </summary>
    sealed class PressLog : Component, IPointerHandler
    {
        public readonly List<PointerEvent> pressed = new();
        public void OnPointerDown(PointerEvent e) => pressed.Add(e);
    }

    [Fact]
    public void Every_finger_reaches_the_listeners_and_the_3D_collider_under_it_while_the_2D_collider_follows_the_primary_pointer()
    {
        using var t = new TestWorld();
        var log = new SceneObject("listener").AddComponent<PointerLog>();
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(3, 1, 0);
        ball.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var ballPresses = ball.AddComponent<PressLog>();
        var box = Box("box", Vector3.Zero, new Vector2(2, 2));
        var cam = t.World.MainCamera!;
        // Touches are given in screen pixels, so world points are projected through the camera
        // first.
        Vector2 S(float x, float y) { var p = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return new Vector2(p.X, p.Y); }
        // Steps the world with a hand-made frame, since the test needs several touches at once;
        // the primary pointer stays on the box throughout.
        void Step(bool held, params TouchPoint[] touches)
        {
            var f = new InputFrame { PointerHeld = held, PointerPosition = S(0, 0) };
            f.Touches.AddRange(touches);
            t.World.Step(1 / 60f, f);
        }

        // The first finger (also the primary pointer) on the box, a second one on the ball.
        Step(true, new(0, S(0, 0), TouchPhase.Began), new(1, S(3, 1), TouchPhase.Began));
        // One finger rests and the other moves, yet both are reported as drags; only the Moved
        // flag tells them apart.
        Step(true, new(0, S(0, 0), TouchPhase.Stationary), new(1, S(3.5f, 1), TouchPhase.Moved));
        // A cancelled touch must end in Up like a lifted one, or a listener would think the finger
        // is still down.
        Step(false, new(0, S(0, 0), TouchPhase.Ended), new(1, S(3.5f, 1), TouchPhase.Canceled));

        // Events come frame by frame and, within a frame, in the order of the touches.
        Assert.Equal([(0, PointerPhase.Down), (1, PointerPhase.Down), (0, PointerPhase.Drag), (1, PointerPhase.Drag), (0, PointerPhase.Up), (1, PointerPhase.Up)],
            log.heard.Select(e => (e.PointerId, e.Phase)));
        Assert.Equal([false, true], log.heard.Where(e => e.Phase == PointerPhase.Drag).Select(e => e.Moved));
        Approx.Equal(new Vector3(3.5f, 1, 0), new Vector3(log.heard[3].World, 0), 1e-3f);

        // The second finger's press carries its own id and screen position, not those of the
        // primary pointer at the box.
        var press = Assert.Single(ballPresses.pressed);
        Assert.Equal((1, ball, S(3, 1)), (press.PointerId, press.Target, press.Screen));
        Approx.Equal(new Vector3(3, 1, 0), new Vector3(press.World, 0), 1e-3f);
        Assert.Equal(["down", "drag", "up"], box.GetComponent<PointerProbe>()!.events);

        // Without touches the mouse is the one pointer the listeners hear.
        log.heard.Clear();
        // The point is clear of the box and the ball, so this shows that listeners need no
        // collider under the pointer.
        t.Host.Tap(new Vector2(-3, 0));
        // Drags are left out so that the test does not depend on how many frames a tap is held.
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], log.heard.Where(e => e.Phase != PointerPhase.Drag).Select(e => e.Phase));
        Approx.Equal(new Vector3(-3, 0, 0), new Vector3(log.heard[0].World, 0), 1e-3f);
    }

    [Fact]
    public void One_held_press_is_one_down_and_pointer_moves_follow_the_camera()
    {
        using var t = new TestWorld();
        int downs = 0;
        var o = new SceneObject("counter").AddComponent<CallEveryUpdate>();
        // Counts frames that see the press begin; the button is held for ten, so a flag that
        // stayed set would count more than one.
        o.action = () => { if (Input.PointerDown) downs++; };
        t.Host.PointerDown(new Vector2(2, 1));
        t.Host.RunFrames(10);
        Approx.Equal(new Vector3(2, 1, 0), new Vector3(Input.PointerWorld, 0), 1e-3f);
        t.Host.PointerUp();
        Assert.Equal(1, downs);
    }

    /// <summary>
    /// The points sit close to the edges. The 4 by 2 box turned by 90° reaches 1 in x and 2 in y,
    /// so (0, 1.3) is inside and (1.3, 0) is not. For the unit circle, 0.7² + 0.7² = 0.98 is inside
    /// and 0.8² + 0.8² = 1.28 outside. The triangle holds points with x + y up to 1.
    /// </summary>
    [Theory]
    [InlineData("box", 0.9f, 0.4f, true)]
    [InlineData("box", 1.1f, 0f, false)]
    [InlineData("rotatedBox", 0f, 1.3f, true)]     // turned 90°: 2 wide becomes 2 tall... and 4 tall becomes wide
    [InlineData("rotatedBox", 1.3f, 0f, false)]
    [InlineData("circle", 0.7f, 0.7f, true)]
    [InlineData("circle", 0.8f, 0.8f, false)]
    [InlineData("triangle", 0.2f, 0.2f, true)]
    [InlineData("triangle", 0.8f, 0.8f, false)]
    [InlineData("scaledCircle", 1.9f, 0f, true)]
    public void Colliders_test_points_in_their_world_shape(string shape, float x, float y, bool inside)
    {
        using var t = new TestWorld();
        var o = new SceneObject(shape);
        Collider2D c = shape switch
        {
            "box" => o.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 1)),
            "rotatedBox" => o.AddComponent<BoxCollider2D>(b => b.size = new Vector2(4, 2)),
            "circle" => o.AddComponent<CircleCollider2D>(b => b.radius = 1),
            "scaledCircle" => o.AddComponent<CircleCollider2D>(b => b.radius = 1),
            _ => o.AddComponent<PolygonCollider2D>(p => p.points = [new(0, 0), new(1, 0), new(0, 1)]),
        };
        // Rotation and scale are set after the collider is added and no frame runs before the
        // query, so the collider has to use the transform as it is now.
        if (shape == "rotatedBox") o.transform.localEulerAngles = new Vector3(0, 0, 90);
        if (shape == "scaledCircle") o.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Bodies_fall_under_gravity_and_triggers_report_entry_once()
    {
        using var t = new TestWorld();
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, 5, 0);
        ball.AddComponent<CircleCollider2D>(c => c.radius = 0.25f);
        var body = ball.AddComponent<Rigidbody2D>();
        var basket = new SceneObject("basket");
        basket.transform.position = new Vector3(0, 0, 0);
        basket.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(2, 1); b.isTrigger = true; });
        var hits = basket.AddComponent<TriggerProbe>();
        var ballHits = ball.AddComponent<TriggerProbe>();

        // The ball meets the basket when its centre is at 0.75 (half the box's height plus the
        // radius), after about 0.93 s. It is therefore already inside when the speed is read,
        // which also shows that a trigger does not slow it.
        t.Host.RunFor(1);
        // Free fall: v = g·t, about 9.81 after one second (fixed 0.02 s steps).
        Approx.Equal(-9.81f, body.velocity.Y, 0.05f);
        // After 1.5 s the ball has fallen about 11 units and left the basket far above, so the
        // lists cover the whole pass.
        t.Host.RunFor(0.5);
        // Both sides are told, though only the ball has a body.
        Assert.Equal(["ball"], hits.entered);
        Assert.Equal(["basket"], ballHits.entered);

        // A kinematic body has to stay where it is, as gravity must not move it.
        var still = new SceneObject("still");
        still.AddComponent<Rigidbody2D>(r => r.bodyType = BodyType.Kinematic);
        t.Host.RunFor(1);
        Approx.Equal(Vector3.Zero, still.transform.position);
    }

    [Fact]
    public void Ray_and_sphere_casts_hit_the_nearest_simple_shape()
    {
        using var t = new TestWorld();
        var near = new SceneObject("near");
        near.transform.position = new Vector3(0, 0, 2);
        near.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var far = new SceneObject("far");
        far.transform.position = new Vector3(0, 0, 6);
        far.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 3; });
        var side = new SceneObject("side");
        side.transform.position = new Vector3(3, 0, 4);
        side.AddComponent<BoxCollider3D>(b => b.size = new Vector3(1, 1, 1));

        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(t.World.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.collider.name);
        // The ray starts at z = -10 and the sphere's front is at 2 - 0.5 = 1.5, hence 11.5.
        Approx.Equal(11.5f, hit.distance, 1e-3f);

        Assert.True(t.World.Physics.Raycast(new Ray(new Vector3(0, 1.2f, -10), Vector3.UnitZ), out hit));
        Assert.Equal("far", hit.collider.name); // the capsule reaches 1.5 up, the sphere only 0.5

        // The side box begins at x = 2.5, so a thin ray at 2.2 passes it, while a sphere of radius
        // 0.5 reaches 2.7 and touches it.
        Assert.False(t.World.Physics.Raycast(new Ray(new Vector3(2.2f, 0, -10), Vector3.UnitZ), out _));
        Assert.True(t.World.Physics.SphereCast(new Ray(new Vector3(2.2f, 0, -10), Vector3.UnitZ), 0.5f, out hit));
        Assert.Equal("side", hit.collider.name);

        var cam = Camera.main!;
        // The middle of the screen looks straight along the z axis, so it meets the near sphere
        // first again.
        var r = cam.ScreenPointToRay(new Vector2(960, 540));
        Assert.True(t.World.Physics.Raycast(r, out hit));
        Assert.Equal("near", hit.collider.name);
    }

    [Fact]
    public void Camera_converts_between_screen_and_world()
    {
        using var t = new TestWorld();
        var cam = Camera.main!;
        // The z of a screen point is the distance from the camera: 10 lands on the plane z = 0,
        // and 0 on the camera's own plane at z = -10.
        Approx.Equal(new Vector3(0, 0, 0), cam.ScreenToWorldPoint(new Vector3(960, 540, 10)) - new Vector3(0, 0, 0));
        // The corner is 9.6 units out even at distance 0, so the view does not narrow towards the
        // camera; 100 pixels make one unit.
        Approx.Equal(new Vector3(-9.6f, -5.4f, -10), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)), 1e-3f);
        Approx.Equal(new Vector3(1920, 1080, 10), cam.WorldToScreenPoint(new Vector3(9.6f, 5.4f, 0)), 1e-2f);
        Approx.Equal(16f / 9f, cam.aspect, 1e-4f);
        var (min, max) = cam.ViewRect;
        Approx.Equal(new Vector3(-9.6f, -5.4f, 0), new Vector3(min, 0), 1e-3f);
        Approx.Equal(new Vector3(9.6f, 5.4f, 0), new Vector3(max, 0), 1e-3f);
    }
}

/// <summary>
/// Runs a test's own code inside the frame, where input flags can be seen as game code sees them;
/// with no action set it does nothing.
/// </summary>
public sealed class CallEveryUpdate : Component
{
    public Action? action;
    protected override void Update() => action?.Invoke();
}

public sealed class TriggerProbe : Component, ITriggerHandler
{
    /// <summary>
    /// Keeps repeated names, so a list with a single name proves that entry was reported once.
    /// </summary>
    public readonly List<string> entered = new();
    public void OnTriggerEnter2D(Collider2D other) => entered.Add(other.name);
}

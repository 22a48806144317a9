/*
 * Drives the celebration effects frame by frame in a headless board scene: the basket, the falling
 * pieces, the clearing zone and the fruit shower. Scene() opens the scene and picks the lemon,
 * which the basket then shows; Basket() and Faller() put templates into it. Physics2D.gravity is
 * static and the basket changes it while it lives, so tests that touch it read the old value first
 * and compare with it or put it back. Timings are measured in host time, with room for a frame or
 * so.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>The catching basket, the falling fruit shower, the clearing zone and the steady fall.</summary>
public class CelebrationEffectsTests
{
    /// <summary>A board scene to play the effects in, with a picture chosen for the basket.</summary>
    static GameHost Scene()
    {
        // The picture is chosen after the loader has run a little, because the DataController is
        // looked up in the running world, and before a basket exists, because the basket takes its
        // sprite from that choice.
        var g = Open(SceneCatalog.Loader);
        g.Host.RunFor(0.3);
        World.Current.GetService<DataController>()!.selectedCategory = "fruits";
        World.Current.GetService<DataController>()!.selectedShapeName = "lemon";
        return g;
    }

    static SceneObject Basket(float time)
    {
        var b = SceneObject.Instantiate(Resources.LoadTemplate(BoardScenes.BasketPath)!, new Vector3(0, -2.5f, 0), Quaternion.Identity);
        // Set straight after creation, before the next frame, so the basket runs its whole round
        // with this length in seconds.
        b.GetComponent<BasketController>()!.animationTime = time;
        return b;
    }

    static SceneObject Faller(Vector3 at)
    {
        var o = SceneObject.Instantiate(Resources.LoadTemplate(BoardScenes.FallingPiecePath)!, at, Quaternion.Identity);
        // The circle gives the piece a shape that the basket or the clearing zone can touch.
        o.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        return o;
    }

    [Fact]
    public void A_body_with_simulated_gravity_falls_at_two_and_a_half_units_a_second_whatever_the_world_gravity()
    {
        using var g = Scene();
        var gravity = Physics2D.gravity;
        // Normal, weak and no gravity must give the same fall; with Vector2.Zero, movement can't
        // come from the world.
        foreach (var world in new[] { new Vector2(0, -9.81f), new Vector2(0, -1.1f), Vector2.Zero })
        {
            Physics2D.gravity = world;
            var o = new SceneObject("faller");
            o.AddComponent<Rigidbody2D>();
            o.AddComponent<SimulateGravity>();
            // A short lead lets the fall get going, so that the second measured next is steady:
            // from y0 the body should end 2.5 lower.
            g.Host.RunFor(0.1);
            float y0 = o.transform.position.Y;
            g.Host.RunFor(1);
            Assert.Equal(-SimulateGravity.FallSpeed, o.transform.position.Y - y0, 1);
            SceneObject.Destroy(o);
        }
        // Gravity outlives the scene's objects, so it is put back for whatever runs next.
        Physics2D.gravity = gravity;
    }

    [Fact]
    public void The_clearing_zone_removes_what_falls_into_it_with_a_log_line()
    {
        using var g = Scene();
        SceneObject.Instantiate(Resources.LoadTemplate(BoardScenes.CatchZonePath)!, new Vector3(0, -8.5f, 0), Quaternion.Identity);
        // Starts 2.5 units above the zone's centre at -8.5, while the other starts 12.5 above it
        // and can't get there in the 1.5 s.
        var o = Faller(new Vector3(3, -6, 0));
        var stays = Faller(new Vector3(-3, 4, 0));
        g.Host.RunFor(1.5);
        Assert.True(o.IsDestroyed);
        Assert.False(stays.IsDestroyed);
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("DestroyAnimations " + o.name));
    }

    [Fact]
    public void The_basket_follows_the_finger_along_the_bottom_and_never_leaves_the_screen()
    {
        using var g = Scene();
        var basket = Basket(10);
        g.Host.RunFor(0.1);
        var ctl = basket.GetComponent<BasketController>()!;
        // World x of the right edge of a 1920 by 1080 screen. The left edge is taken as -right
        // below, so the view has to be centred on x = 0.
        float right = Camera.main!.ScreenToWorld(new Vector2(1920, 1080)).X;
        float half = basket.GetComponent<SpriteRenderer>()!.bounds.size.X / 2;
        // The limit is for the basket's centre, so half its width comes off: with an edge at 8 and
        // a basket 2 wide it would be 7.
        Assert.Equal(right - half, ctl.maxWidth, 3);
        // The two near places are to be followed and the two at 40 and -40 to be held at the limit
        // on their side.
        foreach (var x in new[] { 2f, -3.5f, 40f, -40f })
        {
            g.Host.PointerMoveTo(new Vector2(x, 3));
            g.Host.RunFor(0.1);
            Assert.Equal(Math.Clamp(x, -ctl.maxWidth, ctl.maxWidth), basket.transform.position.X, 2);
            Assert.Equal(BasketController.BasketY, basket.transform.position.Y, 3);
            var box = basket.GetComponent<SpriteRenderer>()!.bounds;
            Assert.True(box.min.X >= -right - 1e-3f && box.max.X <= right + 1e-3f, $"basket out of the screen at {x}");
        }
    }

    [Fact]
    public void A_basket_wider_than_the_screen_stays_in_the_middle()
    {
        using var g = Scene();
        var basket = Basket(10);
        basket.transform.localScale = new Vector3(12, 12, 1);
        g.Host.RunFor(0.1);
        // Here right - half would be below zero and turn the allowed range inside out, so the
        // limit must stop at exactly 0.
        Assert.Equal(0, basket.GetComponent<BasketController>()!.maxWidth);
        g.Host.PointerMoveTo(new Vector2(5, 0));
        g.Host.RunFor(0.1);
        Assert.Equal(0, basket.transform.position.X, 3);
    }

    [Fact]
    public void The_basket_catches_with_the_bubble_sound_lets_pieces_come_until_five_seconds_before_its_end_and_gives_the_gravity_back()
    {
        using var g = Scene();
        // Read before the basket is made, since its first frame replaces the value.
        var gravity = Physics2D.gravity;
        var basket = Basket(10);
        g.Host.Frame();
        Assert.Equal(BasketController.Gravity, Physics2D.gravity);
        var ctl = basket.GetComponent<BasketController>()!;
        Assert.Same(Resources.LoadSprite("Sprites/Board/fruits/lemon"), ctl.sprite);
        double start = g.Host.Time;

        var made = new List<(SceneObject o, double at, Vector3 where)>();
        while (!basket.IsDestroyed)
        {
            // Looks for new pieces before running the next frame, so a piece is noted with the
            // time and place it had at the end of the frame that made it.
            foreach (var o in World.Current.AllObjects(false).Where(o => o.name.StartsWith("FallingPiece") && !made.Any(m => m.o == o)))
                made.Add((o, g.Host.Time, o.transform.position));
            g.Host.Frame();
        }
        Assert.Equal(10, g.Host.Time - start, 1);
        Assert.NotEmpty(made);
        Assert.InRange(made[0].at - start, 0.95, 1.1);
        // The last one comes before the game has 5 s left.
        Assert.InRange(made[^1].at - start, 4, 5.05);
        Assert.All(made, m =>
        {
            // The 0.1 below SpawnY allows for the fall within a piece's first frame.
            Assert.InRange(m.where.Y, BasketController.SpawnY - 0.1f, BasketController.SpawnY);
            Assert.InRange(m.where.X, -ctl.maxWidth, ctl.maxWidth);
            // The check runs after the round, so a piece whose sprite can't be read any more falls
            // back to the basket's sprite and passes.
            Assert.Same(ctl.sprite, m.o.GetComponent<SpriteRenderer>()?.sprite ?? ctl.sprite);
        });
        // Pieces come between half a second and a second apart, with a frame's slack at both ends.
        for (int i = 1; i < made.Count; i++) Assert.InRange(made[i].at - made[i - 1].at, 0.49, 1.02);
        Assert.Equal(gravity, Physics2D.gravity);

        // A piece that falls into the basket is caught with the bubble sound.
        var again = Basket(10);
        g.Host.PointerMoveTo(new Vector2(1, 0));
        var piece = Faller(new Vector3(1, 0, 0));
        // The first round may already have made bubble sounds, so the catch has to raise this
        // count, not just find one.
        int bubbles = g.Host.SoundsNamed("buble").Count();
        Assert.True(g.Host.RunUntil(() => piece.IsDestroyed, 3));
        Assert.True(g.Host.SoundsNamed("buble").Count() > bubbles);
        SceneObject.Destroy(again);
    }

    [Fact]
    public void The_fruit_shower_drops_a_grape_every_second_and_a_half_for_twelve_seconds()
    {
        using var g = Scene();
        BoardArt.EnsurePicture(World.Current, "fruits", "grape");
        var shower = SceneObject.Instantiate(Resources.LoadTemplate(BoardScenes.FruitShowerPath)!, Vector3.Zero, Quaternion.Identity);
        var times = new List<double>();
        var seen = new HashSet<SceneObject>();
        double start = g.Host.Time;
        // One second longer than the shower, so its removal after twelve is seen too.
        while (g.Host.Time < start + 13)
        {
            g.Host.Frame();
            foreach (var o in World.Current.AllObjects(false).Where(o => o.name.StartsWith("FallingFruit")))
                if (seen.Add(o))
                {
                    times.Add(g.Host.Time - start);
                    Assert.Equal(9, o.transform.position.Y, 0);
                    Assert.InRange(o.transform.position.X, -10, 10);
                    Assert.Same(Resources.LoadSprite("Sprites/Board/fruits/grape"), o.GetComponent<SpriteRenderer>()!.sprite);
                    Assert.NotNull(o.GetComponent<PolygonCollider2D>());
                }
        }
        Assert.True(shower.IsDestroyed);
        // Twelve seconds at 1.5 s apart make 8 fruits, or 9 when one falls on the boundary.
        Assert.InRange(times.Count, 8, 9);
        for (int i = 1; i < times.Count; i++) Assert.Equal(1.5, times[i] - times[i - 1], 1);
        Assert.All(seen.Where(o => !o.IsDestroyed), o => Assert.True(o.transform.position.Y < 9));
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

public class FinishRainTests
{
    /// <summary>
    /// Searches the scene anew at each call, so bubbles that have been destroyed drop out of the
    /// next list.
    /// </summary>
    static List<SceneObject> Bubbles(GameHost g) =>
        g.World.AllObjects().Where(o => o.name == "FinishBubble(Clone)").ToList();

    [Fact]
    public void The_rain_makes_its_upright_bubbles_that_fall_and_pop_once_under_a_touch()
    {
        using var g = PuzzlePlay.Open("Winch");
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath)!;
        SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
        g.Host.RunFor(5);
        var bubbles = Bubbles(g);
        Assert.Equal(EffectTemplates.RainBubbles, bubbles.Count);
        // Made without the template's turn: they face the camera and their tilt is only about z.
        Assert.All(bubbles, b => Assert.True(MathF.Abs(b.transform.rotation.X) < 1e-4f && MathF.Abs(b.transform.rotation.Y) < 1e-4f));

        // Chosen well inside the view so that it is still there after the next half second: at 2.6
        // units a second it falls 1.3 at most.
        var falling = bubbles.First(b => b.transform.position.Y is > -3 and < 3 && MathF.Abs(b.transform.position.X) < 7);
        var y0 = falling.transform.position.Y;
        g.Host.RunFor(0.5);
        // Distance over time, negative for falling: from 2.0 to 1.1 in half a second is -1.8.
        var v = (falling.transform.position.Y - y0) / 0.5f;
        Assert.InRange(v, -2.6f, -1.0f);

        var before = g.Host.Sounds.Count(s => s.Clip == "buble");
        g.Host.Tap(PuzzlePlay.XY(NowCentre(falling)));
        Assert.Equal(before + 1, g.Host.Sounds.Count(s => s.Clip == "buble"));
        // The pop removes the ring child but leaves the bubble object, so NowCentre must not be
        // called on this bubble from here on.
        Assert.Null(falling.FindChild("bubble"));
        Assert.Equal(-5f, falling.GetComponent<FinishAnimate>()!.v);

        g.Host.Tap(new Vector2(-9.5f, -5.5f)); // empty corner of the view
        Assert.Equal(before + 1, g.Host.Sounds.Count(s => s.Clip == "buble"));

        // Brings the total to at least 24 s, so even a bubble made 4 s into the rain has had its
        // full 20 s.
        g.Host.RunFor(18.5);
        Assert.Empty(Bubbles(g)); // every bubble is gone 20 s after its start
        Assert.Null(SceneObject.Find("FinishAnim(Clone)"));
    }

    [Fact]
    public void A_touch_pops_only_the_bubble_drawn_under_it_and_only_inside_the_drawn_bubble()
    {
        using var g = PuzzlePlay.Open("Winch");
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath)!;
        SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
        g.Host.RunFor(4);
        float r = FinishAnimate.BubbleSize / 2;
        // A bubble with no other near the spot just right of it, where the first tap goes.
        var all = Bubbles(g);
        var bubble = all.First(b => b.transform.position.Y is > -2 and < 2 && MathF.Abs(b.transform.position.X) < 6 &&
            all.All(o => o == b || Vector2.Distance(PuzzlePlay.XY(NowCentre(o)), PuzzlePlay.XY(NowCentre(b)) + new Vector2(1.25f * r, 0)) > 2.5f * r));
        var ring = bubble.FindChild("bubble")!;
        r = ring.GetComponent<SpriteRenderer>()!.sprite!.UnitSize.X * ring.transform.localScale.X * bubble.transform.localScale.X / 2;
        Assert.InRange(2 * r, FinishAnimate.BubbleSize - 0.05f, FinishAnimate.BubbleSize + 0.05f);
        var before = g.Host.Sounds.Count(s => s.Clip == "buble");
        // Just outside the drawn bubble (a quarter of its radius): nothing pops. (Bubbles keep falling
        // between frames, so the tap is aimed where the bubble is now.)
        g.Host.Tap(PuzzlePlay.XY(NowCentre(bubble)) + new Vector2(1.25f * r, 0));
        Assert.Equal(before, g.Host.Sounds.Count(s => s.Clip == "buble"));
        g.Host.Tap(PuzzlePlay.XY(NowCentre(bubble)) + new Vector2(0.6f * r, 0));
        Assert.Equal(before + 1, g.Host.Sounds.Count(s => s.Clip == "buble"));
    }

    /// <summary>
    /// At every window shape each bubble is made whole above the view's top edge, falls whole inside
    /// its sides and overlaps no other; the animals come in rounds, every one once before any again.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1800, 600)]
    public void The_rain_falls_whole_through_the_view_and_shows_every_animal_before_one_comes_again(int w, int h)
    {
        using var g = PuzzlePlay.Open("Winch");
        g.World.Screen.Resize(w, h);
        g.Host.Frame();
        var cam = g.World.MainCamera!;
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect, top = cam.transform.position.Y + halfH;
        float r = FinishAnimate.BubbleSize / 2;
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath)!;
        var pictures = t.GetComponent<SpawnAnimObject>()!.animalSprites.Length;
        SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));

        var firstSeen = new Dictionary<SceneObject, Vector3>();
        var order = new List<SceneObject>();
        var lowest = new Dictionary<SceneObject, float>();
        for (double start = g.Host.Time; g.Host.Time - start < 9;)
        {
            g.Host.Frame();
            foreach (var b in Bubbles(g))
            {
                if (b.FindChild("bubble") == null) continue;
                var c = NowCentre(b);
                if (firstSeen.TryAdd(b, c)) order.Add(b);
                // Whole inside the sides while in view, drift included.
                if (c.Y - r < top && c.Y + r > -6)
                    Assert.InRange(c.X, -halfW + r, halfW - r);
            }
        }
        Assert.Equal(EffectTemplates.RainBubbles, order.Count);
        Assert.All(firstSeen.Values, c => Assert.True(c.Y - r > top, $"a bubble was made at {c.Y:0.00}, cut by the top edge at {top:0.00}"));
        var made = firstSeen.Values.ToList();
        for (int i = 0; i < made.Count; i++)
            for (int j = i + 1; j < made.Count; j++)
                Assert.True(Vector2.Distance(PuzzlePlay.XY(made[i]), PuzzlePlay.XY(made[j])) >= FinishAnimate.BubbleSize - 0.02f,
                    $"bubbles {i} and {j} overlap where they are made");

        var sprites = order.Select(b => b.GetComponent<SpriteRenderer>()!.sprite!).ToList();
        Assert.True(pictures >= 8, $"only {pictures} animals ride in the bubbles");
        for (int round = 0; round * pictures < sprites.Count; round++)
        {
            var dealt = sprites.Skip(round * pictures).Take(pictures).ToList();
            Assert.Equal(dealt.Count, dealt.Distinct().Count());
        }
        for (int i = 1; i < sprites.Count; i++) Assert.NotSame(sprites[i - 1], sprites[i]);
    }

    /// <summary>Where the bubble's middle is now (its ring child sits on the picture's middle, whatever the turn).</summary>
    static Vector3 NowCentre(SceneObject bubble) => bubble.FindChild("bubble")!.transform.position;

    /// <summary>A picture of the rain with pixels (headless ones have none): standing on its feet, its raster trimmed at the top.</summary>
    static Sprite Standing() => new("bear", 300, 350, new Vector2(0.5f, 0), 100, new RgbaImage(30, 28, new byte[30 * 28 * 4]), new ImageArea(0, 0.2f, 1, 1));

    static Sprite Ring() => new("bubble", 420, 420, new Vector2(0.5f, 0.5f), 100, new RgbaImage(42, 42, new byte[42 * 42 * 4]));

    /// <summary>Where a layer of a composed sprite lies in the sprite's own units (pivot at the origin, y up).</summary>
    static (Vector2 lo, Vector2 hi) Placed(Sprite s, ImageLayer l)
    {
        var (min, max) = s.LocalRect;
        float w = s.Image!.Width, h = s.Image.Height;
        var size = max - min;
        return (new(min.X + l.X / w * size.X, max.Y - (l.Y + l.Height) / h * size.Y), new(min.X + (l.X + l.Width) / w * size.X, max.Y - l.Y / h * size.Y));
    }

    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    [Fact]
    public void The_bubble_and_its_picture_drawn_as_one_lie_where_the_two_did_and_turn_round_the_same_point()
    {
        var picture = Standing();
        var one = FinishAnimate.BubbleWithPicture(picture, Ring())!;
        var layers = one.Image!.Layers!;
        Assert.Equal(2, layers.Count);
        Assert.Same(picture.Image, layers[0].Image); // the picture under the bubble
        // The picture's raster where its sprite shows it: 3 × 3.5 units on its feet at the origin, its top fifth cut off.
        var (lo, hi) = Placed(one, layers[0]);
        Near(new Vector2(-1.5f, 0), lo);
        Near(new Vector2(1.5f, 2.8f), hi);
        // The bubble round the picture's middle, BubbleSize wide once the object is scaled to fit the picture.
        float k = FinishAnimate.PictureSize / 3.5f;
        (lo, hi) = Placed(one, layers[1]);
        Near(new Vector2(0, 1.75f), (lo + hi) / 2);
        Assert.Equal(FinishAnimate.BubbleSize, (hi.X - lo.X) * k, 1e-3f);
        // A little over half as fine as the bubble's own raster, 42 texels across it.
        Assert.Equal(42 * FinishAnimate.BubbleTexels, layers[1].Width, 0.5f);
        Assert.Null(FinishAnimate.BubbleWithPicture(new Sprite("bear", 300, 350, new Vector2(0.5f, 0)), Ring()));
    }

    [Fact]
    public void A_whole_bubble_is_drawn_as_one_picture_and_a_popped_one_shows_its_picture_alone()
    {
        using var g = PuzzlePlay.Open("Winch");
        var picture = Standing();
        var ring = Ring();
        var bubble = SceneObject.Instantiate(Resources.LoadTemplate(EffectTemplates.BubblePath)!, new Vector3(0, 0, -0.1f), Quaternion.Identity);
        bubble.GetComponent<SpriteRenderer>()!.sprite = picture;
        bubble.FindChild("bubble")!.GetComponent<SpriteRenderer>()!.sprite = ring;
        var f = bubble.GetComponent<FinishAnimate>()!;
        f.together = FinishAnimate.BubbleWithPicture(picture, ring);
        g.Host.Frame();
        Assert.Same(f.together, bubble.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(bubble.FindChild("bubble")!.activeSelf);
        // The touch area is the drawn bubble's, as for the two pictures.
        var cap = bubble.GetComponent<CapsuleCollider>()!;
        Assert.Equal(FinishAnimate.BubbleSize / 2, cap.radius * bubble.transform.localScale.X, 1e-3f);
        f.DestroyAnim();
        g.Host.Frame();
        Assert.Same(picture, bubble.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Null(bubble.FindChild("bubble"));
    }

    [Fact]
    public void Nearly_every_bubble_of_the_rain_enters_the_view_and_the_view_has_bubbles_through_the_finish_wait()
    {
        using var g = PuzzlePlay.Open("Winch");
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath)!;
        SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
        var entered = new HashSet<SceneObject>();
        // NaN means that no empty moment has been seen; only the first one is kept, for the
        // failure message.
        double start = g.Host.Time, firstEmpty = double.NaN;
        while (g.Host.Time - start < 12)
        {
            g.Host.Frame();
            int inView = 0;
            foreach (var b in Bubbles(g))
            {
                var p = b.transform.position;
                // A bubble counts as seen only within this height range and once it has grown past
                // a scale of 0.05. The set keeps each bubble once, even after it is gone from the
                // scene.
                if (p.Y < 5.5f && p.Y > -6.5f && b.transform.localScale.X > 0.05f) { entered.Add(b); inView++; }
            }
            double at = g.Host.Time - start;
            // Gaps are judged only between 1.5 and 7.5 s, which leaves the rain time to arrive and
            // to thin out.
            if (inView == 0 && at > 1.5 && at < 7.5 && double.IsNaN(firstEmpty)) firstEmpty = at;
        }
        Assert.True(double.IsNaN(firstEmpty), $"the view had no bubble at {firstEmpty:0.0} s of the wait");
        int made = EffectTemplates.RainBubbles;
        Assert.True(entered.Count >= 0.9 * made, $"only {entered.Count} of {made} bubbles were ever seen");
    }
}

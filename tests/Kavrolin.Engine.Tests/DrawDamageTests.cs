/*
 * Checks which pixels DrawDamage reports as changed between two frames, and the outline of visible
 * texels that can make an item's box smaller. Tables pair small draw lists with the exact
 * rectangle or the number of rectangles expected. Other tests work out the changed pixels or
 * reachable points one by one and require the result to hold them without growing far past them.
 * List and Wide set the screen that boxes are clipped to, Quad and Turned lay the items on it, and
 * Painted decides which texels are visible.
 */
using System.Numerics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

public class DrawDamageTests
{
    /// <summary>
    /// Picture and Other hold equal bytes but are two objects, and a change from one to the other
    /// has to count as damage. Static fields are set in the order they are written, so Picture must
    /// stay above A to D: Quad reads it and would otherwise find null.
    /// </summary>
    static readonly RgbaImage Picture = new(1, 1, new byte[4]);
    static readonly RgbaImage Other = new(1, 1, new byte[4]);

    /// <summary>
    /// Without an image it takes the shared Picture, so two calls with the same numbers give items
    /// that look the same.
    /// </summary>
    static DrawItem Quad(float x, float y, float size = 10, RgbaImage? image = null, float alpha = 1) => new()
    {
        Image = image ?? Picture,
        C0 = new(x, y), C1 = new(x + size, y), C2 = new(x + size, y + size), C3 = new(x, y + size),
        Uv0 = Vector2.Zero, Uv1 = Vector2.One, Tint = new Color(1, 1, 1, alpha),
    };

    static DrawList List(params DrawItem[] items)
    {
        var l = new DrawList { Width = 200, Height = 100 };
        l.Items.AddRange(items);
        return l;
    }

    /// <summary>
    /// The four lie well apart, so the exact rectangle in a case shows which of them was counted as
    /// changed.
    /// </summary>
    static readonly DrawItem A = Quad(10, 10), B = Quad(50, 50), C = Quad(100, 20), D = Quad(150, 60);

    /// <summary>
    /// A 10-pixel quad at (50, 50) is reported as (49, 49, 12, 12): x, y, width and height with one
    /// pixel added on each side. When it moves to x = 60 the two boxes span 49 to 71, hence 22. For
    /// the swapped pair only B's box is expected, since taking B out and putting it back later is
    /// enough while the other quad keeps its place. At the screen's edge, 195 + 10 + 1 is cut at
    /// 200, leaving 194 to 200.
    /// </summary>
    public static TheoryData<string, DrawList, DrawList, PixelRect> Cases => new()
    {
        { "the same frame", List(A, B, C), List(A, B, C), PixelRect.Empty },
        { "one item moved: its old and new places", List(A, B, C), List(A, Quad(60, 50), C), new PixelRect(49, 49, 22, 12) },
        { "one item recoloured", List(A, B), List(A, Quad(50, 50, alpha: 0.5f)), new PixelRect(49, 49, 12, 12) },
        { "another picture in the same place", List(A, B), List(A, Quad(50, 50, image: Other)), new PixelRect(49, 49, 12, 12) },
        { "an item put in between: only it", List(A, B, C, D), List(A, B, Quad(0, 80), C, D), new PixelRect(0, 79, 11, 12) },
        { "an item taken out from between", List(A, B, C, D), List(A, C, D), new PixelRect(49, 49, 12, 12) },
        { "two overlapping items drawn the other way round", List(A, B, Quad(55, 55)), List(A, Quad(55, 55), B), new PixelRect(49, 49, 12, 12) },
        { "a new item at the end", List(A), List(A, D), new PixelRect(149, 59, 12, 12) },
        { "an item partly off the screen is clipped to it", List(A), List(A, Quad(195, 95)), new PixelRect(194, 94, 6, 6) },
        { "an item wholly off the screen", List(A), List(A, Quad(300, 20)), PixelRect.Empty },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_damage_covers_every_item_that_is_not_the_same_in_the_same_order(string what, DrawList before, DrawList now, PixelRect expected)
    {
        Assert.True(expected == DrawDamage.Between(before, now), what);
    }

    /// <summary>
    /// Called with no items it serves as an empty earlier frame, so everything in the later one is
    /// new.
    /// </summary>
    static DrawList Wide(params DrawItem[] items)
    {
        var l = new DrawList { Width = 1000, Height = 1000 };
        l.Items.AddRange(items);
        return l;
    }

    /// <summary>
    /// The last column is the number of rectangles expected. The side-by-side pair has a gap of one
    /// pixel, 140 to 141, but with the margin the boxes overlap and become one.
    /// </summary>
    public static TheoryData<string, DrawList, DrawList, int> RectCases => new()
    {
        { "a moved item: its old and new places in one", Wide(Quad(100, 100, 40)), Wide(Quad(103, 101, 40)), 1 },
        { "two items side by side in one", Wide(), Wide(Quad(100, 100, 40), Quad(141, 100, 40)), 1 },
        // A chain of boxes corner to corner: their one box would hold nearly ten times their pixels.
        { "a diagonal chain of items stays apart", Wide(), Wide(Enumerable.Range(0, 10).Select(i => Quad(100 + 40 * i, 100 + 40 * i, 40)).ToArray()), 10 },
        { "more items far apart than rectangles", Wide(), Wide(Enumerable.Range(0, 40).Select(i => Quad(20 + 120 * (i % 8), 20 + 190 * (i / 8), 40)).ToArray()), DrawDamage.MaxRects },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void The_damage_is_kept_in_rectangles_that_hold_every_change_and_little_else(string what, DrawList before, DrawList now, int count)
    {
        var rects = new List<PixelRect>();
        // This overload fills the list and still returns one rectangle, which has to enclose those
        // in the list.
        var total = DrawDamage.Between(before, now, rects);
        Assert.True(count == rects.Count, $"{what}: {rects.Count} rectangles");
        // An item is changed when one of the frames has none that looks like it. Order is not
        // considered, which is enough because no case in this table merely reorders items.
        var changed = before.Items.Concat(now.Items).Where(i => !before.Items.Any(b => b.Looks(i)) || !now.Items.Any(n => n.Looks(i)))
            .Select(i => PixelRect.Around(i, 1000, 1000)).ToList();
        // Checked pixel by pixel, because several rectangles together may cover a change that no
        // single one holds.
        foreach (var box in changed)
            for (int y = box.Y; y < box.Top; y++)
                for (int x = box.X; x < box.Right; x++)
                    Assert.True(rects.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Top), $"{what}: pixel ({x}, {y}) of a change is in no rectangle");
        // A union with the total leaves it as it was only if the rectangle already lies inside.
        Assert.True(rects.All(r => total.Union(r) == total), what);
        long changedArea = changed.Sum(b => b.Area);
        // Left out at the cap, where distant items must share rectangles that also take in
        // unchanged pixels. The chain's ten boxes of 42 by 42 make 17640 pixels, so up to 22932
        // may be drawn.
        if (count > 1 && count < DrawDamage.MaxRects)
            Assert.True(rects.Sum(r => r.Area) <= 1.3 * changedArea, $"{what}: {rects.Sum(r => r.Area)} pixels drawn for {changedArea}");
    }

    /// <summary>A premultiplied picture of <paramref name="size"/> texels, visible only where <paramref name="visible"/> says.</summary>
    static RgbaImage Painted(int size, Func<int, int, bool> visible)
    {
        // A new array is zeroed, so texels that are not painted keep alpha 0. Filling all four
        // bytes with 200 keeps the colour no greater than alpha, as premultiplied data needs.
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (visible(x, y)) px.AsSpan((y * size + x) * 4, 4).Fill(200);
        return new RgbaImage(size, size, px);
    }

    static readonly RgbaImage Disc = Painted(40, (x, y) => (x - 19.5f) * (x - 19.5f) + (y - 19.5f) * (y - 19.5f) < 18 * 18);
    /// <summary>
    /// Four by three texels at the right end of the first rows, which an unturned quad shows at its
    /// upper right.
    /// </summary>
    static readonly RgbaImage Corner = Painted(40, (x, y) => x >= 36 && y <= 2);

    /// <summary>An upright 120-pixel quad of the whole picture turned by <paramref name="degrees"/> round (300, 200).</summary>
    static DrawItem Turned(RgbaImage image, float degrees, Vector2? uv0 = null, Vector2? uv1 = null, float skew = 0)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, new Vector2(300, 200));
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), turn);
        // The skew moves C1 alone, before the turn, so any value but 0 stops the quad from being a
        // parallelogram.
        return new DrawItem
        {
            Image = image, Tint = Color.White,
            C0 = P(240, 140), C1 = P(360 + skew, 140), C2 = P(360, 260), C3 = P(240, 260),
            Uv0 = uv0 ?? Vector2.Zero, Uv1 = uv1 ?? Vector2.One,
        };
    }

    /// <summary>
    /// The number is the largest share of the quad's own box that the item's box may take. Turned
    /// by 45° the 120-pixel square is about 170 wide, while the disc at 3 pixels a texel is 108,
    /// about 0.40 of the area; the limit of 0.55 leaves room for margins.
    /// </summary>
    public static TheoryData<string, DrawItem, float> Outlines => new()
    {
        // A round picture turned keeps the box of its circle, far less than its turned square's.
        { "a disc turned by 45°", Turned(Disc, 45), 0.55f },
        { "a disc turned by 30°", Turned(Disc, 30), 0.6f },
        { "a disc upright", Turned(Disc, 0), 1f },
        { "the only visible pixels in a corner, turned", Turned(Corner, 60), 0.1f },
        { "a part of the picture shown", Turned(Corner, 20, new Vector2(0.5f, 0), new Vector2(1, 0.5f)), 0.5f },
        { "a quad that is no parallelogram keeps its own box", Turned(Disc, 45, skew: 30), 1.01f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_item_damages_the_box_of_its_visible_pixels_and_every_pixel_they_can_reach(string what, DrawItem item, float mostOfQuadBox)
    {
        var around = PixelRect.Around(item, 1000, 1000);
        // The same corners with a picture marked opaque give the box of the whole quad, the
        // measure for the limit.
        var quadBox = PixelRect.Around(item with { Image = new RgbaImage(40, 40, new byte[40 * 40 * 4]) { IsOpaque = true } }, 1000, 1000);
        Assert.True(around.Area <= mostOfQuadBox * quadBox.Area, $"{what}: {around} against the quad's {quadBox}");
        // Every visible texel, grown by the reach of a bilinear sample (half a texel), maps inside the damage.
        var image = item.Image!;
        var px = image.Pixels;
        // C3 is where Uv0 lies, so these two edges are the directions in which u and v grow.
        var across = item.C2 - item.C3;
        var down = item.C0 - item.C3;
        var du = item.Uv1 - item.Uv0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (px[(y * image.Width + x) * 4 + 3] == 0) continue;
                foreach (var (cx, cy) in new[] { (x - 0.5f, y - 0.5f), (x + 1.5f, y - 0.5f), (x - 0.5f, y + 1.5f), (x + 1.5f, y + 1.5f) })
                {
                    // Turns a texel position into a fraction of the quad. With u from 0.5 to 1,
                    // the left reach of texel 36 is 35.5 / 40 = 0.8875, so a = 0.3875 / 0.5 =
                    // 0.775.
                    float a = (cx / image.Width - item.Uv0.X) / du.X, b = (cy / image.Height - item.Uv0.Y) / du.Y;
                    // Only what the quad shows can be drawn.
                    if (a < 0 || a > 1 || b < 0 || b > 1) continue;
                    var p = item.C3 + a * across + b * down;
                    Assert.True(p.X >= around.X && p.X <= around.Right && p.Y >= around.Y && p.Y <= around.Top, $"{what}: texel ({x}, {y}) reaches {p}, outside {around}");
                }
            }
    }

    [Fact]
    public void A_composed_picture_s_outline_holds_every_layer_s_visible_texels_where_they_are_laid()
    {
        // The disc over the whole 80-texel picture, the corner picture's top right quarter over its top left.
        var layers = new[]
        {
            new ImageLayer(Disc, ImageArea.Whole, 0, 0, 80, 80),
            new ImageLayer(Corner, new ImageArea(0.5f, 0, 1, 0.5f), 0, 0, 30, 30),
        };
        var composed = RgbaImage.Composed(80, 80, layers);
        Assert.False(composed.PixelsReleased);
        // The outline has eight sides: ranges of x and y, and ranges of x + y (S) and x - y (D)
        // that cut the corners. The disc is laid with radius 36 about (40, 40), so it reaches x +
        // y = 80 + 36 * 1.41, about 131, while the picture's far corner is at 160.
        var o = composed.Outline!;
        foreach (var l in layers)
        {
            var img = l.Image;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    if (img.Pixels[(y * img.Width + x) * 4 + 3] == 0) continue;
                    float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                    // Only texels whose centre lies in the part of the image that the layer takes
                    // are checked.
                    if (u < l.Source.U0 || u > l.Source.U1 || v < l.Source.V0 || v > l.Source.V1) continue;
                    // Where the texel's colour lands, and a composed texel and a sample round it.
                    float cx = l.X + (u - l.Source.U0) / (l.Source.U1 - l.Source.U0) * l.Width;
                    float cy = l.Y + (v - l.Source.V0) / (l.Source.V1 - l.Source.V0) * l.Height;
                    // A disc texel is laid 80 / 40 = 2 wide, which makes the reach 3.5; one of the
                    // corner quarter is 30 / 20 = 1.5 wide, which makes it 3.
                    float reach = 1.5f + l.Width / (img.Width * (l.Source.U1 - l.Source.U0));
                    foreach (var (px, py) in new[] { (cx - reach, cy - reach), (cx + reach, cy - reach), (cx - reach, cy + reach), (cx + reach, cy + reach) })
                        Assert.True(px >= o.X0 && px <= o.X1 && py >= o.Y0 && py <= o.Y1 && px + py >= o.S0 && px + py <= o.S1 && px - py >= o.D0 && px - py <= o.D1,
                            $"texel ({x}, {y}) of a layer reaches ({px}, {py}), outside {o}");
                }
        }
        // The disc's circle leaves the composed picture's far corner out.
        Assert.True(o.S1 < 150, $"{o}");
    }

    [Fact]
    public void A_composed_picture_s_outline_is_not_known_while_a_layer_s_pixels_are_not_read()
    {
        // Until Unpark has read the bytes nobody can tell which texels are visible, so the
        // composed picture must report no outline rather than one that is too small.
        var parked = RgbaImage.Unread(8, 8, () => new byte[8 * 8 * 4]);
        var composed = RgbaImage.Composed(8, 8, [new ImageLayer(parked, ImageArea.Whole, 0, 0, 8, 8)]);
        Assert.Null(composed.Outline);
        Assert.True(parked.Unpark());
        Assert.Null(composed.Outline); // nothing visible in the layer: nothing to hold
        // Assert.Throws wants exactly ArgumentException for an empty layer list; a derived type
        // would fail the test.
        Assert.Throws<ArgumentException>(() => RgbaImage.Composed(8, 8, []));
    }

    [Fact]
    public void Another_clear_colour_or_screen_size_damages_the_whole_screen()
    {
        // Both lists hold the same item, so damage can come only from the clear colour or the
        // size.
        var before = List(A);
        var now = List(A);
        now.ClearColor = Color.Black;
        Assert.Equal(new PixelRect(0, 0, 200, 100), DrawDamage.Between(before, now));
        // A new list drops the black clear colour and leaves the width as the one difference. The
        // expected rectangle takes the later frame's width of 300.
        now = List(A);
        now.Width = 300;
        Assert.Equal(new PixelRect(0, 0, 300, 100), DrawDamage.Between(before, now));
    }
}

using System.Numerics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

public class DrawDamageTests
{
    static readonly RgbaImage Picture = new(1, 1, new byte[4]);
    static readonly RgbaImage Other = new(1, 1, new byte[4]);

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

    static readonly DrawItem A = Quad(10, 10), B = Quad(50, 50), C = Quad(100, 20), D = Quad(150, 60);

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

    /// <summary>A premultiplied picture of <paramref name="size"/> texels, visible only where <paramref name="visible"/> says.</summary>
    static RgbaImage Painted(int size, Func<int, int, bool> visible)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (visible(x, y)) px.AsSpan((y * size + x) * 4, 4).Fill(200);
        return new RgbaImage(size, size, px);
    }

    static readonly RgbaImage Disc = Painted(40, (x, y) => (x - 19.5f) * (x - 19.5f) + (y - 19.5f) * (y - 19.5f) < 18 * 18);
    static readonly RgbaImage Corner = Painted(40, (x, y) => x >= 36 && y <= 2);

    /// <summary>An upright 120-pixel quad of the whole picture turned by <paramref name="degrees"/> round (300, 200).</summary>
    static DrawItem Turned(RgbaImage image, float degrees, Vector2? uv0 = null, Vector2? uv1 = null, float skew = 0)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, new Vector2(300, 200));
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), turn);
        return new DrawItem
        {
            Image = image, Tint = Color.White,
            C0 = P(240, 140), C1 = P(360 + skew, 140), C2 = P(360, 260), C3 = P(240, 260),
            Uv0 = uv0 ?? Vector2.Zero, Uv1 = uv1 ?? Vector2.One,
        };
    }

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
        var quadBox = PixelRect.Around(item with { Image = new RgbaImage(40, 40, new byte[40 * 40 * 4]) { IsOpaque = true } }, 1000, 1000);
        Assert.True(around.Area <= mostOfQuadBox * quadBox.Area, $"{what}: {around} against the quad's {quadBox}");
        // Every visible texel, grown by the reach of a bilinear sample (half a texel), maps inside the damage.
        var image = item.Image!;
        var px = image.Pixels;
        var across = item.C2 - item.C3;
        var down = item.C0 - item.C3;
        var du = item.Uv1 - item.Uv0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (px[(y * image.Width + x) * 4 + 3] == 0) continue;
                foreach (var (cx, cy) in new[] { (x - 0.5f, y - 0.5f), (x + 1.5f, y - 0.5f), (x - 0.5f, y + 1.5f), (x + 1.5f, y + 1.5f) })
                {
                    float a = (cx / image.Width - item.Uv0.X) / du.X, b = (cy / image.Height - item.Uv0.Y) / du.Y;
                    // Only what the quad shows can be drawn.
                    if (a < 0 || a > 1 || b < 0 || b > 1) continue;
                    var p = item.C3 + a * across + b * down;
                    Assert.True(p.X >= around.X && p.X <= around.Right && p.Y >= around.Y && p.Y <= around.Top, $"{what}: texel ({x}, {y}) reaches {p}, outside {around}");
                }
            }
    }

    [Fact]
    public void Another_clear_colour_or_screen_size_damages_the_whole_screen()
    {
        var before = List(A);
        var now = List(A);
        now.ClearColor = Color.Black;
        Assert.Equal(new PixelRect(0, 0, 200, 100), DrawDamage.Between(before, now));
        now = List(A);
        now.Width = 300;
        Assert.Equal(new PixelRect(0, 0, 300, 100), DrawDamage.Between(before, now));
    }
}

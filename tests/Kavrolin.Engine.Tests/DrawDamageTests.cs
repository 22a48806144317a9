/*
 * Checks the rectangle that DrawDamage.Between reports for two successive draw lists, which is the
 * part of the screen that has to be redrawn. The table of cases builds its lists from square items
 * on a 200 by 100 screen and compares the result with an exact PixelRect. A separate test changes
 * the clear colour or the screen size, where comparing item by item is not enough.
 */
using System.Numerics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

public class DrawDamageTests
{
    /// <summary>
    /// Same size and same bytes as Other, so the "another picture" case can be told apart solely by
    /// which image instance an item holds.
    /// </summary>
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

    /// <summary>
    /// Expected rectangles carry a margin of one pixel: B covers 50 to 60, so its damage starts at
    /// 49 and is 12 wide. Moving B to x = 60 joins 49–61 with 59–71, giving 22. Clipping comes
    /// after the margin: an item at 195 starts at 194 and ends at the screen edge 200, hence 6. For
    /// the swapped pair, B's rectangle alone is enough, since the other items still match in order.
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

    [Fact]
    public void Another_clear_colour_or_screen_size_damages_the_whole_screen()
    {
        var before = List(A);
        var now = List(A);
        now.ClearColor = Color.Black;
        Assert.Equal(new PixelRect(0, 0, 200, 100), DrawDamage.Between(before, now));
        now = List(A);
        now.Width = 300;
        // The damage takes the new frame's width, 300, not the old 200.
        Assert.Equal(new PixelRect(0, 0, 300, 100), DrawDamage.Between(before, now));
    }
}

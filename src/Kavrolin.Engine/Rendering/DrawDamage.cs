using System.Runtime.InteropServices;

namespace Kavrolin.Engine;

/// <summary>A rectangle of whole screen pixels, origin at the bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;
    public int Right => X + Width;
    public int Top => Y + Height;

    public static PixelRect Empty => default;

    public PixelRect Union(PixelRect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Top, o.Top) - y);
    }

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

    /// <summary>The pixels an item can touch (a pixel more on every side), within a screen of the given size.</summary>
    public static PixelRect Around(in DrawItem item, int screenWidth, int screenHeight)
    {
        float x0 = Math.Min(Math.Min(item.C0.X, item.C1.X), Math.Min(item.C2.X, item.C3.X));
        float x1 = Math.Max(Math.Max(item.C0.X, item.C1.X), Math.Max(item.C2.X, item.C3.X));
        float y0 = Math.Min(Math.Min(item.C0.Y, item.C1.Y), Math.Min(item.C2.Y, item.C3.Y));
        float y1 = Math.Max(Math.Max(item.C0.Y, item.C1.Y), Math.Max(item.C2.Y, item.C3.Y));
        if (!(x1 >= x0) || !(y1 >= y0)) return Empty;
        int ix0 = Clamp(MathF.Floor(x0) - 1, screenWidth), ix1 = Clamp(MathF.Ceiling(x1) + 1, screenWidth);
        int iy0 = Clamp(MathF.Floor(y0) - 1, screenHeight), iy1 = Clamp(MathF.Ceiling(y1) + 1, screenHeight);
        return ix1 > ix0 && iy1 > iy0 ? new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0) : Empty;
    }

    static int Clamp(float v, int max) => v <= 0 ? 0 : v >= max ? max : (int)v;
}

/// <summary>
/// Where two frames can differ. Items of the two lists are matched in order; every item left
/// unmatched (new, gone, moved, recoloured) adds the pixels it touches. Outside that region every pixel
/// is covered by the same items in the same order in both frames, so it looks the same.
/// </summary>
public static class DrawDamage
{
    /// <summary>How far ahead a match is looked for when items were added or taken out.</summary>
    const int LookAhead = 16;

    /// <summary>The region of <paramref name="now"/> that differs from <paramref name="before"/>; empty when they look the same.</summary>
    public static PixelRect Between(DrawList before, DrawList now)
    {
        int w = now.Width, h = now.Height;
        var full = new PixelRect(0, 0, w, h);
        if (before.Width != w || before.Height != h || before.ClearColor != now.ClearColor) return full;
        var a = CollectionsMarshal.AsSpan(before.Items);
        var b = CollectionsMarshal.AsSpan(now.Items);
        var damage = PixelRect.Empty;
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i].Looks(b[j])) { i++; j++; continue; }
            int k = Find(a, i + 1, b[j]);
            int m = Find(b, j + 1, a[i]);
            if (k >= 0 && (m < 0 || k - i <= m - j))
            {
                for (; i < k; i++) damage = damage.Union(PixelRect.Around(a[i], w, h));
            }
            else if (m >= 0)
            {
                for (; j < m; j++) damage = damage.Union(PixelRect.Around(b[j], w, h));
            }
            else
            {
                damage = damage.Union(PixelRect.Around(a[i++], w, h)).Union(PixelRect.Around(b[j++], w, h));
            }
        }
        for (; i < a.Length; i++) damage = damage.Union(PixelRect.Around(a[i], w, h));
        for (; j < b.Length; j++) damage = damage.Union(PixelRect.Around(b[j], w, h));
        return damage;
    }

    static int Find(ReadOnlySpan<DrawItem> items, int from, in DrawItem wanted)
    {
        int end = Math.Min(items.Length, from + LookAhead);
        for (int k = from; k < end; k++)
            if (items[k].Looks(wanted)) return k;
        return -1;
    }
}

using System.Runtime.InteropServices;

namespace Kavrolin.Engine.Rendering;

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

    /// <summary>Grown by <paramref name="d"/> pixels on every side.</summary>
    public PixelRect Inflate(int d) => IsEmpty ? this : new PixelRect(X - d, Y - d, Width + 2 * d, Height + 2 * d);

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

    /// <summary>
    /// The pixels an item can touch (a pixel more on every side), within a screen of the given size: its
    /// quad's box, narrowed to the box of its picture's visible outline where the quad is a parallelogram
    /// (a turned round bubble changes the box of its circle, not of its whole turned square).
    /// </summary>
    public static PixelRect Around(in DrawItem item, int screenWidth, int screenHeight)
    {
        float x0 = Math.Min(Math.Min(item.C0.X, item.C1.X), Math.Min(item.C2.X, item.C3.X));
        float x1 = Math.Max(Math.Max(item.C0.X, item.C1.X), Math.Max(item.C2.X, item.C3.X));
        float y0 = Math.Min(Math.Min(item.C0.Y, item.C1.Y), Math.Min(item.C2.Y, item.C3.Y));
        float y1 = Math.Max(Math.Max(item.C0.Y, item.C1.Y), Math.Max(item.C2.Y, item.C3.Y));
        if (!(x1 >= x0) || !(y1 >= y0)) return Empty;
        if (item.Image?.Outline is { } outline) Narrow(item, outline, ref x0, ref x1, ref y0, ref y1);
        int ix0 = Clamp(MathF.Floor(x0) - 1, screenWidth), ix1 = Clamp(MathF.Ceiling(x1) + 1, screenWidth);
        int iy0 = Clamp(MathF.Floor(y0) - 1, screenHeight), iy1 = Clamp(MathF.Ceiling(y1) + 1, screenHeight);
        return ix1 > ix0 && iy1 > iy0 ? new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0) : Empty;
    }

    static int Clamp(float v, int max) => v <= 0 ? 0 : v >= max ? max : (int)v;

    static void Narrow(in DrawItem item, ImageOutline outline, ref float x0, ref float x1, ref float y0, ref float y1)
    {
        // The quad maps texture coordinates affinely: C3 is at Uv0, C2 at (Uv1.X, Uv0.Y), C0 at (Uv0.X, Uv1.Y).
        var across = item.C2 - item.C3;
        var down = item.C0 - item.C3;
        var far = item.C3 + across + down - item.C1;
        float du = item.Uv1.X - item.Uv0.X, dv = item.Uv1.Y - item.Uv0.Y;
        if (Math.Abs(far.X) + Math.Abs(far.Y) > 0.01f || Math.Abs(du) < 1e-6f || Math.Abs(dv) < 1e-6f) return;
        int w = item.Image!.Width, h = item.Image.Height;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[8];
        outline.Corners(corners);
        float ox0 = float.MaxValue, ox1 = float.MinValue, oy0 = float.MaxValue, oy1 = float.MinValue;
        foreach (var t in corners)
        {
            float a = (t.X / w - item.Uv0.X) / du, b = (t.Y / h - item.Uv0.Y) / dv;
            var p = item.C3 + a * across + b * down;
            ox0 = Math.Min(ox0, p.X); ox1 = Math.Max(ox1, p.X);
            oy0 = Math.Min(oy0, p.Y); oy1 = Math.Max(oy1, p.Y);
        }
        if (!(ox1 >= ox0) || !(oy1 >= oy0)) return;
        x0 = Math.Max(x0, ox0); x1 = Math.Min(x1, ox1);
        y0 = Math.Max(y0, oy0); y1 = Math.Min(y1, oy1);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
    }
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

    /// <summary>Most separate rectangles the damage is kept in; beyond that the closest ones are merged.</summary>
    public const int MaxRects = 16;

    /// <summary>The region of <paramref name="now"/> that differs from <paramref name="before"/>; empty when they look the same.</summary>
    public static PixelRect Between(DrawList before, DrawList now) => Between(before, now, null);

    /// <summary>
    /// As <see cref="Between(DrawList, DrawList)"/>, and fills <paramref name="rects"/> with a few
    /// rectangles that together cover the damage (changes far apart stay apart).
    /// </summary>
    public static PixelRect Between(DrawList before, DrawList now, List<PixelRect>? rects)
    {
        rects?.Clear();
        var total = Collect(before, now, rects);
        if (rects != null && rects.Count == 0 && !total.IsEmpty) rects.Add(total);
        return total;
    }

    static PixelRect Collect(DrawList before, DrawList now, List<PixelRect>? rects)
    {
        int w = now.Width, h = now.Height;
        var full = new PixelRect(0, 0, w, h);
        if (before.Width != w || before.Height != h || before.ClearColor != now.ClearColor) { rects?.Add(full); return full; }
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
                for (; i < k; i++) Add(ref damage, rects, PixelRect.Around(a[i], w, h));
            }
            else if (m >= 0)
            {
                for (; j < m; j++) Add(ref damage, rects, PixelRect.Around(b[j], w, h));
            }
            else
            {
                Add(ref damage, rects, PixelRect.Around(a[i++], w, h));
                Add(ref damage, rects, PixelRect.Around(b[j++], w, h));
            }
        }
        for (; i < a.Length; i++) Add(ref damage, rects, PixelRect.Around(a[i], w, h));
        for (; j < b.Length; j++) Add(ref damage, rects, PixelRect.Around(b[j], w, h));
        return damage;
    }

    /// <summary>
    /// Rectangles this close are drawn as one when the box round them holds few pixels neither does (a
    /// fifth of it at most): a moved item's old and new places, neighbours. Things scattered over the
    /// window (a rain of bubbles) stay apart instead of growing into one box over most of it.
    /// </summary>
    const int Near = 8;

    static void Add(ref PixelRect damage, List<PixelRect>? rects, PixelRect r)
    {
        if (r.IsEmpty) return;
        damage = damage.Union(r);
        if (rects == null) return;
        for (int i = rects.Count - 1; i >= 0; i--)
        {
            if (!rects[i].Inflate(Near).Intersects(r) || Waste(rects[i], r) * 5 > rects[i].Union(r).Area) continue;
            r = r.Union(rects[i]);
            rects.RemoveAt(i);
            i = rects.Count; // the grown rectangle may reach others now
        }
        rects.Add(r);
        while (rects.Count > MaxRects)
        {
            // Merge the two whose union adds the least area.
            long best = long.MaxValue; int bi = 0, bj = 1;
            for (int x = 0; x < rects.Count; x++)
                for (int y = x + 1; y < rects.Count; y++)
                {
                    long grow = rects[x].Union(rects[y]).Area - rects[x].Area - rects[y].Area;
                    if (grow < best) { best = grow; bi = x; bj = y; }
                }
            var merged = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            rects[bi] = merged;
        }
    }

    /// <summary>The pixels the box round two rectangles holds that neither of them does.</summary>
    static long Waste(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), x1 = Math.Min(a.Right, b.Right), y0 = Math.Max(a.Y, b.Y), y1 = Math.Min(a.Top, b.Top);
        long both = x1 > x0 && y1 > y0 ? (long)(x1 - x0) * (y1 - y0) : 0;
        return a.Union(b).Area - a.Area - b.Area + both;
    }

    static int Find(ReadOnlySpan<DrawItem> items, int from, in DrawItem wanted)
    {
        int end = Math.Min(items.Length, from + LookAhead);
        for (int k = from; k < end; k++)
            if (items[k].Looks(wanted)) return k;
        return -1;
    }
}

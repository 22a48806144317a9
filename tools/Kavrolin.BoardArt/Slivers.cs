using System.Globalization;
using System.Text;

namespace Kavrolin.BoardArt;

/// <summary>
/// Finds the slivers of a cut: small parts of a piece that the cut sliced off a shape lying mostly in a
/// neighbouring piece (the end of a stem, the rim of a grape under a knob). They read as foreign
/// scraps sticking out of the piece, so each is handed to the neighbour whose shape it continues.
/// Works on alpha masks of the 600-pixel canvas (one byte a pixel, row by row).
/// </summary>
public static class Slivers
{
    public const int Size = 600;
    /// <summary>A pixel counts as drawn above this alpha.</summary>
    public const byte Drawn = 128;
    /// <summary>A part is small when it has less than this share of its piece's drawn pixels, and fewer than <see cref="MaxPixels"/>.</summary>
    public const float MaxShare = 0.06f;
    public const int MaxPixels = 3000;
    /// <summary>How far (pixels) a part may lie from a neighbour's drawing and still continue it.</summary>
    public const int Reach = 2;

    /// <summary>One sliver: the piece it sits in, the neighbour it belongs to, and its pixels (indexes into the canvas).</summary>
    public sealed record Sliver(int From, int To, IReadOnlyList<int> Pixels);

    /// <summary>The slivers of the pieces whose masks are given (each the piece drawn on the whole canvas).</summary>
    public static List<Sliver> Find(IReadOnlyList<byte[]> pieces)
    {
        var found = new List<Sliver>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var parts = Parts(pieces[i]);
            int total = parts.Sum(p => p.Count);
            foreach (var part in parts)
            {
                if (part.Count >= MaxPixels || part.Count >= MaxShare * total) continue;
                int best = -1, bestHits = 0;
                for (int j = 0; j < pieces.Count; j++)
                {
                    if (j == i) continue;
                    int hits = Touches(part, pieces[j]);
                    if (hits > bestHits) { bestHits = hits; best = j; }
                }
                if (best >= 0) found.Add(new Sliver(i, best, part));
            }
        }
        return found;
    }

    /// <summary>The 8-connected parts of a mask's drawn pixels.</summary>
    public static List<List<int>> Parts(byte[] mask)
    {
        var seen = new bool[mask.Length];
        var parts = new List<List<int>>();
        var stack = new Stack<int>();
        for (int start = 0; start < mask.Length; start++)
        {
            if (seen[start] || mask[start] <= Drawn) continue;
            var part = new List<int>();
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                part.Add(p);
                int x = p % Size, y = p / Size;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Size || ny >= Size) continue;
                        int q = ny * Size + nx;
                        if (seen[q] || mask[q] <= Drawn) continue;
                        seen[q] = true;
                        stack.Push(q);
                    }
            }
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>How many drawn pixels of <paramref name="other"/> lie within <see cref="Reach"/> of the part.</summary>
    static int Touches(List<int> part, byte[] other)
    {
        var hit = new HashSet<int>();
        foreach (var p in part)
        {
            int x = p % Size, y = p / Size;
            for (int dy = -Reach; dy <= Reach; dy++)
                for (int dx = -Reach; dx <= Reach; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= Size || ny >= Size) continue;
                    int q = ny * Size + nx;
                    if (other[q] > Drawn) hit.Add(q);
                }
        }
        return hit.Count;
    }

    /// <summary>
    /// The pixels of the slivers grown by one pixel (so their smoothed edges go with them), as an SVG
    /// path of one-pixel-high runs in canvas pixels.
    /// </summary>
    public static string Path(IEnumerable<Sliver> slivers)
    {
        var grown = new bool[Size * Size];
        foreach (var s in slivers)
            foreach (var p in s.Pixels)
            {
                int x = p % Size, y = p / Size;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < Size && ny < Size) grown[ny * Size + nx] = true;
                    }
            }
        var sb = new StringBuilder();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (!grown[y * Size + x]) continue;
                int run = x;
                while (run < Size && grown[y * Size + run]) run++;
                sb.Append(CultureInfo.InvariantCulture, $"M{x} {y}h{run - x}v1h{x - run}z");
                x = run;
            }
        return sb.ToString();
    }
}

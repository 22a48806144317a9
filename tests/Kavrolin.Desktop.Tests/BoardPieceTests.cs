/*
 * Rasterises every board piece listed in configdata.json onto one 600-pixel canvas and fails when
 * a small loose part of a piece touches another piece of the same picture. For each shape, the
 * test loads its numbered SVG files through OnCanvas, splits each alpha mask with Parts, and asks
 * Near whether a small part lies against another piece's mask. Masks and parts share the flat
 * index y * Size + x, so they can be compared directly.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Kavrolin.Desktop.Tests;

/// <summary>The board's cut pieces as drawn: no piece carries a scrap cut off a shape of its neighbour.</summary>
public class BoardPieceTests
{
    /// <summary>
    /// Also the row stride of every pixel index: with 600, index 1203 is x 3, y 2.
    /// </summary>
    const int Size = 600;
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A piece's alpha drawn where it lies on the picture's 600-pixel canvas.</summary>
    static byte[] OnCanvas(string file)
    {
        // The viewBox holds x, y, width and height, and its x and y serve as the piece's position
        // on the canvas. The invariant culture keeps "0.5" readable where the decimal sign is a
        // comma.
        var vb = ((string)XElement.Load(file).Attribute("viewBox")!).Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        using var svg = new SKSvg();
        svg.Load(file);
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Alpha8));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Translating before scaling keeps the offset in canvas pixels; the other way round,
            // the scale would multiply it too.
            canvas.Translate(vb[0], vb[1]);
            canvas.Scale(vb[2] / svg.Picture!.CullRect.Width, vb[3] / svg.Picture.CullRect.Height);
            canvas.DrawPicture(svg.Picture);
        }
        var bytes = new byte[Size * Size];
        var span = bitmap.GetPixelSpan();
        // Copied row by row because a bitmap row may be padded beyond Size bytes, which would
        // shift the later rows in a single copy.
        for (int y = 0; y < Size; y++) span.Slice(y * bitmap.RowBytes, Size).CopyTo(bytes.AsSpan(y * Size, Size));
        return bytes;
    }

    /// <summary>The 8-connected parts of the drawn (alpha above half) pixels.</summary>
    static List<List<int>> Parts(byte[] a)
    {
        var seen = new bool[a.Length];
        var parts = new List<List<int>>();
        var stack = new Stack<int>();
        for (int s = 0; s < a.Length; s++)
        {
            if (seen[s] || a[s] <= 128) continue;
            var part = new List<int>();
            // Marked when pushed, not when popped, so that a pixel reached from several neighbours
            // enters the stack once.
            seen[s] = true;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                part.Add(p);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int x = p % Size + dx, y = p / Size + dy;
                        // Without this check, a step right from x 599 would wrap to the start of
                        // the next row.
                        if (x < 0 || y < 0 || x >= Size || y >= Size) continue;
                        int q = y * Size + x;
                        if (!seen[q] && a[q] > 128) { seen[q] = true; stack.Push(q); }
                    }
            }
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>
    /// True when a drawn pixel of the other mask lies within reach of the part, diagonals and
    /// overlap included.
    /// </summary>
    static bool Near(List<int> part, byte[] other, int reach)
    {
        foreach (var p in part)
            for (int dy = -reach; dy <= reach; dy++)
                for (int dx = -reach; dx <= reach; dx++)
                {
                    int x = p % Size + dx, y = p / Size + dy;
                    if (x >= 0 && y >= 0 && x < Size && y < Size && other[y * Size + x] > 128) return true;
                }
        return false;
    }

    /// <summary>
    /// A small part of a piece (under 5 % of it) that lies against a neighbouring piece's drawing is a
    /// scrap of the neighbour's shape, sliced off by the cut: every such scrap goes with the shape it continues.
    /// </summary>
    [Fact]
    public void No_board_piece_carries_a_sliver_of_a_shape_that_continues_in_a_neighbouring_piece()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "Config", "configdata.json")));
        var slivers = new List<string>();
        int pictures = 0;
        foreach (var shape in doc.RootElement.GetProperty("shapes").EnumerateArray())
        {
            string name = shape.GetProperty("Name").GetString()!, category = shape.GetProperty("Category").GetString()!;
            int count = shape.GetProperty("shapePieces").GetArrayLength();
            var dir = Path.Combine(Assets, "Sprites", "Board", category, name);
            var pieces = Enumerable.Range(1, count).Select(n => OnCanvas(Path.Combine(dir, n + ".svg"))).ToList();
            for (int i = 0; i < count; i++)
            {
                var parts = Parts(pieces[i]);
                int total = parts.Sum(p => p.Count);
                // Both limits must hold: from 50,000 drawn pixels upwards, the cap of 2500 decides
                // instead of the 5 %.
                foreach (var part in parts.Where(p => p.Count < 0.05f * total && p.Count < 2500))
                {
                    // The default is -1 because 0 is a valid piece index.
                    int neighbour = Enumerable.Range(0, count).FirstOrDefault(j => j != i && Near(part, pieces[j], 1), -1);
                    if (neighbour >= 0)
                        slivers.Add($"{category}/{name} piece {i + 1}: {part.Count} px at {part[0] % Size},{part[0] / Size} of piece {neighbour + 1}'s shape");
                }
            }
            pictures++;
        }
        // A shortened shape list would otherwise pass with nothing checked.
        Assert.Equal(89, pictures);
        Assert.True(slivers.Count == 0, string.Join("\n", slivers));
    }
}

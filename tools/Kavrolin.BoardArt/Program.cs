using System.Numerics;
using System.Text.Json;
using Kavrolin.BoardArt;
using SkiaSharp;
using Svg.Skia;

// Cuts every picture of the board (assets/Sprites/Board/<category>/<name>.svg) into the pieces its
// entry in the game data asks for, and writes the pieces and the two backgrounds beside it, in
// assets/Sprites/Board/<category>/<name>/. Run it after drawing or changing a picture or its entry:
//   dotnet run --project tools/Kavrolin.BoardArt [-- name ...]
var assets = args.Length > 0 && Directory.Exists(args[0]) ? args[0] : AssetsFolder();
var only = args.Where(a => !Directory.Exists(a)).ToHashSet();
using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Config", "configdata.json")));
int written = 0, missing = 0;
foreach (var shape in doc.RootElement.GetProperty("shapes").EnumerateArray())
{
    string name = shape.GetProperty("Name").GetString()!, category = shape.GetProperty("Category").GetString()!;
    if (only.Count > 0 && !only.Contains(name) && !only.Contains(category)) continue;
    var file = Path.Combine(assets, "Sprites", "Board", category, name + ".svg");
    if (!File.Exists(file)) { Console.WriteLine($"no picture for {category}/{name}"); missing++; continue; }
    // Destinations are world points; the canvas spans x -3..3 and y 2..-4 at 100 pixels a unit.
    var entries = shape.GetProperty("shapePieces").EnumerateArray().ToList();
    var centres = entries
        .Select(p => new Vector2(300 + 100 * p.GetProperty("DestX").GetSingle(), 200 - 100 * p.GetProperty("DestY").GetSingle()))
        .ToList();
    var starts = entries.Select(p => new Vector2(p.GetProperty("StartX").GetSingle(), p.GetProperty("StartY").GetSingle())).ToList();
    var text = File.ReadAllText(file);
    var writer = new BoardArtWriter(text, centres);
    var alpha = Alpha(text);
    bool Inside(Vector2 p)
    {
        int x = (int)p.X, y = (int)p.Y;
        return x >= 0 && y >= 0 && x < 600 && y < 600 && alpha[y * 600 + x] > 128;
    }

    // A piece too big for its start place (it would stick out of the narrowest view or lie under the
    // Home button) is made smaller: its weight pulls the cuts towards its centre, a step at a time.
    var weights = new float[centres.Count];
    IReadOnlyList<PieceCutter.Piece> pieces = [];
    var boxes = new (float x, float y, float w, float h)?[centres.Count];
    for (int round = 0; ; round++)
    {
        pieces = PieceCutter.Cut(centres, Inside, weights);
        for (int i = 0; i < pieces.Count; i++) boxes[i] = ContentBox(Alpha(writer.PieceSvg(pieces[i], pieces.Count, null)));
        var over = pieces.Select((p, i) => Overflow(boxes[i], p.Centre, starts[i])).ToArray();
        if (over.All(o => o <= 0)) break;
        if (round == 40)
        {
            Console.WriteLine($"{category}/{name}: pieces still too big for their start places: " +
                string.Join(", ", over.Select((o, i) => (o, i)).Where(x => x.o > 0).Select(x => $"{x.i + 1} by {x.o:0} px")));
            break;
        }
        bool moved = false;
        for (int i = 0; i < over.Length; i++)
        {
            if (over[i] <= 0) continue;
            // Never so far that the piece's own centre would leave it.
            float floor = Enumerable.Range(0, centres.Count).Where(j => j != i)
                .Max(j => weights[j] - 0.6f * Vector2.DistanceSquared(centres[i], centres[j]));
            float next = Math.Max(floor, weights[i] - 240 * (over[i] + 4));
            moved |= next < weights[i];
            weights[i] = next;
        }
        if (!moved)
        {
            Console.WriteLine($"{category}/{name}: pieces too big for their start places: " +
                string.Join(", ", over.Select((o, i) => (o, i)).Where(x => x.o > 0).Select(x => $"{x.i + 1} by {x.o:0} px")));
            break;
        }
    }
    var dir = Path.Combine(assets, "Sprites", "Board", category, name);
    Directory.CreateDirectory(dir);
    foreach (var old in Directory.GetFiles(dir, "*.svg")) File.Delete(old);
    for (int i = 0; i < pieces.Count; i++)
    {
        var piece = pieces[i];
        var box = boxes[i];
        if (box == null) Console.WriteLine($"{category}/{name}: piece {piece.Index} shows nothing of the picture");
        File.WriteAllText(Path.Combine(dir, piece.Index + ".svg"), writer.PieceSvg(piece, pieces.Count, box ?? (piece.Centre.X - 5, piece.Centre.Y - 5, 10, 10)));
    }
    File.WriteAllText(Path.Combine(dir, "bg-easy.svg"), writer.EasyBackground());
    File.WriteAllText(Path.Combine(dir, "bg-hard.svg"), writer.HardBackground());
    written++;
}
Console.WriteLine($"{written} pictures cut" + (missing > 0 ? $", {missing} without a picture" : ""));
return 0;

static byte[] Alpha(string svgText)
{
    using var svg = new SKSvg();
    using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
    svg.Load(stream);
    var picture = svg.Picture ?? throw new FormatException("the SVG could not be drawn");
    var info = new SKImageInfo(600, 600, SKColorType.Alpha8);
    using var bitmap = new SKBitmap(info);
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        // The picture files are declared at thumbnail size; measure everything on the 600 canvas.
        canvas.Scale(600 / picture.CullRect.Width, 600 / picture.CullRect.Height);
        canvas.DrawPicture(picture);
    }
    var bytes = new byte[600 * 600];
    var span = bitmap.GetPixelSpan();
    for (int y = 0; y < 600; y++) span.Slice(y * bitmap.RowBytes, 600).CopyTo(bytes.AsSpan(y * 600, 600));
    return bytes;
}

// The smallest box holding every visible pixel, with a little room for the edge's smoothing.
static (float, float, float, float)? ContentBox(byte[] alpha)
{
    int x0 = 600, y0 = 600, x1 = -1, y1 = -1;
    for (int y = 0; y < 600; y++)
        for (int x = 0; x < 600; x++)
            if (alpha[y * 600 + x] > 6) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
    if (x1 < 0) return null;
    const int Pad = 3;
    return (x0 - Pad, y0 - Pad, x1 - x0 + 1 + 2 * Pad, y1 - y0 + 1 + 2 * Pad);
}

// How far (design pixels) a piece with this box, put on its start place, sticks out of the board's
// narrowest view (16 × 12 units from y = −6 at 4:3) or into the Home button's corner; 0 or less when it fits.
static float Overflow((float x, float y, float w, float h)? box, Vector2 centre, Vector2 start)
{
    if (box is not { } b) return 0;
    const float HalfWidth = 7.9f, Bottom = -5.9f, Top = 5.9f, HomeRight = -6.2f, HomeBottom = 2.9f;
    float left = start.X + (b.x - centre.X) / 100, right = start.X + (b.x + b.w - centre.X) / 100;
    float top = start.Y - (b.y - centre.Y) / 100, bottom = start.Y - (b.y + b.h - centre.Y) / 100;
    float over = Math.Max(Math.Max(right - HalfWidth, -HalfWidth - left), Math.Max(top - Top, Bottom - bottom));
    float home = Math.Min(HomeRight - left, top - HomeBottom);
    return 100 * Math.Max(over, home);
}

static string AssetsFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var a = Path.Combine(dir.FullName, "assets");
        if (File.Exists(Path.Combine(a, "Config", "configdata.json"))) return a;
    }
    throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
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
var newStarts = new Dictionary<(string category, string name, int piece), Vector2>();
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

    // The pieces are cut, their slivers handed to the neighbours they belong to, and laid out at
    // their start places beside the card; a piece that leaves no room there is made smaller (its weight
    // pulls the cuts towards its centre) a step at a time.
    var weights = new float[centres.Count];
    IReadOnlyList<PieceCutter.Piece> pieces = [];
    var boxes = new (float x, float y, float w, float h)?[centres.Count];
    var give = new string?[centres.Count];
    var take = new string?[centres.Count];
    Vector2[]? places = null;
    for (int round = 0; ; round++)
    {
        pieces = PieceCutter.Cut(centres, Inside, weights);
        var whole = pieces.Select(p => Alpha(writer.PieceSvg(p, pieces.Count, null))).ToList();
        var slivers = Slivers.Find(whole);
        for (int i = 0; i < pieces.Count; i++)
        {
            var from = slivers.Where(x => x.From == i).ToList();
            var to = slivers.Where(x => x.To == i).ToList();
            give[i] = from.Count > 0 ? Slivers.Path(from) : null;
            take[i] = to.Count > 0 ? Slivers.Path(to) : null;
            boxes[i] = ContentBox(give[i] == null && take[i] == null ? whole[i] : Alpha(writer.PieceSvg(pieces[i], pieces.Count, null, give[i], take[i])));
        }
        var laid = StartPlaces.Place(pieces.Select((p, i) => boxes[i] is { } b ? new StartPlaces.Box(b.x, b.y, b.w, b.h, p.Centre) : new StartPlaces.Box(p.Centre.X - 5, p.Centre.Y - 5, 10, 10, p.Centre)).ToList());
        if (laid.places != null) { places = laid.places; break; }
        bool moved = false;
        foreach (var i in laid.tooBig)
        {
            // Never so far that the piece's own centre would leave it.
            float floor = Enumerable.Range(0, centres.Count).Where(j => j != i)
                .Max(j => weights[j] - 0.6f * Vector2.DistanceSquared(centres[i], centres[j]));
            float next = Math.Max(floor, weights[i] - 240 * 24);
            moved |= next < weights[i];
            weights[i] = next;
        }
        if (!moved || round == 40)
        {
            Console.WriteLine($"{category}/{name}: no room beside the card for pieces " + string.Join(", ", laid.tooBig.Select(i => i + 1)) + "; start places kept");
            break;
        }
    }
    if (places != null)
        for (int i = 0; i < places.Length; i++)
            if (Math.Abs(places[i].X - starts[i].X) > 1e-3f || Math.Abs(places[i].Y - starts[i].Y) > 1e-3f)
                newStarts[(category, name, i)] = places[i];
    var dir = Path.Combine(assets, "Sprites", "Board", category, name);
    Directory.CreateDirectory(dir);
    foreach (var old in Directory.GetFiles(dir, "*.svg")) File.Delete(old);
    for (int i = 0; i < pieces.Count; i++)
    {
        var piece = pieces[i];
        var box = boxes[i];
        if (box == null) Console.WriteLine($"{category}/{name}: piece {piece.Index} shows nothing of the picture");
        File.WriteAllText(Path.Combine(dir, piece.Index + ".svg"), writer.PieceSvg(piece, pieces.Count, box ?? (piece.Centre.X - 5, piece.Centre.Y - 5, 10, 10), give[i], take[i]));
    }
    File.WriteAllText(Path.Combine(dir, "bg-easy.svg"), writer.EasyBackground());
    File.WriteAllText(Path.Combine(dir, "bg-hard.svg"), writer.HardBackground());
    written++;
}
Console.WriteLine($"{written} pictures cut" + (missing > 0 ? $", {missing} without a picture" : ""));
if (newStarts.Count > 0)
{
    // The new start places go into the game data, everything else of it as it was.
    var dataFile = Path.Combine(assets, "Config", "configdata.json");
    var root = JsonNode.Parse(File.ReadAllText(dataFile))!;
    foreach (var shape in root["shapes"]!.AsArray())
    {
        string name = (string)shape!["Name"]!, category = (string)shape["Category"]!;
        var list = shape["shapePieces"]!.AsArray();
        for (int i = 0; i < list.Count; i++)
            if (newStarts.TryGetValue((category, name, i), out var at))
            {
                list[i]!["StartX"] = Math.Round((double)at.X, 2);
                list[i]!["StartY"] = Math.Round((double)at.Y, 2);
            }
    }
    File.WriteAllText(dataFile, root.ToJsonString());
    Console.WriteLine($"{newStarts.Count} start places written to the game data");
}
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

static string AssetsFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var a = Path.Combine(dir.FullName, "assets");
        if (File.Exists(Path.Combine(a, "Config", "configdata.json"))) return a;
    }
    throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
}

/*
 * Photographs the demo scene twice per window size, once complete and once with three owners
 * hidden, and compares the two pictures. Shoot runs the host with environment settings, and
 * Shot.Load turns the PNG and the JSON draw list it leaves behind into pixels and items. PixelBox
 * converts an item's corners into picture coordinates, and Differing returns the share of changed
 * pixels in such a box. The boxes come from the complete shot's list, because the other run serves
 * only as background.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// The real window draws the demo scene: screenshots at two window sizes are not blank, and where the
/// draw list puts the bear and the two labels the picture differs from the same frame drawn without
/// them, while just around the bear it does not. The PNGs stay in TestResults/screenshots.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoScreenshotTests(DisplayFixture display)
{
    /// <summary>
    /// These names must match the owner names in the draw list, since the same strings are looked
    /// up there below.
    /// </summary>
    const string Hidden = "Bear,ScriptsLabel,ArabicLabel";

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Demo_draws_art_and_labels_where_the_draw_list_places_them(int width, int height)
    {
        var dir = HostProcess.OutputFolder("screenshots");
        var full = Shoot(dir, $"demo-{width}x{height}", width, height, hide: null);
        var plain = Shoot(dir, $"demo-{width}x{height}-without-bear-and-labels", width, height, hide: Hidden);

        Assert.Equal((width, height), (full.Width, full.Height));
        // PixelBox uses list coordinates as pixels without scaling, so the list must describe a
        // surface of the same size as the PNG.
        Assert.Equal((width, height), (full.ListWidth, full.ListHeight));
        Assert.True(full.DistinctColours() >= 64, $"only {full.DistinctColours()} colours: the screenshot looks blank");

        var expected = new List<(string owner, double minDiffering)> { ("ScriptsLabel", 0.03), ("ArabicLabel", 0.03) };
        bool bearArt = File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", "Characters", "bear.svg"));
        // The bear's artwork is optional: without the file the list must hold no Bear item, and
        // the bear checks are skipped.
        Assert.Equal(bearArt, full.Items.Any(i => i.Owner == "Bear"));
        if (bearArt) expected.Add(("Bear", 0.2));

        foreach (var (owner, min) in expected)
        {
            var item = Assert.Single(full.Items, i => i.Owner == owner);
            Assert.True(item.ImageWidth > 0 && item.ImageHeight > 0, $"{owner} has no image");
            var box = item.PixelBox(height, inset: 1);
            double differing = Differing(full, plain, box);
            Assert.True(differing >= min, $"{owner}: only {differing:P1} of {box} differs from the plain background");
        }

        if (bearArt)
        {
            // Right around the bear nothing changes: it is drawn where the list says, not beside it.
            var bear = full.Items.Single(i => i.Owner == "Bear");
            // A negative inset enlarges the box. The inner box reaches 3 pixels beyond the bear,
            // the outer one 15 at width 1280 (3 + 12) and 28 at width 2560 (3 + 25), which leaves
            // a ring 12 or 25 pixels wide to compare.
            var inner = bear.PixelBox(height, inset: -3);
            var outer = bear.PixelBox(height, inset: -3 - Math.Max(8, width / 100));
            double ring = Differing(full, plain, outer, exclude: inner);
            Assert.True(ring <= 0.02, $"{ring:P1} of the ring around the bear differs");
        }
    }

    Shot Shoot(string dir, string name, int width, int height, string? hide)
    {
        var png = Path.Combine(dir, name + ".png");
        var json = Path.Combine(dir, name + ".json");
        // Files from an earlier run must go first, or the existence checks below would pass on
        // stale output.
        File.Delete(png);
        File.Delete(json);
        var env = new Dictionary<string, string>
        {
            ["KAVROLIN_SCENE"] = "Demo",
            ["KAVROLIN_SIZE"] = $"{width}x{height}",
            ["KAVROLIN_SCREENSHOT"] = png,
            ["KAVROLIN_SCREENSHOT_AFTER"] = "1.5",
            ["KAVROLIN_DRAWLIST"] = json,
        };
        if (hide != null) env["KAVROLIN_HIDE"] = hide;
        var run = HostProcess.Run(display.Display, env);
        Assert.False(run.TimedOut, "the host did not exit in time:\n" + run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(png), "no screenshot:\n" + run.Output);
        Assert.True(File.Exists(json), "no draw list:\n" + run.Output);
        return Shot.Load(png, json);
    }

    /// <summary>
    /// Returns a fraction from 0 to 1. Both shots are indexed with the width of the first, so they
    /// must have the same size, and the box must lie inside the picture.
    /// </summary>
    static double Differing(Shot a, Shot b, Box box, Box? exclude = null)
    {
        int total = 0, diff = 0;
        for (int y = box.Top; y < box.Bottom; y++)
            for (int x = box.Left; x < box.Right; x++)
            {
                // Excluded pixels are skipped before being counted, so the fraction refers to the
                // ring alone and not to the whole outer box.
                if (exclude is Box e && e.Contains(x, y)) continue;
                total++;
                int i = (y * a.Width + x) * 4;
                // The largest difference among red, green and blue decides, and alpha is ignored.
                // (10, 10, 10) against (10, 60, 10) gives 50 and counts as changed; a difference
                // of exactly 40 does not.
                int d = Math.Max(Math.Abs(a.Pixels[i] - b.Pixels[i]), Math.Max(Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]), Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2])));
                if (d > 40) diff++;
            }
        Assert.True(total > 0, $"empty region {box}");
        return diff / (double)total;
    }

    /// <summary>
    /// Right and Bottom are exclusive, matching the loops in Differing.
    /// </summary>
    public readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public bool Contains(int x, int y) => x >= Left && x < Right && y >= Top && y < Bottom;
    }

    /// <summary>
    /// Xs and Ys hold the four corners in the same order, and PixelBox takes their extremes, so a
    /// rotated item gets its enclosing box. With a screen height of 720, Ys from 100.2 to 199.5 and
    /// an inset of 1, the top is 720 - 200 + 1 = 521 and the bottom 720 - 100 - 1 = 619.
    /// </summary>
    public sealed record Item(string Owner, double[] Xs, double[] Ys, int ImageWidth, int ImageHeight)
    {
        /// <summary>The item's bounds as PNG rows and columns (engine y is up from the bottom).</summary>
        public Box PixelBox(int screenHeight, int inset) => new(
            (int)Math.Floor(Xs.Min()) + inset, screenHeight - (int)Math.Ceiling(Ys.Max()) + inset,
            (int)Math.Ceiling(Xs.Max()) - inset, screenHeight - (int)Math.Floor(Ys.Min()) - inset);
    }

    sealed class Shot
    {
        public required int Width, Height, ListWidth, ListHeight;
        public required byte[] Pixels;
        public required List<Item> Items;

        public static Shot Load(string png, string json)
        {
            using var codec = SKCodec.Create(png) ?? throw new InvalidDataException("not a PNG");
            // Asking for a fixed pixel format makes the byte order red, green, blue, alpha, which
            // the comparisons rely on.
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
            var pixels = new byte[info.Width * info.Height * 4];
            var span = bitmap.GetPixelSpan();
            // Bitmap rows may be padded, so they are copied one by one into an array without gaps,
            // where pixel (x, y) starts at (y * width + x) * 4.
            for (int y = 0; y < info.Height; y++)
                span.Slice(y * bitmap.RowBytes, info.Width * 4).CopyTo(pixels.AsSpan(y * info.Width * 4));

            using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
            var root = doc.RootElement;
            var items = new List<Item>();
            foreach (var it in root.GetProperty("items").EnumerateArray())
            {
                double[] P(string c) => [it.GetProperty(c)[0].GetDouble(), it.GetProperty(c)[1].GetDouble()];
                var corners = new[] { P("c0"), P("c1"), P("c2"), P("c3") };
                items.Add(new Item(it.GetProperty("owner").GetString() ?? "",
                    corners.Select(c => c[0]).ToArray(), corners.Select(c => c[1]).ToArray(),
                    it.GetProperty("imageWidth").GetInt32(), it.GetProperty("imageHeight").GetInt32()));
            }
            return new Shot
            {
                Width = info.Width, Height = info.Height, Pixels = pixels, Items = items,
                ListWidth = root.GetProperty("width").GetInt32(), ListHeight = root.GetProperty("height").GetInt32(),
            };
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            // Samples every seventh pixel and packs its three colour bytes into one integer, so
            // the result is a lower bound on the real number of colours.
            for (int i = 0; i < Pixels.Length; i += 4 * 7) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
            return set.Count;
        }
    }
}

/*
 * Writes small SVG files to a temporary folder, rasterises them and checks the size, pivot, pixels
 * and kept area of the sprites. Svg stores the markup and returns the path that Rasterize needs,
 * and Pixel reads single pixels back from the image. xUnit creates a new instance for each test
 * case, so the constructor and Dispose give every case a folder of its own. The log is static and
 * shared, so it is cleared before its lines are counted.
 */
using System.Numerics;
using Kavrolin.Desktop.Sprites;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Desktop.Tests;

public sealed class SkiaSpriteRasterizerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kavrolin-svg-" + Guid.NewGuid().ToString("N"));

    public SkiaSpriteRasterizerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writing the same name twice within a test replaces the earlier file.
    /// </summary>
    string Svg(string name, string content)
    {
        var p = Path.Combine(dir, name + ".svg");
        File.WriteAllText(p, content);
        return p;
    }

    // Left half opaque red, right half blue at half alpha.
    const string TwoHalves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100" data-pivot="0.25 0" data-ppu="50">
          <rect x="0" y="0" width="100" height="100" fill="#FF0000"/>
          <rect x="100" y="0" width="100" height="100" fill="#0000FF" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// Rows are packed without padding, four bytes to a pixel in the order R, G, B, A. In an image
    /// 40 wide, pixel (20, 2) starts at byte (2 * 40 + 20) * 4 = 400. Coordinates count from the
    /// corner of the trimmed image, not of the full picture.
    /// </summary>
    static byte[] Pixel(RgbaImage img, int x, int y) => img.Pixels.AsSpan((y * img.Width + x) * 4, 4).ToArray();

    /// <summary>
    /// Sizes are rounded to the nearest pixel: 200 * 1.3333 = 266.66 gives 267, and 133.33 gives
    /// 133. The sprite itself reports 200 x 100 at each scale, so layout does not depend on raster
    /// resolution.
    /// </summary>
    [Theory]
    [InlineData(1f, 200, 100)]
    [InlineData(0.5f, 100, 50)]
    [InlineData(1.3333f, 267, 133)]
    public void Art_is_rasterised_at_design_size_times_scale_with_its_pivot_and_ppu(float scale, int w, int h)
    {
        var sprite = new SkiaSpriteRasterizer().Rasterize("Test/halves", Svg("halves", TwoHalves), scale);
        Assert.Equal((200f, 100f), (sprite.Width, sprite.Height));
        Assert.Equal(new Vector2(0.25f, 0), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        var img = Assert.IsType<RgbaImage>(sprite.Image);
        Assert.Equal((w, h), (img.Width, img.Height));
        // The samples lie in the middle of each half, away from the seam, where smoothing could
        // mix the two colours.
        Assert.Equal([255, 0, 0, 255], Pixel(img, w / 4, h / 2));
        // Premultiplied: half-transparent blue is (0, 0, ~128, ~128).
        var blue = Pixel(img, w * 3 / 4, h / 2);
        Assert.Equal((0, 0), (blue[0], blue[1]));
        Assert.InRange(blue[3], 126, 129);
        // In a premultiplied pixel full blue equals alpha. One step of difference is allowed for
        // rounding.
        Assert.InRange(blue[2], blue[3] - 1, blue[3] + 1);
        // Rows go top to bottom: a bar at the top shows in the first rows (and the empty rest is cut off).
        var bar = new SkiaSpriteRasterizer().Rasterize("Test/bar", Svg("bar", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect x="0" y="0" width="40" height="10" fill="#00FF00"/></svg>
            """), 1f);
        // The bar fills rows 0 to 9 and one empty row is kept below it, so 11 of 40 rows remain.
        // Row 10, read below, is that empty last row.
        Assert.Equal(new ImageArea(0, 0, 1, 11 / 40f), bar.Area);
        Assert.Equal([0, 255, 0, 255], Pixel(bar.Image!, 20, 2));
        Assert.Equal([0, 0, 0, 0], Pixel(bar.Image!, 20, 10));
    }

    /// <summary>
    /// Four ways to fail: no file at all (null content is never written), XML that breaks off,
    /// well-formed XML that is not an SVG, and an SVG that gives no size.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect")]
    [InlineData("notsvg", "<html><body/></html>")]
    [InlineData("nosize", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>")]
    public void Missing_or_broken_art_gives_an_empty_sprite_and_one_log_line(string name, string? content)
    {
        var path = content == null ? Path.Combine(dir, name + ".svg") : Svg(name, content);
        Log.Clear();
        var sprite = new SkiaSpriteRasterizer().Rasterize("Test/" + name, path, 1f);
        Assert.True(sprite.IsEmpty);
        Assert.Null(sprite.Image);
        Assert.Equal("Test/" + name, sprite.name);
        // The path contains this case's own GUID folder, so lines logged by other tests cannot
        // match.
        Assert.Single(Log.Lines, l => l.Contains(path));
    }

    [Fact]
    public void Many_threads_rasterising_at_once_get_the_same_pixels()
    {
        var path = Svg("halves", TwoHalves);
        var r = new SkiaSpriteRasterizer();
        // Made on one thread before the parallel part, as the result that the others must match
        // byte for byte.
        var reference = r.Rasterize("a", path, 0.75f).Image!.Pixels;
        var results = new byte[64][];
        // All calls share one rasterizer, which is the point of the test. Each iteration writes
        // only its own slot of results, so the array needs no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => results[i] = r.Rasterize("a", path, 0.75f).Image!.Pixels);
        Assert.All(results, p => Assert.Equal(reference, p));
    }

    /// <summary>
    /// In the second row 2100 * 2 = 4200 exceeds 4096, so both sides shrink by 4096 / 4200 and 2200
    /// becomes 2145.5, rounded to 2146. A size that would round to 0 is raised to 1, and a NaN
    /// scale counts as 1.
    /// </summary>
    [Theory]
    [InlineData(2100f, 1100f, 1f, 4096, 2100, 1100)]
    [InlineData(2100f, 1100f, 2f, 4096, 4096, 2146)]   // kept within the texture limit, aspect kept
    [InlineData(10f, 10f, 0.01f, 4096, 1, 1)]
    [InlineData(100f, 50f, float.NaN, 4096, 100, 50)]
    public void Raster_sizes_round_and_stay_within_the_limit(float w, float h, float scale, int max, int ew, int eh) =>
        Assert.Equal((ew, eh), SkiaSpriteRasterizer.RasterSize(w, h, scale, max));

    [Fact]
    public void The_bench_entry_rasterises_every_sprite_it_finds()
    {
        var sprites = Path.Combine(dir, "Sprites", "Demo");
        Directory.CreateDirectory(sprites);
        File.WriteAllText(Path.Combine(sprites, "one.svg"), TwoHalves);
        File.WriteAllText(Path.Combine(sprites, "two.svg"), TwoHalves);
        // The folder passed in is the one that holds Sprites, and the search has to reach the Demo
        // folder below it.
        var (count, ms) = SvgBench.RasterizeAll(dir, 1f);
        Assert.Equal(2, count);
        Assert.True(ms > 0);
        // A folder that does not exist gives zero sprites and zero time, not an exception.
        Assert.Equal((0, 0.0), SvgBench.RasterizeAll(Path.Combine(dir, "nowhere"), 1f));
    }

    [Fact]
    public void Transparent_margins_are_cut_off_keeping_a_pixel_and_the_sprite_keeps_its_size_and_pivot()
    {
        // A 40 x 20 picture with a solid square in it, away from every edge.
        var path = Svg("island", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" data-pivot="0 0">
              <rect x="10" y="4" width="8" height="6" fill="#00FF00"/>
            </svg>
            """);
        var sprite = new SkiaSpriteRasterizer().Rasterize("island", path, 1f);
        Assert.Equal((40f, 20f, new Vector2(0, 0)), (sprite.Width, sprite.Height, sprite.Pivot));
        var img = sprite.Image!;
        // The square covers x 10 to 18 and y 4 to 10. With one pixel kept on each side that is 9
        // to 19 and 3 to 11, so 10 x 8.
        Assert.Equal((10, 8), (img.Width, img.Height));
        // The area gives left, top, right and bottom as fractions of the full picture. A renderer
        // needs it to put the trimmed image back in its place.
        Assert.Equal(new ImageArea(9 / 40f, 3 / 20f, 19 / 40f, 11 / 20f), sprite.Area);
        Assert.Equal(0, Pixel(img, 0, 0)[3]);
        // Pixel (0, 0) is the kept margin, so the square starts at (1, 1).
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(img, 1, 1));
        Assert.False(img.IsOpaque);

        // An opaque picture, and one with hardly any margin, are kept whole.
        var full = new SkiaSpriteRasterizer().Rasterize("full", Svg("full", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect width="40" height="20" fill="#123456"/></svg>
            """), 1f);
        Assert.True(full.Image!.IsOpaque);
        Assert.True(full.Area.IsWhole);
        Assert.Equal((40, 20), (full.Image.Width, full.Image.Height));
    }
}

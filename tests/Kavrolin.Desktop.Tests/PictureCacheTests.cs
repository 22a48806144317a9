using Kavrolin.Desktop.Sprites;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Desktop.Tests;

/// <summary>Rasterised pictures kept on disk: read back as they were drawn, never trusted when the file is not right.</summary>
public sealed class PictureCacheTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kavrolin-pictures-").FullName;
    string Folder => Path.Combine(dir, "cache", "pictures");

    public PictureCacheTests() => Log.ToConsole = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // A picture with a transparent margin (so it is trimmed), a soft edge and a pivot of its own.
    const string Sun = """
        <svg xmlns="http://www.w3.org/2000/svg" width="120" height="80" data-pivot="0.3 0.1" data-ppu="80">
          <circle cx="50" cy="40" r="25" fill="#FFB000" fill-opacity="0.8"/>
          <rect x="40" y="60" width="30" height="8" fill="#884400"/>
        </svg>
        """;

    const string Square = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40" fill="#2060C0"/></svg>""";

    string Svg(string name, string content)
    {
        var p = Path.Combine(dir, name + ".svg");
        File.WriteAllText(p, content);
        return p;
    }

    SkiaSpriteRasterizer Cached() => new() { Cache = new PictureCache(Folder) };

    /// <summary>The same sprite and picture; a picture read back from the cache is read when first drawn, so it is unparked first.</summary>
    static void SameSprite(Sprite expected, Sprite actual)
    {
        if (actual.Image!.Parked) Assert.True(actual.Image.Unpark());
        Assert.Equal((expected.name, expected.Width, expected.Height, expected.Pivot, expected.PixelsPerUnit, expected.Area),
            (actual.name, actual.Width, actual.Height, actual.Pivot, actual.PixelsPerUnit, actual.Area));
        Assert.Equal((expected.Image!.Width, expected.Image.Height, expected.Image.IsOpaque), (actual.Image!.Width, actual.Image.Height, actual.Image.IsOpaque));
        Assert.Equal(expected.Image.Pixels, actual.Image.Pixels);
    }

    string[] Files() => Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void Pictures_written_on_the_first_run_are_read_back_unchanged_and_the_key_follows_the_art_and_scale()
    {
        var sun = Svg("sun", Sun);
        var square = Svg("square", Square);
        var fresh = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 0.75f);
        Assert.NotEqual(ImageArea.Whole, fresh.Area);
        SameSprite(fresh, Cached().Rasterize("Test/sun", sun, 0.75f));
        var opaque = Cached().Rasterize("Test/square", square, 1f);
        Assert.True(opaque.Image!.IsOpaque);
        var files = Files();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.EndsWith(PictureCache.Extension, f));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Folder, files[0])));

        // What is read back is the file, not a new drawing: a picture stored under the sun's key is what shows.
        var cache = new PictureCache(Folder);
        var key = PictureCache.Key(File.ReadAllBytes(sun), 0.75f, 4096);
        Assert.True(cache.Write(key, new SvgInfo(40, 40, new(0.5f, 0.5f), 100), opaque.Image, ImageArea.Whole));
        var stand_in = Cached().Rasterize("Test/sun", sun, 0.75f);
        Assert.True(stand_in.Image!.Parked); // read back, its pixels wait in the file until first drawn
        Assert.True(stand_in.Image.Unpark());
        Assert.Equal(opaque.Image.Pixels, stand_in.Image.Pixels);
        Assert.Equal("Test/sun", stand_in.name);

        // Another scale, or an edit of the art, is another picture.
        SameSprite(new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 0.5f), Cached().Rasterize("Test/sun", sun, 0.5f));
        File.WriteAllText(sun, Sun.Replace("#FFB000", "#FFB001"));
        SameSprite(new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 0.75f), Cached().Rasterize("Test/sun", sun, 0.75f));
        Assert.Equal(4, Files().Length);
    }

    [Fact]
    public void The_window_icon_is_kept_too_and_what_shows_is_the_file()
    {
        var sun = Svg("sun", Sun);
        var cache = new PictureCache(Folder);
        var drawn = Platform.WindowIcon.Render(sun, 64)!;
        Assert.Equal(drawn, Platform.WindowIcon.Cached(sun, 64, cache));
        Assert.Single(Files());
        var stand_in = new byte[64 * 64 * 4];
        stand_in[5] = 77;
        Assert.True(cache.Write(PictureCache.IconKey(File.ReadAllBytes(sun), 64), new SvgInfo(64, 64, new(0.5f, 0.5f), 100), new RgbaImage(64, 64, stand_in), ImageArea.Whole));
        Assert.Equal(stand_in, Platform.WindowIcon.Cached(sun, 64, new PictureCache(Folder)));
        // Another side is another icon.
        Assert.Equal(Platform.WindowIcon.Render(sun, 32), Platform.WindowIcon.Cached(sun, 32, cache));
        Assert.Equal(2, Files().Length);
    }

    public static TheoryData<string> Damages => new() { "truncated", "pixel flipped", "header width", "foreign magic", "other picture's file", "empty", "link", "folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_ignored_and_written_anew(string damage)
    {
        var sun = Svg("sun", Sun);
        var square = Svg("square", Square);
        var fresh = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f);
        Cached().Rasterize("Test/sun", sun, 1f);
        Cached().Rasterize("Test/square", square, 1f);
        // The sun's file is the larger one: the square holds 40×40 opaque pixels.
        var byLength = Files().Select(f => Path.Combine(Folder, f)).OrderBy(f => new FileInfo(f).Length).ToArray();
        var (squareFile, bigFile) = (byLength[0], byLength[1]);
        var good = File.ReadAllBytes(bigFile);
        var elsewhere = Path.Combine(dir, "elsewhere.bin");
        File.WriteAllBytes(elsewhere, File.ReadAllBytes(squareFile));
        const int FieldsAt = 8 + 16;
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(bigFile, good[..^10]); break;
            case "pixel flipped": { var b = (byte[])good.Clone(); b[^100] ^= 0x55; File.WriteAllBytes(bigFile, b); break; }
            case "header width": { var b = (byte[])good.Clone(); b[FieldsAt]++; File.WriteAllBytes(bigFile, b); break; }
            case "foreign magic": { var b = (byte[])good.Clone(); b[0] = (byte)'X'; File.WriteAllBytes(bigFile, b); break; }
            case "other picture's file": File.Copy(squareFile, bigFile, overwrite: true); break;
            case "empty": File.WriteAllBytes(bigFile, []); break;
            case "link": File.Delete(bigFile); File.CreateSymbolicLink(bigFile, elsewhere); break;
            case "folder": File.Delete(bigFile); Directory.CreateDirectory(bigFile); break;
        }

        SameSprite(fresh, Cached().Rasterize("Test/sun", sun, 1f));
        if (damage == "folder")
        {
            // A folder in the file's place cannot be replaced by a rename; it is left and the picture still shows.
            Assert.True(Directory.Exists(bigFile));
            return;
        }
        Assert.Null(new FileInfo(bigFile).LinkTarget);
        Assert.Equal(good, File.ReadAllBytes(bigFile));
        // The link's target was not written through.
        Assert.Equal(File.ReadAllBytes(squareFile), File.ReadAllBytes(elsewhere));
    }

    [Fact]
    public void A_parked_picture_gets_its_pixels_back_from_the_cache_or_drawn_again_when_the_file_went()
    {
        var sun = Svg("sun", Sun);
        var fresh = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f).Image!;
        // A picture just drawn (and written) is parked; one read back from the cache comes parked, unread.
        var drawn = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.False(drawn.Parked);
        Assert.Equal(fresh.Pixels, drawn.Pixels);
        Assert.True(drawn.Park());
        var unread = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        foreach (var image in new[] { drawn, unread })
        {
            Assert.True(image.Parked);
            Assert.False(image.Park());
            Assert.False(image.PixelsReleased); // parked is not released: a renderer still takes it
            Assert.Empty(image.Pixels);
            Assert.True(image.Unpark());
            Assert.Equal(fresh.Pixels, image.Pixels);
            Assert.True(image.Park()); // and it can be parked again
            Assert.True(image.Unpark());
        }

        // The file went, or was damaged, before the picture was first drawn: it is drawn again and kept again.
        var file = Directory.GetFiles(Folder).Single();
        var good = File.ReadAllBytes(file);
        foreach (var damage in new[] { "gone", "flipped" })
        {
            var waiting = Cached().Rasterize("Test/sun", sun, 1f).Image!;
            Assert.True(waiting.Parked);
            if (damage == "gone") File.Delete(file);
            else { var b = (byte[])good.Clone(); b[^7] ^= 0x10; File.WriteAllBytes(file, b); }
            Assert.True(waiting.Unpark());
            Assert.Equal(fresh.Pixels, waiting.Pixels);
            Assert.Equal(good, File.ReadAllBytes(file));
        }

        // Art that changed meanwhile to another raster size gives nothing rather than wrong pixels.
        var changed = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.True(changed.Parked);
        foreach (var f in Directory.GetFiles(Folder)) File.Delete(f);
        File.WriteAllText(sun, Sun.Replace("r=\"25\"", "r=\"35\""));
        Assert.False(changed.Unpark());
        Assert.True(changed.PixelsReleased);

        // Without a cache, or once uploaded or retired, nothing is parked.
        var plain = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.False(plain.Park());
        var retired = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        retired.Retire();
        Assert.False(retired.Park());
        var uploaded = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.True(uploaded.Unpark());
        uploaded.ReleasePixels();
        Assert.False(uploaded.Park());
    }

    /// <summary>Reads a parked picture a band of rows at a time, as a renderer puts it into its texture.</summary>
    static (bool read, byte[] pixels, List<(int y, int rows)> bands) InRows(RgbaImage image, int bufferRows)
    {
        var pixels = new byte[image.Width * image.Height * 4];
        var buffer = new byte[bufferRows * image.Width * 4 + 3]; // not a whole number of rows
        var bands = new List<(int, int)>();
        bool read = image.UnparkInRows(buffer, (y, rows) =>
        {
            bands.Add((y, rows));
            buffer.AsSpan(0, rows * image.Width * 4).CopyTo(pixels.AsSpan(y * image.Width * 4));
        });
        return (read, pixels, bands);
    }

    [Fact]
    public void A_parked_picture_read_a_band_of_rows_at_a_time_has_the_same_pixels_and_outline()
    {
        var sun = Svg("sun", Sun);
        var fresh = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f).Image!;
        var expectedOutline = ImageOutline.Of(fresh.Pixels, fresh.Width, fresh.Height);
        Assert.NotNull(expectedOutline);
        var drawn = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        _ = drawn.Outline;
        Assert.True(drawn.Park());
        var unread = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        foreach (var (image, bufferRows) in new[] { (unread, 7), (drawn, 1), (drawn, 1000) })
        {
            if (!image.Parked) Assert.True(image.ParkAgain());
            var (read, pixels, bands) = InRows(image, bufferRows);
            Assert.True(read);
            Assert.Equal(fresh.Pixels, pixels);
            // Whole rows, top first, each band as large as the buffer holds, the last the rest.
            int per = Math.Min(bufferRows, fresh.Height);
            Assert.Equal(Enumerable.Range(0, (fresh.Height + per - 1) / per).Select(i => (i * per, Math.Min(per, fresh.Height - i * per))), bands);
            Assert.False(image.Parked);
            Assert.True(image.PixelsReleased); // as if a renderer took its pixels and let them go
            Assert.Equal(expectedOutline, image.Outline);
        }

        // A damaged file is found only after every band was handed on: the picture stays parked, and
        // reading it whole draws it again.
        var file = Directory.GetFiles(Folder).Single();
        var damaged = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        var b = File.ReadAllBytes(file);
        b[^5] ^= 0x20;
        File.WriteAllBytes(file, b);
        Assert.False(InRows(damaged, 4).read);
        Assert.True(damaged.Parked);
        Assert.True(damaged.Unpark());
        Assert.Equal(fresh.Pixels, damaged.Pixels);
        Assert.Equal(expectedOutline, damaged.Outline);

        // A buffer too small for one row, or a picture that cannot be read again, is not read in bands.
        var narrow = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.False(narrow.UnparkInRows(new byte[narrow.Width * 4 - 1], (_, _) => Assert.Fail("no band")));
        Assert.True(narrow.Parked);
        var plain = RgbaImage.Unread(4, 4, () => new byte[64]);
        Assert.False(plain.UnparkInRows(new byte[1024], (_, _) => Assert.Fail("no band")));
        Assert.True(plain.Parked);
    }

    [Fact]
    public void A_picture_whose_texture_was_let_go_is_read_again_with_the_same_pixels()
    {
        var sun = Svg("sun", Sun);
        var fresh = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f).Image!;
        var image = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.False(image.ParkAgain()); // its pixels are still here: nothing to read again
        image.ReleasePixels();           // a renderer took them
        Assert.True(image.CanBeReadAgain);
        for (int round = 0; round < 2; round++)
        {
            Assert.True(image.ParkAgain());
            Assert.True(image.Parked);
            Assert.False(image.PixelsReleased);
            Assert.False(image.ParkAgain());
            Assert.True(image.Unpark());
            Assert.Equal(fresh.Pixels, image.Pixels);
            image.ReleasePixels();
        }

        // Without a cache, or retired, the renderer keeps its copy.
        var plain = new SkiaSpriteRasterizer().Rasterize("Test/sun", sun, 1f).Image!;
        plain.ReleasePixels();
        Assert.False(plain.CanBeReadAgain);
        Assert.False(plain.ParkAgain());
        Assert.True(plain.PixelsReleased);
        var retired = Cached().Rasterize("Test/sun", sun, 1f).Image!;
        Assert.True(retired.Unpark());
        retired.ReleasePixels();
        retired.Retire();
        Assert.False(retired.CanBeReadAgain);
        Assert.False(retired.ParkAgain());
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Kavrolin.Desktop.Sprites;

/// <summary>
/// Rasterises SVG art with Svg.Skia at design size × scale into premultiplied RGBA8 pixels.
/// Every call works on its own objects, so sprites may be made on many threads at once.
/// </summary>
public sealed class SkiaSpriteRasterizer : ISpriteRasterizer
{
    /// <summary>Largest raster side; bigger art is drawn a little softer rather than not at all.</summary>
    public int MaxTextureSize { get; init; } = 4096;

    /// <summary>Where rasterised pictures are kept between runs (none: every picture is drawn from its SVG).</summary>
    public PictureCache? Cache { get; init; }

    public Sprite Rasterize(string name, string svgPath, float scale)
    {
        try
        {
            byte[]? key = null;
            if (Cache is { } cache)
            {
                key = PictureCache.Key(File.ReadAllBytes(svgPath), scale, MaxTextureSize);
                // A picture kept there is read only when it is first drawn: a scene's pictures that it
                // does not show at once never take memory until they show.
                if (cache.TryRead(name, key, MaxTextureSize, (w, h) => ReadAgain(cache, key, svgPath, scale, w, h)) is { Image: { } unread } cached)
                {
                    unread.ReadRowsWith(RowsAgain(cache, key, unread.Width, unread.Height));
                    return cached;
                }
            }
            var info = SvgInfo.Read(svgPath);
            var (image, area) = Trimmed(Render(svgPath, info, scale));
            if (key != null && Cache!.Write(key, info, image, area))
            {
                image.ReadAgainWith(ReadAgain(Cache, key, svgPath, scale, image.Width, image.Height));
                image.ReadRowsWith(RowsAgain(Cache, key, image.Width, image.Height));
            }
            return new Sprite(name, info.Width, info.Height, info.Pivot, info.PixelsPerUnit, image, area);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Broken art must never stop the game: any failure of the reader or the renderer gives an empty sprite.
            Log.Info($"Sprite {svgPath} could not be read ({ex.Message}); using an empty sprite");
            return Sprite.Empty(name);
        }
    }

    /// <summary>
    /// How a parked picture gets its pixels back: from the cache, or drawn again from its SVG when the
    /// file went or was damaged meanwhile (null when that gives another raster).
    /// </summary>
    Func<byte[]?> ReadAgain(PictureCache cache, byte[] key, string svgPath, float scale, int width, int height) => () =>
    {
        if (cache.ReadPixels(key, width, height, MaxTextureSize) is { } pixels) return pixels;
        try
        {
            // The file went or was damaged: the picture is drawn again, and kept again when it is the same raster.
            var info = SvgInfo.Read(svgPath);
            var (image, area) = Trimmed(Render(svgPath, info, scale));
            if (image.Width != width || image.Height != height) return null;
            cache.Write(key, info, image, area);
            return image.Pixels;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"Sprite {svgPath} could not be drawn again ({ex.Message})");
            return null;
        }
    };

    /// <summary>How a parked picture's pixels are read again from the cache a band of rows at a time.</summary>
    RgbaImage.RowReader RowsAgain(PictureCache cache, byte[] key, int width, int height) => (buffer, rowsPerBand, band) =>
        cache.ReadRows(key, width, height, MaxTextureSize, buffer, rowsPerBand, band);

    /// <summary>The raster size for art of the given design size at a scale, kept within the texture limit.</summary>
    public static (int w, int h) RasterSize(float width, float height, float scale, int max)
    {
        float s = scale <= 0 || !float.IsFinite(scale) ? 1 : scale;
        float w = width * s, h = height * s;
        float big = Math.Max(w, h);
        if (big > max) { w *= max / big; h *= max / big; }
        return (Math.Clamp((int)MathF.Round(w), 1, max), Math.Clamp((int)MathF.Round(h), 1, max));
    }

    RgbaImage Render(string svgPath, SvgInfo info, float scale)
    {
        using var svg = SKSvg.CreateFromFile(svgPath);
        var picture = svg.Picture ?? throw new FormatException("the SVG could not be drawn");
        var (w, h) = RasterSize(info.Width, info.Height, scale, MaxTextureSize);
        var imageInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Drawn straight into the image's own buffer: no second copy of the pixels on the way.
        var pixels = new byte[w * h * 4];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(imageInfo, pin.AddrOfPinnedObject(), w * 4)) throw new InvalidOperationException("no bitmap for the raster");
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / info.Width, h / info.Height);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally { pin.Free(); }
        return new RgbaImage(w, h, pixels) { IsOpaque = AllOpaque(pixels) };
    }

    /// <summary>
    /// Cuts away the fully transparent margins of a raster, keeping one transparent pixel round what is
    /// left so that its edges filter as before; the area tells which part of the sprite the picture
    /// still covers. Pictures with little to cut are kept whole.
    /// </summary>
    public static (RgbaImage image, ImageArea area) Trimmed(RgbaImage image)
    {
        if (image.IsOpaque) return (image, ImageArea.Whole);
        int w = image.Width, h = image.Height;
        var px = image.Pixels;
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (px[row + x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = w - 1; x >= first; x--)
                if (px[row + x * 4 + 3] != 0) { last = x; break; }
            x0 = Math.Min(x0, first); x1 = Math.Max(x1, last);
            y0 = Math.Min(y0, y); y1 = y;
        }
        if (x1 < 0) return (new RgbaImage(1, 1, new byte[4]), new ImageArea(0, 0, 1f / w, 1f / h));
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1); y1 = Math.Min(h - 1, y1 + 1);
        int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        if ((long)cw * ch > (long)w * h * 9 / 10) return (image, ImageArea.Whole);
        var cut = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++) Array.Copy(px, ((y0 + y) * w + x0) * 4, cut, y * cw * 4, cw * 4);
        return (new RgbaImage(cw, ch, cut), new ImageArea(x0 / (float)w, y0 / (float)h, (x1 + 1) / (float)w, (y1 + 1) / (float)h));
    }

    /// <summary>Every pixel has full alpha.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return rgba.Length > 0;
    }
}

/// <summary>Times the rasterising of every sprite of the game, as the start-up does it.</summary>
public static class SvgBench
{
    /// <summary>Rasterises every SVG under assetsRoot/Sprites in parallel; returns how many and the wall time.</summary>
    public static (int Count, double Milliseconds) RasterizeAll(string assetsRoot, float scale)
    {
        var dir = Path.Combine(assetsRoot, "Sprites");
        if (!Directory.Exists(dir)) return (0, 0);
        var files = Directory.GetFiles(dir, "*.svg", SearchOption.AllDirectories);
        var rasterizer = new SkiaSpriteRasterizer();
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(files, f =>
        {
            var rel = Path.GetRelativePath(assetsRoot, f).Replace('\\', '/');
            rasterizer.Rasterize(rel[..^4], f, scale);
        });
        return (files.Length, sw.Elapsed.TotalMilliseconds);
    }
}

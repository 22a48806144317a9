using System.IO.Hashing;
using System.Runtime.InteropServices;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Core;
using SkiaSharp;

namespace Kavrolin.Desktop.Sprites;

/// <summary>
/// Rasterised pictures kept on disk between runs, one file per picture, named by the hash of what
/// decides its pixels: the SVG file's bytes, the scale, the largest texture side and the rasteriser's
/// version (its own and its libraries'). A file holds the trimmed pixels with the sprite's size,
/// pivot and covered area, so a picture read back needs no SVG parsed at all. Files are checked as the
/// sound cache's are: anything wrong is ignored and written anew.
/// </summary>
public sealed class PictureCache
{
    public const string Extension = ".pic";
    // Raster width, height, opaque; covered area u0, v0, u1, v1; design width, height, pivot x, y, pixels per unit.
    const int FieldCount = 12;
    /// <summary>Bumped whenever the way pixels are made changes (drawing, trimming, the file's fields).</summary>
    const int RasterVersion = 1;
    /// <summary>Files not written for this long are removed (pictures of other window sizes, or of art that changed).</summary>
    static readonly TimeSpan KeptFor = TimeSpan.FromDays(30);

    static readonly string Version =
        $"raster {RasterVersion}; SkiaSharp {SkiaSharpVersion.Native}; Svg.Skia {typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}";

    readonly CheckedFiles files;

    public PictureCache(string folder) =>
        files = new CheckedFiles(folder, "KVRPIC01", FieldCount, Extension, "picture", "Picture cache", "pixels", "the pictures are drawn again next time");

    public string Folder => files.Folder;

    /// <summary>The key of a picture: its SVG's bytes at a scale and texture limit, for this rasteriser.</summary>
    public static byte[] Key(ReadOnlySpan<byte> svg, float scale, int maxTextureSize) =>
        CheckedFiles.Key($"{Version}|{BitConverter.SingleToInt32Bits(scale):x8}|{maxTextureSize}|{Convert.ToHexStringLower(XxHash128.Hash(svg))}");

    /// <summary>The key of an icon drawn from an SVG into a square of the given side.</summary>
    public static byte[] IconKey(ReadOnlySpan<byte> svg, int size) =>
        CheckedFiles.Key($"icon; {Version}|{size}|{Convert.ToHexStringLower(XxHash128.Hash(svg))}");

    /// <summary>
    /// The picture of this key read back as a sprite; null when there is none that can be trusted. With
    /// <paramref name="readLater"/> only its header is read now and checked, and the sprite's picture is
    /// an unread one that gets its pixels (checked then) from <paramref name="readLater"/> when first drawn.
    /// </summary>
    public Sprite? TryRead(string name, byte[] key, int maxTextureSize, Func<int, int, Func<byte[]?>>? readLater = null)
    {
        using var file = Open(key, maxTextureSize);
        if (file == null) return null;
        var f = file.Fields;
        RgbaImage image;
        if (readLater != null) image = RgbaImage.Unread(f[0], f[1], readLater(f[0], f[1]), isOpaque: f[2] == 1);
        else
        {
            var pixels = new byte[f[0] * f[1] * 4];
            if (!file.ReadPayload(pixels)) return null;
            image = new RgbaImage(f[0], f[1], pixels) { IsOpaque = f[2] == 1 };
        }
        return new Sprite(name, F(f[7]), F(f[8]), new System.Numerics.Vector2(F(f[9]), F(f[10])), F(f[11]), image,
            new ImageArea(F(f[3]), F(f[4]), F(f[5]), F(f[6])));
    }

    /// <summary>The pixels of this key's picture of that raster size (a parked picture read again); null when they cannot be trusted.</summary>
    public byte[]? ReadPixels(byte[] key, int width, int height, int maxTextureSize)
    {
        using var file = Open(key, maxTextureSize);
        if (file == null || file.Fields[0] != width || file.Fields[1] != height) return null;
        var pixels = new byte[width * height * 4];
        return file.ReadPayload(pixels) ? pixels : null;
    }

    /// <summary>
    /// The pixels of this key's picture of that raster size read a band of rows at a time (see
    /// <see cref="RgbaImage.RowReader"/>); false when they cannot be trusted, found only once every band was handed on.
    /// </summary>
    public bool ReadRows(byte[] key, int width, int height, int maxTextureSize, byte[] buffer, int rowsPerBand, Action<int, int> band)
    {
        using var file = Open(key, maxTextureSize);
        if (file == null || file.Fields[0] != width || file.Fields[1] != height) return false;
        int rowBytes = width * 4, y = 0;
        return file.ReadPayloadInChunks(buffer, rowsPerBand * rowBytes, n =>
        {
            band(y, n / rowBytes);
            y += n / rowBytes;
        });
    }

    CheckedFiles.Reader? Open(byte[] key, int max) =>
        files.Open(key, payload => payload % 4 == 0 && payload <= 4L * max * max, (f, payload) =>
            f[0] >= 1 && f[0] <= max && f[1] >= 1 && f[1] <= max && 4L * f[0] * f[1] == payload && f[2] is 0 or 1
            && Area(F(f[3]), F(f[4]), F(f[5]), F(f[6])) && Positive(F(f[7])) && Positive(F(f[8]))
            && float.IsFinite(F(f[9])) && float.IsFinite(F(f[10])) && Positive(F(f[11])));

    static bool Area(float u0, float v0, float u1, float v1) => u0 >= 0 && v0 >= 0 && u1 <= 1 && v1 <= 1 && u0 < u1 && v0 < v1;
    static bool Positive(float v) => float.IsFinite(v) && v > 0;
    static float F(int bits) => BitConverter.Int32BitsToSingle(bits);
    static int B(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>Stores a rasterised picture under its key; false (and one log line) when the folder cannot be written.</summary>
    public bool Write(byte[] key, SvgInfo info, RgbaImage image, ImageArea area) =>
        image.Pixels.Length == image.Width * image.Height * 4 && files.Write(key,
            [image.Width, image.Height, image.IsOpaque ? 1 : 0, B(area.U0), B(area.V0), B(area.U1), B(area.V1),
             B(info.Width), B(info.Height), B(info.Pivot.X), B(info.Pivot.Y), B(info.PixelsPerUnit)],
            image.Pixels);

    /// <summary>Removes the pictures not written for a month and what a killed run left; returns how many.</summary>
    public int RemoveStale() => files.RemoveOlderThan(DateTime.UtcNow - KeptFor);
}

using System.Buffers.Binary;
using System.Text;
using Kavrolin.Desktop.Platform;
using SkiaSharp;

namespace Kavrolin.Packaging;

/// <summary>
/// The icon's SVG rasterised at the sizes each desktop asks for: PNGs in the freedesktop hicolor
/// layout, a Windows .ico and a macOS .icns (both holding PNG images).
/// </summary>
public static class IconFiles
{
    /// <summary>The square sizes of the hicolor theme's apps folders that the file is written to.</summary>
    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns image types and their pixel sizes (the @2x types repeat a size for high-density screens).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The icon as a PNG file of the given side.</summary>
    public static byte[] Png(string svgPath, int size)
    {
        var rgba = WindowIcon.Render(svgPath, size) ?? throw new InvalidDataException($"{svgPath} could not be drawn");
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var span = bitmap.GetPixelSpan();
        for (int y = 0; y < size; y++) rgba.AsSpan(y * size * 4, size * 4).CopyTo(span.Slice(y * bitmap.RowBytes, size * 4));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void WriteHicolor(string svgPath, string hicolorFolder, string iconName)
    {
        foreach (var size in HicolorSizes)
        {
            var dir = Path.Combine(hicolorFolder, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, iconName + ".png"), Png(svgPath, size));
        }
        var scalable = Path.Combine(hicolorFolder, "scalable", "apps");
        Directory.CreateDirectory(scalable);
        File.Copy(svgPath, Path.Combine(scalable, iconName + ".svg"), overwrite: true);
    }

    /// <summary>An .ico: the 6-byte header, one 16-byte entry per image (0 stands for 256), then the PNGs.</summary>
    public static void WriteIco(string svgPath, string path)
    {
        var images = IcoSizes.Select(s => (size: s, png: Png(svgPath, s))).ToList();
        using var f = new BinaryWriter(File.Create(path));
        f.Write((ushort)0);
        f.Write((ushort)1);
        f.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            f.Write((byte)(size >= 256 ? 0 : size));
            f.Write((byte)(size >= 256 ? 0 : size));
            f.Write((byte)0);       // no palette
            f.Write((byte)0);
            f.Write((ushort)1);     // planes
            f.Write((ushort)32);    // bits per pixel
            f.Write(png.Length);
            f.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) f.Write(png);
    }

    /// <summary>An .icns: "icns" and the file length, then per image its type, its length with this 8-byte head, and the PNG (big-endian lengths).</summary>
    public static void WriteIcns(string svgPath, string path)
    {
        var pngs = new Dictionary<int, byte[]>();
        var entries = IcnsTypes.Select(t => (t.Type, png: pngs.TryGetValue(t.Size, out var p) ? p : pngs[t.Size] = Png(svgPath, t.Size))).ToList();
        int total = 8 + entries.Sum(e => 8 + e.png.Length);
        using var f = File.Create(path);
        var head = new byte[8];
        void Head(string type, int length)
        {
            Encoding.ASCII.GetBytes(type, 0, 4, head, 0);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), length);
            f.Write(head);
        }
        Head("icns", total);
        foreach (var (type, png) in entries)
        {
            Head(type, 8 + png.Length);
            f.Write(png);
        }
    }
}

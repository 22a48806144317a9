using System.Text.Json;
using Kavrolin.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Kavrolin.Desktop.Rendering;

/// <summary>Saves the back buffer as a PNG and the frame's draw list as JSON (the desktop tests read both).</summary>
public static class FrameCapture
{
    /// <summary>Reads the back buffer (rows top to bottom, RGBA) right after the frame was drawn.</summary>
    public static byte[] ReadBackBuffer(GraphicsDevice device, out int width, out int height)
    {
        width = device.PresentationParameters.BackBufferWidth;
        height = device.PresentationParameters.BackBufferHeight;
        var pixels = new byte[width * height * 4];
        device.GetBackBufferData(pixels);
        // The window is opaque whatever the blending left in the alpha channel.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    public static void SavePng(string path, byte[] rgba, int width, int height)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        var span = bitmap.GetPixelSpan();
        int row = width * 4;
        for (int y = 0; y < height; y++) rgba.AsSpan(y * row, row).CopyTo(span.Slice(y * bitmap.RowBytes, row));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>
    /// Writes what the frame drew: screen size, clear colour, and per item the owner's name, whether it
    /// is interface, its corners (engine screen pixels, origin bottom left, y up), its image size and tint.
    /// </summary>
    public static void WriteDrawList(string path, DrawList list)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("width", list.Width);
        w.WriteNumber("height", list.Height);
        WriteColor(w, "clearColor", list.ClearColor);
        w.WriteStartArray("items");
        foreach (var item in list.Items)
        {
            w.WriteStartObject();
            w.WriteString("owner", item.Owner?.name ?? "");
            w.WriteBoolean("ui", item.IsUI);
            WritePoint(w, "c0", item.C0);
            WritePoint(w, "c1", item.C1);
            WritePoint(w, "c2", item.C2);
            WritePoint(w, "c3", item.C3);
            w.WriteNumber("imageWidth", item.Image?.Width ?? 0);
            w.WriteNumber("imageHeight", item.Image?.Height ?? 0);
            WriteColor(w, "tint", item.Tint);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WritePoint(Utf8JsonWriter w, string name, System.Numerics.Vector2 p)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(p.X, 2));
        w.WriteNumberValue(Math.Round(p.Y, 2));
        w.WriteEndArray();
    }

    static void WriteColor(Utf8JsonWriter w, string name, Kavrolin.Engine.Rendering.Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(c.r, 4));
        w.WriteNumberValue(Math.Round(c.g, 4));
        w.WriteNumberValue(Math.Round(c.b, 4));
        w.WriteNumberValue(Math.Round(c.a, 4));
        w.WriteEndArray();
    }
}

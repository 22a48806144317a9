using System.Globalization;
using System.Numerics;
using System.Xml;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Rendering;

/// <summary>Turns an SVG file into a sprite for the current window scale.</summary>
public interface ISpriteRasterizer
{
    /// <summary>Never throws: broken or missing art gives an empty sprite and one log line.</summary>
    Sprite Rasterize(string name, string svgPath, float scale);
}

/// <summary>
/// Size, pivot and pixels per unit of an SVG sprite, read from its root element:
/// width/height (or viewBox), data-pivot="x y" (0..1 from the bottom left, default centre)
/// and data-ppu (pixels per world unit, default 100).
/// </summary>
public readonly record struct SvgInfo(float Width, float Height, Vector2 Pivot, float PixelsPerUnit)
{
    public static SvgInfo Read(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        using var reader = XmlReader.Create(path, settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") throw new FormatException("the root element is not <svg>");
            float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
            var vb = reader.GetAttribute("viewBox");
            if ((w <= 0 || h <= 0) && vb != null)
            {
                var p = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 4) { w = Length(p[2]); h = Length(p[3]); }
            }
            if (w <= 0 || h <= 0) throw new FormatException("the <svg> element has no size");
            var pivot = new Vector2(0.5f, 0.5f);
            var pv = reader.GetAttribute("data-pivot");
            if (pv != null)
            {
                var p = pv.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 2) pivot = new Vector2(Length(p[0]), Length(p[1]));
            }
            float ppu = Length(reader.GetAttribute("data-ppu"));
            return new SvgInfo(w, h, pivot, ppu > 0 ? ppu : 100f);
        }
        throw new FormatException("no <svg> element");
    }

    static float Length(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

/// <summary>Headless: reads sizes and pivots, makes no pixels.</summary>
public sealed class MeasuringSpriteRasterizer : ISpriteRasterizer
{
    public Sprite Rasterize(string name, string svgPath, float scale)
    {
        try
        {
            var info = SvgInfo.Read(svgPath);
            return new Sprite(name, info.Width, info.Height, info.Pivot, info.PixelsPerUnit);
        }
        catch (Exception ex) when (ex is IOException or XmlException or FormatException or UnauthorizedAccessException)
        {
            Log.Info($"Sprite {svgPath} could not be read ({ex.Message}); using an empty sprite");
            return Sprite.Empty(name);
        }
    }
}

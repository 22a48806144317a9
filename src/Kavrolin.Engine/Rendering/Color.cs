/*
 * Holds the colour value that tints, clear colours and sprite renderers use, and the interface
 * through which a tween reaches a tint. Arithmetic works on each component alone and doesn't
 * clamp, so results can leave 0..1.
 */
namespace Kavrolin.Engine.Rendering;

/// <summary>Straight (not premultiplied) RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // "#8FD3FF" gives r = 0x8F / 255 = 0.561, g = 0.827, b = 1 and, having no fourth pair, a =
        // 1. Fewer than six digits or a non-hex digit throws.
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    /// <summary>
    /// t isn't clamped: from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Exact comparison: DrawItem.Looks relies on it, so the slightest tint change counts as
    /// damage.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Anything with a tint colour that colour and alpha tweens can drive.</summary>
public interface IColored
{
    Color color { get; set; }
}

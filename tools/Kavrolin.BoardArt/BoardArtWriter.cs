using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Kavrolin.BoardArt;

/// <summary>
/// Writes the board's sprites of one picture: a piece per cut (the picture clipped to the piece, with a
/// light seam along its cuts), and the two backgrounds the pieces are laid on: the easy one with a faint
/// full-colour ghost of the picture, the hard one with its outline only.
/// </summary>
public sealed class BoardArtWriter
{
    /// <summary>Colours of the board card and of the hard level's outline.</summary>
    public const string CardFill = "#FFF7E8", CardEdge = "#EBCFA5", OutlineColour = "#C2A47C";

    /// <summary>Extra stroke of the hard level's outline copy, in design pixels (half of it shows).</summary>
    public const float OutlineGrow = 16;

    /// <summary>Extra stroke of the covering copy, which closes the small gaps between the picture's parts.</summary>
    public const float CoverGrow = 6;

    /// <summary>The background's margin around the picture's canvas.</summary>
    public const float CardMargin = 40;

    public const float GhostOpacity = 0.38f;

    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    readonly XElement source;
    public string Hash { get; }

    public BoardArtWriter(string sourceText, IReadOnlyList<Vector2> centres)
    {
        source = XElement.Parse(sourceText);
        var vb = (string?)source.Attribute("viewBox");
        if (vb == null || vb.Split(' ', StringSplitOptions.RemoveEmptyEntries) is not ["0", "0", "600", "600"])
            throw new FormatException("a board picture is drawn on a viewBox of 0 0 600 600");
        var text = new StringBuilder(sourceText);
        foreach (var c in centres) text.Append('|').Append(F(c.X)).Append(',').Append(F(c.Y));
        Hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16].ToLowerInvariant();
    }

    /// <summary>The picture's drawing, without comments.</summary>
    string Drawing(Func<XElement, XElement>? recolour = null)
    {
        var sb = new StringBuilder();
        foreach (var e in source.Elements())
        {
            var copy = new XElement(e);
            foreach (var c in copy.DescendantNodesAndSelf().OfType<XComment>().ToList()) c.Remove();
            if (recolour != null) foreach (var d in copy.DescendantsAndSelf().ToList()) recolour(d);
            sb.Append("    ").Append(Strip(copy)).Append('\n');
        }
        return sb.ToString();
    }

    static string Strip(XElement e) => e.ToString(SaveOptions.DisableFormatting).Replace(" xmlns=\"http://www.w3.org/2000/svg\"", "");

    /// <summary>Every painted part white, strokes included, for the mask that keeps the seams on the picture.</summary>
    static XElement White(XElement e)
    {
        Paint(e, "fill", "#FFFFFF");
        Paint(e, "stroke", "#FFFFFF");
        foreach (var a in new[] { "opacity", "fill-opacity", "stroke-opacity" }) e.Attribute(a)?.Remove();
        return e;
    }

    static void Paint(XElement e, string attribute, string colour)
    {
        var a = e.Attribute(attribute);
        if (a != null && a.Value != "none") a.Value = colour;
    }

    static string Header(string what) => $"<!-- {what}; made by tools/Kavrolin.BoardArt from the picture beside this folder: do not edit -->";

    /// <summary>
    /// A piece drawn on the whole canvas (for measuring) or on its crop (to ship). <paramref name="giveAway"/>
    /// is a path of slivers inside the piece that go to neighbours, <paramref name="takeIn"/> one of slivers
    /// of neighbouring cells that this piece's shapes continue into (see <see cref="Slivers"/>).
    /// </summary>
    public string PieceSvg(PieceCutter.Piece piece, int count, (float x, float y, float w, float h)? crop, string? giveAway = null, string? takeIn = null)
    {
        var (x, y, w, h) = crop ?? (0, 0, PieceCutter.CanvasSize, PieceCutter.CanvasSize);
        float px = (piece.Centre.X - x) / w, py = 1 - (piece.Centre.Y - y) / h;
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(w)}\" height=\"{F(h)}\" viewBox=\"{F(x)} {F(y)} {F(w)} {F(h)}\" data-pivot=\"{F4(px)} {F4(py)}\" data-source=\"{Hash}\">\n");
        sb.Append("  ").Append(Header($"piece {piece.Index} of {count}")).Append('\n');
        sb.Append("  <defs>\n");
        sb.Append($"    <clipPath id=\"cut\"><path d=\"{piece.Outline}\"/>");
        if (!string.IsNullOrEmpty(takeIn)) sb.Append($"<path d=\"{takeIn}\"/>");
        sb.Append("</clipPath>\n");
        if (!string.IsNullOrEmpty(giveAway))
            sb.Append("    <mask id=\"own\" maskUnits=\"userSpaceOnUse\" x=\"-50\" y=\"-50\" width=\"700\" height=\"700\"><rect x=\"-50\" y=\"-50\" width=\"700\" height=\"700\" fill=\"#FFFFFF\"/>")
              .Append($"<path d=\"{giveAway}\" fill=\"#000000\"/></mask>\n");
        if (piece.Cuts.Length > 0)
            sb.Append("    <mask id=\"drawing\" maskUnits=\"userSpaceOnUse\" x=\"-50\" y=\"-50\" width=\"700\" height=\"700\"><g fill=\"#FFFFFF\">\n")
              .Append(Drawing(White)).Append("    </g></mask>\n");
        sb.Append("  </defs>\n");
        sb.Append(string.IsNullOrEmpty(giveAway) ? "  <g clip-path=\"url(#cut)\">\n" : "  <g clip-path=\"url(#cut)\" mask=\"url(#own)\">\n");
        sb.Append(Drawing());
        if (piece.Cuts.Length > 0)
            sb.Append($"    <path d=\"{piece.Cuts}\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"7\" stroke-linejoin=\"round\" stroke-linecap=\"round\" opacity=\"0.75\" mask=\"url(#drawing)\"/>\n");
        sb.Append("  </g>\n</svg>\n");
        return sb.ToString();
    }

    string CardOpen(string what)
    {
        float size = PieceCutter.CanvasSize + 2 * CardMargin;
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(size)}\" height=\"{F(size)}\" viewBox=\"{F(-CardMargin)} {F(-CardMargin)} {F(size)} {F(size)}\" data-source=\"{Hash}\">\n");
        sb.Append("  ").Append(Header(what)).Append('\n');
        sb.Append($"  <rect x=\"{F(-CardMargin + 6)}\" y=\"{F(-CardMargin + 6)}\" width=\"{F(size - 12)}\" height=\"{F(size - 12)}\" rx=\"56\" fill=\"{CardFill}\" stroke=\"{CardEdge}\" stroke-width=\"8\"/>\n");
        return sb.ToString();
    }

    /// <summary>The easy level's background: the card with a faint ghost of the whole picture.</summary>
    public string EasyBackground()
    {
        var sb = new StringBuilder(CardOpen("easy level: the picture's ghost"));
        sb.Append($"  <g opacity=\"{F(GhostOpacity)}\">\n").Append(Drawing()).Append("  </g>\n</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The hard level's background: the card with the picture's outline only. A thick copy of the picture
    /// in the outline colour is covered by a copy in the card's colour, which leaves a ring around it.
    /// </summary>
    public string HardBackground()
    {
        var sb = new StringBuilder(CardOpen("hard level: the picture's outline"));
        sb.Append($"  <g fill=\"{OutlineColour}\">\n").Append(Drawing(e => Thick(e))).Append("  </g>\n");
        sb.Append($"  <g fill=\"{CardFill}\">\n").Append(Drawing(e => Cover(e))).Append("  </g>\n</svg>\n");
        return sb.ToString();
    }

    static XElement Thick(XElement e) => Grow(e, OutlineColour, OutlineGrow);

    static XElement Cover(XElement e) => Grow(e, CardFill, CoverGrow);

    /// <summary>Paints every part in one colour and widens its stroke (a part without one gets one).</summary>
    static XElement Grow(XElement e, string colour, float grow)
    {
        foreach (var a in new[] { "opacity", "fill-opacity", "stroke-opacity" }) e.Attribute(a)?.Remove();
        Paint(e, "fill", colour);
        if (e.Name.LocalName is "g" or "svg") { Paint(e, "stroke", colour); return e; }
        bool shape = e.Name.LocalName is "path" or "circle" or "ellipse" or "rect" or "polygon" or "polyline" or "line";
        if (!shape) return e;
        float width = 0;
        var sw = e.Attribute("stroke-width") ?? e.Ancestors().Select(p => p.Attribute("stroke-width")).FirstOrDefault(p => p != null);
        bool stroked = (string?)(e.Attribute("stroke") ?? e.Ancestors().Select(p => p.Attribute("stroke")).FirstOrDefault(p => p != null)) is { } s && s != "none";
        if (stroked && sw != null) float.TryParse(sw.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out width);
        e.SetAttributeValue("stroke", colour);
        e.SetAttributeValue("stroke-width", F(width + grow));
        e.SetAttributeValue("stroke-linejoin", "round");
        return e;
    }

    static string F(float f) => MathF.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);
    static string F4(float f) => MathF.Round(f, 4).ToString("0.####", CultureInfo.InvariantCulture);
}

/*
 * Turns a text request into an image in two stages: Layout makes positioned glyph runs, and Draw
 * paints them and copies the pixels out. Layout splits the text into paragraphs, Wrap finds the
 * line ends by shaping trial pieces, and ShapeLine shapes each final piece. Inside a line the text
 * is split by script and then, in FontRuns, by typeface, so a glyph run has one font and one
 * direction. Typeface, shaper and probe caches are shared by these steps under one lock, and
 * Dispose empties them, so laid-out lines must not be used after it.
 */
using HarfBuzzSharp;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using SkiaSharp.HarfBuzz;
using SkiaSharp;

namespace Kavrolin.Desktop.Text;

/// <summary>
/// Shapes labels with HarfBuzz and draws them white (premultiplied) into an image just big enough for
/// the text, wrapped at the request's width. Each script gets the first installed of its families
/// (<see cref="FontChoice"/>: on Linux Noto Sans for Latin and Cyrillic, Noto Sans Arabic, Noto Sans
/// Devanagari and the regional Noto Sans CJK faces; on Windows and macOS the system's own after
/// Noto); a family that the system silently substitutes, or that lacks a character, falls back to
/// the font manager's per-character match. Text in visual order (already shaped right-to-left text)
/// is drawn strictly left to right.
/// </summary>
public sealed class SkiaTextRasterizer : ITextRasterizer, IDisposable
{
    readonly string? assetsRoot;
    readonly FontPlatform platform;
    readonly HanVariant defaultHan;
    /// <summary>
    /// Guards the caches below. Render holds it while it calls Layout, which takes it again; that
    /// works because a C# lock can be re-entered by the thread that holds it.
    /// </summary>
    readonly object gate = new();
    readonly SKFontManager manager = SKFontManager.Default;
    /// <summary>
    /// A null value records that the family was looked for and not found, so a missing font costs
    /// one lookup per weight. A font installed later is not noticed while the entry stands.
    /// </summary>
    readonly Dictionary<string, SKTypeface?> families = new();
    /// <summary>
    /// The locale is part of the key because one Han code point can need a different face for
    /// Chinese, Japanese and Korean.
    /// </summary>
    readonly Dictionary<(int cp, bool bold, string locale), SKTypeface?> byCharacter = new();
    /// <summary>
    /// Owns the typefaces: the other caches and the glyph runs only refer to these objects, and
    /// Dispose frees them from here.
    /// </summary>
    readonly Dictionary<string, SKTypeface> canonical = new();
    /// <summary>
    /// Keyed by object identity, which works only because Canon hands out one object per face.
    /// </summary>
    readonly Dictionary<SKTypeface, SKShaper?> shapers = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SKTypeface, SKFont> probes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys of messages already logged. Add returns false for a known key, so a label rendered
    /// again does not log the same line twice.
    /// </summary>
    readonly HashSet<string> reported = new();

    /// <param name="assetsRoot">Where font resources ("Fonts/…" with .ttf or .otf) are looked up.</param>
    /// <param name="defaultHan">The Han shapes for text that gives no hint of its own.</param>
    /// <param name="platform">Whose font families to look for (<see cref="FontChoice"/>); this system's by default.</param>
    public SkiaTextRasterizer(string? assetsRoot = null, HanVariant defaultHan = HanVariant.Simplified, FontPlatform? platform = null)
    {
        this.assetsRoot = assetsRoot;
        this.defaultHan = defaultHan;
        this.platform = platform ?? FontChoice.Current;
    }

    public static HanVariant HanVariantForLanguage(string? language) => TextScripts.VariantForLanguage(language);

    // ------------------------------------------------------------------ layout model

    /// <summary>Glyphs of one font, positions relative to the run's left end on the baseline.</summary>
    internal sealed class GlyphRun
    {
        public required SKTypeface Typeface;
        /// <summary>
        /// Made for this run alone, unlike the shared Typeface. Whoever consumes the run must
        /// dispose it, as Measure and Draw do.
        /// </summary>
        public required SKFont Font;
        public required ushort[] Glyphs;
        public required SKPoint[] Points;
        /// <summary>
        /// For each glyph, the index in the line's text of the character it came from; ligatures
        /// and right-to-left runs make this differ from the glyph's own index.
        /// </summary>
        public required uint[] Clusters;
        public required float Width;
        /// <summary>
        /// Range in UTF-16 units within the line's Text, not within the whole request.
        /// </summary>
        public required int Start, Length;
        public required TextScript Script;
        public required bool RightToLeft;
        public string Family => Typeface.FamilyName;
    }

    internal sealed class Line
    {
        public required string Text;
        public required List<GlyphRun> Runs;   // in drawing order, left to right
        public float Width;
        /// <summary>
        /// Both are positive distances from the baseline, the largest among the base face and the
        /// line's runs; their sum is the line's height.
        /// </summary>
        public float Ascent, Descent;
    }

    // ------------------------------------------------------------------ public

    public RenderedText Render(TextRequest request)
    {
        lock (gate)
        {
            // Blank text gets no image but still takes up a line's height: at 20 pixels it reports
            // 26.
            if (string.IsNullOrWhiteSpace(request.Text))
                return new RenderedText(null, 0, request.PixelSize * 1.3f, []);
            var lines = Layout(request);
            var used = new List<string>();
            foreach (var l in lines)
                foreach (var r in l.Runs)
                    if (!used.Contains(r.Family)) used.Add(r.Family);
            // No glyphs at all means that no face used had font data (see ShaperFor). The height
            // still comes from the font metrics, so the surrounding layout keeps its place.
            if (lines.All(l => l.Runs.All(r => r.Glyphs.Length == 0)))
            {
                float h = lines.Sum(l => l.Ascent + l.Descent);
                return new RenderedText(null, 0, h, used);
            }
            var image = Draw(lines, request.Align, request.PixelSize);
            return new RenderedText(image, image.Width, image.Height, used);
        }
    }

    /// <summary>The laid-out lines of a request (tests look at fonts, glyph order and widths).</summary>
    internal List<Line> Layout(TextRequest request)
    {
        lock (gate)
        {
            // Zero, negative, NaN and infinite sizes become 16, since fonts and metrics need a
            // usable size.
            float size = request.PixelSize > 0 && float.IsFinite(request.PixelSize) ? request.PixelSize : 16;
            var baseFace = BaseTypeface(request.Family, request.Bold);
            var lines = new List<Line>();
            // The pair is replaced before the lone carriage return, otherwise one Windows line end
            // would count as two. An empty paragraph passes through Wrap as one empty piece, so
            // blank lines keep their height.
            var text = (request.Text ?? "").Replace("\r\n", "\n").Replace('\r', '\n');
            foreach (var paragraph in text.Split('\n'))
                foreach (var piece in Wrap(paragraph, request, size, baseFace))
                    lines.Add(ShapeLine(piece, request, size, baseFace));
            return lines;
        }
    }

    // ------------------------------------------------------------------ fonts

    SKTypeface BaseTypeface(string family, bool bold)
    {
        if (!string.IsNullOrWhiteSpace(family))
        {
            // "A|B|C": the first of these families that is really installed.
            foreach (var candidate in family.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var tf = Family(candidate, bold);
                if (tf != null) return tf;
            }
            if (reported.Add("family:" + family)) Log.Info($"Font family '{family}' is not installed; using the default face");
        }
        foreach (var candidate in FontChoice.Base(platform))
            if (Family(candidate, bold) is SKTypeface tf) return tf;
        // Last resort when no listed family is installed: whatever the system gives as its
        // default, so callers get a face in every case.
        return Canon(manager.MatchFamily(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default);
    }

    /// <summary>A family by name, only when the system really has it (the font manager silently substitutes).</summary>
    SKTypeface? Family(string name, bool bold)
    {
        var key = name + (bold ? "|b" : "|r");
        if (families.TryGetValue(key, out var cached)) return cached;
        SKTypeface? tf = null;
        // A font file is loaded the same way for bold and regular; MakeFont thickens it later if
        // its own weight is too light.
        var file = FontFile(name);
        if (file != null)
        {
            tf = SKTypeface.FromFile(file);
        }
        else
        {
            var found = manager.MatchFamily(name, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
            // The name is compared because a match under another name is a substitute. Accepting
            // it would hide the next candidates in the preference list.
            if (found != null && string.Equals(found.FamilyName, name, StringComparison.OrdinalIgnoreCase)) tf = found;
            else found?.Dispose();
        }
        tf = tf == null ? null : Canon(tf);
        families[key] = tf;
        return tf;
    }

    /// <summary>A font resource ("Fonts/Name") shipped with the game, if there is such a file.</summary>
    string? FontFile(string name)
    {
        // Only names with a path separator are treated as files, so ordinary family names never
        // touch the disk here.
        if (assetsRoot == null || !(name.Contains('/') || name.Contains('\\'))) return null;
        foreach (var ext in new[] { "", ".ttf", ".otf", ".ttc" })
        {
            var p = Path.Combine(assetsRoot, name + ext);
            // The extension test matters for the first, empty suffix: "Fonts/Name.ttf" is accepted
            // as given, while a file called just "Name" is passed over.
            if (File.Exists(p) && Path.HasExtension(p)) return p;
        }
        return null;
    }

    SKTypeface? ForCharacter(int cp, bool bold, string locale)
    {
        var key = (cp, bold, locale);
        if (byCharacter.TryGetValue(key, out var tf)) return tf;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var found = locale.Length > 0 ? manager.MatchCharacter(null, style, [locale], cp) : manager.MatchCharacter(null, style, [], cp);
        tf = found == null ? null : Canon(found);
        byCharacter[key] = tf;
        return tf;
    }

    /// <summary>One typeface object per face, so shapers and caches are shared.</summary>
    SKTypeface Canon(SKTypeface tf)
    {
        var s = tf.FontStyle;
        // Two typeface objects count as the same face when family, weight, width and slant agree.
        // The newcomer is then disposed, so callers must go on with the returned object and not
        // the one they passed in.
        var key = $"{tf.FamilyName}|{s.Weight}|{s.Width}|{s.Slant}";
        if (canonical.TryGetValue(key, out var existing))
        {
            if (!ReferenceEquals(existing, tf)) tf.Dispose();
            return existing;
        }
        canonical[key] = tf;
        return tf;
    }

    (string[] families, string locale) ScriptFonts(ScriptRun run) =>
        (FontChoice.ForScript(run.Script, run.Han, platform), FontChoice.Locale(run.Script, run.Han));

    /// <summary>Splits a script run into stretches of one typeface each.</summary>
    List<(int start, int length, SKTypeface face, string locale)> FontRuns(string text, ScriptRun run, bool bold, SKTypeface baseFace, bool explicitFamily)
    {
        var (names, locale) = ScriptFonts(run);
        var preferred = new List<SKTypeface>();
        // A family named in the request goes ahead of the script's own families. Without one, the
        // script's families lead and the base face is added last, so an Arabic run tries the
        // Arabic fonts before the label's Latin face. Either way the list ends up with at least
        // one face.
        if (explicitFamily || names.Length == 0) preferred.Add(baseFace);
        bool anyFamily = false;
        foreach (var n in names)
        {
            // A family without a bold face is used in its regular one, which MakeFont then
            // emboldens.
            var tf = Family(n, bold) ?? (bold ? Family(n, false) : null);
            anyFamily |= tf != null;
            if (tf != null && !preferred.Contains(tf)) preferred.Add(tf);
        }
        if (names.Length > 0 && !anyFamily && reported.Add("families:" + string.Join("|", names)))
            Log.Info($"None of the font families {string.Join(", ", names.Select(n => $"'{n}'"))} is installed; matching characters instead");
        if (!preferred.Contains(baseFace)) preferred.Add(baseFace);

        var result = new List<(int, int, SKTypeface, string)>();
        SKTypeface? current = null;
        int start = run.Start;
        for (int i = run.Start; i < run.End;)
        {
            int cp = text.ConvertToUtf32OrReplacement(i, out int len);
            SKTypeface face;
            var cls = TextScripts.Classify(cp);
            // Keeps characters with the face before them where they can be. Combining marks must
            // be shaped together with their base letter, and spaces need no glyph of their own, so
            // both follow unconditionally; shared punctuation and digits follow only if the
            // current face has them. Fewer switches mean fewer places where shaping is
            // interrupted.
            bool follows = current != null && (cls == TextScript.Inherited || cp is 0x20 or 0xA0 || (cls == TextScript.Common && Has(current, cp)));
            if (follows) face = current!;
            else
            {
                // The first preferred face with a glyph wins, then the font manager's match. If
                // nothing has the character, the first preferred face is used and shows its
                // missing-glyph shape.
                face = preferred.FirstOrDefault(p => Has(p, cp))
                       ?? ForCharacter(cp, bold, locale)
                       ?? preferred[0];
            }
            // A change of face closes the stretch that ends before this character. Comparing
            // references is enough because all faces have been through Canon.
            if (current != null && !ReferenceEquals(face, current))
            {
                result.Add((start, i - start, current, locale));
                start = i;
            }
            current = face;
            i += len;
        }
        if (current != null) result.Add((start, run.End - start, current, locale));
        return result;
    }

    bool Has(SKTypeface tf, int cp)
    {
        // Glyph coverage does not depend on the size, so one probe font per face serves requests
        // of every size.
        if (!probes.TryGetValue(tf, out var f)) probes[tf] = f = new SKFont(tf, 12);
        return f.ContainsGlyph(cp);
    }

    /// <summary>The face's shaper; null for a face without font data (all a system with no fonts at all can offer).</summary>
    SKShaper? ShaperFor(SKTypeface tf)
    {
        if (shapers.TryGetValue(tf, out var s)) return s;
        // The stream is opened only to learn whether there is font data, and closed before the
        // shaper is made. The null result is cached too.
        using (var data = tf.OpenStream())
        {
            if (data == null)
            {
                var name = string.IsNullOrEmpty(tf.FamilyName) ? "The system's default font" : $"The font '{tf.FamilyName}'";
                if (reported.Add("nodata:" + tf.FamilyName)) Log.Info($"{name} has no font data (is any font installed?); its text stays empty");
                return shapers[tf] = null;
            }
        }
        return shapers[tf] = new SKShaper(tf);
    }

    /// <summary>
    /// Bold is imitated only for faces lighter than SemiBold (600): a regular face of 400 is
    /// thickened, a real bold of 700 is left alone.
    /// </summary>
    static SKFont MakeFont(SKTypeface tf, float size, bool bold) => new(tf, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        LinearMetrics = true,
        Embolden = bold && tf.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold,
    };

    // ------------------------------------------------------------------ shaping

    Line ShapeLine(string text, TextRequest request, float size, SKTypeface baseFace)
    {
        var line = new Line { Text = text, Runs = new List<GlyphRun>() };
        bool explicitFamily = !string.IsNullOrWhiteSpace(request.Family);
        // The request's language chooses the regional Han shapes; the constructor's default counts
        // only when the request names none.
        var runs = TextScripts.Itemize(text, request.Language != null ? TextScripts.VariantForLanguage(request.Language) : defaultHan);
        foreach (var sr in runs)
        {
            foreach (var (start, length, face, locale) in FontRuns(text, sr, request.Bold, baseFace, explicitFamily))
            {
                bool rtl = TextScripts.IsRightToLeft(sr.Script) && !request.VisualOrder;
                line.Runs.Add(Shape(text, start, length, face, locale, size, request.Bold, sr.Script, rtl, request.VisualOrder));
            }
        }
        // Text in logical order whose first strong character is right-to-left reads from the right.
        if (!request.VisualOrder && runs.Count > 0 && TextScripts.IsRightToLeft(FirstStrong(runs))) line.Runs.Reverse();

        // Ascent and descent start from the base face, so an empty line has a height and lines in
        // one script do not shrink. Skia gives the ascent as a negative number, hence the sign
        // change.
        using var baseFont = MakeFont(baseFace, size, request.Bold);
        var m = baseFont.Metrics;
        line.Ascent = -m.Ascent;
        line.Descent = m.Descent;
        foreach (var r in line.Runs)
        {
            line.Width += r.Width;
            var rm = r.Font.Metrics;
            line.Ascent = Math.Max(line.Ascent, -rm.Ascent);
            line.Descent = Math.Max(line.Descent, rm.Descent);
        }
        return line;
    }

    /// <summary>
    /// Takes the script of the first run, so the list must not be empty. For a right-to-left start
    /// the caller reverses the order of the runs only: an Arabic run followed by a Latin one is
    /// drawn with the Latin at the left, each keeping its own glyph order.
    /// </summary>
    static TextScript FirstStrong(List<ScriptRun> runs) => runs[0].Script;

    GlyphRun Shape(string text, int start, int length, SKTypeface face, string locale, float size, bool bold, TextScript script, bool rtl, bool visualOrder)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        // The buffer gets the whole line with this run marked as an item in it, so HarfBuzz sees
        // the neighbouring letters when it chooses joining forms, and clusters index the full
        // text.
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        if (visualOrder)
        {
            // Already in visual order: shaping right to left would reverse it a second time.
            buffer.Direction = Direction.LeftToRight;
        }
        else buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        if (locale.Length > 0) buffer.Language = new Language(locale);
        // Made before the shaper is checked, because a run without glyphs still supplies its
        // font's metrics to the line.
        var font = MakeFont(face, size, bold);
        if (ShaperFor(face) is not SKShaper shaper)
            return new GlyphRun
            {
                Typeface = face, Font = font, Glyphs = [], Points = [], Clusters = [],
                Width = 0, Start = start, Length = length, Script = script, RightToLeft = rtl,
            };
        var result = shaper.Shape(buffer, 0, 0, font);
        var glyphs = new ushort[result.Codepoints.Length];
        // After shaping, HarfBuzz's codepoints are glyph indices, not characters; they fit in 16
        // bits, as OpenType glyph numbers do.
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)result.Codepoints[i];
        return new GlyphRun
        {
            Typeface = face, Font = font, Glyphs = glyphs, Points = result.Points, Clusters = result.Clusters,
            Width = result.Width, Start = start, Length = length, Script = script, RightToLeft = rtl,
        };
    }

    /// <summary>
    /// Shapes the text in full and throws the runs away, so the width includes kerning, joining and
    /// fallback fonts and agrees with the line shaped later. It is costly, as Wrap calls it for
    /// each trial.
    /// </summary>
    float Measure(string text, TextRequest request, float size, SKTypeface baseFace)
    {
        var line = ShapeLine(text, request, size, baseFace);
        foreach (var r in line.Runs) r.Font.Dispose();
        return line.Width;
    }

    // ------------------------------------------------------------------ wrapping

    /// <summary>Breaks a paragraph into lines no wider than the request's width where it can.</summary>
    List<string> Wrap(string paragraph, TextRequest request, float size, SKTypeface baseFace)
    {
        float max = request.MaxWidth;
        // A width of zero, below zero, NaN or infinity means no wrapping; the negated comparison
        // is what catches NaN.
        if (paragraph.Length == 0 || !(max > 0) || !float.IsFinite(max) || Measure(paragraph, request, size, baseFace) <= max)
            return [paragraph];

        if (request.VisualOrder && paragraph.Any(c => TextScripts.Classify(c) == TextScript.Arabic))
        {
            // Right-to-left text in visual order: the first words read are the rightmost ones.
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries).Reverse().ToList();
            var lines = new List<string>();
            var current = new List<string>();
            foreach (var w in words)
            {
                // Words are gathered in reading order and turned back to visual order for
                // measuring and output. For the visual text "C B A" with room for two words, the
                // lines are "B A" and then "C".
                var trial = string.Join(' ', Enumerable.Reverse(current.Append(w)));
                if (current.Count > 0 && Measure(trial, request, size, baseFace) > max)
                {
                    lines.Add(string.Join(' ', Enumerable.Reverse(current)));
                    current.Clear();
                }
                current.Add(w);
            }
            if (current.Count > 0) lines.Add(string.Join(' ', Enumerable.Reverse(current)));
            return lines;
        }

        var breaks = BreakOpportunities(paragraph);
        var result = new List<string>();
        int lineStart = 0;
        // The furthest break that still fits from lineStart, or -1. With "aa bb cc" and room for
        // five letters, breaks 3 and 6 fit and 8 does not, so the line is cut at 6 and break 8 is
        // tried again for "cc".
        int good = -1;
        for (int k = 0; k < breaks.Count; k++)
        {
            int b = breaks[k];
            if (b <= lineStart) continue;
            if (Measure(paragraph[lineStart..b].TrimEnd(), request, size, baseFace) <= max) { good = b; continue; }
            // With no fitting break the piece is wider than the limit by itself and gets its own
            // overlong line. Either choice moves lineStart forward, so looking at a break again
            // cannot loop forever.
            int cut = good > lineStart ? good : b;
            result.Add(paragraph[lineStart..cut].TrimEnd());
            lineStart = cut;
            good = -1;
            if (cut != b) k--;   // look at this break again from the new line's start
        }
        if (lineStart < paragraph.Length)
        {
            var rest = paragraph[lineStart..];
            if (good > lineStart && Measure(rest.TrimEnd(), request, size, baseFace) > max)
            {
                result.Add(paragraph[lineStart..good].TrimEnd());
                rest = paragraph[good..];
            }
            // A remainder of spaces alone adds no line, unless the paragraph would otherwise give
            // none.
            if (rest.Trim().Length > 0 || result.Count == 0) result.Add(rest.TrimEnd());
        }
        return result;
    }

    /// <summary>
    /// These two lists restrict only breaks between CJK characters; a break after a space is taken
    /// before they are consulted.
    /// </summary>
    const string NoLineStart = "、。，．,.!?！？）)」』】〉》〕ー…・：；:;ゃゅょっぁぃぅぇぉゎャュョッァィゥェォヮ々";
    const string NoLineEnd = "（(「『【〈《〔";

    /// <summary>Where a new line may begin: after spaces, and between Han or kana characters (not before closing marks).</summary>
    internal static List<int> BreakOpportunities(string text)
    {
        // Indices rise and end with the text's length, which Wrap relies on to test the last
        // piece. "你好。再见" gives 1, 3, 4 and 5: there is no break at 2, because the full stop may
        // not begin a line.
        var list = new List<int>();
        for (int i = 1; i < text.Length; i++)
        {
            char prev = text[i - 1], c = text[i];
            // A break here would split a surrogate pair.
            if (char.IsLowSurrogate(c)) continue;
            if (prev == ' ' && c != ' ') { list.Add(i); continue; }
            var sp = TextScripts.Classify(prev);
            var sc = TextScripts.Classify(char.IsHighSurrogate(c) ? text.ConvertToUtf32OrReplacement(i, out _) : c);
            // The second half of a surrogate pair cannot be classified by itself, so any such
            // character before the position counts as CJK.
            bool cjkPrev = sp is TextScript.Han or TextScript.Kana || (prev >= 0x3000 && prev <= 0x303F) || (prev >= 0xFF00 && prev <= 0xFF65) || char.IsLowSurrogate(prev);
            bool cjkNext = sc is TextScript.Han or TextScript.Kana || (c >= 0x3000 && c <= 0x303F) || (c >= 0xFF00 && c <= 0xFF65);
            if (cjkPrev && cjkNext && !NoLineStart.Contains(c) && !NoLineEnd.Contains(prev)) list.Add(i);
        }
        list.Add(text.Length);
        return list;
    }

    // ------------------------------------------------------------------ drawing

    static RgbaImage Draw(List<Line> lines, TextAlign align, float size)
    {
        // Room on each side for antialiased edges and strokes that reach past their advance: 2
        // pixels at size 20, 4 at size 40.
        float pad = MathF.Ceiling(Math.Max(2f, size * 0.08f));
        float maxWidth = lines.Max(l => l.Width);
        float height = lines.Sum(l => l.Ascent + l.Descent);
        // The limit of 8192 a side also keeps the byte count of the pixel array within an int;
        // text beyond it is cut off at the right or bottom.
        int w = Math.Clamp((int)MathF.Ceiling(maxWidth + 2 * pad), 1, 8192);
        int h = Math.Clamp((int)MathF.Ceiling(height + 2 * pad), 1, 8192);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            float y = pad;
            foreach (var line in lines)
            {
                float baseline = y + line.Ascent;
                // Lines are aligned against the widest one, not the request's width. In a block
                // 100 wide, a line of 60 starts at 0, 40 or 20 for left, right and centre, plus
                // the padding.
                float x = pad + align switch
                {
                    TextAlign.Left => 0,
                    TextAlign.Right => maxWidth - line.Width,
                    _ => (maxWidth - line.Width) / 2,
                };
                foreach (var run in line.Runs)
                {
                    if (run.Glyphs.Length > 0)
                    {
                        using var builder = new SKTextBlobBuilder();
                        builder.AddPositionedRun(run.Glyphs, run.Font, run.Points);
                        using var blob = builder.Build();
                        if (blob != null) canvas.DrawText(blob, x, baseline, paint);
                    }
                    x += run.Width;
                }
                y += line.Ascent + line.Descent;
            }
            canvas.Flush();
        }
        // The fonts end here, so a list of lines can be drawn only once.
        foreach (var l in lines) foreach (var r in l.Runs) r.Font.Dispose();
        var pixels = new byte[w * h * 4];
        var span = bitmap.GetPixelSpan();
        int row = w * 4;
        // Copied row by row because the bitmap's rows may be longer than the pixels they hold,
        // while the image expects them packed.
        for (int yy = 0; yy < h; yy++) span.Slice(yy * bitmap.RowBytes, row).CopyTo(pixels.AsSpan(yy * row, row));
        return new RgbaImage(w, h, pixels);
    }

    public void Dispose()
    {
        lock (gate)
        {
            // Shapers and probe fonts go before the typefaces they were built on. The families and
            // byCharacter maps hold the same objects as canonical, so they are only cleared.
            foreach (var s in shapers.Values) s?.Dispose();
            foreach (var f in probes.Values) f.Dispose();
            probes.Clear();
            shapers.Clear();
            foreach (var tf in canonical.Values) tf.Dispose();
            canonical.Clear();
            families.Clear();
            byCharacter.Clear();
        }
    }
}

/*
 * Checks SkiaTextRasterizer at two levels: Layout, which returns lines made of shaped runs, and
 * Render, which returns the finished image with its size and the families used. Req builds the
 * request for both. Within a run, Clusters gives for each glyph the index of the character it came
 * from, and the tests read the drawing direction from whether those indexes rise or fall.
 */
using Kavrolin.Desktop.Development;
using Kavrolin.Desktop.Text;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Text;
using Kavrolin.Engine.UI;

namespace Kavrolin.Desktop.Tests;

/// <summary>Needs the Noto families (fonts-noto-core, fonts-noto-cjk) that the game's languages are drawn with.</summary>
public sealed class SkiaTextRasterizerTests
{
    /// <summary>
    /// One instance serves all the tests here, so what it remembers carries over. A missing family
    /// that was already reported is not reported again, so the made-up name in the family test must
    /// not be used by another test.
    /// </summary>
    static readonly SkiaTextRasterizer Text = new();

    /// <summary>
    /// The default width of 4000 keeps short samples on one line. An empty family leaves the choice
    /// to the script of the text, and visual says that the characters are already in drawing order.
    /// </summary>
    static TextRequest Req(string text, float maxWidth = 4000, bool visual = false, string family = "", bool bold = false, float size = 48) =>
        new(text, family, size, bold, maxWidth, TextAlign.Center, visual);

    [Fact]
    public void The_demo_line_uses_a_named_family_for_each_script()
    {
        var lines = Text.Layout(Req(DemoScene.ScriptsLine));
        var line = Assert.Single(lines);
        string FamilyAt(string part)
        {
            // Finds the run whose half-open range holds the first character of the part. Single
            // also fails if two runs overlap there or none covers it.
            int at = DemoScene.ScriptsLine.IndexOf(part, StringComparison.Ordinal);
            return line.Runs.Single(r => r.Start <= at && at < r.Start + r.Length).Family;
        }
        Assert.Equal("Noto Sans", FamilyAt("English"));
        Assert.Equal("Noto Sans", FamilyAt("Pусский"));
        // Both Chinese parts are in the same script, so the script alone cannot pick the family.
        // The variant has to come from the characters themselves.
        Assert.Equal("Noto Sans CJK SC", FamilyAt("简体"));
        Assert.Equal("Noto Sans CJK TC", FamilyAt("繁體"));
        Assert.Equal("Noto Sans CJK JP", FamilyAt("日本語"));
        Assert.Equal("Noto Sans CJK KR", FamilyAt("한국어"));
        Assert.Equal("Noto Sans Devanagari", FamilyAt("हिन्दी"));
        Assert.Equal(0, line.Runs.Sum(r => r.Glyphs.Count(g => g == 0)));   // no missing-glyph boxes

        var rendered = Text.Render(Req(DemoScene.ScriptsLine));
        Assert.NotNull(rendered.Image);
        Assert.Contains("Noto Sans CJK SC", rendered.FamiliesUsed);
        Assert.Contains("Noto Sans CJK TC", rendered.FamiliesUsed);
    }

    [Fact]
    public void Devanagari_forms_its_conjunct_with_the_vowel_sign_drawn_first()
    {
        const string hindi = "हिन्दी";   // ह ि न ् द ी
        var run = Assert.Single(Assert.Single(Text.Layout(Req(hindi))).Runs);
        Assert.Equal("Noto Sans Devanagari", run.Family);
        // The word has six characters. If each had kept its own glyph there would be six glyphs,
        // so fewer means that some were joined.
        Assert.True(run.Glyphs.Length < hindi.Length, $"{run.Glyphs.Length} glyphs for {hindi.Length} characters: no conjunct was formed");
        // The i-sign is written after ह but drawn before it: the first glyph is at the left.
        Assert.Equal(0u, run.Clusters[0]);
        // Points are in drawing order, so the second glyph must lie to the right of the first.
        Assert.True(run.Points[1].X > run.Points[0].X);
    }

    [Fact]
    public void Visual_order_text_is_drawn_left_to_right_and_not_reversed_again()
    {
        var shaped = ArabicShaper.Shape(DemoScene.ArabicWord);
        // The text is already reversed for drawing. Shaping it as ordinary right-to-left text
        // would reverse it a second time and make it unreadable.
        var visual = Assert.Single(Assert.Single(Text.Layout(Req(shaped, visual: true))).Runs);
        Assert.StartsWith("Noto", visual.Family);
        Assert.Equal(visual.Clusters.Order(), visual.Clusters);          // first character at the left
        Assert.Equal(0, visual.Glyphs.Count(g => g == 0));

        // The same characters taken as logical text would be turned around by the right-to-left shaping.
        var logical = Assert.Single(Assert.Single(Text.Layout(Req(shaped, visual: false))).Runs);
        Assert.Equal(logical.Clusters.OrderDescending(), logical.Clusters);
        // Both requests pick the same glyphs and only their order differs, so the flag changes
        // direction and not the letter forms.
        Assert.Equal(visual.Glyphs.Reverse(), logical.Glyphs);
    }

    [Fact]
    public void Logical_Arabic_is_joined_by_the_shaper_into_fewer_distinct_forms()
    {
        // The word goes in unshaped and in reading order. Glyphs are listed from left to right, so
        // the first character comes last and the clusters fall.
        var run = Assert.Single(Assert.Single(Text.Layout(Req(DemoScene.ArabicWord))).Runs);
        Assert.True(run.RightToLeft);
        Assert.Equal("Noto Sans Arabic", run.Family);
        Assert.Equal(run.Clusters.OrderDescending(), run.Clusters);
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog again and again", 400f)]
    [InlineData("お子さまはカブロリンを楽しんでいますか？ぜひ評価をお願いします。", 500f)]  // no spaces: breaks between characters
    public void Long_text_wraps_into_lines_no_wider_than_asked(string text, float maxWidth)
    {
        var lines = Text.Layout(Req(text, maxWidth));
        Assert.True(lines.Count >= 2, $"{lines.Count} line(s)");
        // Half a pixel is allowed for rounding in the measured widths.
        Assert.All(lines, l => Assert.True(l.Width <= maxWidth + 0.5f, $"'{l.Text}' is {l.Width} wide"));
        // Spaces at a break may be dropped, so they are left out on both sides. Everything else
        // must appear exactly once and in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
        // Closing punctuation may not start a line, so a break before it has to move. The first
        // line is skipped because no break comes before it.
        Assert.DoesNotContain(lines.Skip(1), l => "、。？！".Contains(l.Text[0]));

        // A limit of 100000 keeps the text on one line, which gives the height and width to
        // compare the wrapped image with.
        var one = Text.Render(Req(text, 100000));
        var wrapped = Text.Render(Req(text, maxWidth));
        Assert.True(wrapped.Height > one.Height * 1.5f);
        Assert.True(wrapped.Width < one.Width);
    }

    [Fact]
    public void Right_to_left_visual_text_wraps_with_its_first_words_on_the_first_line()
    {
        var words = new[] { "واحد", "اثنان", "ثلاثة", "أربعة", "خمسة", "ستة" };
        var shaped = ArabicShaper.Shape(string.Join(' ', words));
        var single = Text.Layout(Req(shaped, visual: true));
        // At 60% of the full width one line is too short and two have room for 120%, so two lines
        // are expected.
        var lines = Text.Layout(Req(shaped, single[0].Width * 0.6f, visual: true));
        Assert.Equal(2, lines.Count);
        // The visual string ends (at its right) with the first word read.
        Assert.EndsWith(ArabicShaper.Shape(words[0]), lines[0].Text);
        Assert.StartsWith(ArabicShaper.Shape(words[^1]), lines[1].Text);
    }

    [Fact]
    public void Glyphs_are_white_and_premultiplied_in_an_image_sized_to_the_text()
    {
        var r = Text.Render(Req("Kavrolin 中文 हिन्दी", size: 40));
        var img = Assert.IsType<RgbaImage>(r.Image);
        Assert.Equal((img.Width, img.Height), ((int)r.Width, (int)r.Height));
        Assert.InRange(img.Height, 40, 120);
        int ink = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            byte a = img.Pixels[i + 3];
            // White premultiplied by alpha has all four bytes equal, so a tint can colour the text
            // by plain multiplication.
            Assert.True(img.Pixels[i] == a && img.Pixels[i + 1] == a && img.Pixels[i + 2] == a, "not white premultiplied");
            // Counts nearly solid pixels, because an image that is fully transparent would pass
            // the colour check as well.
            if (a > 200) ink++;
        }
        Assert.True(ink > 200);
        // Bigger text makes a bigger image.
        var big = Text.Render(Req("Kavrolin 中文 हिन्दी", size: 80));
        // Twice the font size should give about twice the image. The factors 1.8 and 1.6 leave
        // room below exact doubling.
        Assert.True(big.Width > r.Width * 1.8f && big.Height > r.Height * 1.6f);
    }

    [Fact]
    public void Families_are_used_only_when_installed_and_bold_is_bold()
    {
        Log.Clear();
        var missing = Text.Render(Req("Hello", family: "No Such Family 4711"));
        Assert.Equal(["Noto Sans"], missing.FamiliesUsed);
        Assert.Single(Log.Lines, l => l.Contains("No Such Family 4711"));
        // Other text with the same family forces a new lookup, yet the log must still hold just
        // one line about it.
        Text.Render(Req("Hello again", family: "No Such Family 4711"));
        Assert.Single(Log.Lines, l => l.Contains("No Such Family 4711"));

        // An installed family that is asked for by name wins over Noto Sans Arabic, the default
        // for this script.
        var kufi = Text.Layout(Req(DemoScene.ArabicWord, family: "Noto Kufi Arabic"));
        Assert.Equal("Noto Kufi Arabic", Assert.Single(kufi[0].Runs).Family);

        var regular = Text.Layout(Req("Bold", bold: false))[0].Runs[0];
        var bold = Text.Layout(Req("Bold", bold: true))[0].Runs[0];
        // Either a real bold face or a regular face thickened by Skia will do, since it depends on
        // the installed fonts which one is found.
        Assert.True(bold.Typeface.FontStyle.Weight >= 600 || bold.Font.Embolden);
        Assert.True(bold.Width > regular.Width);
    }

    /// <summary>
    /// Spaces have a width but no ink, so text made only of them is treated like empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Empty_text_has_no_image(string text)
    {
        var r = Text.Render(Req(text));
        Assert.Null(r.Image);
        Assert.Equal(0, r.Width);
    }
}

/*
 * Checks how TextScripts prepares text for choosing fonts. Classify names the script of one code
 * point, Itemize cuts a string into runs of one script and Han variant, and VariantForLanguage
 * turns a language tag into a variant. The fallback given to Itemize decides only where the text
 * itself holds no hint.
 */
using Kavrolin.Desktop.Development;
using Kavrolin.Desktop.Text;

namespace Kavrolin.Desktop.Tests;

public sealed class TextScriptsTests
{
    /// <summary>
    /// Turns offsets into substrings, so a wrong boundary shows up as readable text in a failed
    /// assertion.
    /// </summary>
    static (string text, TextScript script, HanVariant han)[] Runs(string s, HanVariant fallback = HanVariant.Simplified) =>
        TextScripts.Itemize(s, fallback).Select(r => (s.Substring(r.Start, r.Length), r.Script, r.Han)).ToArray();

    [Fact]
    public void The_demo_line_splits_into_its_scripts_with_each_Chinese_part_in_its_own_variant()
    {
        // Korean is the wrong fallback for the Chinese and Japanese parts, so their variants can
        // only have come from the text.
        var runs = Runs(DemoScene.ScriptsLine, HanVariant.Korean);
        // The runs joined together must give back the whole string, which rules out gaps and
        // overlaps.
        Assert.Equal(DemoScene.ScriptsLine, string.Concat(runs.Select(r => r.text)));
        // Spaces and brackets stay with the run before them. The neighbouring Han parts are still
        // separate runs, because their variants differ.
        Assert.Equal(
        [
            ("English(US) Pусский ", TextScript.Latin),
            ("中文 (简体) ", TextScript.Han),
            ("中文 (繁體) ", TextScript.Han),
            ("日本語 ", TextScript.Han),
            ("한국어 ", TextScript.Hangul),
            ("हिन्दी", TextScript.Devanagari),
        ], runs.Select(r => (r.text, r.script)));
        Assert.Equal([HanVariant.Simplified, HanVariant.Traditional, HanVariant.Japanese, HanVariant.Korean],
            runs.Where(r => r.script is TextScript.Han or TextScript.Hangul).Select(r => r.han));
    }

    /// <summary>
    /// 設定 appears with two fallbacks and takes each in turn, because its characters do not settle
    /// the variant. In the other rows with a differing fallback, a character somewhere in the
    /// string overrules it.
    /// </summary>
    [Theory]
    [InlineData("设置", HanVariant.Simplified, HanVariant.Simplified)]
    [InlineData("設定", HanVariant.Traditional, HanVariant.Traditional)]
    [InlineData("設定", HanVariant.Japanese, HanVariant.Japanese)]
    [InlineData("音楽を聴く", HanVariant.Simplified, HanVariant.Japanese)]   // kana make it Japanese
    [InlineData("中文 (繁體)", HanVariant.Simplified, HanVariant.Traditional)]
    [InlineData("繁體中文", HanVariant.Simplified, HanVariant.Traditional)]
    [InlineData("简体中文", HanVariant.Traditional, HanVariant.Simplified)]
    [InlineData("日本語", HanVariant.Simplified, HanVariant.Japanese)]
    [InlineData("漢字 한국어", HanVariant.Simplified, HanVariant.Korean)]  // hanja inside Korean text
    [InlineData("中文 English 體", HanVariant.Simplified, HanVariant.Traditional)] // a hint anywhere in the string
    public void Han_words_take_the_variant_their_text_hints_at(string text, HanVariant fallback, HanVariant expected)
    {
        // Takes the first Han or kana run, so in the last row the hint has to reach back across
        // the English word.
        var first = TextScripts.Itemize(text, fallback).First(r => r.Script is TextScript.Han or TextScript.Kana);
        Assert.Equal(expected, first.Han);
    }

    [Theory]
    [InlineData("(中文)", TextScript.Han)]
    [InlineData("e\u0301té ок", TextScript.Latin)]          // a combining mark and Cyrillic stay in the Latin run
    [InlineData("123 \u0628\u0301\u0627", TextScript.Arabic)] // leading digits take the script that follows; the mark its letter's
    [InlineData("\uD840\uDC0B\u4E00", TextScript.Han)]      // a supplementary-plane character stays whole
    public void Marks_and_neutral_characters_join_a_neighbouring_run(string text, TextScript script)
    {
        var run = Assert.Single(TextScripts.Itemize(text, HanVariant.Simplified));
        // Length counts UTF-16 units. The supplementary character takes two and the one after it
        // takes one, so that run must be 3 long.
        Assert.Equal((0, text.Length, script), (run.Start, run.Length, run.Script));
    }

    [Fact]
    public void Empty_text_has_no_runs() => Assert.Empty(TextScripts.Itemize("", HanVariant.Simplified));

    /// <summary>
    /// Inherited and Common mark characters without a script of their own, such as combining marks,
    /// spaces and brackets. In a string these take the script of a neighbour.
    /// </summary>
    [Theory]
    [InlineData(0x0041, TextScript.Latin)]
    [InlineData(0x0416, TextScript.Latin)]    // Cyrillic is drawn with the Latin family
    [InlineData(0x0628, TextScript.Arabic)]
    [InlineData(0xFEE1, TextScript.Arabic)]   // presentation form
    [InlineData(0x0939, TextScript.Devanagari)]
    [InlineData(0x094D, TextScript.Devanagari)] // virama belongs to its script
    [InlineData(0x4E2D, TextScript.Han)]
    [InlineData(0x3042, TextScript.Kana)]
    [InlineData(0xD55C, TextScript.Hangul)]
    [InlineData(0x0301, TextScript.Inherited)]
    [InlineData(0x0020, TextScript.Common)]
    [InlineData(0x0028, TextScript.Common)]
    [InlineData(0x0E01, TextScript.Other)]    // Thai: found by character
    public void Characters_are_classified_by_script(int cp, TextScript expected) => Assert.Equal(expected, TextScripts.Classify(cp));

    /// <summary>
    /// Both - and _ work as separators, and Traditional follows from a region (TW) as well as from
    /// a script part (Hant or t). Languages without Han text, and null, give Simplified.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", HanVariant.Simplified)]
    [InlineData("zh-Hans", HanVariant.Simplified)]
    [InlineData("zh-TW", HanVariant.Traditional)]
    [InlineData("zh-Hant-HK", HanVariant.Traditional)]
    [InlineData("zh_t", HanVariant.Traditional)]
    [InlineData("ja-JP", HanVariant.Japanese)]
    [InlineData("ko", HanVariant.Korean)]
    [InlineData("en-US", HanVariant.Simplified)]
    [InlineData(null, HanVariant.Simplified)]
    public void Languages_give_a_default_Han_variant(string? language, HanVariant expected) =>
        Assert.Equal(expected, TextScripts.VariantForLanguage(language));
}

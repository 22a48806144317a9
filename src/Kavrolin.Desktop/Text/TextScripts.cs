using System.Globalization;

namespace Kavrolin.Desktop.Text;

/// <summary>The writing systems the game's sixteen languages use, as far as fonts care.</summary>
public enum TextScript { Common, Inherited, Latin, Arabic, Devanagari, Han, Kana, Hangul, Other }

/// <summary>Which regional shapes a Han character takes.</summary>
public enum HanVariant { Simplified, Traditional, Japanese, Korean }

/// <summary>A stretch of text in one script: [Start, Start + Length) in UTF-16 units.</summary>
public readonly record struct ScriptRun(int Start, int Length, TextScript Script, HanVariant Han)
{
    public int End => Start + Length;
}

/// <summary>
/// Splits text into script runs and decides the regional variant of Han characters. Marks join the
/// character before them; spaces, digits and punctuation join the run before them (or the one after,
/// at the start). Han words take their variant from their own hints, a parenthesised hint right after
/// them ("中文 (简体)"), kana or hangul in the word, the word itself when it names the language (日本語),
/// then from the whole string, and last from the given default.
/// </summary>
public static class TextScripts
{
    public static TextScript Classify(int cp)
    {
        if (cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF)) return TextScript.Inherited;
        if ((cp >= 0x0600 && cp <= 0x06FF) || (cp >= 0x0750 && cp <= 0x077F) || (cp >= 0x0870 && cp <= 0x08FF) ||
            (cp >= 0xFB50 && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFE)) return TextScript.Arabic;
        if ((cp >= 0x0900 && cp <= 0x097F) || (cp >= 0xA8E0 && cp <= 0xA8FF) || (cp >= 0x1CD0 && cp <= 0x1CFF)) return TextScript.Devanagari;
        if ((cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F) || (cp >= 0xA960 && cp <= 0xA97F) ||
            (cp >= 0xAC00 && cp <= 0xD7FF) || (cp >= 0xFFA0 && cp <= 0xFFDC)) return TextScript.Hangul;
        if ((cp >= 0x3040 && cp <= 0x30FF && cp != 0x30FB) || (cp >= 0x31F0 && cp <= 0x31FF) || (cp >= 0xFF66 && cp <= 0xFF9F) ||
            (cp >= 0x1B000 && cp <= 0x1B16F)) return TextScript.Kana;
        if ((cp >= 0x2E80 && cp <= 0x2FDF) || cp is 0x3005 or 0x3007 || (cp >= 0x3021 && cp <= 0x3029) || (cp >= 0x3038 && cp <= 0x303B) ||
            (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
            (cp >= 0x20000 && cp <= 0x3FFFF)) return TextScript.Han;

        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
            return TextScript.Inherited;
        bool letter = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;
        if (!letter) return TextScript.Common;
        if (cp <= 0x024F || (cp >= 0x0370 && cp <= 0x052F) || (cp >= 0x1C80 && cp <= 0x1C8F) || (cp >= 0x1D00 && cp <= 0x1FFF) ||
            (cp >= 0x2C60 && cp <= 0x2C7F) || (cp >= 0x2DE0 && cp <= 0x2DFF) || (cp >= 0xA640 && cp <= 0xA69F) ||
            (cp >= 0xA720 && cp <= 0xA7FF) || (cp >= 0xAB30 && cp <= 0xAB6F) || (cp >= 0xFF21 && cp <= 0xFF5A)) return TextScript.Latin;
        return TextScript.Other;
    }

    public static bool IsRightToLeft(TextScript s) => s == TextScript.Arabic;

    static bool IsCjk(TextScript s) => s is TextScript.Han or TextScript.Kana;

    /// <summary>The script runs of a text, with the Han variant of each Han or kana run.</summary>
    public static List<ScriptRun> Itemize(string text, HanVariant fallback)
    {
        var runs = new List<ScriptRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        int n = text.Length;
        var script = new TextScript[n];
        for (int i = 0; i < n;)
        {
            int cp = text.ConvertToUtf32OrReplacement(i, out int len);
            var s = Classify(cp);
            for (int k = 0; k < len; k++) script[i + k] = s;
            i += len;
        }
        var han = HanVariants(text, script, fallback);

        // Marks take the script of what they sit on; neutral characters that of the text before them.
        var resolved = (TextScript[])script.Clone();
        TextScript last = TextScript.Common;
        HanVariant lastHan = fallback;
        for (int i = 0; i < n; i++)
        {
            var s = resolved[i];
            if (s is TextScript.Inherited or TextScript.Common)
            {
                resolved[i] = last;
                han[i] = lastHan;
            }
            else { last = s; lastHan = han[i]; }
        }
        // Neutral characters at the very start take the first script that follows.
        int firstStrong = Array.FindIndex(resolved, s => s != TextScript.Common);
        var lead = firstStrong < 0 ? TextScript.Latin : resolved[firstStrong];
        var leadHan = firstStrong < 0 ? fallback : han[firstStrong];
        for (int i = 0; i < n && resolved[i] == TextScript.Common; i++) { resolved[i] = lead; han[i] = leadHan; }

        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && resolved[i] == resolved[start] && (!NeedsHan(resolved[i]) || han[i] == han[start])) continue;
            if (i < n && char.IsLowSurrogate(text[i])) continue;
            runs.Add(new ScriptRun(start, i - start, resolved[start], NeedsHan(resolved[start]) ? han[start] : fallback));
            start = i;
        }
        return runs;
    }

    static bool NeedsHan(TextScript s) => s is TextScript.Han or TextScript.Kana or TextScript.Hangul;

    /// <summary>The variant each character would take if it is Han (per character, for every position).</summary>
    static HanVariant[] HanVariants(string text, TextScript[] script, HanVariant fallback)
    {
        int n = text.Length;
        var result = new HanVariant[n];
        var whole = WholeStringVariant(text, script) ?? fallback;
        Array.Fill(result, whole);

        // Words: maximal stretches of Han and kana.
        var words = new List<(int start, int end)>();
        for (int i = 0; i < n;)
        {
            if (!IsCjk(script[i])) { i++; continue; }
            int s = i;
            while (i < n && (IsCjk(script[i]) || (script[i] == TextScript.Inherited && i > s))) i++;
            words.Add((s, i));
        }
        for (int w = 0; w < words.Count; w++)
        {
            var (s, e) = words[w];
            var word = text[s..e];
            HanVariant? v = null;
            for (int i = s; i < e; i++) if (script[i] == TextScript.Kana) { v = HanVariant.Japanese; break; }
            v ??= Hint(word);
            if (v == null && w + 1 < words.Count && OnlyOpeningBetween(text, e, words[w + 1].start))
                v = Hint(text[words[w + 1].start..words[w + 1].end]);
            v ??= NamedLanguage(word);
            // A Han word written inside Korean text (hanja) takes the Korean shapes.
            if (v == null && ((s > 0 && NearHangul(text, script, s - 1, -1)) || (e < n && NearHangul(text, script, e, +1))) && whole == HanVariant.Korean)
                v = HanVariant.Korean;
            for (int i = s; i < e; i++) result[i] = v ?? whole;
        }
        for (int i = 0; i < n; i++)
            if (script[i] == TextScript.Kana) result[i] = HanVariant.Japanese;
            else if (script[i] == TextScript.Hangul) result[i] = HanVariant.Korean;
        return result;
    }

    static bool NearHangul(string text, TextScript[] script, int from, int step)
    {
        for (int i = from; i >= 0 && i < text.Length; i += step)
        {
            if (script[i] == TextScript.Hangul) return true;
            if (script[i] != TextScript.Common) return false;
        }
        return false;
    }

    static bool OnlyOpeningBetween(string text, int from, int to)
    {
        bool open = false;
        for (int i = from; i < to; i++)
        {
            char c = text[i];
            if (c is '(' or '（' or '[' or '【') open = true;
            else if (!char.IsWhiteSpace(c)) return false;
        }
        return open;
    }

    /// <summary>简/体 mark simplified text, 繁/體 traditional (as in "中文 (简体)", "中文 (繁體)").</summary>
    static HanVariant? Hint(string word)
    {
        bool simplified = word.Contains('简') || word.Contains('体');
        bool traditional = word.Contains('繁') || word.Contains('體');
        if (simplified && !traditional) return HanVariant.Simplified;
        if (traditional && !simplified) return HanVariant.Traditional;
        return null;
    }

    static HanVariant? NamedLanguage(string word) => word switch
    {
        "日本語" or "日本" or "にほんご" => HanVariant.Japanese,
        "한국어" or "韓國語" => HanVariant.Korean,
        "简体中文" or "中文简体" or "简体" => HanVariant.Simplified,
        "繁體中文" or "中文繁體" or "繁體" => HanVariant.Traditional,
        _ => null,
    };

    static HanVariant? WholeStringVariant(string text, TextScript[] script)
    {
        bool kana = false, hangul = false, han = false;
        foreach (var s in script)
        {
            kana |= s == TextScript.Kana;
            hangul |= s == TextScript.Hangul;
            han |= s == TextScript.Han;
        }
        if (kana) return HanVariant.Japanese;
        var hint = Hint(text);
        if (hint != null) return hint;
        if (hangul) return HanVariant.Korean;
        return null;
    }

    /// <summary>The variant for a language tag: zh-TW/HK/MO and zh-Hant traditional, ja Japanese, ko Korean, else simplified.</summary>
    public static HanVariant VariantForLanguage(string? language)
    {
        var l = (language ?? "").Replace('_', '-').ToLowerInvariant();
        if (l.StartsWith("ja")) return HanVariant.Japanese;
        if (l.StartsWith("ko")) return HanVariant.Korean;
        if (l.StartsWith("zh") && (l.Contains("hant") || l.Contains("-tw") || l.Contains("-hk") || l.Contains("-mo") || l == "zh-t"))
            return HanVariant.Traditional;
        return HanVariant.Simplified;
    }

}

static class CharExtensions
{
    /// <summary>The code point at i and its length in UTF-16 units; a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(this string text, int i, out int length)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}

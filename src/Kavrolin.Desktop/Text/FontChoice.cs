namespace Kavrolin.Desktop.Text;

/// <summary>The font families of each operating system that the game knows how to use.</summary>
public enum FontPlatform { Linux, Windows, Mac }

/// <summary>
/// Which font families draw each writing system, per operating system, in order of preference: the
/// first one that is really installed is used. Noto comes first everywhere, so the game looks the
/// same wherever it is installed; after it come the families that a stock Windows 10 or macOS ships
/// with letters for that script. Linux distributions package Noto, so there it is the only choice.
/// </summary>
public static class FontChoice
{
    public static FontPlatform Current =>
        OperatingSystem.IsWindows() ? FontPlatform.Windows : OperatingSystem.IsMacOS() ? FontPlatform.Mac : FontPlatform.Linux;

    static readonly string[] NotoLatin = ["Noto Sans"];
    static readonly string[] NotoArabic = ["Noto Sans Arabic", "Noto Kufi Arabic", "Noto Naskh Arabic"];
    static readonly string[] NotoDevanagari = ["Noto Sans Devanagari"];

    /// <summary>Latin, Cyrillic and the text that names no font: the base face of every label.</summary>
    public static string[] Base(FontPlatform platform) => platform switch
    {
        // Segoe UI holds Latin, Cyrillic, Greek and Arabic; Arial is on every Windows too.
        FontPlatform.Windows => [.. NotoLatin, "Segoe UI", "Arial"],
        FontPlatform.Mac => [.. NotoLatin, "Helvetica Neue", "Helvetica"],
        _ => NotoLatin,
    };

    /// <summary>The families for a run of one script other than the base face's (for Han, kana and hangul, in its regional shapes).</summary>
    public static string[] ForScript(TextScript script, HanVariant han, FontPlatform platform) => script switch
    {
        TextScript.Arabic => platform switch
        {
            FontPlatform.Windows => [.. NotoArabic, "Segoe UI", "Tahoma"],
            FontPlatform.Mac => [.. NotoArabic, "Geeza Pro"],
            _ => NotoArabic,
        },
        TextScript.Devanagari => platform switch
        {
            FontPlatform.Windows => [.. NotoDevanagari, "Nirmala UI", "Mangal"],
            FontPlatform.Mac => [.. NotoDevanagari, "Kohinoor Devanagari", "Devanagari Sangam MN"],
            _ => NotoDevanagari,
        },
        TextScript.Han or TextScript.Kana or TextScript.Hangul => Cjk(han, platform),
        // Latin, Cyrillic and the rest are drawn with the base face.
        _ => [],
    };

    static string[] Cjk(HanVariant han, FontPlatform platform)
    {
        var (noto, windows, mac) = han switch
        {
            HanVariant.Traditional => ("Noto Sans CJK TC", new[] { "Microsoft JhengHei", "Microsoft JhengHei UI" }, new[] { "PingFang TC" }),
            HanVariant.Japanese => ("Noto Sans CJK JP", new[] { "Yu Gothic", "Yu Gothic UI", "Meiryo" }, new[] { "Hiragino Sans", "Hiragino Kaku Gothic ProN" }),
            HanVariant.Korean => ("Noto Sans CJK KR", new[] { "Malgun Gothic" }, new[] { "Apple SD Gothic Neo" }),
            _ => ("Noto Sans CJK SC", new[] { "Microsoft YaHei", "Microsoft YaHei UI" }, new[] { "PingFang SC" }),
        };
        return platform switch
        {
            FontPlatform.Windows => [noto, .. windows],
            FontPlatform.Mac => [noto, .. mac],
            _ => [noto],
        };
    }

    /// <summary>The locale that HarfBuzz and the font manager's character match get for a script run.</summary>
    public static string Locale(TextScript script, HanVariant han) => script switch
    {
        TextScript.Arabic => "ar",
        TextScript.Devanagari => "hi",
        TextScript.Han or TextScript.Kana or TextScript.Hangul => han switch
        {
            HanVariant.Traditional => "zh-TW",
            HanVariant.Japanese => "ja",
            HanVariant.Korean => "ko",
            _ => "zh-CN",
        },
        _ => "",
    };
}

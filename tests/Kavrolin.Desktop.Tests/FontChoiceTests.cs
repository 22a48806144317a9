/*
 * Checks which installed font family is chosen for each interface language on Windows and Linux,
 * and what is reported when a script has none. Installed fonts are given as lists of names, so the
 * results do not depend on the machine's own fonts. Choices asks every language for its family and
 * Expect builds the full table to compare it with, both keyed by language code.
 */
using Kavrolin.Desktop.Text;

namespace Kavrolin.Desktop.Tests;

/// <summary>The family each interface language is drawn with, chosen from a system's installed families.</summary>
public sealed class FontChoiceTests
{
    // The families a fresh Windows 10 installation has, whatever its display language (a selection).
    static readonly string[] StockWindows10 =
    [
        "Arial", "Calibri", "Cambria", "Consolas", "Courier New", "Ebrima", "Gadugi", "Georgia", "Leelawadee UI",
        "Malgun Gothic", "Microsoft JhengHei", "Microsoft JhengHei UI", "Microsoft YaHei", "Microsoft YaHei UI",
        "Nirmala UI", "Segoe UI", "Segoe UI Emoji", "Segoe UI Symbol", "SimSun", "Tahoma", "Times New Roman",
        "Verdana", "Yu Gothic", "Yu Gothic UI",
    ];

    /// <summary>
    /// Names match without regard to case. A language maps to null when none of its families is
    /// installed.
    /// </summary>
    static Dictionary<string, string?> Choices(FontPlatform platform, IEnumerable<string> families)
    {
        var installed = new HashSet<string>(families, StringComparer.OrdinalIgnoreCase);
        return FontCoverage.Languages.ToDictionary(l => l.Code, l => l.Chosen(platform, installed.Contains));
    }

    /// <summary>
    /// All Latin-script languages share one family and six others are set by code. The tables are
    /// compared whole, so a further non-Latin language in FontCoverage fails these tests until it
    /// is added here.
    /// </summary>
    static Dictionary<string, string?> Expect(string latin, string arabic, string hindi, string simplified, string traditional, string japanese, string korean)
    {
        var d = FontCoverage.Languages.Where(l => l.Script == TextScript.Latin).ToDictionary(l => l.Code, _ => (string?)latin);
        d["ar"] = arabic;
        d["hi"] = hindi;
        d["zh_s"] = simplified;
        d["zh_t"] = traditional;
        d["ja"] = japanese;
        d["ko"] = korean;
        return d;
    }

    [Fact]
    public void On_a_stock_windows_10_every_language_has_a_system_font_of_its_script()
    {
        var chosen = Choices(FontPlatform.Windows, StockWindows10);
        Assert.Equal(Expect("Segoe UI", "Segoe UI", "Nirmala UI", "Microsoft YaHei", "Microsoft JhengHei", "Yu Gothic", "Malgun Gothic"), chosen);
        // Null means that no language lacks a font.
        Assert.Null(FontCoverage.Report(new HashSet<string>(StockWindows10).Contains, FontPlatform.Windows));
    }

    [Fact]
    public void Noto_is_taken_where_present_and_each_script_falls_to_its_next_family()
    {
        // Noto Sans and the Japanese Noto face installed by the user; Yu Gothic removed, Meiryo there.
        var families = StockWindows10.Except(["Yu Gothic", "Yu Gothic UI", "Segoe UI"]).Concat(["Noto Sans", "Noto Sans CJK JP", "Meiryo"]).ToList();
        var chosen = Choices(FontPlatform.Windows, families);
        // Noto Sans serves the Latin languages only: Arabic moves on to Tahoma once Segoe UI is
        // gone. Japanese takes its Noto face ahead of Meiryo.
        Assert.Equal(Expect("Noto Sans", "Tahoma", "Nirmala UI", "Microsoft YaHei", "Microsoft JhengHei", "Noto Sans CJK JP", "Malgun Gothic"), chosen);

        chosen = Choices(FontPlatform.Windows, StockWindows10.Except(["Yu Gothic", "Yu Gothic UI"]).Append("Meiryo"));
        Assert.Equal("Meiryo", chosen["ja"]);
    }

    [Fact]
    public void A_windows_without_a_scripts_fonts_names_the_system_family_and_the_languages_that_fall_back()
    {
        var installed = new HashSet<string>(StockWindows10.Except(["Nirmala UI", "Malgun Gothic"]));
        // The order counts here, and the report line below lists the languages in the same order.
        Assert.Equal(["ko", "hi"], FontCoverage.Missing(installed.Contains, FontPlatform.Windows).Select(l => l.Code));
        var line = FontCoverage.Report(installed.Contains, FontPlatform.Windows)!;
        Assert.StartsWith("Fonts missing (Malgun Gothic, Nirmala UI): Korean (ko), Hindi (hi) will fall back", line);
        Assert.DoesNotContain("Noto", line);
        Assert.DoesNotContain("fonts-noto", line);
    }

    [Fact]
    public void Linux_looks_only_for_noto_so_a_windows_font_list_there_falls_back_everywhere()
    {
        Assert.All(Choices(FontPlatform.Linux, StockWindows10).Values, Assert.Null);
        // Each Linux candidate begins with "Noto ", which is why no name in the Windows list can
        // match.
        Assert.All(FontCoverage.Languages, l => Assert.All(l.Families(FontPlatform.Linux), f => Assert.StartsWith("Noto ", f)));
    }
}

/*
 * Checks how CommandLine turns arguments into options or a one-line error, and how FontCoverage
 * finds the interface languages that lack a font. The command line tests write their arguments as
 * one string, which a local Parse helper splits before calling the real parser. Most font tests
 * pass in their own answer to "is this family installed?", so their results do not depend on the
 * machine; the last one compares the real font list with SkiaSharp's font manager.
 */
using Kavrolin.Desktop.Text;
using Kavrolin.Game.Core;
namespace Kavrolin.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits at spaces and drops empty entries, so "" becomes no arguments at all; an argument
    /// that itself contains a space cannot be written this way.
    /// </summary>
    static CommandLine Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// A width of 0 in a row means that no size was given, and WindowSize must then be null. The
    /// size may follow as the next argument or after an equals sign, and full screen does not
    /// discard it.
    /// </summary>
    [Theory]
    [InlineData("", false, 0, 0, false, false)]
    [InlineData("--fullscreen", true, 0, 0, false, false)]
    [InlineData("--window 800x600", false, 800, 600, false, false)]
    [InlineData("--window=1920x1080 --fullscreen", true, 1920, 1080, false, false)]
    [InlineData("--help", false, 0, 0, true, false)]
    [InlineData("-h", false, 0, 0, true, false)]
    [InlineData("--version", false, 0, 0, false, true)]
    [InlineData("--fullscreen --version --help", true, 0, 0, true, true)]
    public void Options_are_read(string line, bool fullScreen, int w, int h, bool help, bool version)
    {
        var c = Parse(line);
        Assert.Null(c.Error);
        Assert.Equal(fullScreen, c.FullScreen);
        Assert.Equal(w == 0 ? null : (w, h), c.WindowSize);
        Assert.Equal(help, c.ShowHelp);
        Assert.Equal(version, c.ShowVersion);
    }

    /// <summary>
    /// Null means the option was absent. Letter case is ignored on input, and the scene comes back
    /// in the puzzle's own spelling: "bridge" gives "Bridge", "SWITCH" gives OneSwitch.
    /// </summary>
    [Theory]
    [InlineData("--scene bridge", "Bridge", null, false, false)]
    [InlineData("--scene=WC --play tap", "WC", WayOfPlaying.Tap, false, false)]
    [InlineData("--play=two-switches --mute", null, WayOfPlaying.TwoSwitches, true, false)]
    [InlineData("--kiosk --play SWITCH", null, WayOfPlaying.OneSwitch, false, true)]
    [InlineData("--play keys --kiosk --mute --scene Meals", "Meals", WayOfPlaying.Keys, true, true)]
    public void What_the_game_is_asked_for_at_start_is_read(string line, string? scene, WayOfPlaying? way, bool mute, bool kiosk)
    {
        var c = Parse(line);
        Assert.Null(c.Error);
        Assert.Equal((scene, way, mute, kiosk), (c.Start.Scene, c.Start.Play, c.Start.Mute, c.Start.Kiosk));
    }

    /// <summary>
    /// Each expected text is a fragment of the message. An option that follows --window is not
    /// taken as its size, a well-formed size such as 10x10 can still be refused, and a switch given
    /// a value is reported whole as unknown.
    /// </summary>
    [Theory]
    [InlineData("--scene Menu", "'Menu' is not a puzzle; the puzzles are AnimalHouse")]
    [InlineData("--scene", "--scene needs a puzzle's name")]
    [InlineData("--play", "--play needs a way of playing")]
    [InlineData("--play fly", "'fly' is not a way of playing; the ways are drag, tap, switch, two-switches, keys")]
    [InlineData("--mute=yes", "unknown option '--mute=yes'")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--fullscreen -x", "unknown option '-x'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--window", "--window needs a size")]
    [InlineData("--window --fullscreen", "--window needs a size")]
    [InlineData("--window 10x10", "'10x10' is not a window size")]
    [InlineData("--window=big", "'big' is not a window size")]
    [InlineData("--help=yes", "unknown option '--help=yes'")]
    public void Bad_arguments_give_one_line_naming_them(string line, string expected)
    {
        var c = Parse(line);
        Assert.NotNull(c.Error);
        Assert.StartsWith("kavrolin: ", c.Error);
        Assert.Contains(expected, c.Error);
        Assert.DoesNotContain('\n', c.Error);
    }

    [Fact]
    public void Help_lists_the_start_up_options_and_none_of_the_development_settings()
    {
        foreach (var option in new[] { "--fullscreen", "--window WxH", "--scene NAME", "--play WAY", "--mute", "--kiosk", "--version", "--help" })
            Assert.Contains(option, CommandLine.Help);
        // The development settings are environment variables sharing this prefix, so one search
        // covers them.
        Assert.DoesNotContain("KAVROLIN_", CommandLine.Help);
    }

    [Fact]
    public void Version_is_the_programs_own()
    {
        var version = typeof(CommandLine).Assembly.GetName().Version!;
        Assert.Equal($"Kavrolin {version.Major}.{version.Minor}.{version.Build}", CommandLine.VersionText);
    }
}

public sealed class FontCoverageTests
{
    [Fact]
    public void Every_interface_language_has_a_font_entry_once()
    {
        string[] codes = ["en_us", "en_uk", "ru", "it", "de", "es", "zh_s", "zh_t", "fr", "ar", "in", "pt", "tr", "ja", "ko", "hi"];
        // Compares the whole sequence, so a missing, repeated or reordered code fails; a new
        // language must be added here as well.
        Assert.Equal(codes, FontCoverage.Languages.Select(l => l.Code));
        foreach (var platform in Enum.GetValues<FontPlatform>())
            Assert.All(FontCoverage.Languages, l => Assert.NotEmpty(l.Families(platform)));
    }

    [Fact]
    public void The_report_names_the_languages_whose_fonts_are_missing()
    {
        // With nothing missing there is no report, so null is expected rather than an empty
        // string.
        Assert.Null(FontCoverage.Report(_ => true, FontPlatform.Linux));

        var none = FontCoverage.Report(_ => false, FontPlatform.Linux)!;
        // Codes are sought in their brackets, since a bare "ar" or "de" could match inside another
        // word.
        Assert.All(FontCoverage.Languages, l => Assert.Contains($"({l.Code})", none));
        Assert.DoesNotContain('\n', none);

        // Latin and Cyrillic present, one of the Arabic families present, no CJK and no Devanagari.
        var installed = new HashSet<string> { "Noto Sans", "Noto Naskh Arabic" };
        var some = FontCoverage.Report(installed.Contains, FontPlatform.Linux)!;
        // One installed family is enough for a language, and the missing ones come in the order of
        // Languages.
        Assert.Equal(["zh_s", "zh_t", "ja", "ko", "hi"], FontCoverage.Missing(installed.Contains, FontPlatform.Linux).Select(l => l.Code));
        Assert.Contains("Noto Sans CJK JP", some);
        Assert.Contains("Hindi (hi)", some);
        Assert.DoesNotContain("(de)", some);
        Assert.DoesNotContain("(ar)", some);
    }

    [Fact]
    public void The_installed_families_are_read_from_the_font_list_as_the_font_manager_would_match_them()
    {
        var installed = FontCoverage.InstalledFamilies();
        // The invented name adds a family that must be absent, whichever fonts the machine has.
        foreach (var family in FontCoverage.Languages.SelectMany(l => l.Families(FontChoice.Current)).Append("No Such Family Anywhere").Distinct())
        {
            using var match = SkiaSharp.SKFontManager.Default.MatchFamily(family);
            // The font manager may answer with a typeface of another family, so a result counts as
            // a match only if its name is the one asked for, ignoring case.
            bool matched = match != null && string.Equals(match.FamilyName, family, StringComparison.OrdinalIgnoreCase);
            Assert.True(matched == installed(family), family);
        }
        Assert.False(installed("No Such Family Anywhere"));
    }
}

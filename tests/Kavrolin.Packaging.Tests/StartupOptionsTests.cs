/*
 * Starts the published Linux program as a separate process and judges it by exit code, printed
 * text and the screenshot it leaves. `PublishedBuilds` supplies the program and a scratch folder,
 * and `DisplayFixture` the X display for the runs that open a window. Settings reach the program
 * through environment variables passed to `Tools.Run`, which merges both output streams into one
 * text. Tests that need a changed installation or configuration work in their own subfolder of
 * `builds.Out`, so the shared build stays as published.
 */
namespace Kavrolin.Packaging.Tests;

/// <summary>
/// The published Linux program's start-up options and its answers to a broken installation: no
/// assets folder beside it, no Noto fonts on the system.
/// </summary>
[Collection(PublishedCollection.Name)]
public sealed class StartupOptionsTests(PublishedBuilds builds, Kavrolin.Desktop.Tests.DisplayFixture display)
{
    string Program => Path.Combine(builds.Linux, "kavrolin");

    /// <summary>
    /// A null value makes `Tools.Run` remove the variable from the inherited environment, so a
    /// display on the developer's machine can't hide a dependence on one.
    /// </summary>
    static Dictionary<string, string?> NoDisplay => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Help_and_version_print_and_exit_without_a_display()
    {
        var (code, output) = Tools.Run(Program, ["--help"], environment: NoDisplay);
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: kavrolin [options]", output);
        Assert.Contains("--window WxH", output);

        (code, output) = Tools.Run(Program, ["--version"], environment: NoDisplay);
        Assert.Equal(0, code);
        // The expected version was read from the publish script's own output, so script and
        // program must agree.
        Assert.Equal($"Kavrolin {builds.Version}", output.Trim());
    }

    [Fact]
    public void An_unknown_option_prints_one_line_and_the_help_and_exits_with_2()
    {
        // A known option comes first, so the message has to name the second argument, not simply
        // the first.
        var (code, output) = Tools.Run(Program, ["--fullscreen", "--colour=blue"], environment: NoDisplay);
        Assert.Equal(2, code);
        var lines = output.Split('\n');
        Assert.Equal("kavrolin: unknown option '--colour=blue'", lines[0]);
        Assert.Equal("Usage: kavrolin [options]", lines[1]);
    }

    [Fact]
    public void The_window_opens_at_the_asked_size_or_in_full_screen()
    {
        var dir = Path.Combine(builds.Out, "window-options");
        Directory.CreateDirectory(dir);
        (int W, int H) Shot(string name, params string[] args)
        {
            var png = Path.Combine(dir, name + ".png");
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Display,
                ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
                ["KAVROLIN_SCREENSHOT"] = png,
                ["KAVROLIN_SCREENSHOT_AFTER"] = "1",
            };
            // The program must end by itself after taking its screenshot; on a time-out `Run`
            // returns -1 and the check below fails with the output so far.
            var (code, output) = Tools.Run(Program, args, TimeSpan.FromSeconds(60), env);
            Assert.True(code == 0, output);
            using var bitmap = SkiaSharp.SKBitmap.Decode(png);
            return (bitmap.Width, bitmap.Height);
        }

        Assert.Equal((1024, 600), Shot("window", "--window", "1024x600"));
        // The full-screen size is asked from the X server, so the test doesn't depend on the
        // display's resolution. A root geometry of `1280x800+0+0` would give 1280 and 800.
        var (_, tree) = Tools.Run("xwininfo", ["-root"], environment: new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        var screen = System.Text.RegularExpressions.Regex.Match(tree, @"-geometry (\d+)x(\d+)");
        Assert.True(screen.Success, tree);
        // Both options together: full screen must win over the window size, here also given in its
        // `=` form.
        Assert.Equal((int.Parse(screen.Groups[1].Value), int.Parse(screen.Groups[2].Value)), Shot("fullscreen", "--window=1024x600", "--fullscreen"));
    }

    [Fact]
    public void A_missing_assets_folder_gives_one_line_naming_it_and_exit_code_1()
    {
        var copy = Path.Combine(builds.Out, "without-assets");
        // `-a` keeps the file modes, so the copy can still be started.
        Tools.Run("cp", ["-a", builds.Linux, copy]);
        Directory.Delete(Path.Combine(copy, "assets"), recursive: true);

        var (code, output) = Tools.Run(Path.Combine(copy, "kavrolin"), [], environment: new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.Equal(1, code);
        // Equality with the whole trimmed output also rules out a stack trace or further lines.
        Assert.Equal($"Kavrolin cannot start: its assets folder is missing (looked for {Path.Combine(copy, "assets")})", output.Trim());
    }

    [Fact]
    public void Without_any_Noto_font_the_game_says_which_languages_fall_back_and_reaches_the_menu()
    {
        // A font configuration that knows no fonts at all: the hardest case of a missing font package.
        var dir = Path.Combine(builds.Out, "no-fonts");
        Directory.CreateDirectory(Path.Combine(dir, "cache"));
        var conf = Path.Combine(dir, "fonts.conf");
        // There is no `<dir>` element, so fontconfig finds no fonts, and the private cache folder
        // keeps the run apart from the user's cache.
        File.WriteAllText(conf, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "urn:fontconfig:fonts.dtd">
            <fontconfig><cachedir>{Path.Combine(dir, "cache")}</cachedir></fontconfig>
            """);
        var png = Path.Combine(dir, "menu.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["FONTCONFIG_FILE"] = conf,
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
            ["KAVROLIN_SCREENSHOT"] = png,
            ["KAVROLIN_SCREENSHOT_AFTER"] = "7.5",
        };
        var (code, output) = Tools.Run(Program, [], TimeSpan.FromSeconds(90), env);
        Assert.True(code == 0, output);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("Noto fonts missing", StringComparison.Ordinal));
        // The brackets keep a short code such as `ar` from matching inside an ordinary word.
        foreach (var language in new[] { "en_us", "ru", "ar", "zh_s", "zh_t", "ja", "ko", "hi" })
            Assert.Contains($"({language})", line);
        Assert.True(File.Exists(png), output);
        // .NET stack trace lines begin this way, so an exception that was caught but printed fails
        // too.
        Assert.DoesNotContain("   at ", output);
    }
}

/*
 * Checks how the host's settings are read from text, first the window size alone and then the full
 * set. Parse takes a function from a name to its value, with null for an unset one, so the tests
 * supply dictionaries and leave the process environment alone. An unusable value raises no error:
 * the setting keeps its default, or null where it has none.
 */
namespace Kavrolin.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("2560X1440", 2560, 1440)]
    [InlineData(" 800*600 ", 800, 600)]
    [InlineData("1024×768", 1024, 768)]
    public void Window_sizes_are_read(string text, int w, int h) => Assert.Equal((w, h), HostOptions.Size(text));

    /// <summary>
    /// Not only malformed text gives null: 10x10 and 99999x720 are well formed but out of range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("-1280x720")]
    [InlineData("10x10")]
    [InlineData("99999x720")]
    [InlineData("12.5x720")]
    [InlineData("axb")]
    public void Bad_sizes_are_ignored(string text) => Assert.Null(HostOptions.Size(text));

    [Fact]
    public void The_environment_sets_every_option_and_bad_values_keep_the_defaults()
    {
        var env = new Dictionary<string, string>
        {
            ["KAVROLIN_SCENE"] = " Demo ",
            ["KAVROLIN_SCREENSHOT"] = "out/shot.png",
            ["KAVROLIN_SCREENSHOT_AFTER"] = "2.25",
            ["KAVROLIN_DRAWLIST"] = "out/list.json",
            ["KAVROLIN_SIZE"] = "2560x1440",
            ["KAVROLIN_EXIT_AFTER"] = "3",
            ["KAVROLIN_TEST_TONE"] = "1",
            ["KAVROLIN_HIDE"] = "Bear, ScriptsLabel,,",
        };
        var o = HostOptions.Parse(k => env.GetValueOrDefault(k));
        Assert.Equal("Demo", o.FirstScene);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(2.25, o.ScreenshotAfter);
        Assert.Equal("out/list.json", o.DrawListPath);
        Assert.Equal((2560, 1440), (o.Width, o.Height));
        Assert.Equal(3.0, o.ExitAfter);
        Assert.True(o.TestTone);
        // Names are split at commas and trimmed, and empty entries dropped. Sorting keeps the
        // check independent of the collection's order.
        Assert.Equal(["Bear", "ScriptsLabel"], o.HiddenOwners.Order());

        // A negative time and a scene name of only spaces count as bad values and leave null.
        var bad = new Dictionary<string, string> { ["KAVROLIN_SIZE"] = "huge", ["KAVROLIN_SCREENSHOT_AFTER"] = "soon", ["KAVROLIN_EXIT_AFTER"] = "-1", ["KAVROLIN_SCENE"] = "  " };
        var d = HostOptions.Parse(k => bad.GetValueOrDefault(k));
        Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight), (d.Width, d.Height));
        Assert.Equal(1.5, d.ScreenshotAfter);
        Assert.Null(d.ExitAfter);
        Assert.Null(d.FirstScene);
        Assert.False(d.TestTone);
        Assert.Empty(d.HiddenOwners);
    }
}

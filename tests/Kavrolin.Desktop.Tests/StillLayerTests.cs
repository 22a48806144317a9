using System.Text.RegularExpressions;

namespace Kavrolin.Desktop.Tests;

/// <summary>The renderer's still layer in the real window: made once for what rests, not over and over.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class StillLayerTests(DisplayFixture display)
{
    [GeneratedRegex(@"^Still layer: the bottom (\d+) of (\d+) items drawn once")]
    private static partial Regex Made();

    /// <summary>
    /// The main menu's animals blink every few seconds above a background that never changes. The
    /// layer may take the open eyes in once, but an item that broke it is not taken in again: a layer
    /// made again and again draws the whole window each time and reads its background back from disk.
    /// </summary>
    [Fact]
    public void A_scene_whose_items_change_now_and_then_does_not_make_its_layer_again_and_again()
    {
        var r = HostProcess.Run(display.Display, new Dictionary<string, string>
        {
            ["KAVROLIN_SCENE"] = "Menu",
            ["KAVROLIN_EXIT_AFTER"] = "16",
        });
        Assert.False(r.TimedOut, r.Output);
        Assert.True(r.ExitCode == 0, r.Output);
        var counts = r.Output.Split('\n').Select(l => Made().Match(l.Trim())).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(counts);
        Assert.True(counts.Distinct().Count() == counts.Count, "the layer was made again of items it had held before: " + string.Join(", ", counts));
    }
}

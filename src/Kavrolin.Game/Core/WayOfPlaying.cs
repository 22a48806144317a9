namespace Kavrolin.Game.Core;

/// <summary>How a child moves the pieces.</summary>
public enum WayOfPlaying
{
    /// <summary>Dragging with a finger or the mouse.</summary>
    Drag,
    /// <summary>A tap lifts a piece, a second tap sends it to where it was tapped.</summary>
    Tap,
    /// <summary>One switch (Space or Enter): a highlight steps on by itself; a press chooses.</summary>
    OneSwitch,
    /// <summary>Two switches: Tab steps the highlight, Space chooses.</summary>
    TwoSwitches,
    /// <summary>The arrow keys or a game pad's stick move a pointer; Space or the pad's A presses it.</summary>
    Keys,
}

public static class WaysOfPlaying
{
    /// <summary>Each way with the word that names it in the preferences and on the command line.</summary>
    public static readonly IReadOnlyList<(WayOfPlaying Way, string Word)> Words =
    [
        (WayOfPlaying.Drag, "drag"), (WayOfPlaying.Tap, "tap"), (WayOfPlaying.OneSwitch, "switch"),
        (WayOfPlaying.TwoSwitches, "two-switches"), (WayOfPlaying.Keys, "keys"),
    ];

    public static string Word(this WayOfPlaying way) => Words.First(w => w.Way == way).Word;

    public static WayOfPlaying? Parse(string? word)
    {
        foreach (var (way, w) in Words)
            if (string.Equals(w, word?.Trim(), StringComparison.OrdinalIgnoreCase)) return way;
        return null;
    }

    public static bool IsScanning(this WayOfPlaying way) => way is WayOfPlaying.OneSwitch or WayOfPlaying.TwoSwitches;
}

namespace Kavrolin.Game.Core;

/// <summary>
/// What the person who started the game asked for on its command line, for this run only: a way of
/// playing, silence, kiosk mode, a puzzle to open. Handed to the game by the host through the world's
/// services; the game runs with <see cref="None"/> otherwise.
/// </summary>
public sealed record StartOptions
{
    public static readonly StartOptions None = new();

    /// <summary>The way of playing for this run instead of the stored one.</summary>
    public WayOfPlaying? Play { get; init; }
    /// <summary>No sound for this run (the stored volumes stay as they are).</summary>
    public bool Mute { get; init; }
    /// <summary>No key and no window button quits; only a grown-up through the gate can.</summary>
    public bool Kiosk { get; init; }
    /// <summary>The puzzle to open once the start-up is over, with the map behind it.</summary>
    public string? Scene { get; init; }
    /// <summary>The window or full screen was chosen on the command line: the stored full-screen choice waits for the next run.</summary>
    public bool ScreenGiven { get; init; }

    /// <summary>The options the world was started with, or <see cref="None"/>.</summary>
    public static StartOptions Of(Kavrolin.Engine.Core.World world) => world.GetService<StartOptions>() ?? None;
}

namespace Kavrolin.Game.Core;

/// <summary>
/// Settings for developers and tests (looking at one screen, screenshots, watching a finish), handed
/// to the game by the host through the world's services. A player never sets them; the shipping game
/// runs with <see cref="None"/>.
/// </summary>
public sealed record DevelopmentSettings
{
    public static readonly DevelopmentSettings None = new();

    /// <summary>Open the menu scene on its map instead of the main menu.</summary>
    public bool MenuOpensMap { get; init; }
    /// <summary>Where the map's camera starts (kept within the map's ends); null for the remembered place.</summary>
    public float? MenuCameraX { get; init; }
    /// <summary>Open the map and set its sun as a tap would, the night then staying for as long as the run lasts.</summary>
    public bool MenuNight { get; init; }
    /// <summary>Open one screen of the menu by itself: "gate", "settings" or "rate".</summary>
    public string? MenuDialog { get; init; }
    /// <summary>Show the board's position-recording aids.</summary>
    public bool BoardRecordingAids { get; init; }
    /// <summary>The picture the board opens when it is opened by itself: "category/name".</summary>
    public string? BoardPicture { get; init; }

    /// <summary>The settings the world was given, or <see cref="None"/>.</summary>
    public static DevelopmentSettings Of(Kavrolin.Engine.Core.World world) => world.GetService<DevelopmentSettings>() ?? None;
}

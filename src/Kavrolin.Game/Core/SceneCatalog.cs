using System.Numerics;

namespace Kavrolin.Game.Core;

/// <summary>What kind of scene an entry is.</summary>
public enum SceneKind
{
    /// <summary>The logo show and the long-lived services.</summary>
    Startup,
    /// <summary>The main menu, the map and the dialogs.</summary>
    Menu,
    /// <summary>A puzzle opened from the map; it has a progress key and a map button.</summary>
    Puzzle,
    /// <summary>The picture-shape board's scenes.</summary>
    Board,
}

/// <summary>
/// One scene of the game: its name, its kind, the place of its button on the map (puzzles only) and
/// the sprite folders it shows, which are made when it opens.
/// </summary>
public sealed record SceneEntry(string Name, SceneKind Kind, Vector2? MapButton, IReadOnlyList<string> SpriteFolders)
{
    /// <summary>The preferences key of a puzzle's progress: 0 never finished, 1 finished (tick not shown yet), 2 ticked.</summary>
    public string ProgressKey => Name + SceneCatalog.ProgressSuffix;
}

/// <summary>
/// Every scene of the game, named once. Start-up, the menu, the settings store and the managers read
/// it; the composition root pairs each entry with its scene's builder.
/// </summary>
public static class SceneCatalog
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string Loader = "Loader";
    public const string Board = "Main";
    public const string ProgressSuffix = "-recentlyFinish";

    /// <summary>What every puzzle shows besides its own art: the characters, the shared pieces of the kit, the interface.</summary>
    static readonly string[] Shared = ["Sprites/Characters", "Sprites/Common", "Sprites/UI"];

    static SceneEntry Puzzle(string name, float mapX, float mapY, params string[] extraFolders) =>
        new(name, SceneKind.Puzzle, new Vector2(mapX, mapY), ["Sprites/" + name, .. extraFolders, .. Shared]);

    /// <summary>All scenes. The puzzles are listed in the order of their buttons along the map's path, left to right.</summary>
    public static readonly IReadOnlyList<SceneEntry> All =
    [
        new(Startup, SceneKind.Startup, null, ["Sprites/Startup"]),
        new(Menu, SceneKind.Menu, null, ["Sprites/Menu", .. Shared]),
        Puzzle("ArabaYukleme", -28.6f, -2.6f, "Sprites/Truck"),
        Puzzle("Bridge", -23.4f, -0.6f, "Sprites/Truck"),
        Puzzle("Winch", -18.2f, -2.9f),
        Puzzle("AnimalHouse", -13.0f, -0.6f),
        Puzzle("Box", -7.8f, -2.9f),
        Puzzle("Mixer", -2.6f, -0.5f, "Sprites/Truck"),
        Puzzle("Park", 2.6f, -2.9f),
        Puzzle("Garden", 7.8f, -0.6f),
        Puzzle("Birds", 13.0f, -2.9f),
        Puzzle("Meals", 18.2f, -0.6f),
        Puzzle("WC", 23.4f, -2.9f),
        Puzzle("Clothes", 28.6f, -2.6f),
        // The board's own art; its pictures (Sprites/Board/<category>/…) are made one by one when shown.
        new(Loader, SceneKind.Board, null, ["Sprites/Board/Scene", .. Shared]),
        new(Board, SceneKind.Board, null, ["Sprites/Board/Scene", .. Shared]),
    ];

    /// <summary>The twelve puzzle scenes in map order.</summary>
    public static readonly IReadOnlyList<SceneEntry> Puzzles = All.Where(e => e.Kind == SceneKind.Puzzle).ToArray();

    /// <summary>The twelve puzzle scenes' names, in the order their progress keys are seeded (alphabetical).</summary>
    public static readonly IReadOnlyList<string> PuzzleNames = Puzzles.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();

    public static SceneEntry? Find(string? name) => All.FirstOrDefault(e => e.Name == name);

    public static bool IsPuzzle(string? name) => Find(name)?.Kind == SceneKind.Puzzle;
}

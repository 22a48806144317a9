using System.Numerics;
using Kavrolin.Engine.Core;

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
/// One scene of the game: its name, its kind, the place of its button on the map (puzzles only), the
/// sprite folders it shows (made when it opens), the picture of its map button and what registers it
/// with a world (its templates and its builder).
/// </summary>
public sealed record SceneEntry(string Name, SceneKind Kind, Vector2? MapButton, IReadOnlyList<string> SpriteFolders)
{
    /// <summary>The sprite of the scene's button on the map (puzzles).</summary>
    public string? ButtonArt { get; init; }
    /// <summary>Registers the scene's templates and builder with a world; null for a scene not built yet.</summary>
    public Action<World>? Register { get; init; }

    /// <summary>The preferences key of a puzzle's progress: 0 never finished, 1 finished (tick not shown yet), 2 ticked.</summary>
    public string ProgressKey => Name + SceneCatalog.ProgressSuffix;
}

/// <summary>
/// Every scene of a game, each named once. Start-up, the menu, the settings and the managers read the
/// world's catalogue (<see cref="Of"/>); the composition root makes it, one line per scene.
/// </summary>
public sealed class SceneCatalog
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string Loader = "Loader";
    public const string Board = "Main";
    public const string ProgressSuffix = "-recentlyFinish";

    /// <summary>What every puzzle shows besides its own art: the characters, the shared pieces of the kit, the interface.</summary>
    public static readonly IReadOnlyList<string> Shared = ["Sprites/Characters", "Sprites/Common", "Sprites/UI"];

    /// <summary>A puzzle: its builder, its map button's picture and place, and the sprite folders it needs besides its own.</summary>
    public static SceneEntry Puzzle(string name, Action<World>? register, string buttonArt, float mapX, float mapY, params string[] extraFolders) =>
        new(name, SceneKind.Puzzle, new Vector2(mapX, mapY), ["Sprites/" + name, .. extraFolders, .. Shared]) { Register = register, ButtonArt = buttonArt };

    public SceneCatalog(IEnumerable<SceneEntry> entries)
    {
        All = entries.ToArray();
        Puzzles = All.Where(e => e.Kind == SceneKind.Puzzle).ToArray();
        PuzzleNames = Puzzles.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>All scenes. The puzzles are listed in the order of their buttons along the map's path, left to right.</summary>
    public IReadOnlyList<SceneEntry> All { get; }

    /// <summary>The puzzle scenes in map order.</summary>
    public IReadOnlyList<SceneEntry> Puzzles { get; }

    /// <summary>The puzzle scenes' names, in the order their progress keys are seeded (alphabetical).</summary>
    public IReadOnlyList<string> PuzzleNames { get; }

    public SceneEntry? Find(string? name) => All.FirstOrDefault(e => e.Name == name);

    public bool IsPuzzle(string? name) => Find(name)?.Kind == SceneKind.Puzzle;

    /// <summary>This catalogue with one more scene at its end.</summary>
    public SceneCatalog With(SceneEntry entry) => new([.. All, entry]);

    static readonly SceneCatalog Empty = new([]);

    /// <summary>The catalogue the current world was set up with (an empty one before any).</summary>
    /// <summary>The world's catalogue, or an empty one.</summary>
    public static SceneCatalog Of(World world) => world.GetService<SceneCatalog>() ?? Empty;
}

using System.Runtime.CompilerServices;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// Where the board finds its pictures. Every picture of the game data has an SVG of its own
/// (Sprites/Board/category/name, drawn at thumbnail size) and, beside it in a folder of the same name,
/// the pieces cut from it (1, 2, …) and its two backgrounds (bg-easy, bg-hard), made by the piece
/// cutter in tools/Kavrolin.BoardArt. Both levels use the same pieces, so a piece keeps its place when
/// the level changes. The board reaches them as templates by the game data's names, registered for
/// a picture when a board scene first needs it; their sprites are made only when a scene shows them.
/// </summary>
public static class BoardArt
{
    public const string Easy = "easy", Hard = "hard";
    public static readonly string[] Levels = [Easy, Hard];

    /// <summary>The pictures' canvas: 600 design pixels square, centred on this world point at 100 pixels a unit.</summary>
    public static readonly System.Numerics.Vector3 PictureCentre = new(0, -1, 0);

    public const string SceneArt = "Sprites/Board/Scene/";

    public static string PictureTemplate(string category, string name) => $"Prefabs/{category}/{name}";
    public static string BackgroundTemplate(string category, string level, string name) => $"Prefabs/{category}/bg-{level}-{name}";
    public static string PieceTemplate(string category, string level, string name, int n) => $"Prefabs/{category}/{level}-{name}-{n}";

    public static string PictureSprite(string category, string name) => $"Sprites/Board/{category}/{name}";
    public static string BackgroundSprite(string category, string name, string level) => $"Sprites/Board/{category}/{name}/bg-{level}";
    public static string PieceSprite(string category, string name, int n) => $"Sprites/Board/{category}/{name}/{n}";

    static readonly ConditionalWeakTable<World, HashSet<string>> registered = new();

    /// <summary>Registers the picture's template (what the chooser and the basket show).</summary>
    public static void EnsurePicture(World world, string category, string name) =>
        Register(world, PictureTemplate(category, name), name, PictureSprite(category, name));

    /// <summary>Registers the picture, both backgrounds and every piece of both levels.</summary>
    public static void EnsureBoard(World world, Shape shape)
    {
        EnsurePicture(world, shape.Category, shape.Name);
        foreach (var level in Levels)
        {
            Register(world, BackgroundTemplate(shape.Category, level, shape.Name), "bg-" + level + "-" + shape.Name,
                BackgroundSprite(shape.Category, shape.Name, level));
            for (int n = 1; n <= (shape.shapePieces?.Count ?? 0); n++)
                Register(world, PieceTemplate(shape.Category, level, shape.Name, n), $"{level}-{shape.Name}-{n}",
                    PieceSprite(shape.Category, shape.Name, n));
        }
    }

    static void Register(World world, string path, string name, string sprite)
    {
        var paths = registered.GetOrCreateValue(world);
        if (!paths.Add(path)) return;
        world.Resources.RegisterTemplate(path, () =>
        {
            var o = new SceneObject(name);
            o.AddComponent<SpriteRenderer>(r => r.sprite = Resources.LoadSprite(sprite));
            return o;
        });
    }

    /// <summary>True when the picture's own SVG is there (checked without drawing it).</summary>
    public static bool HasArt(Shape shape) =>
        ResourceStore.IsSafePath(PictureSprite(shape.Category, shape.Name)) &&
        File.Exists(Path.Combine(World.Current.Resources.AssetsRoot, PictureSprite(shape.Category, shape.Name) + ".svg"));

    /// <summary>The sprite of a template, or null (with the store's log line) when there is none.</summary>
    public static Sprite? SpriteOf(string templatePath) => Resources.LoadTemplate(templatePath)?.GetComponent<SpriteRenderer>()?.sprite;
}

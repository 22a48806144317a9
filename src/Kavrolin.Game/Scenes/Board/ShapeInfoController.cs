using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The chooser's pictures by category, kept for the whole run: each list holds the pictures of one
/// category of the game data, in the data's order, made when the chooser first shows the category.
/// </summary>
public sealed class ShapeInfoController : Component
{
    public List<Sprite> fruitsSprites = new();
    public List<Sprite> fruits2Sprites = new();
    public List<Sprite> drinksSprites = new();
    public List<Sprite> foodsSprites = new();
    public List<Sprite> vegSprites = new();
    public List<Sprite> veg2Sprites = new();
    public List<Sprite> dessertsSprites = new();
    public List<Sprite> breakfastSprites = new();

    /// <summary>Lists for categories other than the eight above.</summary>
    readonly Dictionary<string, List<Sprite>> others = new();

    protected override void Awake()
    {
        if (Service<ShapeInfoController>() is { IsDestroyed: false } other && other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        world.Provide(this);
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    /// <summary>The list that holds a category's pictures.</summary>
    public List<Sprite> SpritesOf(string category) => category switch
    {
        "fruits" => fruitsSprites,
        "fruits2" => fruits2Sprites,
        "drinks" => drinksSprites,
        "foods" => foodsSprites,
        "vegetables" => vegSprites,
        "vegetables2" => veg2Sprites,
        "desserts" => dessertsSprites,
        "breakfast" => breakfastSprites,
        _ => others.TryGetValue(category, out var l) ? l : others[category] = new List<Sprite>(),
    };
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Meals;

/// <summary>
/// The "Meals" puzzle scene: the bear, the wolf and the rat sit at a long table in a dining room, each
/// in a napkin of its own colour behind a placemat of the same colour. The child serves each a plate,
/// a bowl of soup and a glass of water, then taps the tomato and the steak on the cutting board and
/// hands out their slices; at the end the three eat and drink it all up.
/// </summary>
public static class MealsScene
{
    public const string Name = GameManagerForMealsScene.Word;
    const string Art = "Sprites/Meals/";

    /// <summary>The table's back edge; the animals sit behind it.</summary>
    public const float TableBackEdge = -1.2f;
    /// <summary>How far above its feet (in the character's own units) the table hides each animal.</summary>
    const float SeatCut = 0.8f;

    /// <summary>One animal at the table: its character, the middle of its place, its size and the size of its dishes.</summary>
    public sealed record Diner(string Character, float X, float Scale, float DishScale)
    {
        public Vector3 Feet => new(X, TableBackEdge - SeatCut * Scale, 0);
    }

    /// <summary>Animal-1 to Animal-3 in the order bear, wolf, rat: the big bear has big dishes, the small rat small ones.</summary>
    public static readonly Diner[] Diners =
    [
        new("bear", -5.2f, 1.5f, 1.25f),
        new("wolf", 0f, 1.4f, 1.15f),
        new("rat", 5.2f, 1.3f, 1.0f),
    ];

    /// <summary>The dishes on each place: the plate in front, the bowl behind on the left, the glass behind on the right.</summary>
    public static Vector3 Plate(Diner d) => new(d.X, -2.45f, 0);
    public static Vector3 Bowl(Diner d) => new(d.X - 1.2f * d.DishScale, -1.75f, 0);
    public static Vector3 Glass(Diner d) => new(d.X + 1.35f * d.DishScale, -1.6f, 0);
    /// <summary>The food on the plate; the eating pictures draw the tomato slice and the steak where these two lie.</summary>
    public static Vector3 Meal(Diner d) => new(d.X, -2.42f, 0);
    public static Vector3 Slice(Diner d) => Meal(d) + new Vector3(-0.38f, 0.06f, 0) * d.DishScale;
    public static Vector3 Steak(Diner d) => Meal(d) + new Vector3(0.36f, 0.04f, 0) * d.DishScale;

    /// <summary>Start places on the near side of the table, left and right of the cutting board.</summary>
    public static readonly Vector2[] StartPlaces = [new(-6.2f, -4.5f), new(-3.1f, -4.75f), new(3.1f, -4.75f), new(6.2f, -4.5f)];
    /// <summary>The tomato and the steak appear on the cutting board.</summary>
    public static readonly Vector3 FoodPlace = new(0, -4.45f, 0);
    const float FoodRadius = 0.8f;

    /// <summary>One group: the child of the animal each piece shows, and the piece's picture and place for each diner.</summary>
    sealed record Course(string Dish, Func<Diner, string> Sprite, Func<Diner, Vector3> Place);

    static readonly Course[] Courses =
    [
        new("tabak", d => Art + "plate_" + d.Character, Plate),
        new("corba", d => Art + "bowl_" + d.Character, Bowl),
        new("su", _ => Art + "glass_full", Glass),
        new("domates", _ => Art + "tomato_slice", Slice),
        new("biftek", _ => Art + "steak_piece", Steak),
    ];

    const int PieceOrder = 8;

    public static void Register(World world)
    {
        var groups = Courses.Select(c => (IReadOnlyList<PieceContent>)Diners.Select((d, i) =>
            new PieceContent(c.Sprite(d), c.Place(d), new Vector3(StartPlaces[i], 0), PieceOrder, d.DishScale)).ToArray()).ToArray();
        PuzzleSceneKit.GroupedPieceTemplates<MealsPuzzlePiecesController>(world, Name, groups,
            init: (p, g, i) => p.destMealName = Courses[g - 1].Dish);
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        // The dining room is 12 units tall (y −6 to 6), so the 4:3 view shows wall, not sky, above it.
        PuzzleSceneKit.Sprite("Background", Art + "background", new Vector3(0, 0, 10), layer: "Background");
        var animals = Diners.Select((d, i) => Animal(d, i + 1)).ToArray();
        PuzzleSceneKit.Sprite("table", Art + "table", new Vector3(0, -6, 0), order: 4);
        var tomato = Food("Domates", "tomato", 4);
        var steak = Food("Biftek", "steak", 5);
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForMealsScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForMealsScene>(m =>
        {
            m.firstPositions = StartPlaces.ToArray();
            m.tomato = tomato;
            m.steak = steak;
            m.Animals = animals;
            m.mealPictures = Pictures("meal_1", "meal_2", "meal_3");
            m.glassPictures = Pictures("glass_1", "glass_2", "glass_3");
        });
    }

    /// <summary>The eating pictures (the food going, bite by bite) and the drinking pictures (the water going down).</summary>
    static Sprite?[] Pictures(params string[] names) => names.Select(n => (Sprite?)Resources.LoadSprite(Art + n)).ToArray();

    /// <summary>
    /// Animal-n: the character behind the table with its napkin and its laughing mouth, and the dishes
    /// its pieces show, all hidden until they are served.
    /// </summary>
    static SceneObject Animal(Diner d, int n)
    {
        var a = new SceneObject("Animal-" + n);
        a.transform.position = d.Feet;
        PuzzleSceneKit.Sprite("body", "Sprites/Characters/" + d.Character, Vector3.Zero, a, order: 1, scale: d.Scale);
        PuzzleSceneKit.Sprite("pecete", Art + "bib_" + d.Character, Vector3.Zero, a, order: 2, scale: d.Scale);
        Hidden(PuzzleSceneKit.Sprite("agiz", Art + d.Character + "_agiz", Vector3.Zero, a, order: 3, scale: d.Scale));
        void Dish(string name, string sprite, Vector3 at, int order) =>
            Hidden(PuzzleSceneKit.Sprite(name, Art + sprite, at - d.Feet, a, order: order, scale: d.DishScale));
        Dish("corba", "bowl_" + d.Character, Bowl(d), 5);
        Dish("su", "glass_full", Glass(d), 5);
        Dish("tabak", "plate_" + d.Character, Plate(d), 6);
        Dish("domates", "tomato_slice", Slice(d), 7);
        Dish("biftek", "steak_piece", Steak(d), 7);
        Dish("yeme", "meal_full", Meal(d), 7);
        return a;
    }

    static void Hidden(SceneObject o) => o.SetActive(false);

    /// <summary>The tomato or the steak on the cutting board, waiting hidden for its group.</summary>
    static SceneObject Food(string name, string sprite, int group)
    {
        var o = PuzzleSceneKit.Sprite(name, Art + sprite, FoodPlace, order: 6);
        o.AddComponent<CircleCollider2D>(c => c.radius = FoodRadius);
        o.AddComponent<FoodToCut>(f => f.index = group);
        o.SetActive(false);
        return o;
    }
}

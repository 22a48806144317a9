using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Clothes;

/// <summary>
/// The "Clothes" puzzle scene: in a garden the bear, the monkey, the rat and the wolf stand on round
/// rugs of their own colours (red, yellow, purple, green) under a washing line. Their clothes hang on
/// the line, four at a time, each in its animal's colour; the child dresses them in trousers, shirts,
/// shoes and hats, and at the end garments, bow ties, socks and stars rain down in bubbles.
/// </summary>
public static class ClothesScene
{
    public const string Name = GameManagerForClothesScene.Word;
    const string Art = "Sprites/Clothes/";

    /// <summary>Animal-1 to Animal-4 from left to right: their characters and where their feet stand (the middles of the rugs).</summary>
    public static readonly (string Character, Vector3 Feet)[] Animals =
    [
        ("bear", new(-5.7f, -5.0f, 0)),
        ("monkey", new(-1.9f, -5.0f, 0)),
        ("rat", new(1.9f, -5.0f, 0)),
        ("wolf", new(5.7f, -5.0f, 0)),
    ];
    /// <summary>The animals and their clothes are drawn at this size.</summary>
    public const float Scale = 1.3f;

    /// <summary>The garment of each group, in dressing order: the child of the animal it shows and the order it is drawn in.</summary>
    public static readonly (string Garment, int Order)[] Groups = [("pantolon", 2), ("tisort", 3), ("ayakkabi", 4), ("sapka", 5)];

    /// <summary>
    /// The point each garment hangs from (its picture's pivot, 30 px below its top), as y in the
    /// 300 × 350 drawing of its character, counted down from the top; every garment is centred (x 150).
    /// </summary>
    static float HangY(string character, string garment) => garment switch
    {
        "pantolon" => 302,
        "ayakkabi" => 341,
        "tisort" => character switch { "bear" => 238, "wolf" => 241, _ => 236 },
        _ => character switch { "bear" => 17, "monkey" => 43, "rat" => 24, _ => 58 },
    };

    /// <summary>Where a garment's pivot lies on its animal, relative to the animal's feet.</summary>
    public static Vector3 OnAnimal(string character, string garment) => new(0, (350 - HangY(character, garment)) / 100 * Scale, 0);

    /// <summary>
    /// The washing line (as the background draws it) sags from y 1.9 at its ends to 1.7 in the middle:
    /// a unit below the top edge of the widest screens (21:9, whose view ends at y 2.86 to 3), so the
    /// line, its post and the garments on it are whole there, and still above the animals' ears.
    /// </summary>
    public static float LineY(float x) => 1.9f - 0.2f * (1 - MathF.Pow((x - 0.1f) / 7.3f, 2));

    /// <summary>The five pegs on the line; a garment hangs from a peg with its top just under the line.</summary>
    public static readonly float[] PegX = [-4.7f, -1.95f, 0.8f, 3.55f, 6.3f];

    /// <summary>Start places: under the pegs, each garment's pivot lying 30 px (at the drawing's size) below its top.</summary>
    public static readonly Vector2[] StartPlaces = PegX.Select(x => new Vector2(x, LineY(x) - 0.05f - 0.3f * Scale)).ToArray();

    public const string FinishPath = "Prefabs/Clothes/FinishAnimationObject";
    const string StarPath = "Prefabs/Clothes/FallingStar";
    const int PieceOrder = 8;

    public static void Register(World world)
    {
        var groups = Groups.Select(g => (IReadOnlyList<PieceContent>)Animals.Select((a, i) =>
            new PieceContent(Art + a.Character + "_" + g.Garment, a.Feet + OnAnimal(a.Character, g.Garment),
                new Vector3(StartPlaces[i], 0), PieceOrder, Scale)).ToArray()).ToArray();
        PuzzleSceneKit.GroupedPieceTemplates<ClothesPuzzlePiecesController>(world, Name, groups,
            init: (p, g, i) => p.garmentName = Groups[g - 1].Garment);
        RegisterFinish(world);
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();
        var animals = Enumerable.Range(1, Animals.Length).Select(Animal).ToArray();
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForClothesScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForClothesScene>(m =>
        {
            m.firstPositions = StartPlaces.ToArray();
            m.FinishAnimationObject = Resources.LoadTemplate(FinishPath);
            m.Animals = animals;
        });
    }

    /// <summary>Animal-n on its rug, with its four garments waiting hidden on it.</summary>
    static SceneObject Animal(int n)
    {
        var (character, feet) = Animals[n - 1];
        var a = new SceneObject("Animal-" + n);
        a.transform.position = feet;
        PuzzleSceneKit.Sprite("body", "Sprites/Characters/" + character, Vector3.Zero, a, order: 1, scale: Scale);
        foreach (var (garment, order) in Groups)
            PuzzleSceneKit.Sprite(garment, Art + character + "_" + garment, OnAnimal(character, garment), a, order: order, scale: Scale)
                .SetActive(false);
        return a;
    }

    /// <summary>Pictures of the dressing-up rain.</summary>
    static IEnumerable<string> RainPictures() =>
        Animals.SelectMany(a => Groups.Select(g => Art + a.Character + "_" + g.Garment))
            .Concat(new[] { "bowtie", "sock", "star", "bowtie", "sock", "star" }.Select(n => Art + n));

    /// <summary>
    /// The finish: a rain of bubbles with the animals' garments, bow ties, socks and smiling stars
    /// inside, and between the bubbles a shower of bare stars; bubbles and stars pop at a touch.
    /// </summary>
    static void RegisterFinish(World world)
    {
        world.Resources.RegisterTemplate(StarPath, () =>
        {
            var o = new SceneObject("FallingStar") { tag = "PopObject" };
            o.AddComponent<SpriteRenderer>(r => { r.sortingLayerName = "Top"; r.sortingOrder = 1; });
            o.AddComponent<Rigidbody3D>(b => b.useGravity = false);
            o.AddComponent<CapsuleCollider>(c => { c.radius = 1f; c.height = 2f; });
            o.AddComponent<FinishAnimate>(f => f.bubbleAnim = Resources.LoadTemplate(EffectTemplates.SparklePath));
            return o;
        });
        world.Resources.RegisterTemplate(FinishPath, () =>
        {
            var o = new SceneObject("FinishAnimationObject");
            o.AddComponent<SpawnAnimObject>(s =>
            {
                s.animPiece = Resources.LoadTemplate(EffectTemplates.BubblePath);
                s.animalSprites = RainPictures().Select(Resources.LoadSprite).Where(p => !p.IsEmpty).ToArray();
            });
            o.AddComponent<FinishRainStarter>();
            var stars = new SceneObject("stars", o);
            stars.AddComponent<SpawnAnimObject>(s =>
            {
                s.animPiece = Resources.LoadTemplate(StarPath);
                s.animalSprites = [Resources.LoadSprite(Art + "star")];
                s.x = -10.2f;
                s.y = 7.4f;
                s.objectCount = 30;
            });
            // The stars are cleared a moment before the spawner that holds them goes.
            stars.AddComponent<FinishRainStarter>(r => { r.rate = 0.12f; r.cleanUpAfter = 7.4f; });
            return o;
        });
    }
}

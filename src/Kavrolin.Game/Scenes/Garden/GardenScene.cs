using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// The "Garden" puzzle scene: a raised bed in a garden with five planting places, each ringed in the
/// colour of the flower painted under it on the bed's front; the bear stands beside it and waves. The
/// child plants each coloured seed at the place of its colour. At the finish a sprinkler pops up at the
/// end of the bed, turns its valve and waters, and five flowers grow out of the soil.
/// </summary>
public static class GardenScene
{
    public const string Name = SeedPiece.Word;
    const string Art = "Sprites/Garden/";
    public const string SprayPath = "Prefabs/Garden/Sulama";

    /// <summary>The planting places along the bed, left to right: red, yellow, purple, pink, orange.</summary>
    public static readonly float[] PlaceX = [-4.2f, -1.9f, 0.4f, 2.7f, 5.0f];
    /// <summary>A seed sits on its pit here; the pits' centres are on the line where the bed's front half begins.</summary>
    public const float SeedY = -3.05f;
    public const float PitY = -3.25f;
    /// <summary>The top of the bed's front half (its picture's top edge); stems and the sprinkler wait lower, behind it.</summary>
    public const float BedFrontTop = -2.95f;

    /// <summary>Each stem's height (its picture's), its foot just inside the soil once grown.</summary>
    static readonly float[] StemHeight = [2.2f, 2.7f, 2.0f, 2.4f, 2.15f];
    public const float StemFoot = -3.45f;
    /// <summary>A stem waits this far below the row so that even its top is behind the bed.</summary>
    const float StemHiddenGap = 0.1f;
    const float StemStartWidth = 0.35f;
    /// <summary>A flower comes out this far below its final place, at this share of its size.</summary>
    const float FlowerRise = 0.35f, FlowerStartScale = 0.15f;

    /// <summary>The sprinkler at the bed's right end: its nozzle waits below the row and rises to <see cref="SprinklerToY"/>.</summary>
    public const float SprinklerX = 6.7f, SprinklerHiddenY = -3.7f, SprinklerToY = -0.9f, SprinklerScale = 1.25f;
    /// <summary>The valve's hub on the sprinkler's pipe, from the nozzle, in the sprinkler's own units.</summary>
    static readonly Vector3 ValveOnPipe = new(0.33f, -0.85f, 0);

    /// <summary>The bear on the lawn left of the bed, his waving arm at the shoulder and his mouth.</summary>
    static readonly Vector3 BearFeet = new(-6.8f, -5.5f, 0);
    const float BearScale = 0.75f;
    static readonly Vector3 Shoulder = new(0.5f, 1.22f, 0), Mouth = new(0, 1.78f, 0);
    const float ArmSwing = -30f;

    /// <summary>
    /// The seeds in piece order: start places above the fence, below the top of the widest (21:9) view,
    /// none above its own place.
    /// </summary>
    public static readonly PieceContent[] Pieces =
    [
        new(Art + "seed_1", new(PlaceX[0], SeedY, 0), new(1.2f, 0.5f, 0)),
        new(Art + "seed_2", new(PlaceX[1], SeedY, 0), new(4.3f, 1.6f, 0)),
        new(Art + "seed_3", new(PlaceX[2], SeedY, 0), new(-4.4f, 1.2f, 0)),
        new(Art + "seed_4", new(PlaceX[3], SeedY, 0), new(-1.5f, 1.8f, 0)),
        new(Art + "seed_5", new(PlaceX[4], SeedY, 0), new(6.3f, 0.5f, 0)),
    ];

    // Drawing order on the default layer, back to front.
    const int StemOrder = 1, FlowerOrder = 2, SprinklerOrder = 3, ValveOrder = 4, WaterOrder = 5, BedOrder = 6,
        SoilSeedOrder = 7, BearOrder = 8, ArmOrder = 9, MouthOrder = 10;

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<SeedPiece>(world, Name, Pieces,
            init: (p, _) => p.placedPs = Resources.LoadTemplate(EffectTemplates.SparklePath));
        world.Resources.RegisterTemplate(SprayPath, () =>
        {
            var o = new SceneObject("Sulama");
            o.AddComponent<WaterSpray>(s =>
            {
                s.drop = Resources.LoadSprite(Art + "water_drop");
                s.sortingOrder = WaterOrder;
                // From the first flower to just short of the sprinkler, into the soil behind the pits.
                s.minX = PlaceX[0] - 1.1f;
                s.maxX = SprinklerX - 0.4f;
                s.groundY = PitY - 0.15f;
            });
            return o;
        });
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();
        PuzzleSceneKit.Sprite("bed", Art + "bed_front", new Vector3(0, BedFrontTop, 0), order: BedOrder);

        var soilSeeds = new SceneObject?[PlaceX.Length];
        var stems = new SceneObject?[PlaceX.Length];
        for (int i = 0; i < PlaceX.Length; i++)
        {
            int n = i + 1;
            soilSeeds[i] = Hidden(PuzzleSceneKit.Sprite($"TopraktakiTohum-{n}", $"{Art}soil_seed_{n}", new Vector3(PlaceX[i], PitY, 0), order: SoilSeedOrder));
            stems[i] = Stem(n, PlaceX[i], StemHeight[i]);
        }

        var sprinkler = PuzzleSceneKit.Sprite("fiskiye", Art + "fiskiye", new Vector3(SprinklerX, SprinklerHiddenY, 0),
            order: SprinklerOrder, scale: SprinklerScale);
        PuzzleSceneKit.Sprite(SprinklerController.ValveName, Art + "valve", ValveOnPipe, sprinkler, order: ValveOrder);
        var size = sprinkler.GetComponent<SpriteRenderer>()!.sprite!.UnitSize;
        var pivot = sprinkler.GetComponent<SpriteRenderer>()!.sprite!.Pivot;
        sprinkler.AddComponent<BoxCollider2D>(b => { b.size = size; b.offset = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y); });
        sprinkler.AddComponent<SprinklerController>(f => { f.toY = SprinklerToY; f.SprayTemplate = Resources.LoadTemplate(SprayPath); });
        sprinkler.SetActive(false);

        var bear = PuzzleSceneKit.Sprite("ayi", Art + "bear_body", BearFeet, order: BearOrder, scale: BearScale);
        var mouth = PuzzleSceneKit.Sprite("agiz", Art + "bear_agiz", Mouth, bear, order: MouthOrder);
        mouth.transform.localScale = Vector3.Zero;
        var arm = PuzzleSceneKit.Sprite("kol", Art + "bear_kol", Shoulder, bear, order: ArmOrder);
        arm.AddComponent<BearMoveArm>(a => { a.rotateAngle = ArmSwing; a.mouth = mouth; });

        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForGardenScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForGardenScene>(m =>
        {
            m.SoilSeeds = soilSeeds;
            m.Stems = stems;
            m.sprinkler = sprinkler;
        });
    }

    /// <summary>A stem waiting hidden behind the bed, thin, with its flower hidden at its top.</summary>
    static SceneObject Stem(int n, float x, float height)
    {
        float top = StemFoot + height;
        var flower = Hidden(PuzzleSceneKit.Sprite($"Cicek-{n}", $"{Art}flower_{n}", new Vector3(x, top - FlowerRise, 0),
            order: FlowerOrder, scale: FlowerStartScale));
        var stem = PuzzleSceneKit.Sprite($"Sap-{n}", $"{Art}stem_{n}", new Vector3(x, StemFoot - height - StemHiddenGap, 0), order: StemOrder);
        stem.transform.localScale = new Vector3(StemStartWidth, 1, 1);
        stem.AddComponent<FlowerStemGrowth>(c => { c.toY = StemFoot; c.flowerToY = top; c.FinishScale = 1; c.Flower = flower; });
        return Hidden(stem);
    }

    static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Game.Props;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Bridge;

/// <summary>
/// The "Bridge" puzzle scene: the truck brings the bear, tied on with a rope, to the river and waits
/// on the left bank; two stone piers and three deck sections make the bridge; then the truck drives
/// over it, and on the far bank the bear gets off onto the porch of his house while the truck leaves.
/// </summary>
public static class BridgeScene
{
    public const string Name = "Bridge";

    /// <summary>The road on both banks and the top of the bridge deck.</summary>
    public const float RoadY = -2.2f;
    /// <summary>The river's banks end here (x = ±); the deck rests a little on each.</summary>
    public const float BankEdge = 3.5f;
    public const float TruckScale = 0.6f;
    public const float TruckStop = -6.2f;
    public const float TimeStart = 3.5f;
    public const float TimeLoop = 5.5f;

    /// <summary>The porch in front of the bear's house on the right bank, as the background draws it.</summary>
    public const float PorchLeft = 5.7f, PorchRight = 8.1f, PorchTop = -1.345f;

    static readonly Vector2 DeckSize = new(2.4f, 1.1f);
    static readonly Vector2 PierSize = new(1.5f, 2.7f);
    /// <summary>The road surface lies this far below the top of a deck section's picture (its railing is above).</summary>
    public const float DeckRoadDown = 0.5f;
    /// <summary>The underside of a deck section's beam, below the road.</summary>
    public const float DeckBeamDown = 0.54f;


    /// <summary>The five pieces in their placing order: the two piers, then the deck from left to right.</summary>
    public static IReadOnlyList<PieceContent> Pieces { get; } = MakePieces();

    /// <summary>The bear's feet on the truck: in the bed, just behind the cab.</summary>
    public static Vector3 BearOnTruck => TruckBuilder.ArtPoint(300, TruckBuilder.BedFloor, TruckScale);

    static List<PieceContent> MakePieces()
    {
        float deckY = RoadY + DeckRoadDown - DeckSize.Y / 2;
        float pierY = RoadY - DeckBeamDown - PierSize.Y / 2;
        float step = (2 * BankEdge + 0.1f - DeckSize.X) / 2; // three sections from bank to bank, a hair's overlap at the joints
        float joint = step / 2;
        return
        [
            new("Sprites/Bridge/pier", new(-joint, pierY, 0), new(-6.3f, -4.2f, 0), 1, Size: PierSize),
            new("Sprites/Bridge/pier", new(joint, pierY, 0), new(5.9f, -4.2f, 0), 2, Size: PierSize),
            new("Sprites/Bridge/deck_left", new(-step, deckY, 0), new(-3.4f, 2.2f, 0), 3, Size: DeckSize),
            new("Sprites/Bridge/deck_middle", new(0, deckY, 0), new(0f, 2.2f, 0), 4, Size: DeckSize),
            new("Sprites/Bridge/deck_right", new(step, deckY, 0), new(3.4f, 2.2f, 0), 5, Size: DeckSize),
        ];
    }

    /// <summary>The truck drives up to the river first; at the end it drives over the bridge.</summary>
    static readonly ShapeManager.Plan Plan = new(5, Before: ArriveWithTruck, Finish: DriveOver);

    static IEnumerator<Wait?> ArriveWithTruck(ShapeManager m)
    {
        World.Current.GetService<MoveCar>()?.MoveCarWhenStart();
        yield return Wait.Seconds((World.Current.GetService<MoveCar>()?.timeStart ?? 0) + 2.5f);
    }

    static IEnumerator<Wait?> DriveOver(ShapeManager m)
    {
        yield return Wait.For(m.StartSequence(m.Celebrate(0.5f)));
        World.Current.GetService<MoveCar>()?.MoveCarWhenFinish();
        yield return Wait.Seconds(8f);
        m.Invoke(m.Back, 3f);
    }

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<PuzzlePiecesController>(world, Name, Pieces);
        ShapeManager.RegisterPlan(world, Name, Plan);
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background("Sprites/Bridge/background");
        PuzzleSceneKit.Sun();
        // The near water, over the feet of the piers.
        PuzzleSceneKit.Sprite("water", "Sprites/Bridge/water_front", new Vector3(0, -5.2f, 0), order: 6, layer: PuzzleSceneKit.PieceLayer);
        var truck = TruckBuilder.Build(RoadY, TruckScale, TruckStop, TimeStart, TimeLoop,
            bodyOrder: 6, bearLocal: BearOnTruck, bearScale: 0.45f, bearShown: true, rope: true);
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<ShapeManager>();
        PuzzleSceneKit.GenericManager(m => m.FinishProp = truck);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Game.Props;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.TruckLoading;

/// <summary>
/// The "ArabaYukleme" puzzle scene: the truck drives into the farmyard and stops; its load (two fruit
/// crates, a toy box on the oranges and a melon crate on the apples) is stacked on its bed piece by
/// piece; then the bear climbs on top and the truck drives off with everything on it.
/// </summary>
public static class TruckLoadingScene
{
    /// <summary>The scene's own name: its progress key, its map button and its art folder carry it.</summary>
    public const string Name = "ArabaYukleme";

    /// <summary>The road the truck stands on.</summary>
    public const float RoadY = -4f;
    public const float TruckStop = -1f;
    public const float TimeStart = 3.5f;
    public const float TimeLoop = 5.5f;

    /// <summary>The bed's floor and its inner ends, in the world, with the truck parked.</summary>
    public static float BedFloorY => RoadY + TruckBuilder.ArtPoint(0, TruckBuilder.BedFloor).Y;
    public static float BedRearX => TruckStop + TruckBuilder.ArtPoint(TruckBuilder.BedRear, 0).X;
    public static float BedFrontX => TruckStop + TruckBuilder.ArtPoint(TruckBuilder.BedFront, 0).X;

    /// <summary>A fruit crate's rim lies this far below the top of its picture (the fruit heaped on it is above).</summary>
    const float CrateRim = 0.52f;
    /// <summary>How far an upper box sinks into the heap of the crate below it.</summary>
    const float Nestle = 0.05f;


    /// <summary>The four pieces in their placing order: the bottom row rear to front, then the top row.</summary>
    public static IReadOnlyList<PieceContent> Pieces { get; } = MakePieces();

    /// <summary>Where the bear's feet are on the truck once the load is on: on top of the melon.</summary>
    public static Vector3 BearOnLoad => new(Pieces[3].Dest.X - TruckStop,
        Pieces[3].Dest.Y + Pieces[3].Size.Y / 2 - 0.06f - RoadY, 0);

    static List<PieceContent> MakePieces()
    {
        var crate = new Vector2(2.3f, 1.5f);
        var toy = new Vector2(2.1f, 1.3f);
        var melon = new Vector2(2.0f, 1.2f);
        float rowX1 = BedRearX + crate.X / 2 - 0.03f, rowX2 = rowX1 + crate.X; // the rear crate tucks behind the rear post
        float bottomY = BedFloorY + crate.Y / 2;
        float rimY = bottomY + crate.Y / 2 - CrateRim;
        return
        [
            new("Sprites/ArabaYukleme/crate_oranges", new(rowX1, bottomY, 0), new(5.7f, -4.3f, 0), 1, Size: crate),
            new("Sprites/ArabaYukleme/crate_apples", new(rowX2, bottomY, 0), new(5.7f, -1.6f, 0), 2, Size: crate),
            new("Sprites/ArabaYukleme/toy_box", new(rowX1, rimY - Nestle + toy.Y / 2, 0), new(-4.6f, 2.05f, 0), 3, Size: toy),
            new("Sprites/ArabaYukleme/crate_melon", new(rowX2, rimY - Nestle + melon.Y / 2, 0), new(1.0f, 2.1f, 0), 4, Size: melon),
        ];
    }

    /// <summary>The truck drives in first and turns its head; at the end it takes the load and the bear away.</summary>
    static readonly ShapeManager.Plan Plan = new(4, Before: ArriveWithTruck, Finish: DriveOffLoaded);

    static IEnumerator<Wait?> ArriveWithTruck(ShapeManager m)
    {
        yield return Wait.Seconds(1f);
        World.Current.GetService<MoveCar>()?.MoveCarWhenStart();
        yield return Wait.Seconds(7.5f);
        m.FinishProp?.FindChild("kafaon")?.SetActive(false);
        m.FinishProp?.FindChild("kafaarka")?.SetActive(true);
    }

    static IEnumerator<Wait?> DriveOffLoaded(ShapeManager m)
    {
        yield return Wait.For(m.StartSequence(m.Celebrate(0.5f,
            afterSuccess: () =>
            {
                if (m.FinishProp == null) return;
                foreach (var p in m.ShapePieces)
                    if (!p.IsDestroyed) p.transform.SetParent(m.FinishProp.transform, worldPositionStays: true);
            },
            afterEffect: () => m.FinishProp?.FindChild("ayi")?.SetActive(true))));
        World.Current.GetService<MoveCar>()?.MoveCarWhenFinish();
        m.FinishProp?.FindChild("kafaon")?.SetActive(true);
        m.FinishProp?.FindChild("kafaarka")?.SetActive(false);
        yield return Wait.Seconds(5f);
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
        PuzzleSceneKit.Background("Sprites/ArabaYukleme/background");
        PuzzleSceneKit.Sun();
        var truck = TruckBuilder.Build(RoadY, 1f, TruckStop, TimeStart, TimeLoop,
            bodyOrder: 0, bearLocal: BearOnLoad, bearScale: 0.5f, bearShown: false, rope: false);
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<ShapeManager>();
        PuzzleSceneKit.GenericManager(m => m.FinishProp = truck);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Props;

/// <summary>
/// The cartoon truck of the loading and the bridge scenes: a red cab with the monkey at the wheel, a
/// yellow bed, two turning wheels and the bear. Its pictures under Sprites/Truck are drawn on one
/// 640 × 300 grid (shown 1.25 × larger), the truck's origin at the middle of its bottom edge, where
/// the tyres touch the road; <see cref="ArtPoint"/> turns a point of that grid into the truck's units.
/// </summary>
public static class TruckBuilder
{
    /// <summary>Local x at which the truck waits before its drive-in, out of sight on the left.</summary>
    public const float StartX = -17f;

    /// <summary>World units per grid pixel at scale 1.</summary>
    public const float ArtUnit = 1.25f / 100f;

    // Landmarks of the truck's pictures, in grid pixels (x to the right, y down from the top edge).
    public static readonly Vector2 RearWheel = new(110, 245);
    public static readonly Vector2 FrontWheel = new(530, 245);
    public static readonly Vector2 Driver = new(510, 88);
    /// <summary>The top of the bed's floor, and of the rail along the bed's side.</summary>
    public const float BedFloor = 186, RailTop = 160;
    /// <summary>Inner faces of the bed: the rear post and the headboard behind the cab.</summary>
    public const float BedRear = 32, BedFront = 396;
    /// <summary>The ends of the whole truck, bumpers included.</summary>
    public const float RearEnd = 4, FrontEnd = 638;

    /// <summary>The sorting order of the parts in front of the load: the cab, the bed rail, the rope.</summary>
    public const int FrontOrder = 8;
    /// <summary>The wheels, the driver's heads and the bear: behind the cab and the rail, over the load.</summary>
    public const int MiddleOrder = 7;

    /// <summary>A point of the truck's picture grid in the truck's local units at the given scale.</summary>
    public static Vector3 ArtPoint(float px, float py, float scale = 1f) =>
        new((px - 320) * ArtUnit * scale, (300 - py) * ArtUnit * scale, 0);

    /// <summary>
    /// Builds the truck "Truck" at its start place, <see cref="StartX"/> on the road at <paramref name="roadY"/>,
    /// with <see cref="MoveCar"/> and <see cref="WheelSpin"/> on it. Its children are named as the
    /// game manager and the truck's own show look them up: "kafaon" (shown) and "kafaarka" (hidden),
    /// "ayi", and "ip" when <paramref name="rope"/> is set. The root keeps scale 1, so whatever becomes
    /// its child keeps its size; <paramref name="scale"/> sizes the pictures.
    /// </summary>
    /// <param name="bodyOrder">Sorting order of the truck's back part (bed floor, chassis, window glass):
    /// 0 to carry a load drawn over it, or above the scene's pieces to drive in front of them.</param>
    /// <param name="bearLocal">Where the bear's feet are, in the truck's local units.</param>
    public static SceneObject Build(float roadY, float scale, float toStartPoint, float timeStart, float timeLoop,
        int bodyOrder, Vector3 bearLocal, float bearScale, bool bearShown, bool rope)
    {
        var truck = new SceneObject("Truck");
        truck.transform.position = new Vector3(StartX, roadY, 0);

        PuzzleSceneKit.Sprite("body", "Sprites/Truck/truck_body", Vector3.Zero, truck, bodyOrder, scale: scale);
        var rear = PuzzleSceneKit.Sprite("arkaTeker", "Sprites/Truck/wheel", ArtPoint(RearWheel.X, RearWheel.Y, scale), truck, MiddleOrder, scale: scale);
        var front = PuzzleSceneKit.Sprite("onTeker", "Sprites/Truck/wheel", ArtPoint(FrontWheel.X, FrontWheel.Y, scale), truck, MiddleOrder, scale: scale);
        PuzzleSceneKit.Sprite("kafaon", "Sprites/Truck/kafaon", ArtPoint(Driver.X, Driver.Y, scale), truck, MiddleOrder, scale: scale);
        PuzzleSceneKit.Sprite("kafaarka", "Sprites/Truck/kafaarka", ArtPoint(Driver.X, Driver.Y, scale), truck, MiddleOrder, scale: scale)
            .SetActive(false);
        PuzzleSceneKit.Sprite("ayi", "Sprites/Characters/bear", bearLocal, truck, MiddleOrder, scale: bearScale)
            .SetActive(bearShown);
        PuzzleSceneKit.Sprite("cab", "Sprites/Truck/truck_front", Vector3.Zero, truck, FrontOrder, scale: scale);
        if (rope)
        {
            // Across the bear's tummy, its knotted ends on the top of the bed rail.
            var at = new Vector3(bearLocal.X, ArtPoint(0, RailTop - 20, scale).Y, 0);
            PuzzleSceneKit.Sprite("ip", "Sprites/Truck/ip", at, truck, FrontOrder, scale: scale);
        }

        truck.AddComponent<MoveCar>(m => { m.timeStart = timeStart; m.toStartPoint = toStartPoint; m.timeLoop = timeLoop; });
        truck.AddComponent<WheelSpin>(r => { r.frontWheel = front; r.rearWheel = rear; });
        return truck;
    }
}

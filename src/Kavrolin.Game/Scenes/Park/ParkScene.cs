using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Park;

/// <summary>
/// The "Park" puzzle scene: a fairground with a big roller coaster in the distance and a ferris wheel.
/// The ride car waits on its rail in front with six empty seats; the bear, the monkey, the rat, the
/// wolf, the bunny and the duckling wait above it. Each one the child seats shows up in the car with
/// its arms in the air and its safety bar up; then the car goes off on its ride.
/// </summary>
public static class ParkScene
{
    public const string Name = "Park";
    const string Art = "Sprites/Park/";

    /// <summary>The top of the car's rail; the car stands on it at x = 0, at scale 1 and z = 0.</summary>
    public static readonly Vector3 CarAt = new(0, -4.6f, 0);
    /// <summary>The seats' x in the car, front (left) to back.</summary>
    public static readonly float[] SeatX = [-3.75f, -2.25f, -0.75f, 0.75f, 2.25f, 3.75f];
    /// <summary>A seated animal's pivot (the middle of its face) above the rail.</summary>
    public const float SeatedFaceY = 2.15f;
    /// <summary>The safety bar under a seated animal's face: down inside the car, and risen by a third.</summary>
    public const float BarDownY = -1.2f;

    /// <summary>The animals, in piece order, by picture: the four friends, the bunny, the duckling in sunglasses.</summary>
    public static readonly string[] Animals = ["bear", "monkey", "rat", "wolf", "tavsan", "ordek"];
    public const float PieceScale = 0.62f;
    /// <summary>Where the animals wait, in two staggered rows above the car, below the top of the widest (21:9) view.</summary>
    public static readonly Vector3[] Starts = [new(-5.8f, 0.6f, 0), new(-3.5f, 1.7f, 0), new(-1.2f, 0.6f, 0), new(1.2f, 1.7f, 0), new(3.5f, 0.6f, 0), new(5.8f, 1.7f, 0)];
    /// <summary>A placed animal shrinks onto its seat with its face where its twin's face will be.</summary>
    const float ShrunkFaceAboveCentre = 0.14f;

    public static IReadOnlyList<PieceContent> Pieces { get; } = Enumerable.Range(0, 6).Select(i => new PieceContent(
        Art + Animals[i], CarAt + new Vector3(SeatX[i], SeatedFaceY - ShrunkFaceAboveCentre, 0), Starts[i], Order: 5, Scale: PieceScale)).ToArray();

    /// <summary>Seconds each of the car's drives takes (off to the left, back from the right).</summary>
    public const float TimeLoop = 3f;
    /// <summary>The car's size on the far track.</summary>
    public const float RideScale = 0.22f;

    /// <summary>
    /// The far roller coaster's track, which the background draws: a smooth curve through these points,
    /// in from the left, over the big hill, round the loop, over the small hill and out on the right.
    /// </summary>
    public static readonly Vector2[] RideTrack =
    [
        new(-13.5f, -1.7f),
        new(-11.5f, -1.7f),
        new(-9.5f, -1.6f),
        new(-7.8f, -0.8f),
        new(-6.5f, 0.6f),
        new(-5.2f, 1.75f),
        new(-4.0f, 2.0f),
        new(-3.0f, 1.2f),
        new(-2.2f, -0.1f),
        new(-1.3f, -1.2f),
        new(-0.2f, -1.6f),
        new(1.2f, -1.6f),
        new(2.6f, -1.3f),
        new(3.7f, -0.3f),
        new(3.8f, 0.9f),
        new(3.0f, 1.75f),
        new(1.8f, 1.95f),
        new(0.8f, 1.3f),
        new(0.5f, 0.2f),
        new(1.1f, -0.9f),
        new(2.4f, -1.6f),
        new(3.8f, -1.7f),
        new(5.2f, -1.3f),
        new(6.4f, -0.3f),
        new(7.4f, 0.15f),
        new(8.4f, -0.2f),
        new(9.4f, -1.0f),
        new(10.6f, -1.6f),
        new(12.0f, -1.7f),
        new(13.5f, -1.7f)

    ];

    // Sorting orders on the default layer, back to front: seat backs, riders, their bars, the car's side, their eyes.
    const int CarBackOrder = 2, RiderOrder = 5, BarOrder = 11, CarFrontOrder = 12, EyesOrder = 13;

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<ParkPuzzlePiecesController>(world, Name, Pieces);
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();

        var car = new SceneObject("Arac");
        car.transform.position = CarAt;
        PuzzleSceneKit.Sprite("arka", Art + "arac_arka", Vector3.Zero, car, CarBackOrder);
        var riders = new SceneObject[Animals.Length];
        for (int i = 0; i < Animals.Length; i++)
        {
            var rider = PuzzleSceneKit.Sprite("ArabadakiHayvan-" + (i + 1), Art + "oturan_" + Animals[i], new Vector3(SeatX[i], SeatedFaceY, 0), car, RiderOrder);
            rider.GetComponent<SpriteRenderer>()!.enabled = false;
            // The duckling keeps its sunglasses on: it has no eyes to open.
            if (Animals[i] != "ordek")
                PuzzleSceneKit.Sprite("goz", Art + "goz_" + Animals[i], Vector3.Zero, rider, EyesOrder).SetActive(false);
            PuzzleSceneKit.Sprite("cubuk", Art + "cubuk", new Vector3(0, BarDownY, 0), rider, BarOrder);
            riders[i] = rider;
        }
        PuzzleSceneKit.Sprite("on", Art + "arac_on", Vector3.Zero, car, CarFrontOrder);
        car.AddComponent<RideAnimation>(r => { r.track = RideTrack; r.farScale = RideScale; r.enabled = false; });

        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForParkScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForParkScene>(m =>
        {
            m.Riders = riders;
            m.Car = car;
            m.timeLoop = TimeLoop;
        });
    }
}

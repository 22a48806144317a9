using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.AnimalHouse;

/// <summary>
/// The "AnimalHouse" puzzle scene: four little houses carried up from the meadow onto the lane of
/// the hill. Each house has a window with a room, an animal and a curtain; at the finish the
/// curtains open one after another, and the bear peeks out from behind the bush at the bottom left.
/// </summary>
public static class AnimalHouseScene
{
    public const string Name = "AnimalHouse";
    const string Art = "Sprites/AnimalHouse/";

    /// <summary>
    /// One house: its animal's picture, its place on the lane and its start place on the meadow, and
    /// its window (centre relative to the house's centre, and size), taken from the house's drawing.
    /// </summary>
    public readonly record struct House(string animal, Vector3 dest, Vector3 start, Vector2 window, Vector2 windowSize);

    /// <summary>In placing order; the houses' bottoms stand on the lane at y = −0.3 (low enough to show whole at 21:9).</summary>
    public static readonly House[] Houses =
    [
        new("elephant", new(-4.35f, 1.2f, 0), new(3.25f, -3.6f, 0), new(0, -0.52f), new(1.7f, 1.4f)),
        new("goat", new(-1.35f, 1.15f, 0), new(-2.55f, -3.6f, 0), new(0, -0.505f), new(1.5f, 1.35f)),
        new("cat", new(1.55f, 1.15f, 0), new(6.3f, -3.6f, 0), new(0, -0.505f), new(1.5f, 1.35f)),
        new("bird", new(4.3f, 1.25f, 0), new(0.3f, -3.6f, 0), new(0, 0.08f), new(1.1f, 1.1f)),
    ];

    /// <summary>Sorting inside a house: the house's own picture (its piece order, 1–4) &lt; room &lt; animal &lt; curtain.</summary>
    const int RoomOrder = 5, AnimalOrder = 6, CurtainOrder = 7;

    /// <summary>The bush the bear hides behind, and the bear's hiding place (it pops out to (−4.89, −2.62) at the finish).</summary>
    public static readonly Vector3 BushCentre = new(-7.0f, -4.85f, 0);
    public static readonly Vector3 BearHidden = new(-7.0f, -6.7f, 1);
    const float BearScale = 0.7f;

    /// <summary>Nothing before the pieces; at the end the houses open one by one and the bear pops out.</summary>
    static readonly ShapeManager.Plan Plan = new(4, Before: null, Finish: OpenHouses);

    static IEnumerator<Wait?> OpenHouses(ShapeManager m)
    {
        yield return Wait.For(m.StartSequence(m.Celebrate(1.5f)));
        for (int i = 1; i <= 4; i++)
        {
            World.Current.GetService<CurtainOpener>()?.OpenCurtainAndCall("AnimalHouse-" + i);
            yield return Wait.Seconds(2.5f);
        }
        if (m.FinishProp != null)
        {
            m.FinishProp.transform.localScale = new Vector3(0.7f, 0.7f, 0);
            World.Current.GetService<SoundManager>()?.PlaySfx3("boxscenebearappear");
            Tweens.Move(m.FinishProp, new Vector3(-4.89f, -2.62f, 1), 1.5f).SetEase(Ease.OutBack).PingPong(1);
        }
        m.Invoke(m.Back, 3f);
    }

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<PuzzlePiecesController>(world, Name,
            Houses.Select((h, i) => new PieceContent(Art + "house" + (i + 1), h.dest, h.start, i + 1)).ToArray(),
            decorate: (o, n) => Furnish(o, n, Houses[n - 1]));
        ShapeManager.RegisterPlan(world, Name, Plan);
        world.RegisterScene(Name, Build);
    }

    /// <summary>
    /// The window of a house is a hole in its picture; behind it lie the room and the animal, and
    /// over them the closed curtain. A two-part curtain opens by shrinking its halves towards the
    /// window's sides, so each half's pivot is its outer edge; the bird's blind rolls up to its top edge.
    /// </summary>
    static void Furnish(SceneObject house, int n, House h)
    {
        var centre = new Vector3(h.window, 0);
        PuzzleSceneKit.Sprite("room", Art + "room" + n, centre, house, order: RoomOrder);
        PuzzleSceneKit.Sprite("animal", "Sprites/Characters/" + h.animal, centre, house, order: AnimalOrder);
        if (n < 4)
        {
            var side = new Vector3(h.windowSize.X / 2, 0, 0);
            PuzzleSceneKit.Sprite("sol-perde", Art + $"curtain{n}_left", centre - side, house, order: CurtainOrder);
            PuzzleSceneKit.Sprite("sag-perde", Art + $"curtain{n}_right", centre + side, house, order: CurtainOrder);
        }
        else
        {
            var top = new Vector3(0, h.windowSize.Y / 2, 0);
            PuzzleSceneKit.Sprite("perde", Art + "blind4", centre + top, house, order: CurtainOrder);
        }
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();
        var bear = PuzzleSceneKit.Sprite("AnimalHouseAyi", Art + "bear_peek", BearHidden, order: 7, scale: BearScale);
        PuzzleSceneKit.Sprite("bush", Art + "bush", BushCentre, order: 8);
        new SceneObject("InputManager").AddComponent<CurtainOpener>();
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<ShapeManager>();
        PuzzleSceneKit.GenericManager(m => m.FinishProp = bear);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Winch;

/// <summary>
/// The "Winch" puzzle scene: a crane on a building site. The five pieces build the crane from its
/// crawler base up to the cabin and the counterweight; at the finish its folded top (mast, boom and
/// hook with the monkey) rises out of the cabin, unfolds and gives the monkey a ride, while the bear,
/// the rat and the wolf pop up from behind the brick wall and laugh.
/// </summary>
public static class WinchScene
{
    public const string Name = "Winch";
    const string Art = "Sprites/Winch/";

    /// <summary>The pieces in placing order: sprite, destination (the crane on the left), start place (right, above the wall), sorting order.</summary>
    public static readonly PieceContent[] Pieces =
    [
        new(Art + "base", new(-2.5f, -4.0f, 0), new(4.2f, -2.1f, 0), 1),
        new(Art + "tower", new(-2.5f, -1.9f, 0), new(1.6f, 0.9f, 0), 2),
        new(Art + "turntable", new(-2.5f, 0f, 0), new(6.35f, 1.9f, 0), 3),
        new(Art + "cabin", new(-2.4f, 1.2f, 0), new(4.0f, 1.5f, 0), 5),
        new(Art + "counterweight", new(-4.55f, 0.85f, 0), new(6.3f, -0.1f, 0), 4),
    ];

    /// <summary>Where the mast waits, folded and hidden behind the tower and the cabin (its pivot is its foot).</summary>
    public static readonly Vector3 MastHidden = new(-2.5f, -3.6f, 0);
    /// <summary>The boom's hinge on the mast, near its top (the mast rises to local y −1.3).</summary>
    const float HingeHeight = 5.15f;
    /// <summary>The hook hangs from the pulley at the boom's tip.</summary>
    const float PulleyDistance = 5.81f;
    /// <summary>The rope's drawn length; the lift stretches it between 0.3 and 1.4 times this.</summary>
    public const float RopeLength = 3.06f;
    /// <summary>The rope's length factor while folded, the same as at the start and the end of the lift.</summary>
    const float FoldedRope = 0.3f;
    const float MonkeyScale = 0.65f;

    /// <summary>Centre of the brick wall the friends hide behind.</summary>
    public static readonly Vector3 WallCentre = new(5.0f, -4.5f, 0);
    /// <summary>The top of the wall's coping (14 px below the top of its 300 px picture).</summary>
    public const float WallTop = -3.14f;
    /// <summary>Local y of the friends' feet: hidden behind the wall, and risen so their heads show over it.</summary>
    public const float FriendHiddenY = -5.5f, FriendToY = -3.7f;
    const float FriendScale = 0.6f;

    /// <summary>Nothing before the pieces; at the end the finished crane lifts the monkey.</summary>
    static readonly ShapeManager.Plan Plan = new(5, Before: null, Finish: Lift);

    static IEnumerator<Wait?> Lift(ShapeManager m)
    {
        yield return Wait.For(m.StartSequence(m.Celebrate(1.5f)));
        m.FinishProp?.SetActive(true);
        yield return Wait.Seconds(25f);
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
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();
        PuzzleSceneKit.Sprite("wall", Art + "wall", WallCentre, order: 7);
        var crane = CraneTop();
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<ShapeManager>();
        PuzzleSceneKit.GenericManager(m => m.FinishProp = crane);
    }

    /// <summary>
    /// The crane's moving parts, hidden until the finish. Folded, the boom hangs down along the mast
    /// (turned −90°) and the rope lies back up along the boom (another −90°), with the monkey on the
    /// hook; the show turns each of them +90° so the boom points right and the rope hangs straight.
    /// Everything sorts behind the pieces, so the folded parts stay out of sight inside the tower.
    /// </summary>
    static SceneObject CraneTop()
    {
        var parts = new SceneObject("vincParcalar");
        parts.SetActive(false);

        var mast = PuzzleSceneKit.Sprite("dikeyDirek", Art + "mast", MastHidden, parts, order: -5);
        var boom = PuzzleSceneKit.Sprite("yatayDirek", Art + "boom", new Vector3(0, HingeHeight, 0), mast, order: -3);
        boom.transform.localEulerAngles = new Vector3(0, 0, -90);
        var hook = PuzzleSceneKit.Sprite("cengel", Art + "rope", new Vector3(PulleyDistance, 0, 0), boom, order: -4);
        hook.transform.localEulerAngles = new Vector3(0, 0, -90);
        hook.transform.localScale = new Vector3(1, FoldedRope, 1);
        // At the rope's end, scaled against the rope's squash so the monkey keeps its shape.
        var monkey = PuzzleSceneKit.Sprite("maymun", Art + "monkey_hang", new Vector3(0, -RopeLength, 0), hook, order: -2);
        monkey.transform.localScale = new Vector3(MonkeyScale, MonkeyScale / FoldedRope, 1);

        var bear = Friend(parts, "ayi", "bear", 5.0f, "Bear");
        var rat = Friend(parts, "fare", "rat", 1.4f, "rat");
        var wolf = Friend(parts, "kurt", "wolf", 6.8f, "wolf");

        mast.AddComponent<WinchMastShow>(c =>
        {
            c.boom = boom;
            c.hook = hook;
            c.monkey = monkey;
            c.bear = bear;
            c.rat = rat;
            c.wolf = wolf;
            c.monkeyWowSprite = Resources.LoadSprite(Art + "monkey_wow");
            c.monkeyLaughSprite = Resources.LoadSprite(Art + "monkey_laugh");
        });
        return parts;
    }

    /// <summary>One of the three friends, waiting hidden behind the wall until the crane calls them up.</summary>
    static SceneObject Friend(SceneObject parent, string name, string character, float x, string laugh)
    {
        var o = PuzzleSceneKit.Sprite(name, "Sprites/Characters/" + character, new Vector3(x, FriendHiddenY, 0), parent,
            order: 6, scale: FriendScale);
        o.SetActive(false);
        o.AddComponent<WinchFriendUpAndLaugh>(a => { a.toY = FriendToY; a.laugh = laugh; });
        return o;
    }
}

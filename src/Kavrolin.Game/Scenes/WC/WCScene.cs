using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.WC;

/// <summary>
/// The "WC" puzzle scene: four cabins in a park, each with its owner's face on the roof — the bear's,
/// the wolf's, the monkey's and the rat's. In the first group the four friends come out standing, then
/// start hopping in a hurry: each is taken into the cabin with its face, and its curtain closes. In the
/// second group four paper rolls in the cabins' colours are handed in. At the finish the cabins flush
/// and spray water out of their vent pipes.
/// </summary>
public static class WCScene
{
    public const string Name = "WC";
    const string Art = "Sprites/WC/";

    /// <summary>The x of cabin n's middle; the cabins stand on the terrace behind the meadow.</summary>
    public static readonly float[] CabinX = [-4.8f, -1.6f, 1.6f, 4.8f];
    /// <summary>
    /// A cabin's origin is the mouth of its vent pipe, 0.73 right of its middle, where the flush sprays
    /// out; its step stands on the terrace 4.34 below that.
    /// </summary>
    public const float VentY = 2.09f, VentRight = 0.73f;
    /// <summary>The doorway's floor, where a friend stands inside (friends' pivots are their feet).</summary>
    public static readonly Vector3 FloorFromVent = new(-VentRight, -4.06f, 0);
    /// <summary>The middle of the doorway, where a paper roll is handed in.</summary>
    public static readonly Vector3 DoorwayFromVent = new(-VentRight, -2.81f, 0);
    /// <summary>The curtain hangs from its top-left ring at the doorway's top-left corner.</summary>
    public static readonly Vector3 CurtainFromVent = new(-1.67f, -1.48f, 0);
    /// <summary>An open curtain is gathered at the doorway's left side: this much of its width.</summary>
    public const float CurtainOpen = 0.15f;

    /// <summary>Where the friends wait (their feet) and the rolls (their middles); none below its own cabin.</summary>
    public const float FriendStartY = -5.55f, RollStartY = -4.7f;
    static readonly float[] FriendStartX = [1.8f, -5.4f, 5.4f, -1.8f];
    static readonly float[] RollStartX = [5.4f, 1.8f, -5.4f, -1.8f];
    /// <summary>The arrow from the waiting friends up to the cabins, shown until the first placement.</summary>
    public static readonly Vector3 PointerPlace = new(0, -3.05f, 0);
    const float PointerScale = 0.85f;

    /// <summary>Orders: cabins on the Default layer; on the pieces' layer a friend inside (7) &lt; curtain (8) &lt; a held piece's shadow (9) &lt; a roll or a held piece (10).</summary>
    const int CabinOrder = 1, FriendOrder = 7, CurtainOrder = 8, RollOrder = 10;

    public const string FlushPath = "Prefabs/ParticleSystems/wcparticleSystem";
    public static string FigurePath(int n) => $"Prefabs/{Name}/Animal-{n}";

    public static Vector3 Vent(int n) => new(CabinX[n - 1] + VentRight, VentY, 0);

    /// <summary>Group 1: the friends in a hurry, curtain pieces; group 2: the paper rolls.</summary>
    public static readonly (PieceContent piece, string dest)[][] Groups =
    [
        Enumerable.Range(1, 4).Select(n => (new PieceContent(Art + $"animal{n}", Vent(n) + FloorFromVent,
            new Vector3(FriendStartX[n - 1], FriendStartY, 0), FriendOrder), WCPuzzlePiecesController.Curtain)).ToArray(),
        Enumerable.Range(1, 4).Select(n => (new PieceContent(Art + $"rulo{n}", Vent(n) + DoorwayFromVent,
            new Vector3(RollStartX[n - 1], RollStartY, 0), RollOrder), "")).ToArray(),
    ];

    public static void Register(World world)
    {
        PuzzleSceneKit.GroupedPieceTemplates<WCPuzzlePiecesController>(world, Name,
            Groups.Select(g => (IReadOnlyList<PieceContent>)g.Select(p => p.piece).ToArray()).ToArray(),
            init: (p, g, i) => p.DestName = Groups[g - 1][i - 1].dest);
        for (int n = 1; n <= 4; n++)
        {
            int k = n;
            world.Resources.RegisterTemplate(FigurePath(k), () =>
                PuzzleSceneKit.Sprite("Animal-" + k, Art + $"figure{k}", Vector3.Zero, order: FriendOrder, layer: PuzzleSceneKit.PieceLayer));
        }
        world.Resources.RegisterTemplate(FlushPath, () =>
        {
            var o = new SceneObject("wcparticleSystem");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.sprite = Resources.LoadSprite(Art + "drop");
                p.count = 26; p.speed = 6f; p.life = 1.4f; p.size = 1.1f; p.gravity = -9f;
                p.colors = [Color.FromHex("#4FB3E8"), Color.FromHex("#7CCBF2"), Color.FromHex("#BFE9FF")];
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
        var cabins = Enumerable.Range(1, 4).Select(Cabin).ToArray();
        var pointer = PuzzleSceneKit.Sprite("pointer", Art + "pointer", PointerPlace, order: 2, scale: PointerScale);
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForWCScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForWCScene>(m =>
        {
            m.WCs = cabins;
            m.pointer = pointer;
        });
    }

    /// <summary>Cabin n ("WC" + n) with its open curtain "perde".</summary>
    static SceneObject Cabin(int n)
    {
        var cabin = PuzzleSceneKit.Sprite("WC" + n, Art + $"cabin{n}", Vent(n), order: CabinOrder);
        var curtain = PuzzleSceneKit.Sprite(WCPuzzlePiecesController.Curtain, Art + $"perde{n}", CurtainFromVent, cabin,
            order: CurtainOrder, layer: PuzzleSceneKit.PieceLayer);
        curtain.transform.localScale = new Vector3(CurtainOpen, 1, 1);
        return cabin;
    }
}

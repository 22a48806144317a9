using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Birds;

/// <summary>
/// The "Birds" puzzle scene: a big tree with five empty places for nests on its branches, each marked
/// by a pale outline in its nest's colour. The first group of pieces are the five nests (each lined in
/// its colour), the second the five eggs of the same colours; at the finish the eggs crack one by one,
/// the chicks come out with a puff of feathers, and chirp until the scene goes back to the map.
/// </summary>
public static class BirdsScene
{
    public const string Name = "Birds";
    const string Art = "Sprites/Birds/";

    /// <summary>
    /// Where the nests sit on the branches: the centre of nest n's picture (2.4 × 1.2 units). The
    /// highest egg's top stays below y = 2.7, inside the view even on the widest (21:9) screens.
    /// </summary>
    public static readonly Vector3[] NestPlaces =
    [
        new(-5.6f, -1.5f, 0), new(-3.1f, 0.5f, 0), new(0.0f, 1.6f, 0), new(3.1f, 0.3f, 0), new(5.6f, -1.7f, 0),
    ];

    /// <summary>The colour of nest n: its lining, its outline on the branch, its egg and its chick are of it.</summary>
    public static readonly Color[] NestColours =
    [
        Color.FromHex("#4FB3E8"), Color.FromHex("#F47FA5"), Color.FromHex("#FFC93C"), Color.FromHex("#A98BE8"), Color.FromHex("#FF9248"),
    ];

    /// <summary>The egg's foot in its nest, behind the nest's front (the egg's pivot is the bottom of its picture).</summary>
    public static readonly Vector3 EggInNest = new(0, -0.14f, 0);
    /// <summary>The egg's top hinges at the left end of the crack, 0.48 left of the egg's foot and 0.62 above it.</summary>
    public static readonly Vector3 TopOnEgg = new(-0.48f, 0.62f, 0);
    /// <summary>The chick's foot, a little above the egg's: it stays inside the egg's outline until it hatches.</summary>
    public static readonly Vector3 ChickInNest = new(0, -0.04f, 0);
    /// <summary>The foot of the tree's trunk, on the meadow.</summary>
    public static readonly Vector3 TreeFoot = new(0, -3.4f, 0);

    /// <summary>The nest pieces wait on the meadow (centres), none below its own place.</summary>
    public const float NestStartY = -4.75f;
    static readonly float[] NestStartX = [3.1f, 6.2f, -3.1f, -6.2f, 0.0f];
    /// <summary>The eggs wait on the meadow too (their feet).</summary>
    public const float EggStartY = -5.4f;
    static readonly float[] EggStartX = [0.0f, 6.2f, -6.2f, -3.1f, 3.1f];

    /// <summary>Sorting inside a nest on the Default layer: outline &lt; back &lt; chick &lt; egg &lt; egg top &lt; front.</summary>
    const int GhostOrder = 1, BackOrder = 2, ChickOrder = 3, EggOrder = 4, TopOrder = 5, FrontOrder = 6;
    /// <summary>Pieces rest at this order on the pieces' layer.</summary>
    public const int PieceOrder = 7;

    /// <summary>The puff of feathers over a hatching chick, one template per nest in its colour.</summary>
    public static string PuffPath(int n) => $"Prefabs/{Name}/NestPuff-{n}";

    /// <summary>Group 1: the nests ("yuva" shows the nest's front and back); group 2: the eggs ("yumurta1").</summary>
    public static readonly (PieceContent piece, string shows)[][] Groups =
    [
        Enumerable.Range(0, 5).Select(i => (new PieceContent(Art + $"nest{i + 1}", NestPlaces[i],
            new Vector3(NestStartX[i], NestStartY, 0), PieceOrder), "yuva")).ToArray(),
        Enumerable.Range(0, 5).Select(i => (new PieceContent(Art + $"egg{i + 1}", NestPlaces[i] + EggInNest,
            new Vector3(EggStartX[i], EggStartY, 0), PieceOrder), "yumurta1")).ToArray(),
    ];

    public static void Register(World world)
    {
        PuzzleSceneKit.GroupedPieceTemplates<PuzzlePiecesMove>(world, Name,
            Groups.Select(g => (IReadOnlyList<PieceContent>)g.Select(p => p.piece).ToArray()).ToArray(),
            init: (p, g, i) => p.shownChildName = Groups[g - 1][i - 1].shows);
        for (int n = 1; n <= NestPlaces.Length; n++)
        {
            var colour = NestColours[n - 1];
            world.Resources.RegisterTemplate(PuffPath(n), () =>
            {
                var o = new SceneObject("NestPuff");
                o.AddComponent<ParticleBurst>(p =>
                {
                    p.sprite = Resources.LoadSprite(Art + "feather");
                    p.count = 10; p.speed = 2.6f; p.life = 0.8f; p.size = 0.4f; p.gravity = -1.5f;
                    p.colors = [colour, Color.White, colour];
                });
                return o;
            });
        }
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();
        PuzzleSceneKit.Sprite("tree", Art + "tree", TreeFoot);
        var nests = Enumerable.Range(1, NestPlaces.Length).Select(Nest).ToArray();
        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForBirdsScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForBirdsScene>(m =>
        {
            m.Animals = nests;
            m.ParticleEffects = Enumerable.Range(1, nests.Length).Select(n => Resources.LoadTemplate(PuffPath(n))!).ToArray();
        });
    }

    /// <summary>
    /// Nest n on its branch: its place's outline, and, hidden until their pieces are placed, the
    /// nest's back ("arka") and front ("on") and the egg ("yumurta1", with its top "yumurta2");
    /// the chick ("bird") waits hidden inside the egg until it hatches.
    /// </summary>
    static SceneObject Nest(int n)
    {
        var nest = new SceneObject("Bird-" + n);
        nest.transform.position = NestPlaces[n - 1];
        PuzzleSceneKit.Sprite("golge", Art + $"nest_ghost{n}", Vector3.Zero, nest, GhostOrder);
        var back = PuzzleSceneKit.Sprite("arka", Art + $"arka{n}", Vector3.Zero, nest, BackOrder);
        var chick = PuzzleSceneKit.Sprite("bird", Art + $"bird{n}", ChickInNest, nest, ChickOrder);
        var egg = PuzzleSceneKit.Sprite("yumurta1", Art + $"yumurta1_{n}", EggInNest, nest, EggOrder);
        PuzzleSceneKit.Sprite("yumurta2", Art + $"yumurta2_{n}", TopOnEgg, egg, TopOrder);
        var front = PuzzleSceneKit.Sprite("on", Art + "on", Vector3.Zero, nest, FrontOrder);
        foreach (var hidden in new[] { back, chick, egg, front }) hidden.SetActive(false);
        return nest;
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Box;

/// <summary>
/// The "Box" puzzle scene: a playroom with four shape-sorter boxes on a rug, a friend cheering in
/// each (bear, wolf, monkey, rat). Each coloured block goes into the hole of its shape on the box of
/// its colour; the friend in that box calls out and ducks down inside. At the finish the lids close
/// and the four friends pop up behind the boxes.
/// </summary>
public static class BoxScene
{
    public const string Name = BoxPuzzlePiecesController.Word;
    const string Art = "Sprites/Box/";

    /// <summary>The boxes' centres, left to right: blue circle, yellow star, green triangle, red heart.</summary>
    public static readonly float[] BoxX = [-5.4f, -1.8f, 1.8f, 5.4f];
    /// <summary>Where the boxes stand (the bottom of their pictures).</summary>
    public const float BoxBottom = -5.55f;
    /// <summary>The centre of the hole on a box's front, 118 px above its bottom.</summary>
    public const float HoleY = BoxBottom + 1.18f;
    /// <summary>The top of a box's back wall (280 px up): whatever waits lower behind a box is out of sight.</summary>
    public const float BackRimTop = BoxBottom + 2.8f;
    /// <summary>The top edge of a box's front wall (242 px up): an animal in a box shows above it.</summary>
    public const float FrontTop = BoxBottom + 2.42f;
    /// <summary>The top of a closed lid's knob (300 px up).</summary>
    public const float LidTop = BoxBottom + 3.0f;

    /// <summary>The friends in the boxes, by piece number, and where the top of each one's open mouth is on it.</summary>
    static readonly (string who, float mouthY)[] Animals = [("bear", 1.50f), ("wolf", 1.54f), ("monkey", 1.50f), ("rat", 1.46f)];
    /// <summary>An animal's feet stand inside its box, below the front wall's edge.</summary>
    public const float AnimalY = -3.5f;
    public const float AnimalScale = 0.8f;

    /// <summary>The friends of the finish: hidden behind their boxes, and the local y each rises to.</summary>
    public const float CharacterLoweredY = -5.5f;
    public const float CharacterScale = 0.75f;
    static readonly (string who, float risenY)[] Characters = [("bear", -3.0f), ("wolf", -3.1f), ("monkey", -3.0f), ("rat", -3.1f)];

    /// <summary>
    /// The blocks in piece order (the order of the boxes). Their start places lie in two staggered rows
    /// on the wall between the animals' heads and the top of the widest (21:9) view, none above its own box.
    /// </summary>
    public static readonly PieceContent[] Pieces =
    [
        new(Art + "block_1", new(BoxX[0], HoleY, 0), new(1.5f, 0.95f, 0)),
        new(Art + "block_2", new(BoxX[1], HoleY, 0), new(4.4f, 1.85f, 0)),
        new(Art + "block_3", new(BoxX[2], HoleY, 0), new(-4.4f, 0.95f, 0)),
        new(Art + "block_4", new(BoxX[3], HoleY, 0), new(-1.5f, 1.85f, 0)),
    ];

    // Drawing order on the default layer, back to front.
    const int CharacterOrder = 1, BoxBackOrder = 2, AnimalOrder = 3, MouthOrder = 4, RugOrder = 5, BoxFrontOrder = 6, PictureOrder = 7, LidOrder = 8;

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<BoxPuzzlePiecesController>(world, Name, Pieces);
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera(sky: "#FFF3DC");
        PuzzleSceneKit.Background(Art + "background");
        var pictures = new SceneObject?[BoxX.Length];
        var lids = new SceneObject?[BoxX.Length];
        var characters = new SceneObject?[BoxX.Length];
        var animals = new SceneObject?[BoxX.Length];
        for (int i = 0; i < BoxX.Length; i++)
        {
            int n = i + 1;
            var at = new Vector3(BoxX[i], BoxBottom, 0);
            var (who, risenY) = Characters[i];
            characters[i] = PuzzleSceneKit.Sprite("Karakter-" + who, "Sprites/Characters/" + who, new Vector3(BoxX[i], CharacterLoweredY, 0),
                order: CharacterOrder, scale: CharacterScale);
            PuzzleSceneKit.Sprite($"KutuArka-{n}", $"{Art}box_back_{n}", at, order: BoxBackOrder);
            var (animal, mouthY) = Animals[i];
            var body = animals[i] = PuzzleSceneKit.Sprite("Animal-" + n, $"{Art}animal_{animal}", new Vector3(BoxX[i], AnimalY, 0), order: AnimalOrder, scale: AnimalScale);
            var mouth = PuzzleSceneKit.Sprite("agiz", $"{Art}agiz_{animal}", new Vector3(0, mouthY, 0), body, order: MouthOrder);
            mouth.transform.localScale = new Vector3(1, 0, 1);
            PuzzleSceneKit.Sprite($"KutuOn-{n}", $"{Art}box_front_{n}", at, order: BoxFrontOrder);
            pictures[i] = Hidden(PuzzleSceneKit.Sprite($"KutudakiCubuk-{n}", $"{Art}cubuk_{n}", new Vector3(BoxX[i], HoleY, 0), order: PictureOrder));
            lids[i] = Hidden(PuzzleSceneKit.Sprite($"Kapak-{n}", $"{Art}lid_{n}", at, order: LidOrder));
        }
        // The rug in front of the boxes: an animal that ducks down passes behind it.
        PuzzleSceneKit.Sprite("rug", Art + "floor_front", new Vector3(0, BoxBottom + 0.1f, 0), order: RugOrder);

        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForBoxScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForBoxScene>(m =>
        {
            m.BoxPictures = pictures;
            m.Lids = lids;
            m.Characters = characters;
            m.Animals = animals;
            m.CharacterRisenY = Characters.Select(c => c.risenY).ToArray();
        });
    }

    static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }
}

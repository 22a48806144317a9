using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>
/// The "Mixer" puzzle scene: a pink ice-cream mixer truck stands in an ice-cream street, facing left,
/// with the monkey at the wheel. Its gear box has lost its five gears; the child puts them back on
/// their axles. At the finish the gears turn, the drum churns, the chute slides out and throws ice
/// creams onto the square, three more fly into the bear's stand, the bear eats two and laughs, and
/// the truck drives off to the left with its gears.
/// </summary>
public static class MixerScene
{
    public const string Name = "Mixer";
    const string Art = "Sprites/Mixer/";

    /// <summary>Where the truck stands: the middle of its wheels' bottom, on the square (its cab whole in a 4:3 view).</summary>
    public static readonly Vector3 MixerAt = new(-2.5f, -4.8f, 0);

    // The truck's parts in its own units (origin where it stands), as its pictures are drawn.
    /// <summary>The wheels: front under the cab, two at the back.</summary>
    public static readonly float[] WheelX = [-3.6f, 2.55f, 3.8f];
    public const float WheelY = 0.55f, WheelScale = 0.8f;
    /// <summary>The centre of the round drum at the back.</summary>
    public static readonly Vector3 DrumCentre = new(3.7f, 2.6f, 0);
    /// <summary>The chute leaves the drum down to the right at this angle (degrees).</summary>
    public const float ChuteAngle = -25f;
    /// <summary>How far along the chute each section's middle is once slid out (both start hidden behind the drum's middle).</summary>
    public const float Chute1Out = 1.4f, Chute2Out = 2.6f;
    /// <summary>The ice creams leave from this far along the second section, just inside its mouth.</summary>
    public const float MouthInside = 0.35f;

    /// <summary>Neighbouring axles of the gear train are this far apart along x and y (diagonal meshing of a 12- and an 8-tooth gear).</summary>
    const float Step = 0.795f;
    /// <summary>The axles, in the truck's units: big gears on the upper row, small ones between them below.</summary>
    public static readonly Vector3[] Axles =
    [
        new(-2 * Step, 2.5f, 0), new(-Step, 2.5f - Step, 0), new(0, 2.5f, 0), new(Step, 2.5f - Step, 0), new(2 * Step, 2.5f, 0),
    ];

    /// <summary>Start places in a row in the sky above the truck, where the gears wait at 1.5 times their size, below the top of the widest (21:9) view.</summary>
    public static readonly Vector3[] Starts = [new(-5.6f, 1.6f, 0), new(-3.0f, 1.95f, 0), new(-0.4f, 1.6f, 0), new(2.2f, 1.95f, 0), new(4.9f, 1.6f, 0)];

    /// <summary>The five gears: strawberry, pistachio, lemon, blueberry, orange.</summary>
    public static IReadOnlyList<PieceContent> Pieces { get; } =
        Enumerable.Range(0, 5).Select(i => new PieceContent(Art + "gear" + (i + 1), MixerAt + Axles[i], Starts[i], Order: 8)).ToArray();

    /// <summary>The turn a gear's <see cref="MixerPuzzlePiecesController.AnimateWhenClick"/> makes.</summary>
    public const float ClickTurn = 360f, ClickTurnTime = 1.2f;

    /// <summary>Where the thrown ice creams land: the square in front of the stand.</summary>
    public const float LandMinX = 4.0f, LandMaxX = 5.6f, LandMinY = -5.5f, LandMaxY = -5.0f;
    public const int IceCreams = 10;
    public const float IceCreamScale = 0.75f;

    /// <summary>The bear's stand for three ice creams, and the bear beside it.</summary>
    public static readonly Vector3 StandAt = new(5.75f, -4.8f, 0);
    public static readonly Vector3 BearAt = new(7.1f, -4.8f, 0);
    public const float BearScale = 0.55f;
    /// <summary>The three ice creams' places in the stand, left to right: dp1, dp3, dp2 (the bear eats the nearest first).</summary>
    public static readonly Vector3[] StandPlaces = [StandAt + new Vector3(-0.48f, 1.07f, 0), StandAt + new Vector3(0.48f, 1.07f, 0), StandAt + new Vector3(0, 1.07f, 0)];

    // Sorting orders on the default layer, back to front.
    const int StandIceCreamOrder = 1, StandOrder = 2, BearOrder = 2, IceCreamOrder = 3, Chute2Order = 4, Chute1Order = 5, BodyOrder = 6, WheelOrder = 7, DrumOrder = 8;

    static Vector3 AlongChute(float d)
    {
        float a = ChuteAngle * MathF.PI / 180;
        return DrumCentre + d * new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }

    public static Vector3 Chute1Dest => AlongChute(Chute1Out);
    public static Vector3 Chute2Dest => AlongChute(Chute2Out);

    public const string IceCreamPath = "Prefabs/Mixer/dondurma";

    public static void Register(World world)
    {
        PuzzleSceneKit.PieceTemplates<MixerPuzzlePiecesController>(world, Name, Pieces,
            init: (p, n) => { p.turnDegrees = ClickTurn; p.turnTime = ClickTurnTime; }, circle: true);
        world.Resources.RegisterTemplate(IceCreamPath, () =>
        {
            var o = PuzzleSceneKit.Sprite("dondurma", Art + "dondurma", Vector3.Zero, order: IceCreamOrder, scale: IceCreamScale);
            o.AddComponent<ConeIceCreamMove>(c => { c.MinX = LandMinX; c.MaxX = LandMaxX; c.MinY = LandMinY; c.MaxY = LandMaxY; });
            return o;
        });
        world.RegisterScene(Name, Build);
    }

    static void Build()
    {
        PuzzleSceneKit.Camera();
        PuzzleSceneKit.Background(Art + "background");
        PuzzleSceneKit.Sun();

        var mixer = new SceneObject("mixer");
        mixer.transform.position = MixerAt;
        PuzzleSceneKit.Sprite("govde", Art + "mixer_body", Vector3.Zero, mixer, BodyOrder);
        for (int i = 0; i < WheelX.Length; i++)
        {
            // Turned over about the upright axis: the wheel looks the same, and its turn about its own
            // forward axis by −360° rolls it to the left, the way the truck drives off.
            var wheel = PuzzleSceneKit.Sprite("teker" + (i + 1), "Sprites/Truck/wheel", new Vector3(WheelX[i], WheelY, 0), mixer, WheelOrder, scale: WheelScale);
            wheel.transform.localEulerAngles = new Vector3(0, 180, 0);
        }
        var chute1 = PuzzleSceneKit.Sprite("kuyruk1", Art + "kuyruk1", DrumCentre, mixer, Chute1Order);
        var chute2 = PuzzleSceneKit.Sprite("kuyruk2", Art + "kuyruk2", DrumCentre, mixer, Chute2Order);
        chute1.transform.localEulerAngles = chute2.transform.localEulerAngles = new Vector3(0, 0, ChuteAngle);
        var spawner = new SceneObject("DondurmaSpawner", chute2);
        spawner.transform.localPosition = new Vector3(MouthInside, 0, 0);
        spawner.AddComponent<IceCreamSpawner>(s => { s.Count = IceCreams; s.iceCream = Resources.LoadTemplate(IceCreamPath); });
        var drum = PuzzleSceneKit.Sprite("kazan", Art + "kazan", DrumCentre, mixer, DrumOrder);
        drum.AddComponent<DrumTurnAnimation>();
        mixer.AddComponent<MixerAnimationController>(a =>
        {
            a.chute1 = chute1;
            a.chute2 = chute2;
            a.chute1DestPosition = Chute1Dest;
            a.chute2DestPosition = Chute2Dest;
            a.mixerAnimation = drum;
        });

        // The three ice creams that fly into the stand wait hidden behind the drum.
        var stays = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            stays[i] = PuzzleSceneKit.Sprite("dp" + (i + 1), Art + "dp" + (i + 1), MixerAt + DrumCentre, order: StandIceCreamOrder, scale: IceCreamScale);
            var place = StandPlaces[i];
            // Hidden before its flight is added: it flies when it is shown, not when it is made.
            stays[i].SetActive(false);
            stays[i].AddComponent<ConeIceCreamThatStays>(k => k.destPosition = place);
        }
        PuzzleSceneKit.Sprite("kulahlik", Art + "kulahlik", StandAt, order: StandOrder);
        var bear = PuzzleSceneKit.Sprite("ayi", "Sprites/Characters/bear", BearAt, order: BearOrder, scale: BearScale);
        var mouth = PuzzleSceneKit.Sprite("agiz", Art + "ayi_agiz", Vector3.Zero, bear, BearOrder + 1);
        mouth.SetActive(false);

        PuzzleSceneKit.Hint();
        PuzzleSceneKit.HomeButton<GameManagerForMixerScene>();
        new SceneObject("GameManager").AddComponent<GameManagerForMixerScene>(m =>
        {
            m.mixer = mixer;
            m.dp1 = stays[0];
            m.dp2 = stays[1];
            m.dp3 = stays[2];
            m.bearMouth = mouth;
        });
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Play;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The picture-shape board's two scenes: "Loader", the picture chooser, and "Main", the board of the
/// chosen picture in the kitchen, with its level switch, its finish (the catching round with the basket
/// and a shower of fruit) and, under a development setting, the aids that record piece places.
/// </summary>
public static class BoardScenes
{
    public const string Loader = SceneCatalog.Loader;
    public const string Main = SceneCatalog.Board;

    /// <summary>
    /// These paths are the keys under which RegisterTemplates stores the factories and the builders
    /// load them again, so both sides use the constants.
    /// </summary>
    public const string PieceTemplatePath = "Prefabs/Board/ShapePiece";
    public const string BasketPath = "Prefabs/Board/Basket";
    public const string FallingPiecePath = "Prefabs/Board/FallingPiece";
    public const string FallingFruitPath = "Prefabs/Board/FallingFruit";
    public const string FruitShowerPath = "Prefabs/Board/FruitShower";
    public const string CatchZonePath = "Prefabs/Board/CatchZone";

    const string Art = BoardArt.SceneArt;
    public const string Sky = "#FFF1D0";

    /// <summary>The level switch at the top right, in canvas pixels.</summary>
    public const float ButtonSize = 150, ButtonMargin = 40;
    /// <summary>How long the catching round lasts.</summary>
    public const float BasketTime = 15f;

    public static void Register(World world)
    {
        // Eighty-nine pictures with their pieces: each is made when a board scene shows it, never at start-up.
        world.Resources.OnDemandSpriteFolders.Add("Sprites/Board");
        RegisterTemplates(world);
        world.RegisterScene(Loader, BuildLoader);
        world.RegisterScene(Main, BuildMain);
    }

    // ------------------------------------------------------------------ templates

    static void RegisterTemplates(World world)
    {
        var res = world.Resources;
        res.RegisterTemplate(PieceTemplatePath, () =>
        {
            // DragAndDrop.Began ignores a hit that lacks this tag or a ShapeInfo, so a piece needs
            // both. No sprite or collider is set here, and a piece can be taken only once it has a
            // collider, since Began finds it through a physics hit.
            var o = new SceneObject("ShapePiece") { tag = DragAndDrop.PieceTag };
            // RestOrder is 1: above the ShapeHolder at 0, below a held piece's shadow at 2 and the
            // held piece at 3. DragAndDrop.Ended puts a piece back to this order.
            o.AddComponent<SpriteRenderer>(r => r.sortingOrder = DragAndDrop.RestOrder);
            o.AddComponent<ShapeInfo>();
            return o;
        });
        res.RegisterTemplate(FallingPiecePath, () => Falling("FallingPiece", 0.7f));
        res.RegisterTemplate(FallingFruitPath, () => Falling("FallingFruit", 0.6f));
        res.RegisterTemplate(BasketPath, () =>
        {
            var o = new SceneObject("Basket");
            // Order 5 on the Foreground layer draws the basket over the falling things, which have
            // order 3 on the same layer.
            o.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite(Art + "basket"); r.sortingLayerName = "Foreground"; r.sortingOrder = 5; });
            o.AddComponent<Rigidbody2D>(b => b.bodyType = BodyType.Kinematic);
            // The mouth of the basket catches: a trigger over its opening.
            o.AddComponent<BoxCollider2D>(c => { c.isTrigger = true; c.size = new Vector2(2.0f, 0.7f); c.offset = new Vector2(0, 0.1f); });
            // The falling piece is looked up by path while the basket is being built, so
            // FallingPiecePath must be registered by then; the same holds for the fruit in the
            // shower below.
            o.AddComponent<BasketController>(b => b.animPiece = Resources.LoadTemplate(FallingPiecePath));
            return o;
        });
        res.RegisterTemplate(FruitShowerPath, () =>
        {
            var o = new SceneObject("FruitShower");
            o.AddComponent<SpawnAnimController>(s => s.animPiece = Resources.LoadTemplate(FallingFruitPath));
            return o;
        });
        res.RegisterTemplate(CatchZonePath, () =>
        {
            // Below the view: whatever the basket misses falls in here and is gone.
            var o = new SceneObject("CatchZone");
            // The box reaches 20 units to each side of the object's position and 1 unit above and
            // below it. The position itself is not set here.
            o.AddComponent<BoxCollider2D>(c => { c.isTrigger = true; c.size = new Vector2(40, 2); });
            o.AddComponent<DestroyAnimations>();
            return o;
        });
    }

    /// <summary>
    /// Builds the common body of the falling piece and the falling fruit, which differ only in name
    /// and scale. The renderer gets no sprite here.
    /// </summary>
    static SceneObject Falling(string name, float scale)
    {
        var o = new SceneObject(name);
        o.transform.localScale = new Vector3(scale, scale, 1);
        o.AddComponent<SpriteRenderer>(r => { r.sortingLayerName = "Foreground"; r.sortingOrder = 3; });
        // A kinematic body with gravity scale 0 is left alone by the physics gravity, so that pull
        // is not added to what SimulateGravity does.
        o.AddComponent<Rigidbody2D>(b => { b.bodyType = BodyType.Kinematic; b.gravityScale = 0; });
        o.AddComponent<SimulateGravity>();
        return o;
    }

    // ------------------------------------------------------------------ the chooser

    static void BuildLoader()
    {
        PuzzleSceneKit.Camera(Sky);
        PuzzleSceneKit.Background(Art + "kitchen");
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("ShapeInfoController").AddComponent<ShapeInfoController>();

        var stripObj = new SceneObject("Strip");
        var strip = stripObj.AddComponent<PictureStrip>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var row = new SceneObject("Categories", canvas);
        row.AddComponent<UIRect>(r => r.Fill());

        var chooserObj = new SceneObject("PictureChooser");
        var chooser = chooserObj.AddComponent<PictureChooser>(c =>
        {
            c.strip = strip;
            c.categoryRow = row;
            c.cardSprite = Resources.LoadSprite(Art + "card");
            c.plateSprite = Resources.LoadSprite(Art + "plate");
            c.chosenSprite = Resources.LoadSprite(Art + "plate_chosen");
        });
        var home = CornerButton(canvas, "Home", "Sprites/Common/home_button", left: true, () => World.Current.GetService<PictureChooser>()?.BackToMenu());
        // Last in a switch's ring, after the cards and the plates.
        ScanButton.On(home, order: 1, when: () => World.Current.GetService<PictureChooser>() is { Busy: false });
    }

    // ------------------------------------------------------------------ the board

    static void BuildMain()
    {
        PuzzleSceneKit.Camera(Sky);
        PuzzleSceneKit.Background(Art + "kitchen");
        new SceneObject("GameManager").AddComponent<GameManager>();

        var root = new SceneObject("Board");
        root.transform.position = BoardArt.PictureCentre;
        var holder = new SceneObject("ShapeHolder", root);
        holder.AddComponent<SpriteRenderer>(r => r.sortingOrder = 0);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var easy = Resources.LoadSprite(Art + "level_easy");
        var hard = Resources.LoadSprite(Art + "level_hard");
        var levelButton = CornerButton(canvas, "LevelButton", Art + "level_hard", left: false, () => World.Current.GetService<ShapeManagerShapePlacer>()?.ChangeLevel());

        var placerObj = new SceneObject("ShapeManagerShapePlacer");
        var placer = placerObj.AddComponent<ShapeManagerShapePlacer>(p =>
        {
            p.ShapePieceTemplate = Resources.LoadTemplate(PieceTemplatePath);
            p.ShapeHolder = holder;
            p.BoardRoot = root;
            p.levelButton = levelButton;
            p.easySprite = easy;
            p.hardSprite = hard;
            p.basketTemplate = Resources.LoadTemplate(BasketPath);
            p.fruitShowerTemplate = Resources.LoadTemplate(FruitShowerPath);
            p.catchZoneTemplate = Resources.LoadTemplate(CatchZonePath);
            p.basketTime = BasketTime;
        });
        // The fruit of the shower.
        BoardArt.EnsurePicture(World.Current, "fruits", "grape");

        var drag = new SceneObject("DragAndDrop");
        drag.AddComponent<DragAndDrop>();
        drag.AddComponent<DragAndDropShapePlacer>(d => d.enabled = false);
        new SceneObject("CameraController").AddComponent<CameraController>();

        CornerButton(canvas, "Home", "Sprites/Common/home_button", left: true, () =>
        {
            World.Current.GetService<SoundManager>()?.PlayUIButtonClick();
            var cat = placer.currentShape?.Category ?? World.Current.GetService<DataController>()?.selectedCategory ?? "";
            if (World.Current.GetService<GameManager>() is { IsDestroyed: false } gm) gm.BackToMiddleScreenFromGameScreen(cat);
            else SceneLoader.Load(Loader);
        });
        placerObj.AddComponent<BoardBackKey>();

        if (DevelopmentSettings.Of(World.Current).BoardRecordingAids) RecordingAids.Build(canvas);
    }

    /// <summary>A round button in a top corner of the screen.</summary>
    static SceneObject CornerButton(SceneObject canvas, string name, string sprite, bool left, Action click)
    {
        // The anchor also serves as the pivot, so the button's own corner is placed, and the
        // margin points inwards. On the left, 40 and a size of 150 cover pixels 40 to 190 from the
        // edge; on the right the sign of x turns and the same span is mirrored.
        var anchor = new Vector2(left ? 0 : 1, 1);
        var o = new SceneObject(name, canvas);
        o.AddComponent<UIRect>(r => r.At(anchor, new Vector2(left ? ButtonMargin : -ButtonMargin, -ButtonMargin), new Vector2(ButtonSize, ButtonSize), anchor));
        o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(sprite); i.preserveAspect = true; });
        o.AddComponent<UIButton>().AddListener(click);
        return o;
    }
}

/// <summary>
/// The back key on the board: back to the chooser, as the Home button does; as in the puzzles, that
/// needs the phone's back button or a one-second hold elsewhere, since the picture's progress is lost.
/// </summary>
public sealed class BoardBackKey : Component
{
    protected override void Update()
    {
        // Clicking the button, rather than loading the scene here, keeps the key and the button on
        // one path, sound and category included. The look-up depends on the name "Home" given in
        // BuildMain; if no such object is found, the key does nothing.
        if (!BackKey.Leaves) return;
        var home = SceneObject.Find("Home")?.GetComponent<UIButton>();
        home?.Click();
    }
}

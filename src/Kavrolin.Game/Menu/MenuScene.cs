using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Play;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Menu;

/// <summary>
/// The menu scene: the main menu with the four characters at work and the play button, the long map
/// with one button per puzzle scene and its sun, balloons, clouds and fish, and the interface buttons.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneCatalog.Menu;
    /// <summary>
    /// Keys as well as names: RegisterTemplates stores the builders under these two paths, and
    /// LoadTemplate must be given the same ones.
    /// </summary>
    public const string CrumbsPath = "Prefabs/Menu/HamburgerCrumbs";
    public const string FishPath = "Prefabs/Menu/Balik";
    const string Art = "Sprites/Menu/";


    /// <summary>Spots on the lake where the fish jump.</summary>
    public static readonly Vector2[] FishSpots =
        [new(-5.0f, -4.7f), new(-3.9f, -4.2f), new(-2.7f, -4.9f), new(-1.6f, -4.4f), new(-0.4f, -4.8f)];

    /// <summary>
    /// Half the height of the view in world units, so the camera shows 11 units from top to bottom.
    /// </summary>
    const float CameraSize = 5.5f;
    const float Ground = -4.75f;        // where the main-menu characters stand (camera-local y)
    /// <summary>
    /// The props beside the characters multiply their arm offsets by this too, so a new scale moves
    /// easel, birdhouse and box along with the arm tips.
    /// </summary>
    const float CharacterScale = 0.85f;

    public static void Build()
    {
        EnsureServices();
        RegisterTemplates();

        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>(c => { c.orthographicSize = CameraSize; c.backgroundColor = Color.FromHex("#8FD3FF"); });

        var map = new SceneObject("harita");
        map.SetActive(false);
        var sky = BuildMap(map);

        camObj.AddComponent<CameraMoveController>(c => { c.camera = cam; c.bg = sky; });

        var mainMenu = new SceneObject("AnaMenu", camObj);
        mainMenu.SetActive(false);
        mainMenu.transform.localPosition = new Vector3(0, 0, 10);
        var parts = BuildMainMenu(mainMenu);

        var sun = BuildSun(camObj, sky);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var home = Button(canvas, "HomeButton", "Sprites/Common/home_button", new Vector2(0, 1), new Vector2(40, -40), 150,
            () => World.Current.GetService<MenuController>()?.OpenMainMenuFromHomeButton());
        home.SetActive(false);
        BackHoldRing.Build(canvas, PuzzleSceneKit.HomeButtonCentre);
        var settings = Button(canvas, "SettingsButton", Art + "ayarlar_button", new Vector2(1, 1), new Vector2(-40, -40), 150,
            () => SceneObject.FindComponent<ParentGateController>()?.OpenQuestionPanel(2));
        var rate = Button(canvas, "RateButton", Art + "puan_button", new Vector2(1, 1), new Vector2(-210, -40), 150,
            () => SceneObject.FindComponent<ParentGateController>()?.OpenQuestionPanel(3));

        new SceneObject("AnaMenuAnimationController").AddComponent<MainMenuAnimationController>(a =>
        {
            a.hamburger = parts.hamburger;
            a.monkeyArm = parts.monkeyArm;
            a.wolfArm = parts.wolfArm;
            a.hamburgerPs = Resources.LoadTemplate(CrumbsPath);
        });

        var menu = new SceneObject("MenuController");
        menu.AddComponent<MenuController>(m =>
        {
            m.mainMenu = mainMenu;
            m.map = map;
            m.sun = sun;
            m.HomeButton = home;
            m.SettingsButton = settings;
            m.RateButton = rate;
        });

        // The grown-ups' screens (settings, rate dialog, parent gate) and the back key of every screen.
        var startLevel = MenuDialogs.Build(SceneObject.FindIncludingInactive("GameTitle")?.GetComponent<UIText>());
        DialogPreview.AddIfAsked(startLevel.gameObject);

        ApplyDevelopmentSettings(cam, sky, sun);
    }

    // ------------------------------------------------------------------ main menu

    static (SceneObject hamburger, SceneObject monkeyArm, SceneObject wolfArm) BuildMainMenu(SceneObject mainMenu)
    {
        Sprite("Backdrop", "anamenu_bg", Vector3.Zero, mainMenu, 0, "Background");

        var title = new SceneObject("TitleCanvas", mainMenu);
        title.AddComponent<Canvas>(c => c.sortingOrder = 5);
        var sign = new SceneObject("Tabela", title);
        sign.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(860, 230), new Vector2(0.5f, 1)));
        sign.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(Art + "tabela"); i.raycastTarget = false; });
        var label = new SceneObject("GameTitle", sign);
        label.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(700, 150)));
        label.AddComponent<UIText>(t => { t.fontSize = 104; t.bold = true; t.color = Color.FromHex("#3B2A1A"); t.text = "Kavrolin"; });
        label.AddComponent<LocalizedText>(l => l.key = LocalizationKeys.GameTitle);

        // Everything standing on the meadow, placed from a point on the ground in the middle; on views
        // narrower than the group it shrinks to fit.
        var root = new SceneObject("Sahne", mainMenu);
        root.transform.localPosition = new Vector3(0, Ground, 0);
        root.AddComponent<MainMenuFit>(f => f.halfWidth = 8.8f);

        Sprite("alet_cantasi", "alet_cantasi", new Vector3(-0.2f, -0.2f, 0), root, 1);

        var play = Sprite("PlayButton", "play_button", new Vector3(0, 0.35f - Ground, 0), root, 6);
        play.AddComponent<CircleCollider2D>(c => c.radius = 1.55f);
        play.AddComponent<PlayButton>();
        BoardButton.Add(root, new Vector3(3.4f, 0.15f - Ground, 0));

        // The bear lifts the hamburger in both paws; its soft arms reach from the shoulders to the paws.
        const float S = CharacterScale;
        var bear = Character(root, "ayi", "ayi_body", new Vector2(-7.3f, 1.75f * S));
        bear.AddComponent<BearMenuClick>();
        var hamburger = Sprite("hamburger", "hamburger", new Vector3(0, -0.95f, 0), bear, 5);
        var pawL = new SceneObject("solPati", hamburger);
        pawL.transform.localPosition = new Vector3(-0.5f, -0.02f, 0);
        var pawR = new SceneObject("sagPati", hamburger);
        pawR.transform.localPosition = new Vector3(0.5f, -0.02f, 0);
        Arm(bear, "solKol", new Vector3(-0.62f, -0.42f, 0), pawL);
        Arm(bear, "sagKol", new Vector3(0.62f, -0.42f, 0), pawR);
        Lid(bear, "ayi_gozkapagi", new Vector3(0, 0.77f, 0), 3.1f);

        var monkey = Character(root, "maymun", "maymun_body", new Vector2(-4.1f, 0));
        monkey.AddComponent<MonkeyMenuClick>();
        var monkeyArm = Sprite("maymunKol", "maymun_kol", new Vector3(0.56f, 1.22f, 0), monkey, 4);
        Lid(monkey, "maymun_gozkapagi", new Vector3(0, 2.53f, 0), 3.7f);
        // The easel stands where the brush meets its canvas, the birdhouse where the drill's bit reaches,
        // the box with the nail under the hammer's head (the tips' places on the arms, times the scale).
        Sprite("sovale", "sovale", new Vector3(-4.1f + 1.96f * S + 0.55f, 0, 0), root, 1);

        var wolf = Character(root, "kurt", "kurt_body", new Vector2(3.7f, 0));
        wolf.AddComponent<WolfMenuClick>();
        var wolfArm = Sprite("kurtkol", "kurt_kol", new Vector3(-0.80f, 1.05f, 0), wolf, 4);
        Lid(wolf, "kurt_gozkapagi", new Vector3(0, 2.55f, 0), 4.3f);
        Sprite("kuskulubesi", "kuskulubesi", new Vector3(3.7f - 2.54f * S - 0.42f, 0, 0), root, 1);

        var rat = Character(root, "fare", "fare_body", new Vector2(7.0f, 0));
        var ratArm = Sprite("fareKol", "fare_kol", new Vector3(-0.56f, 1.22f, 0), rat, 4);
        rat.AddComponent<HammerSwingAnimation>(h => h.arm = ratArm);
        rat.AddComponent<RatMenuClick>(f => f.ratArm = ratArm);
        Lid(rat, "fare_gozkapagi", new Vector3(0, 2.49f, 0), 5.0f);
        Sprite("sandik", "sandik", new Vector3(7.0f - 1.90f * S - 0.11f, 0, 0), root, 1);

        return (hamburger, monkeyArm, wolfArm);
    }

    static SceneObject Character(SceneObject root, string name, string sprite, Vector2 at)
    {
        // Bodies draw at order 2, lids at 3, arms at 4 and the hamburger at 5, so a lid covers the
        // eye and the paws' arms stay behind the food.
        var o = Sprite(name, sprite, new Vector3(at, 0), root, 2, scale: CharacterScale);
        var r = o.GetComponent<SpriteRenderer>()!;
        var s = r.sprite!;
        var size = s.UnitSize;
        o.AddComponent<BoxCollider2D>(b =>
        {
            b.size = size;
            // Moves the box from the sprite's pivot to its middle. With a pivot at the bottom
            // centre (0.5, 0) the offset is (0, half the height); a centred pivot gives zero.
            b.offset = new Vector2((0.5f - s.Pivot.X) * size.X, (0.5f - s.Pivot.Y) * size.Y);
        });
        return o;
    }

    static void Arm(SceneObject body, string name, Vector3 shoulder, SceneObject paw)
    {
        var arm = Sprite(name, "ayi_kol", shoulder, body, 4);
        arm.AddComponent<ArmLink>(a => { a.hand = paw; a.length = 0.6f; });
    }

    static void Lid(SceneObject body, string sprite, Vector3 topCentre, float rate)
    {
        var lid = Sprite("gozkapagi", sprite, topCentre, body, 3);
        lid.transform.localScale = new Vector3(1, 0, 0);
        lid.AddComponent<EyelidAnimation>(g => { g.duration = 0.12f; g.rate = rate; g.scaleY = 1; });
    }

    // ------------------------------------------------------------------ map

    static SceneObject BuildMap(SceneObject map)
    {
        // Bg1: the sky the width of the whole map (it bounds the panning), with the scenery that darkens at night.
        var sky = Sprite("Bg1", "harita_gokyuzu", Vector3.Zero, map, 0, "Background");
        for (int i = 0; i < 3; i++)
            Sprite("harita_" + (i + 1), "harita_" + (i + 1), new Vector3(-21 + 21 * i, 0, 0), sky, 4, "Background");
        (string sprite, float x, float y, float time)[] clouds =
        [
            ("bulut_1", -27f, 4.1f, 2.6f), ("bulut_2", -16f, 3.2f, 3.1f), ("bulut_3", -6f, 4.4f, 2.3f),
            ("bulut_1", 4f, 3.5f, 2.9f), ("bulut_2", 14f, 4.3f, 2.5f), ("bulut_3", 24f, 3.0f, 3.3f),
        ];
        for (int i = 0; i < clouds.Length; i++)
        {
            var (sprite, x, y, time) = clouds[i];
            var c = Sprite("bulut" + (i + 1), sprite, new Vector3(x, y, 0), sky, 3, "Background");
            c.AddComponent<MoveCloud>(m => { m.time = time; m.to = 34f; });
        }

        // The scene buttons along the map's path, left to right, each with its own picture.
        foreach (var entry in SceneCatalog.Of(World.Current).Puzzles)
        {
            var scene = entry.Name;
            var at = entry.MapButton ?? Vector2.Zero;
            var b = PuzzleSceneKit.Sprite(scene, entry.ButtonArt ?? "", new Vector3(at, 0), map, 2);
            b.AddComponent<CircleCollider2D>(c => c.radius = 1.1f);
            var tick = Sprite("finishIcon", "tik", new Vector3(0.82f, 0.82f, 0), b, 3);
            tick.transform.localScale = Vector3.Zero;
            b.AddComponent<MenuElementController>(m => m.sceneName = scene);
        }

        (string sprite, float minX, float maxX, float time)[] balloons =
        [
            ("balon_1", -30f, -12f, 13f), ("balon_2", -9f, 9f, 11f), ("balon_3", 12f, 30f, 14f),
        ];
        for (int i = 0; i < balloons.Length; i++)
        {
            var (sprite, minX, maxX, time) = balloons[i];
            var o = Sprite("Balon" + (i + 1), sprite, new Vector3((minX + maxX) / 2, 6, 0), map, 0);
            o.AddComponent<CircleCollider2D>(c => { c.radius = 0.75f; c.offset = new Vector2(0, 0.35f); });
            o.AddComponent<BalloonMovementController>(m => { m.minX = minX; m.maxX = maxX; m.time = time; });
        }

        var fish = new SceneObject("Baliklar", map);
        fish.AddComponent<FishSpawner>(s => { s.fish = Resources.LoadTemplate(FishPath); s.positions = FishSpots; });
        return sky;
    }

    static SceneObject BuildSun(SceneObject camObj, SceneObject sky)
    {
        var sun = Sprite("gunes", "gunes", new Vector3(6.78f, 3, 10), camObj, 2, "Background");
        sun.SetActive(false);
        var rays = Sprite("isinlar", "isinlar", Vector3.Zero, sun, 1, "Background");
        rays.AddComponent<SunRaysAnimation>();
        sun.AddComponent<CircleCollider2D>(c => c.radius = 1.0f);
        sun.AddComponent<SunMovementController>(s => { s.sky = sky; s.rays = rays; s.time = 2.5f; s.to = -3.5f; });
        return sun;
    }

    // ------------------------------------------------------------------ templates

    static void RegisterTemplates()
    {
        var res = World.Current.Resources;
        res.RegisterTemplate(CrumbsPath, () =>
        {
            var o = new SceneObject("HamburgerCrumbs");
            o.AddComponent<HamburgerCrumbs>(c => c.sprites = [Resources.LoadSprite(Art + "kirinti_1"), Resources.LoadSprite(Art + "kirinti_2")]);
            return o;
        });
        res.RegisterTemplate(FishPath, () =>
        {
            var o = new SceneObject("Balik");
            Sprite("splash", "sicrama", Vector3.Zero, o, 0);
            Sprite("fish", "balik", Vector3.Zero, o, 1);
            o.AddComponent<FishController>();
            return o;
        });
    }

    // ------------------------------------------------------------------ helpers

    static SceneObject Sprite(string name, string sprite, Vector3 localPosition, SceneObject parent, int order,
        string layer = "Default", float scale = 1f) =>
        PuzzleSceneKit.Sprite(name, Art + sprite, localPosition, parent, order, layer, scale);

    static SceneObject Button(SceneObject canvas, string name, string sprite, Vector2 anchor, Vector2 at, float size, Action click)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<UIRect>(r => r.At(anchor, at, new Vector2(size, size), anchor));
        o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(sprite); i.preserveAspect = true; });
        o.AddComponent<UIButton>().AddListener(click);
        // In a switch's ring after the child's own buttons (the play button, the bowl, the map's).
        ScanButton.On(o, order: 1);
        return o;
    }

    /// <summary>Opened straight away (development), the scene brings up the long-lived services itself.</summary>
    static void EnsureServices()
    {
        GameServices.EnsureStarted();
    }

    /// <summary>
    /// Development settings for looking at the map (screenshots): open the map instead of the main menu,
    /// put the camera at a place (kept within the map's ends), set the night going as if the sun was tapped.
    /// </summary>
    static void ApplyDevelopmentSettings(Camera cam, SceneObject sky, SceneObject sun)
    {
        var dev = DevelopmentSettings.Of(World.Current);
        // The night is the map's: asking for it opens the map too.
        if (!dev.MenuOpensMap && !dev.MenuNight) return;
        var dc = World.Current.GetService<DataController>();
        if (dc != null) dc.isFirstLaunchMainMenu = false;
        float x = 0;
        if (dev.MenuCameraX is float requested)
        {
            var s = sky.GetComponent<SpriteRenderer>()!.sprite!;
            float width = 2 * cam.orthographicSize * World.Current.Screen.width / Math.Max(1f, World.Current.Screen.height);
            float max = Math.Abs((s.Width / s.PixelsPerUnit - 0.5f - width) * 0.5f);
            x = Math.Clamp(requested, -max, max);
        }
        // A controller made for this scene (opened straight away) wakes after it, at a new run's left end.
        if (dc != null) dc.cameraLastPosition = new Vector3(x, 0, -10);
        if (dev.MenuNight)
            sun.AddComponent<NightOnStart>();
    }
}

using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Core;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Play;
using Kavrolin.Game.Scenes.AnimalHouse;
using Kavrolin.Game.Scenes.TruckLoading;
using Kavrolin.Game.Scenes.Birds;
using Kavrolin.Game.Scenes.Board;
using Kavrolin.Game.Scenes.Box;
using Kavrolin.Game.Scenes.Bridge;
using Kavrolin.Game.Scenes.Clothes;
using Kavrolin.Game.Scenes.Garden;
using Kavrolin.Game.Scenes.Meals;
using Kavrolin.Game.Scenes.Mixer;
using Kavrolin.Game.Scenes.Park;
using Kavrolin.Game.Scenes.WC;
using Kavrolin.Game.Scenes.Winch;
using Kavrolin.Game.Startup;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game;

/// <summary>
/// The composition root: the catalogue of scenes, and the registration of the game's sounds,
/// templates, font aliases and scenes with a world.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = SceneCatalog.Startup;

    /// <summary>
    /// Every scene of the game, one line each: its kind, its builder (which registers its templates
    /// and its scene), and for a puzzle its map button's picture and place and the sprite folders it
    /// shows besides its own. The puzzles are listed in the order of their buttons along the map's
    /// path, left to right.
    /// </summary>
    public static readonly SceneCatalog Catalogue = new(
    [
        new(SceneCatalog.Startup, SceneKind.Startup, null, ["Sprites/Startup"]) { Register = w => w.RegisterScene(StartupScene.Name, StartupScene.Build) },
        new(SceneCatalog.Menu, SceneKind.Menu, null, ["Sprites/Menu", "Sprites/Goodnight", .. SceneCatalog.Shared]) { Register = w => w.RegisterScene(MenuScene.Name, MenuScene.Build) },
        SceneCatalog.Puzzle(TruckLoadingScene.Name, TruckLoadingScene.Register, "Sprites/Menu/btn_ArabaYukleme", -28.6f, -2.6f, "Sprites/Truck"),
        SceneCatalog.Puzzle(BridgeScene.Name, BridgeScene.Register, "Sprites/Menu/btn_Bridge", -23.4f, -0.6f, "Sprites/Truck"),
        SceneCatalog.Puzzle(WinchScene.Name, WinchScene.Register, "Sprites/Menu/btn_Winch", -18.2f, -2.9f),
        SceneCatalog.Puzzle(AnimalHouseScene.Name, AnimalHouseScene.Register, "Sprites/Menu/btn_AnimalHouse", -13.0f, -0.6f),
        SceneCatalog.Puzzle(BoxScene.Name, BoxScene.Register, "Sprites/Menu/btn_Box", -7.8f, -2.9f),
        SceneCatalog.Puzzle(MixerScene.Name, MixerScene.Register, "Sprites/Menu/btn_Mixer", -2.6f, -0.5f, "Sprites/Truck"),
        SceneCatalog.Puzzle(ParkScene.Name, ParkScene.Register, "Sprites/Menu/btn_Park", 2.6f, -2.9f),
        SceneCatalog.Puzzle(GardenScene.Name, GardenScene.Register, "Sprites/Menu/btn_Garden", 7.8f, -0.6f),
        SceneCatalog.Puzzle(BirdsScene.Name, BirdsScene.Register, "Sprites/Menu/btn_Birds", 13.0f, -2.9f),
        SceneCatalog.Puzzle(MealsScene.Name, MealsScene.Register, "Sprites/Menu/btn_Meals", 18.2f, -0.6f),
        SceneCatalog.Puzzle(WCScene.Name, WCScene.Register, "Sprites/Menu/btn_WC", 23.4f, -2.9f),
        SceneCatalog.Puzzle(ClothesScene.Name, ClothesScene.Register, "Sprites/Menu/btn_Clothes", 28.6f, -2.6f),
        // The board's own art; its pictures (Sprites/Board/<category>/…) are made one by one when shown.
        // One registration makes both of its scenes.
        new(SceneCatalog.Loader, SceneKind.Board, null, ["Sprites/Board/Scene", .. SceneCatalog.Shared]) { Register = BoardScenes.Register },
        new(SceneCatalog.Board, SceneKind.Board, null, ["Sprites/Board/Scene", .. SceneCatalog.Shared]),
    ]);

    /// <summary>The catalogue's scenes that have a builder.</summary>
    public static IEnumerable<SceneEntry> Registered => Catalogue.All.Where(e => e.Register != null);

    /// <param name="waitForSounds">Generate every sound before returning (tests); otherwise they are made
    /// in the background while the splash shows.</param>
    /// <param name="startSounds">False when the host starts the sound generation itself later
    /// (the desktop does so after its first frame, to get the splash on screen sooner).</param>
    /// <param name="catalogue">The scenes to register; the game's own <see cref="Catalogue"/> unless a test gives another.</param>
    public static void Register(World world, bool waitForSounds = false, bool startSounds = true, SceneCatalog? catalogue = null)
    {
        catalogue ??= Catalogue;
        world.Provide(catalogue);
        world.SortingLayers.Set("Background", "Default", "front", "Foreground", "Top");
        if (startSounds || waitForSounds) SoundLibrary.Begin(world, waitForSounds);
        EffectTemplates.Register(world);
        MenuDialogs.RegisterTemplates(world);
        world.Resources.RegisterFont(StartLevel.ArabicFontPath, "Lalezar|Noto Kufi Arabic|Noto Sans Arabic");
        DirectEntry.Register(world);
        PlayAssist.Install(world);
        foreach (var entry in catalogue.All)
        {
            entry.Register?.Invoke(world);
            world.Resources.SetSceneSprites(entry.Name, [.. entry.SpriteFolders]);
        }
    }
}

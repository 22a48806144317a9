using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Core;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Play;
using Kavrolin.Game.Scenes.AnimalHouse;
using Kavrolin.Game.Scenes.ArabaYukleme;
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

namespace Kavrolin.Game;

/// <summary>
/// The composition root: registers the game's sounds, templates and font aliases with a world, and
/// pairs each scene of the catalogue with its builder.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = SceneCatalog.Startup;

    /// <summary>Each scene's registration: its builder and the templates it owns.</summary>
    static readonly Dictionary<string, Action<World>> Builders = new()
    {
        [SceneCatalog.Startup] = w => w.RegisterScene(StartupScene.Name, StartupScene.Build),
        [SceneCatalog.Menu] = w => w.RegisterScene(MenuScene.Name, MenuScene.Build),
        [AnimalHouseScene.Name] = AnimalHouseScene.Register,
        [ArabaYuklemeScene.Name] = ArabaYuklemeScene.Register,
        [BoxScene.Name] = BoxScene.Register,
        [BridgeScene.Name] = BridgeScene.Register,
        [SceneCatalog.Loader] = BoardScenes.Register,
        [GardenScene.Name] = GardenScene.Register,
        [WinchScene.Name] = WinchScene.Register,
        [BirdsScene.Name] = BirdsScene.Register,
        [WCScene.Name] = WCScene.Register,
        [MealsScene.Name] = MealsScene.Register,
        [ClothesScene.Name] = ClothesScene.Register,
        [MixerScene.Name] = MixerScene.Register,
        [ParkScene.Name] = ParkScene.Register,
    };

    /// <summary>The catalogue's scenes that have a builder (the others are not built yet and open nothing).</summary>
    public static IEnumerable<SceneEntry> Registered => SceneCatalog.All.Where(e => Builders.ContainsKey(e.Name));

    /// <param name="waitForSounds">Generate every sound before returning (tests); otherwise they are made
    /// in the background while the splash shows.</param>
    /// <param name="startSounds">False when the host starts the sound generation itself later
    /// (the desktop does so after its first frame, to get the splash on screen sooner).</param>
    public static void Register(World world, bool waitForSounds = false, bool startSounds = true)
    {
        SortingLayers.Set("Background", "Default", "front", "Foreground", "Top");
        if (startSounds || waitForSounds) SoundLibrary.Begin(world.Resources.AssetsRoot, waitForSounds);
        EffectTemplates.Register(world);
        MenuDialogs.RegisterTemplates(world);
        world.Resources.RegisterFont(StartLevel.ArabicFontPath, "Lalezar|Noto Kufi Arabic|Noto Sans Arabic");
        DirectEntry.Register(world);
        PlayAssist.Install(world);
        foreach (var entry in Registered)
        {
            Builders[entry.Name](world);
            world.Resources.SetSceneSprites(entry.Name, [.. entry.SpriteFolders]);
        }
    }
}

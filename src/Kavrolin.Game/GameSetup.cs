using Kavrolin.Engine;
using Kavrolin.Game.Demo;

namespace Kavrolin.Game;

/// <summary>Registers the game's scenes, sounds, templates and font aliases with a world.</summary>
public static class GameSetup
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = StartupScene.Name;

    /// <param name="waitForSounds">Generate every sound before returning (tests); otherwise they are made
    /// in the background while the splash shows.</param>
    /// <param name="startSounds">False when the host starts the sound generation itself later
    /// (the desktop does so after its first frame, to get the splash on screen sooner).</param>
    public static void Register(World world, bool waitForSounds = false, bool startSounds = true)
    {
        SortingLayers.Set("Background", "Default", "front", "Foreground", "Top");
        if (startSounds || waitForSounds) SoundLibrary.Begin(world.Resources.AssetsRoot, waitForSounds);
        Effects.Register(world);
        MenuDialogs.RegisterTemplates(world);
        world.Resources.RegisterFont(StartLevel.ArabicFontPath, "Lalezar|Noto Kufi Arabic|Noto Sans Arabic");
        DirectEntry.Register(world);
        world.RegisterScene(StartupScene.Name, StartupScene.Build);
        world.RegisterScene(MenuScene.Name, MenuScene.Build);
        AnimalHouseScene.Register(world);
        ArabaYuklemeScene.Register(world);
        BridgeScene.Register(world);
        WinchScene.Register(world);
        // Development scene: the drawing path end to end (open it with KAVROLIN_SCENE=Demo).
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
        foreach (var (scene, folders) in SceneSprites) world.Resources.SetSceneSprites(scene, folders);
    }

    /// <summary>The sprite folders each scene shows: made when the scene is asked for, let go when no scene shows them.</summary>
    static readonly (string scene, string[] folders)[] SceneSprites =
    [
        (StartupScene.Name, ["Startup"]),
        (MenuScene.Name, ["Menu", "UI", "Common", "Characters"]),
        ("AnimalHouse", ["AnimalHouse", "Characters", "Common", "UI"]),
        ("ArabaYukleme", ["ArabaYukleme", "Truck", "Characters", "Common", "UI"]),
        ("Bridge", ["Bridge", "Truck", "Characters", "Common", "UI"]),
        ("Winch", ["Winch", "Characters", "Common", "UI"]),
        (DemoScene.Name, ["Demo", "Characters"]),
    ];
}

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
    public static void Register(World world, bool waitForSounds = false)
    {
        SortingLayers.Set("Background", "Default", "front", "Foreground", "Top");
        SoundLibrary.Begin(world.Resources.AssetsRoot, waitForSounds);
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
    }
}

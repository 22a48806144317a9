using Kavrolin.Engine;
using Kavrolin.Game.Demo;

namespace Kavrolin.Game;

/// <summary>Registers the game's scenes, templates and font aliases with a world.</summary>
public static class GameSetup
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = DemoScene.Name;

    public static void Register(World world)
    {
        SortingLayers.Set("Background", "Default", "front", "Foreground", "Top");
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
    }
}

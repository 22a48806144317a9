using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// Development entry: opens a scene straight away, with the long-lived services made first and
/// the scene's name recorded as the map's scene button would.
/// </summary>
public static class DirectEntry
{
    public const string BootScene = "DirectEntry";

    public static void Register(World world) => world.RegisterScene(BootScene, () =>
    {
        GameServices.EnsureStarted();
        new SceneObject("Boot").AddComponent<DirectEntryBoot>();
    });

    /// <summary>Opens <paramref name="scene"/> after the services have had their first frame.</summary>
    public static void Open(World world, string scene)
    {
        DirectEntryBoot.Target = scene;
        world.LoadSceneNow(BootScene);
    }
}

public sealed class DirectEntryBoot : Component
{
    public static string Target = SceneCatalog.Menu;

    protected override void Update()
    {
        var dc = DataController.instance;
        if (dc == null || !dc.IsReady || !SoundLibrary.IsReady) return;
        if (SceneCatalog.Current.IsPuzzle(Target)) dc.sceneName = Target;
        SceneLoader.Load(Target);
        enabled = false;
    }
}

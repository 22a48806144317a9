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
        var target = world.GetService<Target>()?.Scene ?? SceneCatalog.Menu;
        new SceneObject("Boot").AddComponent<DirectEntryBoot>(b => b.Target = target);
    });

    /// <summary>The scene the world's boot scene opens.</summary>
    sealed record Target(string Scene);

    /// <summary>Opens <paramref name="scene"/> after the services have had their first frame.</summary>
    public static void Open(World world, string scene)
    {
        world.Provide(new Target(scene));
        world.LoadSceneNow(BootScene);
    }
}

public sealed class DirectEntryBoot : Component
{
    public string Target = SceneCatalog.Menu;

    protected override void Update()
    {
        var dc = Service<DataController>();
        if (dc == null || !dc.IsReady || !SoundLibrary.IsReadyIn(world)) return;
        if (SceneCatalog.Of(world).IsPuzzle(Target)) dc.sceneName = Target;
        SceneLoader.Load(Target);
        enabled = false;
    }
}

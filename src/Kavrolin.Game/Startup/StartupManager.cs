using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Startup;

/// <summary>Hands over to the menu once the services are ready and the logo has had its time on screen.</summary>
public sealed class StartupManager : Component
{
    float animationDuration = 6f;

    public bool IsReady() =>
        Service<DataController>() is { IsDestroyed: false, IsReady: true } && animationDuration < 0 && SoundLibrary.IsReadyIn(world);

    protected override void Update() => animationDuration -= Time.deltaTime;

    protected override void Start() => StartSequence(WaitUntilReady());

    IEnumerator<Wait?> WaitUntilReady()
    {
        while (true)
        {
            if (IsReady())
            {
                // A puzzle asked for on the command line opens straight away, with the map behind it.
                if (StartOptions.Of(world).Scene is string puzzle && SceneCatalog.Of(world).IsPuzzle(puzzle) && Service<DataController>() is { } dc)
                {
                    dc.sceneName = puzzle;
                    dc.isFirstLaunchMainMenu = false;
                    SceneLoader.Load(puzzle);
                }
                else SceneLoader.Load(SceneCatalog.Menu);
                yield break;
            }
            yield return null;
        }
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Startup;

/// <summary>The program's first scene: the logo show and the two services that live for the whole run.</summary>
public static class StartupScene
{
    public const string Name = SceneCatalog.Startup;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex("#9ED9FF"); });

        var glow = new SceneObject("Glow");
        glow.transform.position = new Vector3(0, 0.3f, 5);
        glow.AddComponent<SpriteRenderer>(r => r.sortingLayerName = "Background");
        glow.AddComponent<SpriteLoader>(l => l.spritePath = "Sprites/Startup/glow");
        glow.AddComponent<CoverView>();

        GameServices.EnsureStarted();
        new SceneObject("StartupManager").AddComponent<StartupManager>();

        var logo = new SceneObject("Logo");
        logo.transform.position = new Vector3(0, 0.3f, 0);
        // The pictures are made on worker threads, so the first frame of the splash comes at once;
        // the letters pop up from nothing anyway.
        logo.AddComponent<SpriteRenderer>();
        logo.AddComponent<SpriteLoader>(l => l.spritePath = "Sprites/Startup/logo");
        var star = new SceneObject("star", logo);
        star.AddComponent<SpriteRenderer>();
        star.AddComponent<SpriteLoader>(l => l.spritePath = "Sprites/Startup/star");
        logo.AddComponent<SplashAnimationController>();
        logo.AddComponent<LogoAnimation>();
    }
}

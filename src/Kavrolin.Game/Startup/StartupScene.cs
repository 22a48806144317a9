using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>The program's first scene: the logo show and the two services that live for the whole run.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex("#CFF0FF"); });

        var glow = new SceneObject("Glow");
        glow.transform.position = new Vector3(0, 0.3f, 5);
        glow.AddComponent<SpriteRenderer>(r => r.sortingLayerName = "Background");
        glow.AddComponent<SpriteLoader>(l => l.spritePath = "Sprites/Startup/glow");

        new SceneObject("DataController").AddComponent<DataController>();
        BuildSoundManager();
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

    /// <summary>The sound service with its seven channels, its named clips and its music.</summary>
    public static SceneObject BuildSoundManager()
    {
        var root = new SceneObject("SoundManager");
        AudioChannel Channel(string name, bool loop = false, AudioClip? clip = null) =>
            new SceneObject(name, root).AddComponent<AudioChannel>(c => { c.loop = loop; c.clip = clip; c.channelName = name; });

        var fx = Channel("audioSource");
        var sparkle = Channel("SparkleAudioSource");
        var fx2 = Channel("audioSource2");
        var fx3 = Channel("audioSource3");
        var menu = Channel("bg_menu_audio_source", true);
        var map = Channel("bg_harita_audio_source", true);
        var play = Channel("bg_gameplay_audio_source", true);
        root.AddComponent<SoundManager>(s =>
        {
            s.audioSource = fx; s.SparkleAudioSource = sparkle; s.audioSource2 = fx2; s.audioSource3 = fx3;
            s.bg_menu_audio_source = menu; s.bg_harita_audio_source = map; s.bg_gameplay_audio_source = play;
        });
        root.AddComponent<SoundBankBinder>();
        return root;
    }
}

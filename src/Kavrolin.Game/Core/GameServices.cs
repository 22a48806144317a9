using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Core;

/// <summary>
/// The two services that live for the whole run, the settings store and the sound service. Every
/// way into the game (the start-up scene, a scene opened directly, the menu opened directly) starts
/// them through <see cref="EnsureStarted"/>; a second call makes nothing (and a later copy of either
/// would remove itself anyway).
/// </summary>
public static class GameServices
{
    /// <summary>Makes the services that are not live yet; the scene being built holds them until they move to the kept scene.</summary>
    public static void EnsureStarted()
    {
        if (World.Current.GetService<DataController>() is not { IsDestroyed: false }) new SceneObject("DataController").AddComponent<DataController>();
        if (World.Current.GetService<SoundManager>() is not { IsDestroyed: false }) BuildSoundManager();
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
            s.menuMusicChannel = menu; s.mapMusicChannel = map; s.gamePlayMusicChannel = play;
        });
        root.AddComponent<SoundBankBinder>();
        return root;
    }
}

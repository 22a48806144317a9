using Kavrolin.Engine.Audio.Synth;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Core;

/// <summary>
/// Synthesises every sound of the game from its recipes and registers the effects as
/// "Sounds/NewSounds/…" resources. The named clips and the music are handed to the sound service.
/// </summary>
public static class SoundLibrary
{
    static Task<IReadOnlyDictionary<string, AudioClip>>? pending;
    static IReadOnlyDictionary<string, AudioClip>? clips;
    static string? loadedFrom;

    public const string MenuMusic = "music_menu";
    public const string MapMusic = "music_map";
    public const string GamePlayMusic = "music_play";

    /// <summary>The clips, once generated (null while generation is still running).</summary>
    public static IReadOnlyDictionary<string, AudioClip>? Clips
    {
        get
        {
            if (clips == null && pending is { IsCompleted: true }) clips = pending.Result;
            return clips;
        }
    }

    public static bool IsReady => Clips != null;

    /// <summary>
    /// Starts generating in the background (or at once when <paramref name="wait"/>); once per assets
    /// folder. With a <paramref name="cacheFolder"/>, sounds rendered before are read back from it and
    /// the ones made now are kept there for the next start.
    /// </summary>
    public static void Begin(string assetsRoot, bool wait, string? cacheFolder = null)
    {
        var dir = Path.Combine(assetsRoot, "Sounds");
        var info = new DirectoryInfo(dir);
        dir = (info.LinkTarget != null ? info.ResolveLinkTarget(true)?.FullName : null) ?? info.FullName;
        if (loadedFrom != dir)
        {
            loadedFrom = dir;
            clips = null;
            var cache = cacheFolder != null ? new SoundCache(cacheFolder) : null;
            pending = Task.Run(() => SoundBank.Generate(dir, cache));
        }
        if (wait) pending!.Wait();
    }

    /// <summary>Makes the generated effects loadable by path in the world.</summary>
    public static void Register(World world)
    {
        var all = Clips;
        if (all == null) return;
        foreach (var (name, clip) in all)
            world.Resources.RegisterAudio(SoundManager.SoundRoot + name, clip);
    }

    public static AudioClip? Get(string name) => Clips != null && Clips.TryGetValue(name, out var c) ? c : null;
}

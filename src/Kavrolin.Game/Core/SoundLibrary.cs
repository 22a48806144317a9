using Kavrolin.Engine.Audio.Synth;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// Synthesises every sound of the game from its recipes and registers the effects as
/// "Sounds/NewSounds/…" resources. The named clips and the music are handed to the sound service.
/// With a sound cache, a sound kept there is not held in memory: it is read back when it is played
/// (and held while the scene in use goes on), so memory holds only what the current scene plays.
/// </summary>
public static class SoundLibrary
{
    /// <summary>What a generation made: clips held in memory, and the ones kept only in the cache.</summary>
    sealed class Bank(IReadOnlyDictionary<string, AudioClip> resident, IReadOnlySet<string> onDisk, SoundCache? cache, string dir)
    {
        public IEnumerable<string> Names => resident.Keys.Concat(onDisk);

        public AudioClip? Resident(string name) => resident.GetValueOrDefault(name);

        public AudioClip? Get(string name)
        {
            if (resident.TryGetValue(name, out var clip)) return clip;
            if (!onDisk.Contains(name)) return null;
            // A file that went or was damaged since the start is made again (and written again).
            return cache!.TryRead(name) ?? SoundBank.Generate(dir, cache, 1, only: name).GetValueOrDefault(name);
        }
    }

    static Task<Bank>? pending;
    static Bank? bank;
    static string? loadedFrom;

    public const string MenuMusic = "music_menu";
    public const string MapMusic = "music_map";
    public const string GamePlayMusic = "music_play";

    static Bank? Ready
    {
        get
        {
            if (bank == null && pending is { IsCompleted: true }) bank = pending.Result;
            return bank;
        }
    }

    public static bool IsReady => Ready != null;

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
            bank = null;
            var cache = cacheFolder != null ? new SoundCache(cacheFolder) : null;
            pending = Task.Run(() => Make(dir, cache));
        }
        if (wait) pending!.Wait();
    }

    static Bank Make(string dir, SoundCache? cache)
    {
        // A few threads: a first start (nothing cached yet) renders everything while the splash shows,
        // and every thread holds a sound's scratch buffers, so more threads only raise the memory peak.
        var all = SoundBank.Generate(dir, cache, Math.Clamp(Environment.ProcessorCount / 4, 1, 3), readCached: false);
        var resident = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var onDisk = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, clip) in all)
            if (cache == null || !cache.Held.ContainsKey(name)) resident[name] = clip;
        if (cache != null)
            foreach (var name in cache.Held.Keys)
                if (!resident.ContainsKey(name)) onDisk.Add(name);
        return new Bank(resident, onDisk, cache, dir);
    }

    /// <summary>Makes the generated effects loadable by path in the world.</summary>
    public static void Register(World world)
    {
        var b = Ready;
        if (b == null) return;
        foreach (var name in b.Names)
        {
            string path = SoundManager.SoundRoot + name;
            if (b.Resident(name) is { } clip) world.Resources.RegisterAudio(path, clip);
            else world.Resources.RegisterAudio(path, () => b.Get(name));
        }
    }

    /// <summary>The clip of that name (read back from the cache when it is kept there); null when there is no such sound.</summary>
    public static AudioClip? Get(string name) => Ready?.Get(name);
}

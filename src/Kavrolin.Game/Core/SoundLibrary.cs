using System.Collections.Concurrent;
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
/// Each world has its own library (a service of the world, see <see cref="Begin"/>); worlds that
/// read the same sounds folder share what it made.
/// </summary>
public sealed class SoundLibrary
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
            var read = Read(name);
            // Kept in the cache, the samples can be let go while the clip rests and read again.
            read?.ReadAgainWith(() => Read(name));
            return read;
        }

        // A file that went or was damaged since the start is made again (and written again).
        AudioClip? Read(string name) => cache!.TryRead(name) ?? SoundBank.Generate(dir, cache, 1, only: name).GetValueOrDefault(name);
    }

    // The generations of this process by sounds folder and cache folder: made once, read by every
    // world that plays that folder (the banks never change once made).
    static readonly ConcurrentDictionary<(string Dir, string? Cache), Lazy<Task<Bank>>> generations = new();

    readonly Task<Bank> pending;

    SoundLibrary(string folder, Task<Bank> pending)
    {
        Folder = folder;
        this.pending = pending;
    }

    /// <summary>The sounds folder (links resolved) this library was made from.</summary>
    public string Folder { get; }

    public const string MenuMusic = "music_menu";
    public const string MapMusic = "music_map";
    public const string GamePlayMusic = "music_play";

    Bank? Ready => pending.IsCompleted ? pending.Result : null;

    public bool IsReady => pending.IsCompleted;

    /// <summary>True once the world's library (see <see cref="Begin"/>) has made its sounds.</summary>
    public static bool IsReadyIn(World world) => world.GetService<SoundLibrary>()?.IsReady == true;

    /// <summary>
    /// Gives the world its library, for the sounds under its assets folder, and starts generating in
    /// the background (or at once when <paramref name="wait"/>); once per sounds folder. With a
    /// <paramref name="cacheFolder"/>, sounds rendered before are read back from it and the ones made
    /// now are kept there for the next start.
    /// </summary>
    public static SoundLibrary Begin(World world, bool wait, string? cacheFolder = null)
    {
        var dir = Path.Combine(world.Resources.AssetsRoot, "Sounds");
        var info = new DirectoryInfo(dir);
        dir = (info.LinkTarget != null ? info.ResolveLinkTarget(true)?.FullName : null) ?? info.FullName;
        var library = world.GetService<SoundLibrary>();
        if (library == null || library.Folder != dir)
        {
            var made = generations.GetOrAdd((dir, cacheFolder), key => new Lazy<Task<Bank>>(() =>
            {
                var cache = key.Cache != null ? new SoundCache(key.Cache) : null;
                return Task.Run(() => Make(key.Dir, cache));
            }));
            library = new SoundLibrary(dir, made.Value);
            world.Provide(library);
        }
        if (wait) library.pending.Wait();
        return library;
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
    public void Register(World world)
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
    public AudioClip? Get(string name) => Ready?.Get(name);
}

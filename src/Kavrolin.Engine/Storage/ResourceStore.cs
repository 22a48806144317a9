using System.Collections.Concurrent;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Storage;

/// <summary>
/// The game's resources by path: text ("Config/configdata" → Config/configdata.json), sprites
/// ("Sprites/Menu/sun" → Sprites/Menu/sun.svg), audio clips, templates ("Prefabs/…") and font aliases.
/// A missing resource yields none and one log line.
/// </summary>
public sealed class ResourceStore
{
    readonly World world;
    readonly ISpriteRasterizer rasterizer;
    readonly Dictionary<string, AudioClip> audio = new();
    readonly Dictionary<string, Func<SceneObject>> templateBuilders = new();
    readonly Dictionary<string, SceneObject> templates = new();
    readonly Dictionary<string, string> fonts = new();
    readonly HashSet<string> reported = new();

    /// <param name="assetsRoot">The folder that holds Sprites/, Sounds/, Config/ …</param>
    /// <param name="rasterizer">What makes the sprites' pictures from their files.</param>
    /// <param name="artScale">Pixels of raster per design pixel of art to start with.</param>
    internal ResourceStore(World world, string assetsRoot, ISpriteRasterizer rasterizer, float artScale)
    {
        this.world = world;
        this.rasterizer = rasterizer;
        AssetsRoot = assetsRoot;
        ArtScale = artScale;
    }

    /// <summary>Pixels of raster per design pixel that sprites are made at now.</summary>
    public float ArtScale { get; private set; }

    public string AssetsRoot { get; }

    void Missing(string kind, string path)
    {
        bool first;
        lock (reported) first = reported.Add(kind + ":" + path);
        if (first) Log.Info($"Resource not found: {kind} '{path}'");
    }

    /// <summary>
    /// A resource path names a file under the assets folder and nothing else: relative, forward
    /// slashes, no "." or ".." segments. Parts of paths can come from stored data (a language code).
    /// </summary>
    public static bool IsSafePath(string path) =>
        !string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains(':') &&
        !path.Any(char.IsControl) && path.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");

    bool Refused(string kind, string path)
    {
        if (IsSafePath(path)) return false;
        Log.Info($"Refused {kind} resource path '{path}': resource paths stay inside the assets folder");
        return true;
    }

    // ---- text

    public string? LoadText(string path)
    {
        if (Refused("text", path)) return null;
        foreach (var ext in new[] { ".json", ".txt", "" })
        {
            var full = Path.Combine(AssetsRoot, path + ext);
            if (File.Exists(full))
            {
                try { return File.ReadAllText(full); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"Resource '{path}' could not be read: {ex.Message}");
                    return null;
                }
            }
        }
        Missing("text", path);
        return null;
    }

    // ---- sprites

    /// <summary>One sprite path: its sprite once made (kept for its identity), and whether its picture was let go.</summary>
    sealed class SpriteEntry(string path)
    {
        public readonly string Path = path;
        public Sprite? Sprite;
        public bool Freed;
        /// <summary>The picture is there (or, headless, the sprite was measured and not let go).</summary>
        public bool Made => Sprite != null && !Freed;
    }

    readonly ConcurrentDictionary<string, SpriteEntry> sprites = new();
    readonly Dictionary<string, string[]> sceneFolders = new();
    readonly Dictionary<string, HashSet<string>> sceneExtras = new();
    readonly Dictionary<string, string[]> folderFiles = new();
    readonly Dictionary<string, Task> preparing = new();
    string? sceneInUse;

    /// <summary>Most sprites rasterised at once: enough to fill a few cores, few enough that the
    /// rasteriser's temporary bitmaps keep the memory peak close to what the sprites hold.</summary>
    public static int RasterParallelism { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    string SvgFile(string path) => Path.Combine(AssetsRoot, path + ".svg");

    /// <summary>
    /// The sprite at the path, rasterised on first use (once, even when a background preparation asks
    /// for it at the same time); an empty sprite and a log line when the file is missing. A sprite whose
    /// picture was let go is made again, and stays the same object.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        var e = sprites.GetOrAdd(path, static p => new SpriteEntry(p));
        if (e.Made) { Note(path); return e.Sprite!; }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var sprite = Make(e);
        // A scene that names its sprite folders is told about the sprites it shows from elsewhere.
        if (sceneInUse != null && sceneFolders.ContainsKey(sceneInUse) && !IsSceneSprite(sceneInUse, path))
            Log.Info($"Sprite '{path}' is not among the sprites of scene '{sceneInUse}'; made when asked for ({watch.ElapsedMilliseconds} ms)");
        Note(path);
        return sprite;
    }

    /// <summary>Remembers that the scene in use showed this sprite, so that it is made with the scene next time.</summary>
    void Note(string path)
    {
        if (sceneInUse == null || IsInFolders(sceneInUse, path)) return;
        lock (sceneExtras)
        {
            if (!sceneExtras.TryGetValue(sceneInUse, out var set)) sceneExtras[sceneInUse] = set = new HashSet<string>();
            set.Add(path);
        }
    }

    Sprite Make(SpriteEntry e)
    {
        lock (e)
        {
            if (e.Made) return e.Sprite!;
            var fresh = Rasterize(e.Path);
            if (e.Sprite == null) e.Sprite = fresh;
            else e.Sprite.SetPicture(fresh.Image, fresh.Area);
            e.Sprite.Freed = false;
            e.Freed = false;
            return e.Sprite;
        }
    }

    void Free(SpriteEntry e)
    {
        lock (e)
        {
            if (e.Sprite == null || e.Freed) return;
            var image = e.Sprite.Image;
            e.Sprite.Image = null;
            e.Sprite.Freed = true;
            e.Freed = true;
            image?.Retire();
        }
    }

    Sprite Rasterize(string path)
    {
        if (Refused("sprite", path)) return Sprite.Empty(path);
        var file = SvgFile(path);
        if (File.Exists(file)) return rasterizer.Rasterize(path, file, ArtScale);
        Missing("sprite", path);
        return Sprite.Empty(path);
    }

    /// <summary>The sprite, rasterised on a worker thread (at once when it is made already).</summary>
    public Task<Sprite> LoadSpriteInBackground(string path)
    {
        if (sprites.TryGetValue(path, out var e) && e.Made) { Note(path); return Task.FromResult(e.Sprite!); }
        Note(path);
        return Task.Run(() => Make(sprites.GetOrAdd(path, static p => new SpriteEntry(p))));
    }

    /// <summary>A sprite whose picture was let go while something still shows it gets it back in the background.</summary>
    internal void Revive(Sprite sprite)
    {
        if (!sprites.TryGetValue(sprite.name, out var e) || e.Sprite != sprite || !e.Freed) return;
        Note(sprite.name);
        lock (reviving)
            if (!reviving.Add(sprite.name)) return;
        Task.Run(() =>
        {
            try { Make(e); }
            finally { lock (reviving) reviving.Remove(sprite.name); }
        });
    }

    readonly HashSet<string> reviving = new();

    // ---- sprites of scenes

    /// <summary>
    /// Names the sprite folders a scene shows ("Menu" or "Sprites/Menu": every SVG under it). Their
    /// sprites are made when the scene is asked for, before it opens, and let go when no scene in use
    /// shows them.
    /// </summary>
    public void SetSceneSprites(string scene, params string[] folders) =>
        sceneFolders[scene] = folders.Select(f => "Sprites/" + (f.StartsWith("Sprites/", StringComparison.Ordinal) ? f[8..] : f).Trim('/') + "/").ToArray();

    bool IsInFolders(string scene, string path)
    {
        if (!sceneFolders.TryGetValue(scene, out var folders)) return false;
        foreach (var f in folders)
            if (path.StartsWith(f, StringComparison.Ordinal)) return true;
        return false;
    }

    bool IsSceneSprite(string scene, string path)
    {
        if (IsInFolders(scene, path)) return true;
        lock (sceneExtras) return sceneExtras.TryGetValue(scene, out var set) && set.Contains(path);
    }

    /// <summary>Every sprite path the scene shows: its folders' files and what it was seen to show before.</summary>
    List<string> ScenePaths(string scene)
    {
        var paths = new List<string>();
        if (sceneFolders.TryGetValue(scene, out var folders))
            foreach (var f in folders) paths.AddRange(FolderFiles(f));
        lock (sceneExtras)
            if (sceneExtras.TryGetValue(scene, out var set)) paths.AddRange(set);
        return paths;
    }

    string[] FolderFiles(string folder)
    {
        lock (folderFiles)
        {
            if (folderFiles.TryGetValue(folder, out var files)) return files;
            var dir = Path.Combine(AssetsRoot, folder);
            files = Directory.Exists(dir)
                ? Directory.GetFiles(dir, "*.svg", SearchOption.AllDirectories)
                    .Select(f => Path.GetRelativePath(AssetsRoot, f).Replace('\\', '/')[..^4]).OrderBy(f => f, StringComparer.Ordinal).ToArray()
                : [];
            folderFiles[folder] = files;
            return files;
        }
    }

    /// <summary>
    /// Starts making the scene's sprites on worker threads (a scene about to open, or the next one), on
    /// at most <paramref name="threads"/> of them (<see cref="RasterParallelism"/> when not given).
    /// </summary>
    public Task PrepareScene(string scene, int? threads = null)
    {
        lock (preparing)
        {
            if (preparing.TryGetValue(scene, out var t) && !t.IsCompleted) return t;
            var todo = ScenePaths(scene).Where(p => !(sprites.TryGetValue(p, out var e) && e.Made)).ToArray();
            if (todo.Length == 0) return Task.CompletedTask;
            int n = Math.Max(1, threads ?? RasterParallelism);
            t = Task.Run(() => MakeAll(todo, n));
            preparing[scene] = t;
            return t;
        }
    }

    /// <summary>The making of the scene's sprites that was started last (null when none was).</summary>
    public Task? PreparationOf(string scene)
    {
        lock (preparing) return preparing.TryGetValue(scene, out var t) ? t : null;
    }

    /// <summary>The scene's sprites are all made (or it has none).</summary>
    public bool IsSceneReady(string scene)
    {
        lock (preparing)
            if (preparing.TryGetValue(scene, out var t) && !t.IsCompleted) return false;
        foreach (var p in ScenePaths(scene))
            if (!(sprites.TryGetValue(p, out var e) && e.Made)) return false;
        return true;
    }

    void MakeAll(IReadOnlyList<string> paths, int threads = 0) =>
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : RasterParallelism },
            p => Make(sprites.GetOrAdd(p, static q => new SpriteEntry(q))));

    /// <summary>Makes the scene's sprites now, on a few threads, before its builder runs.</summary>
    internal void PrepareSceneNow(string scene)
    {
        Task? t;
        lock (preparing) preparing.TryGetValue(scene, out t);
        t?.Wait();
        var todo = ScenePaths(scene).Where(p => !(sprites.TryGetValue(p, out var e) && e.Made)).ToArray();
        if (todo.Length > 0) MakeAll(todo);
    }

    /// <summary>The scene being built or shown; sprites loaded now are counted as its own.</summary>
    internal void SceneInUse(string? scene)
    {
        sceneInUse = scene;
        // Clips read back when played in the last scene are let go; this one reads what it plays.
        audioInUse.Clear();
    }

    /// <summary>
    /// The scene opened: lets go of every picture that neither it nor anything still alive shows.
    /// Returns how many were let go.
    /// </summary>
    internal int FreeUnused(string scene, IEnumerable<Sprite> stillShown)
    {
        var keep = new HashSet<string>(ScenePaths(scene), StringComparer.Ordinal);
        foreach (var s in stillShown) keep.Add(s.name);
        int freed = 0;
        foreach (var e in sprites.Values)
        {
            if (!e.Made || e.Sprite!.Image == null || keep.Contains(e.Path)) continue;
            Free(e);
            freed++;
        }
        return freed;
    }

    /// <summary>
    /// Parks the pictures that were made but that no renderer has taken yet (pictures of the scene not
    /// shown so far) where they can be read again: they wait on disk, not in memory, until first drawn.
    /// Returns how many.
    /// </summary>
    public int ParkUndrawn()
    {
        int parked = 0;
        foreach (var e in sprites.Values)
            lock (e)
                if (e.Made && e.Sprite!.Image is { } image && image.Park()) parked++;
        return parked;
    }

    /// <summary>Sprites whose pictures are held now.</summary>
    public int MadeSpriteCount => sprites.Values.Count(e => e.Made && e.Sprite!.Image != null);

    /// <summary>True when the sprite at the path has its picture (headless: has been measured and not let go).</summary>
    public bool IsSpriteMade(string path) => sprites.TryGetValue(path, out var e) && e.Made;

    /// <summary>
    /// Makes every sprite again at a new scale (the window grew or shrank a lot), on worker threads.
    /// Each sprite keeps its identity and size; its picture is swapped when the new raster is ready.
    /// Pictures let go stay so, and are made at the new scale when next needed.
    /// </summary>
    public Task RerasterizeAll(float scale)
    {
        if (scale <= 0 || !float.IsFinite(scale)) return Task.CompletedTask;
        ArtScale = scale;
        var made = sprites.Values.Where(e => e.Made && !e.Sprite!.IsEmpty).ToArray();
        return Task.Run(() => Parallel.ForEach(made, new ParallelOptions { MaxDegreeOfParallelism = RasterParallelism }, e =>
        {
            var file = SvgFile(e.Path);
            if (!File.Exists(file)) return;
            var fresh = rasterizer.Rasterize(e.Path, file, scale);
            lock (e)
                if (e.Made && fresh.Image != null)
                {
                    var old = e.Sprite!.Image;
                    e.Sprite.SetPicture(fresh.Image, fresh.Area);
                    old?.Retire();
                }
        }));
    }

    /// <summary>Folders (resource paths such as "Sprites/Board") whose sprites are made only when asked for, never by a preload.</summary>
    public HashSet<string> OnDemandSpriteFolders { get; } = new();

    /// <summary>Rasterises every SVG under Sprites/ but the on-demand folders (tools and benches); returns how many it made.</summary>
    public int PreloadAllSprites()
    {
        var all = FolderFiles("Sprites/").Where(p => !OnDemandSpriteFolders.Any(d => p.StartsWith(d + "/", StringComparison.Ordinal))).ToArray();
        MakeAll(all);
        return all.Length;
    }

    public int SpriteCount => sprites.Count;

    // ---- audio

    public void RegisterAudio(string path, AudioClip clip)
    {
        audio[path] = clip;
        audioSources.Remove(path);
    }

    /// <summary>
    /// Registers a clip that is read only when it is first played: it is kept while the scene in use
    /// goes on and let go when the next scene opens (whatever still plays it keeps it till it ends).
    /// </summary>
    public void RegisterAudio(string path, Func<AudioClip?> load)
    {
        audio.Remove(path);
        audioSources[path] = load;
    }

    public AudioClip? LoadAudio(string path)
    {
        if (audio.TryGetValue(path, out var c) || audioInUse.TryGetValue(path, out c)) return c;
        if (audioSources.TryGetValue(path, out var load) && load() is { } loaded)
        {
            audioInUse[path] = loaded;
            return loaded;
        }
        Missing("audio", path);
        return null;
    }

    public bool HasAudio(string path) => audio.ContainsKey(path) || audioSources.ContainsKey(path);

    /// <summary>Clips read when first played that are held now.</summary>
    public int AudioInUseCount => audioInUse.Count;

    readonly Dictionary<string, Func<AudioClip?>> audioSources = new();
    readonly Dictionary<string, AudioClip> audioInUse = new();

    // ---- templates

    /// <summary>Registers how to build a template; it is built on first use and then kept.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build) { templateBuilders[path] = build; templates.Remove(path); }

    /// <summary>The paths of every registered template (tests and tools).</summary>
    public IEnumerable<string> TemplatePaths => templateBuilders.Keys;

    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (!templateBuilders.TryGetValue(path, out var build))
        {
            Missing("template", path);
            return null;
        }
        t = world.BuildTemplate(build);
        templates[path] = t;
        return t;
    }

    // ---- fonts

    /// <summary>Gives a font resource path (such as "Fonts/Lalezar") the family it stands for.</summary>
    public void RegisterFont(string path, string family) => fonts[path] = family;

    public string ResolveFont(string nameOrPath) =>
        fonts.TryGetValue(nameOrPath, out var f) ? f : nameOrPath;
}

/// <summary>The resources of the current world.</summary>
public static class Resources
{
    static ResourceStore S => World.Current.Resources;
    public static string? LoadText(string path) => S.LoadText(path);
    public static Sprite LoadSprite(string path) => S.LoadSprite(path);
    public static AudioClip? LoadAudio(string path) => S.LoadAudio(path);
    public static SceneObject? LoadTemplate(string path) => S.LoadTemplate(path);
}

/// <summary>Loading scenes of the current world by name.</summary>
public static class SceneLoader
{
    public static void Load(string name) => World.Current.LoadScene(name);
    public static Scene Active => World.Current.ActiveScene;
    public static string ActiveName => World.Current.ActiveScene.name;
}

using System.Collections.Concurrent;

namespace Kavrolin.Engine;

/// <summary>
/// The game's resources by path: text ("Config/configdata" → Config/configdata.json), sprites
/// ("Sprites/Menu/sun" → Sprites/Menu/sun.svg), audio clips, templates ("Prefabs/…") and font aliases.
/// A missing resource yields none and one log line.
/// </summary>
public sealed class ResourceStore
{
    readonly World world;
    readonly WorldServices services;
    readonly ConcurrentDictionary<string, Lazy<Sprite>> sprites = new();
    readonly Dictionary<string, AudioClip> audio = new();
    readonly Dictionary<string, Func<SceneObject>> templateBuilders = new();
    readonly Dictionary<string, SceneObject> templates = new();
    readonly Dictionary<string, string> fonts = new();
    readonly HashSet<string> reported = new();

    internal ResourceStore(World world, WorldServices services)
    {
        this.world = world;
        this.services = services;
        AssetsRoot = services.AssetsRoot;
        ArtScale = services.ArtScale;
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

    string SvgFile(string path) => Path.Combine(AssetsRoot, path + ".svg");

    /// <summary>
    /// The sprite at the path, rasterised on first use (once, even when a background preload asks for
    /// it at the same time); an empty sprite and a log line when the file is missing.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        var lazy = sprites.GetOrAdd(path, p => new Lazy<Sprite>(() => Rasterize(p), LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value;
    }

    Sprite Rasterize(string path)
    {
        if (Refused("sprite", path)) return Sprite.Empty(path);
        var file = SvgFile(path);
        if (File.Exists(file)) return services.Sprites.Rasterize(path, file, ArtScale);
        Missing("sprite", path);
        return Sprite.Empty(path);
    }

    /// <summary>The sprite, rasterised on a worker thread (at once when it is made already).</summary>
    public Task<Sprite> LoadSpriteInBackground(string path)
    {
        if (sprites.TryGetValue(path, out var lazy) && lazy.IsValueCreated) return Task.FromResult(lazy.Value);
        return Task.Run(() => LoadSprite(path));
    }

    /// <summary>
    /// Makes every sprite again at a new scale (the window grew or shrank a lot), on worker threads.
    /// Each sprite keeps its identity and size; its picture is swapped when the new raster is ready.
    /// </summary>
    public Task RerasterizeAll(float scale)
    {
        if (scale <= 0 || !float.IsFinite(scale)) return Task.CompletedTask;
        ArtScale = scale;
        var made = sprites.ToArray().Where(p => p.Value.IsValueCreated && !p.Value.Value.IsEmpty).ToArray();
        return Task.Run(() => Parallel.ForEach(made, p =>
        {
            var file = SvgFile(p.Key);
            if (!File.Exists(file)) return;
            var fresh = services.Sprites.Rasterize(p.Key, file, scale);
            if (fresh.Image != null) p.Value.Value.Image = fresh.Image;
        }));
    }

    /// <summary>Folders (resource paths such as "Sprites/Board") whose sprites are made only when asked for, never by a preload.</summary>
    public HashSet<string> OnDemandSpriteFolders { get; } = new();

    /// <summary>Rasterises every SVG under Sprites/ (but the on-demand folders) in parallel; returns how many it made.</summary>
    public int PreloadAllSprites()
    {
        var dir = Path.Combine(AssetsRoot, "Sprites");
        if (!Directory.Exists(dir)) return 0;
        var paths = Directory.GetFiles(dir, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AssetsRoot, f).Replace('\\', '/')[..^4])
            .Where(p => !OnDemandSpriteFolders.Any(d => p.StartsWith(d + "/", StringComparison.Ordinal)))
            .ToArray();
        Parallel.ForEach(paths, p => LoadSprite(p));
        return paths.Length;
    }

    /// <summary>Starts rasterising every sprite in the background; scenes that need one first get it at once.</summary>
    public Task<int> PreloadAllSpritesInBackground() => Task.Run(PreloadAllSprites);

    public int SpriteCount => sprites.Count;

    // ---- audio

    public void RegisterAudio(string path, AudioClip clip) => audio[path] = clip;

    public AudioClip? LoadAudio(string path)
    {
        if (audio.TryGetValue(path, out var c)) return c;
        Missing("audio", path);
        return null;
    }

    public bool HasAudio(string path) => audio.ContainsKey(path);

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

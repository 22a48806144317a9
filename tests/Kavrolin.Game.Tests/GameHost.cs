/*
 * Runs the game without a window for tests: the constructor builds a HeadlessHost over a fake
 * platform, an assets folder and a preferences file, and registers the game in its world. Tests
 * then drive the game through Host and look at World, Platform and PrefsFile. RealAssets supplies
 * the default assets, while ScratchAssets builds a folder that can be passed in their place.
 * Dispose ends the host before it deletes the folders listed in scratch.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

/// <summary>The whole game on a fake clock, from its first scene.</summary>
public sealed class GameHost : IDisposable
{
    readonly List<string> scratch = new();

    public GameHost(string? assets = null, FakePlatform? platform = null, string? prefsFile = null,
        string? firstScene = GameSetup.FirstScene, Action<World>? extraSetup = null, bool containFaults = false,
        StartOptions? start = null, WallClock? clock = null,
        ISpriteRasterizer? sprites = null, bool spritesInBackground = false, SceneCatalog? catalogue = null)
    {
        // The log is emptied before the game is built, so lines left by an earlier test are not
        // taken for this one's.
        Log.ToConsole = false;
        Log.Clear();
        Platform = platform ?? new FakePlatform();
        if (platform == null) scratch.Add(Platform.PersistentDataPath); // a given platform outlives this host
        // Two hosts given the same platform share this default file, so the second one starts with
        // the preferences the first one saved.
        PrefsFile = prefsFile ?? Path.Combine(Platform.PersistentDataPath, "prefs.json");
        Host = new HeadlessHost(assets ?? RealAssets, w =>
        {
            GameSetup.Register(w, waitForSounds: true, catalogue: catalogue);
            extraSetup?.Invoke(w);
        }, platform: Platform, preferencesFile: PrefsFile, firstScene: firstScene, containFaults: containFaults,
            extras: new Dictionary<Type, object> { [typeof(StartOptions)] = start ?? StartOptions.None, [typeof(WallClock)] = clock ?? new WallClock(() => DateTime.Now) },
            sprites: sprites, sceneSpritesInBackground: spritesInBackground);
    }

    public HeadlessHost Host { get; }
    public FakePlatform Platform { get; }
    public string PrefsFile { get; }
    public World World => Host.World;

    public static string RealAssets
    {
        get
        {
            // Climbs from the test binaries towards the root and takes the nearest assets folder
            // that holds Config; the loop ends when Parent is null.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var a = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(a, "Config"))) return a;
            }
            throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// A copy of the assets' Config folder that a test may damage; sprites and sounds are the real
    /// ones (linked, not copied).
    /// </summary>
    public static string ScratchAssets()
    {
        var dir = Directory.CreateTempSubdirectory("kavrolin-assets-").FullName;
        foreach (var sub in new[] { "Sprites", "Sounds" })
            Directory.CreateSymbolicLink(Path.Combine(dir, sub), Path.Combine(RealAssets, sub));
        CopyDir(Path.Combine(RealAssets, "Config"), Path.Combine(dir, "Config"));
        return dir;
    }

    static void CopyDir(string from, string to)
    {
        // The target folder has to exist before File.Copy writes into it, and File.Copy throws on
        // a file already there, so the target must be fresh.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        Host.Dispose();
        // An IOException is dropped per folder, so a file still in use does not fail the test and
        // the next folder gets its turn.
        foreach (var d in scratch)
            try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
    }
}

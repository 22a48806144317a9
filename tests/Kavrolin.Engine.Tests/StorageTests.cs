/*
 * Checks what the engine keeps in files and loads from them: preferences, atomic writes, the log
 * file, and the text, sprites and audio of the assets folder. The preference tests write a file,
 * let the PreferencesStore constructor read and tidy it, and then look at values, log lines and
 * remaining files; a second store on the same path stands for a restart. The resource tests work
 * through a TestWorld or a HeadlessHost, where the static Resources calls reach the world under
 * test. Log is static and outlives a test, so tests that count its lines depend on it starting out
 * clean.
 */
using Kavrolin.Engine.Audio;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Engine.Tests;

public class StorageTests
{
    /// <summary>
    /// Every call makes a new folder, so searches for temporary or damaged files see only what the
    /// test and its store put there.
    /// </summary>
    static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("kavrolin-prefs-").FullName, "prefs.json");

    [Fact]
    public void Preferences_survive_a_restart_by_type_and_only_after_an_explicit_save()
    {
        var file = TempFile();
        var a = new PreferencesStore(file);
        a.SetInt("level", 3);
        a.SetFloat("bgMusic", 0.25f);
        a.SetString("language", "tr");
        // Setters change memory only; nothing reaches the disk before Save.
        Assert.False(File.Exists(file));
        a.Save();
        var b = new PreferencesStore(file);
        Assert.Equal((3, 0.25f, "tr"), (b.GetInt("level"), b.GetFloat("bgMusic"), b.GetString("language")));
        Assert.True(b.HasKey("level"));
        Assert.False(b.HasKey("other"));
        Assert.Equal(0, b.GetInt("bgMusic"));          // a float key is not an int
        Assert.Equal(7, b.GetInt("missing", 7));
        // Setting the string removes the integer of the same name, so GetInt falls back to its
        // default of 0 instead of the 3 loaded from the file.
        b.SetString("level", "x");                    // a key has one type at a time
        Assert.Equal(0, b.GetInt("level"));
        // Save must leave no temporary file behind once it has returned.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Three ways to be unusable: broken syntax, valid JSON whose root is an array instead of an
    /// object, and bytes that are no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_preferences_file_is_kept_aside_logged_and_replaced_by_defaults(string content)
    {
        Log.ToConsole = false;
        // Lines of earlier tests would otherwise be counted by the Assert.Single on the log below.
        Log.Clear();
        var file = TempFile();
        File.WriteAllText(file, content);
        var p = new PreferencesStore(file);
        Assert.False(p.HasKey("level"));
        // The constructor alone has moved the file aside, before any Save, so a later save cannot
        // overwrite the damaged content.
        Assert.False(File.Exists(file));
        var aside = Directory.GetFiles(Path.GetDirectoryName(file)!, "prefs.json.damaged-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Single(Log.Lines, l => l.Contains("damaged"));
        p.SetInt("level", 1);
        p.Save();
        Assert.Equal(1, new PreferencesStore(file).GetInt("level"));
    }

    [Fact]
    public void Each_value_is_read_on_its_own_and_one_of_the_wrong_kind_is_dropped_with_one_log_line()
    {
        Log.ToConsole = false;
        Log.Clear();
        var file = TempFile();
        // The numbers probe the limits of the types: 1e12 is beyond the int maximum of 2147483647,
        // 1.5 has a fraction, and 1e40 is beyond the float maximum of about 3.4e38. 4.0 is written
        // with a point but is a whole number, so it counts as the int 4.
        File.WriteAllText(file, """
            {"int": {"level": "three", "Box-recentlyFinish": 2, "big": 1e12, "half": 1.5, "whole": 4.0},
             "float": {"bgMusic": "NaN", "huge": 1e40, "soundEffects": 0.5, "nothing": null},
             "string": {"language": 5, "name": "tr"}}
            """);
        var p = new PreferencesStore(file);
        Assert.Equal(2, p.GetInt("Box-recentlyFinish"));
        Assert.Equal(4, p.GetInt("whole"));
        Assert.Equal(0.5f, p.GetFloat("soundEffects"));
        Assert.Equal("tr", p.GetString("name"));
        string[] dropped = ["level", "big", "half", "bgMusic", "huge", "nothing", "language"];
        foreach (var key in dropped)
        {
            Assert.False(p.HasKey(key), key);
            // The quotes around the key make the match exact, and Assert.Single fails on a second
            // line for the same key as well as on none.
            Assert.Single(Log.Lines, l => l.Contains($"'{key}' is not a valid"));
        }
        Assert.True(File.Exists(file));                     // not a damaged file: nothing is moved aside
        Assert.DoesNotContain(Log.Lines, l => l.Contains("damaged"));
    }

    [Fact]
    public void Leftovers_of_interrupted_saves_are_removed_and_only_the_newest_damaged_copies_are_kept()
    {
        Log.ToConsole = false;
        var file = TempFile();
        var dir = Path.GetDirectoryName(file)!;
        // Two different numbers in the names: leftovers are found by their pattern, not by the id
        // of the process now running.
        File.WriteAllText(Path.Combine(dir, ".prefs.json.4711.tmp"), "{");
        File.WriteAllText(Path.Combine(dir, ".prefs.json.815.tmp"), "{");
        for (int i = 0; i < 5; i++)
        {
            var old = Path.Combine(dir, $"prefs.json.damaged-2026010100000{i}");
            File.WriteAllText(old, "x");
            // The files are all created within moments, so their write times are set one second
            // apart. Name and time then agree on the age, and the test holds whichever of them
            // decides the order.
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc));
        }
        File.WriteAllText(file, "{ broken");
        _ = new PreferencesStore(file);
        // Both leftovers are gone after construction alone; no Save was needed.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        var kept = Directory.GetFiles(dir, "prefs.json.damaged-*");
        // Six copies existed, the five old ones and the one just set aside, and the oldest must be
        // among those removed.
        Assert.Equal(PreferencesStore.DamagedCopiesKept, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f) == "{ broken");   // the newest one is today's
        Assert.DoesNotContain(kept, f => f.EndsWith("damaged-20260101000000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter; C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum LinkAt { LogFile, TempFileOfASave, TheSavedFile }

    [Theory]
    [InlineData(LinkAt.LogFile)]
    [InlineData(LinkAt.TempFileOfASave)]
    [InlineData(LinkAt.TheSavedFile)]
    public void A_symbolic_link_in_the_data_folder_is_never_written_through(LinkAt at)
    {
        var dir = Directory.CreateTempSubdirectory("kavrolin-links-").FullName;
        // The target lies in a folder of its own, outside the data folder, and its content shows
        // at the end whether anything was written through the link.
        var target = Path.Combine(Directory.CreateTempSubdirectory("kavrolin-elsewhere-").FullName, "precious.txt");
        File.WriteAllText(target, "precious");
        var file = Path.Combine(dir, "prefs.json");
        switch (at)
        {
            case LinkAt.LogFile:
                var log = Path.Combine(dir, "kavrolin.log");
                File.CreateSymbolicLink(log, target);
                Log.OpenFile(log);
                Log.Info("a line for the log file");
                // Closed before reading, so the line is in the file and the file is free to open.
                Log.CloseFile();
                Assert.Null(new FileInfo(log).LinkTarget);
                Assert.Contains("a line for the log file", File.ReadAllText(log));
                break;
            case LinkAt.TempFileOfASave:
                // The names temporary files once had: the process id.
                File.CreateSymbolicLink(Path.Combine(dir, $".prefs.json.{Environment.ProcessId}.tmp"), target);
                AtomicFile.WriteAllText(file, "{}");
                break;
            case LinkAt.TheSavedFile:
                // The link stands at the final name. The write has to replace the link itself, not
                // open it and fill its target.
                File.CreateSymbolicLink(file, target);
                AtomicFile.WriteAllText(file, "{}");
                break;
        }
        Assert.Equal("precious", File.ReadAllText(target));
        // The log case never writes prefs.json and has checked its own file above.
        if (at != LinkAt.LogFile)
        {
            Assert.Null(new FileInfo(file).LinkTarget);                 // a file of its own now
            Assert.Equal("{}", File.ReadAllText(file));
        }
    }

    [Fact]
    public void Tidying_up_touches_only_the_regular_files_the_store_made()
    {
        Log.ToConsole = false;
        var file = TempFile();
        var dir = Path.GetDirectoryName(file)!;
        var elsewhere = Directory.CreateTempSubdirectory("kavrolin-elsewhere-").FullName;
        // Writes a file whose content is its own name and returns its path, so one look at the
        // contents at the end shows that both targets still exist and are unchanged.
        string Outside(string name) { var f = Path.Combine(elsewhere, name); File.WriteAllText(f, name); return f; }
        for (int i = 0; i < 4; i++)
        {
            var old = Path.Combine(dir, $"prefs.json.damaged-2026010100000{i}");
            File.WriteAllText(old, "x");
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc));
        }
        // The year 2999 makes this the newest copy by name. If links were counted, it would take a
        // place and push out a real copy.
        var linkedCopy = Path.Combine(dir, "prefs.json.damaged-29991231235959");
        File.CreateSymbolicLink(linkedCopy, Outside("linked-copy"));
        var linkedTemp = Path.Combine(dir, ".prefs.json.99.tmp");
        File.CreateSymbolicLink(linkedTemp, Outside("linked-temp"));
        // Shares the prefix but has no time stamp after it. Its write time in 2020 is the oldest
        // of all, so a clean-up that went by the prefix alone would delete it first.
        var notOurs = Path.Combine(dir, "prefs.json.damaged-by-the-cat");
        File.WriteAllText(notOurs, "notes");
        File.SetLastWriteTimeUtc(notOurs, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        File.WriteAllText(file, "{ broken");
        _ = new PreferencesStore(file);

        // The pattern with the 2 leaves out the cat's notes but still matches the link dated 2999,
        // which the LinkTarget filter then drops.
        var realCopies = Directory.GetFiles(dir, "prefs.json.damaged-2*").Where(f => new FileInfo(f).LinkTarget == null).ToList();
        Assert.Equal(PreferencesStore.DamagedCopiesKept, realCopies.Count);
        Assert.Contains(realCopies, f => File.ReadAllText(f) == "{ broken");
        // Together with the copy just made, the two youngest old ones survive: 03 and 02 stay,
        // while 01 and 00 give way.
        Assert.Contains(realCopies, f => f.EndsWith("damaged-20260101000003", StringComparison.Ordinal));
        Assert.Contains(realCopies, f => f.EndsWith("damaged-20260101000002", StringComparison.Ordinal));
        // Links and files of other names stay, and so do the files the links point to.
        Assert.All(new[] { linkedCopy, linkedTemp }, l => Assert.NotNull(new FileInfo(l).LinkTarget));
        Assert.Equal("notes", File.ReadAllText(notOurs));
        Assert.Equal(["linked-copy", "linked-temp"], Directory.GetFiles(elsewhere).Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_clip_read_when_played_is_kept_for_its_scene_and_let_go_when_the_next_one_opens()
    {
        using var t = new TestWorld(w => w.RegisterScene("Other", () => TestWorld.MakeCamera()));
        int reads = 0;
        // Registers a function rather than a clip; the counter inside shows when the source is
        // really read.
        t.World.Resources.RegisterAudio("Sounds/NewSounds/knock", () =>
        {
            reads++;
            return new AudioClip("knock", 44100, 1, new float[100]);
        });
        t.World.Resources.RegisterAudio("Sounds/NewSounds/gone", () => null);
        Assert.True(t.World.Resources.HasAudio("Sounds/NewSounds/knock"));

        var first = Resources.LoadAudio("Sounds/NewSounds/knock");
        Assert.Same(first, Resources.LoadAudio("Sounds/NewSounds/knock"));
        // One read for HasAudio and two loads together: the second load was answered with the clip
        // already in use.
        Assert.Equal((1, 1), (reads, t.World.Resources.AudioInUseCount));

        // Opening a scene lets go of the clips in use but not of their registration, so the same
        // path can be loaded again below and is read a second time.
        t.World.LoadSceneNow("Other");
        Assert.Equal(0, t.World.Resources.AudioInUseCount);
        var again = Resources.LoadAudio("Sounds/NewSounds/knock");
        Assert.NotSame(first, again);
        Assert.Equal(2, reads);

        // A source that has nothing to give is a missing clip, as an unknown path is.
        Assert.Null(Resources.LoadAudio("Sounds/NewSounds/gone"));
        Assert.Contains(Log.Lines, l => l.Contains("audio 'Sounds/NewSounds/gone'"));
    }

    [Fact]
    public void Missing_and_broken_resources_yield_none_or_empty_with_one_log_line_each()
    {
        using var t = new TestWorld();
        Directory.CreateDirectory(Path.Combine(t.Assets, "Sprites", "Test"));
        // The text ends inside the opening tag, so the file exists but cannot be parsed; this is a
        // different path from a missing file.
        File.WriteAllText(Path.Combine(t.Assets, "Sprites", "Test", "broken.svg"), "<svg width='10'");
        File.WriteAllText(Path.Combine(t.Assets, "Sprites", "Test", "good.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='150' viewBox='0 0 300 150' data-pivot='0.5 0' data-ppu='150'><rect width='300' height='150'/></svg>");
        Directory.CreateDirectory(Path.Combine(t.Assets, "Config"));
        File.WriteAllText(Path.Combine(t.Assets, "Config", "thing.json"), "{}");

        Assert.Equal("{}", Resources.LoadText("Config/thing"));
        Assert.Null(Resources.LoadText("Config/none"));
        Assert.True(Resources.LoadSprite("Sprites/Test/none").IsEmpty);
        Assert.True(Resources.LoadSprite("Sprites/Test/broken").IsEmpty);
        Assert.Null(Resources.LoadAudio("Sounds/NewSounds/none"));
        var good = Resources.LoadSprite("Sprites/Test/good");
        Assert.Equal((300f, 150f, 150f), (good.Width, good.Height, good.PixelsPerUnit));
        // Size in pixels over pixels per unit: 300 / 150 = 2 and 150 / 150 = 1.
        Assert.Equal(new Vector2(2, 1), good.UnitSize);
        Assert.Equal(new Vector2(0.5f, 0), good.Pivot);
        // Asks a second time for a text already reported missing, which must not add a line. The
        // four expected lines are the missing text, sprite and audio and the broken sprite; a
        // repeat would make five.
        Resources.LoadText("Config/none");
        Assert.Equal(4, Log.Lines.Count(l => l.Contains("none") || l.Contains("broken")));
    }
}

/// <summary>
/// Covers the guard on resource paths, first as a plain yes-or-no check and then through a load
/// that has to be refused.
/// </summary>
public class ResourcePathTests
{
    /// <summary>
    /// The rule is stricter than staying inside the folder: a "." segment, a backslash and an empty
    /// path are refused too, although not all of them would lead outside. The third row shows that
    /// a good beginning does not excuse ".." segments later on.
    /// </summary>
    [Theory]
    [InlineData("Config/languages/locdata_de", true)]
    [InlineData("Sprites/Menu/sun", true)]
    [InlineData("Config/languages/locdata_../../../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Config/./configdata", false)]
    [InlineData("Config\\configdata", false)]
    [InlineData("C:/Windows/win", false)]
    [InlineData("", false)]
    public void Resource_paths_stay_inside_the_assets_folder(string path, bool safe)
    {
        Assert.Equal(safe, ResourceStore.IsSafePath(path));
    }

    [Fact]
    public void A_stored_value_that_walks_out_of_the_assets_is_refused_with_a_log_line()
    {
        using var t = new TestWorld();
        // The file really exists beside the assets folder, where "../secret" would lead. The null
        // below therefore comes from the refusal and not from a missing file, which the log line
        // confirms.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(t.Assets)!, "secret.json"), "{\"secret\":1}");
        Assert.Null(Resources.LoadText("../secret"));
        Assert.Single(Log.Lines, l => l.Contains("Refused text resource path"));
    }
}

/// <summary>
/// Checks that changing the art scale swaps the pixels inside existing sprites and leaves alone
/// what the game measures by. The nested rasterizer stands in for real drawing and gives images
/// whose size alone reveals the scale used.
/// </summary>
public class RerasterizeTests
{
    sealed class ScaledRasterizer : ISpriteRasterizer
    {
        public Sprite Rasterize(string name, string svgPath, float scale)
        {
            var info = SvgInfo.Read(svgPath);
            // Only the image grows with the scale; the sprite keeps the size from the SVG. At
            // scale 2 a 40 by 20 box gives an 80 by 40 image of 80 * 40 * 4 = 12800 zero bytes,
            // four per pixel.
            int w = (int)(info.Width * scale), h = (int)(info.Height * scale);
            return new Sprite(name, info.Width, info.Height, info.Pivot, info.PixelsPerUnit, new RgbaImage(w, h, new byte[w * h * 4]));
        }
    }

    [Fact]
    public async Task Sprites_are_made_again_at_a_new_scale_keeping_their_identity_and_size()
    {
        Log.ToConsole = false;
        var assets = Directory.CreateTempSubdirectory("kavrolin-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Sprites"));
        File.WriteAllText(Path.Combine(assets, "Sprites", "box.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20' viewBox='0 0 40 20'/>");
        using var host = new HeadlessHost(assets, sprites: new ScaledRasterizer());
        var sprite = host.World.Resources.LoadSprite("Sprites/box");
        // Before the change the image is as wide as the SVG, so the host starts at scale 1.
        Assert.Equal(40, sprite.Image!.Width);
        await host.World.Resources.RerasterizeAll(2f);
        // The same object must come back, so whoever already holds the sprite gets the new image
        // without loading it again.
        Assert.Same(sprite, host.World.Resources.LoadSprite("Sprites/box"));
        Assert.Equal((80, 40), (sprite.Image!.Width, sprite.Image.Height));
        // 40 / 0.4 = 100, so an SVG without data-ppu counts 100 pixels per unit. The size comes
        // from the SVG's 40 by 20; taken from the new image it would have doubled.
        Assert.Equal(new System.Numerics.Vector2(0.4f, 0.2f), sprite.UnitSize);
        Assert.Equal(2f, host.World.Resources.ArtScale);
    }
}

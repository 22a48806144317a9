/*
 * Checks that sounds kept on disk match a render made without a cache, that a file which fails its
 * checks is rendered again, and that a sound's key changes only with what decides its samples. The
 * constructor writes one recipe file into a temporary folder; the tests run SoundBank.Generate
 * over it and compare the clips with those of a cache-less call. A new SoundCache over the same
 * folder plays the next program start, so whatever it knows must come from disk. KeyOf takes a key
 * from the recipe file as it stands, while Key works on plain text and needs no rendering.
 */
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Audio.Synth;

namespace Kavrolin.Engine.Tests;

/// <summary>The rendered sounds kept on disk: read back when the recipe is the same, never trusted when the file is not right.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Edits changes this text with literal replacements such as f=A5, a=0.005 and lp=900. A
    /// replacement that finds nothing returns the text unchanged, and a row expecting the same key
    /// would then pass without testing anything, so keep both in step.
    /// </summary>
    const string Recipes = """
        preset soft wave=sine a=0.005 r=0.05
        preset softer use=soft gain=0.5
        preset unused wave=saw
        sound ping
          tone use=softer f=A5 dur=0.08
        sound knock
          noise color=brown dur=0.05 r=0.02 lp=900
        sound hum
          loop
          length 0.2
          intro 0.05
          tone wave=sine f=220 dur=0.2
        """;

    /// <summary>
    /// xUnit builds a new instance for every test and every theory row, so no two of them share a
    /// recipe file or a cache.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("kavrolin-sound-cache-").FullName;
    string Sounds => Path.Combine(root, "Sounds");
    string CacheFolder => Path.Combine(root, "cache", "Kavrolin");

    public SoundCacheTests()
    {
        Directory.CreateDirectory(Sounds);
        File.WriteAllText(Path.Combine(Sounds, "test.snd"), Recipes);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; exceptions other than
        // IOException still come through.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static short[] Samples(AudioClip clip) => clip.Pcm16Samples!;

    /// <summary>
    /// Lists all entries, not just clips, so a forgotten temporary file would upset the count of
    /// three. The ordinal order makes two listings comparable.
    /// </summary>
    string[] ClipFiles() => Directory.Exists(CacheFolder)
        ? Directory.GetFileSystemEntries(CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    [Fact]
    public void Sounds_written_on_the_first_run_are_read_back_unchanged_on_the_next()
    {
        // The reference for the comparisons below: no cache takes part in it.
        var fresh = SoundBank.Generate(Sounds);
        var first = SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        var files = ClipFiles();
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.EndsWith(SoundCache.Extension, f));

        var second = SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        // A loop's soft start is read back with it.
        Assert.Equal((2205, 2205), (first["hum"].LoopStart, second["hum"].LoopStart));
        foreach (var name in new[] { "ping", "knock", "hum" })
        {
            Assert.Equal(Samples(fresh[name]), Samples(first[name]));
            Assert.Equal(Samples(fresh[name]), Samples(second[name]));
            Assert.Equal(name, second[name].name);
        }
        Assert.Equal(files, ClipFiles());

        // What is read back is the file, not a new render: a sound stored under ping's key is what plays.
        var stand_in = AudioClip.Pcm16("stand-in", SoundBank.SampleRate, 1, [0.25f, -0.5f, 0.75f, 0f]);
        Assert.True(new SoundCache(CacheFolder).Write(SoundCache.Key(KeyOf("ping")), stand_in));
        var third = SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        Assert.Equal(Samples(stand_in), Samples(third["ping"]));
        Assert.Equal("ping", third["ping"].name);
        Assert.Equal(Samples(fresh["knock"]), Samples(third["knock"]));
        // Only the owner may read and write the file. Windows has no such mode bits, and asking
        // for them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(CacheFolder, files[0])));
    }

    [Fact]
    public void A_caller_that_reads_sounds_when_played_gets_only_what_the_cache_could_not_hold()
    {
        var fresh = SoundBank.Generate(Sounds);
        // The first start renders everything; its sounds are all held by the cache, so none needs memory.
        var cold = new SoundCache(CacheFolder);
        // With readCached false the returned bank is of no interest here; the cache's Held, keyed
        // by sound name, tells what can be read later.
        SoundBank.Generate(Sounds, cold, -1, readCached: false);
        Assert.Equal(fresh.Keys.Order(StringComparer.Ordinal), cold.Held.Keys.Order(StringComparer.Ordinal));

        // The next start only checks the files; a damaged one is made again and handed back.
        var pingFile = cold.FileFor(cold.Held["ping"].Key);
        // Two bytes are one 16-bit sample, so this is about the smallest cut that still leaves
        // whole samples.
        File.WriteAllBytes(pingFile, File.ReadAllBytes(pingFile)[..^2]);
        var warm = new SoundCache(CacheFolder);
        var bank = SoundBank.Generate(Sounds, warm, -1, readCached: false);
        Assert.Equal(fresh.Keys.Order(StringComparer.Ordinal), warm.Held.Keys.Order(StringComparer.Ordinal));
        // Only the sound that had to be rendered comes back in memory. It is listed in Held as
        // well, because its file has been written again by then.
        Assert.Equal(["ping"], bank.Keys);
        Assert.Equal(Samples(fresh["knock"]), Samples(warm.TryRead("knock")!));
        Assert.Equal(Samples(fresh["ping"]), Samples(warm.TryRead("ping")!));
    }

    /// <summary>
    /// These strings must match the cases of the switch below. One without a case would leave the
    /// file intact, and its row would pass without any damage done.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "sample flipped", "header count", "foreign magic", "other sound's file", "empty", "link", "folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_ignored_and_written_anew(string damage)
    {
        var fresh = SoundBank.Generate(Sounds);
        SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        var cache = new SoundCache(CacheFolder);
        var pingFile = cache.FileFor(SoundCache.Key(KeyOf("ping")));
        var knockFile = cache.FileFor(SoundCache.Key(KeyOf("knock")));
        var good = File.ReadAllBytes(pingFile);
        var elsewhere = Path.Combine(root, "elsewhere.bin");
        // The link will point to a complete clip of another sound, so following it would yield
        // plausible but wrong samples rather than a read error.
        File.WriteAllBytes(elsewhere, File.ReadAllBytes(knockFile));

        switch (damage)
        {
            case "truncated": File.WriteAllBytes(pingFile, good[..^10]); break;
            // The length stays right and only the content differs, so a size check cannot notice
            // it. XOR with 0x55 flips four bits and thus changes the byte whatever its value.
            case "sample flipped": { var b = (byte[])good.Clone(); b[SoundCache.HeaderSize + 40] ^= 0x55; File.WriteAllBytes(pingFile, b); break; }
            // The stored count no longer agrees with the data behind it; a byte of 255 wraps to 0,
            // which is a change too.
            case "header count": { var b = (byte[])good.Clone(); b[SoundCache.CountAt]++; File.WriteAllBytes(pingFile, b); break; }
            case "foreign magic": { var b = (byte[])good.Clone(); b[0] = (byte)'X'; File.WriteAllBytes(pingFile, b); break; }
            // Nothing in this file is damaged. It can be refused only because its content does not
            // belong to the key in its file name.
            case "other sound's file": File.Copy(knockFile, pingFile, overwrite: true); break;
            case "empty": File.WriteAllBytes(pingFile, []); break;
            case "link": File.Delete(pingFile); File.CreateSymbolicLink(pingFile, elsewhere); break;
            case "folder": File.Delete(pingFile); Directory.CreateDirectory(pingFile); break;
        }

        var bank = SoundBank.Generate(Sounds, cache);
        Assert.Equal(Samples(fresh["ping"]), Samples(bank["ping"]));
        Assert.Equal(Samples(fresh["knock"]), Samples(bank["knock"]));
        if (damage == "folder")
        {
            // A folder in the file's place cannot be replaced by a rename; it is left and the sound still plays.
            Assert.True(Directory.Exists(pingFile));
            return;
        }
        Assert.Null(new FileInfo(pingFile).LinkTarget);
        // Byte equality also demands that writing the same clip under the same key is repeatable,
        // so nothing that varies between runs, such as a time, may go into the file.
        Assert.Equal(good, File.ReadAllBytes(pingFile));
        // The link's target was not written through.
        Assert.Equal(File.ReadAllBytes(knockFile), File.ReadAllBytes(elsewhere));
        Assert.NotNull(new SoundCache(CacheFolder).TryRead("ping", SoundCache.Key(KeyOf("ping"))));
    }

    /// <summary>
    /// Follows the path Generate depends on: split the recipes, take the one sound of that name,
    /// and build its key text from it and the presets. Single throws if the name is missing or
    /// occurs twice. SoundCache.Key then turns the text into the key that names the file.
    /// </summary>
    string KeyOf(string name)
    {
        var content = RecipeParser.Split(File.ReadAllText(Path.Combine(Sounds, "test.snd")));
        return SoundBank.KeyText(content.Sounds.Single(b => b.Name == name), content.Presets);
    }

    static string Key(string recipes, string name = "ping", int version = SoundBank.SynthVersion)
    {
        var content = RecipeParser.Split(recipes);
        return SoundBank.KeyText(content.Sounds.Single(b => b.Name == name), content.Presets, version);
    }

    /// <summary>
    /// The name row works in two steps whose order matters: ping becomes pong first, then knock
    /// becomes ping. Looking up "ping" now finds the noise recipe, and still exactly one sound has
    /// that name. Reversed, both sounds would be called ping for a moment and both would end as
    /// pong.
    /// </summary>
    public static TheoryData<string, string, bool> Edits => new()
    {
        // What changed in the recipes, the text after the change, and whether ping's key must change.
        { "a setting of the sound", Recipes.Replace("f=A5", "f=B5"), true },
        { "a preset the sound uses", Recipes.Replace("a=0.005", "a=0.006"), true },
        { "a preset used through another", Recipes.Replace("gain=0.5", "gain=0.6"), true },
        { "the sound's name", Recipes.Replace("sound ping", "sound pong").Replace("sound knock", "sound ping"), true },
        { "another sound", Recipes.Replace("lp=900", "lp=1000"), false },
        { "a preset nobody uses", Recipes.Replace("wave=saw", "wave=square"), false },
        { "comments and spacing", Recipes.Replace("dur=0.08", "dur=0.08      # short").Replace("  tone", "\ttone"), false },
        { "a sound added above", "sound first\n  tone f=C4 dur=0.1\n" + Recipes, false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_key_follows_what_decides_the_samples(string edit, string changed, bool differs)
    {
        // Holds when exactly one of the two is true: with differs true the keys must be unequal,
        // with differs false they must be equal. The edit's description is the failure message.
        Assert.True(differs != (Key(Recipes) == Key(changed)), edit);
    }

    [Fact]
    public void A_new_synthesiser_version_makes_every_sound_again()
    {
        // The version is passed in because SynthVersion is a constant a test cannot change; the
        // recipe text is the same on both sides, so the version alone makes the difference.
        Assert.NotEqual(Key(Recipes, "ping", 1), Key(Recipes, "ping", 2));
        Assert.NotEqual(Key(Recipes, "knock", 1), Key(Recipes, "knock", 2));

        // Files of recipes that are no longer there are cleared away; files that are not the cache's stay.
        SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        // Taken before notes.txt is added, so the intersection below can count clip files only.
        var before = ClipFiles();
        File.WriteAllText(Path.Combine(CacheFolder, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(Sounds, "test.snd"), Recipes.Replace("f=A5", "f=B5"));
        SoundBank.Generate(Sounds, new SoundCache(CacheFolder));
        var after = ClipFiles();
        Assert.Contains("notes.txt", after);
        Assert.Equal(3, after.Count(f => f.EndsWith(SoundCache.Extension, StringComparison.Ordinal)));
        Assert.Equal(2, before.Intersect(after).Count());   // knock's and hum's files are kept, ping's old one is gone
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_nothing_but_the_saving()
    {
        // A regular file as the parent makes creating the folder fail on any system and for any
        // user, which missing permissions would not ensure.
        var blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var bank = SoundBank.Generate(Sounds, new SoundCache(Path.Combine(blocked, "Kavrolin")));
        Assert.Equal(Samples(SoundBank.Generate(Sounds)["ping"]), Samples(bank["ping"]));
    }
}

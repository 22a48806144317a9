using System.Collections.Concurrent;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>
/// Every sound of the game, synthesised from the text recipes (*.snd) under a folder.
/// Clips are 44100 Hz mono, held as 16-bit samples. A faulty recipe costs only its own sound (one log line).
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SynthRenderer.SampleRate;
    public const string RecipeExtension = ".snd";

    /// <summary>
    /// The synthesiser's version: part of every cached sound's key, so raise it with any change that
    /// alters what a recipe renders to (a new setting's default, a filter, the noise, the fades).
    /// </summary>
    public const int SynthVersion = 1;

    /// <summary>Reads every recipe file under <paramref name="soundsDir"/> and renders all sounds in parallel.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Generate(string soundsDir) => Generate(soundsDir, null, -1);

    /// <summary>
    /// As <see cref="Generate(string)"/>, reading each sound from <paramref name="cache"/> where it holds
    /// a sound of the same recipe and synthesiser version, and storing the ones it had to render.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Generate(string soundsDir, SoundCache? cache) => Generate(soundsDir, cache, -1);

    /// <summary>As <see cref="Generate(string)"/> on at most <paramref name="maxParallelism"/> threads
    /// (-1: all cores; 1: one thread, which measures the total work).</summary>
    internal static IReadOnlyDictionary<string, AudioClip> Generate(string soundsDir, int maxParallelism) => Generate(soundsDir, null, maxParallelism);

    /// <param name="only">Renders (or reads back) only the sound of this name; null: every sound.</param>
    /// <param name="readCached">False: a sound the cache holds is not read (nor returned), only checked to be
    /// there (<see cref="SoundCache.Held"/> names it), for a caller that reads it back when it is played.</param>
    public static IReadOnlyDictionary<string, AudioClip> Generate(string soundsDir, SoundCache? cache, int maxParallelism, string? only = null, bool readCached = true)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var jobs = new List<(RecipeParser.Block block, IReadOnlyDictionary<string, RecipeParser.Command> presets, string file)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(soundsDir))
        {
            Log.Info($"Sound recipes not found: {soundsDir}");
            return new Dictionary<string, AudioClip>();
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(soundsDir, "*" + RecipeExtension, SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Sound recipes cannot be listed in {soundsDir}: {e.Message}");
            return new Dictionary<string, AudioClip>();
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string shortName = Path.GetRelativePath(soundsDir, file).Replace('\\', '/');
            RecipeParser.FileContent content;
            try
            {
                content = RecipeParser.Split(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"Sound recipe file {shortName}: {e.Message}");
                continue;
            }
            foreach (var fault in content.Faults)
                Log.Info($"Sound recipe file {shortName} line {fault.Line}: {fault.Message}");
            foreach (var block in content.Sounds)
            {
                if (only != null && block.Name != only) continue;
                if (!seen.Add(block.Name))
                {
                    Log.Info($"Sound '{block.Name}' ({shortName} line {block.Line}): defined twice, first kept");
                    continue;
                }
                jobs.Add((block, content.Presets, shortName));
            }
        }

        // Parsing is cheap and done first, so the renders can be ordered longest first and spread
        // over all cores with dynamic load balancing.
        var defs = new List<(SoundDef def, double cost, string file, byte[]? key)>();
        foreach (var (block, presets, file) in jobs)
        {
            var def = ParseBlock(block, presets, file);
            if (def != null) defs.Add((def, Cost(def), file, cache != null ? SoundCache.Key(KeyText(block, presets)) : null));
        }
        defs.Sort((x, y) => y.cost.CompareTo(x.cost));

        var results = new ConcurrentDictionary<string, AudioClip>(StringComparer.Ordinal);
        int rendered = 0;
        var partitioner = Partitioner.Create(defs, EnumerablePartitionerOptions.NoBuffering);
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallelism };
        Parallel.ForEach(partitioner, options, job =>
        {
            int loopStart = SynthRenderer.IntroFrames(job.def);
            if (job.key != null && !readCached && cache!.Has(job.def.Name, job.key, loopStart)) return;
            var clip = job.key != null ? cache!.TryRead(job.def.Name, job.key, loopStart) : null;
            if (clip == null)
            {
                clip = RenderSpec(job.def, job.file, maxParallelism != 1);
                Interlocked.Increment(ref rendered);
                if (clip != null && job.key != null) cache!.Write(job.key, clip);
            }
            if (clip != null) results[job.def.Name] = clip;
        });
        if (cache != null && only == null)
        {
            cache.RemoveAllBut(defs.Select(d => d.key!));
            Log.Info($"Sounds: {defs.Count - rendered} {(readCached ? "read from" : "found in")} the cache, {rendered} synthesised, in {watch.ElapsedMilliseconds} ms");
        }
        return new SortedDictionary<string, AudioClip>(results, StringComparer.Ordinal);
    }

    /// <summary>
    /// What decides a sound's samples, as text: the synthesiser's version and rate, the sound's name
    /// (its noise seed) and commands, and every preset they use, however deep. Comments, spacing,
    /// line numbers and presets the sound does not use leave it unchanged.
    /// </summary>
    internal static string KeyText(RecipeParser.Block block, IReadOnlyDictionary<string, RecipeParser.Command> presets, int version = SynthVersion)
    {
        var text = new System.Text.StringBuilder();
        text.Append("kavrolin-synth ").Append(version).Append(' ').Append(SampleRate).Append('\n');
        text.Append("sound ").Append(block.Name).Append('\n');
        var used = new SortedSet<string>(StringComparer.Ordinal);
        void Uses(IEnumerable<string> args, int depth)
        {
            foreach (var a in args)
                if (a.StartsWith("use=", StringComparison.Ordinal) && used.Add(a[4..]) && depth < 16 && presets.TryGetValue(a[4..], out var p))
                    Uses(p.Args, depth + 1);
        }
        foreach (var c in block.Commands)
        {
            Append(text, c.Word, c.Args, c.Pattern);
            Uses(c.Args, 0);
        }
        foreach (var name in used)
            if (presets.TryGetValue(name, out var p)) Append(text, "preset " + name, p.Args, p.Pattern);
        return text.ToString();
    }

    static void Append(System.Text.StringBuilder text, string word, List<string> args, string? pattern)
    {
        text.Append(word);
        foreach (var a in args) text.Append(' ').Append(a);
        if (pattern != null) text.Append(" : ").Append(pattern);
        text.Append('\n');
    }

    static double Cost(SoundDef def)
    {
        double cost = 0;
        foreach (var v in def.Voices) cost += v.Length * v.Repeat * (v.Kind == VoiceKind.Vowel ? 3 : 1);
        return cost;
    }

    /// <summary>Renders the sound <paramref name="name"/> from a recipe text. A text without a
    /// <c>sound</c> line is taken as the recipe of that name. Null when the recipe is faulty (one log
    /// line) or holds no sound of that name.</summary>
    public static AudioClip? Render(string recipeText, string name)
    {
        var content = RecipeParser.Split(recipeText, name);
        if (content.Faults.Count > 0)
        {
            var e = content.Faults[0];
            Log.Info($"Sound '{name}'{(e.Line > 0 ? $" line {e.Line}" : "")}: {e.Message}");
            return null;
        }
        var block = content.Sounds.Find(b => b.Name == name);
        return block == null ? null : RenderBlock(block, content.Presets, null);
    }

    static AudioClip? RenderBlock(RecipeParser.Block block, IReadOnlyDictionary<string, RecipeParser.Command> presets, string? file)
    {
        var def = ParseBlock(block, presets, file);
        return def == null ? null : RenderSpec(def, file, true);
    }

    static SoundDef? ParseBlock(RecipeParser.Block block, IReadOnlyDictionary<string, RecipeParser.Command> presets, string? file)
    {
        try
        {
            return RecipeParser.Parse(block, presets);
        }
        catch (RecipeException e)
        {
            Report(block.Name, file, e.Line > 0 ? e.Line : block.Line, e.Message);
            return null;
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            Report(block.Name, file, block.Line, $"cannot be read ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    static AudioClip? RenderSpec(SoundDef def, string? file, bool parallel)
    {
        try
        {
            return AudioClip.Pcm16(def.Name, SampleRate, 1, SynthRenderer.Render(def, parallel), SynthRenderer.IntroFrames(def));
        }
        catch (RecipeException e)
        {
            Report(def.Name, file, e.Line > 0 ? e.Line : def.Line, e.Message);
            return null;
        }
        catch (Exception e) when (e is OutOfMemoryException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            // Whatever else goes wrong in one render costs only that sound, never the whole bank.
            Report(def.Name, file, def.Line, $"cannot be rendered ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    static void Report(string name, string? file, int line, string message)
    {
        string where = file != null ? $" ({file} line {line})" : line > 0 ? $" line {line}" : "";
        Log.Info($"Sound '{name}'{where}: {message}");
    }
}

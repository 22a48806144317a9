/*
 * Turns recipe text into SoundDef objects in two stages. Split cuts the text into commands and
 * sorts them into one Block per sound plus a table of presets, then Parse takes one Block with
 * that table and builds the sound. Split keeps faults in a list and reads on, while Parse throws a
 * RecipeException at the first fault it meets. Voice lines become one VoiceDef each, whereas notes
 * and beat lines expand a pattern into many clones of one template. The parser has no fields:
 * everything travels through arguments, and each Command carries its line number so that an error
 * can point at the text.
 */
using System.Globalization;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>A fault in a recipe, with the line it was found on (0 when it concerns the whole sound).</summary>
internal sealed class RecipeException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads the recipe text format (described in the README beside the recipes):
/// <c>sound NAME</c> starts a sound; its commands follow, one per line, with <c>key=value</c>
/// settings; a line whose first word is a setting, or that starts with ':', continues the
/// previous command; '#' at the start of a word begins a comment; <c>preset NAME settings…</c>
/// lines hold settings that voices take up with <c>use=NAME</c>.
/// </summary>
internal static class RecipeParser
{
    /// <summary>
    /// One command with its continuation lines already joined. Pattern is null when no ':' was
    /// written and an empty string after a lone ':'. Args is a mutable list, and a copy made with
    /// 'with' shares it unless it is given a new one.
    /// </summary>
    internal sealed record Command(int Line, string Word, List<string> Args, string? Pattern);

    /// <summary>
    /// The commands of one sound in text order. Line is that of its 'sound' line, or of the first
    /// command when the default name is used; faults that concern the whole sound are reported
    /// there.
    /// </summary>
    internal sealed class Block
    {
        public required string Name;
        public required int Line;
        public readonly List<Command> Commands = new();
    }

    internal sealed class FileContent
    {
        public readonly List<Block> Sounds = new();
        /// <summary>
        /// A later preset of the same name replaces the earlier one. The table is complete before a
        /// Block can be parsed, so a preset may stand below the voices that use it.
        /// </summary>
        public readonly Dictionary<string, Command> Presets = new(StringComparer.Ordinal);
        /// <summary>Lines that belong to no sound or preset they could be read into: each costs only
        /// itself (and, for a faulty <c>sound</c> line, the commands under it).</summary>
        public readonly List<RecipeException> Faults = new();
    }

    /// <summary>Splits a text into sounds and presets. A text without any <c>sound</c> line is the
    /// recipe of <paramref name="defaultName"/> when one is given. A faulty line is kept in
    /// <see cref="FileContent.Faults"/> and the rest of the text is still read.</summary>
    public static FileContent Split(string text, string? defaultName = null)
    {
        // Two passes: the first joins continuation lines to their commands, the second hands out
        // the commands to sounds and presets. The second can then judge a command with all its
        // settings and its whole pattern in place.
        var content = new FileContent();
        var commands = new List<Command>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        bool lastDropped = false;     // a line continuing a faulty line is dropped with it
        for (int i = 0; i < lines.Length; i++)
        {
            var words = Words(lines[i]);
            // Blank and comment lines are passed over without touching the state, so a
            // continuation may follow its command across them.
            if (words.Count == 0) continue;
            int lineNo = i + 1;
            // The first word alone decides: 'lp=800 q=2' continues the command above it, while
            // 'tone f=440' starts a new one.
            bool continuation = words[0].StartsWith(':') || words[0].Contains('=');
            if (continuation)
            {
                if (lastDropped) continue;
                if (commands.Count == 0)
                {
                    // Reached when no command stands above the line. The flag then silences the
                    // continuation lines that follow, so a run of them yields a single fault.
                    content.Faults.Add(new RecipeException(lineNo, $"'{words[0]}' continues no command"));
                    lastDropped = true;
                    continue;
                }
                var prev = commands[^1];
                var (args, pattern) = SplitPattern(words);
                // The settings join the end of the list and so are applied after those on earlier
                // lines; one repeated here wins. They keep the line number of the command's first
                // line.
                prev.Args.AddRange(args);
                string? pat = prev.Pattern;
                // A pattern line holds whole bars: the line break is a bar line.
                if (pattern != null) pat = pat == null ? pattern : pat + " | " + pattern;
                // Args grew in place, but Pattern can be set only at creation, so the record is
                // replaced by a copy that holds the same list. 'C4q D4q' followed by ': E4h'
                // becomes 'C4q D4q | E4h'. A line that already ended in '|' gives two bar lines in
                // a row, which the pattern readers skip as an empty bar.
                commands[^1] = prev with { Pattern = pat };
            }
            else
            {
                var (args, pattern) = SplitPattern(words.GetRange(1, words.Count - 1));
                commands.Add(new Command(lineNo, words[0], args, pattern));
                lastDropped = false;
            }
        }

        Block? current = null;
        bool skipping = false;        // under a faulty 'sound' line, until the next sound
        bool strayReported = false;   // commands before any sound: reported once
        foreach (var c in commands)
        {
            if (c.Word == "sound")
            {
                // Settings on a line below 'sound' were joined to it as further arguments, so they
                // too make the count differ from one and are refused here.
                if (c.Args.Count != 1 || c.Args[0].Contains('=') || c.Pattern != null)
                {
                    content.Faults.Add(new RecipeException(c.Line, "'sound' takes one name; the commands under it are left out"));
                    current = null;
                    skipping = true;
                    continue;
                }
                current = new Block { Name = c.Args[0], Line = c.Line };
                content.Sounds.Add(current);
                skipping = false;
            }
            else if (c.Word == "preset")
            {
                // Presets are tested before the skipping branch, so they are still read under a
                // faulty 'sound' line. They leave the current block alone: a preset between two
                // commands of a sound does not end that sound.
                if (c.Args.Count < 1 || c.Args[0].Contains('='))
                    content.Faults.Add(new RecipeException(c.Line, "'preset' needs a name"));
                else
                    content.Presets[c.Args[0]] = c with { Args = c.Args.GetRange(1, c.Args.Count - 1) };
            }
            else if (skipping)
            {
                continue;
            }
            else
            {
                if (current == null)
                {
                    if (defaultName == null)
                    {
                        if (!strayReported) content.Faults.Add(new RecipeException(c.Line, $"'{c.Word}' outside a sound"));
                        strayReported = true;
                        continue;
                    }
                    // Commands standing above the first 'sound' line land here as well when a
                    // default name is given; their block then comes first in the list.
                    current = new Block { Name = defaultName, Line = c.Line };
                    content.Sounds.Add(current);
                }
                current.Commands.Add(c);
            }
        }
        return content;
    }

    /// <summary>
    /// Splits at any white space. Since '#' counts just at the start of a word, a sharp such as F#5
    /// survives, while '# loud' drops the rest of the line.
    /// </summary>
    static List<string> Words(string line)
    {
        var words = new List<string>();
        foreach (var w in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (w.StartsWith('#')) break;
            words.Add(w);
        }
        return words;
    }

    /// <summary>
    /// Everything from the first word starting with ':' on is the pattern: 'f=440 :C4q  D4q' gives
    /// the argument 'f=440' and the pattern 'C4q D4q', with runs of spaces reduced to one. A ':'
    /// inside a word, as in 'env=0:1,0.5:0', does not start a pattern.
    /// </summary>
    static (List<string> args, string? pattern) SplitPattern(List<string> words)
    {
        int colon = words.FindIndex(w => w.StartsWith(':'));
        if (colon < 0) return (words, null);
        var rest = new List<string>();
        if (words[colon].Length > 1) rest.Add(words[colon][1..]);
        rest.AddRange(words.Skip(colon + 1));
        return (words.GetRange(0, colon), string.Join(' ', rest));
    }

    /// <summary>
    /// Runs the commands from top to bottom. A repeated plain setting overwrites the earlier value,
    /// while voices add up. A notes or beat line uses the beat length, beats per bar and bars as
    /// they stand when it is reached, so the lines that set them must come above it.
    /// </summary>
    public static SoundDef Parse(Block block, IReadOnlyDictionary<string, Command> presets)
    {
        var def = new SoundDef { Name = block.Name, Line = block.Line };
        foreach (var c in block.Commands)
        {
            switch (c.Word)
            {
                case "peak":
                    def.PeakDb = Number(c, Single(c));
                    if (def.PeakDb > -1) throw new RecipeException(c.Line, "peak must stay below -1 dB");
                    break;
                case "length":
                    def.Length = Positive(c, Single(c));
                    break;
                case "fade":
                    if (c.Args.Count != 2) throw new RecipeException(c.Line, "'fade' takes two times");
                    def.FadeIn = NonNegative(c, c.Args[0]);
                    def.FadeOut = NonNegative(c, c.Args[1]);
                    break;
                case "intro":
                    def.Intro = Positive(c, Single(c));
                    break;
                case "loop":
                    if (c.Args.Count != 0) throw new RecipeException(c.Line, "'loop' takes nothing");
                    def.Loop = true;
                    break;
                case "tempo":
                    def.Tempo = Positive(c, Single(c));
                    break;
                case "beats":
                    def.BeatsPerBar = Positive(c, Single(c));
                    break;
                case "bars":
                {
                    double bars = Positive(c, Single(c));
                    // Tested while still a double, so that a fraction or a huge number is refused
                    // before the cast to int. This is a coarse limit; CheckSize measures the song
                    // in seconds.
                    if (bars != Math.Floor(bars) || bars > SoundDef.MaxSeconds * 60)
                        throw new RecipeException(c.Line, $"'{Single(c)}' is not a sensible number of bars");
                    def.Bars = (int)bars;
                    break;
                }
                case "tone":
                case "noise":
                case "vowel":
                    // These voices do not read a pattern, so one written here would otherwise be
                    // dropped without a word.
                    if (c.Pattern != null) throw new RecipeException(c.Line, "a pattern needs 'notes' or 'beat'");
                    def.Voices.Add(Voice(c, c.Word, c.Args, presets));
                    break;
                case "notes":
                    Notes(def, c, presets);
                    break;
                case "beat":
                    Beats(def, c, presets);
                    break;
                default:
                    throw new RecipeException(c.Line, $"unknown command '{c.Word}'");
            }
        }
        if (def.Voices.Count == 0) throw new RecipeException(block.Line, "no voices");
        // Comes after the loop because length, bars and the voices may be given in any order; the
        // final values count.
        CheckSize(def, block);
        return def;
    }

    /// <summary>Refuses a sound too long or too busy to render: it would only cost memory and time.</summary>
    static void CheckSize(SoundDef def, Block block)
    {
        string max = SoundDef.MaxSeconds.ToString(CultureInfo.InvariantCulture);
        if (def.Length > SoundDef.MaxSeconds) throw new RecipeException(block.Line, $"longer than {max} s");
        // The song lasts bars × beats per bar × seconds per beat: 8 bars of 4 beats at 0.5 s come
        // to 16 s.
        if (def.Bars > 0 && def.Bars * def.BeatsPerBar * def.SecondsPerBeat > SoundDef.MaxSeconds)
            throw new RecipeException(block.Line, $"the song is longer than {max} s");
        long occurrences = 0;
        foreach (var v in def.Voices)
        {
            // The latest moment the voice can sound: start of its last repeat, plus the full time
            // jitter, plus its own length. With at=1 rep=4 every=0.5 the last repeat starts at 2.5
            // s; a length of 0.2 s then ends at 2.7 s.
            double end = v.At + (v.Repeat - 1) * v.Every + v.TimeJitter + v.Length;
            if (end > SoundDef.MaxSeconds)
                throw new RecipeException(v.Line, $"sounds past {max} s");
            // Repeats count one by one, unlike in AddPatternVoice, which limits the number of
            // voices: 100 voices with rep=50 make 5000 here.
            occurrences += v.Repeat;
        }
        if (occurrences > SoundDef.MaxVoices)
            throw new RecipeException(block.Line, $"more than {SoundDef.MaxVoices} notes and repeats");
    }

    /// <summary>
    /// Returns the sole argument as text; the caller turns it into a number and checks its range.
    /// </summary>
    static string Single(Command c)
    {
        if (c.Args.Count != 1) throw new RecipeException(c.Line, $"'{c.Word}' takes one value");
        return c.Args[0];
    }

    /// <summary>
    /// Builds one voice: presets are flattened into a single list of settings, these are applied in
    /// order so that the last one of a key wins, and checks that involve several settings follow at
    /// the end. The arguments come apart from the command because a beat line must first take off
    /// its kind word.
    /// </summary>
    static VoiceDef Voice(Command c, string kindWord, List<string> args, IReadOnlyDictionary<string, Command> presets)
    {
        var v = new VoiceDef
        {
            Line = c.Line,
            Kind = kindWord switch
            {
                "tone" => VoiceKind.Tone,
                "noise" => VoiceKind.Noise,
                "vowel" => VoiceKind.Vowel,
                _ => throw new RecipeException(c.Line, $"unknown voice '{kindWord}'"),
            },
        };
        // Set before the settings are read, so that an 'f' replaces it.
        if (v.Kind == VoiceKind.Vowel) v.Freq = Curve.Constant(150, true);
        var settings = new List<(int line, string key, string value)>();
        Collect(c.Line, args, presets, settings, 0);

        // Held back until the loop is done, since the glide depends on 'f' and 'dur', which may be
        // written after it.
        string? to = null, glide = null;
        foreach (var (line, key, value) in settings)
        {
            // Carries the line of this setting, which for one taken from a preset is the line of
            // the preset, so the error names the place where the bad value stands.
            var here = new Command(line, kindWord, [], null);   // for the line of an error
            switch (key)
            {
                case "at": v.At = NonNegative(here, value); break;
                case "dur": v.Dur = NonNegative(here, value); break;
                case "a": v.Attack = NonNegative(here, value); break;
                case "d": v.Decay = NonNegative(here, value); break;
                case "s": v.Sustain = Fraction(here, value); break;
                case "r": v.Release = NonNegative(here, value); break;
                case "env": v.Env = ParseCurve(here, value, false); break;
                case "gain": v.Gain = NonNegative(here, value); break;
                // Writes the same field as 'gain', so the later of the two wins; -20 dB becomes
                // 0.1.
                case "db": v.Gain = Math.Pow(10, Number(here, value) / 20); break;
                case "f": v.Freq = ParseCurve(here, value, true); break;
                case "to": to = value; break;
                case "glide": glide = value; break;
                case "vib": (v.VibRate, v.VibDepth) = Pair(here, value); break;
                case "vibdelay": v.VibDelay = NonNegative(here, value); break;
                case "jit": v.Jitter = NonNegative(here, value); break;
                // A depth above 1 is accepted and cut to 1 rather than refused.
                case "trem": (v.TremRate, v.TremDepth) = Pair(here, value); v.TremDepth = Math.Min(v.TremDepth, 1); break;
                case "wave":
                    v.Wave = value switch
                    {
                        "sine" => Wave.Sine,
                        "tri" => Wave.Triangle,
                        "square" => Wave.Square,
                        "pulse" => Wave.Pulse,
                        "saw" => Wave.Saw,
                        _ => throw new RecipeException(line, $"unknown wave '{value}'"),
                    };
                    break;
                // Values outside 0 to 1 are errors, but the ends are pulled inwards: at a width of
                // 0 or 1 the two edges in Osc.Pulse fall together and cancel, which leaves
                // silence.
                case "pw": v.PulseWidth = Math.Clamp(Fraction(here, value), 0.02, 0.98); break;
                case "partials":
                {
                    // Each pair is ratio:amplitude, so '1:1,2:0.5' gives the ratios 1 and 2 with
                    // the amplitudes 1 and 0.5. Both arrays come from one list and therefore have
                    // equal length.
                    var pairs = Pairs(here, value);
                    v.PartialRatios = pairs.Select(p => p.a).ToArray();
                    v.PartialAmps = pairs.Select(p => p.b).ToArray();
                    break;
                }
                case "pdecay": v.PartialDecay = NonNegative(here, value); break;
                case "fm": v.FmRatio = Positive(here, value); break;
                case "fmi": v.FmIndex = ParseCurve(here, value, false); break;
                case "color":
                    v.Color = value switch
                    {
                        "white" => NoiseColor.White,
                        "pink" => NoiseColor.Pink,
                        "brown" => NoiseColor.Brown,
                        "dust" => NoiseColor.Dust,
                        _ => throw new RecipeException(line, $"unknown noise colour '{value}'"),
                    };
                    break;
                case "dens": v.Density = Positive(here, value); break;
                case "vowel": v.Vowels = ParseVowels(here, value); break;
                case "size": v.FormantScale = Positive(here, value); break;
                case "breath": v.Breath = NonNegative(here, value); break;
                case "asp": v.Aspirate = NonNegative(here, value); break;
                case "lp": v.LowPass = ParseCurve(here, value, true); break;
                case "hp": v.HighPass = ParseCurve(here, value, true); break;
                case "bp": v.BandPass = ParseCurve(here, value, true); break;
                // Sets both filters at once, so a separate 'lpq' or 'hpq' must come after it to
                // have effect. The band-pass has its own 'bpq'.
                case "q": v.LowQ = v.HighQ = Positive(here, value); break;
                case "lpq": v.LowQ = Positive(here, value); break;
                case "hpq": v.HighQ = Positive(here, value); break;
                case "bpq": v.BandQ = Positive(here, value); break;
                case "drive": v.Drive = NonNegative(here, value); break;
                case "rep":
                {
                    double rep = Positive(here, value);
                    // The limit is tested before the cast to int. Below it fractions are cut off,
                    // so 2.7 gives 2, and 0.5 is raised from 0 to 1.
                    if (rep > SoundDef.MaxVoices) throw new RecipeException(line, $"more than {SoundDef.MaxVoices} repeats");
                    v.Repeat = Math.Max(1, (int)rep);
                    break;
                }
                case "every": v.Every = NonNegative(here, value); break;
                case "rpitch": v.RepeatPitch = Positive(here, value); break;
                case "rgain": v.RepeatGain = NonNegative(here, value); break;
                case "tjit": v.TimeJitter = NonNegative(here, value); break;
                case "pjit": v.PitchJitter = Fraction(here, value); break;
                case "gjit": v.GainJitter = Fraction(here, value); break;
                // Pattern settings are read by the pattern commands; ignore them here.
                case "legato": case "step": case "oct": case "semi": break;
                // An unknown key stops the sound instead of being ignored, so a misspelt setting
                // is noticed. A new setting for patterns must also be listed in the case above, or
                // Voice will refuse it.
                default: throw new RecipeException(line, $"unknown setting '{key}'");
            }
        }

        if (to != null)
        {
            var cmd = new Command(c.Line, kindWord, [], null);
            // A moving 'f' already has its own path, and a second target would leave unclear where
            // the glide starts.
            if (!v.Freq.IsConstant) throw new RecipeException(c.Line, "'to' needs a single starting 'f'");
            double target = Frequency(cmd, to);
            // Without 'glide' the move takes the whole 'dur'; at least 1 ms is kept so that the
            // two points do not fall on the same time.
            double g = glide != null ? Positive(cmd, glide) : Math.Max(v.Dur, 1e-3);
            // First gives back plain Hz, which matters because the Curve constructor takes the
            // logarithm itself. With f=440 to=880 dur=0.5 the pitch is about 622 Hz at 0.25 s, the
            // musical middle, not 660.
            v.Freq = new Curve([0, g], [v.Freq.First, target], true);
        }
        else if (glide != null) throw new RecipeException(c.Line, "'glide' needs 'to'");

        // A vowel voice without a 'vowel' setting holds the first letter of
        // SynthRenderer.VowelLetters throughout.
        if (v.Kind == VoiceKind.Vowel && v.Vowels == null) v.Vowels = new VowelTrack([0], [0]);
        if (v.Kind != VoiceKind.Vowel && v.Vowels != null) throw new RecipeException(c.Line, "'vowel' is for vowel voices");
        // Without an envelope curve the length must come from 'dur' and 'r'; with one, its last
        // breakpoint must lie after 0.
        if (v.Env == null && v.Dur + v.Release <= 0) throw new RecipeException(c.Line, "voice has no length");
        if (v.Env != null && v.Env.End <= 0) throw new RecipeException(c.Line, "envelope has no length");
        if (v.Length > SoundDef.MaxSeconds) throw new RecipeException(c.Line, "voice is too long");
        return v;
    }

    /// <summary>
    /// Flattens the arguments into one list, expanding each 'use' at the spot where it stands.
    /// Settings written after 'use=NAME' therefore override the preset, and those written before it
    /// are overridden.
    /// </summary>
    static void Collect(int line, List<string> args, IReadOnlyDictionary<string, Command> presets,
        List<(int, string, string)> into, int depth)
    {
        // Stops a preset that uses itself, directly or in a circle, from recursing without end.
        // The command's own arguments are depth 0, so eight presets may be nested.
        if (depth > 8) throw new RecipeException(line, "presets nest too deeply");
        foreach (var a in args)
        {
            int eq = a.IndexOf('=');
            // Refuses a missing key and an empty value alike, so callers can rely on a value
            // having at least one character. The first '=' splits; further ones belong to the
            // value.
            if (eq <= 0 || eq == a.Length - 1) throw new RecipeException(line, $"expected key=value, found '{a}'");
            string key = a[..eq], value = a[(eq + 1)..];
            if (key == "use")
            {
                if (!presets.TryGetValue(value, out var p)) throw new RecipeException(line, $"unknown preset '{value}'");
                Collect(p.Line, p.Args, presets, into, depth + 1);
            }
            else into.Add((line, key, value));
        }
    }

    /// <summary>Reads a pattern setting (step=, legato=, oct=, semi=) from a command's settings and its presets.</summary>
    static string? Setting(Command c, IReadOnlyDictionary<string, Command> presets, string key, List<string> args)
    {
        var all = new List<(int, string, string)>();
        Collect(c.Line, args, presets, all, 0);
        string? found = null;
        // Runs to the end so that the last match wins, the same rule that Voice follows. Null
        // tells the caller to use its default.
        foreach (var (_, k, v) in all) if (k == key) found = v;
        return found;
    }

    // ---- Music patterns -------------------------------------------------------------------

    static void Notes(SoundDef def, Command c, IReadOnlyDictionary<string, Command> presets)
    {
        if (c.Pattern == null) throw new RecipeException(c.Line, "'notes' needs ': pattern'");
        // Parsed once and cloned for each note. Its 'at' shifts the whole pattern, while duration
        // and frequency are replaced note by note, so 'dur', 'f' and 'to' do not carry over to the
        // notes.
        var template = Voice(c, "tone", c.Args, presets);
        double legato = Setting(c, presets, "legato", c.Args) is { } lg ? Positive(c, lg) : 0.9;
        // Octaves and semitones add up in the exponent: oct=-1 semi=7 gives 2^(-1 + 7/12), about
        // 0.749 times the written pitch.
        double transpose = Math.Pow(2, (Setting(c, presets, "oct", c.Args) is { } o ? Number(c, o) : 0)
            + (Setting(c, presets, "semi", c.Args) is { } s ? Number(c, s) / 12 : 0));
        double spb = def.SecondsPerBeat;

        var events = new List<(double beat, double beats, double[] freqs)>();
        // Positions are in beats from the start of the pattern. A first note without a duration
        // lasts one beat.
        double pos = 0, barStart = 0, lastDur = 1;
        foreach (var tok in c.Pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|")
            {
                // An empty bar is skipped, which allows a leading or doubled bar line. The exact
                // comparison works because barStart is a copy of pos.
                if (pos == barStart) continue;
                CheckBar(c, def, pos - barStart);
                barStart = pos;
                continue;
            }
            string notePart, durPart;
            // A rest: note letters are capitals, so a small 'r' cannot be mistaken for one. It
            // adds no event but still moves the position and sets the duration that later notes
            // inherit.
            if (tok[0] == 'r')
            {
                notePart = "";
                durPart = tok[1..];
            }
            else
            {
                // A note name ends in its octave digit, so the last digit separates pitch from
                // duration: 'C4+E4q.' splits into 'C4+E4' and 'q.'.
                int last = tok.Length - 1;
                while (last >= 0 && !char.IsDigit(tok[last])) last--;
                if (last < 0) throw new RecipeException(c.Line, $"bad note '{tok}'");
                notePart = tok[..(last + 1)];
                durPart = tok[(last + 1)..];
            }
            double beats = durPart.Length == 0 ? lastDur : Duration(c, durPart);
            // Remembered for tokens without a duration: 'C4q D4 E4e F4' lasts 1, 1, 0.5 and 0.5
            // beats.
            lastDur = beats;
            if (notePart.Length > 0)
            {
                var freqs = notePart.Split('+').Select(n => NoteFrequency(c, n) * transpose).ToArray();
                events.Add((pos, beats, freqs));
            }
            pos += beats;
        }
        // Checks a last bar that no '|' closed; the small tolerance absorbs rounding in the sum of
        // beats.
        if (pos - barStart > 1e-9) CheckBar(c, def, pos - barStart);
        foreach (var (cycle, _) in Cycles(def, c, pos))
        {
            foreach (var (beat, beats, freqs) in events)
            {
                foreach (double f in freqs)
                {
                    var v = template.Clone();
                    // Cycle and beat are both counted in beats: at 0.5 s per beat, beat 1 of the
                    // cycle that starts at beat 4 sounds 2.5 s after the template's start.
                    v.At = template.At + (cycle + beat) * spb;
                    // Legato is the part of the written length that is held, by default 0.9, which
                    // leaves a gap before the next note; above 1 the notes overlap.
                    v.Dur = beats * spb * legato;
                    v.Freq = Curve.Constant(f, true);
                    AddPatternVoice(def, c, v);
                }
            }
        }
    }

    /// <summary>
    /// Lays one voice on a grid of equal steps. The first argument is the voice kind, and each mark
    /// in the pattern is one step, either a hit or a rest.
    /// </summary>
    static void Beats(SoundDef def, Command c, IReadOnlyDictionary<string, Command> presets)
    {
        if (c.Pattern == null) throw new RecipeException(c.Line, "'beat' needs ': pattern'");
        if (c.Args.Count == 0) throw new RecipeException(c.Line, "'beat' needs a voice kind");
        var settings = c.Args.GetRange(1, c.Args.Count - 1);
        var template = Voice(c, c.Args[0], settings, presets);
        string stepText = Setting(c, presets, "step", settings) ?? "e";
        // A letter is read as a note length and anything else as a number of beats, so 's' and
        // '0.25' mean the same. The first character exists because Collect refuses empty values.
        double step = char.IsLetter(stepText[0]) ? Duration(c, stepText) : Positive(c, stepText);
        double spb = def.SecondsPerBeat;

        var hits = new List<(double beat, double vel)>();
        double pos = 0, barStart = 0;
        // Read character by character, so spaces serve legibility alone. With the default
        // half-beat step, 'x..5' hits at beats 0 and 1.5, the second at 5/9 of the gain.
        foreach (char ch in c.Pattern)
        {
            if (ch == ' ') continue;
            if (ch == '|')
            {
                if (pos == barStart) continue;
                CheckBar(c, def, pos - barStart);
                barStart = pos;
                continue;
            }
            double vel = ch switch
            {
                '.' or '-' => 0,
                'x' => 1,
                >= '1' and <= '9' => (ch - '0') / 9.0,
                _ => throw new RecipeException(c.Line, $"bad beat mark '{ch}'"),
            };
            if (vel > 0) hits.Add((pos, vel));
            // Rests move the position too, or later hits would slide forward.
            pos += step;
        }
        if (pos - barStart > 1e-9) CheckBar(c, def, pos - barStart);
        foreach (var (cycle, _) in Cycles(def, c, pos))
        {
            foreach (var (beat, vel) in hits)
            {
                var v = template.Clone();
                v.At = template.At + (cycle + beat) * spb;
                v.Gain = template.Gain * vel;
                AddPatternVoice(def, c, v);
            }
        }
    }

    /// <summary>
    /// Checks the limit before each addition, so that a short pattern spread over many bars stops
    /// here instead of filling memory until CheckSize runs.
    /// </summary>
    static void AddPatternVoice(SoundDef def, Command c, VoiceDef v)
    {
        if (def.Voices.Count >= SoundDef.MaxVoices)
            throw new RecipeException(c.Line, $"more than {SoundDef.MaxVoices} notes and repeats");
        def.Voices.Add(v);
    }

    static void CheckBar(Command c, SoundDef def, double beats)
    {
        // The tolerance is needed because lengths such as a third of a beat have no exact double,
        // so their sum may miss the bar by a rounding error.
        if (Math.Abs(beats - def.BeatsPerBar) > 1e-6)
            throw new RecipeException(c.Line, $"a bar holds {beats.ToString(CultureInfo.InvariantCulture)} beats, not {def.BeatsPerBar.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Start beats at which a pattern of the given length is laid: once, or over the whole song when bars are set.</summary>
    static IEnumerable<(double start, int index)> Cycles(SoundDef def, Command c, double patternBeats)
    {
        // As this is an iterator, its checks run when the caller's foreach asks for the first
        // item, not at the call itself.
        if (patternBeats <= 0) throw new RecipeException(c.Line, "empty pattern");
        if (def.Bars <= 0)
        {
            yield return (0, 0);
            yield break;
        }
        double song = def.Bars * def.BeatsPerBar;
        double count = song / patternBeats;
        // The pattern must fit the song a whole number of times: in 8 bars of 4 beats, a pattern
        // of 8 beats starts at 0, 8, 16 and 24, while one of 12 is refused because 32 / 12 is not
        // whole.
        if (Math.Abs(count - Math.Round(count)) > 1e-6 || Math.Round(count) < 1)
            throw new RecipeException(c.Line, "pattern does not fill the song a whole number of times");
        for (int i = 0; i < (int)Math.Round(count); i++) yield return (i * patternBeats, i);
    }

    /// <summary>
    /// Length in beats of a letter with an optional dot that adds half: 'q' is 1, 'h.' is 3 and 't'
    /// is a third. The text must not be empty; the callers see to that.
    /// </summary>
    static double Duration(Command c, string text)
    {
        double beats = text[0] switch
        {
            'w' => 4,
            'h' => 2,
            'q' => 1,
            'e' => 0.5,
            's' => 0.25,
            't' => 1.0 / 3,
            _ => throw new RecipeException(c.Line, $"bad duration '{text}'"),
        };
        string rest = text[1..];
        if (rest == ".") beats *= 1.5;
        else if (rest.Length > 0) throw new RecipeException(c.Line, $"bad duration '{text}'");
        return beats;
    }

    // ---- Values ---------------------------------------------------------------------------

    internal static double NoteFrequency(Command c, string note) =>
        TryNote(note, out double f) ? f : throw new RecipeException(c.Line, $"bad note '{note}'");

    /// <summary>Equal-tempered frequency of a note name such as A4 (440 Hz), F#5 or Bb3.</summary>
    internal static bool TryNote(string note, out double freq)
    {
        freq = 0;
        if (note.Length < 2) return false;
        int pc = note[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (pc < 0) return false;
        int i = 1;
        // The pitch class may leave the range 0 to 11 here and needs no wrapping: Cb4 comes to 12
        // × 5 - 1 = 59, the same as B3.
        if (note[i] == '#') { pc++; i++; }
        else if (note[i] == 'b') { pc--; i++; }
        // The sign is allowed for octave -1. What is left must be the whole octave number, so 'A#'
        // without one, or trailing text, is no note.
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        // Numbered as in MIDI, where A4 is 12 × 5 + 9 = 69 and gives exactly 440 Hz; C4 is 60,
        // about 261.6 Hz.
        int midi = 12 * (octave + 1) + pc;
        freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    /// <summary>
    /// Tries a note name first and then a number in Hz above zero. The two cannot clash, since a
    /// note starts with a capital from A to G.
    /// </summary>
    static double Frequency(Command c, string text) =>
        TryNote(text, out double f) ? f : Positive(c, text);

    /// <summary>
    /// A text without ':' is one constant value; otherwise it lists time:value points, as in
    /// '0:200,0.5:A4'. For frequencies, notes and Hz may be mixed, and the curve glides
    /// exponentially.
    /// </summary>
    static Curve ParseCurve(Command c, string text, bool frequency)
    {
        if (!text.Contains(':'))
            return Curve.Constant(frequency ? Frequency(c, text) : Number(c, text), frequency);
        var times = new List<double>();
        var values = new List<double>();
        foreach (var part in text.Split(','))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0) throw new RecipeException(c.Line, $"expected time:value, found '{part}'");
            double t = NonNegative(c, part[..colon]);
            // Curve.Eval finds its segment by binary search and so needs times in order. Equal
            // times are allowed and make a jump: '0:1,0.5:1,0.5:0' drops from 1 to 0 at 0.5 s.
            if (times.Count > 0 && t < times[^1]) throw new RecipeException(c.Line, $"times go backwards in '{text}'");
            times.Add(t);
            string vt = part[(colon + 1)..];
            values.Add(frequency ? Frequency(c, vt) : Number(c, vt));
        }
        // The curve keeps the arrays it is given and overwrites frequencies with their logarithms,
        // so it must get arrays of its own.
        return new Curve(times.ToArray(), values.ToArray(), frequency);
    }

    static VowelTrack ParseVowels(Command c, string text)
    {
        // A vowel is stored as its position in SynthRenderer.VowelLetters, so reordering those
        // letters would change what existing recipes mean. Case matters.
        static int Index(Command c, string s) =>
            s.Length == 1 && SynthRenderer.VowelLetters.IndexOf(s[0]) is var i and >= 0
                ? i
                : throw new RecipeException(c.Line, $"unknown vowel '{s}'");
        if (!text.Contains(':')) return new VowelTrack([0], [Index(c, text)]);
        var times = new List<double>();
        var vowels = new List<int>();
        foreach (var part in text.Split(','))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0) throw new RecipeException(c.Line, $"expected time:vowel, found '{part}'");
            double t = NonNegative(c, part[..colon]);
            if (times.Count > 0 && t < times[^1]) throw new RecipeException(c.Line, $"times go backwards in '{text}'");
            times.Add(t);
            vowels.Add(Index(c, part[(colon + 1)..]));
        }
        return new VowelTrack(times.ToArray(), vowels.ToArray());
    }

    /// <summary>
    /// Reads two numbers of zero or more, so 'vib=5:0.3' yields 5 and 0.3. An absent ':' or an
    /// empty first part is refused here, an empty second part by Number.
    /// </summary>
    static (double a, double b) Pair(Command c, string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0) throw new RecipeException(c.Line, $"expected a:b, found '{text}'");
        return (NonNegative(c, text[..colon]), NonNegative(c, text[(colon + 1)..]));
    }

    static List<(double a, double b)> Pairs(Command c, string text) =>
        text.Split(',').Select(p => Pair(c, p)).ToList();

    static double Number(Command c, string text)
    {
        // The invariant culture keeps '0.5' readable on systems that write a decimal comma. The
        // finite test matters because the parser accepts NaN, which would slip through the range
        // checks below: each comparison with it is false.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new RecipeException(c.Line, $"'{text}' is not a number");
        return v;
    }

    static double NonNegative(Command c, string text)
    {
        double v = Number(c, text);
        if (v < 0) throw new RecipeException(c.Line, $"'{text}' must not be negative");
        return v;
    }

    static double Positive(Command c, string text)
    {
        double v = Number(c, text);
        if (v <= 0) throw new RecipeException(c.Line, $"'{text}' must be above zero");
        return v;
    }

    /// <summary>
    /// Both ends are allowed, so 0 and 1 pass.
    /// </summary>
    static double Fraction(Command c, string text)
    {
        double v = Number(c, text);
        if (v < 0 || v > 1) throw new RecipeException(c.Line, $"'{text}' must lie between 0 and 1");
        return v;
    }
}

/*
 * Checks the synthesised sound bank, the recipe renderer behind it, and the WAV reader and writer.
 * The bank is generated once from the assets folder through a lazy field, and the bank tests only
 * read clips from it, so their order does not matter. The synth tests render small recipes of
 * their own, or write recipe files to a temporary folder, and mostly measure the samples with
 * SoundBankSignal. Their time windows are placed inside steady stretches of the recipe, so a
 * change to a recipe's times needs the same change in its windows.
 */
using Kavrolin.Engine.Audio.Synth;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Engine.Tests;

/// <summary>The whole sound bank: every sound the game plays exists and is well-formed.</summary>
public class SoundBankTests
{
    /// <summary>
    /// The kind picks the length range a clip must meet, and whether its end is checked as a loop
    /// join or as a fade to silence.
    /// </summary>
    public enum Kind
    {
        /// <summary>Short effect, 0.1 to 1.5 s.</summary>
        Effect,
        /// <summary>A longer laugh, up to 3 s.</summary>
        Voice,
        /// <summary>An effect that accompanies a longer animation (machines, drives), up to 9.5 s.</summary>
        Long,
        /// <summary>A seamless loop.</summary>
        Loop,
    }

    /// <summary>
    /// Generated on first use and then shared, since rendering the whole bank for each case would
    /// be slow. Tests must not write into the sample arrays, because later tests read the same
    /// ones. If generation throws, Lazy keeps the exception and hands it to each later reader.
    /// </summary>
    internal static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Bank = new(() => SoundBank.Generate(SoundsDir()));

    static string SoundsDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The climb from the output folder stops at the first ancestor that holds "assets"; past
        // the drive root Parent is null, which the assertion below reports.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets")))
            dir = dir.Parent;
        Assert.True(dir != null, "no assets folder above the test binaries");
        return Path.Combine(dir!.FullName, "assets", "Sounds");
    }

    // Names played by name under "Sounds/NewSounds/", the clips the start-up scene assigns, and the music.
    static readonly string[] Effects =
    [
        "05_P_Lunch_bear_bite", "05_P_Lunch_bear_drink", "05_P_Lunch_rat_bite", "05_P_Lunch_rat_drink",
        "05_P_Lunch_wolf_bite", "05_P_Lunch_wolf_drink",
        "07_P_Nest_egg_bird_01", "07_P_Nest_egg_bird_02", "07_P_Nest_egg_bird_03", "07_P_Nest_egg_bird_04", "07_P_Nest_egg_bird_05",
        "07_P_Nest_egg_break_01", "07_P_Nest_egg_break_02", "07_P_Nest_egg_break_03", "07_P_Nest_egg_break_04", "07_P_Nest_egg_break_05",
        "08_P_Restroom_curtain", "10_P_Garden_flower_grow", "AnimalEffects/kus", "AnimalEffects/perde", "Logo", "Map_balloon",
        "SoundFx/wc", "bearlaugh", "bearlaugh2", "boxsceneappear1", "boxsceneappear2", "boxsceneboxclose", "dondurma", "drill",
        "eating", "fil", "flushsound2", "hammer", "keci", "kedi", "kus", "mealsscenecut", "muslukkolcevir", "ratlaugh",
        "ratlaugh2", "seatbelt", "startbutton", "wc1", "wc2", "wc3", "wc4", "wcayi", "wcfare", "wckurt", "wcmaymun",
        "wolflaugh", "wolflaugh2",
        "Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04",
        "Puzzle_piece_appear_05", "Puzzle_piece_appear_06", "Puzzle_piece_appear_07",
        "breaking", "place", "buble", "wrong", "success", "finishPopPieces", "placedstaranimses", "pickup", "TurnAraund",
        "UIButtonClick",
    ];

    static readonly string[] Voices = ["winchscenebearlaugh", "winchsceneratlaugh", "winchscenewolflaugh"];

    static readonly string[] LongEffects =
    [
        "03_P_Giraffe_truck", "06_P_Crane_lifting_monkey", "06_P_Crane_opening_and_turning", "11_P_rollercoaster_move",
        "11_P_rollercoaster_start", "boxscenebearappear", "boyama", "cikistruck", "fiskiyesahneyegetir", "giristruck",
        "mixersound", "night", "sulama",
    ];

    static readonly string[] Loops = ["SoundFx/car", "music_menu", "music_map", "music_play"];

    /// <summary>
    /// Turns each name into one test case with its kind. A name must be in one of the four lists to
    /// be checked at all, and the list it is in decides its length limits.
    /// </summary>
    public static IEnumerable<object[]> AllSounds() =>
        Effects.Select(n => new object[] { n, Kind.Effect })
            .Concat(Voices.Select(n => new object[] { n, Kind.Voice }))
            .Concat(LongEffects.Select(n => new object[] { n, Kind.Long }))
            .Concat(Loops.Select(n => new object[] { n, Kind.Loop }));

    /// <summary>
    /// Decibels to amplitude, the opposite direction to SoundMeasures.Db: -3 gives 0.708, -20 gives
    /// 0.1 and -45 gives 0.0056.
    /// </summary>
    static float Db(double x) => (float)Math.Pow(10, x / 20);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_the_game_plays_is_present_and_well_formed(string name, Kind kind)
    {
        Assert.True(Bank.Value.TryGetValue(name, out var clip), $"no clip for '{name}'");
        Assert.Equal(44100, clip!.SampleRate);
        Assert.Equal(1, clip.Channels);
        var s = clip.Samples;

        double sum = 0;
        float peak = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x));
            sum += x * x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        // An empty clip gives 0/0 here, which is NaN, and so fails the comparison below instead of
        // passing unnoticed.
        double rms = Math.Sqrt(sum / s.Length);
        Assert.True(rms > Db(-45), $"{name} is nearly silent (RMS {20 * Math.Log10(rms):F1} dBFS)");
        Assert.True(peak < Db(-3), $"{name} peaks at {20 * Math.Log10(peak):F1} dBFS");

        bool music = name.StartsWith("music_");
        // In amplitude this is about 0.18 to 0.35, which leaves room for effects summed on top of
        // the music.
        if (music)
            Assert.InRange(20 * Math.Log10(peak), -15.0, -9.0);

        float length = clip.length;
        switch (kind)
        {
            case Kind.Effect: Assert.InRange(length, 0.1f, 1.5f); break;
            case Kind.Voice: Assert.InRange(length, 0.3f, 3.0f); break;
            case Kind.Long: Assert.InRange(length, 1.5f, 9.5f); break;
            default:
                if (music) Assert.InRange(length, 20f, 40f);
                else Assert.InRange(length, 0.5f, 4f);
                break;
        }

        // Integer division makes this 44 samples at 44100 Hz, so the head covers 44 samples and
        // the tail 220.
        int ms = clip.SampleRate / 1000;
        // Every sound starts softly, a loop too: its first pass rises from silence.
        float head = MaxAbs(s.AsSpan(0, ms));
        Assert.True(head < 0.05f, $"{name} starts abruptly ({head / peak:P0} of its peak in the first ms)");
        if (kind == Kind.Loop)
        {
            // The loop joins without a step where it goes round again.
            float join = Math.Abs(s[clip.LoopStart] - s[^1]);
            Assert.True(join < 0.02f, $"{name} jumps by {join:F3} at the loop point");
        }
        else
        {
            // A clip that does not loop simply stops, so it must have faded to under 0.02 of full
            // scale or the cut would click.
            float tail = MaxAbs(s.AsSpan(s.Length - 5 * ms));
            Assert.True(tail < 0.02f, $"{name} ends abruptly ({tail:F3} in the last 5 ms)");
        }
    }

    /// <summary>
    /// Plays the clip through the real channel and mixer and examines the captured output, so a
    /// fault in the looping code shows up as well as one in the samples.
    /// </summary>
    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_map")]
    [InlineData("music_play")]
    public void Music_plays_two_whole_turns_without_a_gap_or_a_click(string name)
    {
        var clip = Bank.Value[name];
        Log.ToConsole = false;
        var cap = new CaptureAudioOutput();
        using var host = new HeadlessHost(Path.GetTempPath(), w => w.RegisterScene("S", () => { }), audio: cap, firstScene: "S");
        var ch = new SceneObject("music").AddComponent<AudioChannel>();
        ch.clip = clip;
        ch.loop = true;
        ch.Play();
        // The extra tenth of a second covers the silence before the channel is heard, so that two
        // full turns remain after it is skipped.
        host.RunFor(2 * clip.length + 0.1);

        // Clip frames are counted as output frames below, which holds only while the capture runs
        // at the clip's own rate.
        int rate = cap.SampleRate, total = 2 * clip.Frames;
        var left = new float[total];
        // The mix starts where the channel starts playing (the first frame already mixed may be 0).
        int first = 0;
        while (first < cap.Samples.Count / 2 && cap.Samples[2 * first] == 0) first++;
        Assert.True(first + total <= cap.Samples.Count / 2, "less than two turns were mixed");
        // The capture is interleaved stereo, so frame n has its left sample at index 2n.
        for (int i = 0; i < total; i++) left[i] = cap.Samples[2 * (first + i)];

        // Silence: 5 ms windows (1 ms apart) below −60 dBFS; no run of them may span over 20 ms.
        int win = rate / 200, hop = rate / 1000;
        // -60 dBFS is an amplitude of 0.001. At 44100 Hz a window is 220 samples and the hop 44.
        double quiet = Math.Pow(10, -60 / 20.0);
        int runStart = -1, longest = 0, longestAt = 0;
        for (int i = 0; i + win <= total; i += hop)
        {
            double sum = 0;
            for (int k = i; k < i + win; k++) sum += left[k] * left[k];
            if (Math.Sqrt(sum / win) < quiet)
            {
                if (runStart < 0) runStart = i;
                // A run is measured from the start of its first quiet window to the end of its
                // latest one: two neighbouring quiet windows span 220 + 44 = 264 samples, about 6
                // ms. One louder window ends the run.
                if (i + win - runStart > longest) (longest, longestAt) = (i + win - runStart, runStart);
            }
            else runStart = -1;
        }
        // A fiftieth of a second, 882 samples at 44100 Hz, is the longest silence allowed.
        Assert.True(longest <= rate / 50, $"{name}: {1000.0 * longest / rate:F0} ms of silence at {longestAt / (double)rate:F2} s");

        // The join: the step from the last sample of a turn to the first of the next is no bigger
        // than the steps the music makes anyway.
        var steps = new float[total - 1];
        for (int i = 1; i < total; i++) steps[i - 1] = Math.Abs(left[i] - left[i - 1]);
        // steps[i - 1] holds the step into sample i, so index Frames - 1 is the step from the last
        // sample of turn one to the first of turn two. It must be read before the sort, which
        // destroys the positions.
        float seam = steps[clip.Frames - 1];
        Array.Sort(steps);
        // After sorting, this is the value that 99.9 % of the steps do not exceed; using the
        // maximum would let a single click, even the seam itself, set the limit.
        float usual = steps[(int)(steps.Length * 0.999)];
        // The floor of 0.005 keeps a very smooth piece, whose usual steps are tiny, from failing
        // on a join nobody would hear.
        Assert.True(seam <= Math.Max(usual, 0.005f), $"{name}: a step of {seam:F4} at the join (99.9 % of steps are below {usual:F4})");
    }

    [Fact]
    public void The_piece_appear_notes_climb()
    {
        double previous = 0;
        // Each note must be at least 4 % above the one before, a little less than a semitone (5.9
        // %). The first is compared with 0 and so only has to be measurable.
        for (int i = 1; i <= 7; i++)
        {
            var clip = Bank.Value["Puzzle_piece_appear_0" + i];
            // The window from 50 to 200 ms skips the onset, where the pitch is harder to measure.
            double f = SoundBankSignal.ZeroCrossingFrequency(clip.Samples, clip.SampleRate, 0.05, 0.2);
            Assert.True(f > previous * 1.04, $"appear {i} ({f:F0} Hz) is not above appear {i - 1} ({previous:F0} Hz)");
            previous = f;
        }
    }

    static float[] Samples(string name) => Bank.Value[name].Samples;
    const int Rate = 44100;

    [Fact]
    public void A_wrong_drop_sounds_soft_and_clearly_quieter_than_the_rewards()
    {
        var wrong = Samples("wrong");
        // Two loudness figures are compared: the RMS over the whole clip, which a long quiet tail
        // lowers, and the loudest stretch, which it does not.
        double rms = SoundMeasures.Db(SoundMeasures.Rms(wrong)), loud = SoundMeasures.Db(SoundMeasures.LoudestRms(wrong, Rate));
        foreach (var reward in new[] { "place", "success" })
        {
            var r = Samples(reward);
            double rewardRms = SoundMeasures.Db(SoundMeasures.Rms(r)), rewardLoud = SoundMeasures.Db(SoundMeasures.LoudestRms(r, Rate));
            // 4 dB less is about 0.63 of the amplitude and 6 dB less is about half, and both
            // rewards have to be that much louder.
            Assert.True(rms <= rewardRms - 4, $"wrong RMS {rms:F1} dBFS against {reward} {rewardRms:F1}");
            Assert.True(loud <= rewardLoud - 6, $"wrong at its loudest {loud:F1} dBFS against {reward} {rewardLoud:F1}");
        }
        // Soft and round: a gentle onset, low, no buzz.
        Assert.True(SoundMeasures.Db(SoundMeasures.Peak(wrong)) <= -10, "wrong peaks above -10 dBFS");
        Assert.True(SoundMeasures.SteepestRise(wrong, Rate) < 0.5);
        Assert.InRange(SoundMeasures.Centroid(wrong, Rate), 150, 600);
        Assert.True(SoundMeasures.Flutter(wrong, Rate) < 0.3);
    }

    [Theory]
    [InlineData("UIButtonClick")]
    [InlineData("mealsscenecut")]
    [InlineData("seatbelt")]
    public void Clicks_are_soft_taps_not_snaps(string name)
    {
        var s = Samples(name);
        // No onset rising through most of the peak within 2 ms (a 10–90 % rise of at least 2 ms) …
        double rise = SoundMeasures.SteepestRise(s, Rate, 2);
        Assert.True(rise < 0.8, $"{name} rises by {rise:F2} of its peak within 2 ms");
        // … no jump between neighbouring samples above a fifth of full scale …
        float step = SoundMeasures.LargestStep(s);
        Assert.True(step <= 0.2f, $"{name} jumps by {step:F2} between two samples");
        // … and little energy high up.
        double high = SoundMeasures.BandShare(s, Rate, 4000, Rate / 2.0), centre = SoundMeasures.Centroid(s, Rate);
        Assert.True(high <= 0.02, $"{name} has {high:P1} of its energy above 4 kHz");
        Assert.True(centre <= 1500, $"{name} centres at {centre:F0} Hz");
    }

    [Theory]
    [InlineData("07_P_Nest_egg_break_01")]
    [InlineData("07_P_Nest_egg_break_02")]
    [InlineData("07_P_Nest_egg_break_03")]
    [InlineData("07_P_Nest_egg_break_04")]
    [InlineData("07_P_Nest_egg_break_05")]
    public void An_egg_cracks_loud_and_crunchy_not_in_sparse_clicks(string name)
    {
        var s = Samples(name);
        double rms = SoundMeasures.Db(SoundMeasures.Rms(s)), density = SoundMeasures.Density(s, Rate);
        Assert.True(rms >= -23, $"{name} RMS {rms:F1} dBFS: lost under the music");
        Assert.True(density >= 0.45, $"{name}: only {density:P0} of its length is within 20 dB of its loudest moment");
    }

    [Fact]
    public void The_car_engine_runs_on_and_does_not_thump()
    {
        var clip = Bank.Value["SoundFx/car"];
        // Only the part that repeats is measured; the soft rise before LoopStart would otherwise
        // count as a drop in level.
        var s = clip.Samples[clip.LoopStart..];
        // A running engine keeps its level (within 15 dB from one 20 ms window to any other), where
        // a train of thumps falls silent between them.
        double dip = SoundMeasures.DeepestDipDb(s, Rate);
        Assert.True(dip <= 15, $"the engine drops by {dip:F1} dB between strokes");
        Assert.InRange(SoundMeasures.Centroid(s, Rate), 120, 600);
    }

    [Fact]
    public void The_tap_turning_does_not_buzz()
    {
        // A buzzer is a tone whose level flutters tens of times a second.
        var s = Samples("muslukkolcevir");
        // Limits the flutter measure to 25 to 80 Hz, where level changes are heard as a buzz and
        // not as separate strokes.
        double flutter = SoundMeasures.Flutter(s, Rate, 25, 80);
        Assert.True(flutter < 0.6, $"the level flutters by {flutter:F2} at 25–80 Hz");
        Assert.True(SoundMeasures.LargestStep(s) <= 0.2f);
    }

    [Theory]
    [InlineData("07_P_Nest_egg_bird_01")]
    [InlineData("07_P_Nest_egg_bird_02")]
    [InlineData("07_P_Nest_egg_bird_03")]
    [InlineData("07_P_Nest_egg_bird_04")]
    [InlineData("07_P_Nest_egg_bird_05")]
    [InlineData("kus")]
    [InlineData("AnimalEffects/kus")]
    [InlineData("boxsceneappear2")]
    public void Birds_and_the_boing_are_not_bare_sine_sweeps(string name)
    {
        // Harmonics, a resonance and breath put a good part of the energy away from the fundamental.
        double share = SoundMeasures.FundamentalShare(Samples(name), Rate);
        Assert.True(share <= 0.9, $"{name} carries {share:P0} of its energy at its fundamental");
    }

    [Fact]
    public void Names_without_a_recipe_have_no_clip()
    {
        // A lookup must miss cleanly for an unknown name, and also for a number just past the
        // seven appear notes.
        Assert.False(Bank.Value.ContainsKey("no_such_sound"));
        Assert.False(Bank.Value.ContainsKey("Puzzle_piece_appear_08"));
    }

    /// <summary>
    /// Largest absolute sample, or 0 for an empty span.
    /// </summary>
    static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (float x in s) m = Math.Max(m, Math.Abs(x));
        return m;
    }
}

/// <summary>The synthesiser itself, through recipes written for the purpose.</summary>
public class SoundBankSynthTests
{
    /// <summary>
    /// Renders a recipe that is expected to be valid. A faulty one yields null, so the assertion
    /// stops the test here and not at a later measurement.
    /// </summary>
    static float[] Render(string recipe, string name = "test")
    {
        var clip = SoundBank.Render(recipe, name);
        Assert.NotNull(clip);
        return clip!.Samples;
    }

    /// <summary>
    /// Note names and plain numbers must give the same pitch, hence 440 and A4. The tolerance is
    /// half a percent, 437.8 to 442.2 Hz for 440, far less than a semitone. The measuring window
    /// leaves out the first and last tenth of a second, and with them the attack and release.
    /// </summary>
    [Theory]
    [InlineData("sine", "440", 440.0)]
    [InlineData("sine", "A4", 440.0)]
    [InlineData("tri", "C4", 261.626)]
    [InlineData("square", "1000", 1000.0)]
    [InlineData("saw", "110", 110.0)]
    [InlineData("pulse", "E5", 659.255)]
    public void An_oscillator_sounds_at_its_frequency(string wave, string freq, double expected)
    {
        var s = Render($"tone wave={wave} f={freq} dur=1 a=0.01 r=0.01 pw=0.3");
        double f = SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.1, 0.9);
        Assert.InRange(f, expected * 0.995, expected * 1.005);
    }

    [Fact]
    public void An_exponential_sweep_passes_the_geometric_middle_and_ends_on_its_target()
    {
        // The pitch follows 200 * 4^(t / 0.5) until 0.5 s and then stays at 800. At 0.25 s that is
        // 200 * 2 = 400 Hz, where a linear glide would already be at 500 and fail.
        var s = Render("tone wave=sine f=200 to=800 glide=0.5 dur=1 a=0.005 r=0.01");
        // Even in these 30 ms the pitch climbs from 200 to about 217 Hz, so the range lies mostly
        // above the start value.
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.0, 0.03), 195.0, 215.0);
        // Halfway through an exponential glide the pitch is at the geometric mean, 400 Hz.
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.24, 0.26), 385.0, 415.0);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.6, 0.95), 797.0, 803.0);
    }

    [Fact]
    public void A_breakpoint_pitch_curve_is_followed()
    {
        // Each point is time:frequency. The pitch is flat at 300 Hz until 0.3 s, climbs to 900 Hz
        // by 0.5 s and stays there; both windows lie on the flat parts, clear of the bends.
        var s = Render("tone wave=sine f=0:300,0.3:300,0.5:900,1:900 dur=1 a=0.005 r=0.01");
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.05, 0.28), 298.0, 302.0);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.55, 0.95), 897.0, 903.0);
    }

    // A low tone in the first half, a high tone in the second, both through the same filter;
    // the ratio of their levels shows what the filter passes.
    [Theory]
    [InlineData("lp=1000", 250, 4000, 0.1)]
    [InlineData("hp=1000", 4000, 250, 0.1)]
    [InlineData("bp=1000 bpq=2", 1000, 4000, 0.15)]
    [InlineData("bp=1000 bpq=2", 1000, 250, 0.15)]
    public void A_filter_passes_its_band_and_attenuates_beyond_it(string filter, double pass, double stop, double maxRatio)
    {
        // Both tones belong to one sound, so normalising to the peak scales them alike and leaves
        // their ratio intact. Rendered separately, each would be brought to the same peak and the
        // filter's effect would vanish.
        var s = Render($"""
            tone wave=sine f={pass} at=0 dur=0.5 a=0.01 r=0.01 {filter}
            tone wave=sine f={stop} at=0.6 dur=0.5 a=0.01 r=0.01 {filter}
            """);
        double passRms = SoundBankSignal.Rms(s, 44100, 0.1, 0.45);
        double stopRms = SoundBankSignal.Rms(s, 44100, 0.7, 1.05);
        // The tones are two octaves apart. A simple 6 dB per octave slope would leave about 0.24
        // of the level there, so the limits of 0.1 and 0.15 demand a steeper filter.
        Assert.True(stopRms < passRms * maxRatio, $"stop band at {stopRms / passRms:F3} of the pass band");
    }

    [Fact]
    public void A_filter_sweep_opens_over_time()
    {
        // The cutoff moves from 300 Hz to 8 kHz within the second. The share is relative to the
        // energy in its own window, so noise that merely gets louder would not pass.
        var s = Render("noise color=white lp=0:300,1:8000 dur=1 a=0.01 r=0.01");
        double early = SoundBankSignal.HighBandShare(s, 44100, 0.05, 0.2);
        double late = SoundBankSignal.HighBandShare(s, 44100, 0.8, 0.95);
        Assert.True(late > early * 4, $"high share {early:F3} early, {late:F3} late");
    }

    [Fact]
    public void Vowel_formants_shape_the_spectrum()
    {
        // At 100 Hz the 7th harmonic sits on the first formant of "a", the 22nd on the second of "i".
        var a = Render("vowel f=100 vowel=a dur=0.6 a=0.02 r=0.02");
        var i = Render("vowel f=100 vowel=i dur=0.6 a=0.02 r=0.02");
        double aLow = SoundBankSignal.Power(a, 44100, 700), aHigh = SoundBankSignal.Power(a, 44100, 2200);
        double iLow = SoundBankSignal.Power(i, 44100, 700), iHigh = SoundBankSignal.Power(i, 44100, 2200);
        Assert.True(aLow > aHigh * 4, "a: F1 band should dominate");
        // Comparing the high-to-low ratios of the two vowels cancels any difference in overall
        // level between the two renders.
        Assert.True(iHigh / iLow > 10 * (aHigh / aLow), "i: the 2.2 kHz band should be far stronger than in a");
    }

    [Fact]
    public void Repeats_step_their_pitch_and_keep_their_spacing()
    {
        // The repeats start at 0, 0.25 and 0.5 s, and each multiplies the pitch by 1.5: 400, 600
        // and 900 Hz. Each lasts 0.1 s, so the stretch from 0.13 to 0.24 s must be silent.
        var s = Render("tone wave=sine f=400 dur=0.1 a=0.005 r=0.01 rep=3 every=0.25 rpitch=1.5");
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.02, 0.09), 396.0, 404.0);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.27, 0.34), 594.0, 606.0);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.52, 0.59), 891.0, 909.0);
        Assert.True(SoundBankSignal.Rms(s, 44100, 0.13, 0.24) < 1e-4, "silence between the repeats");
    }

    [Fact]
    public void Every_sound_is_normalised_to_its_peak_setting()
    {
        // With no peak line the sound is brought to -4 dBFS, an amplitude of 0.631; "peak -12"
        // gives 0.251. A saw is used at full gain, so the result comes from the normalising and
        // not from the wave's own level.
        Assert.InRange(SoundBankSignal.PeakDb(Render("tone wave=saw f=220 dur=0.3")), -4.01, -3.99);
        Assert.InRange(SoundBankSignal.PeakDb(Render("peak -12\ntone wave=saw f=220 dur=0.3")), -12.01, -11.99);
    }

    [Fact]
    public void A_loop_folds_its_ring_out_onto_its_start()
    {
        // The note rings on past the loop point; its tail must reappear at the start, seamlessly.
        var s = Render("loop\nlength 0.5\ntone wave=sine f=441 at=0.3 dur=0.35 a=0.01 r=0.05");
        // 0.5 s at 44100 Hz is 22050 samples: the note runs on to at least 0.65 s but must not
        // lengthen the loop. What lies past 0.5 s is added from sample 0 on, where nothing else
        // sounds.
        Assert.Equal(22050, s.Length);
        Assert.True(SoundBankSignal.Rms(s, 44100, 0.0, 0.1) > 0.1, "the tail is not at the start");
        float step = Math.Abs(s[0] - s[^1]);
        // The steepest step of a sine with peak P is 2π * f / rate * P, here 0.063 * P. A join
        // within 5 % of that is no sharper than the tone's own movement.
        float typicalStep = (float)(2 * Math.PI * 441 / 44100 * SoundBankSignal.PeakOf(s));
        Assert.True(step <= typicalStep * 1.05f, $"jump of {step:F4} at the loop point");
    }

    [Fact]
    public void Music_patterns_lay_notes_on_the_beat_grid()
    {
        // Two bars at 120 beats a minute: the quarter note A4 falls on beat 2 of each bar.
        var s = Render("""
            tempo 120
            bars 2
            notes wave=sine a=0.005 r=0.01 legato=0.5 : rq A4q rh
            """);
        // A beat lasts 0.5 s and a bar 2 s, so the notes start at 0.5 and 2.5 s. The windows
        // before and between them check that the rests really are silent.
        Assert.InRange(s.Length / 44100.0, 3.5, 4.2);
        Assert.True(SoundBankSignal.Rms(s, 44100, 0.05, 0.45) < 1e-4);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 0.52, 0.72), 437.0, 443.0);
        Assert.True(SoundBankSignal.Rms(s, 44100, 1.05, 2.45) < 1e-4);
        Assert.InRange(SoundBankSignal.ZeroCrossingFrequency(s, 44100, 2.52, 2.72), 437.0, 443.0);
    }

    [Fact]
    public void The_same_recipe_renders_the_same_samples()
    {
        // Noise and both jitters draw random values, so the renders match only if the random
        // sequence starts afresh each time. A generator that ran on from one render to the next
        // would fail here.
        const string recipe = "noise color=pink bp=900 dur=0.3 rep=3 every=0.1 tjit=0.05 pjit=0.2";
        Assert.Equal(Render(recipe, "same"), Render(recipe, "same"));
    }

    [Theory]
    [InlineData("tone wave=sine f=440 dur=0.2 colour=red")]              // unknown setting
    [InlineData("tone wave=sine f=fast dur=0.2")]                        // not a number
    [InlineData("tone wave=organ f=440 dur=0.2")]                        // unknown wave
    [InlineData("tone use=nothing f=440")]                               // unknown preset
    [InlineData("tone f=0:440,0.1 dur=0.2")]                             // broken curve
    [InlineData("whistle f=440")]                                        // unknown command
    [InlineData("tempo 120\nbars 1\nnotes : C4q D4q E4q F4q G4q")]       // a bar too full
    [InlineData("peak 3\ntone f=440")]                                   // a peak that would clip
    [InlineData("vowel f=120 vowel=y dur=0.2")]                          // unknown vowel
    public void A_faulty_recipe_logs_one_line_and_yields_no_clip(string recipe)
    {
        // A unique name lets the count below find this recipe's line whatever else the log holds,
        // and shows that the message names the sound.
        string name = "broken-" + Guid.NewGuid().ToString("N");
        Assert.Null(SoundBank.Render(recipe, name));
        Assert.Single(Log.Lines, l => l.Contains(name));
    }

    [Fact]
    public void Generate_skips_a_faulty_recipe_and_keeps_the_others()
    {
        string dir = Path.Combine(Path.GetTempPath(), "soundbank-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sub"));
        try
        {
            string bad = "bad-" + Guid.NewGuid().ToString("N");
            // Both sounds sit in one file, so skipping the whole file for one bad number would
            // lose "good/one".
            File.WriteAllText(Path.Combine(dir, "a.snd"), $"""
                # two sounds in one file, one of them broken
                sound good/one
                  tone wave=sine f=440 dur=0.2
                sound {bad}
                  tone wave=sine f=440 dur=banana
                """);
            // Covers a subfolder, a preset defined before the sound that uses it, and a key taken
            // from the sound line, not from the file name.
            File.WriteAllText(Path.Combine(dir, "Sub", "b.snd"), "preset p wave=tri dur=0.2\nsound two\n  tone use=p f=220\n");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a recipe");

            var bank = SoundBank.Generate(dir);
            // A dictionary promises no order, so the keys are sorted before comparing. The exact
            // list also shows that notes.txt was not read as a recipe.
            Assert.Equal(new[] { "good/one", "two" }, bank.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("two", bank["two"].name);
            Assert.Single(Log.Lines, l => l.Contains(bad));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Each row puts one fault into a recipe file between two good sounds (or at its very top),
    // beside a second file with a good sound: the fault costs one log line and at most its own sound.
    [Theory]
    [InlineData("sound huge\n  length 1e9\n  tone f=440 dur=0.2", "huge", false)]
    [InlineData("sound late\n  tone f=440 dur=0.2 at=1e9", "late", false)]
    [InlineData("sound ring\n  tone f=440 env=0:0,0.1:1,1e9:0", "ring", false)]
    [InlineData("sound song\n  tempo 120\n  bars 100000000\n  notes : C4w", "song", false)]
    [InlineData("sound slow\n  tempo 0.001\n  bars 1\n  notes : C4w", "slow", false)]
    [InlineData("sound many\n  tone f=440 dur=0.01 rep=1e12", "many", false)]
    [InlineData("sound busy\n  tempo 60000\n  bars 5000\n  notes : C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s C4s", "busy", false)]
    [InlineData("sound loud\n  tone f=440 dur=0.2 gain=1e308", "loud", false)]
    [InlineData("sound nan\n  tone f=NaN dur=0.2", "nan", false)]
    [InlineData("sound empty\n  notes wave=sine :", "empty", false)]
    [InlineData("sound\n  tone f=440 dur=0.2\n  noise dur=0.1", "'sound' takes one name", false)]
    [InlineData("sound two names\n  tone f=440 dur=0.2", "'sound' takes one name", false)]
    [InlineData("preset wave=tri dur=0.2", "'preset' needs a name", false)]
    [InlineData("  dur=0.3 f=220", "continues no command", true)]
    [InlineData("tone f=440 dur=0.2\nnoise dur=0.1", "outside a sound", true)]
    public void A_bad_recipe_costs_one_log_line_and_only_its_own_sound(string fault, string logged, bool atTop)
    {
        // A fresh folder per case keeps the recipe files of one row out of another's bank.
        string dir = Path.Combine(Path.GetTempPath(), "soundbank-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            const string first = "sound good/first\n  tone wave=sine f=440 dur=0.2\n";
            const string second = "sound good/second\n  tone wave=tri f=330 dur=0.2\n";
            // The good sound after the fault shows that the parser picks up again at the next
            // sound line. With atTop the fault comes before any sound, where there is no sound to
            // blame; the row with two stray commands there must still log only once.
            File.WriteAllText(Path.Combine(dir, "a.snd"), atTop ? fault + "\n" + first + second : first + fault + "\n" + second);
            File.WriteAllText(Path.Combine(dir, "b.snd"), "sound other\n  tone f=220 dur=0.3\n");
            // The whole log is counted below, so lines left by earlier work have to go first.
            Log.Clear();

            var bank = SoundBank.Generate(dir);

            // The good sounds are picked out first, so a lost one and a surplus one fail with
            // different messages: this line catches the lost, the count below the surplus.
            Assert.Equal(new[] { "good/first", "good/second", "other" }, bank.Keys.Where(k => k.StartsWith("good/") || k == "other").Order(StringComparer.Ordinal));
            Assert.True(bank.Count == 3, "the faulty sound was rendered: " + string.Join(", ", bank.Keys));
            var line = Assert.Single(Log.Lines);
            Assert.Contains(logged, line);
            Assert.Contains("a.snd", line);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Round trips a clip through 16-bit WAV in memory, then reads a hand-built float file and a stream
/// that is not WAV.
/// </summary>
public class SoundBankWavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void A_written_clip_reads_back_the_same(int channels, int rate)
    {
        var samples = new float[channels * 1000];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.05) * 0.8f;
        samples[3] = 1.5f;   // out of range: stored clipped
        var clip = new AudioClip("x", rate, channels, samples);

        using var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        // The header takes 44 bytes and each sample two: 2044 bytes for 1000 mono frames and 4044
        // for stereo.
        Assert.Equal(44 + samples.Length * 2, ms.Length);
        // Writing leaves the stream at its end, so it must be rewound before reading.
        ms.Position = 0;
        var back = WavFile.Read(ms, "back");

        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(samples.Length, back.Samples.Length);
        // 1/16000 is about two steps of a 16-bit sample, enough for rounding. The expected value
        // is clamped because sample 3 was stored as 1.0, not 1.5.
        for (int i = 0; i < samples.Length; i++)
            Assert.InRange(back.Samples[i] - Math.Clamp(samples[i], -1f, 1f), -1.0f / 16000, 1.0f / 16000);
    }

    [Fact]
    public void A_float_file_with_extra_chunks_reads()
    {
        float[] values = [0f, 0.5f, -0.25f, 1f];
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for the read that
        // follows.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size counts everything after itself: 4 for "WAVE", 12 for the padded LIST
            // chunk, 24 for fmt and 8 + 16 for data, 64 in all.
            w.Write("RIFF"u8); w.Write(4 + 8 + 3 + 1 + 8 + 16 + 8 + values.Length * 4); w.Write("WAVE"u8);
            // The chunk states a size of 3 but takes up 4 bytes, since RIFF chunks start on even
            // offsets. A reader that skips just 3 would look for "fmt " one byte early.
            w.Write("LIST"u8); w.Write(3); w.Write((byte)1); w.Write((byte)2); w.Write((byte)3); w.Write((byte)0); // odd chunk, padded
            // Format 3 is IEEE float. Two channels of 4 bytes make 8 bytes a frame, hence 48000 *
            // 8 bytes a second.
            w.Write("fmt "u8); w.Write(16); w.Write((ushort)3); w.Write((ushort)2); w.Write(48000); w.Write(48000 * 8);
            w.Write((ushort)8); w.Write((ushort)32);
            w.Write("data"u8); w.Write(values.Length * 4);
            foreach (var v in values) w.Write(v);
        }
        ms.Position = 0;
        var clip = WavFile.Read(ms, "f");
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.Frames);
        // The comparison is exact, because 32-bit floats need no scaling or rounding on the way
        // in.
        Assert.Equal(values, clip.Samples);
    }

    [Fact]
    public void Something_else_is_refused()
    {
        using var ms = new MemoryStream("this is no wave file at all"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => WavFile.Read(ms, "x"));
    }
}

/// <summary>Small measurements on rendered samples.</summary>
static class SoundBankSignal
{
    /// <summary>Frequency from rising zero crossings between two times (seconds), interpolated
    /// between samples so short windows still measure finely.</summary>
    public static double ZeroCrossingFrequency(float[] s, int rate, double from, double to)
    {
        // The end stops one short of the last sample because the loop also reads s[i + 1].
        int a = (int)(from * rate), b = Math.Min(s.Length - 1, (int)(to * rate));
        double first = -1, last = -1;
        int count = 0;
        for (int i = a; i < b; i++)
        {
            // Only one side of the test includes zero, so a sample that is exactly 0 on the way up
            // is counted once and not twice.
            if (s[i] < 0 && s[i + 1] >= 0)
            {
                // Places the crossing on the straight line between the two samples: from -0.25 to
                // 0.75 it lies at i + 0.25.
                double t = i + s[i] / (s[i] - s[i + 1]);
                if (first < 0) first = t;
                last = t;
                count++;
            }
        }
        Assert.True(count >= 3, "too few zero crossings to measure");
        // n crossings enclose n - 1 periods. Five crossings spread over 400 samples at 44100 Hz
        // give 4 * 44100 / 400 = 441 Hz.
        return (count - 1) * rate / (last - first);
    }

    public static double Rms(float[] s, int rate, double from, double to)
    {
        int a = (int)(from * rate), b = Math.Min(s.Length, (int)(to * rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * (double)s[i];
        // The divisor is at least 1, so an empty window gives 0 and not NaN.
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>Share of the signal's energy carried by its sample-to-sample differences: a
    /// rough measure of how much high-frequency content it has.</summary>
    public static double HighBandShare(float[] s, int rate, double from, double to)
    {
        int a = (int)(from * rate), b = Math.Min(s.Length, (int)(to * rate));
        double e = 0, d = 0;
        for (int i = a + 1; i < b; i++)
        {
            e += s[i] * (double)s[i];
            double diff = s[i] - s[i - 1];
            d += diff * diff;
        }
        // The result is not limited to 1: a sine gives about 0.02 at 1 kHz and 1.17 at 8 kHz, and
        // a signal that flips sign on each sample nears 4. The small floor makes silence give 0.
        return d / Math.Max(e, 1e-12);
    }

    /// <summary>Power at one frequency over the whole signal (Goertzel).</summary>
    public static double Power(float[] s, int rate, double freq)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // The power is not divided by the length, so it grows with the number of samples; compare
        // only signals of equal length.
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    public static double PeakOf(float[] s)
    {
        double p = 0;
        foreach (float x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>
    /// Full scale is 0 dB and half scale about -6; pure silence gives negative infinity.
    /// </summary>
    public static double PeakDb(float[] s) => 20 * Math.Log10(PeakOf(s));
}

using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Engine.Tests;

/// <summary>The limiter at the end of the mix: inaudible below its knee, a hard ceiling above it,
/// and a gain that moves slowly enough not to be heard.</summary>
public class OutputLimiterTests
{
    const int Rate = 44100;
    static readonly float MinusThree = (float)Math.Pow(10, -3.0 / 20);

    static float[] Stereo(int frames, Func<int, float> left, Func<int, float>? right = null)
    {
        var s = new float[2 * frames];
        for (int i = 0; i < frames; i++)
        {
            s[2 * i] = left(i);
            s[2 * i + 1] = (right ?? left)(i);
        }
        return s;
    }

    /// <summary>Runs the limiter in blocks of uneven sizes, as the mixer calls it from frame to frame.</summary>
    static float[] Run(OutputLimiter lim, float[] input)
    {
        var data = (float[])input.Clone();
        int frames = data.Length / 2, at = 0, k = 0;
        int[] sizes = [735, 1, 512, 1470, 97];
        while (at < frames)
        {
            int n = Math.Min(sizes[k++ % sizes.Length], frames - at);
            var block = new float[2 * n];
            Array.Copy(data, 2 * at, block, 0, 2 * n);
            lim.Process(block, n);
            Array.Copy(block, 0, data, 2 * at, 2 * n);
            at += n;
        }
        return data;
    }

    static float Peak(float[] s, int fromFrame = 0, int toFrame = int.MaxValue)
    {
        float p = 0;
        for (int i = 2 * fromFrame; i < Math.Min(s.Length, 2 * (long)toFrame); i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    [Fact]
    public void Below_the_knee_the_sound_passes_unchanged_only_delayed()
    {
        var lim = new OutputLimiter(Rate);
        var rng = new Random(5);
        // Music at −12 dBFS with an effect on top reaching −6 dBFS: the level of a busy moment.
        var input = Stereo(Rate, i => 0.25f * MathF.Sin(i * 0.031f) + (i > 20000 && i < 26000 ? 0.25f * (float)(rng.NextDouble() * 2 - 1) : 0),
            i => 0.2f * MathF.Cos(i * 0.017f));
        Assert.InRange(Peak(input), 0.45f, 0.501f);
        var output = Run(lim, input);
        int d = lim.Latency;
        Assert.Equal((int)Math.Round(0.005 * Rate), d);
        for (int i = 0; i < d; i++) Assert.Equal(0f, output[2 * i]);
        for (int i = d; i < Rate; i++)
        {
            Assert.Equal(input[2 * (i - d)], output[2 * i]);
            Assert.Equal(input[2 * (i - d) + 1], output[2 * i + 1]);
        }
        Assert.Equal(1f, lim.CurrentGain);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.0f)]
    [InlineData(3.0f)]
    [InlineData(40f)]
    public void No_sample_passes_the_ceiling_however_loud_the_mix(float level)
    {
        var lim = new OutputLimiter(Rate);
        var rng = new Random(9);
        // Noise bursts that start at full level with no warning, over a low tone, both channels different.
        var input = Stereo(Rate, i => ((i / 3000) % 2 == 1 ? level * (float)(rng.NextDouble() * 2 - 1) : 0) + 0.2f * MathF.Sin(i * 0.05f),
            i => (i % 5000 < 40 ? -level : 0) + 0.1f * MathF.Sin(i * 0.07f));
        var output = Run(lim, input);
        Assert.True(Peak(output) <= lim.Ceiling, $"peak {20 * Math.Log10(Peak(output)):F2} dBFS");
        Assert.True(Peak(output) < MinusThree);
        Assert.All(output, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void A_steady_loud_tone_comes_out_clean_at_one_level()
    {
        var lim = new OutputLimiter(Rate);
        // A 220 Hz tone at 0 dBFS for a second: once the gain has settled every cycle has the same
        // peak (no distortion, no wobble), just under the ceiling.
        var output = Run(lim, Stereo(Rate, i => MathF.Sin(2 * MathF.PI * 220 * i / Rate)));
        int cycle = Rate / 220;
        var peaks = new List<float>();
        for (int c = Rate / 5; c + cycle < Rate; c += cycle) peaks.Add(Peak(output, c, c + cycle));
        double spreadDb = 20 * Math.Log10(peaks.Max() / peaks.Min());
        Assert.True(spreadDb < 0.05, $"cycle peaks vary by {spreadDb:F3} dB");
        Assert.InRange(peaks.Max(), lim.Ceiling * 0.9f, lim.Ceiling);
    }

    [Fact]
    public void Repeated_loud_hits_over_music_do_not_make_the_music_pump()
    {
        var lim = new OutputLimiter(Rate);
        // A quiet 330 Hz "music" tone under eight loud 3 ms taps a second for two seconds, then the
        // music alone. Between the taps the music must keep one level (the gain holds instead of
        // bouncing back after every tap), and once the taps stop it recovers smoothly.
        const float music = 0.3f;
        int tapEvery = Rate / 8, tapLength = 3 * Rate / 1000, tapsEnd = 2 * Rate;
        var input = Stereo(4 * Rate, i =>
            music * MathF.Sin(2 * MathF.PI * 330 * i / Rate)
            + (i < tapsEnd && i % tapEvery < tapLength ? 0.6f * MathF.Sin(2 * MathF.PI * 2000 * i / Rate) : 0));
        var output = Run(lim, input);
        Assert.True(Peak(output) < MinusThree);

        // The music's level, cycle by cycle, in the gaps between the taps from the third tap on.
        int d = lim.Latency, cycle = Rate / 330;
        var levels = new List<double>();
        for (int c = 2 * tapEvery + d; c + cycle <= tapsEnd + d; c += cycle)
        {
            int inTap = (c - d) % tapEvery;
            if (inTap < tapLength + d || inTap + cycle > tapEvery - 2 * d) continue;   // a tap or the gain's ramp into it
            levels.Add(Peak(output, c, c + cycle) / music);
        }
        double swingDb = 20 * Math.Log10(levels.Max() / levels.Min());
        Assert.True(swingDb < 0.5, $"the music swings by {swingDb:F2} dB between taps");
        Assert.True(levels.Min() > 0.5, "the music is pushed down too far");

        // After the taps the gain climbs back without a step and reaches unity within a second.
        double previous = 0, largestStep = 0;
        for (int c = tapsEnd + 2 * d; c + Rate / 330 < 4 * Rate; c += Rate / 330)
        {
            double level = Peak(output, c, c + Rate / 330) / music;
            if (previous > 0) largestStep = Math.Max(largestStep, level - previous);
            previous = level;
        }
        Assert.True(largestStep < 0.02, $"the gain jumps by {largestStep:F3} in one cycle");
        Assert.InRange(Peak(output, 3 * Rate, 4 * Rate) / music, 0.98, 1.0001);
    }

    [Fact]
    public void Bad_samples_become_silence_not_noise()
    {
        var lim = new OutputLimiter(Rate);
        var input = Stereo(4000, i => i == 100 ? float.NaN : i == 200 ? float.PositiveInfinity : 0.1f);
        var output = Run(lim, input);
        Assert.All(output, x => Assert.True(float.IsFinite(x)));
        Assert.Equal(0f, output[2 * (100 + lim.Latency)]);
        Assert.Equal(0.1f, output[2 * 3000], 5);
    }
}

/// <summary>The mixer's output with the game's own sounds at their loudest overlap.</summary>
public class MixerOutputLevelTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void The_loudest_overlap_of_the_finish_stays_below_minus_3_dBFS(int outputRate)
    {
        // The last placement and the finish of a generic puzzle, every sound at full volume and all
        // started in the same moment (the game spreads them over a few seconds): the finish music,
        // the fanfare, the last appear note, the placement chime and its sparkle, the pick-up, a
        // bubble, the truck leaving and a laugh.
        var bank = SoundBankTests.Bank.Value;
        string[] overlap =
        [
            "music_play", "success", "Puzzle_piece_appear_07", "place", "placedstaranimses", "pickup", "buble",
            "cikistruck", "bearlaugh",
        ];
        Log.ToConsole = false;
        var cap = new CaptureAudioOutput(outputRate);
        using var host = new HeadlessHost(Path.GetTempPath(), w => w.RegisterScene("S", () => { }), audio: cap, firstScene: "S");
        cap.Clock = () => host.Time;
        foreach (var name in overlap)
        {
            var ch = new SceneObject(name).AddComponent<AudioChannel>();
            ch.clip = bank[name];
            ch.Play();
        }
        host.RunFor(3);

        // Summed as they are, the sounds would pass −3 dBFS by far.
        int n = 3 * 44100;
        float raw = 0;
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            foreach (var name in overlap)
                if (i < bank[name].Samples.Length) sum += bank[name].Samples[i];
            raw = Math.Max(raw, Math.Abs(sum));
        }
        Assert.True(20 * Math.Log10(raw) > 0, $"the overlap sums to only {20 * Math.Log10(raw):F1} dBFS");

        float peak = 0;
        for (int i = 0; i < cap.Samples.Count; i++) peak = Math.Max(peak, Math.Abs(cap.Samples[i]));
        double peakDb = 20 * Math.Log10(peak);
        Assert.True(peakDb < -3, $"the output peaks at {peakDb:F2} dBFS");
        Assert.True(peakDb > -4, $"the output is held down to {peakDb:F2} dBFS");
    }
}

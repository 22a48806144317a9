using Kavrolin.Engine.Audio;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// The real sound path: the host plays its one-second 440 Hz test tone through an engine channel,
/// OpenAL Soft's wave writer captures what reaches the "device", and the file holds that tone.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AudioCaptureTests(DisplayFixture display)
{
    [Fact]
    public void Test_tone_reaches_the_audio_device_as_440_hz()
    {
        var clip = CapturedRun.Record(display, "audio", new()
        {
            ["KAVROLIN_TEST_TONE"] = "1",
            ["KAVROLIN_SCENE"] = "Demo",
            ["KAVROLIN_EXIT_AFTER"] = "2.5",
        }).clip;
        var left = new float[clip.Frames];
        for (int i = 0; i < clip.Frames; i++) left[i] = clip.Samples[i * clip.Channels];

        // Where the sound is loud (20 ms windows), there should be about a second of it.
        int win = clip.SampleRate / 50;
        var loud = new List<int>();
        for (int w = 0; w + win <= left.Length; w += win)
        {
            double sum = 0;
            for (int i = w; i < w + win; i++) sum += left[i] * left[i];
            if (Math.Sqrt(sum / win) > 0.1) loud.Add(w);
        }
        Assert.True(loud.Count * win >= 0.8 * clip.SampleRate, $"only {loud.Count * win / (double)clip.SampleRate:0.00} s of sound was captured");

        // Level and pitch, measured inside the loud windows only, the pitch as the median of each
        // window's own estimate: a gap that a busy machine leaves in the stream must not pass for a
        // lower pitch.
        double energy = 0;
        int samples = 0;
        var pitches = new List<double>();
        foreach (int w in loud)
        {
            int first = -1, last = -1, crossings = 0;
            for (int i = w; i < w + win; i++)
            {
                energy += left[i] * left[i];
                samples++;
                if (i > w && (left[i - 1] < 0) != (left[i] < 0))
                {
                    if (first < 0) first = i;
                    last = i;
                    crossings++;
                }
            }
            if (crossings >= 4) pitches.Add((crossings - 1) / 2.0 / ((last - first) / (double)clip.SampleRate));
        }
        pitches.Sort();
        double rms = Math.Sqrt(energy / samples);
        double hz = pitches[pitches.Count / 2];
        Assert.InRange(rms, 0.2, 0.5);   // a sine of amplitude 0.5 has an RMS of 0.354
        Assert.InRange(hz, 425, 455);
    }
}

/// <summary>The splash as it really sounds: the logo jingle reaches the audio device.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SplashSoundTests(DisplayFixture display)
{
    [Fact]
    public void The_splash_plays_the_logo_jingle()
    {
        var (clip, output) = CapturedRun.Record(display, "splash-audio", new() { ["KAVROLIN_EXIT_AFTER"] = "3" });
        int win = clip.SampleRate / 50, loud = 0;
        float peak = 0;
        for (int w = 0; w + win <= clip.Frames; w += win)
        {
            double sum = 0;
            for (int i = w; i < w + win; i++)
            {
                float v = clip.Samples[i * clip.Channels];
                sum += v * v;
                peak = Math.Max(peak, Math.Abs(v));
            }
            if (Math.Sqrt(sum / win) > 0.01) loud++;
        }
        // The jingle is about a second and a half long, peaking near −4 dBFS; nothing else sounds on the splash.
        Assert.True(loud * win >= 0.5 * clip.SampleRate, $"only {loud * win / (double)clip.SampleRate:0.00} s of sound:\n{output}");
        Assert.InRange(peak, 0.2f, 0.99f);
    }
}

/// <summary>Runs the real host with OpenAL Soft writing what reaches the "device" to a WAV file.</summary>
static class CapturedRun
{
    public static (AudioClip clip, string output) Record(DisplayFixture display, string folder, Dictionary<string, string> env)
    {
        var dir = HostProcess.OutputFolder(folder);
        var wav = Path.Combine(dir, "capture.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.Delete(wav);
        File.WriteAllText(conf, $"[wave]\nfile={wav}\n");
        env["ALSOFT_DRIVERS"] = "wave";
        env["ALSOFT_CONF"] = conf;
        var run = HostProcess.Run(display.Display, env);
        Assert.False(run.TimedOut, "the host did not exit in time:\n" + run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(wav), "nothing was captured:\n" + run.Output);
        return (WavFile.Read(wav), run.Output);
    }
}

/// <summary>No sound device: one line of ours on the console, none of the sound library's.</summary>
[Collection(DisplayCollection.Name)]
public sealed class NoSoundDeviceTests(DisplayFixture display)
{
    [Fact]
    public void Without_a_sound_device_the_console_shows_one_line_and_no_ALSA_messages()
    {
        // OpenAL Soft on ALSA only, and ALSA given an empty configuration: it finds no device,
        // as on a machine without a sound card, and would say so in lines of its own.
        var conf = Path.Combine(HostProcess.OutputFolder("no-sound"), "empty-alsa.conf");
        File.WriteAllText(conf, "");
        var run = HostProcess.Run(display.Display, new Dictionary<string, string>
        {
            ["ALSOFT_DRIVERS"] = "alsa",
            ["ALSA_CONFIG_PATH"] = conf,
            ["KAVROLIN_SCENE"] = "Demo",
            ["KAVROLIN_EXIT_AFTER"] = "1",
        });
        Assert.False(run.TimedOut, run.Output);
        Assert.Equal(0, run.ExitCode);
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.StartsWith("No audio output") && l.EndsWith("the game runs silent"));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib"));
    }
}

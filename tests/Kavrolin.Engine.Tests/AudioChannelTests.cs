using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Engine.Tests;

public class AudioChannelTests
{
    static AudioClip Tone(string name, float seconds, float amp = 0.5f)
    {
        int n = (int)(44100 * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        return new AudioClip(name, 44100, 1, s);
    }

    static (HeadlessHost host, CaptureAudioOutput cap, AudioChannel ch) Setup()
    {
        Log.ToConsole = false;
        var cap = new CaptureAudioOutput();
        var host = new HeadlessHost(Path.GetTempPath(), w => w.RegisterScene("S", () => { }), audio: cap, firstScene: "S");
        var ch = new SceneObject("sfx").AddComponent<AudioChannel>();
        return (host, cap, ch);
    }

    [Fact]
    public void Play_after_a_delay_starts_then_and_volume_scales_the_output()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        ch.clip = Tone("beep", 0.3f);
        ch.volume = 0.5f;
        ch.PlayDelayed(0.7f);
        Assert.True(ch.isPlaying);
        host.RunFor(1.5);
        Assert.True(cap.Peak(0, 0.69) < 1e-6);
        Approx.Equal(0.25f, cap.Peak(0.72, 0.98), 0.01f);
        Assert.True(cap.Peak(1.02, 1.4) < 1e-6);
        Assert.False(ch.isPlaying);
        Assert.Equal(SoundAction.PlayDelayed, host.Sounds.Single().Action);
        Assert.Equal(("sfx", "beep"), (host.Sounds[0].Channel, host.Sounds[0].Clip));
    }

    [Fact]
    public void Stop_silences_the_clip_and_the_one_shots_pause_holds_them_and_loops_go_on()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        ch.clip = Tone("music", 0.25f);
        ch.loop = true;
        ch.Play();
        ch.PlayOneShot(Tone("shot", 2f), 0.5f);
        host.RunFor(1);
        Assert.True(cap.Peak(0.8, 0.99) > 0.5f); // the loop keeps going past its length, with the shot on top
        ch.Pause();
        host.RunFor(0.5);
        Assert.True(cap.Peak(1.05, 1.45) < 1e-6);
        ch.UnPause();
        host.RunFor(0.3);
        Assert.True(cap.Peak(1.55, 1.75) > 0.1f);
        ch.Stop();
        host.RunFor(0.5);
        Assert.True(cap.Peak(1.85, 2.25) < 1e-6);
        Assert.False(ch.isPlaying);
        ch.PlayOneShot(null);
        Assert.Equal([SoundAction.Play, SoundAction.PlayOneShot, SoundAction.Pause, SoundAction.UnPause, SoundAction.Stop, SoundAction.PlayOneShot],
            host.Sounds.Select(s => s.Action));
    }

    [Fact]
    public void Headless_time_still_ends_clips_without_an_output()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(Path.GetTempPath(), w => w.RegisterScene("S", () => { }), firstScene: "S");
        var ch = new SceneObject("sfx").AddComponent<AudioChannel>();
        ch.clip = Tone("short", 0.5f);
        ch.PlayDelayed(0.25f);
        host.RunFor(0.6);
        Assert.True(ch.isPlaying);
        host.RunFor(0.3);
        Assert.False(ch.isPlaying);
    }

    /// <summary>A six-second "music" clip whose level tells where in the clip it is: it rises by 0.1 per second.</summary>
    static float[] Ramp()
    {
        var ramp = new float[44100 * 6];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.1f * i / 44100f;
        return ramp;
    }

    [Fact]
    public void Play_after_a_pause_resumes_where_the_clip_paused()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        cap.Clock = () => host.Time;
        var ramp = Ramp();
        ch.clip = new AudioClip("music", 44100, 1, ramp);
        ch.loop = true;
        ch.Play();
        host.RunFor(3);
        ch.Pause();
        Assert.Equal(3, ch.time, 1);
        host.RunFor(1);
        Assert.Equal(3, ch.time, 1);
        double resumed = host.Time;
        ch.Play();
        Assert.True(ch.isPlaying);
        host.RunFor(0.5);
        // Heard again at 0.30 and rising, not from 0.
        Assert.InRange(cap.Peak(resumed + 0.02, resumed + 0.05), 0.29f, 0.32f);
        Assert.Equal(3.5, ch.time, 1);

        // Paused during a delayed start, the wait goes on from what was left.
        ch.Stop();
        ch.PlayDelayed(1);
        host.RunFor(0.4);
        ch.Pause();
        host.RunFor(2);
        ch.Play();
        host.RunFor(0.5);
        Assert.Equal(0, ch.time, 2);
        host.RunFor(0.2);
        Assert.Equal(0.1, ch.time, 1);

        // Stopped, or given another clip while paused, it starts from the top; played while
        // playing, it restarts.
        host.RunFor(1);
        ch.Pause();
        ch.Stop();
        ch.Play();
        Assert.Equal(0, ch.time, 3);
        host.RunFor(1);
        ch.Pause();
        ch.clip = new AudioClip("other", 44100, 1, (float[])ramp.Clone());
        ch.Play();
        Assert.Equal(0, ch.time, 3);
        host.RunFor(1);
        ch.Play();
        Assert.Equal(0, ch.time, 3);
    }

    [Fact]
    public void A_clip_let_go_while_paused_is_read_again_and_resumes_where_it_paused()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        cap.Clock = () => host.Time;
        var ramp = Ramp();
        int n = ramp.Length;
        AudioClip Stored() => AudioClip.Pcm16("music", 44100, 1, ramp);
        int reads = 0;
        AudioClip? source = Stored();
        var clip = Stored();
        clip.ReadAgainWith(() => { reads++; return source; });
        ch.clip = clip;
        ch.loop = true;
        ch.Play();
        host.RunFor(3);
        ch.Pause();
        clip.ReleaseSamples();
        Assert.False(clip.SamplesHeld);
        Assert.Equal(n, clip.SampleCount);
        host.RunFor(1);
        Assert.Equal(0, reads); // a paused channel does not touch its clip
        double resumed = host.Time;
        ch.Play();
        host.RunFor(0.5);
        Assert.Equal(1, reads);
        Assert.True(clip.SamplesHeld);
        Assert.InRange(cap.Peak(resumed + 0.02, resumed + 0.05), 0.29f, 0.32f);

        // A source that lost the sound (or gives another length) leaves silence of the clip's length.
        ch.Pause();
        clip.ReleaseSamples();
        source = AudioClip.Pcm16("music", 44100, 1, ramp.AsSpan(0, n / 2));
        double again = host.Time;
        ch.Play();
        host.RunFor(0.5);
        Assert.True(cap.Peak(again + 0.02, again + 0.45) < 1e-6);
        Assert.Equal(n, clip.SampleCount);
        Assert.True(ch.isPlaying);

        // A clip that cannot be read again keeps its samples; so does a float clip.
        var plain = Stored();
        plain.ReleaseSamples();
        Assert.True(plain.SamplesHeld);
        var floats = new AudioClip("f", 44100, 1, ramp);
        floats.ReadAgainWith(() => null);
        floats.ReleaseSamples();
        Assert.True(floats.SamplesHeld);
    }

    [Fact]
    public void A_loop_that_starts_or_ends_mid_wave_fades_in_and_out_instead_of_clicking()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        cap.Clock = () => host.Time;
        // A loop that is loud from its first sample to its last (0.55 of full scale), as a running engine is.
        var s = new float[22150];   // 221 whole cycles: the loop itself joins smoothly
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * MathF.Cos(2 * MathF.PI * 440 * i / 44100f);
        ch.clip = new AudioClip("engine", 44100, 1, s);
        Assert.True(Math.Abs(s[0]) > 0.5f && Math.Abs(s[^1]) > 0.5f);
        ch.loop = true;
        ch.Play();
        host.RunFor(0.1);
        int start = 0;
        while (cap.Samples[2 * start] == 0) start++;
        float firstStep = Math.Abs(cap.Samples[2 * start]);
        for (int i = start + 1; i < start + 400; i++)
            firstStep = Math.Max(firstStep, Math.Abs(cap.Samples[2 * i] - cap.Samples[2 * (i - 1)]));
        Assert.True(firstStep < 0.04f, $"a jump of {firstStep:F3} where the loop starts");

        host.RunFor(0.6);
        ch.loop = false;             // as the pick-up sound does: the clip plays out and ends
        host.RunFor(0.6);
        Assert.False(ch.isPlaying);
        int end = cap.Samples.Count / 2 - 1;
        while (end > 0 && cap.Samples[2 * end] == 0) end--;
        float lastStep = 0;
        for (int i = end - 400; i <= end + 1; i++)
            lastStep = Math.Max(lastStep, Math.Abs(cap.Samples[2 * i] - cap.Samples[2 * (i - 1)]));
        // A 440 Hz tone at 0.6 moves by at most 0.038 a sample; a cut would jump by up to 0.6.
        Assert.True(lastStep < 0.04f, $"a jump of {lastStep:F3} where the clip ends");
        Assert.InRange(end / 44100.0, 0.98, 1.02);
    }

    [Fact]
    public void A_loop_with_a_soft_start_plays_it_once_and_goes_round_to_the_loop()
    {
        var (host, cap, ch) = Setup();
        using var _ = host;
        cap.Clock = () => host.Time;
        // 0.1 s of start at 0.5, then a 0.1 s loop at 0.2: only the first pass may reach 0.5.
        var s = new float[8820];
        for (int i = 0; i < s.Length; i++) s[i] = i < 4410 ? 0.5f : 0.2f;
        ch.clip = new AudioClip("engine", 44100, 1, s, loopStart: 4410);
        ch.loop = true;
        ch.Play();
        host.RunFor(0.6);
        Approx.Equal(0.5f, cap.Peak(0.02, 0.09), 0.01f);
        Approx.Equal(0.2f, cap.Peak(0.11, 0.55), 0.01f);
    }
}

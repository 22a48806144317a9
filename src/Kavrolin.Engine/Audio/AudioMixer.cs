using Kavrolin.Engine.Core;
namespace Kavrolin.Engine.Audio;

/// <summary>Where mixed sound goes. The desktop host plays it; tests may capture it.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output sample rate (stereo interleaved float frames).</summary>
    int SampleRate { get; }
    /// <summary>Frames the output wants now to keep its queue full (0 when it has enough).</summary>
    int FramesWanted { get; }
    void Submit(float[] stereo, int frames);
    /// <summary>Stops playing what is queued, keeping it for <see cref="Resume"/> (the window was hidden).</summary>
    void Pause() { }
    void Resume() { }
}

/// <summary>No sound device: time still passes, nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int SampleRate => 44100;
    public int FramesWanted => 0;
    public void Submit(float[] stereo, int frames) { }
    public void Dispose() { }
}

/// <summary>Mixes every enabled channel on the main thread and feeds the output.</summary>
public sealed class AudioMixer : IDisposable
{
    readonly World world;
    readonly List<AudioChannel> channels = new();
    readonly List<SoundRequest> requests = new();
    float[] buffer = new float[4096 * 2];
    OutputLimiter? limiter;

    internal AudioMixer(World world, IAudioOutput output) { this.world = world; Output = output; }

    public IAudioOutput Output { get; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The output stage: overlapping sounds never pass its ceiling.</summary>
    public OutputLimiter Limiter => limiter ??= new OutputLimiter(Output.SampleRate);
    /// <summary>Every request made of every channel, in order.</summary>
    public IReadOnlyList<SoundRequest> Requests => requests;
    public int ChannelCount => channels.Count;

    internal void Record(SoundRequest r)
    {
        requests.Add(r);
        if (requests.Count > 20000) requests.RemoveRange(0, 10000);
    }

    internal void Register(AudioChannel c) { if (!channels.Contains(c)) channels.Add(c); }
    internal void Unregister(AudioChannel c) => channels.Remove(c);

    /// <summary>The sound stands still (the window is hidden); nothing is mixed until <see cref="Resume"/>.</summary>
    public bool Paused { get; private set; }

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Output.Pause();
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Output.Resume();
    }

    internal void Tick(float dt)
    {
        if (Paused) return;
        int want = Output.FramesWanted;
        if (want <= 0)
        {
            foreach (var c in channels.ToArray()) c.Advance(dt);
            return;
        }
        Mix(want);
    }

    /// <summary>Mixes the next frames into the output (also used by tools to render offline).</summary>
    public void Mix(int frames)
    {
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        Array.Clear(buffer, 0, frames * 2);
        foreach (var c in channels.ToArray()) c.MixInto(buffer, frames, Output.SampleRate, MasterVolume);
        Limiter.Process(buffer, frames);
        Output.Submit(buffer, frames);
    }

    public void Dispose()
    {
        channels.Clear();
        Output.Dispose();
    }
}

/// <summary>Keeps everything mixed, in step with game time (tests and offline rendering).</summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    readonly List<float> samples = new();
    long submitted;

    public CaptureAudioOutput(int sampleRate = 44100) { SampleRate = sampleRate; }

    public int SampleRate { get; }
    /// <summary>Seconds of game time; set by whoever owns the world.</summary>
    public Func<double> Clock { get; set; } = () => 0;
    public int FramesWanted => (int)Math.Max(0, (long)Math.Round(Clock() * SampleRate) - submitted);
    public IReadOnlyList<float> Samples => samples;

    public void Submit(float[] stereo, int frames)
    {
        submitted += frames;
        for (int i = 0; i < frames * 2; i++) samples.Add(stereo[i]);
    }

    /// <summary>Peak of the left channel between two times in seconds.</summary>
    public float Peak(double from, double to)
    {
        int a = (int)(from * SampleRate), b = Math.Min(samples.Count / 2, (int)(to * SampleRate));
        float p = 0;
        for (int i = Math.Max(0, a); i < b; i++) p = Math.Max(p, MathF.Abs(samples[2 * i]));
        return p;
    }

    public void Dispose() { }
}

namespace Kavrolin.Engine.Audio;

/// <summary>
/// PCM sound held in memory, interleaved, in [-1, 1]: as 16-bit samples (the game's synthesised
/// sounds, half the memory of floats) or as floats (clips read from float files, tests).
/// </summary>
public sealed class AudioClip
{
    readonly float[]? floats;
    short[]? pcm;
    readonly int pcmLength;
    Func<AudioClip?>? readAgain;
    float[]? decoded;

    /// <summary>A clip that keeps its float samples as they are.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples, int loopStart = 0)
        : this(name, sampleRate, channels, samples, null, loopStart) { }

    AudioClip(string name, int sampleRate, int channels, float[]? floats, short[]? pcm, int loopStart)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.floats = floats;
        this.pcm = pcm;
        pcmLength = pcm?.Length ?? 0;
        if (loopStart < 0 || (loopStart > 0 && loopStart >= Frames)) throw new ArgumentOutOfRangeException(nameof(loopStart));
        LoopStart = loopStart;
    }

    /// <summary>A clip stored as 16-bit samples (values beyond ±1 are clipped, NaN is silence).</summary>
    public static AudioClip Pcm16(string name, int sampleRate, int channels, ReadOnlySpan<float> samples, int loopStart = 0)
    {
        var q = new short[samples.Length];
        for (int i = 0; i < q.Length; i++)
        {
            float v = samples[i];
            if (!(v >= -1f)) v = float.IsNaN(v) ? 0f : -1f;
            else if (v > 1f) v = 1f;
            q[i] = (short)MathF.Round(v * Scale);
        }
        return new AudioClip(name, sampleRate, channels, null, q, loopStart);
    }

    /// <summary>A clip over 16-bit samples as they are (read back from the sound cache); the array is kept, not copied.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, int channels, short[] samples, int loopStart = 0) =>
        new(name, sampleRate, channels, null, samples, loopStart);

    /// <summary>The 16-bit samples of a clip stored so; null for a float clip.</summary>
    internal short[]? Pcm16Samples => floats != null ? null : Held();

    /// <summary>
    /// Says where a 16-bit clip's samples can be read again (the sound cache), so that
    /// <see cref="ReleaseSamples"/> may let go of them while the clip rests.
    /// </summary>
    public void ReadAgainWith(Func<AudioClip?> read)
    {
        if (floats == null) readAgain = read;
    }

    /// <summary>
    /// Lets go of the samples of a clip that can read them again (a piece of music while it is paused
    /// or stopped); they are read back when the clip is next mixed or asked for. Other clips keep theirs.
    /// </summary>
    public void ReleaseSamples()
    {
        if (readAgain != null) { pcm = null; decoded = null; }
    }

    /// <summary>The samples are in memory now (false for a clip whose samples were let go until it is next used).</summary>
    public bool SamplesHeld => floats != null || pcm != null;

    short[] Held()
    {
        if (pcm != null) return pcm;
        var again = readAgain!();
        var read = again is { floats: null } && again.SampleRate == SampleRate && again.Channels == Channels ? again.Held() : null;
        if (read == null || read.Length != pcmLength)
        {
            // The cache lost the sound and it could not be made again: the clip goes on as silence of its length.
            Kavrolin.Engine.Core.Log.Info($"Sound '{name}' could not be read again; it plays silent");
            read = new short[pcmLength];
        }
        return pcm = read;
    }

    const float Scale = 32767f;

    public string name { get; set; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The samples for mixing, read as floats whatever they are stored as.</summary>
    public SampleView Pcm => floats != null ? new(floats, null) : new(null, Held());

    /// <summary>The samples as floats (tools and tests; a 16-bit clip is decoded once, on first use).</summary>
    public float[] Samples => floats ?? (decoded ??= Decode());

    float[] Decode()
    {
        var q = Held();
        var f = new float[q.Length];
        for (int i = 0; i < f.Length; i++) f[i] = q[i] / Scale;
        return f;
    }

    public int SampleCount => floats?.Length ?? pcmLength;
    public int Frames => SampleCount / Channels;
    /// <summary>
    /// The frame a looping clip goes round to: 0, or the end of a soft start that is played only
    /// on the first pass.
    /// </summary>
    public int LoopStart { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)Frames / SampleRate;
    /// <summary>Bytes its samples take.</summary>
    public long Bytes => floats != null ? floats.LongLength * 4 : pcmLength * 2L;

    /// <summary>Samples of a clip read as floats in [-1, 1].</summary>
    public readonly struct SampleView
    {
        readonly float[]? floats;
        readonly short[]? pcm;

        internal SampleView(float[]? floats, short[]? pcm) { this.floats = floats; this.pcm = pcm; }

        public float this[int i] => pcm != null ? pcm[i] * (1f / Scale) : floats![i];
        public int Length => pcm?.Length ?? floats!.Length;
    }
}

namespace Kavrolin.Engine;

/// <summary>PCM sound held in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string name { get; set; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)Frames / SampleRate;
}

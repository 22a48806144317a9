using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Audio;

/// <summary>The KAVROLIN_TEST_TONE hook: one second of 440 Hz through an ordinary engine channel.</summary>
public static class TestTone
{
    public const float Frequency = 440f;
    public const float Seconds = 1f;
    public const float Amplitude = 0.5f;

    public static AudioClip MakeClip(int sampleRate = 44100)
    {
        int n = (int)(sampleRate * Seconds);
        var samples = new float[n];
        int fade = sampleRate / 200; // 5 ms in and out, so the tone starts and ends without a click
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = Amplitude * env * MathF.Sin(2 * MathF.PI * Frequency * i / sampleRate);
        }
        return new AudioClip("TestTone440", sampleRate, 1, samples);
    }

    /// <summary>Starts the tone on a channel of its own that survives scene loads.</summary>
    public static AudioChannel Play(World world)
    {
        var obj = new SceneObject("TestTone");
        world.KeepAcrossLoads(obj);
        var channel = obj.AddComponent<AudioChannel>(c => { c.clip = MakeClip(); c.channelName = "TestTone"; });
        channel.Play();
        Log.Info($"Test tone: {Frequency} Hz for {Seconds} s");
        return channel;
    }
}

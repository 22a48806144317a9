using Kavrolin.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kavrolin.Desktop;

/// <summary>
/// Plays the engine's mix through a MonoGame DynamicSoundEffectInstance (44100 Hz, stereo, 16 bit),
/// keeping 60 to 80 ms queued. Everything runs on the main thread, which mixes once a frame.
/// </summary>
/// <remarks>
/// MonoGame plays through OpenAL Soft, which can write to a file instead of a sound card. Tests
/// capture the real output that way: before the process starts, set ALSOFT_DRIVERS=wave and
/// ALSOFT_CONF to a file holding "[wave]\nfile=/path/out.wav". OpenAL Soft reads both only when it
/// loads, so they must be in the environment of the child process, not set from inside it.
/// </remarks>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    public const int Rate = 44100;
    /// <summary>Below this many queued frames the output asks for more …</summary>
    public const int LowWater = Rate * 60 / 1000;
    /// <summary>… enough to fill the queue up to this many.</summary>
    public const int HighWater = Rate * 80 / 1000;
    /// <summary>Smallest chunk worth a buffer of its own.</summary>
    public const int MinChunk = 256;

    readonly DynamicSoundEffectInstance instance;
    readonly Queue<int> queued = new();
    byte[] bytes = new byte[4096 * 4];

    MonoGameAudioOutput(DynamicSoundEffectInstance instance)
    {
        this.instance = instance;
    }

    /// <summary>The sound card output, or a silent one (and one log line) when there is no audio device.</summary>
    public static IAudioOutput Create()
    {
        try
        {
            var dsei = new DynamicSoundEffectInstance(Rate, AudioChannels.Stereo);
            dsei.Play();
            return new MonoGameAudioOutput(dsei);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NoAudioHardwareException in the usual case; any failure to open the device ends the same way.
            Log.Info($"No audio output ({ex.GetType().Name}: {ex.Message}); the game runs silent");
            return new SilentAudioOutput();
        }
    }

    public int SampleRate => Rate;

    public int FramesWanted
    {
        get
        {
            if (instance.IsDisposed) return 0;
            return Wanted(queued, instance.PendingBufferCount);
        }
    }

    /// <summary>
    /// Frames to mix now, given the sizes of the buffers submitted so far (oldest first) and how many
    /// of them are still pending. Buffers that have finished are dropped from the queue.
    /// </summary>
    public static int Wanted(Queue<int> submitted, int pending)
    {
        while (submitted.Count > Math.Max(0, pending)) submitted.Dequeue();
        int inQueue = 0;
        foreach (var n in submitted) inQueue += n;
        if (inQueue >= LowWater) return 0;
        return Math.Max(MinChunk, HighWater - inQueue);
    }

    public void Submit(float[] stereo, int frames)
    {
        if (frames <= 0 || instance.IsDisposed) return;
        int count = frames * 4;
        if (bytes.Length < count) bytes = new byte[count];
        ToPcm16(stereo, frames * 2, bytes);
        instance.SubmitBuffer(bytes, 0, count);
        queued.Enqueue(frames);
        if (instance.State != SoundState.Playing) instance.Play();
    }

    /// <summary>Float samples to little-endian signed 16 bit, clamped to [-1, 1] (NaN becomes silence).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, int count, Span<byte> output)
    {
        for (int i = 0; i < count; i++)
        {
            float v = samples[i];
            if (!(v >= -1f)) v = float.IsNaN(v) ? 0f : -1f;
            else if (v > 1f) v = 1f;
            short q = (short)MathF.Round(v * 32767f);
            output[2 * i] = (byte)q;
            output[2 * i + 1] = (byte)(q >> 8);
        }
    }

    public void Dispose()
    {
        if (instance.IsDisposed) return;
        try { instance.Stop(); } catch (InvalidOperationException) { }
        instance.Dispose();
    }
}

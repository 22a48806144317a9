using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Microsoft.Xna.Framework.Audio;

namespace Kavrolin.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through a MonoGame DynamicSoundEffectInstance (44100 Hz, stereo, 16 bit),
/// keeping about 90 ms queued. Everything runs on the main thread, which mixes once a frame.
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

    readonly DynamicSoundEffectInstance instance;
    readonly AudioQueue queue = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    byte[] bytes = new byte[4096 * 4];

    MonoGameAudioOutput(DynamicSoundEffectInstance instance)
    {
        this.instance = instance;
    }

    /// <summary>The sound card output, or a silent one (and one log line) when there is no audio device.</summary>
    public static IAudioOutput Create()
    {
        AlsaMessages.Silence();
        try
        {
            var dsei = new DynamicSoundEffectInstance(Rate, AudioChannels.Stereo);
            dsei.Play();
            return new MonoGameAudioOutput(dsei);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NoAudioHardwareException in the usual case; any failure to open the device ends the same way.
            Log.Notice($"No audio output ({ex.GetType().Name}); the game runs silent");
            return new SilentAudioOutput();
        }
    }

    public int SampleRate => Rate;

    public int FramesWanted => instance.IsDisposed ? 0 : queue.Wanted(clock.Elapsed.TotalSeconds, instance.PendingBufferCount);

    public void Submit(float[] stereo, int frames)
    {
        if (frames <= 0 || instance.IsDisposed) return;
        int count = frames * 4;
        if (bytes.Length < count) bytes = new byte[count];
        ToPcm16(stereo, frames * 2, bytes);
        instance.SubmitBuffer(bytes, 0, count);
        queue.Submitted(frames);
        if (instance.State != SoundState.Playing) instance.Play();
    }

    public void Pause()
    {
        if (instance.IsDisposed) return;
        try { instance.Pause(); } catch (InvalidOperationException) { }
        queue.Pause();
    }

    public void Resume()
    {
        if (instance.IsDisposed) return;
        queue.Resume(clock.Elapsed.TotalSeconds);
        try { instance.Resume(); } catch (InvalidOperationException) { }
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

/// <summary>
/// How much sound is queued at the device, and so how much to mix now. The device only tells how
/// many submitted buffers are still pending, which moves in whole buffers (and OpenAL takes sound in
/// periods of ~20 ms); between those steps the queue is taken to drain in real time. The engine skips
/// sound for every frame in which the output wants nothing, so this always asks for at least the
/// real time that passed since the last frame, and tops the queue up to <see cref="Target"/>; only
/// when even the lowest reading of the queue is above <see cref="Limit"/> (a device slower than the
/// clock) does it ask for nothing and let the device catch up.
/// </summary>
public sealed class AudioQueue
{
    /// <summary>Sound kept queued: 90 ms, enough to ride over a frame that the system delays.</summary>
    public const int Target = MonoGameAudioOutput.Rate * 90 / 1000;
    /// <summary>Most frames asked for at once (after a stall), 100 ms.</summary>
    public const int MaxChunk = MonoGameAudioOutput.Rate / 10;
    /// <summary>A queue surely longer than this (160 ms) gets nothing until it drains.</summary>
    public const int Limit = MonoGameAudioOutput.Rate * 160 / 1000;

    readonly Queue<int> pendingSizes = new();
    double estimate;          // frames queued at the device, as of lastTime
    double lastTime = double.NaN;
    double carry;             // fraction of a frame of real time not asked for yet
    bool paused;

    /// <summary>Frames believed to be queued after the last call.</summary>
    public double Queued => estimate;

    /// <summary>Frames to mix now, at time <paramref name="now"/> (seconds) with this many buffers still pending.</summary>
    public int Wanted(double now, int pendingBuffers)
    {
        while (pendingSizes.Count > Math.Max(0, pendingBuffers)) pendingSizes.Dequeue();
        long upper = 0;
        foreach (var n in pendingSizes) upper += n;
        // The oldest pending buffer may be playing and almost done.
        long lower = upper - (pendingSizes.Count > 0 ? pendingSizes.Peek() : 0);
        double elapsed = double.IsNaN(lastTime) ? 0 : Math.Max(0, now - lastTime);
        lastTime = now;
        estimate = Math.Clamp(estimate - elapsed * MonoGameAudioOutput.Rate, lower, upper);
        double realTime = elapsed * MonoGameAudioOutput.Rate + carry;
        int passed = (int)Math.Floor(realTime);
        carry = realTime - passed;
        if (lower > Limit) return 0;
        int want = Math.Max((int)Math.Round(Target - estimate), passed);
        return Math.Clamp(want, 0, MaxChunk);
    }

    /// <summary>The device stopped playing: what is queued stays queued until <see cref="Resume"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>The device plays again at <paramref name="now"/>; the paused time did not drain the queue.</summary>
    public void Resume(double now)
    {
        if (!paused) return;
        paused = false;
        lastTime = now;
        carry = 0;
    }

    public void Submitted(int frames)
    {
        if (frames <= 0) return;
        pendingSizes.Enqueue(frames);
        estimate += frames;
    }
}

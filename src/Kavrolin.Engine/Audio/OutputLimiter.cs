namespace Kavrolin.Engine.Audio;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter on the stereo output that keeps every
/// sample below <see cref="CeilingDb"/> and leaves quieter sound untouched.
/// </summary>
/// <remarks>
/// Each frame asks for the gain that brings its peak onto a soft knee: peaks up to
/// <see cref="KneeDb"/> pass at unity, louder ones are bent smoothly towards the ceiling and never
/// reach it. The gain actually applied is the lowest gain asked for over the look-ahead and a short
/// hold, released slowly (time constant <see cref="ReleaseSeconds"/>) and then averaged over
/// the look-ahead, so a reduction fades in over 5 ms before the peak that needs it and fades out
/// over about a second: no clicks, and no level that bounces between notes (no "pumping").
/// Because the averaged window always contains the frame being output, the applied gain is never
/// above the gain that frame asked for, which is what keeps the ceiling without clipping. Both
/// channels share one gain, so the stereo image does not move. The output lags the input by the
/// look-ahead.
/// </remarks>
public sealed class OutputLimiter
{
    public const double CeilingDb = -3.5;
    public const double KneeDb = -5.5;
    public const double LookAheadSeconds = 0.005;
    public const double HoldSeconds = 0.1;
    public const double ReleaseSeconds = 0.3;

    readonly float ceiling = (float)Math.Pow(10, CeilingDb / 20);
    readonly float knee = (float)Math.Pow(10, KneeDb / 20);
    readonly int lookAhead;
    readonly int window;          // frames over which the lowest asked-for gain is held
    readonly float release;       // per-frame approach of the gain to the asked-for gain

    // Delay line of the input (stereo), the queue of increasing minima of the asked-for gains
    // (frame and gain), and the ring of released gains that is averaged.
    readonly float[] delay;
    readonly long[] minFrame;
    readonly float[] minValue;
    int minHead, minCount;
    readonly float[] released;
    double releasedSum;
    long frame;
    float gain = 1f;

    public OutputLimiter(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        lookAhead = Math.Max(1, (int)Math.Round(LookAheadSeconds * sampleRate));
        window = lookAhead + (int)Math.Round(HoldSeconds * sampleRate);
        release = (float)(1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate)));
        delay = new float[2 * lookAhead];
        minFrame = new long[window + 1];
        minValue = new float[window + 1];
        released = new float[lookAhead];
        Array.Fill(released, 1f);
        releasedSum = lookAhead;
    }

    public int SampleRate { get; }

    /// <summary>Frames by which the output lags the input.</summary>
    public int Latency => lookAhead;

    /// <summary>The highest level any output sample can have (linear).</summary>
    public float Ceiling => ceiling;

    /// <summary>Gain applied to the last frame put out (1: not limiting).</summary>
    public float CurrentGain { get; private set; } = 1f;

    /// <summary>Limits <paramref name="frames"/> interleaved stereo frames in place.</summary>
    public void Process(float[] stereo, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[2 * f], r = stereo[2 * f + 1];
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            float want = peak > knee ? Knee(peak) / peak : 1f;

            // Lowest asked-for gain over the last window + 1 frames: a queue of increasing minima,
            // oldest first, from which the frame that has just left the window is dropped.
            if (minCount > 0 && minFrame[minHead] < frame - window)
            {
                minHead = (minHead + 1) % minFrame.Length;
                minCount--;
            }
            while (minCount > 0 && minValue[(minHead + minCount - 1) % minFrame.Length] >= want) minCount--;
            int tail = (minHead + minCount) % minFrame.Length;
            minFrame[tail] = frame;
            minValue[tail] = want;
            minCount++;
            float lowest = minValue[minHead];

            // Down at once (the look-ahead average smooths it), back up slowly.
            gain = lowest < gain ? lowest : gain + (lowest - gain) * release;

            int ring = (int)(frame % lookAhead);
            releasedSum += gain - released[ring];
            released[ring] = gain;
            float applied = (float)Math.Min(1.0, releasedSum / lookAhead);

            float outL = delay[2 * ring], outR = delay[2 * ring + 1];
            delay[2 * ring] = l;
            delay[2 * ring + 1] = r;
            outL *= applied;
            outR *= applied;
            // Never reached in practice; it keeps rounding in the running average from ever passing the ceiling.
            stereo[2 * f] = Math.Clamp(outL, -ceiling, ceiling);
            stereo[2 * f + 1] = Math.Clamp(outR, -ceiling, ceiling);
            CurrentGain = applied;
            frame++;
            if ((frame & 0xFFFF) == 0) RecomputeSum();
        }
    }

    /// <summary>Output peak for an input peak above the knee: bends from the knee towards the
    /// ceiling and stays below it.</summary>
    float Knee(float peak)
    {
        float room = ceiling - knee;
        return knee + room * MathF.Tanh((peak - knee) / room);
    }

    void RecomputeSum()
    {
        double sum = 0;
        foreach (float g in released) sum += g;
        releasedSum = sum;
    }
}

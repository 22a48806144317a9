using System.Runtime.CompilerServices;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>
/// A value over time given by breakpoints (seconds from the voice's start). Before the first point
/// the first value holds, after the last the last. Frequencies glide exponentially (equal musical
/// steps per second), other values linearly.
/// </summary>
internal sealed class Curve
{
    readonly double[] times;
    readonly double[] values;
    readonly bool exponential;
    readonly double constant;

    public Curve(double[] times, double[] values, bool exponential)
    {
        this.times = times;
        this.values = values;
        this.exponential = exponential;
        constant = values[0];
        if (exponential)
            for (int i = 0; i < values.Length; i++)
                this.values[i] = Math.Log(Math.Max(values[i], 1e-6));
    }

    public static Curve Constant(double value, bool exponential = false) => new([0], [value], exponential);

    public bool IsConstant => values.Length == 1;

    public double End => times[^1];

    public double First => values.Length == 1 ? constant : exponential ? Math.Exp(values[0]) : values[0];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Eval(double t)
    {
        double v;
        int n = values.Length;
        if (n == 1) return constant;
        if (t <= times[0]) v = values[0];
        else if (t >= times[n - 1]) v = values[n - 1];
        else
        {
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= t) lo = mid; else hi = mid;
            }
            double span = times[hi] - times[lo];
            double x = span <= 0 ? 1 : (t - times[lo]) / span;
            v = values[lo] + (values[hi] - values[lo]) * x;
        }
        return exponential ? Math.Exp(v) : v;
    }
}

/// <summary>Vowel positions over time; formants move linearly between neighbouring vowels.</summary>
internal sealed class VowelTrack
{
    public readonly double[] Times;
    public readonly int[] Vowels;

    public VowelTrack(double[] times, int[] vowels)
    {
        Times = times;
        Vowels = vowels;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Eval(double t, out int from, out int to, out double mix)
    {
        int n = Vowels.Length;
        if (n == 1 || t <= Times[0]) { from = to = Vowels[0]; mix = 0; return; }
        if (t >= Times[n - 1]) { from = to = Vowels[n - 1]; mix = 0; return; }
        int i = 0;
        while (i < n - 2 && Times[i + 1] <= t) i++;
        from = Vowels[i];
        to = Vowels[i + 1];
        double span = Times[i + 1] - Times[i];
        mix = span <= 0 ? 1 : (t - Times[i]) / span;
        // Ease between vowels so the mouth does not move at a constant rate.
        mix = mix * mix * (3 - 2 * mix);
    }
}

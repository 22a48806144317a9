namespace Kavrolin.Engine.Tests;

/// <summary>What a listener would notice about a clip, as numbers: levels, edges, spectrum, flutter.</summary>
static class SoundMeasures
{
    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>RMS of the loudest stretch of <paramref name="seconds"/> (5 ms steps): how loud the sound is at its loudest moment.</summary>
    public static double LoudestRms(float[] s, int rate, double seconds = 0.1)
    {
        int w = Math.Min(s.Length, (int)(seconds * rate)), hop = rate / 200;
        double best = 0;
        for (int i = 0; i + w <= s.Length; i += hop) best = Math.Max(best, Rms(s.AsSpan(i, w)));
        return best;
    }

    /// <summary>Largest change from one sample to the next.</summary>
    public static float LargestStep(float[] s)
    {
        float m = 0;
        for (int i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>The steepest rise of the envelope (the peak of the last 5 ms, every quarter
    /// millisecond: long enough to span a cycle of a low thump) within <paramref name="ms"/>
    /// milliseconds, as a fraction of the clip's peak. An attack whose 10–90 % rise takes at least
    /// that long rises by less than 0.8 within it; a snap rises by nearly 1.</summary>
    public static double SteepestRise(float[] s, int rate, double ms = 2)
    {
        int w = rate / 200, hop = Math.Max(1, rate / 4000);
        var env = new List<float>();
        for (int end = 0; end <= s.Length; end += hop) env.Add(Peak(s.AsSpan(Math.Max(0, end - w), Math.Min(end, w))));
        int span = (int)Math.Round(ms * rate / 1000.0 / hop);
        double steepest = 0;
        for (int i = 0; i + span < env.Count; i++) steepest = Math.Max(steepest, env[i + span] - env[i]);
        return steepest / Peak(s);
    }

    /// <summary>Power spectrum of the whole clip (zero-padded to a power of two) and the width of one bin in Hz.</summary>
    public static (double[] power, double binHz) Spectrum(ReadOnlySpan<float> s, int rate, bool window = false)
    {
        int n = 1;
        while (n < s.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < s.Length; i++)
            re[i] = window ? s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1))) : s[i];
        Fft(re, im);
        var p = new double[n / 2];
        for (int k = 0; k < n / 2; k++) p[k] = re[k] * re[k] + im[k] * im[k];
        return (p, rate / (double)n);
    }

    /// <summary>Share of the clip's energy between two frequencies.</summary>
    public static double BandShare(float[] s, int rate, double lo, double hi)
    {
        var (p, bin) = Spectrum(s, rate);
        double total = 0, band = 0;
        for (int k = 1; k < p.Length; k++)
        {
            total += p[k];
            double f = k * bin;
            if (f >= lo && f < hi) band += p[k];
        }
        return band / Math.Max(total, 1e-30);
    }

    /// <summary>Energy-weighted centre of the spectrum (Hz).</summary>
    public static double Centroid(float[] s, int rate)
    {
        var (p, bin) = Spectrum(s, rate);
        double total = 0, moment = 0;
        for (int k = 1; k < p.Length; k++) { total += p[k]; moment += p[k] * k * bin; }
        return moment / Math.Max(total, 1e-30);
    }

    /// <summary>How much of the sound sits at its own fundamental: in every 23 ms frame within
    /// 20 dB of the loudest, the energy within ±15 % of the strongest frequency, over all the energy
    /// of those frames. A bare sine, however it sweeps, gives nearly 1.</summary>
    public static double FundamentalShare(float[] s, int rate)
    {
        const int n = 1024;
        int hop = rate / 100;
        var frames = new List<(double energy, double[] power)>();
        for (int i = 0; i + n <= s.Length; i += hop)
        {
            var (p, _) = Spectrum(s.AsSpan(i, n), rate, window: true);
            frames.Add((p.Sum(), p));
        }
        double loudest = frames.Max(f => f.energy);
        double inBand = 0, all = 0;
        foreach (var (energy, p) in frames)
        {
            if (energy < loudest * 0.01) continue;
            int k0 = 2;
            for (int k = 2; k < p.Length; k++) if (p[k] > p[k0]) k0 = k;
            for (int k = (int)(k0 * 0.85); k <= (int)Math.Ceiling(k0 * 1.15) && k < p.Length; k++) inBand += p[k];
            all += energy;
        }
        return inBand / all;
    }

    /// <summary>Level envelope: RMS of 2 ms windows, one a millisecond.</summary>
    public static double[] Envelope(float[] s, int rate)
    {
        int h = rate / 1000, w = 2 * h;
        var env = new List<double>();
        for (int i = 0; i + w <= s.Length; i += h) env.Add(Rms(s.AsSpan(i, w)));
        return env.ToArray();
    }

    /// <summary>How strongly the level flutters between <paramref name="lo"/> and <paramref name="hi"/>
    /// Hz (the roughness of a buzz): the RMS of that band of the envelope over the envelope's mean,
    /// taken over the part within 20 dB of the loudest moment.</summary>
    public static double Flutter(float[] s, int rate, double lo = 25, double hi = 80)
    {
        var env = Envelope(s, rate);
        double max = env.Max();
        int first = Array.FindIndex(env, v => v > max * 0.1), last = Array.FindLastIndex(env, v => v > max * 0.1);
        var part = env.AsSpan(first, last - first + 1);
        double mean = 0;
        foreach (double v in part) mean += v;
        mean /= part.Length;
        // A plain DFT of the envelope (sampled at 1 kHz) over the bins of the band.
        int n = part.Length;
        double band = 0;
        for (int k = (int)Math.Ceiling(lo * n / 1000.0); k <= (int)(hi * n / 1000.0); k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * k * i / n;
                re += (part[i] - mean) * Math.Cos(a);
                im -= (part[i] - mean) * Math.Sin(a);
            }
            band += re * re + im * im;
        }
        return Math.Sqrt(2 * band) / n / mean;
    }

    /// <summary>Share of the 10 ms windows, between the first and the last within 30 dB of the
    /// loudest, that are within 20 dB of the loudest: near 1 for a dense sound, low for sparse clicks.</summary>
    public static double Density(float[] s, int rate)
    {
        int w = rate / 100;
        var level = new List<double>();
        for (int i = 0; i + w <= s.Length; i += w) level.Add(Rms(s.AsSpan(i, w)));
        double max = level.Max();
        int first = level.FindIndex(v => v > max * 0.0316), last = level.FindLastIndex(v => v > max * 0.0316);
        int loud = 0;
        for (int i = first; i <= last; i++) if (level[i] > max * 0.1) loud++;
        return loud / (double)(last - first + 1);
    }

    /// <summary>Largest drop below the loudest of consecutive 20 ms windows (dB): a steady sound
    /// stays within a few dB, a train of separate thumps falls silent between them.</summary>
    public static double DeepestDipDb(float[] s, int rate)
    {
        int w = rate / 50;
        var level = new List<double>();
        for (int i = 0; i + w <= s.Length; i += w / 2) level.Add(Rms(s.AsSpan(i, w)));
        return Db(level.Max()) - Db(level.Min());
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }
}

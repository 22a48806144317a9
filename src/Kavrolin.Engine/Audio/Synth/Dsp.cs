using System.Runtime.CompilerServices;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>Small deterministic random source (xorshift) so every render of a recipe is identical.</summary>
internal struct SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Seed taken from a text with FNV-1a (stable across runs, unlike string hashes).</summary>
    public static SynthRandom FromText(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text) { h ^= c; h *= 16777619u; }
        return new SynthRandom(h);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSigned() => Next01() * 2f - 1f;
}

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
internal struct Biquad
{
    double b0, b1, b2, a1, a2, z1, z2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(FilterKind kind, double freq, double q, double sampleRate)
    {
        double nyq = sampleRate * 0.5;
        freq = Math.Clamp(freq, 10.0, nyq * 0.95);
        q = Math.Max(q, 0.05);
        double w = 2 * Math.PI * freq / sampleRate;
        double cs = Math.Cos(w), sn = Math.Sin(w);
        double alpha = sn / (2 * q);
        double a0 = 1 + alpha;
        double nb0, nb1, nb2;
        switch (kind)
        {
            case FilterKind.LowPass:
                nb1 = 1 - cs; nb0 = nb1 * 0.5; nb2 = nb0;
                break;
            case FilterKind.HighPass:
                nb1 = -(1 + cs); nb0 = (1 + cs) * 0.5; nb2 = nb0;
                break;
            default: // band-pass with 0 dB peak
                nb0 = alpha; nb1 = 0; nb2 = -alpha;
                break;
        }
        b0 = nb0 / a0; b1 = nb1 / a0; b2 = nb2 / a0;
        a1 = -2 * cs / a0; a2 = (1 - alpha) / a0;
    }

    /// <summary>Filters a block in place; the state is held in locals for the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> x)
    {
        // Single precision inside the loop: mixing in double conversions would chain the samples
        // through false register dependencies.
        float c0 = (float)b0, c1 = (float)b1, c2 = (float)b2, d1 = (float)a1, d2 = (float)a2;
        float s1 = (float)z1, s2 = (float)z2;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i];
            float y = c0 * v + s1;
            s1 = c1 * v - d1 * y + s2;
            s2 = c2 * v - d2 * y;
            x[i] = y;
        }
        z1 = s1;
        z2 = s2;
    }
}

/// <summary>Noise colours: white, pink (Kellet's three-pole approximation), brown (leaky integrator),
/// and dust (sparse random impulses, for crackles and crunches).</summary>
internal struct NoiseSource
{
    float p0, p1, p2, brown;

    /// <summary>Fills a block with noise of one colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> dst, NoiseColor color, ref SynthRandom rng, float dustChance)
    {
        switch (color)
        {
            case NoiseColor.White:
                for (int i = 0; i < dst.Length; i++) dst[i] = rng.NextSigned();
                break;
            case NoiseColor.Dust:
                for (int i = 0; i < dst.Length; i++)
                {
                    float u = rng.Next01();
                    dst[i] = u < dustChance ? rng.NextSigned() : 0f;
                }
                break;
            default:
                for (int i = 0; i < dst.Length; i++) dst[i] = Next(color, ref rng, dustChance);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(NoiseColor color, ref SynthRandom rng, float dustChance)
    {
        switch (color)
        {
            case NoiseColor.Pink:
            {
                float w = rng.NextSigned();
                p0 = 0.99765f * p0 + w * 0.0990460f;
                p1 = 0.96300f * p1 + w * 0.2965164f;
                p2 = 0.57000f * p2 + w * 1.0526913f;
                return (p0 + p1 + p2 + w * 0.1848f) * 0.25f;
            }
            case NoiseColor.Brown:
            {
                float w = rng.NextSigned();
                brown = brown * 0.985f + w * 0.15f;
                return brown;
            }
            case NoiseColor.Dust:
            {
                float u = rng.Next01();
                if (u >= dustChance) return 0f;
                return rng.NextSigned();
            }
            default:
                return rng.NextSigned();
        }
    }
}

internal enum NoiseColor { White, Pink, Brown, Dust }

internal enum Wave { Sine, Triangle, Square, Pulse, Saw }

internal static class Osc
{
    /// <summary>Polynomial band-limited step correction (PolyBLEP) around a discontinuity at phase 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        v -= Blep(p2, dt);
        // Centre the wave so a narrow pulse carries no offset.
        return v - (2f * width - 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    /// <summary>sin(2π·phase) for phase in [0, 1): a quarter-wave fold and an odd polynomial
    /// (error below 4e-6, far under 16-bit resolution).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = phase - 0.5f;            // sin(2πp) = -sin(2πx)
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;
        float y = x * (2f * MathF.PI);
        float y2 = y * y;
        float r = y * (1f + y2 * (-1f / 6f + y2 * (1f / 120f + y2 * (-1f / 5040f + y2 * (1f / 362880f)))));
        return -r;
    }
}

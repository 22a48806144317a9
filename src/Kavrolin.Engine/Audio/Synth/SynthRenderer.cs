/*
 * Turns a SoundDef into one channel of float samples at 44100 Hz, scaled to the recipe's peak
 * level. Render fixes the length, expands each voice's repeats into occurrences, and has
 * RenderVoice add each of them into a buffer, either one after another or in parallel groups that
 * are summed afterwards. The finished mix is then folded into a loop or faded, and normalised
 * last. RenderVoice works block by block: it takes pitch and level at the block's end, fills the
 * block from a tone, noise or vowel source, then applies drive, filters and gain. Phases, filter
 * state and the random generator live in its locals, so occurrences share nothing but the output
 * buffer.
 */
using System.Runtime.CompilerServices;

namespace Kavrolin.Engine.Audio.Synth;

/// <summary>
/// Turns a parsed recipe into samples. Controls (pitch, envelope, filter cut-offs, formants) are
/// computed every <see cref="Block"/> samples and interpolated in between; the per-sample loop does
/// plain arithmetic on locals only.
/// </summary>
internal static class SynthRenderer
{
    /// <summary>
    /// SoundCache accepts a stored sound only at this rate and sizes its limit from it, so changing
    /// the rate makes files written before count as misses.
    /// </summary>
    public const int SampleRate = 44100;
    /// <summary>
    /// At 44100 Hz a block lasts about 0.73 ms. The size is audible: pitch jitter advances once per
    /// block, and swept filters move in steps of one block. It is also the shortest loop allowed,
    /// in frames.
    /// </summary>
    const int Block = 32;

    /// <summary>Vowel formants: frequency (Hz), bandwidth (Hz) and relative level of three formants.
    /// Order: a, e, i, o, u, m (a closed-mouth hum).</summary>
    static readonly double[,] FormantFreq =
    {
        { 700, 1150, 2650 }, { 450, 1850, 2600 }, { 290, 2200, 3000 },
        { 430, 800, 2650 }, { 330, 650, 2650 }, { 260, 1100, 2300 },
    };
    static readonly double[,] FormantWidth =
    {
        { 90, 100, 130 }, { 70, 100, 130 }, { 50, 100, 140 },
        { 70, 90, 130 }, { 50, 80, 130 }, { 60, 150, 200 },
    };
    static readonly double[,] FormantLevel =
    {
        { 1.0, 0.55, 0.30 }, { 1.0, 0.32, 0.28 }, { 1.0, 0.20, 0.16 },
        { 1.0, 0.40, 0.12 }, { 1.0, 0.18, 0.06 }, { 1.0, 0.05, 0.02 },
    };

    /// <summary>
    /// The letters stand in the row order of the three formant tables, so a new letter needs its
    /// row at the same place in each.
    /// </summary>
    public const string VowelLetters = "aeioum";

    /// <summary>One sounding of a voice: where it starts (in samples) and how its repeat varies it.</summary>
    readonly record struct Occurrence(VoiceDef Voice, int Start, double Pitch, double Gain, uint Seed);

    /// <summary>Frames of soft start at the head of a loop's clip, where it goes round to (0 for other sounds).</summary>
    public static int IntroFrames(SoundDef def) => def.Loop ? (int)Math.Round(def.Intro * SampleRate) : 0;

    /// <summary>Renders the whole sound: every voice, then loop folding or fades, then peak normalising.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(SoundDef def, bool parallel = true)
    {
        // The seed comes from the sound's name, so rendering a recipe again repeats its
        // variations, while renaming the sound changes them.
        var rng = SynthRandom.FromText(def.Name);
        double end = 0;
        // Takes the latest possible end over all voices, with the full time jitter counted. A
        // voice at 0.5 s with 3 repeats every 0.2 s, jitter 0.05 and length 0.25 ends by 0.5 + 0.4
        // + 0.05 + 0.25 = 1.2 s.
        foreach (var v in def.Voices)
            end = Math.Max(end, v.At + (v.Repeat - 1) * v.Every + v.TimeJitter + v.Length);

        int loopLen = 0;
        // For a sound that does not loop, an explicit Length wins even if it cuts voices short.
        // Bars only set a minimum, so a ringing tail still extends the sound. With neither, 5 ms
        // are added after the last voice.
        double total;
        if (def.Loop)
        {
            // An explicit Length comes first, then the bar grid, then the end of the voices. Eight
            // bars of 4 beats at tempo 120 give 8 * 4 * 0.5 = 16 s, or 705600 frames.
            double loopSeconds = def.Length ?? (def.Bars > 0 ? def.Bars * def.BeatsPerBar * def.SecondsPerBeat : end);
            loopLen = (int)Math.Round(loopSeconds * SampleRate);
            // Besides refusing uselessly short loops, this keeps loopLen above zero, which the
            // modulo in the folding step relies on.
            if (loopLen < Block) throw new RecipeException(0, "loop is too short");
            total = Math.Max(end, loopSeconds);
        }
        else if (def.Length is { } fixedLength) total = fixedLength;
        else if (def.Bars > 0) total = Math.Max(end, def.Bars * def.BeatsPerBar * def.SecondsPerBeat);
        else total = end + 0.005;

        // A loop is rendered with its full ring-out, which is then folded onto its start.
        int n = def.Loop ? (int)Math.Ceiling(total * SampleRate) + 1 : (int)Math.Round(total * SampleRate);
        // Scratch buffers are plain arrays, not the shared pool's: the pool would keep tens of
        // megabytes of the music's buffers for the whole run after the sounds are made.
        float[] buf = new float[n];

        // Every occurrence of every voice, with its random variations drawn in recipe order and a
        // noise seed of its own, so occurrences can be rendered in any order, even in parallel.
        var occurrences = new List<Occurrence>();
        // Adds up the seconds of all occurrences, not the length of the sound: forty overlapping
        // notes of half a second cost 20, however short the passage is.
        double cost = 0;
        for (int vi = 0; vi < def.Voices.Count; vi++)
        {
            var v = def.Voices[vi];
            for (int k = 0; k < v.Repeat; k++)
            {
                // Repeats step the pitch and gain geometrically: with RepeatPitch 0.5, the third
                // occurrence (k = 2) plays at 0.25 of the pitch.
                double start = v.At + k * v.Every;
                double pitch = Math.Pow(v.RepeatPitch, k);
                double gain = v.Gain * Math.Pow(v.RepeatGain, k);
                // A random number is drawn only for a jitter that is switched on. Turning one on
                // therefore shifts every later draw, including the noise seeds of the occurrences
                // that follow.
                if (v.TimeJitter > 0) start += v.TimeJitter * rng.Next01();
                if (v.PitchJitter > 0) pitch *= 1 + v.PitchJitter * rng.NextSigned();
                if (v.GainJitter > 0) gain *= 1 + v.GainJitter * rng.NextSigned();
                occurrences.Add(new Occurrence(v, (int)Math.Round(start * SampleRate), pitch, gain, rng.NextUInt()));
                cost += v.Length;
            }
        }

        const double ParallelCost = 6;   // seconds of voices above which a sound is split over cores
        // With at least 32 occurrences, a division by 16 gives two groups or more, so a split
        // sound has work for each of them.
        if (!parallel || cost < ParallelCost || occurrences.Count < 32)
        {
            foreach (var o in occurrences) RenderVoice(o, buf, 0, n);
        }
        else
        {
            // Long pieces (the music) are cut into runs of occurrences in time order; each run is
            // rendered into a buffer spanning just its own time, and the runs are then summed.
            occurrences.Sort((a, b) => a.Start.CompareTo(b.Start));
            // Aims at 16 or more occurrences per group and no more groups than processors: 100
            // occurrences on 8 processors make 6 groups. The inner Max keeps the upper bound from
            // falling below 2 on a single processor, where Clamp would throw.
            int groups = Math.Clamp(occurrences.Count / 16, 2, Math.Max(2, Environment.ProcessorCount));
            var parts = new (int from, int length, float[] data)[groups];
            Parallel.For(0, groups, g =>
            {
                // Neighbouring groups share their boundary, so every occurrence falls into exactly
                // one: 100 occurrences in 6 groups split at 16, 33, 50 and so on.
                int lo = occurrences.Count * g / groups, hi = occurrences.Count * (g + 1) / groups;
                int from = int.MaxValue, to = 0;
                for (int i = lo; i < hi; i++)
                {
                    var o = occurrences[i];
                    from = Math.Min(from, Math.Max(0, o.Start));
                    // Uses the same rounding up as RenderVoice, so the local buffer reaches the
                    // last sample each occurrence will write. The cap at n drops whatever lies
                    // beyond the sound.
                    to = Math.Max(to, Math.Min(n, o.Start + (int)Math.Ceiling(o.Voice.Length * SampleRate)));
                }
                // Happens when the whole run starts at or after the end of the sound, as it can
                // when a fixed Length cuts the recipe short.
                if (to <= from) { parts[g] = (0, 0, []); return; }
                var local = new float[to - from];
                for (int i = lo; i < hi; i++) RenderVoice(occurrences[i], local, from, to - from);
                parts[g] = (from, to - from, local);
            });
            // Groups can overlap in time because tails ring into the next run, so the sums are
            // made here on one thread. Each worker has written only its own slot of parts, which
            // needs no lock.
            foreach (var (from, length, data) in parts)
            {
                if (length == 0) continue;
                var dst = buf.AsSpan(from, length);
                for (int i = 0; i < dst.Length; i++) dst[i] += data[i];
            }
        }

        float[] result;
        if (def.Loop)
        {
            int intro = IntroFrames(def);
            // With an intro no longer than the loop, loopLen + i below stays at or past the intro,
            // so the copy reads finished loop samples and not the intro being written.
            if (intro > loopLen) throw new RecipeException(0, "the intro is longer than the loop");
            result = new float[intro + loopLen];
            // Wraps the tail onto the loop's beginning: with a loop of 1000 frames, sample 1200 is
            // added to loop frame 200. This must be complete before the intro is copied, so that
            // the intro carries the same ring-out.
            for (int i = 0; i < n; i++) result[intro + i % loopLen] += buf[i];
            // The intro is the loop's own end, so it runs into the loop's start without a seam.
            for (int i = 0; i < intro; i++)
            {
                // The squared sine rises from 0 towards 1. With intro 100 and loop 1000, result
                // frames 0 to 99 copy frames 1000 to 1099, which are loop frames 900 to 999, and
                // frame 100 is loop frame 0.
                double g = Math.Sin(0.5 * Math.PI * i / intro);
                result[i] = result[loopLen + i] * (float)(g * g);
            }
        }
        else
        {
            result = buf;
            // Loops skip these fades, since a dip at either end would be heard each time round.
            ApplyFades(result, def.FadeIn, def.FadeOut);
        }

        float peak = 0;
        bool bad = false;
        // Non-finite samples need their own flag: a NaN compares false with everything, so the
        // peak search alone would pass over it.
        for (int i = 0; i < result.Length; i++)
        {
            float a = Math.Abs(result[i]);
            if (!float.IsFinite(a)) bad = true;
            else if (a > peak) peak = a;
        }
        // A peak of nearly zero, which an empty result also gives, would make the scale below
        // infinite or huge.
        if (bad || peak < 1e-9f) throw new RecipeException(0, bad ? "renders to invalid samples" : "renders to silence");
        // The default of -4 dB puts the loudest sample at 10^(-0.2), about 0.63. Voice gains
        // therefore matter only relative to each other, not for the final loudness.
        float scale = (float)(Math.Pow(10, def.PeakDb / 20) / peak);
        for (int i = 0; i < result.Length; i++) result[i] *= scale;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ApplyFades(float[] s, double fadeIn, double fadeOut)
    {
        // Each fade is held to half the sound, so the two cannot overlap. The default 0.003 s
        // gives 132 frames, but a sound of 200 samples would get at most 100.
        int fi = (int)Math.Min(s.Length / 2, fadeIn * SampleRate);
        for (int i = 0; i < fi; i++)
        {
            double g = Math.Sin(0.5 * Math.PI * i / fi);
            s[i] *= (float)(g * g);
        }
        int fo = (int)Math.Min(s.Length / 2, fadeOut * SampleRate);
        for (int i = 0; i < fo; i++)
        {
            // Counts backwards from the end, so i = 0 is the last sample and gets gain 0.
            double g = Math.Sin(0.5 * Math.PI * i / fo);
            s[s.Length - 1 - i] *= (float)(g * g);
        }
        // Ends the sound at exactly zero even when no fade-out was asked for.
        if (s.Length > 0) s[^1] = 0;
    }

    /// <summary>Envelope level at time t of one occurrence (before tremolo).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Envelope(VoiceDef v, double t, double gateEnd)
    {
        if (t < 0) return 0;
        // An explicit curve replaces attack, decay, sustain and release altogether. Values below
        // zero are raised to silence, so they cannot invert the wave.
        if (v.Env != null) return t >= v.Env.End ? 0 : Math.Max(0, v.Env.Eval(t));
        if (t < v.Dur) return Gate(v, t);
        double r = t - v.Dur;
        // A release of zero returns here, before the division by it below.
        if (r >= v.Release) return 0;
        double c = 0.5 + 0.5 * Math.Cos(Math.PI * r / v.Release);
        // Falls along a half cosine from the level the gate had really reached, so a note shorter
        // than its attack does not jump. With Dur 0.002 and Attack 0.005 the release starts from
        // about 0.35, not from 1.
        return gateEnd * c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Gate(VoiceDef v, double t)
    {
        // With an attack of zero this is false from t = 0 on, so the division is not reached and
        // the level starts past the attack.
        if (t < v.Attack)
        {
            double x = t / v.Attack;
            return 0.5 - 0.5 * Math.Cos(Math.PI * x);
        }
        if (v.Decay <= 0) return v.Sustain;
        double td = t - v.Attack;
        // Since exp(-4.6) is about 0.01, Decay is the time to come within 1% of the sustain level:
        // with Sustain 0.5, the level is about 0.505 one Decay after the attack.
        return v.Sustain + (1 - v.Sustain) * Math.Exp(-td * 4.6 / v.Decay);
    }

    /// <summary>Adds one occurrence into <paramref name="buf"/>, whose first sample is sample
    /// <paramref name="bufStart"/> of the sound and which is used up to <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RenderVoice(in Occurrence o, float[] buf, int bufStart, int limit)
    {
        var v = o.Voice;
        double pitchMul = o.Pitch, gainMul = o.Gain;
        var rng = new SynthRandom(o.Seed);
        int start = o.Start - bufStart;
        int count = (int)Math.Ceiling(v.Length * SampleRate);
        // Both limit and start count from the buffer's first sample, not the sound's. An
        // occurrence that begins at or past the limit gets a count of zero or less and adds
        // nothing.
        count = Math.Min(count, limit - start);
        if (count <= 0) return;

        const double sr = SampleRate;
        double nyquistGuard = sr * 0.45;

        var hp = new Biquad();
        var lp = new Biquad();
        var bp = new Biquad();
        bool useHp = v.HighPass != null, useLp = v.LowPass != null, useBp = v.BandPass != null;
        // Noise has no pitch: a repeat's pitch step moves its filters instead.
        double fmul = v.Kind == VoiceKind.Noise ? pitchMul : 1;
        if (useHp) hp.Set(FilterKind.HighPass, v.HighPass!.First * fmul, v.HighQ, sr);
        if (useLp) lp.Set(FilterKind.LowPass, v.LowPass!.First * fmul, v.LowQ, sr);
        if (useBp) bp.Set(FilterKind.BandPass, v.BandPass!.First * fmul, v.BandQ, sr);
        // Constant filters keep the setting made above; only curves that change are set again for
        // each block.
        bool sweepHp = useHp && !v.HighPass!.IsConstant;
        bool sweepLp = useLp && !v.LowPass!.IsConstant;
        bool sweepBp = useBp && !v.BandPass!.IsConstant;

        var kind = v.Kind;
        var wave = v.Wave;
        float pw = (float)v.PulseWidth;
        var noise = new NoiseSource();
        var color = v.Color;
        float dustChance = (float)(v.Density / sr);
        float drive = (float)v.Drive;
        // Scales the saturated wave so that an input of 1 still comes out as 1. With drive 2, an
        // input of 0.1 becomes about 0.205, so quiet parts are raised most.
        float driveNorm = drive > 0 ? 1f / MathF.Tanh(drive) : 1f;

        // When partials are given they take the place of both the waveform and frequency
        // modulation. PartialAmps must have at least as many entries as PartialRatios.
        int partialCount = v.PartialRatios?.Length ?? 0;
        float[] partialPhase = partialCount > 0 ? new float[partialCount] : [];
        float[] partialAmp = partialCount > 0 ? new float[partialCount] : [];
        float[] partialStep = partialCount > 0 ? new float[partialCount] : [];
        bool fm = v.FmRatio > 0;
        float fmPhase = 0;

        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        float a1 = 0, a2 = 0, a3 = 0;

        // Allocated outside the loop because stack memory is released only when the method
        // returns; inside, it would grow with each block.
        Span<float> block = stackalloc float[Block];
        Span<float> scratch = stackalloc float[Block];
        Span<float> scratch2 = stackalloc float[Block];
        float phase = 0;
        double jitter = 0;
        double prevFreq = ControlFreq(v, 0, pitchMul, ref jitter, ref rng);
        double gateEnd = v.Env == null ? Gate(v, v.Dur) : 0;
        double prevEnv = Envelope(v, 0, gateEnd) * Tremolo(v, 0) * gainMul;

        for (int b = 0; b < count; b += Block)
        {
            int len = Math.Min(Block, count - b);
            double t0 = b / sr;
            double t1 = (b + len) / sr;
            // Each block starts from the values the last one ended on, so pitch and level have no
            // steps between blocks. ControlFreq must run once per block, as each call may draw a
            // random number and move the jitter on.
            double freq0 = prevFreq;
            double freq1 = ControlFreq(v, t1, pitchMul, ref jitter, ref rng);
            double env0 = prevEnv;
            double env1 = Envelope(v, t1, gateEnd) * Tremolo(v, t1) * gainMul;
            prevFreq = freq1;
            prevEnv = env1;

            // Swept filters take the value at the block's start and hold it, unlike pitch and
            // level, which glide within the block.
            if (sweepHp) hp.Set(FilterKind.HighPass, v.HighPass!.Eval(t0) * fmul, v.HighQ, sr);
            if (sweepLp) lp.Set(FilterKind.LowPass, v.LowPass!.Eval(t0) * fmul, v.LowQ, sr);
            if (sweepBp) bp.Set(FilterKind.BandPass, v.BandPass!.Eval(t0) * fmul, v.BandQ, sr);

            // Phase runs in cycles from 0 to 1, so the step is cycles per sample: 440 Hz gives
            // about 0.00998. ddph spreads the pitch change evenly over the block, which may be
            // shorter at the end.
            float dph = (float)(freq0 / sr);
            float ddph = (float)((freq1 - freq0) / sr / len);
            double amp = env0;
            double damp = (env1 - env0) / len;

            // Filtered voices and vowels are not skipped, because their filters carry state from
            // one block to the next and must go on being fed.
            if (env0 == 0 && env1 == 0 && kind != VoiceKind.Vowel && !useLp && !useHp && !useBp)
            {
                // Silent block of an unfiltered voice: only keep the phases moving.
                phase = (phase + (dph + 0.5f * ddph * len) * len) % 1f;
                continue;
            }

            float fmIndex = 0;
            float fmStep = 0;
            if (fm)
            {
                fmIndex = (float)(v.FmIndex?.Eval(t0) ?? 1.0);
                fmStep = (float)(dph * v.FmRatio);
            }

            if (partialCount > 0)
            {
                for (int p = 0; p < partialCount; p++)
                {
                    double ratio = v.PartialRatios![p];
                    double a = v.PartialAmps![p];
                    // The fundamental (ratio 1) gets no extra decay and higher partials fade
                    // faster: with PartialDecay 2, ratio 3 is down to exp(-2), about 0.14, after
                    // half a second.
                    if (v.PartialDecay > 0) a *= Math.Exp(-v.PartialDecay * Math.Max(0, ratio - 1) * t0);
                    // Partials above 19845 Hz are muted before they can fold back as false tones.
                    if (freq0 * ratio > nyquistGuard || a < 1e-5) a = 0;
                    partialAmp[p] = (float)a;
                    // The cap keeps the step below one cycle, as Partials wraps a phase by a
                    // single subtraction.
                    partialStep[p] = (float)Math.Min(0.49, dph * ratio);
                }
            }

            float voiced = 1, breath = 0;
            if (kind == VoiceKind.Vowel)
            {
                SetFormants(v, t0, ref f1, ref f2, ref f3, out a1, out a2, out a3);
                breath = (float)v.Breath;
                if (v.Aspirate > 0 && t0 < v.Aspirate)
                {
                    double x = t0 / v.Aspirate;
                    // Voicing fades in along a smooth step while breath falls in a straight line
                    // from 1 to its normal level. Halfway, with Breath 0.05, voicing is 0.5 and
                    // breath 0.525.
                    voiced = (float)(x * x * (3 - 2 * x));
                    breath = (float)(v.Breath + (1 - v.Breath) * (1 - x));
                }
            }

            var dst = block[..len];
            switch (kind)
            {
                case VoiceKind.Tone:
                    if (partialCount > 0) Partials(dst, partialPhase, partialStep, partialAmp);
                    else if (fm) FmSine(dst, ref phase, dph, ddph, ref fmPhase, fmStep, fmIndex);
                    else Waveform(dst, wave, ref phase, dph, ddph, pw);
                    break;
                case VoiceKind.Noise:
                    noise.Fill(dst, color, ref rng, dustChance);
                    break;
                default:
                {
                    Voiced(dst, ref phase, dph, ddph, voiced, breath, ref rng);
                    var src = scratch[..len];
                    var acc = scratch2[..len];
                    // The three formant filters run side by side on the same source and overwrite
                    // their input, so copies are taken before the first two run. The last can use
                    // up src itself.
                    dst.CopyTo(src);
                    f1.Process(dst);
                    Scale(dst, a1);
                    src.CopyTo(acc);
                    f2.Process(acc);
                    AddScaled(dst, acc, a2);
                    f3.Process(src);
                    AddScaled(dst, src, a3);
                    break;
                }
            }

            // Saturation comes before the filters, so they smooth the harmonics it adds.
            if (drive > 0)
                for (int i = 0; i < dst.Length; i++) dst[i] = MathF.Tanh(drive * dst[i]) * driveNorm;
            if (useHp) hp.Process(dst);
            if (useLp) lp.Process(dst);
            if (useBp) bp.Process(dst);

            var outSpan = buf.AsSpan(start + b, len);
            // The envelope is applied after drive and filters: the saturation's character does not
            // change as a note fades, and any filter ringing is silenced along with it.
            float g = (float)amp, dg = (float)damp;
            for (int i = 0; i < outSpan.Length; i++)
            {
                outSpan[i] += dst[i] * g;
                g += dg;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Scale(Span<float> x, float k)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float k)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] += src[i] * k;
    }

    /// <summary>Sum of sine partials, up to four at a time in one pass over the block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Partials(Span<float> dst, float[] phases, float[] steps, float[] amps)
    {
        // The block still holds the previous output, and this source adds to it where the others
        // overwrite.
        dst.Clear();
        for (int p0 = 0; p0 < phases.Length; p0 += 4)
        {
            int m = Math.Min(4, phases.Length - p0);
            float ph0 = phases[p0], st0 = steps[p0], am0 = amps[p0];
            // Lanes with no partial get zero step and level, so they add nothing: 6 partials make
            // one full pass and one with two idle lanes.
            float ph1 = m > 1 ? phases[p0 + 1] : 0, st1 = m > 1 ? steps[p0 + 1] : 0, am1 = m > 1 ? amps[p0 + 1] : 0;
            float ph2 = m > 2 ? phases[p0 + 2] : 0, st2 = m > 2 ? steps[p0 + 2] : 0, am2 = m > 2 ? amps[p0 + 2] : 0;
            float ph3 = m > 3 ? phases[p0 + 3] : 0, st3 = m > 3 ? steps[p0 + 3] : 0, am3 = m > 3 ? amps[p0 + 3] : 0;
            for (int i = 0; i < dst.Length; i++)
            {
                dst[i] += am0 * Osc.Sine(ph0) + am1 * Osc.Sine(ph1) + am2 * Osc.Sine(ph2) + am3 * Osc.Sine(ph3);
                ph0 += st0; if (ph0 >= 1f) ph0 -= 1f;
                ph1 += st1; if (ph1 >= 1f) ph1 -= 1f;
                ph2 += st2; if (ph2 >= 1f) ph2 -= 1f;
                ph3 += st3; if (ph3 >= 1f) ph3 -= 1f;
            }
            phases[p0] = ph0;
            // Idle lanes have no array entry, so only real ones are written back.
            if (m > 1) phases[p0 + 1] = ph1;
            if (m > 2) phases[p0 + 2] = ph2;
            if (m > 3) phases[p0 + 3] = ph3;
        }
    }

    // The sample loops run in single precision only: a double-to-float conversion inside them
    // merges into its destination register and chains every sample to the one before.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FmSine(Span<float> dst, ref float phase, float dph, float ddph, ref float fmPhase, float fmStep, float index)
    {
        float ph = phase, mp = fmPhase;
        // The index is in radians and phases are in cycles: an index of 1 swings the carrier by
        // about 0.159 of a cycle.
        float k = index * (1f / (2f * MathF.PI));
        for (int i = 0; i < dst.Length; i++)
        {
            float cp = ph + k * Osc.Sine(mp);
            // The modulated phase can be negative or well above 1, so Floor wraps it both ways:
            // -0.1 becomes 0.9.
            cp -= MathF.Floor(cp);
            dst[i] = Osc.Sine(cp);
            ph += dph;
            if (ph >= 1f) ph -= 1f;
            dph += ddph;
            mp += fmStep;
            if (mp >= 1f) mp -= 1f;
        }
        phase = ph;
        fmPhase = mp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Waveform(Span<float> dst, Wave wave, ref float phase, float dph, float ddph, float pw)
    {
        float ph = phase;
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = Osc.Sine(ph);
                    ph += dph; if (ph >= 1f) ph -= 1f; dph += ddph;
                }
                break;
            case Wave.Triangle:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = Osc.Triangle(ph);
                    ph += dph; if (ph >= 1f) ph -= 1f; dph += ddph;
                }
                break;
            case Wave.Saw:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = Osc.Saw(ph, dph);
                    ph += dph; if (ph >= 1f) ph -= 1f; dph += ddph;
                }
                break;
            default:
            {
                // A square is a pulse fixed at half width. Any wave without a case above also
                // lands here and sounds as a pulse of PulseWidth.
                float w = wave == Wave.Square ? 0.5f : pw;
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = Osc.Pulse(ph, dph, w);
                    ph += dph; if (ph >= 1f) ph -= 1f; dph += ddph;
                }
                break;
            }
        }
        phase = ph;
    }

    /// <summary>Glottal source of a voice: a band-limited saw, faded in after the aspiration, plus breath noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Voiced(Span<float> dst, ref float phase, float dph, float ddph, float voiced, float breath, ref SynthRandom rng)
    {
        float ph = phase;
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = Osc.Saw(ph, dph) * voiced + rng.NextSigned() * breath;
            ph += dph; if (ph >= 1f) ph -= 1f; dph += ddph;
        }
        phase = ph;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Tremolo(VoiceDef v, double t)
    {
        if (v.TremDepth <= 0) return 1;
        // Tremolo only lowers the level and starts from full: a depth of 0.5 swings between 1 and
        // 0.5.
        return 1 - v.TremDepth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * v.TremRate * t));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double ControlFreq(VoiceDef v, double t, double pitchMul, ref double jitter, ref SynthRandom rng)
    {
        double f = v.Freq.Eval(t) * pitchMul;
        if (v.VibDepth > 0)
        {
            double depth = v.VibDepth;
            // Vibrato grows in a straight line from nothing to its full depth over VibDelay,
            // rather than waiting silently and then starting.
            if (v.VibDelay > 0) depth *= Math.Min(1, t / v.VibDelay);
            // Dividing by 12 turns semitones into octaves: a depth of 1 peaks at a factor of
            // 2^(1/12), about 1.06.
            f *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * v.VibRate * t) / 12);
        }
        if (v.Jitter > 0)
        {
            // Moves a fifth of the way to a new random target on each call, which gives a smooth
            // wander instead of a jump per block.
            jitter += (rng.NextSigned() * v.Jitter - jitter) * 0.2;
            f *= 1 + jitter;
        }
        // The upper bound keeps the phase step at or below 0.49, so the oscillators can wrap with
        // one subtraction per sample.
        return Math.Clamp(f, 1, SampleRate * 0.49);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SetFormants(VoiceDef v, double t, ref Biquad f1, ref Biquad f2, ref Biquad f3,
        out float a1, out float a2, out float a3)
    {
        v.Vowels!.Eval(t, out int from, out int to, out double mix);
        double s = v.FormantScale;
        Span<float> levels = stackalloc float[3];
        for (int k = 0; k < 3; k++)
        {
            // Mixes the two vowels in a straight line: halfway from a to e, the first formant is
            // (700 + 450) / 2 = 575 Hz before scaling.
            double freq = (FormantFreq[from, k] + (FormantFreq[to, k] - FormantFreq[from, k]) * mix) * s;
            double width = (FormantWidth[from, k] + (FormantWidth[to, k] - FormantWidth[from, k]) * mix) * s;
            levels[k] = (float)(FormantLevel[from, k] + (FormantLevel[to, k] - FormantLevel[from, k]) * mix);
            // Frequency and width are both multiplied by FormantScale, so it cancels here: the
            // first formant of a keeps a Q of 700 / 90, about 7.8, at any scale.
            double q = freq / width;
            if (k == 0) f1.Set(FilterKind.BandPass, freq, q, SampleRate);
            else if (k == 1) f2.Set(FilterKind.BandPass, freq, q, SampleRate);
            else f3.Set(FilterKind.BandPass, freq, q, SampleRate);
        }
        a1 = levels[0]; a2 = levels[1]; a3 = levels[2];
    }
}

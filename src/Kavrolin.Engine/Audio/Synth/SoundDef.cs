namespace Kavrolin.Engine.Audio.Synth;

internal enum VoiceKind { Tone, Noise, Vowel }

/// <summary>One sounding layer of a recipe: a source, its envelope, pitch, filters and repeats.</summary>
internal sealed class VoiceDef
{
    public VoiceKind Kind;
    public int Line;

    // Timing and envelope (seconds). The gate is open for Dur; the release follows it.
    public double At, Dur = 0.2, Attack = 0.005, Decay, Sustain = 1, Release = 0.05;
    public Curve? Env;
    public double Gain = 1;

    // Pitch.
    public Curve Freq = Curve.Constant(440, true);
    public double VibRate, VibDepth, VibDelay;   // depth in semitones
    public double Jitter;                         // random pitch wander, fraction of the frequency
    public double TremRate, TremDepth;

    // Tone sources.
    public Wave Wave = Wave.Sine;
    public double PulseWidth = 0.5;
    public double[]? PartialRatios, PartialAmps;
    public double PartialDecay;                   // extra decay per second for each step of ratio above 1
    public double FmRatio;                        // 0: no frequency modulation
    public Curve? FmIndex;

    // Noise source.
    public NoiseColor Color = NoiseColor.White;
    public double Density = 200;                  // dust impulses per second

    // Voice source.
    public VowelTrack? Vowels;
    public double FormantScale = 1, Breath = 0.05, Aspirate;

    // Filters (null: not used).
    public Curve? LowPass, HighPass, BandPass;
    public double LowQ = 0.707, HighQ = 0.707, BandQ = 2;
    public double Drive;                          // soft saturation amount, 0: none

    // Repeats of the whole voice.
    public int Repeat = 1;
    public double Every = 0.2, RepeatPitch = 1, RepeatGain = 1, TimeJitter, PitchJitter, GainJitter;

    /// <summary>End of one occurrence, relative to its own start.</summary>
    public double Length => Env != null ? Env.End : Dur + Release;

    public VoiceDef Clone()
    {
        var c = (VoiceDef)MemberwiseClone();
        return c;
    }
}

/// <summary>A whole recipe: its layers and how the result is finished.</summary>
internal sealed class SoundDef
{
    /// <summary>The longest sound a recipe may make (the music is about half of it).</summary>
    public const double MaxSeconds = 90;
    /// <summary>Most notes, hits and repeats in one sound.</summary>
    public const int MaxVoices = 20000;

    public string Name = "";
    public int Line;
    public readonly List<VoiceDef> Voices = new();
    public double PeakDb = -4;
    public double? Length;
    public double FadeIn = 0.003, FadeOut = 0.012;
    public bool Loop;
    /// <summary>
    /// Seconds of soft start before a loop: the clip opens with the loop's last stretch of this
    /// length faded in from silence, and goes round from the end of it (0: the loop starts at once).
    /// </summary>
    public double Intro;

    // Music grid.
    public double Tempo = 120, BeatsPerBar = 4;
    public int Bars;

    public double SecondsPerBeat => 60.0 / Tempo;
}

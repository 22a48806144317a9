using Kavrolin.Engine.Core;
namespace Kavrolin.Engine.Audio;

public enum SoundAction { Play, PlayDelayed, PlayOneShot, Stop, Pause, UnPause }

/// <summary>One request made of a channel, for tests and the log of what was asked to sound.</summary>
public readonly record struct SoundRequest(double Time, string Channel, string? Clip, SoundAction Action, float Volume);

/// <summary>
/// A playback channel: a current clip (looped or not), played now or after a delay, paused, stopped;
/// plus one-shots layered on top, which follow the channel's volume and stop with it.
/// </summary>
public sealed class AudioChannel : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Name used in the sound request log (the object's name when empty).</summary>
    public string channelName = "";

    internal sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;     // in frames of the clip
        public float Scale = 1f;
        public bool Loop;
        public bool Wrapped;        // has looped at least once
    }

    internal Voice? main;
    internal readonly List<Voice> oneShots = new();
    internal double delayLeft;
    internal bool paused;

    public string ChannelName => string.IsNullOrEmpty(channelName) ? gameObject.name : channelName;

    /// <summary>The main clip is playing, or waits for its delay, and is not paused.</summary>
    public bool isPlaying => !paused && main != null;

    /// <summary>Seconds into the current clip.</summary>
    public float time => main == null ? 0 : (float)(main.Position / main.Clip.SampleRate);

    World W => World.Current;

    void Record(SoundAction a, string? clipName, float scale = 1f) =>
        W.Audio.Record(new SoundRequest(W.Clock.Time, ChannelName, clipName, a, volume * scale));

    /// <summary>Plays the current clip from its start, replacing what the channel played or was
    /// about to play; a clip that was paused resumes where it paused instead.</summary>
    public void Play()
    {
        Record(SoundAction.Play, clip?.name);
        if (Resume()) return;
        paused = false;
        delayLeft = 0;
        main = clip == null ? null : new Voice { Clip = clip, Loop = loop };
    }

    /// <summary>As <see cref="Play"/>, after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        Record(SoundAction.PlayDelayed, clip?.name);
        if (Resume(Math.Max(0, delay))) return;
        paused = false;
        delayLeft = Math.Max(0, delay);
        main = clip == null ? null : new Voice { Clip = clip, Loop = loop };
    }

    /// <summary>Lets a paused current clip go on from where it stood (after a further delay).</summary>
    bool Resume(double delay = 0)
    {
        if (!paused || main == null || clip == null || main.Clip != clip) return false;
        paused = false;
        delayLeft += delay;
        return true;
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        Record(SoundAction.PlayOneShot, shot?.name, volumeScale);
        if (shot == null) return;
        oneShots.Add(new Voice { Clip = shot, Scale = volumeScale });
    }

    /// <summary>Stops the main clip and every one-shot of the channel.</summary>
    public void Stop()
    {
        Record(SoundAction.Stop, clip?.name);
        main = null;
        oneShots.Clear();
        delayLeft = 0;
        paused = false;
    }

    public void Pause()
    {
        Record(SoundAction.Pause, clip?.name);
        if (main != null || oneShots.Count > 0) paused = true;
    }

    public void UnPause()
    {
        Record(SoundAction.UnPause, clip?.name);
        paused = false;
    }

    protected override void OnEnable() => W.Audio.Register(this);
    protected override void OnDisable() => W.Audio.Unregister(this);
    protected override void OnDestroy() { main = null; oneShots.Clear(); W.Audio.Unregister(this); }

    /// <summary>Mixes this channel into a stereo buffer at the output rate; main thread only.</summary>
    internal void MixInto(float[] buffer, int frames, int outRate, float master)
    {
        if (paused || mute) return;
        if (main != null) main.Loop = loop; // the loop flag acts on the clip that is playing
        float gain = Math.Clamp(volume, 0, 1) * master;
        int start = 0;
        if (main != null && delayLeft > 0)
        {
            int wait = (int)Math.Min(frames, Math.Ceiling(delayLeft * outRate));
            delayLeft -= wait / (double)outRate;
            if (delayLeft < 1e-9) delayLeft = 0;
            start = wait;
        }
        if (main != null && delayLeft <= 0)
            if (!MixVoice(main, buffer, start, frames, outRate, gain)) main = null;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!MixVoice(oneShots[i], buffer, 0, frames, outRate, gain * oneShots[i].Scale)) oneShots.RemoveAt(i);
    }

    /// <summary>Frames of a clip over which its start, and its end when it does not loop, are faded.</summary>
    const double EdgeTaper = 256;

    static bool MixVoice(Voice v, float[] buffer, int from, int frames, int outRate, float gain)
    {
        var c = v.Clip;
        var s = c.Pcm;
        int n = c.Frames;
        if (n == 0) return false;
        double step = c.SampleRate / (double)outRate;
        double pos = v.Position;
        for (int f = from; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Position = pos; return false; }
                pos -= n - c.LoopStart;
                v.Wrapped = true;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : (v.Loop ? c.LoopStart : i0);
            float l, r;
            if (c.Channels == 1)
            {
                l = r = s[i0] + (s[i1] - s[i0]) * frac;
            }
            else
            {
                l = s[2 * i0] + (s[2 * i1] - s[2 * i0]) * frac;
                r = s[2 * i0 + 1] + (s[2 * i1 + 1] - s[2 * i0 + 1]) * frac;
            }
            // A clip that starts or ends while sounding (a loop, or a loop whose loop flag was
            // cleared) fades in over its first frames and out over its last instead of clicking.
            float g = gain;
            if (pos < EdgeTaper && !v.Wrapped) g *= (float)(pos / EdgeTaper);
            if (!v.Loop && n - pos < EdgeTaper) g *= (float)((n - pos) / EdgeTaper);
            buffer[2 * f] += l * g;
            buffer[2 * f + 1] += r * g;
            pos += step;
        }
        v.Position = pos;
        return v.Loop || pos < n;
    }

    /// <summary>Advances without mixing (headless): keeps clip positions and delays in step with time.</summary>
    internal void Advance(double seconds)
    {
        if (paused) return;
        if (main != null) main.Loop = loop;
        double left = seconds;
        if (main != null && delayLeft > 0)
        {
            double d = Math.Min(delayLeft, left);
            delayLeft -= d; left -= d;
            if (delayLeft < 1e-9) delayLeft = 0;
        }
        if (main != null && delayLeft <= 0 && left > 0)
        {
            main.Position += left * main.Clip.SampleRate;
            if (main.Position >= main.Clip.Frames)
            {
                if (main.Loop)
                {
                    int start = main.Clip.LoopStart;
                    main.Position = start + (main.Position - start) % Math.Max(1, main.Clip.Frames - start);
                }
                else main = null;
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Position += seconds * v.Clip.SampleRate;
            if (v.Position >= v.Clip.Frames) oneShots.RemoveAt(i);
        }
    }
}

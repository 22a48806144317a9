/*
 * Plays the game's sounds on the channels assigned to it and keeps one live instance of itself per
 * world. Awake decides which instance stays and provides it as the world's service, where other
 * code finds it. Effects go out either as one-shots or through SetAndPlay, which puts the clip on
 * the channel in place of the one there. Music starts with Play and ends in Rest, which also lets
 * the samples go. SoundBankBinder fills in clips and music once the library is ready, so until
 * then they can be null.
 */
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// The game's one audio service: three music channels, four effect channels, the named clips
/// and effects by name from "Sounds/NewSounds/". Survives every scene change.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>
    /// SoundLibrary.Register puts the same prefix before each name it registers, so Load finds an
    /// effect only while both sides use this constant.
    /// </summary>
    public const string SoundRoot = "Sounds/NewSounds/";

    public AudioChannel? audioSource;
    public AudioChannel? SparkleAudioSource;
    public AudioChannel? audioSource2;
    public AudioChannel? audioSource3;
    public AudioChannel? menuMusicChannel;
    public AudioChannel? mapMusicChannel;
    public AudioChannel? gamePlayMusicChannel;

    /// <summary>
    /// The binder assigns these with ??=, so a clip set beforehand wins over the synthesised one.
    /// </summary>
    public AudioClip? breaking;
    public AudioClip? place;
    public AudioClip? bubble;
    public AudioClip? wrong;
    public AudioClip? success;
    public AudioClip? finishPopPieces;
    public AudioClip? placedSparkle;
    public AudioClip? pickup;
    public AudioClip? TurnAround;
    public AudioClip? UIButtonClick;

    protected override void Awake()
    {
        var other = Service<SoundManager>();
        // Matches both no service at all and one already destroyed, so a new instance can take
        // over from a dead one. A live other instance makes this object destroy itself instead.
        if (other is not { IsDestroyed: false })
        {
            world.Provide(this);
        }
        else if (other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        if (gameObject.Parent == null) SceneObject.DontDestroyOnLoad(gameObject);
    }

    static AudioClip? Load(string name) => Resources.LoadAudio(SoundRoot + name);

    IEnumerable<AudioChannel> EffectChannels()
    {
        foreach (var c in new[] { audioSource, SparkleAudioSource, audioSource2, audioSource3 })
            if (c != null) yield return c;
    }

    public void SetEffectsVolume(float volume)
    {
        foreach (var c in EffectChannels()) c.volume = volume;
    }

    public void SetMusicVolume(float volume)
    {
        foreach (var c in new[] { menuMusicChannel, mapMusicChannel, gamePlayMusicChannel })
            if (c != null) c.volume = volume;
    }

    public void PlayMenuMusic() => menuMusicChannel?.Play();
    public void PauseMenuMusic() => Rest(menuMusicChannel, stop: false);
    public void PlayMapMusic() => mapMusicChannel?.Play();
    public void PauseMapMusic() => Rest(mapMusicChannel, stop: false);
    public void PlayGamePlayMusic() => gamePlayMusicChannel?.Play();
    public void StopGamePlayMusic() => Rest(gamePlayMusicChannel, stop: true);

    /// <summary>
    /// Pauses or stops a music channel and lets go of its piece's samples while it rests (the sound
    /// cache holds them; a paused piece goes on where it paused when it plays again).
    /// </summary>
    static void Rest(AudioChannel? c, bool stop)
    {
        if (c == null) return;
        if (stop) c.Stop();
        else c.Pause();
        // Comes after the stop or pause, so the samples are not released under a channel that is
        // still playing.
        c.clip?.ReleaseSamples();
    }

    public void PlayUIButtonClick() => audioSource?.PlayOneShot(UIButtonClick);
    public void PlayWrong() => audioSource?.PlayOneShot(wrong);

    public void PlayPickUp()
    {
        if (audioSource2 == null) return;
        audioSource2.loop = false;
        audioSource2.PlayOneShot(pickup);
    }

    public void PlayPlace() => audioSource?.PlayOneShot(place);

    public void PlayPlace(float delay)
    {
        Log.Info("PlayPlace");
        SetAndPlay(audioSource, place, delay);
    }

    /// <summary>How loud the celebrations sound in calm play, against their usual level.</summary>
    public const float CalmCelebration = 0.5f;
    /// <summary>
    /// Read anew for each celebration, so switching calm play takes effect with the next one.
    /// </summary>
    static float Celebration => PlaySettings.Calm ? CalmCelebration : 1f;

    public void PlayPlacedParticleSystem() => SparkleAudioSource?.PlayOneShot(placedSparkle, Celebration);

    public void PlayFinishPopPieces()
    {
        if (audioSource == null) return;
        if (audioSource.clip != finishPopPieces) audioSource.clip = finishPopPieces;
        audioSource.Play();
    }

    public void PlayBreaking() => SetAndPlay(audioSource, breaking, 0.3f);

    public void PlaySuccess()
    {
        Log.Info("PlaySuccess");
        audioSource?.PlayOneShot(success, Celebration);
    }

    /// <summary>
    /// The whole call is put off, so the log line and the calm level belong to the moment it
    /// sounds. PlayPlace with a delay differs: it changes the channel's clip at once and only the
    /// playback waits.
    /// </summary>
    public void PlaySuccess(float delay) => Invoke(PlaySuccess, delay);

    public void PlayBubble() => SetAndPlay(audioSource, bubble);
    public void PlayTurnAround() => SetAndPlay(audioSource, TurnAround);

    public void PlaySfx(string sfxName) => SetAndPlay(audioSource, Load(sfxName));
    public void PlaySfx2(string sfxName) => SetAndPlay(audioSource2, Load(sfxName));
    public void PlaySfx3(string sfxName) => SetAndPlay(audioSource3, Load(sfxName));
    public void PlaySfx(string sfxname, float delay) => SetAndPlay(audioSource, Load(sfxname), delay);
    public void PlaySfx2(string sfxname, float delay) => SetAndPlay(audioSource2, Load(sfxname), delay);
    public void PlaySfx3(string sfxname, float delay) => SetAndPlay(audioSource3, Load(sfxname), delay);

    public void PlayCarSound(string sfxName)
    {
        if (audioSource2 == null) return;
        // The loop flag stays on the channel until Stop or PlayPickUp clears it.
        audioSource2.loop = true;
        SetAndPlay(audioSource2, Load(sfxName));
    }

    public void StopCarSound() => Stop(audioSource2);
    public void StopCarSound(float delay) => Invoke(StopCarSound, delay);

    /// <summary>
    /// Index 3 loads "Puzzle_piece_appear_03".
    /// </summary>
    public void PlayPuzzlePieceAppear(int index) => SetAndPlay(audioSource, Load("Puzzle_piece_appear_0" + index));

    public void StopSfx() => Stop(audioSource);
    public void StopSfx2() => Stop(audioSource2);
    public void StopSfx3() => Stop(audioSource3);
    public void StopSfx(float delay) => Invoke(StopSfx, delay);

    public void StopAllSfx()
    {
        Stop(audioSource);
        Stop(audioSource2);
        Stop(audioSource3);
        Stop(SparkleAudioSource);
    }

    static void Stop(AudioChannel? c)
    {
        if (c == null) return;
        // Clearing the flag keeps a looping car sound from making the channel's next effect loop
        // too.
        c.loop = false;
        c.Stop();
    }

    static void SetAndPlay(AudioChannel? c, AudioClip? clip, float delay = 0)
    {
        if (c == null) return;
        // A null clip is assigned as well, so a name that loads nothing replaces the earlier clip
        // rather than replaying it.
        c.clip = clip;
        if (delay > 0) c.PlayDelayed(delay); else c.Play();
    }
}

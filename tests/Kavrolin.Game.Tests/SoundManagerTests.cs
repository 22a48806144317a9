/*
 * Drives SoundManager in a headless game and checks the state of its channels, the logged lines or
 * the captured mix. Four of the tests build a HeadlessHost on the real assets and open the Menu
 * scene directly; the one about missing recipes starts a whole GameHost on a temporary assets
 * folder. Sm finds the service through World.Current, so a host must exist before it is used. Game
 * time moves when a test runs the host, so a check straight after a Play call sees what that call
 * did by itself.
 */
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Game.Tests;

/// <summary>The sound service's channels, heard through a capture of the real mix.</summary>
public class SoundManagerTests
{
    static SoundManager Sm => World.Current.GetService<SoundManager>()!;

    [Fact]
    public void The_car_loop_ends_with_StopAllSfx_and_with_a_pick_up_and_does_not_leak_into_later_sounds()
    {
        // Log is static and shared between tests, so it is emptied before the host starts.
        Log.ToConsole = false;
        Log.Clear();
        using var host = new HeadlessHost(GameHost.RealAssets, w => GameSetup.Register(w, waitForSounds: true), platform: new FakePlatform());
        DirectEntry.Open(host.World, "Menu");
        host.RunFrames(5);
        var fx2 = Sm.audioSource2!;
        Sm.PlayCarSound("SoundFx/car");
        host.RunFor(3); // longer than the clip: it loops
        Assert.True(fx2.isPlaying && fx2.loop);
        Sm.StopAllSfx();
        Assert.False(fx2.isPlaying || fx2.loop);
        // PlaySfx2 uses the channel that has just looped the car sound, so a loop flag left behind
        // would make the drill repeat.
        Sm.PlaySfx2("drill");
        Assert.False(fx2.loop);

        Sm.PlayCarSound("SoundFx/car");
        Sm.PlayPickUp();                    // clears the loop flag: the car sound ends with its clip
        Assert.False(fx2.loop);
        // The flag was cleared in the middle of the clip, so at most one clip length remains; the
        // extra 0.2 s covers the step in which the channel notices its end.
        host.RunFor(fx2.clip!.length + 0.2);
        Assert.False(fx2.isPlaying);
    }

    [Fact]
    public void Menu_and_map_music_go_on_where_they_paused_when_the_screens_switch()
    {
        Log.ToConsole = false;
        Log.Clear();
        using var host = new HeadlessHost(GameHost.RealAssets, w => GameSetup.Register(w, waitForSounds: true), platform: new FakePlatform());
        DirectEntry.Open(host.World, "Menu");
        host.RunFrames(5);
        var menu = Sm.menuMusicChannel!;
        var map = Sm.mapMusicChannel!;
        Sm.PauseMenuMusic();
        Sm.StopGamePlayMusic();
        // The map channel is stopped first so that its position counts from the PlayMapMusic
        // below.
        map.Stop();
        Sm.PlayMapMusic();
        host.RunFor(3);
        Sm.PauseMapMusic();              // to the main menu, or into a puzzle
        // Read while the menu music is paused; the two seconds played next must add to this
        // position.
        float menuAt = menu.time;
        Sm.PlayMenuMusic();
        host.RunFor(2);
        Sm.PauseMenuMusic();
        Sm.PlayMapMusic();               // back to the map
        // No frame has run since PlayMapMusic, so this is the position kept from the pause: 3.0.
        // Music that had run on silently would be near 5.0, and a restart would give 0.
        Assert.Equal(3.0, map.time, 1);
        Assert.True(map.isPlaying);
        Sm.PauseMapMusic();
        Sm.PlayMenuMusic();
        Assert.Equal(menuAt + 2.0, menu.time, 1);
    }

    /// <summary>
    /// Each case keeps two of the sound folders and leaves out a third: without Clips the effects
    /// are missing, without Music the three music tracks are. The second argument is the exact
    /// list, in order, that the log line must carry.
    /// </summary>
    [Theory]
    [InlineData(new[] { "NewSounds", "Music" }, "breaking, place, buble, wrong, success, finishPopPieces, placedstaranimses, pickup, TurnAraund, UIButtonClick")]
    [InlineData(new[] { "NewSounds", "Clips" }, "music_menu, music_map, music_play")]
    public void Missing_clip_or_music_recipes_are_logged_in_one_line_and_the_game_runs_on(string[] kept, string missing)
    {
        var assets = Directory.CreateTempSubdirectory("kavrolin-sounds-").FullName;
        try
        {
            // Links stand in for copies, so the temporary folder shows the real content except for
            // the sound folder that the case omits.
            Directory.CreateSymbolicLink(Path.Combine(assets, "Config"), Path.Combine(GameHost.RealAssets, "Config"));
            Directory.CreateSymbolicLink(Path.Combine(assets, "Sprites"), Path.Combine(GameHost.RealAssets, "Sprites"));
            Directory.CreateDirectory(Path.Combine(assets, "Sounds"));
            foreach (var sub in kept)
                Directory.CreateSymbolicLink(Path.Combine(assets, "Sounds", sub), Path.Combine(GameHost.RealAssets, "Sounds", sub));
            using var g = new GameHost(assets);
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 8));
            // Assert.Single returns the one matching line and fails on a second, so the missing
            // names must be gathered in one entry, not logged one by one.
            var line = Assert.Single(Log.Lines, l => l.StartsWith("Sounds missing"));
            Assert.Equal("Sounds missing, silent: " + missing, line);
            // One of these two has no recipe in each case: "place" in the first, "music_map" in
            // the second. Neither call may throw, and "fil" must still reach the main channel.
            Sm.PlayPlace();
            Sm.PlayMapMusic();
            Sm.PlaySfx("fil");
            g.Host.RunFor(1);
            Assert.Equal("fil", Sm.audioSource!.clip?.name);
        }
        finally
        {
            // The recursive delete removes the links without following them, so the real assets
            // stay. The game host has been disposed by then, as its using scope ends with the try
            // block.
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void Effect_volume_zero_silences_every_effect_one_shots_included_while_music_keeps_its_own()
    {
        Log.ToConsole = false;
        Log.Clear();
        var cap = new CaptureAudioOutput();
        using var host = new HeadlessHost(GameHost.RealAssets, w => GameSetup.Register(w, waitForSounds: true), audio: cap, platform: new FakePlatform());
        DirectEntry.Open(host.World, "Menu");
        host.RunFor(0.5);
        Sm.StopAllSfx();
        Sm.PauseMenuMusic();
        Sm.SetEffectsVolume(0);
        // Taken once the effects and the menu music are silenced, so the measured stretch holds
        // only the four effects that follow.
        double t0 = host.Time;
        Sm.PlayPlace();
        Sm.PlaySuccess();
        Sm.PlaySfx("startbutton");
        Sm.PlayPlacedParticleSystem();
        host.RunFor(0.6);
        Assert.True(cap.Peak(t0 + 0.02, host.Time) < 1e-5, "effects at volume 0 were heard");
        Assert.Equal(1f, Sm.menuMusicChannel!.volume);
        Sm.PlayMenuMusic();
        double t1 = host.Time;
        host.RunFor(1);
        // The music must be heard in the same capture; otherwise the silence measured above could
        // come from a capture that records nothing.
        Assert.True(cap.Peak(t1 + 0.1, host.Time) > 0.01, "the music should still sound");
    }

    [Fact]
    public void Clips_by_name_and_the_appear_sounds_and_restarts()
    {
        Log.ToConsole = false;
        Log.Clear();
        using var host = new HeadlessHost(GameHost.RealAssets, w => GameSetup.Register(w, waitForSounds: true), platform: new FakePlatform());
        DirectEntry.Open(host.World, "Menu");
        host.RunFrames(5);
        Sm.PlayPuzzlePieceAppear(7);
        Assert.Equal("Puzzle_piece_appear_07", Sm.audioSource!.clip!.name);
        Sm.PlayFinishPopPieces();
        host.RunFor(0.1);
        // About 0.1 s into the clip. The second call must bring the position below this at once,
        // as no frame runs in between.
        float at = Sm.audioSource.time;
        Sm.PlayFinishPopPieces();           // the same clip again: it starts over
        Assert.True(Sm.audioSource.time < at);
        Sm.PlayBreaking();
        Sm.PlayTurnAround();                // takes the main channel over: only the turn-around is left
        Assert.Equal("TurnAraund", Sm.audioSource.clip!.name);
        // An unknown name also ends what the channel was playing: the turn-around clip is taken
        // off and nothing replaces it.
        Sm.PlaySfx("no such sound");
        Assert.Null(Sm.audioSource.clip);
        Assert.False(Sm.audioSource.isPlaying);
        // The argument is a delay in seconds: after 0.4 s nothing is logged, after 0.6 s the line
        // is there.
        Sm.PlaySuccess(0.5f);
        host.RunFor(0.4);
        Assert.DoesNotContain("PlaySuccess", host.LogLines);
        host.RunFor(0.2);
        Assert.Contains("PlaySuccess", host.LogLines);
    }
}

/*
 * Starts the whole game with different StartOptions and checks what they change: quitting, the
 * first scene, the volume and the way of playing. MainMenu runs the splash through to the main
 * menu for the tests that begin there. The puzzle test waits for its own scene instead, since the
 * menu is skipped on the way in.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Audio;

namespace Kavrolin.Game.Tests;

/// <summary>What the command line asks of the game: a puzzle first, kiosk mode, silence, a way of playing.</summary>
public class StartOptionsTests
{
    /// <summary>
    /// Returns a running game with the main menu showing; the caller owns the host and must dispose
    /// it.
    /// </summary>
    static GameHost MainMenu(StartOptions start)
    {
        var g = new GameHost(start: start);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
        g.Host.RunFrames(3);
        Assert.True(g.Host.Find("AnaMenu")!.activeSelf);
        return g;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_kiosk_mode_no_hammering_and_no_long_hold_of_any_key_quits_from_the_main_menu(bool kiosk)
    {
        using var g = MainMenu(new StartOptions { Kiosk = kiosk });
        // A fixed seed gives both cases the same sequence of random draws.
        var rand = new Random(11);
        PlayKeys[] keys = [PlayKeys.Up, PlayKeys.Down, PlayKeys.Left, PlayKeys.Right, PlayKeys.Press, PlayKeys.Enter, PlayKeys.Step];
        // Up to 120 s of game time; the loop ends sooner if the game quits.
        double end = g.Host.Time + 120;
        while (g.Host.Time < end && !g.Platform.QuitCalled)
        {
            g.Host.KeysHeld = keys[rand.Next(keys.Length)] | keys[rand.Next(keys.Length)];
            // Short presses, and now and then the back key held well past the one second that quits.
            g.Host.HoldBack(rand.Next(5) == 0 ? 1.2 + rand.NextDouble() : 0.03 + rand.NextDouble() * 0.37);
            g.Host.KeysHeld = PlayKeys.None;
            g.Host.RunFor(0.02 + rand.NextDouble() * 0.28);
            // A random press can open the map, so the test goes back to the main menu, where the
            // rule applies.
            if (World.Current.GetService<DataController>()!.ActiveScreen == Screens.MapScreen) World.Current.GetService<MenuController>()!.OpenMainMenu();
        }
        // Without kiosk mode the same hammering has to quit, which shows that the input is strong
        // enough for the kiosk case to mean something.
        Assert.Equal(!kiosk, g.Platform.QuitCalled);
    }

    [Fact]
    public void A_puzzle_named_at_start_opens_after_the_splash_and_leaving_it_shows_the_map()
    {
        using var g = new GameHost(start: new StartOptions { Scene = "Bridge" });
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Bridge", 8));
        Assert.Equal(["Startup", "Bridge"], g.World.SceneHistory);
        Assert.Equal("Bridge", World.Current.GetService<DataController>()!.sceneName);
        g.Host.RunFor(1);
        // Just over the one second that the back key must be held to leave.
        g.Host.HoldBack(1.1);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 2));
        g.Host.RunFrames(3);
        // The Menu scene holds both the main menu and the map, so the scene name alone would not
        // tell them apart.
        Assert.NotNull(g.Host.Find("harita"));
    }

    [Fact]
    public void Mute_and_a_way_of_playing_hold_for_the_run_without_changing_what_is_stored()
    {
        using var g = MainMenu(new StartOptions { Mute = true, Play = WayOfPlaying.OneSwitch });
        Assert.Equal(0f, g.World.Audio.MasterVolume);
        Assert.Equal(WayOfPlaying.OneSwitch, PlaySettings.Way);
        var stored = World.Current.GetService<DataController>()!.Settings;
        // The options act on the running game only: the stored settings still say not muted and
        // Drag, and no "playWay" key is written.
        Assert.Equal((false, WayOfPlaying.Drag), (stored.MuteAll.Value, stored.Way.Value));
        Assert.False(g.Host.Prefs.HasKey("playWay"));
    }
}

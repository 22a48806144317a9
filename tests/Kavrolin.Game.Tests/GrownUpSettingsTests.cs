/*
 * Drives the grown-ups' settings by tapping named interface objects on screen, then checks the
 * live settings, the preferences and the fake platform. OpenPage must come first in each test,
 * since it passes the parent gate that stands before the settings. Persistence is shown by
 * starting a second GameHost on the first one's preferences file.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>The grown-ups' page behind the gate: every choice is kept at once and survives a restart.</summary>
public class GrownUpSettingsTests
{
    /// <summary>
    /// Works in screen pixels from the laid-out rectangle, so the named object must already exist;
    /// a missing one fails here with a null reference.
    /// </summary>
    static Vector2 Centre(GameHost g, string name)
    {
        var (min, max) = g.Host.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
        return (min + max) / 2;
    }

    /// <summary>
    /// The short run after the tap lets the interface react, so callers can look for opened or
    /// closed pages straight away.
    /// </summary>
    static void Tap(GameHost g, string name)
    {
        g.Host.TapScreen(Centre(g, name));
        g.Host.RunFor(0.1);
    }

    /// <summary>The main menu, the gate answered rightly, the settings open on the grown-ups' page.</summary>
    static void OpenPage(GameHost g)
    {
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
        g.Host.RunFor(0.5);
        Tap(g, "SettingsButton");
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        // The right answer is looked up because its position is not assumed: index 2 taps Answer3.
        // If no answer were right, FindIndex would give -1 and the tap would fail on Answer0.
        Tap(g, "Answer" + (Array.FindIndex(gate.answers, a => a.isTrue) + 1));
        g.Host.RunFor(0.5);
        Assert.Equal(Screens.SettingsScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        Tap(g, "GrownUps");
        Assert.NotNull(g.Host.Find("GrownUpPage"));
    }

    [Fact]
    public void Every_choice_is_stored_at_once_and_is_there_after_a_restart()
    {
        // Both hosts share this platform and the file path saved below, so the second start finds
        // what the first one stored.
        var platform = new Kavrolin.Engine.Platform.FakePlatform();
        string prefs;
        using (var g = new GameHost(platform: platform))
        {
            prefs = g.PrefsFile;
            OpenPage(g);
            Assert.Null(g.Host.Find("QuitGame")); // only in kiosk mode
            foreach (var name in new[] { "Way-switch", "ScanLonger", "PlayTime-20", "CalmPlay", "FullScreen" }) Tap(g, name);
            // The way of playing is a single choice, so picking one button must also show the
            // other as not chosen.
            Assert.Equal(GrownUpSettings.Chosen, g.Host.Find("Way-switch")!.GetComponent<UIImage>()!.color);
            Assert.Equal(GrownUpSettings.NotChosen, g.Host.Find("Way-drag")!.GetComponent<UIImage>()!.color);
            Assert.Equal("2.0", g.Host.Find("ScanValue")!.GetComponent<UIText>()!.text);
            // Mute is on the first page, beside the volumes.
            Tap(g, "GrownUpClose");
            Assert.Null(g.Host.Find("GrownUpPage"));
            Tap(g, "MuteAll");
            Assert.Equal(0f, g.World.Audio.MasterVolume);
            Assert.Equal(true, g.World.Screen.FullScreenRequest);
            Assert.Equal(WayOfPlaying.OneSwitch, PlaySettings.Way);
            // Checked while the first host is still running, so the saving cannot be credited to
            // its shutdown.
            Assert.False(g.World.Prefs.Dirty); // each choice went to the file when it was made
        }
        using (var again = new GameHost(platform: platform, prefsFile: prefs))
        {
            // Settings are read only once the controller reports ready; the pattern also covers
            // the frames in which the service does not exist yet.
            Assert.True(again.Host.RunUntil(() => World.Current.GetService<DataController>() is { IsReady: true }, 7));
            var s = World.Current.GetService<DataController>()!.Settings;
            Assert.Equal((WayOfPlaying.OneSwitch, 2f, 20, true, true, true),
                (s.Way.Value, s.ScanSeconds.Value, s.PlayMinutes.Value, s.CalmPlay.Value, s.FullScreen.Value, s.MuteAll.Value));
            // The stored mute must also be applied to the sound at start, not just read back as a
            // value.
            Assert.Equal(0f, again.World.Audio.MasterVolume);
        }
    }

    [Fact]
    public void Clearing_the_progress_asks_first_and_a_no_keeps_it()
    {
        // Two scenes start with a stored value of 2, so clearing has to reach more than one key.
        using var g = new GameHost(extraSetup: w => { w.Prefs.SetInt("Bridge-recentlyFinish", 2); w.Prefs.SetInt("Box-recentlyFinish", 2); });
        OpenPage(g);
        Tap(g, "ResetProgress");
        Tap(g, "ResetNo");
        Assert.Equal(2, g.Host.Prefs.GetInt("Bridge-recentlyFinish"));
        // Answering no must also close the question, so the next tap on ResetProgress asks afresh.
        Assert.Null(g.Host.Find("ResetQuestion"));
        Tap(g, "ResetProgress");
        Tap(g, "ResetYes");
        Assert.Equal((0, 0), (g.Host.Prefs.GetInt("Bridge-recentlyFinish"), g.Host.Prefs.GetInt("Box-recentlyFinish")));
        Assert.False(g.World.Prefs.Dirty);
    }

    [Fact]
    public void In_kiosk_mode_the_page_has_the_one_way_to_quit()
    {
        using var g = new GameHost(start: new StartOptions { Kiosk = true });
        OpenPage(g);
        // Shows that opening the page did not quit by itself, so the later true comes from the
        // button.
        Assert.False(g.Platform.QuitCalled);
        Tap(g, "QuitGame");
        Assert.True(g.Platform.QuitCalled);
    }
}

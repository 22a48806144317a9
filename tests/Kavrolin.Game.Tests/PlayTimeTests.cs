/*
 * Plays through the daily limit with a clock the tests set by hand and a play time written into
 * the prefs before the game starts. The static now is shared, so each test sets it before making
 * its host; xUnit runs the tests of one class one after another, which keeps them from disturbing
 * each other. Play time grows as the host runs frames, while now stays put until a test moves it
 * to another day.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.UI;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>The day's play time: the puzzle under way may finish, then the goodnight picture holds until a grown-up or a new day.</summary>
public class PlayTimeTests
{
    static DateTime now = new(2027, 1, 2, 18, 0, 0);
    /// <summary>
    /// Reads now at every call, so assigning now changes the date a running or later host sees.
    /// </summary>
    static readonly WallClock Clock = new(() => now);

    /// <summary>
    /// Ten minutes are 600 s: the default of 590 leaves ten seconds to play, and 600 leaves none.
    /// The stored day must be the date in now, or the used time would count as another day's.
    /// </summary>
    static void TenMinutesAlmostUsed(World w, float used = 590)
    {
        w.Prefs.SetInt("playMinutes", 10);
        w.Prefs.SetString("playDay", "2027-01-02");
        w.Prefs.SetFloat("playSeconds", used);
    }

    /// <summary>
    /// The middle of a UI object's rectangle in screen coordinates, as TapScreen takes them. When
    /// the object is not shown it throws with the scene name and whether goodnight is up, so a
    /// failed test tells where it stood.
    /// </summary>
    static Vector2 Centre(GameHost g, string name)
    {
        var (min, max) = (g.Host.Find(name) ?? throw new InvalidOperationException(name + " is not shown; goodnight " + (g.Host.Find("Goodnight") != null) + ", scene " + g.Host.SceneName)).GetComponent<UIRect>()!.ScreenRect;
        return (min + max) / 2;
    }

    [Fact]
    public void When_the_time_runs_out_in_a_puzzle_it_is_finished_and_the_map_gives_way_to_goodnight_until_a_grown_up_answers()
    {
        now = new DateTime(2027, 1, 2, 18, 0, 0);
        using var g = new GameHost(firstScene: null, clock: Clock, extraSetup: w => TenMinutesAlmostUsed(w));
        DirectEntry.Open(g.World, "Box");
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Box", 2));
        WaitUntilPlayable(g, 4);
        // Longer than the ten seconds left, so the limit passes while the pieces still wait.
        g.Host.RunFor(12);
        var keeper = SceneObject.FindComponent<PlayTimeKeeper>()!;
        Assert.True(keeper.TimeIsUp);
        Assert.Equal("Box", g.Host.SceneName);                 // nothing is taken away mid-puzzle
        Assert.Null(g.Host.Find("Goodnight"));

        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60));
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Goodnight") != null, 1));
        Assert.True(g.Host.Find("harita") != null || g.Host.Find("AnaMenu") != null);

        // The menu takes no more taps: its buttons and the map lie under the picture.
        g.Host.RunFor(2);
        // Kept from before the taps: a tap that got through could change the screen within the
        // menu without changing the scene.
        var screen = World.Current.GetService<DataController>()!.ActiveScreen;
        foreach (var name in new[] { "PlayButton", "Park", "Box" })
            if (g.Host.Find(name) is { } o) g.Host.Tap(XY(o.transform.position));
        // One more tap, at half the width and a third of the height, that depends on no object
        // being found.
        g.Host.TapScreen(new Vector2(g.World.Screen.width / 2f, g.World.Screen.height / 3f));
        g.Host.RunFor(1);
        Assert.Equal(SceneCatalog.Menu, g.Host.SceneName);
        Assert.Equal(screen, World.Current.GetService<DataController>()!.ActiveScreen);

        // A wrong answer keeps it; the right one ends it and the day's count starts again.
        g.Host.TapScreen(Centre(g, "GrownUpsButton"));
        g.Host.RunFor(0.1);
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        // Answer buttons are named from 1 and the array counts from 0: if the right answer is at
        // index 0, the first wrong one is at index 1, "Answer2".
        g.Host.TapScreen(Centre(g, "Answer" + (Array.FindIndex(gate.answers, a => !a.isTrue) + 1)));
        g.Host.RunFor(0.5);
        Assert.NotNull(g.Host.Find("Goodnight"));
        g.Host.TapScreen(Centre(g, "GrownUpsButton"));
        g.Host.RunFor(0.1);
        // The right answer is looked up again after the gate is reopened, so the test does not
        // rely on the answers staying as they were.
        g.Host.TapScreen(Centre(g, "Answer" + (Array.FindIndex(gate.answers, a => a.isTrue) + 1)));
        g.Host.RunFor(0.5);
        Assert.Null(g.Host.Find("Goodnight"));
        Assert.False(keeper.TimeIsUp);
        // Not exactly 0, since half a second has run since the answer and may already be counted.
        Assert.InRange(g.Host.Prefs.GetFloat("playSeconds"), 0, 1);
    }

    [Fact]
    public void A_restart_the_same_day_shows_goodnight_after_the_splash_and_the_next_day_plays_again()
    {
        now = new DateTime(2027, 1, 2, 19, 30, 0);
        var platform = new FakePlatform();
        string prefs;
        using (var g = new GameHost(platform: platform, clock: Clock, extraSetup: w => TenMinutesAlmostUsed(w, used: 600)))
        {
            // Kept so that the second host starts from the prefs this one leaves behind, as a
            // restart on the same device would.
            prefs = g.PrefsFile;
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
            Assert.True(g.Host.RunUntil(() => g.Host.Find("Goodnight") != null, 1));
            g.World.Quit();
        }
        // Eight in the morning of the next day, 3 January, whatever the hour was before.
        now = now.AddDays(1).Date.AddHours(8);
        // Has no extraSetup, which would write the 600 used seconds again and hide whether the new
        // day clears them.
        using (var g = new GameHost(platform: platform, prefsFile: prefs, clock: Clock))
        {
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
            g.Host.RunFor(2);
            Assert.Null(g.Host.Find("Goodnight"));
            Assert.Equal(10, World.Current.GetService<DataController>()!.Settings.PlayMinutes.Value);
            // The limit of 10 minutes is kept but the used time starts afresh: only the seconds
            // since this start count, far from the stored 600.
            Assert.InRange(World.Current.GetService<DataController>()!.Settings.PlayTimeUsed.Seconds, 1, 10);
        }
    }

    [Fact]
    public void With_one_switch_the_goodnight_picture_rings_only_its_grown_ups_button_and_a_press_opens_the_gate()
    {
        now = new DateTime(2027, 1, 2, 19, 30, 0);
        using var g = new GameHost(clock: Clock, extraSetup: w => { TenMinutesAlmostUsed(w, used: 600); w.Prefs.SetString("playWay", "switch"); });
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Goodnight") != null, 1));
        var assist = PlayAssist.Of(g.World)!;
        var button = g.Host.Find("GrownUpsButton")!;
        // Over several scan steps the ring never leaves the one thing a press can reach.
        for (int i = 0; i < 8 * 60; i++)
        {
            g.Host.Frame();
            // Checked after every frame and not just at the end, so even a single frame with the
            // ring elsewhere fails.
            Assert.Same(button, assist.Ringed);
        }
        g.Host.PressKeys(PlayKeys.Press, 2);
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        Assert.True(g.Host.RunUntil(() => gate.IsOpen, 1), "the press did not open the gate");
        // Opening the gate is not an answer, so the picture must still be there behind it.
        Assert.NotNull(g.Host.Find("Goodnight"));
    }
}

/*
 * Drives the back key through the host's simulated presses and holds, and watches the scene name
 * and the platform's quit flag. One test follows a single hold through half way, release and
 * completion; the other hammers the key with short random holds in three places and requires that
 * the game never quits.
 */
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>A keyboard's back key: a press goes back where nothing is lost; leaving and quitting take a one-second hold.</summary>
public class BackKeyTests
{
    [Fact]
    public void In_a_puzzle_a_press_does_nothing_and_a_one_second_hold_leaves_with_the_ring_filling_on_the_way()
    {
        using var g = Open("Winch");
        WaitUntilPlayable(g, 5);
        g.Host.PressBack();
        g.Host.RunFor(0.5);
        Assert.Equal("Winch", g.Host.SceneName);

        var ring = SceneObject.FindComponent<BackHoldRing>()!;
        // The key stays down after this call, so the ring can be read while it is still filling.
        g.Host.HoldBack(0.5, release: false);
        Assert.InRange(ring.Shown, 0.4f, 0.6f);
        int lit = ring.beads.Count(b => b.color.a > 0.99f);
        // The product is cut down to a whole number, so a bead counts as lit only once its full
        // share of the hold has passed.
        Assert.Equal((int)(ring.Shown * BackHoldRing.Beads), lit);    // the beads light up in turn
        Assert.InRange(lit, 4, 7);
        g.Host.HoldBack(0, release: true);                      // let go half way: nothing happens, the ring empties
        g.Host.RunFor(0.4);
        Assert.Equal(0f, ring.Shown);
        Assert.Equal("Winch", g.Host.SceneName);

        g.Host.HoldBack(1.05, release: false);
        g.Host.Frame();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 0.2), "a one-second hold leaves the puzzle");
    }

    [Fact]
    public void Ten_minutes_of_key_mashing_on_the_main_menu_the_map_and_a_puzzle_never_quit_the_game()
    {
        using var g = Open("Winch");
        // The fixed seed makes a failing run repeat with the same presses.
        var rand = new Random(7);
        string[] places = ["Menu-home", "Menu-map", "Winch"];
        foreach (var place in places)
        {
            if (place == "Menu-home") { SceneLoader.Load("Menu"); g.Host.RunFor(0.5); World.Current.GetService<MenuController>()!.OpenMainMenu(); }
            if (place == "Menu-map") World.Current.GetService<MenuController>()!.OpenMap();
            if (place == "Winch") { SceneLoader.Load("Winch"); World.Current.GetService<DataController>()!.sceneName = "Winch"; g.Host.RunFor(0.5); }
            // A child's hammering: presses of 30 to 400 ms (auto-repeat does not count), pauses of 20 to 300 ms.
            double end = g.Host.Time + 200;
            while (g.Host.Time < end)
            {
                // Holds last from 0.03 to just under 0.4 s, well short of the second that leaving
                // takes.
                g.Host.HoldBack(0.03 + rand.NextDouble() * 0.37);
                g.Host.RunFor(0.02 + rand.NextDouble() * 0.28);
                Assert.False(g.Platform.QuitCalled, $"the game quit from {place}");
                if (place == "Winch") Assert.Equal("Winch", g.Host.SceneName);
                // A press on the map can lead back to the home screen, so the map is opened again
                // to keep the hammering there.
                if (place == "Menu-map" && World.Current.GetService<DataController>()!.ActiveScreen == Screens.HomeScreen) World.Current.GetService<MenuController>()!.OpenMap();
            }
        }
        Assert.False(g.Platform.QuitCalled);
    }
}

/*
 * Starts the game from its beginning, opens a puzzle through its map button, lets the caller solve
 * it, and checks the saved progress and the tick once the map is back.
 */
using Kavrolin.Engine.Core;
using static Kavrolin.Game.Tests.PuzzlePlay;

namespace Kavrolin.Game.Tests;

/// <summary>A themed puzzle played from the map: its button opens it, and once it is done the map ticks it.</summary>
public static class MapRoundTrip
{
    /// <param name="solve">Plays the opened scene to its end.</param>
    public static void Play(string scene, Action<GameHost> solve)
    {
        using var g = new GameHost();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 7));
        g.Host.RunFrames(3);
        g.Host.Tap(XY(g.Host.Find("PlayButton")!.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.Find("harita") != null, 2));

        var button = g.Host.Find(scene)!;
        // The map is moved to the button's X first, so that the tap lands on it.
        FullLoopTests.PanTo(g, button.transform.position.X);
        g.Host.Tap(XY(button.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open from its button");
        Assert.Equal(scene, World.Current.GetService<DataController>()!.sceneName);

        solve(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 60), $"{scene} did not return to the map");
        // The value is 1 on the return to the map and turns to 2 within the next 1.1 seconds, so
        // it has to be read before more time runs.
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + "-recentlyFinish"));
        g.Host.RunFrames(3);
        // Looked up again, as the menu was left and opened anew since the first search.
        var tick = g.Host.Find(scene)!.FindChild("finishIcon")!;
        g.Host.RunFor(1.1);
        Assert.Equal(2, g.Host.Prefs.GetInt(scene + "-recentlyFinish"));
        g.Host.RunFor(1.6);
        Assert.Equal(System.Numerics.Vector3.One, tick.transform.localScale);
    }
}

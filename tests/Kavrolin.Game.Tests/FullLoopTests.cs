using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

/// <summary>The whole game from start-up: splash, main menu, map, the built puzzles played through and back.</summary>
public class FullLoopTests
{
    internal static float CamX(GameHost g) => g.World.MainCamera!.transform.position.X;

    /// <summary>Drags the map so that the world x comes to the middle of the view, holding still before letting go.</summary>
    internal static void PanTo(GameHost g, float x)
    {
        // A finger moving left moves the camera right, hence the subtraction. With a screen height
        // of 1080 and an orthographicSize of 6, one unit is 1080 / 12 = 90 pixels, so a target 2
        // units to the right needs a drag of 180 pixels to the left.
        var cam = g.World.MainCamera!;
        float pixelsPerUnit = g.World.Screen.height / (2 * cam.orthographicSize);
        var from = new Vector2(g.World.Screen.width / 2f, g.World.Screen.height * 0.8f);
        var to = from - new Vector2((x - CamX(g)) * pixelsPerUnit, 0);
        g.Host.PointerDownAtScreen(from);
        for (int i = 1; i <= 40; i++) g.Host.PointerMoveToScreen(Vector2.Lerp(from, to, i / 40f));
        g.Host.RunFrames(3);
        g.Host.PointerUp();
        g.Host.RunFor(0.5);
    }

    /// <summary>
    /// Opens each puzzle of the catalogue from its map button, plays it through and checks the way
    /// back: the map where it was left, the progress stored and the tick grown on the button.
    /// </summary>
    internal static void PlayFromTheMap(GameHost g, SceneEntry entry)
    {
        var scene = entry.Name;
        var button = g.Host.Find(scene);
        Assert.True(button != null, $"the map has no button for {scene}");
        PanTo(g, button.transform.position.X);
        float leftAt = CamX(g);
        g.Host.Tap(XY(button.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open");
        Assert.Equal(scene, World.Current.GetService<DataController>()!.sceneName);

        SolveAny(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 60), $"{scene} did not return to the menu: placed {SceneObject.FindComponent<GameManagerBase>()?.NumberOfPlacedPieces}, playing {SceneObject.FindComponent<GameManagerBase>()?.isPlaying}, scene {g.Host.SceneName}\n" + string.Join("\n", g.Host.LogLines.TakeLast(8)));
        Assert.Equal(1, g.Host.Prefs.GetInt(entry.ProgressKey));

        g.Host.RunFrames(3);
        Assert.NotNull(g.Host.Find("harita"));                 // back on the map …
        Assert.Equal(leftAt, CamX(g), 2);                     // … where it was left
        var tick = g.Host.Find(scene)!.FindChild("finishIcon")!;
        g.Host.RunFor(1.1);
        Assert.Equal(2, g.Host.Prefs.GetInt(entry.ProgressKey));
        g.Host.RunFor(1.6);
        Assert.Equal(Vector3.One, tick.transform.localScale);
    }

    internal static void OpenTheMap(GameHost g)
    {
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 7));
        g.Host.RunFrames(3);
        Assert.True(g.Host.Find("AnaMenu")!.activeSelf);
        Assert.Equal(-World.Current.GetService<CameraMoveController>()!.maxX, CamX(g), 3);
        g.Host.Tap(XY(g.Host.Find("PlayButton")!.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.Find("harita") != null, 2));
        Assert.Equal(Screens.MapScreen, World.Current.GetService<DataController>()!.ActiveScreen);
    }

    [Fact]
    public void From_the_splash_through_every_puzzle_of_the_catalogue_and_back_to_the_map_each_time()
    {
        using var g = new GameHost();
        OpenTheMap(g);
        var puzzles = GameSetup.Catalogue.Puzzles;
        Assert.NotEmpty(puzzles);
        foreach (var entry in puzzles) PlayFromTheMap(g, entry);
        Assert.Equal(4, g.Host.Prefs.GetInt("FinishPuzzleCount")); // only the generic puzzles count
        Assert.Equal(["Startup", "Menu", .. puzzles.SelectMany(e => new[] { e.Name, "Menu" })], g.World.SceneHistory);
    }
}

using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Tests;

/// <summary>The grouped scenes opened from their map buttons, played through, and ticked on the map.</summary>
public class GroupedScenesFromTheMapTests
{
    /// <summary>Drags every piece that can be taken home by the middle of its collider until play ends.</summary>
    internal static void Solve(GameHost g, double timeout = 120)
    {
        var m = SceneObject.FindComponent<GameManagerBase>()!;
        double end = g.Host.Time + timeout;
        while (m.isPlaying && g.Host.Time < end)
        {
            var piece = m.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.transform.localScale.X > 0 &&
                p.GetComponent<Collider2D>() is { enabled: true } && Piece(p).puzzlePiecesState == PuzzlePiecesState.Idle);
            g.Host.Frame();
            // A piece made in this frame switches its collider off on its first frame: look again after it.
            if (piece == null || piece.IsDestroyed || piece.GetComponent<Collider2D>() is not { enabled: true }) continue;
            DragByCollider(g, piece, Piece(piece).destPosition);
            Assert.Equal(PuzzlePiecesState.Placed, Piece(piece).puzzlePiecesState);
        }
        Assert.False(m.isPlaying, "the scene was not finished");
    }

    [Theory]
    [InlineData("Birds")]
    [InlineData("WC")]
    public void The_scene_opens_from_its_map_button_is_played_through_and_its_button_gets_its_tick(string scene)
    {
        using var g = new GameHost();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 7));
        g.Host.RunFrames(3);
        g.Host.Tap(XY(g.Host.Find("PlayButton")!.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.Find("harita") != null, 2));

        var button = g.Host.Find(scene)!;
        FullLoopTests.PanTo(g, button.transform.position.X);
        g.Host.Tap(XY(button.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open");
        g.Host.Frame();
        Assert.Equal(scene, World.Current.GetService<DataController>()!.sceneName);

        Solve(g);
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60));
        g.Host.RunFrames(3);
        var tick = g.Host.Find(scene)!.FindChild("finishIcon")!;
        g.Host.RunFor(2.7);
        Assert.Equal(2, g.Host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
        Assert.Equal(Vector3.One, tick.transform.localScale);
        // Only the generic puzzles count towards the rate dialog.
        Assert.Equal(0, g.Host.Prefs.GetInt("FinishPuzzleCount"));
    }
}

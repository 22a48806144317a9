/*
 * Adds a two-piece puzzle to the catalogue in memory and plays it from the map, to show that one
 * SceneEntry is enough for a new scene. RegisterPond supplies the piece templates, the plan and
 * the scene builder, and the steps shared with FullLoopTests do the playing. A second test checks
 * that the game's own puzzle entries are complete.
 */
using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Tests;

/// <summary>
/// A scene is one folder and one catalogue line: a small pond of two plain pieces, added in memory,
/// gets its map button, its progress key and its tick like the game's own puzzles.
/// </summary>
public class AddingASceneTests
{
    const string Pond = "Pond";
    static readonly Vector3[] Dest = [new(-2, 0, 0), new(2, 0, 0)];
    static readonly Vector3[] Start = [new(-5, -4, 0), new(5, -4, 0)];

    static void RegisterPond(World w)
    {
        // Piece numbers start at 1 and the arrays at 0: piece 1 starts at (-5, -4) and belongs at
        // (-2, 0), 5 units away. The upper bound has to match the count given to the Plan.
        for (int n = 1; n <= 2; n++)
            PuzzleSceneKit.PieceTemplate(w, Pond, n, new PieceContent("Sprites/Common/marker", Dest[n - 1], Start[n - 1], Scale: 2f / 2.4f));
        ShapeManager.RegisterPlan(w, Pond, new ShapeManager.Plan(2, Before: null, Finish: BackToTheMap));
        w.RegisterScene(Pond, () =>
        {
            PuzzleSceneKit.Camera();
            PuzzleSceneKit.Hint();
            PuzzleSceneKit.HomeButton<ShapeManager>();
            PuzzleSceneKit.GenericManager();
        });
    }

    /// <summary>
    /// Back is called about 1 s after the finish begins: 0.5 s of waiting here, then 0.5 s of
    /// Invoke delay.
    /// </summary>
    static IEnumerator<Wait?> BackToTheMap(ShapeManager m)
    {
        yield return Wait.Seconds(0.5f);
        m.Invoke(m.Back, 0.5f);
    }

    [Fact]
    public void A_scene_added_by_one_catalogue_line_has_its_map_button_and_progress_and_is_played_through_from_the_map()
    {
        var pond = new SceneEntry(Pond, SceneKind.Puzzle, new Vector2(5.2f, -1.8f), SceneCatalog.Shared)
        {
            Register = RegisterPond,
            ButtonArt = "Sprites/Common/marker",
        };
        var catalogue = GameSetup.Catalogue.With(pond);
        using var g = new GameHost(catalogue: catalogue);
        FullLoopTests.OpenTheMap(g);
        // The fallback is -1, so reading 0 proves that the key was written and is not just absent.
        Assert.Equal(0, g.Host.Prefs.GetInt(pond.ProgressKey, -1));   // seeded like every puzzle's
        FullLoopTests.PlayFromTheMap(g, pond);
        Assert.Equal(["Startup", "Menu", Pond, "Menu"], g.World.SceneHistory);
    }

    [Fact]
    public void Every_puzzle_of_the_catalogue_has_a_builder_and_a_map_button_picture()
    {
        // Collects a description of each incomplete entry, so one failure lists them all.
        var missing = GameSetup.Catalogue.Puzzles
            .Where(e => e.Register == null || e.ButtonArt == null || !File.Exists(Path.Combine(GameHost.RealAssets, e.ButtonArt + ".svg")))
            .Select(e => $"{e.Name} (builder {(e.Register == null ? "missing" : "given")}, button picture '{e.ButtonArt}')");
        Assert.Empty(missing);
    }
}

/*
 * Tests the picture board in two ways: with the recording buttons that a development setting adds,
 * and with game data that is damaged or incomplete. OpenBoard brings a host by way of the menu,
 * where the game data is loaded, to the board with a chosen picture; the aids are then pressed by
 * name through Click. What they record is read back from the saved file, not from memory, and
 * compared with the shipped data. The bad-input tests write their own JSON into a scratch assets
 * folder, which they delete at the end.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Game.Tests;

/// <summary>The board's position-recording aids, and the board and chooser on damaged or incomplete game data.</summary>
public class BoardAidsAndInputTests
{
    static ShapeManagerShapePlacer Placer => World.Current.GetService<ShapeManagerShapePlacer>()!;

    /// <summary>Hands the board's development setting to the world, as the desktop host does with KAVROLIN_BOARD_AIDS=1.</summary>
    static void WithAids(World w) =>
        ((Dictionary<Type, object>)w.Services.Extras)[typeof(DevelopmentSettings)] = new DevelopmentSettings { BoardRecordingAids = true };

    /// <summary>
    /// The order matters: the menu must have loaded the game data, and the picture's name must be
    /// set, before the board scene loads and reads them. The closing second lets the board settle.
    /// The caller owns the returned host and disposes of it.
    /// </summary>
    static GameHost OpenBoard(string name, Action<World>? extraSetup = null, string? assets = null)
    {
        var g = new GameHost(assets: assets, firstScene: null, extraSetup: extraSetup);
        DirectEntry.Open(g.World, SceneCatalog.Menu);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu && World.Current.GetService<DataController>()?.Board.gamingData != null, 5));
        World.Current.GetService<DataController>()!.selectedShapeName = name;
        SceneLoader.Load(SceneCatalog.Board);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board, 2));
        g.Host.RunFor(1);
        return g;
    }

    /// <summary>
    /// Reads the file on disk, so it shows what was truly saved; it throws if nothing has been
    /// saved yet.
    /// </summary>
    static GamingData SavedData(GameHost g) =>
        GameJson.Parse<GamingData>(File.ReadAllText(World.Current.GetService<DataController>()!.Board.GameDataPath))!;

    /// <summary>
    /// Finds the button by its label under the aids panel, so a missing panel or a wrong label ends
    /// the test with a null reference.
    /// </summary>
    static void Click(string aid) => SceneObject.Find($"Canvas/{RecordingAids.PanelName}/Aid {aid}")!.GetComponent<UIButton>()!.Click();

    [Fact]
    public void The_aids_are_there_only_under_the_development_setting()
    {
        using (var g = OpenBoard("grape"))
        {
            Assert.Null(SceneObject.Find("Canvas/" + RecordingAids.PanelName));
            // Also looks through the whole world, in case a button exists outside the panel.
            Assert.Null(World.Current.AllObjects().FirstOrDefault(o => o.name.StartsWith("Aid ")));
        }
        using (var g = OpenBoard("grape", WithAids))
            Assert.Equal(RecordingAids.Buttons.Count, SceneObject.Find("Canvas/" + RecordingAids.PanelName)!.transform.Children.Count);
    }

    [Fact]
    public void Recording_writes_the_pieces_current_places_into_data_json_as_start_places_or_destinations()
    {
        using var g = OpenBoard("orange", WithAids);
        // No saved file may exist at the start, or the values read back later could stem from an
        // earlier run.
        var before = SavedDataOrNull(g);
        Assert.Null(before);

        // Free placing: the piece follows the finger wherever it goes, even onto its own place, without snapping.
        Click("Free");
        var piece = Placer.ShapePieces[0];
        var dest = piece.GetComponent<ShapeInfo>()!.destPosition;
        g.Host.DragFromTo(XY(piece.transform.position), new Vector2(2.5f, 3.0f), 0.3);
        // Free placing must leave the piece unplaced; a snap would have moved it from the spot
        // checked below.
        Assert.False(piece.GetComponent<ShapeInfo>()!.isPlaced);
        Assert.Equal(2.5f, piece.transform.position.X, 2);
        Assert.Equal(3.0f, piece.transform.position.Y, 2);
        Assert.Equal(0f, piece.transform.position.Z);

        Click("Set start");
        var saved = SavedData(g).shapes.First(s => s.Name == "orange");
        Assert.Equal(2.5f, saved.shapePieces[0].StartX, 2);
        Assert.Equal(3.0f, saved.shapePieces[0].StartY, 2);
        // The shipped data is the yardstick for what recording must leave alone: the start of
        // piece 2, which was not moved, and the destination of piece 1, since only starts were
        // recorded.
        var shipped = GameJson.Parse<GamingData>(File.ReadAllText(Path.Combine(GameHost.RealAssets, "Config", "configdata.json")))!;
        var orange = shipped.shapes.First(s => s.Name == "orange");
        Assert.Equal(orange.shapePieces[1].StartX, saved.shapePieces[1].StartX);
        Assert.Equal(orange.shapePieces[0].DestX, saved.shapePieces[0].DestX);

        // Everything to its destination, piece 2 moved a little, recorded as destinations.
        Click("Dest");
        g.Host.RunFor(0.3);
        var second = Placer.ShapePieces[1];
        // Held by its outer side, clear of its neighbours' boxes.
        var grip = XY(second.transform.position) + new Vector2(-0.7f, -0.3f);
        g.Host.DragFromTo(grip, grip + new Vector2(0.5f, 0), 0.2);
        Click("Set dest");
        saved = SavedData(g).shapes.First(s => s.Name == "orange");
        // The drag moved piece 2 by 0.5 to the right of its shipped destination, so exactly that
        // shift must be in the file, to two decimals.
        Assert.Equal(orange.shapePieces[1].DestX + 0.5f, saved.shapePieces[1].DestX, 2);
        // Piece 1 was brought to its destination and not dragged from there, so recording writes
        // back the same value.
        Assert.Equal(dest.X, saved.shapePieces[0].DestX, 3);
        // The shipped data itself is never touched.
        Assert.Equal(orange.shapePieces[0].StartX, GameJson.Parse<GamingData>(File.ReadAllText(Path.Combine(GameHost.RealAssets, "Config", "configdata.json")))!.shapes.First(s => s.Name == "orange").shapePieces[0].StartX);

        Click("First");
        g.Host.RunFor(0.3);
        // First returns the piece to the start recorded earlier, 2.5, and not to the shipped one.
        Assert.Equal(2.5f, piece.transform.position.X, 2);
    }

    /// <summary>
    /// Gives null while there is no saved file, where SavedData would throw.
    /// </summary>
    static GamingData? SavedDataOrNull(GameHost g) =>
        File.Exists(World.Current.GetService<DataController>()!.Board.GameDataPath) ? SavedData(g) : null;

    [Fact]
    public void Adding_all_categories_appends_the_six_lists_with_grapes_places_each_picture_on_its_own_copy()
    {
        using var g = OpenBoard("grape", WithAids);
        // Read before the click, because the aid adds to the game data and the old length is
        // needed to find where the new entries begin.
        int shipped = World.Current.GetService<DataController>()!.Board.gamingData!.shapes.Length;
        Click("Add all");
        var data = World.Current.GetService<DataController>()!.Board.gamingData!;
        int added = ShapeManagerShapePlacer.AllCategories.Sum(c => c.pictures.Length);
        // Pins the number of pictures in the six lists; adding or removing one there means
        // changing this number.
        Assert.Equal(77, added);
        Assert.Equal(shipped + added, data.shapes.Length);
        Assert.Equal(shipped + added, SavedData(g).shapes.Length);
        var grape = World.Current.GetService<DataController>()!.Board.GetShapeByName("grape")!;
        var newOnes = data.shapes.Skip(shipped).ToArray();
        // The new entries keep the order of the lists, so the first and last of them show that
        // nothing was put in between or left off.
        Assert.Equal(("breakfast", "friedegg"), (newOnes[0].Category, newOnes[0].Name));
        Assert.Equal(("vegetables2", "ginger"), (newOnes[^1].Category, newOnes[^1].Name));
        Assert.All(newOnes, s => Assert.Equal(grape.shapePieces.Select(p => (p.StartX, p.StartY, p.DestX, p.DestY)), s.shapePieces.Select(p => (p.StartX, p.StartY, p.DestX, p.DestY))));
        // Each added picture has a list of its own: changing one leaves grape and the others as they were.
        newOnes[0].shapePieces[0].StartX = 4.25f;
        Assert.NotEqual(4.25f, grape.shapePieces[0].StartX);
        Assert.NotEqual(4.25f, newOnes[1].shapePieces[0].StartX);
        // Per category: the pictures, then the list before and after saving.
        Assert.Contains("friedegg, cheese, cereal, bagel, honey, jam, pancake, boiledegg, bread, butter, peanutbutter, sausage, toast, waffles, yoghurt, ", g.Host.LogLines);
    }

    [Fact]
    public void The_camera_aids_move_and_zoom_within_their_bounds_and_reset()
    {
        using var g = OpenBoard("grape", WithAids);
        var cam = Camera.main!;
        var ctl = SceneObject.FindComponent<CameraController>()!;
        float size = cam.orthographicSize;
        Click(">");
        Assert.Equal(new Vector3(ctl.deltaMove, cam.transform.localPosition.Y, -10), cam.transform.localPosition);
        // Forty steps are more than the range holds, so the camera ends exactly on its bound and
        // the comparison needs no tolerance.
        for (int i = 0; i < 40; i++) Click("<");
        Assert.Equal(ctl.minX, cam.transform.localPosition.X);
        for (int i = 0; i < 40; i++) Click("^");
        Assert.Equal(ctl.maxY, cam.transform.localPosition.Y);
        Click("+");
        // Zooming in makes the orthographic size smaller, so plus subtracts one step and minus
        // adds one up to maxOrtho.
        Assert.Equal(size - ctl.deltaOrtho, cam.orthographicSize, 4);
        for (int i = 0; i < 40; i++) Click("-");
        Assert.Equal(ctl.maxOrtho, cam.orthographicSize);
        Click("0");
        Assert.Equal((5f, new Vector3(0, 0, -10)), (cam.orthographicSize, cam.transform.localPosition));
    }

    // ------------------------------------------------------------------ bad input

    static string AssetsWithData(string json)
    {
        // A scratch folder takes the changed file, so the real assets are left alone. The caller
        // deletes the folder when done.
        var assets = GameHost.ScratchAssets();
        File.WriteAllText(Path.Combine(assets, "Config", "configdata.json"), json);
        return assets;
    }

    /// <summary>
    /// One entry for each kind of gap. Grape is complete; unicorncake and moonrock have no art, the
    /// second being alone in its category; banana has an empty list, lemon a null one and
    /// strawberry a null entry; orange has a fifth piece that its art lacks.
    /// </summary>
    const string Incomplete = """
        {"version":1,"shapes":[
          {"Name":"grape","Category":"fruits","shapePieces":[{"StartX":5.7,"StartY":-2.25,"DestX":-1.2,"DestY":0.2},{"StartX":-6.3,"StartY":-1,"DestX":1.2,"DestY":0.2}]},
          {"Name":"unicorncake","Category":"desserts","shapePieces":[{"StartX":5.7,"StartY":-2.25,"DestX":0,"DestY":0}]},
          {"Name":"banana","Category":"fruits","shapePieces":[]},
          {"Name":"lemon","Category":"fruits","shapePieces":null},
          {"Name":"strawberry","Category":"fruits","shapePieces":[{"StartX":5.7,"StartY":-2.25,"DestX":-1.2,"DestY":0.2},null]},
          {"Name":"moonrock","Category":"space","shapePieces":[{"StartX":5.7,"StartY":-2.25,"DestX":0,"DestY":0}]},
          {"Name":"orange","Category":"fruits","shapePieces":[{"StartX":-5.7,"StartY":0.25,"DestX":0,"DestY":0.3},{"StartX":6.3,"StartY":-2.25,"DestX":-1.3,"DestY":-1},{"StartX":5.7,"StartY":0.25,"DestX":0,"DestY":-2.3},{"StartX":-5.7,"StartY":-2.25,"DestX":1.3,"DestY":-1},{"StartX":6.3,"StartY":1.5,"DestX":2,"DestY":1}]}
        ]}
        """;

    [Fact]
    public void The_chooser_leaves_out_pictures_without_art_or_pieces_and_categories_left_empty_with_a_log_line_each()
    {
        var assets = AssetsWithData(Incomplete);
        try
        {
            // Declared inside the try, so the host is disposed of before the finally block deletes
            // the folder it reads from.
            using var g = new GameHost(assets: assets, firstScene: null);
            DirectEntry.Open(g.World, SceneCatalog.Loader);
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 2));
            g.Host.RunFor(0.5);
            var chooser = World.Current.GetService<PictureChooser>()!;
            // Desserts and space held just one picture each, both without art, so these categories
            // disappear with them.
            Assert.Equal(["fruits"], chooser.categories);
            Assert.Equal(["grape", "orange"], chooser.pictures["fruits"].Select(s => s.Name));
            // Single also requires that the line is logged once and not repeated for each look at
            // the data.
            Assert.Single(g.Host.LogLines, l => l.Contains("'desserts/unicorncake' has no picture"));
            Assert.Single(g.Host.LogLines, l => l.Contains("'fruits/banana' has no pieces"));
            Assert.Single(g.Host.LogLines, l => l.Contains("'fruits/lemon' has no pieces"));
            Assert.Single(g.Host.LogLines, l => l.Contains("'fruits/strawberry' has an empty entry in its list of pieces"));
            Assert.Single(g.Host.LogLines, l => l.Contains("'space/moonrock' has no picture"));
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void The_board_shows_what_exists_of_a_picture_whose_art_is_missing_or_short_of_pieces()
    {
        var assets = AssetsWithData(Incomplete);
        try
        {
            // Orange has a fifth piece in this data that its art does not have: it gets an empty sprite and the store's log line.
            using (var g = OpenBoard("orange", assets: assets))
            {
                // The piece without art still takes its place in the list, so the numbering of
                // pieces agrees with the data.
                Assert.Equal(5, Placer.ShapePieces.Count);
                Assert.True(Placer.ShapePieces[4].GetComponent<SpriteRenderer>()!.sprite!.IsEmpty);
                Assert.False(Placer.ShapePieces[0].GetComponent<SpriteRenderer>()!.sprite!.IsEmpty);
                Assert.Contains(g.Host.LogLines, l => l.Contains("Sprites/Board/fruits/orange/5"));
            }
            using (var g = OpenBoard("moonrock", assets: assets))
            {
                // Neither the background nor the category has art, yet the piece from the data is
                // still created and the board stays open.
                Assert.Single(Placer.ShapePieces);
                Assert.Contains(g.Host.LogLines, l => l.Contains("Sprites/Board/space/moonrock/bg-easy"));
                g.Host.RunFor(1);
                Assert.Equal(SceneCatalog.Board, g.Host.SceneName);
            }
            foreach (var (name, logged) in new[]
            {
                ("banana", "has no pieces"), ("lemon", "has no pieces"), ("strawberry", "has an empty entry in its list of pieces"),
            })
                using (var g = OpenBoard(name, assets: assets))
                {
                    Assert.Empty(Placer.ShapePieces);
                    // The whole line is compared here, and strawberry's one good piece is dropped
                    // along with the null entry.
                    Assert.Single(g.Host.LogLines, l => l == $"Board: the picture '{name}' {logged}");
                    g.Host.RunFor(2);
                    // With no pieces, a check that all are placed would hold at once; the board
                    // must not take that for a finished picture.
                    Assert.False(Placer.finished);
                }
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON that parses but has a null picture and
    /// one without category or pieces, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("""{"version":1,"shapes":[null,{"Name":"grape"}]}""")]
    [InlineData("")]
    public void Damaged_game_data_leaves_the_chooser_and_the_board_empty_but_working(string json)
    {
        var assets = AssetsWithData(json);
        try
        {
            using var g = new GameHost(assets: assets, firstScene: null);
            DirectEntry.Open(g.World, SceneCatalog.Loader);
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 2));
            g.Host.RunFor(0.5);
            Assert.Empty(World.Current.GetService<PictureChooser>()!.categories);
            SceneObject.Find("Canvas/Home")!.GetComponent<UIButton>()!.Click();
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 1));
            // The board is loaded straight from the menu without this test choosing a picture, so
            // it has to cope with having neither data nor a choice.
            SceneLoader.Load(SceneCatalog.Board);
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board, 1));
            g.Host.RunFor(1);
            Assert.Empty(Placer.ShapePieces);
        }
        finally { Directory.Delete(assets, true); }
    }
}

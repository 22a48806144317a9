/*
 * Plays puzzles, the picture board, the menus and the parent gate through a GameHost, with taps or
 * key presses in place of drags, and checks where the game ends up. PlayByTaps and PlayBySwitches
 * share one loop: run a frame, stop if Finished, otherwise handle the piece from Wanted, or
 * failing that the target from Food. The switch loop acts through ChooseWhenHighlighted, which
 * compares positions, while menu steps mostly use ChooseWhenRinged, which compares objects. Limits
 * are measured in host time. The way of playing must be set before play begins, either as a
 * preference at opening or through PlaySettings.Choose on a running menu.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Scenes.Board;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Every puzzle and the picture board played through without a drag: by taps, with one switch (no
/// pointer at all, only a key when the highlight is on the right thing) and with two switches.
/// </summary>
public class WaysOfPlayingTests
{
    /// <summary>
    /// Built from the catalogue, so a puzzle added there is run by each theory that takes this
    /// data, with no change here.
    /// </summary>
    public static readonly TheoryData<string> Puzzles = new(GameSetup.Catalogue.Puzzles.Select(e => e.Name));

    /// <summary>
    /// Looked up afresh on each call. A world without a PlayAssist shows up as a null reference in
    /// the test that asked.
    /// </summary>
    static PlayAssist Assist(GameHost g) => PlayAssist.Of(g.World)!;

    /// <summary>
    /// The way of playing is stored as its word under the "playWay" key, in the setup step handed
    /// to Open, so a test needs no settings screen to choose it.
    /// </summary>
    static GameHost OpenWith(string scene, WayOfPlaying way) =>
        Open(scene, w => w.Prefs.SetString("playWay", way.Word()));

    /// <summary>What a child would take next: in the generic scenes the marked piece, elsewhere the leftmost waiting one.</summary>
    internal static IPlayablePiece? Wanted(GameHost g)
    {
        // Pieces that cannot be taken or are still tweening are left out, because a tap aimed at a
        // moving piece could miss it. The rest are ordered by x, leftmost first.
        var all = new List<IPlayablePiece>();
        g.World.FindComponents(all);
        var ready = all.Where(p => p.CanBeTaken && !Tweens.IsMoving(p.gameObject)).OrderBy(p => p.gameObject.transform.position.X).ToList();
        // With a marked destination, the piece of the same name is the one answer. If that piece
        // is not ready the result is null, not some other piece, and the caller runs another
        // frame. With ready pieces "a" at x = -3 and "b" at x = 1 and a destination named "b", the
        // result is "b".
        if (World.Current.GetService<ShapeManager>() is { IsDestroyed: false, destination: { } marked })
            return ready.FirstOrDefault(p => p.gameObject.name == marked.name);
        return ready.FirstOrDefault();
    }

    /// <summary>
    /// The first target that waits for a tap, in the order FindComponents gives them, or null when
    /// none does. The play loops ask for it once Wanted has found no piece.
    /// </summary>
    internal static IPlayableTapTarget? Food(GameHost g)
    {
        var all = new List<IPlayableTapTarget>();
        g.World.FindComponents(all);
        return all.FirstOrDefault(t => t.WaitsForTap);
    }

    /// <summary>
    /// The board counts as finished by its placer's flag, while the scene is still open; a missing
    /// placer counts as unfinished. A puzzle counts as finished once the host has moved to another
    /// scene, whichever that is, so callers check the destination themselves.
    /// </summary>
    internal static bool Finished(GameHost g, string scene) =>
        scene == SceneCatalog.Board ? World.Current.GetService<ShapeManagerShapePlacer>() is { finished: true } : g.Host.SceneName != scene;

    /// <summary>Taps each piece, then its place, until the scene is done; every second tap must bring the piece home.</summary>
    static int PlayByTaps(GameHost g, string scene, double timeout = 150)
    {
        int placed = 0;
        // The deadline is in host time. It ends a loop in which neither a piece nor a target ever
        // becomes ready; the assertion after the loop then reports the scene.
        double end = g.Host.Time + timeout;
        while (!Finished(g, scene) && g.Host.Time < end)
        {
            // A piece made in this frame switches its collider off on its first frame: look after it.
            g.Host.Frame();
            // Finished in that frame, the scene may already have given way to the map and its buttons.
            if (Finished(g, scene)) break;
            if (Wanted(g) is { } piece)
            {
                // Pieces can lie over one another, so the tap goes to an uncovered point, not to
                // the centre. The next line proves that this very piece was lifted and not a
                // neighbour.
                g.Host.Tap(Visible(g, piece.gameObject));
                Assert.Same(piece, Assist(g).Lifted);
                g.Host.Tap(XY(piece.Home));
                Assert.True(g.Host.RunUntil(() => piece.IsHome, 2), $"{piece.gameObject.name} did not go home");
                // The assist may still be busy after the piece is home. Waiting here keeps the
                // next tap from falling into that time.
                Assert.True(g.Host.RunUntil(() => !Assist(g).Busy, 2));
                placed++;
                // Back to the top, so Finished is asked again and a further piece is preferred to
                // a waiting target.
                continue;
            }
            if (Food(g) is { } food) g.Host.Tap(XY(food.gameObject.transform.position));
        }
        // The loop also ends on timeout, so leaving it proves nothing until this check.
        Assert.True(Finished(g, scene), $"{scene} was not finished by taps");
        return placed;
    }

    /// <summary>A point of the object where nothing lies over it, as a child would tap it.</summary>
    static Vector2 Visible(GameHost g, SceneObject o)
    {
        var c = o.GetComponent<Collider2D>()!;
        var b = c.bounds;
        // Tries a grid of five by five points at 10, 30, 50, 70 and 90 percent of the bounds,
        // keeping off the edges. For bounds starting at x = 2 and 4 wide, the columns are 2.4,
        // 3.2, 4.0, 4.8 and 5.6.
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
            {
                var p = new Vector2(b.min.X + b.size.X * (0.1f + 0.2f * i), b.min.Y + b.size.Y * (0.1f + 0.2f * j));
                // Bounds can be larger than the shape inside them, so a point counts only when the
                // physics world reports this collider as the topmost one there.
                if (g.World.Physics.TopmostColliderAt(p) == c) return p;
            }
        // Throwing stops the test with the object's name, where a tap on a covered point would
        // lift the wrong piece and fail less clearly.
        throw new InvalidOperationException(o.name + " is covered everywhere");
    }

    /// <summary>Waits (one switch) or steps with Tab (two switches) until the highlight is on the point, then presses Space.</summary>
    static void ChooseWhenHighlighted(GameHost g, Func<Vector3?> where, bool twoSwitches)
    {
        double end = g.Host.Time + 30;
        while (g.Host.Time < end)
        {
            // The position is asked for on each pass, since the target may move. Null means it
            // cannot be chosen just now: a frame passes and no step key is pressed, so two-switch
            // play does not step on meanwhile.
            if (where() is not Vector3 want) { g.Host.Frame(); continue; }
            var h = Assist(g).Highlight;
            // Depth is ignored, and 0.05 units of slack allow for small differences between the
            // highlight and the target.
            if (h != null && Vector2.Distance(XY(h.Value.At), XY(want)) < 0.05f)
            {
                g.Host.PressKeys(PlayKeys.Press, 2);
                return;
            }
            // With two switches the test moves the highlight itself. With one switch it lets time
            // pass and relies on the highlight moving on its own.
            if (twoSwitches) g.Host.PressKeys(PlayKeys.Step, 1);
            else g.Host.Frame();
        }
        Assert.Fail("the highlight never came to " + where());
    }

    /// <summary>Waits (one switch) or steps with Tab (two switches) until the highlight is on the thing, then presses Space.</summary>
    static void ChooseWhenRinged(GameHost g, Func<SceneObject?> what, bool twoSwitches, double timeout = 60)
    {
        // The match is by object, not by position, so it also holds for things that slide while
        // ringed, such as the picture cards.
        double end = g.Host.Time + timeout;
        while (g.Host.Time < end)
        {
            // A null target does not hold the scan up here: stepping or waiting goes on until the
            // object turns up or the time runs out.
            var want = what();
            if (want != null && Assist(g).Ringed == want)
            {
                g.Host.PressKeys(PlayKeys.Press, 2);
                return;
            }
            if (twoSwitches) g.Host.PressKeys(PlayKeys.Step, 1);
            else g.Host.Frame();
        }
        Assert.Fail("the highlight never came to " + what()?.name);
    }

    /// <summary>
    /// The switch counterpart of PlayByTaps, returning the number of pieces placed. Its default
    /// limit is longer because each choice may have to wait for the highlight to come round.
    /// </summary>
    static int PlayBySwitches(GameHost g, string scene, bool twoSwitches, double timeout = 400)
    {
        int placed = 0;
        double end = g.Host.Time + timeout;
        while (!Finished(g, scene) && g.Host.Time < end)
        {
            // A piece made in this frame switches its collider off on its first frame: look after it.
            g.Host.Frame();
            // Finished in that frame, the scene may already have given way to the map and its buttons.
            if (Finished(g, scene)) break;
            if (Wanted(g) is { } piece)
            {
                // The first choice lifts the piece. Its position is offered only while it can be
                // taken, so no press is made at a moment when it could not be lifted.
                ChooseWhenHighlighted(g, () => piece.CanBeTaken ? piece.gameObject.transform.position : null, twoSwitches);
                Assert.Same(piece, Assist(g).Lifted);
                // With the piece lifted, the highlight is expected to come to its home. The second
                // press there puts it down, which the next check confirms.
                ChooseWhenHighlighted(g, () => piece.Home, twoSwitches);
                Assert.True(g.Host.RunUntil(() => piece.IsHome, 2), $"{piece.gameObject.name} did not go home");
                Assert.True(g.Host.RunUntil(() => !Assist(g).Busy, 2));
                placed++;
                continue;
            }
            if (Food(g) is { } food)
            {
                // The target is offered only while it waits for a tap. If it stopped waiting for
                // good before the press, the helper would run out its 30 seconds and fail.
                ChooseWhenHighlighted(g, () => food.WaitsForTap ? food.gameObject.transform.position : null, twoSwitches);
                g.Host.RunFrames(4);
            }
        }
        Assert.True(Finished(g, scene), $"{scene} was not finished with switches");
        return placed;
    }

    /// <summary>
    /// PlayByTaps shows only that the puzzle was left. The waits and checks after it show that it
    /// led to the map and that its progress was saved as 1 under the scene name plus the suffix.
    /// </summary>
    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_puzzle_is_played_through_by_taps_and_reaches_the_map(string scene)
    {
        using var g = OpenWith(scene, WayOfPlaying.Tap);
        int placed = PlayByTaps(g, scene);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60), $"{scene} did not return to the map");
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
        // Guards against a scene that ends with hardly a piece having been placed by the loop.
        Assert.True(placed >= 4);
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_puzzle_is_played_through_with_one_switch_and_no_pointer(string scene)
    {
        // PlayBySwitches sends keys and runs frames but makes no tap, so reaching the map shows
        // that the puzzle can be done without a pointer.
        using var g = OpenWith(scene, WayOfPlaying.OneSwitch);
        PlayBySwitches(g, scene, twoSwitches: false);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60), $"{scene} did not return to the map");
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_puzzle_is_played_through_with_two_switches(string scene)
    {
        using var g = OpenWith(scene, WayOfPlaying.TwoSwitches);
        // Here the highlight is moved by the Step key, so this run covers stepping as well as
        // choosing.
        PlayBySwitches(g, scene, twoSwitches: true);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60), $"{scene} did not return to the map");
    }

    /// <summary>
    /// Opens the board by way of the menu with a fixed picture, and returns once its pieces have
    /// settled at their start places. The caller owns the host and disposes of it.
    /// </summary>
    internal static GameHost OpenBoard(WayOfPlaying way)
    {
        var g = new GameHost(firstScene: null, extraSetup: w => w.Prefs.SetString("playWay", way.Word()));
        DirectEntry.Open(g.World, SceneCatalog.Menu);
        // The scene name alone is not enough: the board's data must be there too before a picture
        // is selected.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu && World.Current.GetService<DataController>()?.Board.gamingData != null, 5));
        // Category and picture are selected before the load is requested, so that the board opens
        // with them.
        World.Current.GetService<DataController>()!.selectedCategory = "fruits";
        World.Current.GetService<DataController>()!.selectedShapeName = "orange";
        SceneLoader.Load(SceneCatalog.Board);
        WaitForTheBoard(g);
        return g;
    }

    internal static void WaitForTheBoard(GameHost g)
    {
        // A missing placer gives null, and null > 0 is false, so the wait goes on. At least one
        // piece is needed because the All check below would be true at once for an empty list.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board && World.Current.GetService<ShapeManagerShapePlacer>()?.ShapePieces.Count > 0, 5), "the board did not open");
        // The pieces show on their places first and are thrown to their start places half a second later.
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<ShapeManagerShapePlacer>()!.ShapePieces.All(p =>
            Vector3.Distance(p.transform.position, p.GetComponent<ShapeInfo>()!.firstPosition) < 1e-3f), 3));
    }

    [Theory]
    [InlineData(WayOfPlaying.Tap)]
    [InlineData(WayOfPlaying.OneSwitch)]
    [InlineData(WayOfPlaying.TwoSwitches)]
    public void The_picture_board_is_finished_without_a_drag_and_returns_to_its_chooser(WayOfPlaying way)
    {
        using var g = OpenBoard(way);
        // Counted before play so that only new sounds matter: with 1 sound before and 6 pieces
        // placed, 7 are expected at the end. One sound too many or too few fails the test.
        int places = g.Host.SoundsNamed("place").Count();
        int placed = way == WayOfPlaying.Tap ? PlayByTaps(g, SceneCatalog.Board) : PlayBySwitches(g, SceneCatalog.Board, way == WayOfPlaying.TwoSwitches);
        // Every piece on the board must have gone through the loop, so none was put in place by
        // other means.
        Assert.Equal(World.Current.GetService<ShapeManagerShapePlacer>()!.ShapePieces.Count, placed);
        Assert.Equal(places + placed, g.Host.SoundsNamed("place").Count());
        // Finished was true with the board still open; this waits for it to give way to the
        // chooser's scene.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 30));
    }

    [Fact]
    public void A_tap_away_from_the_place_sends_the_piece_back_with_the_wrong_sound_and_a_tap_on_another_piece_switches()
    {
        using var g = OpenWith("Box", WayOfPlaying.Tap);
        WaitUntilPlayable(g, 4);
        g.Host.RunFor(1);
        var pieces = Manager.ShapePieces.Select(Piece).ToArray();
        var (a, b) = (pieces[0], pieces[1]);
        // Kept from before the first tap, to check both that lifting enlarges the piece by
        // LiftScale and that letting go restores exactly this scale.
        var restScale = a.transform.localScale;

        g.Host.Tap(XY(a.GetComponent<Collider2D>()!.bounds.center));
        Assert.Same(a, Assist(g).Lifted);
        Assert.Equal(restScale * PlayAssist.LiftScale, a.transform.localScale);
        Assert.Equal(PuzzlePiecesState.Idle, a.puzzlePiecesState); // lifted is not yet taken: no sound, no shadow

        // Tapping b while a is held is a change of mind, not a wrong place: b becomes the lifted
        // piece and a is back at its resting scale without a further wait.
        g.Host.Tap(XY(b.GetComponent<Collider2D>()!.bounds.center));
        Assert.Same(b, Assist(g).Lifted);
        Assert.Equal(restScale, a.transform.localScale);

        int wrong = g.Host.SoundsNamed("wrong").Count();
        var far = b.firstPosition + new Vector3(0, 2.5f, 0);
        // Checks the test's own premise: the point must lie outside the piece's reach, or the tap
        // would count as placing it. Both sides are squared, so a reach of 2 is compared as 4.
        Assert.True(Vector2.DistanceSquared(XY(far), XY(b.destPosition)) > b.snapReachSquared);
        g.Host.Tap(XY(far));
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("wrong").Count() == wrong + 1, 2), "no wrong sound");
        // The wrong sound can come before the piece is back, so it gets time to return before its
        // state and position are checked.
        g.Host.RunFor(0.6);
        Assert.Equal(PuzzlePiecesState.Idle, b.puzzlePiecesState);
        Near(b.firstPosition, b.transform.position);
        Assert.Null(Assist(g).Lifted);

        // Near the place (within the piece's reach, not on it) counts as the place.
        g.Host.Tap(XY(b.GetComponent<Collider2D>()!.bounds.center));
        // The root turns the squared reach into a distance, and 0.7 of it is clearly inside. With
        // a stored value of 4 the reach is 2, the offset 1.4 and its square 1.96, which is below
        // 4.
        float off = MathF.Sqrt(b.snapReachSquared) * 0.7f;
        g.Host.Tap(XY(b.destPosition + new Vector3(off, 0, 0)));
        Assert.True(g.Host.RunUntil(() => b.puzzlePiecesState == PuzzlePiecesState.Placed, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_switches_the_main_menu_and_the_map_are_scanned_and_the_map_slides_to_the_ringed_button(bool twoSwitches)
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        // The way is chosen on the running menu, so the assist has to take up the change without a
        // restart.
        PlaySettings.Choose(World.Current.GetService<DataController>()!.Settings.Way, twoSwitches ? WayOfPlaying.TwoSwitches : WayOfPlaying.OneSwitch);
        var play = g.Host.Find("PlayButton")!;
        ChooseWhenHighlighted(g, () => play.activeInHierarchy ? play.transform.position : null, twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("harita") != null && World.Current.GetService<DataController>()!.ActiveScreen == Screens.MapScreen, 3), "the play button did not open the map");

        // The park's button lies off the view at first; the map slides to each button the ring comes to.
        var park = g.Host.Find("Park")!;
        // Remembered while the map is open, because the button's scene is gone once the park has
        // loaded.
        float parkX = park.transform.position.X;
        // The premise of the test: the button starts beyond the right edge, so choosing it proves
        // that the map had to slide.
        Assert.True(g.Host.WorldToScreen(XY(park.transform.position)).X > g.World.Screen.width);
        ChooseWhenHighlighted(g, () => park.transform.position, twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Park", 3), "the ringed button did not open its scene");
        // The saved camera position must match the button's x to two decimals, which shows that
        // the view was centred on it.
        Assert.Equal(parkX, World.Current.GetService<DataController>()!.cameraLastPosition.X, 2); // the map had slid to it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switches_alone_go_from_the_main_menu_through_the_bowl_and_the_chooser_to_a_finished_board_and_back(bool twoSwitches)
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        PlaySettings.Choose(g.World.GetService<DataController>()!.Settings.Way, twoSwitches ? WayOfPlaying.TwoSwitches : WayOfPlaying.OneSwitch);
        var bowl = g.Host.Find("BoardButton")!;
        ChooseWhenRinged(g, () => bowl, twoSwitches);
        // The scene name changes before the chooser is necessarily ready, so the wait also asks
        // for a chooser with a category set.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader && g.World.GetService<PictureChooser>() is { currentCategory: not "" }, 10), "the bowl did not open the chooser");

        // Another category by its plate: the one with the most pictures, whose last card starts out of the view.
        var chooser = g.World.GetService<PictureChooser>()!;
        string first = chooser.currentCategory;
        // The category with the most pictures, leaving out the one on show. With A showing, B
        // holding 4 pictures and C holding 9, C is taken; the longest strip is the likeliest to
        // run out of view.
        string wanted = chooser.categories.Where(c => c != first).OrderByDescending(c => chooser.pictures[c].Count).First();
        var plate = g.Host.Find("Category-" + wanted)!.FindChild("plate")!;
        ChooseWhenRinged(g, () => plate, twoSwitches);
        Assert.True(g.Host.RunUntil(() => chooser.currentCategory == wanted, 2), "the plate did not show its category");

        SceneObject? Last()
        {
            // Cards are collected anew on each call, so the answer follows the strip as it
            // changes. The rightmost card of the wanted category is returned, or null if there is
            // none.
            var cards = new List<PictureCard>();
            g.World.FindComponents(cards);
            return cards.Where(c => c.category == wanted).OrderBy(c => c.transform.position.X).LastOrDefault()?.gameObject;
        }
        bool InView(SceneObject card)
        {
            // Both side edges must be inside the camera's view, so a card cut off at one side
            // counts as out of view. Height is not looked at.
            var (min, max) = g.World.MainCamera!.ViewRect;
            var b = card.GetComponent<Collider2D>()!.bounds;
            return b.min.X >= min.X && b.max.X <= max.X;
        }
        var last = Last()!;
        // The name is read now because the card goes with the chooser's scene, and it is compared
        // with the selection once the board is open.
        string picture = last.GetComponent<PictureCard>()!.shapeName;
        Assert.False(InView(last), "the fixture wants a card that starts out of the view");
        ChooseWhenRinged(g, Last, twoSwitches);
        // The press comes once the strip has slid the card into the view.
        Assert.True(g.Host.RunUntil(() => chooser.Busy, 2), "the card was not pressed");
        Assert.True(InView(last), "the strip did not bring the ringed card into the view");
        WaitForTheBoard(g);
        Assert.Equal(picture, g.World.GetService<DataController>()!.selectedShapeName);

        int placed = PlayBySwitches(g, SceneCatalog.Board, twoSwitches);
        Assert.Equal(g.World.GetService<ShapeManagerShapePlacer>()!.ShapePieces.Count, placed);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader && g.World.GetService<PictureChooser>() is { currentCategory: not "" }, 30), "the finished board did not return to its chooser");
        // The chooser is fetched again after the return. It must show the category the picture
        // came from, not the one it first opened with.
        Assert.Equal(wanted, g.World.GetService<PictureChooser>()!.currentCategory);

        // Home is the ring's last stop in the chooser.
        ChooseWhenRinged(g, () => g.Host.Find("Home"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 10), "Home did not lead back to the main menu");
        Assert.True(g.Host.RunUntil(() => Assist(g).Ringed != null, 5), "nothing is ringed on the main menu again");
    }

    /// <summary>The cards stand a narrow gap apart: the highlight on each hugs it and stays off the cards around it.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void The_highlight_on_a_picture_card_frames_it_and_keeps_off_its_neighbours(int width, int height)
    {
        using var g = MenuHost.Open();
        // Resized before the menu runs on, so the chooser is later opened at the screen shape
        // under test.
        g.World.Screen.Resize(width, height);
        g.Host.RunFor(1);
        PlaySettings.Choose(g.World.GetService<DataController>()!.Settings.Way, WayOfPlaying.TwoSwitches);
        ChooseWhenRinged(g, () => g.Host.Find("BoardButton"), twoSwitches: true);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader && g.World.GetService<PictureChooser>() is { currentCategory: not "" }, 10), "the bowl did not open the chooser");
        g.Host.RunFor(1);

        (Vector2 Min, Vector2 Max) OnScreen(SceneObject card)
        {
            // The corners are converted to screen coordinates because the highlight's frame is
            // measured there, while the collider is in world units.
            var b = card.GetComponent<Collider2D>()!.bounds;
            return (g.Host.WorldToScreen(XY(b.min)), g.Host.WorldToScreen(XY(b.max)));
        }
        // The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to
        // 10 and 10 to 20 fail at 10 < 10.
        static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

        var cards = new List<PictureCard>();
        g.World.FindComponents(cards);
        Assert.True(cards.Count >= 4, "the fixture wants a strip of several cards");
        // A set, so a card ringed again on a second round is not counted twice.
        var seen = new HashSet<SceneObject>();
        // Stops when all cards have been seen. The limit of 40 steps ends the loop if the ring
        // never reaches some of them, and the count after it then fails.
        for (int step = 0; step < 40 && seen.Count < cards.Count; step++)
        {
            g.Host.PressKeys(PlayKeys.Step, 1);
            g.Host.RunFrames(30); // the strip slides to the ringed card
            // The ring also stops at things that are not cards, such as Home; those steps are
            // passed over.
            if (Assist(g).Ringed is not { } ringed || ringed.GetComponent<PictureCard>() == null) continue;
            seen.Add(ringed);
            Assert.False(g.Host.Find("ScanRing") is { activeInHierarchy: true }, "a card got the round ring");
            var frame = g.Host.Find("ScanFrame")!.GetComponent<UIRect>()!.ScreenRect;
            var card = OnScreen(ringed);
            // The frame must lie strictly outside the card on all four sides, so a frame level
            // with an edge fails.
            Assert.True(frame.min.X < card.Min.X && frame.min.Y < card.Min.Y && frame.max.X > card.Max.X && frame.max.Y > card.Max.Y,
                $"the frame {frame} does not go round {ringed.name} {card}");
            foreach (var other in cards.Where(c => c.gameObject != ringed))
                Assert.False(Overlap(frame, OnScreen(other.gameObject)), $"the frame on {ringed.name} reaches over {other.gameObject.name}");
        }
        Assert.Equal(cards.Count, seen.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_switches_the_gate_is_answered_and_the_grown_ups_page_set_while_a_wrong_answer_keeps_it_shut(bool twoSwitches)
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        var settings = g.World.GetService<DataController>()!.Settings;
        PlaySettings.Choose(settings.Way, twoSwitches ? WayOfPlaying.TwoSwitches : WayOfPlaying.OneSwitch);
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        // Listed in the order of gate.answers, so one index serves both the answer's data and its
        // button.
        UIButton[] answers = [gate.AnswerButton1!, gate.AnswerButton2!, gate.AnswerButton3!];
        var gear = g.Host.Find("SettingsButton")!;

        // While the gate is open nothing behind it is ringed; a wrong answer closes it.
        ChooseWhenRinged(g, () => gear, twoSwitches);
        Assert.True(g.Host.RunUntil(() => gate.IsOpen, 1));
        g.Host.RunFor(0.5);
        Assert.Contains(Assist(g).Ringed, answers.Select(a => a.gameObject));
        int wrong = Array.FindIndex(gate.answers, a => !a.isTrue);
        ChooseWhenRinged(g, () => answers[wrong].gameObject, twoSwitches);
        Assert.True(g.Host.RunUntil(() => !gate.IsOpen, 2));
        Assert.Equal(Screens.HomeScreen, g.World.GetService<DataController>()!.ActiveScreen);

        // The right answer put last: the ring must pass the other two, longer than the gate's two seconds for a tap.
        ChooseWhenRinged(g, () => gear, twoSwitches);
        Assert.True(g.Host.RunUntil(() => gate.IsOpen, 1));
        while (!gate.answers[2].isTrue) gate.InitQuestion();
        double opened = g.Host.Time;
        ChooseWhenRinged(g, () => answers[2].gameObject, twoSwitches);
        // Checked with one switch alone, where the scan takes its own time. With two switches the
        // test steps as fast as it likes and may be done sooner.
        if (!twoSwitches) Assert.True(g.Host.Time - opened > 2);
        Assert.True(g.Host.RunUntil(() => g.World.GetService<DataController>()!.ActiveScreen == Screens.SettingsScreen, 2), "the right answer did not open the settings");

        // A press on the ringed volume slider moves it a quarter along, from full back to silent.
        var music = g.Host.Find("MusicSlider")!.GetComponent<UISlider>()!;
        music.value = music.maxValue;
        // Starting from full, the first press wraps round to 0 and the second gives 0.25, so both
        // the wrap and the ordinary step are covered.
        foreach (float want in new[] { 0f, 0.25f })
        {
            ChooseWhenRinged(g, () => music.gameObject, twoSwitches);
            Assert.True(g.Host.RunUntil(() => MathF.Abs(music.normalizedValue - want) < 0.01f, 1), $"the music slider is at {music.normalizedValue}, not {want}");
        }

        ChooseWhenRinged(g, () => g.Host.Find("GrownUps"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("GrownUpPage") != null, 1), "the grown-ups' page did not open");
        // Looked up by name on each pass, so the ring can be awaited even if the control is not
        // there on the first look.
        ChooseWhenRinged(g, () => g.Host.Find("CalmPlay"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => settings.CalmPlay.Value, 1));
        ChooseWhenRinged(g, () => g.Host.Find("PlayTime-20"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => settings.PlayMinutes.Value == 20, 1));
        ChooseWhenRinged(g, () => g.Host.Find("GrownUpClose"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("GrownUpPage") == null, 1));
        // The box may be missing, in which case the lookup gives null and the scan simply goes on.
        ChooseWhenRinged(g, () => g.Host.Find("SettingsBox")?.FindChild("Close"), twoSwitches);
        Assert.True(g.Host.RunUntil(() => g.World.GetService<DataController>()!.ActiveScreen == Screens.HomeScreen, 3), "the settings did not close");
        // The settings objects were checked above; these two lines check that the same choices
        // reached the stored preferences, with calm play kept as 1.
        Assert.Equal(1, g.Host.Prefs.GetInt("calmPlay"));
        Assert.Equal(20, g.Host.Prefs.GetInt("playMinutes"));
    }
}

/*
 * Plays the board game through a simulated host, from choosing a picture to the basket round and
 * back. The scene named Loader holds the chooser, Board the puzzle and Menu the main menu. Tests
 * of the board start with OpenBoard, which stores the choice in the DataController before loading
 * the scene; WaitUntilThrown must then run before a test relies on the pieces lying at their start
 * places. Time moves only as the host runs frames, so delays are measured on its clock, except
 * where pictures are made on worker threads. Services are looked up through World.Current, and the
 * caller of OpenBoard disposes the host.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Tests;

/// <summary>The picture-shape board: the chooser, the board with its drag, level switch and finish, the way back, and the recording aids.</summary>
public class BoardSceneTests
{
    /// <summary>
    /// Where a held piece lies relative to the finger: 0.4 to the left and 0.4 up, as the drag test
    /// below checks. Drags that must bring the piece itself to a point pass it on.
    /// </summary>
    static readonly Vector3 Hold = new(DragAndDrop.HoldOffset.X, DragAndDrop.HoldOffset.Y, 0);

    /// <summary>Opens the board on a picture, as the chooser would, and returns the host and the time its first frame ran.</summary>
    static (GameHost g, double opened) OpenBoard(string category, string name, Action<World>? extraSetup = null, FakePlatform? platform = null)
    {
        var g = new GameHost(firstScene: null, extraSetup: extraSetup, platform: platform);
        // The menu comes first because the choice below needs a DataController whose game data has
        // been loaded.
        DirectEntry.Open(g.World, SceneCatalog.Menu);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu && World.Current.GetService<DataController>()?.Board.gamingData != null, 5));
        var dc = World.Current.GetService<DataController>()!;
        // Both must be set before the scene loads; with nothing chosen the board opens the first
        // picture of the data.
        dc.selectedCategory = category;
        dc.selectedShapeName = name;
        SceneLoader.Load(SceneCatalog.Board);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board, 2));
        // Read before waiting for the pieces, so that delays measured from it include the time the
        // board takes to make them.
        double opened = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => Placer.ShapePieces.Count > 0, 2), "the board made no pieces");
        return (g, opened);
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the current world and is only of use while a board
    /// is open.
    /// </summary>
    static ShapeManagerShapePlacer Placer => World.Current.GetService<ShapeManagerShapePlacer>()!;
    static ShapeInfo Info(SceneObject piece) => piece.GetComponent<ShapeInfo>()!;
    static Sprite? SpriteOf(SceneObject o) => o.GetComponent<SpriteRenderer>()!.sprite;

    /// <summary>
    /// Compares by straight distance, so the tolerance covers all three axes together, including
    /// depth.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Runs until every piece lies on its start place.</summary>
    static void WaitUntilThrown(GameHost g) =>
        Assert.True(g.Host.RunUntil(() => Placer.ShapePieces.All(p => Info(p).isPlaced || Vector3.Distance(p.transform.position, Info(p).firstPosition) < 1e-3f), 3));

    static void PlaceAllPieces(GameHost g)
    {
        // Walks a copy of the list, so the loop does not depend on what placing does to the
        // placer's own list.
        foreach (var piece in Placer.ShapePieces.ToList())
        {
            DragPieceTo(g, piece, Info(piece).destPosition, holdOffset: Hold);
            // Checked right after the drag, so a failure names the piece that missed and not only
            // an unfinished board.
            Assert.True(Info(piece).isPlaced, $"{piece.name} was not placed");
            g.Host.RunFor(0.2);
        }
    }

    [Fact]
    public void The_chooser_shows_every_category_of_the_data_and_a_tap_on_a_card_opens_its_board()
    {
        using var g = Open(SceneCatalog.Loader);
        g.Host.RunFor(0.3);
        var chooser = World.Current.GetService<PictureChooser>()!;
        // The order counts too, since the lists are compared element by element.
        Assert.Equal(["fruits", "vegetables", "breakfast", "desserts", "drinks", "foods", "fruits2", "vegetables2"], chooser.categories);
        Assert.Equal(89, chooser.pictures.Values.Sum(l => l.Count));
        Assert.Equal("fruits", chooser.currentCategory);
        // Every category has its name in the language file.
        Assert.Equal("Breakfast", chooser.categoryNames["breakfast"]);
        // Sorted on both sides, so this asks for the same set of keys: no category without a name
        // and no name without a category.
        Assert.Equal(chooser.categories.Order(), chooser.categoryNames.Keys.Order());

        SceneObject.Find("Canvas/Categories/Category-desserts/plate")!.GetComponent<UIButton>()!.Click();
        Assert.Equal("desserts", chooser.currentCategory);
        // The cards are counted after one more frame, and destroyed ones still listed under the
        // strip are left out.
        g.Host.Frame();
        Assert.Equal(12, SceneObject.Find("Strip")!.transform.Children.Count(c => !c.gameObject.IsDestroyed && c.gameObject.name.StartsWith("Card-")));
        var card = SceneObject.Find("Strip/Card-donut")!;
        var at = card.transform.position;
        Assert.True(at.X > -8 && at.X < 8, "the first cards are in view");
        // Tapped through the pointer at the card's world position, so the hit test and the opening
        // are both exercised.
        g.Host.Tap(XY(at));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board, 2));
        Assert.Equal(("desserts", "donut"), (World.Current.GetService<DataController>()!.selectedCategory, World.Current.GetService<DataController>()!.selectedShapeName));
        Assert.True(g.Host.RunUntil(() => Placer.ShapePieces.Count == 4, 1));
        Assert.Equal("donut", Placer.shapeName);
    }

    /// <summary>
    /// At every window shape each plate has its own name right under it, clear of the bottom edge, and
    /// the cards of every category lie whole between the plates and the top edge, clear of the Home
    /// button, as far as the strip pans.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1800, 600)]
    public void The_chooser_lays_out_its_plates_names_and_cards_inside_the_view_at_every_shape(int w, int h)
    {
        using var g = Open(SceneCatalog.Loader);
        // The window changes after the scene is open, so the layout must follow a resize and not
        // just be right at the start.
        g.World.Screen.Resize(w, h);
        g.Host.RunFor(0.3);
        var chooser = World.Current.GetService<PictureChooser>()!;
        var cam = g.World.MainCamera!;
        // The orthographic size is half the view's height in world units, and the aspect ratio
        // turns it into half the width. The camera need not be centred on zero, so its Y is added
        // for the top edge.
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect, top = cam.transform.position.Y + halfH;
        var home = SceneObject.Find("Canvas/Home")!.GetComponent<UIRect>()!.ScreenRect;
        // Interface rectangles are in pixels and cards in world units, so the button's corners are
        // converted before they are compared.
        var homeMin = cam.ScreenToWorld(home.min);
        var homeMax = cam.ScreenToWorld(home.max);
        // Becomes the top of the highest plate, so the cards are measured against the whole row.
        // It starts at the lowest float so that the first plate replaces it.
        float rowTopWorld = float.MinValue;
        foreach (var category in chooser.categories)
        {
            var slot = SceneObject.Find("Canvas/Categories/Category-" + category)!;
            var plate = slot.FindChild("plate")!.GetComponent<UIRect>()!.ScreenRect;
            var label = slot.FindChild("label")?.GetComponent<UIRect>()?.ScreenRect;
            // Asserted apart, so a missing label is reported by category instead of failing on the
            // Value below.
            Assert.True(label != null, $"{category} has no name");
            var (lmin, lmax) = label!.Value;
            Assert.Equal((plate.min.X + plate.max.X) / 2, (lmin.X + lmax.X) / 2, 1);
            // The name's top may reach half a pixel into the plate and lie at most 5% of the
            // window's height below it, which is 36 pixels at 720.
            Assert.True(lmax.Y <= plate.min.Y + 0.5f && lmax.Y >= plate.min.Y - 0.05f * h, $"{category}: its name is not right under its plate");
            // The gap to the bottom edge grows with the window: at 720 pixels it must be at least
            // 8.64.
            Assert.True(lmin.Y >= 0.012f * h, $"{category}: its name sits on the bottom edge ({lmin.Y:0} px)");
            Assert.InRange(plate.min.X, 0, w);
            Assert.InRange(plate.max.X, 0, w);
            rowTopWorld = Math.Max(rowTopWorld, cam.ScreenToWorld(plate.max).Y);
        }

        foreach (var category in chooser.categories)
        {
            chooser.ShowCategory(category);
            g.Host.Frame();
            var strip = chooser.strip!;
            // The two ends of the pan: maxX is where the strip rests with its first cards in view,
            // minX where the last ones are reached.
            foreach (var x in new[] { strip.maxX, strip.minX })
            {
                // Set directly rather than dragged, so no motion of the strip enters the
                // measurement.
                strip.transform.localPosition = new Vector3(x, 0, 0);
                foreach (var card in strip.transform.Children.Select(c => c.gameObject).Where(o => !o.IsDestroyed && o.name.StartsWith("Card-")))
                {
                    var box = card.GetComponent<BoxCollider2D>()!;
                    var c = card.transform.position;
                    // Half the width serves for the height as well, so the checks below treat a
                    // card as a square around its centre.
                    float half = box.size.X / 2;
                    string at = $"{category}/{card.name} at {c.X:0.00},{c.Y:0.00} (strip at {x:0.00})";
                    Assert.True(c.Y + half <= top - 0.1f, $"{at}: cut by the top edge {top:0.00}");
                    Assert.True(c.Y - half >= rowTopWorld, $"{at}: over the plates");
                    // The button sits in the top left corner, so a card is under it when it
                    // reaches both left of the button's right edge and above its lower edge.
                    bool underHome = c.X - half < homeMax.X && c.Y + half > homeMin.Y;
                    // Cards at rest keep clear of the Home button; a strip panned away may pass under it.
                    if (x == strip.maxX) Assert.False(underHome, $"{at}: under the Home button");
                    // With equal ends the strip cannot pan, so its cards must fit between the
                    // sides. A longer strip is allowed to run past them.
                    if (x == strip.maxX && strip.maxX == strip.minX) Assert.True(c.X - half >= -halfW && c.X + half <= halfW, $"{at}: cut by a side");
                }
            }
        }
    }

    /// <summary>
    /// Makes none of the sprites of one folder on a worker thread until released, so that a scene
    /// that shows them, asked for, waits for its pictures, as on a slow desktop.
    /// </summary>
    sealed class HeldSprites(string folder) : ISpriteRasterizer
    {
        readonly MeasuringSpriteRasterizer inner = new();
        readonly ManualResetEventSlim free = new(false);
        /// <summary>
        /// Remembers the constructing thread, so the object has to be made on the thread that runs
        /// the frames.
        /// </summary>
        readonly int mainThread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// The event stays set once released, so waiting workers go on and later calls do not wait
        /// at all.
        /// </summary>
        public void Release() => free.Set();
        public Sprite Rasterize(string name, string svgPath, float scale)
        {
            // Sprites asked for on the main thread are never held: waiting there would stop the
            // very frames that lead to Release.
            bool held = svgPath.Replace('\\', '/').Contains("/" + folder + "/") && Environment.CurrentManagedThreadId != mainThread;
            // The limit lets a worker go on after 30 seconds even if a failed test never calls
            // Release.
            if (held) free.Wait(TimeSpan.FromSeconds(30));
            return inner.Rasterize(name, svgPath, scale);
        }
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("Home")]
    public void Leaving_while_a_tapped_card_swells_goes_to_the_main_menu_not_to_the_board(string how)
    {
        var sprites = new HeldSprites("Sprites/Menu");
        // Without background sprites the rasterizer would run on the main thread, where nothing is
        // held.
        using var g = new GameHost(firstScene: null, sprites: sprites, spritesInBackground: true);
        DirectEntry.Open(g.World, SceneCatalog.Loader);
        // The chooser's pictures are made on worker threads: wait in real time, not in game time.
        var opened = DateTime.UtcNow.AddSeconds(20);
        // Each turn runs one frame and then sleeps a millisecond, which gives the workers real
        // time to finish. The deadline ends the loop, and the two assertions after it report what
        // is missing.
        while (!(g.Host.SceneName == SceneCatalog.Loader && World.Current.GetService<PictureChooser>()?.categories.Count > 0) && DateTime.UtcNow < opened) { g.Host.Frame(); Thread.Sleep(1); }
        Assert.Equal(SceneCatalog.Loader, g.Host.SceneName);
        Assert.True(World.Current.GetService<PictureChooser>()?.categories.Count > 0);
        g.Host.RunFor(0.3);
        var card = SceneObject.Find("Strip")!.transform.Children.First(c => c.gameObject.name.StartsWith("Card-")).gameObject;
        g.Host.Tap(XY(card.transform.position));
        // Leaves 0.04 s of the swell, so the way out is asked for while the card's own change of
        // scene is still to come.
        g.Host.RunFor(0.36);                       // the card swells for 0.4 s
        if (how == "Home") SceneObject.Find("Home")!.GetComponent<UIButton>()!.Click();
        else g.Host.PressBack();
        // 0.36 + 0.3 is past the 0.4 s of the swell, so the card's end falls while the menu still
        // waits for its held sprites. Releasing them earlier would let the menu open first and
        // miss this case.
        g.Host.RunFor(0.3);                        // the swell ends while the menu's pictures are made
        sprites.Release();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Stops at the first change to any scene, so a board opened by the card shows up in the
        // assertion that follows.
        while (g.Host.SceneName == SceneCatalog.Loader && DateTime.UtcNow < deadline) { g.Host.Frame(); Thread.Sleep(1); }
        Assert.Equal(SceneCatalog.Menu, g.Host.SceneName);
    }

    [Fact]
    public void The_strip_pans_under_the_finger_within_its_ends_and_a_drag_chooses_nothing()
    {
        using var g = Open(SceneCatalog.Loader);
        g.Host.RunFor(0.3);
        var chooser = World.Current.GetService<PictureChooser>()!;
        SceneObject.Find("Canvas/Categories/Category-breakfast/plate")!.GetComponent<UIButton>()!.Click();
        var strip = chooser.strip!;
        Assert.True(strip.maxX > 0, "fifteen pictures are wider than the view");
        // The strip starts at its right limit, with the first cards showing.
        Assert.Equal(strip.maxX, strip.transform.localPosition.X, 3);
        // The finger stays down so that the strip can be compared with it: from 2 to −2 it must
        // have moved 4 units to the left.
        g.Host.DragFromTo(new Vector2(2, 0), new Vector2(-2, 0), 0.4, release: false);
        Assert.Equal(strip.maxX - 4, strip.transform.localPosition.X, 1);
        g.Host.PointerUp();
        // Pulls 25 units, meant to run past the end. After two seconds the strip must rest exactly
        // on its lower limit.
        g.Host.DragFromTo(new Vector2(5, 0), new Vector2(-20, 0), 0.4);
        g.Host.RunFor(2);
        Assert.Equal(strip.minX, strip.transform.localPosition.X, 3);
        // Both drags began over the strip, so staying in this scene shows that neither was taken
        // for a tap on a card.
        Assert.Equal(SceneCatalog.Loader, g.Host.SceneName);
    }

    [Fact]
    public void Pieces_appear_on_their_places_and_are_thrown_to_their_start_places_half_a_second_later_with_the_breaking_sound()
    {
        var (g, opened) = OpenBoard("fruits", "orange");
        using var _ = g;
        var shape = World.Current.GetService<DataController>()!.Board.GetShapeByName("orange")!;
        Assert.Equal(shape.shapePieces.Count, Placer.ShapePieces.Count);
        // Pieces and data entries share their index, while the names count from 1: entry 0 is
        // "orange-1".
        for (int i = 0; i < shape.shapePieces.Count; i++)
        {
            var piece = Placer.ShapePieces[i];
            var data = shape.shapePieces[i];
            Assert.Equal("orange-" + (i + 1), piece.name);
            Assert.Equal(DragAndDrop.PieceTag, piece.tag);
            // At this moment the pieces still lie on their destinations, and firstPosition already
            // holds where they will be thrown.
            Near(new Vector3(data.DestX, data.DestY, 0), piece.transform.position);
            Assert.Equal(new Vector3(data.StartX, data.StartY, 0), Info(piece).firstPosition);
            Assert.NotNull(piece.GetComponent<BoxCollider2D>());
        }
        Assert.Contains("orange", g.Host.LogLines);

        g.Host.RunUntil(() => g.Host.SoundsNamed("breaking").Any(), 2);
        // Single also fails when the sound never came, so the result of the wait above needs no
        // check of its own.
        var breaking = g.Host.SoundsNamed("breaking").Single();
        Assert.Equal((SoundAction.PlayDelayed, "audioSource"), (breaking.Action, breaking.Channel));
        // Measured from the first frame of the scene, not from the pieces' appearance; the range
        // leaves room for whole frames around half a second.
        Assert.InRange(breaking.Time - opened, 0.48, 0.55);
        double thrown = breaking.Time;
        // Two looks at the throw: after 0.1 s every piece must still be moving, and by 0.22 s it
        // must have landed.
        g.Host.RunUntil(() => g.Host.Time >= thrown + 0.1);
        Assert.All(Placer.ShapePieces, p => Assert.True(Tweens.IsTweening(p)));
        g.Host.RunUntil(() => g.Host.Time >= thrown + 0.22);
        Assert.All(Placer.ShapePieces, p => Near(Info(p).firstPosition, p.transform.position));
    }

    [Fact]
    public void A_piece_snaps_while_moving_within_reach_a_placed_piece_cannot_be_taken_and_a_far_release_flies_back_with_the_wrong_sound()
    {
        var (g, _) = OpenBoard("fruits", "banana");
        using var __ = g;
        // A piece taken before the throw would start from its destination, and the flight back
        // could not be told from the throw.
        WaitUntilThrown(g);
        var piece = Placer.ShapePieces[0];
        var dest = Info(piece).destPosition;

        // Held up and to the left of the finger, with a dark copy under it that no finger can take.
        var start = piece.transform.position;
        // The finger takes the piece at its position and moves 1 to the right without letting go,
        // so the piece must lie at the finger plus the hold offset.
        g.Host.DragFromTo(XY(start), XY(start) + new Vector2(1, 0), 0.2, release: false);
        Assert.Equal(start.X + 1 - 0.4f, piece.transform.position.X, 2);
        Assert.Equal(start.Y + 0.4f, piece.transform.position.Y, 2);
        var shadow = piece.FindChild("shadow")!;
        var sr = shadow.GetComponent<SpriteRenderer>()!;
        Assert.Equal((0f, 0f, 0f, 0.35f), (sr.color.r, sr.color.g, sr.color.b, sr.color.a));
        // The shadow is drawn one step behind its piece, and the held piece itself is raised to 3,
        // from which it returns to 1 after the release.
        Assert.Equal((2, 3), (sr.sortingOrder, piece.GetComponent<SpriteRenderer>()!.sortingOrder));
        // Having neither a collider nor the piece tag keeps the shadow from being picked up in
        // place of its piece.
        Assert.Null(shadow.GetComponent<Collider2D>());
        Assert.NotEqual(DragAndDrop.PieceTag, shadow.tag);
        Assert.Equal(new Vector3(0.05f, -0.05f, 0), shadow.transform.localPosition);

        // Let go far away: back to the start place in 0.4 s with the wrong sound; the shadow goes.
        g.Host.PointerUp();
        double released = g.Host.Time;
        Assert.Single(g.Host.SoundsNamed("wrong"));
        Assert.Contains("shadow removing", g.Host.LogLines);
        // The shadow may be gone at once or go within the next 0.1 s; both are accepted.
        Assert.True(shadow.IsDestroyed || g.Host.RunUntil(() => shadow.IsDestroyed, 0.1));
        Assert.Equal(1, piece.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Brackets the flight back: at 0.35 s the piece is still short of its start place, at 0.42
        // s it must be there.
        g.Host.RunUntil(() => g.Host.Time >= released + 0.35);
        Assert.NotEqual(Info(piece).firstPosition, piece.transform.position);
        g.Host.RunUntil(() => g.Host.Time >= released + 0.42);
        Near(Info(piece).firstPosition, piece.transform.position);

        // Towards its place without letting go: it snaps as soon as it comes within reach (squared distance 0.2).
        var target = dest + new Vector3(0.35f, 0.25f, 0); // squared distance 0.185 from the destination
        // Still held at the end of the drag, so being placed here can only come from the movement
        // and not from a release.
        DragPieceTo(g, piece, target, release: false, holdOffset: Hold);
        Assert.True(Info(piece).isPlaced);
        // A placed piece is put exactly on its destination, whatever was left of the distance, and
        // at depth 0.1 instead of 0.
        Near(new Vector3(dest.X, dest.Y, 0.1f), piece.transform.position);
        Assert.Single(g.Host.SoundsNamed("place"));
        // Letting go after the snap must not count as a failed drop, so the wrong sound stays at
        // the one from before.
        g.Host.PointerUp();
        Assert.Single(g.Host.SoundsNamed("wrong"));

        // A placed piece stays put.
        g.Host.DragFromTo(XY(dest), new Vector2(0, 3), 0.3);
        Near(new Vector3(dest.X, dest.Y, 0.1f), piece.transform.position);
        Assert.Single(g.Host.SoundsNamed("wrong"));

        // Just outside reach (squared distance 0.21, on the side it comes from) it does not snap.
        var other = Placer.ShapePieces[1];
        var otherDest = Info(other).destPosition;
        // Stops short on the line from the start place to the destination, so the piece never
        // comes nearer on its way. 0.4583 squared is 0.21, just over the reach of 0.2.
        var towards = Vector3.Normalize(Info(other).firstPosition - otherDest);
        DragPieceTo(g, other, otherDest + towards * 0.4583f, holdOffset: Hold);
        Assert.False(Info(other).isPlaced);
        // The earlier far release and this one make two.
        Assert.Equal(2, g.Host.SoundsNamed("wrong").Count());
    }

    /// <summary>
    /// There is deliberately no wait for the throw before the drag: the piece is taken while it
    /// still lies on its destination.
    /// </summary>
    [Fact]
    public void A_piece_placed_before_the_throw_is_not_thrown_away()
    {
        var (g, _) = OpenBoard("fruits", "lemon");
        using var __ = g;
        var piece = Placer.ShapePieces[1];
        // Taken at once and wiggled on its place: it is placed before the pieces are thrown.
        var at = XY(piece.transform.position);
        // Taking hold shifts the piece by the hold offset, so the finger moves the opposite way to
        // bring it back. From (1, 1) the finger ends at (1.4, 0.6), and the piece is at (1, 1)
        // again.
        g.Host.DragFromTo(at, at - new Vector2(Hold.X, Hold.Y), 0.1);
        Assert.True(Info(piece).isPlaced);
        // The wait counts a placed piece as done wherever it lies, while the others must still
        // reach their start places.
        WaitUntilThrown(g);
    }

    [Fact]
    public void The_level_switch_swaps_every_sprite_in_place_flips_its_image_and_toggles_the_level()
    {
        var (g, _) = OpenBoard("vegetables", "pumpkin");
        using var __ = g;
        WaitUntilThrown(g);
        Assert.Equal("easy", g.Host.Prefs.GetString("level", ""));
        var button = SceneObject.Find("Canvas/LevelButton")!;
        var image = button.GetComponent<UIImage>()!;
        var holder = SceneObject.Find("Board/ShapeHolder")!;
        // The button shows the level it would switch to, not the current one: on easy it carries
        // the hard sprite.
        Assert.Same(Placer.hardSprite, image.sprite);
        Assert.Same(Resources.LoadSprite("Sprites/Board/vegetables/pumpkin/bg-easy"), SpriteOf(holder));
        // Noted before the switch, so that a changed sprite can be told from a moved or rebuilt
        // piece.
        var places = Placer.ShapePieces.Select(p => p.transform.position).ToArray();

        button.GetComponent<UIButton>()!.Click();
        g.Host.Frame();
        Assert.Equal("hard", g.Host.Prefs.GetString("level", ""));
        Assert.Equal("hard", Placer.level);
        Assert.Same(Placer.easySprite, image.sprite);
        // The template's sprite and the one loaded by path must be the same object, so the two
        // ways of naming a background agree.
        Assert.Same(BoardArt.SpriteOf("Prefabs/vegetables/bg-hard-pumpkin"), SpriteOf(holder));
        Assert.Same(Resources.LoadSprite("Sprites/Board/vegetables/pumpkin/bg-hard"), SpriteOf(holder));
        for (int i = 0; i < places.Length; i++)
        {
            Assert.Same(BoardArt.SpriteOf($"Prefabs/vegetables/hard-pumpkin-{i + 1}"), SpriteOf(Placer.ShapePieces[i]));
            Near(places[i], Placer.ShapePieces[i].transform.position);
        }

        // Checked with no frame in between, so the switch back must take effect within the click
        // itself.
        button.GetComponent<UIButton>()!.Click();
        Assert.Equal("easy", g.Host.Prefs.GetString("level", ""));
        Assert.Same(Placer.hardSprite, image.sprite);
        Assert.Same(BoardArt.SpriteOf("Prefabs/vegetables/bg-easy-pumpkin"), SpriteOf(holder));
    }

    [Fact]
    public void A_board_opened_on_the_hard_level_shows_the_outline_and_the_switch_offers_the_easy_level()
    {
        // The level is stored in the preferences while the host is set up, so the board finds it
        // when it opens.
        var (g, _) = OpenBoard("drinks", "milk", extraSetup: w => w.Prefs.SetString("level", "hard"));
        using var __ = g;
        Assert.Equal("hard", Placer.level);
        Assert.Same(Placer.easySprite, SceneObject.Find("Canvas/LevelButton")!.GetComponent<UIImage>()!.sprite);
        Assert.Same(Resources.LoadSprite("Sprites/Board/drinks/milk/bg-hard"), SpriteOf(SceneObject.Find("Board/ShapeHolder")!));
    }

    [Fact]
    public void The_board_counts_its_placements_in_the_puzzle_loop_and_finishes_with_the_last_piece()
    {
        var (g, _) = OpenBoard("fruits2", "cherry");
        using var __ = g;
        WaitUntilThrown(g);
        var pieces = Placer.ShapePieces.ToList();
        Assert.Equal(pieces.Count, Placer.NumberOfPieces);
        for (int i = 0; i < pieces.Count; i++)
        {
            // Checked before each drag, so a board that finishes one piece too early fails with
            // the number placed so far.
            Assert.False(Placer.finished, $"finished after {i} of {pieces.Count}");
            DragPieceTo(g, pieces[i], Info(pieces[i]).destPosition, holdOffset: Hold);
            // The count must be right straight after the drag, before any further frames are run
            // for the 0.2 s pause.
            Assert.Equal(i + 1, Placer.NumberOfPlacedPieces);
            g.Host.RunFor(0.2);
        }
        Assert.True(Placer.finished);
    }

    [Fact]
    public void The_finished_picture_celebrates_then_the_basket_round_catches_falling_copies_then_the_chooser_opens_on_its_category()
    {
        var (g, _) = OpenBoard("fruits2", "cherry");
        using var __ = g;
        WaitUntilThrown(g);
        PlaceAllPieces(g);
        // PlaceAllPieces runs 0.2 s after the last piece, so the times measured from here begin
        // that much after the finish.
        double done = g.Host.Time;
        Assert.True(Placer.finished);
        Assert.True(g.Host.RunUntil(() => g.Host.LogLines.Contains("PlaySuccess"), 1));
        // The button may be hidden or gone altogether; a missing object counts as not active.
        Assert.False(SceneObject.Find("Canvas/LevelButton")?.activeSelf ?? false);

        Assert.True(g.Host.RunUntil(() => SceneObject.FindComponent<BasketController>() != null, 5), "no basket");
        var basket = SceneObject.FindComponent<BasketController>()!;
        // Taken when the basket first exists, and used below as the start of the round for its
        // length.
        double roundStart = g.Host.Time;
        g.Host.Frame();
        Assert.InRange(roundStart - done, 2.5, 4.5);
        Assert.NotNull(SceneObject.FindComponent<SpawnAnimController>());
        Assert.NotNull(SceneObject.FindComponent<DestroyAnimations>());
        // The board is switched off but not destroyed, so it is looked up among inactive objects
        // too.
        Assert.False(g.Host.FindIncludingInactive("Board")!.activeSelf);
        var cherry = Resources.LoadSprite("Sprites/Board/fruits2/cherry");
        Assert.Same(cherry, basket.sprite);

        // Catch a falling copy: put the finger under it.
        Assert.True(g.Host.RunUntil(() => FallingPieces().Any(), 2));
        var falling = FallingPieces().First();
        Assert.Same(cherry, falling.GetComponent<SpriteRenderer>()!.sprite);
        int bubbles = g.Host.SoundsNamed("buble").Count();
        // The basket follows the finger sideways, so the finger goes to the piece's X, low in the
        // view, and waits for it to fall.
        g.Host.PointerMoveTo(new Vector2(falling.transform.position.X, -2.5f));
        Assert.True(g.Host.RunUntil(() => falling.IsDestroyed, 5), "the basket did not catch the piece");
        Assert.True(g.Host.SoundsNamed("buble").Count() > bubbles);

        // No new piece in the last 5 s of the round.
        double lastSpawn = roundStart;
        var seen = new HashSet<SceneObject>();
        // Follows the round frame by frame until the basket goes. The 20 s limit ends the loop if
        // it never does, which the next assertion reports.
        while (!basket.IsDestroyed && g.Host.Time < roundStart + 20)
        {
            // Add returns true only the first time a piece is seen, so lastSpawn moves on for new
            // pieces and not for those still falling.
            foreach (var p in FallingPieces()) if (seen.Add(p)) lastSpawn = g.Host.Time;
            g.Host.Frame();
        }
        Assert.True(basket.IsDestroyed);
        double roundEnd = g.Host.Time;
        Assert.InRange(roundEnd - roundStart, BoardScenes.BasketTime - 0.1, BoardScenes.BasketTime + 0.1);
        // The lower limit is the pause without new pieces; the upper one allows up to 1.1 s more
        // for the spacing between the last spawns.
        Assert.InRange(roundEnd - lastSpawn, 5, 6.1);

        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 3));
        g.Host.RunFor(0.2);
        Assert.Equal("fruits2", World.Current.GetService<PictureChooser>()!.currentCategory);
        // Gravity is shared through a static member, so the basket's value must not stay behind
        // for the scenes that follow.
        Assert.NotEqual(BasketController.Gravity, Physics2D.gravity);
    }

    /// <summary>
    /// Searches the active objects anew each time it is enumerated. The name alone is not enough:
    /// the object must also carry the component that makes it fall.
    /// </summary>
    static IEnumerable<SceneObject> FallingPieces() =>
        World.Current.AllObjects(includeInactive: false).Where(o => o.name.StartsWith("FallingPiece") && o.GetComponent<SimulateGravity>() != null);

    [Fact]
    public void Home_on_the_board_returns_to_the_chooser_on_the_same_category_and_home_on_the_chooser_to_the_main_menu()
    {
        var (g, _) = OpenBoard("desserts", "cake");
        using var __ = g;
        SceneObject.Find("Canvas/Home")!.GetComponent<UIButton>()!.Click();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 1));
        g.Host.RunFor(0.2);
        // The category is checked both where it is kept between scenes and where the chooser shows
        // it.
        Assert.Equal("desserts", World.Current.GetService<GameManager>()!.cat);
        Assert.Equal("desserts", World.Current.GetService<PictureChooser>()!.currentCategory);

        SceneObject.Find("Canvas/Home")!.GetComponent<UIButton>()!.Click();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 1));
        g.Host.RunFor(0.2);
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        // The menu may stand at the root or under the camera; the second path is tried only when
        // the first finds nothing.
        Assert.True(SceneObject.Find("AnaMenu")?.activeInHierarchy ?? SceneObject.Find("Main Camera/AnaMenu")!.activeInHierarchy);
    }

    [Fact]
    public void The_back_key_leaves_the_chooser_for_the_main_menu_and_on_android_the_board_for_the_chooser()
    {
        // The same short press that leaves the board here keeps it open on the desktop, as the
        // next test shows.
        var android = new FakePlatform { IsAndroid = true };
        var (g, _) = OpenBoard("foods", "pizza", platform: android);
        using var __ = g;
        g.Host.PressBack();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 1));
        g.Host.RunFor(0.2);
        Assert.Equal("foods", World.Current.GetService<PictureChooser>()!.currentCategory);
        g.Host.PressBack();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 1));
        // The test made this platform itself, so it also removes the platform's data folder.
        Directory.Delete(android.PersistentDataPath, recursive: true);
    }

    [Fact]
    public void On_the_desktop_a_short_press_of_the_back_key_keeps_the_board_and_a_one_second_hold_leaves_it()
    {
        var (g, _) = OpenBoard("foods", "pizza");
        using var __ = g;
        // Given 0.3 s to act, the short press must not have changed the scene.
        g.Host.PressBack();
        g.Host.RunFor(0.3);
        Assert.Equal(SceneCatalog.Board, g.Host.SceneName);
        // 1.1 s is just over the one second that the board asks for.
        g.Host.HoldBack(1.1);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 1));
        // In the chooser nothing is lost: a short press is enough.
        g.Host.RunFor(0.3);
        g.Host.PressBack();
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 1));
    }

    [Fact]
    public void The_menu_button_opens_the_chooser()
    {
        using var g = Open(SceneCatalog.Menu);
        g.Host.RunFor(0.5);
        // Looks by name first and then through all objects, so the test does not depend on where
        // the menu keeps the button.
        var button = SceneObject.Find("BoardButton") ?? World.Current.AllObjects().First(o => o.name == "BoardButton");
        Assert.True(button.activeInHierarchy, "the bowl is on the main menu");
        // The sprite's size in units times the scale accumulated from its parents is what it
        // covers in the world.
        var size = SpriteOf(button)!.UnitSize * button.transform.lossyScale.X;
        // A view 11 units high gives about 98 pixels per unit at 1080, so the smaller side must be
        // at least 1.32 units.
        Assert.True(Math.Min(size.X, size.Y) * 1080 / 11 >= 130, "at least 130 pixels at 1080p");
        g.Host.Tap(XY(button.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 2));
    }

    [Fact]
    public void A_window_that_changes_shape_gets_the_board_framed_again()
    {
        var (g, _) = OpenBoard("fruits", "kiwi");
        using var __ = g;
        // Resized with the board already open, unlike the next test, which sets the size before
        // the scene loads. A 2:1 window must end up with the same values as there.
        g.World.Screen.Resize(2160, 1080);
        g.Host.RunFor(0.1);
        Assert.Equal((5.25f, -0.75f), (Camera.main!.orthographicSize, Camera.main.transform.position.Y));
    }

    /// <summary>
    /// In all three cases the view's lower edge stays at −6: −0.75 − 5.25, −0.5 − 5.5 and 0 − 6. A
    /// narrower window only shows more at the top.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 5.25f, -0.75f)]
    [InlineData(1920, 1080, 5.5f, -0.5f)]
    [InlineData(1024, 768, 6f, 0f)]
    public void The_board_frames_its_camera_by_the_screen_shape(int w, int h, float size, float y)
    {
        // The size is set during setup, so the camera is framed for it when the scene opens and no
        // resize has to be noticed.
        var g = new GameHost(firstScene: null, extraSetup: world => world.Screen.Resize(w, h));
        using var _ = g;
        DirectEntry.Open(g.World, SceneCatalog.Board);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Board, 2));
        var cam = Camera.main!;
        Assert.Equal(size, cam.orthographicSize, 4);
        Assert.Equal(new Vector3(0, y, -10), cam.transform.position);
    }

    [Fact]
    public void With_no_picture_chosen_the_board_opens_the_first_picture_of_the_data()
    {
        using var g = Open(SceneCatalog.Board);
        Assert.True(g.Host.RunUntil(() => Placer.ShapePieces.Count > 0, 2));
        Assert.Equal("grape", Placer.shapeName);
        // The fallback is also written back as the current choice, so others who ask the
        // DataController see the picture that is on the board.
        Assert.Equal(("fruits", "grape"), (World.Current.GetService<DataController>()!.selectedCategory, World.Current.GetService<DataController>()!.selectedShapeName));
    }

    [Fact]
    public void Only_one_board_keeper_lives_on_and_a_later_copy_frames_its_scene_and_goes()
    {
        var (g, _) = OpenBoard("fruits", "grape");
        using var __ = g;
        // Kept as a reference so that the keeper found after the change of scene can be compared
        // with it.
        var first = World.Current.GetService<GameManager>()!;
        first.cat = "fruits";
        SceneLoader.Load(SceneCatalog.Loader);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader, 1));
        Assert.Same(first, World.Current.GetService<GameManager>());
        // Destroyed objects may still be listed and are left out, so exactly one living keeper
        // must remain.
        Assert.Single(World.Current.AllObjects(), o => o.name == "GameManager" && !o.IsDestroyed);
        // The chooser's camera must be framed too, although the keeper that lives on came from the
        // earlier scene. 5.5 is the size the board test above expects at 1920 × 1080.
        Assert.Equal(5.5f, Camera.main!.orthographicSize, 4);
    }
}

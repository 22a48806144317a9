/*
 * Plays the dressing-up scene, in which four groups of four garments hang on a line and are
 * dragged onto four animals, and checks layout, timing, hints, the finish and recovery from bad
 * data. OpenClothes gives the host and the time t0 after the first frame, from which the expected
 * times are counted. PlayGroup waits for a group, then for its pieces to be playable, and places
 * them; PlayThrough does this for groups 1 to 4 and ends when CurrentGroup turns 5. A garment
 * counts only 1.5 s after it snaps, and the count of the last one starts the next group, so the
 * waits between steps matter.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

public class ClothesSceneTests
{
    const string Scene = ClothesScene.Name;

    /// <summary>
    /// Looked up on each use, so it belongs to the world that is current at that moment and isn't
    /// kept from an earlier test.
    /// </summary>
    static GameManagerForClothesScene M => World.Current.GetService<GameManagerForClothesScene>()!;

    /// <summary>Opens the scene; the time returned is the manager's first frame.</summary>
    static (GameHost g, double t0) OpenClothes()
    {
        var g = Open(Scene);
        g.Host.Frame();
        return (g, g.Host.Time);
    }

    static ClothesPuzzlePiecesController Garment(SceneObject piece) => piece.GetComponent<ClothesPuzzlePiecesController>()!;

    /// <summary>Waits for the group and dresses the four animals in it.</summary>
    internal static void PlayGroup(GameHost g, int group)
    {
        // The next group starts only once the last garment before it is counted, so its number has
        // to be awaited before its pieces are looked for.
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == group, 10), $"group {group} never came");
        WaitUntilPlayable(g, 4);
        PlaceAll(g);
    }

    /// <summary>Dresses all four groups, as a child would; the finish follows.</summary>
    internal static void PlayThrough(GameHost g)
    {
        // The groups must be played in this order. The number 5 stands for no group: it says that
        // the fourth is done and the finish is on its way.
        for (int group = 1; group <= 4; group++) PlayGroup(g, group);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 5, 3));
    }

    /// <summary>
    /// Compares in order, each time within 0.1 s. The lengths are checked first because Zip stops
    /// at the shorter list: [0.5, 1.1] against [0.52, 1.15] passes, but against [0.52] alone it
    /// fails.
    /// </summary>
    static void AssertTimes(double[] expected, IEnumerable<double> actual)
    {
        var a = actual.ToArray();
        Assert.True(expected.Length == a.Length && expected.Zip(a).All(p => Math.Abs(p.First - p.Second) < 0.1),
            $"expected [{string.Join(", ", expected)}], got [{string.Join(", ", a.Select(x => x.ToString("F2")))}]");
    }

    [Fact]
    public void The_garments_hang_in_reach_under_the_pegs_apart_from_each_other_and_clear_of_the_Home_corner()
    {
        // No scene is opened, as the layout is read from the piece templates and the ClothesScene
        // tables alone.
        using var g = new GameHost(firstScene: null);
        var sizes = new List<Vector2>();
        for (int gr = 1; gr <= 4; gr++)
            for (int i = 1; i <= 4; i++)
            {
                var t = Resources.LoadTemplate(PuzzleSceneKit.PiecePath(Scene, gr, i))!;
                var p = t.GetComponent<ClothesPuzzlePiecesController>()!;
                var sprite = t.GetComponent<SpriteRenderer>()!.sprite!;
                float k = t.transform.localScale.X;
                var (min, max) = sprite.LocalRect;
                // The garment's box with its pivot at c, scaled by k: a sprite from (-1, -1) to
                // (1, 1) at scale 0.5 and c = (3, 2) covers (2.5, 1.5) to (3.5, 2.5).
                Bounds At(Vector2 c) => new(new Vector3(c + min * k, 0), new Vector3(c + max * k, 0));
                Assert.Equal(ClothesScene.Groups[gr - 1].Garment, p.garmentName);
                Assert.True(Inside(At(XY(p.destPosition)), Reach), $"{p.garmentName} of Animal-{i} is worn out of reach");
                // The places are shuffled in play, so a garment may hang on any of them and is
                // tried on each.
                foreach (var start in ClothesScene.StartPlaces)
                {
                    var box = At(start);
                    Assert.True(Inside(box, Reach), $"{p.garmentName} at {start} is out of reach");
                    Assert.False(box.Intersects2D(HomeArea), $"{p.garmentName} at {start} lies under the Home button");
                    // The highest feet plus 4.2 stand for the animals' tops, which the lowest edge
                    // of a hanging garment must clear.
                    Assert.True(box.min.Y > ClothesScene.Animals.Max(a => a.Feet.Y) + 4.2f, "the line hangs into the animals");
                    // Clearly apart from where it is worn: a hat on the line hangs well above its head.
                    Assert.True(Vector2.Distance(start, XY(p.destPosition)) >= 2.2f, $"{p.garmentName} at {start} hangs too near where it is worn");
                    // The garment's top is just under the line, where its peg holds it.
                    Assert.InRange(ClothesScene.LineY(start.X) - box.max.Y, 0, 0.15f);
                }
                // Starting b at a + 1 tests each pair once and never a place against itself.
                for (int a = 0; a < ClothesScene.StartPlaces.Length; a++)
                    for (int b = a + 1; b < ClothesScene.StartPlaces.Length; b++)
                        Assert.False(At(ClothesScene.StartPlaces[a]).Intersects2D(At(ClothesScene.StartPlaces[b])), $"two {p.garmentName}s overlap on the line");
            }
    }

    [Fact]
    public void A_group_appears_on_the_line_spins_and_each_garment_dresses_only_its_own_animal_in_any_order()
    {
        var (g, t0) = OpenClothes();
        // A variable from a deconstruction can't be declared with using, so this second one
        // disposes the host when the test ends.
        using var _ = g;
        Assert.Equal(Scene, World.Current.GetService<DataController>()!.sceneName);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 4, 3));
        g.Host.Frame();                                            // the newest piece's first frame
        Assert.All(M.ShapePieces, p => Assert.False(p.GetComponent<Collider2D>()!.enabled));
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).Select(s => s.Time - t0);
        // The first comes after 0.5 s and the others 0.6 s apart. The spin follows one second
        // after the fourth, at 3.3.
        AssertTimes([0.5, 1.1, 1.7, 2.3], appears);
        // The fourth sound ends in 07, not 04, so the names are listed and not built from the
        // index.
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_07"],
            g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).Select(s => s.Clip));
        Assert.True(g.Host.RunUntil(() => g.Host.Sounds.Any(s => s.Clip == "TurnAraund"), 2));
        AssertTimes([3.3], [g.Host.Time - t0]);
        // About 4.2 s in, the pieces are still spinning; they can be taken at about 4.3 s, which
        // the short wait below allows for.
        g.Host.RunFor(0.9);
        Assert.All(M.ShapePieces, p => Assert.False(p.GetComponent<Collider2D>()!.enabled)); // not during the spin
        WaitUntilPlayable(g, 4, 0.3);
        var starts = M.ShapePieces.Select(p => XY(Garment(p).firstPosition)).ToArray();
        Assert.All(starts, s => Assert.Contains(s, ClothesScene.StartPlaces));
        // No two garments may share a place on the line.
        Assert.Equal(4, starts.Distinct().Count());

        // The bear's trousers dropped on the monkey fly back, wobbling again, with the wrong sound.
        var bear = M.ShapePieces[0];
        Assert.Equal(g.Host.Find("Animal-1")!.transform.position + ClothesScene.OnAnimal("bear", "pantolon"), Garment(bear).destPosition);
        DragPieceTo(g, bear, Garment(M.ShapePieces[1]).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, Garment(bear).puzzlePiecesState);
        Assert.False(World.Current.GetService<HintController>()!.hideHint);
        Assert.Contains("reset pos", g.Host.LogLines);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "wrong" && s.Time >= g.Host.Time - 0.05);
        // Time for the flight back to firstPosition, which must be over before the wobble is
        // looked at.
        g.Host.RunFor(0.45);
        Assert.True(Vector3.Distance(Garment(bear).firstPosition, bear.transform.position) < 0.01f);
        // A single angle proves nothing; a different one 0.3 s later shows that the piece moves
        // again.
        float turn = bear.transform.localEulerAngles.Z;
        g.Host.RunFor(0.3);
        Assert.NotEqual(turn, bear.transform.localEulerAngles.Z);

        // The wolf's first: its trousers show on it at the snap and it is counted 1.5 s later.
        var wolf = M.ShapePieces[3];
        // The garment snaps while the finger is still down, so the snap is timed by its sound and
        // the pointer is let go afterwards.
        DragPieceTo(g, wolf, Garment(wolf).destPosition, release: false);
        double snap = g.Host.Sounds.Last(s => s.Clip == "place").Time;
        g.Host.PointerUp();
        g.Host.Frame();
        Assert.True(g.Host.Find("Animal-4")!.FindChild("pantolon")!.activeSelf);
        Assert.False(g.Host.Find("Animal-1")!.FindChild("pantolon")!.activeSelf);
        // The animal is already dressed but the garment isn't counted yet, and firstClick follows
        // the count, not the snap.
        Assert.Equal(0, M.NumberOfPlacedPieces);
        Assert.False(M.firstClick);
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 1, 2));
        AssertTimes([1.5], [g.Host.Time - snap]);
        Assert.True(M.firstClick);
        // The placed piece is gone one frame after it has been counted.
        g.Host.Frame();
        Assert.True(wolf.IsDestroyed);
    }

    [Fact]
    public void Every_group_hangs_on_a_fresh_shuffle_and_starts_when_the_last_garment_of_the_one_before_is_counted()
    {
        var (g, _) = OpenClothes();
        using var __ = g;
        var orders = new List<Vector2[]>();
        for (int group = 1; group <= 4; group++)
        {
            Assert.True(g.Host.RunUntil(() => M.CurrentGroup == group, 10));
            double start = g.Host.Time;
            WaitUntilPlayable(g, 4);
            // 3.3 s until the spin and about a second of spinning, in every group alike.
            AssertTimes([4.3], [g.Host.Time - start]);
            orders.Add(M.ShapePieces.Select(p => XY(Garment(p).firstPosition)).ToArray());
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal("Clothes-" + (i + 1), M.ShapePieces[i].name);
                Assert.Equal(ClothesScene.Groups[group - 1].Garment, Garment(M.ShapePieces[i]).garmentName);
                var (character, feet) = ClothesScene.Animals[i];
                Assert.Equal(feet + ClothesScene.OnAnimal(character, ClothesScene.Groups[group - 1].Garment), Garment(M.ShapePieces[i]).destPosition);
            }
            // ToList makes a copy, so the loop goes on undisturbed if placing a piece changes the
            // list.
            foreach (var p in M.ShapePieces.ToList()) DragPieceTo(g, p, Garment(p).destPosition);
        }
        // Two groups may hang alike by chance, so the test fails only when all four do.
        Assert.False(orders.All(o => o.SequenceEqual(orders[0])), "the start places were not shuffled again");
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 5, 3));
        // After the last group, each animal must wear the garment of every group, which shows that
        // later groups take nothing off again.
        for (int i = 1; i <= 4; i++)
            Assert.All(ClothesScene.Groups, gr => Assert.True(g.Host.Find("Animal-" + i)!.FindChild(gr.Garment)!.activeSelf));
    }

    /// <summary>
    /// PlayThrough is handed over as the way to play the scene, and it returns before the finish
    /// has run.
    /// </summary>
    [Fact]
    public void Opens_from_its_map_button_and_its_tick_shows_on_the_way_back() => FromTheMap.PlayAndSeeTheTick(Scene, PlayThrough);

    [Fact]
    public void Hints_come_12_s_after_the_start_then_every_8_s_and_never_after_the_first_counted_garment()
    {
        var (g, t0) = OpenClothes();
        using var _ = g;
        // 12, then 12 + 8 = 20, then 28; watching for 29 s takes in the third and stops before a
        // fourth at 36.
        AssertTimes([12, 20, 28], WatchHints(g, 29).Select(t => t - t0));
        // Three hints but two lines, since the first one is not a repeat.
        Assert.Equal(["repeat hint", "repeat hint"], g.Host.LogLines.Where(l => l.EndsWith(" hint")));
        // Settling for 1.6 s goes past the 1.5 s after which a garment counts. The 20 s watched
        // next would otherwise hold at least two hints.
        PlacePiece(g, 2, settle: 1.6);
        Assert.True(M.firstClick);
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void The_finish_rains_garments_and_stars_records_the_scene_and_goes_back_to_the_map_11_s_later_without_music()
    {
        var (g, t0) = OpenClothes();
        using var _ = g;
        PlayThrough(g);
        // PlayThrough returns as CurrentGroup turns 5, so this is when the last garment was
        // counted; play is over one second later.
        double counted = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 1.1));
        AssertTimes([1], [g.Host.Time - counted]);
        double over = g.Host.Time;
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
        // Compared exactly, because the sound has to start in the same frame in which isPlaying
        // falls.
        Assert.Contains(g.Host.Sounds, s => s.Clip == "success" && s.Time == over);
        g.Host.Frame();
        Assert.Null(g.Host.Find("Home"));
        var show = g.Host.Find("FinishAnimationObject(Clone)");
        Assert.NotNull(show);
        Assert.Equal(8.5f, show.transform.position.Y, 3);

        // Bubbles with the animals' clothes in them, and bare stars between them, fall into the view.
        g.Host.RunFor(4);
        var bubbles = g.Host.World.AllObjects(includeInactive: false).Where(o => o.name == "FinishBubble(Clone)").ToList();
        var stars = g.Host.World.AllObjects(includeInactive: false).Where(o => o.name == "FallingStar(Clone)").ToList();
        Assert.Equal(40, bubbles.Count);
        Assert.Equal(30, stars.Count);
        var pictures = bubbles.Select(b => b.GetComponent<SpriteRenderer>()!.sprite!.name).ToList();
        Assert.All(pictures, p => Assert.StartsWith("Sprites/Clothes/", p));
        Assert.Contains(pictures, p => p.EndsWith("_sapka") || p.EndsWith("_tisort") || p.EndsWith("_pantolon") || p.EndsWith("_ayakkabi"));
        // At least one must be inside the view after 4 s; the show itself starts above it, at 8.5.
        Assert.Contains(bubbles.Concat(stars), o => o.transform.position.Y < 4.5f && o.transform.position.Y > -6);

        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 9));
        AssertTimes([11], [g.Host.Time - over]);
        // Opening the scene may have played sounds of its own, so only those after t0 are looked
        // at.
        Assert.DoesNotContain(g.Host.Sounds, s => s.Clip == SoundLibrary.GamePlayMusic && s.Action == SoundAction.Play && s.Time > t0);
    }

    [Fact]
    public void Too_few_start_places_and_a_missing_garment_are_logged_and_the_dressing_up_still_ends_on_the_map()
    {
        var (g, _) = OpenClothes();
        using var __ = g;
        // Has to happen before the first garment appears at 0.5 s. The range makes a new array, so
        // the shared StartPlaces keeps its full length for other tests.
        M.firstPositions = ClothesScene.StartPlaces[..2];
        SceneObject.Destroy(g.Host.Find("Animal-3")!.FindChild("sapka"));
        // PlayGroup still waits for four playable pieces, so this also shows that all four
        // garments come although there are just two places.
        PlayThrough(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 15));
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
        Assert.Contains("'Animal-3' has no child 'sapka'", g.Host.LogLines);
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("Only 2 start places"));
    }
}

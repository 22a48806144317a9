/*
 * Plays the meals puzzle in a scripted host and checks its layout, timing, sounds, hints, finish
 * and return to the map. OpenMeals gives the host and the time from which delays are measured;
 * PlayGroup serves one group of three dishes and PlayThrough chains all five. Groups 1 to 3 build
 * themselves, while 4 and 5 wait for a tap on the tomato or the steak. The tests read the scene's
 * state through M and the host's record of sounds and log lines, so the order of steps within a
 * test matters. FromTheMap wraps a playthrough in the trip from the map and back.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Where a time is compared with a precision of 1, both numbers are rounded to one decimal first:
/// 2.54 passes for 2.5, while 2.56 becomes 2.6 and fails.
/// </summary>
public class MealsSceneTests
{
    const string Scene = MealsScene.Name;

    /// <summary>
    /// Looked up anew on each use, so it follows World.Current and no manager is carried over from
    /// one test's host to the next.
    /// </summary>
    static GameManagerForMealsScene M => World.Current.GetService<GameManagerForMealsScene>()!;

    /// <summary>Opens the scene; the time returned is the manager's first frame.</summary>
    static (GameHost g, double t0) OpenMeals()
    {
        var g = Open(Scene);
        // One frame runs before the time is taken, so the delays in the tests count from here and
        // not from the opening. The caller owns the host and must dispose it.
        g.Host.Frame();
        return (g, g.Host.Time);
    }

    /// <summary>
    /// Any group but 4 gives the steak, so this is only meant for groups 4 and 5.
    /// </summary>
    static SceneObject Food(int group) => group == 4 ? M.tomato! : M.steak!;

    /// <summary>Waits for the group (tapping its food in groups 4 and 5) and serves its three dishes.</summary>
    internal static void PlayGroup(GameHost g, int group)
    {
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == group, 10), $"group {group} never came");
        if (group >= 4)
        {
            // The group number alone is not enough: the food has to be showing before a tap can
            // send out its dishes.
            Assert.True(g.Host.RunUntil(() => Food(group).activeSelf, 2));
            g.Host.Tap(XY(Food(group).transform.position));
        }
        WaitUntilPlayable(g, 3);
        PlaceAll(g);
    }

    /// <summary>Serves all five groups, as a child would; the finish follows.</summary>
    internal static void PlayThrough(GameHost g)
    {
        for (int group = 1; group <= 5; group++) PlayGroup(g, group);
        // Group 6 does not exist as a set of dishes; the number moving past 5 means the last dish
        // has been counted.
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 6, 3));
    }

    /// <summary>The times, each within a few frames of the one expected.</summary>
    static void AssertTimes(double[] expected, IEnumerable<double> actual)
    {
        // Zip stops at the shorter list, so the lengths are compared first; otherwise a missing or
        // extra time would go unnoticed. Against 12, 20, 28 the times 12.05, 20 and 27.95 pass,
        // but 12 and 20 alone do not.
        var a = actual.ToArray();
        Assert.True(expected.Length == a.Length && expected.Zip(a).All(p => Math.Abs(p.First - p.Second) < 0.1),
            $"expected [{string.Join(", ", expected)}], got [{string.Join(", ", a.Select(x => x.ToString("F2")))}]");
    }

    static MealsPuzzlePiecesController Dish(SceneObject piece) => piece.GetComponent<MealsPuzzlePiecesController>()!;

    /// <summary>
    /// Copies the positions into an array, so they can still be compared after the pieces are gone.
    /// </summary>
    static Vector3[] StartsOf(IEnumerable<SceneObject> pieces) => pieces.Select(p => Dish(p).firstPosition).ToArray();

    /// <summary>
    /// Each piece must start exactly on one of the scene's places and no two on the same one. Which
    /// piece gets which place is left open.
    /// </summary>
    static void AssertFreshStartPlaces(IReadOnlyList<SceneObject> pieces)
    {
        var starts = StartsOf(pieces);
        Assert.All(starts, s => Assert.Contains(XY(s), MealsScene.StartPlaces));
        Assert.Equal(starts.Length, starts.Distinct().Count());
    }

    [Fact]
    public void The_dishes_and_their_start_places_lie_in_reach_apart_from_each_other_the_board_and_the_Home_corner()
    {
        // No scene is opened; the host is needed only so that the templates can be loaded and
        // measured.
        using var g = new GameHost(firstScene: null);
        // Five groups of three pieces, 15 templates in all.
        var templates = Enumerable.Range(1, 5).SelectMany(gr => Enumerable.Range(1, 3).Select(i => Resources.LoadTemplate(PuzzleSceneKit.PiecePath(Scene, gr, i))!)).ToArray();
        // The board is taken as a box 2.7 wide and 1.4 high around the place of the food.
        var board = new Bounds(MealsScene.FoodPlace - new Vector3(1.35f, 0.7f, 0), MealsScene.FoodPlace + new Vector3(1.35f, 0.7f, 0));
        foreach (var t in templates)
        {
            var p = t.GetComponent<MealsPuzzlePiecesController>()!;
            // The X scale is applied to both width and height, so the sizes hold for pieces scaled
            // evenly.
            var size = t.GetComponent<SpriteRenderer>()!.sprite!.UnitSize * t.transform.localScale.X;
            Bounds At(Vector2 c) => new(new Vector3(c - size / 2, 0), new Vector3(c + size / 2, 0));
            Assert.True(Inside(At(XY(p.destPosition)), Reach), $"{t.name} of its group is served out of reach");
            foreach (var start in MealsScene.StartPlaces)
            {
                var box = At(start);
                Assert.True(Inside(box, Reach), $"{start} is out of reach for {p.destMealName}");
                Assert.False(box.Intersects2D(HomeArea));
                Assert.False(box.Intersects2D(board), $"{p.destMealName} at {start} lies on the cutting board");
                // A dish has at least 2 units to travel from any start place, so no shuffle can
                // lay it on its goal.
                Assert.True(Vector2.Distance(start, XY(p.destPosition)) >= 2f, $"{start} is too near the place of {p.destMealName}");
            }
            // Two pieces of a group never cover each other, wherever the shuffle puts them.
            for (int i = 0; i < MealsScene.StartPlaces.Length; i++)
                for (int j = i + 1; j < MealsScene.StartPlaces.Length; j++)
                    Assert.False(At(MealsScene.StartPlaces[i]).Intersects2D(At(MealsScene.StartPlaces[j])));
        }
    }

    [Fact]
    public void A_group_appears_on_freshly_shuffled_start_places_spins_in_and_each_dish_goes_only_to_its_own_animal()
    {
        var (g, t0) = OpenMeals();
        // A deconstructed tuple cannot itself be a using declaration, so a second variable takes
        // over disposing the host at the end of the test.
        using var _ = g;
        WaitUntilPlayable(g, 3);
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_07"], appears.Select(s => s.Clip));
        // The pieces appear 0.6 s apart: at 0.7, 1.3 and 1.9 s after the first frame.
        for (int i = 0; i < 3; i++) Assert.Equal(0.7 + 0.6 * i, appears[i].Time - t0, 1);
        double spin = g.Host.Sounds.Single(s => s.Clip == "TurnAraund").Time;
        Assert.Equal(2.5, spin - t0, 1);
        Assert.Equal(spin + 1, g.Host.Time, 1);                   // takeable once the 1 s spin has ended
        Assert.Equal(["Meals-1", "Meals-2", "Meals-3"], M.ShapePieces.Select(p => p.name));
        AssertFreshStartPlaces(M.ShapePieces);
        // The start places are the new pieces' own; the templates keep theirs.
        for (int i = 1; i <= 3; i++)
            Assert.Equal(new Vector3(MealsScene.StartPlaces[i - 1], 0), Dish(Resources.LoadTemplate(PuzzleSceneKit.PiecePath(Scene, 1, i))!).firstPosition);

        // The bear's plate dropped on the wolf's place flies back with the wrong sound and clears hideHint.
        var bear = M.ShapePieces[0];
        // The second piece's destination is the wolf's place, so the bear's plate is let go over a
        // wrong animal.
        DragPieceTo(g, bear, Dish(M.ShapePieces[1]).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, Dish(bear).puzzlePiecesState);
        Assert.False(World.Current.GetService<HintController>()!.hideHint);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "wrong" && s.Time >= g.Host.Time - 0.05);
        // Enough time for the flight back to end while the wobble that follows is still running; a
        // much longer wait would miss it.
        g.Host.RunFor(0.45);
        Assert.True(Vector3.Distance(Dish(bear).firstPosition, bear.transform.position) < 0.01f);
        Assert.True(Tweens.IsTweening(bear), "the wobble stopped");

        // Any order: the rat's plate first. It shows its plate at once, opens the rat's mouth and laughs.
        var rat = M.ShapePieces[2];
        // The plate snaps into place while still held, so the sound and the snap time are checked
        // before the pointer is let go.
        DragPieceTo(g, rat, Dish(rat).destPosition, release: false);
        double snap = g.Host.Sounds.Last(s => s.Clip == "place").Time;
        // Sounds started in one frame carry the same time, which is why an exact comparison works
        // here.
        Assert.Equal(2, g.Host.Sounds.Count(s => s.Clip == "place" && s.Time == snap)); // twice over in one frame
        g.Host.PointerUp();
        var animal = g.Host.Find("Animal-3")!;
        Assert.True(animal.FindChild("tabak")!.activeSelf);
        Assert.True(animal.FindChild("agiz")!.activeSelf);
        Assert.False(g.Host.Find("Animal-1")!.FindChild("tabak")!.activeSelf);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "ratlaugh2" && s.Channel == "audioSource2");
        // Placing and counting are two steps: the plate already lies in place, but the count rises
        // only when the swell ends 1.5 s later. The piece is destroyed and the mouth closed by
        // then.
        Assert.Equal(0, M.NumberOfPlacedPieces);
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 1, 2));
        Assert.Equal(1.5, g.Host.Time - snap, 1);                 // counted at the end of the swell
        Assert.True(rat.IsDestroyed);
        Assert.False(animal.FindChild("agiz")!.activeSelf);
        Assert.True(M.firstClick);
        // The log line gives the group and then the dishes counted in it, here group 1 and its
        // first dish.
        Assert.Contains("1/1", g.Host.LogLines);
    }

    [Fact]
    public void Each_group_is_built_1_5_s_after_its_last_dish_on_a_new_shuffle_and_the_laughs_alternate()
    {
        var (g, _) = OpenMeals();
        using var __ = g;
        var starts = new List<Vector3[]>();
        for (int group = 1; group <= 3; group++)
        {
            Assert.True(g.Host.RunUntil(() => M.CurrentGroup == group, 10));
            WaitUntilPlayable(g, 3);
            AssertFreshStartPlaces(M.ShapePieces);
            starts.Add(StartsOf(M.ShapePieces));
            // Goes through a copy, so the loop does not depend on the manager leaving its own list
            // alone while dishes are placed.
            foreach (var p in M.ShapePieces.ToList()) DragPieceTo(g, p, Dish(p).destPosition);
            double last = g.Host.Sounds.Last(s => s.Clip == "place").Time;
            Assert.True(g.Host.RunUntil(() => M.CurrentGroup == group + 1, 3));
            Assert.Equal(1.5, g.Host.Time - last, 1);
            Assert.Contains($"{group}/3", g.Host.LogLines);
            Assert.Contains($"{group + 1} basliyor", g.Host.LogLines);
        }
        // The first entry equals itself, so this fails only if groups 2 and 3 both repeat the
        // places of group 1. One repeat by chance is allowed.
        Assert.False(starts.All(s => s.SequenceEqual(starts[0])), "the start places were not shuffled again");
        // Three groups: each animal laughed three times, taking its two laughs in turn.
        foreach (var who in new[] { "bear", "wolf", "rat" })
            Assert.Equal([who + "laugh2", who + "laugh", who + "laugh2"],
                g.Host.Sounds.Where(s => s.Clip == who + "laugh" || s.Clip == who + "laugh2").Select(s => s.Clip));
        // Group 4 does not build itself: it waits for the tomato.
        Assert.True(M.tomato!.activeSelf);
        // After 3 s without a tap the list still holds the pieces of group 3, all destroyed, so
        // nothing new was built.
        g.Host.RunFor(3);
        Assert.All(M.ShapePieces, p => Assert.True(p.IsDestroyed));
    }

    [Fact]
    public void Hints_come_12_s_after_the_start_then_every_8_s_and_never_after_the_first_counted_dish()
    {
        var (g, t0) = OpenMeals();
        using var _ = g;
        // Watching for 29 s takes in the hint at 28 s and stops well before the next, due at 36 s.
        var starts = WatchHints(g, 29);
        AssertTimes([12, 20, 28], starts.Select(t => t - t0));
        Assert.Equal(["first hint", "repeat hint", "repeat hint"], g.Host.LogLines.Where(l => l.EndsWith(" hint")));
        // The dish is placed about 32 s in, between two hints. The settle time of 1.6 s outlasts
        // the 1.5 s until it is counted, so firstClick is set when it is checked.
        g.Host.RunFor(3);
        PlacePiece(g, 1, settle: 1.6);
        Assert.True(M.firstClick);
        // 20 s is longer than both the first wait of 12 s and the repeat of 8 s, so a hint still
        // running on either would show up.
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void The_tomato_and_the_steak_call_for_their_pointing_hint_and_one_tap_sends_out_their_group()
    {
        var (g, _) = OpenMeals();
        using var __ = g;
        for (int group = 1; group <= 3; group++) PlayGroup(g, group);
        var hint = World.Current.GetService<HintController>()!;
        Assert.True(hint.hideHint);                                // the placements left it set …
        Assert.True(g.Host.RunUntil(() => M.tomato!.activeSelf, 3));
        double shown = g.Host.Time;
        Assert.False(hint.hideHint);                               // … and the tomato clears it, so its hint is seen
        Assert.Contains(g.Host.Sounds, s => s.Clip == "Puzzle_piece_appear_07" && s.Time == shown);
        bool seen = false;
        // Once true, seen stays true, so a single moment with the pointer large enough and on the
        // tomato is enough.
        var hints = WatchHints(g, 8.6, () => seen |= hint.transform.localScale.X > 0.5f && Vector3.Distance(hint.transform.position, M.tomato!.transform.position) < 0.01f);
        AssertTimes([4, 8], hints.Select(t => t - shown));
        Assert.True(seen, "the pointer never showed on the tomato");

        // One tap: the three slices are made where the tomato lies and fly to fresh start places.
        var tomato = M.tomato!;
        g.Host.Tap(XY(tomato.transform.position));
        double tap = g.Host.Sounds.Single(s => s.Clip == "mealsscenecut").Time;   // cut at the press
        Assert.True(g.Host.Time - tap < 0.05);
        var slices = M.ShapePieces.ToList();
        Assert.Equal(3, slices.Count);
        // Checked right after the tap, before the slices have flown far from the tomato.
        Assert.All(slices, p => Assert.True(Vector3.Distance(p.transform.position, tomato.transform.position) < 0.3f));
        AssertFreshStartPlaces(slices);
        Assert.Equal(9, M.firstHintDuration, 3);
        // Runs on 0.1 s, so the second tap falls within the 0.5 s in which the tomato is still
        // fading.
        g.Host.RunFor(0.1);
        g.Host.Tap(XY(tomato.transform.position));                 // a second tap while it fades does nothing
        Assert.Equal(slices, M.ShapePieces);
        // Counts the live pieces in the world itself, as slices made by the second tap might be
        // missing from the manager's list.
        Assert.Equal(3, g.Host.World.AllObjects(includeInactive: false).Count(o => !o.IsDestroyed && o.GetComponent<MealsPuzzlePiecesController>() != null && o.transform.parent == null));
        Assert.Single(g.Host.Sounds, s => s.Clip == "mealsscenecut");
        WaitUntilPlayable(g, 3, 1);
        // The slices can be taken 0.3 s after the first tap; the second tap did not start their
        // flight again.
        Assert.Equal(0.3, g.Host.Time - tap, 1);
        Assert.All(slices, p => Assert.True(Vector3.Distance(p.transform.position, Dish(p).firstPosition) < 0.01f));
        Assert.True(tomato.activeSelf);                            // still fading …
        // 0.3 s plus 0.25 s is 0.55 s after the tap, just past the end of the fade.
        g.Host.RunFor(0.25);
        Assert.False(tomato.activeSelf);                           // … gone 0.5 s after the tap
        Assert.Empty(WatchHints(g, 5));                            // no more calls once it was tapped
        Assert.All(slices, p => Assert.Equal("domates", Dish(p).destMealName));

        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => M.steak!.activeSelf, 3));
        Assert.Equal(5, M.CurrentGroup);
        g.Host.Tap(XY(M.steak!.transform.position));
        WaitUntilPlayable(g, 3, 1);
        Assert.All(M.ShapePieces, p => Assert.Equal("biftek", Dish(p).destMealName));
    }

    [Fact]
    public void The_pointing_hint_stays_unseen_while_a_piece_is_held()
    {
        var (g, _) = OpenMeals();
        using var __ = g;
        for (int group = 1; group <= 3; group++) PlayGroup(g, group);
        Assert.True(g.Host.RunUntil(() => M.tomato!.activeSelf, 3));
        var hint = World.Current.GetService<HintController>()!;
        // The pointer reaches the tomato 5 s after it shows and pulses there for 1.2 s; the tap comes at once.
        Assert.True(g.Host.RunUntil(() => Tweens.IsTweening(hint.gameObject) && hint.transform.position == M.tomato!.transform.position, 6));
        g.Host.Tap(XY(M.tomato!.transform.position));
        // The slices are ready about 0.3 s after the tap, which leaves most of the 1.2 s pulse to
        // run while a piece is held.
        WaitUntilPlayable(g, 3, 1);
        var piece = M.ShapePieces[0];
        g.Host.PointerDown(XY(piece.transform.position));
        Assert.True(hint.hideHint);
        // Without a running pulse the hint would be unseen anyway, so the checks below mean
        // something only if this holds.
        Assert.True(Tweens.IsTweening(hint.gameObject), "the pulse had ended; the test proves nothing");
        for (int i = 0; i < 60; i++)
        {
            g.Host.PointerMoveTo(XY(piece.transform.position) + new Vector2(0.01f, 0));
            // The pulse animates the scale, so it must be held at zero the whole time; one visible
            // step between two moves fails.
            Assert.Equal(Vector3.Zero, hint.transform.localScale);
        }
        g.Host.PointerUp();
    }

    [Fact]
    public void The_finish_records_the_meal_the_animals_eat_and_drink_everything_up_and_the_map_comes_back()
    {
        var (g, _) = OpenMeals();
        using var __ = g;
        PlayThrough(g);
        double counted = g.Host.Time;
        Assert.Contains("5/3", g.Host.LogLines);
        // The last dish is counted but nothing is recorded yet; that comes 1 s later, together
        // with isPlaying turning false.
        Assert.Equal(0, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 1.1));
        Assert.Equal(1, g.Host.Time - counted, 1);
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
        g.Host.Frame();
        Assert.NotNull(g.Host.Find("FinishAnim(Clone)"));
        Assert.Null(g.Host.Find("Home"));
        var animals = M.Animals;
        Assert.Equal(["Animal-1", "Animal-2", "Animal-3"], animals.Select(a => a.name));
        // The pictures are kept as renderers, since their sprites are swapped while the animals
        // eat and drink.
        var eats = animals.Select(a => a.FindChild("yeme")!.GetComponent<SpriteRenderer>()!).ToArray();
        var drinks = animals.Select(a => a.FindChild("su")!.GetComponent<SpriteRenderer>()!).ToArray();
        Assert.All(animals, a => Assert.True(a.FindChild("domates")!.activeSelf && a.FindChild("biftek")!.activeSelf));

        // 6.5 s of bubbles, the play music, 1 s, then the food is swapped for the eating picture.
        Assert.True(g.Host.RunUntil(() => eats[0].gameObject.activeSelf, 8));
        // 1 s until the finish, 6.5 s of bubbles and 1 s more make 8.5 s after the last count.
        Assert.Equal(8.5, g.Host.Time - counted, 1);
        Assert.Contains(g.Host.Sounds, s => s.Clip == SoundLibrary.GamePlayMusic && s.Time > counted);
        Assert.All(animals, a => Assert.False(a.FindChild("domates")!.activeSelf || a.FindChild("biftek")!.activeSelf));
        var seenEat = new List<string?>[3];
        var seenDrink = new List<string?>[3];
        // Each list starts with the picture showing now, so the recorder below always has a last
        // entry to compare with.
        for (int k = 0; k < 3; k++) { seenEat[k] = [eats[k].sprite?.name]; seenDrink[k] = [drinks[k].sprite?.name]; }
        // The condition doubles as a recorder: each time it is checked it notes changed pictures,
        // and it ends the wait once the menu is back.
        Assert.True(g.Host.RunUntil(() =>
        {
            for (int k = 0; k < 3; k++)
            {
                // A name is added only when it differs from the last one, so full, full, 1, 1 is
                // noted as full, 1.
                if (seenEat[k][^1] != eats[k].sprite?.name) seenEat[k].Add(eats[k].sprite?.name);
                if (seenDrink[k][^1] != drinks[k].sprite?.name) seenDrink[k].Add(drinks[k].sprite?.name);
            }
            return g.Host.SceneName == "Menu";
        }, 25));
        double back = g.Host.Time - counted;
        // The length of the meal is not fixed, so the return is accepted between 21 and 28.5 s
        // after the last count, with 0.1 s to spare at either end.
        Assert.InRange(back, 21 - 0.1, 28.5 + 0.1);
        string M0(string n) => "Sprites/Meals/" + n;
        for (int k = 0; k < 3; k++)
        {
            // The food goes through four changes and ends with no sprite at all, which matches the
            // four bites counted below. The glass changes three times and keeps its last picture,
            // for three drinks.
            Assert.Equal([M0("meal_full"), M0("meal_1"), M0("meal_2"), M0("meal_3"), null], seenEat[k]);
            Assert.Equal([M0("glass_full"), M0("glass_1"), M0("glass_2"), M0("glass_3")], seenDrink[k]);
        }
        foreach (var who in new[] { "bear", "wolf", "rat" })
        {
            // The "or" belongs to the pattern after "is", so the clip and the channel are required
            // for both actions.
            Assert.Equal(4, g.Host.Sounds.Count(s => s.Clip == $"05_P_Lunch_{who}_bite" && s.Channel == "audioSource" && s.Action is SoundAction.Play or SoundAction.PlayDelayed));
            Assert.Equal(3, g.Host.Sounds.Count(s => s.Clip == $"05_P_Lunch_{who}_drink" && s.Channel == "audioSource2" && s.Action is SoundAction.Play or SoundAction.PlayDelayed));
            // Five dishes each: the two laughs in turn, the second first.
            Assert.Equal([who + "laugh2", who + "laugh", who + "laugh2", who + "laugh", who + "laugh2"],
                g.Host.Sounds.Where(s => s.Clip == who + "laugh" || s.Clip == who + "laugh2").Select(s => s.Clip));
        }
        // Still 1 at the moment the menu returns; the map has not yet had time to raise it to 2.
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
    }

    [Fact]
    public void Opens_from_its_map_button_and_its_tick_shows_on_the_way_back() => FromTheMap.PlayAndSeeTheTick(Scene, PlayThrough);

    [Fact]
    public void Short_lists_and_a_missing_dish_are_logged_and_the_meal_still_ends_on_the_map()
    {
        var (g, _) = OpenMeals();
        using var __ = g;
        // One start place for three pieces, one meal picture and no glass pictures: each list is
        // short in its own way, and each has its own log line checked below.
        M.firstPositions = [MealsScene.StartPlaces[3]];
        M.mealPictures = M.mealPictures[..1];
        M.glassPictures = [];
        // Takes away a dish that Animal-2 should show when served, so the game has to go on
        // without it.
        SceneObject.Destroy(g.Host.Find("Animal-2")!.FindChild("corba"));
        PlayThrough(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 30));
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + "-recentlyFinish"));
        Assert.Contains("'Animal-2' has no child 'corba'", g.Host.LogLines);
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("Only 1 start places"));
        // The numbers are list indexes: with one meal picture index 0 works and 1 is the first
        // missing, while the empty glass list already fails at 0.
        Assert.Contains("No picture 1 for 'yeme'", g.Host.LogLines);
        Assert.Contains("No picture 0 for 'su'", g.Host.LogLines);
    }
}

/// <summary>A puzzle opened from its map button, played through, and the map it comes back to.</summary>
static class FromTheMap
{
    /// <summary>
    /// Works only for a scene that is in the catalogue and has a map button. playThrough has to
    /// leave the game on its way to the map, as only the return is awaited afterwards.
    /// </summary>
    public static void PlayAndSeeTheTick(string scene, Action<GameHost> playThrough)
    {
        var entry = GameSetup.Catalogue.Find(scene)!;
        // The menu opens with the map already at the button's X, so the button can be tapped
        // without dragging the map first.
        using var g = MenuHost.Open(mapAt: entry.MapButton!.Value.X);
        var button = g.Host.Find(scene)!;
        g.Host.Tap(XY(button.transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open from the map");
        Assert.Equal(scene, World.Current.GetService<DataController>()!.sceneName);
        playThrough(g);
        // The wait starts when playThrough returns; for the meals that is at the last count, up to
        // about 28.5 s before the map shows.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40), $"{scene} did not return to the map");
        Assert.Equal(1, g.Host.Prefs.GetInt(entry.ProgressKey));
        g.Host.RunFrames(3);
        Assert.NotNull(g.Host.Find("harita"));
        // The menu was built again on the way back, so the button and its tick are looked up
        // afresh.
        var tick = g.Host.Find(scene)!.FindChild("finishIcon")!;
        g.Host.RunFor(1.1);
        Assert.Equal(2, g.Host.Prefs.GetInt(entry.ProgressKey));
        // The tick is checked 2.7 s after the first frames on the map, when it has to stand at
        // full size.
        g.Host.RunFor(1.6);
        Assert.Equal(Vector3.One, tick.transform.localScale);
    }
}

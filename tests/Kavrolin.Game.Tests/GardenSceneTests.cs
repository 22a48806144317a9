/*
 * Plays the garden puzzle on the test clock and checks when and where things happen: seeds
 * appearing and being planted, hints, the finish with its sprinkler and flowers, and the laughing
 * bear. Tests open a host and reach the scene through M, which reads the current world. Plant
 * drags one seed to its pit and gives the time it snapped; PlantAll plants all five and gives the
 * time the last one was counted, which the finish tests take as zero. Times are compared with a
 * tolerance because an event is seen only once a frame has run.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class GardenSceneTests
{
    const string Scene = GardenScene.Name;

    /// <summary>
    /// Looked up anew at each use, so it needs the garden to be the open scene; a test that runs on
    /// to the menu keeps what it needs in locals.
    /// </summary>
    static GameManagerForGardenScene M => World.Current.GetService<GameManagerForGardenScene>()!;




    /// <summary>
    /// Counts any tween on the seed, the flight back to its start place included, so true does not
    /// tell which motion is running.
    /// </summary>
    static bool Wobbling(SceneObject seed) => Tweens.IsTweening(seed) && !seed.IsDestroyed;

    /// <summary>Drags seed n onto its place without letting go; returns the time of the snap.</summary>
    static double Plant(GameHost g, int n)
    {
        // Seed numbers run from 1 and list places from 0. Planting in any order relies on planted
        // seeds keeping their places in ShapePieces, even once destroyed.
        var seed = M.ShapePieces[n - 1];
        DragPieceTo(g, seed, Piece(seed).destPosition, release: false);
        Assert.Equal(PuzzlePiecesState.Placed, Piece(seed).puzzlePiecesState);
        // Takes the last "place" sound because seeds planted earlier have left theirs in the same
        // list.
        double snap = g.Host.Sounds.Last(s => s.Clip == "place").Time;
        g.Host.PointerUp();
        return snap;
    }

    /// <summary>Plants every seed and runs until the last one has been counted; returns that time.</summary>
    static double PlantAll(GameHost g)
    {
        WaitUntilPlayable(g, 5);
        g.Host.RunFor(0.5);
        for (int n = 1; n <= 5; n++) Plant(g, n);
        // A snapped seed is counted only when its fade ends, about 0.9 s later, so the count has
        // to be waited for after the fifth drag.
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 5, 2));
        return g.Host.Time;
    }

    [Fact]
    public void Seeds_appear_on_their_places_and_can_be_taken_at_once_and_the_throw_leaves_a_planted_or_held_seed_alone()
    {
        using var g = Open(Scene);
        double opened = g.Host.Time;

        // Seed 1, picked up on its place while the others still appear and moved a little, is planted at once.
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 1, 2));
        // Gives the new seed two frames to settle before the test touches it.
        g.Host.RunFrames(2);
        var seed1 = M.ShapePieces[0];
        Assert.True(seed1.GetComponent<Collider2D>()!.enabled);
        var at = XY(seed1.transform.position);
        g.Host.PointerDown(at);
        g.Host.PointerMoveTo(at + new Vector2(0.05f, 0));
        Assert.Equal(PuzzlePiecesState.Placed, Piece(seed1).puzzlePiecesState);
        g.Host.PointerUp();

        // Seed 3 is taken as soon as it appears, swept away from its place in one go and held through the throw.
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 3, 2));
        g.Host.RunFrames(2);
        var seed3 = M.ShapePieces[2];
        g.Host.PointerDown(XY(seed3.transform.position));
        g.Host.PointerMoveTo(new Vector2(0, 0));
        // Seed 3 appears about 1.9 s after opening and the throw's sound comes at about 4.5 s, so
        // a 4 s limit leaves room. The further 0.5 s lets a wrongly thrown seed move visibly.
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("TurnAraund").Any(), 4));
        g.Host.RunFor(0.5);
        // A held piece sits at the finger plus DraggablePiece.UpLeft; with the finger at the
        // origin, the expected position is that offset itself.
        Near(DraggablePiece.UpLeft, seed3.transform.position, 0.05f); // still on the finger, which holds it at (0, 0)

        Assert.Equal(PuzzlePiecesState.PickedUp, Piece(seed3).puzzlePiecesState);
        Assert.False(Tweens.IsTweening(seed3), "the throw pulls at the held seed");

        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_07"], appears.Select(s => s.Clip));
        // With the first seed at about 0.7 s and 0.6 s between seeds, the fifth appears at about
        // 3.1 s and the throw follows at about 4.5 s.
        Assert.InRange(appears[0].Time - opened, 0.65, 0.75);
        for (int i = 1; i < 5; i++) Assert.Equal(0.6, appears[i].Time - appears[i - 1].Time, 2);
        Assert.Equal(1.4, g.Host.SoundsNamed("TurnAraund").Single().Time - appears[4].Time, 2);

        // The planted seed is gone with its soil seed showing; the free seeds wobble on their start places.
        Assert.True(seed1.IsDestroyed);
        Assert.True(M.SoilSeeds[0]!.activeSelf);
        foreach (int n in new[] { 2, 4, 5 })
        {
            var seed = M.ShapePieces[n - 1];
            Assert.True(Vector2.Distance(XY(Piece(seed).firstPosition), XY(seed.transform.position)) < 0.05f, $"seed {n} is not on its start place");
            Assert.True(Wobbling(seed), $"seed {n} does not wobble");
        }

        // Let go, the held seed flies back wobbling at once, with the wrong sound.
        int before = g.Host.Sounds.Count;
        g.Host.PointerUp();
        Assert.Contains(SoundsFrom(g, before), s => s.Clip == "wrong");
        g.Host.RunFor(0.1);
        Assert.True(Wobbling(seed3));
        g.Host.RunFor(0.5);
        Assert.True(Vector2.Distance(XY(Piece(seed3).firstPosition), XY(seed3.transform.position)) < 0.05f);
    }

    [Fact]
    public void The_start_places_are_within_reach_apart_and_clear_of_the_Home_button() => AssertStartPlaces(Scene, 5);

    [Fact]
    public void Seeds_are_planted_in_any_order_each_shows_its_own_soil_seed_and_counts_when_its_fade_ends()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        g.Host.RunFor(0.5);
        var seeds = M.ShapePieces.ToList();
        // The order is mixed so that a soil seed chosen by planting order, and not by the seed's
        // own number, would fail the test.
        foreach (int n in new[] { 4, 2, 5, 1, 3 })
        {
            var seed = seeds[n - 1];
            var soil = M.SoilSeeds[n - 1]!;
            int counted = M.NumberOfPlacedPieces;
            int before = g.Host.Sounds.Count;
            double snap = Plant(g, n);
            Assert.Equal(0f, TurnZ(seed), 2); // the wobble stopped when it was taken

            // 0.4 s onto its pit, then the sparkle; then it fades and shrinks to nothing in 0.5 s.
            g.Host.RunUntil(() => SoundsFrom(g, before).Any(s => s.Clip == "placedstaranimses"), 1);
            Assert.InRange(g.Host.Time - snap, 0.38, 0.43);
            Near(Piece(seed).destPosition, seed.transform.position);
            // A quarter of a second is half of the 0.5 s fade, so scale and alpha should both be
            // near 0.5 and equal to each other.
            g.Host.RunFor(0.25);
            float half = seed.transform.localScale.X;
            Assert.InRange(half, 0.4f, 0.6f);
            Assert.Equal(half, seed.GetComponent<SpriteRenderer>()!.color.a, 2);
            Assert.False(soil.activeSelf);
            Assert.Equal(counted, M.NumberOfPlacedPieces);
            // Seed 4 is planted first, so firstClick is still false during its fade; it turns true
            // when that seed is counted and stays true for the others.
            Assert.Equal(n == 4 ? false : true, M.firstClick);

            Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces > counted, 1));
            // The 0.4 s move and the 0.5 s fade add up to 0.9 s from snap to count.
            Assert.InRange(g.Host.Time - snap, 0.88, 0.95);
            Assert.True(soil.activeSelf);
            Assert.True(M.firstClick);
            g.Host.RunFrames(1);
            Assert.True(seed.IsDestroyed);
        }
        Assert.All(M.SoilSeeds, s => Assert.True(s!.activeSelf));
    }

    [Fact]
    public void Hints_come_9_6_s_after_the_last_seed_then_every_8_s_and_still_once_during_the_first_planting()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 5, 5));
        double lastAppeared = g.Host.Time;
        // Hints are due 9.6 s and 17.6 s after the last seed and the next would come at 25.6 s, so
        // an 18 s watch holds exactly two.
        var hints = WatchHints(g, 18);
        Assert.Equal(2, hints.Count);
        Assert.InRange(hints[0] - lastAppeared, 9.55, 9.7);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);

        // The ghost seed the pointer carries ignores the finger.
        var hint = World.Current.GetService<HintController>()!;
        Assert.True(g.Host.RunUntil(() => hint.transform.childCount > 0, 10));
        g.Host.RunFor(0.6);
        var ghost = hint.transform.Children[0].gameObject;
        int before = g.Host.Sounds.Count;
        g.Host.PointerDown(XY(ghost.transform.position));
        g.Host.PointerMoveTo(XY(ghost.transform.position) + new Vector2(0.3f, 0.3f));
        g.Host.PointerUp();
        Assert.DoesNotContain(SoundsFrom(g, before), s => s.Clip is "pickup" or "wrong" or "place");
        Assert.Equal(0, M.NumberOfPlacedPieces);
        Assert.True(g.Host.RunUntil(() => hint.transform.childCount == 0, 3));

        // Planted 0.3 s before the next hint is due, the seed is still fading when it comes: that hint shows, then no more.
        double next = hints[1] + 8;
        var seed = M.ShapePieces[1];
        g.Host.RunFor(next - 0.3 - 0.3 - g.Host.Time); // the drag takes 0.3 s
        Plant(g, 2);
        // The count is due about 0.9 s after the snap, which is 0.6 s after the hint, so
        // firstClick is still false when the hint comes.
        Assert.False(M.firstClick);
        // Twenty seconds would cover two more hints at the 8 s pace, so a single one shows that
        // they have stopped.
        var later = WatchHints(g, 20);
        Assert.Single(later);
        Assert.InRange(later[0] - next, -0.05, 0.1);
        Assert.True(M.firstClick);
    }

    [Fact]
    public void The_finish_starts_with_the_fifth_seed_then_the_sprinkler_rises_turns_its_valve_sprays_and_the_flowers_grow()
    {
        using var g = Open(Scene);
        int soundsAtStart = g.Host.Sounds.Count;
        var sprinkler = M.sprinkler!;
        var valve = sprinkler.FindChild(SprinklerController.ValveName)!;
        var stems = M.Stems.Select(s => s!).ToList();
        double t0 = PlantAll(g);
        var t = () => g.Host.Time - t0;
        // Skips sounds from before the planting and keeps those from t0 on; the tiny margin keeps
        // "success", which is asked for at t0 itself.
        List<SoundRequest> Named(string clip) => g.Host.Sounds.Skip(soundsAtStart).Where(s => s.Clip == clip && s.Time >= t0 - 1e-6).ToList();

        Assert.Equal(t0, Named("success").Single().Time, 3);
        Assert.False(M.isPlaying);
        Assert.Equal(1, g.Host.Prefs.GetInt("Garden-recentlyFinish"));
        Assert.NotNull(g.Host.Find("FinishAnim(Clone)"));
        Assert.False(g.Host.FindIncludingInactive("Home")!.activeSelf);
        Assert.False(sprinkler.activeSelf);

        // 7.5 s: the sprinkler is shown, still hidden in the bed; it rises from 8.5 s to 10.5 s.
        Assert.True(g.Host.RunUntil(() => sprinkler.activeSelf, 8));
        Assert.InRange(t(), 7.48, 7.53);
        Assert.True(Box(sprinkler).max.Y <= GardenScene.PitY, $"the sprinkler shows before it rises: {Box(sprinkler)}");
        Assert.Equal(SoundAction.PlayDelayed, Named("fiskiyesahneyegetir").Single().Action);
        float hiddenY = sprinkler.transform.localPosition.Y;
        // Looks 0.05 s after the rise begins, when the sprinkler must already be higher than the
        // position noted while it was hidden.
        g.Host.RunFor(8.55 - t());
        Assert.True(sprinkler.transform.localPosition.Y > hiddenY, "the sprinkler does not rise at 8.5 s");
        Assert.True(g.Host.RunUntil(() => Named("muslukkolcevir").Any(), 3));
        Assert.InRange(t(), 10.48, 10.53);
        Assert.Equal(GardenScene.SprinklerToY, sprinkler.transform.localPosition.Y, 3);
        // RunUntil halts on the frame that asks for the valve sound, so comparing with the present
        // time requires the stop to fall in that same frame.
        Assert.Contains(g.Host.Sounds, s => s.Action == SoundAction.Stop && s.Channel == "audioSource" && Math.Abs(s.Time - g.Host.Time) < 1e-6);
        Assert.True(Inside(Box(sprinkler), Reach), $"the risen sprinkler is out of reach: {Box(sprinkler)}");

        // The valve turns −100° from 10.7 s to 11.5 s; then the spray comes out of the nozzle.
        g.Host.RunFor(11.1 - t());
        // 11.1 s is halfway through the 0.8 s turn. The wide range accepts an eased motion but
        // rejects a valve that has not started or has already finished.
        Assert.InRange(TurnZ(valve), -90f, -10f);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Sulama(Clone)") != null, 1));
        Assert.InRange(t(), 11.48, 11.53);
        Assert.Equal(-100f, TurnZ(valve) - 0f, 1);
        Assert.Single(Named("sulama"));
        Near(sprinkler.transform.position, g.Host.Find("Sulama(Clone)")!.transform.position);
        g.Host.RunFor(1);
        var drops = g.Host.Find("Sulama(Clone)")!.transform.Children.Select(c => c.gameObject).ToList();
        Assert.True(drops.Count > 10, "no water");
        Assert.All(drops, d => Assert.True(d.transform.position.X < sprinkler.transform.position.X + 0.1f && Box(d).size.X > 0.1f, $"a drop flies the wrong way or flat: {Box(d)}"));

        // 15.5 s: the stems come up out of the bed; their flowers open at 17.5 s.
        Assert.All(stems, s => Assert.False(s.activeSelf));
        Assert.True(g.Host.RunUntil(() => stems.All(s => s.activeSelf), 4));
        Assert.InRange(t(), 15.48, 15.53);
        Assert.Equal("audioSource2", Named("10_P_Garden_flower_grow").Single().Channel);
        Assert.All(stems, s => Assert.True(Box(s).max.Y < GardenScene.PitY, $"{s.name} shows before it grows: {Box(s)}"));
        var flowers = stems.Select(s => s.GetComponent<FlowerStemGrowth>()!.Flower!).ToList();
        Assert.True(g.Host.RunUntil(() => flowers.All(f => f.activeSelf), 3));
        Assert.InRange(t(), 17.48, 17.53);
        // Stems and flowers are measured 0.85 s after the flowers open, when both must have
        // reached their final height and scale.
        g.Host.RunFor(0.85);
        foreach (var (stem, flower) in stems.Zip(flowers))
        {
            var c = stem.GetComponent<FlowerStemGrowth>()!;
            Assert.Equal(c.toY, stem.transform.localPosition.Y, 3);
            Assert.Equal(c.FinishScale, stem.transform.localScale.X, 3);
            Assert.Equal(c.flowerToY, flower.transform.localPosition.Y, 3);
            Assert.Equal(c.FinishScale, flower.transform.localScale.X, 3);
            Assert.True(Inside(Box(flower), Reach), $"{flower.name} is out of view: {Box(flower)}");
            Assert.True(Box(stem).max.Y > GardenScene.PitY + 1.5f, $"{stem.name} is too short: {Box(stem)}");
        }

        // 20.5 s: back to the map, stopping only the first effect channel.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 4));
        Assert.InRange(t(), 20.48, 20.55);
        // The time filter leaves out the stop made at 10.5 s, so only those of the return to the
        // map are judged.
        var stops = g.Host.Sounds.Where(s => s.Action == SoundAction.Stop && s.Time > t0 + 20).Select(s => s.Channel).ToList();
        Assert.Contains("audioSource", stops);
        Assert.DoesNotContain("audioSource2", stops);
        Assert.DoesNotContain("audioSource3", stops);
    }

    [Fact]
    public void A_tap_on_the_risen_sprinkler_turns_the_valve_once_more_and_sprays_again_and_a_second_tap_does_nothing()
    {
        using var g = Open(Scene);
        var sprinkler = M.sprinkler!;
        var valve = sprinkler.FindChild(SprinklerController.ValveName)!;
        var stems = M.Stems.Select(s => s!).ToList();
        double t0 = PlantAll(g);
        // At 11.6 s the first spray has just begun, so the sprinkler is risen and its own valve
        // turn is over before the tap.
        g.Host.RunFor(11.6 - (g.Host.Time - t0));
        int before = g.Host.Sounds.Count;

        g.Host.Tap(XY(Box(sprinkler).center));
        Assert.Equal(SprinklerStates.Watered, sprinkler.GetComponent<SprinklerController>()!.sprinklerState);
        g.Host.RunFor(1.1);
        // Two turns of −100° make −200°, which TurnZ reports as 160°.
        Assert.Equal(-200f + 360f, TurnZ(valve), 1);
        Assert.Equal(2, g.Host.World.AllObjects().Count(o => o.name == "Sulama(Clone)"));
        g.Host.Tap(XY(Box(sprinkler).center));
        g.Host.RunFor(1.1);
        // The count starts before the first tap, so one sound of each kind covers both taps and
        // shows that the second did nothing.
        Assert.Single(SoundsFrom(g, before), s => s.Clip == "muslukkolcevir");
        Assert.Single(SoundsFrom(g, before), s => s.Clip == "sulama");

        // The stems grow once: the second call (5 s after the tap) shows them again and plays its sound, but
        // they go on growing from the first call and their flowers open on time, 17.5 s after the fifth seed.
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("10_P_Garden_flower_grow").Count() == 2, 6));
        Assert.InRange(g.Host.Time - t0, 16.55, 16.65);
        // At 17.55 s the growth begun at 15.5 s must be complete; one restarted by the second call
        // at 16.6 s would have had less than a second.
        g.Host.RunFor(17.55 - (g.Host.Time - t0));
        foreach (var stem in stems)
        {
            var c = stem.GetComponent<FlowerStemGrowth>()!;
            Assert.Equal(c.toY, stem.transform.localPosition.Y, 3);
            Assert.True(c.Flower!.activeSelf);
        }
    }

    [Fact]
    public void The_bear_laughs_in_turn_opens_his_mouth_and_waves_every_10_s_while_the_game_runs_then_rests()
    {
        using var g = Open(Scene);
        var arm = g.Host.Find("kol")!;
        var bear = arm.GetComponent<BearMoveArm>()!;
        var mouth = bear.mouth!;
        var laughs = () => g.Host.Sounds.Where(s => s.Clip?.StartsWith("bearlaugh") == true).ToList();
        Assert.True(g.Host.RunUntil(() => laughs().Count == 1, 1));
        double t0 = laughs()[0].Time;
        Assert.Equal(("bearlaugh", "audioSource3", SoundAction.PlayDelayed), (laughs()[0].Clip, laughs()[0].Channel, laughs()[0].Action));
        Assert.Equal(0f, mouth.transform.localScale.X);

        // Follows one round from the laugh: mouth open at 8.05 s, arm fully turned at 9 s, arm and
        // mouth back at rest at 10.05 s, just after the next laugh.
        g.Host.RunFor(t0 + 8.05 - g.Host.Time);
        Assert.Equal(1f, mouth.transform.localScale.X);
        g.Host.RunFor(0.95);
        Assert.Equal(bear.rotateAngle, TurnZ(arm), 0);
        g.Host.RunFor(1.05);
        Assert.Equal(0f, TurnZ(arm), 1);
        Assert.Equal(0f, mouth.transform.localScale.X);

        // Laughs fall at 0, 10, 20 and 30 s, so stopping at 30.1 s gives four, with the two clips
        // taking turns.
        g.Host.RunFor(t0 + 30.1 - g.Host.Time);
        var asked = laughs();
        Assert.Equal(["bearlaugh", "bearlaugh2", "bearlaugh", "bearlaugh2"], asked.Select(s => s.Clip));
        for (int i = 1; i < asked.Count; i++) Assert.Equal(10, asked[i].Time - asked[i - 1].Time, 1);

        // Without a mouth the bear still laughs and waves.
        bear.mouth = null;
        g.Host.RunFor(10);
        Assert.Equal(5, laughs().Count);

        // Once the puzzle is done he finishes the wave under way and rests.
        PlantAll(g);
        Assert.False(M.isPlaying);
        // The 11 s outlast a 10 s round, so a wave under way at the finish is over. With the next
        // 8 s that makes 19 s, still before the return to the map at 20.5 s.
        g.Host.RunFor(11);
        int count = laughs().Count;
        Assert.Equal(0f, TurnZ(arm), 1);
        g.Host.RunFor(8);
        Assert.Equal(count, laughs().Count);
    }

    [Fact]
    public void A_missing_valve_and_a_short_list_of_soil_seeds_are_logged_once_and_the_garden_still_blooms_and_finishes()
    {
        using var g = Open(Scene);
        // Four soil seeds leave no entry for seed 5 at index 4. Both changes are made before
        // planting, so the whole finish runs without these parts.
        M.SoilSeeds = M.SoilSeeds.Take(4).ToArray();
        SceneObject.DestroyImmediate(M.sprinkler!.FindChild(SprinklerController.ValveName)!);
        // Counts from after the changes, so each Single below sees only what the planting and the
        // finish logged.
        int logBefore = g.Host.LogLines.Count;
        PlantAll(g);
        // Spray, stems and menu are awaited in their usual order, with limits past the normal
        // 11.5, 15.5 and 20.5 s, so the missing parts must not hold up the finish.
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Sulama(Clone)") != null, 13));
        Assert.True(g.Host.RunUntil(() => M.Stems.All(s => s!.activeSelf), 5));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 10));
        var lines = g.Host.LogLines.Skip(logBefore).ToList();
        Assert.Single(lines, l => l.Contains("soil seed 5"));
        Assert.Single(lines, l => l.Contains("'valve' not found"));
        Assert.Equal(1, g.Host.Prefs.GetInt("Garden-recentlyFinish"));
    }
}

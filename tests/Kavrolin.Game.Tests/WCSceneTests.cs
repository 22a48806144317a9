/*
 * Plays the cabin puzzle, whose two groups of four pieces behave differently. In group 1 figures
 * stand in first, pieces call out until placed, and curtains close over them; in group 2 rolls
 * spin in and vanish once counted. A finish with flushing cabins follows. M and P give the scene's
 * manager and a piece's controller, PlaceGroup plays pieces in a chosen order, and
 * PlayToTheLastCount brings the game to its finish. Sound requests with their times serve as the
 * record of what happened when, so the order and delays of sounds are part of what is checked.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

public class WCSceneTests
{
    const string Scene = WCScene.Name;

    /// <summary>
    /// Looked up afresh on each use, so it belongs to the game that is current; a test must open
    /// the scene first.
    /// </summary>
    static GameManagerForWCScene M => World.Current.GetService<GameManagerForWCScene>()!;
    static WCPuzzlePiecesController P(SceneObject piece) => piece.GetComponent<WCPuzzlePiecesController>()!;

    /// <summary>Places the group's pieces in this order, each until it has been counted.</summary>
    static void PlaceGroup(GameHost g, IEnumerable<int> order)
    {
        // A copy, because the manager's list changes when the last piece of a group brings the
        // next one. The numbers in order count from 1.
        var pieces = M.ShapePieces.ToList();
        foreach (int n in order)
        {
            // Both values are kept because the count starts over with a new group: after the
            // fourth piece the change of group is what shows that it was counted.
            int placedBefore = M.NumberOfPlacedPieces, group = M.CurrentGroup;
            DragByCollider(g, pieces[n - 1], P(pieces[n - 1]).destPosition);
            Assert.Equal(PuzzlePiecesState.Placed, P(pieces[n - 1]).puzzlePiecesState);
            Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces != placedBefore || M.CurrentGroup != group, 3));
        }
    }

    /// <summary>The clips asked to sound (not stopped) from a time on.</summary>
    static List<SoundRequest> Clips(GameHost g, string prefix, double after = 0) =>
        g.Host.Sounds.Where(s => s.Time >= after && s.Clip?.StartsWith(prefix) == true &&
            s.Action is SoundAction.Play or SoundAction.PlayDelayed or SoundAction.PlayOneShot).ToList();

    [Fact]
    public void Every_piece_starts_on_the_meadow_within_reach_apart_from_the_others_and_far_from_its_cabin()
    {
        // Checks both groups on their piece templates by path, without opening the scene; g is the
        // group number here.
        for (int g = 1; g <= 2; g++)
            AssertStartPlaces(Enumerable.Range(1, 4).Select(i => PuzzleSceneKit.PiecePath(Scene, g, i)));
    }

    [Fact]
    public void In_group_1_the_figures_stand_first_and_each_is_swapped_for_its_piece_before_it_can_be_taken()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 4, 4));
        g.Host.Frame();
        var appears = Clips(g, "Puzzle_piece_appear_0", t0);
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_07"], appears.Select(s => s.Clip));
        // The pieces are made 0.6 s apart from 0.7 s on: 0.7, 1.3, 1.9 and 2.5.
        double[] made = [0.7, 1.3, 1.9, 2.5];
        for (int i = 0; i < 4; i++) Assert.InRange(appears[i].Time - t0, made[i] - 0.05, made[i] + 0.05);
        Assert.Equal(4, M.ShapePiecesWCFirst.Count);
        for (int i = 0; i < 4; i++)
        {
            var piece = M.ShapePieces[i];
            Assert.Equal("WC-" + (i + 1), piece.name);
            // The piece is already there but hidden by a scale of zero, while a figure stands at
            // its place.
            Assert.Equal(Vector3.Zero, piece.transform.localScale);
            Assert.Equal(P(piece).firstPosition, M.ShapePiecesWCFirst[i].transform.position);
            // Measured when the piece was made, before it was hidden: half its collider's width at full size.
            var size = piece.GetComponent<BoxCollider2D>()!.size;
            Assert.Equal(0.5f * size.X, P(piece).snapReachSquared, 4);
            // Guards against a measurement taken after hiding, when the scale of zero would have
            // made the reach zero too.
            Assert.True(P(piece).snapReachSquared > 0.5f);
        }

        // The swaps: 4.3, 4.9, 5.5 and 6.1 s, with appear sounds 4 to 7; no piece can be taken before its own.
        var swapped = new double[4];
        var wc1 = M.ShapePieces[0];
        // Tried before the first swap at 4.3 s: the piece must stay Idle even when the pointer
        // drags from its place to its target.
        DragByCollider(g, wc1, P(wc1).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, P(wc1).puzzlePiecesState);
        // The checks inside run on each step of the wait, so even a single frame in which piece
        // and figure were both there, or both gone, would fail.
        Assert.True(g.Host.RunUntil(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                bool on = M.ShapePieces[i].GetComponent<Collider2D>()!.enabled;
                // Zero means not swapped yet, so only the first time that the collider is seen on
                // is kept.
                if (on && swapped[i] == 0) swapped[i] = g.Host.Time;
                Assert.Equal(on, M.ShapePiecesWCFirst[i].IsDestroyed);
                Assert.Equal(on ? 1f : 0f, M.ShapePieces[i].transform.localScale.X);
            }
            return swapped.All(t => t > 0);
        }, 8));
        double[] swaps = [4.3, 4.9, 5.5, 6.1];
        for (int i = 0; i < 4; i++) Assert.InRange(swapped[i] - t0, swaps[i] - 0.05, swaps[i] + 0.05);
        // The search starts 0.1 s after the fourth piece was made, to leave out the first round of
        // appear sounds, which also ends with number 07.
        var swapSounds = Clips(g, "Puzzle_piece_appear_0", appears[3].Time + 0.1);
        Assert.Equal(["Puzzle_piece_appear_04", "Puzzle_piece_appear_05", "Puzzle_piece_appear_06", "Puzzle_piece_appear_07"], swapSounds.Select(s => s.Clip));

        // A piece that was made hidden still has a shadow of its own size when held.
        DragByCollider(g, wc1, P(wc1).firstPosition + new Vector3(0, 1.5f, 0), release: false);
        // The piece is held, not released, since the shadow is checked while it is in the hand.
        var shadow = P(wc1).shadow1!;
        Assert.True(shadow.activeSelf);
        Assert.Equal(Box(wc1).size.X, Box(shadow).size.X, 3);
        g.Host.PointerUp();
    }

    [Fact]
    public void A_curtain_piece_calls_from_5_s_on_until_its_curtain_closes_over_it_and_is_counted_1_7_s_after_the_snap()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        WaitUntilPlayable(g, 4);
        var pieces = M.ShapePieces.ToList();
        string[] calls = ["wc1", "wc2", "wc3", "wc4"];
        string[] channels = ["audioSource3", "audioSource2", "audioSource3", "audioSource2"];
        // Runs up to 20 s after the opening, whatever time the wait above took.
        g.Host.RunFor(20 - (g.Host.Time - t0));
        for (int i = 0; i < 4; i++)
        {
            // By 20 s the first piece has called at 5.7, then at 12.2 and 18.7 with the shortest
            // gap of 6.5 s, or only at 15.2 with the longest of 9.5 s. So two or three calls are
            // right.
            var c = Clips(g, calls[i]);
            // Piece i is made at 0.7 + 0.6 i s; it calls 5 s after its first frame, then every 6.5 to 9.5 s.
            Assert.InRange(c[0].Time - t0, 0.7 + 0.6 * i + 5, 0.7 + 0.6 * i + 5.1);
            Assert.InRange(c.Count, 2, 3);
            // Equal gaps show that a piece keeps one interval for its calls and does not draw a
            // new one each time.
            if (c.Count == 3) Assert.Equal(c[1].Time - c[0].Time, c[2].Time - c[1].Time, 2);
            Assert.InRange(c[1].Time - c[0].Time, 6.5, 9.5);
            Assert.All(c, s => Assert.Equal(channels[i], s.Channel));
        }

        // The wolf goes in: its call's channel is silenced, it steps back, the curtain closes, the count follows.
        var wolf = pieces[1];
        var curtain = g.Host.Find("WC2/perde")!;
        Assert.Equal(WCScene.CurtainOpen, curtain.transform.localScale.X, 3);
        // The piece is still held here: it snaps on reaching its place, before the pointer is let
        // go, so the times below count from the snap and not from the release.
        DragByCollider(g, wolf, P(wolf).destPosition, release: false);
        double snap = g.Host.Time;
        Assert.Contains("placed :WC-2", g.Host.LogLines);
        g.Host.PointerUp();
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 1, 3));
        Assert.InRange(g.Host.Time - snap, 1.7 - 0.05, 1.7 + 0.05);
        // The last stop on the wolf's channel within a second of the snap; it is expected after
        // about 0.8 s, together with the curtain's sound.
        var stop = g.Host.Sounds.Last(s => s.Action == SoundAction.Stop && s.Channel == "audioSource2" && s.Time < snap + 1.0);
        Assert.InRange(stop.Time - snap, 0.75, 0.85);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "08_P_Restroom_curtain" && Math.Abs(s.Time - stop.Time) < 1e-6);
        Assert.Equal(1f, curtain.transform.localScale.X, 2);
        Assert.Equal(0.8f, wolf.transform.localScale.X, 3);
        // A curtain piece stays in its cabin after it is counted, whereas a roll of group 2 is
        // destroyed.
        Assert.False(wolf.IsDestroyed);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "wckurt" && s.Channel == "audioSource3");
        // The friend inside is drawn under the closed curtain.
        Assert.True(wolf.GetComponent<SpriteRenderer>()!.sortingOrder < curtain.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Silent from then on; the pointer picture is gone.
        int wolfCalls = Clips(g, "wc2").Count;
        // Longer than the largest gap of 9.5 s, so a wolf that still called would be heard at
        // least once.
        g.Host.RunFor(12);
        Assert.Equal(wolfCalls, Clips(g, "wc2").Count);
        // "wc4" shares its channel with the wolf's call, so silencing that channel must not end
        // the calls of the piece still waiting.
        Assert.True(Clips(g, "wc4", snap).Count > 0);
        Assert.Equal(Vector3.Zero, M.pointer!.transform.localScale);
    }

    [Fact]
    public void The_fourth_placement_of_group_1_brings_group_2_whose_rolls_spin_in_and_are_counted_1_2_s_after_their_snap()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        PlaceGroup(g, [4, 2, 1]);
        // The last piece is dragged here and not through PlaceGroup, so that the moment the group
        // changes can be read as the start for the times below.
        DragByCollider(g, M.ShapePieces[2], P(M.ShapePieces[2]).destPosition);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 2, 3));
        double counted = g.Host.Time;
        Assert.Equal(2, M.GroupNoField);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 4, 4));
        var appears = Clips(g, "Puzzle_piece_appear_0", counted);
        Assert.InRange(appears[0].Time - counted, 0.65, 0.75);
        Assert.Equal(4, appears.Count);

        // No figures in group 2; the rolls turn 364° and can be taken only at the end of their turn.
        Assert.Equal(4, M.ShapePiecesWCFirst.Count);
        Assert.True(g.Host.RunUntil(() => g.Host.Sounds.Any(s => s.Clip == "TurnAraund" && s.Time > counted), 3));
        var roll = M.ShapePieces[0];
        // The spin starts about 0.6 s after the last roll has appeared.
        Assert.InRange(g.Host.Time - appears[3].Time, 0.55, 0.65);
        Assert.All(M.ShapePieces, p => Assert.Equal(1f, p.transform.localScale.X));
        // Partway through the turn a roll is at full size but cannot be taken yet, so the drag
        // leaves it Idle.
        g.Host.RunFor(0.3);
        DragByCollider(g, roll, P(roll).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, P(roll).puzzlePiecesState);
        WaitUntilPlayable(g, 4, 2);

        DragByCollider(g, roll, P(roll).destPosition, release: false);
        double snap = g.Host.Time;
        g.Host.PointerUp();
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 1, 3));
        Assert.InRange(g.Host.Time - snap, 1.2 - 0.05, 1.2 + 0.05);
        // The roll may be gone in the step that counts it or shortly after, so 0.1 s is allowed.
        Assert.True(roll.IsDestroyed || g.Host.RunUntil(() => roll.IsDestroyed, 0.1));
        Assert.Contains(g.Host.Sounds, s => s.Clip == "wcayi" && s.Time >= snap);
        // Rolls never call.
        Assert.DoesNotContain(g.Host.Sounds, s => s.Clip is "wc1" or "wc2" or "wc3" or "wc4" && s.Time > snap + 5);
    }

    [Fact]
    public void Hints_come_only_in_group_1_9_s_after_the_last_swap_then_every_8_s_and_stop_with_the_first_placement()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        // With the first hint near 15.1 s and about 8 s between them, hints come near 15.1, 23.1
        // and 31.1 s, so 32 s holds exactly three.
        var hints = WatchHints(g, 32);
        Assert.Equal(3, hints.Count);
        Assert.InRange(hints[0] - t0, 6.1 + 9 - 0.05, 6.1 + 9 + 0.1);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);
        Assert.Equal(1, g.Host.LogLines.Count(l => l == "first hint"));
        Assert.Equal(2, g.Host.LogLines.Count(l => l == "repeat hint"));
        // The pointer picture must stand at its place with a scale other than zero, as zero is how
        // it is hidden.
        Assert.Equal(WCScene.PointerPlace, M.pointer!.transform.position);
        Assert.NotEqual(Vector3.Zero, M.pointer.transform.localScale);
        g.Host.RunFor(2);

        PlaceGroup(g, [3]);
        // 20 s is well over the 8 s between hints, so a repeat still running would show.
        Assert.Empty(WatchHints(g, 20));
        PlaceGroup(g, [1, 2, 4]);
        // Group 2 gets no hints of its own; the watch is longer than the 15.1 s that group 1
        // needed for its first one.
        Assert.Empty(WatchHints(g, 20));
    }

    /// <summary>
    /// Plays both groups and stops when the last piece is counted, which shows as CurrentGroup
    /// turning 3. The seed is set after the scene has opened, so random draws made while opening do
    /// not depend on it. The caller gets the time of the last count and must dispose the host.
    /// </summary>
    static GameHost PlayToTheLastCount(int seed, out double counted)
    {
        var g = Open(Scene);
        Rand.Seed(seed);
        WaitUntilPlayable(g, 4);
        PlaceGroup(g, [1, 2, 3, 4]);
        WaitUntilPlayable(g, 4);
        PlaceGroup(g, [2, 3, 4]);
        DragByCollider(g, M.ShapePieces[0], P(M.ShapePieces[0]).destPosition);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 3, 3));
        counted = g.Host.Time;
        return g;
    }

    [Fact]
    public void The_finish_starts_at_once_flushes_every_other_cabin_in_a_shuffled_order_and_goes_back_to_the_map()
    {
        using var g = PlayToTheLastCount(3, out double counted);
        var key = Scene + SceneCatalog.ProgressSuffix;
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 0.1));
        double gameOver = g.Host.Time;
        // The progress is stored as soon as the game is over, not after the celebration, so
        // leaving early cannot lose it.
        Assert.Equal(1, g.Host.Prefs.GetInt(key, 0));
        Assert.Equal(Scene, World.Current.GetService<DataController>()!.sceneName);
        // The Home button must not show during the finish; a missing one counts as hidden.
        Assert.False(g.Host.Find("Home")?.activeInHierarchy ?? false);
        var cabins = Enumerable.Range(1, 4).Select(n => g.Host.Find("WC" + n)!).ToArray();

        var sprays = new List<(double t, Vector3 at)>();
        // The objects are scanned on each step, so this set makes sure a spray that lives for many
        // frames is recorded once.
        var seen = new HashSet<SceneObject>();
        var wcs = M.WCs;
        Vector3[]? shuffled = null;
        Assert.True(g.Host.RunUntil(() =>
        {
            foreach (var o in g.World.AllObjects(includeInactive: false).ToList())
                if (o.name.StartsWith("wcparticleSystem") && seen.Add(o)) sprays.Add((g.Host.Time, o.transform.position));
            // Copied only once, at the first spray, when the order has been settled; the flushes
            // are compared with this copy.
            if (sprays.Count > 0) shuffled ??= wcs.Select(c => c.transform.position).ToArray();
            return g.Host.SceneName == SceneCatalog.Menu;
        }, 30));
        double menu = g.Host.Time;

        // The fanfare a second after GameOver.
        var success = Clips(g, "success", counted);
        Assert.Single(success);
        Assert.InRange(success[0].Time - gameOver, 0.95, 1.05);
        // Two of four cabins flush, with the sound and a spray at the vent, the first, third … of the shuffled order.
        var flushes = Clips(g, "flushsound2", gameOver);
        Assert.Equal(2, flushes.Count);
        Assert.Equal(2, sprays.Count);
        Assert.NotNull(shuffled);
        // Sorted by X, both lists must agree: the shuffle may change the order but not lose or
        // double a cabin.
        Assert.Equal(cabins.Select(c => c.transform.position).OrderBy(p => p.X), shuffled!.OrderBy(p => p.X));
        Assert.Equal(shuffled[0], sprays[0].at);
        Assert.Equal(shuffled[2], sprays[1].at);
        Assert.All(sprays, s => Assert.Contains(cabins, c => c.transform.position == s.at));
        for (int i = 0; i < 2; i++) Assert.True(Math.Abs(flushes[i].Time - sprays[i].t) < 0.02);
        // The first flush comes after one random wait: 7.5 + 1.2 = 8.7 s at the earliest, 7.5 +
        // 2.3 = 9.8 s at the latest.
        Assert.InRange(sprays[0].t - gameOver, 7.5 + 1.2, 7.5 + 2.3 + 0.02);
        // 7.5 s of celebration, four waits of 1.2 to 2.3 s, then 3 s to the map; only the main channel is stopped.
        Assert.InRange(menu - gameOver, 7.5 + 4 * 1.2 + 3, 7.5 + 4 * 2.3 + 3 + 0.05);
        // Only stops from the last 0.1 s before the menu on are taken, so those from earlier play
        // do not count.
        var stops = g.Host.Sounds.Where(s => s.Action == SoundAction.Stop && s.Time > menu - 0.1).Select(s => s.Channel).Distinct().ToArray();
        Assert.Equal(["audioSource"], stops);
    }

    [Fact]
    public void The_flushes_follow_the_shuffled_cabins_and_leaving_at_once_silences_the_fanfare()
    {
        // The order of the cabins comes from the seeded random source: other seeds, other orders.
        var orders = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var g = PlayToTheLastCount(seed, out _);
            var wcs = M.WCs;
            Assert.True(g.Host.RunUntil(() => Clips(g, "flushsound2").Count > 0, 20));
            // The names are joined in the order at the first flush, so equal orders fall together
            // in the set.
            orders.Add(string.Join(",", wcs.Select(c => c.name)));
        }
        // Two seeds may happen to give the same order, so two different ones out of four are
        // enough.
        Assert.True(orders.Count >= 2, "the cabins flush in the same order whatever the seed");

        // Of n cabins, the first, third … flush: n/2 rounded up, for any length of the list.
        foreach (int n in new[] { 1, 3, 4 })
        {
            using var g = PlayToTheLastCount(5, out _);
            // The list is shortened after the last count and before any cabin flushes.
            M.WCs = M.WCs.Take(n).ToArray();
            Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 30));
            // Whole-number division rounds up here: 1 cabin gives 1 flush, 3 give 2 and 4 give 2.
            Assert.Equal((n + 1) / 2, Clips(g, "flushsound2").Count);
        }
        // Leaving within the second after the last count: the fanfare scheduled for then never sounds.
        using (var g = PlayToTheLastCount(5, out double counted))
        {
            // Leaves half a second before the fanfare is due; the 3 s that follow run well past
            // that moment.
            g.Host.RunFor(0.5);
            World.Current.GetService<GameManagerForWCScene>()!.BackButtonClick();
            g.Host.RunFor(3);
            Assert.Equal(SceneCatalog.Menu, g.Host.SceneName);
            Assert.Empty(Clips(g, "success", counted));
        }
    }

    [Fact]
    public void A_cabin_without_its_curtain_is_logged_and_its_friend_still_counts_and_the_scene_reaches_the_map()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        // The curtain is removed before any piece is placed, so the third cabin has nothing to
        // close when its friend goes in.
        SceneObject.Destroy(g.Host.Find("WC3/perde")!);
        g.Host.Frame();
        // The piece of the changed cabin goes first. PlaceGroup fails if it is not counted within
        // 3 s, so this line is the check that the missing curtain does not block the count.
        PlaceGroup(g, [3, 1, 2, 4]);
        Assert.Contains("'WC3' has no child 'perde'", g.Host.LogLines);
        WaitUntilPlayable(g, 4);
        PlaceGroup(g, [1, 2, 3, 4]);
        // The whole finish takes at most about 19.7 s, so 30 s leaves room.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 30));
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + SceneCatalog.ProgressSuffix, 0));
    }
}

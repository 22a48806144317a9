/*
 * Plays the birds puzzle from its first appearing piece to the return to the map, on the host's
 * simulated clock. Its two groups of five pieces go through the same cycle: wait until playable,
 * drag each piece to its nest, and see the manager count it and move on to the next group. After
 * the second group come game over, the hatching in shuffled order, the chirping and the map. Many
 * checks compare the times of logged sounds with moments caught by RunUntil, so the order of the
 * steps in a test matters. The manager is looked up afresh in the current world each time.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class BirdsSceneTests
{
    const string Scene = BirdsScene.Name;
    /// <summary>
    /// How far a held piece floats from the finger, up and to the right, in world units.
    /// </summary>
    static readonly Vector3 UpRight = new(0.3f, 0.3f, 0);

    /// <summary>
    /// Looked up on each use, so it follows the world of the host the running test has opened.
    /// </summary>
    static GameManagerForBirdsScene M => World.Current.GetService<GameManagerForBirdsScene>()!;
    static PuzzlePiecesMove P(SceneObject piece) => piece.GetComponent<PuzzlePiecesMove>()!;

    /// <summary>
    /// Places pieces by their 1-based number in the current group. The list is copied first because
    /// the manager empties its own when the fifth piece is counted. The half second after each drag
    /// lets the placement be counted before the next one.
    /// </summary>
    static void PlaceGroup(GameHost g, IEnumerable<int> order)
    {
        var pieces = M.ShapePieces.ToList();
        foreach (int n in order)
        {
            DragByCollider(g, pieces[n - 1], P(pieces[n - 1]).destPosition);
            Assert.Equal(PuzzlePiecesState.Placed, P(pieces[n - 1]).puzzlePiecesState);
            g.Host.RunFor(0.5);
        }
    }

    /// <summary>
    /// Sounds logged before the given time are left out, and a request without a clip fails the
    /// comparison with true instead of throwing.
    /// </summary>
    static List<SoundRequest> Appears(GameHost g, double after) =>
        g.Host.Sounds.Where(s => s.Time >= after && s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();

    [Fact]
    public void Every_piece_starts_on_the_meadow_within_reach_apart_from_the_others_and_far_from_its_nest()
    {
        for (int g = 1; g <= 2; g++)
            AssertStartPlaces(Enumerable.Range(1, 5).Select(i => PuzzleSceneKit.PiecePath(Scene, g, i)));
    }

    [Fact]
    public void A_group_appears_on_its_start_places_every_0_6_s_and_cannot_be_taken_before_its_spin_ends()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 5, 5));
        var appears = Appears(g, t0);
        // The fifth sound is number 07, not 05, so the clip names do not simply follow the piece
        // numbers.
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_07"],
            appears.Select(s => s.Clip));
        Assert.InRange(appears[0].Time - t0, 0.65, 0.75);
        for (int i = 1; i < 5; i++) Assert.Equal(0.6, appears[i].Time - appears[i - 1].Time, 2);
        Assert.Equal(["Birds-1", "Birds-2", "Birds-3", "Birds-4", "Birds-5"], M.ShapePieces.Select(p => p.name));
        // The fifth piece has only just joined the list; one more frame lets its reach be measured
        // before it is read.
        g.Host.Frame();
        foreach (var p in M.ShapePieces)
        {
            Assert.Equal(P(p).firstPosition, p.transform.position);
            // The reach is a quarter of the collider's width, measured on the first frame.
            Assert.Equal(0.25f * p.GetComponent<Collider2D>()!.bounds.size.X, P(p).snapReachSquared, 4);
        }

        // The spin starts 0.4 s after the last piece's 0.6 s pause; while it runs nothing can be taken.
        Assert.True(g.Host.RunUntil(() => g.Host.Sounds.Any(s => s.Clip == "TurnAraund"), 3));
        Assert.Equal(1.0, g.Host.Sounds.First(s => s.Clip == "TurnAraund").Time - appears[4].Time, 2);
        g.Host.RunFor(0.5);
        var first = M.ShapePieces[0];
        // With its collider off a piece cannot be gripped, which is why the drag below leaves it
        // idle at its start place.
        Assert.All(M.ShapePieces, p => Assert.False(p.GetComponent<Collider2D>()!.enabled));
        DragByCollider(g, first, P(first).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, P(first).puzzlePiecesState);
        Assert.Equal(P(first).firstPosition, first.transform.position);

        // After the 364° turn each piece is left 4° round (its wobble turns on from there) and can be taken.
        WaitUntilPlayable(g, 5, 2);
        Assert.All(M.ShapePieces, p => Assert.InRange(p.transform.eulerAngles.Z, 3.8f, 4.01f));
        var ctl = P(first);
        // Dragged 2 units right and up from its start and kept held, so the held state can be
        // examined before the drop.
        DragByCollider(g, first, ctl.firstPosition + new Vector3(2, 2, 0), release: false);
        Assert.Equal(PuzzlePiecesState.PickedUp, ctl.puzzlePiecesState);
        // Held up and to the right of the finger.
        var finger = new Vector3(g.Host.ScreenToWorld(Input.PointerPosition), 0);
        // The distance from the piece's own position to its collider's centre. The drag grips that
        // centre, so it is subtracted from the finger's position to find where the piece itself
        // should be.
        var grip = first.GetComponent<Collider2D>()!.bounds.center - first.transform.position;
        Assert.True(Vector3.Distance(first.transform.position, finger - grip + UpRight) < 0.02f, $"held at {first.transform.position}, finger {finger}");
        Assert.True(first.GetComponent<PuzzlePiecesMove>()!.shadow1!.activeSelf);
        g.Host.PointerUp();
        Assert.Equal(PuzzlePiecesState.Idle, ctl.puzzlePiecesState);
        // The wrong sound has to be the very last one logged, so nothing may sound after it in the
        // same release.
        Assert.Equal("wrong", g.Host.Sounds[^1].Clip);
        // A missed drop does not switch the hints off; a real placement does, as the hint test
        // shows.
        Assert.False(World.Current.GetService<HintController>()!.hideHint);
        Assert.Equal(7, first.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Half a second covers the glide back, after which the piece is at its start place again
        // to within 0.01.
        g.Host.RunFor(0.5);
        Assert.True(Vector3.Distance(ctl.firstPosition, first.transform.position) < 0.01f);
    }

    [Fact]
    public void Pieces_go_in_any_order_each_builds_its_nest_and_the_fifth_of_group_1_brings_group_2()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        // A copy, because these pieces are still examined after the manager has emptied its list
        // for group 2.
        var group1 = M.ShapePieces.ToList();
        var nests = Enumerable.Range(1, 5).Select(n => g.Host.Find("Bird-" + n)!).ToArray();

        // Piece 3 first: two place chimes in the same frame, then its nest's front and back appear.
        var p3 = group1[2];
        // The finger is still down here: the piece counts as placed on reaching its nest, and the
        // later PointerUp must not undo that.
        DragByCollider(g, p3, P(p3).destPosition, release: false);
        Assert.Equal(PuzzlePiecesState.Placed, P(p3).puzzlePiecesState);
        var chimes = g.Host.Sounds.Where(s => s.Clip == "place").ToList();
        Assert.Equal(2, chimes.Count);
        Assert.Equal(chimes[0].Time, chimes[1].Time);
        g.Host.PointerUp();
        Assert.Equal(PuzzlePiecesState.Placed, P(p3).puzzlePiecesState);
        g.Host.RunFor(0.45);
        Assert.True(nests[2].FindChild("on")!.activeSelf && nests[2].FindChild("arka")!.activeSelf);
        Assert.False(nests[1].FindChild("on")!.activeSelf);
        Assert.Equal(1, M.NumberOfPlacedPieces);
        Assert.True(M.firstClick);
        // A placed piece only logs when touched; it swells, fades and is gone 1.5 s after its nest showed.
        g.Host.Tap(XY(p3.transform.position));
        Assert.Contains("ot ve hareket et", g.Host.LogLines);
        g.Host.RunFor(1.1);
        Assert.False(p3.IsDestroyed);
        Assert.True(p3.transform.localScale.X > 1.5f);
        g.Host.RunFor(0.4);
        Assert.True(p3.IsDestroyed);

        // Piece 3 is already in, so these bring the count to four. The fifth is dragged separately
        // because PlaceGroup's closing wait would run past the moment the group changes.
        PlaceGroup(g, [5, 1, 4]);
        Assert.Equal(4, M.NumberOfPlacedPieces);
        DragByCollider(g, group1[1], P(group1[1]).destPosition);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 2, 1));
        double counted = g.Host.Time;
        // The count and the list are cleared together with the change of group, before the first
        // new piece appears about 0.7 s later.
        Assert.Equal(0, M.NumberOfPlacedPieces);
        Assert.Empty(M.ShapePieces);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 1, 1));
        Assert.InRange(g.Host.Time - counted, 0.65, 0.75);

        // Group 2's pieces carry the same names and belong to the same nests: the eggs go into them.
        WaitUntilPlayable(g, 5);
        Assert.Equal(["Birds-1", "Birds-2", "Birds-3", "Birds-4", "Birds-5"], M.ShapePieces.Select(p => p.name));
        for (int i = 0; i < 5; i++) Assert.Same(nests[i], P(M.ShapePieces[i]).Animal);
        Assert.All(group1, p => Assert.True(p.IsDestroyed));
        PlaceGroup(g, [2, 4, 1, 5, 3]);
        g.Host.RunFor(0.5);
        // The eggs show as soon as group 2 is placed, but the chicks stay hidden until the
        // hatching at the end.
        Assert.All(nests, n => Assert.True(n.FindChild("yumurta1")!.activeSelf));
        Assert.All(nests, n => Assert.False(n.FindChild("bird")!.activeSelf));
        // There are two groups; the value 3 means that both are done.
        Assert.Equal(3, M.CurrentGroup);
    }

    [Fact]
    public void Hints_come_12_7_s_after_the_start_then_every_8_s_for_piece_1_and_never_again_after_a_placement()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        // With a first hint at 12.7 s and 8 s between hints, 30 s holds those at about 12.7, 20.7
        // and 28.7 s; a fourth would come at 36.7.
        var hints = WatchHints(g, 30);
        Assert.Equal(3, hints.Count);
        Assert.InRange(hints[0] - t0, 12.6, 12.8);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);
        Assert.InRange(hints[2] - hints[1], 7.95, 8.1);
        Assert.Equal(1, g.Host.LogLines.Count(l => l == "first hint"));
        Assert.Equal(2, g.Host.LogLines.Count(l => l == "repeat hint"));
        // Every hint carries a copy of piece 1 of the group to its nest.
        g.Host.RunFor(1.05);
        var hand = World.Current.GetService<HintController>()!.gameObject;
        var copy = hand.transform.Find("Birds-1(Clone)")?.gameObject;
        Assert.NotNull(copy);
        g.Host.RunFor(1.8);
        Assert.True(Vector3.Distance(P(M.ShapePieces[0]).destPosition, hand.transform.position) < 0.01f ||
                    Vector3.Distance(P(M.ShapePieces[0]).firstPosition, hand.transform.position) < 0.01f);
        Assert.True(copy!.IsDestroyed);

        PlaceGroup(g, [2]);
        // 20 s is longer than both the 12.7 s first wait and the 8 s gap, so an empty list shows
        // that the hints have stopped.
        Assert.Empty(WatchHints(g, 20));
        PlaceGroup(g, [1, 3, 4, 5]);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 2 && M.ShapePieces.Count == 5, 5));
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void The_finish_hatches_the_eggs_in_a_shuffled_order_each_with_its_nest_s_puff_then_the_chicks_chirp_until_the_map()
    {
        using var g = Open(Scene);
        Rand.Seed(7);
        WaitUntilPlayable(g, 5);
        PlaceGroup(g, [1, 2, 3, 4, 5]);
        WaitUntilPlayable(g, 5);
        PlaceGroup(g, [5, 4, 3, 2]);
        // The last piece is dragged without PlaceGroup, so that RunUntil catches the time at which
        // the group number becomes 3.
        DragByCollider(g, M.ShapePieces[0], P(M.ShapePieces[0]).destPosition);
        Assert.True(g.Host.RunUntil(() => M.CurrentGroup == 3, 2));
        double counted = g.Host.Time;
        var key = Scene + SceneCatalog.ProgressSuffix;
        int before = g.Host.Prefs.GetInt(key, 0);

        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 4));
        double gameOver = g.Host.Time;
        Assert.InRange(gameOver - counted, 2.95, 3.05);
        Assert.Equal(0, before);
        Assert.Equal(1, g.Host.Prefs.GetInt(key, 0));
        Assert.Equal(Scene, World.Current.GetService<DataController>()!.sceneName);
        // Exact equality of times is meant: the sound is logged in the same frame in which
        // isPlaying turns false.
        Assert.Contains(g.Host.Sounds, s => s.Clip == "success" && s.Time == gameOver);
        // A Home button that is absent passes as well as one that is inactive.
        Assert.False(g.Host.Find("Home")?.activeInHierarchy ?? false);

        // Each hatch 3.2–3.3 s after the one before (the first 7.5 s after GameOver and a wait).
        var nests = Enumerable.Range(1, 5).Select(n => g.Host.Find("Bird-" + n)!).ToArray();
        var shown = new Dictionary<SceneObject, double>();
        var puffs = new List<(double t, Vector3 at, Color colour)>();
        var seenPuffs = new HashSet<SceneObject>();
        int soundsBefore = g.Host.Sounds.Count;
        // The condition doubles as a recorder. On each check it notes when a chick first becomes
        // active and when a new puff appears; seenPuffs.Add returns true just once per object, so
        // a puff that lasts several frames is noted once. It ends when five of each are in.
        Assert.True(g.Host.RunUntil(() =>
        {
            foreach (var n in nests)
                if (!shown.ContainsKey(n) && n.FindChild("bird")!.activeSelf) shown[n] = g.Host.Time;
            foreach (var o in g.World.AllObjects(includeInactive: false).ToList())
                if (o.name.StartsWith("NestPuff") && o.GetComponent<ParticleBurst>() is { } b && seenPuffs.Add(o))
                    puffs.Add((g.Host.Time, o.transform.position, b.colors[0]));
            return shown.Count == 5 && puffs.Count == 5;
        }, 30));
        // The eggs hatch in the order of the shuffled nests.
        var order = M.Animals.ToArray();
        // Sorted by name, both lists must be equal: the shuffle may change the order but not lose
        // or repeat a nest.
        Assert.Equal(nests.Select(n => n.name).Order(), order.Select(n => n.name).Order());
        var times = order.Select(n => shown[n]).ToArray();
        // The 7.5 s wait and one hatching step put the first chick 10.7 to 10.81 s after game
        // over.
        Assert.InRange(times[0] - gameOver, 7.5 + 3.2, 7.5 + 3.31);
        for (int i = 1; i < 5; i++) Assert.InRange(times[i] - times[i - 1], 3.19, 3.31);
        var breaks = g.Host.Sounds.Skip(soundsBefore).Where(s => s.Clip?.StartsWith("07_P_Nest_egg_break_0") == true && s.Action == SoundAction.PlayDelayed).ToList();
        // The cracking sounds run from 1 to 5 in the order of hatching, whichever nest is next.
        Assert.Equal(Enumerable.Range(1, 5).Select(k => "07_P_Nest_egg_break_0" + k), breaks.Select(s => s.Clip));
        for (int i = 0; i < 5; i++) Assert.Equal(times[i], breaks[i].Time, 3);
        for (int i = 0; i < 5; i++)
        {
            // Each nest keeps its own puff through the shuffle: the puff over a chick is of its nest's colour.
            int nest = int.Parse(order[i].name[^1..]);
            var chick = order[i].FindChild("bird")!;
            Assert.Equal(BirdsScene.NestColours[nest - 1], puffs[i].colour);
            Assert.True(Vector3.Distance(chick.transform.position + GameManagerForBirdsScene.PuffAboveChick, puffs[i].at) < 0.01f);
            // The puff comes 0.6 s (crack) + 0.4 s (first squash) after the chick shows.
            Assert.InRange(puffs[i].t - times[i], 0.95, 1.05);
        }
        // The shell tips open 55° in all and fades out.
        g.Host.RunFor(2.1);
        foreach (var nest in order)
        {
            var egg = nest.FindChild("yumurta1")!;
            Assert.Equal(55f, egg.FindChild("yumurta2")!.transform.localEulerAngles.Z, 1);
            Assert.Equal(0f, egg.GetComponent<SpriteRenderer>()!.color.a, 3);
            Assert.Equal(0f, egg.FindChild("yumurta2")!.GetComponent<SpriteRenderer>()!.color.a, 3);
            Assert.Equal(1f, nest.FindChild("bird")!.transform.localScale.Y, 3);
        }

        // Then the chicks chirp, each chirp named by the chick's place in the shuffled list, until the map.
        double hatchEnd = times[4] + 2;
        // Counted before the loop, so that only a chirp that is new since the last check triggers
        // the squash check.
        int heard = g.Host.Sounds.Count(s => s.Clip?.StartsWith("07_P_Nest_egg_bird_0") == true && s.Action == SoundAction.PlayDelayed);
        Assert.True(g.Host.RunUntil(() =>
        {
            if (g.Host.SceneName == SceneCatalog.Menu) return true;
            var chirp = g.Host.Sounds.Where(s => s.Clip?.StartsWith("07_P_Nest_egg_bird_0") == true && s.Action == SoundAction.PlayDelayed).ToList();
            if (chirp.Count > heard)
            {
                heard = chirp.Count;
                // The chick that squashes with a chirp is the one at the chirp's number in the shuffled list.
                var chick = order[int.Parse(chirp[^1].Clip![^1..]) - 1].FindChild("bird")!;
                Assert.True(Tweens.IsTweening(chick), $"{chick.Parent?.name} does not squash with its chirp");
            }
            return false;
        }, 15));
        Assert.InRange(g.Host.Time - hatchEnd, 11 - 0.05, 11 + 0.15);
        var chirps = g.Host.Sounds.Where(s => s.Clip?.StartsWith("07_P_Nest_egg_bird_0") == true && s.Action == SoundAction.PlayDelayed).ToList();
        // Gaps are at most 2.92 s, so 11 s from the first chirp hold at least four, at 0, 2.92,
        // 5.84 and 8.76 s; the upper bound leaves ample room.
        Assert.InRange(chirps.Count, 4, 20);
        Assert.InRange(chirps[0].Time - hatchEnd, -0.02, 0.05);
        Assert.All(chirps, s => Assert.Equal("audioSource2", s.Channel));
        for (int i = 1; i < chirps.Count; i++) Assert.InRange(chirps[i].Time - chirps[i - 1].Time, 0.6 + 0.5 - 0.02, 0.6 + 2.3 + 0.02);
    }

    [Fact]
    public void The_hatching_order_comes_from_the_seeded_random_source()
    {
        // A set keeps equal orders once, so its size is the number of different orders the four
        // seeds gave.
        var orders = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var g = Open(Scene);
            Rand.Seed(seed);
            for (int group = 1; group <= 2; group++)
            {
                WaitUntilPlayable(g, 5);
                PlaceGroup(g, [1, 2, 3, 4, 5]);
            }
            // The nests are shuffled when the hatching begins, just before the first chick shows.
            Assert.True(g.Host.RunUntil(() => g.World.AllObjects(includeInactive: false).Any(o => o.name == "bird"), 40));
            orders.Add(string.Join(",", M.Animals.Select(a => a.name)));
        }
        Assert.True(orders.Count >= 2, "the eggs hatch in the same order whatever the seed");
    }

    [Fact]
    public void A_short_puff_list_and_a_nest_without_its_front_are_logged_and_the_scene_still_ends_on_the_map()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        // Three puffs for five nests make the paired lists unequal in length, which the log line
        // checked at the end reports.
        M.ParticleEffects = M.ParticleEffects.Take(3).ToArray();
        SceneObject.Destroy(g.Host.FindIncludingInactive("Bird-2/on")!);
        g.Host.Frame();
        PlaceGroup(g, [1, 2, 3, 4, 5]);
        Assert.Contains("'Bird-2' has no child 'on'", g.Host.LogLines);
        // The nest's back part still appears although its front is gone.
        Assert.True(g.Host.FindIncludingInactive("Bird-2/arka")!.activeSelf);
        WaitUntilPlayable(g, 5);
        PlaceGroup(g, [1, 2, 3, 4, 5]);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60));
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("Shuffle: paired lists of 5 and 3"));
        // The missing parts do not cost the player the progress: it is saved once, as after an
        // undamaged run.
        Assert.Equal(1, g.Host.Prefs.GetInt(Scene + SceneCatalog.ProgressSuffix, 0));
    }
}

using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class BoxSceneTests
{
    const string Scene = BoxScene.Name;
    static readonly string[] Calls = ["wcayi", "wckurt", "wcmaymun", "wcfare"];

    static GameManagerForBoxScene M => World.Current.GetService<GameManagerForBoxScene>()!;




    /// <summary>Drags block n onto its hole without letting go; returns the time of the snap (the frame of its place sounds).</summary>
    static double Snap(GameHost g, int n)
    {
        var piece = M.ShapePieces[n - 1];
        int before = g.Host.Sounds.Count;
        DragPieceTo(g, piece, Piece(piece).destPosition, release: false);
        Assert.Equal(PuzzlePiecesState.Placed, Piece(piece).puzzlePiecesState);
        var places = SoundsFrom(g, before).Where(s => s.Clip == "place").ToList();
        // The place sound is asked for twice in the frame of the snap: by the drag test and by the placement.
        Assert.Equal(2, places.Count);
        Assert.Equal(places[0].Time, places[1].Time);
        g.Host.PointerUp();
        return places[0].Time;
    }

    [Fact]
    public void Blocks_appear_turned_on_their_holes_0_6_s_apart_then_spin_to_their_start_places_and_only_then_can_be_taken()
    {
        using var g = Open(Scene);
        double opened = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 4, 5));
        for (int i = 0; i < 4; i++)
        {
            var p = M.ShapePieces[i];
            Assert.Equal($"Box-{i + 1}", p.name);
            Near(Piece(p).destPosition, p.transform.position, 1e-3f);
            Assert.Equal(-45f, TurnZ(p), 2);
            Assert.False(p.GetComponent<Collider2D>()!.enabled);
        }
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_07"], appears.Select(s => s.Clip));
        Assert.InRange(appears[0].Time - opened, 0.65, 0.75);
        for (int i = 1; i < 4; i++) Assert.Equal(0.6, appears[i].Time - appears[i - 1].Time, 2);

        // The spin starts 1.4 s after the last block appeared (its 0.6 s, then 0.8 s), with one turn sound.
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("TurnAraund").Any(), 3));
        Assert.Equal(1.4, g.Host.SoundsNamed("TurnAraund").Single().Time - appears[3].Time, 2);

        // Half-way through the spin a block cannot be caught.
        g.Host.RunFor(0.5);
        var first = M.ShapePieces[0];
        Assert.False(first.GetComponent<Collider2D>()!.enabled);
        int before = g.Host.Sounds.Count;
        g.Host.PointerDown(XY(first.transform.position));
        g.Host.PointerMoveTo(XY(first.transform.position) + new Vector2(1, 1));
        g.Host.PointerUp();
        Assert.Equal(PuzzlePiecesState.Idle, Piece(first).puzzlePiecesState);
        Assert.DoesNotContain(SoundsFrom(g, before), s => s.Clip is "pickup" or "wrong");

        // After 1 s every block stands upright on its start place and can be taken; none wobbles.
        WaitUntilPlayable(g, 4, 1);
        g.Host.RunFor(0.6);
        foreach (var p in M.ShapePieces)
        {
            Near(Piece(p).firstPosition, p.transform.position, 1e-3f);
            Assert.Equal(0f, TurnZ(p), 2);
            Assert.False(Tweens.IsTweening(p), $"{p.name} moves while it waits");
        }
        // The reach was measured when the block was made, on its turned collider.
        Assert.Equal(0.5f * 1.8f * MathF.Sqrt(2), Piece(first).snapReachSquared, 2);
    }

    [Fact]
    public void The_start_places_are_within_reach_apart_and_clear_of_the_Home_button() => AssertStartPlaces(Scene, 4);

    [Fact]
    public void Blocks_go_in_in_any_order_and_each_calls_up_its_own_animal_which_opens_its_mouth_and_ducks_into_its_box()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        var pieces = M.ShapePieces.ToList();

        // A block let go on another box flies back with the wrong sound and shows the hint again.
        int before = g.Host.Sounds.Count;
        DragPieceTo(g, pieces[0], Piece(pieces[1]).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, Piece(pieces[0]).puzzlePiecesState);
        Assert.Contains(SoundsFrom(g, before), s => s.Clip == "wrong");
        Assert.False(World.Current.GetService<HintController>()!.hideHint);
        g.Host.RunFor(0.5);
        Near(Piece(pieces[0]).firstPosition, pieces[0].transform.position);

        foreach (int n in new[] { 3, 1, 4, 2 })
        {
            var piece = pieces[n - 1];
            var animal = g.Host.Find("Animal-" + n)!;
            var mouth = animal.FindChild("agiz")!;
            var picture = M.BoxPictures[n - 1]!;
            float animalY = animal.transform.localPosition.Y;
            int placedBefore = M.NumberOfPlacedPieces;
            before = g.Host.Sounds.Count;
            double snap = Snap(g, n);
            Assert.True(M.firstClick);
            Assert.False(picture.activeSelf);

            // The block settles on its hole, then tilts −45° and shrinks to half; only then it counts.
            Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces > placedBefore, 2));
            Assert.InRange(g.Host.Time - snap, 0.88, 0.95);
            Near(Piece(piece).destPosition, piece.transform.position);
            Assert.Equal(-45f, TurnZ(piece), 1);
            Assert.Equal(0.5f, piece.transform.localScale.X, 2);
            Assert.True(picture.activeSelf);
            var call = SoundsFrom(g, before).Single(s => Calls.Contains(s.Clip));
            Assert.Equal((Calls[n - 1], "audioSource3"), (call.Clip, call.Channel));

            // The mouth opens in 0.1 s; the block is gone and the animal sinks out of sight behind its box.
            Assert.True(g.Host.RunUntil(() => piece.IsDestroyed, 0.2));
            Assert.Equal(1f, mouth.transform.localScale.Y, 2);
            var pop = SoundsFrom(g, before).Single(s => s.Clip is "boxsceneappear1" or "boxsceneappear2");
            Assert.Equal(SoundAction.PlayDelayed, pop.Action);
            g.Host.RunFor(0.6);
            Assert.Equal(-10f, animal.transform.localPosition.Y, 2);
            Assert.True(animal.transform.localPosition.Y < animalY);
        }
        Assert.Equal(4, M.NumberOfPlacedPieces);
    }

    [Fact]
    public void Hints_show_block_1_9_6_s_after_the_last_block_appeared_then_every_8_s_and_stop_at_the_first_placement()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 4, 5));
        double lastAppeared = g.Host.Time;
        var hints = WatchHints(g, 28);
        Assert.Equal(3, hints.Count);
        Assert.InRange(hints[0] - lastAppeared, 9.55, 9.7);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);
        Assert.InRange(hints[2] - hints[1], 7.95, 8.1);

        // The pointer carries a ghost of block 1 from its start place to its hole.
        var hint = World.Current.GetService<HintController>()!;
        var block1 = Piece(M.ShapePieces[0]);
        Assert.True(g.Host.RunUntil(() => hint.transform.childCount == 0, 3));
        Assert.True(g.Host.RunUntil(() => hint.transform.childCount > 0, 10));
        Near(block1.firstPosition, hint.transform.position, 0.05f);
        var carried = hint.transform.position;
        Assert.True(g.Host.RunUntil(() =>
        {
            if (hint.transform.childCount == 0) return true;
            carried = hint.transform.position;
            return false;
        }, 3));
        Near(block1.destPosition, carried, 0.15f); // within a frame of its arrival

        Snap(g, 4);
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void A_placement_before_the_first_hint_means_no_hint_ever()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        Snap(g, 2);
        Assert.Empty(WatchHints(g, 25));
    }

    /// <summary>Plays the scene through with a seed; returns the sounds and the order in which the characters rose.</summary>
    static (List<SoundRequest> sounds, double gameOver, List<(string name, double at)> rises, double menu, GameHost g) PlayThrough(int seed)
    {
        var g = Open(Scene);
        Rand.Seed(seed);
        WaitUntilPlayable(g, 4);
        for (int n = 1; n <= 4; n++) Snap(g, n);
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 4, 2));
        double lastCounted = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 1));
        double gameOver = g.Host.Time;
        Assert.InRange(gameOver - lastCounted, 0.49, 0.53);
        Assert.Equal(1, g.Host.Prefs.GetInt("Box-recentlyFinish"));

        var characters = M.Characters.Select(c => c!).ToList();
        var rises = new List<(string, double)>();
        Assert.True(g.Host.RunUntil(() =>
        {
            foreach (var c in characters)
                if (!c.IsDestroyed && Tweens.IsTweening(c) && rises.All(r => r.Item1 != c.name)) rises.Add((c.name, g.Host.Time));
            return g.Host.SceneName == "Menu";
        }, 40), "the finish never ended");
        return (g.Host.Sounds.ToList(), gameOver, rises, g.Host.Time, g);
    }

    [Fact]
    public void The_finish_swells_the_pictures_closes_the_lids_0_7_s_apart_raises_the_friends_in_a_seeded_order_and_returns_to_the_map()
    {
        var (sounds, gameOver, rises, menu, g) = PlayThrough(7);
        using (g)
        {
            List<SoundRequest> After(string clip) => sounds.Where(s => s.Clip == clip && s.Time >= gameOver - 1e-6).ToList();

            // The pictures swell one after another from 0.5 s on, with the appear sounds 1, 2, 3, 7.
            var parade = sounds.Where(s => s.Time > gameOver && s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
            Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_07"], parade.Select(s => s.Clip));
            Assert.Equal(0.5, parade[0].Time - gameOver, 2);
            for (int i = 1; i < 4; i++) Assert.Equal(0.6, parade[i].Time - parade[i - 1].Time, 2);

            // Success and the bubbles 0.5 s after the parade; the lids from 7.5 s later, 0.7 s apart.
            double success = After("success").Single().Time;
            Assert.Equal(0.5 + 2.4 + 0.5, success - gameOver, 2);
            var lids = After("boxsceneboxclose");
            Assert.Equal(4, lids.Count);
            Assert.Equal(7.5, lids[0].Time - success, 2);
            for (int i = 1; i < 4; i++) Assert.Equal(0.7, lids[i].Time - lids[i - 1].Time, 2);

            // Each friend rises in turn to its own height, the first 1.4 s after the last lid at the earliest.
            Assert.Equal(4, rises.Count);
            Assert.Equal(["Karakter-bear", "Karakter-monkey", "Karakter-rat", "Karakter-wolf"], rises.Select(r => r.name).Order());
            Assert.InRange(rises[0].at - lids[3].Time, 1.4 + 0.55 - 0.02, 1.4 + 1.55 + 0.02);
            for (int i = 1; i < 4; i++) Assert.InRange(rises[i].at - rises[i - 1].at, 0.55 - 0.02, 1.55 + 0.02);
            var pops = sounds.Where(s => s.Time > lids[3].Time && s.Time <= rises[3].at && s.Clip is "boxsceneappear1" or "boxsceneappear2").ToList();
            Assert.Equal(4, pops.Count);
            for (int i = 0; i < 4; i++) Assert.InRange(rises[i].at - pops[i].Time, 0.15 - 0.02, 0.35 + 0.02);
            Assert.Equal(3.7, menu - rises[3].at, 1);
        }

        // The order comes from the world's random source: the same seed gives the same order, others differ.
        var orders = new List<string>();
        foreach (int seed in new[] { 7, 1, 2, 3 })
        {
            var run = PlayThrough(seed);
            run.g.Dispose();
            orders.Add(string.Join(",", run.rises.Select(r => r.name)));
        }
        Assert.Equal(string.Join(",", rises.Select(r => r.name)), orders[0]);
        Assert.True(orders.Distinct().Count() > 1, $"always the same order: {orders[0]}");
    }

    [Fact]
    public void The_friends_wait_hidden_behind_their_boxes_and_peek_out_over_the_closed_lids()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        var characters = M.Characters.Select(c => c!).ToList();
        for (int i = 0; i < 4; i++)
        {
            var c = Box(characters[i]);
            var back = Box(g.Host.Find($"KutuArka-{i + 1}")!);
            Assert.True(c.max.Y < BoxScene.BackRimTop && c.min.X >= back.min.X && c.max.X <= back.max.X, $"{characters[i].name} shows before the finish: {c}");
            // The animals stand in their boxes, above the front wall; the boxes are within reach.
            Assert.True(Box(g.Host.Find("Animal-" + (i + 1))!).max.Y > BoxScene.FrontTop + 1);
            Assert.True(Inside(Box(g.Host.Find($"KutuOn-{i + 1}")!), Reach));
        }
        for (int n = 1; n <= 4; n++) Snap(g, n);
        Assert.True(g.Host.RunUntil(() => characters.All(c => Math.Abs(c.transform.localPosition.Y - M.CharacterRisenY[M.Characters.ToList().IndexOf(c)]) < 0.01f
            && !Tweens.IsTweening(c)), 40));
        foreach (var c in characters)
        {
            var b = Box(c);
            Assert.True(b.max.Y > BoxScene.LidTop + 1.2f, $"{c.name} does not peek out: {b}");
            Assert.True(b.min.Y < BoxScene.LidTop - 0.3f, $"{c.name} floats above its box: {b}");
        }
        // The animals that ducked into their boxes are out of sight below the view.
        for (int n = 1; n <= 4; n++) Assert.True(Box(g.Host.Find("Animal-" + n)!).max.Y < -6);
        Assert.All(M.Lids, lid => Assert.True(lid!.activeSelf));
    }

    [Fact]
    public void Short_scene_lists_and_a_mouthless_animal_are_logged_once_and_the_scene_still_finishes()
    {
        using var g = Open(Scene);
        // Before the blocks are made: the scene lost its last picture and a character's height, and the wolf its mouth.
        M.BoxPictures = M.BoxPictures.Take(3).ToArray();
        M.CharacterRisenY = M.CharacterRisenY.Take(3).ToArray();
        SceneObject.DestroyImmediate(g.Host.Find("Animal-2")!.FindChild("agiz")!);
        WaitUntilPlayable(g, 4);
        int logBefore = g.Host.LogLines.Count;
        for (int n = 1; n <= 4; n++) Snap(g, n);
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 4, 2));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40), "the finish never ended");
        var lines = g.Host.LogLines.Skip(logBefore).ToList();
        Assert.Single(lines, l => l.Contains("box picture 4"));
        Assert.Single(lines, l => l.Contains("'Animal-2' has no child 'agiz'"));
        Assert.Single(lines, l => l.Contains("Shuffle: paired lists of 4 and 3"));
        Assert.Equal(1, g.Host.Prefs.GetInt("Box-recentlyFinish"));
    }
}

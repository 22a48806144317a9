/*
 * Plays the generic puzzle from its opening animation to the return to the menu, and checks
 * positions, sounds, stored counts and timings against the host's own clock. Every test opens a
 * fresh GameHost, so preferences and the sound log start anew. Tests that move pieces first wait
 * for the board to be playable, then act through the PuzzlePlay helpers and read the outcome from
 * ShapeManager, HintController and the recorded sounds. GenericPuzzleTests does this on a fixture
 * of four plain pieces, while GenericScenesPlayThroughTests repeats the whole round on the real
 * scenes.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

/// <summary>
/// The generic puzzle mechanics on a small fixture scene (four plain 2 × 2 pieces under the name
/// "AnimalHouse", without its props), so the rules are checked apart from any scene's art.
/// </summary>
public class GenericPuzzleTests
{
    /// <summary>
    /// Neighbouring places are 2 units apart, twice the snap reach of 1, so a piece dropped exactly
    /// on one place is out of reach of the others.
    /// </summary>
    static readonly Vector3[] Dest = [new(-3, 0, 0), new(-1, 0, 0), new(1, 0, 0), new(3, 0, 0)];
    /// <summary>
    /// Each start is at least 4 units below its place, far outside the snap reach, so no piece can
    /// snap before it is dragged.
    /// </summary>
    static readonly Vector3[] Start = [new(-6, -4, 0), new(-2, -4, 0), new(2, -4, 0), new(6, -4, 0)];

    /// <summary>
    /// The scene keeps the name AnimalHouse because the piece names, the progress key and the
    /// length of the finish show are all checked under it. The name must match in the templates and
    /// in the registration.
    /// </summary>
    static void Fixture(World w)
    {
        // Piece numbers count from 1 and the arrays from 0, so piece 1 takes Dest[0] and Start[0].
        // The scale leaves each piece 2 units wide, which the snap tests depend on.
        for (int n = 1; n <= 4; n++)
            PuzzleSceneKit.PieceTemplate(w, "AnimalHouse", n, new PieceContent("Sprites/Common/marker", Dest[n - 1], Start[n - 1], Scale: 2f / 2.4f));
        w.RegisterScene("AnimalHouse", () =>
        {
            PuzzleSceneKit.Camera();
            PuzzleSceneKit.Hint();
            PuzzleSceneKit.HomeButton<ShapeManager>();
            PuzzleSceneKit.GenericManager();
        });
    }

    static GameHost OpenFixture(FakePlatform? platform = null) => Open("AnimalHouse", Fixture, platform);

    [Fact]
    public void Pieces_appear_whole_every_0_6_s_then_fly_to_their_start_places()
    {
        using var g = OpenFixture();
        // Taken before any frame is run here, so the first piece's delay is measured from the
        // opened scene.
        double t0 = g.Host.Time;
        g.Host.RunUntil(() => World.Current.GetService<ShapeManager>()!.ShapePieces.Count == 4, 5);
        var m = World.Current.GetService<ShapeManager>()!;
        // Pieces cannot be grabbed while they are still appearing, as their colliders stay off
        // until the shuffle is over.
        Assert.All(m.ShapePieces, p => Assert.False(p.GetComponent<BoxCollider2D>()!.enabled));
        for (int i = 0; i < 4; i++) Approx(Dest[i], m.ShapePieces[i].transform.position);
        Assert.Equal(["AnimalHouse-1", "AnimalHouse-2", "AnimalHouse-3", "AnimalHouse-4"], m.ShapePieces.Select(p => p.name));

        // The prefix picks only the appearing sounds out of the log, in the order they were
        // played; the fourth clip ends in 07, not 04.
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_07"], appears.Select(s => s.Clip));
        for (int i = 1; i < 4; i++) Assert.Equal(0.6, appears[i].Time - appears[i - 1].Time, 2);
        Assert.InRange(appears[0].Time - t0, 0.55, 0.65);

        WaitUntilPlayable(g, 4, 2);
        // With pieces at 0.6, 1.2, 1.8 and 2.4 s, the turn-around sound falls at about 3.6 s after
        // opening.
        double shuffled = g.Host.Sounds.Last(s => s.Clip == "TurnAraund").Time;
        Assert.Equal(1.2, shuffled - appears[3].Time, 2); // the last piece's 0.6 s pause, then 0.6 s more
        for (int i = 0; i < 4; i++) Approx(Start[i], m.ShapePieces[i].transform.position, 0.02f);
        // Piece 1 is the first one wanted, so the destination marker has to wait on its place as
        // soon as play begins.
        Assert.Equal("AnimalHouse-1", m.destination!.name);
        Approx(Dest[0], m.destination.transform.position);
        // The breaking sound was asked for and then replaced on the same channel by the turn-around sound.
        var sameFrame = g.Host.Sounds.Where(s => s.Time == shuffled && s.Channel == "audioSource").Select(s => s.Clip).ToList();
        // The log keeps both requests of that frame, so the first and last entries show which
        // sound was asked for and which one won the channel.
        Assert.Equal("breaking", sameFrame[0]);
        Assert.Equal("TurnAraund", sameFrame[^1]);
    }

    /// <summary>
    /// Compares by straight-line distance with the limit included, since tweened positions rarely
    /// land on exact values; callers pass a wider tolerance after a flight.
    /// </summary>
    static void Approx(Vector3 a, Vector3 b, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(a, b) <= tol, $"expected {a}, got {b}");

    [Fact]
    public void Only_the_marked_piece_snaps_and_a_wrong_or_early_drop_flies_back_with_the_wrong_sound()
    {
        using var g = OpenFixture();
        WaitUntilPlayable(g, 4);
        var m = World.Current.GetService<ShapeManager>()!;
        var p1 = m.ShapePieces[0]; var p2 = m.ShapePieces[1];

        // The drop is exactly on piece 2's own place, so only the turn order can be the reason for
        // refusing it.
        DragPieceTo(g, p2, Ctl(p2).destPosition);           // not its turn yet
        Assert.Equal(PuzzlePiecesState.Idle, Ctl(p2).puzzlePiecesState);
        Assert.Equal("wrong", g.Host.Sounds[^1].Clip);
        // A refused drop lets the hint pointer show again, unlike a placement, which is checked
        // further down.
        Assert.True(World.Current.GetService<HintController>()!.hideHint == false);
        g.Host.RunFor(0.5);
        Approx(Start[1], p2.transform.position, 0.02f);

        DragPieceTo(g, p1, Ctl(p1).destPosition, release: false); // snaps while still held
        Assert.Equal(PuzzlePiecesState.Placed, Ctl(p1).puzzlePiecesState);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "place");
        // Counting after the snap limits the next check to sounds caused by letting go, which must
        // not treat the placed piece as a wrong drop.
        int before = g.Host.Sounds.Count;
        g.Host.PointerUp();
        Assert.DoesNotContain(g.Host.Sounds.Skip(before), s => s.Clip == "wrong");
        g.Host.RunFor(0.5);
        Approx(Dest[0], p1.transform.position, 0.01f);
        // Placing piece 1 hands the turn to piece 2, and the marker moves with it; the second half
        // of this test relies on that.
        Assert.Equal("AnimalHouse-2", m.destination!.name);
        Approx(Dest[1], m.destination.transform.position);
        Assert.True(m.firstClick);
        Assert.True(World.Current.GetService<HintController>()!.hideHint); // a placement leaves the pointer hidden
        Assert.NotNull(SceneObject.Find("PuzzlePlacedPS(Clone)"));
        Assert.Contains(g.Host.Sounds, s => s.Clip == "placedstaranimses" && s.Channel == "SparkleAudioSource");

        // Dropped a little too far away: back to the start; caught again on the way, it can be dragged at once.
        var dest2 = Ctl(p2).destPosition;
        // Taking the reach from the piece keeps both drops just either side of the limit. At a
        // reach of 1, an offset of 1.3 gives a squared distance of 1.69 and misses, while 0.9
        // gives 0.81 and snaps.
        float reach = Ctl(p2).SnapReach;
        DragPieceTo(g, p2, dest2 + new Vector3(reach + 0.3f, 0, 0));
        Assert.Equal(PuzzlePiecesState.Idle, Ctl(p2).puzzlePiecesState);
        // Shorter than the 0.5 s allowed elsewhere for the flight back, so the next drag catches
        // the piece before it has settled.
        g.Host.RunFor(0.1);
        DragPieceTo(g, p2, dest2 + new Vector3(reach - 0.1f, 0, 0));
        Assert.Equal(PuzzlePiecesState.Placed, Ctl(p2).puzzlePiecesState);
    }

    [Fact]
    public void The_snap_reach_is_half_the_collider_width_compared_with_the_squared_distance()
    {
        using var g = OpenFixture();
        WaitUntilPlayable(g, 4);
        var p1 = World.Current.GetService<ShapeManager>()!.ShapePieces[0];
        // Half of 2 is 1, and this number is the limit for the squared distance, so it must not be
        // squared again.
        Assert.Equal(1f, Ctl(p1).snapReachSquared, 3); // the pieces are 2 units wide
    }

    [Fact]
    public void Hints_come_9_6_s_after_the_last_piece_then_every_8_s_and_stop_at_the_first_placement()
    {
        using var g = OpenFixture();
        g.Host.RunUntil(() => World.Current.GetService<ShapeManager>()!.ShapePieces.Count == 4, 5);
        double lastAppeared = g.Host.Time;
        // WatchHints gives clock times, hence the subtraction below. Hints at about 9.6, 17.6 and
        // 25.6 s fit into the 30 s watched, which is why at least three are expected.
        var hints = WatchHints(g, 30);
        Assert.True(hints.Count >= 3, $"hints at {string.Join(", ", hints.Select(h => h - lastAppeared))}");
        Assert.InRange(hints[0] - lastAppeared, 9.55, 9.7);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);
        var m = World.Current.GetService<ShapeManager>()!;
        DragPieceTo(g, m.ShapePieces[0], Ctl(m.ShapePieces[0]).destPosition);
        g.Host.RunFor(1);
        // Twenty seconds would hold at least two hints at the 8 s interval, so an empty list shows
        // that they have stopped and are not merely late.
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void A_hint_carries_a_ghost_of_piece_1_and_stays_invisible_while_a_piece_is_held()
    {
        using var g = OpenFixture();
        WaitUntilPlayable(g, 4);
        var hint = World.Current.GetService<HintController>()!;
        var m = World.Current.GetService<ShapeManager>()!;
        // Called directly rather than waiting for the timer, so the ghost can be examined at known
        // moments: present after 1.5 s, gone after 3 s.
        hint.ShowHint(Ctl(m.ShapePieces[0]).firstPosition, Ctl(m.ShapePieces[0]).destPosition);
        g.Host.RunFor(1.5);
        var ghost = hint.gameObject.FindChild("AnimalHouse-1(Clone)");
        Assert.NotNull(ghost);
        Assert.Equal(0.8f, ghost.GetComponent<SpriteRenderer>()!.color.a, 3);
        // With its collider off, the ghost cannot take a press meant for the real piece beneath
        // it.
        Assert.False(ghost.GetComponent<BoxCollider2D>()!.enabled);
        g.Host.RunFor(1.5);
        Assert.True(ghost.IsDestroyed);
        // The pointer is hidden by shrinking it to nothing, so zero scale is what counts as
        // invisible here and in the loop below.
        Assert.Equal(Vector3.Zero, hint.transform.localScale);
        Approx(Ctl(m.ShapePieces[0]).firstPosition, hint.transform.position);

        // Hold piece 3 during a whole hint: the pointer never shows.
        var p3 = m.ShapePieces[2];
        g.Host.PointerDown(XY(p3.transform.position));
        hint.ShowHint(Ctl(m.ShapePieces[0]).firstPosition, Ctl(m.ShapePieces[0]).destPosition);
        bool everVisible = false;
        // Visibility is gathered on every frame, because a look at the end alone would miss a
        // pointer that showed briefly and vanished again.
        for (int i = 0; i < 180; i++) { g.Host.Frame(); everVisible |= hint.transform.localScale != Vector3.Zero; }
        g.Host.PointerUp();
        Assert.False(everVisible);
    }

    [Fact]
    public void Finishing_records_the_scene_counts_the_puzzle_and_returns_to_the_menu_on_time()
    {
        using var g = OpenFixture();
        WaitUntilPlayable(g, 4);
        var m = World.Current.GetService<ShapeManager>()!;
        PlaceAll(g);
        // The frame in which isPlaying turns false serves as the zero point for the finish timing,
        // so the wait must stop right there.
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 1));
        double gameOver = g.Host.Time;
        Assert.Equal(1, g.Host.Prefs.GetInt("AnimalHouse-recentlyFinish"));
        Assert.Equal(1, g.Host.Prefs.GetInt("FinishPuzzleCount"));
        Assert.Equal(1, new PreferencesStore(g.PrefsFile).GetInt("FinishPuzzleCount")); // on disk at once, not only at a clean quit
        Assert.True(m.destination!.activeSelf == false);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40));
        // AnimalHouse: 0.5 + 1.5 + parade 2.4 + 6.5 + 1 + 4 × 2.5 + 3 s after GameOver.
        Assert.InRange(g.Host.Time - gameOver, 24.85, 25.0);
        Assert.Contains(g.Host.LogLines, l => l == "PlaySuccess");
        Assert.Contains(g.Host.Sounds, s => s.Channel == "bg_gameplay_audio_source" && s.Action == SoundAction.Play);
    }

    /// <summary>
    /// The three moments fall into different phases: 0.3 s is before the first piece, 3.0 s lies
    /// between the last piece and the shuffle, and 12.0 s is about when the first hint is due (2.4
    /// + 9.6).
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(3.0)]
    [InlineData(12.0)]
    public void The_home_button_leaves_at_any_moment_and_the_back_key_only_on_android(double at)
    {
        using (var g = OpenFixture())
        {
            g.Host.RunFor(at);
            g.Host.PressBack();
            g.Host.RunFor(0.1);
            Assert.Equal("AnimalHouse", g.Host.SceneName); // not Android: the back key does nothing
            g.Host.Find("Home")!.GetComponent<UIButton>()!.Click();
            g.Host.RunFor(0.1);
            Assert.Equal("Menu", g.Host.SceneName);
            Assert.Contains(g.Host.Sounds, s => s.Clip == "UIButtonClick");
            // Long enough for delayed steps of the abandoned scene to come due, so anything that
            // outlived it would show up in the checks below.
            g.Host.RunFor(30);
            // A tween counts as left over if its target belongs to the old scene or has been
            // destroyed.
            Assert.All(g.World.Tweens.Running, t => Assert.False(t.Target?.Scene?.name == "AnimalHouse" || t.Target?.IsDestroyed == true));
            var sm = World.Current.GetService<SoundManager>()!;
            Assert.All(new[] { sm.audioSource, sm.audioSource2, sm.audioSource3, sm.SparkleAudioSource }, c => Assert.False(c!.loop && c.isPlaying));
        }
        // A fresh host repeats the same key press at the same moment, with only the platform
        // changed.
        using (var g = OpenFixture(new FakePlatform { IsAndroid = true }))
        {
            g.Host.RunFor(at);
            g.Host.PressBack();
            g.Host.RunFor(0.1);
            Assert.Equal("Menu", g.Host.SceneName);
        }
    }
}

/// <summary>The four real generic scenes played through: their finish shows hand back to the menu on time.</summary>
public class GenericScenesPlayThroughTests
{
    /// <summary>
    /// The last number is the length of each scene's own finish show in seconds, from the end of
    /// play to the menu; it changes whenever a step of that show does.
    /// </summary>
    [Theory]
    [InlineData("ArabaYukleme", 4, 18.9)]
    [InlineData("Bridge", 5, 22.5)]
    [InlineData("Winch", 5, 40.5)]
    [InlineData("AnimalHouse", 4, 24.9)]
    public void Each_scene_plays_through_and_returns_to_the_menu_on_time(string scene, int pieces, double menuAfterGameOver)
    {
        using var g = Open(scene);
        WaitUntilPlayable(g, pieces, 40);
        var m = World.Current.GetService<ShapeManager>()!;
        // Early drop: the last piece onto its place before its turn flies back.
        var last = m.ShapePieces[^1];
        DragPieceTo(g, last, Ctl(last).destPosition);
        Assert.Equal(PuzzlePiecesState.Idle, Ctl(last).puzzlePiecesState);
        // Gives the refused piece time to fly back to its start before PlaceAll begins dragging.
        g.Host.RunFor(0.5);
        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 1));
        double gameOver = g.Host.Time;
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + "-recentlyFinish"));
        Assert.Equal(1, g.Host.Prefs.GetInt("FinishPuzzleCount"));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 60));
        // For AnimalHouse this gives 24.85 to 25.0 s, the same window as on the fixture, so a
        // change in its finish show affects both tests.
        Assert.InRange(g.Host.Time - gameOver, menuAfterGameOver - 0.05, menuAfterGameOver + 0.1);
        var sm = World.Current.GetService<SoundManager>()!;
        Assert.All(new[] { sm.audioSource, sm.audioSource2, sm.audioSource3 }, c => Assert.False(c!.loop && c.isPlaying));
    }
}

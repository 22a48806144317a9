/*
 * Exercises the piece kit, the manager's placing loop, fault handling and service lookup, mostly
 * by running small or real scenes in a headless host and reading the state back. Fixture registers
 * piece templates and a scene builder during host setup; Open then loads that scene, and the tests
 * step time by hand through g.Host. WaitUntilPlayable comes before pieces are touched, because the
 * manager may not hold them yet when the scene opens. Lookups go through World.Current, so the
 * test that needs two worlds in a row disposes the first host before making the second.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

/// <summary>
/// The shared piece kit and the engine's fault containment, on a small fixture scene (four plain
/// pieces under the name "AnimalHouse", run by the generic manager).
/// </summary>
public class PieceKitTests
{
    static readonly Vector3[] Dest = [new(-3, 0, 0), new(-1, 0, 0), new(1, 0, 0), new(3, 0, 0)];
    static readonly Vector3[] Start = [new(-6, -4, 0), new(-2, -4, 0), new(2, -4, 0), new(6, -4, 0)];

    /// <summary>Throws in every Update: a faulty prop of a scene.</summary>
    sealed class Thrower : Component
    {
        /// <summary>
        /// Raised before the throw, so it counts the calls even though none of them returns
        /// normally.
        /// </summary>
        public int updates;
        protected override void Update() { updates++; throw new InvalidOperationException("broken prop"); }
    }

    static void Fixture(World w, bool withThrower)
    {
        // n starts at 1 because it becomes the piece's number, while the arrays start at 0: piece
        // 1 runs from Start[0] (-6, -4) to Dest[0] (-3, 0).
        for (int n = 1; n <= 4; n++)
            PuzzleSceneKit.PieceTemplate(w, "AnimalHouse", n, new PieceContent("Sprites/Common/marker", Dest[n - 1], Start[n - 1], Scale: 2f / 2.4f));
        // The builder is only registered here and runs when the scene is loaded, so the templates
        // above are in place before the manager asks for them.
        w.RegisterScene("AnimalHouse", () =>
        {
            PuzzleSceneKit.Camera();
            PuzzleSceneKit.Hint();
            PuzzleSceneKit.HomeButton<ShapeManager>();
            PuzzleSceneKit.GenericManager();
            if (withThrower) new SceneObject("BrokenProp").AddComponent<Thrower>();
        });
    }

    [Fact]
    public void A_piece_caught_again_while_it_flies_back_follows_the_finger_at_once_and_can_still_be_placed()
    {
        using var g = Open("AnimalHouse", w => Fixture(w, false));
        WaitUntilPlayable(g, 4);
        var piece = Manager.ShapePieces[0];
        DragPieceTo(g, piece, new Vector3(5, 3, 0));            // let go far from its place: it flies back
        Assert.True(Tweens.IsTweening(piece));
        // Short on purpose: the flight from (5, 3) to (-6, -4) is about 13 units, and the piece
        // must have left without having arrived, or the catch below would prove nothing.
        g.Host.RunFor(0.05);
        var caughtAt = XY(piece.transform.position);
        Assert.True(Vector2.Distance(caughtAt, XY(Start[0])) > 1, "the piece should still be on its way back");

        g.Host.PointerDown(caughtAt);
        var p = caughtAt + new Vector2(0.5f, 0.4f);
        g.Host.PointerMoveTo(p);
        // A held piece sits at the finger plus UpLeft, not under the finger and not at the offset
        // it was caught with.
        var expected = p + XY(DraggablePiece.UpLeft);
        Assert.True(Vector2.Distance(XY(piece.transform.position), expected) <= 0.01f,
            $"the piece is at {piece.transform.position}, the finger holds it at {expected}");
        // A return tween still running would pull the piece away during these frames, although the
        // finger stays still.
        g.Host.RunFrames(10);                                   // the old flight does not come back
        Assert.True(Vector2.Distance(XY(piece.transform.position), expected) <= 0.01f);

        // The finger stops at the place minus UpLeft, which puts the piece itself on Dest[0]. It
        // is not lifted, so the next line shows that reaching the place is enough to be placed.
        g.Host.DragFromTo(p, XY(Dest[0] - DraggablePiece.UpLeft), 0.2, release: false);
        Assert.Equal(PuzzlePiecesState.Placed, Piece(piece).puzzlePiecesState);
        g.Host.PointerUp();
    }

    /// <summary>
    /// Drives Take, MoveHeld and LetGo directly, without pointer events. MoveHeld is given the
    /// finger's position, so UpLeft is subtracted wherever the piece itself should reach a point.
    /// </summary>
    [Fact]
    public void A_piece_is_taken_moved_and_let_go_by_code_as_by_a_finger()
    {
        using var g = Open("AnimalHouse", w => Fixture(w, false));
        WaitUntilPlayable(g, 4);
        var first = Piece(Manager.ShapePieces[0]);
        var second = Piece(Manager.ShapePieces[1]);

        // Let go away from its place: back to its start place, and it may be taken again.
        second.Take(second.transform.position);
        Assert.False(second.CanBeTaken);
        second.MoveHeld(second.transform.position + new Vector3(0, 2, 0) - DraggablePiece.UpLeft);
        second.LetGo();
        // No frame has run since LetGo, so the piece may be taken again before it is back on its
        // start place.
        Assert.True(second.CanBeTaken);

        // Held by its middle and brought over its place: it snaps there.
        first.Take(first.transform.position);
        first.MoveHeld(Dest[0] - DraggablePiece.UpLeft);
        Assert.Equal(PuzzlePiecesState.Placed, first.puzzlePiecesState);
        Assert.False(first.CanBeTaken);
        // Gives the second piece time to fly home. The first was never let go by code, and must
        // still be Placed afterwards.
        g.Host.RunFor(1);
        Assert.Equal(PuzzlePiecesState.Placed, first.puzzlePiecesState);
        Assert.True(Vector3.Distance(second.transform.position, second.firstPosition) < 0.01f, "the piece let go should be back on its start place");
    }

    [Fact]
    public void A_component_that_throws_in_update_is_switched_off_with_one_log_line_and_the_scene_finishes()
    {
        using var g = Open("AnimalHouse", w => Fixture(w, true), containFaults: true);
        var thrower = SceneObject.FindComponent<Thrower>()!;
        WaitUntilPlayable(g, 4);
        Assert.False(thrower.enabled);
        // WaitUntilPlayable let the scene run on, so a count of one shows that Update was not
        // called again after its first throw.
        Assert.Equal(1, thrower.updates);
        var lines = g.Host.LogLines.Where(l => l.Contains("broken prop")).ToList();
        Assert.Single(lines);
        Assert.Contains("Thrower", lines[0]);
        // The single line must carry the exception's message, the component's type and the quoted
        // object name, enough to find the faulty prop.
        Assert.Contains("'BrokenProp'", lines[0]);

        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40), "the scene never reached its finish");
        Assert.Equal(1, g.Host.Prefs.GetInt("AnimalHouse-recentlyFinish"));
    }

    [Fact]
    public void In_tests_a_fault_fails_the_run_unless_the_test_asks_for_the_shipping_behaviour()
    {
        // Built by hand instead of through Open, which runs frames itself and could meet the fault
        // before Assert.Throws is listening.
        using var g = new GameHost(firstScene: null, extraSetup: w => Fixture(w, true));
        DirectEntry.Open(g.World, "AnimalHouse");
        // The condition is never true, so the run can end only by the exception or by the
        // two-second limit.
        var ex = Assert.Throws<FaultException>(() => g.Host.RunUntil(() => false, 2));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    /// <summary>
    /// The number is what follows the word and the hyphen, with a "(Clone)" ending ignored; a name
    /// with no digits there gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Box-3", "Box", 3)]
    [InlineData("Box-3(Clone)", "Box", 3)]
    [InlineData("Garden-1(Clone)", "Garden", 1)]
    [InlineData("Box-", "Box", 0)]
    [InlineData("Park-x", "Park", 0)]
    public void A_piece_reads_its_number_from_its_name(string name, string word, int expected) =>
        Assert.Equal(expected, PieceNames.Number(name, word));

    /// <summary>A manager of two groups of two pieces that only records what the loop asks of it.</summary>
    sealed class TwoGroups : GameManagerBase
    {
        public readonly List<string> asked = new();
        /// <summary>
        /// Two groups of two make four placements in all, which is why the test calls PiecePlaced
        /// four times.
        /// </summary>
        protected override void Start() { NumberOfPieces = 2; NumberOfGroups = 2; CurrentGroup = 1; }
        protected override float? FinishDelay => 0.5f;
        protected override void StartNextGroup(int group) => asked.Add("group " + group);
        protected override void Finish() => asked.Add("finish");
        public override void ShowHint() => asked.Add("hint");
    }

    [Fact]
    public void The_loop_counts_each_group_stops_the_hints_brings_the_next_group_and_runs_the_finish_once_after_its_delay()
    {
        using var g = new GameHost(firstScene: null);
        g.World.RegisterScene("Loop", () => { PuzzleSceneKit.Camera(); new SceneObject("Manager").AddComponent<TwoGroups>(); });
        g.World.LoadScene("Loop");
        // Start must have set the counts before the first PiecePlaced.
        g.Host.RunFrames(2);
        var m = SceneObject.FindComponent<TwoGroups>()!;
        Assert.False(m.firstClick);

        // ToList makes the four calls at once, with no frame between them. The first is one of
        // two, the second fills group 1 and asks for group 2, the third is one of two again, and
        // the fourth fills the last group.
        var results = Enumerable.Range(0, 4).Select(_ => m.PiecePlaced()).ToList();
        Assert.Equal([PlacementResult.Counted, PlacementResult.GroupDone, PlacementResult.Counted, PlacementResult.AllPlaced], results);
        Assert.True(m.firstClick);
        Assert.Equal(["group 2"], m.asked);
        // A full group sets the placed count back to 0 and moves CurrentGroup on, the last one
        // included, so it ends at 3, one past NumberOfGroups.
        Assert.Equal((0, 3), (m.NumberOfPlacedPieces, m.CurrentGroup));
        g.Host.RunFor(0.45);
        Assert.Equal(["group 2"], m.asked);
        // 0.45 s was still short of the 0.5 s FinishDelay; this brings the total to 0.55 s, and
        // one "finish" must have been added.
        g.Host.RunFor(0.1);
        Assert.Equal(["group 2", "finish"], m.asked);
    }

    [Fact]
    public void A_new_world_starts_without_the_managers_of_the_one_before()
    {
        using (var g = Open("AnimalHouse", w => Fixture(w, false)))
        {
            WaitUntilPlayable(g, 4);
            Assert.Same(SceneObject.FindComponent<ShapeManager>(), World.Current.GetService<ShapeManager>());
        }
        using var next = new GameHost(firstScene: null);
        Assert.Null(World.Current.GetService<ShapeManager>());
        Assert.Null(World.Current.GetService<HintController>());
    }

    [Fact]
    public async Task Two_games_played_at_once_on_two_threads_keep_their_own_services_and_progress()
    {
        // Holds each thread until both scenes are open, so the two games really overlap and any
        // state they shared would show.
        using var bothOpen = new Barrier(2);
        (bool ownManager, bool ownData, int progress, int otherProgress) Play(string scene, string other, Func<World, GameManagerBase?> service)
        {
            using var g = Open(scene);
            bothOpen.SignalAndWait();
            SolveAny(g);
            var manager = SceneObject.FindComponent<GameManagerBase>();
            var data = g.World.GetService<DataController>()!;
            return (manager != null && manager.gameObject.World == g.World && service(g.World) == manager,
                data.gameObject.World == g.World && World.Current == g.World,
                data.ProgressOf(scene), data.ProgressOf(other));
        }

        // LongRunning asks for a thread outside the pool, as Play blocks at the barrier and then
        // plays a whole puzzle.
        var bridge = Task.Factory.StartNew(() => Play("Bridge", "WC", w => w.GetService<ShapeManager>()), TaskCreationOptions.LongRunning);
        var wc = Task.Factory.StartNew(() => Play("WC", "Bridge", w => w.GetService<Kavrolin.Game.Scenes.WC.GameManagerForWCScene>()), TaskCreationOptions.LongRunning);
        foreach (var r in await Task.WhenAll(bridge, wc))
            Assert.Equal((true, true, 1, 0), r);
    }

    [Fact]
    public void Pieces_made_by_the_kit_are_told_their_number_and_reach_their_scene_objects_through_the_manager()
    {
        using var g = Open("Meals");
        var m = World.Current.GetService<Kavrolin.Game.Scenes.Meals.GameManagerForMealsScene>()!;
        // Renamed before the dishes come, the animals are still theirs: nothing is found by name.
        foreach (var a in m.Animals) a.name = "renamed " + a.name;
        WaitUntilPlayable(g, 3);
        foreach (var (piece, i) in m.ShapePieces.Select((p, i) => (p, i)))
        {
            var dish = piece.GetComponent<Kavrolin.Game.Scenes.Meals.MealsPuzzlePiecesController>()!;
            // Pieces lie in the manager's list in number order, so index 0 is dish 1, named
            // "Meals-1" with no "(Clone)" ending.
            Assert.Equal((i + 1, $"Meals-{i + 1}"), (dish.number, piece.name));
            Assert.Same(m.Animals[i], dish.Animal);
        }
        Assert.DoesNotContain(g.Host.LogLines, l => l.Contains("not found"));
    }

    [Fact]
    public void Template_paths_keep_the_group_and_the_index_apart()
    {
        Assert.Equal("Prefabs/Box/Box-3", PuzzleSceneKit.PiecePath("Box", 3));
        // Joined without a separator, group 1 with index 11 and group 11 with index 1 would both
        // read "111".
        Assert.NotEqual(PuzzleSceneKit.PiecePath("Birds", 1, 11), PuzzleSceneKit.PiecePath("Birds", 11, 1));
    }

    [Fact]
    public void The_paired_shuffle_keeps_pairs_together_and_uses_every_order()
    {
        using var g = new GameHost(firstScene: null);
        var seen = new HashSet<string>();
        // Three items have 3! = 6 orders. With a fair shuffle, the chance that 200 runs miss one
        // of them is about one in 10^15, so a failure points to the shuffle and not to luck.
        for (int run = 0; run < 200; run++)
        {
            var a = new List<string> { "a", "b", "c" };
            var b = new List<float> { 1, 2, 3 };
            Shuffles.FisherYates(a, b);
            // Turns the letter back into its first partner: "b" is at index 1, so it must still
            // stand beside 2.
            for (int i = 0; i < 3; i++) Assert.Equal("abc".IndexOf(a[i][0]) + 1, b[i]);
            seen.Add(string.Concat(a));
        }
        Assert.Equal(6, seen.Count);
    }
}

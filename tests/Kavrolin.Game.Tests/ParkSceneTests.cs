/*
 * Plays the park puzzle on a game host whose clock the tests step themselves, and checks sounds,
 * positions and counts against a fixed schedule. Tests either open their own game or pass the
 * scene name to a shared helper. An animal goes through the same stages in all of them: it
 * appears, turns, becomes draggable, is seated, and is then replaced by its rider in the car. When
 * all six riders count, GameOver starts the parade, the ride and the return to the map. Host time
 * only moves when a test runs frames or drags, so the statements must stay in timeline order.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class ParkSceneTests
{
    const string Scene = ParkScene.Name;

    /// <summary>
    /// Resolved again from World.Current on each read, so it follows whichever world is open at
    /// that moment. The ride test, which runs on into the menu, keeps the manager in a local
    /// instead.
    /// </summary>
    static GameManagerForParkScene M => World.Current.GetService<GameManagerForParkScene>()!;

    static ParkPuzzlePiecesController Animal(SceneObject o) => o.GetComponent<ParkPuzzlePiecesController>()!;

    static void Approx(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Tells a wobbling animal (1) from one at rest (0). Tweens that move the animal are left out,
    /// and so are those whose target is one of its children.
    /// </summary>
    static int OtherTweens(GameHost g, SceneObject o) => g.World.Tweens.Running.Count(t => t.Target == o && !t.Moves);

    /// <summary>Runs frame by frame until the condition holds, checking <paramref name="each"/> every frame.</summary>
    static bool RunUntil(GameHost g, Func<bool> condition, double timeout, Action each)
    {
        double end = g.Host.Time + timeout;
        while (g.Host.Time < end)
        {
            // The frame runs before anything is looked at, so a condition that already holds still
            // costs one frame, and the check also covers the frame in which the condition comes
            // true.
            g.Host.Frame();
            each();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Drags the animal onto its seat and returns the time it came within reach (its place sound).</summary>
    static double Seat(GameHost g, SceneObject piece)
    {
        DragPieceTo(g, piece, Animal(piece).destPosition);
        Assert.Equal(PuzzlePiecesState.Placed, Animal(piece).puzzlePiecesState);
        // Read from the sound log and not from the clock, because the drag may run on after the
        // animal came within reach. The 1.55 s and 2.55 s expected further down count from this
        // moment.
        return g.Host.SoundsNamed("place").Last().Time;
    }

    [Fact]
    public void The_animals_appear_on_their_own_places_every_0_7_s_and_turn_there_without_moving()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 6, 7));
        var pieces = M.ShapePieces.ToList();
        // A sound without a clip gives null here, which is not equal to true, so it is passed
        // over.
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        // The sixth animal uses clip 07; there is no 06 in the sequence.
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_05", "Puzzle_piece_appear_07"],
            appears.Select(s => s.Clip));
        Assert.InRange(appears[0].Time - t0, 0.65, 0.8);
        for (int i = 1; i < 6; i++) Assert.Equal(0.7, appears[i].Time - appears[i - 1].Time, 2);
        g.Host.Frame();
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal($"Park-{i + 1}", pieces[i].name);
            Assert.False(pieces[i].GetComponent<Collider2D>()!.enabled);
            // Half the width of the animal's box: one 2 units wide must have the value 1.
            Assert.Equal(0.5f * pieces[i].GetComponent<BoxCollider2D>()!.bounds.size.X, Animal(pieces[i]).snapReachSquared, 4);
            // The same object is required, not merely an equal one. The rider list counts from 0
            // and RiderIndex from 1, so Park-1 belongs to Riders[0] and has index 1.
            Assert.Same(M.Riders[i], Animal(pieces[i]).Rider);
            Assert.Equal(i + 1, Animal(pieces[i]).RiderIndex);
        }

        // 0.7 + 0.8 s after the last one: the wrong sound once, then a turn-around for each animal.
        Assert.True(RunUntil(g, () => g.Host.SoundsNamed("TurnAraund").Any(), 3, () => pieces.ForEach(p => Approx(Animal(p).firstPosition, p.transform.position))));
        double turned = g.Host.Time;
        Assert.Equal(1.5, turned - appears[^1].Time, 1);
        // Exact equality picks out the sounds of this single frame, since they carry the same host
        // time as the clock just read.
        var atTurn = g.Host.Sounds.Where(s => s.Time == turned && s.Channel == "audioSource").Select(s => s.Clip).ToList();
        Assert.Equal(["wrong", "TurnAraund", "TurnAraund", "TurnAraund", "TurnAraund", "TurnAraund", "TurnAraund"], atTurn);
        // They never leave their places while they turn; after the turn they wobble and take a finger.
        Assert.True(RunUntil(g, () => pieces.All(p => p.GetComponent<Collider2D>()!.enabled), 1.2,
            () => pieces.ForEach(p => Approx(Animal(p).firstPosition, p.transform.position))));
        Assert.Equal(1.0, g.Host.Time - turned, 1);
        Assert.All(pieces, p => Assert.Equal(1, OtherTweens(g, p)));
    }

    [Fact]
    public void The_start_places_are_in_view_apart_and_clear_of_the_Home_button()
    {
        AssertStartPlaces(Scene, 6);
    }

    [Fact]
    public void Each_seated_animal_appears_in_its_own_seat_with_its_eyes_and_bar_and_counts_once_the_bar_is_up()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 6, 20);
        var pieces = M.ShapePieces.ToList();
        var riders = M.Riders;
        Assert.All(riders, r => Assert.False(r.GetComponent<SpriteRenderer>()!.enabled));

        // A drop away from the seat: back with the wrong sound, and it stays still there.
        var p2 = pieces[1];
        // The middle of the scene is out of reach of this animal's seat, so letting go there
        // counts as a miss.
        g.Host.DragFromTo(XY(p2.transform.position), new Vector2(0, 0), 0.3);
        Assert.Equal("wrong", g.Host.Sounds[^1].Clip);
        g.Host.RunFor(0.6);
        Approx(Animal(p2).firstPosition, p2.transform.position);
        // Unlike the mixer's gears, an animal that has come back does not start to wobble again,
        // and no tilt may be left over from the wobble it had when it was picked up.
        Assert.Equal(0, OtherTweens(g, p2));
        Assert.Equal(Quaternion.Identity, p2.transform.localRotation);

        // Piece 4 first: it moves onto its seat (0.4 s), shrinks to half (0.5 s), then its twin shows with its eyes and the bar rises (0.05 + 0.6 s).
        var p4 = pieces[3];
        var bar = riders[3].FindChild("cubuk")!;
        // Taken before the drag, because seating raises the bar and the end height is worked out
        // from this one.
        float barY = bar.transform.localPosition.Y;
        double reached = Seat(g, p4);
        g.Host.RunFor(0.45);
        Approx(Animal(p4).destPosition, p4.transform.position);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "placedstaranimses" && s.Time > reached);
        Assert.False(riders[3].GetComponent<SpriteRenderer>()!.enabled);
        g.Host.RunFor(0.5);
        Assert.True(riders[3].GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(riders[3].FindChild("goz")!.activeSelf);
        // The dragged animal is at scale zero by now, so only its twin in the car can be seen, but
        // the object itself lives on until the seat has counted.
        Assert.Equal(Vector3.Zero, p4.transform.localScale);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "seatbelt" && s.Channel == "audioSource" && s.Action == SoundAction.PlayDelayed);
        Assert.All(riders.Where((_, i) => i != 3), r => Assert.False(r.GetComponent<SpriteRenderer>()!.enabled));
        // The twin is already showing, yet the seat does not count until its bar is up.
        Assert.Equal(0, M.NumberOfPlacedPieces);
        Assert.False(M.firstClick);
        Assert.True(g.Host.RunUntil(() => M.NumberOfPlacedPieces == 1, 1));
        // 0.4 s move + 0.5 s shrink + 0.05 s wait + 0.6 s bar = 1.55 s.
        Assert.Equal(1.55, g.Host.Time - reached, 1);
        // The bar rises by a third of its height's absolute value, so it goes up from a negative
        // height as well: from −0.9 it would end at −0.6.
        Assert.Equal(barY + MathF.Abs(barY) / 3, bar.transform.localPosition.Y, 3);
        Assert.True(M.firstClick);
        g.Host.Frame();
        Assert.True(p4.IsDestroyed);

        // The rest in another order; the duckling (6) keeps its sunglasses on.
        double last = 0;
        // Piece numbers count from 1; 4 is missing because it is already seated.
        foreach (int n in new[] { 6, 1, 3, 2, 5 })
        {
            last = Seat(g, pieces[n - 1]);
            // Much shorter than the 1.55 s a seat needs, so the next drag can start while the last
            // animal is still being seated.
            g.Host.RunFor(0.2);
        }
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 4));
        // The last seat counts 1.55 s after it was reached, and GameOver comes 1 s later.
        Assert.Equal(2.55, g.Host.Time - last, 1);
        Assert.All(riders, r => Assert.True(r.GetComponent<SpriteRenderer>()!.enabled));
        // Stops before the sixth rider, which has no goz child, as the next line checks.
        for (int i = 0; i < 5; i++) Assert.True(riders[i].FindChild("goz")!.activeSelf);
        Assert.Null(riders[5].FindChild("goz"));
        Assert.All(riders, r => Assert.Equal(ParkScene.BarDownY + MathF.Abs(ParkScene.BarDownY) / 3, r.FindChild("cubuk")!.transform.localPosition.Y, 3));
    }

    [Fact]
    public void Hints_may_still_come_while_the_first_animal_is_being_seated_but_none_after()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 6, 7));
        double built = g.Host.Time + 0.7;
        // Seat piece 3 just before the first hint is due: the hint still comes while the bar has yet to rise.
        g.Host.RunFor(built + 9 - 1.2 - g.Host.Time);
        // The drag starts 1.2 s before the hint is due and a seat needs 1.55 s to count, so the
        // count comes at least 0.35 s after the due time and cannot hold the hint back.
        Seat(g, M.ShapePieces[2]);
        var during = WatchHints(g, 1.5);
        Assert.Single(during);
        Assert.InRange(during[0] - built, 8.95, 9.1);
        Assert.True(g.Host.RunUntil(() => M.firstClick, 1));
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void The_car_rides_off_round_the_far_track_and_back_to_its_place_and_the_scene_ends_23_6_s_plus_two_drives_after_GameOver()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 6, 20);
        var m = M;
        var car = m.Car!;
        var ride = car.GetComponent<RideAnimation>()!;
        Assert.False(ride.enabled);
        var start = car.transform.position;
        Assert.Equal(ParkScene.CarAt, start);
        foreach (var p in m.ShapePieces.ToList()) { Seat(g, p); g.Host.RunFor(0.1); }
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 4));
        double over = g.Host.Time;
        Assert.Equal(1, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.Equal(0, g.Host.Prefs.GetInt("FinishPuzzleCount"));
        // Length of one drive in seconds, on which every later time depends. The clock times in
        // the comments below hold for 4 s: ride at 11.6 + 4 + 1 = 16.6 s, return at 24.6 s, car
        // home at 28.6 s, map at 31.6 s.
        float loop = m.timeLoop;
        double At(double t) => over + t;
        // Runs up to a time counted from GameOver, so small overruns do not add up. Calls must go
        // forward in time.
        void RunTo(double t) => g.Host.RunFor(At(t) - g.Host.Time);

        // The parade of the seated animals, 0.6 s apart from 0.5 s on, then the celebration (4.1 s).
        RunTo(4.05);
        // The time filter keeps out the same clips from when the animals first appeared.
        var parade = g.Host.Sounds.Where(s => s.Time > over && s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).Select(s => s.Clip).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_05", "Puzzle_piece_appear_07"], parade);
        RunTo(4.15);
        Assert.Null(g.Host.Find("Home"));

        // 11.6 s: the start sound; after 0.4 s the car drives 16 units to the left, out of sight.
        RunTo(11.65);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "11_P_rollercoaster_start" && s.Channel == "audioSource2" && s.Time > At(11.5));
        Assert.Equal(start.X, car.transform.position.X, 3);
        RunTo(12.0 + loop + 0.05);
        Assert.Equal(start.X - GameManagerForParkScene.DriveDistance, car.transform.position.X, 3);
        // 10.5 is half the width of the widest view, 21:9, so the car is out of sight in every
        // window shape.
        Assert.True(Box(car.FindChild("on")!).max.X < -10.5f);

        // 16.6 s: the ride on the far track for 8 s, small, seen from the other side, round the loop.
        RunTo(11.6 + loop + 1 + 0.05);
        Assert.True(ride.enabled);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "11_P_rollercoaster_move" && s.Channel == "audioSource3");
        bool upsideDown = false, inView = false;
        // The condition doubles as a check on each frame: it answers false while the ride is on
        // and true once the ride has switched itself off, before the car's restored scale could
        // fail the checks below.
        Assert.True(g.Host.RunUntil(() =>
        {
            if (!ride.enabled) return true;
            // The dot product is the cosine of the tilt, so below −0.9 the car is within about 26°
            // of fully upside down.
            upsideDown |= Vector3.Dot(car.transform.up, Vector3.UnitY) < -0.9f;
            var box = Box(car.FindChild("on")!);
            bool seen = box.max.X > -10.5f && box.min.X < 10.5f;
            // Needs one frame with this part of the car wholly inside the narrowest view, 16 units
            // wide, whereas the line above asks only whether any of it shows in the widest.
            inView |= box.min.X > -8 && box.max.X < 8;
            if (seen) Assert.True(car.transform.position.Y > -2.5f, $"the ride runs on the rail in front at {car.transform.position}");
            // The negative X scale mirrors the car, which is how it is seen from the other side.
            Assert.Equal(-ride.farScale, car.transform.localScale.X, 4);
            return false;
        }, 8.5));
        Assert.Equal(8.0, g.Host.Time - At(11.6 + loop + 1), 1);
        Assert.True(upsideDown, "the car never went round the loop");
        Assert.True(inView);

        // 24.6 s: the car comes back from 16 − x, upright and at its own size, to where it started.
        Assert.Equal(new Vector3(GameManagerForParkScene.DriveDistance - start.X, start.Y, 0), car.transform.position);
        Assert.Equal(new Vector3(1, 1, 0), car.transform.localScale);
        Assert.Equal(Quaternion.Identity, car.transform.localRotation);
        RunTo(20.6 + 2 * loop + 0.05);
        Assert.Equal(start.X, car.transform.position.X, 3);

        // Then 3 s more and the map; the leaving stops the first effect channel only.
        RunTo(23.6 + 2 * loop - 0.05);
        Assert.Equal(Scene, g.Host.SceneName);
        // Marks the end of the log so far, so that only stops made while leaving are compared.
        int beforeBack = g.Host.Sounds.Count;
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 0.2));
        Assert.Equal(23.6 + 2 * loop, g.Host.Time - over, 1);
        Assert.Equal(["audioSource"], g.Host.Sounds.Skip(beforeBack).Where(s => s.Action == SoundAction.Stop).Select(s => s.Channel));
    }

    [Fact]
    public void Missing_eyes_a_missing_bar_or_a_missing_seat_cost_a_log_line_each_and_the_ride_still_ends_on_the_map()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 1, 3));
        var riders = M.Riders;
        SceneObject.Destroy(riders[1].FindChild("goz"));
        SceneObject.Destroy(riders[2].FindChild("cubuk"));
        // Leaves the sixth animal without a seat. The cut is made once the first animal has
        // appeared, while the other five are still to come.
        M.Riders = riders[..5];
        WaitUntilPlayable(g, 6, 20);
        foreach (var p in M.ShapePieces.ToList()) { Seat(g, p); g.Host.RunFor(0.1); }
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 4));
        // All six must still count, including those with a missing part; otherwise GameOver would
        // not be reached.
        Assert.Equal(6, M.NumberOfPlacedPieces);
        // The normal end is 31.6 s after GameOver with 4 s drives, so 40 s leaves room without
        // hiding a scene that hangs.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40));
        Assert.Single(g.Host.LogLines, l => l.Contains("'goz'"));
        Assert.Single(g.Host.LogLines, l => l.Contains("'cubuk'"));
        Assert.Single(g.Host.LogLines, l => l.Contains("piece 6"));
    }

    [Fact]
    public void It_opens_from_its_map_button_and_the_map_ticks_it_when_it_is_done() =>
        MapRoundTrip.Play(Scene, g => { WaitUntilPlayable(g, 6, 20); PlaceAll(g); });
}

/*
 * Plays the truck puzzle through its stages: the drive-in, the load on the parked truck, and the
 * drive away after the last piece. The expected places come from TruckBuilder and
 * TruckLoadingScene, and the times are measured from the opened scene or from the end of play.
 * Open, WaitUntilPlayable, PlaceAll and AssertStartPlaces are shared helpers from PuzzlePlay. The
 * tests read positions, parents and sprite bounds, so a change to the truck's art points or child
 * names shows up here.
 */
using Kavrolin.Engine.Core;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

public class TruckLoadingSceneTests
{
    const string Scene = TruckLoadingScene.Name;

    [Fact]
    public void The_truck_drives_in_to_its_stop_with_turning_wheels_and_the_driver_turns_round()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        var truck = g.Host.Find("Truck")!;
        var move = truck.GetComponent<MoveCar>()!;
        var wheel = truck.FindChild("onTeker")!;
        Assert.Equal(TruckBuilder.StartX, truck.transform.position.X, 3);
        // The truck has two heads, "kafaon" and "kafaarka", of which one is active at a time; the
        // swap between them is how the driver turns round.
        Assert.True(truck.FindChild("kafaon")!.activeSelf);
        Assert.False(truck.FindChild("kafaarka")!.activeSelf);
        Assert.False(truck.FindChild("ayi")!.activeSelf);

        // Called 1 s in, the drive-in waits 2 s, then takes timeStart.
        g.Host.RunFor(2.9);
        // At 2.9 s the truck is still at its start, as the drive begins at 1 + 2 = 3 s.
        Assert.Equal(TruckBuilder.StartX, truck.transform.position.X, 3);
        var turning = wheel.transform.localRotation;
        g.Host.RunFor(0.5);
        Assert.NotEqual(turning, wheel.transform.localRotation);
        // The small tolerance lets the wait end despite float rounding at the stop.
        Assert.True(g.Host.RunUntil(() => truck.transform.position.X >= move.toStartPoint - 1e-4f, 10));
        // The 3 s before the drive plus its length, compared to one decimal.
        Assert.Equal(3 + move.timeStart, g.Host.Time - t0, 1);
        // The wheel has to stand still once the truck does, so a second later its rotation must be
        // exactly the same.
        var stopped = wheel.transform.localRotation;
        g.Host.RunFor(1);
        Assert.Equal(stopped, wheel.transform.localRotation);
        Assert.Equal(TruckLoadingScene.TruckStop, truck.transform.position.X, 4);

        Assert.True(g.Host.RunUntil(() => truck.FindChild("kafaarka")!.activeSelf, 6));
        Assert.Equal(8.5, g.Host.Time - t0, 1);
        Assert.False(truck.FindChild("kafaon")!.activeSelf);
    }

    [Fact]
    public void The_load_appears_stacked_on_the_bed_of_the_parked_truck()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<ShapeManager>()!.ShapePieces.Count == 4, 15));
        var truck = g.Host.Find("Truck")!;
        float x = truck.transform.position.X, road = truck.transform.position.Y;
        // ArtPoint gives an offset from the truck's position, so the truck's own place is added to
        // get the edges of the bed in the world.
        float rear = x + TruckBuilder.ArtPoint(TruckBuilder.BedRear, 0).X;
        float front = x + TruckBuilder.ArtPoint(TruckBuilder.BedFront, 0).X;
        float floor = road + TruckBuilder.ArtPoint(0, TruckBuilder.BedFloor).Y;
        // The order of the pieces matters below: 0 and 1 are the lower crates at the rear and
        // front, 2 and 3 the boxes on top of them.
        var b = World.Current.GetService<ShapeManager>()!.ShapePieces.Select(p => p.GetComponent<SpriteRenderer>()!.bounds).ToArray();
        foreach (var box in b)
        {
            Assert.InRange(box.min.X, rear - 0.05f, front);
            Assert.InRange(box.max.X, rear, front + 0.05f);
        }
        // The two crates stand on the floor, rear and front, side by side; each upper box rests on the crate below it.
        Assert.Equal(floor, b[0].min.Y, 2);
        Assert.Equal(floor, b[1].min.Y, 2);
        // The crates may overlap by at most 0.05, so they stand side by side and not inside each
        // other.
        Assert.True(b[0].center.X < b[1].center.X && b[0].max.X <= b[1].min.X + 0.05f);
        foreach (var (upper, lower) in new[] { (b[2], b[0]), (b[3], b[1]) })
        {
            // The underside of the upper box may sink into the one below, but no deeper than its
            // middle, and may not float above its top.
            Assert.InRange(upper.min.Y, lower.center.Y, lower.max.Y);
            Assert.InRange(upper.center.X, lower.min.X, lower.max.X);
        }
    }

    [Fact]
    public void At_the_finish_the_load_and_the_bear_drive_off_on_the_truck_out_of_sight()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        PlaceAll(g);
        var m = World.Current.GetService<ShapeManager>()!;
        var truck = g.Host.Find("Truck")!;
        var bear = truck.FindChild("ayi")!;
        var wheel = truck.FindChild("onTeker")!;
        // isPlaying turns false when the game is over; the time of the bear's appearance is
        // counted from here.
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 1));
        double over = g.Host.Time;

        Assert.True(g.Host.RunUntil(() => bear.activeSelf, 5));
        Assert.Equal(3.4, g.Host.Time - over, 1);
        // The pieces must hang on the truck before it moves, or they would stay behind.
        Assert.All(m.ShapePieces, p => Assert.Same(truck.transform, p.transform.parent));
        float x0 = truck.transform.position.X;
        // Places relative to the truck, kept so that the end of the drive can show that no piece
        // slipped.
        var local = m.ShapePieces.Select(p => p.transform.localPosition).ToArray();
        // The bear stands on the top of the load.
        var bearFeet = bear.GetComponent<SpriteRenderer>()!.bounds.min;
        var melon = m.ShapePieces[3].GetComponent<SpriteRenderer>()!.bounds;
        // The feet may sink up to 0.15 into the top piece, but not hover over it.
        Assert.InRange(bearFeet.Y, melon.max.Y - 0.15f, melon.max.Y);
        Assert.InRange(bear.transform.position.X, melon.min.X, melon.max.X);

        // By the time the truck moves off, the driver must face forward again, so the heads are
        // checked from here.
        Assert.True(g.Host.RunUntil(() => truck.transform.position.X > x0, 10));
        Assert.True(truck.FindChild("kafaon")!.activeSelf);
        Assert.False(truck.FindChild("kafaarka")!.activeSelf);
        // The truck drives 25 units from where it was parked, then stops along with its wheels.
        Assert.True(g.Host.RunUntil(() => truck.transform.position.X >= x0 + 25 - 1e-3f, 10));
        var stopped = wheel.transform.localRotation;
        g.Host.RunFor(0.5);
        Assert.Equal(stopped, wheel.transform.localRotation);
        Assert.Equal(x0 + 25, truck.transform.position.X, 3);

        for (int i = 0; i < 4; i++)
        {
            var p = m.ShapePieces[i];
            Assert.Same(truck.transform, p.transform.parent);
            Assert.Equal(local[i], p.transform.localPosition);
            var box = p.GetComponent<SpriteRenderer>()!.bounds;
            Assert.Equal(TruckLoadingScene.Pieces[i].Size.X, box.size.X, 2); // the parade left it at its own size
            // The left edge of the piece is tested, so the whole piece has to be past 10.5 and not
            // just its centre.
            Assert.True(box.min.X > 10.5f, $"piece {i + 1} is still in view at {box.min.X}");
        }
        Assert.Same(truck.transform, bear.transform.parent);
        Assert.True(bear.GetComponent<SpriteRenderer>()!.bounds.min.X > 10.5f);
    }

    /// <summary>
    /// Runs on the scene's name and its four pieces, without playing the scene.
    /// </summary>
    [Fact]
    public void The_start_places_are_reachable_apart_from_each_other_and_from_the_load() =>
        AssertStartPlaces(Scene, 4);
}

/// <summary>Where a generic scene's pieces wait: checked on the scene's own templates.</summary>

/*
 * Plays the bridge scene in a simulated host and checks it against the layout constants of
 * BridgeScene and TruckBuilder. Each of the longer tests opens its own host, then drives time
 * forward with RunUntil and RunFor, so the steps inside a test must keep their order. They follow
 * the truck's arrival, the geometry of the finished bridge, and the crossing that leaves the bear
 * behind. The last test hands the start places to a shared check.
 */
using Kavrolin.Engine.Core;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

public class BridgeSceneTests
{
    /// <summary>
    /// Also the prefix of the piece names: the first piece is found as Scene + "-1".
    /// </summary>
    const string Scene = BridgeScene.Name;

    [Fact]
    public void The_truck_brings_the_tied_bear_to_the_left_bank_and_the_pieces_come_once_it_stands()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        var truck = g.Host.Find("Truck")!;
        var move = truck.GetComponent<MoveCar>()!;
        var wheel = truck.FindChild("arkaTeker")!;
        Assert.Equal(TruckBuilder.StartX, truck.transform.position.X, 3);
        Assert.True(truck.FindChild("ayi")!.activeSelf);
        Assert.Equal(1f, truck.FindChild("ip")!.GetComponent<SpriteRenderer>()!.color.a);

        // The small margin accepts a float position that ends a hair short of the stop point.
        Assert.True(g.Host.RunUntil(() => truck.transform.position.X >= move.toStartPoint - 1e-4f, 10));
        Assert.Equal(2 + move.timeStart, g.Host.Time - t0, 1);
        var stopped = wheel.transform.localRotation;
        // An unchanged rotation after another half second shows that the wheels stop with the
        // truck. No piece may exist by then, about timeStart + 2.5.
        g.Host.RunFor(0.5);
        Assert.Equal(stopped, wheel.transform.localRotation);
        Assert.Null(g.Host.Find(Scene + "-1"));

        // The whole truck stands on the left bank, short of the river, its bear in view on narrow screens too.
        float x = truck.transform.position.X, s = BridgeScene.TruckScale;
        // ArtPoint gives an offset from the truck's origin at this scale, so x is added to get the
        // world position of each end.
        Assert.True(x + TruckBuilder.ArtPoint(TruckBuilder.FrontEnd, 0, s).X < -BridgeScene.BankEdge);
        Assert.True(x + TruckBuilder.ArtPoint(TruckBuilder.RearEnd, 0, s).X > -10.5f);
        Assert.InRange(truck.FindChild("ayi")!.transform.position.X, -7.6f, -BridgeScene.BankEdge);
        Assert.Equal(BridgeScene.RoadY, truck.transform.position.Y, 4);

        Assert.True(g.Host.RunUntil(() => g.Host.Find(Scene + "-1") != null, 3));
        Assert.Equal(move.timeStart + 2.5 + 0.6, g.Host.Time - t0, 1);
    }

    [Fact]
    public void The_built_bridge_joins_the_banks_at_road_height_with_the_piers_under_its_joints()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        PlaceAll(g);
        var b = World.Current.GetService<ShapeManager>()!.ShapePieces.Select(p => p.GetComponent<SpriteRenderer>()!.bounds).ToArray();
        // The pieces are listed piers first: 0 and 1 are the piers, 2 to 4 the deck sections from
        // left to right.
        var deck = b[2..];
        Assert.True(deck[0].min.X <= -BridgeScene.BankEdge && deck[2].max.X >= BridgeScene.BankEdge);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(BridgeScene.RoadY, deck[i].max.Y - BridgeScene.DeckRoadDown, 3);
            // Neighbouring sections may touch or overlap, but not leave a gap.
            if (i > 0) Assert.True(deck[i].min.X <= deck[i - 1].max.X, $"a gap before deck section {i + 1}");
        }
        foreach (var (pier, left, right) in new[] { (b[0], deck[0], deck[1]), (b[1], deck[1], deck[2]) })
        {
            // The joint is the middle of the overlap: edges at 2.1 and 1.9 would give 2.0.
            float joint = (left.max.X + right.min.X) / 2;
            Assert.InRange(joint, pier.min.X, pier.max.X);
            Assert.Equal(BridgeScene.RoadY - BridgeScene.DeckBeamDown, pier.max.Y, 3);
        }
    }

    [Fact]
    public void At_the_finish_the_truck_crosses_and_the_bear_stays_on_his_porch_as_the_rope_fades()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        PlaceAll(g);
        var m = World.Current.GetService<ShapeManager>()!;
        var truck = g.Host.Find("Truck")!;
        var bear = truck.FindChild("ayi")!;
        var rope = truck.FindChild("ip")!;
        var ropeSprite = rope.GetComponent<SpriteRenderer>()!;
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 1));
        double over = g.Host.Time;
        float x0 = truck.transform.position.X;

        // GameOver + 0.5 + 0.5 + the parade (5 × 0.6) + 6.5 + 1: the drive-off is called, and the truck goes 1.2 s later.
        Assert.True(g.Host.RunUntil(() => truck.transform.position.X > x0, 20));
        // The sum is 0.5 + 0.5 + 3 + 6.5 + 1 = 11.5 s, plus 1.2 s before the truck moves: 12.7 s.
        Assert.Equal(11.5 + 1.2, g.Host.Time - over, 1);
        // Steps back to the moment of the drive-off call, from which the bear's release is timed:
        // 5 s after it, so about 3.8 s into the movement.
        double off = g.Host.Time - 1.2;
        Assert.Same(truck.transform, bear.transform.parent);

        Assert.True(g.Host.RunUntil(() => bear.transform.parent == null, 6));
        Assert.Equal(5, g.Host.Time - off, 1);
        var left = bear.transform.position;
        // Checks 0.6 to either side of the bear's centre, so that he stands on the porch with his
        // width and not just his middle.
        Assert.InRange(left.X - 0.6f, BridgeScene.PorchLeft, BridgeScene.PorchRight);
        Assert.InRange(left.X + 0.6f, BridgeScene.PorchLeft, BridgeScene.PorchRight);
        Assert.Equal(BridgeScene.PorchTop, left.Y, 2);
        Assert.True(truck.transform.position.X > BridgeScene.BankEdge, "the truck let the bear go before it was over the river");

        g.Host.RunFor(0.25);
        // A quarter second after the release the rope is about half faded. Only its alpha may
        // change, and the object is destroyed within the next half second.
        Assert.InRange(ropeSprite.color.a, 0.3f, 0.7f);
        Assert.Equal(new Color(1, 1, 1, ropeSprite.color.a), ropeSprite.color);
        Assert.True(g.Host.RunUntil(() => rope.IsDestroyed, 0.5));

        Assert.True(g.Host.RunUntil(() => truck.transform.position.X >= x0 + 25 - 1e-3f, 5));
        Assert.True(truck.FindChild("body")!.GetComponent<SpriteRenderer>()!.bounds.min.X > 10.5f);
        // The truck has driven on, so an unchanged position proves that the bear no longer moves
        // with it.
        Assert.Equal(left, bear.transform.position);
        Assert.True(bear.activeInHierarchy);
    }

    /// <summary>
    /// The five pieces are the two piers and the three deck sections.
    /// </summary>
    [Fact]
    public void The_start_places_are_reachable_apart_from_each_other_and_from_the_bridge() =>
        AssertStartPlaces(Scene, 5);
}

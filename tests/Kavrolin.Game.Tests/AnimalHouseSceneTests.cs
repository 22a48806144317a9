/*
 * Plays the animal house scene headlessly and checks its layout, curtains, finish and sounds. The
 * tests open the scene with the PuzzlePlay helpers, wait until the pieces exist or can be played,
 * and then read boxes, sorting orders, scales and the host's sound list. Two tests drive
 * CurtainOpener directly, while the finish test places the pieces and lets the scene open the
 * houses by itself. Houses are numbered 1 to 4 in object names but 0 to 3 in arrays; the first
 * three have a pair of curtains and the fourth a single blind.
 */
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class AnimalHouseSceneTests
{
    const string Scene = AnimalHouseScene.Name;
    /// <summary>
    /// Clip names in house order, index 0 for house 1; the finish test relies on this order.
    /// </summary>
    static readonly string[] Calls = ["fil", "keci", "kedi", "kus"];

    static int Order(SceneObject o) => o.GetComponent<SpriteRenderer>()!.sortingOrder;

    /// <summary>The part of a box above the bottom edge of the view.</summary>
    static Bounds OnScreen(Bounds b) => new(new Vector3(b.min.X, Math.Max(b.min.Y, -6f), b.min.Z), b.max);

    /// <summary>
    /// Looks up the left half, the right half and the single blind in that order, and OfType drops
    /// the names a house lacks. Houses 1 to 3 therefore give two entries and house 4 gives one, so
    /// the first and last entries are the outer ones in both cases.
    /// </summary>
    static SceneObject[] Curtains(SceneObject house) =>
        new[] { "sol-perde", "sag-perde", "perde" }.Select(house.FindChild).OfType<SceneObject>().ToArray();

    [Fact]
    public void The_houses_stand_in_a_row_on_the_lane_and_wait_apart_on_the_meadow_within_reach()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        var houses = World.Current.GetService<ShapeManager>()!.ShapePieces;
        // BoxAt takes the position as an argument, so the places on the lane and the waiting
        // places can be compared without dragging a house.
        var placed = houses.Select(h => BoxAt(h, Ctl(h).destPosition)).ToArray();
        var starts = houses.Select(h => BoxAt(h, Ctl(h).firstPosition)).ToArray();
        var (reach, home) = (Reach, HomeArea);
        var bush = Box(g.Host.Find("bush")!);
        for (int i = 0; i < houses.Count; i++)
        {
            Assert.Equal(placed[0].min.Y, placed[i].min.Y, 2);
            if (i > 0) Assert.True(placed[i].min.X > placed[i - 1].max.X, $"houses {i} and {i + 1} overlap on the lane");
            Assert.True(Inside(placed[i], reach) && Inside(starts[i], reach), $"house {i + 1} is out of reach");
            Assert.False(placed[i].Intersects2D(home) || starts[i].Intersects2D(home), $"house {i + 1} is under the Home button");
            Assert.False(starts[i].Intersects2D(bush), $"house {i + 1} waits behind the bush");
            Assert.True(Vector3.Distance(Ctl(houses[i]).firstPosition, Ctl(houses[i]).destPosition) >= 3);
            for (int j = 0; j < houses.Count; j++)
            {
                // This covers a house's own place too, with j equal to i. Two waiting places need
                // comparing only once, hence j > i below.
                Assert.False(starts[i].Intersects2D(placed[j]), $"house {i + 1} waits on the lane");
                if (j > i) Assert.False(starts[i].Intersects2D(starts[j]), $"houses {i + 1} and {j + 1} wait on top of each other");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_closed_curtain_hides_the_animal_in_its_window_and_opens_towards_the_windows_edges(int n)
    {
        using var g = Open(Scene);
        // While the pieces show the finished picture they stand upright on the lane.
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<ShapeManager>()!.ShapePieces.Count == 4, 5));
        var house = g.Host.Find(Scene + "-" + n)!;
        var room = house.FindChild("room")!;
        var animal = house.FindChild("animal")!;
        var curtains = Curtains(house);
        Assert.Equal(n < 4 ? 2 : 1, curtains.Length);

        Assert.True(Order(house) < Order(room) && Order(room) < Order(animal), "the animal is not drawn in its room");
        Assert.All(curtains, c => Assert.True(Order(c) > Order(animal), $"{c.name} is drawn behind the animal"));
        var window = Box(room);
        Assert.True(Inside(window, Box(house)));
        Assert.True(Inside(Box(animal), window), "the animal does not fit its window");
        var closed = curtains.Select(Box).ToArray();
        // The joined box of the first and last curtain, which for the blind are the same object. A
        // joined box would span a gap between two halves without showing it, so the halves are
        // also compared with each other below.
        var cover = new Bounds(Vector3.Min(closed[0].min, closed[^1].min), Vector3.Max(closed[0].max, closed[^1].max));
        Assert.True(Inside(window, cover) && Inside(cover, window), "the closed curtain does not fill the window");
        if (n < 4) Assert.True(closed[0].max.X >= closed[1].min.X, "the curtain's halves leave a gap");

        World.Current.GetService<CurtainOpener>()!.OpenCurtainAndCall(house.name);
        g.Host.RunFor(0.35);
        float w = window.size.X, h = window.size.Y;
        if (n < 4)
        {
            var left = Box(curtains[0]); var right = Box(curtains[1]);
            Assert.Equal(window.min.X, left.min.X, 3);
            Assert.Equal(window.max.X, right.max.X, 3);
            // In a window 2 units wide, each half must end within 0.3 of its own edge.
            Assert.True(left.max.X < window.min.X + 0.15f * w && right.min.X > window.max.X - 0.15f * w, $"the halves stay in the middle: {left}, {right}");
        }
        else
        {
            var blind = Box(curtains[0]);
            Assert.Equal(window.max.Y, blind.max.Y, 3);
            Assert.True(blind.min.Y > window.max.Y - 0.25f * h, $"the blind does not roll up: {blind}");
        }
    }

    [Fact]
    public void At_the_finish_the_houses_open_in_turn_and_the_bear_peeks_out_from_the_bush_without_hiding_a_window()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 4);
        var houses = World.Current.GetService<ShapeManager>()!.ShapePieces.ToArray();
        var bear = World.Current.GetService<ShapeManager>()!.FinishProp!;
        var bush = Box(g.Host.Find("bush")!);
        Assert.True(Order(bear) < Order(g.Host.Find("bush")!));
        // Only the visible part has to be covered; the rest may hang below the view.
        Assert.True(Inside(OnScreen(Box(bear)), bush), "the bear does not wait behind the bush");
        PlaceAll(g);
        // Measured only after PlaceAll, since the windows move with their houses.
        var windows = houses.Select(h => Box(h.FindChild("room")!)).ToArray();
        var reach = Reach;

        // Every curtain starts to open 2.5 s after the one before, in the order 1, 2, 3, 4; the bear comes 2.5 s after the last.
        var opened = new double?[4];
        double? bearOut = null;
        float farthest = 0;
        Bounds last = default;
        int before = g.Host.Sounds.Count;
        Assert.True(g.Host.RunUntil(() =>
        {
            // Leaving the scene ends the run, and this has to come first because the checks below
            // need the scene's objects. The variable last therefore keeps the bear's box from the
            // final frame before the change.
            if (g.Host.SceneName != Scene) return true;
            // The halves shrink in X and the blind in Y, so a scale below 0.99 on either axis
            // counts as opening. The null check keeps the first such time.
            for (int i = 0; i < 4; i++)
                if (opened[i] == null && Curtains(houses[i]).Any(c => c.transform.localScale.X < 0.99f || c.transform.localScale.Y < 0.99f))
                    opened[i] = g.Host.Time;
            var b = last = Box(bear);
            float d = Vector3.Distance(bear.transform.position, AnimalHouseScene.BearHidden);
            // Keeps the time of the first frame in which the bear is off its hidden place; its
            // later moves, the way back included, do not overwrite it.
            if (d > 0.01f) bearOut ??= g.Host.Time;
            farthest = Math.Max(farthest, d);
            if (d > 2.2f) // clear of the bush it came from below
            {
                Assert.True(Inside(b, reach), $"the bear leaves the view: {b}");
                for (int i = 0; i < 4; i++) Assert.False(b.Intersects2D(windows[i]), $"the bear hides window {i + 1}");
            }
            return false;
        }, 40));
        Assert.Equal("Menu", g.Host.SceneName);
        Assert.All(opened, t => Assert.NotNull(t));
        // If house 1 opens at t, the others follow at t + 2.5, t + 5 and t + 7.5, and the bear at
        // t + 10. The gaps are compared to one decimal, which leaves room for whole frames.
        for (int i = 1; i < 4; i++) Assert.Equal(2.5, opened[i]!.Value - opened[i - 1]!.Value, 1);
        Assert.NotNull(bearOut);
        Assert.Equal(2.5, bearOut!.Value - opened[3]!.Value, 1);
        Assert.True(farthest >= Vector3.Distance(new Vector3(-4.89f, -2.62f, 1), AnimalHouseScene.BearHidden) - 0.01f);
        Assert.True(Inside(OnScreen(last), bush), "the bear does not go back behind the bush");

        // Each animal calls once on the second channel, half a second after its curtain began to open.
        var calls = g.Host.Sounds.Skip(before).Where(s => s.Action == SoundAction.Play && Calls.Contains(s.Clip)).ToArray();
        // Comparing the whole list catches a missing, extra or swapped call at once.
        Assert.Equal(Calls, calls.Select(s => s.Clip));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("audioSource2", calls[i].Channel);
            Assert.Equal(0.5, calls[i].Time - opened[i]!.Value, 1);
        }
    }

    [Fact]
    public void A_curtain_opens_then_closes_its_animal_calls_only_on_opening_and_another_house_stops_the_first_animals_wobble_where_it_stood()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<ShapeManager>()!.ShapePieces.Count == 4, 5));
        var im = World.Current.GetService<CurtainOpener>()!;
        var goatCurtain = g.Host.Find(Scene + "-2")!.FindChild("sol-perde")!;
        int before = g.Host.Sounds.Count;

        im.OpenCurtainAndCall(Scene + "-2");               // opens
        g.Host.RunFor(1.5);
        Assert.Equal(0.2f, goatCurtain.transform.localScale.X, 2);
        // The same call toggles the curtain: the half that shrank to 0.2 of its width grows back
        // to 1.
        im.OpenCurtainAndCall(Scene + "-2");               // closes
        g.Host.RunFor(1.5);
        Assert.Equal(1f, goatCurtain.transform.localScale.X, 2);
        var sounds = g.Host.Sounds.Skip(before).Where(x => x.Action is SoundAction.Play or SoundAction.PlayOneShot).ToList();
        Assert.Single(sounds, x => x.Clip == "keci");
        Assert.All(sounds.Where(x => x.Clip == "keci"), x => Assert.Equal("audioSource2", x.Channel));
        Assert.Contains(sounds, x => x.Clip == "08_P_Restroom_curtain" && x.Channel == "audioSource");
        Assert.Contains(sounds, x => x.Clip == "AnimalEffects/perde" && x.Channel == "audioSource");

        var elephant = g.Host.Find(Scene + "-1")!.FindChild("animal")!;
        im.OpenCurtainAndCall(Scene + "-1");
        g.Host.RunFor(0.7);                                  // the elephant's step has begun and it wobbles
        Assert.True(Tweens.IsTweening(elephant));
        im.OpenCurtainAndCall(Scene + "-4");               // the bird's house: its curtain cancels that wobble
        g.Host.Frame();
        // Taken one frame after the bird's house was opened. A wobble still running would turn the
        // elephant during the next 0.5 s, so an unchanged rotation shows that it was stopped.
        var stood = elephant.transform.localRotation;
        g.Host.RunFor(0.5);
        Assert.Equal(stood, elephant.transform.localRotation);
        Assert.Contains(g.Host.Sounds.Skip(before), x => x.Clip == "fil" && x.Channel == "audioSource2");
    }
}

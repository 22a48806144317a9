/*
 * Plays the winch puzzle in a test host and checks its layout, its finishing show and the mark on
 * the next place. Each test opens its own game with Open, waits until it is playable and only then
 * fetches the ShapeManager from World.Current, since that lookup needs the opened scene. The show
 * tests put all the pieces in place, wait for FinishProp to become active and then advance by
 * fixed times, so their checks depend on the lengths of the animation's steps. Positions are
 * judged by boxes in world units, with WinchScene.WallTop as the common reference height.
 */
using Kavrolin.Engine.Core;
using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

public class WinchSceneTests
{
    const string Scene = WinchScene.Name;

    [Fact]
    public void The_start_places_are_reachable_clear_of_each_other_the_crane_the_wall_and_the_Home_corner()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        var pieces = World.Current.GetService<ShapeManager>()!.ShapePieces;
        // The boxes are asked for at firstPosition, not at the place where each piece happens to
        // be when the scene becomes playable.
        var starts = pieces.Select(p => BoxAt(p, Ctl(p).firstPosition)).ToArray();
        var wall = Box(g.Host.Find("wall")!);
        var (reach, home) = (Reach, HomeArea);
        for (int i = 0; i < pieces.Count; i++)
        {
            var c = Ctl(pieces[i]);
            Assert.True(Inside(starts[i], reach), $"piece {i + 1} starts out of reach: {starts[i]}");
            Assert.False(starts[i].Intersects2D(home), $"piece {i + 1} starts under the Home button");
            // The lower edge is compared, so the whole piece has to be above the wall and not just
            // its middle.
            Assert.True(starts[i].min.Y > WinchScene.WallTop, $"piece {i + 1} starts behind the wall");
            Assert.True(Vector3.Distance(c.firstPosition, c.destPosition) >= 3, $"piece {i + 1} starts too near its place");
            // A start is held against every piece's final place, its own included, so j runs from
            // 0. Start against start is symmetric and needs only j > i: three pieces would give
            // nine place checks and three pair checks.
            for (int j = 0; j < pieces.Count; j++)
            {
                Assert.False(starts[i].Intersects2D(BoxAt(pieces[j], Ctl(pieces[j]).destPosition)), $"piece {i + 1} starts on the crane");
                if (j > i)
                {
                    Assert.False(starts[i].Intersects2D(starts[j]), $"pieces {i + 1} and {j + 1} start on top of each other");
                    Assert.True(Vector3.Distance(c.firstPosition, Ctl(pieces[j]).firstPosition) >= 1.6f);
                }
            }
        }
        // The wall's coping is where the scene says it is.
        Assert.InRange(wall.max.Y - WinchScene.WallTop, 0, 0.2f);
    }

    [Fact]
    public void The_folded_crane_top_waits_hidden_inside_the_tower_and_rises_out_of_the_cabin()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        var m = World.Current.GetService<ShapeManager>()!;
        var crane = m.FinishProp!;
        Assert.False(crane.activeSelf);
        PlaceAll(g);

        // Stopping as soon as the crane turns active lets the boxes below be measured while it is
        // still folded.
        Assert.True(g.Host.RunUntil(() => crane.activeSelf, 20));
        var mast = g.Host.Find("dikeyDirek")!;
        // The order matters: the monkey is read back as parts[3] after the rise.
        var parts = new[] { mast, g.Host.Find("yatayDirek")!, g.Host.Find("cengel")!, g.Host.Find("maymun")! };
        // The checks rely on the order of ShapePieces: index 1 serves as the tower and index 3 as
        // the cabin.
        var tower = Box(m.ShapePieces[1]);
        float cabinTop = Box(m.ShapePieces[3]).max.Y;
        int lowestPiece = m.ShapePieces.Min(p => p.GetComponent<SpriteRenderer>()!.sortingOrder);
        foreach (var p in parts)
        {
            var b = Box(p);
            Assert.True(b.min.X >= tower.min.X && b.max.X <= tower.max.X && b.max.Y <= cabinTop, $"{p.name} shows before the rise: {b}");
            // Strictly below the lowest sorting order of all pieces, so no piece can end up
            // underneath a folded part.
            Assert.True(p.GetComponent<SpriteRenderer>()!.sortingOrder < lowestPiece, $"{p.name} is drawn over the pieces");
        }

        // The mast rises to local y −1.3 in 4 s; the folded boom, rope and monkey go up with it, the monkey still out of sight.
        g.Host.RunFor(4.05);
        // The run lasts 0.05 s longer than the 4 s rise, so the mast has reached its end position,
        // compared here to three decimals.
        Assert.Equal(-1.3f, mast.transform.localPosition.Y, 3);
        Assert.True(Box(mast).max.Y > cabinTop + 1.5f, "the mast does not rise out of the cabin");
        var monkey = Box(parts[3]);
        Assert.True(monkey.min.X >= tower.min.X && monkey.max.X <= tower.max.X && monkey.max.Y <= cabinTop, $"the monkey shows: {monkey}");
    }

    [Fact]
    public void The_crane_gives_the_monkey_a_ride_above_the_wall_and_the_three_friends_pop_up_behind_it_and_laugh()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        PlaceAll(g);
        var m = World.Current.GetService<ShapeManager>()!;
        Assert.True(g.Host.RunUntil(() => m.FinishProp!.activeSelf, 20));
        var show = g.Host.Find("dikeyDirek")!.GetComponent<WinchMastShow>()!;
        var boom = show.boom!;
        var hook = show.hook!;
        var monkey = show.monkey!;
        var monkeySprite = monkey.GetComponent<SpriteRenderer>()!;
        var friends = new[] { show.bear!, show.rat!, show.wolf! };
        Assert.All(friends, f => Assert.False(f.activeSelf));

        // Unfolded (4 s rise, 2.5 s boom, 2.5 s hook): the boom points right inside the view and the rope hangs straight down.
        g.Host.RunFor(9.05);
        // Two unit vectors less than 0.001 apart differ by about 0.06 degrees at most, which
        // leaves room for rounding only.
        Assert.True(Vector3.Distance(boom.transform.right, Vector3.UnitX) < 1e-3f, $"boom points {boom.transform.right}");
        Assert.True(Vector3.Distance(hook.transform.up, Vector3.UnitY) < 1e-3f, $"rope hangs {hook.transform.up}");
        var b = Box(boom);
        Assert.True(b.max.X <= 7.6f && b.max.Y <= 4.4f, $"boom out of view: {b}");

        // The lift: the monkey goes down to just above the wall, looks excited down there, and comes back up.
        float lowest = float.MaxValue, highest = float.MinValue;
        bool excited = false;
        // The condition also does the measuring: each evaluation updates the extremes and checks
        // the view, until the first friend turns active.
        Assert.True(g.Host.RunUntil(() =>
        {
            var mb = Box(monkey);
            lowest = Math.Min(lowest, mb.min.Y);
            highest = Math.Max(highest, mb.max.Y);
            Assert.True(mb.min.X >= -7.6f && mb.max.X <= 7.6f && mb.max.Y <= 4.4f, $"monkey out of view: {mb}");
            // Or-ing keeps a single sighting, as the excited sprite may be gone again when the
            // loop ends.
            excited |= monkeySprite.sprite == show.monkeyWowSprite;
            return friends.Any(f => f.activeSelf);
        }, 12));
        Assert.InRange(lowest, WinchScene.WallTop + 0.02f, WinchScene.WallTop + 1f);
        Assert.True(excited);
        // The monkey must still be the hook's child after the lift, so that the hook's movement
        // carries it.
        Assert.Same(hook, monkey.Parent);
        Assert.True(Box(monkey).min.Y > lowest + 3, "the monkey was not lifted back up");

        // The friends come out hidden behind the wall, rise until their heads show over it, and each laughs once.
        Assert.All(friends, f => Assert.True(Box(f).max.Y < WinchScene.WallTop, $"{f.name} shows before rising"));
        // Taken before the friends rise, so that earlier sounds can be skipped when the laughs are
        // counted.
        int soundsBefore = g.Host.Sounds.Count;
        Assert.True(g.Host.RunUntil(() => friends.All(f => Math.Abs(f.transform.localPosition.Y - WinchScene.FriendToY) < 0.06f), 5));
        foreach (var f in friends)
        {
            var fb = Box(f);
            Assert.True(fb.max.Y > WinchScene.WallTop + 1f && fb.min.Y < WinchScene.WallTop, $"{f.name} does not peek over the wall: {fb}");
            Assert.False(fb.Intersects2D(Box(monkey)), $"{f.name} and the monkey overlap");
        }
        // The monkey ends up laughing, swinging on the hook, before the scene goes back to the map.
        bool laughing = false;
        Assert.True(g.Host.RunUntil(() =>
        {
            // The monkey is destroyed with its scene, so its sprite is read only while it exists.
            if (!monkey.IsDestroyed) laughing |= monkeySprite.sprite == show.monkeyLaughSprite;
            return g.Host.SceneName == "Menu";
        }, 20));
        Assert.True(laughing);
        // A sound without a clip compares null with true and drops out. Sorting by clip makes the
        // order of the laughs irrelevant, while the exact comparison below still fails on a
        // missing or repeated one.
        var laughs = g.Host.Sounds.Skip(soundsBefore).Where(s => s.Action == SoundAction.Play && s.Clip?.StartsWith("winchscene") == true)
            .Select(s => (s.Clip, s.Channel)).OrderBy(s => s.Clip).ToArray();
        Assert.Equal([("winchscenebearlaugh", "audioSource2"), ("winchsceneratlaugh", "audioSource3"), ("winchscenewolflaugh", "audioSource2")], laughs);
    }

    [Fact]
    public void The_mark_on_the_next_place_is_a_breathing_ghost_of_the_piece_that_goes_there()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5);
        var m = World.Current.GetService<ShapeManager>()!;
        var ghost = m.destination!.GetComponent<SpriteRenderer>()!;
        // PlacePiece counts from 1 and ShapePieces from 0. Placing piece 1 at the end of the first
        // round must move the mark on to piece 2.
        for (int n = 1; n <= 2; n++)
        {
            var piece = m.ShapePieces[n - 1];
            Assert.Same(piece.GetComponent<SpriteRenderer>()!.sprite, ghost.sprite);
            Assert.Equal(Ctl(piece).destPosition, m.destination.transform.position);
            Assert.Equal(piece.transform.localScale, m.destination.transform.localScale);
            var alphas = new List<float>();
            for (int i = 0; i < 100; i++) { g.Host.Frame(); alphas.Add(ghost.color.a); }
            // The alpha is sampled once a frame and can miss the exact turning point, so 0.08 is
            // allowed short of each extreme but only 0.01 beyond it.
            Assert.InRange(alphas.Min(), MarkerPulse.LowAlpha - 0.01f, MarkerPulse.LowAlpha + 0.08f);
            Assert.InRange(alphas.Max(), MarkerPulse.Ghost.a - 0.08f, MarkerPulse.Ghost.a + 0.01f);
            PlacePiece(g, n);
        }
    }
}

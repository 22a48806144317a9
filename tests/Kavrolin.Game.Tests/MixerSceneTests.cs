using System.Numerics;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

public class MixerSceneTests
{
    const string Scene = MixerScene.Name;

    static GameManagerForMixerScene M => World.Current.GetService<GameManagerForMixerScene>()!;

    static MixerPuzzlePiecesController Gear(SceneObject o) => o.GetComponent<MixerPuzzlePiecesController>()!;

    static void Approx(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>The piece's tweens that do not move it: its wobble, its turns, its growth.</summary>
    static int OtherTweens(GameHost g, SceneObject o) => g.World.Tweens.Running.Count(t => t.Target == o && !t.Moves);

    [Fact]
    public void Gears_appear_on_their_axles_every_0_7_s_grow_on_their_way_out_turn_once_and_only_then_can_be_taken()
    {
        using var g = Open(Scene);
        double t0 = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 5, 6));
        var pieces = M.ShapePieces.ToList();
        Assert.Equal(["Mixer-1", "Mixer-2", "Mixer-3", "Mixer-4", "Mixer-5"], pieces.Select(p => p.name));
        var appears = g.Host.Sounds.Where(s => s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_07"],
            appears.Select(s => s.Clip));
        Assert.InRange(appears[0].Time - t0, 0.65, 0.8);
        for (int i = 1; i < 5; i++) Assert.Equal(0.7, appears[i].Time - appears[i - 1].Time, 2);
        g.Host.Frame();
        for (int i = 0; i < 5; i++)
        {
            Approx(MixerScene.Pieces[i].Dest, pieces[i].transform.position);
            Assert.False(pieces[i].GetComponent<Collider2D>()!.enabled);
            // The reach is a quarter of the gear's width at its own size.
            var c = pieces[i].GetComponent<CircleCollider2D>()!;
            Assert.Equal(0.25f * c.bounds.size.X, Gear(pieces[i]).snapReachSquared, 4);
        }
        Assert.Equal(0.4f, Gear(pieces[0]).snapReachSquared, 3); // a big gear is 1.6 units across

        // 0.7 s after the last gear, then 0.8 s, the gears set off; each arrives 1 s later at 1.5 times its size.
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("TurnAraund").Any(), 5));
        double arrived = g.Host.Time;
        Assert.Equal(2.5, arrived - appears[^1].Time, 1);
        Assert.Equal(5, g.Host.SoundsNamed("TurnAraund").Count()); // one request per gear, all in the same frame
        for (int i = 0; i < 5; i++)
        {
            Approx(MixerScene.Pieces[i].First, pieces[i].transform.position, 0.01f);
            Assert.Equal(1.5f, pieces[i].transform.localScale.X, 2);
            Assert.False(pieces[i].GetComponent<Collider2D>()!.enabled);
        }
        // They turn once where they are (1 s); only then do they wobble and take a finger.
        g.Host.RunFor(0.9);
        Assert.All(pieces, p => Assert.False(p.GetComponent<Collider2D>()!.enabled));
        WaitUntilPlayable(g, 5, 0.3);
        Assert.All(pieces, p => Assert.Equal(1, OtherTweens(g, p)));
        Assert.All(pieces, p => Assert.InRange(Vector3.Dot(p.transform.up, Vector3.UnitY), 0.98f, 1.001f));
    }

    [Fact]
    public void Gears_go_home_in_any_order_while_still_held_and_a_dropped_gear_wobbles_only_once_it_is_back()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5, 20);
        var pieces = M.ShapePieces.ToList();

        // Let go in the sky: back to its start place with the wrong sound; no wobble on the way.
        var p3 = pieces[2];
        g.Host.DragFromTo(XY(p3.transform.position), new Vector2(0, -0.5f), 0.3);
        Assert.Equal(PuzzlePiecesState.Idle, Gear(p3).puzzlePiecesState);
        Assert.Equal("wrong", g.Host.Sounds[^1].Clip);
        g.Host.RunFor(0.2);
        Assert.Equal(0, OtherTweens(g, p3));
        g.Host.RunFor(0.3);
        Approx(Gear(p3).firstPosition, p3.transform.position);
        Assert.Equal(1, OtherTweens(g, p3));

        // Any order, each home while the finger is still down; lifting it afterwards changes nothing.
        foreach (int n in new[] { 5, 2, 4, 1 })
        {
            var p = pieces[n - 1];
            DragPieceTo(g, p, Gear(p).destPosition, release: false);
            Assert.Equal(PuzzlePiecesState.Placed, Gear(p).puzzlePiecesState);
            int before = g.Host.Sounds.Count;
            g.Host.PointerUp();
            g.Host.RunFor(0.5);
            Assert.DoesNotContain(g.Host.Sounds.Skip(before), s => s.Clip == "wrong");
            Approx(Gear(p).destPosition, p.transform.position);
            Assert.Equal(new Vector3(1, 1, 0), p.transform.localScale);
        }
        Assert.Equal(4, g.Host.SoundsNamed("placedstaranimses").Count(s => s.Channel == "SparkleAudioSource"));

        // Dropped again and caught on its way back, then put home: it never starts to wobble.
        g.Host.DragFromTo(XY(p3.transform.position), new Vector2(0, -0.5f), 0.3);
        g.Host.RunFor(0.15);
        var from = XY(p3.transform.position);
        g.Host.PointerDown(from);
        Assert.Equal(PuzzlePiecesState.PickedUp, Gear(p3).puzzlePiecesState);
        var to = XY(Gear(p3).destPosition - DraggablePiece.UpLeft);
        for (int i = 1; i <= 10; i++) g.Host.PointerMoveTo(Vector2.Lerp(from, to, i / 10f));
        Assert.Equal(PuzzlePiecesState.Placed, Gear(p3).puzzlePiecesState);
        g.Host.PointerUp();
        g.Host.RunFor(1);
        Assert.Equal(0, OtherTweens(g, p3));
        Assert.Equal(Quaternion.Identity, p3.transform.localRotation);
        Assert.Equal(5, M.NumberOfPlacedPieces);
    }

    [Fact]
    public void Hints_show_gear_1_from_9_s_after_the_build_every_8_s_until_the_first_gear_is_home()
    {
        using var g = Open(Scene);
        Assert.True(g.Host.RunUntil(() => M.ShapePieces.Count == 5, 6));
        double built = g.Host.Time + 0.7;
        // The first hint; 1.3 s after it set off its pointer carries a ghost of gear 1.
        var hints = WatchHints(g, 11.0);
        Assert.Single(hints);
        Assert.InRange(hints[0] - built, 8.95, 9.1);
        Assert.NotNull(World.Current.GetService<HintController>()!.gameObject.FindChild("Mixer-1(Clone)"));
        hints.AddRange(WatchHints(g, 8));
        Assert.Equal(2, hints.Count);
        Assert.InRange(hints[1] - hints[0], 7.95, 8.1);

        // The hints end when the first gear has arrived on its axle (0.4 s after it came within reach).
        var p = M.ShapePieces[3];
        DragPieceTo(g, p, Gear(p).destPosition);
        Assert.False(M.firstClick);
        g.Host.RunFor(0.45);
        Assert.True(M.firstClick);
        Assert.Empty(WatchHints(g, 20));
    }

    [Fact]
    public void The_finish_runs_the_mixer_feeds_the_bear_and_drives_off_with_the_gears_31_s_after_GameOver()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5, 20);
        var m = M;
        var pieces = m.ShapePieces.ToList();
        var mixer = m.mixer!;
        var drum = g.Host.Find("kazan")!.GetComponent<DrumTurnAnimation>()!;
        var anim = World.Current.GetService<MixerAnimationController>()!;
        var (dp1, dp2, dp3) = (m.dp1!, m.dp2!, m.dp3!);
        Assert.False(drum.enabled);
        Assert.All(new[] { dp1, dp2, dp3, m.bearMouth! }, o => Assert.False(o.activeSelf));

        PlaceAll(g);
        double home = g.Host.SoundsNamed("placedstaranimses").Last().Time;
        Assert.True(g.Host.RunUntil(() => !m.isPlaying, 4));
        double over = g.Host.Time;
        Assert.Equal(3.0, over - home, 1);
        Assert.Equal(1, g.Host.Prefs.GetInt("Mixer-recentlyFinish"));
        Assert.Equal(0, g.Host.Prefs.GetInt("FinishPuzzleCount")); // only the generic scenes count puzzles
        double At(double t) => over + t;
        void RunTo(double t) => g.Host.RunFor(At(t) - g.Host.Time);

        // The parade: one gear every 0.6 s from 0.5 s on; then the success and the bubbles, and Home goes.
        RunTo(3.4);
        var parade = g.Host.Sounds.Where(s => s.Time > over && s.Clip?.StartsWith("Puzzle_piece_appear_0") == true).ToList();
        Assert.Equal(["Puzzle_piece_appear_01", "Puzzle_piece_appear_02", "Puzzle_piece_appear_03", "Puzzle_piece_appear_04", "Puzzle_piece_appear_07"], parade.Select(s => s.Clip));
        Assert.Equal(0.5, parade[0].Time - over, 1);
        Assert.NotNull(g.Host.Find("Home"));
        RunTo(3.6);
        Assert.Null(g.Host.Find("Home"));
        Assert.Contains(g.Host.LogLines, l => l == "PlaySuccess");

        // 11 s: the gears join the mixer and turn, the odd ones clockwise; 0.5 s later the drum churns.
        RunTo(10.9);
        Assert.All(pieces, p => Assert.Null(p.Parent));
        RunTo(11.05);
        Assert.All(pieces, p => Assert.Same(mixer, p.Parent));
        Assert.False(drum.enabled);
        RunTo(12.05);
        for (int i = 0; i < 5; i++)
            Assert.Equal(i % 2 == 0 ? 1f : -1f, pieces[i].transform.up.X, 1); // a quarter turn in 1 s: clockwise for 1, 3, 5
        Assert.True(drum.IsTurning);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "mixersound" && s.Channel == "audioSource3" && Math.Abs(s.Time - At(11.5)) < 0.05);

        // 13 s: the chute is out and throws its ice creams, which land on the square and fade.
        RunTo(13.05);
        Approx(anim.chute2DestPosition, anim.chute2!.transform.localPosition);
        var thrown = g.World.AllObjects().Where(o => o.name == "dondurma(Clone)").ToList();
        Assert.Equal(MixerScene.IceCreams, thrown.Count);
        Assert.All(thrown, o => Assert.True(o.activeInHierarchy));

        // 14 s: three ice creams fly from the drum into the stand and stay.
        RunTo(13.95);
        Assert.False(dp1.activeSelf);
        RunTo(14.05);
        Assert.All(new[] { dp1, dp2, dp3 }, o => Assert.True(o.activeSelf));
        // They come out from behind the drum, each after its own short wait.
        Assert.All(new[] { dp1, dp2, dp3 }, o => Approx(MixerScene.MixerAt + MixerScene.DrumCentre, o.transform.position));
        RunTo(19.4);
        Assert.All(thrown, o => Assert.True(o.IsDestroyed, "a thrown ice cream is still there"));
        for (int i = 0; i < 3; i++)
            Approx(MixerScene.StandPlaces[i], new[] { dp1, dp2, dp3 }[i].transform.position);
        // 19.5 s: the drum stops, with its sound.
        RunTo(19.55);
        Assert.False(drum.enabled);
        Assert.Contains(g.Host.Sounds, s => s.Action == SoundAction.Stop && s.Channel == "audioSource3" && Math.Abs(s.Time - At(19.5)) < 0.05);

        // 20 s: the gears stop where they are; the bear eats dp2, then dp3 at 21.5 s, and laughs at 22 s.
        RunTo(20.05);
        Assert.False(dp2.activeSelf);
        Assert.True(dp3.activeSelf);
        var stopped = pieces.Select(p => p.transform.localRotation).ToArray();
        RunTo(21.55);
        Assert.False(dp3.activeSelf);
        Assert.True(dp1.activeSelf);
        Assert.Equal(stopped, pieces.Select(p => p.transform.localRotation));
        var eaten = g.Host.SoundsNamed("dondurma").ToList();
        Assert.Equal(2, eaten.Count);
        Assert.All(eaten, s => Assert.Equal("audioSource2", s.Channel));
        Assert.Equal(1.5, eaten[1].Time - eaten[0].Time, 1);
        RunTo(22.05);
        Assert.True(m.bearMouth!.activeSelf);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "bearlaugh2" && s.Channel == "audioSource3");

        // 23 s: the mixer drives off to x = −20 in 4 s with turning wheels, taking the gears out of sight.
        RunTo(23.05);
        var wheel = mixer.FindChild("teker2")!;
        var wheelAt = wheel.transform.rotation;
        Assert.Contains(g.Host.Sounds, s => s.Clip == "03_P_Giraffe_truck" && s.Channel == "audioSource");
        RunTo(25);
        Assert.NotEqual(wheelAt, wheel.transform.rotation);
        Assert.True(Vector3.Dot(wheel.transform.forward, Vector3.UnitZ) < -0.99f, "the wheel is not turned over");
        RunTo(27.1);
        Assert.Equal(GameManagerForMixerScene.DriveOffX, mixer.transform.localPosition.X, 3);
        Assert.All(pieces, p => Assert.True(Box(p).max.X < -10.5f, $"{p.name} is still in view"));
        RunTo(27.35);
        Assert.Contains(g.Host.Sounds, s => s.Action == SoundAction.Stop && s.Channel == "audioSource" && Math.Abs(s.Time - At(27.3)) < 0.05);

        // 31 s: back to the map; the leaving stops the first effect channel only.
        RunTo(30.95);
        Assert.Equal(Scene, g.Host.SceneName);
        int beforeBack = g.Host.Sounds.Count;
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 0.2));
        Assert.Equal(31.0, g.Host.Time - over, 1);
        var stops = g.Host.Sounds.Skip(beforeBack).Where(s => s.Action == SoundAction.Stop).Select(s => s.Channel).ToList();
        Assert.Equal(["audioSource"], stops);
    }

    [Fact]
    public void Without_ice_creams_a_wheel_or_the_chute_the_finish_still_reaches_the_menu_on_time()
    {
        using var g = Open(Scene, containFaults: false);
        WaitUntilPlayable(g, 5, 20);
        World.Current.GetService<IceCreamSpawner>()!.Count = 0;
        SceneObject.Destroy(g.Host.Find("mixer/teker2"));
        SceneObject.Destroy(g.Host.Find("mixer/kuyruk2"));
        g.Host.Frame();
        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => !M.isPlaying, 4));
        double over = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 35));
        Assert.Equal(31.0, g.Host.Time - over, 1);
        Assert.DoesNotContain(g.World.AllObjects(), o => o.name == "dondurma(Clone)");
        Assert.Single(g.Host.LogLines, l => l.Contains("teker2"));
        Assert.Single(g.Host.LogLines, l => l.Contains("kuyruk2"));
    }

    /// <summary>What every window shape from 4:3 (16 units wide) to 21:9 (8.86 units tall) shows.</summary>
    static readonly Bounds SmallestView = new(new Vector3(-8, -6, 0), new Vector3(8, 2 * (10.5f / 2560 * 1080) - 6, 0));

    [Fact]
    public void Everything_the_child_needs_lies_in_every_view_clear_of_the_Home_button()
    {
        using var g = Open(Scene);
        WaitUntilPlayable(g, 5, 20);
        var pieces = M.ShapePieces;
        var starts = pieces.Select(p => Box(p)).ToArray(); // at 1.5 times their size, where they wait
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(Inside(starts[i], SmallestView), $"gear {i + 1} waits out of view: {starts[i]}");
            Assert.False(starts[i].Intersects2D(HomeArea), $"gear {i + 1} waits under the Home button");
            Assert.True(Inside(BoxAt(pieces[i], Gear(pieces[i]).destPosition), SmallestView), $"gear {i + 1}'s axle is out of view");
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(starts[i].Intersects2D(starts[j]), $"gears {i + 1} and {j + 1} wait on top of each other");
        }
        // The truck, the stand and the bear, and where the ice creams land, are in view too.
        foreach (var name in new[] { "mixer/govde", "kulahlik", "ayi" })
            Assert.True(Inside(Box(g.Host.Find(name)!), SmallestView), $"{name} is out of view");
        var cone = M.dp1!.GetComponent<SpriteRenderer>()!.sprite!.UnitSize * MixerScene.IceCreamScale / 2;
        Assert.True(Inside(new Bounds(new Vector3(MixerScene.LandMinX - cone.X, MixerScene.LandMinY - cone.Y, 0),
            new Vector3(MixerScene.LandMaxX + cone.X, MixerScene.LandMaxY + cone.Y, 0)), SmallestView), "the ice creams land out of view");
    }

    [Fact]
    public void It_opens_from_its_map_button_and_the_map_ticks_it_when_it_is_done() =>
        MapRoundTrip.Play(Scene, g => { WaitUntilPlayable(g, 5, 20); PlaceAll(g); });
}

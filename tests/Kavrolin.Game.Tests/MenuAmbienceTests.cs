/*
 * Checks the moving scenery of the map screen: the sun that brings night, its rays, the balloons,
 * the clouds and the jumping fish. The tests open the map through MenuHost.Open, except the one
 * for the night setting, which builds its own GameHost to pass that setting in. Each finds an
 * object by name, may act on it with the host's pointer, steps the host's clock and then reads
 * transforms, colours, colliders and the record of sounds and log lines. Times are compared within
 * small ranges because the clock advances in whole frames.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Game.Tests;

public class MenuAmbienceTests
{
    // The map camera's remembered place is static: leave it as a fresh start would.

    static Vector2 At(SceneObject o) => PuzzlePlay.XY(o.transform.position);

    [Fact]
    public void A_tap_on_the_sun_sets_it_and_darkens_the_map_to_night_and_back_and_it_cannot_be_tapped_meanwhile()
    {
        using var g = MenuHost.Open(mapAt: -4);
        var sun = g.Host.Find("gunes")!;
        var ctl = sun.GetComponent<SunMovementController>()!;
        var bg1 = g.Host.Find("Bg1")!;
        var panel = bg1.FindChild("harita_2")!.GetComponent<SpriteRenderer>()!;
        var rays = sun.FindChild("isinlar")!;
        // It rides with the camera, 3 units in from the right edge of the view.
        Assert.Equal(new Vector3(11f * 1920 / 1080 / 2 - 3, 3, 10), sun.transform.localPosition);
        // The 11-unit-tall view is 19.56 units wide at 1920 × 1080, so half of it is 9.78 and the
        // sun sits 6.78 to the right of the camera. With the camera at -4 that is x 2.78.
        Assert.Equal(MenuHost.CamX(g) + 11f * 1920 / 1080 / 2 - 3, sun.transform.position.X, 3);

        g.Host.Tap(At(sun));
        double t0 = g.Host.Time; // the release
        Assert.Equal("audioSource2", g.Host.SoundsNamed("night").Single().Channel);
        // The sun's collider goes off at the tap and stays off until it is back up, which is what
        // makes it deaf to taps in between.
        Assert.False(sun.GetComponent<CircleCollider2D>()!.enabled);
        g.Host.RunFor(0.3);
        g.Host.Tap(At(sun)); // still in sight, going down: not tappable
        Assert.Single(g.Host.SoundsNamed("night"));
        // Subtracting the time already spent puts the clock at ctl.time after the release, however
        // many frames the second tap used. That is the lowest point, where the night values are
        // reached.
        g.Host.RunFor(ctl.time - (g.Host.Time - t0));
        Assert.Equal(ctl.to, sun.transform.localPosition.Y, 2);
        Assert.Equal(0.3f, bg1.GetComponent<SpriteRenderer>()!.color.r, 1);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1).r, panel.color.r, 1);
        // The panel darkens but stays opaque, whereas the rays fade in alpha as well as shrinking.
        Assert.Equal(1f, panel.color.a);
        Assert.Equal(0.3f, rays.transform.localScale.X, 1);
        Assert.Equal(0.3f, rays.GetComponent<SpriteRenderer>()!.color.a, 1);


        // The darkening is over 0.5 s before the sun is back up.
        g.Host.RunFor(2 * ctl.time - 0.5 - (g.Host.Time - t0) + 0.02);
        // The clock stands 0.48 s before the sun is due back. The colours are exactly white again
        // while the collider is still off, so daylight returns before the sun can be tapped.
        Assert.Equal(Color.White, bg1.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(Color.White, panel.color);
        Assert.False(sun.GetComponent<CircleCollider2D>()!.enabled);
        Assert.True(g.Host.RunUntil(() => sun.GetComponent<CircleCollider2D>()!.enabled, 1));
        Assert.InRange(g.Host.Time - t0, 2 * ctl.time - 0.02, 2 * ctl.time + 0.05);
        Assert.Equal(3f, sun.transform.localPosition.Y, 3);
        g.Host.Tap(At(sun));
        // The tap in mid-descent left no entry, so the count reaches 2 only if this tap starts a
        // second night.
        Assert.Equal(2, g.Host.SoundsNamed("night").Count());
        Assert.Equal("Menu", g.Host.SceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_night_development_setting_sets_the_sun_and_keeps_the_map_at_night(bool opensMap)
    {
        var dev = new DevelopmentSettings { MenuNight = true, MenuOpensMap = opensMap };
        // The settings go into the world's extras through the host's setup, so they are in place
        // before the menu is opened.
        using var g = new GameHost(firstScene: null, extraSetup: w => ((Dictionary<Type, object>)w.Services.Extras)[typeof(DevelopmentSettings)] = dev);
        DirectEntry.Open(g.World, "Menu");
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 5));
        // When the main menu is showing, the map's objects are inactive and Find would not return
        // them.
        var sun = g.Host.FindIncludingInactive("gunes")!;
        var ctl = sun.GetComponent<SunMovementController>()!;
        var bg1 = g.Host.FindIncludingInactive("Bg1")!.GetComponent<SpriteRenderer>()!;
        foreach (var at in new[] { 3.0, 8.0, 15.0 })
        {
            // The marks are readings of the host's clock, not delays, so each step runs the
            // remainder: from 3 to 8 is 5 s.
            g.Host.RunFor(at - g.Host.Time);
            Assert.True(bg1.color.r < 0.5f, $"no night at {at} s (the sky's red is {bg1.color.r:F2})");
            Assert.Equal(ctl.to, sun.transform.localPosition.Y, 2);
        }
        // One sound in 15 s means the sun was set once and held down, not sent through repeated
        // nights.
        Assert.Single(g.Host.SoundsNamed("night"));
    }

    [Fact]
    public void Dragging_the_map_across_the_sun_or_tapping_it_through_a_dialog_brings_no_night()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var sun = g.Host.Find("gunes")!;
        g.Host.DragFromTo(At(sun), At(sun) - new Vector2(4, 0), 0.3);
        // The logged drag proves that the gesture was noticed, so the silence checked below is not
        // a missed pointer.
        Assert.Contains("drag", g.Host.LogLines);
        MenuHost.CoverWithDialog();
        g.Host.Tap(At(sun));
        g.Host.RunFor(1);
        Assert.Empty(g.Host.SoundsNamed("night"));
        Assert.True(sun.GetComponent<CircleCollider2D>()!.enabled);
        Assert.Equal(3f, sun.transform.localPosition.Y, 3);
    }

    [Fact]
    public void The_sun_s_rays_turn_once_every_100_seconds()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var rays = g.Host.Find("gunes/isinlar")!;
        g.Host.RunFor(25);
        // A quarter of 100 s is a quarter turn, here in the negative direction. The formula brings
        // any angle into -180 to 180: 270 + 540 = 810, 810 % 360 = 90, 90 - 180 = -90. Rounding to
        // whole degrees absorbs the frames run by Open.
        Assert.Equal(-90f, ((rays.transform.localEulerAngles.Z % 360) + 540) % 360 - 180, 0);
    }

    [Fact]
    public void A_balloon_tapped_in_mid_drift_shoots_up_with_its_sound_and_0_1_s_later_starts_again_at_the_top()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var balloon = g.Host.Find("Balon2")!;
        var ctl = balloon.GetComponent<BalloonMovementController>()!;
        Assert.InRange(ctl.RandomX, ctl.minX, ctl.maxX);
        Assert.Equal(ctl.RandomX, balloon.transform.position.X);
        Assert.True(g.Host.RunUntil(() => balloon.transform.position.Y < 1.5f, 20));
        var hit = At(balloon) + new Vector2(0, 0.35f);
        g.Host.PointerDown(hit);
        g.Host.PointerUp();
        double t0 = g.Host.Time;
        float y0 = balloon.transform.position.Y;
        Assert.Equal("audioSource2", g.Host.SoundsNamed("Map_balloon").Single().Channel);
        g.Host.Frame();
        Assert.True(balloon.transform.position.Y >= y0, "the drift down has stopped");
        Assert.True(g.Host.RunUntil(() => balloon.transform.position.Y >= ctl.maxY - 1e-3, 1));
        Assert.InRange(g.Host.Time - t0, 0.48, 0.53);
        float x = balloon.transform.position.X;
        // The two steps bracket the 0.1 s wait at the top: after 0.08 s the balloon keeps its old
        // x, after 0.13 s it has a newly drawn one.
        g.Host.RunFor(0.08);
        Assert.Equal(x, balloon.transform.position.X);
        g.Host.RunFor(0.05);
        Assert.NotEqual(x, balloon.transform.position.X);
        Assert.Equal(ctl.RandomX, balloon.transform.position.X);
        Assert.InRange(ctl.RandomX, ctl.minX, ctl.maxX);
        g.Host.RunFor(1);
        Assert.True(balloon.transform.position.Y < ctl.maxY - 0.3f, "drifting down again");

        // A drag that starts on a balloon leaves it drifting.
        int before = g.Host.SoundsNamed("Map_balloon").Count();
        g.Host.RunUntil(() => balloon.transform.position.Y < 3.5f, 10);
        g.Host.DragFromTo(At(balloon) + new Vector2(0, 0.35f), At(balloon) + new Vector2(2, 0.35f), 0.2);
        // Compared with an earlier count because the tap above has already left an entry.
        Assert.Equal(before, g.Host.SoundsNamed("Map_balloon").Count());
        float yDrag = balloon.transform.position.Y;
        g.Host.RunFor(0.5);
        Assert.True(balloon.transform.position.Y < yDrag);
    }

    [Fact]
    public void A_cloud_crosses_at_one_unit_per_time_seconds_and_comes_back_in_from_minus_to()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var cloud = new SceneObject("testCloud");
        cloud.transform.position = new Vector3(32, 4, 0);
        // Here time is seconds per unit, so 0.5 gives 2 units a second: from 32 the cloud reaches
        // 33 after 0.5 s and, about 0.5 s later, passes 34 and jumps to -34.
        cloud.AddComponent<MoveCloud>(c => { c.time = 0.5f; c.to = 34; });
        g.Host.RunFor(0.5);
        Assert.Equal(33f, cloud.transform.position.X, 1);
        g.Host.RunFor(0.55);
        Assert.InRange(cloud.transform.position.X, -34f, -33.8f);
        Assert.Equal(4f, cloud.transform.position.Y);
        Assert.Contains("-34", g.Host.LogLines);
        g.Host.RunFor(1);
        Assert.InRange(cloud.transform.position.X, -32.1f, -31.8f);
        // The map's own clouds move right at their speeds.
        var first = g.Host.Find("bulut1")!;
        float x0 = first.transform.position.X;
        g.Host.RunFor(2.6);
        Assert.Equal(1f, first.transform.position.X - x0, 1);
    }

    [Fact]
    public void Fish_jump_at_the_lake_s_spots_every_0_4_to_3_seconds_and_are_gone_after_half_a_second_but_not_behind_the_main_menu()
    {
        using var g = MenuHost.Open(mapAt: 0);
        // Holds the time each fish was first seen. NaN marks one whose lifetime is already
        // recorded, so that it is not counted twice.
        var born = new Dictionary<SceneObject, double>();
        var lifetimes = new List<double>();
        for (int i = 0; i < 60 * 40; i++)
        {
            g.Host.Frame();
            foreach (var o in g.World.AllObjects(includeInactive: false).Where(o => o.name == "Balik(Clone)"))
                if (born.TryAdd(o, g.Host.Time))
                    Assert.Contains(MenuScene.FishSpots, s => Vector2.Distance(s, At(o)) < 1e-4f);
            // ToList fixes the selection before the loop body writes to the same dictionary.
            foreach (var o in born.Keys.Where(o => o.IsDestroyed && !double.IsNaN(born[o])).ToList())
            {
                lifetimes.Add(g.Host.Time - born[o]);
                born[o] = double.NaN;
            }
        }
        // The loop covers 40 s. Gaps of up to 3 s give at least 13 fish, gaps of 0.4 s or more
        // give at most 100, and one is added for the edge.
        Assert.InRange(born.Count, 40 / 3, 40 / 0.4 + 1);
        Assert.True(lifetimes.Count >= born.Count - 1);
        Assert.All(lifetimes, l => Assert.InRange(l, 0.48, 0.53));

        g.Host.Find("HomeButton")!.GetComponent<UIButton>()!.Click();
        // One second outlasts the half-second life of a fish already out; the ten that follow are
        // over three times the longest gap.
        g.Host.RunFor(1);
        g.Host.RunFor(10);
        Assert.DoesNotContain(g.World.AllObjects(), o => o.name == "Balik(Clone)" && !o.IsDestroyed);
    }
}

/*
 * Checks how the menu scene moves between main menu, map and puzzle scenes, how the map pans, and
 * when the ticks of finished puzzles appear. MenuHost, which the other menu tests use too, builds
 * the scene, sets the remembered state that decides between main menu and map, and only then lets
 * the components start. The tests drive pointer and back key through the host and read
 * DataController, the camera, the saved preferences and the log. That order matters: state that
 * the components read as they start has to be set through mapAt or beforeStart, not after Open
 * returns.
 */
using System.Numerics;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Tests;

/// <summary>Opens the menu scene headless (1920 × 1080), on its main menu or straight on the map.</summary>
static class MenuHost
{
    /// <summary>Two small stand-in puzzle scenes that the map's buttons can open.</summary>
    public static void FixtureScenes(World w)
    {
        // The names must equal those of the map's buttons, since a button loads the scene it is
        // named for. Names left unregistered are refused by the loader, which one of the tests
        // relies on.
        foreach (var name in new[] { "Park", "Garden" })
            w.RegisterScene(name, () => PuzzleSceneKit.Camera());
    }

    /// <param name="mapAt">Open on the map with the camera at this x (a return from a puzzle); null: a first entry.</param>
    public static GameHost Open(float? mapAt = null, Action<GameHost>? beforeStart = null, FakePlatform? platform = null, bool spritesInBackground = false,
        string? assets = null)
    {
        // No first scene is given, so that DirectEntry alone decides what opens; the fixture
        // scenes are registered through the host's setup, before any button can ask for them.
        var g = new GameHost(assets: assets, firstScene: null, extraSetup: FixtureScenes, platform: platform, spritesInBackground: spritesInBackground);
        DirectEntry.Open(g.World, "Menu");
        g.Host.Frame();
        // Made on worker threads, the menu's pictures take real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Frames advance only the host's clock, while the worker threads need real time, so the
        // loop sleeps between frames. After 20 s it gives up and the assertion below reports the
        // failure instead of the test hanging.
        while (spritesInBackground && g.Host.SceneName != "Menu" && DateTime.UtcNow < deadline) { Thread.Sleep(1); g.Host.Frame(); }
        Assert.Equal("Menu", g.Host.SceneName);
        // The scene is built; its components start in the next frame.
        if (mapAt is float x)
        {
            // A cleared first-launch flag makes the controller choose the map, and the remembered
            // position is where it puts the camera. Both have to be set before the next frame,
            // when the controller reads them.
            World.Current.GetService<DataController>()!.isFirstLaunchMainMenu = false;
            World.Current.GetService<DataController>()!.cameraLastPosition = new Vector3(x, 0, -10);
        }
        // Runs after the state above is set and before any component of the scene starts, so a
        // test can store preferences that the buttons will read as they start.
        beforeStart?.Invoke(g);
        g.Host.RunFrames(2); // the controller picks the screen, then that screen's components start
        return g;
    }

    public static Camera Cam(GameHost g) => g.World.MainCamera!;
    public static float CamX(GameHost g) => Cam(g).transform.position.X;
    public static CameraMoveController Mover => World.Current.GetService<CameraMoveController>()!;
    /// <summary>
    /// The map's buttons carry the name of the scene they open, so one string serves for both
    /// lookups. Find skips inactive objects, so the map has to be showing.
    /// </summary>
    public static SceneObject Button(GameHost g, string scene) => g.Host.Find(scene)!;
    public static Vector2 ScreenOf(GameHost g, SceneObject o) => g.Host.WorldToScreen(PuzzlePlay.XY(o.transform.position));
    /// <summary>
    /// Stop entries are left out, so the result is how often the clip was started and not how many
    /// entries it has in the record.
    /// </summary>
    public static int Count(GameHost g, string clip) => g.Host.SoundsNamed(clip).Count(s => s.Action != SoundAction.Stop);

    /// <summary>A full-screen interface panel, as an open dialog would be.</summary>
    public static void CoverWithDialog()
    {
        // The objects are made in the current world, so a host must be open first. The panel fills
        // the screen on a canvas of order 50, so a press anywhere meets the interface before the
        // scene behind it.
        var canvas = new SceneObject("TestDialog");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 50);
        var panel = new SceneObject("panel", canvas);
        panel.AddComponent<UIRect>(r => r.Fill());
        panel.AddComponent<UIImage>();
    }
}

public class MenuMapTests
{
    // The map camera's remembered place is static: leave it as a fresh start would.

    [Fact]
    public void The_first_entry_shows_the_main_menu_with_the_camera_at_the_map_s_left_end_and_panning_off()
    {
        using var g = MenuHost.Open();
        var dc = World.Current.GetService<DataController>()!;
        var mover = MenuHost.Mover;
        Assert.Equal(Screens.HomeScreen, dc.ActiveScreen);
        // Opening the menu once uses up the first-launch flag, so the next time the scene is
        // entered it shows the map.
        Assert.False(dc.isFirstLaunchMainMenu);
        Assert.True(g.Host.Find("AnaMenu")!.activeInHierarchy);
        // Find returns null for objects that are inactive, so these checks mean that the map's
        // parts are hidden, not that they are missing from the scene.
        Assert.Null(g.Host.Find("harita"));
        Assert.Null(g.Host.Find("gunes"));
        Assert.Null(g.Host.Find("HomeButton"));
        Assert.NotNull(g.Host.Find("SettingsButton"));
        Assert.NotNull(g.Host.Find("RateButton"));
        // 63-unit background less half a unit; the view is 11 units tall at 16:9.
        Assert.Equal(62.5f, mover.backgroundWidth, 3);
        Assert.Equal(11f, mover.height, 3);
        Assert.Equal(11f * 1920 / 1080, mover.width, 3);
        // The camera may move until the view's edge meets the background's: (62.5 - 19.56) / 2 =
        // 21.47 either way from the middle. A first entry starts at -21.47.
        Assert.Equal((62.5f - 11f * 1920 / 1080) / 2, mover.maxX, 3);
        Assert.Equal(-mover.maxX, MenuHost.CamX(g), 4);
        Assert.False(mover.enabled);
        Assert.Contains(g.Host.Sounds, s => s.Channel == "bg_menu_audio_source" && s.Action == SoundAction.Play);
        Assert.DoesNotContain("harita", g.Host.LogLines);

        // With the main menu up, a drag does not pan.
        g.Host.DragFromTo(new Vector2(-25, -4), new Vector2(-15, -4), 0.2);
        // From -21.47 the view reaches from about -31.2 to -11.7, so the drag from -25 to -15 lies
        // wholly on screen and would have moved a map that could pan.
        Assert.Equal(-mover.maxX, MenuHost.CamX(g), 4);
    }

    [Fact]
    public void A_background_narrower_than_the_view_still_lets_the_camera_move_half_the_difference_either_way()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var mover = MenuHost.Mover;
        var narrow = new SceneObject("narrowBg");
        narrow.AddComponent<SpriteRenderer>(r => r.sprite = Resources.LoadSprite("Sprites/Menu/play_button"));
        mover.bg = narrow;
        // The limits are worked out from bg when the camera is reset, so the new background has no
        // effect until this call.
        mover.ResetCamera();
        Assert.Equal(2.9f, mover.backgroundWidth, 3);
        // The difference is taken as a positive number: (19.56 - 2.9) / 2 = 8.33. A plain
        // background minus view would be -8.33 and turn the two limits round.
        Assert.Equal((11f * 1920 / 1080 - 2.9f) / 2, mover.maxX, 3);
        g.Host.DragFromTo(new Vector2(0, 2), new Vector2(-12, 2), 0.1);
        g.Host.RunFor(2);
        // The drag pulls the map 12 units to the left, more than the 8.33 allowed, so the camera
        // must end exactly on the limit.
        Assert.Equal(mover.maxX, MenuHost.CamX(g), 4);
    }

    [Fact]
    public void Play_shrinks_the_button_and_opens_the_map_once_even_when_pressed_twice_then_the_home_button_appears()
    {
        using var g = MenuHost.Open();
        var play = g.Host.Find("PlayButton")!;
        var at = PuzzlePlay.XY(play.transform.position);
        // Press and release are sent separately because the animation is timed from the press, so
        // the clock is read between them.
        g.Host.PointerDown(at);
        double pressed = g.Host.Time;
        g.Host.PointerUp();
        Assert.Equal(1, MenuHost.Count(g, "startbutton"));
        g.Host.RunFor(0.1);
        Assert.True(play.transform.localScale.X < 0.9f, "the press shrinks the button");
        g.Host.Tap(at); // during the press animation
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<DataController>()!.ActiveScreen == Screens.MapScreen, 1));
        Assert.InRange(g.Host.Time - pressed, 0.49, 0.54); // 0.25 s there and 0.25 s back
        Assert.Equal(1, MenuHost.Count(g, "startbutton"));
        // Both taps fall within one press animation; a single log line and a single sound prove
        // that the second neither restarted it nor queued another opening.
        Assert.Single(g.Host.LogLines, l => l == "HaritaAc()");
        Assert.Null(g.Host.Find("AnaMenu"));
        Assert.NotNull(g.Host.Find("harita"));
        Assert.NotNull(g.Host.Find("gunes"));
        Assert.Null(g.Host.Find("SettingsButton"));
        Assert.Null(g.Host.Find("RateButton"));
        Assert.True(MenuHost.Mover.enabled);
        Assert.Contains(g.Host.Sounds, s => s.Channel == "bg_harita_audio_source" && s.Action == SoundAction.Play);
        // This step and the next bracket the home button's delay of 0.8 s after the map opens: it
        // is missing at 0.75 s and there at 0.85 s.
        g.Host.RunFor(0.75);
        Assert.Null(g.Host.Find("HomeButton"));
        g.Host.RunFor(0.1);
        var home = g.Host.Find("HomeButton")!;
        // In screen pixels, the button is at least 96 high, starts within 100 of the left edge and
        // reaches above 1000 of the 1080, which is the top left corner.
        Assert.True(home.GetComponent<UIRect>()!.ScreenRect is var (min, max) && max.Y - min.Y >= 96 && min.X < 100 && max.Y > 1000);

        home.GetComponent<UIButton>()!.Click();
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "UIButtonClick");
        Assert.NotNull(g.Host.Find("AnaMenu"));
        Assert.Null(g.Host.Find("harita"));
        Assert.False(MenuHost.Mover.enabled);
    }

    [Fact]
    public void A_press_on_the_play_button_through_a_dialog_does_nothing()
    {
        using var g = MenuHost.Open();
        MenuHost.CoverWithDialog();
        g.Host.Tap(PuzzlePlay.XY(g.Host.Find("PlayButton")!.transform.position));
        // One second is twice the press animation, so an opening that was merely delayed would
        // show by now.
        g.Host.RunFor(1);
        Assert.Equal(0, MenuHost.Count(g, "startbutton"));
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
    }

    /// <summary>
    /// The distance is measured in a straight line, so 14 and 14 give √392 = 19.8 and open the
    /// scene, while 15 and 15 give √450 = 21.2 and do not. Exactly 21 already counts as a drag: the
    /// comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(20, 0, true)]
    [InlineData(0, -20, true)]
    [InlineData(14, 14, true)]   // 19.8 px
    [InlineData(21, 0, false)]
    [InlineData(15, 15, false)]  // 21.2 px
    [InlineData(-300, 0, false)] // a real drag of the map
    public void A_release_closer_than_21_pixels_on_a_1080_pixel_screen_opens_the_scene(int dx, int dy, bool opens)
    {
        using var g = MenuHost.Open(mapAt: 0);
        var park = MenuHost.Button(g, "Park");
        var start = MenuHost.ScreenOf(g, park);
        g.Host.PointerDownAtScreen(start);
        g.Host.PointerMoveToScreen(start + new Vector2(dx, dy));
        g.Host.PointerUp();
        Assert.Equal(21f, park.GetComponent<MenuElementController>()!.tapThreshold);
        // The press animation takes 0.6 s and the scene loads at its end, so 0.7 s is enough to
        // see either result.
        g.Host.RunFor(0.7);
        Assert.Equal(opens ? "Park" : "Menu", g.Host.SceneName);
        Assert.Equal(opens ? 1 : 0, MenuHost.Count(g, "startbutton"));
        if (opens) Assert.Equal("Park", World.Current.GetService<DataController>()!.sceneName);
    }

    [Fact]
    public async Task A_scene_buttons_press_starts_making_the_scenes_pictures_and_the_scene_opens_as_the_press_ends()
    {
        // As on the desktop: a scene asked for opens once its pictures are made on worker threads.
        using var g = MenuHost.Open(mapAt: 0, spritesInBackground: true);
        var resources = g.World.Resources;
        // Nothing is prepared in advance: before the tap there is neither a running preparation
        // nor a ready scene.
        Assert.Null(resources.PreparationOf("Park"));
        Assert.False(resources.IsSceneReady("Park"));
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        double released = g.Host.Time;
        // In the press's first frame the pictures are being made on worker threads, the map still showing.
        var making = resources.PreparationOf("Park");
        Assert.NotNull(making);
        // Waiting here passes real time but runs no frames, so the host's clock stands still. The
        // pictures are therefore ready while the press has barely begun, and the menu must still
        // be showing.
        await making!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(resources.IsSceneReady("Park"));
        Assert.Equal("Menu", g.Host.SceneName);
        // The press keeps its length (0.3 s out, 0.3 s back); the scene follows at once.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Park", 1));
        Assert.InRange(g.Host.Time - released, 0.58, 0.62);
    }

    [Fact]
    public void Two_quick_taps_load_one_scene_and_a_scene_that_is_not_there_yet_leaves_the_map_working()
    {
        using var g = MenuHost.Open(mapAt: 0);
        // A button whose scene is not built yet: the load is refused with the engine's one line and the
        // button springs back.
        var birds = MenuHost.Button(g, "Birds");
        // The name is changed after the button has started, so it is read when the button is
        // pressed. No scene is registered under this one.
        birds.GetComponent<MenuElementController>()!.sceneName = "NotBuiltYet";
        World.Current.GetService<DataController>()!.cameraLastPosition = new Vector3(10, 0, -10);
        // Camera and remembered position are moved together, so that both agree on where the map
        // is when the button is tapped.
        MenuHost.Cam(g).transform.position = World.Current.GetService<DataController>()!.cameraLastPosition;
        g.Host.Tap(PuzzlePlay.XY(birds.transform.position));
        g.Host.RunFor(0.1);
        g.Host.Tap(PuzzlePlay.XY(birds.transform.position));
        g.Host.RunFor(0.8);
        Assert.Equal("Menu", g.Host.SceneName);
        Assert.Single(g.Host.LogLines, l => l.Contains("'NotBuiltYet' is not registered"));
        Assert.Equal(1, MenuHost.Count(g, "startbutton"));
        // A refused load must undo the press completely: the button is back at full size, and
        // DataController has not taken over the name of a scene that never opened.
        Assert.Equal(Vector3.One, birds.transform.localScale);
        Assert.NotEqual("NotBuiltYet", World.Current.GetService<DataController>()!.sceneName);

        // Park then Garden within the press animation: only Park loads.
        var park = MenuHost.Button(g, "Park");
        var garden = MenuHost.Button(g, "Garden");
        g.Host.Tap(PuzzlePlay.XY(park.transform.position));
        g.Host.RunFor(0.1);
        g.Host.Tap(PuzzlePlay.XY(garden.transform.position));
        // Park is pressed first and its animation is still running, so neither Garden nor the
        // second press on Park may start anything.
        g.Host.Tap(PuzzlePlay.XY(park.transform.position));
        g.Host.RunFor(1);
        Assert.Equal("Park", g.Host.SceneName);
        Assert.Equal(["DirectEntry", "Menu", "Park"], g.World.SceneHistory);
        // One start sound is from Birds and one from the first press on Park; the two presses
        // ignored in between were silent.
        Assert.Equal(2, MenuHost.Count(g, "startbutton"));
    }

    [Fact]
    public void A_press_on_an_interface_element_over_the_map_is_ignored()
    {
        using var g = MenuHost.Open(mapAt: 0);
        MenuHost.CoverWithDialog();
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        // Longer than the 0.6 s press, so a load that had been started would have happened.
        g.Host.RunFor(1);
        Assert.Equal("Menu", g.Host.SceneName);
        Assert.Equal(0, MenuHost.Count(g, "startbutton"));
    }

    [Fact]
    public void The_map_follows_the_finger_and_a_fast_release_coasts_a_tenth_slower_each_frame_and_stops_inside_the_ends()
    {
        using var g = MenuHost.Open(mapAt: 0);
        var mover = MenuHost.Mover;
        // A slow drag: the world point under the finger stays under it.
        var grab = new Vector2(960, 300);
        // The world point under the finger before the drag. After the finger has moved 100 pixels
        // the same point must be under its new place, so the camera has moved by exactly as much
        // as the finger.
        var under = g.Host.ScreenToWorld(grab);
        g.Host.PointerDownAtScreen(grab);
        for (int i = 1; i <= 10; i++) g.Host.PointerMoveToScreen(grab - new Vector2(10 * i, 0));
        Assert.Equal(under.X, g.Host.ScreenToWorld(grab - new Vector2(100, 0)).X, 3);
        // The remembered position is updated during the drag itself, so leaving the map at any
        // moment brings it back to the same place.
        Assert.Equal(MenuHost.CamX(g), World.Current.GetService<DataController>()!.cameraLastPosition.X);
        Assert.Equal(new Vector3(0, 0, -10) with { X = MenuHost.CamX(g) }, MenuHost.Cam(g).transform.position);

        // Let go after a quick flick to the left: the map goes on to the right and slows down.
        g.Host.PointerMoveToScreen(grab - new Vector2(160, 0));
        // The last move was 60 pixels at once instead of 10, which is what raises the speed. It is
        // read before the release because coasting lowers it from the first frame on.
        float speed = mover.speed;
        Assert.True(speed > 10, $"flick speed {speed}");
        var xs = new List<float> { MenuHost.CamX(g) };
        g.Host.PointerUp();
        // Each position is noted before its frame is run, so xs[1] holds what the release itself
        // did: the first coasting step has been taken by then.
        for (int i = 0; i < 120; i++) { xs.Add(MenuHost.CamX(g)); g.Host.Frame(); }
        // The speed is cut to nine tenths before the step, and a step is a hundredth of the speed:
        // a speed of 20 falls to 18 and moves the camera by 0.18.
        Assert.Equal(speed * 0.9f * 0.01f, xs[1] - xs[0], 3);
        for (int i = 2; i < 10; i++) Assert.Equal(0.9f, (xs[i] - xs[i - 1]) / (xs[i - 1] - xs[i - 2]), 3);
        int stopped = xs.FindIndex(1, x => x == xs[^1]);
        // The index of the first frame already at the final place. Coasting ends once the speed is
        // 0.05 or less; from 10, losing a tenth each frame, that takes 51 frames, and a faster
        // flick takes somewhat longer.
        Assert.InRange(stopped, 40, 80);
        Assert.True(Math.Abs(mover.speed) <= 0.05f);
        Assert.InRange(xs[^1], -mover.maxX, mover.maxX);

        // A hard flick towards the right end stops exactly there.
        g.Host.DragFromTo(new Vector2(xs[^1] + 8, 0), new Vector2(xs[^1] - 8, 0), 0.05);
        g.Host.RunFor(3);
        Assert.Equal(mover.maxX, MenuHost.CamX(g), 4);
        g.Host.DragFromTo(new Vector2(MenuHost.CamX(g) - 8, 0), new Vector2(MenuHost.CamX(g) + 8, 0), 0.05);
        // Going from one end to the other is 42.9 units, so two flicks are made; the second starts
        // from wherever the camera has coasted to by then.
        g.Host.RunFor(0.3);
        g.Host.DragFromTo(new Vector2(MenuHost.CamX(g) - 8, 0), new Vector2(MenuHost.CamX(g) + 8, 0), 0.05);
        g.Host.RunFor(3);
        Assert.Equal(-mover.maxX, MenuHost.CamX(g), 4);
    }

    [Fact]
    public void Coming_back_from_a_puzzle_shows_the_map_where_it_was_left_and_the_home_button_0_8_s_later()
    {
        using var g = MenuHost.Open(mapAt: 0);
        g.Host.DragFromTo(new Vector2(0, 2), new Vector2(-3.5f, 2), 0.5);
        g.Host.RunFor(2);
        float left = MenuHost.CamX(g);
        Assert.InRange(left, 3.5f, 5f); // dragged 3.5 units, then a little coasting
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Park", 1));
        SceneLoader.Load("Menu");
        // As in Open, one frame builds the scene and the next starts its components, so the home
        // button's delay is counted from after both.
        g.Host.Frame();
        g.Host.Frame();
        double back = g.Host.Time;
        Assert.Equal("Menu", g.Host.SceneName);
        Assert.Equal(Screens.MapScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        // The place is restored exactly, not rounded or moved to a limit, and the height and depth
        // are those the camera always has.
        Assert.Equal(new Vector3(left, 0, -10), MenuHost.Cam(g).transform.position);
        Assert.NotNull(g.Host.Find("harita"));
        Assert.Null(g.Host.Find("AnaMenu"));
        Assert.Contains("harita", g.Host.LogLines);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("HomeButton") != null, 2));
        Assert.InRange(g.Host.Time - back, 0.78, 0.84);
    }

    /// <summary>
    /// The saved state is 0 for a scene never finished, 1 for one finished whose tick has not been
    /// shown yet, and 2 once it has been shown. These two rows are the states in which nothing may
    /// move.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 1f)]
    public void A_scene_never_finished_has_no_tick_and_one_whose_tick_was_shown_has_it_at_once(int state, float scale)
    {
        using var g = MenuHost.Open(mapAt: 0, beforeStart: h => h.Host.Prefs.SetInt("Park-recentlyFinish", state));
        var tick = MenuHost.Button(g, "Park").FindChild("finishIcon")!;
        Assert.Equal(new Vector3(scale), tick.transform.localScale);
        // Two seconds go past the moment at which a new tick would start, so an animation started
        // by mistake would show in the scale, the state or the particles.
        g.Host.RunFor(2);
        Assert.Equal(new Vector3(scale), tick.transform.localScale);
        Assert.Equal(state, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.Null(g.Host.Find("PuzzlePlacedPS(Clone)"));
    }

    [Fact]
    public void A_first_finish_grows_and_spins_its_tick_one_second_after_the_map_opens_and_then_counts_as_shown()
    {
        using var g = MenuHost.Open(mapAt: 0, beforeStart: h => h.Host.Prefs.SetInt("Garden-recentlyFinish", 1));
        double opened = g.Host.Time;
        var tick = MenuHost.Button(g, "Garden").FindChild("finishIcon")!;
        Assert.Contains("Garden 1", g.Host.LogLines);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("PuzzlePlacedPS(Clone)") != null, 2));
        Assert.InRange(g.Host.Time - opened, 0.98, 1.04);
        // The state goes to 2 as the animation starts, not when it ends, so a visit cut short
        // after this point does not play it again.
        Assert.Equal(2, g.Host.Prefs.GetInt("Garden-recentlyFinish"));
        Assert.Contains(g.Host.Sounds, s => s.Clip == "placedstaranimses" && s.Channel == "SparkleAudioSource");
        // The burst has to appear on the tick itself, which is compared in the plane only.
        Assert.True(Vector2.Distance(PuzzlePlay.XY(tick.transform.position), PuzzlePlay.XY(g.Host.Find("PuzzlePlacedPS(Clone)")!.transform.position)) < 1e-3);
        g.Host.RunFor(0.75);
        Assert.True(MathF.Abs(tick.transform.localEulerAngles.Y) > 20, "the tick is turning about its up axis");
        g.Host.RunFor(1);
        Assert.Equal(1f, tick.transform.localScale.X, 3);
        // After a full turn the quaternion may come out as the identity or its negative, which are
        // the same rotation, so both signs are accepted.
        Assert.True(Quaternion.Dot(tick.transform.localRotation, Quaternion.Identity) is > 0.9999f or < -0.9999f, "a whole turn");
    }

    [Fact]
    public void Leaving_the_map_within_that_second_keeps_the_state_at_1_and_the_tick_plays_on_the_next_visit()
    {
        using var g = MenuHost.Open(mapAt: 0, beforeStart: h => h.Host.Prefs.SetInt("Park-recentlyFinish", 1));
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        // The press takes 0.6 s, so the map is left before the tick is due at 1 s. The limit of
        // 0.9 s makes sure that the load came first.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Park", 0.9));
        g.Host.RunFor(2);
        // The wait for the tick ends with the scene it belongs to; if it ran on, the state would
        // become 2 without anyone having seen the tick.
        Assert.Equal(1, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.DoesNotContain(g.Host.Sounds, s => s.Clip == "placedstaranimses");
        SceneLoader.Load("Menu");
        g.Host.RunFor(1.1);
        Assert.Equal(2, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.Contains(g.Host.Sounds, s => s.Clip == "placedstaranimses");
    }

    [Theory]
    [InlineData("home button")]
    [InlineData("back key")]
    public void Going_back_to_the_main_menu_within_that_second_keeps_the_tick_for_the_next_visit_of_the_map(string how)
    {
        using var g = MenuHost.Open(mapAt: 0, beforeStart: h => h.Host.Prefs.SetInt("Park-recentlyFinish", 1));
        g.Host.RunFor(0.4);
        // Both ways lead to the same change of screen, but here the scene stays loaded, so the
        // pending tick has to be dropped by hiding the map rather than by unloading it.
        if (how == "back key") g.Host.PressBack(); else World.Current.GetService<MenuController>()!.OpenMainMenuFromHomeButton();
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        g.Host.RunFor(2);
        Assert.Equal(1, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.DoesNotContain(g.Host.Sounds, s => s.Clip == "placedstaranimses");
        Assert.Null(g.Host.Find("PuzzlePlacedPS(Clone)"));

        World.Current.GetService<MenuController>()!.OpenMap();
        double opened = g.Host.Time;
        Assert.True(g.Host.RunUntil(() => g.Host.Prefs.GetInt("Park-recentlyFinish") == 2, 2));
        // The delay starts afresh when the map opens again; the 0.4 s spent on the first visit do
        // not count towards it.
        Assert.InRange(g.Host.Time - opened, 0.98, 1.04);
        g.Host.RunFrames(3);
        Assert.Contains(g.Host.Sounds, s => s.Clip == "placedstaranimses" && s.Time >= opened);
    }

    [Fact]
    public void The_back_key_right_after_a_tap_on_a_scene_button_stays_on_the_main_menu()
    {
        using var g = MenuHost.Open(mapAt: 0);
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        // The key comes while the button's press animation is running, so a scene load is still
        // pending when the map is hidden.
        g.Host.PressBack();
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        // Well past the 0.6 s after which Park would have loaded had the press survived the change
        // of screen.
        g.Host.RunFor(1.5);
        Assert.Equal("Menu", g.Host.SceneName);
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        // The map still works afterwards: its buttons open their scenes.
        World.Current.GetService<MenuController>()!.OpenMap();
        g.Host.RunFor(0.5);
        g.Host.Tap(PuzzlePlay.XY(MenuHost.Button(g, "Park").transform.position));
        // The press that was cut off must not leave the button or the map locked, or this second
        // tap would be ignored as a repeat.
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Park", 1.5));
    }

    [Fact]
    public void Holding_the_back_key_quits_on_the_main_menu_and_a_press_goes_back_to_it_from_the_map()
    {
        // Opened away from the middle and from both ends, so that the camera staying put can be
        // told from a reset.
        using var g = MenuHost.Open(mapAt: -5);
        Assert.Equal(Screens.MapScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        g.Host.PressBack();
        Assert.Equal(Screens.HomeScreen, World.Current.GetService<DataController>()!.ActiveScreen);
        Assert.NotNull(g.Host.Find("AnaMenu"));
        Assert.Contains(g.Host.Sounds, s => s.Clip == "UIButtonClick");
        Assert.False(g.Platform.QuitCalled);
        Assert.Equal(-5f, MenuHost.CamX(g), 4); // the main menu rides with the camera where it was
        // The home button is due 0.8 s after the map opens, and this step goes past that moment
        // with the main menu showing.
        g.Host.RunFor(1);
        Assert.Null(g.Host.Find("HomeButton")); // the home button that was due does not turn up on the main menu
        g.Host.PressBack();
        Assert.False(g.Platform.QuitCalled);    // a press on the main menu does not quit the game
        // Quitting depends on how long the key is held, not on the number of presses: the short
        // press just before had no such effect, while 1.1 s is long enough.
        g.Host.HoldBack(1.1);
        Assert.True(g.Platform.QuitCalled);
    }
}

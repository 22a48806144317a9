using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

/// <summary>
/// The game without a mouse: the arrow keys or a game pad's stick steer the pointer, Space presses it.
/// The tests never touch the scripted pointer; they steer as a child would, watching where it is.
/// </summary>
public class KeyboardPointerTests
{
    static Vector2 Pointer(GameHost g) => g.World.KeyPointer.Position;

    /// <summary>Holds the arrows that lead to the target, one frame at a time near it, until the pointer is on it.</summary>
    static void SteerWithArrows(GameHost g, Vector2 target, double timeout = 10)
    {
        double end = g.Host.Time + timeout;
        while (g.Host.Time < end)
        {
            var d = target - Pointer(g);
            if (d.Length() < 6) { g.Host.KeysHeld = PlayKeys.None; g.Host.Frame(); return; }
            var keys = PlayKeys.None;
            if (d.X > 4) keys |= PlayKeys.Right;
            if (d.X < -4) keys |= PlayKeys.Left;
            if (d.Y > 4) keys |= PlayKeys.Up;
            if (d.Y < -4) keys |= PlayKeys.Down;
            g.Host.KeysHeld = keys;
            g.Host.Frame();
            // Close by, let go between steps so the pointer slows down again.
            if (d.Length() < 80) { g.Host.KeysHeld = PlayKeys.None; g.Host.Frame(); }
        }
        Assert.Fail($"the pointer never reached {target}; it is at {Pointer(g)}");
    }

    /// <summary>Leans the stick towards the target, less the nearer it is, until the pointer is on it.</summary>
    static void SteerWithStick(GameHost g, Vector2 target, double timeout = 10)
    {
        double end = g.Host.Time + timeout;
        while (g.Host.Time < end)
        {
            var d = target - Pointer(g);
            if (d.Length() < 6) { g.Host.Stick = Vector2.Zero; g.Host.Frame(); return; }
            g.Host.Stick = Vector2.Normalize(d) * (d.Length() > 120 ? 1f : 0.6f);
            g.Host.Frame();
        }
        Assert.Fail($"the stick never brought the pointer to {target}; it is at {Pointer(g)} ");
    }

    static Vector2 UICentre(GameHost g, string name)
    {
        var (min, max) = g.Host.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
        return (min + max) / 2;
    }

    [Fact]
    public void The_arrows_and_Space_take_the_child_from_the_main_menu_over_the_map_into_a_puzzle()
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        Assert.True(g.Host.Find("AnaMenu")!.activeSelf);

        SteerWithArrows(g, g.Host.WorldToScreen(XY(g.Host.Find("PlayButton")!.transform.position)));
        Assert.True(g.World.KeyPointer.InCharge);
        g.Host.PressKeys(PlayKeys.Press);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("harita") != null, 2), "the play button did not open the map");

        // The keys drag the map too (Space held while the arrows move) until the park's button shows.
        var park = g.Host.Find("Park")!;
        float width = g.World.Screen.width, height = g.World.Screen.height;
        for (int drag = 0; drag < 12 && g.Host.WorldToScreen(XY(park.transform.position)).X > width * 0.8f; drag++)
        {
            float camBefore = g.World.MainCamera!.transform.position.X;
            SteerWithArrows(g, new Vector2(width * 0.9f, height * 0.85f));
            g.Host.KeysHeld = PlayKeys.Press;
            g.Host.Frame();
            g.Host.HoldKeys(PlayKeys.Press | PlayKeys.Left, 0.8);
            g.Host.RunFor(0.6);
            Assert.True(g.World.MainCamera!.transform.position.X > camBefore, "the keys did not drag the map");
        }
        var at = g.Host.WorldToScreen(XY(park.transform.position));
        Assert.InRange(at.X, 0, width);
        SteerWithArrows(g, at);
        g.Host.PressKeys(PlayKeys.Press);
        const string scene = "Park";
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 3), "the scene button did not open its scene");
    }

    [Fact]
    public void A_game_pad_opens_the_parent_gate_and_answers_it_into_the_settings_screen()
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        SteerWithStick(g, UICentre(g, "SettingsButton"));
        g.Host.PressKeys(PlayKeys.Press);
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<DataController>()!.ActiveScreen == Screens.QuestionScreen, 1));

        var gate = SceneObject.FindComponent<ParentGateController>()!;
        int right = Array.FindIndex(gate.answers, a => a.isTrue);
        SteerWithStick(g, UICentre(g, "Answer" + (right + 1)), timeout: 1.5);
        g.Host.PressKeys(PlayKeys.Press);
        Assert.True(g.Host.RunUntil(() => World.Current.GetService<DataController>()!.ActiveScreen == Screens.SettingsScreen, 1), "the right answer did not open the settings");
    }

    [Fact]
    public void The_mouse_takes_over_as_soon_as_it_moves_and_the_keys_take_it_back_where_the_mouse_left_off()
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(0.5);
        g.Host.HoldKeys(PlayKeys.Right, 0.3);
        Assert.True(g.World.KeyPointer.InCharge);
        var keyed = Pointer(g);
        Assert.Equal(keyed, Input.PointerPosition);

        var mouse = new Vector2(300, 200);
        g.Host.PointerMoveToScreen(mouse);
        Assert.False(g.World.KeyPointer.InCharge);
        Assert.Equal(mouse, Input.PointerPosition);

        g.Host.HoldKeys(PlayKeys.Up, 0.1);
        Assert.True(g.World.KeyPointer.InCharge);
        Assert.Equal(mouse.X, Pointer(g).X, 1);
        Assert.True(Pointer(g).Y > mouse.Y);
    }

    /// <summary>The arrow drawn for the pointer is whole in the view (its picture's clear margin aside), pointing the way given.</summary>
    static void AssertArrowInView(GameHost g, string pointing)
    {
        var arrow = g.Host.Find("KeyPointer")!;
        var (min, max) = arrow.GetComponent<UIRect>()!.ScreenRect;
        const float margin = 12;
        Assert.True(min.X >= -margin && min.Y >= -margin && max.X <= g.World.Screen.width + margin && max.Y <= g.World.Screen.height + margin,
            $"the arrow {min}..{max} hangs out of the view with the pointer at {Pointer(g)}");
        Assert.Same(Resources.LoadSprite(PlayOverlay.PointerSprite + pointing), arrow.GetComponent<UIImage>()!.sprite);
    }

    [Fact]
    public void The_pointer_stops_at_the_edges_of_the_view_and_comes_back_in_when_the_window_narrows_its_arrow_always_in_sight()
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(0.5);
        g.Host.HoldKeys(PlayKeys.Right, 0.2);
        AssertArrowInView(g, "");
        g.Host.HoldKeys(PlayKeys.Right | PlayKeys.Up, 4);
        Assert.Equal(new Vector2(g.World.Screen.width - 1, g.World.Screen.height - 1), Pointer(g));
        AssertArrowInView(g, "_up_right");

        g.World.Screen.Resize(1024, 768);
        g.Host.Frame();
        Assert.Equal(new Vector2(1023, 767), Pointer(g));
        Assert.Equal(Pointer(g), Input.PointerPosition);

        g.Host.HoldKeys(PlayKeys.Down, 4);
        AssertArrowInView(g, "_down_right");
        g.Host.HoldKeys(PlayKeys.Left | PlayKeys.Down, 4);
        Assert.Equal(Vector2.Zero, Pointer(g));
        AssertArrowInView(g, "_down_left");
    }

    [Fact]
    public void A_held_arrow_or_a_full_lean_crosses_a_21_to_9_view_in_under_three_seconds()
    {
        using var g = MenuHost.Open();
        g.World.Screen.Resize(2520, 1080);
        g.Host.RunFor(0.5);
        foreach (var lean in new Action<bool>[] { on => g.Host.KeysHeld = on ? PlayKeys.Right : PlayKeys.None, on => g.Host.Stick = on ? Vector2.UnitX : Vector2.Zero })
        {
            g.World.KeyPointer.MoveTo(new Vector2(0, 540));
            lean(true);
            Assert.True(g.Host.RunUntil(() => Pointer(g).X >= g.World.Screen.width - 1, 3), $"after 3 s the pointer is at {Pointer(g)}");
            lean(false);
        }
    }

    /// <summary>How far the pointer goes in half a second with the stick leant this far to the right.</summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f)]      // a thumb resting on the stick
    [InlineData(0.4f, 20f, 150f)]   // a gentle lean: slow, for the last bit to a piece
    [InlineData(1f, 200f, 500f)]    // all the way
    public void A_resting_thumb_leaves_the_pointer_still_and_the_further_the_stick_leans_the_faster_it_goes(float lean, float least, float most)
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(0.5);
        g.World.KeyPointer.MoveTo(new Vector2(100, 540));
        float from = Pointer(g).X;
        g.Host.Stick = new Vector2(lean, 0);
        g.Host.RunFor(0.5);
        g.Host.Stick = Vector2.Zero;
        Assert.InRange(Pointer(g).X - from, least, most);
        Assert.Equal(540, Pointer(g).Y, 1);
    }
}

/*
 * Checks what the player would see of the dialogs and the splash, using the draw list, opacity,
 * screen rectangles and sprite bounds. The visibility tests examine single frames, since a panel
 * that flashes once would be missed by looking only at the end state. The fit and splash tests
 * resize the window, let the layout and animations settle, and then compare edges.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Game.Tests;

/// <summary>Nothing that starts hidden or transparent is ever drawn visible, not even for one frame.</summary>
public class DialogVisibilityTests
{
    static readonly string[] Screens = ["SettingsScreen", "QuestionPanel", "RateDisPanel"];

    /// <summary>The dialog screens that this frame would draw with any opacity.</summary>
    static HashSet<string> VisibleScreens(GameHost g)
    {
        var shown = new HashSet<string>();
        foreach (var item in g.World.BuildDrawList().Items)
        {
            // Items this faint count as not drawn, so an active but transparent panel passes.
            if (item.Tint.a <= 0.01f) continue;
            // Climbs from the drawn item to the nearest ancestor that is a dialog screen, so a
            // label deep inside SettingsScreen is reported under that name. An item without an
            // owner is skipped.
            for (var t = item.Owner?.transform; t != null; t = t.parent)
                if (Screens.Contains(t.gameObject.name)) { shown.Add(t.gameObject.name); break; }
        }
        return shown;
    }

    [Fact]
    public void No_frame_of_the_menu_shows_a_dialog_before_it_is_opened()
    {
        // Starts with no scene, so that the very first frame of the menu is already inside the
        // checked loop.
        using var g = new GameHost(firstScene: null, extraSetup: MenuHost.FixtureScenes);
        DirectEntry.Open(g.World, "Menu");
        for (int i = 0; i < 240; i++)
        {
            g.Host.Frame();
            Assert.Empty(VisibleScreens(g));
        }
        // Without this, frames of an empty scene would pass the loop just as well.
        Assert.Equal("Menu", g.Host.SceneName);
    }

    [Fact]
    public void The_first_frame_of_an_opening_dialog_shows_its_start_not_its_end()
    {
        using var g = MenuHost.Open();
        g.Host.RunFor(1);
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        gate.OpenQuestionPanel(2);
        Assert.Equal(0f, gate.QuestionPanel!.GetComponent<CanvasGroup>()!.alpha); // the frame drawn now: still transparent
        g.Host.RunFor(0.5);
        Assert.Equal(1f, gate.QuestionPanel.GetComponent<CanvasGroup>()!.alpha, 2);
        // Puts the gate away at once, so that it plays no part in the check of the settings
        // screen.
        gate.QuestionPanel.SetActive(false);

        var start = World.Current.GetService<StartLevel>()!;
        start.ActivateSettingsScreen();
        Assert.Equal(-1000f, start.SettingsScreenInnerPanel!.transform.localPosition.X); // off to the left, sliding in
        g.Host.Frame();
        // One frame on, the panel must still be more than halfway out; a jump to the end position
        // fails.
        Assert.True(start.SettingsScreenInnerPanel.transform.localPosition.X < -500);
        g.Host.RunFor(0.5);
        Assert.Equal(0f, start.SettingsScreenInnerPanel.transform.localPosition.X, 2);
    }
}

/// <summary>Every dialog fits inside the window with a margin, whatever its shape.</summary>
public class DialogFitTests
{
    /// <summary>
    /// Covers 4:3, 16:9, a very wide window, and one taller than it is wide.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(700, 900)]
    public void The_settings_gate_and_rate_panels_fit_inside_the_window(int w, int h)
    {
        using var g = MenuHost.Open();
        g.World.Screen.Resize(w, h);
        g.Host.RunFor(0.2);
        var start = World.Current.GetService<StartLevel>()!;
        start.ActivateSettingsScreen();
        g.Host.RunFor(0.6);
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        gate.OpenQuestionPanel(2);
        // With the component disabled, the two-second limit cannot close the panel during the wait
        // below.
        gate.enabled = false; // held open
        SceneObject.FindComponent<RateController>()!.RateAppButton();
        g.Host.RunFor(0.5);
        // One percent of the shorter side: 7.68 pixels at 1024×768, 7 at 700×900.
        float margin = 0.01f * Math.Min(w, h);
        foreach (var name in new[] { "SettingsBox", "QuestionIcPanel", "RateIcPanel", "Close" })
        {
            var o = g.Host.FindIncludingInactive(name)!;
            var (min, max) = o.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(min.X >= margin && min.Y >= margin && max.X <= w - margin && max.Y <= h - margin,
                $"{name} at {min}..{max} in a {w}×{h} window");
        }
    }
}

/// <summary>
/// Compares the splash background's bounds with the camera's view in world units, for wide,
/// ordinary and upright windows.
/// </summary>
public class SplashFillTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(700, 900)]
    public void The_splash_background_covers_the_whole_window(int w, int h)
    {
        using var g = new GameHost();
        g.World.Screen.Resize(w, h);
        var glow = g.Host.Find("Glow")!.GetComponent<SpriteRenderer>()!;
        // Its picture is made on a worker thread; it covers the view from the frame it arrives in.
        Assert.True(g.Host.RunUntil(() => glow.sprite != null, 5));
        g.Host.RunFrames(2);
        var cam = g.World.MainCamera!;
        // The orthographic size is half the view's height, and the aspect ratio turns it into half
        // the width: a size of 5 at 1280×720 gives about 8.89.
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        var c = cam.transform.position;
        var b = glow.bounds;
        Assert.True(b.min.X <= c.X - halfW && b.max.X >= c.X + halfW && b.min.Y <= c.Y - halfH && b.max.Y >= c.Y + halfH,
            $"the background {b.min}..{b.max} leaves part of the view uncovered");
    }
}

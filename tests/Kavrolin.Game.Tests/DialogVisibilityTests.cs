using System.Numerics;
using Kavrolin.Engine;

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
            if (item.Tint.a <= 0.01f) continue;
            for (var t = item.Owner?.transform; t != null; t = t.parent)
                if (Screens.Contains(t.gameObject.name)) { shown.Add(t.gameObject.name); break; }
        }
        return shown;
    }

    [Fact]
    public void No_frame_of_the_menu_shows_a_dialog_before_it_is_opened()
    {
        using var g = new GameHost(firstScene: null, extraSetup: MenuHost.FixtureScenes);
        DirectEntry.Open(g.World, "Menu");
        for (int i = 0; i < 240; i++)
        {
            g.Host.Frame();
            Assert.Empty(VisibleScreens(g));
        }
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
        gate.QuestionPanel.SetActive(false);

        var start = StartLevel.instance!;
        start.ActivateSettingsScreen();
        Assert.Equal(-1000f, start.SettingsScreenInnerPanel!.transform.localPosition.X); // off to the left, sliding in
        g.Host.Frame();
        Assert.True(start.SettingsScreenInnerPanel.transform.localPosition.X < -500);
        g.Host.RunFor(0.5);
        Assert.Equal(0f, start.SettingsScreenInnerPanel.transform.localPosition.X, 2);
    }
}

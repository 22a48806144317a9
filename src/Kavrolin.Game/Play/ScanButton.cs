using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Play;

/// <summary>
/// Puts an interface button in the switch-scanning ring. It takes part while a press on it would
/// reach it: shown, interactable, on the screen and with nothing lying over its middle (a dialog's
/// backdrop covers the buttons behind it). A switch press clicks it through the ordinary pointer;
/// on a slider the press lands a quarter further along (from the full end back to the empty one).
/// </summary>
public sealed class ScanButton : Component, IPlayableTapTarget
{
    /// <summary>Buttons of a lower order come first in the ring.</summary>
    public int order;
    /// <summary>A further condition for taking part, if any.</summary>
    public Func<bool>? when;

    public int ScanOrder => order;

    /// <summary>Adds the component to an interface button.</summary>
    public static ScanButton On(SceneObject button, int order = 0, Func<bool>? when = null) =>
        button.AddComponent<ScanButton>(s => { s.order = order; s.when = when; });

    public bool WaitsForTap
    {
        get
        {
            if (!gameObject.activeInHierarchy) return false;
            if (GetComponent<UIButton>() is { interactable: false } || GetComponent<UISlider>() is { interactable: false }) return false;
            for (var t = transform; t != null; t = t.parent)
                foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
                    if (!g.interactable || !g.blocksRaycasts || g.alpha <= 0) return false;
            if (when != null && !when()) return false;
            return Reaches(gameObject);
        }
    }

    /// <summary>A press at the middle of the object's rectangle lands on it: the rectangle's middle is on the screen and the object (or a child) is topmost there.</summary>
    public static bool Reaches(SceneObject o)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect == null) return false;
        var w = o.World;
        var screen = w.Screen;
        var c = Middle(rect);
        if (c.X < 0 || c.Y < 0 || c.X > screen.width || c.Y > screen.height) return false;
        var top = w.UI.RaycastAll(c).FirstOrDefault();
        return top != null && (top.gameObject == o || top.transform.IsChildOf(o.transform));
    }

    public static Vector2 Middle(UIRect rect)
    {
        var (min, max) = rect.ScreenRect;
        return (min + max) / 2;
    }

    /// <summary>Steps of a slider a press moves through.</summary>
    public const int SliderSteps = 4;

    /// <summary>Where on the screen a switch's press lands on the element: its middle, or on a slider the next step's place.</summary>
    public static Vector2 PressPoint(SceneObject o, UIRect rect)
    {
        var middle = Middle(rect);
        if (o.GetComponent<UISlider>() is not { } slider) return middle;
        float v = slider.normalizedValue;
        float next = v >= 1 - 1e-3f ? 0 : Math.Min(1, MathF.Floor(v * SliderSteps + 1e-3f) / SliderSteps + 1f / SliderSteps);
        var (min, max) = rect.ScreenRect;
        return new Vector2(min.X + next * (max.X - min.X), middle.Y);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.UI;

/// <summary>Interface elements that take presses. The event system calls these on the topmost hit.</summary>
public interface IUIPointerHandler
{
    void OnUIPointerDown(Vector2 screen);
    void OnUIDrag(Vector2 screen);
    void OnUIPointerUp(Vector2 screen, bool over);
}

/// <summary>A pressable button: shrinks a little while held and clicks on release over it.</summary>
public sealed class UIButton : Component, IUIPointerHandler
{
    public bool interactable = true;
    public float pressedScale = 0.94f;
    public event Action? onClick;
    Vector3 restScale;
    bool held;

    public void AddListener(Action a) => onClick += a;
    public void RemoveAllListeners() => onClick = null;

    /// <summary>Clicks as if pressed and released (tests and keyboard).</summary>
    public void Click()
    {
        if (interactable && gameObject.activeInHierarchy) onClick?.Invoke();
    }

    public void OnUIPointerDown(Vector2 screen)
    {
        if (!interactable) return;
        held = true;
        restScale = transform.localScale;
        transform.localScale = restScale * pressedScale;
    }

    public void OnUIDrag(Vector2 screen) { }

    public void OnUIPointerUp(Vector2 screen, bool over)
    {
        if (!held) return;
        held = false;
        transform.localScale = restScale;
        if (over && interactable) onClick?.Invoke();
    }
}

/// <summary>A horizontal slider: value between min and max, set by pressing or dragging along it.</summary>
public sealed class UISlider : Component, IUIPointerHandler
{
    public float minValue, maxValue = 1;
    public UIImage? fill;
    public UIRect? handle;
    public bool interactable = true;
    public event Action<float>? onValueChanged;
    float value_;

    public float value
    {
        get => value_;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == value_) { Layout(); return; }
            value_ = v;
            Layout();
            onValueChanged?.Invoke(v);
        }
    }

    public void AddListener(Action a) => onValueChanged += _ => a();

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) { value_ = Math.Clamp(v, minValue, maxValue); Layout(); }

    public float normalizedValue => maxValue == minValue ? 0 : (value_ - minValue) / (maxValue - minValue);

    protected override void Start() => Layout();

    void Layout()
    {
        if (fill != null) fill.fillAmount = normalizedValue;
        if (handle != null)
        {
            handle.anchorMin = handle.anchorMax = new Vector2(normalizedValue, 0.5f);
            handle.anchoredPosition = Vector2.Zero;
        }
    }

    void SetFromScreen(Vector2 screen)
    {
        var rect = gameObject.GetComponent<UIRect>();
        if (rect == null) return;
        var (min, max) = rect.ScreenRect;
        float t = max.X <= min.X ? 0 : (screen.X - min.X) / (max.X - min.X);
        value = minValue + Math.Clamp(t, 0, 1) * (maxValue - minValue);
    }

    public void OnUIPointerDown(Vector2 screen) { if (interactable) SetFromScreen(screen); }
    public void OnUIDrag(Vector2 screen) { if (interactable) SetFromScreen(screen); }
    public void OnUIPointerUp(Vector2 screen, bool over) { }
}

/// <summary>The interface's event system: hit tests, press routing, drawing order; it lies over the world and hears the presses first.</summary>
public sealed class UISystem(ScreenInfo screen, ITextRasterizer text) : IPointerOverlay
{
    /// <summary>What shapes and rasterises the labels' text (the host's; none in tests that draw no text).</summary>
    public ITextRasterizer Text { get; } = text;

    void IPointerOverlay.Dispatch(InputState input) => Dispatch(input);
    bool IPointerOverlay.IsPointerOver(Vector2 screen) => IsPointerOverUI(screen);
    void IPointerOverlay.Forget(SceneObject obj) => Forget(obj);

    /// <summary>The drag threshold at 160 dots per inch.</summary>
    public const int BaseDragThreshold = 10;

    /// <summary>
    /// Pixels a press may move before it counts as a drag (a button let go after a drag does not
    /// click): the base value at 160 dots per inch, grown with the screen's density, never smaller.
    /// </summary>
    public int PixelDragThreshold => Math.Max(BaseDragThreshold, (int)(screen.dpi * BaseDragThreshold / 160));
    IUIPointerHandler? pressed;
    Component? pressedComponent;
    Vector2 pressStart;
    bool dragged;

    readonly List<Canvas> canvases = new();

    /// <summary>The active canvases, back to front (a list kept between frames: no garbage each frame).</summary>
    internal List<Canvas> Canvases(World w)
    {
        canvases.Clear();
        var live = w.LiveComponents;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is Canvas c && c.isActiveAndEnabled) canvases.Add(c);
        canvases.Sort(static (a, b) =>
        {
            int k = a.sortingOrder.CompareTo(b.sortingOrder);
            return k != 0 ? k : a.gameObject.creationIndex.CompareTo(b.gameObject.creationIndex);
        });
        return canvases;
    }

    /// <summary>Graphics under a screen point, topmost first.</summary>
    public List<UIGraphic> RaycastAll(Vector2 screen)
    {
        var w = World.Current;
        var hits = new List<UIGraphic>();
        var all = Canvases(w);
        for (int i = 0; i < all.Count; i++) Collect(all[i].gameObject, screen, hits);
        hits.Reverse();
        return hits;
    }

    static void Collect(SceneObject o, Vector2 screen, List<UIGraphic> hits)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.enabled && g.raycastTarget && g.BlocksRaycasts && g.Rect.Contains(screen))
                hits.Add(g);
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, screen, hits);
    }

    /// <summary>True when any interface element lies under the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen) => RaycastAll(screen).Count > 0;

    /// <summary>True when any interface element lies under the primary pointer.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(World.Current.Input.PointerPosition);

    static bool Interactable(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
                if (!g.interactable) return false;
        return true;
    }

    internal void Dispatch(InputState input)
    {
        if (input.PointerDown)
        {
            pressed = null; pressedComponent = null;
            pressStart = input.PointerPosition;
            dragged = false;
            var hits = RaycastAll(input.PointerPosition);
            if (hits.Count > 0)
            {
                for (var t = hits[0].transform; t != null; t = t.parent)
                {
                    var h = t.gameObject.GetComponents<Component>().OfType<IUIPointerHandler>().FirstOrDefault(x => ((Component)x).isActiveAndEnabled);
                    if (h != null)
                    {
                        if (Interactable(t.gameObject)) { pressed = h; pressedComponent = (Component)h; h.OnUIPointerDown(input.PointerPosition); }
                        break;
                    }
                }
            }
            input.PressStartedOverUI = hits.Count > 0;
        }
        else if (input.PointerHeld && pressed != null && pressedComponent is { IsDestroyed: false })
        {
            if (Vector2.Distance(input.PointerPosition, pressStart) > PixelDragThreshold) dragged = true;
            pressed.OnUIDrag(input.PointerPosition);
        }
        if (input.PointerUp && pressed != null)
        {
            var h = pressed; var comp = pressedComponent;
            pressed = null; pressedComponent = null;
            if (comp is { IsDestroyed: false } && comp.gameObject.activeInHierarchy)
            {
                bool over = false;
                var rect = comp.gameObject.GetComponent<UIRect>();
                if (rect != null && rect.Contains(input.PointerPosition))
                {
                    var top = RaycastAll(input.PointerPosition).FirstOrDefault();
                    over = top != null && (top.gameObject == comp.gameObject || top.transform.IsChildOf(comp.transform));
                }
                // A finger that slid away over a button and came back is a drag, not a press of it.
                if (h is UIButton && dragged) over = false;
                h.OnUIPointerUp(input.PointerPosition, over);
            }
        }
    }

    internal void Forget(SceneObject o)
    {
        if (pressedComponent != null && (pressedComponent.gameObject == o || pressedComponent.transform.IsChildOf(o.transform)))
        { pressed = null; pressedComponent = null; }
    }

    internal void AppendDrawItems(World w, List<DrawItem> items)
    {
        var all = Canvases(w);
        for (int i = 0; i < all.Count; i++) Draw(all[i].gameObject, items, all[i].ScaleFactor);
    }

    static void Draw(SceneObject o, List<DrawItem> items, float scale)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        // A group faded out hides everything under it: nothing there can be seen.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { alpha: <= 0 } && !comps[i].destroyed) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.enabled && g.awoken) g.AppendDrawItems(items, scale);
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i].gameObject, items, scale);
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Engine.UI;

/// <summary>Screen-space root of an interface. Its rect is the screen measured in reference pixels.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, in between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight = 1f;
    public int sortingOrder;
    /// <summary>Scale so that the whole reference area fits inside the screen (dialogs that must never be cut).</summary>
    public bool fitWithin;

    public float ScaleFactor
    {
        get
        {
            var s = world.Screen;
            if (fitWithin) return Math.Min(s.width / referenceResolution.X, s.height / referenceResolution.Y);
            float lw = MathF.Log2(s.width / referenceResolution.X), lh = MathF.Log2(s.height / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>The canvas area in reference pixels, origin at the bottom left.</summary>
    public Vector2 Size => new(world.Screen.width / ScaleFactor, world.Screen.height / ScaleFactor);
}

/// <summary>
/// A rectangle of the interface, laid out in its parent's rectangle by anchors (0..1), a pivot,
/// an anchored position and a size added to the anchored span (reference pixels).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretch to fill the parent, with an inset on every side.</summary>
    public UIRect Fill(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent.</summary>
    public UIRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor; anchoredPosition = position; sizeDelta = size;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    public Canvas? Canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Rectangle in canvas reference pixels: (min, max).</summary>
    public (Vector2 min, Vector2 max) CanvasRect
    {
        get
        {
            (Vector2 min, Vector2 max) parentRect;
            var parentUi = transform.parent?.gameObject.GetComponent<UIRect>();
            if (parentUi != null) parentRect = parentUi.CanvasRect;
            else
            {
                var canvas = Canvas;
                parentRect = (Vector2.Zero, canvas?.Size ?? new Vector2(World.Current.Screen.width, World.Current.Screen.height));
            }
            var ps = parentRect.max - parentRect.min;
            var aMin = parentRect.min + ps * anchorMin;
            var aMax = parentRect.min + ps * anchorMax;
            var size = aMax - aMin + sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
            var min = pivotPos - size * pivot;
            // Scale of the object's transform scales about the pivot (press and pop effects).
            var sc = transform.localScale;
            var ls = new Vector2(sc.X, sc.Y);
            var off = transform.localPosition;
            min = pivotPos + (min - pivotPos) * ls + new Vector2(off.X, off.Y);
            return (min, min + size * ls);
        }
    }

    /// <summary>Rectangle in screen pixels.</summary>
    public (Vector2 min, Vector2 max) ScreenRect
    {
        get
        {
            var (min, max) = CanvasRect;
            float f = Canvas?.ScaleFactor ?? 1;
            return (min * f, max * f);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, max) = ScreenRect;
        var lo = Vector2.Min(min, max); var hi = Vector2.Max(min, max);
        return screenPoint.X >= lo.X && screenPoint.X <= hi.X && screenPoint.Y >= lo.Y && screenPoint.Y <= hi.Y;
    }
}

/// <summary>Fades a whole subtree and can stop it taking presses.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Base of everything drawn in the interface.</summary>
public abstract class UIGraphic : Component, IColored
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    Color IColored.color { get => color; set => color = value; }

    public UIRect Rect => gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();

    /// <summary>Product of the alphas of every group above (and on) this object.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1;
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && !g.destroyed) a *= g.alpha;
            }
            return a;
        }
    }

    internal bool BlocksRaycasts
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && !g.destroyed && !g.blocksRaycasts) return false;
            }
            return true;
        }
    }

    internal abstract void AppendDrawItems(List<DrawItem> items, float scale);

    /// <summary>
    /// A screen rectangle showing the part of the sprite between two points of it (fractions of its
    /// size from the top left), cut to the part its picture covers and mapped onto that picture.
    /// </summary>
    internal static void AddSpriteQuad(List<DrawItem> items, Sprite sprite, Vector2 min, Vector2 max, Vector2 part0, Vector2 part1, Color tint, SceneObject owner)
    {
        var a = sprite.Area;
        if (a.IsWhole) { AddQuad(items, sprite.Image, min, max, part0, part1, tint, owner); return; }
        float pu0 = Math.Max(part0.X, a.U0), pu1 = Math.Min(part1.X, a.U1);
        float pv0 = Math.Max(part0.Y, a.V0), pv1 = Math.Min(part1.Y, a.V1);
        if (pu1 <= pu0 || pv1 <= pv0 || part1.X <= part0.X || part1.Y <= part0.Y) return;
        float X(float u) => min.X + (u - part0.X) / (part1.X - part0.X) * (max.X - min.X);
        float Y(float v) => max.Y - (v - part0.Y) / (part1.Y - part0.Y) * (max.Y - min.Y);
        float du = a.U1 - a.U0, dv = a.V1 - a.V0;
        AddQuad(items, sprite.Image, new Vector2(X(pu0), Y(pv1)), new Vector2(X(pu1), Y(pv0)),
            new Vector2((pu0 - a.U0) / du, (pv0 - a.V0) / dv), new Vector2((pu1 - a.U0) / du, (pv1 - a.V0) / dv), tint, owner);
    }

    internal static void AddQuad(List<DrawItem> items, RgbaImage? img, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color tint, SceneObject owner)
    {
        items.Add(new DrawItem
        {
            Image = img,
            C0 = min, C1 = new Vector2(max.X, min.Y), C2 = max, C3 = new Vector2(min.X, max.Y),
            Uv0 = uv0, Uv1 = uv1, Tint = tint, Owner = owner, IsUI = true,
        });
    }
}

/// <summary>A sprite stretched over its rectangle, optionally nine-sliced by a border in design pixels.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? sprite;
    public bool preserveAspect;
    /// <summary>Nine-slice border in the sprite's design pixels (0 for a plain stretch).</summary>
    public float sliceBorder;
    /// <summary>Horizontal fill amount (0..1), for slider fills.</summary>
    public float fillAmount = 1f;

    internal override void AppendDrawItems(List<DrawItem> items, float scale)
    {
        if (sprite == null || sprite.IsEmpty) return;
        var (min, max) = Rect.ScreenRect;
        var tint = color.WithAlpha(color.a * GroupAlpha);
        if (tint.a <= 0) return;
        if (preserveAspect)
        {
            var size = max - min;
            float sa = sprite.Width / sprite.Height, ra = size.X / size.Y;
            var c = (min + max) / 2;
            var s = ra > sa ? new Vector2(size.Y * sa, size.Y) : new Vector2(size.X, size.X / sa);
            min = c - s / 2; max = c + s / 2;
        }
        if (fillAmount < 1f) max.X = min.X + (max.X - min.X) * Math.Clamp(fillAmount, 0, 1);
        if (sliceBorder <= 0 || sprite.Image == null)
        {
            float u1 = fillAmount < 1f ? Math.Clamp(fillAmount, 0, 1) : 1;
            AddSpriteQuad(items, sprite, min, max, Vector2.Zero, new Vector2(u1, 1), tint, gameObject);
            return;
        }
        // Nine slices: corners keep their size, edges and centre stretch.
        float b = sliceBorder * scale;
        float bu = sliceBorder / sprite.Width, bv = sliceBorder / sprite.Height;
        b = Math.Min(b, Math.Min((max.X - min.X) / 2, (max.Y - min.Y) / 2));
        float[] xs = [min.X, min.X + b, max.X - b, max.X];
        float[] ys = [max.Y, max.Y - b, min.Y + b, min.Y];  // top to bottom
        float[] us = [0, bu, 1 - bu, 1];
        float[] vs = [0, bv, 1 - bv, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddSpriteQuad(items, sprite, new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), tint, gameObject);
    }
}

/// <summary>A text label, shaped and rasterised by the host's text rasteriser.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    /// <summary>A font family name, or a font resource path such as "Fonts/Lalezar".</summary>
    public string font = "";
    /// <summary>Size in reference pixels.</summary>
    public float fontSize = 48;
    public bool bold;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>The text is already in visual order (shaped right-to-left text): draw it as it is.</summary>
    public bool visualOrder;
    /// <summary>The text's language code ("ja", "zh_t" …), when known.</summary>
    public string language = "";

    [NotCopied] public RenderedText? Rendered;
    TextRequest? lastRequest;

    public UIText() { raycastTarget = false; }

    internal override void AppendDrawItems(List<DrawItem> items, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (min, max) = Rect.ScreenRect;
        string family = World.Current.Resources.ResolveFont(font);
        float size = fontSize * scale, width = Math.Max(1, max.X - min.X);
        string? lang = string.IsNullOrEmpty(language) ? null : language;
        // A request is made (and the text drawn again) only when something it depends on changed.
        var last = lastRequest;
        if (Rendered == null || last == null || !ReferenceEquals(last.Text, text) && last.Text != text || last.Family != family ||
            last.PixelSize != size || last.Bold != bold || last.MaxWidth != width || last.Align != alignment ||
            last.VisualOrder != visualOrder || last.Language != lang)
        {
            lastRequest = new TextRequest(text, family, size, bold, width, alignment, visualOrder, lang);
            Rendered = World.Current.UI.Text.Render(lastRequest);
        }
        var tint = color.WithAlpha(color.a * GroupAlpha);
        if (tint.a <= 0 || Rendered.Image == null) return;
        var img = Rendered.Image;
        float w = img.Width, h = img.Height;
        float x = alignment switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => max.X - w,
            _ => (min.X + max.X - w) / 2,
        };
        float y = (min.Y + max.Y - h) / 2;
        x = MathF.Round(x); y = MathF.Round(y);
        AddQuad(items, img, new Vector2(x, y), new Vector2(x + w, y + h), Vector2.Zero, Vector2.One, tint, gameObject);
    }
}

/// <summary>What the host is asked to draw for a label.</summary>
/// <remarks><see cref="Language"/> is the text's language code when it is known (it picks the regional
/// shapes of Chinese, Japanese and Korean characters that the text alone cannot tell apart).</remarks>
public sealed record TextRequest(string Text, string Family, float PixelSize, bool Bold, float MaxWidth, TextAlign Align, bool VisualOrder, string? Language = null);

/// <summary>A rasterised label: white glyphs (premultiplied) to be tinted, and its size in pixels.</summary>
public sealed record RenderedText(RgbaImage? Image, float Width, float Height, IReadOnlyList<string> FamiliesUsed);

public interface ITextRasterizer
{
    RenderedText Render(TextRequest request);
}

/// <summary>A headless stand-in that measures roughly and draws nothing.</summary>
public sealed class NullTextRasterizer : ITextRasterizer
{
    public RenderedText Render(TextRequest r) =>
        new(null, Math.Min(r.MaxWidth, r.Text.Length * r.PixelSize * 0.55f), r.PixelSize * 1.3f, [r.Family]);
}

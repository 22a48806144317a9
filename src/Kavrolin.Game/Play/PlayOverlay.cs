using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Game.Play;

/// <summary>
/// What the ways of playing show above every scene: the large keyboard and game pad pointer, the
/// scanning highlight ring and the glow behind a lifted piece. It lives for the whole run.
/// </summary>
public sealed class PlayOverlay : Component
{
    public const string PointerSprite = "Sprites/UI/key_pointer", RingSprite = "Sprites/UI/scan_ring", FrameSprite = "Sprites/UI/scan_frame", GlowSprite = "Sprites/UI/lift_glow";
    /// <summary>The pointer's size on a 1080-pixel-high screen.</summary>
    public static readonly Vector2 PointerSize = new(99, 120);
    /// <summary>
    /// The pointer's arrow by the way it points: up and left as a rule; mirrored where the arrow
    /// would hang out of the view past the right or the bottom edge. Index: 1 mirrored left to right,
    /// 2 upside down.
    /// </summary>
    public static readonly string[] PointerSprites =
        [PointerSprite, PointerSprite + "_up_right", PointerSprite + "_down_left", PointerSprite + "_down_right"];
    /// <summary>Where the tip lies in the up-and-left arrow's picture (132 × 160, from the top left).</summary>
    static readonly Vector2 Tip = new(10 / 132f, 1 - 8 / 160f);
    /// <summary>The ring never shrinks below this (canvas pixels), so a small piece still gets a ring seen from afar.</summary>
    public const float MinRing = 170;
    /// <summary>How far the frame around a wide interface button stands out from it (canvas pixels), so its strokes lie around the button, not on it.</summary>
    public const float FramePad = 26;
    /// <summary>The frame's nine-slice border in its sprite's pixels.</summary>
    const float FrameSlice = 64;

    public UIRect? pointer, ring, frame;
    /// <summary>Which of <see cref="PointerSprites"/> the pointer shows.</summary>
    public int pointerWay;
    readonly Sprite?[] pointerSprites = new Sprite?[4];
    public SpriteRenderer? glow;
    Canvas? canvas;

    public static PlayOverlay Build()
    {
        var root = new SceneObject("PlayOverlay");
        SceneObject.DontDestroyOnLoad(root);
        var c = root.AddComponent<Canvas>(x => x.sortingOrder = 1000);

        UIRect Image(string name, string sprite, Vector2 size, Vector2 pivot)
        {
            var o = new SceneObject(name, root);
            var r = o.AddComponent<UIRect>(x => x.At(Vector2.Zero, Vector2.Zero, size, pivot));
            o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(sprite); i.raycastTarget = false; i.preserveAspect = true; });
            o.SetActive(false);
            return r;
        }

        var ringRect = Image("ScanRing", RingSprite, new Vector2(MinRing, MinRing), new Vector2(0.5f, 0.5f));
        var frameRect = Image("ScanFrame", FrameSprite, new Vector2(MinRing, MinRing), Vector2.Zero);
        var frameImage = frameRect.GetComponent<UIImage>()!;
        frameImage.preserveAspect = false;
        frameImage.sliceBorder = FrameSlice;
        // The arrow's tip is the pointer's point.
        var pointerRect = Image("KeyPointer", PointerSprite, PointerSize, Tip);
        var glowObject = new SceneObject("LiftGlow");
        SceneObject.DontDestroyOnLoad(glowObject);
        var glowRenderer = glowObject.AddComponent<SpriteRenderer>(s => s.sprite = Resources.LoadSprite(GlowSprite));
        glowObject.SetActive(false);
        root.AddComponent<PlayTimeKeeper>();
        return root.AddComponent<PlayOverlay>(o => { o.pointer = pointerRect; o.ring = ringRect; o.frame = frameRect; o.glow = glowRenderer; o.canvas = c; });
    }

    protected override void Awake() => canvas ??= GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        var w = world;
        var assist = PlayAssist.Of(w);
        float scale = canvas?.ScaleFactor ?? 1;

        var keys = w.KeyPointer;
        if (pointer != null)
        {
            bool show = keys.InCharge;
            if (pointer.gameObject.activeSelf != show) pointer.gameObject.SetActive(show);
            if (show)
            {
                Place(pointer, keys.Position / scale);
                TurnPointer(keys.Position / scale, new Vector2(w.Screen.width, w.Screen.height) / scale);
            }
        }

        var cam = w.MainCamera;
        var highlight = assist?.Highlight;
        // A wide interface button, or a thing set close among others, gets a frame of its own shape;
        // everything else the round ring.
        var rect = assist?.HighlightRect;
        bool framed = rect is { } wide && (assist!.HighlightFramed || !Squarish(wide.Max - wide.Min));
        if (frame != null)
        {
            if (frame.gameObject.activeSelf != framed) frame.gameObject.SetActive(framed);
            if (framed)
            {
                var (min, max) = rect!.Value;
                var size = (max - min) / scale + new Vector2(2 * FramePad, 2 * FramePad);
                if (frame.sizeDelta != size) frame.sizeDelta = size;
                Place(frame, min / scale - new Vector2(FramePad, FramePad));
            }
        }
        if (ring != null)
        {
            bool show = highlight != null && cam != null && !framed;
            if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
            if (show)
            {
                var (at, size) = highlight!.Value;
                var a = cam!.WorldToScreenPoint(at);
                var b = cam.WorldToScreenPoint(at + new Vector3(size.X, size.Y, 0));
                float across = Math.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) / scale * 1.25f;
                float d = Math.Max(MinRing, across);
                if (ring.sizeDelta.X != d) ring.sizeDelta = new Vector2(d, d);
                Place(ring, new Vector2(a.X, a.Y) / scale);
            }
        }

        if (glow != null)
        {
            var lifted = assist?.Lifted;
            bool show = lifted != null && !lifted.gameObject.IsDestroyed;
            if (glow.gameObject.activeSelf != show) glow.gameObject.SetActive(show);
            if (show)
            {
                var piece = lifted!.gameObject;
                var r = piece.GetComponent<SpriteRenderer>();
                var p = piece.transform.position;
                glow.transform.position = new Vector3(p.X, p.Y, p.Z + 0.01f);
                float across = r?.sprite != null ? Math.Max(r.bounds.size.X, r.bounds.size.Y) : 1.5f;
                float s = across * 1.6f / 2.4f;
                glow.transform.localScale = new Vector3(s, s, 1);
                if (r != null)
                {
                    glow.sortingLayerName = r.sortingLayerName;
                    glow.sortingOrder = r.sortingOrder - 1;
                }
            }
        }
    }

    /// <summary>Mirrors the arrow where it would hang out past the right or the bottom edge (canvas pixels).</summary>
    void TurnPointer(Vector2 tip, Vector2 view)
    {
        int way = (tip.X + PointerSize.X > view.X ? 1 : 0) | (tip.Y - PointerSize.Y < 0 ? 2 : 0);
        if (way == pointerWay || pointer == null) return;
        pointerWay = way;
        var image = pointer.GetComponent<UIImage>();
        if (image == null) return;
        image.sprite = pointerSprites[way] ??= Resources.LoadSprite(PointerSprites[way]);
        pointer.pivot = new Vector2((way & 1) != 0 ? 1 - Tip.X : Tip.X, (way & 2) != 0 ? 1 - Tip.Y : Tip.Y);
    }

    static bool Squarish(Vector2 size) => size.X <= size.Y * 1.3f && size.Y <= size.X * 1.3f;

    static void Place(UIRect r, Vector2 at)
    {
        if (r.anchoredPosition != at) r.anchoredPosition = at;
    }
}

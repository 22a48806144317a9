using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Effects;

/// <summary>A falling, turning bubble with a picture inside; a touch pops it and the picture drops faster.</summary>
public sealed class FinishAnimate : Component, IPointerHandler
{
    public float x;
    public float v;
    public SceneObject? bubbleAnim;
    public SceneObject? BubbleSprite;
    public SceneObject? g;
    public Rigidbody3D? rb;
    /// <summary>
    /// The bubble with the picture inside as one picture (see <see cref="BubbleWithPicture"/>), drawn in
    /// place of the two while the bubble is whole: half the pixels blended. Null where pictures have no
    /// pixels (headless).
    /// </summary>
    public Sprite? together;
    Sprite? picture;

    protected override void Start()
    {
        CentreOnPicture();
        if (together != null && BubbleSprite != null && GetComponent<SpriteRenderer>() is { } r)
        {
            picture = r.sprite;
            r.sprite = together;
            BubbleSprite.SetActive(false);
        }
        rb = GetComponent<Rigidbody3D>();
        v = Rand.Range(-2.5f, -1.1f);
        x = Rand.Range(-0.05f, 0.05f);
        if (rb != null) rb.velocity = Vector3.Zero;
        Invoke(Destroy, 20f);
        var axis = x > 0 ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1);
        Tweens.RotateAround(gameObject, axis, Rand.Range(-720f, 720f), 10f);
    }

    /// <summary>The composed bubble's texels for each of the bubble's own raster.</summary>
    public const float BubbleTexels = 0.6f;

    /// <summary>Width of a bubble and of the picture in it, in world units.</summary>
    public const float BubbleSize = 1.9f, PictureSize = 1.45f;

    /// <summary>
    /// The picture inside its bubble as one composed picture, laid out as <see cref="CentreOnPicture"/>
    /// lays out the two (the bubble <see cref="BubbleSize"/> wide round the middle of the picture scaled
    /// to <see cref="PictureSize"/>), in the object's own units; its pivot is the picture's, so it turns
    /// and falls as the two do. Null when either picture has
    /// no pixels.
    /// </summary>
    public static Sprite? BubbleWithPicture(Sprite picture, Sprite bubble)
    {
        if (picture.IsEmpty || bubble.IsEmpty || picture.Image is not { } pictureImage || bubble.Image is not { } bubbleImage) return null;
        var size = picture.UnitSize;
        float k = PictureSize / Math.Max(size.X, size.Y);
        var centre = new Vector2((0.5f - picture.Pivot.X) * size.X, (0.5f - picture.Pivot.Y) * size.Y);
        float b = BubbleSize / bubble.UnitSize.X / k;
        var bubbleSize = bubble.UnitSize * b;
        var bubbleMin = centre - bubble.Pivot * bubbleSize;
        var (pictureLo, pictureHi) = Shown(picture, -picture.Pivot * size, size);
        var (bubbleLo, bubbleHi) = Shown(bubble, bubbleMin, bubbleSize);
        var lo = Vector2.Min(pictureLo, bubbleLo);
        var hi = Vector2.Max(pictureHi, bubbleHi);
        // Texels per unit of the object: a little over half the bubble's, whose art is drawn at more than
        // twice the size it is shown at; still a third finer than the screen's pixels.
        float density = BubbleTexels * bubbleImage.Width / (bubbleHi.X - bubbleLo.X);
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) * density)), h = Math.Max(1, (int)MathF.Ceiling((hi.Y - lo.Y) * density));
        var unit = new Vector2(w / density, h / density);
        ImageLayer Layer(RgbaImage image, Vector2 from, Vector2 to) =>
            new(image, ImageArea.Whole, (from.X - lo.X) * density, (lo.Y + unit.Y - to.Y) * density, (to.X - from.X) * density, (to.Y - from.Y) * density);
        var image = RgbaImage.Composed(w, h, [Layer(pictureImage, pictureLo, pictureHi), Layer(bubbleImage, bubbleLo, bubbleHi)]);
        const float Ppu = 100;
        return new Sprite(bubble.name + "+" + picture.name, unit.X * Ppu, unit.Y * Ppu, -lo / unit, Ppu, image);
    }

    /// <summary>The rectangle a sprite's picture covers when its whole quad spans <paramref name="min"/> to min + size (y up).</summary>
    static (Vector2 lo, Vector2 hi) Shown(Sprite s, Vector2 min, Vector2 size)
    {
        var a = s.Area;
        return (new Vector2(min.X + a.U0 * size.X, min.Y + (1 - a.V1) * size.Y), new Vector2(min.X + a.U1 * size.X, min.Y + (1 - a.V0) * size.Y));
    }

    /// <summary>
    /// Pictures come in many sizes and pivots (characters stand on their feet): each is scaled to fit
    /// the bubble, and the bubble and the touch area go round its middle.
    /// </summary>
    void CentreOnPicture()
    {
        var s = GetComponent<SpriteRenderer>()?.sprite;
        if (s == null || s.IsEmpty) return;
        var size = s.UnitSize;
        float k = PictureSize / Math.Max(size.X, size.Y);
        // All three axes: the touch area (a capsule, scaled by the largest of them) is then the drawn bubble.
        transform.localScale = new Vector3(k, k, k);
        var centre = new Vector3((0.5f - s.Pivot.X) * size.X, (0.5f - s.Pivot.Y) * size.Y, 0);
        if (BubbleSprite != null)
        {
            BubbleSprite.transform.localPosition = centre + new Vector3(0, 0, -0.01f);
            var ring = BubbleSprite.GetComponent<SpriteRenderer>()?.sprite;
            if (ring != null && !ring.IsEmpty)
            {
                float b = BubbleSize / ring.UnitSize.X / k;
                BubbleSprite.transform.localScale = new Vector3(b, b, 1);
            }
        }
        var cap = GetComponent<CapsuleCollider>();
        if (cap != null) { cap.center = centre; cap.radius = BubbleSize / 2 / k; cap.height = BubbleSize / k; }
    }

    protected override void FixedUpdate()
    {
        if (rb != null) rb.velocity = new Vector3(x, v, 0);
    }

    /// <summary>A touch or a click on the bubble pops it.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (gameObject.tag == "PopObject") DestroyAnim();
    }

    public void DestroyAnim()
    {
        if (bubbleAnim != null)
            g = SceneObject.Instantiate(bubbleAnim, new Vector3(transform.position.X, transform.position.Y, -0.3f), Quaternion.Identity);
        Service<SoundManager>()?.PlayBubble();
        if (picture != null && GetComponent<SpriteRenderer>() is { } r) r.sprite = picture;
        picture = null;
        SceneObject.Destroy(BubbleSprite);
        v = -5;
        var cap = GetComponent<CapsuleCollider>();
        var s = GetComponent<SpriteRenderer>()?.sprite;
        if (cap != null && s != null)
        {
            cap.radius = Math.Max(s.UnitSize.X, s.UnitSize.Y) / 2;
            cap.height = 0;
        }
    }

    public void Destroy()
    {
        SceneObject.Destroy(g);
        SceneObject.Destroy(gameObject);
    }
}

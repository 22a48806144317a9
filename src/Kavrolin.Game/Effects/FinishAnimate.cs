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

    protected override void Start()
    {
        CentreOnPicture();
        rb = GetComponent<Rigidbody3D>();
        v = Rand.Range(-2.5f, -1.1f);
        x = Rand.Range(-0.05f, 0.05f);
        if (rb != null) rb.velocity = Vector3.Zero;
        Invoke(Destroy, 20f);
        var axis = x > 0 ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1);
        Tweens.RotateAround(gameObject, axis, Rand.Range(-720f, 720f), 10f);
    }

    /// <summary>Width of a bubble and of the picture in it, in world units.</summary>
    public const float BubbleSize = 1.9f, PictureSize = 1.45f;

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

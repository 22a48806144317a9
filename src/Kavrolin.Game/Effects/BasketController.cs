using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Effects;

/// <summary>
/// A catching game: the basket follows the finger along the bottom and catches copies of the chosen
/// picture that fall from above; each catch pops with the bubble sound. Pieces stop coming 5 s before
/// the game ends, so the last ones can still be caught.
/// </summary>
public sealed class BasketController : Component, ITriggerHandler
{
    /// <summary>One falling piece.</summary>
    public SceneObject? animPiece;
    public Camera? cam;
    /// <summary>Farthest the basket's centre goes left or right of x = 0, in world units.</summary>
    public float maxWidth;
    /// <summary>The picture shown on every falling piece.</summary>
    public Sprite? sprite;
    public Rigidbody2D? rb2D;
    /// <summary>Length of the game in seconds; counts down while it runs.</summary>
    public float animationTime;

    public const float BasketY = -2.5f, SpawnY = 6.5f;
    /// <summary>Pieces stop coming when this much of the game is left.</summary>
    public const float QuietEnd = 5f;
    public static readonly Vector2 Gravity = new(0, -1.1f);

    Vector2? gravityBefore;

    protected override void Start()
    {
        // The game's own gravity, given back when the basket goes: nothing else falls differently afterwards.
        gravityBefore = Physics2D.gravity;
        Physics2D.gravity = Gravity;
        cam ??= Camera.main;
        maxWidth = MaxWidth();
        rb2D = GetComponent<Rigidbody2D>();
        var dc = Service<DataController>();
        var path = "Prefabs/" + dc?.selectedCategory + "/" + dc?.selectedShapeName;
        sprite = Resources.LoadTemplate(path)?.GetComponent<SpriteRenderer>()?.sprite;
        StartSequence(Spawn());
        Invoke(Destroy, animationTime);
    }

    /// <summary>The screen's right edge in world units less half the basket's drawn width, never below 0.</summary>
    float MaxWidth()
    {
        if (cam == null) return 0;
        var corner = cam.ScreenToWorld(new Vector2(cam.pixelWidth, cam.pixelHeight));
        float half = (GetComponent<SpriteRenderer>()?.bounds.size.X ?? 0) / 2;
        return Math.Max(0, corner.X - half);
    }

    IEnumerator<Wait?> Spawn()
    {
        yield return Wait.Seconds(1f);
        while (animationTime > QuietEnd)
        {
            if (animPiece != null)
            {
                var o = SceneObject.Instantiate(animPiece, new Vector3(Rand.Range(-maxWidth, maxWidth), SpawnY, 0), Quaternion.Identity);
                var r = o.GetComponent<SpriteRenderer>();
                if (r != null && sprite != null) r.sprite = sprite;
                var size = r?.sprite?.UnitSize ?? Vector2.One;
                o.AddComponent<CircleCollider2D>(c => c.radius = Math.Max(size.X, size.Y) / 2 * o.transform.localScale.X);
            }
            yield return Wait.Seconds(Rand.Range(0.5f, 1f));
        }
    }

    protected override void FixedUpdate()
    {
        if (cam != null && rb2D != null)
        {
            var p = cam.ScreenToWorld(Input.PointerPosition);
            rb2D.MovePosition(new Vector2(Math.Clamp(p.X, -maxWidth, maxWidth), BasketY));
        }
        animationTime -= Time.fixedDeltaTime;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        Service<SoundManager>()?.PlayBubble();
        SceneObject.Destroy(other.gameObject);
    }

    public void Destroy() => SceneObject.Destroy(gameObject);

    protected override void OnDestroy()
    {
        if (gravityBefore is { } g) Physics2D.gravity = g;
    }
}

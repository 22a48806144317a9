using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Effects;

/// <summary>
/// Lays out a staggered rain of objects in rows of five, rising row after row above the view. The rows
/// are laid out 21 units wide; the rain is fitted into the view the camera shows (narrowed on a narrow
/// window, raised so its first row starts above the top edge), so every object falls whole through the
/// view. The pictures are dealt like cards: each comes once before any comes again.
/// </summary>
public sealed class SpawnAnimObject : Component
{
    public SceneObject? animPiece;
    public float x = -12, y = 6;
    public int objectCount = 40;
    public int created;
    public Sprite[] animalSprites = [];
    public Sprite[] seaAnimals = [], farmAnimals = [], birds = [], forest = [], safari = [], smallFriends = [], dinos = [];
    public List<SceneObject> animPieces = new();
    /// <summary>Each picture in its bubble as one picture, made once for the rain.</summary>
    readonly Dictionary<Sprite, Sprite?> together = new();

    /// <summary>
    /// Room kept between an object's centre and the view's sides and top edge, in world units: at the
    /// sides half a bubble (0.95), the swing of its middle round the picture's pivot as it turns (up to
    /// 0.73) and its sideways drift in its 20 s (up to 1); at the top half a bubble and a little.
    /// </summary>
    public float sideRoom = 2.7f, topRoom = 1.1f;

    /// <summary>The pictures not dealt yet in this round, as indexes into <see cref="animalSprites"/>.</summary>
    readonly List<int> deck = new();
    int lastDealt = -1;
    /// <summary>How the rows' layout maps into the view: the layout's middle goes to the view's middle, scaled, and raised by a lift.</summary>
    (float layoutCentre, float viewCentre, float scale, float lift)? fit;

    public void SpawnObject()
    {
        if (animPiece == null) { CancelInvoke(SpawnObject); return; }
        fit ??= FitToView();
        float r = Rand.Range(0.5f, 1f);
        x = x + r + 3;
        y = y + r;
        var (layoutCentre, viewCentre, scale, lift) = fit.Value;
        var o = SceneObject.Instantiate(animPiece, new Vector3(viewCentre + (x - layoutCentre) * scale, y + lift, -0.1f), Quaternion.Identity);
        if (animalSprites.Length > 0)
        {
            var sr = o.GetComponent<SpriteRenderer>();
            var picture = animalSprites[Deal()];
            if (sr != null) sr.sprite = picture;
            if (o.GetComponent<FinishAnimate>() is { BubbleSprite: { } ring } f && ring.GetComponent<SpriteRenderer>()?.sprite is { } bubble)
            {
                if (!together.TryGetValue(picture, out var one)) together[picture] = one = FinishAnimate.BubbleWithPicture(picture, bubble);
                f.together = one;
            }
        }
        animPieces.Add(o);
        objectCount--;
        if (objectCount <= 0) CancelInvoke(SpawnObject);
        created++;
        y -= r;
        if (created % 10 == 0) { x = -12; y += 3; }
        else if (created % 10 == 5) { x = -10; y += 2.5f; }
    }

    /// <summary>The next picture: a shuffled round of all of them, and a new round (never starting with the last one) when it is used up.</summary>
    int Deal()
    {
        if (deck.Count == 0)
        {
            for (int i = 0; i < animalSprites.Length; i++) deck.Add(i);
            for (int n = deck.Count; n >= 2; n--)
            {
                int k = Rand.Range(0, n);
                (deck[k], deck[n - 1]) = (deck[n - 1], deck[k]);
            }
            if (deck.Count > 1 && deck[^1] == lastDealt) (deck[0], deck[^1]) = (deck[^1], deck[0]);
        }
        lastDealt = deck[^1];
        deck.RemoveAt(deck.Count - 1);
        return lastDealt;
    }

    /// <summary>
    /// The centres of the rows' objects lie between x = −8.5 and 10 for the standard start (rows begin at
    /// −12 and −10 and take five steps of 3.5 to 4 units), and between this start's first step and 10 otherwise.
    /// </summary>
    const float LayoutRight = 10f;

    (float layoutCentre, float viewCentre, float scale, float lift) FitToView()
    {
        float left = Math.Min(x, -12) + 3.5f;
        float layoutCentre = (left + LayoutRight) / 2;
        var cam = Camera.main;
        if (cam == null) return (layoutCentre, layoutCentre, 1, 0);
        var c = cam.transform.position;
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        float room = Math.Max(0.5f, halfW - sideRoom);
        float scale = Math.Min(1, 2 * room / (LayoutRight - left));
        // The first row (one jitter of 0.5 to 1 above the start) enters from above the top edge.
        float lift = Math.Max(0, c.Y + halfH + topRoom - (y + 0.5f));
        return (layoutCentre, c.X, scale, lift);
    }

    public void Destroy()
    {
        foreach (var o in animPieces)
            if (!o.IsDestroyed) Tweens.Scale(o, Vector3.Zero, 0.4f).SetEase(Ease.InOutCirc);
        SceneObject.Destroy(gameObject);
    }
}

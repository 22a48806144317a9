using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Effects;

/// <summary>The shared effect templates: the placement sparkle, the finish bubble rain, the destination marker.</summary>
public static class EffectTemplates
{
    public const string SparklePath = "Prefabs/ParticleSystems/PuzzlePlacedPS";
    public const string FinishAnimPath = "Prefabs/ParticleSystems/FinishAnim";
    /// <summary>
    /// Bubbles in the finish rain: five rows, as many as fall into the view before the rain is cleaned
    /// up after 10 s (the rows climb 2.5 to 3 units each; a sixth, 14 units above the view, would be
    /// reached by less than three bubbles in four, and not at all on a 4:3 screen's higher top).
    /// </summary>
    public const int RainBubbles = 25;
    public const string BubblePath = "Prefabs/Effects/FinishBubble";
    public const string BubblePopPath = "Prefabs/Effects/BubblePop";
    public const string MarkerPath = "Prefabs/Effects/DestinationMarker";

    /// <summary>Pictures that ride inside the finish bubbles.</summary>
    public static readonly string[] BubblePictures =
    [
        "Sprites/Characters/bear", "Sprites/Characters/monkey", "Sprites/Characters/rat", "Sprites/Characters/wolf",
        "Sprites/Characters/elephant", "Sprites/Characters/goat", "Sprites/Characters/cat", "Sprites/Characters/bird",
    ];

    public static void Register(World world)
    {
        var res = world.Resources;
        res.RegisterTemplate(SparklePath, () =>
        {
            var o = new SceneObject("PuzzlePlacedPS");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.sprite = Resources.LoadSprite("Sprites/Common/sparkle_star");
                p.count = 14;
                p.colors = [Color.FromHex("#FFE066"), Color.White, Color.FromHex("#FFC93C")];
            });
            return o;
        });
        res.RegisterTemplate(BubblePopPath, () =>
        {
            var o = new SceneObject("BubblePop");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.sprite = Resources.LoadSprite("Sprites/Common/droplet");
                p.count = 10; p.speed = 3.5f; p.life = 0.5f; p.size = 0.45f; p.gravity = -4f;
                p.colors = [Color.FromHex("#BFEFFF"), Color.White];
            });
            return o;
        });
        res.RegisterTemplate(BubblePath, () =>
        {
            var o = new SceneObject("FinishBubble") { tag = "PopObject" };
            o.transform.localScale = new Vector3(0.45f, 0.45f, 1);
            o.AddComponent<SpriteRenderer>(r => { r.sortingLayerName = "Top"; r.sortingOrder = 1; });
            o.AddComponent<Rigidbody3D>(b => b.useGravity = false);
            o.AddComponent<CapsuleCollider>(c => { c.radius = 2f; c.height = 4f; });
            var bubble = new SceneObject("bubble", o);
            bubble.transform.localPosition = new Vector3(0, 0, -0.01f);
            bubble.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Common/bubble"); r.sortingLayerName = "Top"; r.sortingOrder = 2; });
            o.AddComponent<FinishAnimate>(f => { f.bubbleAnim = Resources.LoadTemplate(BubblePopPath); f.BubbleSprite = bubble; });
            return o;
        });
        res.RegisterTemplate(FinishAnimPath, () =>
        {
            var o = new SceneObject("FinishAnim");
            o.AddComponent<SpawnAnimObject>(s =>
            {
                s.animPiece = Resources.LoadTemplate(BubblePath);
                s.objectCount = RainBubbles;
                s.animalSprites = BubblePictures.Select(Resources.LoadSprite).Where(p => !p.IsEmpty).ToArray();
            });
            o.AddComponent<FinishRainStarter>();
            return o;
        });
        res.RegisterTemplate(MarkerPath, () =>
        {
            var o = new SceneObject("destination");
            o.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Common/marker"); r.sortingOrder = 0; });
            o.AddComponent<MarkerPulse>();
            return o;
        });
    }
}

/// <summary>Starts the bubble rain of its object: a bubble every <see cref="rate"/> seconds, then the clean-up.</summary>
public sealed class FinishRainStarter : Component
{
    public float rate = 0.09f;
    public float cleanUpAfter = 10f;

    protected override void Start()
    {
        var spawner = GetComponent<SpawnAnimObject>();
        if (spawner == null) return;
        // Calm play: a short, thin rain of bubbles.
        if (PlaySettings.Calm)
        {
            rate *= 2;
            spawner.objectCount = Math.Max(1, spawner.objectCount / 3);
        }
        spawner.InvokeRepeating(spawner.SpawnObject, 0f, rate);
        spawner.Invoke(spawner.Destroy, cleanUpAfter);
    }
}

/// <summary>
/// The mark on the next destination: a soft, see-through ghost of the piece that belongs there, in its
/// shape and at its size, breathing gently, so a child sees which piece goes where and which is next.
/// </summary>
public sealed class MarkerPulse : Component
{
    /// <summary>The ghost's colour: the piece's own picture, darkened a little and mostly see-through.</summary>
    public static readonly Color Ghost = new(0.62f, 0.58f, 0.55f, 0.5f);
    public const float LowAlpha = 0.22f;

    int breath = -1;

    protected override void Start() => Breathe();

    /// <summary>Shows the ghost of <paramref name="piece"/> at its destination.</summary>
    public void Show(SceneObject piece, Vector3 at)
    {
        var r = GetComponent<SpriteRenderer>();
        var pr = piece.GetComponent<SpriteRenderer>();
        if (r != null && pr?.sprite != null)
        {
            r.sprite = pr.sprite;
            r.color = Ghost;
        }
        transform.position = at;
        transform.localScale = piece.transform.localScale;
        transform.localRotation = System.Numerics.Quaternion.Identity;
        Breathe();
    }

    void Breathe()
    {
        Tweens.Cancel(breath);
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.color = r.color.WithAlpha(Ghost.a);
        breath = Tweens.Alpha(gameObject, LowAlpha, 0.8f).SetEase(Ease.InOutSine).PingPong().id;
    }
}

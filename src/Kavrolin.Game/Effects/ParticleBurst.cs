/*
 * Scatters sprites from one point and animates them by hand, without physics bodies. Start reads
 * the public fields once to build the child objects, so count, speed, size and colours must be set
 * before it runs. Update then moves, turns, scales and fades each child from the shared age, and
 * destroys the parent once life is reached.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Effects;

/// <summary>A short burst of small sprites flying out, spinning and fading; removes itself afterwards.</summary>
public sealed class ParticleBurst : Component
{
    public Sprite? sprite;
    public int count = 12;
    public float speed = 4f;
    public float life = 0.8f;
    public float size = 0.6f;
    public float gravity = -3f;
    public Color[] colors = [Color.White];
    public string sortingLayer = "Top";

    /// <summary>
    /// Scale keeps each particle's base size, so Update recomputes from it and the factor never
    /// compounds.
    /// </summary>
    readonly List<(SceneObject o, SpriteRenderer r, Vector2 v, float spin, float scale)> parts = new();
    float age;

    protected override void Start()
    {
        // Calm play: half the stars, slower, and none spinning, so nothing flickers.
        bool calm = PlaySettings.Calm;
        // Integer halving with a floor of three: 14 becomes 7, 4 becomes 3.
        if (calm) { count = Math.Max(3, count / 2); speed *= 0.6f; }
        for (int i = 0; i < count; i++)
        {
            var p = new SceneObject("particle", gameObject);
            // Even sectors with jitter: at 12 particles, 30 degrees apart, each shifted by up to
            // 9.
            float angle = (i + Rand.Range(-0.3f, 0.3f)) / count * MathF.Tau;
            float sp = speed * Rand.Range(0.55f, 1.1f);
            float scale = size * Rand.Range(0.6f, 1.2f);
            p.transform.localScale = new Vector3(scale, scale, 1);
            var r = p.AddComponent<SpriteRenderer>(x =>
            {
                x.sprite = sprite;
                x.color = colors[Rand.Range(0, colors.Length)];
                x.sortingLayerName = sortingLayer;
                x.sortingOrder = 20;
            });
            parts.Add((p, r, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * sp, calm ? 0 : Rand.Range(-360f, 360f), scale));
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        float t = MathUtil.Clamp01(age / life);
        for (int i = 0; i < parts.Count; i++)
        {
            var (o, r, v, spin, scale) = parts[i];
            v = new Vector2(v.X * (1 - 2.5f * dt), v.Y * (1 - 2.5f * dt) + gravity * dt);
            // The tuple is a copy, so the new velocity must be written back.
            parts[i] = (o, r, v, spin, scale);
            o.transform.localPosition += new Vector3(v * dt, 0);
            o.transform.RotateLocal(Vector3.UnitZ, spin * dt);
            // Grows from half to full size by t = 0.2, then shrinks to 0.4; t = 0.6 gives 0.7.
            float s = scale * (t < 0.2f ? 0.5f + 2.5f * t : 1 - 0.6f * (t - 0.2f) / 0.8f);
            o.transform.localScale = new Vector3(s, s, 1);
            r.color = r.color.WithAlpha(t < 0.5f ? 1 : 1 - (t - 0.5f) / 0.5f);
        }
        if (age >= life) SceneObject.Destroy(gameObject);
    }
}

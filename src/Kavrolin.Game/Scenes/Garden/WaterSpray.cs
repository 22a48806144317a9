using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// The sprinkler's water: drops leave the nozzle (this object's place) in arcs over the bed and fall
/// into the soil, spread evenly along it, for as long as the object lives. The drops are kept upright
/// in world space, so the spray looks the same however its object is turned (it is made turned 90°
/// about x, as an emitter pointing up).
/// </summary>
public sealed class WaterSpray : Component
{
    public Sprite? drop;
    /// <summary>Drops per second.</summary>
    public float rate = 45;
    /// <summary>Where the drops come down (world x), and how high above the nozzle their arcs rise.</summary>
    public float minX = -5.3f, maxX = 6.3f, minRise = 0.3f, maxRise = 2f;
    public float gravity = -9f;
    /// <summary>A drop is gone once it falls below this height (into the soil) or after <see cref="life"/> seconds.</summary>
    public float groundY = -3.4f;
    public float life = 3f;
    public float size = 0.5f;
    public int sortingOrder = 5;

    readonly List<(SceneObject o, Vector2 v, float age)> drops = new();
    Vector3 origin;
    float due;

    protected override void Start() => origin = transform.position;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        due += rate * dt;
        while (due >= 1)
        {
            due -= 1;
            Spawn();
        }
        for (int i = drops.Count - 1; i >= 0; i--)
        {
            var (o, v, age) = drops[i];
            v.Y += gravity * dt;
            age += dt;
            var p = o.transform.position + new Vector3(v * dt, 0);
            if (p.Y < groundY || age > life)
            {
                SceneObject.Destroy(o);
                drops.RemoveAt(i);
                continue;
            }
            o.transform.position = p;
            o.transform.rotation = MathUtil.FromEuler(new Vector3(0, 0, MathF.Atan2(v.Y, v.X) * 180 / MathF.PI + 90));
            drops[i] = (o, v, age);
        }
    }

    void Spawn()
    {
        // Up to the top of its arc and down to the ground: the time in the air gives the speed sideways.
        float g = MathF.Abs(gravity);
        float rise = Rand.Range(minRise, maxRise);
        float up = MathF.Sqrt(2 * g * rise);
        float fall = Math.Max(0, origin.Y + rise - groundY);
        float flight = up / g + MathF.Sqrt(2 * fall / g);
        float across = (Rand.Range(minX, maxX) - origin.X) / Math.Max(flight, 0.1f);
        var o = new SceneObject("drop", gameObject);
        float s = size * Rand.Range(0.7f, 1.15f);
        o.transform.position = origin;
        o.transform.rotation = Quaternion.Identity;
        o.transform.localScale = new Vector3(s, s, 1);
        o.AddComponent<SpriteRenderer>(r => { r.sprite = drop; r.sortingOrder = sortingOrder; });
        drops.Add((o, new Vector2(across, up), 0));
    }
}

using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// The sprinkler's water: drops leave the nozzle (this object's place) in arcs to the left over the
/// bed and fall into the soil, for as long as the object lives. The drops are kept upright in world
/// space, so the spray looks the same however its object is turned (it is made turned 90° about x,
/// as an emitter pointing up).
/// </summary>
public sealed class WaterSpray : Component
{
    public Sprite? drop;
    /// <summary>Drops per second.</summary>
    public float rate = 45;
    /// <summary>Directions (degrees from +x) and speeds (units per second) the drops leave with.</summary>
    public float minAngle = 112, maxAngle = 160, minSpeed = 3f, maxSpeed = 9.5f;
    public float gravity = -9f;
    /// <summary>A drop is gone once it falls below this height (into the soil) or after <see cref="life"/> seconds.</summary>
    public float groundY = -3.4f;
    public float life = 2.5f;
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
        float a = Rand.Range(minAngle, maxAngle) * MathF.PI / 180;
        float speed = Rand.Range(minSpeed, maxSpeed);
        var o = new SceneObject("drop", gameObject);
        float s = size * Rand.Range(0.7f, 1.15f);
        o.transform.position = origin;
        o.transform.rotation = Quaternion.Identity;
        o.transform.localScale = new Vector3(s, s, 1);
        o.AddComponent<SpriteRenderer>(r => { r.sprite = drop; r.sortingOrder = sortingOrder; });
        drops.Add((o, new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed, 0));
    }
}

/*
 * Throws crumb sprites at a steady interval and moves them by hand. Update first has Emit add the
 * crumbs that are due, then steps, turns and fades those in the list and destroys the ones past
 * their life. Crumbs are created without a parent, so OnDestroy has to clear those still in
 * flight.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Menu;

/// <summary>
/// Crumbs that fly from the bear's bite for as long as the object lives: small bits thrown along the
/// object's forward axis (up, as the bear's controller turns it), falling and fading.
/// </summary>
public sealed class HamburgerCrumbs : Component
{
    public Sprite[] sprites = [];
    public float interval = 0.06f;
    public float speed = 2.2f;
    public float life = 0.7f;
    public float gravity = -7f;

    readonly List<(SceneObject o, SpriteRenderer r, Vector2 v, float age, float spin)> bits = new();
    float nextAt;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        nextAt -= dt;
        // A long frame emits several: nextAt at -0.15 gives three crumbs and ends at 0.03. The
        // interval must be above zero or the loop would not end.
        while (nextAt <= 0 && sprites.Length > 0)
        {
            nextAt += interval;
            Emit();
        }
        // Backwards, so RemoveAt shifts only entries already handled.
        for (int i = bits.Count - 1; i >= 0; i--)
        {
            var (o, r, v, age, spin) = bits[i];
            age += dt;
            if (age >= life || o.IsDestroyed)
            {
                SceneObject.Destroy(o);
                bits.RemoveAt(i);
                continue;
            }
            v.Y += gravity * dt;
            o.transform.position += new Vector3(v * dt, 0);
            o.transform.RotateLocal(Vector3.UnitZ, spin * dt);
            // Opaque for the first 60 % of life (0.42 s of 0.7), then linear to clear.
            r.color = r.color.WithAlpha(age < life * 0.6f ? 1 : 1 - (age - life * 0.6f) / (life * 0.4f));
            // The tuple was copied out, so the new speed and age must be written back.
            bits[i] = (o, r, v, age, spin);
        }
    }

    void Emit()
    {
        var f = transform.forward;
        var dir = new Vector2(f.X, f.Y);
        // A forward axis along z has no direction in the plane; up is used, as normalizing zero
        // would give NaN.
        if (dir.LengthSquared() < 1e-4f) dir = Vector2.UnitY;
        dir = Vector2.Normalize(dir);
        float a = Rand.Range(-0.9f, 0.9f);
        var v = new Vector2(dir.X * MathF.Cos(a) - dir.Y * MathF.Sin(a), dir.X * MathF.Sin(a) + dir.Y * MathF.Cos(a)) * speed * Rand.Range(0.6f, 1.1f);
        var o = new SceneObject("crumb");
        var p = transform.position;
        o.transform.position = new Vector3(p.X + Rand.Range(-0.25f, 0.25f), p.Y, p.Z);
        float s = Rand.Range(0.6f, 1.1f);
        o.transform.localScale = new Vector3(s, s, 1);
        var r = o.AddComponent<SpriteRenderer>(x =>
        {
            x.sprite = sprites[Rand.Range(0, sprites.Length)];
            x.sortingLayerName = "Default";
            x.sortingOrder = 9;
        });
        bits.Add((o, r, v, 0, Rand.Range(-400f, 400f)));
    }

    protected override void OnDestroy()
    {
        foreach (var b in bits) SceneObject.Destroy(b.o);
        bits.Clear();
    }
}

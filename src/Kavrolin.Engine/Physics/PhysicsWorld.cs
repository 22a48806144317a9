/*
 * Moves a world's bodies, reports trigger entries, and answers point and ray queries against its
 * colliders. `Step` integrates 2D and 3D bodies and then compares 2D colliders pair by pair,
 * telling both objects when an overlap begins. The set of pairs kept from one step to the next is
 * what separates a new overlap from a lasting one. Queries keep no results: they walk the live,
 * enabled colliders at the moment of the call.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Physics;

public sealed class PhysicsWorld
{
    readonly World world;
    /// <summary>
    /// The pairs that overlapped in the last step; a pair found here again is not reported.
    /// </summary>
    HashSet<(Collider2D, Collider2D)> touching = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public Vector2 gravity = new(0, -9.81f);
    public Vector3 gravity3D = new(0, -9.81f, 0);

    /// <summary>
    /// Lazy: it walks the world's own list while the caller loops, unlike `Gather`, which copies
    /// the matches first so that hooks run during a step do not disturb the loop.
    /// </summary>
    IEnumerable<T> Live<T>() where T : Component
    {
        foreach (var c in world.LiveComponents)
            if (c is T t && t.isActiveAndEnabled) yield return t;
    }

    // Kept between steps, so that a step makes no garbage.
    readonly List<Rigidbody2D> bodies2D = new();
    readonly List<Rigidbody3D> bodies3D = new();
    readonly List<Collider2D> cols = new();
    /// <summary>
    /// Filled during a step and then swapped with `touching`, so both sets are reused.
    /// </summary>
    HashSet<(Collider2D, Collider2D)> now = new();

    void Gather<T>(List<T> into) where T : Component
    {
        into.Clear();
        var live = world.LiveComponents;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is T t && t.isActiveAndEnabled) into.Add(t);
    }

    /// <summary>
    /// Bodies move before triggers are tested, so an entry is reported in the step that caused it.
    /// </summary>
    internal void Step(float dt)
    {
        Gather(bodies2D);
        foreach (var b in bodies2D) b.Integrate(dt, gravity);
        Gather(bodies3D);
        foreach (var b in bodies3D) b.Integrate(dt, gravity3D);
        DetectTriggers();
    }

    void DetectTriggers()
    {
        Gather(cols);
        now.Clear();
        for (int i = 0; i < cols.Count; i++)
        {
            for (int j = i + 1; j < cols.Count; j++)
            {
                var a = cols[i]; var b = cols[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                // At least one side needs a body, and the next check drops colliders that share
                // one.
                if (a.attachedRigidbody == null && b.attachedRigidbody == null) continue;
                if (a.attachedRigidbody != null && a.attachedRigidbody == b.attachedRigidbody) continue;
                // The cheap box test comes first and spares most distant pairs the exact shape
                // test.
                if (!a.bounds.Intersects2D(b.bounds) || !a.Overlaps(b)) continue;
                // Ordered by creation, so a pair has the same key even if the two swap places in
                // the live list.
                var key = a.gameObject.creationIndex <= b.gameObject.creationIndex ? (a, b) : (b, a);
                // Recorded before the check below, so a lasting overlap stays known. Once a pair
                // parts for a step, meeting again counts as a new entry.
                now.Add(key);
                if (touching.Contains(key)) continue;
                Notify(a, b);
                Notify(b, a);
            }
        }
        (touching, now) = (now, touching);
    }

    static void Notify(Collider2D self, Collider2D other)
    {
        var o = self.gameObject;
        // Works on a copy because a hook may add or remove components; the checks inside are
        // repeated because it may also destroy or switch off the object.
        foreach (var c in o.Components.ToArray())
        {
            if (o.IsDestroyed || !o.activeInHierarchy) return;
            if (!c.isActiveAndEnabled || c is Collider2D || c is not ITriggerHandler h) continue;
            try { h.OnTriggerEnter2D(other); }
            catch (Exception ex) { c.Fault("OnTriggerEnter2D", ex); }
        }
    }

    /// <summary>The enabled collider under a world point that is drawn on top.</summary>
    public Collider2D? TopmostColliderAt(Vector2 point)
    {
        Collider2D? best = null;
        (int layer, int order, float negZ, long creation) bestKey = default;
        foreach (var c in Live<Collider2D>())
        {
            if (!c.OverlapPoint(point)) continue;
            var r = c.gameObject.GetComponent<SpriteRenderer>() ?? c.gameObject.GetComponentInParent<SpriteRenderer>();
            // Compared left to right: layer, order, lower z, later creation. Within one layer,
            // order 2 at z 5 beats order 1 at z 0.
            var key = (r != null ? world.SortingLayers.IndexOf(r.sortingLayerName) : world.SortingLayers.IndexOf("Default"),
                       r?.sortingOrder ?? 0, -c.transform.position.Z, c.gameObject.creationIndex);
            // The null check lets the first hit win outright; a key with z 5 holds -5 and would
            // lose to the default key of zeros.
            if (best == null || key.CompareTo(bestKey) > 0) { best = c; bestKey = key; }
        }
        return best;
    }

    public Collider2D? OverlapPoint(Vector2 point) => TopmostColliderAt(point);

    public Collider2D[] OverlapPointAll(Vector2 point) => Live<Collider2D>().Where(c => c.OverlapPoint(point)).ToArray();

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue) => SphereCast(ray, 0, out hit, maxDistance);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.MaxValue)
    {
        hit = default;
        // With a unit direction, `t` is a distance in world units and can be compared with
        // `maxDistance`.
        var d = Vector3.Normalize(ray.direction);
        float best = float.MaxValue;
        foreach (var c in Live<Collider3D>())
        {
            var t = c.Cast(ray.origin, d, radius);
            // Strictly nearer, so at equal distances the collider met first is kept.
            if (t.HasValue && t.Value <= maxDistance && t.Value < best)
            {
                best = t.Value;
                hit = new RaycastHit(c, ray.origin + d * t.Value, t.Value);
            }
        }
        return best < float.MaxValue;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.MaxValue)
    {
        var d = Vector3.Normalize(ray.direction);
        var hits = new List<RaycastHit>();
        foreach (var c in Live<Collider3D>())
        {
            var t = c.Cast(ray.origin, d, 0);
            if (t.HasValue && t.Value <= maxDistance) hits.Add(new RaycastHit(c, ray.origin + d * t.Value, t.Value));
        }
        // Nearest first; equal distances keep the order of the live list.
        return hits.OrderBy(h => h.distance).ToArray();
    }
}

/// <summary>
/// Forwards to the physics of whichever world is current at the time of the call.
/// </summary>
public static class Physics2D
{
    public static Vector2 gravity { get => World.Current.Physics.gravity; set => World.Current.Physics.gravity = value; }
    public static Collider2D? OverlapPoint(Vector2 p) => World.Current.Physics.OverlapPoint(p);
}

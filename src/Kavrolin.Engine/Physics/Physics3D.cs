/*
 * Tests rays and swept spheres against 3D spheres, capsules and boxes, and moves 3D bodies by
 * their velocity. Cast turns a sphere sweep into a plain ray test by growing the shape by the
 * sweep radius; it gives null for a miss and 0 when the start is already inside the grown shape.
 * Directions must be normalised, because RaySphere leaves out the division by their squared
 * length. Spheres and capsules rest on RaySphere, while boxes are tested in their local space.
 */
using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Physics;

/// <summary>Simple 3D shapes for ray and sphere casts.</summary>
public abstract class Collider3D : Component
{
    public Vector3 center;
    public bool isTrigger;

    /// <summary>Distance along the (normalised) ray to the first hit of a sphere of the given radius, or null.</summary>
    internal abstract float? Cast(Vector3 origin, Vector3 dir, float sweepRadius);

    protected Vector3 WorldCenter => Vector3.Transform(center, transform.localToWorldMatrix);
    /// <summary>
    /// The largest absolute axis scale, so round shapes stay round under uneven scaling: (1, -3, 2)
    /// gives 3.
    /// </summary>
    protected float MaxScale { get { var s = transform.lossyScale; return Math.Max(MathF.Abs(s.X), Math.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for the nearer root. From (0, 0, -5) along +z to a unit sphere at
    /// the origin, b = -5, cc = 24 and disc = 1, so t = 5 - 1 = 4.
    /// </summary>
    internal static float? RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        // The start is outside and the ray points away from the center, so no hit lies ahead.
        if (cc > 0 && b > 0) return null;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        // A negative near root here means the start is inside the sphere, which counts as a hit at
        // distance 0.
        return t < 0 ? 0 : t;
    }
}

public sealed class SphereCollider : Collider3D
{
    public float radius = 0.5f;
    internal override float? Cast(Vector3 o, Vector3 d, float sweep) => RaySphere(o, d, WorldCenter, radius * MaxScale + sweep);
}

/// <summary>A capsule along its local y (direction 1), x (0) or z (2) axis.</summary>
public sealed class CapsuleCollider : Collider3D
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override float? Cast(Vector3 o, Vector3 d, float sweep)
    {
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float r = radius * MaxScale + sweep;
        // Height includes both round caps, so this is the distance from the middle to a cap's
        // center: height 2 and radius 0.5 at scale 1 give 0.5. Zero turns a capsule shorter than
        // its diameter into a sphere.
        float half = Math.Max(0, height * MaxScale / 2 - radius * MaxScale);
        var worldAxis = Vector3.Normalize(Vector3.TransformNormal(axis, transform.localToWorldMatrix));
        var a = WorldCenter - worldAxis * half; var b = WorldCenter + worldAxis * half;
        // March the segment with spheres: exact enough for pointer picking of small bodies.
        float? best = null;
        const int steps = 8;
        // Nine spheres, with both cap centers included; for a half length of 0.5 they sit 0.125
        // apart.
        for (int i = 0; i <= steps; i++)
        {
            var c = Vector3.Lerp(a, b, i / (float)steps);
            var t = RaySphere(o, d, c, r);
            if (t.HasValue && (!best.HasValue || t < best)) best = t;
        }
        return best;
    }
}

public sealed class BoxCollider3D : Collider3D
{
    public Vector3 size = Vector3.One;

    internal override float? Cast(Vector3 o, Vector3 d, float sweep)
    {
        // Slab test in local space, with the box grown by the sweep radius.
        var inv = transform.worldToLocalMatrix;
        var lo = Vector3.Transform(o, inv);
        var ld = Vector3.TransformNormal(d, inv);
        var s = transform.lossyScale;
        // The sweep radius is a world length, so it is divided by each axis scale: a sweep of 1 at
        // scale 2 adds 0.5 local units per side. The floor of 1e-6 prevents division by zero on a
        // flattened axis.
        var grow = new Vector3(sweep / Math.Max(1e-6f, MathF.Abs(s.X)), sweep / Math.Max(1e-6f, MathF.Abs(s.Y)), sweep / Math.Max(1e-6f, MathF.Abs(s.Z)));
        var min = center - size / 2 - grow; var max = center + size / 2 + grow;
        // Starting at 0 leaves out boxes behind the origin and makes a start inside the box give
        // 0.
        float tmin = 0, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z, mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to these two faces never crosses them: it misses if it starts outside
            // them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f) { if (oi < mn || oi > mx) return null; continue; }
            float t1 = (mn - oi) / di, t2 = (mx - oi) / di;
            // A negative direction meets the max face first, so the swap keeps t1 as the entry and
            // t2 as the exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1); tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        float scale = ld.Length();
        return scale <= 0 ? tmin : tmin / scale;
    }
}

/// <summary>A 3D body moved by its velocity and (optionally) gravity.</summary>
public sealed class Rigidbody3D : Component
{
    public Vector3 velocity;
    public bool useGravity = true;
    public bool isKinematic;
    public float drag;

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic) return;
        if (useGravity) velocity += gravity * dt;
        // Clamped so that strong drag stops the body instead of reversing it: at dt 0.1, drag 2
        // keeps 80% of the velocity and drag 20 leaves none.
        if (drag > 0) velocity *= MathF.Max(0, 1 - drag * dt);
        transform.position += velocity * dt;
    }
}

public readonly record struct RaycastHit(Collider3D collider, Vector3 point, float distance);

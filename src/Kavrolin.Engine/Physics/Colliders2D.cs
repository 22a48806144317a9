/*
 * Gives components a 2D shape and a moving body, and holds the geometry that decides whether
 * shapes meet. A collider turns its local shape into a world polygon or circle in `WorldShape`;
 * `bounds`, `OverlapPoint` and `Overlaps` are built on that result, so a new shape only has to
 * supply that one method. Shapes are worked out afresh from the transform on each query, so they
 * follow a body as soon as `Integrate` has moved it. `PhysicsWorld` integrates the bodies first
 * and then asks the colliders which pairs overlap.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Physics;

/// <summary>
/// A component that hears another 2D collider enter a trigger on its object (or its object's collider
/// enter a trigger). A hook that throws is reported to the world and switches the component off.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>A 2D shape in the object's local xy plane, placed by the object's world matrix.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>
    /// Searched for on each read, from this object up through its parents; null when there is none.
    /// Colliders under one body share it, which is how the trigger pass knows to ignore them as a
    /// pair.
    /// </summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The shape in world xy: a polygon, or a circle when <see cref="WorldCircle"/> says so.</summary>
    internal abstract void WorldShape(List<Vector2> polygon, out Vector2 center, out float radius, out bool isCircle);

    /// <summary>
    /// The offset is added before the matrix is applied, so it turns and scales with the object.
    /// The resulting z is dropped.
    /// </summary>
    internal Vector2 ToWorld(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local + offset, 0), transform.localToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Reused by `bounds` for every collider on the thread, so `WorldShape` must not read `bounds`
    /// while it fills the list. Created on first use because an initializer on a thread-static
    /// field runs on one thread only.
    /// </summary>
    [ThreadStatic] static List<Vector2>? scratch;

    public Bounds bounds
    {
        get
        {
            var poly = scratch ??= new List<Vector2>();
            poly.Clear();
            WorldShape(poly, out var c, out var r, out var circle);
            if (circle) return new Bounds(new Vector3(c.X - r, c.Y - r, transform.position.Z), new Vector3(c.X + r, c.Y + r, transform.position.Z));
            var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
            foreach (var p in poly) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
            // Without points the loop leaves the minimum above the maximum, so an empty polygon
            // gets a box of no size at the object's position.
            if (poly.Count == 0) mn = mx = new Vector2(transform.position.X, transform.position.Y);
            return new Bounds(new Vector3(mn, transform.position.Z), new Vector3(mx, transform.position.Z));
        }
    }

    public bool OverlapPoint(Vector2 point)
    {
        var poly = new List<Vector2>();
        WorldShape(poly, out var c, out var r, out var circle);
        return circle ? Vector2.DistanceSquared(point, c) <= r * r : Geometry2D.PointInPolygon(point, poly);
    }

    public bool Overlaps(Collider2D other)
    {
        var a = new List<Vector2>(); var b = new List<Vector2>();
        WorldShape(a, out var ca, out var ra, out var circA);
        other.WorldShape(b, out var cb, out var rb, out var circB);
        // Squares are compared to avoid a root, and touching counts: radii 2 and 3 with centres 5
        // apart give 25 <= 25, an overlap.
        if (circA && circB) return Vector2.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        if (circA) return Geometry2D.CirclePolygon(ca, ra, b);
        if (circB) return Geometry2D.CirclePolygon(cb, rb, a);
        return Geometry2D.PolygonsOverlap(a, b);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override void WorldShape(List<Vector2> polygon, out Vector2 center, out float radius, out bool isCircle)
    {
        var h = size / 2;
        polygon.Add(ToWorld(new Vector2(-h.X, -h.Y)));
        polygon.Add(ToWorld(new Vector2(h.X, -h.Y)));
        polygon.Add(ToWorld(new Vector2(h.X, h.Y)));
        polygon.Add(ToWorld(new Vector2(-h.X, h.Y)));
        center = default; radius = 0; isCircle = false;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override void WorldShape(List<Vector2> polygon, out Vector2 center, out float r, out bool isCircle)
    {
        center = ToWorld(Vector2.Zero);
        var s = transform.lossyScale;
        // A circle stays a circle under uneven scale by taking the larger axis without its sign:
        // radius 0.5 at scale (2, -3) becomes 1.5.
        r = radius * Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        isCircle = true;
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = [];

    internal override void WorldShape(List<Vector2> polygon, out Vector2 center, out float radius, out bool isCircle)
    {
        foreach (var p in points) polygon.Add(ToWorld(p));
        center = default; radius = 0; isCircle = false;
    }
}

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>A 2D body: velocity, gravity and kinematic moves. No collision response; triggers only.</summary>
public sealed class Rigidbody2D : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    public Vector2 velocity;
    public float gravityScale = 1f;
    public float angularVelocity;
    public bool simulated = true;
    /// <summary>
    /// Set by `MovePosition` and consumed by the next `Integrate` that gets past its first check;
    /// until then a later call replaces it.
    /// </summary>
    Vector2? moveTarget;

    /// <summary>
    /// Setting false makes the body dynamic, even if it was static before.
    /// </summary>
    public bool isKinematic { get => bodyType == BodyType.Kinematic; set => bodyType = value ? BodyType.Kinematic : BodyType.Dynamic; }

    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value, p.Z); }
    }

    /// <summary>Moves the body to the point during the next physics step.</summary>
    public void MovePosition(Vector2 p) => moveTarget = p;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!simulated || bodyType == BodyType.Static) return;
        // A requested move replaces the whole step: gravity, velocity and spin are not applied,
        // and velocity keeps its value for the next one.
        if (moveTarget.HasValue) { position = moveTarget.Value; moveTarget = null; return; }
        // Velocity changes before position, so gravity already acts in the first step: from rest,
        // -9.81 over 0.1 s gives -0.981 and a move of -0.0981.
        if (bodyType == BodyType.Dynamic) velocity += gravity * gravityScale * dt;
        if (velocity != Vector2.Zero) position += velocity * dt;
        if (angularVelocity != 0) transform.RotateLocal(Vector3.UnitZ, angularVelocity * dt);
    }
}

static class Geometry2D
{
    public static bool PointInPolygon(Vector2 p, List<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Counts the edges crossed to the right of the point; an odd count is inside. In the
            // square (0,0) to (2,2), point (1,1) crosses only the edge at x = 2. The first test
            // skips horizontal edges, so the division never meets a zero height, and counts a
            // corner between a rising pair of edges once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        // Each segment's ends must lie strictly on opposite sides of the other, so segments that
        // only touch or run along one line do not count.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: from (0,0) to (4,0), point (6,0) gives
        // 24 / 16 = 1.5, held to 1, so the distance is 2. A segment of no length is treated as its
        // start point.
        float t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public static bool PolygonsOverlap(List<Vector2> a, List<Vector2> b)
    {
        if (a.Count == 0 || b.Count == 0) return false;
        // Finds a polygon lying wholly inside the other, where no edges cross. One corner of each
        // is enough, since partial overlaps are left to the edge test below.
        if (PointInPolygon(a[0], b) || PointInPolygon(b[0], a)) return true;
        for (int i = 0; i < a.Count; i++)
            for (int j = 0; j < b.Count; j++)
                if (SegmentsIntersect(a[i], a[(i + 1) % a.Count], b[j], b[(j + 1) % b.Count])) return true;
        return false;
    }

    public static bool CirclePolygon(Vector2 c, float r, List<Vector2> poly)
    {
        if (poly.Count == 0) return false;
        // A small circle deep inside a large polygon is far from every edge, so the centre is
        // tested first.
        if (PointInPolygon(c, poly)) return true;
        for (int i = 0; i < poly.Count; i++)
            if (DistanceToSegment(c, poly[i], poly[(i + 1) % poly.Count]) <= r) return true;
        return false;
    }
}

using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Scenes.Park;

/// <summary>
/// The ride car's animation player: while it is enabled it carries the car along the far roller
/// coaster's track, small with the distance and seen from its other side, slow up the hills and fast
/// down them, round the loop, and out of sight on the right. Enabling it starts the ride from the
/// beginning; disabled, it leaves the car where it is.
/// </summary>
public sealed class RideAnimation : Component
{
    /// <summary>The track, as points a smooth curve passes through (world units, left to right).</summary>
    public Vector2[] track = [];
    /// <summary>Seconds from one end of the track to the other.</summary>
    public float duration = 8f;
    /// <summary>The car's size on the far track.</summary>
    public float farScale = 0.18f;
    /// <summary>Speed at the highest point, and how much faster per unit lower (units per second; only the ratio counts).</summary>
    public float topSpeed = 2.5f, speedPerDrop = 1.5f;

    const int SamplesPerSpan = 24;
    Vector2[] points = [];
    float[] times = [];
    float clock;

    public bool IsRiding => enabled && clock < duration;

    protected override void OnEnable()
    {
        if (points.Length == 0) Prepare();
        clock = 0;
        Apply();
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        if (points.Length < 2) return;
        float t = Math.Clamp(clock / duration, 0, 1) * times[^1];
        int i = Array.BinarySearch(times, t);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, points.Length - 2);
        float span = times[i + 1] - times[i];
        float f = span <= 0 ? 0 : (t - times[i]) / span;
        var p = Vector2.Lerp(points[i], points[i + 1], f);
        var d = points[i + 1] - points[i];
        float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        transform.position = new Vector3(p, 0);
        transform.localRotation = MathUtil.FromEuler(new Vector3(0, 0, angle));
        // The car is drawn facing left; mirrored it faces the way it travels on the far side of the park.
        transform.localScale = new Vector3(-farScale, farScale, 1);
    }

    /// <summary>Samples the curve and works out when the car passes each sample.</summary>
    void Prepare()
    {
        if (track.Length < 2) return;
        var list = new List<Vector2>();
        for (int s = 0; s < track.Length - 1; s++)
            for (int k = 0; k < SamplesPerSpan; k++)
                list.Add(CatmullRom(track, s, k / (float)SamplesPerSpan));
        list.Add(track[^1]);
        points = list.ToArray();
        float top = points.Max(q => q.Y);
        times = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
        {
            float mid = (points[i].Y + points[i - 1].Y) / 2;
            float speed = topSpeed + speedPerDrop * (top - mid);
            times[i] = times[i - 1] + Vector2.Distance(points[i], points[i - 1]) / speed;
        }
    }

    /// <summary>The uniform Catmull–Rom curve through the points, on span s at t (0..1); the ends repeat their end points.</summary>
    public static Vector2 CatmullRom(IReadOnlyList<Vector2> p, int s, float t)
    {
        var p0 = p[Math.Max(s - 1, 0)];
        var p1 = p[s];
        var p2 = p[s + 1];
        var p3 = p[Math.Min(s + 2, p.Count - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}

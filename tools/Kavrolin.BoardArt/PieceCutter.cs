using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kavrolin.BoardArt;

/// <summary>
/// Cuts a square picture into pieces around given centres. Each piece is the part of the picture nearer
/// to its centre than to any other (so every centre lies in its own piece and the pieces fill the
/// picture without gaps or overlaps); a piece's weight pulls the cuts towards its centre, which makes
/// it smaller (a power diagram: the distance to centre i counts as d² − weight i). Every cut between two
/// pieces carries one round knob, placed on the part of the cut that crosses the drawing, so the pieces
/// have friendly jigsaw edges.
/// </summary>
public static class PieceCutter
{
    /// <summary>Side of the picture's square canvas in design pixels.</summary>
    public const float CanvasSize = 600;

    /// <summary>Smallest and largest knob radius, in design pixels.</summary>
    public const float MinKnob = 14, MaxKnob = 30;

    /// <summary>One piece: its centre, its outline and the cuts it shares with other pieces.</summary>
    public sealed record Piece(int Index, Vector2 Centre, IReadOnlyList<Vector2> Cell, string Outline, string Cuts);

    /// <summary>
    /// Cuts the canvas around the centres (canvas pixels, y down). <paramref name="inside"/> tells whether a
    /// canvas point lies on the drawing; the knobs go where the cuts cross it.
    /// </summary>
    public static IReadOnlyList<Piece> Cut(IReadOnlyList<Vector2> centres, Func<Vector2, bool> inside, IReadOnlyList<float>? weights = null)
    {
        int n = centres.Count;
        var w = weights ?? new float[n];
        var cells = new List<Vector2>[n];
        for (int i = 0; i < n; i++) cells[i] = Cell(centres, w, i);

        // One curve per shared edge, made once for the lower index and walked backwards by the other piece.
        var curves = new Dictionary<(int, int), CutCurve>();
        var pieces = new List<Piece>(n);
        for (int i = 0; i < n; i++)
        {
            var cell = cells[i];
            var outline = new StringBuilder();
            var cuts = new StringBuilder();
            outline.Append("M").Append(P(cell[0]));
            for (int k = 0; k < cell.Count; k++)
            {
                var a = cell[k];
                var b = cell[(k + 1) % cell.Count];
                int j = Neighbour(centres, w, i, a, b);
                if (j < 0) { outline.Append(" L").Append(P(b)); continue; }
                var key = (Math.Min(i, j), Math.Max(i, j));
                List<Seg> segs;
                if (!curves.TryGetValue(key, out var made))
                {
                    // The knob of a cut sticks out of the piece with the smaller index when the indexes
                    // add up to an even number, else into it, so the pieces get tabs and sockets in turn.
                    made = new CutCurve(a, Curve(a, b, centres[i], (i + j) % 2 == 0, inside));
                    curves[key] = made;
                    segs = made.Segs;
                }
                else segs = made.Reversed();
                foreach (var s in segs) outline.Append(' ').Append(s.Svg());
                cuts.Append("M").Append(P(a));
                foreach (var s in segs) cuts.Append(' ').Append(s.Svg());
                cuts.Append(' ');
            }
            outline.Append(" Z");
            pieces.Add(new Piece(i + 1, centres[i], cell, outline.ToString(), cuts.ToString().TrimEnd()));
        }
        return pieces;
    }

    /// <summary>The points of the canvas nearer to centre i than to every other centre (weights counted): a convex polygon.</summary>
    public static List<Vector2> Cell(IReadOnlyList<Vector2> centres, IReadOnlyList<float> weights, int i)
    {
        var poly = new List<Vector2> { new(0, 0), new(CanvasSize, 0), new(CanvasSize, CanvasSize), new(0, CanvasSize) };
        var p = centres[i];
        for (int j = 0; j < centres.Count; j++)
        {
            if (j == i) continue;
            var q = centres[j];
            if (Vector2.DistanceSquared(p, q) < 1e-6f) continue;
            // Keep the side nearer to p: |x − p|² − wp <= |x − q|² − wq, that is (q − p)·x <= (|q|² − |p|² + wp − wq) / 2.
            var nrm = q - p;
            float c = (q.LengthSquared() - p.LengthSquared() + weights[i] - weights[j]) / 2;
            poly = ClipHalfPlane(poly, nrm, c);
        }
        return poly;
    }

    static List<Vector2> ClipHalfPlane(List<Vector2> poly, Vector2 nrm, float c)
    {
        var result = new List<Vector2>(poly.Count + 2);
        for (int k = 0; k < poly.Count; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % poly.Count];
            float fa = Vector2.Dot(nrm, a) - c, fb = Vector2.Dot(nrm, b) - c;
            if (fa <= 0) result.Add(a);
            if ((fa < 0 && fb > 0) || (fa > 0 && fb < 0))
                result.Add(a + (b - a) * (fa / (fa - fb)));
        }
        // Drop points that came out (almost) doubled.
        var clean = new List<Vector2>(result.Count);
        foreach (var v in result)
            if (clean.Count == 0 || Vector2.Distance(clean[^1], v) > 0.01f) clean.Add(v);
        if (clean.Count > 1 && Vector2.Distance(clean[0], clean[^1]) <= 0.01f) clean.RemoveAt(clean.Count - 1);
        return clean;
    }

    /// <summary>The other centre whose dividing line with centre i the edge a→b lies on, or −1 on the canvas border.</summary>
    static int Neighbour(IReadOnlyList<Vector2> centres, IReadOnlyList<float> weights, int i, Vector2 a, Vector2 b)
    {
        var m = (a + b) / 2;
        float di = Vector2.DistanceSquared(m, centres[i]) - weights[i];
        int best = -1;
        float bestGap = 50f;
        for (int j = 0; j < centres.Count; j++)
        {
            if (j == i) continue;
            float gap = Math.Abs(Vector2.DistanceSquared(m, centres[j]) - weights[j] - di);
            if (gap < bestGap) { bestGap = gap; best = j; }
        }
        return best;
    }

    // ---------------------------------------------------------------- the cut curve

    abstract record Seg(Vector2 To)
    {
        public abstract string Svg();
    }

    sealed record Line(Vector2 To) : Seg(To)
    {
        public override string Svg() => "L" + P(To);
    }

    sealed record Cubic(Vector2 C1, Vector2 C2, Vector2 To) : Seg(To)
    {
        public override string Svg() => "C" + P(C1) + " " + P(C2) + " " + P(To);
    }

    /// <summary>A cut from its first point along its segments.</summary>
    sealed record CutCurve(Vector2 Start, List<Seg> Segs)
    {
        /// <summary>The same cut walked from its far end back to its start.</summary>
        public List<Seg> Reversed()
        {
            var points = new List<Vector2> { Start };
            points.AddRange(Segs.Select(s => s.To));
            var result = new List<Seg>(Segs.Count);
            for (int k = Segs.Count - 1; k >= 0; k--)
                result.Add(Segs[k] switch
                {
                    Cubic c => new Cubic(c.C2, c.C1, points[k]),
                    _ => new Line(points[k]),
                });
            return result;
        }
    }

    /// <summary>
    /// The cut from a to b: straight, with one round knob on the middle of the stretch that crosses the
    /// drawing. The knob bulges away from <paramref name="centre"/> when <paramref name="outward"/>.
    /// </summary>
    static List<Seg> Curve(Vector2 a, Vector2 b, Vector2 centre, bool outward, Func<Vector2, bool> inside)
    {
        var segs = new List<Seg>();
        float len = Vector2.Distance(a, b);
        if (len < 1e-3f) { segs.Add(new Line(b)); return segs; }
        var u = (b - a) / len;
        var nrm = new Vector2(-u.Y, u.X);
        if (Vector2.Dot(nrm, centre - a) > 0 == outward) nrm = -nrm;

        // The stretch of the edge from where it first meets the drawing to where it last leaves it.
        const int Steps = 150;
        int bestStart = -1, bestEnd = -1;
        for (int s = 0; s <= Steps; s++)
        {
            if (!inside(a + u * (len * s / Steps))) continue;
            if (bestStart < 0) bestStart = s;
            bestEnd = s;
        }
        float t0 = len * bestStart / Steps, t1 = len * bestEnd / Steps;
        float run = t1 - t0;
        float r = Math.Clamp(run * 0.14f, MinKnob, MaxKnob);
        // A knob needs room for its neck and shoulders on the run.
        if (run < 4.2f * r) { segs.Add(new Line(b)); return segs; }
        float mid = (t0 + t1) / 2;
        Vector2 At(float along, float across) => a + u * (mid + along * r) + nrm * (across * r);

        // Shoulder, neck, round head and back, as cubic curves (a knob about 1.7 r high).
        segs.Add(new Line(At(-1.5f, 0)));
        segs.Add(new Cubic(At(-0.9f, 0), At(-0.35f, 0.15f), At(-0.55f, 0.6f)));
        segs.Add(new Cubic(At(-0.85f, 1.2f), At(-0.55f, 1.75f), At(0, 1.75f)));
        segs.Add(new Cubic(At(0.55f, 1.75f), At(0.85f, 1.2f), At(0.55f, 0.6f)));
        segs.Add(new Cubic(At(0.35f, 0.15f), At(0.9f, 0), At(1.5f, 0)));
        segs.Add(new Line(b));
        return segs;
    }

    static string P(Vector2 v) => F(v.X) + " " + F(v.Y);

    static string F(float f) => MathF.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);
}

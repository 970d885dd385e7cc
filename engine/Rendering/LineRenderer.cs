using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A polyline of constant width with round joins and caps, its corners optionally rounded into a
/// smooth curve (<see cref="rounding"/>).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = [];
    private float _width = 0.1f;
    private bool _useWorldSpace = true;
    private bool _loop;
    private float _rounding;
    private Vector3? _before, _after;

    /// <summary>The points, in world space or (when <see cref="useWorldSpace"/> is off) in the object's space.</summary>
    public IReadOnlyList<Vector3> points => _points;

    public int positionCount
    {
        get => _points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value == _points.Length) return;
            Array.Resize(ref _points, value);
            Touch();
        }
    }

    public float width { get => _width; set => Set(ref _width, MathF.Max(0f, value)); }
    public bool useWorldSpace { get => _useWorldSpace; set { if (_useWorldSpace != value) { _useWorldSpace = value; Touch(); } } }

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get => _loop; set { if (_loop != value) { _loop = value; Touch(); } } }

    /// <summary>
    /// How far, in world units, the drawn line may pass inside a corner of its points: the points
    /// then stand for a smooth curve (see <see cref="LineGeometry.Centre"/>). 0 draws the polyline.
    /// </summary>
    public float rounding { get => _rounding; set => Set(ref _rounding, MathF.Max(0f, value)); }

    /// <summary>
    /// The point before the first, when the line runs on from another line there (given as the
    /// points are): with <see cref="rounding"/>, the corner at the first point is rounded as that
    /// line rounds it, and this one is drawn from halfway round it, so the two meet as one curve.
    /// </summary>
    public Vector3? before { get => _before; set { if (_before != value) { _before = value; Touch(); } } }

    /// <summary>The point after the last, when the line runs on into another line there; see <see cref="before"/>.</summary>
    public Vector3? after { get => _after; set { if (_after != value) { _after = value; Touch(); } } }

    // by bits, so that any change of value counts
    private void Set(ref float field, float value)
    {
        if (BitConverter.SingleToInt32Bits(field) == BitConverter.SingleToInt32Bits(value)) return;
        field = value;
        Touch();
    }

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _points = positions.ToArray();
        Touch();
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length)
        {
            Debug.LogError($"[LineRenderer] Index {index} out of range ({_points.Length} points) on {name}.");
            return;
        }
        if (_points[index] == position) return;
        _points[index] = position;
        Touch();
    }

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Point <paramref name="index"/> in world space, at the object's drawn pose.</summary>
    public Vector3 GetWorldPoint(int index) => ToWorld(_points[index]);

    /// <summary>A point given as the points are (<see cref="useWorldSpace"/>), in world space at the object's drawn pose.</summary>
    public Vector3 ToWorld(Vector3 p)
    {
        if (_useWorldSpace) return p;
        return transform.TransformPoint(p) + (RenderPose.Position(transform) - transform.position);
    }

    public override (Vector2 min, Vector2 max) GetWorldBounds()
    {
        if (_points.Length == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var q = GetWorldPoint(i).XY();
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        // a line that runs on into another is drawn at most halfway to the other's next point
        if (_rounding > 0f && _before is Vector3 b) Grow(ref min, ref max, (ToWorld(b).XY() + GetWorldPoint(0).XY()) * 0.5f);
        if (_rounding > 0f && _after is Vector3 a) Grow(ref min, ref max, (ToWorld(a).XY() + GetWorldPoint(_points.Length - 1).XY()) * 0.5f);
        var pad = new Vector2(_width * 0.5f);
        return (min - pad, max + pad);
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 p)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }
}

/// <summary>A corner of a triangle of a drawn line, with the share of its pixel the line covers there.</summary>
public readonly record struct StrokeVertex(Vector2 position, float coverage);

/// <summary>
/// What a line is drawn with: its centre line, corners rounded into a curve and flattened to a
/// tolerance, and the triangles of its stroke. Each edge of the stroke ramps from full to no cover
/// over one pixel, so it comes out smooth without multisampling at any angle.
/// </summary>
public static class LineGeometry
{
    /// <summary>Width of the ramp across every edge, in pixels: a box filter's over a straight edge.</summary>
    public const float EdgeRamp = 1f;

    [ThreadStatic] private static List<Vector2>? _scratch;

    /// <summary>
    /// The centre line drawn for <paramref name="points"/> into <paramref name="output"/>. With a
    /// positive <paramref name="rounding"/>, each corner becomes a parabola tangent to both pieces:
    /// it takes up to half of a piece it shares with the next corner and all of an end piece, and
    /// passes no farther than <paramref name="rounding"/> inside the corner, so sampled curves come
    /// out smooth and sharp bends only a little cut. The parabolas are flattened so that no point of
    /// them lies farther than <paramref name="tolerance"/> from the output (give a fraction of a
    /// pixel, in the points' units). A loop's output closes from its last point back to its first.
    /// <paramref name="before"/> and <paramref name="after"/> are the next points of lines this one
    /// runs on from and into: the corner at that end takes half of each piece, as the other line
    /// takes it, and the output starts or stops halfway round it.
    /// </summary>
    public static void Centre(ReadOnlySpan<Vector2> points, bool loop, float rounding, float tolerance, List<Vector2> output, Vector2? before = null, Vector2? after = null)
    {
        output.Clear();
        float tol = MathF.Max(tolerance, 1e-6f), gap = tol * 1e-3f;
        var pts = Distinct(points, loop, gap);
        if (!(rounding > 0f) || pts.Count < 2) before = after = null;
        bool from = !loop && before is Vector2 b0 && Vector2.DistanceSquared(b0, pts[0]) > gap * gap;
        bool to = !loop && after is Vector2 a0 && Vector2.DistanceSquared(a0, pts[^1]) > gap * gap;
        if (from) pts.Insert(0, before!.Value);
        if (to) pts.Add(after!.Value);
        int n = pts.Count;
        if (n < 3 || !(rounding > 0f))
        {
            output.AddRange(pts);
            return;
        }
        if (!loop && !from) output.Add(pts[0]);
        int first = loop ? 0 : 1, last = loop ? n - 1 : n - 2;
        for (int i = first; i <= last; i++)
        {
            var a = pts[(i + n - 1) % n];
            var v = pts[i];
            var b = pts[(i + 1) % n];
            bool starts = from && i == 1, ends = to && i == n - 2;
            float lin = Vector2.Distance(a, v), lout = Vector2.Distance(v, b);
            var uin = (v - a) / lin;
            var uout = (b - v) / lout;
            if (Vector2.Dot(uin, uout) > 1f - 1e-7f)
            {
                Add(output, v, gap);
                continue;
            }
            // an end piece has no other corner to share with; a corner shared with another line
            // is split alike by both
            bool shared = starts || ends;
            float tin = !loop && !shared && i == 1 && !from ? lin : lin * 0.5f;
            float tout = !loop && !shared && i == n - 2 && !to ? lout : lout * 0.5f;
            // the parabola's middle lies a quarter of (A - 2V + B) inside the corner
            float dev = (tout * uout - tin * uin).Length() * 0.25f;
            if (dev > rounding)
            {
                tin *= rounding / dev;
                tout *= rounding / dev;
            }
            var p0 = v - tin * uin;
            var p2 = v + tout * uout;
            // a parabola's chord over a parameter step h strays at most |A - 2V + B| h² / 4 from it
            float bend = (p0 - 2f * v + p2).Length();
            float h = MathF.Min(1f, MathF.Sqrt(4f * tol / MathF.Max(bend, 1e-12f)));
            float s0 = starts ? 0.5f : 0f, s1 = ends ? 0.5f : 1f;
            int steps = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / h - 1e-4f));
            for (int j = 0; j <= steps; j++)
            {
                float s = s0 + (s1 - s0) * j / steps, r = 1f - s;
                Add(output, r * r * p0 + 2f * s * r * v + s * s * p2, gap);
            }
        }
        if (!loop && !to) Add(output, pts[n - 1], gap);
    }

    /// <summary>
    /// The triangles of a stroke <paramref name="width"/> wide along <paramref name="centre"/>, in
    /// pixels, into <paramref name="triangles"/> (three vertices each, all wound the same way:
    /// counter-clockwise on a screen whose y points down). Joins and caps are round, their arcs
    /// flattened to <paramref name="tolerance"/>; an inside corner is mitred where the pieces are
    /// long enough for it, so a smooth curve's stroke covers no pixel twice. Where a bend is tighter
    /// than the half width, the pieces overlap on its inner side instead: one colour over itself
    /// does not show, a translucent one would.
    /// </summary>
    public static void Stroke(ReadOnlySpan<Vector2> centre, bool loop, float width, float tolerance, List<StrokeVertex> triangles)
    {
        triangles.Clear();
        float h = width * 0.5f;
        if (!(h > 0f)) return;
        float inner = MathF.Max(h - EdgeRamp * 0.5f, 0f), outer = h + EdgeRamp * 0.5f;
        // a line thinner than the ramp is drawn fainter instead
        float core = h >= EdgeRamp * 0.5f ? 1f : 2f * h / EdgeRamp;
        float step = ArcStep(outer, tolerance);
        var pts = Distinct(centre, loop, 1e-3f);
        int n = pts.Count;
        if (n == 0) return;
        if (n == 1)
        {
            Fan(triangles, pts[0], pts[0], new Vector2(1f, 0f), 2f * MathF.PI, inner, outer, core, step);
            return;
        }
        bool closed = loop && n > 2;
        int pieces = closed ? n : n - 1;
        for (int j = 0; j < pieces; j++)
        {
            var p = pts[j];
            var q = pts[(j + 1) % n];
            var d = Vector2.Normalize(q - p);
            var nrm = new Vector2(-d.Y, d.X);
            // offsets of the piece's two ends on its left (+) and right (-) sides, per unit of radius
            var (lp, rp) = EndOffsets(pts, j, closed, nrm, outer);
            var (lq, rq) = EndOffsets(pts, j + 1, closed, nrm, outer);
            Quad(triangles, new(p + inner * lp, core), new(q + inner * lq, core), new(q + inner * rq, core), new(p + inner * rp, core));
            Quad(triangles, new(p + inner * lp, core), new(p + outer * lp, 0f), new(q + outer * lq, 0f), new(q + inner * lq, core));
            Quad(triangles, new(p + inner * rp, core), new(p + outer * rp, 0f), new(q + outer * rq, 0f), new(q + inner * rq, core));
        }
        for (int v = closed ? 0 : 1; v < (closed ? n : n - 1); v++)
        {
            var din = Vector2.Normalize(pts[v] - pts[(v + n - 1) % n]);
            var dout = Vector2.Normalize(pts[(v + 1) % n] - pts[v]);
            float cross = Cross(din, dout);
            float turn = MathF.Atan2(MathF.Abs(cross), Vector2.Dot(din, dout));
            if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(din, dout) > 0f) continue;
            // the outer side's wedge between the two pieces, filled round: from the mitre the
            // pieces' ends share inside, or from the vertex, where their ends pass through it
            var nin = new Vector2(-din.Y, din.X);
            var nout = new Vector2(-dout.Y, dout.X);
            float side = cross > 0f ? -1f : 1f;
            var (left, right) = EndOffsets(pts, v, closed, nout, outer);
            var mitre = cross > 0f ? left : right;
            var hub = mitre != -side * nout ? pts[v] + inner * mitre : pts[v];
            Fan(triangles, pts[v], hub, side * nin, -side * turn, inner, outer, core, step);
        }
        if (!closed)
        {
            var d0 = Vector2.Normalize(pts[1] - pts[0]);
            var d1 = Vector2.Normalize(pts[n - 1] - pts[n - 2]);
            Fan(triangles, pts[0], pts[0], new Vector2(-d0.Y, d0.X), MathF.PI, inner, outer, core, step);
            Fan(triangles, pts[n - 1], pts[n - 1], new Vector2(d1.Y, -d1.X), MathF.PI, inner, outer, core, step);
        }
    }

    /// <summary>The largest angle an arc of radius <paramref name="radius"/> may turn in one chord to stay within <paramref name="tolerance"/>.</summary>
    private static float ArcStep(float radius, float tolerance) =>
        tolerance >= radius ? MathF.PI * 0.5f : MathF.Min(MathF.PI * 0.5f, 2f * MathF.Acos(1f - MathF.Max(tolerance, 1e-4f) / radius));

    /// <summary>
    /// The left and right offsets, per unit of radius, of vertex <paramref name="v"/> for the piece
    /// with normal <paramref name="nrm"/> that starts or ends there: the plain normals, or on the
    /// inner side of a join the mitre both pieces share, when both are long enough to hold it.
    /// </summary>
    private static (Vector2 left, Vector2 right) EndOffsets(List<Vector2> pts, int v, bool closed, Vector2 nrm, float outer)
    {
        int n = pts.Count;
        v %= n;
        if (!closed && (v == 0 || v == n - 1)) return (nrm, -nrm);
        var a = pts[(v + n - 1) % n];
        var b = pts[v];
        var c = pts[(v + 1) % n];
        float lin = Vector2.Distance(a, b), lout = Vector2.Distance(b, c);
        var din = (b - a) / lin;
        var dout = (c - b) / lout;
        float cosTurn = Vector2.Dot(din, dout), cross = Cross(din, dout);
        if (cosTurn <= 0f || MathF.Abs(cross) < 1e-6f) return (nrm, -nrm);
        // the mitre reaches tan(turn / 2) of the radius along each piece, and must leave room for
        // the one at the piece's other end
        float reach = outer * MathF.Abs(cross) / (1f + cosTurn);
        if (reach > MathF.Min(lin, lout) * 0.5f) return (nrm, -nrm);
        var mitre = (new Vector2(-din.Y, din.X) + new Vector2(-dout.Y, dout.X)) / (1f + cosTurn);
        return cross > 0f ? (mitre, -nrm) : (nrm, -mitre);
    }

    /// <summary>
    /// An arc round <paramref name="c"/> from direction <paramref name="from"/> turning by
    /// <paramref name="sweep"/>: its ramp between the inner and outer radii, and the full cover
    /// inside it fanned from <paramref name="hub"/>.
    /// </summary>
    private static void Fan(List<StrokeVertex> tris, Vector2 c, Vector2 hub, Vector2 from, float sweep, float inner, float outer, float core, float step)
    {
        int k = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / step - 1e-4f));
        float da = sweep / k;
        var e0 = from;
        for (int i = 1; i <= k; i++)
        {
            float a = da * i;
            var e1 = new Vector2(from.X * MathF.Cos(a) - from.Y * MathF.Sin(a), from.X * MathF.Sin(a) + from.Y * MathF.Cos(a));
            if (inner > 0f) Tri(tris, new(hub, core), new(c + inner * e0, core), new(c + inner * e1, core));
            Quad(tris, new(c + inner * e0, core), new(c + outer * e0, 0f), new(c + outer * e1, 0f), new(c + inner * e1, core));
            e0 = e1;
        }
    }

    private static void Quad(List<StrokeVertex> tris, StrokeVertex a, StrokeVertex b, StrokeVertex c, StrokeVertex d)
    {
        Tri(tris, a, b, c);
        Tri(tris, a, c, d);
    }

    private static void Tri(List<StrokeVertex> tris, StrokeVertex a, StrokeVertex b, StrokeVertex c)
    {
        float area = Cross(b.position - a.position, c.position - a.position);
        if (MathF.Abs(area) < 1e-9f) return;
        tris.Add(a);
        if (area < 0f)
        {
            tris.Add(b);
            tris.Add(c);
        }
        else
        {
            tris.Add(c);
            tris.Add(b);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void Add(List<Vector2> output, Vector2 p, float gap)
    {
        if (output.Count == 0 || Vector2.DistanceSquared(output[^1], p) > gap * gap) output.Add(p);
    }

    /// <summary>The points without repeats in a row (and, for a loop, without a last point on the first).</summary>
    private static List<Vector2> Distinct(ReadOnlySpan<Vector2> points, bool loop, float gap)
    {
        var pts = _scratch ??= [];
        pts.Clear();
        foreach (var p in points) Add(pts, p, gap);
        if (loop && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= gap * gap) pts.RemoveAt(pts.Count - 1);
        return pts;
    }
}

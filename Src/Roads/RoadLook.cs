using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The roads' drawing, all static (baked once per map): every road's kerb band first, then every
/// road's asphalt over all the kerbs, so crossings merge into one surface without seams, then the
/// centre dashes, which stop short of each node so none lies over a crossing. A road's control
/// points stand for a smooth curve: both bands round its corners alike (<see cref="ROUNDING"/>),
/// and the dashes follow that curve; two roads that alone meet at a node on a curve are drawn
/// through it as one. Where two roads meet at a node at a sharp angle, a bend fills the inside of
/// the corner, so the kerb rounds it at its own width instead of running to a point.
/// </summary>
public static class RoadLook
{
    public const float WIDTH = 1.2f;
    public const float KERB = 0.1f;
    public const float DASH_LENGTH = 0.42f;
    public const float DASH_WIDTH = 0.1f;
    public const float DASH_SPACING = 0.9f;
    /// <summary>Distance from a node, along the road, kept free of dashes: the crossing and a margin.</summary>
    public const float JUNCTION_CLEAR = WIDTH * 0.5f + DASH_LENGTH * 0.5f + 0.25f;

    /// <summary>
    /// How far the drawn road may pass inside a corner of its polyline: the levels' sampled curves
    /// come out smooth, a sharp control point a little rounded, and a vehicle driving the polyline
    /// stays well on the asphalt.
    /// </summary>
    public const float ROUNDING = WIDTH / 8f;

    /// <summary>
    /// Radius of the inner kerb edge round a bend that turns right back; it shrinks as the corner
    /// opens, to none at a right angle, so the grid towns' square corners stay as they are.
    /// </summary>
    public const float BEND_RADIUS = 0.5f;

    public const int ORDER_KERB = 0;
    public const int ORDER_ASPHALT = 1;
    public const int ORDER_DASH = 2;

    /// <summary>Half the kerb band's width: the road's outer edge from its centre line.</summary>
    private const float KERB_HALF = WIDTH * 0.5f + KERB;

    /// <summary>Tolerance of the centre line dashes and bends are placed on: far below a pixel at any scale the game is drawn at.</summary>
    private const float PLACING = 0.001f;

    /// <summary>Largest turn of one side of the polygon a bend's arc is given by (the parabolas drawn through it stray from the arc by under 1e-4 of its radius).</summary>
    private const float BEND_STEP = MathF.PI / 12f;

    /// <summary>
    /// Largest turn at a node where a road runs on into the one other road there and is drawn as one
    /// curve with it: the levels' sampled curves meet at their nodes at about one sample's turn. A
    /// sharper turn is a corner of the town and keeps its round join.
    /// </summary>
    private const float RUN_ON_TURN = 60f * Mathf.Deg2Rad;

    /// <summary>The roads painted under each parent, for what a road painted later changes at their nodes.</summary>
    private static readonly ConditionalWeakTable<Transform, Joins> Painted = new();

    private sealed class Road(PathSegment seg, Vector2[] points, LineRenderer[] lines)
    {
        public readonly PathSegment seg = seg;
        public readonly Vector2[] points = points;
        public readonly LineRenderer[] lines = lines;
        public readonly List<ShapeRenderer> dashes = [];
        public Vector2? before, after;

        /// <summary>The centre line the road is drawn along, in world units, finely flattened.</summary>
        public Vector2[] Centre()
        {
            var centre = new List<Vector2>();
            LineGeometry.Centre(points, false, ROUNDING, PLACING, centre, before, after);
            return centre.ToArray();
        }
    }

    private sealed class Joins
    {
        public readonly List<Road> roads = [];
        public readonly Dictionary<WaypointNode, List<GameObject>> bends = [];
    }

    /// <summary>
    /// Gives <paramref name="seg"/> its asphalt line (its <see cref="PathSegment.line"/>), a kerb
    /// band and dashes under <paramref name="parent"/>, and makes again what it changes at its nodes
    /// for the roads painted there before it.
    /// </summary>
    public static RoadLookParts? Paint(PathSegment seg, Transform parent)
    {
        var pts = seg.GetPolylineWorldPoints().Select(p => p with { Z = 0f }).ToArray();
        if (pts.Length < 2) return null;

        var kerb = Line(parent, "kerb " + seg.name, pts, WIDTH + 2f * KERB, Palette.Kerb, ORDER_KERB);
        seg.line = seg.gameObject.AddComponent<LineRenderer>();
        seg.line.width = WIDTH;
        seg.line.color = Palette.Asphalt;
        seg.line.sortingOrder = ORDER_ASPHALT;
        seg.line.rounding = ROUNDING;
        seg.line.isStatic = true;
        seg.UpdateLineRenderer();

        var joins = Painted.GetOrCreateValue(parent);
        var road = new Road(seg, pts.Select(p => p.XY()).ToArray(), [kerb, seg.line]);
        joins.roads.Add(road);
        // what the new road changes at its nodes: which roads run on into which, their dashes, the bends
        var changed = new HashSet<Road> { road };
        var nodes = new[] { seg.startNode, seg.endNode }.Where(n => n.IsAlive()).Distinct().ToList();
        foreach (var n in nodes) RunOn(joins, n!, changed);
        foreach (var r in changed)
        {
            Dashes(parent, r);
            foreach (var n in new[] { r.seg.startNode, r.seg.endNode })
                if (n.IsAlive() && !nodes.Contains(n)) nodes.Add(n);
        }
        foreach (var n in nodes) Bends(joins, n!, parent);
        // the road's own dash list: a road painted later at its nodes may lay its dashes anew
        return new RoadLookParts(kerb, seg.line, road.dashes);
    }

    /// <summary>The roads' ends at <paramref name="node"/>: each road, whether it starts there, and its direction out of the node.</summary>
    private static List<(Road road, bool atStart, Vector2 dir)> Ends(Joins joins, WaypointNode node)
    {
        var ends = new List<(Road, bool, Vector2)>();
        foreach (var r in joins.roads)
        {
            if (r.seg.startNode == node) ends.Add((r, true, Vector2.Normalize(r.points[1] - r.points[0])));
            if (r.seg.endNode == node) ends.Add((r, false, Vector2.Normalize(r.points[^2] - r.points[^1])));
        }
        return ends;
    }

    /// <summary>
    /// Where two roads alone meet at <paramref name="node"/> and one runs on into the other, both are
    /// drawn as one curve through it; otherwise neither goes on past the node. Roads whose drawing
    /// this changes go into <paramref name="changed"/>.
    /// </summary>
    private static void RunOn(Joins joins, WaypointNode node, HashSet<Road> changed)
    {
        var ends = Ends(joins, node);
        bool runOn = ends.Count == 2 && ends[0].road != ends[1].road
            && MathF.Acos(Math.Clamp(-Vector2.Dot(ends[0].dir, ends[1].dir), -1f, 1f)) < RUN_ON_TURN;
        for (int i = 0; i < ends.Count; i++)
        {
            var (road, atStart, _) = ends[i];
            Vector2? next = null;
            if (runOn)
            {
                var other = ends[1 - i];
                next = other.atStart ? other.road.points[1] : other.road.points[^2];
            }
            if ((atStart ? road.before : road.after) == next) continue;
            if (atStart) road.before = next;
            else road.after = next;
            foreach (var line in road.lines)
            {
                if (atStart) line.before = next is Vector2 b ? new Vector3(b, 0f) : null;
                else line.after = next is Vector2 a ? new Vector3(a, 0f) : null;
            }
            changed.Add(road);
        }
    }

    private static void Dashes(Transform parent, Road road)
    {
        foreach (var dash in road.dashes) Remove(dash.gameObject);
        road.dashes.Clear();
        var centre = road.Centre();
        var cum = new float[centre.Length];
        for (int i = 1; i < centre.Length; i++) cum[i] = cum[i - 1] + Vector2.Distance(centre[i - 1], centre[i]);
        float len = cum[^1];
        // the clear zones count from the nodes: a road that runs on into another starts a little past its node
        float clear0 = JUNCTION_CLEAR - Vector2.Distance(centre[0], road.points[0]);
        float clear1 = JUNCTION_CLEAR - Vector2.Distance(centre[^1], road.points[^1]);
        float free = len - clear0 - clear1;
        if (free < 0f) return;
        int count = (int)MathF.Floor(free / DASH_SPACING) + 1;
        // centred between the two clear zones so both ends look alike
        float first = clear0 + (free - (count - 1) * DASH_SPACING) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float d = first + i * DASH_SPACING;
            // a chord of the centre line: on a bend the dash follows the road instead of the tangent at one point
            var a = At(centre, cum, d - DASH_LENGTH * 0.5f);
            var b = At(centre, cum, d + DASH_LENGTH * 0.5f);
            var t = b - a;
            var go = new GameObject("dash");
            go.transform.SetParent(parent, false);
            go.transform.position = new Vector3((a + b) * 0.5f, 0f);
            go.transform.eulerAngles = new Vector3(0f, 0f, MathF.Atan2(t.Y, t.X) * Mathf.Rad2Deg - 90f);
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = ShapeKind.Capsule;
            r.size = new Vector2(DASH_WIDTH, DASH_LENGTH);
            r.color = Palette.Dash;
            r.sortingOrder = ORDER_DASH;
            r.isStatic = true;
            road.dashes.Add(r);
        }
    }

    /// <summary>
    /// Takes out an object made for a drawing that a later road changed: at once, as the level is
    /// still being built, so the layer is not baked a second time for its going.
    /// </summary>
    private static void Remove(GameObject go) => EngineObject.DestroyImmediate(go);

    /// <summary>The point <paramref name="d"/> along a polyline whose cumulative lengths are <paramref name="cum"/>.</summary>
    private static Vector2 At(Vector2[] pts, float[] cum, float d)
    {
        int i = Array.BinarySearch(cum, d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, pts.Length - 1);
        float span = cum[i] - cum[i - 1];
        float t = span > 0f ? Math.Clamp((d - cum[i - 1]) / span, 0f, 1f) : 0f;
        return Vector2.Lerp(pts[i - 1], pts[i], t);
    }

    /// <summary>Makes the bends at <paramref name="node"/> again, for every road painted there so far.</summary>
    private static void Bends(Joins joins, WaypointNode node, Transform parent)
    {
        if (joins.bends.Remove(node, out var old))
            foreach (var go in old) Remove(go);
        var ends = Ends(joins, node);
        if (ends.Count < 2) return;
        ends.Sort((a, b) => MathF.Atan2(a.dir.Y, a.dir.X).CompareTo(MathF.Atan2(b.dir.Y, b.dir.X)));
        var made = new List<GameObject>();
        for (int i = 0; i < ends.Count; i++)
        {
            var a = ends[i];
            var b = ends[(i + 1) % ends.Count];
            // the corner turning anticlockwise from a to b, with no road between them
            float corner = MathF.Atan2(Cross(a.dir, b.dir), Vector2.Dot(a.dir, b.dir));
            if (corner < 0f) corner += 2f * MathF.PI;
            if (BendArc(OutOf(a.road, a.atStart), OutOf(b.road, b.atStart), corner) is not { } arc) continue;
            made.Add(Line(parent, "bend kerb", arc, WIDTH + 2f * KERB, Palette.Kerb, ORDER_KERB).gameObject);
            made.Add(Line(parent, "bend asphalt", arc, WIDTH, Palette.Asphalt, ORDER_ASPHALT).gameObject);
        }
        joins.bends[node] = made;
    }

    /// <summary>A road's drawn centre line from the node at its start, or at its end, outwards.</summary>
    private static Vector2[] OutOf(Road road, bool atStart)
    {
        var centre = road.Centre();
        if (!atStart) Array.Reverse(centre);
        return centre;
    }

    /// <summary>
    /// The centre line of the bend in the corner from road <paramref name="a"/> anticlockwise to road
    /// <paramref name="b"/> (both centre lines from the node out): an arc tangent to both, so far
    /// into the corner that the kerb's inner edge, at its own width from the arc, rounds the corner
    /// at the radius the corner's angle asks for. Drawn as wide as the roads, it adds only the inside
    /// of the corner. Given as the polygon of the arc's tangents, which the drawn line rounds back
    /// into the arc; null where the corner needs no bend or the roads end before the arc would meet them.
    /// </summary>
    private static Vector3[]? BendArc(Vector2[] a, Vector2[] b, float corner)
    {
        float half = corner * 0.5f;
        float share = Math.Clamp((MathF.Cos(half) - MathF.Cos(MathF.PI / 4f)) / (1f - MathF.Cos(MathF.PI / 4f)), 0f, 1f);
        if (corner <= 0f || share * BEND_RADIUS < 0.01f) return null;
        float r = KERB_HALF + share * BEND_RADIUS;
        // the arc's centre lies r from both roads: where their offsets into the corner cross
        if (FirstCrossing(Offset(a, r), Offset(b, -r)) is not Vector2 c) return null;
        if (Nearest(a, c, out var fa) < r - 10f * PLACING || Nearest(b, c, out var fb) < r - 10f * PLACING) return null;
        float from = MathF.Atan2(fa.Y - c.Y, fa.X - c.X);
        float sweep = MathF.Atan2(fb.Y - c.Y, fb.X - c.X) - from;
        sweep = MathF.IEEERemainder(sweep, 2f * MathF.PI);
        int sides = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / BEND_STEP));
        float step = sweep / sides;
        var poly = new Vector3[sides + 2];
        poly[0] = new Vector3(fa, 0f);
        for (int i = 0; i < sides; i++)
        {
            float t = from + (i + 0.5f) * step;
            poly[i + 1] = new Vector3(c + r / MathF.Cos(step * 0.5f) * new Vector2(MathF.Cos(t), MathF.Sin(t)), 0f);
        }
        poly[^1] = new Vector3(fb, 0f);
        return poly;
    }

    /// <summary>A polyline moved <paramref name="by"/> to its left (right when negative), its corners mitred.</summary>
    private static Vector2[] Offset(Vector2[] pts, float by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var nin = i > 0 ? Left(pts[i] - pts[i - 1]) : Left(pts[1] - pts[0]);
            var nout = i < pts.Length - 1 ? Left(pts[i + 1] - pts[i]) : nin;
            o[i] = pts[i] + by * (nin + nout) / (1f + Vector2.Dot(nin, nout));
        }
        return o;
    }

    private static Vector2 Left(Vector2 d)
    {
        d = Vector2.Normalize(d);
        return new Vector2(-d.Y, d.X);
    }

    /// <summary>Where two polylines first cross, walking the first from its start; null when they do not.</summary>
    private static Vector2? FirstCrossing(Vector2[] p, Vector2[] q)
    {
        for (int i = 0; i < p.Length - 1; i++)
        {
            Vector2? best = null;
            float bestT = float.MaxValue;
            for (int j = 0; j < q.Length - 1; j++)
            {
                var e = p[i + 1] - p[i];
                var f = q[j + 1] - q[j];
                float den = Cross(e, f);
                if (MathF.Abs(den) < 1e-12f) continue;
                var w = q[j] - p[i];
                float t = Cross(w, f) / den, u = Cross(w, e) / den;
                if (t < 0f || t > 1f || u < 0f || u > 1f || t >= bestT) continue;
                bestT = t;
                best = p[i] + t * e;
            }
            if (best is not null) return best;
        }
        return null;
    }

    /// <summary>The distance from <paramref name="c"/> to a polyline, and the nearest point on it.</summary>
    private static float Nearest(Vector2[] pts, Vector2 c, out Vector2 nearest)
    {
        float best = float.MaxValue;
        nearest = pts[0];
        for (int i = 0; i < pts.Length - 1; i++)
        {
            var e = pts[i + 1] - pts[i];
            float t = Math.Clamp(Vector2.Dot(c - pts[i], e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            var p = pts[i] + t * e;
            float d = Vector2.Distance(p, c);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static LineRenderer Line(Transform parent, string name, Vector3[] pts, float width, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(pts);
        line.width = width;
        line.color = color;
        line.sortingOrder = order;
        line.rounding = ROUNDING;
        line.isStatic = true;
        return line;
    }
}

/// <summary>The drawing of one road: its kerb band and dashes (drawn under the roads' look object) and its asphalt (on the road itself).</summary>
public sealed record RoadLookParts(LineRenderer kerb, LineRenderer asphalt, IReadOnlyList<ShapeRenderer> dashes);

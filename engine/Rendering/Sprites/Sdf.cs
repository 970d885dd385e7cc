using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Engine;

/// <summary>
/// A shape as a signed distance (negative inside) with a bounding box, in design units.
/// Boolean operations are exact enough for painting: union = min, cut = max(a, −b).
/// </summary>
public abstract class Sdf
{
    public abstract (Vector2 min, Vector2 max) bounds { get; }
    public abstract float Distance(Vector2 p);

    /// <summary>
    /// Whether the distance changes no faster than the point moves, as a true distance does, so
    /// a painter may step over pixels that are plainly inside or outside. Only the shapes here
    /// promise it; one made elsewhere is painted pixel by pixel.
    /// </summary>
    internal virtual bool lipschitz => false;

    public Sdf Cut(Sdf hole) => new Op(this, hole, OpKind.Cut);
    public Sdf Union(Sdf other) => new Op(this, other, OpKind.Union);
    public Sdf Intersect(Sdf other) => new Op(this, other, OpKind.Intersect);

    /// <summary>The band of width <paramref name="thickness"/> centred on this shape's edge.</summary>
    public Sdf Outline(float thickness) => new Shell(this, thickness * 0.5f);

    /// <summary>Grows (or with a negative amount shrinks) the shape, rounding its corners.</summary>
    public Sdf Grow(float amount) => new Inflate(this, amount);

    public static Sdf Circle(Vector2 c, float r) => new CircleSdf(c, r);
    public static Sdf Circle(float x, float y, float r) => new CircleSdf(new Vector2(x, y), r);

    /// <summary>A box centred on <paramref name="c"/> with half extents, corner radius and rotation (degrees).</summary>
    public static Sdf Box(Vector2 c, Vector2 half, float radius = 0f, float degrees = 0f) => new BoxSdf(c, half, radius, degrees);
    public static Sdf Box(float cx, float cy, float w, float h, float radius = 0f, float degrees = 0f) =>
        new BoxSdf(new Vector2(cx, cy), new Vector2(w * 0.5f, h * 0.5f), radius, degrees);

    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => new CapsuleSdf([a, b], r);

    /// <summary>A stroke of radius <paramref name="r"/> along a polyline, round at joins and ends.</summary>
    public static Sdf Stroke(float r, params Vector2[] points) => new CapsuleSdf(points, r);

    public static Sdf Polygon(params Vector2[] points) => new PolygonSdf(points);

    /// <summary>A ring arc between two angles (degrees, counter-clockwise from +x), round ended.</summary>
    public static Sdf Arc(Vector2 c, float r, float thickness, float fromDeg, float toDeg) =>
        new ArcSdf(c, r, thickness * 0.5f, fromDeg, toDeg);

    /// <summary>A regular star with <paramref name="points"/> tips, tip radius and inner radius, one tip up.</summary>
    public static Sdf Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonSdf(v);
    }

    private enum OpKind { Cut, Union, Intersect }

    private sealed class Op(Sdf a, Sdf b, OpKind kind) : Sdf
    {
        // min, max and negation keep the slope of what they combine
        internal override bool lipschitz => a.lipschitz && b.lipschitz;

        public override (Vector2 min, Vector2 max) bounds => kind switch
        {
            OpKind.Union => (Vector2.Min(a.bounds.min, b.bounds.min), Vector2.Max(a.bounds.max, b.bounds.max)),
            _ => a.bounds,
        };

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => kind switch
        {
            OpKind.Cut => MathF.Max(a.Distance(p), -b.Distance(p)),
            OpKind.Union => MathF.Min(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), b.Distance(p)),
        };
    }

    private sealed class Shell(Sdf inner, float half) : Sdf
    {
        internal override bool lipschitz => inner.lipschitz;

        public override (Vector2 min, Vector2 max) bounds => (inner.bounds.min - new Vector2(half), inner.bounds.max + new Vector2(half));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - half;
    }

    private sealed class Inflate(Sdf inner, float amount) : Sdf
    {
        internal override bool lipschitz => inner.lipschitz;

        public override (Vector2 min, Vector2 max) bounds =>
            (inner.bounds.min - new Vector2(MathF.Max(amount, 0f)), inner.bounds.max + new Vector2(MathF.Max(amount, 0f)));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(p) - amount;
    }

    private sealed class CircleSdf(Vector2 c, float r) : Sdf
    {
        internal override bool lipschitz => true;

        public override (Vector2 min, Vector2 max) bounds => (c - new Vector2(r), c + new Vector2(r));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    }

    private sealed class BoxSdf : Sdf
    {
        internal override bool lipschitz => true;

        private readonly Vector2 _c, _half;
        private readonly float _r, _cos, _sin;

        public BoxSdf(Vector2 c, Vector2 half, float radius, float degrees)
        {
            _c = c;
            _half = half;
            _r = MathF.Min(radius, MathF.Min(half.X, half.Y));
            float a = degrees * MathF.PI / 180f;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
        }

        public override (Vector2 min, Vector2 max) bounds
        {
            get
            {
                float ex = MathF.Abs(_half.X * _cos) + MathF.Abs(_half.Y * _sin);
                float ey = MathF.Abs(_half.X * _sin) + MathF.Abs(_half.Y * _cos);
                return (_c - new Vector2(ex, ey), _c + new Vector2(ex, ey));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = p - _c;
            var local = new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
            var q = Vector2.Abs(local) - _half + new Vector2(_r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _r;
        }
    }

    private sealed class CapsuleSdf(Vector2[] points, float r) : Sdf
    {
        internal override bool lipschitz => true;

        public override (Vector2 min, Vector2 max) bounds => BoundsOf(points, r);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            if (points.Length == 1) return Vector2.Distance(p, points[0]) - r;
            for (int i = 0; i + 1 < points.Length; i++) best = MathF.Min(best, SegmentDistance(p, points[i], points[i + 1]));
            return best - r;
        }
    }

    /// <summary>The box around <paramref name="points"/>, grown by <paramref name="grow"/> on every side.</summary>
    private static (Vector2 min, Vector2 max) BoundsOf(Vector2[] points, float grow)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        return (lo - new Vector2(grow), hi + new Vector2(grow));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private sealed class PolygonSdf(Vector2[] v) : Sdf
    {
        internal override bool lipschitz => true;

        public override (Vector2 min, Vector2 max) bounds => BoundsOf(v, 0f);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                    p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        }
    }

    private sealed class ArcSdf(Vector2 c, float r, float half, float fromDeg, float toDeg) : Sdf
    {
        // the distance to the nearer end beyond the arc's span meets the radial one at its ends
        internal override bool lipschitz => true;

        private readonly Vector2 _a = c + Dir(fromDeg) * r;
        private readonly Vector2 _b = c + Dir(toDeg) * r;

        private static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

        public override (Vector2 min, Vector2 max) bounds => (c - new Vector2(r + half), c + new Vector2(r + half));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float span = Wrap(toDeg - fromDeg);
            if (Wrap(ang - fromDeg) <= span) return MathF.Abs(d.Length() - r) - half;
            return MathF.Min(Vector2.Distance(p, _a), Vector2.Distance(p, _b)) - half;
        }

        private static float Wrap(float deg)
        {
            deg %= 360f;
            return deg < 0f ? deg + 360f : deg;
        }
    }
}

using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A collider's shape in world space for one step: a circle or an oriented box, with its axis-aligned
/// bounds. Every test treats shapes that just touch as overlapping, within <see cref="Slop"/>.
/// </summary>
internal struct Shape2D
{
    /// <summary>
    /// Gap still counted as touching. Without it, boxes that share an edge would flip between touching
    /// and not from float noise in their rotation.
    /// </summary>
    public const float Slop = 1e-5f;

    public bool isCircle;
    public Vector2 center;
    public Vector2 axisX, axisY; // unit axes of a box
    public Vector2 half;         // half size of a box along its axes
    public float radius;
    public Vector2 min, max;

    public static Shape2D Circle(Vector2 center, float radius)
    {
        var r = new Vector2(radius);
        return new Shape2D { isCircle = true, center = center, radius = radius, min = center - r, max = center + r };
    }

    public static Shape2D Box(Vector2 center, Vector2 half, float angleDeg)
    {
        float a = angleDeg * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var ax = new Vector2(c, s);
        var ay = new Vector2(-s, c);
        var ext = new Vector2(half.X * MathF.Abs(c) + half.Y * MathF.Abs(s), half.X * MathF.Abs(s) + half.Y * MathF.Abs(c));
        return new Shape2D { center = center, axisX = ax, axisY = ay, half = half, min = center - ext, max = center + ext };
    }

    /// <summary>
    /// Every number of the shape is finite. A NaN fails every comparison, so a shape at NaN would
    /// never be separated from anything: such a shape touches nothing and holds no point.
    /// </summary>
    public readonly bool IsFinite =>
        float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(min.X) && float.IsFinite(min.Y)
        && float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(half.X) && float.IsFinite(half.Y) && float.IsFinite(radius);

    /// <summary>Half of the shape's thinnest width.</summary>
    public readonly float minExtent => isCircle ? radius : MathF.Min(half.X, half.Y);

    public readonly Shape2D Translated(Vector2 d)
    {
        var s = this;
        s.center += d;
        s.min += d;
        s.max += d;
        return s;
    }

    public readonly bool BoundsTouch(in Shape2D o) =>
        min.X <= o.max.X + Slop && o.min.X <= max.X + Slop && min.Y <= o.max.Y + Slop && o.min.Y <= max.Y + Slop;

    public readonly bool Contains(Vector2 p)
    {
        if (!IsFinite || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        if (isCircle) return Vector2.DistanceSquared(p, center) <= Sq(radius + Slop);
        var d = p - center;
        return MathF.Abs(Vector2.Dot(d, axisX)) <= half.X + Slop && MathF.Abs(Vector2.Dot(d, axisY)) <= half.Y + Slop;
    }

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (!a.IsFinite || !b.IsFinite) return false;
        if (a.isCircle && b.isCircle) return Vector2.DistanceSquared(a.center, b.center) <= Sq(a.radius + b.radius + Slop);
        if (a.isCircle) return CircleBox(a, b);
        if (b.isCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(in Shape2D circle, in Shape2D box)
    {
        var d = circle.center - box.center;
        var local = new Vector2(Vector2.Dot(d, box.axisX), Vector2.Dot(d, box.axisY));
        var nearest = Vector2.Clamp(local, -box.half, box.half);
        return Vector2.DistanceSquared(local, nearest) <= Sq(circle.radius + Slop);
    }

    // separating axes: two boxes are apart exactly when one of the four edge normals separates them
    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var d = b.center - a.center;
        return !Separates(a.axisX, d, a, b) && !Separates(a.axisY, d, a, b)
            && !Separates(b.axisX, d, a, b) && !Separates(b.axisY, d, a, b);
    }

    private static bool Separates(Vector2 axis, Vector2 d, in Shape2D a, in Shape2D b) =>
        MathF.Abs(Vector2.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis) + Slop;

    private static float Reach(in Shape2D box, Vector2 axis) =>
        box.half.X * MathF.Abs(Vector2.Dot(box.axisX, axis)) + box.half.Y * MathF.Abs(Vector2.Dot(box.axisY, axis));

    private static float Sq(float v) => v * v;
}

/*
 * Builds and measures polylines and finds points along them. A caller measures a path once with
 * Length and hands that total to Sample, which walks the segments on each call.
 */
using System.Numerics;

namespace Korvane.Desktop.Showcase;

/// <summary>Polyline helpers for the showcase's roads and the car moving on them.</summary>
public static class PathMath
{
    /// <summary>Points around a rounded rectangle, counter-clockwise from the bottom edge's middle, closed.</summary>
    public static Vector3[] RoundedRect(Vector2 centre, Vector2 size, float radius, int perCorner = 10)
    {
        var pts = new List<Vector3>();
        // Corner centres sit one radius inside the edges, so the radius should be at most half the
        // shorter side.
        var half = size * 0.5f - new Vector2(radius);
        Vector2[] corners = [new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y)];
        pts.Add(new Vector3(centre.X, centre.Y - size.Y * 0.5f, 0f));
        for (int c = 0; c < 4; c++)
        {
            // Each corner sweeps 90 degrees: bottom right from -90 to 0, then top right from 0 to
            // 90. The straight sides are the gaps between arcs.
            float start = -90f + c * 90f;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (start + 90f * i / perCorner) * MathF.PI / 180f;
                var p = centre + corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                pts.Add(new Vector3(p, 0f));
            }
        }
        pts.Add(pts[0]);
        return pts.ToArray();
    }

    public static float Length(IReadOnlyList<Vector3> pts)
    {
        float len = 0f;
        for (int i = 1; i < pts.Count; i++) len += Vector3.Distance(pts[i - 1], pts[i]);
        return len;
    }

    /// <summary>Position and unit direction at <paramref name="distance"/> along the path (wrapping).</summary>
    public static (Vector3 pos, Vector2 dir) Sample(IReadOnlyList<Vector3> pts, float total, float distance)
    {
        // On a path 10 long, 12 becomes 2 and -1 becomes 9. The total must be above zero.
        distance %= total;
        if (distance < 0f) distance += total;
        for (int i = 1; i < pts.Count; i++)
        {
            float seg = Vector3.Distance(pts[i - 1], pts[i]);
            // Skips zero-length segments, which would divide by zero.
            if (distance <= seg && seg > 0f)
            {
                var d = (pts[i] - pts[i - 1]) / seg;
                return (pts[i - 1] + d * distance, new Vector2(d.X, d.Y));
            }
            distance -= seg;
        }
        // Catches a remainder left by rounding after the last segment.
        return (pts[^1], Vector2.UnitY);
    }
}

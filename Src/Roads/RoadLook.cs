using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The roads' drawing, all static (baked once per map): every road's kerb band first, then every
/// road's asphalt over all the kerbs, so crossings merge into one surface without seams, then the
/// centre dashes, which stop short of each node so none lies over a crossing.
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

    public const int ORDER_KERB = 0;
    public const int ORDER_ASPHALT = 1;
    public const int ORDER_DASH = 2;

    /// <summary>
    /// Gives <paramref name="seg"/> its asphalt line (its <see cref="PathSegment.line"/>), a kerb band and dashes under
    /// <paramref name="parent"/>; nothing for a road without both ends.
    /// </summary>
    public static RoadLookParts? Paint(PathSegment seg, Transform parent)
    {
        var pts = seg.GetPolylineWorldPoints().Select(p => p with { Z = 0f }).ToArray();
        if (pts.Length < 2) return null;

        var kerb = Kerb(parent, "kerb " + seg.name, pts);
        var asphalt = seg.line = seg.gameObject.AddComponent<LineRenderer>();
        asphalt.width = WIDTH;
        asphalt.color = Palette.Asphalt;
        asphalt.sortingOrder = ORDER_ASPHALT;
        asphalt.isStatic = true;
        seg.UpdateLineRenderer();

        var dashes = new List<ShapeRenderer>();
        var parts = new RoadLookParts(kerb, asphalt, dashes);
        float len = seg.TotalLength;
        float free = len - 2f * JUNCTION_CLEAR;
        if (free < 0f) return parts;
        int count = (int)MathF.Floor(free / DASH_SPACING) + 1;
        // centred between the two clear zones so both ends look alike
        float first = JUNCTION_CLEAR + (free - (count - 1) * DASH_SPACING) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float d = first + i * DASH_SPACING;
            // a chord of the centre line: on a bend, or across a corner of the polyline, the dash
            // follows the road instead of the tangent at one point
            var a = seg.GetPositionAt((d - DASH_LENGTH * 0.5f) / len);
            var b = seg.GetPositionAt((d + DASH_LENGTH * 0.5f) / len);
            var t = b - a;
            var go = new GameObject("dash");
            go.transform.SetParent(parent, false);
            go.transform.position = ((a + b) * 0.5f) with { Z = 0f };
            go.transform.eulerAngles = new Vector3(0f, 0f, MathF.Atan2(t.Y, t.X) * Mathf.Rad2Deg - 90f);
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = ShapeKind.Capsule;
            r.size = new Vector2(DASH_WIDTH, DASH_LENGTH);
            r.color = Palette.Dash;
            r.sortingOrder = ORDER_DASH;
            r.isStatic = true;
            dashes.Add(r);
        }
        return parts;
    }

    private static LineRenderer Kerb(Transform parent, string name, Vector3[] pts)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(pts);
        line.width = WIDTH + 2f * KERB;
        line.color = Palette.Kerb;
        line.sortingOrder = ORDER_KERB;
        line.isStatic = true;
        return line;
    }
}

/// <summary>The drawing of one road: its kerb band and dashes (drawn under the roads' look object) and its asphalt (on the road itself).</summary>
public sealed record RoadLookParts(LineRenderer kerb, LineRenderer asphalt, IReadOnlyList<ShapeRenderer> dashes);

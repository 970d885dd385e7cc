using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Korvane.Tests.Desktop;
using Korvane.Tests.Support;
using static Korvane.Tests.Roads.RoadFixture;

namespace Korvane.Tests.Roads;

/// <summary>
/// The roads' look as a level builds it: the curve a road's bands are drawn along, the dashes on it,
/// roads drawn on through a node, and the bends that fill sharp corners between roads.
/// </summary>
public class RoadLookTests
{
    /// <summary>The drawn centre line of <paramref name="line"/>, in world units, as the host builds it at <paramref name="ppu"/>.</summary>
    private static List<Vector2> Drawn(LineRenderer line, float ppu)
    {
        var view = StrokeRaster.View(ppu);
        var (centre, _) = StrokeRaster.Mesh(line, view);
        return centre.Select(p => new Vector2(view.topLeftWorld.X + p.X / ppu, view.topLeftWorld.Y - p.Y / ppu)).ToList();
    }

    private static Transform Look() => new GameObject("Look").transform;

    [Theory]
    [MemberData(nameof(Levels.ShippedLevelTests.LevelFiles), MemberType = typeof(Levels.ShippedLevelTests))]
    public void A_vehicle_on_the_polyline_stays_on_the_drawn_asphalt_and_every_dash_lies_on_the_drawn_curve(string name)
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var root = Resources.Load<ITemplate>("Maps/" + name)!.Instantiate();
        var roads = root.transform.Find("Roads")!;
        var segments = roads.gameObject.GetComponentsInChildren<PathSegment>();
        var drawn = segments.Select(s => Drawn(s.line!, 300f)).ToList();
        // the taxi drives the polyline: its body stays on the asphalt wherever the drawn road cuts a corner
        float room = (RoadLook.WIDTH - root.GetComponent<Map>()!.taxi!.GetComponent<BoxCollider2D>()!.size.X) * 0.5f;
        Assert.True(RoadLook.ROUNDING <= room);
        for (int i = 0; i < segments.Length; i++)
        {
            var poly = segments[i].GetPolylineWorldPoints().Select(p => p.XY()).ToList();
            // the drawn curve cuts no corner by more than the rounding, and leaves none farther out
            foreach (var p in poly) Assert.True(StrokeRaster.Distance(drawn[i], p) <= RoadLook.ROUNDING + 0.002f, $"{name}, {segments[i].name}: the drawn road passes {StrokeRaster.Distance(drawn[i], p):0.000} from {p}");
            foreach (var p in drawn[i]) Assert.True(StrokeRaster.Distance(poly, p) <= RoadLook.ROUNDING + 0.002f, $"{name}, {segments[i].name}: the drawn road strays {StrokeRaster.Distance(poly, p):0.000} from its polyline at {p}");
        }
        // both ends of every dash lie on the curve drawn, not on the polyline under it
        var dashes = roads.gameObject.GetComponentsInChildren<ShapeRenderer>().Where(r => r.shape == ShapeKind.Capsule).ToList();
        Assert.NotEmpty(dashes);
        foreach (var d in dashes)
        {
            float deg = d.transform.eulerAngles.Z * Mathf.Deg2Rad;
            var along = new Vector2(-MathF.Sin(deg), MathF.Cos(deg)) * (RoadLook.DASH_LENGTH * 0.5f);
            var at = d.transform.position.XY();
            float off = MathF.Max(drawn.Min(c => StrokeRaster.Distance(c, at + along)), drawn.Min(c => StrokeRaster.Distance(c, at - along)));
            Assert.True(off <= 0.003f, $"{name}: a dash at {at} ends {off:0.0000} off the drawn road");
        }
    }

    [Fact]
    public void A_built_level_keeps_its_baked_layer_through_its_first_frames()
    {
        // the bends and dashes a later road replaces while the level is built must not go at the
        // end of the first frame: the layer would be baked again
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        Resources.Load<ITemplate>("Maps/Map5")!.Instantiate();
        int version = StaticLayer.version;
        kw.Step();
        kw.Step();
        Assert.Equal(version, StaticLayer.version);
    }

    [Fact]
    public void Roads_meeting_alone_at_a_node_on_a_curve_are_drawn_through_it_as_one_curve_until_a_third_road_joins()
    {
        using var world = new TestWorld();
        // two quarter ellipses sampled every 15°, as the level maker gives them: they meet at b
        // heading the same way, their polylines at a kink of 30°
        var a = Node(-3f, -6f);
        var b = Node(3f, -3f);
        var c = Node(-3f, 0f);
        var look = Look();
        PathSegment Arc(WaypointNode from, WaypointNode to, Vector2 centre)
        {
            var s = Seg(from, to, Enumerable.Range(1, 5).Select(i =>
            {
                float t = MathF.PI / 12f * i;
                var u = from.transform.position.XY() - centre;
                var v = to.transform.position.XY() - centre;
                var p = centre + u * MathF.Cos(t) + v * MathF.Sin(t);
                return Point(p.X, p.Y);
            }).ToArray());
            RoadLook.Paint(s, look);
            return s;
        }
        var ab = Arc(a, b, new Vector2(-3f, -3f));
        var bc = Arc(b, c, new Vector2(-3f, -3f));
        foreach (var line in new[] { ab.line!, look.Find("kerb segment")!.GetComponent<LineRenderer>()! })
            Assert.NotNull(line.after);

        var (end, start) = (Drawn(ab.line!, 300f), Drawn(bc.line!, 300f));
        Assert.True(Vector2.Distance(end[^1], start[0]) < 1e-3f, $"the curve breaks at b: {end[^1]} and {start[0]}");
        Assert.True(Vector2.Distance(end[^1], b.transform.position.XY()) <= RoadLook.ROUNDING);
        // no kink at b: the pieces turn there no more than they turn along either curve
        var both = end.Concat(start.Skip(1)).ToList();
        var turns = Enumerable.Range(1, both.Count - 2).Select(i => Turn(both[i - 1], both[i], both[i + 1])).ToList();
        float atB = turns[end.Count - 2];
        Assert.True(atB <= turns.Where((_, i) => i != end.Count - 2).Max() + 0.1f, $"the curve turns {atB:0.0}° at b, at most {turns.Max():0.0}° elsewhere");

        // a crossing at b: each road stops there again, with its round end
        RoadLook.Paint(Seg(b, Node(6f, -3f)), look);
        Assert.Null(ab.line!.after);
        Assert.Null(bc.line!.before);
        Assert.True(Vector2.Distance(Drawn(ab.line, 300f)[^1], b.transform.position.XY()) < 1e-3f);
        Assert.True(Vector2.Distance(Drawn(bc.line, 300f)[0], b.transform.position.XY()) < 1e-3f);
    }

    public static TheoryData<float, bool> Corners() => new()
    {
        { 30f, true }, { 55f, true }, { 79f, true }, // a hairpin, the hill's hairpins, the pond lane's
        { 90f, false }, { 120f, false },             // a town's square corner and a wide one keep their point
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_sharp_corner_between_two_roads_is_filled_so_the_kerb_keeps_its_width_round_it(float degrees, bool bends)
    {
        using var world = new TestWorld();
        const float ppu = 60f;
        float angle = degrees * Mathf.Deg2Rad;
        var v = Node(0f, 0f);
        var look = Look();
        RoadLook.Paint(Seg(Node(5f, 0f), v), look);
        RoadLook.Paint(Seg(v, Node(5f * MathF.Cos(angle), 5f * MathF.Sin(angle))), look);
        // the kerbs and bends under the look, the asphalt on the segments
        var all = Renderer.all.OfType<LineRenderer>().Where(l => l.isActiveAndEnabled).ToList();
        Assert.Equal(bends ? 2 : 0, all.Count(l => l.name.StartsWith("bend", StringComparison.Ordinal)));
        if (!bends) return;

        var view = StrokeRaster.View(ppu);
        var node = view.ToPixels(Vector3.Zero);
        var raster = () => new StrokeRaster(node - new Vector2(4f * ppu), node + new Vector2(4f * ppu));
        StrokeRaster kerb = raster(), asphalt = raster(), roadKerb = raster();
        foreach (var l in all)
        {
            var (_, triangles) = StrokeRaster.Mesh(l, view);
            bool isKerb = l.width > RoadLook.WIDTH;
            (isKerb ? kerb : asphalt).Add(triangles);
            if (isKerb && !l.name.StartsWith("bend", StringComparison.Ordinal)) roadKerb.Add(triangles);
        }
        var edge = asphalt.Pixels().Where(p => asphalt[p.x, p.y] >= 0.5f && Neighbours(p).Any(n => Inside(asphalt, n) && asphalt[n.x, n.y] < 0.5f)).ToList();
        Assert.NotEmpty(edge);
        // the inner corner's tip, where the kerbs' inner edges would meet
        float tip = (RoadLook.WIDTH * 0.5f + RoadLook.KERB) / MathF.Sin(angle * 0.5f) * ppu;
        foreach (var (x, y) in kerb.Pixels())
        {
            if (kerb[x, y] < 0.5f || asphalt[x, y] >= 0.5f) continue;
            var q = StrokeRaster.Centre(x, y);
            // a kerb pixel is never farther from the asphalt than the kerb is wide: no point
            float gap = edge.Min(e => Vector2.Distance(StrokeRaster.Centre(e.x, e.y), q));
            Assert.True(gap <= RoadLook.KERB * ppu + 1.5f, $"at {degrees}°: kerb at ({x}, {y}) lies {gap / ppu:0.000} from the asphalt");
            // and the bend adds kerb only inside the corner, in the grass between the roads' inner
            // edges, about as far out as the tip it rounds (where it runs along a road's edge, the
            // two ramps together reach a hair past either, so only pixels clear of the roads count)
            if (roadKerb[x, y] >= 0.01f) continue;
            var w = new Vector2((q.X - node.X) / ppu, (node.Y - q.Y) / ppu);
            var u2 = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Assert.True(w.Y > 0f && StrokeRaster.Cross(w, u2) > 0f && w.Length() <= 2f * tip / ppu,
                $"at {degrees}°: the bend adds kerb at {w}, outside the corner's inside");
        }
    }

    private static float Turn(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1f, 1f)) * Mathf.Rad2Deg;

    private static IEnumerable<(int x, int y)> Neighbours((int x, int y) p) => [(p.x + 1, p.y), (p.x - 1, p.y), (p.x, p.y + 1), (p.x, p.y - 1)];

    private static bool Inside(StrokeRaster r, (int x, int y) p) => p.x >= r.left && p.y >= r.top && p.x < r.left + r.width && p.y < r.top + r.height;
}

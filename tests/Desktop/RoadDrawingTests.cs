using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Engine;

namespace Korvane.Tests.Desktop;

/// <summary>
/// The triangles a line is drawn with, as the host builds them for the baked layer, laid over a
/// grid of pixel centres: each pixel's cover is what blending the triangles one after another
/// leaves there.
/// </summary>
internal sealed class StrokeRaster
{
    public readonly int left, top, width, height;
    private readonly float[] _uncovered;

    public StrokeRaster(Vector2 min, Vector2 max)
    {
        left = (int)MathF.Floor(min.X) - 2;
        top = (int)MathF.Floor(min.Y) - 2;
        width = (int)MathF.Ceiling(max.X) + 2 - left;
        height = (int)MathF.Ceiling(max.Y) + 2 - top;
        _uncovered = new float[width * height];
        Array.Fill(_uncovered, 1f);
    }

    /// <summary>Cover of pixel (x, y) of the mesh's pixels, at <see cref="Centre"/>.</summary>
    public float this[int x, int y] => 1f - _uncovered[(y - top) * width + (x - left)];

    /// <summary>
    /// Where pixel (x, y) is sampled: its centre, moved by a hair so that no sample falls on an edge
    /// two triangles share (the GPU gives such a sample to one of them; a test of both sides would
    /// count it twice or, between two edges a rounding apart, not at all).
    /// </summary>
    public static Vector2 Centre(int x, int y) => new(x + 0.5f + 0.00731f, y + 0.5f + 0.00293f);

    public void Add(List<StrokeVertex> triangles)
    {
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = triangles[t];
            var b = triangles[t + 1];
            var c = triangles[t + 2];
            var lo = Vector2.Min(a.position, Vector2.Min(b.position, c.position));
            var hi = Vector2.Max(a.position, Vector2.Max(b.position, c.position));
            float area = Cross(b.position - a.position, c.position - a.position);
            for (int y = Math.Max(top, (int)MathF.Floor(lo.Y - 0.5f)); y <= Math.Min(top + height - 1, (int)MathF.Ceiling(hi.Y)); y++)
            for (int x = Math.Max(left, (int)MathF.Floor(lo.X - 0.5f)); x <= Math.Min(left + width - 1, (int)MathF.Ceiling(hi.X)); x++)
            {
                var q = Centre(x, y);
                float wa = Cross(b.position - q, c.position - q) / area;
                float wb = Cross(c.position - q, a.position - q) / area;
                float wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                _uncovered[(y - top) * width + (x - left)] *= 1f - (wa * a.coverage + wb * b.coverage + wc * c.coverage);
            }
        }
    }

    /// <summary>
    /// The distance from each pixel's sample to a polyline, where it is under <paramref name="reach"/>
    /// (infinity farther out), pixel by pixel as <see cref="Pixels"/> gives them.
    /// </summary>
    public float[] Distances(IReadOnlyList<Vector2> line, float reach)
    {
        var field = new float[width * height];
        Array.Fill(field, float.PositiveInfinity);
        for (int i = 0; i < Math.Max(1, line.Count - 1); i++)
        {
            var a = line[i];
            var b = line[Math.Min(i + 1, line.Count - 1)];
            var lo = Vector2.Min(a, b) - new Vector2(reach);
            var hi = Vector2.Max(a, b) + new Vector2(reach);
            for (int y = Math.Max(top, (int)MathF.Floor(lo.Y)); y <= Math.Min(top + height - 1, (int)MathF.Ceiling(hi.Y)); y++)
            for (int x = Math.Max(left, (int)MathF.Floor(lo.X)); x <= Math.Min(left + width - 1, (int)MathF.Ceiling(hi.X)); x++)
            {
                var q = Centre(x, y);
                var e = b - a;
                float t = Math.Clamp(Vector2.Dot(q - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                float d = Vector2.Distance(a + t * e, q);
                ref float f = ref field[(y - top) * width + (x - left)];
                if (d < f) f = d;
            }
        }
        return field;
    }

    public IEnumerable<(int x, int y)> Pixels()
    {
        for (int y = top; y < top + height; y++)
        for (int x = left; x < left + width; x++)
            yield return (x, y);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The distance from <paramref name="q"/> to a polyline.</summary>
    public static float Distance(IReadOnlyList<Vector2> line, Vector2 q)
    {
        float best = float.MaxValue;
        if (line.Count == 1) return Vector2.Distance(line[0], q);
        for (int i = 0; i < line.Count - 1; i++)
        {
            var e = line[i + 1] - line[i];
            float t = Math.Clamp(Vector2.Dot(q - line[i], e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(line[i] + t * e, q));
        }
        return best;
    }

    /// <summary>The view a level is drawn through at <paramref name="ppu"/> pixels a unit, its top-left corner at the world's (-20, 20).</summary>
    public static WorldView View(float ppu) => new(new Vector2(-20f, 20f), ppu, Vector2.Zero);

    /// <summary>The mesh and the drawn centre line of <paramref name="line"/> through <paramref name="view"/>, with the raster they cover.</summary>
    public static (List<Vector2> centre, List<StrokeVertex> triangles) Mesh(LineRenderer line, WorldView view)
    {
        var centre = new List<Vector2>();
        var triangles = new List<StrokeVertex>();
        WorldDrawer.LineMesh(line, view, centre, triangles);
        return (centre, triangles);
    }
}

/// <summary>
/// Roads are drawn from triangles the host builds at the window's scale: these check what those
/// triangles cover, pixel by pixel, and how closely their curves follow the exact ones.
/// </summary>
public class RoadDrawingTests
{
    /// <summary>1080 × 2400 shows a camera of size 10 at 120 pixels a unit; 448 × 972 at about 49.</summary>
    private const float Large = 120f, Small = 48.6f;

    /// <summary>
    /// Checks that a stroke covers every pixel centre nearer its centre line than half its width
    /// (less the half of the edge ramp) in full, and none farther than half its width plus the ramp:
    /// no gap or notch, on the outside of a bend either, and no spike. Returns the largest amount by
    /// which a pixel between the two is covered more than a single stroke would cover it.
    /// </summary>
    private static float CheckCover(List<Vector2> centre, List<StrokeVertex> triangles, float width, string what)
    {
        Assert.NotEmpty(triangles);
        float half = width * 0.5f, ramp = LineGeometry.EdgeRamp * 0.5f;
        // every vertex within the stroke and its ramp: a mitre spike would reach past it
        foreach (var v in triangles)
            Assert.True(StrokeRaster.Distance(centre, v.position) <= half + ramp + WorldDrawer.LineTolerance + 1e-3f,
                $"{what}: a vertex at {v.position} lies {StrokeRaster.Distance(centre, v.position) - half:0.00} px past the edge");
        // all wound one way, so the window's back-face culling keeps them all
        for (int t = 0; t < triangles.Count; t += 3)
            Assert.True(StrokeRaster.Cross(triangles[t + 1].position - triangles[t].position, triangles[t + 2].position - triangles[t].position) < 0f, $"{what}: triangle {t / 3} is wound the other way");

        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in centre)
        {
            lo = Vector2.Min(lo, p - new Vector2(half + 2f));
            hi = Vector2.Max(hi, p + new Vector2(half + 2f));
        }
        var raster = new StrokeRaster(lo, hi);
        raster.Add(triangles);
        float worst = 0f;
        var distances = raster.Distances(centre, half + 2f);
        int i = 0;
        foreach (var (x, y) in raster.Pixels())
        {
            float d = distances[i++];
            float cover = raster[x, y];
            // the arcs of joins and caps may fall short of the circle by the flattening tolerance
            if (d <= half - ramp - WorldDrawer.LineTolerance) Assert.True(cover >= 0.999f, $"{what}: pixel ({x}, {y}), {half - d:0.00} px inside the edge, is covered {cover:0.000}");
            else if (d >= half + ramp) Assert.True(cover <= 1e-3f, $"{what}: pixel ({x}, {y}), {d - half:0.00} px outside the edge, is covered {cover:0.000}");
            else worst = MathF.Max(worst, cover - Math.Clamp(half + ramp - d, 0f, 1f));
        }
        return worst;
    }

    public static TheoryData<string, float> Hairpins() => new()
    {
        // a road that turns right back at one point, its corner rounded far tighter than its half width
        { "hairpin", Large }, { "hairpin", Small },
        // a corner of 120° turning on a control point, rounded to about the half width
        { "bend", Large },
        // the polyline as it is, every join a corner
        { "sharp", Large },
    };

    [Theory]
    [MemberData(nameof(Hairpins))]
    public void A_tight_bend_is_drawn_round_outside_with_no_spike_gap_or_notch(string shape, float ppu)
    {
        using var world = new Support.TestWorld();
        Vector3[] points = shape switch
        {
            "hairpin" => [new(-3f, 0f, 0f), new(1f, 0f, 0f), new(-2.5f, 0.35f, 0f)],
            "bend" => [new(-3f, 0f, 0f), new(0f, 0f, 0f), new(-1.5f, 2.6f, 0f), new(-1f, 3.5f, 0f)],
            _ => [new(-3f, 0f, 0f), new(1f, 0f, 0f), new(-2.5f, 0.35f, 0f), new(-2.4f, -1f, 0f), new(0f, -0.9f, 0f)],
        };
        var line = new GameObject("road").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.width = RoadLook.WIDTH;
        line.rounding = shape == "sharp" ? 0f : RoadLook.ROUNDING;
        var (centre, triangles) = StrokeRaster.Mesh(line, StrokeRaster.View(ppu));
        CheckCover(centre, triangles, RoadLook.WIDTH * ppu, $"{shape} at {ppu}");
    }

    [Theory]
    [InlineData("Map5", Large)]
    [InlineData("Map5", Small)]
    [InlineData("Map12", Large / 2f)]
    public void Every_band_of_a_curved_level_covers_its_pixels_once_with_smooth_edges(string map, float ppu)
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var root = Resources.Load<ITemplate>("Maps/" + map)!.Instantiate();
        var lines = root.transform.Find("Roads")!.gameObject.GetComponentsInChildren<LineRenderer>();
        Assert.True(lines.Length >= 10);
        foreach (var line in lines)
        {
            var (centre, triangles) = StrokeRaster.Mesh(line, StrokeRaster.View(ppu));
            float over = CheckCover(centre, triangles, line.width * ppu, $"{map}, {line.name}");
            // pieces of a curve gentler than its half width meet edge to edge, never overlapping
            // (a bend's arc and a hairpin's inside may be tighter: they are opaque and overlap)
            if (!line.name.StartsWith("bend", StringComparison.Ordinal))
                Assert.True(over <= 0.05f, $"{map}, {line.name}: a pixel on its edge is covered {over:0.00} more than one smooth stroke covers it");
        }
    }

    public static TheoryData<float> Scales() => [Small, Large, 2.5f * Large];

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_sampled_curve_is_drawn_within_a_fraction_of_a_pixel_of_its_curve_and_without_facets(float ppu)
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var root = Resources.Load<ITemplate>("Maps/Map10")!.Instantiate();
        // the figure of eight's lower left bend: a quarter of an ellipse given by five control points
        var seg = root.GetComponentsInChildren<PathSegment>().Single(s => s.name == "Segment c-d");
        var view = StrokeRaster.View(ppu);
        var (drawn, _) = StrokeRaster.Mesh(seg.line!, view);

        // each piece strays from the curve it stands for by its sagitta, L² / 8R, the curve's radius
        // taken from the circle through the piece and a neighbour (the larger, where a straight meets a bend)
        Assert.NotNull(seg.line!.after); // it runs on into the next bend at d, which this also checks
        float error = 0f;
        for (int i = 1; i < drawn.Count - 2; i++)
        {
            float chord = Vector2.Distance(drawn[i], drawn[i + 1]);
            float radius = MathF.Max(Radius(drawn[i - 1], drawn[i], drawn[i + 1]), Radius(drawn[i], drawn[i + 1], drawn[i + 2]));
            error = MathF.Max(error, chord * chord / (8f * radius));
        }
        Assert.True(error <= WorldDrawer.LineTolerance * 1.1f, $"a piece strays {error:0.000} px from the curve at {ppu} pixels a unit");
        Assert.True(WorldDrawer.LineTolerance <= 0.25f);

        // finer at a larger scale: the number of pieces follows the pixels, not the points
        var (coarser, _) = StrokeRaster.Mesh(seg.line!, StrokeRaster.View(ppu / 4f));
        Assert.True(drawn.Count > coarser.Count * 1.5f, $"{drawn.Count} pieces at {ppu}, {coarser.Count} at a quarter of it");

        // no piece turns from the last by more than the flattening needs on the curve's tightest part;
        // where two corners meet far from the view's corner, float rounding may leave a piece shorter
        // than the thousandth of a pixel the stroke drops, pointing anywhere: it is drawn as nothing
        var pieces = new List<Vector2> { drawn[0] };
        foreach (var p in drawn.Skip(1))
            if (Vector2.Distance(p, pieces[^1]) > 1e-3f) pieces.Add(p);
        float sharpest = 0f;
        for (int i = 1; i < pieces.Count - 1; i++)
        {
            var d0 = Vector2.Normalize(pieces[i] - pieces[i - 1]);
            var d1 = Vector2.Normalize(pieces[i + 1] - pieces[i]);
            sharpest = MathF.Max(sharpest, MathF.Atan2(MathF.Abs(StrokeRaster.Cross(d0, d1)), Vector2.Dot(d0, d1)) * Mathf.Rad2Deg);
        }
        // the control points turn the polyline by about 15° each
        Assert.True(sharpest < 8f, $"a facet of {sharpest:0.0}° at {ppu} pixels a unit");
    }

    /// <summary>The radius of the circle through three points (infinite when they are in a line).</summary>
    private static float Radius(Vector2 a, Vector2 b, Vector2 c)
    {
        float twice = MathF.Abs(StrokeRaster.Cross(b - a, c - a));
        return twice < 1e-9f ? float.PositiveInfinity : Vector2.Distance(a, b) * Vector2.Distance(b, c) * Vector2.Distance(c, a) / (2f * twice);
    }
}

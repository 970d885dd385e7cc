/*
 * Pins down the geometry of a road segment: its polyline through the control points, its length,
 * positions and tangents by fraction, and even sampling. TotalLength and GetPositionAt answer from
 * a cache that only BuildCache refreshes, while GetLength measures the nodes as they are now, so
 * code that moves a node must rebuild the cache. The last test covers how enabled segments list
 * themselves with their nodes.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.Roads.RoadFixture;

namespace Korvane.Tests.Roads;

public class PathSegmentTests
{
    [Fact]
    public void Without_control_points_the_segment_is_the_straight_line_between_its_nodes()
    {
        using var w = new TestWorld();
        var s = Seg(Node(0, 0), Node(4, 3));
        Assert.Equal(5f, s.GetLength(), 5);
        Assert.Equal(5f, s.TotalLength, 5);
        Near(new Vector3(2f, 1.5f, 0f), s.GetPositionAt(0.5f));
        Near(new Vector3(0.8f, 0.6f, 0f), s.GetTangentAt(0.2f, 0.01f));
    }

    [Fact]
    public void Ends_are_exact_and_an_interior_cumulative_length_gives_the_interior_point()
    {
        using var w = new TestWorld();
        // cumulative lengths 0, 2, 8: u = 0.25 lands exactly on the corner
        var s = Seg(Node(0, 0), Node(2, 6), Point(2, 0));
        Assert.Equal(new Vector3(0, 0, 0), s.GetPositionAt(-0.5f));
        Assert.Equal(new Vector3(0, 0, 0), s.GetPositionAt(0f));
        Assert.Equal(new Vector3(2, 6, 0), s.GetPositionAt(1f));
        Assert.Equal(new Vector3(2, 6, 0), s.GetPositionAt(3f));
        Assert.Equal(new Vector3(2, 0, 0), s.GetPositionAt(0.25f));
        // 0.625 of the length 8 is 5 units: 2 along the first leg and 3 up the second.
        Near(new Vector3(2, 3, 0), s.GetPositionAt(0.625f));
        // from the other end the same fraction is measured from the end node
        Near(new Vector3(2, 3, 0), s.GetPositionAt01(0.375f, false));
    }

    [Fact]
    public void A_zero_length_segment_answers_its_one_place_for_every_fraction()
    {
        using var w = new TestWorld();
        var s = Seg(Node(1, 2), Node(1, 2));
        // The cached length has a floor just above zero, so dividing by it stays finite, while
        // GetLength may return 0.
        Assert.Equal(0.00001f, s.TotalLength);
        foreach (float u in new[] { -1f, 0f, 0.3f, 1f, 2f })
            Assert.Equal(new Vector3(1, 2, 0), s.GetPositionAt(u));
        Assert.Equal(Vector3.Zero, s.GetTangentAt01(0f, true));
    }

    /// <summary>
    /// The fraction counts from the start node in both directions, so travel from the end node
    /// finishes at 0. GetPositionAt01 differs: it measures its fraction from the end travelled
    /// from.
    /// </summary>
    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(1f, false, true)]
    public void The_directed_tangent_is_zero_only_at_the_end_of_travel(float u, bool fromStart, bool unit)
    {
        using var w = new TestWorld();
        var s = Seg(Node(0, 0), Node(0, 10));
        var t = s.GetTangentAt01(u, fromStart);
        if (unit) Near(new Vector3(0, fromStart ? 1 : -1, 0), t);
        else Assert.Equal(Vector3.Zero, t);
    }

    [Fact]
    public void The_cache_keeps_the_old_shape_until_it_is_rebuilt()
    {
        using var w = new TestWorld();
        var b = Node(10, 0);
        var s = Seg(Node(0, 0), b);
        Assert.Equal(10f, s.TotalLength, 5);
        b.transform.position = new Vector3(20, 0, 0);
        Assert.Equal(10f, s.TotalLength, 5);
        Assert.Equal(new Vector3(10, 0, 0), s.GetPositionAt(1f));
        Assert.Equal(20f, s.GetLength(), 5); // the uncached length sees the move
        s.BuildCache();
        Assert.Equal(20f, s.TotalLength, 5);
        Assert.Equal(new Vector3(20, 0, 0), s.GetPositionAt(1f));
    }

    [Fact]
    public void Empty_and_destroyed_control_points_are_skipped()
    {
        using var w = new TestWorld();
        var gone = Point(50, 50);
        var s = Seg(Node(0, 0), Node(0, 4), null, gone, Point(3, 0));
        EngineObject.DestroyImmediate(gone.gameObject);
        Assert.Equal([new(0, 0, 0), new(3, 0, 0), new(0, 4, 0)], s.GetPolylineWorldPoints().ToArray());
        // The legs left are (0,0) to (3,0) and (3,0) to (0,4), so 3 + 5 = 8.
        Assert.Equal(8f, s.GetLength(), 5);
    }

    [Fact]
    public void A_missing_end_gives_an_empty_polyline_and_a_minimal_cache()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var s = Seg(a, null, Point(1, 1));
        Assert.Empty(s.GetPolylineWorldPoints());
        Assert.Equal(0f, s.GetLength());
        Assert.Equal(0.00001f, s.TotalLength);
        Assert.Empty(s.SampleBySpacing(1f));
        // The segment still registers with the one node it has, even though it yields no points.
        Assert.Equal([s], a.outgoing);
    }

    /// <summary>
    /// The end point is appended after the last full spacing, giving a short last gap for 3. It is
    /// not doubled when the spacing divides the length, as with 5.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 0f, 3f, 6f, 9f, 10f })]
    [InlineData(5f, new[] { 0f, 5f, 10f })]
    [InlineData(20f, new[] { 0f, 10f })]
    public void Sampling_by_spacing_starts_and_ends_on_the_polyline_ends(float spacing, float[] expectedX)
    {
        using var w = new TestWorld();
        var s = Seg(Node(0, 0), Node(10, 0));
        var xs = s.SampleBySpacing(spacing).Select(p => p.X).ToArray();
        // The counts are compared first, so a missing or extra sample fails here and the loop
        // cannot index past the expected values.
        Assert.Equal(expectedX.Length, xs.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(expectedX[i], xs[i], 4);
    }

    [Fact]
    public void Sampling_carries_the_spacing_over_a_corner_and_survives_a_spacing_of_zero()
    {
        using var w = new TestWorld();
        var s = Seg(Node(0, 0), Node(2, 2), Point(2, 0));
        var pts = s.SampleBySpacing(1.5f);
        Near(new Vector3(1.5f, 0, 0), pts[1]);
        // The second sample lies 3 units along: 2 to the corner and 1 up. Restarting the spacing
        // at the corner would give (2, 1.5) instead.
        Near(new Vector3(2, 1, 0), pts[2]);
        Near(new Vector3(2, 2, 0), pts[^1]);
        // A spacing of 0 or NaN can never advance along the road, so the result has to fall back
        // to two points.
        Assert.Equal(2, s.SampleBySpacing(0f).Count);
        Assert.Equal(2, s.SampleBySpacing(float.NaN).Count);
    }

    [Fact]
    public void Segments_register_once_with_both_ends_and_leave_on_disable()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(1, 0);
        var s = Seg(a, b);
        var loop = Seg(a, a, Point(0, 1), Point(1, 1));
        // A loop has a at both ends but is listed once. The outgoing list also holds segments that
        // end at the node, as b shows.
        Assert.Equal([s, loop], a.outgoing);
        Assert.Equal([s], b.outgoing);

        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        s.enabled = false;
        s.enabled = true;
        // Each disable removes the segment and each enable appends it, so s now follows the loop.
        // Code must not rely on the order of this list.
        Assert.Equal([loop, s], a.outgoing);
        Assert.Equal([s], b.outgoing);

        s.enabled = false;
        loop.enabled = false;
        Assert.Empty(a.outgoing);
        Assert.Empty(b.outgoing);
    }
}

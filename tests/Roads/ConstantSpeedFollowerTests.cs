/*
 * Pins down how the constant-speed follower drives a segment: where it is placed, which way it
 * faces, when it arrives and what it does with the rest of a step. BeginOnSegment places the
 * object at an offset from the departure node, then each fixed step moves it by speed times 0.02
 * s. On arrival it raises onArrivedAtNode and then asks onRequestNextSegment for more road,
 * stopping if it gets none. Handlers have to be set before BeginOnSegment, because a segment of no
 * length arrives inside that call.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.Roads.RoadFixture;

namespace Korvane.Tests.Roads;

public class ConstantSpeedFollowerTests
{
    private static PathFollowerConstantSpeed Follower(bool body = false, float z = 0f)
    {
        var go = new GameObject("driver");
        go.transform.position = new Vector3(0, 0, z);
        if (body) go.AddComponent<Rigidbody2D>();
        return go.AddComponent<PathFollowerConstantSpeed>();
    }

    /// <summary>
    /// Facing +y is 0 here and +x is -90. Straight down can come out as 180 or -180, so tests of
    /// that heading compare the absolute value.
    /// </summary>
    private static float Angle(PathFollowerConstantSpeed f) => Mathf.WrapAngle(f.transform.eulerAngles.Z);

    [Fact]
    public void Drives_at_speed_in_the_fixed_step_and_faces_its_way()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(10, 0);
        var f = Follower(z: 2f);
        f.speed = 5f;
        var arrivals = new List<WaypointNode>();
        f.onArrivedAtNode = arrivals.Add;
        f.BeginOnSegment(Seg(a, b), a, 0f);
        Assert.Equal(b, f.currentToNode);
        w.Steps(10); // 10 fixed steps of 0.02 s at 5 u/s
        Near(new Vector3(1f, 0f, 2f), f.transform.position);
        Assert.Equal(-90f, Angle(f), 3);
        // One of 10 units is done, which leaves 9, or 1.8 s at 5 u/s. The planned time covers the
        // whole segment instead: 10 / 5 = 2 s, or 1 s at the speed of 10 passed in.
        Assert.Equal(9f, f.CurrentSegmentRemainingDistance, 3);
        Assert.Equal(1.8f, f.GetRemainingTime(), 3);
        Assert.Equal(2f, f.GetPlannedTimeForCurrent(), 4);
        Assert.Equal(1f, f.GetPlannedTimeForCurrent(10f), 4);
        // 100 steps of 0.1 make the full 10 units. With no handler to supply more road the segment
        // is cleared, but both node fields keep their last values.
        w.Steps(90);
        Assert.Equal([b], arrivals);
        Assert.Null(f.currentSegment);
        Assert.Equal(b, f.currentToNode);
        Assert.Equal(a, f.currentFromNode);
        Near(new Vector3(10f, 0f, 2f), f.transform.position);
    }

    [Fact]
    public void From_the_end_node_the_control_points_run_in_reverse()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(4, 4);
        var s = Seg(a, b, Point(0, 4));
        var f = Follower();
        // From b the road runs (4,4), (0,4), (0,0). An offset of 3 stops at (1,4) on the first
        // leg; 5 uses up that leg's 4 units and goes 1 down the second, to (0,3).
        f.BeginOnSegment(s, b, 3f); // 3 along from b, towards (0,4)
        Near(new Vector3(1, 4, 0), f.transform.position);
        Assert.Equal(90f, Angle(f), 3); // heading -x
        Assert.Equal(a, f.currentToNode);
        f.BeginOnSegment(s, b, 5f); // past the corner, heading down
        Near(new Vector3(0, 3, 0), f.transform.position);
        Assert.Equal(180f, MathF.Abs(Angle(f)), 3);
    }

    [Fact]
    public void A_node_that_is_neither_end_drives_from_the_end_node_and_is_kept_as_the_start()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(0, 6);
        var f = Follower();
        var stranger = Node(9, 9);
        // The offset is measured back from b at (0,6), so 1 unit along gives (0,5). The stranger
        // is only recorded as the departure node and has no effect on the placing.
        f.BeginOnSegment(Seg(a, b), stranger, 1f);
        Assert.Equal(stranger, f.currentFromNode);
        Assert.Equal(a, f.currentToNode);
        Near(new Vector3(0, 5, 0), f.transform.position);
        Assert.Equal(180f, MathF.Abs(Angle(f)), 3);
    }

    [Fact]
    public void Facing_plus_y_is_zero_and_the_last_facing_stays_at_the_very_end()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var s = Seg(a, Node(0, 3), Point(0, 2), Point(3, 2)); // ends with a turn right, then up
        var f = Follower();
        f.BeginOnSegment(s, a, 1f);
        Assert.Equal(0f, Angle(f), 3);
        f.BeginOnSegment(s, a, 100f);
        // at the end the look-ahead point is the position itself: the facing is that of the step before
        Assert.Equal(0f, Angle(f), 3);
        // The angle of 0 checked above could also come from a reset, so an arbitrary 33 is set to
        // show that the facing is left alone.
        f.transform.eulerAngles = new Vector3(0, 0, 33f);
        f.BeginOnSegment(s, a, 100f);
        Assert.Equal(33f, Angle(f), 3);
    }

    [Fact]
    public void An_offset_beyond_the_length_arrives_at_the_next_fixed_step()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(2, 0);
        var f = Follower();
        int arrivals = 0;
        f.onArrivedAtNode = _ => arrivals++;
        // The offset is clamped to the length of 2, and the arrival waits for the step even though
        // the object already stands on the end node.
        f.BeginOnSegment(Seg(a, b), a, 50f);
        Near(new Vector3(2, 0, 0), f.transform.position);
        Assert.Equal(0, arrivals);
        w.Step();
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_zero_length_segment_arrives_inside_the_call_and_moves_the_object_to_depth_0()
    {
        using var w = new TestWorld();
        var a = Node(3, 3);
        var b = Node(3, 3);
        var f = Follower(z: 5f);
        f.transform.eulerAngles = new Vector3(0, 0, 12f);
        var seen = new List<(string, WaypointNode)>();
        f.onArrivedAtNode = n => seen.Add(("arrived", n));
        f.onRequestNextSegment = n => { seen.Add(("next?", n)); return null; };
        f.BeginOnSegment(Seg(a, b), a, 0f);
        // The arrival is reported before the next segment is asked for, both with the node
        // reached.
        Assert.Equal([("arrived", b), ("next?", b)], seen);
        // The depth of 5 is lost here, unlike in ordinary driving, where the object keeps its own
        // depth.
        Assert.Equal(new Vector3(3, 3, 0), f.transform.position);
        Assert.Equal(12f, Angle(f), 3); // no direction to face along
        Assert.Null(f.currentSegment);
    }

    [Theory]
    [InlineData(0.0000005f, true)]  // the step falls short by less than 0.000001: arrives
    [InlineData(0.000002f, false)]  // short by more: keeps driving
    public void A_step_that_falls_short_by_at_most_a_millionth_arrives(float shortfall, bool arrives)
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var f = Follower();
        f.speed = 5f;
        // The step is 5 * 0.02 = 0.1, so the two roads are about 0.1000005 and 0.100002 long. Only
        // the first lies within the tolerance.
        float step = f.speed * Time.fixedDeltaTime;
        int arrivals = 0;
        f.onArrivedAtNode = _ => arrivals++;
        f.BeginOnSegment(Seg(a, Node(step + shortfall, 0)), a, 0f);
        w.Step();
        Assert.Equal(arrives ? 1 : 0, arrivals);
    }

    [Fact]
    public void Going_straight_on_carries_the_rest_of_the_step_and_stops_after_32_arrivals()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(0.01f, 0);
        var ab = Seg(a, b);
        var f = Follower();
        f.speed = 50f; // 1 unit per step: 100 pieces of 0.01 if nothing capped it
        int arrivals = 0;
        f.onArrivedAtNode = _ => arrivals++;
        f.onRequestNextSegment = _ => ab; // back and forth on the same short road
        f.BeginOnSegment(ab, a, 0f);
        w.Step();
        // The cap ends the step after 32 * 0.01 = 0.32 units and the other 0.68 are dropped.
        // Without a cap, a loop of very short roads could keep one step busy for a long time.
        Assert.Equal(32, arrivals);
        Assert.Same(ab, f.currentSegment);
        // Remaining equals full length, so the follower has entered the road again but not moved
        // along it.
        Assert.Equal(0f, f.CurrentSegmentRemainingDistance - f.CurrentSegmentLength, 5);

        // a longer next road takes the leftover distance in the same step
        var c = Node(0.01f, 5f);
        var bc = Seg(b, c);
        var g = Follower();
        g.speed = 5f; // 0.1 per step
        g.onRequestNextSegment = n => n == b ? bc : null;
        g.BeginOnSegment(ab, a, 0f);
        w.Step();
        Assert.Same(bc, g.currentSegment);
        Assert.Equal(b, g.currentFromNode);
        // The first road takes 0.01 of the 0.1 step, and the other 0.09 is driven up the next
        // road, which starts at (0.01, 0).
        Near(new Vector3(0.01f, 0.09f, 0f), g.transform.position);
    }

    [Fact]
    public void Bad_segments_are_refused_with_a_warning_and_change_nothing()
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        var a = Node(0, 0);
        var f = Follower();
        var good = Seg(a, Node(5, 0));
        // A valid drive comes first so that there is a segment and a position which the refused
        // calls could disturb.
        f.BeginOnSegment(good, a, 1f);
        f.BeginOnSegment(null, a, 0f);
        var gone = Seg(a, Node(0, 5));
        EngineObject.DestroyImmediate(gone.gameObject);
        f.BeginOnSegment(gone, a, 0f);
        f.BeginOnSegment(Seg(a, null), a, 0f);
        // A null and a destroyed segment give the same message, hence two. The texts are compared
        // whole, so rewording them in the follower breaks these counts.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m == "[Follower] Segment nul"));
        Assert.Equal(1, log.Messages(LogLevel.Warning).Count(m => m == "[Follower] Segment sans nodes"));
        Assert.Same(good, f.currentSegment);
        Near(new Vector3(1, 0, 0), f.transform.position);
    }

    [Fact]
    public void Stop_halts_in_place_without_an_arrival_and_zero_speed_does_not_move()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var f = Follower();
        int arrivals = 0;
        f.onArrivedAtNode = _ => arrivals++;
        f.BeginOnSegment(Seg(a, Node(5, 0)), a, 0f);
        w.Steps(5);
        var here = f.transform.position;
        f.Stop();
        w.Steps(50);
        Assert.Equal(here, f.transform.position);
        f.BeginOnSegment(Seg(a, Node(5, 0)), a, 0f);
        // Speed is set to zero after the start, so it has to be read at each step and not fixed
        // when the segment begins.
        f.speed = 0f;
        w.Steps(50);
        Assert.Equal(Vector3.Zero, f.transform.position);
        Assert.Equal(0, arrivals);
    }

    [Fact]
    public void With_a_body_the_move_is_applied_at_the_physics_step()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var f = Follower(body: true);
        f.speed = 5f;
        f.BeginOnSegment(Seg(a, Node(0, 10)), a, 2f);
        Assert.Equal(Vector3.Zero, f.transform.position); // asked for, not yet applied
        w.Step();
        // The step first has the starting offset of 2 to apply, then its own 5 * 0.02 = 0.1.
        Near(new Vector3(0, 2.1f, 0), f.transform.position);
    }

    [Fact]
    public void The_estimate_is_the_flat_length_over_the_speed_in_either_direction()
    {
        using var w = new TestWorld();
        var a = Node(0, 0, 0);
        var b = Node(7, 0, 4); // depth plays no part
        var s = Seg(a, b);
        // The flat length is 7, and 7 / 3.5 = 2 s. With depth counted the road would be about 8.06
        // long and take about 2.3 s.
        Assert.Equal(2f, PathFollowerConstantSpeed.EstimateSegmentTime(s, a, 3.5f), 5);
        Assert.Equal(2f, PathFollowerConstantSpeed.EstimateSegmentTime(s, b, 3.5f), 5);
        // Zero speed and a missing segment both answer 0, not infinity or an exception, so a
        // caller cannot tell them from an instant trip.
        Assert.Equal(0f, PathFollowerConstantSpeed.EstimateSegmentTime(s, a, 0f));
        Assert.Equal(0f, PathFollowerConstantSpeed.EstimateSegmentTime(null, a, 3.5f));
    }
}

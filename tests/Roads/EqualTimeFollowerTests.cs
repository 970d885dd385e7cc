/*
 * Pins down the follower that gives each segment a duration and derives its speed from the length.
 * FollowSingle and FollowSegments start a run, and stepping the world advances time, which the
 * ease curve turns into progress along the road. Each finished segment raises OnSegmentCompleted
 * with the node reached, and the end of the run raises OnPathCompleted. The Events recorder must
 * be attached before a run starts, since a run with nothing to drive completes inside the call.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.Roads.RoadFixture;

namespace Korvane.Tests.Roads;

public class EqualTimeFollowerTests
{
    private static PathFollowerEqualTime Follower(Vector3 at = default)
    {
        var go = new GameObject("car");
        go.transform.position = at;
        return go.AddComponent<PathFollowerEqualTime>();
    }

    /// <summary>
    /// Records segments in order and counts finished runs, so that tests can check for missing,
    /// repeated or misdirected events together.
    /// </summary>
    private sealed class Events
    {
        public readonly List<(PathSegment seg, WaypointNode? node)> segments = [];
        public int completed;

        public Events(PathFollowerEqualTime f)
        {
            f.OnSegmentCompleted += (s, n) => segments.Add((s, n));
            f.OnPathCompleted += () => completed++;
        }
    }

    [Fact]
    public void Each_segment_takes_its_duration_whatever_its_length()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(10, 0);
        var c = Node(10, 1);
        var ab = Seg(a, b);
        var bc = Seg(b, c);
        var f = Follower();
        f.segmentDuration = 0.5f;
        var ev = new Events(f);
        f.FollowSingle(ab, a);
        Assert.Equal(b, f.currentToNode);
        w.Steps(10, 0.025f); // half the time: half the way
        Near(new Vector3(5, 0, 0), f.transform.position);
        // Angle 0 means +x for this follower, whereas the constant-speed one has 0 for +y.
        Assert.Equal(0f, Mathf.WrapAngle(f.transform.eulerAngles.Z), 3); // faces +x with no sprite offset
        w.Steps(10, 0.025f);
        Assert.Equal([(ab, b)], ev.segments);
        Assert.Equal(1, ev.completed);
        Assert.False(f.isMoving);
        Assert.Equal(new Vector3(10, 0, 0), f.transform.position);

        f.FollowSingle(bc, b, 2f); // a short road in a long time
        // 40 steps of 0.025 s are 1 s of the 2 s passed in, which overrides the field's 0.5 and
        // gives half of the 1 unit road.
        w.Steps(40, 0.025f);
        Near(new Vector3(10, 0.5f, 0), f.transform.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(0.005f)]
    public void A_duration_shorter_than_a_frame_completes_once_in_that_frame(float duration)
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(0, 4);
        var ab = Seg(a, b);
        var f = Follower();
        var ev = new Events(f);
        // All three durations are raised to the floor of 0.01 s, so the step of 0.011 s below
        // finishes each of them. Driving from b makes a the node reached.
        f.FollowSingle(ab, b, duration);
        Assert.Equal(new Vector3(0, 4, 0), f.transform.position); // placed on its departure end
        w.Step(0.011f); // just over the 0.01 s floor
        Assert.Equal([(ab, a)], ev.segments);
        Assert.Equal(Vector3.Zero, f.transform.position);
        w.Steps(3);
        Assert.Single(ev.segments);
    }

    [Fact]
    public void A_short_duration_list_leaves_the_rest_at_the_default_and_a_run_keeps_its_direction()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(1, 0);
        var c = Node(2, 0);
        var ab = Seg(a, b);
        var bc = Seg(b, c);
        var f = Follower();
        f.segmentDuration = 1f;
        var ev = new Events(f);
        // The null entry is skipped without an event. The only duration given belongs to ab, so bc
        // falls back to segmentDuration, and it departs from b because ab ended there.
        f.FollowSegments([ab, null, bc], [0.1f]);
        w.Steps(5); // 0.1 s: the first road is done
        Assert.Equal([(ab, b)], ev.segments);
        w.Steps(25); // 0.5 s into the second, at the default second
        Near(new Vector3(1.5f, 0, 0), f.transform.position);
        w.Steps(25);
        Assert.Equal([(ab, b), (bc, c)], ev.segments);
        Assert.Equal(1, ev.completed);
    }

    [Fact]
    public void An_empty_run_completes_at_once_and_none_does_nothing()
    {
        using var w = new TestWorld();
        var f = Follower();
        var ev = new Events(f);
        // A null list is ignored and raises nothing, while an empty one counts as a finished run.
        f.FollowSegments(null, null);
        Assert.Equal(0, ev.completed);
        f.FollowSegments([], null);
        Assert.Equal(1, ev.completed);
        var gone = Seg(Node(0, 0), Node(1, 0));
        EngineObject.DestroyImmediate(gone.gameObject);
        // A destroyed segment leaves a run with nothing to drive: the path completes, but no
        // segment is reported.
        f.FollowSingle(gone, gone.startNode);
        Assert.Equal(2, ev.completed);
        Assert.Empty(ev.segments);
    }

    [Fact]
    public void A_flat_curve_holds_still_facing_the_road_and_an_overshoot_holds_at_the_end()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var ab = Seg(a, Node(0, 10));
        var f = Follower();
        // This curve gives no progress in the first half and 1.5 in the second, so it tests both a
        // standstill and a value beyond the end.
        f.timeEase = t => t < 0.5f ? 0f : 1.5f;
        f.transform.eulerAngles = new Vector3(0, 0, 0);
        var ev = new Events(f);
        f.FollowSingle(ab, a, 1f);
        w.Steps(10, 0.04f); // 0.4 s of no progress
        Assert.Equal(Vector3.Zero, f.transform.position);
        // turning at 720°/s towards the tangent (+y is 90° with no sprite offset)
        Assert.Equal(90f, f.transform.eulerAngles.Z, 3);
        w.Steps(10, 0.04f); // eased past 1: clamped on the end, not yet complete
        Assert.Equal(new Vector3(0, 10, 0), f.transform.position);
        Assert.Empty(ev.segments);
        // Completion goes by elapsed time, not by eased progress: these steps bring the total from
        // 0.8 s to the full 1 s.
        w.Steps(5, 0.04f);
        Assert.Single(ev.segments);
    }

    [Fact]
    public void The_turn_is_bounded_by_720_degrees_a_second()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var f = Follower();
        f.transform.eulerAngles = new Vector3(0, 0, 0);
        f.FollowSingle(Seg(a, Node(-10, 0.001f)), a, 10f); // heading about 180°
        w.Step(0.1f); // at most 72°
        Assert.Equal(72f, MathF.Abs(Mathf.WrapAngle(f.transform.eulerAngles.Z)), 2);
    }

    [Fact]
    public void From_a_node_that_is_neither_end_it_starts_at_the_nearer_end_and_keeps_its_target()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(10, 0);
        var ab = Seg(a, b);
        var elsewhere = Node(50, 50);
        var f = Follower(new Vector3(9, 1, 0));
        f.currentToNode = elsewhere;
        var ev = new Events(f);
        // The follower at (9,1) is about 1.4 from b and 9.1 from a, so it starts at b. The node
        // passed in lies nearer to a, which shows that the object's own position decides.
        f.FollowSingle(ab, Node(-5, -5), 0.5f);
        Assert.Equal(new Vector3(10, 0, 0), f.transform.position);
        Assert.Same(elsewhere, f.currentToNode);
        w.Steps(30);
        // The event names the end really reached, although currentToNode still holds the unrelated
        // node.
        Assert.Equal([(ab, a)], ev.segments);
    }

    [Fact]
    public void A_new_run_replaces_the_old_without_an_event()
    {
        using var w = new TestWorld();
        var a = Node(0, 0);
        var b = Node(4, 0);
        var c = Node(4, 4);
        var f = Follower();
        var ev = new Events(f);
        f.FollowSingle(Seg(a, b), a, 1f);
        w.Steps(10);
        var bc = Seg(b, c);
        // The first run is only 0.2 s into its 1 s. Starting the second moves the object straight
        // to b, and the abandoned segment is never reported.
        f.FollowSingle(bc, b, 0.2f);
        Assert.Equal(new Vector3(4, 0, 0), f.transform.position);
        w.Steps(10);
        Assert.Equal([(bc, c)], ev.segments);
        Assert.Equal(1, ev.completed);
    }
}

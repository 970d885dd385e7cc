/*
 * Checks how a transform combines its local values with its parent's, and what changing the parent
 * does to position, rotation and activity. Expected values are worked out by hand for rotations
 * about Z and compared with a small tolerance. Each test builds its objects in its own TestWorld,
 * and no frames are stepped because the results are available at once.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _tw = new();

    public void Dispose() => _tw.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_goes_through_parent_rotation_scale_and_position()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then position: (1,0,0) doubles to (2,0,0), turns 90
        // degrees to (0,2,0) and moves to (10,2,0).
        Near(new Vector3(10, 2, 0), child.position);
        // A direction takes the rotation only, so it keeps length 1 despite the scale of 2.
        Near(new Vector3(0, 1, 0), child.right);
        Assert.Equal(90f, child.eulerAngles.Z, 3);

        // Setting the world position runs the same steps backwards: minus the parent's position is
        // (0,4,0), turned back is (4,0,0), halved is (2,0,0).
        child.position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(5, 5, 0);
        parent.localEulerAngles = new Vector3(0, 0, 45);
        var child = new GameObject("c").transform;
        child.localPosition = new Vector3(1, 2, 0);
        child.localEulerAngles = new Vector3(0, 0, 10);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 0), child.position);
            Assert.Equal(10f, child.eulerAngles.Z, 3);
        }
        else
        {
            Near(new Vector3(1, 2, 0), child.localPosition);
            // The local 10 degrees are kept and now add to the parent's 45.
            Assert.Equal(55f, child.eulerAngles.Z, 3);
        }
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var log = Debug.Capture();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would make a loop in which neither object has a root, so a keeps its null
        // parent.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.True(log.Contains("descendant", LogLevel.Error));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        // The constructor of this class does not clear the journal, so lines from other tests
        // could still be in it.
        Journal.Clear();
        var inactive = new GameObject("off");
        inactive.SetActive(false);
        var go = new GameObject("x");
        go.AddComponent<PlainRecorder>().label = "x";
        go.transform.SetParent(inactive.transform);
        go.transform.SetParent(null);
        // Changing parents re-evaluates activity at once, without a frame, and returning to the
        // root enables again without a second Awake.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable" }, Journal.Lines);
    }
}

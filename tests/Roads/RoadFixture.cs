/*
 * Builds nodes, control points and segments for road tests, each on its own new object in the
 * current world. Node and Point results can be passed to Seg, which also takes null ends or
 * points.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Roads;

/// <summary>Builds small road graphs in the current world.</summary>
internal static class RoadFixture
{
    public static WaypointNode Node(float x, float y, float z = 0f)
    {
        var go = new GameObject("node");
        go.transform.position = new Vector3(x, y, z);
        return go.AddComponent<WaypointNode>();
    }

    public static Transform Point(float x, float y, float z = 0f)
    {
        var go = new GameObject("cp");
        go.transform.position = new Vector3(x, y, z);
        return go.transform;
    }

    /// <summary>A segment from a to b through the given control points, enabled (so registered).</summary>
    public static PathSegment Seg(WaypointNode? a, WaypointNode? b, params Transform?[] cps)
    {
        var go = new GameObject("segment");
        // The object stays inactive while the segment is filled, so it is enabled only once its
        // ends and control points are set.
        go.SetActive(false);
        var s = go.AddComponent<PathSegment>();
        s.startNode = a;
        s.endNode = b;
        s.controlPoints.AddRange(cps);
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Compares the distance between the points, not each axis; a NaN distance fails.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}

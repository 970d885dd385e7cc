/*
 * Checks the direction rules of connector anchors and the point list of a piece's path. An
 * anchor's outward direction comes from its type turned by the object's rotation, while its
 * position is read separately. The path test joins two end objects through a list of control
 * points that may hold dead entries.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.Roads.RoadFixture;

namespace Korvane.Tests.Roads;

public class AnchorTests
{
    [Fact]
    public void Opposite_swaps_the_sides_and_keeps_the_centre()
    {
        Assert.Equal(AnchorType.Center, ConnectorAnchor2D.Opposite(AnchorType.Center));
        Assert.Equal(AnchorType.Right, ConnectorAnchor2D.Opposite(AnchorType.Left));
        Assert.Equal(AnchorType.Bottom, ConnectorAnchor2D.Opposite(AnchorType.Top));
        // A value outside the enum comes back unchanged instead of throwing.
        Assert.Equal((AnchorType)9, ConnectorAnchor2D.Opposite((AnchorType)9));
        foreach (var t in Enum.GetValues<AnchorType>())
            Assert.Equal(t, ConnectorAnchor2D.Opposite(ConnectorAnchor2D.Opposite(t)));
    }

    [Fact]
    public void The_world_direction_follows_the_rotation_but_not_the_scale_or_position()
    {
        using var w = new TestWorld();
        var go = new GameObject("anchor");
        var a = go.AddComponent<ConnectorAnchor2D>();
        a.type = AnchorType.Left;
        go.transform.eulerAngles = new Vector3(0, 0, 90);
        // Left points along (-1, 0); a quarter turn anticlockwise makes that (0, -1).
        var turned = a.OutDirWorld;
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(-1f, turned.Y, 5);
        go.transform.localScale = new Vector3(3, 0.5f, 1);
        go.transform.position = new Vector3(7, -2, 0);
        Assert.Equal(turned, a.OutDirWorld);
        Assert.Equal(new Vector2(7, -2), a.Position2D);
    }

    [Fact]
    public void A_piece_path_runs_from_anchor_through_its_live_points_to_anchor()
    {
        using var w = new TestWorld();
        var path = new GameObject("piece").AddComponent<ControlPointPath2D>();
        var gone = Point(9, 9);
        path.controlPoints.AddRange([Point(1, 1), null, gone]);
        // The point is destroyed after it was added, so the list still holds the dead reference.
        // Both it and the null must be left out of the path.
        EngineObject.DestroyImmediate(gone.gameObject);
        var from = Point(0, 0).gameObject;
        var to = Point(2, 0).gameObject;
        Assert.Equal([new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], path.GetWorldPoints(from, to).ToArray());
    }
}

using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built road: the road itself, its shape points in order, and its drawing.</summary>
public sealed record SegmentParts(PathSegment segment, IReadOnlyList<Transform> controlPoints, RoadLookParts? look);

/// <summary>The parts of a built road graph, its nodes and roads by their level ids.</summary>
/// <param name="look">Holds every road's kerb band and dashes, apart from the roads, so all kerbs lie under all asphalt.</param>
public sealed record RoadParts(
    Transform transform,
    Transform look,
    IReadOnlyDictionary<string, WaypointNode> nodes,
    IReadOnlyDictionary<string, SegmentParts> segments);

/// <summary>Builds the road graph: its nodes, then its roads, each with its drawing.</summary>
public static class RoadPieces
{
    public static RoadParts Build(Transform parent, IEnumerable<LevelNodeData> nodes, IEnumerable<LevelSegmentData> segments)
    {
        var roads = PlayPieces.Child(parent, "Roads");
        var byId = new Dictionary<string, WaypointNode>(StringComparer.Ordinal);
        foreach (var n in nodes) byId[n.id] = Node(roads, n);
        var look = PlayPieces.Child(roads, "Look");
        var built = new Dictionary<string, SegmentParts>(StringComparer.Ordinal);
        foreach (var s in segments) built[s.id] = Segment(roads, look, s, byId);
        return new RoadParts(roads, look, byId, built);
    }

    /// <summary>A crossing or stopping place.</summary>
    public static WaypointNode Node(Transform roads, LevelNodeData n) =>
        PlayPieces.Child(roads, "Node " + n.id, n.position).gameObject.AddComponent<WaypointNode>();

    /// <summary>A road between two of <paramref name="nodes"/>, drawn under <paramref name="look"/> and on itself.</summary>
    public static SegmentParts Segment(Transform roads, Transform look, LevelSegmentData s, IReadOnlyDictionary<string, WaypointNode> nodes)
    {
        var at = PlayPieces.Child(roads, "Segment " + s.id);
        var seg = at.gameObject.AddComponent<PathSegment>();
        seg.startNode = nodes[s.from];
        seg.endNode = nodes[s.to];
        var points = new List<Transform>(s.controlPoints.Count);
        for (int i = 0; i < s.controlPoints.Count; i++)
        {
            var point = PlayPieces.Child(at, "Point " + i, s.controlPoints[i]);
            points.Add(point);
            seg.controlPoints.Add(point);
        }
        return new SegmentParts(seg, points, RoadLook.Paint(seg, look));
    }
}

namespace Korvane;

/// <summary>A crossing or stopping place of the road graph; its world position is the node's position.</summary>
public sealed class WaypointNode : KVBehaviour
{
    /// <summary>Every segment with this node at either end, in the order they were added; not owned.</summary>
    public List<PathSegment> outgoing = new();
}

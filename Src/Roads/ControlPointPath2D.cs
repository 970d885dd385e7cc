using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The internal road of a piece, from one anchor to another through ordered control points. Either
/// explicit anchor references or the piece's sides say where it runs; the tool picks one.
/// </summary>
public sealed class ControlPointPath2D : KVBehaviour
{
    public bool useExplicitAnchors = true;
    public ConnectorAnchor2D? fromAnchorRef;
    public ConnectorAnchor2D? toAnchorRef;
    public AnchorType from = AnchorType.Left;
    public AnchorType to = AnchorType.Right;

    /// <summary>Points between the two anchors, in order from <see cref="from"/> to <see cref="to"/>, anchors excluded.</summary>
    public List<Transform?> controlPoints = new();

    /// <summary>The start anchor, the live control points, then the end anchor. Both anchors must be given.</summary>
    public IEnumerable<Vector3> GetWorldPoints(GameObject fromAnchor, GameObject toAnchor)
    {
        yield return fromAnchor.transform.position;
        foreach (var cp in controlPoints)
            if (cp.IsAlive()) yield return cp!.position;
        yield return toAnchor.transform.position;
    }
}

/// <summary>The pieces the level-building tool can place; a data asset of its own, not a component.</summary>
public sealed class LevelBuilderPalette
{
    /// <summary>Resource paths of the placeable piece templates.</summary>
    public List<string> placeables = new();
}

/// <summary>Marks an object as a node position for the level-building tool.</summary>
public sealed class LevelNodeMarker2D : KVBehaviour;

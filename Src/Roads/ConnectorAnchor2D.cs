using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Side of a road piece; stored as its number.</summary>
public enum AnchorType
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
    Center = 4,
}

/// <summary>A connection point on a side of a road piece, for the level-building tool.</summary>
public sealed class ConnectorAnchor2D : KVBehaviour
{
    private static readonly AnchorType[] OPPOSITES = [AnchorType.Right, AnchorType.Left, AnchorType.Bottom, AnchorType.Top];

    public AnchorType type = AnchorType.Right;

    /// <summary>This end is a node of the road graph, where a vehicle may stop.</summary>
    public bool isNodeStop;

    /// <summary>Build mode offers the "+" button here and lets a piece be attached.</summary>
    public bool allowPlusAttach = true;

    /// <summary>Pressing "+" here also creates the segment of the new connection.</summary>
    public bool allowAutoSegment = true;

    /// <summary>The node the tool bound to this anchor.</summary>
    public WaypointNode? boundNode;

    public static AnchorType Opposite(AnchorType t) =>
        (uint)t < (uint)OPPOSITES.Length ? OPPOSITES[(int)t] : t;

    /// <summary>Outward direction in the piece's own frame.</summary>
    public Vector2 OutDirLocal => type switch
    {
        AnchorType.Left => new Vector2(-1f, 0f),
        AnchorType.Top => new Vector2(0f, 1f),
        AnchorType.Bottom => new Vector2(0f, -1f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Outward direction in the world, unit or zero; rotation only, never scale.</summary>
    public Vector2 OutDirWorld
    {
        get
        {
            var local = OutDirLocal;
            var world = transform.TransformDirection(new Vector3(local.X, local.Y, 0f));
            float len = world.Length();
            return len > 0.00001f ? new Vector2(world.X / len, world.Y / len) : Vector2.Zero;
        }
    }

    public Vector2 Position2D => transform.position.XY();
}

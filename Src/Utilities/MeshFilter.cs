using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The smallest mesh component the size helper needs: the local bounds of the object's shape.
/// The engine draws procedural shapes and has no meshes of its own.
/// </summary>
public sealed class MeshFilter : Component
{
    /// <summary>Centre of the shared mesh's bounds, in local space.</summary>
    public Vector3 boundsCenter;

    /// <summary>Half the size of the shared mesh's bounds, in local space.</summary>
    public Vector3 boundsExtents;
}

public static class KvMeshFilterExtensions
{
    /// <summary>The mesh's full size in world units: twice the extents, scaled by the object's world scale.</summary>
    public static Vector3 GetRealSize(this MeshFilter meshFilter) => meshFilter.boundsExtents * 2f * meshFilter.transform.lossyScale;
}

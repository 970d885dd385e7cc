/*
 * Keeps a local size and builds the world box from the transform on request; setting the size
 * calls ShapeChanged so contacts reread it.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>A box that follows its object's world position, z rotation and scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape2D WorldShape()
    {
        var t = transform;
        var scale = t.lossyScale;
        // Abs keeps half extents non-negative under mirrored scale.
        var half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * 0.5f;
        return Shape2D.Box(t.TransformPoint(offset.ToVector3()).XY(), half, t.eulerAngles.Z);
    }
}

using System.Numerics;

namespace Korvane.Engine;

/// <summary>A box that follows its object's world position, z rotation and scale.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var t = transform;
        var scale = t.lossyScale;
        var half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * 0.5f;
        return Shape2D.Box(t.TransformPoint(offset.ToVector3()).XY(), half, t.eulerAngles.Z);
    }
}

using System.Numerics;

namespace Korvane.Engine;

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Shape2D WorldShape()
    {
        var t = transform;
        var scale = t.lossyScale;
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Shape2D.Circle(t.TransformPoint(offset.ToVector3()).XY(), r);
    }
}

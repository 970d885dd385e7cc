using System.Numerics;

namespace Korvane.Engine;

/// <summary>Shape queries against the current world's colliders, as the transforms stand now.</summary>
public static class Physics2D
{
    /// <summary>A collider whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => World.Current.contacts2D.FindFirst(new PointTest(point));

    /// <summary>A collider that touches the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius) =>
        World.Current.contacts2D.FindFirst(new CircleTest(Shape2D.Circle(center, MathF.Abs(radius))));

    private readonly struct PointTest(Vector2 point) : IShapeTest
    {
        public bool Hits(in Shape2D shape) => shape.Contains(point);
    }

    private readonly struct CircleTest(Shape2D circle) : IShapeTest
    {
        public bool Hits(in Shape2D shape) => Shape2D.Overlap(circle, shape);
    }
}

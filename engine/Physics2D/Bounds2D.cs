/*
 * Pairs a min and a max corner and derives centre, size and extents from them; corners are stored
 * as given, so callers must pass them in order.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>An axis-aligned box in the world plane.</summary>
public readonly struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 min { get; } = min;
    public Vector2 max { get; } = max;
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>
    /// Boxes that only share an edge intersect.
    /// </summary>
    public bool Intersects(Bounds2D o) => min.X <= o.max.X && o.min.X <= max.X && min.Y <= o.max.Y && o.min.Y <= max.Y;

    public override string ToString() => $"Bounds2D(min {min}, max {max})";
}

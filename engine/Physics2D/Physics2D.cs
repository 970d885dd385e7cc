using System.Numerics;

namespace Korvane.Engine;

/// <summary>Shape queries against the current world's colliders, as the transforms stand now.</summary>
public static class Physics2D
{
    /// <summary>Every layer: the default mask of the queries.</summary>
    public const int AllLayers = ~0;

    /// <summary>A collider on a layer in <paramref name="layerMask"/> whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) =>
        World.current.contacts2D.FindFirst(new PointTest(point), layerMask);

    /// <summary>A collider on a layer in <paramref name="layerMask"/> that touches the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) =>
        World.current.contacts2D.FindFirst(new CircleTest(Shape2D.Circle(center, MathF.Abs(radius))), layerMask);

    // ---- layers ---------------------------------------------------------------------------------
    // The current world's layer collision matrix, shaped like the common engines': symmetric, and by
    // default every layer touches every layer. Pairs of layers that do not touch never reach the
    // contact callbacks and are skipped before any shape test.

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts between two layers, both ways.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1) || !ValidLayer(layer2)) return;
        World.current.contacts2D.SetLayersTouch(layer1, layer2, !ignore);
    }

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && !World.current.contacts2D.LayersTouch(layer1, layer2);

    /// <summary>The layers that <paramref name="layer"/> touches, as a bit mask (bit n: layer n).</summary>
    public static int GetLayerCollisionMask(int layer) => ValidLayer(layer) ? (int)World.current.contacts2D.LayerMask(layer) : 0;

    /// <summary>Sets which layers <paramref name="layer"/> touches; the matrix stays symmetric.</summary>
    public static void SetLayerCollisionMask(int layer, int mask)
    {
        if (!ValidLayer(layer)) return;
        var contacts = World.current.contacts2D;
        for (int other = 0; other < GameObject.LayerCount; other++) contacts.SetLayersTouch(layer, other, (mask & (1 << other)) != 0);
    }

    private static bool ValidLayer(int layer)
    {
        if ((uint)layer < GameObject.LayerCount) return true;
        Debug.LogError($"[Physics2D] layer must be 0 to {GameObject.LayerCount - 1}, got {layer}.");
        return false;
    }

    private readonly struct PointTest(Vector2 point) : IShapeTest
    {
        public bool Hits(in Shape2D shape) => shape.Contains(point);
    }

    private readonly struct CircleTest(Shape2D circle) : IShapeTest
    {
        public bool Hits(in Shape2D shape) => Shape2D.Overlap(circle, shape);
    }
}

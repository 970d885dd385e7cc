using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Random points in a ring or shell, component masks and square-root-free comparisons.</summary>
public static class KvVectorExtensions
{
    /// <summary>A point between the two radii, in the direction of a point drawn in the unit circle (not area-uniform).</summary>
    public static Vector2 GetPointBetweenCircle(float minRadius, float maxRadius)
    {
        var p = Engine.Random.insideUnitCircle;
        return p.NormalizedOrZero() * minRadius + p * (maxRadius - minRadius);
    }

    /// <summary>A point between the two radii, in the direction of a point drawn in the unit ball.</summary>
    public static Vector3 GetPointBetweenSphere(float minRadius, float maxRadius)
    {
        var p = Engine.Random.insideUnitSphere;
        return p.NormalizedOrZero() * minRadius + p * (maxRadius - minRadius);
    }

    public static Vector3 NoX(this Vector3 @from) => @from with { X = 0f };
    public static Vector3 NoY(this Vector3 @from) => @from with { Y = 0f };
    public static Vector3 NoZ(this Vector3 @from) => @from with { Z = 0f };
    public static Vector3 Right(this Vector3 @from) => new(@from.X, 0f, 0f);
    public static Vector3 Up(this Vector3 @from) => new(0f, @from.Y, 0f);
    public static Vector3 Forward(this Vector3 @from) => new(0f, 0f, @from.Z);

    /// <summary>-1 when the vector is longer than <paramref name="magnitude"/>, 1 when shorter, else 0 (NaN included).</summary>
    public static int CompareMagnitude(this Vector2 that, float magnitude) => Compare(that.LengthSquared(), magnitude);
    public static int CompareMagnitude(this Vector3 that, float magnitude) => Compare(that.LengthSquared(), magnitude);

    /// <summary>-1 when the points are farther apart than <paramref name="distance"/>, 1 when closer, else 0.</summary>
    public static int CompareDistance(this Vector2 that, Vector2 to, float distance) => Compare((to - that).LengthSquared(), distance);
    public static int CompareDistance(this Vector3 that, Vector3 to, float distance) => Compare((to - that).LengthSquared(), distance);

    private static int Compare(float squared, float value)
    {
        float m = value * value;
        if (m < squared) return -1;
        if (m > squared) return 1;
        return 0;
    }
}

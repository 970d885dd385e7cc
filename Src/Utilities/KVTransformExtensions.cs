/*
 * Puts a transform back to zero position, zero rotation and unit scale, in local or world space,
 * and returns it for chaining; the scale is the local one in both cases.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

public static class KVTransformExtensions
{
    public static Transform ResetLocalTransform(this Transform that)
    {
        that.localPosition = Vector3.Zero;
        that.localEulerAngles = Vector3.Zero;
        that.localScale = Vector3.One;
        return that;
    }

    public static Transform ResetWorldTransform(this Transform that)
    {
        that.position = Vector3.Zero;
        that.eulerAngles = Vector3.Zero;
        that.localScale = Vector3.One;
        return that;
    }
}

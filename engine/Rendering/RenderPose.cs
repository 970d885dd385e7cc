using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Where an object is drawn. Bodies that move in fixed steps are drawn at their interpolated pose
/// so motion looks smooth between steps; everything else is drawn where its transform says.
/// This is the one place that decides it: renderers, the follow rig and the camera ask here.
/// </summary>
public static class RenderPose
{
    /// <summary>
    /// Offset from a transform's real position to where it is drawn: the interpolation offset of the
    /// nearest ancestor body that interpolates. Installed by the physics module; zero without it.
    /// </summary>
    public static Func<Transform, Vector3>? interpolationOffset;

    public static Vector3 Position(Transform t)
    {
        var p = t.position;
        var offset = interpolationOffset;
        return offset is null ? p : p + offset(t);
    }
}

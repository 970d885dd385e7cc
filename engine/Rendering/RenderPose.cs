using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Where an object is drawn. Bodies that move in fixed steps and interpolate are drawn between
/// their last two physics poses so motion looks smooth between steps; everything else is drawn where
/// its transform says. This is the one place that decides it: renderers, the follow rig and the
/// camera ask here.
/// </summary>
public static class RenderPose
{
    public static Vector3 Position(Transform t)
    {
        var p = t.position;
        for (var at = t; at is not null; at = at.parent)
        {
            var body = at.gameObject.GetComponent<Rigidbody2D>();
            if (body is null || !body.interpolate) continue;
            // children ride along with the body's drawn offset
            var drawn = body.interpolatedPosition;
            var real = at.position;
            return new Vector3(p.X + drawn.X - real.X, p.Y + drawn.Y - real.Y, p.Z);
        }
        return p;
    }
}

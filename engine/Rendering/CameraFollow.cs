using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Follow rig: moves its camera towards a tracking target with exponential damping (never
/// overshoots). A target that moves only in fixed steps is followed at its pose interpolated
/// between the last two steps, so the camera glides at the frame rate instead of stepping.
/// Runs late so it sees the frame's final poses.
/// </summary>
[CreationPriority(1000)]
public sealed class CameraFollow : Behaviour
{
    /// <summary>What to follow; nothing moves while it is missing.</summary>
    public Transform? trackingTarget { get; set; }

    /// <summary>The camera to move: this object's camera when not set.</summary>
    public Camera? followCamera { get; set; }

    /// <summary>Offset from the target in world units (x, y).</summary>
    public Vector2 offset { get; set; }

    /// <summary>Time constant in seconds: the camera closes about 63 % of the gap in this time. 0 snaps.</summary>
    public float damping { get; set; } = 0.25f;

    /// <summary>
    /// World area (min, max corners) the view keeps to, so it never drifts off over empty ground;
    /// along an axis where the area is smaller than the view, the view centres on it. None: follow freely.
    /// </summary>
    public (Vector2 min, Vector2 max)? bounds { get; set; }

    /// <summary>Shares of the view's height covered from the top and from the bottom (by the interface): the area keeps clear of them.</summary>
    public float coveredTop { get; set; }
    public float coveredBottom { get; set; }

    /// <summary>
    /// Half the view's height the rig gives its camera at least; it widens the view as far as
    /// <see cref="maxSize"/> so that all of <see cref="bounds"/> fits beside the covered shares.
    /// 0 leaves the camera's size alone.
    /// </summary>
    public float minSize { get; set; }
    public float maxSize { get; set; }

    private Vector3 _prevSample, _lastSample;
    private float _sampledFixedTime = float.NaN;
    private bool _targetMovesPerFrame;
    private Transform? _sampledTarget;

    public void AssignTrackingTarget(Transform? target)
    {
        trackingTarget = target;
        _sampledTarget = null;
    }

    /// <summary>Puts the camera on the target at once (after loading a map).</summary>
    public void SnapToTarget()
    {
        var cam = Cam;
        if (cam is null || !trackingTarget.IsAlive()) return;
        Resample(RenderPose.Position(trackingTarget!));
        Zoom(cam);
        Place(cam, Goal(cam), 1f);
    }

    private Camera? Cam => followCamera.IsAlive() ? followCamera : GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        var cam = Cam;
        if (cam is null || !trackingTarget.IsAlive()) return;
        var now = RenderPose.Position(trackingTarget!);
        if (!ReferenceEquals(_sampledTarget, trackingTarget)) Resample(now);
        TrackSamples(now);
        float dt = gameObject.world.clock.frameDelta;
        float k = damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);
        Zoom(cam);
        Place(cam, Goal(cam), k);
    }

    private void TrackSamples(Vector3 now)
    {
        var clock = gameObject.world.clock;
        float fixedNow = (float)clock.fixedTime;
        if (fixedNow != _sampledFixedTime)
        {
            // several steps in one frame: the pose one step back lies on the way from the last sample
            int steps = Math.Max(1, (int)MathF.Round((fixedNow - _sampledFixedTime) / clock.fixedDeltaTime));
            _prevSample = Vector3.Lerp(_lastSample, now, (steps - 1f) / steps);
            _lastSample = now;
            _sampledFixedTime = fixedNow;
        }
        else if (now != _lastSample)
        {
            // moved without a fixed step: it moves per frame, so follow it directly from now on
            _targetMovesPerFrame = true;
            _prevSample = _lastSample = now;
        }
        if (_targetMovesPerFrame) _prevSample = _lastSample = now;
    }

    private Vector3 Goal(Camera cam)
    {
        var p = Vector3.Lerp(_prevSample, _lastSample, gameObject.world.clock.fixedStepAlpha);
        var goal = new Vector2(p.X + offset.X, p.Y + offset.Y);
        if (bounds is var (min, max))
        {
            float h = cam.orthographicSize, w = h * cam.aspect;
            goal.X = KeepInside(goal.X, min.X, max.X, -w, w);
            goal.Y = KeepInside(goal.Y, min.Y, max.Y, -h + coveredBottom * 2f * h, h - coveredTop * 2f * h);
        }
        return new Vector3(goal.X, goal.Y, 0f);
    }

    /// <summary>
    /// The half height that shows the whole of the bounds clear of the covered shares at this
    /// aspect, kept within [<see cref="minSize"/>, <see cref="maxSize"/>]: past that the view follows
    /// the target over the bounds instead.
    /// </summary>
    public float SizeFor(float aspect)
    {
        float most = MathF.Max(minSize, maxSize);
        if (bounds is not var (min, max)) return minSize;
        var extent = max - min;
        float free = 1f - coveredTop - coveredBottom;
        float tall = free > 0f ? extent.Y / (2f * free) : most;
        float wide = aspect > 0f ? extent.X / (2f * aspect) : most;
        return Math.Clamp(MathF.Max(tall, wide), minSize, most);
    }

    private void Zoom(Camera cam)
    {
        if (minSize > 0f) cam.orthographicSize = SizeFor(cam.aspect);
    }

    /// <summary>A centre whose view [centre + low, centre + high] stays within [min, max], or is centred on it when it is smaller.</summary>
    internal static float KeepInside(float centre, float min, float max, float low, float high)
    {
        float least = min - low, most = max - high;
        return least > most ? (min + max - low - high) * 0.5f : Math.Clamp(centre, least, most);
    }

    private void Resample(Vector3 now)
    {
        _sampledTarget = trackingTarget;
        _prevSample = _lastSample = now;
        _sampledFixedTime = Time.fixedTime;
        _targetMovesPerFrame = false;
    }

    private static void Place(Camera cam, Vector3 goal, float k)
    {
        var t = cam.transform;
        var p = t.position;
        t.position = new Vector3(p.X + (goal.X - p.X) * k, p.Y + (goal.Y - p.Y) * k, p.Z);
    }
}

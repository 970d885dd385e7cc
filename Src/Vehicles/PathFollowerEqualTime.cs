using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Moves its object along queued segments so that each takes a prescribed time whatever its length,
/// progress shaped by an easing curve; the traffic uses it to arrive together with the taxi.
/// </summary>
public sealed class PathFollowerEqualTime : KVBehaviour
{
    private const float MIN_DURATION = 0.01f;
    private const float TURN_DEG_PER_SEC = 720f;

    /// <summary>Seconds per segment when no override applies.</summary>
    public float segmentDuration = 1f;
    /// <summary>Normalized time to normalized distance; null means linear.</summary>
    public Func<float, float>? timeEase = static t => t;
    /// <summary>Turn towards the motion every frame.</summary>
    public bool faceDirection = true;

    private readonly Queue<PathSegment> _queue = new();
    private PathSegment? _current;
    private float _elapsed;
    private float _curDuration;
    private bool _moving;
    private bool _forward = true;

    /// <summary>Raised when the queue has run out.</summary>
    public event Action? OnPathCompleted;
    /// <summary>Raised at the end of each segment with the node reached.</summary>
    public event Action<PathSegment, WaypointNode?>? OnSegmentCompleted;

    /// <summary>The node the current single segment leads to.</summary>
    public WaypointNode? currentToNode;

    private IReadOnlyList<float>? _pendingOverrideList;
    private int _pendingIndex;

    /// <summary>True while a segment is being run.</summary>
    public bool isMoving => _moving;

    /// <summary>Runs one segment leaving from <paramref name="fromNode"/>; a node that is neither end starts from the nearer end.</summary>
    public void FollowSingle(PathSegment? seg, WaypointNode? fromNode, float? durationOverride = null)
    {
        _queue.Clear();
        if (seg.IsAlive())
        {
            _queue.Enqueue(seg!);
            if (fromNode is not null && fromNode == seg!.startNode)
            {
                currentToNode = seg.endNode;
                _forward = true;
            }
            else if (fromNode is not null && fromNode == seg!.endNode)
            {
                currentToNode = seg.startNode;
                _forward = false;
            }
            else _forward = NearerToStart(seg!);
        }
        IReadOnlyList<float>? list = durationOverride.HasValue ? [durationOverride.Value] : null;
        StartNextSegment(list, 0);
    }

    /// <summary>Runs the live segments one after another in the current direction; null does nothing.</summary>
    public void FollowSegments(IEnumerable<PathSegment?>? segments, IReadOnlyList<float>? overrideDurations)
    {
        _queue.Clear();
        if (segments is null) return;
        foreach (var s in segments)
            if (s.IsAlive()) _queue.Enqueue(s!);
        StartNextSegment(overrideDurations, 0);
    }

    private bool NearerToStart(PathSegment seg)
    {
        if (!seg.startNode.IsAlive()) return false;
        if (!seg.endNode.IsAlive()) return true;
        var p = transform.position;
        return Vector3.DistanceSquared(p, seg.startNode!.transform.position) <= Vector3.DistanceSquared(p, seg.endNode!.transform.position);
    }

    private void StartNextSegment(IReadOnlyList<float>? overrideDurations, int index)
    {
        if (_queue.Count == 0)
        {
            _moving = false;
            OnPathCompleted?.Invoke();
            return;
        }
        _current = _queue.Dequeue();
        _current.BuildCache();
        _elapsed = 0f;
        float duration = overrideDurations is not null && index < overrideDurations.Count ? overrideDurations[index] : segmentDuration;
        // also catches NaN: a duration that is not a number runs as the shortest one
        _curDuration = duration >= MIN_DURATION ? duration : MIN_DURATION;
        transform.position = _current.GetPositionAt(_forward ? 0f : 1f);
        _pendingOverrideList = overrideDurations;
        _pendingIndex = index + 1;
        _moving = true;
    }

    protected override void Update()
    {
        if (!_moving || !_current.IsAlive()) return;
        var seg = _current!;
        _elapsed += Time.deltaTime;
        float t = Math.Clamp(_elapsed / _curDuration, 0f, 1f);
        float e = timeEase is null ? t : timeEase(t);
        float p = Math.Clamp(e, 0f, 1f);
        var target = seg.GetPositionAt(_forward ? p : 1f - p);
        var motion = target - transform.position;
        transform.position = target;

        if (faceDirection)
        {
            var tangent = seg.GetTangentAt01(Math.Min(e, 0.999f), _forward);
            var dir = motion.LengthSquared() > 1e-8f ? motion.XY() : tangent.XY();
            if (dir.LengthSquared() > 1e-6f) FaceMoveDirection2D(transform, dir, TURN_DEG_PER_SEC, 0f);
        }

        if (t >= 0.9999f)
        {
            transform.position = seg.GetPositionAt(_forward ? 1f : 0f);
            OnSegmentCompleted?.Invoke(seg, _forward ? seg.endNode : seg.startNode);
            StartNextSegment(_pendingOverrideList, _pendingIndex);
        }
    }

    /// <summary>Turns <paramref name="tr"/> about z towards <paramref name="moveDir"/> at a bounded rate; x and y turns are dropped.</summary>
    private static void FaceMoveDirection2D(Transform tr, Vector2 moveDir, float turnSpeedDegPerSec, float spriteForwardOffsetDeg)
    {
        if (moveDir.LengthSquared() < 1e-6f) return;
        float target = MathF.Atan2(moveDir.Y, moveDir.X) * Mathf.Rad2Deg + spriteForwardOffsetDeg;
        if (float.IsPositiveInfinity(turnSpeedDegPerSec))
        {
            tr.eulerAngles = new Vector3(0f, 0f, target);
            return;
        }
        float c = tr.eulerAngles.Z;
        float m = turnSpeedDegPerSec * Time.deltaTime;
        float delta = Mathf.Repeat(target - c, 360f);
        if (delta > 180f) delta -= 360f;
        float angle;
        if (-m < delta && delta < m) angle = target;
        else if (MathF.Abs(delta) <= m) angle = c + delta;
        else angle = c + MathF.CopySign(m, delta);
        tr.eulerAngles = new Vector3(0f, 0f, angle);
    }
}

using System.Numerics;
using Korvane.Engine;
using Debug = Korvane.Engine.Debug;

namespace Korvane;

/// <summary>
/// Drives its object along one segment at a time at constant speed in the fixed step, flattened to
/// x-y, facing the direction of travel, and reports each arrival at a node to its owner.
/// </summary>
public sealed class PathFollowerConstantSpeed : KVBehaviour
{
    private const int MAX_ARRIVALS_PER_STEP = 32;

    public float speed = 3.5f;
    public bool useRigidbody2D = true;
    public bool alignRotation = true;
    /// <summary>A segment whose flat length is not above this counts as zero length.</summary>
    public float minStopEps = 0.0001f;
    /// <summary>Distance ahead of the point that gives the facing; at least 0.001.</summary>
    public float lookAhead = 0.01f;

    public PathSegment? currentSegment { get; private set; }
    public WaypointNode? currentFromNode { get; private set; }
    /// <summary>The node being driven to; after a stop, the node arrived at.</summary>
    public WaypointNode? currentToNode { get; private set; }

    /// <summary>Asked at each arrival for a segment to go straight on along; one handler at most.</summary>
    public Func<WaypointNode, PathSegment?>? onRequestNextSegment;
    /// <summary>Called at each arrival, before the next segment is asked for.</summary>
    public Action<WaypointNode>? onArrivedAtNode;

    private Rigidbody2D? _rb;
    private readonly List<Vector2> _pts = new(16);
    private readonly List<float> _cum = new(16);
    private float _totalLen;
    private float _curDist;

    public float CurrentSegmentLength => _totalLen;

    public float CurrentSegmentRemainingDistance => Math.Max(_totalLen - _curDist, 0f);

    protected override void Awake()
    {
        base.Awake();
        if (useRigidbody2D) _rb = GetComponent<Rigidbody2D>();
    }

    /// <summary>Starts driving <paramref name="seg"/> away from <paramref name="fromNode"/>, <paramref name="startOffset"/> along it.</summary>
    public void BeginOnSegment(PathSegment? seg, WaypointNode? fromNode, float startOffset = 0f)
    {
        if (!seg.IsAlive())
        {
            Debug.LogWarning("[Follower] Segment nul");
            return;
        }
        if (!seg!.startNode.IsAlive() || !seg.endNode.IsAlive())
        {
            Debug.LogWarning("[Follower] Segment sans nodes");
            return;
        }
        currentSegment = seg;
        if (!fromNode.IsAlive()) fromNode = seg.startNode;
        currentFromNode = fromNode;
        currentToNode = fromNode == seg.startNode ? seg.endNode : seg.startNode;
        BuildPolyline(seg, currentFromNode == seg.startNode);
        _curDist = Math.Clamp(startOffset, 0f, _totalLen);
        SetPoseAt(_curDist);
        if (_totalLen <= minStopEps) ArriveAtNode(currentToNode!);
    }

    /// <summary>Stops where it is; no arrival is reported.</summary>
    public void Stop() => currentSegment = null;

    public float GetPlannedTimeForCurrent(float? atSpeed = null) => _totalLen / Math.Max(atSpeed ?? speed, 0.000001f);

    public float GetRemainingTime(float? atSpeed = null) =>
        Math.Max(_totalLen - _curDist, 0f) / Math.Max(atSpeed ?? speed, 0.000001f);

    /// <summary>Flat length of <paramref name="seg"/> driven from <paramref name="fromNode"/>, over <paramref name="speed"/>.</summary>
    public static float EstimateSegmentTime(PathSegment? seg, WaypointNode? fromNode, float speed)
    {
        if (speed <= 0f || !seg.IsAlive()) return 0f;
        return ComputeSegmentLengthXY(seg!, fromNode == seg!.startNode) / Math.Max(speed, 0.000001f);
    }

    protected override void FixedUpdate()
    {
        if (!currentSegment.IsAlive() || _totalLen <= minStopEps) return;
        if (speed <= 0f) return;
        float step = speed * Time.fixedDeltaTime;
        for (int arrivals = 0; arrivals < MAX_ARRIVALS_PER_STEP && step > 0f; arrivals++)
        {
            float rem = _totalLen - _curDist;
            if (step < rem - 0.000001f)
            {
                _curDist += step;
                SetPoseAt(_curDist);
                return;
            }
            _curDist = _totalLen;
            SetPoseAt(_totalLen);
            ArriveAtNode(currentToNode!);
            step -= rem;
            if (currentSegment is null) return;
        }
    }

    private static float ComputeSegmentLengthXY(PathSegment? seg, bool forward)
    {
        if (!seg.IsAlive() || !seg!.startNode.IsAlive() || !seg.endNode.IsAlive()) return 0f;
        var cps = seg.controlPoints;
        float sum = 0f;
        var prev = Flat(forward ? seg.startNode! : seg.endNode!);
        for (int k = 0; k < cps.Count; k++)
        {
            var cp = cps[forward ? k : cps.Count - 1 - k];
            if (!cp.IsAlive()) continue;
            var p = cp!.position.XY();
            sum += Vector2.Distance(prev, p);
            prev = p;
        }
        return sum + Vector2.Distance(prev, Flat(forward ? seg.endNode! : seg.startNode!));
    }

    private static Vector2 Flat(WaypointNode n) => n.transform.position.XY();

    private void BuildPolyline(PathSegment seg, bool forward)
    {
        _pts.Clear();
        _cum.Clear();
        var cps = seg.controlPoints;
        _pts.Add(Flat(forward ? seg.startNode! : seg.endNode!));
        for (int k = 0; k < cps.Count; k++)
        {
            var cp = cps[forward ? k : cps.Count - 1 - k];
            if (cp.IsAlive()) _pts.Add(cp!.position.XY());
        }
        _pts.Add(Flat(forward ? seg.endNode! : seg.startNode!));
        float sum = 0f;
        _cum.Add(0f);
        for (int i = 1; i < _pts.Count; i++)
        {
            sum += Vector2.Distance(_pts[i - 1], _pts[i]);
            _cum.Add(sum);
        }
        _totalLen = sum;
        if (_pts.Count > 0 && _totalLen <= minStopEps)
        {
            var last = _pts[^1];
            MoveTo(new Vector3(last.X, last.Y, 0f));
            if (alignRotation && _pts.Count >= 2)
            {
                var d = last - _pts[^2];
                if (d.LengthSquared() > 0.000001f) SetRotFromDir(Vector2.Normalize(d));
            }
        }
    }

    private int FindPiece(int i, float s)
    {
        while (i < _cum.Count - 2 && _cum[i + 1] < s) i++;
        return i;
    }

    private Vector2 PointIn(int i, float s)
    {
        if (_pts.Count < 2) return _pts[0];
        float t = (s - _cum[i]) / Math.Max(_cum[i + 1] - _cum[i], 0.000001f);
        return _pts[i] + t * (_pts[i + 1] - _pts[i]);
    }

    private void SetPoseAt(float s)
    {
        if (_pts.Count == 0) return;
        s = Math.Clamp(s, 0f, _totalLen);
        int i = FindPiece(0, s);
        var p = PointIn(i, s);
        MoveTo(new Vector3(p.X, p.Y, transform.position.Z));
        if (!alignRotation) return;
        float s2 = Math.Min(_totalLen, s + Math.Max(lookAhead, 0.001f));
        i = FindPiece(i, s2);
        var d = PointIn(i, s2) - p;
        float sq = d.LengthSquared();
        if (sq > 1e-10f) SetRotFromDir(d / MathF.Sqrt(sq));
    }

    private void MoveTo(Vector3 world)
    {
        if (useRigidbody2D && _rb.IsAlive()) _rb!.MovePosition(new Vector2(world.X, world.Y));
        else transform.position = world;
    }

    /// <summary>Faces along <paramref name="dir"/>: the object's +y then points that way.</summary>
    private void SetRotFromDir(Vector2 dir)
    {
        float angle = MathF.Atan2(dir.Y, dir.X) * 57.29578f - 90f;
        transform.eulerAngles = new Vector3(0f, 0f, angle);
    }

    private void ArriveAtNode(WaypointNode node)
    {
        onArrivedAtNode?.Invoke(node);
        var next = onRequestNextSegment?.Invoke(node);
        if (next.IsAlive() && (!next!.startNode.IsAlive() || !next.endNode.IsAlive()))
        {
            // a half-built next road would have no polyline to follow: stop here instead
            Debug.LogWarning("[Follower] Segment sans nodes");
            next = null;
        }
        if (next.IsAlive())
        {
            currentSegment = next;
            currentFromNode = node;
            currentToNode = next!.startNode == node ? next.endNode : next.startNode;
            BuildPolyline(next, next.startNode == node);
            _curDist = 0f;
            SetPoseAt(0f);
        }
        else currentSegment = null;
    }
}

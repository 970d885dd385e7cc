using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A road between two nodes, driven both ways: a polyline from the start node through its live
/// control points to the end node, with position and tangent answered from a cached table of
/// cumulative lengths.
/// </summary>
public sealed class PathSegment : KVBehaviour
{
    private const float MIN_TOTAL = 0.00001f;
    private const float DIRECTED_STEP = 0.001f;

    public WaypointNode? startNode;
    public WaypointNode? endNode;

    /// <summary>Interior shape points from the start node to the end node; empty or destroyed entries are skipped.</summary>
    public List<Transform?> controlPoints = new();

    /// <summary>The drawing of the road, optional.</summary>
    public LineRenderer? line;

    private List<Vector3>? _cachePts;
    private List<float>? _cacheCum;
    private float _totalLen;

    /// <summary>The polyline as the scene stands while it is walked.</summary>
    public IEnumerable<Vector3> GetPolylineWorldPoints()
    {
        if (!startNode.IsAlive() || !endNode.IsAlive()) yield break;
        yield return startNode!.transform.position;
        foreach (var cp in controlPoints)
            if (cp.IsAlive()) yield return cp!.position;
        yield return endNode!.transform.position;
    }

    /// <summary>3D arc length of the current polyline, without the cache.</summary>
    public float GetLength()
    {
        float len = 0f;
        bool first = true;
        var prev = Vector3.Zero;
        foreach (var p in GetPolylineWorldPoints())
        {
            if (!first) len += Vector3.Distance(prev, p);
            prev = p;
            first = false;
        }
        return len;
    }

    /// <summary>Points at equal arc-length spacing from the first polyline point; the last gap may be shorter.</summary>
    public List<Vector3> SampleBySpacing(float spacing)
    {
        var pts = GetPolylineWorldPoints().ToList();
        var result = new List<Vector3>();
        if (pts.Count == 0) return result;
        result.Add(pts[0]);
        // a spacing that is not a positive number would never advance: only the ends are given
        if (!(spacing > 0f) || float.IsInfinity(spacing))
        {
            if (Vector3.DistanceSquared(result[^1], pts[^1]) >= 1e-10f) result.Add(pts[^1]);
            return result;
        }
        float carried = 0f;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            float len = Vector3.Distance(a, b);
            if (len <= 0f) continue;
            float t = 0f;
            while (carried + (len - len * t) >= spacing)
            {
                t += (spacing - carried) / len;
                result.Add(a + Math.Clamp(t, 0f, 1f) * (b - a));
                carried = 0f;
            }
            carried += len * (1f - t);
        }
        if (Vector3.DistanceSquared(result[^1], pts[^1]) >= 1e-10f) result.Add(pts[^1]);
        return result;
    }

    /// <summary>Rebuilds the cached polyline and its cumulative lengths from the current positions.</summary>
    public void BuildCache()
    {
        _cachePts = GetPolylineWorldPoints().ToList();
        int n = _cachePts.Count;
        _cacheCum = new List<float>(Math.Max(n, 1)) { 0f };
        _totalLen = 0f;
        for (int i = 1; i < n; i++)
        {
            _totalLen += Vector3.Distance(_cachePts[i - 1], _cachePts[i]);
            _cacheCum.Add(_totalLen);
        }
        if (!(_totalLen > MIN_TOTAL)) _totalLen = MIN_TOTAL;
    }

    /// <summary>Arc length of the cache, built on first use.</summary>
    public float TotalLength
    {
        get
        {
            if (_cachePts is null || _cachePts.Count == 0) BuildCache();
            return _totalLen;
        }
    }

    /// <summary>World position at fraction <paramref name="u"/> of the arc length from the start node.</summary>
    public Vector3 GetPositionAt(float u)
    {
        if (_cachePts is null || _cachePts.Count == 0) BuildCache();
        var pts = _cachePts!;
        var cum = _cacheCum!;
        int n = pts.Count;
        if (n == 0) return Vector3.Zero; // a missing end: callers check both ends first
        if (n == 1) return pts[0];
        if (u <= 0f) return pts[0];
        if (u >= 1f) return pts[n - 1];

        float d = _totalLen * u;
        // first entry not below d: an equal entry, else the first greater one (n when none)
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (cum[mid] < d) lo = mid + 1;
            else hi = mid;
        }
        int i = Math.Clamp(lo, 1, n - 1);
        float c0 = cum[i - 1], c1 = cum[i];
        float t = c1 - c0 > MIN_TOTAL ? (d - c0) / (c1 - c0) : 0f;
        t = Math.Clamp(t, 0f, 1f);
        return pts[i - 1] + t * (pts[i] - pts[i - 1]);
    }

    /// <summary>Unit direction from the point at u to the point at u + du, or zero when they coincide.</summary>
    public Vector3 GetTangentAt(float u, float du)
    {
        var p0 = GetPositionAt(u);
        var p1 = GetPositionAt(Math.Clamp(u + du, 0f, 1f));
        var v = p1 - p0;
        float len = v.Length();
        return len > MIN_TOTAL ? v / len : Vector3.Zero;
    }

    /// <summary>Position at fraction u measured from the start node, or from the end node when <paramref name="fromStart"/> is false.</summary>
    public Vector3 GetPositionAt01(float u, bool fromStart)
    {
        u = Math.Clamp(u, 0f, 1f);
        return GetPositionAt(fromStart ? u : 1f - u);
    }

    /// <summary>Direction of travel at fraction u for the chosen direction; zero at the end of travel.</summary>
    public Vector3 GetTangentAt01(float u, bool fromStart)
    {
        u = Math.Clamp(u, 0f, 1f);
        return fromStart ? GetTangentAt(u, DIRECTED_STEP) : -GetTangentAt(1f - u, DIRECTED_STEP);
    }

    protected override void OnEnable() => RegisterBothEnds();

    protected override void OnDisable() => UnregisterBothEnds();

    private void RegisterBothEnds()
    {
        if (startNode.IsAlive() && !startNode!.outgoing.Contains(this)) startNode.outgoing.Add(this);
        if (endNode.IsAlive() && !endNode!.outgoing.Contains(this)) endNode.outgoing.Add(this);
    }

    private void UnregisterBothEnds()
    {
        if (startNode.IsAlive()) startNode!.outgoing.Remove(this);
        if (endNode.IsAlive()) endNode!.outgoing.Remove(this);
    }

    /// <summary>Copies the polyline into <see cref="line"/>; the level loader does it once, play never again.</summary>
    internal void UpdateLineRenderer()
    {
        if (!line.IsAlive()) return;
        var pts = GetPolylineWorldPoints().ToList();
        line!.useWorldSpace = true;
        line.positionCount = pts.Count;
        line.SetPositions(pts);
    }
}

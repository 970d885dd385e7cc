/*
 * Runs one traffic car along a route given as crossings or as roads. AdvanceOneStep picks the next
 * road, hands it to the PathFollowerEqualTime on the same object with the time allowed, and moves
 * _idx on. When the follower reports the end of the road, OnSegDone records the crossing reached,
 * turns the car and places the marker. Facing, marker and next step all work from currentNode and
 * _idx, so both must be up to date before any of them runs. A collision with the taxi is handled
 * here too, and may send the taxi back.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A traffic car on a fixed route. It drives one road per traffic step, in exactly the time it is
/// given, then turns towards its next road and shows a marker near that road's far end.
/// </summary>
public sealed class NPCVehicleController : KVBehaviour
{
    /// <summary>
    /// Nodes lists crossings and looks up the road between each pair. Segments lists the roads
    /// themselves, and the direction of travel follows from the end the car stands on.
    /// </summary>
    public enum RouteMode { Nodes = 0, Segments = 1 }

    public const string MARKER_SUFFIX = "_NextMarker";

    public RouteMode routeMode = RouteMode.Nodes;
    public List<WaypointNode?> routeNodes = [];
    public List<PathSegment?> routeSegments = [];
    public bool loop = true;
    public WaypointNode? currentNode;
    public bool faceNextOnArrival = true;
    public bool smoothRotate = true;
    public float rotateSpeedDeg = 360f;
    /// <summary>
    /// Compared with squared lengths, so 0.0001 stands for a distance of 0.01 units.
    /// </summary>
    public float minDirEps = 0.0001f;
    /// <summary>
    /// Angle at which the sprite is drawn, subtracted in AngleOf: at 90 the unturned sprite points
    /// up.
    /// </summary>
    public float spriteForwardDeg = 90f;
    private Routine? _rotCo;
    public bool showNextMarker = true;
    public ITemplate? nextMarkerPrefab;
    public float markerBackOffset = 0.6f;
    public float markerZ;
    private Transform? _nextMarker;
    private VehicleAnimator? an;
    private PathFollowerEqualTime _follower = null!;
    /// <summary>
    /// In Nodes mode the index of the crossing last set off for; in Segments mode the index of the
    /// road to drive next. It moves on as a drive begins, so it is already right for the step after
    /// when the car arrives.
    /// </summary>
    private int _idx;
    /// <summary>
    /// Set when a road is handed to the follower and cleared by OnSegDone or RestAt; while it is
    /// set, AdvanceOneStep drops further steps.
    /// </summary>
    private bool _moving;
    public ITemplate? dustVFX;

    /// <summary>Where the car is on its route (read by the level checker to tell traffic states apart).</summary>
    public int routeIndex => _idx;

    /// <summary>True while the car drives a road of its route.</summary>
    public bool isMoving => _moving;

    // kept for the polyline walks, so a marker placement allocates nothing
    private readonly List<Vector2> _pts = new(16);

    protected override void Awake()
    {
        _follower = GetComponent<PathFollowerEqualTime>()!;
        if (_follower is not null) _follower.OnSegmentCompleted += OnSegDone;
        an = GetComponent<VehicleAnimator>();
    }

    protected override void Start()
    {
        // A Segments route with roads picks its start afresh even if currentNode is set; a Nodes
        // route keeps a live currentNode. As _idx is 0, a preset node takes the place of
        // routeNodes[0] and the first drive leads to routeNodes[1].
        if (routeMode == RouteMode.Segments ? routeSegments.Count > 0 : !currentNode.IsAlive())
            currentNode = PickStartNodeFromRoute();
        if (currentNode.IsAlive())
        {
            var p = currentNode!.transform.position;
            PlaceAt(new Vector2(p.X, p.Y));
        }
        PlaceNextMarkerAtEndOfNextPath();
    }

    /// <summary>
    /// Moves the body where there is one, otherwise the transform with its z kept.
    /// </summary>
    private void PlaceAt(Vector2 p)
    {
        var body = GetComponent<Rigidbody2D>();
        if (body is not null) body.position = p;
        else transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }

    /// <summary>Drives the next road of the route in <paramref name="durationSec"/> seconds, unless still driving.</summary>
    public void AdvanceOneStep(float durationSec)
    {
        // A step that comes during a drive is dropped, not queued, so the car does not make up for
        // it later.
        if (durationSec <= 0f || _moving) return;
        HideNextMarker();
        if (routeMode == RouteMode.Segments)
        {
            if (routeSegments.Count == 0) return;
            var seg = routeSegments[_idx];
            if (!seg.IsAlive()) return;
            // Without a live currentNode the car leaves from the road's start, or from its end if
            // the start is gone.
            var from = currentNode.IsAlive() ? currentNode : seg!.startNode.IsAlive() ? seg.startNode : seg.endNode;
            // A road that does not touch the car's crossing cannot be driven from there. A car at
            // C whose next road joins A and B is put on A and drives to B.
            if (from != seg!.startNode && from != seg.endNode)
            {
                from = seg.startNode;
                if (from.IsAlive())
                {
                    var p = from!.transform.position;
                    PlaceAt(new Vector2(p.X, p.Y));
                }
            }
            _moving = true;
            _follower.FollowSingle(seg, from, durationSec);
            _idx = (_idx + 1) % routeSegments.Count;
            return;
        }

        if (routeNodes.Count < 2) return;
        int next = (_idx + 1) % routeNodes.Count;
        // With three nodes and _idx 2, next is (2 + 1) % 3 = 0: a looping car drives back to the
        // first node, any other stays where it is.
        if (next == 0 && !loop && _idx == routeNodes.Count - 1) return;
        var departure = currentNode.IsAlive() ? currentNode : routeNodes[_idx];
        var target = routeNodes[next];
        var road = FindDirectSegment(departure, target);
        if (road is null)
        {
            // _idx is left alone here, so the next step tries the same pair again.
            Debug.LogWarning(gameObject.name + ": pas de segment " + NameOf(departure) + "->" + NameOf(target));
            return;
        }
        _moving = true;
        _follower.FollowSingle(road, departure, durationSec);
        _idx = next;
    }

    /// <summary>
    /// Puts the car at rest as a step of its route left it: on <paramref name="node"/>, next to
    /// drive from <paramref name="routeIndex"/>, turned and marked, its last road ending at
    /// <paramref name="cameTo"/>. The level checker goes back to a resting state so instead of
    /// playing the level again.
    /// </summary>
    public void RestAt(WaypointNode? node, int routeIndex, Vector2 place, float angle, WaypointNode? cameTo)
    {
        // The follower keeps its last target after arriving, and OnCollisionEnter2D compares it
        // with the taxi's. It has to be restored, or a taxi meeting this resting car would be
        // judged by an older road.
        if (_follower is not null) _follower.currentToNode = cameTo;
        // A turn still running would overwrite the angle set below.
        if (_rotCo is not null) StopRoutine(_rotCo);
        _rotCo = null;
        _moving = false;
        currentNode = node;
        _idx = routeIndex;
        PlaceAt(place);
        transform.eulerAngles = new Vector3(0f, 0f, angle);
        PlaceNextMarkerAtEndOfNextPath();
    }

    private static string NameOf(WaypointNode? n) => n.IsAlive() ? n!.gameObject.name : "";

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var taxi = collision.gameObject.GetComponentInParent<TaxiController>();
        if (taxi is null) return;
        an?.SetTrigger(VehicleAnimator.COLLISION);
        taxi.an?.SetTrigger(VehicleAnimator.COLLISION);
        var mid = (transform.position + taxi.transform.position) * 0.5f;
        Effects.Spawn(dustVFX, mid, game.map.IsAlive() ? game.map!.transform : null);
        var taxiFollower = taxi.Follower;
        // Both heading for, or last sent to, the same crossing means the car bars the taxi's way,
        // so the taxi drives back. A car at rest there counts as well, since its target outlasts
        // the drive.
        if (_follower.IsAlive() && taxiFollower.IsAlive() && _follower.currentToNode is not null
            && _follower.currentToNode == taxiFollower.currentToNode)
            taxi.ReturnToCurrentNode();
        // one hit per swipe: a taxi hit head-on and then blocked at the far crossing goes back
        // for the one hit, and the car it then meets where it left costs nothing. A touch is told
        // once, when it begins, so the taxi later leaves a car it came to rest against freely.
        if (!taxi.hitThisSwipe) taxi.TakeDamage();
    }

    /// <summary>
    /// Called from the follower's Update at the end of a road. The node is stored first because the
    /// facing and the marker both start from it.
    /// </summary>
    private void OnSegDone(PathSegment seg, WaypointNode? reachedNode)
    {
        currentNode = reachedNode;
        _moving = false;
        if (faceNextOnArrival) FaceNextTarget();
        PlaceNextMarkerAtEndOfNextPath();
    }

    /// <summary>
    /// Falls back to the crossing nearest the car's present position when the first route node is
    /// missing or dead.
    /// </summary>
    private WaypointNode? PickStartNodeFromRoute() =>
        routeNodes.Count > 0 && routeNodes[0].IsAlive() ? routeNodes[0] : TaxiController.FindNearestNode2D(transform.position);

    // ---- facing --------------------------------------------------------------------------------

    private void FaceNextTarget()
    {
        Vector2 dir;
        if (routeMode == RouteMode.Segments)
        {
            if (routeSegments.Count == 0 || !currentNode.IsAlive() || !routeSegments[_idx].IsAlive()) return;
            dir = OutgoingDirFrom(currentNode, routeSegments[_idx]);
        }
        else
        {
            if (routeNodes.Count < 2 || !currentNode.IsAlive()) return;
            // At the end of a route that does not loop there is no next road, so the car keeps its
            // heading.
            if (!loop && _idx == routeNodes.Count - 1) return;
            var next = routeNodes[(_idx + 1) % routeNodes.Count];
            if (!next.IsAlive()) return;
            var seg = FindDirectSegment(currentNode, next);
            if (seg is not null) dir = OutgoingDirFrom(currentNode, seg);
            else
            {
                // With no road between the two crossings the car looks straight at the next one.
                var a = currentNode!.transform.position;
                var b = next!.transform.position;
                dir = new Vector2(b.X - a.X, b.Y - a.Y);
            }
        }
        if (dir.LengthSquared() < minDirEps) return;
        if (smoothRotate)
        {
            // Two turns at once would both write the angle each frame, so the older one stops
            // first.
            if (_rotCo is not null) StopRoutine(_rotCo);
            _rotCo = StartRoutine(RotateTowards(dir));
        }
        else SetRotFromDir(Vector2.Normalize(dir));
    }

    /// <summary>
    /// Degrees about z that point the sprite along the direction. With spriteForwardDeg 90, (0, 1)
    /// gives 90 - 90 = 0 and (1, 0) gives 0 - 90 = -90.
    /// </summary>
    private float AngleOf(Vector2 dir) => MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI) - spriteForwardDeg;

    private void SetRotFromDir(Vector2 dir) => transform.eulerAngles = new Vector3(0f, 0f, AngleOf(dir));

    private IEnumerator RotateTowards(Vector2 dir)
    {
        float target = AngleOf(dir);
        float start = transform.eulerAngles.Z;
        // Takes the shorter way round. From 350 to 10 the difference -340 repeats to 20; from 10
        // to 350 it is 340, which becomes -20. At 360 degrees a second either turn takes about
        // 0.056 s.
        float delta = Mathf.Repeat(target - start, 360f);
        if (delta > 180f) delta -= 360f;
        float duration = MathF.Abs(delta) / MathF.Max(rotateSpeedDeg, 1f);
        float t = 0f;
        while (t < duration)
        {
            transform.eulerAngles = new Vector3(0f, 0f, start + Math.Clamp(t / duration, 0f, 1f) * delta);
            t += Time.deltaTime;
            yield return null;
        }
        // The loop ends before the fraction is sure to have reached 1, so the exact angle is set
        // here.
        transform.eulerAngles = new Vector3(0f, 0f, target);
        _rotCo = null;
    }

    /// <summary>
    /// Unit direction from the crossing to the first live control point on the way, or to the far
    /// node if there is none; zero when the road or crossing is dead or the points coincide.
    /// </summary>
    private Vector2 OutgoingDirFrom(WaypointNode? from, PathSegment? seg)
    {
        if (!seg.IsAlive() || !from.IsAlive()) return Vector2.Zero;
        bool forward = seg!.startNode == from;
        var far = forward ? seg.endNode : seg.startNode;
        var farPos = far.IsAlive() ? far!.transform.position : from!.transform.position;
        var aim = GetFirstValidCP(seg.controlPoints, forward, farPos);
        var f = from!.transform.position;
        var d = aim - new Vector2(f.X, f.Y);
        // A control point lying on the crossing gives no usable direction, so the far node is
        // aimed at instead.
        if (d.LengthSquared() < minDirEps) d = new Vector2(farPos.X - f.X, farPos.Y - f.Y);
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector2.Zero;
    }

    /// <summary>
    /// Reads the points in driving order, so with three of them a backward drive tries 2, 1, 0.
    /// Dead entries are skipped.
    /// </summary>
    private static Vector2 GetFirstValidCP(List<Transform?>? cps, bool forward, Vector3 fallback)
    {
        if (cps is not null)
        {
            int n = cps.Count;
            for (int k = 0; k < n; k++)
            {
                var cp = cps[forward ? k : n - 1 - k];
                if (cp.IsAlive())
                {
                    var p = cp!.position;
                    return new Vector2(p.X, p.Y);
                }
            }
        }
        return new Vector2(fallback.X, fallback.Y);
    }

    // ---- the road network ----------------------------------------------------------------------

    private static PathSegment? FindDirectSegment(WaypointNode? a, WaypointNode? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        // The crossing's own list is tried first; only if it holds no match is the whole scene
        // searched. A road matches in either direction.
        foreach (var s in a!.outgoing)
            if (s.IsAlive() && Joins(s, a, b!)) return s;
        foreach (var s in Scene.FindObjectsOfType<PathSegment>())
            if (Joins(s, a, b!)) return s;
        return null;
    }

    private static bool Joins(PathSegment s, WaypointNode a, WaypointNode b) =>
        (s.startNode == a && s.endNode == b) || (s.startNode == b && s.endNode == a);

    /// <summary>
    /// Must choose the same road as the next AdvanceOneStep, or the marker would stand on the wrong
    /// one. The result may be null or dead, so callers test it.
    /// </summary>
    private PathSegment? PeekNextSegment()
    {
        if (routeMode == RouteMode.Segments)
            return routeSegments.Count == 0 ? null : routeSegments[_idx];
        if (routeNodes.Count < 2 || !currentNode.IsAlive()) return null;
        if (!loop && _idx == routeNodes.Count - 1) return null;
        return FindDirectSegment(currentNode, routeNodes[(_idx + 1) % routeNodes.Count]);
    }

    // ---- the next-road marker ------------------------------------------------------------------

    private void PlaceNextMarkerAtEndOfNextPath()
    {
        var seg = showNextMarker ? PeekNextSegment() : null;
        if (seg.IsAlive() && currentNode.IsAlive())
        {
            var far = seg!.startNode == currentNode ? seg.endNode : seg.startNode;
            if (far.IsAlive())
            {
                var p = GetPointNearEnd(seg, far, markerBackOffset);
                EnsureNextMarker();
                if (_nextMarker.IsAlive())
                {
                    _nextMarker!.gameObject.SetActive(true);
                    _nextMarker.position = new Vector3(p.X, p.Y, markerZ);
                    // the marker object stays unturned; only its arrow shows the way the car will come
                    var f = far!.transform.position;
                    _nextMarker.GetComponent<NextMarker>()?.Point(new Vector2(f.X - p.X, f.Y - p.Y));
                }
                return;
            }
        }
        HideNextMarker();
    }

    private void EnsureNextMarker()
    {
        // One marker is made and then reused; a new one is made only if it has been destroyed. It
        // hangs under the map rather than the car, so it stays put while the car drives.
        if (_nextMarker.IsAlive() || nextMarkerPrefab is null) return;
        var parent = game.map.IsAlive() ? game.map!.transform : null;
        var marker = nextMarkerPrefab.Instantiate(parent);
        marker.name = gameObject.name + MARKER_SUFFIX;
        _nextMarker = marker.transform;
    }

    private void HideNextMarker()
    {
        if (_nextMarker.IsAlive()) _nextMarker!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Measures the road as a polyline towards endNode and steps back from its end. A road of
    /// length 5 with back 0.6 is sampled at 4.4; one shorter than back gives its near end, and a
    /// negative back counts as 0.
    /// </summary>
    private Vector3 GetPointNearEnd(PathSegment? seg, WaypointNode? endNode, float back)
    {
        if (!endNode.IsAlive()) return transform.position;
        if (!seg.IsAlive() || !seg!.startNode.IsAlive() || !seg.endNode.IsAlive()) return endNode!.transform.position;
        bool forward = seg.endNode == endNode;
        BuildPolylineWorld(seg, forward, _pts);
        float total = 0f;
        for (int i = 1; i < _pts.Count; i++) total += Vector2.Distance(_pts[i - 1], _pts[i]);
        if (total <= 0.00001f) return endNode!.transform.position;
        var q = SamplePolylineAt(_pts, MathF.Max(total - MathF.Max(back, 0f), 0f), out _, out _);
        return new Vector3(q.X, q.Y, markerZ);
    }

    /// <summary>
    /// Refills pts in driving order with z dropped. Both end nodes must be alive, which the caller
    /// has checked.
    /// </summary>
    private static void BuildPolylineWorld(PathSegment seg, bool forward, List<Vector2> pts)
    {
        pts.Clear();
        var first = forward ? seg.startNode! : seg.endNode!;
        var last = forward ? seg.endNode! : seg.startNode!;
        Add(pts, first.transform.position);
        var cps = seg.controlPoints;
        int n = cps.Count;
        for (int k = 0; k < n; k++)
        {
            var cp = cps[forward ? k : n - 1 - k];
            if (cp.IsAlive()) Add(pts, cp!.position);
        }
        Add(pts, last.transform.position);
    }

    private static void Add(List<Vector2> pts, Vector3 p) => pts.Add(new Vector2(p.X, p.Y));

    /// <summary>
    /// Finds the point at distance s along the points. For (0,0), (3,0), (3,4) and s = 5, the first
    /// piece ends at 3, so the second holds it: t = (5 - 3) / 4 = 0.5 and the result is (3,2).
    /// </summary>
    private static Vector2 SamplePolylineAt(List<Vector2> pts, float s, out int segIndex, out float t)
    {
        if (s < 0f) s = 0f;
        if (pts.Count < 2)
        {
            segIndex = pts.Count - 2;
            t = 1f;
            return pts.Count > 0 ? pts[^1] : Vector2.Zero;
        }
        float acc = 0f;
        int i = 1;
        float before = 0f, piece = 0f;
        for (; i < pts.Count; i++)
        {
            piece = Vector2.Distance(pts[i - 1], pts[i]);
            before = acc;
            acc += piece;
            if (acc >= s) break;
        }
        // Reached with i past the end when s exceeds the summed length; the last piece is used and
        // t is clamped to 1, giving the last point.
        if (i >= pts.Count) i = pts.Count - 1;
        // A piece of no length would divide by zero, so its first point is taken.
        t = piece > 0.000001f ? Math.Clamp((s - before) / piece, 0f, 1f) : 0f;
        segIndex = i - 1;
        return Vector2.Lerp(pts[i - 1], pts[i], t);
    }
}

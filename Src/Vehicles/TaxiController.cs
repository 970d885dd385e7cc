using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// The player's taxi. It stands at a crossing; a swipe picks the road leaving it closest to the
/// swipe's direction, the traffic is advanced for the same time, and the taxi drives that road to
/// the next crossing, taking no swipe until it arrives. It also carries the passengers and health.
/// </summary>
public sealed class TaxiController : KVBehaviour
{
    public const string TAG = "Taxi";

    /// <summary>Swipes shorter than this many pixels are no swipe.</summary>
    private const float DEADZONE_PX = 6f;

    /// <summary>A key press stands for a swipe of this length, well past the dead zone.</summary>
    private const float KEY_SWIPE_PX = 100f;

    public WaypointNode? currentNode;
    public float maxAngleDeg = 60f;
    public VehicleAnimator? an;
    private PanGestureRecognizer? _pan;
    private PathFollowerConstantSpeed _follower = null!;
    public float speed = 3.5f;
    private bool _canMove;
    public int maxHealth = 3;
    public int maxClientAmount = 4;
    [KvReadOnly] public int health = 3;
    public List<ClientNPC> currentClients = [];
    private bool _sentBack;
    private bool _hitThisSwipe;
    private int _hits;

    private readonly Action<GestureRecognizer> _onPan;
    private readonly Action<WaypointNode> _onArrived;

    public TaxiController()
    {
        _onPan = OnPanStateUpdated;
        _onArrived = node =>
        {
            currentNode = node;
            _canMove = true;
        };
    }

    public PathFollowerConstantSpeed Follower { get => _follower; set => _follower = value; }

    /// <summary>True while the taxi waits at a crossing and may take a swipe.</summary>
    public bool CanMove { get => _canMove; set => _canMove = value; }

    /// <summary>
    /// True from a hit until the next swipe sets the taxi off: that swipe has had its hit, and
    /// what the taxi touches for the rest of it costs nothing more.
    /// </summary>
    public bool hitThisSwipe => _hitThisSwipe;

    /// <summary>Hits taken in this level, a star lost or not (an empty taxi loses none).</summary>
    public int hits => _hits;

    protected override void Awake()
    {
        base.Awake();
        _follower = GetComponent<PathFollowerConstantSpeed>()!;
        an = GetComponent<VehicleAnimator>();
    }

    protected override void Start()
    {
        _canMove = true;
        if (!currentNode.IsAlive()) currentNode = FindNearestNode2D(transform.position);
        if (currentNode.IsAlive()) PlaceAt(currentNode!.transform.position);
        health = maxHealth;
        if (_follower.IsAlive())
        {
            _follower.onArrivedAtNode = _onArrived;
            _follower.speed = speed;
        }
        InitPan();
    }

    /// <summary>Puts the taxi on a point at once, without sweeping contacts along the way.</summary>
    private void PlaceAt(Vector3 p)
    {
        var body = GetComponent<Rigidbody2D>();
        transform.position = p;
        if (body is not null) body.position = new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The taxi waiting on <paramref name="node"/> as a move left it, hit on that move or not; the
    /// level checker goes back to a resting state so.
    /// </summary>
    public void RestAt(WaypointNode node, Vector3 place, Vector3 angles, int health, bool hit)
    {
        _hitThisSwipe = hit;
        currentNode = node;
        transform.eulerAngles = angles;
        PlaceAt(place);
        this.health = health;
        _canMove = true;
    }

    protected override void Update()
    {
        // the desktop's arrow keys and WASD make the same decision as a swipe that way
        // a frozen game (a tutorial panel open) takes no key either, as its backdrop takes no swipe
        if (!LevelInPlay() || Time.timeScale <= 0f) return;
        // while a level is played the arrows steer, also mid-drive, rather than move the focus between the HUD's buttons
        Input.ClaimDirections();
        if (!_canMove) return;
        var dir = Input.GetDirectionDown();
        if (dir != Vector2.Zero) OnSwipe(dir * KEY_SWIPE_PX);
    }

    /// <summary>Steering and damage count only while a level is played, not behind the home or win screen.</summary>
    private bool LevelInPlay() => game is null || game.StateMachine.IsCurrentState(States.Playing);

    protected override void OnDisable()
    {
        CleanupPan();
        if (_follower.IsAlive())
        {
            _follower.onArrivedAtNode = null;
            _follower.onRequestNextSegment = null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CleanupPan();
    }

    // ---- steering ------------------------------------------------------------------------------

    public static WaypointNode? FindNearestNode2D(Vector3 worldPos)
    {
        WaypointNode? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var n in Scene.FindObjectsOfType<WaypointNode>())
        {
            var p = n.transform.position;
            float dx = p.X - worldPos.X, dy = p.Y - worldPos.Y;
            float d = dx * dx + dy * dy;
            if (d < bestD)
            {
                bestD = d;
                best = n;
            }
        }
        return best;
    }

    private void InitPan()
    {
        if (_pan is not null) return;
        _pan = new PanGestureRecognizer();
        _pan.onStateUpdated += _onPan;
        game?.gestureScript?.AddGesture(_pan);
    }

    private void OnPanStateUpdated(GestureRecognizer g)
    {
        if (!_canMove || !this.IsAlive() || !LevelInPlay()) return;
        if (g.state != GestureState.Ended) return;
        OnSwipe(new Vector2(g.focusX - g.startFocusX, g.focusY - g.startFocusY));
    }

    private static Vector2 SwipeToWorldDir(Vector2 swipeDelta, float deadzonePx)
    {
        if (swipeDelta.LengthSquared() < deadzonePx * deadzonePx) return Vector2.Zero;
        float len = swipeDelta.Length();
        return len > 0.00001f ? swipeDelta / len : Vector2.Zero;
    }

    /// <summary>One steering decision from a drag of <paramref name="swipeDelta"/> screen pixels.</summary>
    public void OnSwipe(Vector2 swipeDelta)
    {
        var dir = SwipeToWorldDir(swipeDelta, DEADZONE_PX);
        if (dir.LengthSquared() < 1e-10f || !currentNode.IsAlive()) return;

        float best = MathF.Cos(maxAngleDeg * 0.017453292f);
        PathSegment? road = null;
        WaypointNode? next = null;
        foreach (var s in AdjacentSegments(currentNode!))
        {
            float score = Vector2.Dot(dir, OutgoingDirFrom(currentNode!, s));
            if (score > best)
            {
                best = score;
                road = s;
                next = OtherEnd(s, currentNode!);
            }
        }
        if (road is null || !next.IsAlive()) return;

        _canMove = false;
        _sentBack = false;
        _hitThisSwipe = false;
        _follower.onRequestNextSegment = null;
        float duration = PathFollowerConstantSpeed.EstimateSegmentTime(road, currentNode!, _follower.speed);
        var traffic = NPCVehicleManager.Instance;
        if (traffic.IsAlive()) traffic!.AdvanceAll(duration);
        _follower.BeginOnSegment(road, currentNode!, 0f);
    }

    /// <summary>The unit direction in which <paramref name="seg"/> leaves <paramref name="from"/>, near the crossing.</summary>
    internal static Vector2 OutgoingDirFrom(WaypointNode from, PathSegment seg)
    {
        seg.BuildCache();
        bool fromStart = seg.startNode == from;
        var t = seg.GetTangentAt(fromStart ? 0.02f : 0.98f, 0.001f);
        var v = new Vector2(t.X, t.Y);
        if (!fromStart) v = -v;
        if (v.LengthSquared() < 0.000001f)
        {
            var far = OtherEnd(seg, from);
            var a = far is null ? Vector3.Zero : far.transform.position;
            var b = from.transform.position;
            v = new Vector2(a.X - b.X, a.Y - b.Y);
        }
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector2.Zero;
    }

    private static IEnumerable<PathSegment> AdjacentSegments(WaypointNode node)
    {
        foreach (var s in Scene.FindObjectsOfType<PathSegment>())
            if (s.startNode == node || s.endNode == node) yield return s;
    }

    private static WaypointNode? OtherEnd(PathSegment s, WaypointNode from) => s.startNode == from ? s.endNode : s.startNode;

    private void CleanupPan()
    {
        if (_pan is null) return;
        _pan.onStateUpdated -= _onPan;
        var hub = game?.gestureScript;
        if (hub.IsAlive()) hub!.RemoveGesture(_pan);
        _pan = null;
    }

    // ---- health and passengers -----------------------------------------------------------------

    /// <summary>A hit by traffic: costs a health point and the last passenger, but only with one aboard.</summary>
    public void TakeDamage()
    {
        // the cars finish their road after the winning delivery: a hit then must not cost a star already shown
        if (!LevelInPlay()) return;
        _hits++;
        _hitThisSwipe = true;
        if (RidingCount() > 0)
        {
            health--;
            game.menuGame.StarLoseAnim();
            game.menuGame.RemoveClient();
            RemoveClient();
        }
        if (health <= 0) game.Lose();
    }

    /// <summary>Passengers aboard; one already hopping out at its stop has left.</summary>
    private int RidingCount()
    {
        int n = 0;
        foreach (var c in currentClients)
            if (!c.isDelivering) n++;
        return n;
    }

    /// <summary>Throws out the passenger picked up last.</summary>
    public void RemoveClient()
    {
        int i = currentClients.Count - 1;
        while (i >= 0 && currentClients[i].isDelivering) i--;
        if (i < 0) return;
        var client = currentClients[i];
        client.destination?.Activate(client, false);
        if (game.map.IsAlive()) client.transform.SetParent(game.map!.transform, true);
        client.RunAway();
        currentClients.RemoveAt(i);
    }

    /// <summary>
    /// Drives back to the crossing the taxi left and rests there; no traffic step goes with it.
    /// Once per swipe: sent back again on the way, the taxi would turn round towards the car it
    /// fled, and between a car standing at each end of a road it would shuttle for good.
    /// </summary>
    public void ReturnToCurrentNode()
    {
        if (_sentBack || !_follower.IsAlive() || !_follower.currentSegment.IsAlive()) return;
        _sentBack = true;
        _canMove = false;
        _follower.onRequestNextSegment = null;
        float total = _follower.CurrentSegmentLength;
        float rem = MathF.Min(_follower.CurrentSegmentRemainingDistance, total);
        if (rem >= total - 0.0005f)
        {
            if (currentNode.IsAlive())
            {
                var p = currentNode!.transform.position;
                PlaceAt(new Vector3(p.X, p.Y, transform.position.Z));
            }
            _follower.Stop(); // no arrival is reported
            _canMove = true;
            return;
        }
        _follower.BeginOnSegment(_follower.currentSegment!, _follower.currentToNode, rem);
    }
}

using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

public sealed partial class LevelSolver
{
    /// <summary>Frames since the trace began, counted by its own settling loop.</summary>
    private int _frame;

    /// <summary>What the probes of the traced level felt, in order.</summary>
    private readonly List<TouchEvent> _touches = [];

    /// <summary>
    /// Drives every move from every state of the taxi and the traffic that <paramref name="template"/>
    /// can reach, as <see cref="Explore"/> does (passengers off), and records what each move touches
    /// on its way and when: the passengers' and the stops' triggers, felt by probes of the same shape
    /// in their place, and the hit. The passengers' part of the game is then played on these traces
    /// by <see cref="LevelShape"/>, over every state of the passengers at once.
    /// </summary>
    public LevelShape Trace(ITemplate template, int limit = 4000)
    {
        using var entered = _world.Enter();
        var clock = Stopwatch.StartNew();
        var probed = new Probed(template, this);
        var shape = new LevelShape();
        try
        {
            _passengers = false;
            _template = probed;
            _meetings = shape.carsMeet;
            var run = Begin(probed, false);
            shape.Read(run, probed.stopsOf, probed.passengersOf);
            _nodes = [];
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            void Added(string key, Node n) => shape.AddPlace(key, InsideAtRest(probed));
            Visit(seen, run, -1, default, Added);

            for (int at = 0; at < _nodes.Count; at++)
            {
                if (_nodes.Count >= limit)
                {
                    shape.capped = true;
                    break;
                }
                run = ReachAgain(at);
                var moves = run.Moves();
                var traces = new List<MoveTrace>(moves.Count);
                for (int m = 0; m < moves.Count; m++)
                {
                    if (m > 0) run = ReachAgain(at);
                    var taxi = run.taxi;
                    int hits = taxi.hits;
                    _touches.Clear();
                    _frame = 0;
                    taxi.OnSwipe(moves[m].swipe * 100f);
                    if (taxi.CanMove) continue; // no road within reach of that swipe
                    var events = new List<TouchEvent>();
                    bool rested = SettleTracing(run, taxi, hits, events);
                    int took = taxi.hits - hits;
                    string? fault = !rested ? $"never comes to rest: {took} hits and still going after {SETTLE_FRAMES * FRAME:0} s"
                        : took > 1 ? $"takes {took} hits, a star each with a passenger aboard: one swipe may cost one star at most"
                        : null;
                    if (fault is not null) shape.faults.Add(new MoveFault(PathTo(at), moves[m], fault));
                    if (fault is not null || run.State != States.Playing)
                    {
                        traces.Add(new MoveTrace(moves[m], -1, events.ToArray(), _frame));
                        continue;
                    }
                    int to = Visit(seen, run, at, moves[m], Added);
                    traces.Add(new MoveTrace(moves[m], to, events.ToArray(), _frame));
                    SameFrame(shape, run, events);
                }
                shape.moves.Add(traces.ToArray());
            }
        }
        finally
        {
            _passengers = true;
        }
        shape.milliseconds = clock.Elapsed.TotalMilliseconds;
        return shape;
    }

    /// <summary>As <see cref="Settle"/>, noting each touch and the hit with the frame it came in.</summary>
    private bool SettleTracing(LevelRun run, TaxiController taxi, int hits, List<TouchEvent> events)
    {
        int quiet = 0;
        for (int i = 0; i < SETTLE_FRAMES; i++)
        {
            _frame++;
            Step();
            // a hit is told in the same physics step as the touches of that frame: after them
            events.AddRange(_touches);
            _touches.Clear();
            if (taxi.hits > hits && !events.Exists(e => e.kind == TouchKind.Hit))
                events.Add(new TouchEvent(_frame, TouchKind.Hit, 0));
            quiet = run.IsStill() ? quiet + 1 : 0;
            if (quiet >= 2) return true;
        }
        return false;
    }

    /// <summary>
    /// Notes two passengers the taxi begins to touch in one frame: which boards first (and, with
    /// one seat left, which boards at all) is then the contact system's order, which the traces
    /// cannot tell.
    /// </summary>
    private static void SameFrame(LevelShape shape, LevelRun run, List<TouchEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
            for (int j = i + 1; j < events.Count; j++)
                if (events[i].kind == TouchKind.Passenger && events[j].kind == TouchKind.Passenger && events[i].frame == events[j].frame)
                    shape.sameFrame.Add($"passengers {run.clients[Math.Min(events[i].index, events[j].index)].gameObject.name} and {run.clients[Math.Max(events[i].index, events[j].index)].gameObject.name}");
    }

    /// <summary>The stops whose trigger holds the taxi where it now rests: switched on there, they would feel it at once.</summary>
    private bool[] InsideAtRest(Probed probed)
    {
        var probes = probed.stopProbes;
        var inside = new bool[probes.Count];
        foreach (var p in probes) p.gameObject.SetActive(false);
        _touches.Clear();
        foreach (var p in probes) p.gameObject.SetActive(true);
        Step();
        foreach (var t in _touches)
            if (t.kind == TouchKind.Stop) inside[t.index] = true;
        _touches.Clear();
        return inside;
    }

    internal void Felt(TouchKind kind, int index) => _touches.Add(new TouchEvent(_frame, kind, index));

    /// <summary>
    /// The level with a probe laid over each passenger and each stop: a trigger of the same shape,
    /// place and layer, always there, that tells the tracer when the taxi begins to touch it.
    /// </summary>
    private sealed class Probed(ITemplate inner, LevelSolver solver) : ITemplate
    {
        public readonly List<Probe> stopProbes = [];
        /// <summary>For each passenger, in the order the level run lists them, the index of its stop.</summary>
        public int[] passengersOf = [];
        public int stopsOf;

        public string name => inner.name;

        public GameObject Instantiate(Transform? parent = null)
        {
            var root = inner.Instantiate(parent);
            stopProbes.Clear();
            var stops = root.GetComponentsInChildren<NPCDestination>(true);
            var clients = root.GetComponentsInChildren<ClientNPC>(true);
            stopsOf = stops.Length;
            passengersOf = Array.ConvertAll(clients, c => Array.IndexOf(stops, c.destination));
            for (int i = 0; i < stops.Length; i++) stopProbes.Add(Lay(root, stops[i].gameObject, TouchKind.Stop, i));
            for (int i = 0; i < clients.Length; i++) Lay(root, clients[i].gameObject, TouchKind.Passenger, i);
            return root;
        }

        private Probe Lay(GameObject root, GameObject over, TouchKind kind, int index)
        {
            var circle = over.GetComponent<CircleCollider2D>()!;
            var go = new GameObject($"Probe {over.name}") { layer = over.layer };
            go.transform.SetParent(root.transform, false);
            var at = over.transform.TransformPoint(new Vector3(circle.offset, 0f));
            go.transform.position = at;
            var s = over.transform.lossyScale;
            var trigger = go.AddComponent<CircleCollider2D>();
            trigger.isTrigger = true;
            trigger.radius = MathF.Abs(circle.radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            var probe = go.AddComponent<Probe>();
            probe.solver = solver;
            probe.kind = kind;
            probe.index = index;
            return probe;
        }
    }

    private sealed class Probe : Behaviour
    {
        public LevelSolver solver = null!;
        public TouchKind kind;
        public int index;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.gameObject.CompareTag(TaxiController.TAG)) solver.Felt(kind, index);
        }
    }
}

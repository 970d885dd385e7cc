using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>What the search found for one level.</summary>
public sealed class Solution
{
    /// <summary>The search reached its goal: a win, unless another goal was asked for.</summary>
    public bool winnable;
    /// <summary>True when the search stopped at its state limit before it could decide.</summary>
    public bool capped;
    public List<Move> moves = [];
    public int stars;
    public int states;
    public double milliseconds;
    /// <summary>True when some move on the way to the win was one the traffic would have punished.</summary>
    public bool trafficInTheWay;
    /// <summary>Set when the found moves, played again from the start, did not end as the search said.</summary>
    public string? replayFault;
    /// <summary>Cars that stand on one crossing or pass each other on one road, drawn over each other.</summary>
    public SortedSet<string> carsMeet = new(StringComparer.Ordinal);

    public string MovesText => string.Join(' ', moves.Select(m => m.Label));
}

/// <summary>A move that a swipe must never make, and the moves from the start to the resting state it is made from.</summary>
public sealed record MoveFault(IReadOnlyList<Move> path, Move move, string fault)
{
    public string Text => (path.Count == 0 ? "from the start" : "after " + string.Join(' ', path.Select(m => m.Label)))
        + ", the move " + move.Label + " " + fault;
}

/// <summary>What the survey of every resting state of a level found.</summary>
public sealed class Survey
{
    /// <summary>True when the survey stopped at its state limit: states past it were not looked at.</summary>
    public bool capped;
    public int states;
    public double milliseconds;
    /// <summary>The faults found, those nearest the start first.</summary>
    public List<MoveFault> faults = [];
}

/// <summary>
/// Finds the shortest winning sequence of moves of a level by breadth-first search over the
/// resting states of the real game: every move is a real swipe decision of the taxi, and the
/// traffic, contacts, pickups and deliveries are the game's own. Works in the running game it is
/// given (a scratch game from <see cref="LevelLab"/>), replacing its map, and enters that game's
/// world while it works, whichever world is current around it.
/// </summary>
public sealed partial class LevelSolver
{
    public const float FRAME = 0.02f;

    /// <summary>Give up on a move that has not come to rest after this many frames (a stuck level).</summary>
    private const int SETTLE_FRAMES = 2000;

    public int maxStates = 30000;

    /// <summary>Rebuild a state from its description instead of playing its whole path again.</summary>
    public bool restore = true;

    private readonly Game _game;
    private readonly World _world;
    private ITemplate _template = null!;
    private List<Node> _nodes = [];
    private SortedSet<string> _meetings = new(StringComparer.Ordinal);
    public int restoreMisses;

    /// <summary>False while a survey plays its levels without their passengers.</summary>
    private bool _passengers = true;

    private sealed class Node(int parent, Move move, int depth)
    {
        public readonly int parent = parent;
        public readonly Move move = move;
        public readonly int depth = depth;
        public bool threatened;
        public string key = "";
        public string? node;
        public string[] cars = [];
        public Vector3 taxiPos, taxiAngles;
        public int health;
        public int arrived;
        public char[] clients = [];
        public int[] riders = [];
        public int[] lost = [];
    }

    public LevelSolver(Game game)
    {
        _game = game;
        _world = game.gameObject.world;
    }

    public static void Step() => World.current.Step(FRAME);

    /// <summary>
    /// A fresh instance of <paramref name="template"/>, played, at rest before its first move;
    /// without <paramref name="passengers"/>, its passengers are switched off before they start.
    /// </summary>
    public LevelRun Begin(ITemplate template, bool passengers = true)
    {
        using var entered = _world.Enter();
        _game.resourcesManager.mapLast = template;
        _game.StateMachine.SetState(States.Home, true);
        if (!passengers && _game.map.IsAlive())
            foreach (var c in _game.map!.GetComponentsInChildren<ClientNPC>()) c.gameObject.SetActive(false);
        Step(); // the new map's start hooks run
        _game.StateMachine.SetState(States.Playing);
        var run = new LevelRun(_game.map!);
        Settle(run);
        return run;
    }

    /// <summary>Steps until the town rests two frames running; false when it never does.</summary>
    public static bool Settle(LevelRun run)
    {
        using var entered = run.map.gameObject.world.Enter();
        int quiet = 0;
        for (int i = 0; i < SETTLE_FRAMES; i++)
        {
            Step();
            quiet = run.IsStill() ? quiet + 1 : 0;
            if (quiet >= 2) return true;
        }
        return false;
    }

    /// <summary>One swipe through the taxi's steering, then the wait until all is at rest.</summary>
    public static bool Play(LevelRun run, Move move)
    {
        using var entered = run.map.gameObject.world.Enter();
        run.taxi.OnSwipe(move.swipe * 100f);
        if (run.taxi.CanMove) return false; // no road within reach of that swipe
        return Settle(run);
    }

    /// <summary>
    /// The shortest sequence of moves that wins the level (with every star when
    /// <paramref name="threeStarsOnly"/>), or, given a <paramref name="goal"/>, that first
    /// reaches a moment it holds for, a lost level included.
    /// </summary>
    public Solution Solve(ITemplate template, bool threeStarsOnly = true, Func<LevelRun, bool>? goal = null)
    {
        using var entered = _world.Enter();
        var clock = Stopwatch.StartNew();
        _template = template;
        restoreMisses = 0;
        var result = new Solution();
        _meetings = result.carsMeet;
        var run = Begin(template);
        var root = new Node(-1, default, 0);
        Describe(root, run);
        _nodes = [root];
        var seen = new Dictionary<string, int> { [root.key] = 0 };
        var queue = new Queue<int>();
        queue.Enqueue(0);
        int won = -1;
        bool live = true; // the world stands at the state being expanded

        while (queue.Count > 0 && won < 0)
        {
            if (_nodes.Count >= maxStates)
            {
                result.capped = true;
                break;
            }
            int at = queue.Dequeue();
            if (!live) run = Reach(at);
            var moves = run.Moves();
            for (int m = 0; m < moves.Count && won < 0; m++)
            {
                if (m > 0) run = Reach(at);
                live = false;
                int health = run.taxi.health;
                var from = run.taxi.currentNode;
                if (!Play(run, moves[m])) continue;
                if (run.taxi.health < health || (run.taxi.currentNode == from && run.State == States.Playing))
                    _nodes[at].threatened = true;
                bool reached = goal is null ? run.won : goal(run);
                if (!reached && run.State != States.Playing) continue;
                if (goal is null && threeStarsOnly && run.taxi.health < run.taxi.maxHealth) continue;
                var child = new Node(at, moves[m], _nodes[at].depth + 1);
                if (reached)
                {
                    child.health = Math.Max(run.taxi.health, 0);
                    _nodes.Add(child);
                    won = _nodes.Count - 1;
                    break;
                }
                Describe(child, run);
                if (seen.ContainsKey(child.key)) continue;
                seen[child.key] = _nodes.Count;
                _nodes.Add(child);
                queue.Enqueue(_nodes.Count - 1);
            }
        }

        result.states = _nodes.Count;
        if (won >= 0)
        {
            result.winnable = true;
            result.stars = _nodes[won].health;
            for (int i = won; _nodes[i].parent >= 0; i = _nodes[i].parent)
            {
                result.moves.Add(_nodes[i].move);
                if (_nodes[_nodes[i].parent].threatened) result.trafficInTheWay = true;
            }
            result.moves.Reverse();
            if (goal is null) result.replayFault = Verify(template, result);
        }
        result.milliseconds = clock.Elapsed.TotalMilliseconds;
        return result;
    }

    /// <summary>
    /// Makes every move from every resting state the level can reach from its start, and notes
    /// the moves that never come to rest or take more than one hit (each a star with a passenger
    /// aboard): a swipe must always end with the taxi waiting for the next one, one star down at
    /// most. Stops after <paramref name="maxFaults"/> faults.
    /// </summary>
    /// <remarks>
    /// Passengers steer nothing: the taxi and the cars move and meet alike whoever rides. So the
    /// survey plays the level without them, where a resting state is the taxi's crossing and the
    /// traffic's step, nothing ends the level, and every hit is counted.
    /// </remarks>
    public Survey Explore(ITemplate template, int maxFaults = 3)
    {
        using var entered = _world.Enter();
        try
        {
            _passengers = false;
            return SurveyMoves(template, maxFaults);
        }
        finally
        {
            _passengers = true;
        }
    }

    private Survey SurveyMoves(ITemplate template, int maxFaults)
    {
        var clock = Stopwatch.StartNew();
        _template = template;
        var result = new Survey();
        _meetings = new SortedSet<string>(StringComparer.Ordinal);
        var run = Begin(template, _passengers);
        var root = new Node(-1, default, 0);
        Describe(root, run);
        _nodes = [root];
        var seen = new HashSet<string> { root.key };
        var queue = new Queue<int>();
        queue.Enqueue(0);
        bool live = true;

        while (queue.Count > 0 && result.faults.Count < maxFaults)
        {
            if (_nodes.Count >= maxStates)
            {
                result.capped = true;
                break;
            }
            int at = queue.Dequeue();
            if (!live) run = Reach(at);
            var moves = run.Moves();
            for (int m = 0; m < moves.Count && result.faults.Count < maxFaults; m++)
            {
                if (m > 0) run = Reach(at);
                live = false;
                var taxi = run.taxi;
                int hits = taxi.hits;
                taxi.OnSwipe(moves[m].swipe * 100f);
                if (taxi.CanMove) continue; // no road within reach of that swipe
                bool rested = Settle(run);
                int took = taxi.hits - hits;
                string? fault = !rested ? $"never comes to rest: {took} hits and still going after {SETTLE_FRAMES * FRAME:0} s"
                    : took > 1 ? $"takes {took} hits, a star each with a passenger aboard: one swipe may cost one star at most"
                    : null;
                if (fault is not null)
                {
                    result.faults.Add(new MoveFault(PathTo(at), moves[m], fault));
                    continue;
                }
                if (run.State != States.Playing) continue;
                var child = new Node(at, moves[m], _nodes[at].depth + 1);
                Describe(child, run);
                if (!seen.Add(child.key)) continue;
                _nodes.Add(child);
                queue.Enqueue(_nodes.Count - 1);
            }
        }
        result.states = _nodes.Count;
        result.milliseconds = clock.Elapsed.TotalMilliseconds;
        return result;
    }

    /// <summary>Plays the moves from a fresh start; null when they win with the stars claimed.</summary>
    public string? Verify(ITemplate template, Solution s)
    {
        using var entered = _world.Enter();
        var run = Begin(template);
        for (int i = 0; i < s.moves.Count; i++)
        {
            if (!Play(run, s.moves[i])) return $"move {i + 1} ({s.moves[i].Label}) was not taken or never came to rest";
            if (run.won) return i == s.moves.Count - 1 ? (run.taxi.health == s.stars ? null : $"won with {run.taxi.health} stars, not {s.stars}") : $"won early, after move {i + 1}";
            if (run.State != States.Playing) return $"the level ended as {run.State} after move {i + 1}";
        }
        return "the moves did not win";
    }

    private void Describe(Node n, LevelRun run)
    {
        n.key = run.Key();
        n.cars = Array.ConvertAll(run.cars, c => c.currentNode.IsAlive() ? c.currentNode!.gameObject.name : "");
        var before = n.parent >= 0 ? _nodes[n.parent].cars : null;
        for (int a = 0; a < n.cars.Length; a++)
            for (int b = a + 1; b < n.cars.Length; b++)
            {
                string pair = $"cars {run.cars[a].gameObject.name} and {run.cars[b].gameObject.name}";
                if (n.cars[a] == n.cars[b]) _meetings.Add($"{pair} stand on {n.cars[a]} at once");
                else if (before is not null && before[a] == n.cars[b] && before[b] == n.cars[a])
                    _meetings.Add($"{pair} pass each other between {n.cars[a]} and {n.cars[b]}");
            }
        n.node = run.taxi.currentNode.IsAlive() ? run.taxi.currentNode!.gameObject.name : null;
        n.taxiPos = run.taxi.transform.position;
        n.taxiAngles = run.taxi.transform.eulerAngles;
        n.health = run.taxi.health;
        n.arrived = run.map.clientArrived;
        n.clients = Array.ConvertAll(run.clients, run.ClientState);
        n.riders = run.taxi.currentClients.Select(c => Array.IndexOf(run.clients, c)).ToArray();
        var lost = n.parent >= 0 ? _nodes[n.parent].lost.ToList() : [];
        for (int i = 0; i < n.clients.Length; i++)
            if (n.clients[i] == 'X' && !lost.Contains(i)) lost.Add(i);
        n.lost = lost.ToArray();
    }

    private List<Move> PathTo(int i)
    {
        var path = new List<Move>();
        for (; _nodes[i].parent >= 0; i = _nodes[i].parent) path.Add(_nodes[i].move);
        path.Reverse();
        return path;
    }

    /// <summary>The world brought to the resting state of node <paramref name="i"/>.</summary>
    private LevelRun Reach(int i)
    {
        var n = _nodes[i];
        if (restore)
        {
            var run = Rebuild(n);
            if (run is not null && run.Key() == n.key) return run;
            restoreMisses++;
        }
        var replay = Begin(_template, _passengers);
        foreach (var m in PathTo(i)) Play(replay, m);
        return replay;
    }

    /// <summary>
    /// Rebuilds a state with the game's own means: the traffic is run through as many steps as the
    /// path made (it never depends on the taxi), the taxi is put on its crossing, passengers board
    /// it by touching it, the ones thrown out are thrown out by the taxi, and delivered ones go.
    /// </summary>
    private LevelRun? Rebuild(Node n)
    {
        var run = Begin(_template, _passengers);
        var traffic = NPCVehicleManager.Instance;
        if (run.cars.Length > 0 && traffic.IsAlive())
        {
            for (int k = 0; k < n.depth; k++)
            {
                traffic!.AdvanceAll(0.01f); // each car drives its road within one frame
                Step();
            }
            if (!Settle(run)) return null;
        }

        var node = Array.Find(Scene.FindObjectsOfType<WaypointNode>().ToArray(), w => w.gameObject.name == n.node);
        if (node is null) return null;
        var taxi = run.taxi;
        taxi.currentNode = node;
        taxi.transform.eulerAngles = n.taxiAngles;
        taxi.transform.position = n.taxiPos;
        var body = taxi.GetComponent<Rigidbody2D>();
        if (body is not null) body.position = new Vector2(n.taxiPos.X, n.taxiPos.Y);
        taxi.health = n.health;
        Step();

        foreach (int c in n.lost)
        {
            if (!Board(run, run.clients[c])) return null;
            taxi.RemoveClient();
        }
        foreach (int c in n.riders)
            if (!Board(run, run.clients[c])) return null;
        for (int c = 0; c < run.clients.Length; c++)
        {
            if (n.clients[c] != 'D') continue;
            EngineObject.DestroyImmediate(run.clients[c].gameObject);
        }
        run.map.clientArrived = n.arrived;
        _game.menuGame.UpdateClientAmount(n.arrived);
        return Settle(run) ? run : null;
    }

    /// <summary>The passenger steps onto the taxi, which picks it up as on any touch.</summary>
    private static bool Board(LevelRun run, ClientNPC client)
    {
        var p = run.taxi.transform.position;
        client.transform.position = new Vector3(p.X, p.Y, client.transform.position.Z);
        for (int f = 0; f < 5; f++)
        {
            Step();
            if (!client.isWaiting) return true;
        }
        return false;
    }
}

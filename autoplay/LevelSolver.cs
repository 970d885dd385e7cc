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

    /// <summary>How far from its place the taxi takes on the riders of a position being set up.</summary>
    private const float Aside = 1000f;

    /// <summary>Set a state up from its position instead of playing its whole path again.</summary>
    public bool restore = true;

    private readonly Game _game;
    private readonly World _world;
    private ITemplate _template = null!;
    private List<Node> _nodes = [];
    private SortedSet<string> _meetings = new(StringComparer.Ordinal);

    /// <summary>States that could not be set up from their position and were played again from the start.</summary>
    public int restoreMisses;
    /// <summary>States set up in the level as it stands, and those that needed the level built anew first.</summary>
    public int restoresInPlace, restoresRebuilt;
    /// <summary>Set from any thread to end the hint being searched at once, as if at its state limit.</summary>
    public volatile bool stop;

    /// <summary>Set up a state in the level as it stands when it can; when false, the level is built anew for each.</summary>
    public bool inPlace = true;

    /// <summary>Forgets what earlier hints found: the next hint searches from nothing.</summary>
    public void Forget()
    {
        _movesFrom.Clear();
        _outcomes.Clear();
        _known.Clear();
        _remembered = null;
    }

    /// <summary>The positions the last search looked at, its first one first.</summary>
    public IEnumerable<GamePosition> visited => _nodes.Select(n => n.pos);

    /// <summary>Told of every move the search makes: the state it was made from, its road, and how the level then stands.</summary>
    public Action<string, string, string>? onMove;
    /// <summary>The first positions that could not be set up, with what was set up instead.</summary>
    public readonly List<string> restoreFaults = [];

    /// <summary>The level the world plays now, and whether it rests at a position it was brought to or came to.</summary>
    private LevelRun? _run;
    private ITemplate? _runOf;
    private bool _runAtRest;

    /// <summary>False while a survey plays its levels without their passengers.</summary>
    private bool _passengers = true;

    private sealed class Node(int parent, Move move, int depth)
    {
        public readonly int parent = parent;
        public readonly Move move = move;
        public readonly int depth = depth;
        public bool threatened;
        public GamePosition pos = null!;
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
        _runAtRest = Settle(run);
        // the stops' and the car markers' swell only catches a player's eye
        foreach (var p in run.map.GetComponentsInChildren<Pulse>(true)) p.enabled = false;
        _run = run;
        _runOf = template;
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

    /// <summary>A move the search makes: the world rests afterwards only when it came to rest.</summary>
    private bool Try(LevelRun run, Move move)
    {
        _runAtRest = false;
        bool rested = Play(run, move);
        _runAtRest = rested;
        return rested;
    }

    /// <summary>
    /// The shortest sequence of moves that wins the level with every star when
    /// <paramref name="threeStarsOnly"/>; otherwise the win with the most stars that can be had,
    /// the shortest of those. Given a <paramref name="goal"/>, the shortest that first reaches a
    /// moment it holds for, a lost level included.
    /// </summary>
    public Solution Solve(ITemplate template, bool threeStarsOnly = true, Func<LevelRun, bool>? goal = null)
    {
        using var entered = _world.Enter();
        var clock = Stopwatch.StartNew();
        _template = template;
        restoreMisses = 0;
        restoreFaults.Clear();
        var result = new Solution();
        _meetings = result.carsMeet;
        var run = Begin(template);
        int best = run.taxi.maxHealth;
        var root = new Node(-1, default, 0) { pos = GamePosition.Read(run) };
        int won = -1;
        // most stars first: a win with fewer is looked for only once no win keeps more
        for (int stars = best; won < 0 && !result.capped; stars--)
        {
            int least = goal is not null ? 0 : stars;
            _nodes = [root];
            won = Search(least, goal, result);
            if (goal is not null || threeStarsOnly || stars <= 1) break;
        }

        if (won >= 0)
        {
            result.winnable = true;
            result.stars = Math.Max(_nodes[won].pos.health, 0);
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
    /// Breadth-first from the root in <see cref="_nodes"/> (the world need not stand there) to the
    /// first state that wins with <paramref name="least"/> stars or more, or holds the goal;
    /// the index of that state, or -1.
    /// </summary>
    private int Search(int least, Func<LevelRun, bool>? goal, Solution result, bool remember = false, bool every = false)
    {
        var seen = new HashSet<string> { _nodes[0].pos.key };
        var queue = new Queue<int>();
        queue.Enqueue(0);
        int won = -1;
        while (queue.Count > 0 && won < 0)
        {
            if (_nodes.Count >= maxStates)
            {
                result.capped = true;
                break;
            }
            int at = queue.Dequeue();
            string key = _nodes[at].pos.key;
            LevelRun? run = null;
            if (!remember || !_movesFrom.TryGetValue(key, out var moves))
            {
                run = Reach(at);
                if (run is null) continue;
                moves = run.Moves();
                if (remember) _movesFrom[key] = moves;
            }
            for (int m = 0; m < moves.Count && won < 0; m++)
            {
                if (!remember || !_outcomes.TryGetValue((key, moves[m].road), out var o))
                {
                    run ??= Reach(at);
                    if (run is null) break;
                    o = Make(run, moves[m], goal);
                    run = null; // the world has left the state
                    if (remember) _outcomes[(key, moves[m].road)] = o;
                }
                if (o.pos is null) continue;
                if (o.threat) _nodes[at].threatened = true;
                var child = new Node(at, moves[m], _nodes[at].depth + 1) { pos = o.pos };
                Meetings(child);
                onMove?.Invoke(key, moves[m].road, o.state + " " + o.pos.key);
                if (o.state != States.Playing && (every || !o.reached)) continue;
                if (goal is null && o.pos.health < least) continue;
                if (o.reached && !every)
                {
                    _nodes.Add(child);
                    won = _nodes.Count - 1;
                    break;
                }
                if (!seen.Add(o.pos.key)) continue;
                _nodes.Add(child);
                queue.Enqueue(_nodes.Count - 1);
            }
        }
        result.states += _nodes.Count;
        return won;
    }

    /// <summary>How a move from a state ends: no position when it was not taken or never came to rest.</summary>
    private readonly record struct Outcome(GamePosition? pos, States state, bool reached, bool threat);

    /// <summary>What the hints of the level in <see cref="_remembered"/> found so far, for the next hint to go on from.</summary>
    private readonly Dictionary<string, List<Move>> _movesFrom = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), Outcome> _outcomes = [];
    /// <summary>The best win from a state that keeps so many stars, once a hint found it; no moves when there is none.</summary>
    private readonly Dictionary<(string, int), (List<Move>? moves, int stars)> _known = [];
    private ITemplate? _remembered;

    private Outcome Make(LevelRun run, Move move, Func<LevelRun, bool>? goal)
    {
        int health = run.taxi.health;
        var from = run.taxi.currentNode;
        if (!Try(run, move)) return default;
        bool threat = run.taxi.health < health || (run.taxi.currentNode == from && run.State == States.Playing);
        bool reached = goal is null ? run.won : goal(run);
        return new Outcome(GamePosition.Read(run), run.State, reached, threat);
    }

    /// <summary>
    /// The positions the moves from <paramref name="from"/> come to rest at, as the hints of
    /// <paramref name="level"/> played them so far: those the level goes on from.
    /// </summary>
    public List<GamePosition> Next(ITemplate level, GamePosition from)
    {
        var next = new List<GamePosition>();
        if (_remembered != level || !_movesFrom.TryGetValue(from.key, out var moves)) return next;
        foreach (var m in moves)
            if (_outcomes.TryGetValue((from.key, m.road), out var o) && o.pos is not null && o.state == States.Playing) next.Add(o.pos);
        return next;
    }

    /// <summary>
    /// Plays every move from every resting state of <paramref name="level"/> that its start
    /// leads to, up to <see cref="maxStates"/>, so the hints of the level only look up what
    /// happens; ahead of the hints, as the level begins. With <paramref name="leastStars"/>, only
    /// the states that keep as many. The states found, and whether that was all of them.
    /// </summary>
    public (int states, bool complete) Prepare(ITemplate level, int leastStars = 0)
    {
        using var entered = _world.Enter();
        _template = level;
        Remember(level);
        var run = Begin(level);
        _nodes = [new Node(-1, default, 0) { pos = GamePosition.Read(run) }];
        var result = new Solution();
        _meetings = result.carsMeet;
        Search(leastStars, null, result, remember: true, every: true);
        return (result.states, !result.capped);
    }

    private void Remember(ITemplate level)
    {
        if (_remembered == level) return;
        _movesFrom.Clear();
        _outcomes.Clear();
        _known.Clear();
        _remembered = level;
    }

    /// <summary>
    /// The next move of a win from <paramref name="from"/>, a position of <paramref name="level"/>
    /// read from any game of it (the player's, in another world): the shortest win that keeps
    /// every star left, or when a star must go, the shortest that keeps the most. Works in this
    /// solver's own game only; the game the position was read from is never touched.
    /// </summary>
    public HintAnswer Hint(ITemplate level, GamePosition from)
    {
        using var entered = _world.Enter();
        var clock = Stopwatch.StartNew();
        _template = level;
        restoreMisses = 0;
        restoreFaults.Clear();
        var answer = new HintAnswer();
        var result = new Solution();
        _meetings = result.carsMeet;
        Remember(level);
        var root = new Node(-1, default, 0) { pos = from };
        (List<Move> moves, int stars)? win = null;
        if (from.atRest)
            for (int stars = from.health; stars >= 1 && win is null && !result.capped; stars--)
            {
                _nodes = [root];
                win = Shortest(stars, result);
            }
        answer.states = result.states;
        answer.capped = result.capped;
        if (win is var (moves, most))
        {
            answer.winLeft = true;
            answer.stars = most;
            answer.moves = [.. moves];
            answer.next = moves.Count > 0 ? moves[0] : null;
        }
        answer.milliseconds = clock.Elapsed.TotalMilliseconds;
        return answer;
    }

    /// <summary>
    /// The shortest win from the root in <see cref="_nodes"/> that keeps <paramref name="least"/>
    /// stars or more, and its stars; null when there is none. Breadth-first as <see cref="Search"/>,
    /// on what earlier hints of the level played and found: a state whose best win is known
    /// is not searched past, and the search ends once nothing shorter can come.
    /// </summary>
    private (List<Move> moves, int stars)? Shortest(int least, Solution result)
    {
        if (_known.TryGetValue((_nodes[0].pos.key, least), out var known))
            return known.moves is null ? null : (known.moves, known.stars);
        var seen = new HashSet<string> { _nodes[0].pos.key };
        var queue = new Queue<int>();
        queue.Enqueue(0);
        int best = -1, bestLength = int.MaxValue, bestStars = 0;
        List<Move> bestRest = [];
        bool capped = false;
        while (queue.Count > 0)
        {
            if (_nodes.Count >= maxStates)
            {
                capped = result.capped = true;
                break;
            }
            if (stop)
            {
                capped = result.capped = true;
                break;
            }
            int at = queue.Dequeue();
            int depth = _nodes[at].depth;
            if (depth + 1 >= bestLength) break; // a win found from here on is no shorter
            string key = _nodes[at].pos.key;
            LevelRun? run = null;
            if (!_movesFrom.TryGetValue(key, out var moves))
            {
                run = Reach(at);
                if (run is null) continue;
                _movesFrom[key] = moves = run.Moves();
            }
            for (int m = 0; m < moves.Count; m++)
            {
                if (!_outcomes.TryGetValue((key, moves[m].road), out var o))
                {
                    run ??= Reach(at);
                    if (run is null) break;
                    _outcomes[(key, moves[m].road)] = o = Make(run, moves[m], null);
                    run = null; // the world has left the state
                }
                if (o.pos is null || (o.state != States.Playing && !o.reached) || o.pos.health < least) continue;
                var child = new Node(at, moves[m], depth + 1) { pos = o.pos };
                if (o.reached)
                {
                    _nodes.Add(child);
                    (best, bestLength, bestStars, bestRest) = (_nodes.Count - 1, depth + 1, Math.Max(o.pos.health, 0), []);
                    break;
                }
                if (!seen.Add(o.pos.key)) continue;
                if (_known.TryGetValue((o.pos.key, least), out var from))
                {
                    if (from.moves is null) continue; // no such win from there
                    _nodes.Add(child);
                    if (depth + 1 + from.moves.Count < bestLength)
                        (best, bestLength, bestStars, bestRest) = (_nodes.Count - 1, depth + 1 + from.moves.Count, from.stars, from.moves);
                    continue;
                }
                _nodes.Add(child);
                queue.Enqueue(_nodes.Count - 1);
            }
        }
        result.states += _nodes.Count;
        if (capped) return null;
        if (best < 0)
        {
            // every state the search came to was played out to the end
            foreach (var n in _nodes) _known[(n.pos.key, least)] = (null, 0);
            return null;
        }
        var path = PathTo(best);
        path.AddRange(bestRest);
        // each state on the way wins no sooner than by the rest of the way
        for (int i = best, k = _nodes[best].depth; i >= 0; i = _nodes[i].parent, k--)
            _known[(_nodes[i].pos.key, least)] = (path.GetRange(k, path.Count - k), bestStars);
        return (path, bestStars);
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
            _run = null;
        }
    }

    private Survey SurveyMoves(ITemplate template, int maxFaults)
    {
        var clock = Stopwatch.StartNew();
        _template = template;
        var result = new Survey();
        _meetings = new SortedSet<string>(StringComparer.Ordinal);
        LevelRun? run = Begin(template, _passengers);
        var root = new Node(-1, default, 0) { pos = GamePosition.Read(run) };
        _nodes = [root];
        var seen = new HashSet<string> { root.pos.key };
        var queue = new Queue<int>();
        queue.Enqueue(0);

        while (queue.Count > 0 && result.faults.Count < maxFaults)
        {
            if (_nodes.Count >= maxStates)
            {
                result.capped = true;
                break;
            }
            int at = queue.Dequeue();
            var moves = Reach(at)?.Moves() ?? [];
            for (int m = 0; m < moves.Count && result.faults.Count < maxFaults; m++)
            {
                run = Reach(at);
                if (run is null) break;
                var taxi = run.taxi;
                int hits = taxi.hits;
                _runAtRest = false;
                taxi.OnSwipe(moves[m].swipe * 100f);
                if (taxi.CanMove)
                {
                    _runAtRest = true;
                    continue; // no road within reach of that swipe
                }
                bool rested = Settle(run);
                _runAtRest = rested;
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
                if (!seen.Add(child.pos.key)) continue;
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
        _runAtRest = false;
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
        n.pos = GamePosition.Read(run);
        Meetings(n);
    }

    /// <summary>Notes the cars that stand on one crossing, or passed each other on the way from the parent state.</summary>
    private void Meetings(Node n)
    {
        var now = n.pos.cars;
        var before = n.parent >= 0 ? _nodes[n.parent].pos.cars : null;
        for (int a = 0; a < now.Count; a++)
            for (int b = a + 1; b < now.Count; b++)
            {
                string pair = $"cars {now[a].name} and {now[b].name}";
                string na = now[a].node ?? "", nb = now[b].node ?? "";
                if (na == nb) _meetings.Add($"{pair} stand on {na} at once");
                else if (before is not null && before.Count == now.Count && before[a].node == nb && before[b].node == na)
                    _meetings.Add($"{pair} pass each other between {na} and {nb}");
            }
    }

    private List<Move> PathTo(int i)
    {
        var path = new List<Move>();
        for (; _nodes[i].parent >= 0; i = _nodes[i].parent) path.Add(_nodes[i].move);
        path.Reverse();
        return path;
    }

    /// <summary>The world brought to the resting state of node <paramref name="i"/>; null when it cannot be.</summary>
    private LevelRun? Reach(int i)
    {
        var n = _nodes[i];
        if (restore || i == 0)
        {
            var run = Restore(n.pos);
            if (run is not null) return run;
            restoreMisses++;
        }
        // a root the search did not start from a fresh level has no path to play
        if (i == 0 && n.pos.key != GamePosition.Read(Begin(_template, _passengers)).key) return null;
        var replay = Begin(_template, _passengers);
        foreach (var m in PathTo(i)) Try(replay, m);
        return replay;
    }

    /// <summary>
    /// Sets the world up at <paramref name="to"/>: in the level as it stands when nothing that is
    /// gone must come back, else in the level built anew. The taxi and the cars are put on their
    /// crossings as their moves leave them; passengers board the taxi by touching it, the thrown
    /// out are thrown out by it, and the delivered go. Null when the result is not the position.
    /// </summary>
    private LevelRun? Restore(GamePosition to)
    {
        if (inPlace && _run is not null && _run.map.IsAlive() && _runOf == _template && _runAtRest && _run.State == States.Playing && InPlace(_run, to))
        {
            Touch(_run, to);
            if (Rests(_run, to))
            {
                restoresInPlace++;
                return _run;
            }
        }
        var run = Begin(_template, _passengers);
        if (to.key == GamePosition.Read(run).key) return run;
        restoresRebuilt++;
        if (InPlace(run, to))
        {
            Touch(run, to);
            if (Rests(run, to)) return run;
            run = Begin(_template, _passengers);
        }
        if (SetUp(run, to) && Rests(run, to)) return run;
        if (restoreFaults.Count < 5) restoreFaults.Add($"wanted {to.key} (hit {to.taxiHit}), set up {GamePosition.Read(run).key}");
        return null;
    }

    private bool Rests(LevelRun run, GamePosition to)
    {
        bool ok = run.taxi.CanMove && run.State == States.Playing && GamePosition.Read(run).key == to.key;
        _runAtRest = ok;
        return ok;
    }

    /// <summary>Brings the resting <paramref name="run"/> to <paramref name="to"/> where it stands, when no passenger gone or picked up since must wait again.</summary>
    private bool InPlace(LevelRun run, GamePosition to)
    {
        var taxi = run.taxi;
        for (int i = 0; i < run.clients.Length; i++)
            if (!run.clients[i].IsAlive() && to.StateOf(run.clientNames[i]) != 'D') return false;
        bool same = true;
        for (int i = 0; i < run.clients.Length && same; i++)
            if (run.clients[i].IsAlive()) same = run.ClientState(run.clients[i]) == to.StateOf(run.clientNames[i]);
        if (same && taxi.currentClients.Count == to.riders.Count)
            for (int r = 0; r < to.riders.Count && same; r++) same = taxi.currentClients[r].gameObject.name == to.riders[r];
        if (!same)
        {
            // every passenger as the position has it, the riders aboard in their order
            var now = Array.ConvertAll(run.clients, run.ClientState);
            taxi.currentClients.Clear();
            for (int i = 0; i < run.clients.Length; i++)
            {
                var c = run.clients[i];
                if (!c.IsAlive()) continue;
                c.destination?.Activate(c, false);
                char want = to.StateOf(run.clientNames[i]);
                if (want == 'D') EngineObject.DestroyImmediate(c.gameObject);
                else if (want != now[i] || want == 'R') c.RestAs(want, taxi, run.homes[i]);
            }
            foreach (var name in to.riders)
            {
                var c = run.clients[Array.IndexOf(run.clientNames, name)];
                taxi.currentClients.Add(c);
                c.destination?.Activate(c, true);
            }
        }
        return Place(run, to);
    }

    /// <summary>A passenger delivered before the position: it leaves the taxi and the map.</summary>
    private static void Remove(LevelRun run, ClientNPC c)
    {
        if (run.taxi.currentClients.Remove(c)) c.destination?.Activate(c, false);
        EngineObject.DestroyImmediate(c.gameObject);
    }

    /// <summary>The taxi, the cars and the count of deliveries as the position has them.</summary>
    private bool Place(LevelRun run, GamePosition to)
    {
        var node = run.Node(to.taxiNode);
        if (node is null) return false;
        run.taxi.RestAt(node, to.taxiPlace, to.taxiAngles, to.health, to.taxiHit);
        int k = 0;
        foreach (var car in run.cars)
        {
            if (!car.IsAlive()) continue;
            int i = to.cars.FindIndex(c => c.name == car.gameObject.name);
            if (i < 0) return false;
            var c = to.cars[i];
            car.RestAt(run.Node(c.node), c.routeStep, c.place, c.angle, run.Node(c.cameTo));
            k++;
        }
        if (k != to.cars.Count) return false;
        run.map.clientArrived = to.delivered;
        _game.menuGame.UpdateClientAmount(to.delivered);
        return true;
    }

    /// <summary>
    /// One frame for the touches of the taxi where it was put: a car it rests against touched it
    /// on the way there, hitting it or, driving alongside, not, and costs nothing now.
    /// </summary>
    private static void Touch(LevelRun run, GamePosition to)
    {
        var taxi = run.taxi;
        taxi.RestAt(taxi.currentNode!, to.taxiPlace, to.taxiAngles, to.health, hit: true);
        Step();
        taxi.RestAt(taxi.currentNode!, to.taxiPlace, to.taxiAngles, to.health, to.taxiHit);
    }

    /// <summary>The fresh <paramref name="run"/> brought to <paramref name="to"/>.</summary>
    private bool SetUp(LevelRun run, GamePosition to)
    {
        var taxi = run.taxi;
        var start = taxi.currentNode;
        if (start is null) return false;
        // the riders board far from the town, so no passenger waiting by the taxi's crossing gets in with them
        taxi.RestAt(start, to.taxiPlace + new Vector3(Aside, Aside, 0f), to.taxiAngles, to.health, to.taxiHit);
        Step();
        ClientNPC? Named(string name)
        {
            int i = Array.IndexOf(run.clientNames, name);
            return i >= 0 && run.clients[i].IsAlive() ? run.clients[i] : null;
        }
        // the thrown out first: the taxi throws out the passenger it picked up last
        foreach (var (name, state) in to.passengers)
        {
            if (state != 'X') continue;
            var c = Named(name);
            if (c is null || !Board(run, c)) return false;
            taxi.RemoveClient();
        }
        foreach (var name in to.riders)
        {
            var c = Named(name);
            if (c is null || !Board(run, c)) return false;
        }
        for (int i = 0; i < run.clients.Length; i++)
            if (run.clients[i].IsAlive() && to.StateOf(run.clientNames[i]) == 'D') Remove(run, run.clients[i]);
        if (!Settle(run) || !Place(run, to)) return false;
        Touch(run, to);
        return true;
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

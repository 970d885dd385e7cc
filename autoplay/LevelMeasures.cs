using System.Globalization;

namespace Korvane;

/// <summary>
/// What a designer needs to know of a level, read from every resting state it can reach with all
/// its stars (<see cref="LevelShape.Graph"/>). A "wait" is a move, or an out-and-back pair of moves
/// along one road, that brings the taxi back to the crossing it stood on with nothing changed but
/// the traffic's step. A player who "reads h moves ahead" never makes a move after which every
/// way on loses a star within h moves (the move itself counted). "Careful play" reads one move
/// ahead and knows the town: it heads for the win by the moves that bring it nearer as the town
/// lies without its cars, never makes a move that crashes, takes any safe move when no nearer one
/// is safe, and any move when none is safe, each of its choices alike (<see cref="Careful"/>).
/// </summary>
public sealed class LevelMeasures
{
    /// <summary>Reading further than this is reported as <see cref="READ_BEYOND"/>.</summary>
    public const int READ_LIMIT = 6;
    public const int READ_BEYOND = READ_LIMIT + 1;

    /// <summary>Moves of the shortest win with every star; 0 when there is none.</summary>
    public int win;
    public int states;
    public double movesPerState;
    /// <summary>Share of the states from which every way on loses a star before the win.</summary>
    public double deadEnds;
    /// <summary>The fewest waits any shortest win makes: every shortest win waits at least this often.</summary>
    public int waits;
    /// <summary>How many distinct shortest wins there are (as move sequences).</summary>
    public double shortestWins;
    /// <summary>Moves the traffic adds to the shortest win (against the same level without its cars).</summary>
    public int trafficAdds;
    /// <summary>Moves the level's seats add to the shortest win (against four seats).</summary>
    public int seatsAdd;
    /// <summary>How many moves ahead a player must read to be sure of three stars; 0 when nothing can cost one.</summary>
    public int read;
    /// <summary>As <see cref="read"/>, for a player who heads for the win as the town lies and reads only to choose among those moves.</summary>
    public int wayRead;
    /// <summary>The chance that careful play keeps all three stars.</summary>
    public double careful;
    /// <summary>Some move from some reachable state costs a star.</summary>
    public bool loseable;
    public bool capped;
    public int cars;
    public int seats;
    public int passengers;
    public double difficulty;

    public string ReadText => Shown(read);
    public string WayReadText => Shown(wayRead);

    private static string Shown(int moves) => moves >= READ_BEYOND ? $">{READ_LIMIT}" : moves.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The measures of a traced level; <paramref name="withoutCars"/> is the same level traced
    /// without its cars (null when it has none).
    /// </summary>
    public static LevelMeasures Of(LevelShape shape, LevelShape? withoutCars)
    {
        var g = shape.Graph();
        var m = new LevelMeasures
        {
            states = g.states,
            capped = g.capped || shape.capped,
            cars = shape.cars,
            seats = shape.seats,
            passengers = shape.passengers,
        };
        int total = 0;
        foreach (var s in g.steps) total += s.Length;
        m.movesPerState = g.steps.Count == 0 ? 0 : (double)total / g.steps.Count;
        m.loseable = g.steps.Any(a => a.Any(s => s.costs));

        var toWin = DistanceToWin(g);
        m.win = toWin[0] == int.MaxValue ? 0 : toWin[0];
        m.deadEnds = g.states == 0 ? 0 : toWin.Count(d => d == int.MaxValue) / (double)g.states;
        (m.waits, m.shortestWins) = Waits(shape, g, toWin);
        if (withoutCars is not null)
        {
            int free = DistanceToWin(withoutCars.Graph())[0];
            m.trafficAdds = free == int.MaxValue || m.win == 0 ? 0 : m.win - free;
        }
        if (shape.seats < 4)
        {
            int four = DistanceToWin(shape.Graph(4))[0];
            m.seatsAdd = four == int.MaxValue || m.win == 0 ? 0 : m.win - four;
        }
        m.read = Read(g);
        var aims = Aims(shape, g, withoutCars ?? shape, withoutCars is null ? g : withoutCars.Graph());
        m.careful = Careful(g, aims);
        m.wayRead = Read(g, aims);
        m.difficulty = Math.Round(Difficulty(m), 2);
        return m;
    }

    /// <summary>
    /// The difficulty figure, 0 to 10, the sum of three parts. Reading, up to 5: half a point for
    /// dodging the crash a move shows, then a point and a half for each further move the traffic
    /// must be read ahead, up to four (reading is the skill the game trains, and each move further
    /// is a step a player feels). Risk, up to 3: three times the chance that careful play loses a
    /// star (how often the traps bite one who reads only the next move). Effort, up to 2: 0.15 a
    /// move of the shortest win (a long level is harder to hold in mind, but length alone is not
    /// difficulty). A level that cannot be failed only ever scores its effort.
    /// </summary>
    public static double Difficulty(LevelMeasures m)
    {
        double reading = m.read == 0 ? 0 : 0.5 + 1.5 * (Math.Min(m.read, 4) - 1);
        return reading + 3.0 * (1 - m.careful) + Math.Min(0.15 * m.win, 2.0);
    }

    /// <summary>For each state the fewest moves to a win with every star; int.MaxValue when there is none.</summary>
    public static int[] DistanceToWin(StateGraph g)
    {
        int n = g.states;
        var dist = new int[n];
        Array.Fill(dist, int.MaxValue);
        var back = new List<int>[n];
        for (int i = 0; i < n; i++) back[i] = [];
        var queue = new Queue<int>();
        for (int s = 0; s < g.steps.Count; s++)
            foreach (var st in g.steps[s])
            {
                if (st.rests) back[st.to].Add(s);
                else if (st.won && !st.costs && dist[s] != 1)
                {
                    dist[s] = 1;
                    queue.Enqueue(s);
                }
            }
        while (queue.Count > 0)
        {
            int t = queue.Dequeue();
            foreach (int s in back[t])
                if (dist[s] == int.MaxValue)
                {
                    dist[s] = dist[t] + 1;
                    queue.Enqueue(s);
                }
        }
        return dist;
    }

    /// <summary>The two states hold the same passengers, and the taxi on the same crossing.</summary>
    private static bool Same(LevelShape shape, LevelShape.Rest a, LevelShape.Rest b) =>
        SamePassengers(a, b) && shape.nodes[a.place] == shape.nodes[b.place];

    private static bool SamePassengers(LevelShape.Rest a, LevelShape.Rest b) =>
        a.clients == b.clients && a.riders == b.riders && a.arrived == b.arrived;

    /// <summary>
    /// The fewest waits over all shortest wins, and how many shortest wins there are. A shortest win
    /// moves only between states one move nearer the win; waits are counted from the start, an
    /// out-and-back pair once.
    /// </summary>
    private static (int waits, double count) Waits(LevelShape shape, StateGraph g, int[] toWin)
    {
        var rests = g.rests!;
        int D = toWin[0];
        if (D == int.MaxValue) return (0, 0);
        // best[(state, previous state, road of the move in, that move already counted)] = fewest waits so far, and paths
        var layer = new Dictionary<(int s, int prev, string road, bool used), (int waits, double paths)> { [(0, -1, "", false)] = (0, 1) };
        int bestWaits = int.MaxValue;
        double count = 0;
        for (int depth = 0; depth < D && layer.Count > 0; depth++)
        {
            var next = new Dictionary<(int, int, string, bool), (int, double)>();
            foreach (var ((s, prev, road, used), (waits, paths)) in layer)
            {
                if (s >= g.steps.Count) continue;
                foreach (var st in g.steps[s])
                {
                    if (st.won && !st.costs && toWin[s] == 1)
                    {
                        if (waits < bestWaits) bestWaits = waits;
                        count += paths;
                        continue;
                    }
                    if (!st.rests || toWin[st.to] != toWin[s] - 1) continue;
                    var from = rests[s];
                    var to = rests[st.to];
                    int add = 0;
                    bool counted = false;
                    if (Same(shape, from, to))
                    {
                        add = 1;
                        counted = true;
                    }
                    else if (prev >= 0 && !used && st.move.road == road && Same(shape, rests[prev], to) && SamePassengers(rests[prev], from))
                    {
                        add = 1;
                        counted = true;
                    }
                    var key = (st.to, s, st.move.road, counted);
                    var value = (waits + add, paths);
                    if (next.TryGetValue(key, out var had))
                        value = (Math.Min(had.Item1, value.Item1), had.Item2 + paths);
                    next[key] = value;
                }
            }
            layer = next;
        }
        return (bestWaits == int.MaxValue ? 0 : bestWaits, count);
    }

    /// <summary>For each state, whether some way on keeps every star for <paramref name="k"/> moves (a win ends the need).</summary>
    private static bool[] Safe(StateGraph g, int k)
    {
        int n = g.states;
        var safe = new bool[n];
        Array.Fill(safe, true);
        for (int round = 0; round < k; round++)
        {
            var next = new bool[n];
            for (int s = 0; s < n; s++)
            {
                if (s >= g.steps.Count) continue;
                foreach (var st in g.steps[s])
                    if (!st.costs && (st.won || safe[st.to]))
                    {
                        next[s] = true;
                        break;
                    }
            }
            safe = next;
        }
        return safe;
    }

    /// <summary>The moves a player reading <paramref name="h"/> moves ahead may make from a state.</summary>
    private static IEnumerable<Step> Acceptable(Step[] steps, int h, bool[]? safe)
    {
        if (h == 0 || safe is null) return steps;
        var ok = steps.Where(st => !st.costs && (st.won || safe[st.to])).ToArray();
        return ok.Length > 0 ? ok : steps;
    }

    /// <summary>
    /// The fewest moves a player must read ahead so that no state it can reach has lost three stars.
    /// With <paramref name="aims"/> the player heads for the win as careful play does, reading ahead
    /// only to choose among the moves that bring it nearer (any safe move when none of those is), so
    /// a trap off every way to the win asks no reading of it.
    /// </summary>
    public static int Read(StateGraph g, int[]? aims = null)
    {
        var toWin = DistanceToWin(g);
        for (int h = 0; h <= READ_LIMIT; h++)
        {
            var safe = h == 0 ? null : Safe(g, h - 1);
            var seen = new bool[g.states];
            var todo = new Stack<int>();
            todo.Push(0);
            seen[0] = true;
            bool sure = true;
            while (todo.Count > 0 && sure)
            {
                int s = todo.Pop();
                if (toWin[s] == int.MaxValue || s >= g.steps.Count)
                {
                    sure = false;
                    break;
                }
                foreach (var st in Heading(Acceptable(g.steps[s], h, safe).ToArray(), s, aims))
                {
                    if (st.costs)
                    {
                        sure = false;
                        break;
                    }
                    if (st.rests && !seen[st.to])
                    {
                        seen[st.to] = true;
                        todo.Push(st.to);
                    }
                }
            }
            if (sure) return h;
        }
        return READ_BEYOND;
    }

    /// <summary>The moves among <paramref name="steps"/> that bring the player nearer the win as the town lies; all of them when none does or there are no aims.</summary>
    private static Step[] Heading(Step[] steps, int s, int[]? aims)
    {
        if (aims is null) return steps;
        var nearer = Array.FindAll(steps, st => Nearer(st, s, aims));
        return nearer.Length > 0 ? nearer : steps;
    }

    private static bool Nearer(Step st, int s, int[] aims) =>
        st.won || (st.rests && aims[st.to] != int.MaxValue && (aims[s] == int.MaxValue || aims[st.to] < aims[s]));

    /// <summary>
    /// For each state, the fewest moves to a win in the same level without its moving cars, from the
    /// same crossing with the same passengers, keeping off the crossings where cars stand for good
    /// by then: the way a player who knows the town, and sees the cars parked in it, but not the
    /// moving traffic's future, heads. int.MaxValue where there is no such way.
    /// </summary>
    public static int[] Aims(LevelShape shape, StateGraph g, LevelShape freeShape, StateGraph free)
    {
        static string Bare(string key)
        {
            var parts = key.Split('|');
            if (parts.Length > 4) parts[4] = "";
            return string.Join('|', parts);
        }
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int s = 0; s < free.states; s++) at[Bare(free.keys[s])] = s;
        var byClosed = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var aims = new int[g.states];
        for (int s = 0; s < g.states; s++)
        {
            var closed = g.rests is null ? new SortedSet<string>() : shape.Parked(g.rests[s].place);
            string name = string.Join(',', closed);
            if (!byClosed.TryGetValue(name, out var toWin)) byClosed[name] = toWin = DistanceToWin(free, freeShape, closed);
            aims[s] = at.TryGetValue(Bare(g.keys[s]), out int f) ? toWin[f] : int.MaxValue;
        }
        return aims;
    }

    /// <summary>As <see cref="DistanceToWin(StateGraph)"/>, with no move onto the <paramref name="closed"/> crossings.</summary>
    private static int[] DistanceToWin(StateGraph g, LevelShape shape, SortedSet<string> closed)
    {
        if (closed.Count == 0 || g.rests is null) return DistanceToWin(g);
        var open = new StateGraph();
        open.keys.AddRange(g.keys);
        open.depth.AddRange(g.depth);
        for (int s = 0; s < g.steps.Count; s++)
        {
            string node = shape.nodes[g.rests[s].place];
            open.steps.Add(Array.FindAll(g.steps[s], st => shape.Across(st.move.road, node) is not string to || !closed.Contains(to)));
        }
        return DistanceToWin(open);
    }

    /// <summary>
    /// The chance that careful play, from the start, wins with every star. Careful play heads for
    /// the win as the town lies (<paramref name="aims"/>: a move that brings it nearer), but never
    /// makes a move that crashes; when no move that brings it nearer is safe it makes any safe move
    /// (a wait or a way round), and when none is safe, any move; among its choices, each alike.
    /// Without aims it wanders: any safe move, each alike.
    /// </summary>
    public static double Careful(StateGraph g, int[]? aims = null)
    {
        int n = g.states;
        if (n == 0 || g.steps.Count == 0) return 0;
        Step[] Choose(int s)
        {
            if (s >= g.steps.Count) return [];
            var all = g.steps[s];
            var safe = Array.FindAll(all, st => !st.costs);
            if (safe.Length == 0) return all;
            if (aims is null) return safe;
            var nearer = Array.FindAll(safe, st => Nearer(st, s, aims));
            return nearer.Length > 0 ? nearer : safe;
        }
        // the states careful play can reach, and the moves it chooses among from each
        var choices = new Step[n][];
        var order = new List<int>();
        var seen = new bool[n];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            order.Add(s);
            choices[s] = Choose(s);
            foreach (var st in choices[s])
                if (st.rests && !seen[st.to])
                {
                    seen[st.to] = true;
                    queue.Enqueue(st.to);
                }
        }
        var p = new double[n];
        order.Reverse();
        for (int sweep = 0; sweep < 200000; sweep++)
        {
            double change = 0;
            foreach (int s in order)
            {
                var c = choices[s];
                if (c.Length == 0) continue;
                double sum = 0;
                foreach (var st in c)
                    sum += st.rests ? p[st.to] : st.won && !st.costs ? 1 : 0;
                double v = sum / c.Length;
                change = Math.Max(change, Math.Abs(v - p[s]));
                p[s] = v;
            }
            if (change < 1e-10) break;
        }
        return p[0];
    }
}

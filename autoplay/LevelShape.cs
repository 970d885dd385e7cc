using System.Globalization;
using System.Text;
using Korvane.Engine;

namespace Korvane;

public enum TouchKind
{
    Passenger,
    Stop,
    Hit,
}

/// <summary>The taxi began to touch a passenger's or a stop's trigger, or was hit, in this frame of its move.</summary>
public readonly record struct TouchEvent(int frame, TouchKind kind, int index);

/// <summary>
/// One move from a place of the taxi and the traffic: where it comes to rest (-1: it never does,
/// or takes more than one hit), and what it touched on the way, in order.
/// </summary>
public sealed record MoveTrace(Move move, int to, TouchEvent[] touches, int frames);

/// <summary>
/// A level as the taxi and the traffic see it: every place (the taxi's crossing and the traffic's
/// step) it can reach and every move from each, traced in the real game with the passengers
/// off, with what each move touched. Passengers steer nothing, so the passengers' part of the
/// game, boarding, seats, stops, a hit's cost and the win, is played on these traces for every
/// state of the passengers at once (<see cref="Graph"/>), as the game plays it: a passenger
/// touched boards when a seat is free; it has caught up with the taxi once the taxi rests, and its
/// stop then shows; a stop that shows delivers everyone aboard bound for it when the taxi begins
/// to touch it (or rests on it as it appears); a rider hops out over <see cref="HOP_FRAMES"/>,
/// keeping its seat meanwhile but no longer riding; a hit with a rider aboard costs a star.
/// </summary>
public sealed class LevelShape
{
    /// <summary>A delivered passenger's hop from the taxi onto its stop.</summary>
    public const int HOP_FRAMES = 20;

    /// <summary>A stop's shrink after a delivery, while it still shows.</summary>
    public const int SHRINK_FRAMES = 50;

    public readonly List<string> places = [];
    public readonly List<string> nodes = [];
    public readonly List<string> traffic = [];
    /// <summary>For each place, the stops whose trigger holds the taxi resting there.</summary>
    public readonly List<bool[]> inside = [];
    public readonly List<MoveTrace[]> moves = [];
    public readonly SortedSet<string> carsMeet = new(StringComparer.Ordinal);
    /// <summary>Moves that never come to rest or take more than one hit, with the moves that lead there.</summary>
    public readonly List<MoveFault> faults = [];
    /// <summary>Pairs of passengers some move begins to touch in one frame, whose boarding order the traces cannot tell.</summary>
    public readonly SortedSet<string> sameFrame = new(StringComparer.Ordinal);
    public bool capped;
    public double milliseconds;

    public int seats;
    public int target;
    public int health;
    public int stops;
    public int cars;
    /// <summary>For each passenger, the index of its stop.</summary>
    public int[] destination = [];

    public int passengers => destination.Length;

    internal void Read(LevelRun run, int stopCount, int[] destinations)
    {
        seats = run.taxi.maxClientAmount;
        // the map counted its passengers switched off: none; the game counts them all
        target = destinations.Length - (run.map.GetComponent<NPCVehicleManager>() is not null ? Map.TRAFFIC_ALLOWANCE : 0);
        health = run.taxi.maxHealth;
        stops = stopCount;
        cars = run.cars.Length;
        destination = destinations;
        // in the order a state's key lists the cars: by name
        parkedAt = Array.ConvertAll(run.cars.OrderBy(c => c.gameObject.name, StringComparer.Ordinal).ToArray(), c =>
            c.routeMode == NPCVehicleController.RouteMode.Nodes && !c.loop ? c.routeNodes.Count - 1 : -1);
        foreach (var seg in run.map.GetComponentsInChildren<PathSegment>())
            if (seg.startNode.IsAlive() && seg.endNode.IsAlive())
                roads[seg.gameObject.name] = (seg.startNode!.gameObject.name, seg.endNode!.gameObject.name);
    }

    /// <summary>For each car, by name, the route index at which it stands for good (the end of a route that does not loop); -1 for a car that never stops.</summary>
    public int[] parkedAt = [];

    /// <summary>Each road by name, with the names of its two crossings.</summary>
    public readonly Dictionary<string, (string a, string b)> roads = new(StringComparer.Ordinal);

    /// <summary>The crossings on which cars stand for good at a place: closed to the taxi from then on.</summary>
    public SortedSet<string> Parked(int place)
    {
        var parked = new SortedSet<string>(StringComparer.Ordinal);
        var entries = traffic[place].Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < entries.Length && i < parkedAt.Length; i++)
        {
            int colon = entries[i].LastIndexOf(':');
            if (parkedAt[i] >= 0 && colon > 0 && entries[i][(colon + 1)..] == parkedAt[i].ToString(CultureInfo.InvariantCulture))
                parked.Add(entries[i][..colon]);
        }
        return parked;
    }

    /// <summary>The crossing a move along <paramref name="road"/> from <paramref name="node"/> leads to.</summary>
    public string? Across(string road, string node) =>
        roads.TryGetValue(road, out var ends) ? ends.a == node ? ends.b : ends.a : null;

    internal void AddPlace(string key, bool[] insideStops)
    {
        var parts = key.Split('|');
        places.Add(key);
        nodes.Add(parts[0]);
        traffic.Add(parts.Length > 4 ? parts[4] : "");
        inside.Add(insideStops);
    }

    /// <summary>
    /// A resting state with every star: the place, each passenger's state (W waiting, R riding,
    /// D delivered) and the riders in the order they boarded.
    /// </summary>
    public readonly record struct Rest(int place, string clients, string riders, int arrived);

    /// <summary>The key the game's own <see cref="LevelRun.Key"/> gives this resting state.</summary>
    public string Key(Rest r)
    {
        var sb = new StringBuilder(64);
        sb.Append(nodes[r.place]).Append('|').Append(health.ToString(CultureInfo.InvariantCulture)).Append('|').Append(r.clients).Append('|');
        foreach (char c in r.riders) sb.Append(((int)c).ToString(CultureInfo.InvariantCulture)).Append(',');
        sb.Append('|').Append(traffic[r.place]).Append('|').Append(r.arrived.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>What one move does to a resting state: the next one, or a win, or a star lost.</summary>
    public readonly record struct Outcome(Rest next, bool rests, bool won, int stars);

    /// <summary>
    /// The passengers' part of one move, played on its trace. <paramref name="seatsGiven"/> stands
    /// in for the level's seats.
    /// </summary>
    public Outcome Play(Rest from, MoveTrace trace, int seatsGiven)
    {
        if (trace.to < 0) return new Outcome(default, false, false, Math.Max(health - 1, 0));
        var state = from.clients.ToCharArray();
        // aboard in boarding order: the passenger, whether it had caught up before this move, and when its hop lands (0: not hopping)
        var aboard = new List<(int who, bool settled, int lands)>();
        foreach (char c in from.riders) aboard.Add((c, true, 0));
        var shrinkUntil = new int[stops];
        int arrived = from.arrived;
        bool won = false;

        bool Shows(int stop, int frame)
        {
            if (shrinkUntil[stop] > frame) return true;
            foreach (var a in aboard)
                if (a.settled && destination[a.who] == stop) return true;
            return false;
        }
        void Deliver(int stop, int frame)
        {
            for (int k = 0; k < aboard.Count; k++)
                if (aboard[k].lands == 0 && destination[aboard[k].who] == stop) aboard[k] = (aboard[k].who, aboard[k].settled, frame + HOP_FRAMES);
        }
        void Land(int upTo)
        {
            while (true)
            {
                int k = -1;
                for (int j = 0; j < aboard.Count; j++)
                    if (aboard[j].lands > 0 && aboard[j].lands <= upTo && (k < 0 || aboard[j].lands < aboard[k].lands)) k = j;
                if (k < 0) return;
                var a = aboard[k];
                aboard.RemoveAt(k);
                state[a.who] = 'D';
                int stop = destination[a.who];
                if (shrinkUntil[stop] <= a.lands) shrinkUntil[stop] = a.lands + SHRINK_FRAMES;
                if (!won && ++arrived >= target) won = true;
            }
        }

        foreach (var e in trace.touches)
        {
            Land(e.frame - 1); // hops land after the frame's contacts
            if (won) break;
            switch (e.kind)
            {
                case TouchKind.Passenger:
                    if (state[e.index] == 'W' && aboard.Count < seatsGiven)
                    {
                        state[e.index] = 'R';
                        aboard.Add((e.index, false, 0));
                    }
                    break;
                case TouchKind.Stop:
                    if (Shows(e.index, e.frame)) Deliver(e.index, e.frame);
                    break;
                case TouchKind.Hit:
                    foreach (var a in aboard)
                        if (a.lands == 0) return new Outcome(default, false, false, health - 1);
                    break;
            }
        }
        if (!won)
        {
            // at rest the new riders catch up with the taxi; a stop that then shows under it delivers at once
            int rest = trace.frames;
            Land(rest);
            var appear = new List<int>();
            for (int k = 0; k < aboard.Count; k++)
            {
                var a = aboard[k];
                if (a.settled || a.lands > 0) continue;
                int stop = destination[a.who];
                if (!Shows(stop, rest) && !appear.Contains(stop)) appear.Add(stop);
            }
            for (int k = 0; k < aboard.Count; k++)
                if (!aboard[k].settled && aboard[k].lands == 0) aboard[k] = (aboard[k].who, true, 0);
            foreach (int stop in appear)
                if (inside[trace.to][stop]) Deliver(stop, rest);
            Land(int.MaxValue);
        }
        if (won) return new Outcome(default, false, true, health);
        var riders = new StringBuilder(aboard.Count);
        foreach (var a in aboard) riders.Append((char)a.who);
        return new Outcome(new Rest(trace.to, new string(state), riders.ToString(), arrived), true, false, health);
    }

    /// <summary>
    /// Every resting state with all the stars that play can reach from the start, and what each
    /// move does from each: the level's map for its measures. <paramref name="seatsGiven"/> plays
    /// it with other seats than its own.
    /// </summary>
    public StateGraph Graph(int? seatsGiven = null, int limit = 400000)
    {
        int s = seatsGiven ?? seats;
        var graph = new StateGraph();
        var index = new Dictionary<Rest, int>();
        var rests = new List<Rest>();
        var start = new Rest(0, new string('W', passengers), "", 0);
        index[start] = 0;
        rests.Add(start);
        graph.keys.Add(Key(start));
        graph.depth.Add(0);
        for (int at = 0; at < rests.Count; at++)
        {
            if (rests.Count >= limit)
            {
                graph.capped = true;
                break;
            }
            var from = rests[at];
            var traces = from.place < moves.Count ? moves[from.place] : [];
            var steps = new Step[traces.Length];
            for (int m = 0; m < traces.Length; m++)
            {
                var o = Play(from, traces[m], s);
                if (!o.rests)
                {
                    steps[m] = new Step(traces[m].move, -1, o.stars, o.won);
                    continue;
                }
                if (!index.TryGetValue(o.next, out int to))
                {
                    to = rests.Count;
                    index[o.next] = to;
                    rests.Add(o.next);
                    graph.keys.Add(Key(o.next));
                    graph.depth.Add(graph.depth[at] + 1);
                }
                steps[m] = new Step(traces[m].move, to, o.stars, false);
            }
            graph.steps.Add(steps);
        }
        graph.rests = rests;
        return graph;
    }

    /// <summary>
    /// Plays walks of careful play (<see cref="LevelMeasures"/>) chosen on <paramref name="g"/> in
    /// the real game, move by move, and compares each resting state, win and lost star with what
    /// the graph says: null when all agree, else what differed first. The walks are drawn from
    /// <paramref name="seed"/>, so a run is repeatable.
    /// </summary>
    public static string? Agrees(LevelSolver solver, ITemplate template, StateGraph g, int walks, int length, int seed)
    {
        if (g.states == 0 || g.steps.Count == 0) return null;
        var random = new System.Random(seed);
        for (int w = 0; w < walks; w++)
        {
            var run = solver.Begin(template);
            if (run.Key() != g.keys[0]) return $"at the start the game rests as {run.Key()}, the traces say {g.keys[0]}";
            int at = 0;
            var path = new List<string>();
            for (int n = 0; n < length && at < g.steps.Count; n++)
            {
                var steps = g.steps[at];
                if (steps.Length == 0) break;
                var calm = Array.FindAll(steps, st => !st.costs);
                var pick = (calm.Length > 0 ? calm : steps)[random.Next(calm.Length > 0 ? calm.Length : steps.Length)];
                path.Add(pick.move.Label);
                int health = run.taxi.health;
                bool rested = LevelSolver.Play(run, pick.move);
                string after = "after " + string.Join(' ', path);
                if (pick.rests)
                {
                    if (!rested || run.State != States.Playing || run.Key() != g.keys[pick.to])
                        return $"{after} the game {(rested ? "rests as " + run.Key() : "never rests")}, the traces say {g.keys[pick.to]}";
                    at = pick.to;
                    continue;
                }
                if (pick.won && run.won && run.taxi.health != pick.stars) return $"{after} the traces win with {pick.stars} stars, the game with {run.taxi.health}";
                if (pick.won && !run.won) return $"{after} the traces win, the game {(rested ? "rests as " + run.Key() : "never rests")}";
                if (!pick.won && run.taxi.health >= health) return $"{after} the traces lose a star, the game keeps them ({run.Key()})";
                break;
            }
        }
        return null;
    }

    /// <summary>The level as it is, but without its cars: the traffic manager stays, and with it the level's target.</summary>
    public static ITemplate WithoutCars(ITemplate template) => new NoCars(template);

    private sealed class NoCars(ITemplate inner) : ITemplate
    {
        public string name => inner.name;

        public GameObject Instantiate(Transform? parent = null)
        {
            var root = inner.Instantiate(parent);
            foreach (var car in root.GetComponentsInChildren<NPCVehicleController>(true))
                EngineObject.DestroyImmediate(car.gameObject);
            return root;
        }
    }
}

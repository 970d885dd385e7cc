using System.Numerics;

namespace Korvane;

/// <summary>
/// A rough plan of a town made on its level data alone, in microseconds: the taxi drives from
/// crossing to crossing, picks up whoever waits beside the road it drives while a seat is free,
/// drops riders on the road of their stop, and keeps off every road and crossing a car takes in
/// the same step. Not a proof (the solver's is): a sieve that keeps the solver from spending
/// seconds on candidates it would not win soon.
/// </summary>
public static class TownSketch
{
    /// <summary>What the sketch found: the fewest moves of a win that never meets a car, and whether any move on the way had to dodge one.</summary>
    public readonly record struct Plan(bool winnable, int moves, int states, bool dodged);

    /// <summary>The reach at which the taxi's trigger touches a passenger and a stop (see the level format).</summary>
    private const float PassengerReach = 1.08f, StopReach = 1.18f;

    /// <param name="traffic">False: the cars are left out, for the shortest win of the town without them.</param>
    public static Plan Sketch(LevelData level, bool traffic = true, int maxStates = 5000)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < level.nodes.Count; i++) ids[level.nodes[i].id] = i;
        int n = level.nodes.Count;
        var roads = level.segments.Select(s => (a: ids[s.from], b: ids[s.to], pts: Polyline(level, ids, s))).ToArray();
        var next = new List<(int to, int road)>[n];
        for (int i = 0; i < n; i++) next[i] = [];
        for (int r = 0; r < roads.Length; r++)
        {
            next[roads[r].a].Add((roads[r].b, r));
            next[roads[r].b].Add((roads[r].a, r));
        }
        var stopIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < level.destinations.Count; i++) stopIndex[level.destinations[i].id] = i;
        int pc = level.passengers.Count;
        var pickAt = new int[roads.Length]; // passengers beside each road, as bits
        var dropAt = new int[roads.Length]; // stops beside each road, as bits
        var goesTo = new int[pc];
        for (int r = 0; r < roads.Length; r++)
        {
            for (int p = 0; p < pc; p++)
                if (Distance(roads[r].pts, level.passengers[p].position) <= PassengerReach) pickAt[r] |= 1 << p;
            for (int d = 0; d < level.destinations.Count; d++)
                if (Distance(roads[r].pts, level.destinations[d].position) <= StopReach) dropAt[r] |= 1 << d;
        }
        for (int p = 0; p < pc; p++) goesTo[p] = stopIndex[level.passengers[p].destination];
        var routes = level.cars.Where(_ => traffic).Select(c => c.route.Select(id => ids[id]).ToArray()).ToArray();
        int period = 1;
        foreach (var route in routes) period = Lcm(period, route.Length);
        int seats = level.taxi.seats;
        int target = level.trafficManager ? pc - 2 : pc;
        if (level.taxi.startNode is null || target < 1) return new Plan(false, 0, 0, false);

        // a state: crossing, traffic step, passengers waiting, passengers aboard, delivered
        var start = (node: ids[level.taxi.startNode], step: 0, waiting: (1 << pc) - 1, aboard: 0, done: 0);
        var seen = new Dictionary<(int, int, int, int, int), (int depth, bool dodged)> { [start] = (0, false) };
        var queue = new Queue<(int node, int step, int waiting, int aboard, int done)>();
        queue.Enqueue(start);
        while (queue.Count > 0 && seen.Count < maxStates)
        {
            var s = queue.Dequeue();
            var (depth, dodged) = seen[s];
            int k = s.step, k1 = (s.step + 1) % period;
            bool blocked = false;
            var safe = new List<(int to, int road)>();
            foreach (var (to, road) in next[s.node])
            {
                bool hit = false;
                foreach (var route in routes)
                {
                    int from = route[k % route.Length], at = route[k1 % route.Length];
                    // the same road either way, or the same crossing at the end of the step
                    if (at == to || (from == to && at == s.node) || (from == s.node && at == to)) hit = true;
                    // what the game punishes: both at one crossing sends the taxi back, a hit with riders costs a star
                    if (at == to || (s.aboard != 0 && from == to && at == s.node)) blocked = true;
                }
                if (!hit) safe.Add((to, road));
            }
            foreach (var (to, road) in safe)
            {
                int aboard = s.aboard, waiting = s.waiting, done = s.done;
                for (int p = 0; p < pc; p++)
                    if ((aboard >> p & 1) == 1 && (dropAt[road] >> goesTo[p] & 1) == 1)
                    {
                        aboard &= ~(1 << p);
                        done++;
                    }
                for (int p = 0; p < pc; p++)
                    if ((waiting >> p & 1) == 1 && (pickAt[road] >> p & 1) == 1 && BitOperations.PopCount((uint)aboard) < seats)
                    {
                        waiting &= ~(1 << p);
                        aboard |= 1 << p;
                    }
                bool dodgedNow = dodged || blocked;
                if (done >= target) return new Plan(true, depth + 1, seen.Count, dodgedNow);
                var child = (to, k1, waiting, aboard, done);
                if (seen.ContainsKey(child)) continue;
                seen[child] = (depth + 1, dodgedNow);
                queue.Enqueue(child);
            }
        }
        return new Plan(false, 0, seen.Count, false);
    }

    private static Vector2[] Polyline(LevelData level, Dictionary<string, int> ids, LevelSegmentData s) =>
        [level.nodes[ids[s.from]].position, .. s.controlPoints, level.nodes[ids[s.to]].position];

    private static float Distance(Vector2[] line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static int Lcm(int a, int b)
    {
        int x = a, y = b;
        while (y != 0) (x, y) = (y, x % y);
        return a / x * b;
    }
}

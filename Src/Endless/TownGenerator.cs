using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane;

/// <summary>How hard an endless town is: the grid it is cut from and what is put on it.</summary>
/// <param name="roads">Roads of the town: a tree joining every crossing, and the rest loops.</param>
/// <param name="cars">Cars driving their rounds; with any, the town has the traffic manager.</param>
/// <param name="passengers">Passengers waiting; with traffic, two of them may be lost.</param>
public sealed record TownPlan(int tier, int columns, int rows, int roads, int cars, int passengers, int stops, int seats)
{
    /// <summary>Passengers waiting per seat: past 1, the taxi cannot take everyone in one trip.</summary>
    public double seatPressure => (double)passengers / seats;
}

/// <summary>
/// Makes endless town N from its number alone: every draw comes from a random stream of our own
/// seeded by the number and the candidate, and every coordinate is a whole number of hundredths,
/// so a town is the same level file, byte for byte, on every machine and in every culture.
/// </summary>
public static class TownGenerator
{
    /// <summary>World units per grid step between two crossings, in hundredths.</summary>
    private const int Grid = 300;
    private const int PassengerSide = 45;
    private const int StopSide = 50;

    private static readonly string[] StopColours = ["#e84a5f", "#3d8bfd", "#ff9f1c", "#9b5de5", "#2ec4b6", "#f15bb5"];
    private static readonly string[] Symbols = ["Circle", "Square", "Triangle", "Diamond", "Star", "Heart"];
    private static readonly string[] CarSprites = ["car", "car_van", "car_sport"];
    private static readonly string[] CarColours = ["#5c6bc0", "#26a69a", "#8d6e63", "#546e7a"];
    private static readonly string[] Roofs = ["#d9805f", "#c9a66b", "#a2b4c6", "#e0b84f", "#b58ab8", "#d47a7a"];

    /// <summary>
    /// The steps of difficulty, three towns each; the last holds from then on. Each step asks at
    /// least as much as the one before: roads, cars and passengers per seat never go down.
    /// </summary>
    private static readonly TownPlan[] Tiers =
    [
        new(0, 2, 3, 6, 0, 2, 2, 4),
        new(1, 3, 3, 9, 0, 3, 2, 4),
        new(2, 3, 3, 10, 1, 4, 2, 4),
        new(3, 3, 3, 10, 1, 4, 3, 3),
        new(4, 3, 3, 11, 1, 5, 3, 3),
        new(5, 3, 3, 11, 1, 5, 3, 2),
        new(6, 3, 3, 12, 2, 5, 3, 2),
    ];

    public const int TownsPerTier = 3;

    /// <summary>The difficulty of town <paramref name="number"/> (1 or more).</summary>
    public static TownPlan PlanFor(int number)
    {
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number), number, "towns count from 1");
        return Tiers[Math.Min((number - 1) / TownsPerTier, Tiers.Length - 1)];
    }

    /// <summary>The name of town <paramref name="number"/> as a level: "Town7".</summary>
    public static string Name(int number) => "Town" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Candidate <paramref name="candidate"/> of town <paramref name="number"/>, as a level file;
    /// without <paramref name="decor"/>, the same town without its houses and trees (drawn last,
    /// so the rest is the same), for a quick look at its roads and people.
    /// </summary>
    public static byte[] Generate(int number, int candidate, bool decor = true) =>
        new Town(PlanFor(number), new TownRandom(number, candidate), Name(number)).Write(decor);

    /// <summary>The town's level file read as a level, or null and why it does not load.</summary>
    public static LevelTemplate? Read(int number, byte[] level, out string? error)
    {
        string name = Name(number);
        var data = LevelReader.Read(level, "Endless/" + name + ".json", out error);
        return data is null ? null : new LevelTemplate(name, data);
    }

    /// <summary>A short stable name of a town's level file: the same file, the same fingerprint.</summary>
    public static string Fingerprint(byte[] level)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in level) h = (h ^ b) * 1099511628211UL;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>A number of hundredths as the level file writes it: 150 is 1.5, -105 is -1.05.</summary>
    internal static string Units(int hundredths)
    {
        var sb = new StringBuilder();
        if (hundredths < 0) sb.Append('-');
        int a = Math.Abs(hundredths);
        sb.Append((a / 100).ToString(CultureInfo.InvariantCulture));
        int frac = a % 100;
        if (frac != 0) sb.Append('.').Append(frac % 10 == 0 ? (frac / 10).ToString(CultureInfo.InvariantCulture) : frac.ToString("00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private readonly record struct P(int x, int y);

    private sealed record Road(int a, int b, string id);

    private sealed record Spot(P at, int road, int side);

    private sealed class Town(TownPlan plan, TownRandom rnd, string name)
    {
        private readonly List<P> _nodes = [];
        private readonly List<Road> _roads = [];
        private readonly List<(string id, P at)> _stops = [];
        private readonly List<(string id, P at, int stop)> _passengers = [];
        private readonly List<List<int>> _cars = [];
        private int _start;

        private static string NodeId(int i) => ((char)('a' + i)).ToString();

        public byte[] Write(bool decor)
        {
            Lay();
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteBoolean("trafficManager", _cars.Count > 0);
                w.WriteStartObject("camera");
                w.WriteNumber("size", plan.rows > 3 ? 11 : 10);
                w.WriteNumber("damping", 0.25m);
                w.WriteEndObject();
                w.WriteStartArray("nodes");
                for (int i = 0; i < _nodes.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("id", NodeId(i));
                    Point(w, "position", _nodes[i]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("segments");
                foreach (var r in _roads)
                {
                    w.WriteStartObject();
                    w.WriteString("id", r.id);
                    w.WriteString("from", NodeId(r.a));
                    w.WriteString("to", NodeId(r.b));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartObject("taxi");
                w.WriteString("startNode", NodeId(_start));
                w.WriteNumber("seats", plan.seats);
                w.WriteEndObject();
                w.WriteStartArray("destinations");
                for (int i = 0; i < _stops.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("id", _stops[i].id);
                    Point(w, "position", _stops[i].at);
                    w.WriteString("color", StopColours[i % StopColours.Length]);
                    w.WriteString("symbol", Symbols[i % Symbols.Length]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("passengers");
                foreach (var (id, at, stop) in _passengers)
                {
                    w.WriteStartObject();
                    w.WriteString("id", id);
                    Point(w, "position", at);
                    w.WriteString("destination", _stops[stop].id);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("cars");
                for (int i = 0; i < _cars.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("id", "car" + (i + 1).ToString(CultureInfo.InvariantCulture));
                    w.WriteStartArray("route");
                    foreach (int n in _cars[i]) w.WriteStringValue(NodeId(n));
                    w.WriteEndArray();
                    w.WriteString("color", CarColours[i % CarColours.Length]);
                    w.WriteString("sprite", CarSprites[(i + 1) % CarSprites.Length]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (decor) Decor(w);
                w.WriteEndObject();
            }
            return stream.ToArray();
        }

        private static void Point(Utf8JsonWriter w, string name, P p)
        {
            w.WritePropertyName(name);
            w.WriteStartArray();
            w.WriteRawValue(Units(p.x));
            w.WriteRawValue(Units(p.y));
            w.WriteEndArray();
        }

        // ---- the roads, the people and the traffic ----

        private void Lay()
        {
            int cols = plan.columns, rows = plan.rows;
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < cols; i++)
                    _nodes.Add(new P((i * 2 - (cols - 1)) * Grid / 2, (j * 2 - (rows - 1)) * Grid / 2));
            var edges = new List<(int a, int b)>();
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < cols; i++)
                {
                    int k = j * cols + i;
                    if (i + 1 < cols) edges.Add((k, k + 1));
                    if (j + 1 < rows) edges.Add((k, k + cols));
                }
            rnd.Shuffle(edges);
            // a tree first, so every crossing is reached; the edges left over close loops
            var group = Enumerable.Range(0, _nodes.Count).ToArray();
            int Root(int k) => group[k] == k ? k : group[k] = Root(group[k]);
            var chosen = new List<(int a, int b)>();
            var spare = new List<(int a, int b)>();
            foreach (var e in edges)
            {
                int ra = Root(e.a), rb = Root(e.b);
                if (ra != rb)
                {
                    group[ra] = rb;
                    chosen.Add(e);
                }
                else spare.Add(e);
            }
            chosen.AddRange(spare.Take(plan.roads - chosen.Count));
            chosen.Sort();
            foreach (var (a, b) in chosen) _roads.Add(new Road(a, b, NodeId(a) + "-" + NodeId(b)));

            _start = rnd.Next(_nodes.Count);
            PlaceCars();

            // stops and passengers at the middle of a road, beside it: out of reach of a taxi
            // waiting at either crossing, so one is only met by driving its road
            var middles = new List<Spot>();
            for (int r = 0; r < _roads.Count; r++)
            {
                var (a, b) = (_nodes[_roads[r].a], _nodes[_roads[r].b]);
                foreach (int side in new[] { 1, -1 }) middles.Add(new Spot(Beside(a, b, 50, side, 0), r, side));
            }
            rnd.Shuffle(middles);
            var stopRoads = new HashSet<int>();
            foreach (var s in middles)
            {
                if (_stops.Count == plan.stops) break;
                if (!stopRoads.Add(s.road)) continue;
                var (a, b) = (_nodes[_roads[s.road].a], _nodes[_roads[s.road].b]);
                _stops.Add(("stop" + (_stops.Count + 1).ToString(CultureInfo.InvariantCulture), Beside(a, b, 50, s.side, StopSide)));
            }
            rnd.Shuffle(middles);
            var taken = new HashSet<(int road, int side)>();
            foreach (var s in middles)
            {
                if (_passengers.Count == plan.passengers) break;
                // none beside a stop's road, one on each side of a road at most, so none hides another's bubble
                if (stopRoads.Contains(s.road) || !taken.Add((s.road, s.side))) continue;
                var (a, b) = (_nodes[_roads[s.road].a], _nodes[_roads[s.road].b]);
                int stop = _passengers.Count < _stops.Count ? _passengers.Count : rnd.Next(_stops.Count);
                _passengers.Add(("p" + (_passengers.Count + 1).ToString(CultureInfo.InvariantCulture), Beside(a, b, 50, s.side, PassengerSide), stop));
            }
        }

        private static bool Near(P p, P q, int d) => (long)(p.x - q.x) * (p.x - q.x) + (long)(p.y - q.y) * (p.y - q.y) < (long)d * d;

        /// <summary>The point <paramref name="percent"/> of the way from a to b, <paramref name="off"/> to its left (side 1) or right (-1).</summary>
        private static P Beside(P a, P b, int percent, int side, int off)
        {
            int dx = Math.Sign(b.x - a.x), dy = Math.Sign(b.y - a.y);
            return new P(a.x + (b.x - a.x) * percent / 100 - dy * off * side, a.y + (b.y - a.y) * percent / 100 + dx * off * side);
        }

        private bool HasRoad(int a, int b) => _roads.Any(r => (r.a == a && r.b == b) || (r.a == b && r.b == a));

        /// <summary>
        /// Each car drives round a block whose four roads the town has, or shuttles along a street
        /// of three crossings; no two start together, and none where the taxi waits.
        /// </summary>
        private void PlaceCars()
        {
            if (plan.cars == 0) return;
            int cols = plan.columns;
            var rounds = new List<List<int>>();
            for (int j = 0; j + 1 < plan.rows; j++)
                for (int i = 0; i + 1 < cols; i++)
                {
                    int k = j * cols + i;
                    int[] block = [k, k + 1, k + 1 + cols, k + cols];
                    if (HasRoad(block[0], block[1]) && HasRoad(block[1], block[2]) && HasRoad(block[2], block[3]) && HasRoad(block[3], block[0]))
                        rounds.Add([.. block]);
                }
            for (int n = 0; n < _nodes.Count; n++)
            {
                var next = _roads.Where(r => r.a == n || r.b == n).Select(r => r.a == n ? r.b : r.a).ToList();
                for (int x = 0; x < next.Count; x++)
                    for (int y = x + 1; y < next.Count; y++)
                        if (next[x] < next[y]) rounds.Add([next[x], n, next[y], n]);
            }
            rnd.Shuffle(rounds);
            var starts = new HashSet<int> { _start };
            foreach (var route in rounds)
            {
                if (_cars.Count == plan.cars) break;
                // a car's round shares no road with another's, so no two ever drive over each other
                if (_cars.Any(c => SharesRoad(c, route))) continue;
                int shift = rnd.Next(route.Count);
                var turned = route.Skip(shift).Concat(route.Take(shift)).ToList();
                if (rnd.Next(2) == 1) turned.Reverse();
                if (starts.Contains(turned[0]) || _cars.Any(c => Meet(c, turned))) continue;
                starts.Add(turned[0]);
                _cars.Add(turned);
            }
        }

        /// <summary>True when the two cars, stepping together, ever stand on one crossing at once.</summary>
        private static bool Meet(List<int> a, List<int> b)
        {
            for (int k = 0; k < a.Count * b.Count; k++)
                if (a[k % a.Count] == b[k % b.Count]) return true;
            return false;
        }

        private static bool SharesRoad(List<int> a, List<int> b)
        {
            var ra = Legs(a);
            return Legs(b).Any(ra.Contains);
        }

        private static HashSet<(int, int)> Legs(List<int> route)
        {
            var legs = new HashSet<(int, int)>();
            for (int i = 0; i < route.Count; i++)
            {
                int p = route[i], q = route[(i + 1) % route.Count];
                legs.Add((Math.Min(p, q), Math.Max(p, q)));
            }
            return legs;
        }

        // ---- the town around the roads: houses and trees clear of everything the taxi meets ----

        private void Decor(Utf8JsonWriter w)
        {
            int x0 = _nodes.Min(p => p.x) - 260, x1 = _nodes.Max(p => p.x) + 260;
            int y0 = _nodes.Min(p => p.y) - 260, y1 = _nodes.Max(p => p.y) + 260;
            var keepClear = _passengers.Select(p => p.at).Concat(_stops.Select(s => s.at)).ToList();
            var placed = new List<(P at, int hw, int hh)>();

            bool Free(P c, int hw, int hh, int roadGap)
            {
                foreach (var r in _roads)
                {
                    var (a, b) = (_nodes[r.a], _nodes[r.b]);
                    // the gap between the box and the road's centre line, both upright
                    int gx = Math.Max(0, Math.Max(Math.Min(a.x, b.x) - (c.x + hw), (c.x - hw) - Math.Max(a.x, b.x)));
                    int gy = Math.Max(0, Math.Max(Math.Min(a.y, b.y) - (c.y + hh), (c.y - hh) - Math.Max(a.y, b.y)));
                    if ((long)gx * gx + (long)gy * gy < (long)roadGap * roadGap) return false;
                }
                foreach (var p in keepClear)
                {
                    int gx = Math.Max(0, Math.Abs(p.x - c.x) - hw), gy = Math.Max(0, Math.Abs(p.y - c.y) - hh);
                    if ((long)gx * gx + (long)gy * gy < 90L * 90) return false;
                }
                return placed.All(o => Math.Abs(c.x - o.at.x) > hw + o.hw + 25 || Math.Abs(c.y - o.at.y) > hh + o.hh + 25);
            }

            P Anywhere(int step) => new(x0 + rnd.Next((x1 - x0) / step + 1) * step, y0 + rnd.Next((y1 - y0) / step + 1) * step);

            w.WriteStartObject("decor");
            w.WriteStartArray("blocks");
            int blocks = 0;
            int[] widths = [140, 160, 180, 200, 220], heights = [140, 160, 180, 200];
            for (int k = 0; k < 600 && blocks < 14; k++)
            {
                int bw = widths[rnd.Next(widths.Length)], bh = heights[rnd.Next(heights.Length)];
                var at = Anywhere(25);
                string roof = Roofs[rnd.Next(Roofs.Length)];
                if (!Free(at, bw / 2, bh / 2, 95)) continue;
                placed.Add((at, bw / 2, bh / 2));
                blocks++;
                w.WriteStartObject();
                Point(w, "position", at);
                Point(w, "size", new P(bw, bh));
                w.WriteString("color", roof);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("trees");
            int trees = 0;
            int[] crowns = [70, 80, 90, 100];
            for (int k = 0; k < 600 && trees < 16; k++)
            {
                int s = crowns[rnd.Next(crowns.Length)];
                var at = Anywhere(5);
                if (!Free(at, s / 2, s / 2, 80)) continue;
                placed.Add((at, s / 2, s / 2));
                trees++;
                w.WriteStartObject();
                Point(w, "position", at);
                w.WritePropertyName("size");
                w.WriteRawValue(Units(s));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
    }
}

/// <summary>
/// The random stream of one candidate town: a splitmix generator of our own, so the draws are the
/// same on every runtime, unlike the platform's.
/// </summary>
internal sealed class TownRandom(int number, int candidate)
{
    private ulong _state = 0x4b6f7276616e6554UL ^ ((ulong)(uint)number << 32) ^ (uint)candidate;

    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, n).</summary>
    public int Next(int n) => n <= 1 ? 0 : (int)(NextBits() % (ulong)n);

    public void Shuffle<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

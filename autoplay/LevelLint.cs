using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Faults of a level's content that the search alone would only show as "cannot be won".</summary>
public static class LevelLint
{
    public const string TRAFFIC_IDLE = "the traffic is never in the way: no move on the way to the win risks a hit";

    /// <summary>Starts a lint that makes the level unfit to ship: the level checker fails on it rather than only showing it.</summary>
    public const string ERROR = "error: ";

    public static bool IsError(string lint) => lint.StartsWith(ERROR, StringComparison.Ordinal);

    /// <summary>
    /// The lints of the map of <paramref name="run"/>, read before its first move; with the
    /// level's <paramref name="solution"/>, also whether its traffic ever mattered.
    /// </summary>
    public static List<string> Check(LevelRun run, Solution? solution = null)
    {
        var lints = new List<string>();
        var segments = run.map.GetComponentsInChildren<PathSegment>();
        var nodes = run.map.GetComponentsInChildren<WaypointNode>();

        // crossings the taxi can reach from its start
        var reached = new HashSet<WaypointNode>();
        var todo = new Stack<WaypointNode>();
        if (run.taxi.currentNode.IsAlive()) todo.Push(run.taxi.currentNode!);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (!reached.Add(n)) continue;
            foreach (var s in segments)
            {
                if (!s.startNode.IsAlive() || !s.endNode.IsAlive()) continue;
                if (s.startNode == n) todo.Push(s.endNode!);
                else if (s.endNode == n) todo.Push(s.startNode!);
            }
        }
        foreach (var c in run.clients)
            if (BoardsAtStart(run.taxi, c) is var (gap, reach))
                lints.Add($"{ERROR}passenger {Name(c)}: {gap.ToString("0.00", CultureInfo.InvariantCulture)} from the taxi's start, within the {reach.ToString("0.00", CultureInfo.InvariantCulture)} at which their triggers touch, so it boards before the level is played");
        foreach (var n in nodes)
            if (!reached.Contains(n)) lints.Add($"node {Name(n)}: no road from the taxi's start reaches it");
        var driven = segments.Where(s => s.startNode.IsAlive() && reached.Contains(s.startNode!)).ToArray();

        float taxiHalf = TaxiHalfWidth(run.taxi);
        var passable = new List<ClientNPC>();
        foreach (var c in run.clients)
        {
            if (Near(driven, c.gameObject, taxiHalf)) passable.Add(c);
            else lints.Add($"passenger {Name(c)}: no road the taxi can drive passes it");
        }
        foreach (var d in run.stops)
            if (!Near(driven, d.gameObject, taxiHalf)) lints.Add($"destination {Name(d)}: no road the taxi can drive passes it");

        int deliverable = passable.Count(c => c.destination.IsAlive() && Near(driven, c.destination.gameObject, taxiHalf));
        if (run.map.maxClient < 1 || run.map.maxClient > deliverable)
            lints.Add($"target {run.map.maxClient.ToString(CultureInfo.InvariantCulture)} cannot be met: {deliverable.ToString(CultureInfo.InvariantCulture)} passengers can be brought to their stops");

        foreach (var car in run.cars) lints.AddRange(RouteGaps(car, segments));
        if (solution is { winnable: true, trafficInTheWay: false } && run.cars.Length > 0) lints.Add(TRAFFIC_IDLE);
        if (solution is not null) lints.AddRange(solution.carsMeet);
        return lints;
    }

    private static string Name(Component c) => c.gameObject.name;

    /// <summary>Consecutive route entries that no road joins (the car would wait there for good).</summary>
    public static IEnumerable<string> RouteGaps(NPCVehicleController car, PathSegment[] segments)
    {
        if (car.routeMode == NPCVehicleController.RouteMode.Nodes)
        {
            var route = car.routeNodes;
            int n = route.Count;
            if (n < 2) yield return $"car {Name(car)}: a route needs two nodes at least";
            for (int i = 0; i < n && n >= 2; i++)
            {
                if (i == n - 1 && !car.loop) break;
                var a = route[i];
                var b = route[(i + 1) % n];
                if (!a.IsAlive() || !b.IsAlive() || !segments.Any(s => Joins(s, a!, b!)))
                    yield return $"car {Name(car)}: no road from {NameOf(a)} to {NameOf(b)} on its route";
            }
        }
        else
        {
            var route = car.routeSegments;
            for (int i = 0; i < route.Count; i++)
            {
                var s = route[i];
                var t = route[(i + 1) % route.Count];
                if (!s.IsAlive()) yield return $"car {Name(car)}: route entry {i.ToString(CultureInfo.InvariantCulture)} is no road";
                else if (t.IsAlive() && route.Count > 1 && !Shares(s!, t!))
                    yield return $"car {Name(car)}: roads {Name(s!)} and {Name(t!)} of its route do not meet";
            }
        }
    }

    private static string NameOf(WaypointNode? n) => n.IsAlive() ? n!.gameObject.name : "(none)";

    private static bool Joins(PathSegment s, WaypointNode a, WaypointNode b) =>
        (s.startNode == a && s.endNode == b) || (s.startNode == b && s.endNode == a);

    private static bool Shares(PathSegment s, PathSegment t) =>
        s.startNode == t.startNode || s.startNode == t.endNode || s.endNode == t.startNode || s.endNode == t.endNode;

    /// <summary>
    /// The distance from the taxi's start to a passenger's trigger, and the reach within which the
    /// two touch there; null when it lies beyond. The reach is the trigger's radius plus the half
    /// diagonal of the taxi's box, since the box may face any way on its crossing and turns there
    /// to take a road. Read before the first move, a passenger that has already boarded stands on the taxi.
    /// </summary>
    private static (float gap, float reach)? BoardsAtStart(TaxiController taxi, ClientNPC client)
    {
        var circle = client.GetComponent<CircleCollider2D>();
        if (circle is null) return null;
        var cs = circle.transform.lossyScale;
        float radius = MathF.Abs(circle.radius) * MathF.Max(MathF.Abs(cs.X), MathF.Abs(cs.Y));
        var box = taxi.GetComponent<BoxCollider2D>();
        float taxiReach = 0f;
        if (box is not null)
        {
            var ts = box.transform.lossyScale;
            var scale = new Vector2(MathF.Abs(ts.X), MathF.Abs(ts.Y));
            taxiReach = (box.size * scale * 0.5f).Length() + (box.offset * scale).Length();
        }
        var at = client.transform.TransformPoint(new Vector3(circle.offset, 0f));
        var start = taxi.transform.position;
        float gap = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(start.X, start.Y));
        float reach = radius + taxiReach;
        return gap < reach ? (gap, reach) : null;
    }

    private static float TaxiHalfWidth(TaxiController taxi)
    {
        var box = taxi.GetComponent<BoxCollider2D>();
        return box is null ? 0.25f : MathF.Min(box.size.X, box.size.Y) * 0.5f;
    }

    /// <summary>Whether the taxi, driving some road, would touch the object's trigger.</summary>
    private static bool Near(PathSegment[] roads, GameObject go, float taxiHalf)
    {
        var circle = go.GetComponent<CircleCollider2D>();
        float reach = (circle?.radius ?? 0.3f) + taxiHalf;
        var p3 = go.transform.position;
        var p = new Vector2(p3.X, p3.Y);
        foreach (var s in roads)
        {
            Vector2? last = null;
            foreach (var q3 in s.GetPolylineWorldPoints())
            {
                var q = new Vector2(q3.X, q3.Y);
                if (last is Vector2 a && DistanceToPiece(p, a, q) < reach) return true;
                if (last is null && Vector2.Distance(p, q) < reach) return true;
                last = q;
            }
        }
        return false;
    }

    private static float DistanceToPiece(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }
}

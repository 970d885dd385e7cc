using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Play;

/// <summary>
/// A small level built in code: a crossing C at the origin with roads of length 4 to N, E, S and W,
/// the taxi on C. Callers add passengers, stops and cars through the pieces the game builds them with.
/// </summary>
internal sealed class PlayLevel
{
    public const float Arm = 4f;

    public Map map = null!;
    public Dictionary<string, WaypointNode> nodes = [];
    public List<PathSegment> segments = [];
    public TaxiController taxi = null!;
    public Transform root = null!;

    public static ITemplate Cross(Action<PlayLevel>? extra = null, string taxiAt = "C") => new CodeTemplate("PlayMap", go =>
    {
        var level = new PlayLevel { root = go.transform, map = go.AddComponent<Map>() };
        level.Node("C", 0f, 0f);
        level.Node("N", 0f, Arm);
        level.Node("E", Arm, 0f);
        level.Node("S", 0f, -Arm);
        level.Node("W", -Arm, 0f);
        foreach (var end in new[] { "N", "E", "S", "W" }) level.Road("C", end);
        var at = level.nodes[taxiAt];
        level.taxi = PlayPieces.Taxi(go.transform, at.transform.position, at);
        level.map.taxi = level.taxi.transform;
        extra?.Invoke(level);
    });

    public WaypointNode Node(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.position = new Vector3(x, y, 0f);
        return nodes[name] = go.AddComponent<WaypointNode>();
    }

    public PathSegment Road(string a, string b, params Vector2[] bends)
    {
        var go = new GameObject(a + "-" + b);
        go.transform.SetParent(root, false);
        var s = go.AddComponent<PathSegment>();
        s.startNode = nodes[a];
        s.endNode = nodes[b];
        foreach (var p in bends)
        {
            var cp = new GameObject("cp").transform;
            cp.SetParent(go.transform, false);
            cp.position = new Vector3(p.X, p.Y, 0f);
            s.controlPoints.Add(cp);
        }
        nodes[a].outgoing.Add(s);
        nodes[b].outgoing.Add(s);
        segments.Add(s);
        return s;
    }

    public NPCDestination Stop(string name, float x, float y, int symbol = 0) =>
        PlayPieces.Destination(root, name, new Vector3(x, y, 0f), Palette.Cars[symbol % Palette.Cars.Length], symbol);

    public ClientNPC Client(string name, float x, float y, NPCDestination stop) =>
        PlayPieces.Client(root, name, new Vector3(x, y, 0f), stop, Color.white, 0);

    public NPCVehicleController Car(string name, params string[] route)
    {
        var car = PlayPieces.Car(root, name, nodes[route[0]].transform.position, 0);
        foreach (var n in route) car.routeNodes.Add(nodes[n]);
        return car;
    }

    public void Traffic() => root.gameObject.AddComponent<NPCVehicleManager>();
}

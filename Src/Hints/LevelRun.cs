using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Engine;

namespace Korvane;

/// <summary>A road the taxi can take from where it stands, and the swipe (a unit screen direction) that takes it.</summary>
public readonly record struct Move(Vector2 swipe, string road)
{
    private static readonly string[] Compass = ["E", "NE", "N", "NW", "W", "SW", "S", "SE"];

    /// <summary>The swipe's nearest compass direction, with its angle when it is not one of the eight.</summary>
    public string Label
    {
        get
        {
            float deg = MathF.Atan2(swipe.Y, swipe.X) * (180f / MathF.PI);
            if (deg < 0f) deg += 360f;
            int k = (int)MathF.Round(deg / 45f) % 8;
            float off = MathF.Abs(deg - k * 45f);
            if (off > 180f) off = 360f - off;
            return off < 3f ? Compass[k] : Compass[k] + "(" + deg.ToString("0", CultureInfo.InvariantCulture) + ")";
        }
    }
}

/// <summary>
/// The map of the running game, seen move by move: the roads the taxi can take, whether the town
/// has come to rest after a move, and a key that tells two resting states apart. Everything here
/// only reads the game; moves are made through the taxi's own steering.
/// </summary>
public sealed class LevelRun
{
    public readonly Map map;
    public readonly TaxiController taxi;
    public readonly NPCVehicleController[] cars;
    public readonly ClientNPC[] clients;
    public readonly NPCDestination[] stops;
    /// <summary>The passengers' names, kept for those delivered (and so destroyed) since.</summary>
    public readonly string[] clientNames;
    private readonly Dictionary<string, WaypointNode> _nodes = new(StringComparer.Ordinal);
    /// <summary>Where each passenger waits, when the run was made before anyone was picked up.</summary>
    public readonly ClientNPC.Home[] homes;
    private readonly Vector3[] _stopScales;
    private readonly float[] _carAngles;
    private readonly Vector2[] _carPlaces;

    public LevelRun(Map map)
    {
        this.map = map;
        taxi = map.taxi!.GetComponent<TaxiController>()!;
        cars = map.GetComponentsInChildren<NPCVehicleController>(true);
        clients = map.GetComponentsInChildren<ClientNPC>(true);
        stops = map.GetComponentsInChildren<NPCDestination>(true);
        clientNames = Array.ConvertAll(clients, c => c.gameObject.name);
        homes = Array.ConvertAll(clients, c => c.WaitingHome());
        foreach (var n in map.GetComponentsInChildren<WaypointNode>(true)) _nodes.TryAdd(n.gameObject.name, n);
        _stopScales = Array.ConvertAll(stops, s => s.transform.localScale);
        _carAngles = new float[cars.Length];
        _carPlaces = new Vector2[cars.Length];
    }

    public States State => map.game.StateMachine.IsCurrentState(States.Win) ? States.Win
        : map.game.StateMachine.IsCurrentState(States.Lose) ? States.Lose
        : map.game.StateMachine.IsCurrentState(States.Playing) ? States.Playing : States.Home;

    public bool won => State == States.Win;

    /// <summary>The crossing of this map named <paramref name="name"/>.</summary>
    public WaypointNode? Node(string? name) => name is not null && _nodes.TryGetValue(name, out var n) ? n : null;

    /// <summary>A swipe along each road leaving the taxi's crossing; which road it takes is the taxi's decision.</summary>
    public List<Move> Moves()
    {
        var moves = new List<Move>();
        var node = taxi.currentNode;
        if (!node.IsAlive()) return moves;
        foreach (var seg in Scene.FindObjectsOfType<PathSegment>())
        {
            if (seg.startNode != node && seg.endNode != node) continue;
            if (!seg.startNode.IsAlive() || !seg.endNode.IsAlive()) continue;
            var dir = TaxiController.OutgoingDirFrom(node!, seg);
            if (dir != Vector2.Zero) moves.Add(new Move(dir, seg.gameObject.name));
        }
        moves.Sort((a, b) => string.CompareOrdinal(a.road, b.road));
        return moves;
    }

    /// <summary>
    /// True once nothing is under way: the taxi waits at a crossing, no passenger is boarding,
    /// hopping out or running off, no drop-off point is shrinking and every car stands still,
    /// its turn finished. Call it once per frame: a car counts as still when it did not move
    /// since the last call.
    /// </summary>
    public bool IsStill()
    {
        if (State != States.Playing) return true;
        bool still = taxi.CanMove;
        foreach (var c in clients)
        {
            if (!c.IsAlive() || c.isWaiting) continue;
            // riding passengers are hidden; a visible one that left the road is hopping
            if (c.gameObject.activeSelf) still = false;
        }
        for (int i = 0; i < stops.Length; i++)
            if (stops[i].IsAlive() && stops[i].gameObject.activeSelf && stops[i].transform.localScale != _stopScales[i]) still = false;
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (!car.IsAlive()) continue;
            float a = car.transform.eulerAngles.Z;
            var p = car.transform.position;
            var place = new Vector2(p.X, p.Y);
            if (car.isMoving || a != _carAngles[i] || place != _carPlaces[i]) still = false;
            _carAngles[i] = a;
            _carPlaces[i] = place;
        }
        return still;
    }

    /// <summary>Passengers as the key sees them: W waiting, R riding (in pickup order), D delivered, X thrown out.</summary>
    public char ClientState(ClientNPC c)
    {
        if (!c.IsAlive()) return 'D';
        if (c.isWaiting) return 'W';
        return taxi.currentClients.Contains(c) ? 'R' : 'X';
    }

    /// <summary>What decides the rest of the level at a resting moment.</summary>
    public string Key()
    {
        var sb = new StringBuilder(64);
        sb.Append(taxi.currentNode.IsAlive() ? taxi.currentNode!.gameObject.name : "?").Append('|').Append(taxi.health).Append('|');
        foreach (var c in clients) sb.Append(ClientState(c));
        sb.Append('|');
        foreach (var c in taxi.currentClients) sb.Append(Array.IndexOf(clients, c)).Append(',');
        sb.Append('|');
        // by name, as a position reads them: the map's order of its objects changes as they come and go
        foreach (var car in cars.Where(c => c.IsAlive()).OrderBy(c => c.gameObject.name, StringComparer.Ordinal))
        {
            sb.Append(car.currentNode.IsAlive() ? car.currentNode!.gameObject.name : "?").Append(':').Append(car.routeIndex).Append(',');
        }
        sb.Append('|').Append(map.clientArrived);
        return sb.ToString();
    }
}

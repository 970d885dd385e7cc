using System.Numerics;
using System.Text;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A traffic car at rest: the crossing it stands on, where it is on its route, its pose, and the
/// crossing its last road led to (none before its first), which decides whether a taxi it meets
/// turns back.
/// </summary>
public readonly record struct CarPosition(string name, string? node, int routeStep, Vector2 place, float angle, string? cameTo);

/// <summary>
/// Where a level stands between two moves, read from its running game: the taxi's crossing, pose
/// and stars, each passenger still on the map (waiting, riding or thrown out; a delivered one is
/// gone), the riders in pickup order, every car, and the deliveries made. Objects go by their
/// names, so a position read from the player's game can be set up again in a scratch game of
/// the same level.
/// </summary>
public sealed class GamePosition
{
    public string? taxiNode;
    public Vector3 taxiPlace, taxiAngles;
    public int health;
    /// <summary>The taxi was hit on the move that brought it here: a car it rests against costs nothing more.</summary>
    public bool taxiHit;
    /// <summary>The passengers still on the map, by name, with W waiting, R riding or X thrown out.</summary>
    public List<(string name, char state)> passengers = [];
    /// <summary>The riders' names, in the order they were picked up: a hit throws out the last.</summary>
    public List<string> riders = [];
    /// <summary>The cars, by name.</summary>
    public List<CarPosition> cars = [];
    public int delivered;
    /// <summary>True when the taxi waits at a crossing for a swipe, and the level is still being played.</summary>
    public bool atRest;

    private string? _key;

    /// <summary>The position of the level the game plays now; null when no level is loaded.</summary>
    public static GamePosition? Read(Game game)
    {
        using var entered = game.gameObject.world.Enter();
        return game.map.IsAlive() ? Read(new LevelRun(game.map!)) : null;
    }

    public static GamePosition Read(LevelRun run)
    {
        var taxi = run.taxi;
        var p = new GamePosition
        {
            taxiNode = taxi.currentNode.IsAlive() ? taxi.currentNode!.gameObject.name : null,
            taxiPlace = taxi.transform.position,
            taxiAngles = taxi.transform.eulerAngles,
            health = taxi.health,
            taxiHit = taxi.hitThisSwipe,
            delivered = run.map.clientArrived,
            atRest = taxi.CanMove && run.State == States.Playing,
        };
        for (int i = 0; i < run.clients.Length; i++)
        {
            char state = run.ClientState(run.clients[i]);
            if (state != 'D') p.passengers.Add((run.clientNames[i], state));
        }
        // by name: a thrown-out passenger moves up in the map's order of objects
        p.passengers.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        foreach (var c in taxi.currentClients) p.riders.Add(c.gameObject.name);
        foreach (var car in run.cars)
        {
            if (!car.IsAlive()) continue;
            var at = car.transform.position;
            var to = car.GetComponent<PathFollowerEqualTime>()?.currentToNode;
            p.cars.Add(new CarPosition(car.gameObject.name, car.currentNode.IsAlive() ? car.currentNode!.gameObject.name : null,
                car.routeIndex, new Vector2(at.X, at.Y), car.transform.eulerAngles.Z, to.IsAlive() ? to!.gameObject.name : null));
        }
        p.cars.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return p;
    }

    /// <summary>What decides the rest of the level: two positions with one key play on alike.</summary>
    public string key => _key ??= MakeKey();

    private string MakeKey()
    {
        var sb = new StringBuilder(96);
        sb.Append(taxiNode ?? "?").Append('|').Append(health).Append('|');
        foreach (var (name, state) in passengers) sb.Append(name).Append(':').Append(state).Append(',');
        sb.Append('|');
        foreach (var r in riders) sb.Append(r).Append(',');
        sb.Append('|');
        foreach (var c in cars) sb.Append(c.node ?? "?").Append(':').Append(c.routeStep).Append(',');
        sb.Append('|').Append(delivered);
        return sb.ToString();
    }

    /// <summary>The state of the passenger named <paramref name="name"/>: D when it is no longer on the map.</summary>
    public char StateOf(string name)
    {
        foreach (var (n, s) in passengers)
            if (n == name) return s;
        return 'D';
    }

    public override string ToString() => key;
}

/// <summary>What a hint says from a position.</summary>
public sealed class HintAnswer
{
    /// <summary>True when the level can still be won from the position.</summary>
    public bool winLeft;
    /// <summary>The road to take now: the first move of the win below.</summary>
    public Move? next;
    /// <summary>The stars the win ends with: every star when they can still all be had, else as many as can.</summary>
    public int stars;
    /// <summary>The win's moves from the position, the next one first: the fewest for its stars.</summary>
    public List<Move> moves = [];
    /// <summary>True when the search stopped at its state limit before it could decide.</summary>
    public bool capped;
    public int states;
    public double milliseconds;
}

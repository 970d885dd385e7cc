using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Play;

/// <summary>
/// A small level as the level files describe one, built through the level template: a crossing C
/// at the origin with straight roads of length 4 to N, E, S and W, the taxi on C. Callers add
/// passengers, stops and cars; scene objects are named by the template ("Node C", "Car a").
/// </summary>
internal sealed class PlayLevel
{
    public const float Arm = 4f;

    public LevelData data = new() { source = "Maps/PlayMap", name = "PlayMap" };

    public static ITemplate Cross(Action<PlayLevel>? extra = null, string taxiAt = "C")
    {
        var level = new PlayLevel();
        level.Node("C", 0f, 0f);
        level.Node("N", 0f, Arm);
        level.Node("E", Arm, 0f);
        level.Node("S", 0f, -Arm);
        level.Node("W", -Arm, 0f);
        foreach (var end in new[] { "N", "E", "S", "W" }) level.Road("C", end);
        level.data.taxi.startNode = taxiAt;
        extra?.Invoke(level);
        return new LevelTemplate(level.data.name, level.data);
    }

    public void Node(string id, float x, float y) => data.nodes.Add(new LevelNodeData { id = id, position = new Vector2(x, y) });

    /// <summary>A road from <paramref name="a"/> to <paramref name="b"/>, its id "a-b".</summary>
    public void Road(string a, string b, params Vector2[] bends) =>
        data.segments.Add(new LevelSegmentData { id = a + "-" + b, from = a, to = b, controlPoints = bends.ToList() });

    public string Stop(string id, float x, float y, int look = 0)
    {
        data.destinations.Add(new LevelDestinationData
        {
            id = id,
            position = new Vector2(x, y),
            color = Palette.Cars[look % Palette.Cars.Length],
            symbol = (DestinationSymbol)(look % 6),
        });
        return id;
    }

    public void Client(string id, float x, float y, string stop) =>
        data.passengers.Add(new LevelPassengerData { id = id, position = new Vector2(x, y), destination = stop });

    public LevelCarData Car(string id, params string[] route)
    {
        var car = new LevelCarData { id = id, route = route.ToList(), color = Palette.Cars[data.cars.Count % Palette.Cars.Length] };
        data.cars.Add(car);
        return car;
    }

    public void Traffic() => data.trafficManager = true;

    /// <summary>The level id of a placed object: its name after the template's kind word.</summary>
    public static string Id(Component c) => c.gameObject.name[(c.gameObject.name.IndexOf(' ') + 1)..];
}

internal static class PlayNames
{
    /// <summary>The level id of a node.</summary>
    public static string Id(this WaypointNode n) => PlayLevel.Id(n);
}

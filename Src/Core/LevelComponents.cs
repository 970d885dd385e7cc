using Korvane.Engine;

namespace Korvane;

/// <summary>What a level build has made so far, for the component builders.</summary>
public sealed class LevelBuild
{
    public required LevelData level { get; init; }
    public required GameObject root { get; init; }
    public required Map map { get; init; }
    public Dictionary<string, WaypointNode> nodes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PathSegment> segments { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> destinations { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> passengers { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> cars { get; } = new(StringComparer.Ordinal);
    public GameObject? taxi { get; internal set; }
}

/// <summary>Which placed objects a component builder is called for.</summary>
public enum LevelPart { Taxi, Destination, Passenger, Car, Map }

/// <summary>
/// Builders that add behaviour to the objects a level places, keyed by part and a name: the
/// level template calls them after it has placed everything, without the reader knowing them.
/// Per part they run in registration order; registering a name again replaces its builder.
/// Builders run while the level is built, before any creation hook of the new map runs.
/// The order of parts is taxi, destinations, passengers, cars, then the map (the traffic manager
/// belongs there, when <see cref="LevelData.trafficManager"/> says so), so a passenger's builder
/// finds its destination's components, and a map builder finds every car's.
/// </summary>
public static class LevelComponents
{
    public delegate void Builder<in TData>(LevelBuild build, GameObject placed, TData data);

    private static readonly Dictionary<LevelPart, List<(string name, Delegate build)>> Builders = [];

    public static void OnTaxi(string name, Builder<LevelTaxiData> build) => Add(LevelPart.Taxi, name, build);
    public static void OnDestination(string name, Builder<LevelDestinationData> build) => Add(LevelPart.Destination, name, build);
    public static void OnPassenger(string name, Builder<LevelPassengerData> build) => Add(LevelPart.Passenger, name, build);
    public static void OnCar(string name, Builder<LevelCarData> build) => Add(LevelPart.Car, name, build);
    public static void OnMap(string name, Action<LevelBuild> build) => Add(LevelPart.Map, name, build);

    public static void Remove(LevelPart part, string name)
    {
        if (Builders.TryGetValue(part, out var list)) list.RemoveAll(b => b.name == name);
    }

    private static void Add(LevelPart part, string name, Delegate build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (!Builders.TryGetValue(part, out var list)) Builders[part] = list = [];
        int at = list.FindIndex(b => b.name == name);
        if (at >= 0) list[at] = (name, build);
        else list.Add((name, build));
    }

    internal static void Run<TData>(LevelPart part, LevelBuild build, GameObject placed, TData data)
    {
        if (!Builders.TryGetValue(part, out var list)) return;
        foreach (var (_, b) in list.ToArray()) ((Builder<TData>)b)(build, placed, data);
    }

    internal static void RunMap(LevelBuild build)
    {
        if (!Builders.TryGetValue(LevelPart.Map, out var list)) return;
        foreach (var (_, b) in list.ToArray()) ((Action<LevelBuild>)b)(build);
    }
}

using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A map template read from a level file: each instance is a fresh map root with its road graph,
/// decor, taxi, stops, passengers and cars, each piece built whole by its own builder.
/// </summary>
public sealed class LevelTemplate(string name, LevelData level) : ITemplate
{
    public string name { get; } = name;

    public LevelData level { get; } = level;

    /// <summary>The pieces the level-building tool offers with this level; empty without a builder section.</summary>
    public LevelBuilderPalette palette { get; } = new() { placeables = level.builder?.palette.ToList() ?? [] };

    public GameObject Instantiate(Transform? parent = null) => Build(parent).map.gameObject;

    /// <summary>A fresh instance, with the parts of every piece by its level id; its creation hooks run as it returns (or when an enclosing batch closes).</summary>
    public LevelParts Build(Transform? parent = null)
    {
        using (World.current.Batch())
        {
            var map = MapPiece.Build(name, parent, level);
            var root = map.transform;
            var roads = RoadPieces.Build(root, level.nodes, level.segments);
            DecorPieces.Build(PlayPieces.Child(root, "Decor"), level.decor);

            var t = level.taxi;
            var start = t.startNode is null ? null : roads.nodes[t.startNode];
            var taxi = TaxiPiece.Build(root, t, start?.transform.position.XY() ?? t.position ?? level.nodes[0].position, start);
            map.map.taxi = taxi.transform;

            var stopsParent = PlayPieces.Child(root, "Destinations");
            var stops = new Dictionary<string, StopParts>(StringComparer.Ordinal);
            var stopData = new Dictionary<string, LevelDestinationData>(StringComparer.Ordinal);
            foreach (var d in level.destinations)
            {
                stops[d.id] = StopPiece.Build(stopsParent, d);
                stopData[d.id] = d;
            }
            var passengersParent = PlayPieces.Child(root, "Passengers");
            var passengers = new Dictionary<string, PassengerParts>(StringComparer.Ordinal);
            foreach (var p in level.passengers)
                passengers[p.id] = PassengerPiece.Build(passengersParent, p, stopData[p.destination], stops[p.destination].destination);
            var carsParent = PlayPieces.Child(root, "Cars");
            var cars = new Dictionary<string, CarParts>(StringComparer.Ordinal);
            foreach (var c in level.cars) cars[c.id] = CarPiece.Build(carsParent, c, roads);
            if (level.builder is not null) BuildBuilderData(PlayPieces.Child(root, "Builder"), level.builder, roads);
            return new LevelParts(map, roads, taxi, stops, passengers, cars);
        }
    }

    // ---- level-building data: inert here, kept for the tool ----

    private static void BuildBuilderData(Transform parent, LevelBuilderData data, RoadParts roads)
    {
        var anchors = new Dictionary<string, ConnectorAnchor2D>(StringComparer.Ordinal);
        foreach (var a in data.anchors)
        {
            var t = PlayPieces.Child(parent, "Anchor " + a.id, a.position);
            t.localEulerAngles = new Vector3(0f, 0f, a.rotation);
            var anchor = t.gameObject.AddComponent<ConnectorAnchor2D>();
            anchor.type = a.type;
            anchor.isNodeStop = a.isNodeStop;
            anchor.allowPlusAttach = a.allowPlusAttach;
            anchor.allowAutoSegment = a.allowAutoSegment;
            anchor.boundNode = a.boundNode is null ? null : roads.nodes[a.boundNode];
            anchors[a.id] = anchor;
        }
        foreach (var p in data.paths)
        {
            var t = PlayPieces.Child(parent, "Path " + p.id);
            var path = t.gameObject.AddComponent<ControlPointPath2D>();
            path.useExplicitAnchors = p.useExplicitAnchors;
            path.fromAnchorRef = p.fromAnchor is null ? null : anchors[p.fromAnchor];
            path.toAnchorRef = p.toAnchor is null ? null : anchors[p.toAnchor];
            path.from = p.from;
            path.to = p.to;
            for (int i = 0; i < p.controlPoints.Count; i++) path.controlPoints.Add(PlayPieces.Child(t, "Point " + i, p.controlPoints[i]));
        }
        foreach (var m in data.markers) PlayPieces.Child(parent, "Marker", m).gameObject.AddComponent<LevelNodeMarker2D>();
    }
}

/// <summary>What one instance of a level is made of: the parts of each piece, by its id in the level file.</summary>
public sealed record LevelParts(
    MapParts map,
    RoadParts roads,
    TaxiParts taxi,
    IReadOnlyDictionary<string, StopParts> stops,
    IReadOnlyDictionary<string, PassengerParts> passengers,
    IReadOnlyDictionary<string, CarParts> cars);

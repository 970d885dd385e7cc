using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A map template read from a level file: each instance is a fresh map root with its road graph,
/// taxi, passengers, destinations, cars and decor, and whatever the registered component builders add.
/// </summary>
public sealed class LevelTemplate(string name, LevelData level) : ITemplate
{
    public const string TAXI_TAG = "Taxi";

    // drawing orders of what moves, above the baked roads and decor
    private const int ORDER_DECOR = 3;
    private const int ORDER_PAD = 6;
    private const int ORDER_PASSENGER = 12;
    private const int ORDER_CAR = 16;
    private const int ORDER_TAXI = 18;

    private static readonly Vector2 VehicleSize = new(0.62f, 1.24f);

    /// <summary>The contact box of the taxi and the cars.</summary>
    internal static readonly Vector2 TaxiBox = new(0.56f, 1.16f);
    private static readonly Color ShadowTint = new(0f, 0f, 0f, 0.32f);

    public string name { get; } = name;

    public LevelData level { get; } = level;

    /// <summary>The pieces the level-building tool offers with this level; empty without a builder section.</summary>
    public LevelBuilderPalette palette { get; } = new() { placeables = level.builder?.palette.ToList() ?? [] };

    public GameObject Instantiate(Transform? parent = null)
    {
        using (World.current.Batch())
        {
            var root = new GameObject(name);
            if (parent is not null) root.transform.SetParent(parent, false);
            var map = root.AddComponent<Map>();
            map.isTutoMap = level.tutorial;
            // the template's target; the map counts its passengers again when it starts
            map.maxClient = level.passengers.Count - (level.trafficManager ? 2 : 0);
            var cam = root.AddComponent<MapCamera>();
            cam.size = level.camera.size;
            cam.damping = level.camera.damping;
            cam.offset = level.camera.offset;

            var build = new LevelBuild { level = level, root = root, map = map };
            BuildRoads(build);
            BuildDecor(Child(root.transform, "Decor"), level.decor);
            BuildTaxi(build);
            var destinations = Child(root.transform, "Destinations");
            foreach (var d in level.destinations) build.destinations[d.id] = Destination(destinations, d);
            var passengers = Child(root.transform, "Passengers");
            var destinationData = level.destinations.ToDictionary(d => d.id, StringComparer.Ordinal);
            foreach (var p in level.passengers) build.passengers[p.id] = Passenger(passengers, p, destinationData[p.destination]);
            var cars = Child(root.transform, "Cars");
            foreach (var c in level.cars) build.cars[c.id] = Car(cars, c, build);
            if (level.builder is not null) BuildBuilderData(Child(root.transform, "Builder"), level.builder, build);

            LevelComponents.Run(LevelPart.Taxi, build, build.taxi!, level.taxi);
            foreach (var d in level.destinations) LevelComponents.Run(LevelPart.Destination, build, build.destinations[d.id], d);
            foreach (var p in level.passengers) LevelComponents.Run(LevelPart.Passenger, build, build.passengers[p.id], p);
            foreach (var c in level.cars) LevelComponents.Run(LevelPart.Car, build, build.cars[c.id], c);
            LevelComponents.RunMap(build);
            return root;
        }
    }

    private static Transform Child(Transform parent, string name, Vector2? at = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (at is Vector2 p) go.transform.localPosition = new Vector3(p, 0f);
        return go.transform;
    }

    private void BuildRoads(LevelBuild build)
    {
        var roads = Child(build.root.transform, "Roads");
        foreach (var n in level.nodes)
            build.nodes[n.id] = Child(roads, "Node " + n.id, n.position).gameObject.AddComponent<WaypointNode>();
        var look = Child(roads, "Look");
        foreach (var s in level.segments)
        {
            var segTransform = Child(roads, "Segment " + s.id);
            var seg = segTransform.gameObject.AddComponent<PathSegment>();
            seg.startNode = build.nodes[s.from];
            seg.endNode = build.nodes[s.to];
            for (int i = 0; i < s.controlPoints.Count; i++)
                seg.controlPoints.Add(Child(segTransform, "Point " + i, s.controlPoints[i]));
            build.segments[s.id] = seg;
            RoadLook.Paint(seg, look);
        }
    }

    private void BuildTaxi(LevelBuild build)
    {
        var t = level.taxi;
        var at = t.startNode is not null ? build.nodes[t.startNode].transform.position.XY() : t.position ?? level.nodes[0].position;
        var taxi = Child(build.root.transform, "Taxi", at).gameObject;
        taxi.tag = TAXI_TAG;
        var body = taxi.AddComponent<Rigidbody2D>();
        body.interpolate = true;
        taxi.AddComponent<BoxCollider2D>().size = TaxiBox;
        taxi.AddComponent<PathFollowerConstantSpeed>().speed = t.speed;
        taxi.AddComponent<TaxiController>().health = t.health;
        Shadow(taxi.transform, ORDER_TAXI - 1);
        Sprite(taxi.transform, "Body", GameSprites.Taxi, Color.white, VehicleSize, ORDER_TAXI);
        build.map.taxi = taxi.transform;
        build.taxi = taxi;
    }

    private static GameObject Destination(Transform parent, LevelDestinationData d)
    {
        var go = Child(parent, "Destination " + d.id, d.position).gameObject;
        Sprite(go.transform, "Pad", GameSprites.Pad, d.color, new Vector2(1.3f, 1.3f), ORDER_PAD);
        Sprite(go.transform, "Symbol", GameSprites.SymbolOf(d.symbol), Color.white, new Vector2(0.42f, 0.42f), ORDER_PAD + 1);
        return go;
    }

    /// <summary>A passenger: a follow point carrying the figure, and a bubble in the destination's colour with its symbol.</summary>
    private static GameObject Passenger(Transform parent, LevelPassengerData p, LevelDestinationData d)
    {
        var go = Child(parent, "Passenger " + p.id, p.position).gameObject;
        var follow = Child(go.transform, "FollowTarget");
        var chara = Child(follow, "Chara");
        Sprite(chara, "Figure", GameSprites.Passenger, Color.white, new Vector2(0.7f, 0.7f), ORDER_PASSENGER);
        var bubble = Child(go.transform, "Bubble", new Vector2(0.35f, 0.62f));
        Sprite(bubble, "Back", GameSprites.Bubble, d.color, new Vector2(0.62f, 0.62f), ORDER_PASSENGER + 1);
        Sprite(bubble, "Symbol", GameSprites.SymbolOf(d.symbol), Color.white, new Vector2(0.26f, 0.26f), ORDER_PASSENGER + 2)
            .transform.localPosition = new Vector3(0f, 0.05f, 0f);
        return go;
    }

    private static GameObject Car(Transform parent, LevelCarData c, LevelBuild build)
    {
        var start = c.startNode is not null ? build.nodes[c.startNode]
            : c.routeMode == LevelRouteMode.Nodes ? build.nodes[c.route[0]]
            : build.segments[c.route[0]].startNode!;
        var go = Child(parent, "Car " + c.id, start.transform.position.XY()).gameObject;
        go.AddComponent<Rigidbody2D>().interpolate = true;
        go.AddComponent<BoxCollider2D>().size = TaxiBox;
        go.AddComponent<PathFollowerEqualTime>();
        // the car's own frame has its nose along +x, where its follower and its controller turn it;
        // the body is turned so the sprite's nose, at spriteForwardDeg in the sprite, lies along it
        var body = Child(go.transform, "Body");
        body.localEulerAngles = new Vector3(0f, 0f, -c.spriteForwardDeg);
        Shadow(body, ORDER_CAR - 1);
        Sprite(body, "Paint", c.sprite, c.color, VehicleSize, ORDER_CAR);
        return go;
    }

    internal static ShapeRenderer Sprite(Transform parent, string name, string sprite, Color color, Vector2 size, int order)
    {
        var r = Child(parent, name).gameObject.AddComponent<ShapeRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.size = size;
        r.sortingOrder = order;
        return r;
    }

    private static void Shadow(Transform owner, int order) =>
        Sprite(owner, "Shadow", GameSprites.Shadow, ShadowTint, new Vector2(0.78f, 1.4f), order)
            .transform.localPosition = new Vector3(0.06f, -0.1f, 0f);

    // ---- decor, baked with the roads ----

    private static void BuildDecor(Transform parent, LevelDecorData decor)
    {
        foreach (var b in decor.blocks)
        {
            var at = Child(parent, "Block", b.position);
            at.localEulerAngles = new Vector3(0f, 0f, b.rotation);
            Box(at, ShapeKind.RoundedRectangle, new Color(0f, 0f, 0f, 0.14f), new Vector2(0.08f, -0.1f), b.size, ORDER_DECOR, 0.2f);
            Box(at, ShapeKind.RoundedRectangle, b.color, Vector2.Zero, b.size, ORDER_DECOR + 1, 0.2f);
            var ridge = (b.color * 0.9f) with { a = 1f };
            Box(at, ShapeKind.RoundedRectangle, ridge, Vector2.Zero, new Vector2(b.size.X * 0.7f, b.size.Y * 0.5f), ORDER_DECOR + 2, 0.12f);
        }
        foreach (var t in decor.trees)
        {
            var at = Child(parent, "Tree", t.position);
            float s = t.size;
            Box(at, ShapeKind.Circle, new Color(0f, 0.1f, 0f, 0.18f), new Vector2(0.12f, -0.14f) * s, new Vector2(s * 1.06f), ORDER_DECOR);
            Box(at, ShapeKind.Circle, Color.FromBytes(0x3f, 0x9b, 0x48), Vector2.Zero, new Vector2(s), ORDER_DECOR + 1);
            Box(at, ShapeKind.Circle, Color.FromBytes(0x5c, 0xb8, 0x5a), new Vector2(-0.12f, 0.12f) * s, new Vector2(s * 0.53f), ORDER_DECOR + 2);
        }
        foreach (var w in decor.water)
        {
            var at = Child(parent, "Water", w.position);
            at.localEulerAngles = new Vector3(0f, 0f, w.rotation);
            Box(at, ShapeKind.Capsule, Color.FromBytes(0x4f, 0xa6, 0xd8), Vector2.Zero, w.size + new Vector2(0.14f), ORDER_DECOR);
            Box(at, ShapeKind.Capsule, Color.FromBytes(0x5b, 0xb6, 0xea), Vector2.Zero, w.size, ORDER_DECOR + 1);
            float ring = MathF.Min(w.size.X, w.size.Y) * 0.5f;
            Box(at, ShapeKind.Ring, Color.FromBytes(0xd6, 0xee, 0xfa), new Vector2(w.size.X * 0.18f, w.size.Y * 0.1f), new Vector2(ring), ORDER_DECOR + 2)
                .ringThickness = 0.12f;
        }
    }

    private static ShapeRenderer Box(Transform parent, ShapeKind kind, Color color, Vector2 at, Vector2 size, int order, float radius = 0.2f)
    {
        var r = Child(parent, kind.ToString(), at).gameObject.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.color = color;
        r.size = size;
        r.cornerRadius = radius;
        r.sortingOrder = order;
        r.isStatic = true;
        return r;
    }

    // ---- level-building data: inert here, kept for the tool ----

    private static void BuildBuilderData(Transform parent, LevelBuilderData data, LevelBuild build)
    {
        var anchors = new Dictionary<string, ConnectorAnchor2D>(StringComparer.Ordinal);
        foreach (var a in data.anchors)
        {
            var t = Child(parent, "Anchor " + a.id, a.position);
            t.localEulerAngles = new Vector3(0f, 0f, a.rotation);
            var anchor = t.gameObject.AddComponent<ConnectorAnchor2D>();
            anchor.type = a.type;
            anchor.isNodeStop = a.isNodeStop;
            anchor.allowPlusAttach = a.allowPlusAttach;
            anchor.allowAutoSegment = a.allowAutoSegment;
            anchor.boundNode = a.boundNode is null ? null : build.nodes[a.boundNode];
            anchors[a.id] = anchor;
        }
        foreach (var p in data.paths)
        {
            var t = Child(parent, "Path " + p.id);
            var path = t.gameObject.AddComponent<ControlPointPath2D>();
            path.useExplicitAnchors = p.useExplicitAnchors;
            path.fromAnchorRef = p.fromAnchor is null ? null : anchors[p.fromAnchor];
            path.toAnchorRef = p.toAnchor is null ? null : anchors[p.toAnchor];
            path.from = p.from;
            path.to = p.to;
            for (int i = 0; i < p.controlPoints.Count; i++) path.controlPoints.Add(Child(t, "Point " + i, p.controlPoints[i]));
        }
        foreach (var m in data.markers) Child(parent, "Marker", m).gameObject.AddComponent<LevelNodeMarker2D>();
    }
}

/// <summary>The map's camera settings, applied by the map when it starts.</summary>
public sealed class MapCamera : KVBehaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float size = 9f;
    /// <summary>Follow time constant in seconds.</summary>
    public float damping = 0.25f;
    public Vector2 offset;

    public void Apply(Cam target)
    {
        if (target.kvCamera.IsAlive()) target.kvCamera.orthographicSize = size;
        if (target.cineCam.IsAlive())
        {
            target.cineCam.damping = damping;
            target.cineCam.offset = offset;
        }
    }
}

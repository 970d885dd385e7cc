using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// What makes a loaded level playable: the behaviour, contact shapes and effects of the taxi,
/// the drop-off points, the passengers, the cars and the traffic manager, added to what the level
/// template places. <see cref="Register"/> hooks them into every level build.
/// </summary>
public static class PlayPieces
{
    public const string BUILDER = "gameplay";

    // contact layers: the taxi meets cars, passengers and stops; those never need to meet each other
    public const int LAYER_TAXI = 8;
    public const int LAYER_CAR = 9;
    public const int LAYER_PASSENGER = 10;
    public const int LAYER_STOP = 11;

    /// <summary>Radius of a passenger's pick-up trigger: passengers wait a step off the road.</summary>
    public const float PASSENGER_REACH = 0.8f;

    /// <summary>Radius of a stop's trigger: pads sit beside the road, the taxi only passes them.</summary>
    public const float STOP_REACH = 0.9f;

    private const int ORDER_MARKER = 8;
    private const int ORDER_PUFF = 30;

    public static void Register()
    {
        LevelComponents.OnTaxi(BUILDER, Taxi);
        LevelComponents.OnDestination(BUILDER, Destination);
        LevelComponents.OnPassenger(BUILDER, Passenger);
        LevelComponents.OnCar(BUILDER, Car);
        LevelComponents.OnMap(BUILDER, b =>
        {
            if (b.level.trafficManager) b.root.AddComponent<NPCVehicleManager>();
        });
    }

    /// <summary>Sets the current world's layer matrix for play.</summary>
    public static void SetUpLayers()
    {
        int[] others = [LAYER_CAR, LAYER_PASSENGER, LAYER_STOP];
        foreach (int a in others)
            foreach (int b in others)
                Physics2D.IgnoreLayerCollision(a, b);
    }

    private static void Taxi(LevelBuild build, GameObject go, LevelTaxiData t)
    {
        go.layer = LAYER_TAXI;
        var taxi = go.GetComponent<TaxiController>() ?? go.AddComponent<TaxiController>();
        taxi.speed = t.speed;
        taxi.maxHealth = t.health;
        taxi.maxClientAmount = t.seats;
        taxi.maxAngleDeg = t.maxAngleDeg;
        if (t.startNode is not null) taxi.currentNode = build.nodes[t.startNode];
        var animator = go.AddComponent<VehicleAnimator>();
        animator.visual = go.transform.Find("Body");
        taxi.an = animator;
    }

    private static void Destination(LevelBuild build, GameObject go, LevelDestinationData d)
    {
        go.layer = LAYER_STOP;
        go.transform.Find("Pad")?.gameObject.AddComponent<Pulse>();
        Trigger(go, STOP_REACH);
        Target(go, d);
        go.AddComponent<NPCDestination>();
    }

    private static void Passenger(LevelBuild build, GameObject go, LevelPassengerData p)
    {
        go.layer = LAYER_PASSENGER;
        var follow = go.transform.Find("FollowTarget")!;
        // the figure belongs to the passenger, so it hides with it; the follow point is only a point
        var chara = follow.Find("Chara") ?? go.transform.Find("Chara");
        chara?.SetParent(go.transform, true);
        var stop = build.level.destinations.First(d => d.id == p.destination);
        Trigger(go, PASSENGER_REACH);
        Target(go, stop);
        var client = go.AddComponent<ClientNPC>();
        client.bubble = go.transform.Find("Bubble")?.gameObject;
        client.followTarget = follow;
        client.chara = chara;
        client.followSpeed = p.followSpeed;
        client.runawayDistMinMax = p.runAway;
        client.destination = build.destinations[p.destination].GetComponent<NPCDestination>()!;
        client.cloudVFX = Cloud;
    }

    private static void Car(LevelBuild build, GameObject go, LevelCarData c)
    {
        go.layer = LAYER_CAR;
        var animator = go.AddComponent<VehicleAnimator>();
        animator.visual = go.transform.Find("Body");
        var car = go.AddComponent<NPCVehicleController>();
        // the car's frame has its nose along +x, as its follower turns it on curves: the controller
        // aims +x too, and the template has turned the body to the sprite's nose
        car.spriteForwardDeg = 0f;
        car.routeMode = (NPCVehicleController.RouteMode)(int)c.routeMode;
        if (c.routeMode == LevelRouteMode.Nodes) foreach (var id in c.route) car.routeNodes.Add(build.nodes[id]);
        else foreach (var id in c.route) car.routeSegments.Add(build.segments[id]);
        car.loop = c.loop;
        if (c.startNode is not null) car.currentNode = build.nodes[c.startNode];
        car.markerBackOffset = c.markerOffset;
        car.smoothRotate = c.smoothTurn;
        car.nextMarkerPrefab = Marker(c.color);
        car.dustVFX = Dust;
    }

    private static void Trigger(GameObject go, float radius)
    {
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = radius;
    }

    private static void Target(GameObject go, LevelDestinationData stop)
    {
        var t = go.AddComponent<OffscreenTarget>();
        t.color = stop.color;
        t.icon = GameSprites.IndicatorOf(stop.symbol);
    }

    // ---- effects -------------------------------------------------------------------------------

    /// <summary>The chevron a car shows near the end of its next road, in the car's colour.</summary>
    public static ITemplate Marker(Color color) => new CodeTemplate("NextMarker", root =>
    {
        Sprite(root.transform, GameSprites.Circle, Color.white.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), ORDER_MARKER);
        var arrow = Sprite(root.transform, GameSprites.Chevron, color, new Vector2(0.4f, 0.4f), ORDER_MARKER + 1);
        root.AddComponent<NextMarker>().arrow = arrow.transform;
        root.AddComponent<Pulse>().amount = 0.12f;
    });

    /// <summary>Dust where a car hits the taxi.</summary>
    public static readonly ITemplate Dust = new CodeTemplate("Dust", root =>
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f;
            var p = Sprite(root.transform, GameSprites.Puff, Color.FromBytes(0xd9, 0xc9, 0xa8), new Vector2(0.6f, 0.6f), ORDER_PUFF);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 0.22f, MathF.Sin(a) * 0.22f, 0f);
        }
        root.AddComponent<VfxPuff>();
    });

    /// <summary>The cloud a thrown-out passenger vanishes in.</summary>
    public static readonly ITemplate Cloud = new CodeTemplate("Cloud", root =>
    {
        Sprite(root.transform, GameSprites.Puff, Color.white, new Vector2(0.9f, 0.9f), ORDER_PUFF);
        root.AddComponent<VfxPuff>();
    });

    private static ShapeRenderer Sprite(Transform parent, string sprite, Color color, Vector2 size, int order) =>
        LevelTemplate.Sprite(parent, sprite, sprite, color, size, order);
}

/// <summary>A gentle, endless swell of the object's scale, so a stop or a marker catches the eye.</summary>
public sealed class Pulse : KVBehaviour
{
    public float amount = 0.08f;
    public float period = 1.2f;
    private Vector3 _rest;
    private float _t;

    protected override void Awake()
    {
        base.Awake();
        _rest = transform.localScale;
    }

    protected override void Update()
    {
        _t = (_t + Time.deltaTime) % period;
        transform.localScale = _rest * (1f + amount * 0.5f * (1f - MathF.Cos(_t / period * 2f * MathF.PI)));
    }
}

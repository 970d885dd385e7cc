using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Builds the moving pieces of a level — the taxi, traffic cars, passengers and their stops — with
/// their looks, contact shapes and bodies. Level loading and tests build maps through these.
/// </summary>
public static class PlayPieces
{
    // draw order, bottom to top, over the ground and roads
    public const int ORDER_PAD = 10;
    public const int ORDER_MARKER = 20;
    public const int ORDER_SHADOW = 30;
    public const int ORDER_FIGURE = 40;
    public const int ORDER_VEHICLE = 50;
    public const int ORDER_BUBBLE = 60;
    public const int ORDER_PUFF = 70;

    public static readonly Vector2 VehicleSize = new(0.56f, 1.12f);

    /// <summary>The taxi on <paramref name="node"/> (or at <paramref name="at"/> when none is given).</summary>
    public static TaxiController Taxi(Transform parent, Vector3 at, WaypointNode? node = null)
    {
        var go = Child(parent, "Taxi", at);
        go.tag = TaxiController.TAG;
        var visual = Visual(go, GameSprites.Taxi, Color.white);
        var body = go.AddComponent<Rigidbody2D>();
        body.interpolate = true;
        go.AddComponent<BoxCollider2D>().size = VehicleSize * new Vector2(0.9f, 0.92f);
        go.AddComponent<PathFollowerConstantSpeed>();
        go.AddComponent<VehicleAnimator>().visual = visual;
        var taxi = go.AddComponent<TaxiController>();
        taxi.currentNode = node;
        return taxi;
    }

    /// <summary>A traffic car; <paramref name="colorIndex"/> picks one of the traffic colours and body shapes.</summary>
    public static NPCVehicleController Car(Transform parent, string name, Vector3 at, int colorIndex)
    {
        var go = Child(parent, name, at);
        string[] bodies = [GameSprites.Car, GameSprites.CarVan, GameSprites.CarSport];
        var paint = Palette.Cars[((colorIndex % Palette.Cars.Length) + Palette.Cars.Length) % Palette.Cars.Length];
        var visual = Visual(go, bodies[(colorIndex & int.MaxValue) % bodies.Length], paint);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = VehicleSize * new Vector2(0.9f, 0.92f);
        var follower = go.AddComponent<PathFollowerEqualTime>();
        follower.faceDirection = false; // the car turns itself, nose along its sprite's forward
        go.AddComponent<VehicleAnimator>().visual = visual;
        var car = go.AddComponent<NPCVehicleController>();
        car.nextMarkerPrefab = Marker(paint);
        car.dustVFX = Dust;
        return car;
    }

    /// <summary>A drop-off point: a pulsing pad in its colour with its symbol drawn in it.</summary>
    public static NPCDestination Destination(Transform parent, string name, Vector3 at, Color color, int symbol)
    {
        var go = Child(parent, name, at);
        var pad = new GameObject("Pad").AddComponent<ShapeRenderer>();
        pad.transform.SetParent(go.transform, false);
        pad.sprite = GameSprites.Pad;
        pad.color = color;
        pad.size = new Vector2(1.3f, 1.3f);
        pad.sortingOrder = ORDER_PAD;
        pad.gameObject.AddComponent<Pulse>();
        var mark = Sprite(go.transform, GameSprites.SymbolOf(symbol), Color.white, new Vector2(0.42f, 0.42f), ORDER_PAD + 1);
        mark.transform.localPosition = Vector3.Zero;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        Target(go, color, symbol);
        return go.AddComponent<NPCDestination>();
    }

    /// <summary>A passenger waiting beside the road, with a bubble in its stop's colour and symbol.</summary>
    public static ClientNPC Client(Transform parent, string name, Vector3 at, NPCDestination destination, Color color, int symbol)
    {
        var go = Child(parent, name, at);
        var chara = new GameObject("Chara").transform;
        chara.SetParent(go.transform, false);
        var shadow = Sprite(chara, GameSprites.Shadow, Color.white.WithAlpha(0.5f), new Vector2(0.5f, 0.5f), ORDER_SHADOW);
        shadow.transform.localPosition = new Vector3(0.03f, -0.04f, 0f);
        Sprite(chara, GameSprites.Passenger, Color.white, new Vector2(0.5f, 0.5f), ORDER_FIGURE);

        var bubble = new GameObject("Bubble");
        bubble.transform.SetParent(go.transform, false);
        bubble.transform.localPosition = new Vector3(0.34f, 0.46f, 0f);
        Sprite(bubble.transform, GameSprites.Bubble, color, new Vector2(0.56f, 0.56f), ORDER_BUBBLE);
        var sym = Sprite(bubble.transform, GameSprites.SymbolOf(symbol), Color.white, new Vector2(0.26f, 0.26f), ORDER_BUBBLE + 1);
        sym.transform.localPosition = new Vector3(0f, 0.05f, 0f);

        var follow = new GameObject("Follow").transform;
        follow.SetParent(go.transform, false);

        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = 0.32f;
        Target(go, color, symbol);

        var client = go.AddComponent<ClientNPC>();
        client.bubble = bubble;
        client.chara = chara;
        client.followTarget = follow;
        client.destination = destination;
        client.cloudVFX = Cloud;
        return client;
    }

    /// <summary>The chevron a car shows near the end of its next road, in the car's colour.</summary>
    public static ITemplate Marker(Color color) => new CodeTemplate("NextMarker", root =>
    {
        var disc = Sprite(root.transform, GameSprites.Circle, Color.white.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), ORDER_MARKER);
        disc.transform.localPosition = Vector3.Zero;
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
            var p = Sprite(root.transform, GameSprites.Puff, Color.FromBytes(0xd9, 0xc9, 0xa8), new Vector2(0.7f, 0.7f), ORDER_PUFF);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 0.25f, MathF.Sin(a) * 0.25f, 0f);
        }
        root.AddComponent<VfxPuff>();
    });

    /// <summary>The cloud a thrown-out passenger vanishes in.</summary>
    public static readonly ITemplate Cloud = new CodeTemplate("Cloud", root =>
    {
        Sprite(root.transform, GameSprites.Puff, Color.white, new Vector2(0.9f, 0.9f), ORDER_PUFF);
        root.AddComponent<VfxPuff>();
    });

    // ---- pieces --------------------------------------------------------------------------------

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        return go;
    }

    /// <summary>A vehicle's body over its soft shadow, in a child the animations may shake.</summary>
    private static Transform Visual(GameObject vehicle, string sprite, Color paint)
    {
        var visual = new GameObject("Visual").transform;
        visual.SetParent(vehicle.transform, false);
        var shadow = Sprite(visual, GameSprites.Shadow, Color.white.WithAlpha(0.55f), VehicleSize * 1.25f, ORDER_SHADOW);
        shadow.transform.localPosition = new Vector3(0.05f, -0.08f, 0f);
        Sprite(visual, sprite, paint, VehicleSize, ORDER_VEHICLE);
        return visual;
    }

    private static ShapeRenderer Sprite(Transform parent, string sprite, Color color, Vector2 size, int order)
    {
        var go = new GameObject(sprite);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<ShapeRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.size = size;
        r.sortingOrder = order;
        return r;
    }

    private static void Target(GameObject go, Color color, int symbol)
    {
        var t = go.AddComponent<OffscreenTarget>();
        t.color = color;
        t.icon = GameSprites.IndicatorOf(symbol);
    }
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

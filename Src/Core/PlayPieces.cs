using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// What the pieces of a level share: the contact layers and reaches by which they meet, the
/// drawing orders that stack them, and the small builders they make their objects with. Each
/// piece builds its look and its behaviour in one go and hands back its parts:
/// <see cref="MapPiece"/>, <see cref="RoadPieces"/>, <see cref="DecorPieces"/>, <see cref="TaxiPiece"/>,
/// <see cref="StopPiece"/>, <see cref="PassengerPiece"/> and <see cref="CarPiece"/>.
/// </summary>
public static class PlayPieces
{
    // contact layers: the taxi meets cars, passengers and stops; those never need to meet each other
    public const int LAYER_TAXI = 8;
    public const int LAYER_CAR = 9;
    public const int LAYER_PASSENGER = 10;
    public const int LAYER_STOP = 11;

    /// <summary>Radius of a passenger's pick-up trigger: passengers wait a step off the road.</summary>
    public const float PASSENGER_REACH = 0.8f;

    /// <summary>Radius of a stop's trigger: pads sit beside the road, the taxi only passes them.</summary>
    public const float STOP_REACH = 0.9f;

    // drawing orders of what moves, above the baked roads and decor
    internal const int ORDER_DECOR = 3;
    internal const int ORDER_PAD = 6;
    internal const int ORDER_MARKER = 8;
    internal const int ORDER_PASSENGER = 12;
    internal const int ORDER_CAR = 16;
    internal const int ORDER_TAXI = 18;
    internal const int ORDER_PUFF = 30;

    /// <summary>The drawn size of the taxi and the cars.</summary>
    internal static readonly Vector2 VehicleSize = new(0.62f, 1.24f);

    /// <summary>The contact box of the taxi and the cars.</summary>
    internal static readonly Vector2 VehicleBox = new(0.56f, 1.16f);

    private static readonly Color ShadowTint = new(0f, 0f, 0f, 0.32f);

    /// <summary>Sets the current world's layer matrix for play.</summary>
    public static void SetUpLayers()
    {
        int[] others = [LAYER_CAR, LAYER_PASSENGER, LAYER_STOP];
        foreach (int a in others)
            foreach (int b in others)
                Physics2D.IgnoreLayerCollision(a, b);
    }

    /// <summary>An empty object under <paramref name="parent"/>, at <paramref name="at"/> when given.</summary>
    internal static Transform Child(Transform parent, string name, Vector2? at = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (at is Vector2 p) go.transform.localPosition = new Vector3(p, 0f);
        return go.transform;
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

    /// <summary>A sprite on an object named after it, as the effects have them.</summary>
    internal static ShapeRenderer Sprite(Transform parent, string sprite, Color color, Vector2 size, int order) =>
        Sprite(parent, sprite, sprite, color, size, order);

    /// <summary>The soft shadow under a vehicle, a little down and to the right.</summary>
    internal static ShapeRenderer Shadow(Transform owner, int order)
    {
        var shadow = Sprite(owner, "Shadow", GameSprites.Shadow, ShadowTint, new Vector2(0.78f, 1.4f), order);
        shadow.transform.localPosition = new Vector3(0.06f, -0.1f, 0f);
        return shadow;
    }

    internal static CircleCollider2D Trigger(GameObject go, float radius)
    {
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = radius;
        return trigger;
    }

    /// <summary>The off-screen indicator of something bound for <paramref name="stop"/>, in its colour and with its symbol.</summary>
    internal static OffscreenTarget Target(GameObject go, LevelDestinationData stop)
    {
        var t = go.AddComponent<OffscreenTarget>();
        t.color = stop.color;
        t.icon = GameSprites.IndicatorOf(stop.symbol);
        return t;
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

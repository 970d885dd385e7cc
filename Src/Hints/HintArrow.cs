using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The hint on the map: an arrow on the road the next move takes, just past the taxi, nudging
/// along it. It lives under the map, so a new attempt never finds the last one's.
/// </summary>
public sealed class HintArrow : KVBehaviour
{
    /// <summary>Where the arrow sits on its road, from the crossing; on a short road, at most this share of it.</summary>
    public const float DISTANCE = 1.2f;
    public const float MAX_SHARE = 0.55f;
    public const float SIZE = 0.95f;
    private const float NUDGE = 0.12f, NUDGE_PERIOD = 0.8f;
    internal const int ORDER = PlayPieces.ORDER_TAXI + 2;

    /// <summary>The road it points along and the crossing it leaves.</summary>
    public PathSegment? road { get; private set; }
    public WaypointNode? from { get; private set; }

    private Vector3 _rest, _along;
    private float _t;

    /// <summary>A new arrow under <paramref name="map"/> on <paramref name="road"/>, leaving <paramref name="from"/>.</summary>
    public static HintArrow Place(Map map, WaypointNode from, PathSegment road)
    {
        var go = new GameObject("HintArrow");
        go.transform.SetParent(map.transform, false);
        var arrow = go.AddComponent<HintArrow>();
        PlayPieces.Sprite(go.transform, "Look", GameSprites.HintArrow, Color.white, new Vector2(SIZE, SIZE), ORDER);
        arrow.road = road;
        arrow.from = from;
        road.BuildCache();
        bool fromStart = road.startNode == from;
        float u = MathF.Min(DISTANCE / MathF.Max(road.TotalLength, 0.001f), MAX_SHARE);
        arrow._rest = road.GetPositionAt01(u, fromStart);
        var t = road.GetTangentAt01(u, fromStart);
        if (t.LengthSquared() < 1e-8f)
        {
            var d = TaxiController.OutgoingDirFrom(from, road);
            t = new Vector3(d, 0f);
        }
        arrow._along = t;
        go.transform.position = arrow._rest;
        go.transform.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(t.Y, t.X) * (180f / MathF.PI) - 90f);
        return arrow;
    }

    /// <summary>The way the arrow points, a unit vector in the map's plane.</summary>
    public Vector2 direction => new(_along.X, _along.Y);

    protected override void Update()
    {
        // real time: it keeps nudging while a panel has frozen the game
        _t = (_t + Time.unscaledDeltaTime) % NUDGE_PERIOD;
        float k = 0.5f - 0.5f * MathF.Cos(_t / NUDGE_PERIOD * 2f * MathF.PI);
        transform.position = _rest + _along * (NUDGE * k);
    }
}

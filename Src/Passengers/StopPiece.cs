using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built drop-off point.</summary>
/// <param name="pad">The pulsing pad in the stop's colour, under its symbol.</param>
public sealed record StopParts(
    GameObject gameObject,
    CircleCollider2D trigger,
    OffscreenTarget target,
    NPCDestination destination,
    ShapeRenderer pad,
    Pulse pulse,
    ShapeRenderer symbol)
{
    public Transform transform => gameObject.transform;
}

/// <summary>Builds a drop-off point: a pad in its colour with its symbol, the trigger the taxi delivers at, and its off-screen indicator.</summary>
public static class StopPiece
{
    public static StopParts Build(Transform parent, LevelDestinationData d)
    {
        var go = PlayPieces.Child(parent, "Destination " + d.id, d.position).gameObject;
        go.layer = PlayPieces.LAYER_STOP;
        var pad = PlayPieces.Sprite(go.transform, "Pad", GameSprites.Pad, d.color, new Vector2(1.3f, 1.3f), PlayPieces.ORDER_PAD);
        var pulse = pad.gameObject.AddComponent<Pulse>();
        var symbol = PlayPieces.Sprite(go.transform, "Symbol", GameSprites.SymbolOf(d.symbol), Color.white, new Vector2(0.42f, 0.42f), PlayPieces.ORDER_PAD + 1);
        var trigger = PlayPieces.Trigger(go, PlayPieces.STOP_REACH);
        var target = PlayPieces.Target(go, d);
        var destination = go.AddComponent<NPCDestination>();
        return new StopParts(go, trigger, target, destination, pad, pulse, symbol);
    }
}

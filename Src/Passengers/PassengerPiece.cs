using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built passenger.</summary>
/// <param name="followTarget">The point that chases the taxi once the passenger is picked up; only a point.</param>
/// <param name="chara">The figure's own object, which spins when the passenger is thrown out.</param>
/// <param name="bubble">The bubble over the passenger in its stop's colour, with the stop's symbol.</param>
public sealed record PassengerParts(
    GameObject gameObject,
    CircleCollider2D trigger,
    OffscreenTarget target,
    ClientNPC client,
    Transform followTarget,
    GameObject bubble,
    ShapeRenderer bubbleBack,
    ShapeRenderer bubbleSymbol,
    Transform chara,
    ShapeRenderer figure)
{
    public Transform transform => gameObject.transform;
}

/// <summary>Builds a passenger waiting for the taxi, bound for a stop.</summary>
public static class PassengerPiece
{
    /// <summary>The passenger <paramref name="p"/>, bound for the stop <paramref name="stop"/> that <paramref name="stopData"/> describes.</summary>
    public static PassengerParts Build(Transform parent, LevelPassengerData p, LevelDestinationData stopData, NPCDestination stop)
    {
        var go = PlayPieces.Child(parent, "Passenger " + p.id, p.position).gameObject;
        go.layer = PlayPieces.LAYER_PASSENGER;
        var follow = PlayPieces.Child(go.transform, "FollowTarget");
        var bubble = PlayPieces.Child(go.transform, "Bubble", new Vector2(0.35f, 0.62f));
        var back = PlayPieces.Sprite(bubble, "Back", GameSprites.Bubble, stopData.color, new Vector2(0.62f, 0.62f), PlayPieces.ORDER_PASSENGER + 1);
        var symbol = PlayPieces.Sprite(bubble, "Symbol", GameSprites.SymbolOf(stopData.symbol), Color.white, new Vector2(0.26f, 0.26f), PlayPieces.ORDER_PASSENGER + 2);
        symbol.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        // the figure belongs to the passenger, so it hides with it; the follow point is only a point
        var chara = PlayPieces.Child(go.transform, "Chara");
        var figure = PlayPieces.Sprite(chara, "Figure", GameSprites.Passenger, Color.white, new Vector2(0.7f, 0.7f), PlayPieces.ORDER_PASSENGER);
        var trigger = PlayPieces.Trigger(go, PlayPieces.PASSENGER_REACH);
        var target = PlayPieces.Target(go, stopData);
        var client = go.AddComponent<ClientNPC>();
        client.bubble = bubble.gameObject;
        client.followTarget = follow;
        client.chara = chara;
        client.followSpeed = p.followSpeed;
        client.runawayDistMinMax = p.runAway;
        client.destination = stop;
        client.cloudVFX = Cloud;
        return new PassengerParts(go, trigger, target, client, follow, bubble.gameObject, back, symbol, chara, figure);
    }

    /// <summary>The cloud a thrown-out passenger vanishes in.</summary>
    public static readonly ITemplate Cloud = new CodeTemplate("Cloud", root =>
    {
        PlayPieces.Sprite(root.transform, GameSprites.Puff, Color.white, new Vector2(0.9f, 0.9f), PlayPieces.ORDER_PUFF);
        root.AddComponent<VfxPuff>();
    });
}

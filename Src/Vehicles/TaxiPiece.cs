using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built taxi.</summary>
/// <param name="body">The taxi's drawing, which its animations jolt; the object itself only drives.</param>
public sealed record TaxiParts(
    GameObject gameObject,
    Rigidbody2D rigidbody,
    BoxCollider2D box,
    PathFollowerConstantSpeed follower,
    TaxiController controller,
    VehicleAnimator animator,
    ShapeRenderer shadow,
    ShapeRenderer body)
{
    public Transform transform => gameObject.transform;
}

/// <summary>Builds the player's taxi: its contact box, its road follower and steering, and its drawing.</summary>
public static class TaxiPiece
{
    /// <summary>The taxi at <paramref name="at"/>; it starts on <paramref name="startNode"/>, or finds the nearest node when there is none.</summary>
    public static TaxiParts Build(Transform parent, LevelTaxiData t, Vector2 at, WaypointNode? startNode)
    {
        var go = PlayPieces.Child(parent, "Taxi", at).gameObject;
        go.tag = TaxiController.TAG;
        go.layer = PlayPieces.LAYER_TAXI;
        var rigidbody = go.AddComponent<Rigidbody2D>();
        rigidbody.interpolate = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = PlayPieces.VehicleBox;
        var follower = go.AddComponent<PathFollowerConstantSpeed>();
        follower.speed = t.speed;
        var taxi = go.AddComponent<TaxiController>();
        taxi.health = t.health;
        taxi.speed = t.speed;
        taxi.maxHealth = t.health;
        taxi.maxClientAmount = t.seats;
        taxi.maxAngleDeg = t.maxAngleDeg;
        taxi.currentNode = startNode;
        var animator = go.AddComponent<VehicleAnimator>();
        taxi.an = animator;
        var shadow = PlayPieces.Shadow(go.transform, PlayPieces.ORDER_TAXI - 1);
        var body = PlayPieces.Sprite(go.transform, "Body", GameSprites.Taxi, Color.white, PlayPieces.VehicleSize, PlayPieces.ORDER_TAXI);
        animator.visual = body.transform;
        return new TaxiParts(go, rigidbody, box, follower, taxi, animator, shadow, body);
    }
}

using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built traffic car.</summary>
/// <param name="body">
/// The drawing's frame, turned so the sprite's nose lies along the car's own +x, where its follower
/// and its controller turn it; its animations jolt it, never the car that drives.
/// </param>
public sealed record CarParts(
    GameObject gameObject,
    Rigidbody2D rigidbody,
    BoxCollider2D box,
    PathFollowerEqualTime follower,
    VehicleAnimator animator,
    NPCVehicleController controller,
    Transform body,
    ShapeRenderer shadow,
    ShapeRenderer paint)
{
    public Transform transform => gameObject.transform;
}

/// <summary>Builds a traffic car on its route, with its drawing, its next-road marker and the dust of a hit.</summary>
public static class CarPiece
{
    /// <summary>The car <paramref name="c"/>, its route and start found among <paramref name="roads"/>.</summary>
    public static CarParts Build(Transform parent, LevelCarData c, RoadParts roads)
    {
        var start = c.startNode is not null ? roads.nodes[c.startNode]
            : c.routeMode == LevelRouteMode.Nodes ? roads.nodes[c.route[0]]
            : roads.segments[c.route[0]].segment.startNode!;
        var go = PlayPieces.Child(parent, "Car " + c.id, start.transform.position.XY()).gameObject;
        go.layer = PlayPieces.LAYER_CAR;
        var rigidbody = go.AddComponent<Rigidbody2D>();
        rigidbody.interpolate = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = PlayPieces.VehicleBox;
        var follower = go.AddComponent<PathFollowerEqualTime>();
        // the body is turned so the sprite's nose, at spriteForwardDeg in the sprite, lies along +x
        var body = PlayPieces.Child(go.transform, "Body");
        body.localEulerAngles = new Vector3(0f, 0f, -c.spriteForwardDeg);
        var shadow = PlayPieces.Shadow(body, PlayPieces.ORDER_CAR - 1);
        var paint = PlayPieces.Sprite(body, "Paint", c.sprite, c.color, PlayPieces.VehicleSize, PlayPieces.ORDER_CAR);
        var animator = go.AddComponent<VehicleAnimator>();
        animator.visual = body;

        var car = go.AddComponent<NPCVehicleController>();
        // the car's frame has its nose along +x, as its follower turns it on curves: the controller aims +x too
        car.spriteForwardDeg = 0f;
        car.routeMode = (NPCVehicleController.RouteMode)(int)c.routeMode;
        if (c.routeMode == LevelRouteMode.Nodes) foreach (var id in c.route) car.routeNodes.Add(roads.nodes[id]);
        else foreach (var id in c.route) car.routeSegments.Add(roads.segments[id].segment);
        car.loop = c.loop;
        if (c.startNode is not null) car.currentNode = roads.nodes[c.startNode];
        car.markerBackOffset = c.markerOffset;
        car.smoothRotate = c.smoothTurn;
        car.nextMarkerPrefab = Marker(c.color);
        car.dustVFX = Dust;
        return new CarParts(go, rigidbody, box, follower, animator, car, body, shadow, paint);
    }

    /// <summary>The chevron a car shows near the end of its next road, in the car's colour.</summary>
    public static ITemplate Marker(Color color) => new CodeTemplate("NextMarker", root =>
    {
        PlayPieces.Sprite(root.transform, GameSprites.Circle, Color.white.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), PlayPieces.ORDER_MARKER);
        var arrow = PlayPieces.Sprite(root.transform, GameSprites.Chevron, color, new Vector2(0.4f, 0.4f), PlayPieces.ORDER_MARKER + 1);
        root.AddComponent<NextMarker>().arrow = arrow.transform;
        root.AddComponent<Pulse>().amount = 0.12f;
    });

    /// <summary>Dust where a car hits the taxi.</summary>
    public static readonly ITemplate Dust = new CodeTemplate("Dust", root =>
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f;
            var p = PlayPieces.Sprite(root.transform, GameSprites.Puff, Color.FromBytes(0xd9, 0xc9, 0xa8), new Vector2(0.6f, 0.6f), PlayPieces.ORDER_PUFF);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 0.22f, MathF.Sin(a) * 0.22f, 0f);
        }
        root.AddComponent<VfxPuff>();
    });
}

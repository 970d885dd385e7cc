/*
 * Registers callbacks with LevelComponents that turn the data of a level file into components on
 * the placed objects. They find each other's objects through build, so crossings, roads and
 * destinations must be there before the callbacks that look them up run. The collider sizes set
 * here are also what LevelLint measures reach with.
 */
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Stand-in wiring of the play behaviour onto the objects a level file places (taxi, stops,
/// passengers, cars, traffic manager), with the same shapes as the play pieces, until the
/// gameplay code registers its own builders for level files.
/// </summary>
internal static class LevelPlayWiring
{
    private const string NAME = "levels-wiring";

    public static void Register()
    {
        LevelComponents.OnTaxi(NAME, (build, go, data) =>
        {
            var taxi = go.GetComponent<TaxiController>() ?? go.AddComponent<TaxiController>();
            if (data.startNode is not null) taxi.currentNode = build.nodes[data.startNode];
            taxi.speed = data.speed;
            taxi.maxHealth = data.health;
            taxi.maxClientAmount = data.seats;
            taxi.maxAngleDeg = data.maxAngleDeg;
            var box = go.GetComponent<BoxCollider2D>();
            // Slightly smaller than the vehicle: a size of 1 by 2 would give a box of 0.9 by 1.84.
            if (box is not null) box.size = PlayPieces.VehicleSize * new System.Numerics.Vector2(0.9f, 0.92f);
        });
        LevelComponents.OnDestination(NAME, (build, go, data) =>
        {
            var trigger = go.AddComponent<CircleCollider2D>();
            trigger.isTrigger = true;
            trigger.radius = 0.45f;
            go.AddComponent<NPCDestination>();
        });
        LevelComponents.OnPassenger(NAME, (build, go, data) =>
        {
            var trigger = go.AddComponent<CircleCollider2D>();
            trigger.isTrigger = true;
            trigger.radius = 0.32f;
            var client = go.AddComponent<ClientNPC>();
            client.followTarget = go.transform.Find("FollowTarget") ?? go.transform;
            // Looked up below followTarget, so that must be set first; without a FollowTarget
            // child the search starts at the passenger itself.
            client.chara = client.followTarget.Find("Chara");
            client.bubble = go.transform.Find("Bubble")?.gameObject;
            // Needs the NPCDestination that the destination callback adds, so the stop has to be
            // wired before its passengers.
            client.destination = build.destinations[data.destination].GetComponent<NPCDestination>()!;
            client.followSpeed = data.followSpeed;
            client.runawayDistMinMax = data.runAway;
            client.cloudVFX = PlayPieces.Cloud;
        });
        LevelComponents.OnCar(NAME, (build, go, data) =>
        {
            var follower = go.GetComponent<PathFollowerEqualTime>() ?? go.AddComponent<PathFollowerEqualTime>();
            follower.faceDirection = false;
            var car = go.AddComponent<NPCVehicleController>();
            // Any mode other than Nodes becomes Segments. It is set before the loop below, which
            // reads it to decide whether an id names a crossing or a road, and so which one of the
            // two route lists is filled.
            car.routeMode = data.routeMode == LevelRouteMode.Nodes ? NPCVehicleController.RouteMode.Nodes : NPCVehicleController.RouteMode.Segments;
            foreach (var id in data.route)
            {
                if (car.routeMode == NPCVehicleController.RouteMode.Nodes) car.routeNodes.Add(build.nodes[id]);
                else car.routeSegments.Add(build.segments[id]);
            }
            car.loop = data.loop;
            if (data.startNode is not null) car.currentNode = build.nodes[data.startNode];
            car.spriteForwardDeg = data.spriteForwardDeg;
            car.markerBackOffset = data.markerOffset;
            car.smoothRotate = data.smoothTurn;
            car.nextMarkerPrefab = PlayPieces.Marker(data.color);
            car.dustVFX = PlayPieces.Dust;
        });
        LevelComponents.OnMap(NAME, build =>
        {
            // LevelSolver advances the cars through this manager when it rebuilds a state, and
            // skips that step when none is alive.
            if (build.level.trafficManager) build.root.AddComponent<NPCVehicleManager>();
        });
    }
}

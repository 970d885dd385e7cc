using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built map root.</summary>
/// <param name="traffic">The traffic manager, on a map whose level says it carries one.</param>
public sealed record MapParts(GameObject gameObject, Map map, MapCamera camera, NPCVehicleManager? traffic)
{
    public Transform transform => gameObject.transform;
}

/// <summary>Builds a map's root: the map with its delivery target and tutorial, its camera settings and, when the level says so, its traffic manager.</summary>
public static class MapPiece
{
    public static MapParts Build(string name, Transform? parent, LevelData level)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var map = root.AddComponent<Map>();
        map.isTutoMap = level.tutorial;
        // the template's target; the map counts its passengers again when it starts
        map.maxClient = level.passengers.Count - (level.trafficManager ? Map.TRAFFIC_ALLOWANCE : 0);
        var cam = root.AddComponent<MapCamera>();
        cam.size = level.camera.size;
        cam.damping = level.camera.damping;
        cam.offset = level.camera.offset;
        // it gathers the cars when the map wakes, once every piece is built
        var traffic = level.trafficManager ? root.AddComponent<NPCVehicleManager>() : null;
        return new MapParts(root, map, cam, traffic);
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

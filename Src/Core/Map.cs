using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Root component of every map template.</summary>
public sealed class Map : KVBehaviour
{
    /// <summary>Traffic may cost a level up to this many passengers, so its target is lower by as many.</summary>
    public const int TRAFFIC_ALLOWANCE = 2;

    /// <summary>Ground kept in view around the roads, passengers and stops as drawn, in world units.</summary>
    public const float VIEW_MARGIN = 0.4f;

    /// <summary>How far the view may widen past the level's own camera size to show the whole town; a larger town scrolls with the taxi instead.</summary>
    public const float MAX_ZOOM_OUT = 1.5f;

    /// <summary>Displayed level number, copied from "MapNum" before the map's first frame.</summary>
    [KvReadOnly] public int mapNum;
    public Transform? taxi;
    [KvReadOnly] public int maxClient;
    [KvReadOnly] public int clientArrived;
    /// <summary>0 none, 1 steering and passenger tutorials, 2 crash tutorial.</summary>
    public int isTutoMap;

    protected override void Start()
    {
        var settings = GetComponent<MapCamera>();
        settings?.Apply(cam);
        KeepViewOnTown(settings);
        if (taxi.IsAlive())
        {
            cam.AssignTrackingTarget(taxi!);
            // a new map starts with the camera on its taxi, not gliding over from the last one
            cam.cineCam.SnapToTarget();
        }
        int count = GetComponentsInChildren<ClientNPC>().Length;
        maxClient = GetComponent<NPCVehicleManager>() is not null ? count - TRAFFIC_ALLOWANCE : count;
        game.menuGame.UpdateClientAmount(0);
        mapNum = LevelProgress.ShownLevel(game);
    }

    /// <summary>
    /// The view shows the whole town between the in-game menu and the banner, widened from the
    /// level's own size as far as needed (and allowed); it follows the taxi but never past the town,
    /// so a town still too large scrolls and a small one sits centred.
    /// </summary>
    private void KeepViewOnTown(MapCamera? settings)
    {
        if (!cam.IsAlive() || !cam.cineCam.IsAlive()) return;
        var rig = cam.cineCam;
        var town = Playfield();
        rig.bounds = town is var (min, max) ? (min - new Vector2(VIEW_MARGIN), max + new Vector2(VIEW_MARGIN)) : null;
        // a map without camera settings keeps the camera's size as it is
        rig.minSize = settings?.size ?? 0f;
        rig.maxSize = rig.minSize * MAX_ZOOM_OUT;
        cam.UpdateCovered();
    }

    /// <summary>What the player must see, as drawn: the roads with their width and kerbs, and every passenger and stop with its figure, bubble or pad.</summary>
    private (Vector2 min, Vector2 max)? Playfield()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Vector2 lo, Vector2 hi)
        {
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        void AddPoint(Vector3 p) => Add(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        void AddDrawn(Component c)
        {
            AddPoint(c.transform.position);
            foreach (var r in c.GetComponentsInChildren<Renderer>(true))
            {
                var (lo, hi) = r.GetWorldBounds();
                Add(lo, hi);
            }
        }
        foreach (var segment in GetComponentsInChildren<PathSegment>())
        {
            for (int i = 0; i <= 8; i++) AddPoint(segment.GetPositionAt(i / 8f));
            if (segment.line.IsAlive())
            {
                var (lo, hi) = segment.line!.GetWorldBounds();
                Add(lo - new Vector2(RoadLook.KERB), hi + new Vector2(RoadLook.KERB));
            }
        }
        foreach (var node in GetComponentsInChildren<WaypointNode>()) AddPoint(node.transform.position);
        // stops hide until someone aboard is bound for them: each must fit when it shows
        foreach (var client in GetComponentsInChildren<ClientNPC>(true)) AddDrawn(client);
        foreach (var stop in GetComponentsInChildren<NPCDestination>(true)) AddDrawn(stop);
        return min.X > max.X ? null : (min, max);
    }
}

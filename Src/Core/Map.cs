using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Root component of every map template.</summary>
public sealed class Map : KVBehaviour
{
    /// <summary>Traffic may cost a level up to this many passengers, so its target is lower by as many.</summary>
    public const int TRAFFIC_ALLOWANCE = 2;

    /// <summary>Ground kept in view around the roads, passengers and stops, in world units.</summary>
    public const float VIEW_MARGIN = 1.4f;

    /// <summary>Shares of the screen's height the in-game menu covers at the top and the banner at the bottom.</summary>
    public const float HUD_COVER = 0.16f, BANNER_COVER = 0.07f;

    /// <summary>Displayed level number, copied from "MapNum" before the map's first frame.</summary>
    [KvReadOnly] public int mapNum;
    public Transform? taxi;
    [KvReadOnly] public int maxClient;
    [KvReadOnly] public int clientArrived;
    /// <summary>0 none, 1 steering and passenger tutorials, 2 crash tutorial.</summary>
    public int isTutoMap;

    protected override void Start()
    {
        GetComponent<MapCamera>()?.Apply(cam);
        KeepViewOnTown();
        if (taxi.IsAlive())
        {
            cam.AssignTrackingTarget(taxi!);
            // a new map starts with the camera on its taxi, not gliding over from the last one
            cam.cineCam.SnapToTarget();
        }
        int count = GetComponentsInChildren<ClientNPC>().Length;
        maxClient = GetComponent<NPCVehicleManager>() is not null ? count - TRAFFIC_ALLOWANCE : count;
        game.menuGame.UpdateClientAmount(0);
        mapNum = game.GetMapNum();
    }

    /// <summary>The camera follows the taxi but never past the town: wide towns scroll, small ones sit centred.</summary>
    private void KeepViewOnTown()
    {
        if (!cam.IsAlive() || !cam.cineCam.IsAlive()) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        foreach (var segment in GetComponentsInChildren<PathSegment>())
            for (int i = 0; i <= 8; i++) Add(segment.GetPositionAt(i / 8f));
        foreach (var node in GetComponentsInChildren<WaypointNode>()) Add(node.transform.position);
        foreach (var client in GetComponentsInChildren<ClientNPC>()) Add(client.transform.position);
        foreach (var stop in GetComponentsInChildren<NPCDestination>()) Add(stop.transform.position);
        var rig = cam.cineCam;
        if (min.X > max.X)
        {
            rig.bounds = null;
            return;
        }
        rig.bounds = (min - new Vector2(VIEW_MARGIN), max + new Vector2(VIEW_MARGIN));
        rig.coveredTop = HUD_COVER;
        rig.coveredBottom = BANNER_COVER;
    }
}

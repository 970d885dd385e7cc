using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Root component of every map template.</summary>
public sealed class Map : KVBehaviour
{
    /// <summary>Traffic may cost a level up to this many passengers, so its target is lower by as many.</summary>
    public const int TRAFFIC_ALLOWANCE = 2;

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
}

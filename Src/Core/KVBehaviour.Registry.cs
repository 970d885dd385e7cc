using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// One world's registry of the objects the game has once per scene, and what the game keeps for
/// the run. It lives in the world (<see cref="World.Local{T}"/>), so a new world starts empty.
/// </summary>
internal sealed class GameRegistry
{
    public Game? game;
    public DataManager? dataManager;
    public ResourcesManager? resourcesManager;
    public KVManager? kvManager;
    public Player? player;
    public Cam? cam;

    /// <summary>The traffic manager of the level created last.</summary>
    public NPCVehicleManager? traffic;

    /// <summary>The current world's.</summary>
    public static GameRegistry current => World.current.Local<GameRegistry>();
}

using Korvane.Engine;

namespace Korvane;

/// <summary>Keeps the traffic of one level in lock-step with the taxi: every swipe advances every car by one road.</summary>
public sealed class NPCVehicleManager : KVBehaviour
{
    /// <summary>The manager of the level created last; it may be destroyed since, so test it before use.</summary>
    public static NPCVehicleManager? Instance => GameRegistry.current.traffic;

    private readonly List<NPCVehicleController> _npcs = [];

    protected override void Awake()
    {
        registry.traffic = this;
        _npcs.AddRange(Scene.FindObjectsOfType<NPCVehicleController>());
    }

    public void Register(NPCVehicleController npc)
    {
        if (npc.IsAlive() && !_npcs.Contains(npc)) _npcs.Add(npc);
    }

    public void Unregister(NPCVehicleController npc)
    {
        if (npc.IsAlive()) _npcs.Remove(npc);
    }

    public void AdvanceAll(float durationSec)
    {
        for (int i = 0; i < _npcs.Count; i++)
            if (_npcs[i].IsAlive()) _npcs[i].AdvanceOneStep(durationSec);
    }
}

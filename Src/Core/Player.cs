namespace Korvane;

/// <summary>Marker of the player, reachable through the registry.</summary>
public sealed class Player : KVBehaviour
{
    protected override void Awake()
    {
        base.Awake();
        player = this;
    }
}

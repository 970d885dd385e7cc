using Korvane.Vostrel;

namespace Korvane;

/// <summary>The player's taxi: whether it may take a swipe, and its health.</summary>
public sealed class TaxiController : KVBehaviour
{
    /// <summary>Health points left; at a win they are the level's stars.</summary>
    [KvReadOnly] public int health = 3;

    /// <summary>True while the taxi waits at a crossing and may take a swipe.</summary>
    public bool CanMove { get; set; }
}

namespace Korvane.Engine;

/// <summary>Base of the 2D collider shapes.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports contacts but is never solid.</summary>
    public bool isTrigger { get; set; }
}

/// <summary>What a solid contact tells each side.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; } = collider;

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; } = otherCollider;

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

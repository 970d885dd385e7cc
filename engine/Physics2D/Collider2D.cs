using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Base of the 2D collider shapes. A collider belongs to the <see cref="Rigidbody2D"/> on its own
/// object or on the nearest ancestor; contacts are found only for pairs where at least one side has
/// one, and only between layers that touch (see <see cref="Physics2D.IgnoreLayerCollision"/>).
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal int contactId;        // fresh on every enable, so a re-enabled collider starts new contacts
    internal int registryIndex = -1;

    // what the contact system last read, and when (see Transform.stamp); valid while nothing changed since
    internal long shapeStamp = Transform.NextStamp();
    internal long cachedAt = -1;
    internal int cachedBodyEpoch = -1;
    internal Rigidbody2D? cachedBody;
    internal Shape2D cachedShape;

    private Vector2 _offset;

    /// <summary>A trigger reports contacts but is never solid.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World axis-aligned bounds of the shape as the transforms stand now.</summary>
    public Bounds2D bounds
    {
        get
        {
            var s = WorldShape();
            return new Bounds2D(s.min, s.max);
        }
    }

    /// <summary>Whether the world point lies inside the shape (its edge included).</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape().Contains(point);

    internal abstract Shape2D WorldShape();

    /// <summary>A property of the shape changed: what was read of it is stale.</summary>
    internal void ShapeChanged()
    {
        shapeStamp = Transform.NextStamp();
        home?.contacts2D.MarkStaticsDirty();
    }

    /// <summary>Taking part in contacts: live, enabled, on an active object.</summary>
    internal bool Participates => enabledCalled && !destroyed;

    // engine bookkeeping rides on the engine's own hooks, so no override of OnEnable can skip it
    internal override void OnEngineEnable()
    {
        var contacts = gameObject.world.contacts2D;
        contactId = contacts.NextContactId();
        contacts.MarkStaticsDirty();
    }

    internal override void OnEngineDisable() => gameObject.world.contacts2D.MarkStaticsDirty();

    internal override void OnAttached() => gameObject.world.contacts2D.Register(this);

    internal override void OnRemoved() => gameObject.world.contacts2D.Unregister(this);
}

/// <summary>What a solid contact tells each side.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; } = collider;

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; } = otherCollider;

    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>This side's body, if it has one.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>The other side's object: its body's object when it has a body, else the collider's.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;

    public Transform transform => gameObject.transform;
}

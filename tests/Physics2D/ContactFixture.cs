/*
 * Supplies the objects and helper behaviours that the physics tests share. Make builds a named
 * object with an optional body, a collider and a ContactLog, and returns that log so a test can
 * read its events and reach the object through it. ContactLog passes both kinds of enter callback
 * through Record, which writes the entry before it runs any reaction. Mover pushes its object
 * along on each FixedUpdate.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Physics2D;

/// <summary>Records the contact callbacks an object receives and can react to them.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries read "kind:name" in the order the callbacks arrive, named after the other collider's
    /// own object, not its body's.
    /// </summary>
    public readonly List<string> events = [];
    public readonly List<Collision2D> collisions = [];
    /// <summary>
    /// Goes true if either side was already destroyed when a callback came, and is not reset
    /// afterwards.
    /// </summary>
    public bool calledWhileDead;
    public Action<ContactLog, Collider2D>? onEnter;

    protected internal override void OnTriggerEnter2D(Collider2D other) => Record("trigger", other);

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        // Stored before Record runs, so an onEnter reaction can already read the collision.
        collisions.Add(collision);
        Record("collision", collision.collider);
    }

    private void Record(string kind, Collider2D other)
    {
        if (destroyed || other.isDestroyed) calledWhileDead = true;
        events.Add($"{kind}:{other.gameObject.name}");
        onEnter?.Invoke(this, other);
    }
}

/// <summary>Moves its body by a fixed step each physics step, as a path follower would.</summary>
internal sealed class Mover : Behaviour
{
    public Vector2 stepBy;
    public bool viaTransform;

    protected internal override void FixedUpdate()
    {
        if (viaTransform) transform.position += stepBy.ToVector3();
        else
        {
            // Needs a Rigidbody2D on the same object, unlike the transform branch. The target is
            // reckoned from the body's position, not the transform's.
            var rb = GetComponent<Rigidbody2D>()!;
            rb.MovePosition(rb.position + stepBy);
        }
    }
}

internal static class Make
{
    public static GameObject Object(string name, Vector2 at, float rotation = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The parent goes on first, so position and rotation below count as local: (1, 0) under a
        // parent at (10, 0) stands at (11, 0).
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at.ToVector3();
        go.transform.localEulerAngles = new Vector3(0, 0, rotation);
        return go;
    }

    public static ContactLog Box(string name, Vector2 at, Vector2 size, bool trigger = false, bool body = false, float rotation = 0f)
    {
        var go = Object(name, at, rotation);
        // Without a body the collider is a static, which can be heard only against something that
        // has one.
        if (body) go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return go.AddComponent<ContactLog>();
    }

    public static ContactLog Circle(string name, Vector2 at, float radius, bool trigger = false, bool body = false)
    {
        var go = Object(name, at);
        if (body) go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = radius;
        circle.isTrigger = trigger;
        return go.AddComponent<ContactLog>();
    }
}

using System.Numerics;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>Drives its body at a constant velocity, bouncing off the edges of an area.</summary>
internal sealed class Bouncer : Behaviour
{
    public Vector2 velocity;
    public Vector2 area = new(44, 21);
    private Rigidbody2D _rb = null!;

    protected internal override void Awake() => _rb = GetComponent<Rigidbody2D>()!;

    protected internal override void FixedUpdate()
    {
        var p = _rb.position + velocity * Time.fixedDeltaTime;
        if (p.X < 0 || p.X > area.X) velocity.X = -velocity.X;
        if (p.Y < 0 || p.Y > area.Y) velocity.Y = -velocity.Y;
        _rb.MovePosition(p);
    }
}

/// <summary>Counts the trigger contacts its object begins.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int heard;

    protected internal override void OnTriggerEnter2D(Collider2D other) => heard++;
}

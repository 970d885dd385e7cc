using System.Numerics;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>Drives its body at a constant velocity, bouncing off the edges of an area.</summary>
internal sealed class Bouncer : Behaviour
{
    /// <summary>A car-sized moving trigger that bounces around <paramref name="area"/> from a random point.</summary>
    public static GameObject Car(int index, Vector2 area)
    {
        var go = new GameObject($"Car{index}");
        go.transform.position = new Vector3(Korvane.Engine.Random.Range(0f, area.X), Korvane.Engine.Random.Range(0f, area.Y), 0);
        go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.4f, 0.7f);
        box.isTrigger = true;
        go.AddComponent<ContactCounter>();
        var drive = go.AddComponent<Bouncer>();
        drive.area = area;
        drive.velocity = new Vector2(Korvane.Engine.Random.Range(-5f, 5f), Korvane.Engine.Random.Range(-5f, 5f));
        return go;
    }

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

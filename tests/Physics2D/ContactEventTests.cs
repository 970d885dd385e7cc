/*
 * Checks when two colliders report a contact, what kind it is and who hears of it. Each test opens
 * a TestWorld, places objects through Make, runs steps and then compares the "kind:name" strings
 * that the ContactLog components gathered. Contacts are worked out during a step, so a change to a
 * body, transform or switch shows up in the logs only after the next Step. The logs grow for the
 * whole test, so later assertions repeat the earlier entries.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public class ContactEventTests
{
    [Fact]
    public void EnterFiresOncePerTouchingEpisodeOnBothSides()
    {
        using var tw = new TestWorld();
        var taxi = Make.Box("Taxi", new Vector2(-3, 0), Vector2.One, body: true);
        var pad = Make.Box("Pad", Vector2.Zero, Vector2.One, trigger: true);
        var rb = taxi.GetComponent<Rigidbody2D>()!;

        // Both boxes are 1 wide, so they touch once their centres are at most 1 apart. At 3 apart
        // these steps must log nothing.
        tw.Steps(3);
        Assert.Empty(taxi.events);

        rb.MovePosition(new Vector2(0.5f, 0));
        tw.Steps(5); // stays in contact
        rb.MovePosition(new Vector2(0.2f, 0.3f));
        tw.Steps(2); // moves while still in contact
        Assert.Equal(["trigger:Pad"], taxi.events);
        Assert.Equal(["trigger:Taxi"], pad.events);

        // The way out still starts inside the pad, at (0.2, 0.3). The second step is spent wholly
        // clear of it, so the return to zero counts as a new episode and adds a second entry on
        // both sides.
        rb.MovePosition(new Vector2(3, 0));
        tw.Steps(2);
        rb.MovePosition(Vector2.Zero);
        tw.Step();
        Assert.Equal(["trigger:Pad", "trigger:Pad"], taxi.events);
        Assert.Equal(["trigger:Taxi", "trigger:Taxi"], pad.events);
    }

    /// <summary>
    /// A pair needs a body on at least one side to be heard at all. Given that, one trigger is
    /// enough to make it "trigger", and only two solid colliders give "collision". Null stands for
    /// silence on both sides.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string?> KindCases => new()
    {
        // trigger A, body A, trigger B, body B, what both sides hear
        { true, false, false, true, "trigger" },    // trigger pad, solid moving car
        { false, true, true, false, "trigger" },
        { false, true, false, false, "collision" }, // solid body against solid static
        { false, true, false, true, "collision" },  // two solid bodies
        { true, true, true, false, "trigger" },     // trigger against trigger
        { true, true, true, true, "trigger" },
        { false, false, false, false, null },       // neither has a body
        { true, false, false, false, null },
    };

    [Theory, MemberData(nameof(KindCases))]
    public void TriggerAndCollisionRules(bool triggerA, bool bodyA, bool triggerB, bool bodyB, string? expected)
    {
        using var tw = new TestWorld();
        var a = Make.Box("A", Vector2.Zero, Vector2.One, triggerA, bodyA);
        // The box ends at x = 0.5 and the circle begins at 0.8 - 0.5 = 0.3, so the shapes overlap
        // in every case and only the flags decide the result.
        var b = Make.Circle("B", new Vector2(0.8f, 0), 0.5f, triggerB, bodyB);

        tw.Steps(2);

        if (expected is null)
        {
            Assert.Empty(a.events);
            Assert.Empty(b.events);
            return;
        }
        Assert.Equal([$"{expected}:B"], a.events);
        Assert.Equal([$"{expected}:A"], b.events);
    }

    [Fact]
    public void CollisionReachesTheBodyObjectAndNamesBothSides()
    {
        using var tw = new TestWorld();
        var car = Make.Object("Car", Vector2.Zero);
        car.AddComponent<Rigidbody2D>();
        var carLog = car.AddComponent<ContactLog>();
        var hull = Make.Object("Hull", Vector2.Zero, parent: car.transform);
        var hullBox = hull.AddComponent<BoxCollider2D>();
        var hullLog = hull.AddComponent<ContactLog>();
        var taxi = Make.Circle("Taxi", new Vector2(0.9f, 0), 0.5f, body: true);

        tw.Step();

        // The body sits on Car and the collider on its child Hull, and both objects get the
        // callback. Taxi logs "Hull" because ContactLog takes the name from the collider, while
        // collision.gameObject below gives the object that holds the body.
        Assert.Equal(["collision:Taxi"], carLog.events);
        Assert.Equal(["collision:Taxi"], hullLog.events);
        Assert.Equal(["collision:Hull"], taxi.events);
        var seenByTaxi = taxi.collisions[0];
        Assert.Same(hullBox, seenByTaxi.collider);
        Assert.Same(car, seenByTaxi.gameObject); // the other side's body object
        Assert.Same(car.GetComponent<Rigidbody2D>(), seenByTaxi.rigidbody);
        Assert.Same(taxi.GetComponent<CircleCollider2D>(), seenByTaxi.otherCollider);
        Assert.Same(car.GetComponent<Rigidbody2D>(), hullBox.attachedRigidbody);
    }

    [Fact]
    public void CollidersOfOneBodyNeverPair()
    {
        using var tw = new TestWorld();
        var car = Make.Box("Car", Vector2.Zero, Vector2.One, body: true);
        // The bumper lies inside the car's box and is a trigger, with a body present, so the pair
        // would be reported if the two did not share that one body.
        var bumper = Make.Object("Bumper", new Vector2(0.3f, 0), parent: car.transform);
        bumper.AddComponent<CircleCollider2D>().isTrigger = true;
        var bumperLog = bumper.AddComponent<ContactLog>();

        tw.Steps(2);

        Assert.Empty(car.events);
        Assert.Empty(bumperLog.events);
    }

    [Fact]
    public void DirectlyMovedTransformsAreHonoured()
    {
        using var tw = new TestWorld();
        var car = Make.Box("Car", new Vector2(-5, 0), Vector2.One, body: true);
        var pad = Make.Box("Pad", new Vector2(5, 5), Vector2.One, trigger: true);
        // This step settles both objects far apart, so the contact below can only come from
        // reading the transforms again.
        tw.Step();

        pad.transform.position = new Vector3(0, 0, 0); // a tween moved the static pad
        car.transform.position = new Vector3(0.5f, 0.5f, 0); // a follower moved the car, not its body
        tw.Step();

        // The boxes are now half a unit apart on both axes and overlap, though MovePosition was
        // never called.
        Assert.Equal(["trigger:Pad"], car.events);
    }

    public static TheoryData<string> SwitchModes => ["collider", "object", "body object", "simulated"];

    [Theory, MemberData(nameof(SwitchModes))]
    public void SwitchedOffCollidersTakeNoPartAndSwitchingOnStartsANewContact(string mode)
    {
        using var tw = new TestWorld();
        var holder = Make.Object("Holder", Vector2.Zero);
        var rb = holder.AddComponent<Rigidbody2D>();
        var child = Make.Object("Taxi", Vector2.Zero, parent: holder.transform);
        var box = child.AddComponent<BoxCollider2D>();
        var taxi = child.AddComponent<ContactLog>();
        var pad = Make.Box("Pad", new Vector2(0.5f, 0), Vector2.One, trigger: true);
        // Turns the mode into one on/off action, so the same sequence runs for all four switches.
        // The last arm takes any other string, so a new mode needs an arm of its own or it will
        // test rb.simulated.
        Action<bool> set = mode switch
        {
            "collider" => on => box.enabled = on,
            "object" => child.SetActive,
            "body object" => holder.SetActive,
            _ => on => rb.simulated = on,
        };

        set(false);
        tw.Steps(3);
        Assert.Empty(pad.events);
        // The taxi covers x from -0.5 to 0.5 and the pad starts at 0, so this point lies in the
        // taxi alone. Null shows that queries skip a switched-off collider too.
        Assert.Null(Korvane.Engine.Physics2D.OverlapPoint(new Vector2(-0.3f, 0)));

        set(true);
        tw.Step();
        Assert.Single(pad.events);

        set(false);
        tw.Step();
        set(true);
        tw.Step();
        // Nothing has moved. The step spent switched off ended the first contact, and switching on
        // began the second.
        Assert.Equal(2, pad.events.Count);

        if (mode == "simulated") return; // the body flag is read at the step only
        set(false);
        set(true); // off and on again between two steps still ends the contact
        tw.Step();
        // No step ran while the collider was off, yet a third entry is due, and the taxi's own log
        // must agree with the pad's.
        Assert.Equal(3, pad.events.Count);
        Assert.Equal(3, taxi.events.Count);
    }
}

/*
 * Checks that colliders without a body are noticed whenever something about them changes, and that
 * layer rules decide which pairs may touch. Most tests let a few steps pass, change one thing,
 * step again and read the log of a small car that has a body. The layer calls are static but act
 * on the current world's matrix, so the world held in _tw must exist before they are used. xUnit
 * makes a new instance for each test case and disposes it afterwards, which keeps ignored pairs
 * from leaking between cases.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public sealed class StaticAndLayerTests : IDisposable
{
    private readonly TestWorld _tw = new();

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// The car reaches only 0.2 from its centre and is a trigger, so whatever it meets is logged as
    /// "trigger:" and the name.
    /// </summary>
    private static ContactLog Car(Vector2 at) => Make.Box("Car", at, new Vector2(0.4f, 0.4f), trigger: true, body: true);

    // ---- statics kept between steps follow every change --------------------------------------

    public static TheoryData<string> StaticChanges => new() { "position", "parent moved", "reparented", "size", "offset", "radius", "rotation", "scale" };

    [Theory, MemberData(nameof(StaticChanges))]
    public void A_static_collider_that_changes_is_read_again(string change)
    {
        var car = Car(new Vector2(0, 0));
        var holder = Make.Object("Holder", new Vector2(10, 0));
        var road = Make.Object("Road", Vector2.Zero, parent: holder.transform);
        Collider2D col = change == "radius" ? road.AddComponent<CircleCollider2D>().With(c => c.radius = 0.1f) : road.AddComponent<BoxCollider2D>();
        // Several steps with nothing changing let the road settle as a static before the change
        // under test.
        _tw.Steps(3);
        Assert.Empty(car.events); // the road is 10 units away

        // Each arm brings the road over the car at the origin by a different route. Only the road
        // or its holder changes; the car stays still.
        switch (change)
        {
            case "position": road.transform.position = new Vector3(0.5f, 0, 0); break;
            case "parent moved": holder.transform.position = new Vector3(0.5f, 0, 0); break;
            // With false the local position (0, 0) is kept, so leaving the holder at x = 10 drops
            // the road onto the origin.
            case "reparented": road.transform.SetParent(null, false); break;
            // A width of 25 around x = 10 reaches down to -2.5.
            case "size": ((BoxCollider2D)col).size = new Vector2(25f, 1f); break;
            case "offset": col.offset = new Vector2(-10f, 0); break;
            // The step in the middle takes in the move to x = 2 while the radius is still 0.1,
            // which falls short of the car. Only the new radius of 4 then makes contact.
            case "radius": holder.transform.position = new Vector3(2, 0, 0); _tw.Step(); ((CircleCollider2D)col).radius = 4f; break;
            // Standing upright at x = 5 the bar is 0.1 wide and misses. Turned by 90° its length
            // of 12 spans x from -1 to 11.
            case "rotation": road.transform.localPosition = new Vector3(-5, 0, 0); ((BoxCollider2D)col).size = new Vector2(0.1f, 12f); _tw.Step(); road.transform.localEulerAngles = new Vector3(0, 0, 90); break;
            // The width becomes 22 around x = 10, so the road reaches -1.
            case "scale": ((BoxCollider2D)col).size = new Vector2(1f, 1f); _tw.Step(); road.transform.localScale = new Vector3(22f, 1f, 1f); break;
        }
        _tw.Step();
        Assert.Equal(["trigger:Road"], car.events);
    }

    [Fact]
    public void A_static_that_gets_a_body_moves_with_it_and_one_that_loses_it_stays_put()
    {
        var car = Car(new Vector2(0, 0));
        var block = Make.Box("Block", new Vector2(3, 0), Vector2.One);
        _tw.Steps(2);
        // The block has been stepped as a static by now, so gaining a body has to change how it is
        // treated from here on.
        var rb = block.gameObject.AddComponent<Rigidbody2D>();
        _tw.Step();
        // Puts the block over x 0 to 1, across the car's right edge at 0.2.
        rb.MovePosition(new Vector2(0.5f, 0));
        _tw.Step();
        Assert.Equal(["trigger:Block"], car.events);
    }

    [Fact]
    public void A_collider_taken_off_its_body_becomes_a_static_and_one_put_under_a_body_moves_with_it()
    {
        var carrier = Make.Object("Carrier", new Vector2(-5, 0));
        var carrierBody = carrier.AddComponent<Rigidbody2D>();
        var bumper = Make.Object("Bumper", Vector2.Zero, parent: carrier.transform);
        bumper.AddComponent<BoxCollider2D>();
        var loose = Make.Box("Loose", new Vector2(5, 0), Vector2.One);
        var car = Car(new Vector2(0, 3));
        _tw.Steps(2);

        // With true the world position is kept in both calls, so nothing moves yet and only the
        // link to the body changes.
        bumper.transform.SetParent(null, true);   // left behind at (-5, 0), a static now
        loose.transform.SetParent(carrier.transform, true); // carried from now on
        _tw.Step();
        carrierBody.MovePosition(new Vector2(-10, 3)); // takes Loose along, from (5, 0) to (0, 3)
        _tw.Step();
        // The bumper must be missing here: had it still followed the carrier, it would be at (-10,
        // 3).
        Assert.Equal(["trigger:Loose"], car.events);

        car.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(-5, 0)); // onto the bumper left behind
        _tw.Step();
        Assert.Equal(["trigger:Loose", "trigger:Bumper"], car.events);
    }

    [Fact]
    public void A_static_switched_off_with_its_parent_and_on_again_is_seen_again_and_a_new_layer_counts()
    {
        var car = Car(Vector2.Zero);
        var parent = Make.Object("Parent", Vector2.Zero);
        var wall = Make.Object("Wall", new Vector2(0.2f, 0), parent: parent.transform);
        wall.AddComponent<BoxCollider2D>();
        _tw.Step();
        // Switches the wall off through its parent, without touching the wall's own object or
        // collider.
        parent.SetActive(false);
        _tw.Step();
        parent.SetActive(true);
        _tw.Step();
        Assert.Equal(["trigger:Wall", "trigger:Wall"], car.events);

        // The car is still on layer 0, so moving the wall to layer 6 ends the contact and moving
        // it back starts a third, with neither object moved.
        Korvane.Engine.Physics2D.IgnoreLayerCollision(0, 6);
        wall.layer = 6;
        _tw.Step();
        wall.layer = 0;
        _tw.Step();
        Assert.Equal(["trigger:Wall", "trigger:Wall", "trigger:Wall"], car.events);
    }

    [Fact]
    public void Statics_that_come_and_go_are_seen()
    {
        var car = Car(new Vector2(0, 0));
        var a = Make.Box("A", new Vector2(0.3f, 0), Vector2.One);
        a.GetComponent<BoxCollider2D>()!.enabled = false;
        _tw.Step();
        Assert.Empty(car.events);
        a.GetComponent<BoxCollider2D>()!.enabled = true;
        _tw.Step();
        Assert.Equal(["trigger:A"], car.events);
        // A goes and a step passes before B appears, so the car must lose one static and find
        // another while standing still.
        EngineObject.Destroy(a.gameObject);
        _tw.Step();
        Make.Box("B", new Vector2(-0.3f, 0), Vector2.One);
        _tw.Step();
        Assert.Equal(["trigger:A", "trigger:B"], car.events);
    }

    [Fact]
    public void Two_statics_never_touch_each_other()
    {
        var a = Make.Box("A", Vector2.Zero, Vector2.One);
        // They overlap by half a unit and one is a trigger, so only the lack of a body keeps the
        // pair silent.
        var b = Make.Box("B", new Vector2(0.5f, 0), Vector2.One, trigger: true);
        _tw.Steps(3);
        Assert.Empty(a.events);
        Assert.Empty(b.events);
    }

    [Fact]
    public void A_column_of_statics_is_searched_along_its_length()
    {
        // sorted along y: every road block in the column must still be found by a car driving up it
        var roads = new List<ContactLog>();
        // The blocks stand 2 apart from y = 0 to 398, each 0.5 tall.
        for (int i = 0; i < 200; i++) roads.Add(Make.Box("Road" + i, new Vector2(0, i * 2f), new Vector2(1f, 0.5f)));
        var car = Car(new Vector2(0, -1));
        var mover = car.gameObject.AddComponent<Mover>();
        mover.stepBy = new Vector2(0, 0.3f);
        // At 0.3 a step the car climbs 420 units, from -1 to about 419, which clears the last
        // block.
        _tw.Steps(1400);
        // Counts distinct names, so the result says how many of the 200 blocks were found.
        Assert.Equal(200, car.events.Distinct().Count());
    }

    // ---- layers --------------------------------------------------------------------------------

    [Fact]
    public void Layers_that_are_ignored_never_reach_the_callbacks_and_by_default_all_touch()
    {
        const int Cars = 8, Passengers = 9, Destinations = 10;
        Assert.False(Korvane.Engine.Physics2D.GetIgnoreLayerCollision(Cars, Passengers));
        Korvane.Engine.Physics2D.IgnoreLayerCollision(Passengers, Destinations);
        Assert.True(Korvane.Engine.Physics2D.GetIgnoreLayerCollision(Destinations, Passengers)); // symmetric

        var car = Car(new Vector2(0, 0));
        car.gameObject.layer = Cars;
        var passenger = Make.Circle("Passenger", new Vector2(0.2f, 0), 0.3f, trigger: true, body: true);
        passenger.gameObject.layer = Passengers;
        var destination = Make.Box("Destination", new Vector2(0.1f, 0), Vector2.One, trigger: true);
        destination.gameObject.layer = Destinations;
        _tw.Step();

        // Sorted first, so the test doesn't depend on which of the two contacts is reported first.
        Assert.Equal(["trigger:Destination", "trigger:Passenger"], car.events.Order());
        // The passenger also overlaps the destination and has a body, so only the ignored layer
        // pair keeps that contact out of both logs.
        Assert.Equal(["trigger:Car"], passenger.events);
        Assert.Equal(["trigger:Car"], destination.events);

        // The mask has one bit per layer that may still touch: all 32 set except bit 10.
        Assert.Equal(~(1 << Destinations), Korvane.Engine.Physics2D.GetLayerCollisionMask(Passengers));
        // All three shapes cover this point, so a hit on the car or the destination is fine. The
        // expression turns into null unless the passenger, whose layer is not in the mask, was
        // returned.
        Assert.Null(Korvane.Engine.Physics2D.OverlapPoint(new Vector2(0.2f, 0), 1 << Destinations | 1 << Cars) is { } hit && hit.gameObject.layer == Passengers ? hit : null);
        // This point is 0.283 from the passenger's centre, inside its radius of 0.3, and inside
        // the destination as well, so the mask has to pick the right one.
        Assert.Same(passenger.GetComponent<Collider2D>(), Korvane.Engine.Physics2D.OverlapPoint(new Vector2(0.4f, 0.2f), 1 << Passengers));
    }

    [Fact]
    public void Restoring_a_layer_pair_starts_its_contacts()
    {
        // A layer can be ignored against itself. The pair overlaps from the start and never moves,
        // so the contact further down comes from restoring the layers alone.
        Korvane.Engine.Physics2D.IgnoreLayerCollision(3, 3);
        var a = Car(Vector2.Zero);
        a.gameObject.layer = 3;
        var b = Make.Box("Wall", new Vector2(0.2f, 0), Vector2.One);
        b.gameObject.layer = 3;
        _tw.Step();
        Assert.Empty(a.events);
        Korvane.Engine.Physics2D.IgnoreLayerCollision(3, 3, ignore: false);
        _tw.Step();
        Assert.Equal(["trigger:Wall"], a.events);
    }

    [Fact]
    public void A_layer_outside_0_to_31_is_refused()
    {
        using var log = Debug.Capture();
        var go = new GameObject("x") { layer = 5 };
        go.layer = 32;
        go.layer = -1;
        // Both refused writes leave the earlier value in place.
        Assert.Equal(5, go.layer);
        Korvane.Engine.Physics2D.IgnoreLayerCollision(0, 40);
        // One error for each refused call: layer 32, layer -1 and the pair with 40.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Each_world_has_its_own_layer_matrix()
    {
        Korvane.Engine.Physics2D.IgnoreLayerCollision(1, 2);
        // The rule above went into the world in _tw. From here the static calls answer for this
        // newer world, which starts with nothing ignored.
        using var fresh = new TestWorld();
        Assert.False(Korvane.Engine.Physics2D.GetIgnoreLayerCollision(1, 2));
    }

    // ---- engine bookkeeping no game hook can skip ----------------------------------------------

    [Fact]
    public void Re_enabling_a_collider_starts_a_new_contact_without_any_hook_of_the_game()
    {
        var car = Car(Vector2.Zero);
        var wall = Make.Box("Wall", new Vector2(0.2f, 0), Vector2.One);
        _tw.Step();
        var col = wall.GetComponent<BoxCollider2D>()!;
        col.enabled = false;
        _tw.Step();
        col.enabled = true;
        _tw.Step();
        Assert.Equal(["trigger:Wall", "trigger:Wall"], car.events);
        // Sealed types cannot be subclassed, so no game code can override a hook on them and so
        // skip the contact bookkeeping.
        Assert.True(typeof(BoxCollider2D).IsSealed && typeof(CircleCollider2D).IsSealed);
    }
}

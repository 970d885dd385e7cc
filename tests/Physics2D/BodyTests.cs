/*
 * Checks how a Rigidbody2D moves, how its drawn position is blended between physics steps, and
 * whether one step finds the right contacts. Make builds the objects, and TestWorld.Step moves
 * time on, either by a default amount or by the seconds given. Moves are only requests until a
 * physics step runs, so the tests ask, step and then read the result.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public class BodyTests
{
    [Fact]
    public void MovesApplyAtThePhysicsStepInWorldSpace()
    {
        using var tw = new TestWorld();
        // The parent is shifted and turned so that world and local differ: taken as local, (3, 4)
        // would end up at (6, 3).
        var parent = Make.Object("Map", new Vector2(10, 0), rotation: 90);
        var car = Make.Object("Car", Vector2.Zero, parent: parent.transform);
        car.transform.localPosition = new Vector3(0, 0, -2);
        var rb = car.AddComponent<Rigidbody2D>();

        rb.MovePosition(new Vector2(3, 4));
        rb.MoveRotation(30);
        Assert.Equal(new Vector2(10, 0), rb.position); // not yet
        tw.Step();

        Assert.Equal(3f, car.transform.position.X, 4);
        Assert.Equal(4f, car.transform.position.Y, 4);
        Assert.Equal(-2f, car.transform.position.Z, 4); // depth kept
        Assert.Equal(30f, car.transform.eulerAngles.Z, 3);
        Assert.Equal(30f, rb.rotation, 3);

        rb.simulated = false;
        rb.MovePosition(Vector2.Zero);
        tw.Step();
        rb.simulated = true;
        tw.Step();
        Assert.Equal(3f, rb.position.X, 4); // a move asked while not simulated is dropped
    }

    [Fact]
    public void InterpolationBlendsTheLastTwoStepsWithoutTouchingTheTransform()
    {
        using var tw = new TestWorld();
        var taxi = Make.Box("Taxi", Vector2.Zero, Vector2.One, body: true);
        var rb = taxi.GetComponent<Rigidbody2D>()!;
        rb.interpolate = true;
        var mover = taxi.gameObject.AddComponent<Mover>();
        mover.stepBy = new Vector2(1, 0);

        tw.Step(0.02f);  // step to x = 1
        // The 0.05 seconds so far are two and a half steps of 0.02, so the drawn place is half way
        // from 1 to 2, while the transform already stands at 2.
        tw.Step(0.03f);  // step to x = 2, half way into the next step
        Assert.Equal(0.5f, Time.fixedStepAlpha, 3);
        Assert.Equal(1.5f, rb.interpolatedPosition.X, 3);
        Assert.Equal(2f, taxi.transform.position.X, 4);

        tw.Step(0.005f); // no step; three quarters in
        Assert.Equal(1.75f, rb.interpolatedPosition.X, 3);

        rb.interpolate = false;
        Assert.Equal(2f, rb.interpolatedPosition.X, 4);
        rb.interpolate = true;
        taxi.transform.position = new Vector3(9, 0, 0); // moved outside the step: drawn where it is
        Assert.Equal(9f, rb.interpolatedPosition.X, 4);
    }

    [Fact]
    public void InterpolatedRotationTakesTheShortWayRound()
    {
        using var tw = new TestWorld();
        var rb = Make.Object("Taxi", Vector2.Zero, rotation: 350).AddComponent<Rigidbody2D>();
        rb.interpolate = true;
        tw.Step(0.02f);
        // From 350 to 10 is 20 degrees through zero, so half way is 0; a plain average would give
        // 180.
        rb.MoveRotation(10);
        tw.Step(0.03f);
        Assert.Equal(0f, Mathf.DeltaAngle(0, rb.interpolatedRotation), 2);
    }

    [Fact]
    public void ContactsMatchAnExhaustiveCheckOnAnUntidyScene()
    {
        using var tw = new TestWorld();
        // A fixed seed gives the same scene on each run, so a failure can be repeated.
        Korvane.Engine.Random.InitState(7);
        var all = new List<Collider2D>();
        for (int i = 0; i < 160; i++)
        {
            // Every fourth item has a body; as those numbers are even, they are triggers too, so
            // each counted pair includes a trigger.
            bool body = i % 4 == 0;
            var at = new Vector2(Korvane.Engine.Random.Range(-6f, 6f), Korvane.Engine.Random.Range(-6f, 6f));
            var log = i % 3 == 0
                ? Make.Circle($"C{i}", at, Korvane.Engine.Random.Range(0.05f, 0.8f), trigger: i % 2 == 0, body: body)
                : Make.Box($"B{i}", at, new Vector2(Korvane.Engine.Random.Range(0.05f, 2f), Korvane.Engine.Random.Range(0.05f, 2f)),
                    trigger: i % 2 == 0, body: body, rotation: Korvane.Engine.Random.Range(0f, 360f));
            all.Add(log.GetComponent<Collider2D>()!);
        }

        tw.Step();

        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                // A pair without a body on either side is not reported, so the exhaustive count
                // leaves it out as well.
                if (all[i].attachedRigidbody is null && all[j].attachedRigidbody is null) continue;
                if (Shape2D.Overlap(all[i].WorldShape(), all[j].WorldShape())) expected++;
            }
        // Each overlap is told to both sides, and the single step gives each side one call, hence
        // twice the expected number.
        int heard = all.Sum(c => c.GetComponent<ContactLog>()!.events.Count);
        Assert.True(expected > 20, "the scene should be crowded enough to mean something");
        Assert.Equal(2 * expected, heard);
    }
}

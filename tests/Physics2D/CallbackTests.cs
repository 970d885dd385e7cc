/*
 * Checks that contact callbacks may change the scene, or throw, while a physics step is still
 * handing them out. The objects come from Make with a ContactLog, which records the calls it gets
 * and runs the onEnter a test gives it. Two of the tests first step with the taxi well away, then
 * move it onto the others so that the contacts begin in a known step.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public class CallbackTests
{
    public static TheoryData<string, int> Reactions => new()
    {
        // what the first side told of a contact does to the other side; how many calls then run in all
        { "destroy now", 3 },
        { "deactivate", 3 },
        { "destroy at end of frame", 6 },
    };

    /// <summary>
    /// Three riders with two sides each could give 6 calls. Removing the rider at once, in
    /// whichever call comes first, cancels the other and leaves 3; Destroy waits for the end of the
    /// frame, so all 6 run.
    /// </summary>
    [Theory, MemberData(nameof(Reactions))]
    public void CallbacksMayRemoveObjectsMidDispatch(string reaction, int expectedCalls)
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var taxi = Make.Box("Taxi", new Vector2(-5, 0), new Vector2(2, 1), body: true);
        var riders = new List<ContactLog>();
        for (int i = 0; i < 3; i++) riders.Add(Make.Circle($"Rider{i}", new Vector2(i * 0.4f - 0.4f, 0), 0.1f, trigger: true));
        tw.Step();

        // whichever side hears first removes the other (the taxi removes a rider, a rider removes itself)
        Action<GameObject> remove = reaction switch
        {
            "destroy now" => EngineObject.DestroyImmediate,
            "deactivate" => go => go.SetActive(false),
            _ => EngineObject.Destroy,
        };
        taxi.onEnter = (_, other) => remove(other.gameObject);
        foreach (var r in riders) r.onEnter = (self, _) => remove(self.gameObject);

        // At the origin the taxi covers x from -1 to 1, so it meets the riders at -0.4, 0 and 0.4
        // in the same step.
        taxi.GetComponent<Rigidbody2D>()!.MovePosition(Vector2.Zero);
        tw.Step();

        Assert.Equal(expectedCalls, taxi.events.Count + riders.Sum(r => r.events.Count));
        Assert.All(riders, r => Assert.InRange(r.events.Count + taxi.events.Count(e => e.EndsWith(r.gameObject.name)), 1, 2));
        Assert.False(taxi.calledWhileDead || riders.Any(r => r.calledWhileDead));
        Assert.All(riders, r => Assert.False(r.gameObject.activeInHierarchy));
        Assert.Empty(log.Lines);

        // Further steps must add no late or repeated calls for riders that are gone.
        tw.Steps(3);
        Assert.Equal(expectedCalls, taxi.events.Count + riders.Sum(r => r.events.Count));
    }

    [Fact]
    public void ColliderAddedInACallbackJoinsTheNextStep()
    {
        using var tw = new TestWorld();
        var taxi = Make.Box("Taxi", new Vector2(-5, 0), Vector2.One, body: true);
        var pad = Make.Box("Pad", Vector2.Zero, Vector2.One, trigger: true);
        ContactLog? spawned = null;
        // Runs in the middle of a step's dispatch and puts the circle where the taxi now is; ??=
        // keeps it to one.
        pad.onEnter = (_, _) => spawned ??= Make.Circle("Puff", Vector2.Zero, 0.3f, trigger: true);
        tw.Step();

        taxi.GetComponent<Rigidbody2D>()!.MovePosition(Vector2.Zero);
        tw.Step();
        Assert.NotNull(spawned);
        Assert.Equal(["trigger:Pad"], taxi.events);

        tw.Step();
        Assert.Equal(["trigger:Pad", "trigger:Puff"], taxi.events);
        // The pad overlaps the circle too, but neither has a body, so the circle hears only the
        // taxi.
        Assert.Equal(["trigger:Taxi"], spawned.events);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var taxi = Make.Box("Taxi", Vector2.Zero, Vector2.One, body: true);
        var pad = Make.Box("Pad", Vector2.Zero, Vector2.One, trigger: true);
        pad.onEnter = (_, _) => throw new InvalidOperationException("boom");

        tw.Step();

        // The pad's call is recorded although its handler throws, and the taxi still gets its own.
        Assert.Single(pad.events);
        Assert.Single(taxi.events);
        Assert.True(log.Contains("OnTriggerEnter2D", LogLevel.Error));
    }
}

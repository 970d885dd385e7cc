using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public class SweepTests
{
    // A 0.04-wide body at 10 units per second (0.2 per step) from x = 0.1 stands at 0.9 and then at
    // 1.1: neither pose touches the 0.1-thin wall at 0.95..1.05, only the path between them does.
    public static TheoryData<string, bool, bool> Movers => new()
    {
        { "box", false, false },
        { "circle", false, false },
        { "box", true, false },    // moved by its transform, not by MovePosition
        { "circle", false, true }, // solid wall
    };

    [Theory, MemberData(nameof(Movers))]
    public void FastBodyCannotPassAThinWall(string shape, bool viaTransform, bool solidWall)
    {
        using var tw = new TestWorld();
        var wall = Make.Box("Wall", new Vector2(1, 0), new Vector2(0.1f, 4), trigger: !solidWall);
        var taxi = shape == "box"
            ? Make.Box("Taxi", new Vector2(0.1f, 0), new Vector2(0.04f), body: true)
            : Make.Circle("Taxi", new Vector2(0.1f, 0), 0.02f, body: true);
        var mover = taxi.gameObject.AddComponent<Mover>();
        mover.stepBy = new Vector2(0.2f, 0);
        mover.viaTransform = viaTransform;

        tw.Steps(10);

        Assert.True(taxi.transform.position.X > 2f);
        Assert.Single(wall.events);
        Assert.Single(taxi.events);
    }

    [Fact]
    public void PosesAtEachStepAloneWouldMissTheWall()
    {
        // guards the fixture above: the wall really lies between two poses
        using var tw = new TestWorld();
        var wall = Make.Box("Wall", new Vector2(1, 0), new Vector2(0.1f, 4), trigger: true);
        foreach (var x in new[] { 0.9f, 1.1f })
        {
            var probe = Make.Box("Probe", new Vector2(x, 0), new Vector2(0.04f), body: true);
            tw.Step();
            Assert.Empty(probe.events);
        }
        Assert.Empty(wall.events);
    }

    [Fact]
    public void SettingThePositionTeleportsWithoutSweeping()
    {
        using var tw = new TestWorld();
        var wall = Make.Box("Wall", Vector2.Zero, new Vector2(0.1f, 4), trigger: true);
        var taxi = Make.Box("Taxi", new Vector2(-3, 0), new Vector2(0.2f), body: true);
        var rb = taxi.GetComponent<Rigidbody2D>()!;
        tw.Step();

        rb.position = new Vector2(3, 0);
        tw.Step();
        Assert.Empty(wall.events);

        rb.MovePosition(new Vector2(-3, 0));
        tw.Step();
        Assert.Single(wall.events);
    }

    [Fact]
    public void TwoFastBodiesCrossingMeetOnTheWay()
    {
        using var tw = new TestWorld();
        var a = Make.Circle("A", new Vector2(-1, 0), 0.05f, body: true);
        var b = Make.Circle("B", new Vector2(1, 0.05f), 0.05f, body: true);
        tw.Step();

        a.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(1, 0));
        b.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(-1, 0.05f));
        tw.Step();

        Assert.Equal(["collision:B"], a.events);
    }
}

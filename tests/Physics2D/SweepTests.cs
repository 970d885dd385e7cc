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

    [Fact]
    public void A_fast_box_finds_a_thin_wall_that_only_clips_its_corner()
    {
        // Cars 0.4 x 0.7 at 10 to 50 units per second, each passing the end of a thin wall that pokes
        // 0.01 to 0.05 into the side of its path, where between two poses only the corners reach. Walls
        // that touch neither end pose but really cut into the path must all be found.
        var rng = new System.Random(7);
        var half = new Vector2(0.2f, 0.35f);
        int cases = 0, missed = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            float carAngle = (float)rng.NextDouble() * 360f;
            float dir = (float)(rng.NextDouble() * Math.PI * 2);
            float speed = 10f + (float)rng.NextDouble() * 40f;
            var d = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed * 0.02f; // in the car's own frame
            var side = new Vector2(-d.Y, d.X) / d.Length() * (rng.Next(2) * 2 - 1);
            // the corner farthest out on that side runs along the edge of the path
            var corner = new[] { new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y) }
                .MaxBy(c => Vector2.Dot(c, side));
            float depth = 0.01f + (float)rng.NextDouble() * 0.04f;
            var tip = corner + d * (0.1f + 0.8f * (float)rng.NextDouble()) - side * depth;
            float outAngle = (float)((rng.NextDouble() - 0.5) * Math.PI * 0.8); // the wall leaves the path outwards
            var outward = new Vector2(side.X * MathF.Cos(outAngle) - side.Y * MathF.Sin(outAngle), side.X * MathF.Sin(outAngle) + side.Y * MathF.Cos(outAngle));
            var wallHalf = new Vector2(1.5f, 0.01f);
            var wallCentre = tip + outward * wallHalf.X;
            float wallAngle = MathF.Atan2(outward.Y, outward.X) * Mathf.Rad2Deg;

            // everything turned by the car's angle into the world
            var turn = Matrix3x2.CreateRotation(carAngle * Mathf.Deg2Rad);
            var dWorld = Vector2.TransformNormal(d, turn);
            var wallWorld = Vector2.Transform(wallCentre, turn);
            var wallShape = Shape2D.Box(wallWorld, wallHalf, wallAngle + carAngle);
            if (Shape2D.Overlap(Shape2D.Box(Vector2.Zero, half, carAngle), wallShape)) continue;
            if (Shape2D.Overlap(Shape2D.Box(dWorld, half, carAngle), wallShape)) continue;
            bool crossed = false;
            for (int k = 1; k < 2000 && !crossed; k++)
                crossed = Shape2D.Overlap(Shape2D.Box(dWorld * (k / 2000f), half - new Vector2(0.005f), carAngle), wallShape);
            if (!crossed) continue;
            cases++;

            using var tw = new TestWorld();
            var wall = Make.Box("Wall", wallWorld, wallHalf * 2, trigger: true, rotation: wallAngle + carAngle);
            var car = Make.Box("Car", Vector2.Zero, half * 2, body: true, rotation: carAngle);
            tw.Step();
            car.GetComponent<Rigidbody2D>()!.MovePosition(dWorld);
            tw.Step();
            if (car.events.Count == 0) missed++;
        }
        Assert.True(cases > 200, $"only {cases} corner cases were made");
        Assert.True(missed == 0, $"{missed} of {cases} walls clipping a corner were missed");
    }
}

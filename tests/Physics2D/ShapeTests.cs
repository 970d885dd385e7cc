/*
 * Checks the geometry behind contacts and queries: which placed shapes touch, what non-finite
 * positions do, and how bounds and point lookups follow a turned and scaled shape. A Placement
 * holds only numbers, and its Build makes new objects from them, so one case can be set up in two
 * worlds. Overlap is read indirectly, from whether a ContactLog gained an entry after one step.
 * Shapes that only just meet count as touching throughout.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Physics2D;

public class ShapeTests
{
    /// <summary>One collider's placement: a box (size) or a circle (radius), on an object or a child of one.</summary>
    public sealed record Placement(string kind, float x, float y, float rot = 0, float sx = 1, float sy = 1,
        float size = 1, float ox = 0, float oy = 0, float parentRot = 0, float parentScale = 1)
    {
        /// <summary>
        /// Makes new objects on each call. Either side can be given the body, since a pair without
        /// one would report nothing whatever its shape.
        /// </summary>
        public Collider2D Build(string name, bool body)
        {
            Transform? parent = null;
            // The parent stands at the origin, and x, y and rot are then local to it. At (1, 0)
            // under a parent turned 90° and scaled by 2, the child lands at (0, 2) with sides of
            // 2.
            if (parentRot != 0 || parentScale != 1)
            {
                var p = Make.Object(name + "Parent", Vector2.Zero, parentRot);
                p.transform.localScale = new Vector3(parentScale, parentScale, 1);
                parent = p.transform;
            }
            var go = Make.Object(name, new Vector2(x, y), rot, parent);
            go.transform.localScale = new Vector3(sx, sy, 1);
            if (body) go.AddComponent<Rigidbody2D>();
            // The size is a box's side but a circle's diameter, so both kinds reach size / 2 from
            // their centre along the axes.
            Collider2D col = kind == "box"
                ? go.AddComponent<BoxCollider2D>().With(b => b.size = new Vector2(size))
                : go.AddComponent<CircleCollider2D>().With(c => c.radius = size / 2);
            // The offset is in the object's own space: 2 along x on an object turned by 90° puts
            // the shape at (0, 2).
            col.offset = new Vector2(ox, oy);
            return col;
        }
    }

    /// <summary>
    /// Distances sit close to the limit. A unit box turned 45° reaches 0.707 along x and its
    /// neighbour 0.5, so 1.2 touches and 1.22 does not. Two such boxes at (0.75, 0.75) are 1.06
    /// apart along the diagonal, where their halves add up to 1, so they miss although their bounds
    /// overlap. A circle at (0.9, 0.9) is 0.566 from the box corner, more than its radius of 0.5.
    /// Under scale (1, 3) the radius becomes 1.5, which reaches down from 1.9 to 0.4.
    /// </summary>
    public static TheoryData<string, Placement, Placement, bool> Cases => new()
    {
        { "boxes sharing an edge", new("box", 0, 0), new("box", 1, 0), true },
        { "boxes just apart", new("box", 0, 0), new("box", 1.01f, 0), false },
        { "boxes sharing a corner", new("box", 0, 0), new("box", 1, 1), true },
        { "45° box reaches farther along x", new("box", 0, 0, rot: 45), new("box", 1.2f, 0), true },
        { "45° box still short", new("box", 0, 0, rot: 45), new("box", 1.22f, 0), false },
        { "90° box sharing an edge", new("box", 0, 0, rot: 90, sx: 2), new("box", 0, 1.5f), true },
        { "rotated boxes with overlapping bounds but a gap", new("box", 0, 0, rot: 45), new("box", 0.75f, 0.75f, rot: 45), false },
        { "rotated boxes crossing", new("box", 0, 0, rot: 30), new("box", 0.6f, 0.3f, rot: -20), true },
        { "scaled box wide", new("box", 0, 0, sx: 3), new("box", 1.9f, 0), true },
        { "scaled box not tall", new("box", 0, 0, sx: 3), new("box", 0, 1.1f), false },
        { "negative scale is a mirror", new("box", 0, 0, sx: -3), new("box", 1.9f, 0), true },
        { "offset box", new("box", 0, 0, ox: 2), new("box", 3, 0), true },
        { "offset turns with the object", new("box", 0, 0, rot: 90, ox: 2), new("box", 3, 0), false },
        { "turned offset lands above", new("box", 0, 0, rot: 90, ox: 2), new("box", 0, 2.9f), true },
        { "child of a turned, scaled parent", new("box", 1, 0, parentRot: 90, parentScale: 2), new("box", 0, 3.4f), true },
        { "child of a turned, scaled parent, apart", new("box", 1, 0, parentRot: 90, parentScale: 2), new("box", 3.4f, 0), false },
        { "circles touching", new("circle", 0, 0), new("circle", 1, 0), true },
        { "circles apart", new("circle", 0, 0), new("circle", 1.001f, 0), false },
        { "circle on a box edge", new("circle", 1, 0), new("box", 0, 0), true },
        { "circle off a box corner", new("circle", 0.9f, 0.9f), new("box", 0, 0), false },
        { "circle on a turned box's corner", new("circle", 1.2f, 0), new("box", 0, 0, rot: 45), true },
        { "circle grows with its larger scale", new("circle", 0, 1.9f, sx: 1, sy: 3), new("box", 0, 0), true },
        { "circle offset", new("circle", 0, 0, ox: -2), new("box", -3, 0), true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void OverlapOfPlacedShapes(string label, Placement a, Placement b, bool touching)
    {
        using var tw = new TestWorld();
        var ca = a.Build("A", body: true);
        var cb = b.Build("B", body: false);
        // The log goes on the side with the body, and the label in the assertion tells which case
        // failed.
        var log = ca.gameObject.AddComponent<ContactLog>();

        tw.Step();

        Assert.True(touching == (log.events.Count == 1), label);
        // the same answer when the body is on the other side
        using var tw2 = new TestWorld();
        // The first world is still open, as using var lasts to the end of the method, so the pair
        // is built anew for tw2 with a new log.
        ca = a.Build("A", body: false);
        cb = b.Build("B", body: true);
        log = cb.gameObject.AddComponent<ContactLog>();
        tw2.Step();
        Assert.True(touching == (log.events.Count == 1), label + " (swapped)");
    }

    /// <summary>
    /// Comparisons with NaN are false, so an overlap test that looks for a gap would find none and
    /// report a touch. These cases pin the opposite answer.
    /// </summary>
    [Theory]
    [InlineData("box", float.NaN, 0f)]
    [InlineData("box", 0f, float.NaN)]
    [InlineData("box", float.PositiveInfinity, 0f)]
    [InlineData("circle", float.NaN, 0f)]
    public void A_non_finite_position_touches_nothing(string kind, float x, float y)
    {
        using var tw = new TestWorld();
        var lost = kind == "box" ? Make.Box("Lost", new Vector2(x, y), Vector2.One, body: true) : Make.Circle("Lost", new Vector2(x, y), 0.5f, body: true);
        // A plain static, a turned one, a second body and a circle, so the lost shape is paired
        // with different kinds. They stand clear of one another, which lets the loop below expect
        // empty logs.
        var others = new[]
        {
            Make.Box("Box", Vector2.Zero, Vector2.One),
            Make.Box("Turned", new Vector2(5, 5), Vector2.One, rotation: 30),
            Make.Box("Far", new Vector2(-100, 40), new Vector2(3, 1), body: true),
            Make.Circle("Ball", new Vector2(2, 0), 0.5f),
        };
        tw.Steps(2);
        Assert.Empty(lost.events);
        foreach (var o in others) Assert.Empty(o.events);
        Assert.False(lost.GetComponent<Collider2D>()!.OverlapPoint(Vector2.Zero));
        Assert.Null(Korvane.Engine.Physics2D.OverlapPoint(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void BoundsAndPointQueriesFollowTheShape()
    {
        using var tw = new TestWorld();
        // The box is 4 by 1 before turning, so at 90° it stands 1 wide and 4 tall around (2, 1),
        // covering x 1.5 to 2.5 and y -1 to 3.
        var go = Make.Object("Box", new Vector2(2, 1), rotation: 90);
        go.transform.localScale = new Vector3(4, 1, 1);
        var box = go.AddComponent<BoxCollider2D>();
        var circle = Make.Object("Ball", new Vector2(-3, 0)).AddComponent<CircleCollider2D>();

        // No step has run: bounds and queries must answer from the current transforms by
        // themselves.
        var b = box.bounds;
        Assert.Equal(2f, b.center.X, 4);
        Assert.Equal(1f, b.center.Y, 4);
        Assert.Equal(1f, b.size.X, 4);
        Assert.Equal(4f, b.size.Y, 4);
        Assert.True(box.OverlapPoint(new Vector2(2, 2.9f)));
        Assert.True(box.OverlapPoint(new Vector2(2.5f, 3f))); // the corner itself
        Assert.False(box.OverlapPoint(new Vector2(3, 1)));

        Assert.Same(box, Korvane.Engine.Physics2D.OverlapPoint(new Vector2(2, -0.9f)));
        Assert.Null(Korvane.Engine.Physics2D.OverlapPoint(new Vector2(0, 0)));
        // The ball ends at x = -2.5, exactly where the query circle begins, and meeting at one
        // point is a hit.
        Assert.Same(circle, Korvane.Engine.Physics2D.OverlapCircle(new Vector2(-2, 0), 0.5f));
        Assert.Null(Korvane.Engine.Physics2D.OverlapCircle(new Vector2(-1, 3), 0.5f));
    }
}

internal static class BuildExtensions
{
    /// <summary>
    /// Sets up a value inside an expression, such as a branch of a conditional, and hands it back.
    /// It suits components because they are references; a struct would be changed only in the copy
    /// passed to the action.
    /// </summary>
    public static T With<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}

/*
 * Checks that a child renderer's drawn position and bounds follow its parent body's interpolation,
 * while the body itself moves one unit per fixed step.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Rendering;

public class RenderPoseTests
{
    private sealed class StepMover : Behaviour
    {
        protected internal override void FixedUpdate() =>
            GetComponent<Rigidbody2D>()!.MovePosition(transform.position.XY() + new Vector2(1f, 0f));
    }

    [Fact]
    public void Renderers_under_an_interpolating_body_are_drawn_between_its_steps()
    {
        using var tw = new TestWorld();
        var taxi = new GameObject("taxi");
        var body = taxi.AddComponent<Rigidbody2D>();
        taxi.AddComponent<StepMover>();
        var shadow = new GameObject("shadow").AddComponent<ShapeRenderer>();
        shadow.transform.SetParent(taxi.transform, false);
        shadow.transform.localPosition = new Vector3(0.1f, -0.2f, 0f);
        shadow.size = new Vector2(2f, 2f);

        tw.Step(0.02f);
        // The two frames add up to 0.05 s, which is two steps of 0.02 s and 0.01 s left over.
        tw.Step(0.03f); // at x = 2, half way into the next step
        Assert.Equal(2.1f, RenderPose.Position(shadow.transform).X, 3); // not interpolating: drawn where it is

        // Half way between x = 1 and x = 2 the body is drawn at 1.5, and the shadow's offset of
        // 0.1 gives 1.6. Its width of 2 then puts the bounds at 0.6 and 2.6.
        body.interpolate = true;
        Assert.Equal(1.6f, RenderPose.Position(shadow.transform).X, 3);
        Assert.Equal(-0.2f, RenderPose.Position(shadow.transform).Y, 3);
        var (min, max) = shadow.GetWorldBounds();
        Assert.Equal(0.6f, min.X, 3);
        Assert.Equal(2.6f, max.X, 3);
    }
}

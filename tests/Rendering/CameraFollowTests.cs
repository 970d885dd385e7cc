/*
 * Checks that a damped camera trails a target smoothly, settles on it and survives losing it.
 * Build wires a camera, its follow rig and a target that moves only in fixed steps; the tests then
 * advance a TestWorld frame by frame and compare positions. The TestWorld has to be opened before
 * Build, because the objects are created in it.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Rendering;

public class CameraFollowTests
{
    /// <summary>Moves its object up at a constant speed, in fixed steps only.</summary>
    private sealed class FixedStepMover : Behaviour
    {
        public float speed = 3f;
        public bool moving = true;

        /// <summary>
        /// The position jumps by speed times the fixed step and stands still in between, so a frame
        /// shorter than the fixed step may see no movement at all.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            if (moving) transform.position += new Vector3(0f, speed * Time.fixedDeltaTime, 0f);
        }
    }

    /// <summary>
    /// The target starts at the origin, straight in front of the camera, so there is no distance to
    /// catch up before it moves.
    /// </summary>
    private static (CameraFollow rig, Camera cam, FixedStepMover target) Build(float damping)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var rig = cam.gameObject.AddComponent<CameraFollow>();
        rig.damping = damping;
        var target = new GameObject("taxi").AddComponent<FixedStepMover>();
        rig.AssignTrackingTarget(target.transform);
        return (rig, cam, target);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 45f)]
    public void Follows_a_fixed_step_target_smoothly_and_never_passes_it(float frame)
    {
        using var tw = new TestWorld();
        var (_, cam, target) = Build(0.25f);
        var steps = new List<float>();
        float lastY = cam.transform.position.Y;
        for (int i = 0; i < 600; i++)
        {
            tw.Step(frame);
            float y = cam.transform.position.Y;
            Assert.True(y <= target.transform.position.Y + 1e-4f, $"frame {i}: camera {y} passed the target {target.transform.position.Y}");
            // The first 300 frames are left out because the camera is still gaining speed; lastY
            // is updated in them all the same, so the first difference kept spans a single frame.
            if (i > 300) steps.Add(y - lastY);
            lastY = y;
        }
        // settled: the camera moves at the target's speed, the same amount every frame
        float expected = 3f * frame;
        // At 1/60 s the camera should move 3 / 60 = 0.05 a frame, and 0.0485 to 0.0515 passes.
        Assert.All(steps, s => Assert.InRange(s, expected * 0.97f, expected * 1.03f));
    }

    [Fact]
    public void Comes_to_rest_on_the_target_without_overshoot_once_it_stops()
    {
        using var tw = new TestWorld();
        var (rig, cam, target) = Build(0.2f);
        rig.offset = new Vector2(0.5f, 0f);
        tw.Steps(120, 1f / 60f);
        target.moving = false;
        // Read after the target is halted, so the goal stays fixed for the 240 frames that follow.
        float goalY = target.transform.position.Y;
        float prev = cam.transform.position.Y;
        for (int i = 0; i < 240; i++)
        {
            tw.Step(1f / 60f);
            float y = cam.transform.position.Y;
            Assert.True(y >= prev - 1e-5f && y <= goalY + 1e-4f, $"frame {i}: {y} (before {prev}, goal {goalY})");
            prev = y;
        }
        Assert.Equal(goalY, cam.transform.position.Y, 2);
        Assert.Equal(0.5f, cam.transform.position.X, 2);
        // Compared without tolerance: following must leave the camera's depth untouched.
        Assert.Equal(-10f, cam.transform.position.Z);
    }

    [Fact]
    public void A_lost_target_leaves_the_camera_where_it_is()
    {
        using var tw = new TestWorld();
        var (_, cam, target) = Build(0.1f);
        tw.Steps(30, 1f / 60f);
        // After half a second the camera is under way, so a rig that kept any leftover speed would
        // drift off this position and fail the exact comparison.
        var before = cam.transform.position;
        EngineObject.DestroyImmediate(target.gameObject);
        tw.Steps(10, 1f / 60f);
        Assert.Equal(before, cam.transform.position);
    }
}

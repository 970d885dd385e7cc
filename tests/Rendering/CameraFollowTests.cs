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

    [Theory]
    // camera size 5 with aspect 1 shows 10 × 10; the area is x in [-20, 20], y in [-3, 3]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)] // inside: follows the target
    [InlineData(-19f, 0f, 0f, 0f, -15f, 0f)] // near the left edge: stops where the view meets it
    [InlineData(30f, 2f, 0f, 0f, 15f, 0f)] // past the right edge; the area is lower than the view: centred
    [InlineData(0f, 2f, 0.2f, 0f, 0f, 1f)] // the top fifth covered: the centred area sits in the uncovered part
    public void Keeps_its_view_on_the_bounds_and_centres_an_area_smaller_than_the_view(float x, float y, float top, float bottom, float camX, float camY)
    {
        using var tw = new TestWorld();
        var (rig, cam, target) = Build(0f);
        cam.orthographicSize = 5f;
        cam.pixelWidth = cam.pixelHeight = 1000f;
        target.moving = false;
        target.transform.position = new Vector3(x, y, 0f);
        rig.bounds = (new Vector2(-20f, -3f), new Vector2(20f, 3f));
        rig.coveredTop = top;
        rig.coveredBottom = bottom;

        rig.SnapToTarget();

        Assert.Equal(camX, cam.transform.position.X, 3);
        Assert.Equal(camY, cam.transform.position.Y, 3);
    }

    [Theory]
    // a 1000 × 2000 screen (aspect 0.5), the top fifth and the bottom twentieth covered; sizes 5 to 10
    [InlineData(5f, 10f, 2f, 3f, 0f, 5f, 0f, 0.75f)] // fits at the level's own size: no zoom, centred in the free part
    [InlineData(5f, 10f, 2f, 6f, 0f, 8f, 0f, 1.2f)] // too tall: widens until the area fills the free part exactly
    [InlineData(5f, 10f, 4.5f, 1f, 0f, 9f, 0f, 1.35f)] // too wide: widens until the area fills the width
    [InlineData(5f, 10f, 7f, 1f, 6f, 10f, 2f, 1.5f)] // would need 14: stops at 10 and follows the target over the area
    [InlineData(0f, 0f, 2f, 6f, 0f, 5f, 0f, 0f)] // no sizes given: the camera's own size stays, the view follows
    public void Widens_the_view_to_show_the_whole_area_beside_the_covered_parts_as_far_as_allowed(
        float minSize, float maxSize, float halfWidth, float halfHeight, float targetX, float size, float camX, float camY)
    {
        using var tw = new TestWorld();
        var (rig, cam, target) = Build(0f);
        cam.orthographicSize = 5f;
        cam.pixelWidth = 1000f;
        cam.pixelHeight = 2000f;
        target.moving = false;
        target.transform.position = new Vector3(targetX, 0f, 0f);
        rig.bounds = (new Vector2(-halfWidth, -halfHeight), new Vector2(halfWidth, halfHeight));
        (rig.coveredTop, rig.coveredBottom) = (0.2f, 0.05f);
        (rig.minSize, rig.maxSize) = (minSize, maxSize);

        rig.SnapToTarget();
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(camX, cam.transform.position.X, 3);
        Assert.Equal(camY, cam.transform.position.Y, 3);

        // the next frames keep it there: the rig sizes the view every frame, not only on a snap
        tw.Steps(3, 1f / 60f);
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(camY, cam.transform.position.Y, 3);
    }
}

/*
 * Checks an orthographic camera's conversions between world, screen and viewport, its screen rays,
 * and which camera counts as the main one. MakeCamera sets the view size in pixels on the camera
 * itself, so the expected numbers follow from the test's own arguments.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// size is half the view's height in world units; half the width follows from it as size * w /
    /// h.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, float size, float w, float h)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = at;
        cam.orthographicSize = size;
        cam.pixelWidth = w;
        cam.pixelHeight = h;
        return cam;
    }

    [Theory]
    [InlineData(1248f, 2688f, 5f, 0f, 0f)]
    [InlineData(600f, 1300f, 9.6f, 3.5f, -2f)]
    [InlineData(1920f, 1080f, 2f, -10f, 40f)]
    public void Conversions_round_trip_and_map_the_view_edges(float w, float h, float size, float cx, float cy)
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(new Vector3(cx, cy, -10f), size, w, h);

        var centre = cam.WorldToScreenPoint(new Vector3(cx, cy, 0f));
        Assert.Equal(w / 2f, centre.X, 3);
        Assert.Equal(h / 2f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4); // depth in front of a camera at z = -10

        // In the first case the right edge is at 5 * 1248 / 2688 = 2.32 and the top at 5. The 10
        // passed as Z is the depth in front of the camera, which leads back to z = 0.
        var topRight = cam.ScreenToWorldPoint(new Vector3(w, h, 10f));
        Assert.Equal(cx + size * w / h, topRight.X, 3);
        Assert.Equal(cy + size, topRight.Y, 3);
        Assert.Equal(0f, topRight.Z, 4);

        // The second point has depth 12, so it returns only if the conversions carry depth along.
        // In the first case it also lies off screen, at pixel x = 624 - 5 * 268.8 = -720, so
        // clamping to the view would break the round trip.
        foreach (var p in new[] { new Vector3(cx + 1.25f, cy - 0.5f, 0f), new Vector3(cx - size, cy + size * 0.3f, 2f) })
        {
            var screen = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            var vp = cam.WorldToViewportPoint(p);
            Assert.Equal(screen.X / w, vp.X, 4);
            Assert.Equal(screen.Y / h, vp.Y, 4);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(vp)) < 1e-3f);
        }
    }

    [Fact]
    public void Ray_starts_under_the_screen_point_and_runs_into_the_scene()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(new Vector3(2f, 3f, -10f), 5f, 1000f, 2000f);
        var ray = cam.ScreenPointToRay(new Vector3(750f, 1000f, 0f));
        Assert.Equal(new Vector3(0f, 0f, 1f), ray.direction);
        // The view is 10 units over 2000 pixels, or 0.005 a pixel; 250 pixels right of the centre
        // makes 1.25 units.
        Assert.Equal(2f + 1.25f, ray.origin.X, 4);
        Assert.Equal(3f, ray.origin.Y, 4);
        Assert.Equal(-10f, ray.origin.Z, 4);
    }

    [Fact]
    public void Main_prefers_the_tagged_live_camera()
    {
        using var tw = new TestWorld();
        // The untagged camera is created first, so creation order alone cannot make the tagged one
        // win.
        var first = new GameObject("a").AddComponent<Camera>();
        var tagged = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        // What remains is the tagged camera on an inactive object, which does not count.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(Camera.main);
    }
}

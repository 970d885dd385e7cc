/*
 * Checks the arithmetic that turns canvas units, anchors, pivots and parent transforms into screen
 * rectangles. Canvas tests set the screen size before creating the canvas, because its scale is
 * taken then and afterwards changes only at a frame start or through UpdateScale. Rect tests build
 * a parent and a child and read worldRect, where y points up and a Rect holds its lower-left
 * corner and size.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1248, 2688, 0f, 1f)]
    [InlineData(624, 1344, 0f, 0.5f)]
    [InlineData(624, 1344, 1f, 0.5f)]
    // twice as wide, half as tall: the log blend meets in the middle at 1
    [InlineData(2496, 1344, 0.5f, 1f)]
    [InlineData(2496, 1344, 0f, 2f)]
    [InlineData(2496, 1344, 1f, 0.5f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        // Match 0 follows the width, 1 the height. For 2496 × 1344 the ratios to the reference are
        // 2 and 0.5, whose base-2 logs are 1 and -1; halfway between them is 0, and 2 to the power
        // 0 is 1. A plain average would give 1.25.
        Assert.Equal(expected, CanvasScaler.ScaleFor(w, h, new Vector2(1248, 2688), match), 4);
    }

    [Fact]
    public void Root_canvas_rect_is_the_screen_in_canvas_units_and_maps_to_screen_pixels()
    {
        using var tw = new TestWorld();
        Screen.width = 624;
        Screen.height = 1344;
        var canvas = UIFactory.CreateCanvas("C");
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1248, 2688), canvas.rectTransform.rect.size);
        Assert.Equal(new Rect(0, 0, 624, 1344), canvas.rectTransform.worldRect);

        // a 200 × 100 box at the top-right corner of the reference layout
        var box = UIFactory.CreateImage("Box", canvas.transform, Color.white);
        // The first argument acts as both anchor and pivot, so the box's own top-right corner sits
        // on the canvas corner. At half scale it measures 100 × 50, hence x = 624 - 100 = 524 and
        // y = 1344 - 50 = 1294.
        box.rectTransform.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(200, 100));
        Assert.Equal(new Rect(524, 1294, 100, 50), box.rectTransform.worldRect);

        // the screen grows: at the next frame anchored children follow without being touched
        Screen.width = 1248;
        Screen.height = 2688;
        tw.Step();
        Assert.Equal(new Rect(1048, 2588, 200, 100), box.rectTransform.worldRect);
    }

    [Fact]
    public void Reading_a_canvas_changes_nothing_its_scale_follows_the_screen_at_the_frame_start_or_when_asked()
    {
        using var tw = new TestWorld();
        Screen.width = 624;
        Screen.height = 1344;
        var canvas = UIFactory.CreateCanvas("C");
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), canvas.transform.localScale);
        Screen.width = 1248;
        Screen.height = 2688;
        // Both values are discarded; the reads are here only to show that they leave the old scale
        // in place although the screen has already changed.
        _ = canvas.rectTransform.rect;
        _ = canvas.canvasSize;
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), canvas.transform.localScale); // a read is only a read
        canvas.UpdateScale();
        Assert.Equal(Vector3.One, canvas.transform.localScale);
        Screen.width = 624;
        Screen.height = 1344;
        tw.Step();
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), canvas.transform.localScale);
    }

    /// <summary>
    /// Each row gives anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta and the expected
    /// rect, for a parent covering 200 to 600 on both axes. In the first row the anchor is (400,
    /// 400), the offset moves the pivot to (410, 420), and half the size is taken off to reach
    /// (360, 395).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchors => new()
    {
        // point anchor at the centre, centred pivot
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(360, 395, 100, 50) },
        // point anchor bottom-left, pivot bottom-left
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(210, 220, 100, 50) },
        // same anchor, pivot at the top-right: the rect hangs below-left of the point
        { Vector2.Zero, Vector2.Zero, Vector2.One, new(10, 20), new(100, 50), new Rect(110, 170, 100, 50) },
        // stretched both ways with a 10-unit inset (sizeDelta -20)
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(210, 210, 380, 380) },
        // stretched horizontally, fixed height at the top
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 40), new Rect(200, 555, 400, 40) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Rect_follows_anchors_pivot_and_offset(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Rect expected)
    {
        using var tw = new TestWorld();
        var canvas = UIFactory.CreateCanvas("C");
        var parent = UIFactory.CreateRect("Parent", canvas.transform);
        parent.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(400, 400)); // screen rect (200,200)-(600,600)
        var child = UIFactory.CreateRect("Child", parent);
        child.anchorMin = aMin;
        child.anchorMax = aMax;
        child.pivot = pivot;
        child.anchoredPosition = pos;
        // sizeDelta is added to the span between the anchors, so it is the full size only when
        // they coincide. Stretched over 400 units, -20 leaves 380.
        child.sizeDelta = sizeDelta;
        Assert.Equal(expected, child.worldRect);
    }

    [Fact]
    public void World_rect_takes_parent_scale_and_rotation()
    {
        using var tw = new TestWorld();
        var canvas = UIFactory.CreateCanvas("C");
        var parent = UIFactory.CreateRect("Parent", canvas.transform);
        parent.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var child = UIFactory.CreateRect("Child", parent).Stretch();
        parent.localScale = new Vector3(1.5f, 1.5f, 1);
        // scaled about the parent's pivot, its bottom-left corner
        Assert.Equal(new Rect(100, 100, 300, 300), child.worldRect);

        parent.localScale = Vector3.One;
        // Moving the pivot to the centre and the position to (200, 200) keeps the square on 100 to
        // 300, so the rotation below turns it about its middle.
        parent.pivot = new Vector2(0.5f, 0.5f);
        parent.anchoredPosition = new Vector2(200, 200);
        parent.localEulerAngles = new Vector3(0, 0, 45);
        var r = child.worldRect;
        // Half the diagonal of a 200-unit square, about 141.4. worldRect is the upright box around
        // the turned square, so it runs from about 58.6 to 341.4.
        float half = 100 * MathF.Sqrt(2);
        Assert.Equal(200 - half, r.xMin, 3);
        Assert.Equal(200 + half, r.yMax, 3);
        // a point in a corner of the unrotated square is outside the rotated one
        Assert.False(child.ContainsScreenPoint(new Vector2(105, 105)));
        // Above the unrotated square's top edge at 300, but inside the turned square's upper
        // corner.
        Assert.True(child.ContainsScreenPoint(new Vector2(200, 330)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        using var tw = new TestWorld();
        var canvas = UIFactory.CreateCanvas("C");
        var a = UIFactory.CreateRect("A", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        // Anchored to the opposite corner from A, so an offset carried over unchanged would move
        // the item. The second argument of SetParent asks for the world position to be kept
        // instead.
        var b = UIFactory.CreateRect("B", canvas.transform).Place(Vector2.One, new Vector2(-50, -50), new Vector2(300, 300));
        var item = UIFactory.CreateRect("Item", a).Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(20, 20));
        var before = item.worldRect;
        item.SetParent(b, true);
        Assert.Equal(before, item.worldRect);
    }
}

using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class MaskTests
{
    // outer mask 100..300 square; inner mask 200..400 inside it; a child spans 0..500 under the inner one
    [Theory]
    [InlineData(250f, 250f, "Child")]      // inside both masks
    [InlineData(150f, 150f, "Outer")]      // inside the outer mask only: the child is cut off, its parents' graphics are not
    [InlineData(350f, 350f, null)]         // inside the inner rect but outside the outer one: nothing
    [InlineData(50f, 50f, null)]           // outside everything
    [InlineData(299f, 201f, "Child")]      // just inside the overlap's corner
    [InlineData(300f, 250f, null)]         // the overlap's right edge belongs to the outside
    public void Presses_reach_a_masked_child_only_inside_every_mask_above_it(float x, float y, string? expected)
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var outer = Box(c.transform, 100, 100, 200, 200, "Outer");
        outer.gameObject.AddComponent<RectMask>();
        var inner = UIFactory.CreateRect("Inner", outer.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        inner.gameObject.AddComponent<RectMask>();
        Box(inner, -200, -200, 500, 500, "Child");

        Assert.Equal(expected, UIRenderList.Raycast(new Vector2(x, y))?.gameObject.name);
    }

    [Fact]
    public void The_clip_follows_padding_and_the_mask_being_switched_off()
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var field = Box(c.transform, 100, 100, 400, 100, "Field");
        var mask = field.gameObject.AddComponent<RectMask>();
        mask.padding = new Vector4(20, 0, 30, 0);
        var text = Box(field.transform, -300, 0, 1000, 100, "Long text");

        UIRenderList.Collect([]);
        Assert.Null(field.clipRect); // the mask clips what is below it, not its own graphic
        Assert.Equal(new Rect(120, 100, 350, 100), text.clipRect);
        Assert.Same(field, UIRenderList.Raycast(new Vector2(110, 150))); // in the padding: the field, not the text
        Assert.Same(text, UIRenderList.Raycast(new Vector2(130, 150)));
        Assert.Null(UIRenderList.Raycast(new Vector2(80, 150))); // the text sticks out here but is clipped

        mask.enabled = false;
        Assert.Same(text, UIRenderList.Raycast(new Vector2(80, 150)));
        UIRenderList.Collect([]);
        Assert.Null(text.clipRect);
    }
}

/*
 * Checks the order in which graphics are collected for drawing and which one a press at a screen
 * point reaches. Each test lays out overlapping boxes on fresh canvases, then compares
 * UIRenderList.Collect, which lists back to front, with Raycast, which returns the topmost graphic
 * that accepts the point, or null.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class HitTestTests
{
    private static readonly Vector2 P = new(150, 150);

    [Fact]
    public void Later_sibling_is_on_top_and_children_draw_over_their_parent()
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var back = Box(c.transform, 100, 100, 100, 100, "Back");
        var front = Box(c.transform, 120, 120, 100, 100, "Front");
        // Its position is relative to Back, so it covers 140 to 160 on screen. P at 150 is thus
        // inside all three boxes, and only the draw order decides the hit.
        var child = Box(back.transform, 40, 40, 20, 20, "Child of back");

        var list = new List<Graphic>();
        UIRenderList.Collect(list);
        Assert.Equal(new Graphic[] { back, child, front }, list);
        Assert.Same(front, UIRenderList.Raycast(P));
        Assert.Same(back, UIRenderList.Raycast(new Vector2(110, 110)));
        Assert.Null(UIRenderList.Raycast(new Vector2(90, 90)));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("no raycast")]
    [InlineData("group passes through")]
    [InlineData("popped to zero scale")]
    public void A_top_element_that_cannot_take_presses_lets_them_through(string how)
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var back = Box(c.transform, 100, 100, 100, 100, "Back");
        var front = Box(c.transform, 100, 100, 100, 100, "Front");
        switch (how)
        {
            case "inactive": front.gameObject.SetActive(false); break;
            case "disabled": front.enabled = false; break;
            case "no raycast": front.raycastTarget = false; break;
            case "group passes through": front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // At zero scale the box covers no area, so no point can fall inside it.
            case "popped to zero scale": front.transform.localScale = Vector3.Zero; break;
        }
        Assert.Same(back, UIRenderList.Raycast(P));
    }

    [Fact]
    public void Higher_sorting_order_wins_over_creation_order_and_inactive_canvases_are_skipped()
    {
        using var tw = new TestWorld();
        // Created first, so creation order alone would put it underneath; order 5 moves it to the
        // end of the list.
        var top = Canvas("Top", order: 5);
        var bottom = Canvas("Bottom", order: 0);
        var onTop = Box(top.transform, 100, 100, 100, 100);
        var below = Box(bottom.transform, 100, 100, 100, 100);

        var list = new List<Graphic>();
        UIRenderList.Collect(list);
        Assert.Equal(new Graphic[] { below, onTop }, list);
        Assert.Same(onTop, UIRenderList.Raycast(P));

        top.gameObject.SetActive(false);
        // No Collect runs between the deactivation and this call, so Raycast must notice the
        // change by itself.
        Assert.Same(below, UIRenderList.Raycast(P));
    }

    [Fact]
    public void Circle_images_are_hit_inside_the_circle_only()
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var dot = Box(c.transform, 100, 100, 100, 100);
        dot.shape = ImageShape.Circle;
        Assert.Same(dot, UIRenderList.Raycast(new Vector2(150, 150)));
        // This point is inside the square but about 66 units from the centre (47 on each axis),
        // beyond the radius of 50.
        Assert.Null(UIRenderList.Raycast(new Vector2(103, 103)));
    }

    [Fact]
    public void Group_alpha_multiplies_into_the_drawn_colour()
    {
        using var tw = new TestWorld();
        var c = Canvas();
        var panel = Box(c.transform, 0, 0, 500, 500);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Box(panel.transform, 0, 0, 10, 10);
        inner.color = new Color(1, 0, 0, 0.5f);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Called for its side effect: collecting writes drawColor on the graphics, and the list
        // itself is dropped.
        UIRenderList.Collect([]);
        // The colour's own alpha times both groups: 0.5 × 0.5 × 0.5 = 0.125. Red, green and blue
        // stay as set.
        Assert.Equal(new Color(1, 0, 0, 0.125f), inner.drawColor);
    }
}

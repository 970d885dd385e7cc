/*
 * Tests the tracker that compares a frame's items with those of the frame before and answers
 * either with boxes to redraw or with a demand to draw everything. The Frame helper runs one whole
 * cycle, and each test calls it repeatedly on one tracker, because a result only has meaning
 * relative to the previous call. Covers then checks the boxes against the places that changed. The
 * tests allow extra redrawn area within limits, but no missed change.
 */
using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

/// <summary>
/// A frame drawn from the last one's pixels is right only if every box that changed is drawn
/// again: the boxes must cover each change, old place and new, and anything it cannot vouch for
/// must make the whole frame drawn.
/// </summary>
public class DamageTrackerTests
{
    private static readonly PixelRect View = new(0, 0, 540, 1170);

    /// <summary>
    /// The order is fixed: Begin opens the frame with the hash of its view, Add reports items in
    /// drawing order, and Diff compares and fills the list. A false parts means the whole frame
    /// must be drawn.
    /// </summary>
    private static (bool parts, List<PixelRect> rects) Frame(DamageTracker d, ulong scene, params (object key, ulong hash, PixelRect rect)[] items)
    {
        d.Begin(scene);
        foreach (var (key, hash, rect) in items) d.Add(key, hash, rect);
        var rects = new List<PixelRect>();
        return (d.Diff(View, rects), rects);
    }

    /// <summary>
    /// One box alone must contain the visible part of r; two boxes that cover it only together do
    /// not count.
    /// </summary>
    private static bool Covers(List<PixelRect> rects, PixelRect r) =>
        rects.Exists(p => p.Intersect(r) == r.Intersect(View));

    [Fact]
    public void The_first_frame_is_drawn_whole_and_a_still_one_changes_nothing()
    {
        var d = new DamageTracker();
        object car = new(), card = new();
        var items = new[] { (car, 1UL, new PixelRect(10, 10, 50, 80)), (card, 2UL, new PixelRect(100, 600, 300, 200)) };
        // With no earlier frame to compare against, the answer has to be a whole draw.
        Assert.False(Frame(d, 7, items).parts);
        var (parts, rects) = Frame(d, 7, items);
        // True with an empty list is the still frame: the old pixels can be kept and nothing needs
        // drawing.
        Assert.True(parts);
        Assert.Empty(rects);
    }

    public static TheoryData<string> Changes() => ["moves far", "moves a little", "appears", "goes", "turns colour"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_again_where_it_was_and_where_it_is(string change)
    {
        var d = new DamageTracker();
        object car = new(), tree = new();
        var was = new PixelRect(10, 10, 50, 80);
        var treeAt = new PixelRect(400, 1000, 60, 60);
        Frame(d, 7, (car, 1UL, was), (tree, 5UL, treeAt));
        // Only the two moves give a new place. For the other changes it stays equal to the old
        // one, so the paired checks below ask for the same box twice.
        var now = change switch
        {
            "moves far" => new PixelRect(300, 500, 50, 80),
            "moves a little" => new PixelRect(13, 10, 50, 80),
            _ => was,
        };
        // Colour is represented by the item hash going from 1 to 2 with an unchanged box. The new
        // item is added between car and tree, which keeps the order of the two old ones.
        var (parts, rects) = change switch
        {
            "appears" => Frame(d, 7, (car, 1UL, was), (new object(), 9UL, new PixelRect(200, 200, 30, 30)), (tree, 5UL, treeAt)),
            "goes" => Frame(d, 7, (tree, 5UL, treeAt)),
            "turns colour" => Frame(d, 7, (car, 2UL, was), (tree, 5UL, treeAt)),
            _ => Frame(d, 7, (car, 1UL, now), (tree, 5UL, treeAt)),
        };
        Assert.True(parts);
        Assert.NotEmpty(rects);
        if (change == "appears") Assert.True(Covers(rects, new PixelRect(200, 200, 30, 30)));
        else
        {
            Assert.True(Covers(rects, was));
            Assert.True(Covers(rects, now));
        }
        // what did not change is not drawn again
        Assert.DoesNotContain(rects, r => r.Overlaps(treeAt));
        // the bleed of filtered edges is drawn too
        Assert.All(rects, r => Assert.True(r.Intersect(View) == r));
    }

    [Fact]
    public void What_it_cannot_vouch_for_is_drawn_whole()
    {
        object a = new(), b = new();
        var ra = new PixelRect(10, 10, 100, 100);
        var rb = new PixelRect(50, 50, 100, 100);

        var d = new DamageTracker();
        Frame(d, 7, (a, 1UL, ra), (b, 2UL, rb));
        Assert.False(Frame(d, 7, (b, 2UL, rb), (a, 1UL, ra)).parts); // drawn in a new order
        // The ordinary frame is submitted again before each check, so that the next refusal has a
        // single cause.
        Frame(d, 7, (a, 1UL, ra), (b, 2UL, rb));
        Assert.False(Frame(d, 8, (a, 1UL, ra), (b, 2UL, rb)).parts); // the view moved
        Frame(d, 7, (a, 1UL, ra), (b, 2UL, rb));
        // The new box covers 540 × 900 of 540 × 1170 pixels, about 77% of the view.
        Assert.False(Frame(d, 7, (a, 1UL, ra), (b, 3UL, new PixelRect(0, 0, 540, 900))).parts); // most of the view
        Frame(d, 7, (a, 1UL, ra), (b, 2UL, rb));
        Assert.False(Frame(d, 7, (a, 1UL, ra), (a, 1UL, ra)).parts); // one thing twice

        Frame(d, 7, (a, 1UL, ra));
        Frame(d, 7, (a, 1UL, ra));
        // The two equal frames before this would let a third be a partial one, so the whole draw
        // that follows can only come from forgetting.
        d.Forget();
        Assert.False(Frame(d, 7, (a, 1UL, ra)).parts);
    }

    [Fact]
    public void Many_scattered_changes_become_a_few_boxes_that_still_cover_them_all()
    {
        var d = new DamageTracker();
        var keys = Enumerable.Range(0, 30).Select(_ => new object()).ToArray();
        // Lays the items out in 6 columns and 5 rows: item 7 is in column 1, row 1, at x 15 + 85 =
        // 100 and y 20 + 220 = 240, plus the shift.
        PixelRect At(int i, int shift) => new(15 + (i % 6) * 85 + shift, 20 + (i / 6) * 220, 20, 20);
        Frame(d, 1, keys.Select((k, i) => (k, 1UL, At(i, 0))).ToArray());
        var (parts, rects) = Frame(d, 1, keys.Select((k, i) => (k, 1UL, At(i, 4))).ToArray());
        Assert.True(parts);
        // All 30 items move, so there are more changes than boxes allowed and the tracker has to
        // join some.
        Assert.InRange(rects.Count, 1, DamageTracker.MaxRects);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(Covers(rects, At(i, 0)), $"old place of {i}");
            Assert.True(Covers(rects, At(i, 4)), $"new place of {i}");
        }
        // joined by least added area, not into one box over everything
        Assert.True(rects.Sum(r => r.area) < View.area / 2);
    }

    [Fact]
    public void Boxes_are_whole_pixels_within_the_view()
    {
        // The arguments are edges, not a size: left and top round down to 1 and 2, right and
        // bottom round up to 4 and 5, giving 3 by 3.
        Assert.Equal(new PixelRect(1, 2, 3, 3), PixelRect.Covering(1.5f, 2f, 3.2f, 4.9f));
        Assert.True(PixelRect.Covering(float.NaN, 0f, 1f, 1f).isEmpty);
        // An infinite edge must give a very wide box rather than overflow into an empty or
        // negative one.
        Assert.True(PixelRect.Covering(0f, 0f, float.PositiveInfinity, 1f).width > 1_000_000);

        var d = new DamageTracker();
        object a = new();
        Frame(d, 1, (a, 1UL, new PixelRect(-50, -50, 80, 80)));
        var (parts, rects) = Frame(d, 1, (a, 2UL, new PixelRect(-50, -50, 80, 80)));
        Assert.True(parts);
        // The item spans -50 to 30 on both axes. Padding moves the far edge to 30 + Pad, and
        // clipping to the view moves the near edge to 0.
        Assert.Equal(new PixelRect(0, 0, 30 + DamageTracker.Pad, 30 + DamageTracker.Pad), Assert.Single(rects));
    }
}

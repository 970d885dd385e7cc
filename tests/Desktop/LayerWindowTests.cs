using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

/// <summary>
/// The static layer's window holds the layer's pixels around the view, each at its place modulo
/// the target's size. A piece baked or copied at the wrong place shows another part of the town;
/// a strip left out when the window moves shows whatever was there before.
/// </summary>
public class LayerWindowTests
{
    private static IEnumerable<(int x, int y)> Pixels(PixelRect r)
    {
        for (int y = r.y; y < r.bottom; y++)
            for (int x = r.x; x < r.right; x++) yield return (x, y);
    }

    [Theory]
    [InlineData(0, 0, 10, 6)]
    [InlineData(7, 3, 10, 6)]
    [InlineData(-3, -2, 10, 6)]
    [InlineData(-25, 14, 4, 5)]
    [InlineData(9, 5, 1, 1)]
    public void A_box_is_cut_where_the_target_wraps_into_pieces_that_cover_it_once_each_at_its_own_place(int x, int y, int w, int h)
    {
        const int tw = 10, th = 6;
        var box = new PixelRect(x, y, w, h);
        var pieces = new List<LayerWindow.Piece>();
        LayerWindow.Split(box, tw, th, pieces);
        Assert.InRange(pieces.Count, 1, 4);
        var covered = new Dictionary<(int, int), (int, int)>();
        foreach (var p in pieces)
        {
            Assert.True(p.tx >= 0 && p.ty >= 0 && p.tx + p.layer.width <= tw && p.ty + p.layer.height <= th, $"{p} leaves the target");
            foreach (var (px, py) in Pixels(p.layer))
                Assert.True(covered.TryAdd((px, py), (p.tx + px - p.layer.x, p.ty + py - p.layer.y)), $"({px}, {py}) twice");
        }
        Assert.Equal(Pixels(box).ToHashSet(), covered.Keys.ToHashSet());
        // every layer pixel sits where the window keeps it, so pieces baked and copied at different times agree
        Assert.All(covered, kv => Assert.Equal((LayerWindow.Wrap(kv.Key.Item1, tw), LayerWindow.Wrap(kv.Key.Item2, th)), kv.Value));
    }

    [Fact]
    public void A_box_larger_than_the_target_cannot_be_held()
    {
        Assert.Throws<ArgumentException>(() => LayerWindow.Split(new PixelRect(0, 0, 11, 6), 10, 6, []));
    }

    [Theory]
    // moved right and down, left and up, a little and by more than the window
    [InlineData(3, 2)]
    [InlineData(-4, -1)]
    [InlineData(0, 5)]
    [InlineData(25, -30)]
    [InlineData(0, 0)]
    public void Moving_the_window_bakes_exactly_what_it_did_not_hold(int dx, int dy)
    {
        var held = new PixelRect(10, 20, 12, 8);
        var next = new PixelRect(held.x + dx, held.y + dy, held.width, held.height);
        var exposed = new List<PixelRect>();
        LayerWindow.Exposed(held, next, exposed);
        var baked = new List<(int, int)>();
        foreach (var r in exposed) baked.AddRange(Pixels(r));
        Assert.Equal(baked.Count, baked.Distinct().Count());
        Assert.Equal(Pixels(next).Where(p => !Pixels(held).Contains(p)).ToHashSet(), baked.ToHashSet());
    }

    [Fact]
    public void The_window_stays_while_it_holds_the_view_and_then_centres_on_it()
    {
        var held = new PixelRect(0, 0, 100, 200);
        var inside = new PixelRect(10, 10, 60, 150);
        Assert.Equal(held, LayerWindow.Place(held, inside, 100, 200));
        var beyond = new PixelRect(45, 10, 60, 150);
        var moved = LayerWindow.Place(held, beyond, 100, 200);
        Assert.Equal(new PixelRect(25, -15, 100, 200), moved);
        Assert.Equal(beyond, moved.Intersect(beyond));
        // nothing held yet: around the view
        Assert.Equal(moved, LayerWindow.Place(default, beyond, 100, 200));
    }
}

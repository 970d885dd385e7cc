/*
 * Checks the packer that places boxes on a texture page, and the helper that grows an image by a
 * border of repeated edge pixels. The packing property test feeds seeded random boxes through
 * PackMixed, then verifies bounds, alignment and overlap on the boxes that were accepted. The
 * other two tests use small hand-made cases whose exact results can be worked out on paper.
 */
using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

public class AtlasPackerTests
{
    private readonly record struct Box(int x, int y, int w, int h, int align);

    /// <summary>Sprite-like and glyph-like boxes in a mixed order, as a session adds them.</summary>
    private static List<Box> PackMixed(AtlasPacker packer, int seed)
    {
        var rng = new System.Random(seed);
        var placed = new List<Box>();
        for (int i = 0; i < 400; i++)
        {
            // About one box in four is a sprite, 288 wide and 288 or 544 high on a 16-pixel grid;
            // the rest are 3 to 89 by 3 to 109 on a 2-pixel grid. The seed makes a failing mix
            // repeatable.
            bool sprite = rng.Next(4) == 0;
            int w = sprite ? 256 + 32 : rng.Next(3, 90);
            int h = sprite ? (rng.Next(2) == 0 ? 288 : 544) : rng.Next(3, 110);
            int align = sprite ? 16 : 2;
            // A refused box is skipped, so the list may hold fewer than 400.
            if (packer.TryPack(w, h, align, out int x, out int y)) placed.Add(new Box(x, y, w, h, align));
        }
        return placed;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Boxes_stay_on_the_page_aligned_and_never_overlap(int seed)
    {
        var packer = new AtlasPacker(2048, 2048);
        var placed = PackMixed(packer, seed);

        // Guards the loops below, which would pass without checking anything if the packer refused
        // every box.
        Assert.True(placed.Count > 100);
        foreach (var b in placed)
        {
            Assert.True(b.x >= 0 && b.y >= 0 && b.x + b.w <= 2048 && b.y + b.h <= 2048, $"{b} leaves the page");
            Assert.True(b.x % b.align == 0 && b.y % b.align == 0, $"{b} is off its grid");
        }
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            // Boxes may touch: one spanning x 0 to 32 and another starting at x 32 count as apart.
            // Being clear on one axis is enough.
            bool apart = a.x + a.w <= b.x || b.x + b.w <= a.x || a.y + a.h <= b.y || b.y + b.h <= a.y;
            Assert.True(apart, $"{a} overlaps {b}");
        }
    }

    [Fact]
    public void A_full_page_refuses_and_an_oversized_box_never_fits()
    {
        var packer = new AtlasPacker(64, 64);
        Assert.True(packer.TryPack(64, 32, 1, out _, out _));
        Assert.True(packer.TryPack(64, 32, 1, out _, out int y));
        // The first box fills rows 0 to 31, so the second must start at 32 and use up the page.
        Assert.Equal(32, y);
        Assert.False(packer.TryPack(1, 1, 1, out _, out _));
        Assert.False(new AtlasPacker(64, 64).TryPack(65, 8, 1, out _, out _));
    }

    [Fact]
    public void Extruding_repeats_the_nearest_edge_pixel_and_keeps_the_middle()
    {
        // 2 × 2 image: red, green / blue, white
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        // A border of 3 on each side turns 2 pixels into 3 + 2 + 3 = 8, and source pixel (0, 0)
        // moves to (3, 3).
        var grown = AtlasPacker.Extrude(px, 2, 2, 3);
        int w = 8;
        byte[] At(int x, int y) => grown.AsSpan((y * w + x) * 4, 4).ToArray();

        Assert.Equal(8 * 8 * 4, grown.Length);
        Assert.Equal(px[..4], At(0, 0));      // top-left corner takes the top-left pixel
        Assert.Equal(px[4..8], At(7, 0));     // top-right
        Assert.Equal(px[8..12], At(0, 7));    // bottom-left
        Assert.Equal(px[12..], At(7, 7));     // bottom-right, alpha included
        Assert.Equal(px[4..8], At(4, 1));     // above the top edge
        Assert.Equal(px[8..12], At(1, 4));    // left of the bottom row
        Assert.Equal(px[..4], At(3, 3));      // the image itself is unchanged
        Assert.Equal(px[12..], At(4, 4));
    }
}

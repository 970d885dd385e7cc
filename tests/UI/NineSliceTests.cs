using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Tests.UI;

public class NineSliceTests
{
    private static readonly Rectangle Source = new(512, 256, 256, 256); // a cell somewhere in an atlas

    [Theory]
    // box w, h; border left, bottom, right, top (source pixels); scale; pieces; drawn left, right, top, bottom
    [InlineData(400f, 200f, 64f, 64f, 64f, 64f, 0.5f, 9, 32f, 32f, 32f, 32f)]   // a wide panel: corners keep 32
    [InlineData(4000f, 90f, 64f, 64f, 64f, 64f, 0.5f, 9, 32f, 32f, 32f, 32f)]   // any size: still 32
    [InlineData(40f, 200f, 64f, 64f, 64f, 64f, 0.5f, 6, 20f, 20f, 32f, 32f)]    // too narrow: the sides share the width, no middle column
    [InlineData(100f, 100f, 10f, 40f, 30f, 20f, 1f, 9, 10f, 30f, 20f, 40f)]     // uneven borders stay uneven
    [InlineData(64f, 64f, 64f, 64f, 64f, 64f, 0.5f, 4, 32f, 32f, 32f, 32f)]     // exactly the corners: four pieces
    [InlineData(300f, 100f, 128f, 128f, 128f, 128f, 0.25f, 9, 32f, 32f, 32f, 32f)] // a circle's halves: the middle row and column read no width and stretch the seam
    public void Corners_keep_their_size_the_rest_stretches_and_the_pieces_tile_the_box(
        float w, float h, float l, float b, float r, float t, float scale, int count, float left, float right, float top, float bottom)
    {
        Span<SlicePiece> pieces = stackalloc SlicePiece[9];
        int n = NineSlice.Cut(Source, new Vector4(l, b, r, t), new Vector2(w, h), scale, pieces);
        Assert.Equal(count, n);

        // the pieces cover the box exactly once
        float area = 0f;
        foreach (var p in pieces[..n])
        {
            area += p.size.X * p.size.Y;
            Assert.True(p.offset.X >= 0f && p.offset.Y >= 0f && p.offset.X + p.size.X <= w + 0.01f && p.offset.Y + p.size.Y <= h + 0.01f);
        }
        Assert.Equal(w * h, area, 1);

        // the top-left corner reads the source's top-left border and draws at its scaled size
        var topLeft = pieces[0];
        Assert.Equal(Vector2.Zero, topLeft.offset);
        Assert.Equal(new Vector2(left, top), topLeft.size);
        Assert.Equal(new Rectangle(Source.X, Source.Y, l, t), topLeft.source);
        // the bottom-right one likewise, at the far corner
        var bottomRight = pieces[n - 1];
        Assert.Equal(new Vector2(w - right, h - bottom), bottomRight.offset);
        Assert.Equal(new Vector2(right, bottom), bottomRight.size);
        Assert.Equal(new Rectangle(Source.X + Source.Width - r, Source.Y + Source.Height - b, r, b), bottomRight.source);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(40f, 0f, 30f, 0f)] // wider than the 64-pixel sprite together
    [InlineData(0f, 64f, 0f, 1f)]
    public void A_border_that_does_not_fit_inside_its_sprite_is_refused(float l, float b, float r, float t)
    {
        var lib = new SpriteLibrary();
        var def = new SpriteDefinition("bad", 64, 64, 1f, 1f, _ => { }, new Vector4(l, b, r, t));
        Assert.Throws<ArgumentException>(() => lib.Register(def));
        Assert.False(lib.Contains("bad"));
        var game = new SpriteLibrary();
        GameSprites.Register(game);
        Assert.Equal(new Vector4(64f), game.Resolve(GameSprites.Panel).border);
    }
}

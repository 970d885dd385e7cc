/*
 * Checks how sprites are painted onto atlas pages, packed, cached on disk and shrunk into mipmaps.
 * Most tests build a small library, pass it to PaintedSprites.Paint with a cache folder or null,
 * and compare pages and placements byte for byte. A newly painted set writes its cache file while
 * it is in use, and disposing it waits for that write, so a test that launches again disposes the
 * first set beforehand. The mipmap tests compare the real routines with slow, plain versions
 * written here.
 */
using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public sealed class PaintedSpritesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets a folder of its own and
    /// no test finds another's cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-sprites-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _tw = new();

    public void Dispose()
    {
        _tw.Dispose();
        // Tests that paint without a cache never create the folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Changing dotPixels changes the definition of one sprite and nothing else, which is enough to
    /// make an existing cache stale.
    /// </summary>
    private static SpriteLibrary Library(int dotPixels = 64)
    {
        var lib = new SpriteLibrary();
        lib.Register("dot", c => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.4f), Color.white), dotPixels);
        lib.Register(new SpriteDefinition("bar", 32, 96, 1f, 3f, c => c.Fill(Sdf.Box(0.5f, 1.5f, 0.5f, 2.5f), new Color(1f, 0f, 0f))));
        return lib;
    }

    /// <summary>
    /// Copies the full-size level of the first page, four bytes to a pixel, starting at row 0. It
    /// throws once that page has been released.
    /// </summary>
    private static byte[] Page0(PaintedSprites p)
    {
        var rows = new byte[p.PageSize(0) * p.PageSize(0) * 4];
        p.CopyRows(0, 0, 0, rows);
        return rows;
    }

    [Fact]
    public void Sliced_sprites_share_a_page_only_as_large_as_they_need_and_the_last_page_shrinks_to_what_it_holds()
    {
        // All the sprites share one painting, so where they land can depend only on their size,
        // name and border, not on their content.
        static void Paint(SpriteCanvas c) => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.45f), Color.white);
        var lib = new SpriteLibrary();
        // The border is what makes this a sliced sprite, and so one to be kept on the page for
        // near-full-size drawing.
        lib.Register(new SpriteDefinition("card", 128, 128, 1f, 1f, Paint, border: new System.Numerics.Vector4(40f)));
        lib.Register(SpriteLibrary.CircleName, Paint, 256);
        for (int i = 0; i < 8; i++) lib.Register("icon" + i, Paint, 256);
        using var painted = PaintedSprites.Paint(lib, null);

        var cells = painted.placements.ToDictionary(s => s.name);
        int near = cells["card"].page;
        Assert.Equal(near, cells[SpriteLibrary.CircleName].page);
        // a 256 circle with its padding needs 512; the icons cannot share it
        Assert.Equal(512, painted.PageSize(near));
        Assert.All(Enumerable.Range(0, 8), i => Assert.NotEqual(near, cells["icon" + i].page));
        // eight padded icons fit three by three on 1024, so their page is no larger
        Assert.Equal(1024, painted.PageSize(cells["icon0"].page));
        Assert.True(painted.HoldsNearFullSize(near));
        Assert.False(painted.HoldsNearFullSize(cells["icon0"].page));
        const int pad = TextureAtlas.SpritePad;
        foreach (var page in painted.placements.GroupBy(s => s.page))
        {
            // Boxes include the padding, because a neighbour inside it would bleed into the sprite
            // when the texture is filtered.
            var boxes = page.Select(s => (x0: s.x - pad, y0: s.y - pad, x1: s.x + s.width + pad, y1: s.y + s.height + pad)).ToList();
            Assert.All(boxes, b => Assert.True(b.x0 >= 0 && b.y0 >= 0 && b.x1 <= painted.PageSize(page.Key) && b.y1 <= painted.PageSize(page.Key)));
            // Tests each pair once. Two boxes overlap only if they do so on both axes, and the
            // strict comparison lets them touch: one ending at 266 and the next starting there is
            // allowed.
            for (int a = 0; a < boxes.Count; a++)
                for (int b = a + 1; b < boxes.Count; b++)
                    Assert.False(boxes[a].x0 < boxes[b].x1 && boxes[b].x0 < boxes[a].x1 && boxes[a].y0 < boxes[b].y1 && boxes[b].y0 < boxes[a].y1);
        }
    }

    [Fact]
    public void A_full_last_page_whose_sprites_fit_on_two_of_half_its_side_becomes_those_two()
    {
        static void Paint(SpriteCanvas c) => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.45f), Color.white);
        var lib = new SpriteLibrary();
        // thirteen padded 256 icons: nine fit on 1024, so two of those hold what one 2048 would
        for (int i = 0; i < 13; i++) lib.Register("icon" + i, Paint, 256);
        using var painted = PaintedSprites.Paint(lib, null);
        var icons = painted.placements.Where(s => s.name.StartsWith("icon")).ToList();
        var pages = icons.Select(s => s.page).Distinct().ToList();
        Assert.Equal(2, pages.Count);
        Assert.All(pages, p => Assert.Equal(1024, painted.PageSize(p)));
        // Sorted by count, since which of the two pages is filled first does not matter.
        Assert.Equal([9, 4], pages.Select(p => icons.Count(s => s.page == p)).OrderDescending());
    }

    [Fact]
    public void A_second_launch_reads_the_same_pages_and_cells_from_the_cache()
    {
        byte[] first;
        List<SpritePlacement> cells;
        // The block ends before the second launch so that disposal has finished the cache file;
        // the bytes and cells are copied out first because the pages go with it.
        using (var painted = PaintedSprites.Paint(Library(), _dir))
        {
            Assert.False(painted.fromCache);
            first = Page0(painted);
            cells = [.. painted.placements];
        }
        using var again = PaintedSprites.Paint(Library(), _dir);
        Assert.True(again.fromCache);
        Assert.Equal(cells, again.placements);
        Assert.True(first.AsSpan().SequenceEqual(Page0(again)));
        // the dot's centre is painted white and opaque, its corner clear
        var dot = again.placements.Single(s => s.name == "dot");
        var pixels = again.Pixels(dot);
        // Row 32, column 32 of a sprite 64 pixels wide: (32 × 64 + 32) × 4 = byte 8320. Index 3 in
        // the next check is the alpha of the first pixel.
        Assert.Equal([255, 255, 255, 255], pixels.AsSpan((32 * 64 + 32) * 4, 4).ToArray());
        Assert.Equal(0, pixels[3]);
    }

    [Fact]
    public void A_changed_sprite_is_painted_afresh_and_the_old_cache_goes()
    {
        // The empty body is enough, since disposing waits until the file is written.
        using (PaintedSprites.Paint(Library(64), _dir)) { }
        var before = Directory.GetFiles(_dir);
        using (var changed = PaintedSprites.Paint(Library(128), _dir))
        {
            Assert.False(changed.fromCache);
            Assert.Equal(128, changed.placements.Single(s => s.name == "dot").width);
        }
        // the new file is written, and the old one removed, while the launch goes on: done once disposed
        var after = Directory.GetFiles(_dir);
        Assert.Single(after);
        // The name of the file must differ too, so the name itself changes with the sprites.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void A_damaged_cache_is_ignored_and_replaced()
    {
        byte[] good;
        using (var painted = PaintedSprites.Paint(Library(), _dir)) good = Page0(painted);
        var file = Directory.GetFiles(_dir).Single();
        // One byte short is the smallest cut there can be, so the file has to be checked to its
        // very end.
        using (var s = File.OpenWrite(file)) s.SetLength(s.Length - 1);
        // This launch must paint the same pages afresh, and its disposal leaves the whole file
        // that the last launch below reads.
        using (var damaged = PaintedSprites.Paint(Library(), _dir))
        {
            Assert.False(damaged.fromCache);
            Assert.True(good.AsSpan().SequenceEqual(Page0(damaged)));
        }
        using var repaired = PaintedSprites.Paint(Library(), _dir);
        Assert.True(repaired.fromCache);
    }

    [Fact]
    public void Pages_painted_now_can_be_read_back_from_the_file_written_meanwhile_and_not_without_one()
    {
        using var painted = PaintedSprites.Paint(Library(), _dir);
        Assert.False(painted.fromCache);
        // The first set is still open here, so the call has to wait for the write to finish and
        // then read the file beside it.
        using (var written = painted.OpenWritten())
        {
            Assert.NotNull(written);
            Assert.True(written.fromCache);
            Assert.Equal(painted.placements, written.placements);
            Assert.True(Page0(painted).AsSpan().SequenceEqual(Page0(written)));
        }
        using var uncached = PaintedSprites.Paint(Library(), null);
        Assert.Null(uncached.OpenWritten());
        // a cache folder under a file cannot be written
        string file = Path.Combine(_dir, "plain-file");
        // The folder exists by now because the first set was written into it. A plain file cannot
        // have a subfolder, so writing the cache must fail, yet painting still succeeds and only
        // OpenWritten has nothing to give.
        File.WriteAllText(file, "");
        using var unwritable = PaintedSprites.Paint(Library(), Path.Combine(file, "cache"));
        Assert.Null(unwritable.OpenWritten());
    }

    [Fact]
    public void A_page_painted_in_memory_is_freed_once_uploaded_and_the_file_still_gets_it_whole()
    {
        // The expected bytes come from a separate set without a cache, because the page under test
        // can no longer be read after its release.
        byte[] expected;
        using (var reference = PaintedSprites.Paint(Library(), null)) expected = Page0(reference);
        using var painted = PaintedSprites.Paint(Library(), _dir);
        // at once, while the file may still be being written from that page
        painted.ReleasePage(0);
        Assert.Throws<ObjectDisposedException>(() => Page0(painted));
        using var written = painted.OpenWritten();
        Assert.NotNull(written);
        Assert.True(expected.AsSpan().SequenceEqual(Page0(written)));
    }

    /// <summary>
    /// The name and size of the tinted sprite stay the same; only the colour drawn and the version
    /// passed along vary.
    /// </summary>
    private static SpriteLibrary WithTint(Color colour, int version)
    {
        var lib = Library();
        lib.Register(new SpriteDefinition("tinted", 32, 32, 1f, 1f, c => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.5f), colour), version: version));
        return lib;
    }

    [Fact]
    public void A_sprite_is_cached_by_its_version_and_painted_afresh_when_the_version_changes()
    {
        var green = new Color(0f, 1f, 0f);
        using (var painted = PaintedSprites.Paint(WithTint(green, 1), _dir)) Assert.False(painted.fromCache);
        using (var again = PaintedSprites.Paint(WithTint(green, 1), _dir)) Assert.True(again.fromCache);
        using var red = PaintedSprites.Paint(WithTint(new Color(1f, 0f, 0f), 2), _dir);
        Assert.False(red.fromCache);
        var tinted = red.placements.Single(s => s.name == "tinted");
        // The centre pixel, at (16 × 32 + 16) × 4 = byte 2112, must be red. Had the cached green
        // page been served, this would show it.
        Assert.Equal([255, 0, 0, 255], red.Pixels(tinted).AsSpan((16 * 32 + 16) * 4, 4).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData("taxi|256x512")]
    [InlineData("a key text longer than one eight-byte step, with a tail")]
    public void The_cache_key_changes_with_any_bit_or_trailing_byte_of_its_text(string text)
    {
        var data = System.Text.Encoding.UTF8.GetBytes(text);
        var key = PaintedSprites.KeyHash(data);
        Assert.Equal(32, key.Length);
        // Keys are kept as hex text because byte arrays in a set compare by reference, so equal
        // keys would go unnoticed. Add returns false on a repeat, which catches a clash between
        // any two variants, not just with the first key.
        var seen = new HashSet<string> { Convert.ToHexString(key) };
        for (int bit = 0; bit < data.Length * 8; bit++)
        {
            var flipped = (byte[])data.Clone();
            // Bit 11, for example, is bit 3 of byte 1, so that byte is XORed with 8. The empty
            // text has no bits to flip and tests only the added zero byte.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.True(seen.Add(Convert.ToHexString(PaintedSprites.KeyHash(flipped))), $"bit {bit} left the key as it was");
        }
        // a zero byte more is another text, not the same one padded
        Assert.True(seen.Add(Convert.ToHexString(PaintedSprites.KeyHash([.. data, 0]))));
        // Hashing the same bytes again must give the same key, or no cache would ever be found.
        Assert.Equal(key, PaintedSprites.KeyHash(data));
    }

    [Fact]
    public void Each_mipmap_level_averages_two_by_two_pixels_of_the_one_above()
    {
        // 4 × 4: a white left half over clear, so level 1 is white / clear and level 2 one half-covered pixel
        const int size = 4;
        // The levels lie one after another in a single array: 16 pixels, then 4, then 1.
        var levels = new byte[(16 + 4 + 1) * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < 2; x++)
                levels.AsSpan((y * size + x) * 4, 4).Fill(255);
        MipmapChain.Build(levels, size);
        Assert.Equal([255, 255, 255, 255, 0, 0, 0, 0], levels.AsSpan(16 * 4, 8).ToArray());
        // The last pixel averages two white and two clear ones: (255 + 0 + 255 + 0 + 2) >> 2 =
        // 128.
        Assert.Equal([128, 128, 128, 128], levels.AsSpan(20 * 4, 4).ToArray());
    }

    /// <summary>The mipmaps the plain way: each byte the rounded mean of its four, level after level.</summary>
    private static void ReferenceMipmaps(byte[] levels, int size)
    {
        // Byte offset of the level being read. Each level starts where the one above ends, so for
        // size 4 the offsets are 0, 64 and 80, and a size of 1 has nothing to build.
        int from = 0;
        for (int s = size; s > 1; s /= 2)
        {
            int to = from + s * s * 4, half = s / 2;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        // Here a is the left pixel of the upper row and b the one below it; adding
                        // 4 moves one pixel right in the same channel. The 2 added before the
                        // shift rounds to nearest, with halves going up.
                        int a = from + ((2 * y) * s + 2 * x) * 4 + c, b = a + s * 4;
                        levels[to + (y * half + x) * 4 + c] = (byte)((levels[a] + levels[a + 4] + levels[b] + levels[b + 4] + 2) >> 2);
                    }
            from = to;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(64)]
    public void Mipmaps_of_any_bytes_are_the_rounded_mean_of_each_channel(int size)
    {
        // Seeded by the size, so a failure comes back with the same bytes on the next run.
        var rng = new System.Random(size);
        var levels = new byte[PaintedSprites.PageBytes(size)];
        // Only the first level is filled; the rest stays zero until the routine under test writes
        // it, so a level left out shows up as a difference.
        rng.NextBytes(levels.AsSpan(0, size * size * 4));
        // the extremes, where a sum could spill into the next channel
        levels.AsSpan(0, Math.Min(16, size * size * 4)).Fill(255);
        var expected = (byte[])levels.Clone();
        ReferenceMipmaps(expected, size);
        MipmapChain.Build(levels, size);
        Assert.Equal(expected, levels);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(7, 7)]
    [InlineData(6, 1)]
    [InlineData(1, 4)]
    [InlineData(1, 1)]
    public void A_sprite_of_any_size_is_halved_as_the_pages_are_an_odd_last_row_or_column_left_out(int w, int h)
    {
        // sprites added to a page later are shrunk to its first loaded level with the same routine
        var rng = new System.Random(w * 31 + h);
        var image = new byte[w * h * 4];
        rng.NextBytes(image);
        image.AsSpan(0, Math.Min(8, image.Length)).Fill(255);
        // A side of 1 cannot be halved and stays 1. A 5 × 3 image becomes 2 × 1, which never reads
        // column 4 or row 2.
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        var expected = new byte[hw * hh * 4];
        for (int y = 0; y < hh; y++)
            for (int x = 0; x < hw; x++)
                for (int c = 0; c < 4; c++)
                {
                    // The clamp matters only for a side of 1: there the second pixel of a pair is
                    // the first one again, so a 1 × 4 image averages two rows with each pixel
                    // counted twice.
                    int Px(int px, int py) => image[(Math.Min(py, h - 1) * w + Math.Min(px, w - 1)) * 4 + c];
                    expected[(y * hw + x) * 4 + c] = (byte)((Px(2 * x, 2 * y) + Px(2 * x + 1, 2 * y) + Px(2 * x, 2 * y + 1) + Px(2 * x + 1, 2 * y + 1) + 2) / 4);
                }
        Assert.Equal(expected, TextureAtlas.Shrink(image, w, h, 1));
    }

    [Fact]
    public void A_page_holds_each_sprite_as_painted_alone_with_its_padding_and_the_plain_mipmaps()
    {
        var lib = Library();
        // tall enough to be painted in several bands, and soft-edged
        lib.Register(new SpriteDefinition("tower", 64, 300, 1f, 300f / 64f, c =>
        {
            c.FillSoft(Sdf.Box(0.5f, 2.3f, 0.7f, 4f, 0.2f), new Color(0.1f, 0.2f, 0.9f, 0.8f), 0.1f);
            c.Fill(Sdf.Star(new Vector2(0.5f, 3f), 0.4f, 0.2f), Color.white);
        }));
        using var painted = PaintedSprites.Paint(lib, null);
        Assert.False(painted.fromCache);
        const int pad = TextureAtlas.SpritePad;
        for (int page = 0; page < painted.pageCount; page++)
        {
            int size = painted.PageSize(page);
            var expected = new byte[PaintedSprites.PageBytes(size)];
            foreach (var s in painted.placements.Where(p => p.page == page))
            {
                var def = lib.Resolve(s.name);
                // Each sprite is painted by itself and its edges are extended into the padding,
                // which gives the reference for what the shared page should hold around it.
                var grown = AtlasPacker.Extrude(def.Rasterise().ToRgba8(), s.width, s.height, pad);
                int rowBytes = (s.width + 2 * pad) * 4;
                // Copies the padded sprite row by row, because a page row is longer than a sprite
                // row. The target starts one padding above and left of the placement, which names
                // the sprite's own corner without its padding.
                for (int y = 0; y < s.height + 2 * pad; y++)
                    grown.AsSpan(y * rowBytes, rowBytes).CopyTo(expected.AsSpan(((s.y - pad + y) * size + s.x - pad) * 4));
            }
            // Built only after all sprites are in place, since the smaller levels average across
            // the whole page, the empty parts included.
            ReferenceMipmaps(expected, size);
            for (int level = 0; level < PaintedSprites.Levels(size); level++)
            {
                // The offset counts bytes from the start of the page's whole chain and the side is
                // in pixels, so the same pair finds the level in the expected array and sizes the
                // buffer to copy into.
                var (offset, side) = PaintedSprites.Level(size, level);
                var rows = new byte[side * side * 4];
                painted.CopyRows(page, level, 0, rows);
                Assert.True(expected.AsSpan((int)offset, rows.Length).SequenceEqual(rows), $"page {page} level {level}");
            }
        }
    }
}

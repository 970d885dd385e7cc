namespace Korvane.Desktop.Drawing;

/// <summary>
/// Places boxes on one atlas page in shelves (rows). A box goes on the lowest shelf that is tall
/// enough without wasting more than half of it, else on a new shelf. Positions and sizes are
/// rounded up to the box's alignment, so a sprite aligned to 2^k stays apart from its neighbours
/// in the first k mipmap levels.
/// </summary>
public sealed class AtlasPacker
{
    private sealed class Shelf(int y, int height)
    {
        public readonly int y = y;
        public readonly int height = height;
        public int x;
    }

    private readonly List<Shelf> _shelves = [];
    private int _top;

    public AtlasPacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A page needs a positive size.");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> box; false when the page is full.</summary>
    public bool TryPack(int w, int h, int align, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || align <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Boxes and alignment must be positive.");
        w = RoundUp(w, align);
        h = RoundUp(h, align);
        if (w > width || h > height) return false;

        Shelf? best = null;
        foreach (var s in _shelves)
        {
            if (s.height < h || s.height > 2 * h || s.y % align != 0) continue;
            if (RoundUp(s.x, align) + w > width) continue;
            if (best is null || s.height < best.height) best = s;
        }
        if (best is null)
        {
            int top = RoundUp(_top, align);
            if (top + h > height) return false;
            best = new Shelf(top, h);
            _shelves.Add(best);
            _top = top + h;
        }
        x = RoundUp(best.x, align);
        y = best.y;
        best.x = x + w;
        return true;
    }

    private static int RoundUp(int v, int align) => (v + align - 1) / align * align;

    /// <summary>
    /// The image grown by <paramref name="pad"/> pixels on every side, the new pixels repeating the
    /// nearest edge pixel, so filtering at the edge never reads a neighbour's colour.
    /// </summary>
    public static byte[] Extrude(ReadOnlySpan<byte> rgba, int w, int h, int pad)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        int ow = w + 2 * pad, oh = h + 2 * pad;
        var result = new byte[ow * oh * 4];
        for (int y = 0; y < h; y++) rgba.Slice(y * w * 4, w * 4).CopyTo(result.AsSpan(((y + pad) * ow + pad) * 4));
        ExtrudeInPlace(result, ow * 4, pad, pad, w, h, pad);
        return result;
    }

    /// <summary>
    /// Fills the <paramref name="pad"/> pixels around the <paramref name="w"/> × <paramref name="h"/>
    /// image at (<paramref name="x"/>, <paramref name="y"/>) of a larger one with its nearest edge
    /// pixels, as <see cref="Extrude"/> does, so a page needs no padded copy of each sprite.
    /// </summary>
    public static void ExtrudeInPlace(Span<byte> image, int stride, int x, int y, int w, int h, int pad)
    {
        if (x < pad || y < pad || (x + w + pad) * 4 > stride || (long)(y + h + pad - 1) * stride + (x + w + pad) * 4 > image.Length)
            throw new ArgumentOutOfRangeException(nameof(image), "The padding does not fit the image.");
        for (int row = y; row < y + h; row++)
        {
            var line = image.Slice(row * stride, stride);
            var first = line.Slice(x * 4, 4);
            var last = line.Slice((x + w - 1) * 4, 4);
            for (int i = 1; i <= pad; i++)
            {
                first.CopyTo(line.Slice((x - i) * 4));
                last.CopyTo(line.Slice((x + w - 1 + i) * 4));
            }
        }
        int rowBytes = (w + 2 * pad) * 4;
        var top = image.Slice(y * stride + (x - pad) * 4, rowBytes);
        var bottom = image.Slice((y + h - 1) * stride + (x - pad) * 4, rowBytes);
        for (int i = 1; i <= pad; i++)
        {
            top.CopyTo(image.Slice((y - i) * stride + (x - pad) * 4));
            bottom.CopyTo(image.Slice((y + h - 1 + i) * stride + (x - pad) * 4));
        }
    }
}

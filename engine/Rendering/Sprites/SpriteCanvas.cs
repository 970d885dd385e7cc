using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;


namespace Korvane.Engine;

/// <summary>
/// A small CPU rasteriser for the procedural sprites. Shapes are signed-distance functions in
/// design units (y up, origin bottom-left); each pixel's coverage is taken from the distance to
/// the edge, so every edge is anti-aliased without multisampling. Fills are kept and painted when
/// the pixels are first read, so a host can paint one canvas in bands of rows on several threads.
/// </summary>
public sealed class SpriteCanvas
{
    public int width { get; }
    public int height { get; }

    /// <summary>Design units across the canvas; pixels per unit = width / designWidth.</summary>
    public float designWidth { get; }
    public float designHeight { get; }

    /// <summary>
    /// Pixels a band of <see cref="BeginRgba8"/> paints at most: enough to be worth a thread,
    /// and its float pixels stay below the size the runtime puts on the large object heap.
    /// </summary>
    private const int BandPixels = 4096;

    private readonly float _pxPerUnit;
    private readonly List<Stroke> _strokes = [];
    private Vector4[]? _px; // straight (not premultiplied) rgba, only once a pixel is read
    private int _strokesInPx;

    /// <summary>One fill with its pixel box (canvas rows, y up), worked out once when it is recorded.</summary>
    private readonly record struct Stroke(Sdf shape, Vector4 colour, float blur, bool steady, int x0, int y0, int x1, int y1);

    /// <summary>
    /// Pixels of distance kept in hand when stepping over pixels whose cover is plainly 0 or 1:
    /// many times what rounding can take from a distance, so none of them could have come out
    /// otherwise.
    /// </summary>
    private const float StepSlack = 0.25f;

    public SpriteCanvas(int width, int height, float designWidth, float designHeight)
    {
        this.width = width;
        this.height = height;
        this.designWidth = designWidth;
        this.designHeight = designHeight;
        _pxPerUnit = width / designWidth;
    }

    /// <summary>Pixel (x, y) with y from the top, as stored in an image.</summary>
    public Vector4 GetPixel(int x, int y)
    {
        if (_px is null || _strokesInPx < _strokes.Count)
        {
            _px ??= new Vector4[width * height];
            for (; _strokesInPx < _strokes.Count; _strokesInPx++) Paint(_strokes[_strokesInPx], _px, 0, height);
        }
        return _px[(height - 1 - y) * width + x];
    }

    /// <summary>Paints a shape with a hard, anti-aliased edge.</summary>
    public void Fill(Sdf shape, Color color) => Record(shape, color, 0f);

    /// <summary>Paints a shape whose edge fades over <paramref name="blur"/> design units on each side.</summary>
    public void FillSoft(Sdf shape, Color color, float blur) => Record(shape, color, MathF.Max(blur, 0f));

    private void Record(Sdf shape, Color color, float blur)
    {
        var (lo, hi) = shape.bounds;
        float grow = blur + 2f / _pxPerUnit;
        int x0 = Math.Max(0, (int)MathF.Floor((lo.X - grow) * _pxPerUnit));
        int y0 = Math.Max(0, (int)MathF.Floor((lo.Y - grow) * _pxPerUnit));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling((hi.X + grow) * _pxPerUnit));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling((hi.Y + grow) * _pxPerUnit));
        _strokes.Add(new Stroke(shape, new Vector4(color.r, color.g, color.b, color.a), blur, shape.lipschitz, x0, y0, x1, y1));
    }

    /// <summary>
    /// Blends one stroke into canvas rows [<paramref name="rowLo"/>, <paramref name="rowHi"/>) held
    /// from <paramref name="px"/>'s start. The cover is exactly 0 beyond the edge's reach (the
    /// blur, or half a pixel) and exactly 1 that far inside, so where the shape promises a steady
    /// distance, a pixel that far from the edge vouches for the neighbours its distance covers:
    /// they are skipped or blended fully without asking the shape, with the same result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Paint(in Stroke s, Span<Vector4> px, int rowLo, int rowHi)
    {
        int y0 = Math.Max(s.y0, rowLo), y1 = Math.Min(s.y1, rowHi - 1);
        float halfPixel = 0.5f / _pxPerUnit;
        float blur = s.blur;
        float reach = blur > 0f ? blur : halfPixel;
        var shape = s.shape;
        var src = s.colour;
        for (int y = y0; y <= y1; y++)
        {
            float py = (y + 0.5f) / _pxPerUnit;
            var row = px.Slice((y - rowLo) * width, width);
            for (int x = s.x0; x <= s.x1; x++)
            {
                float d = shape.Distance(new Vector2((x + 0.5f) / _pxPerUnit, py));
                float cover = blur > 0f
                    ? 1f - SmoothStep(-blur, blur, d)
                    : Math.Clamp(0.5f - d / (2f * halfPixel), 0f, 1f);
                if (!(cover <= 0f)) Blend(ref row[x], src, cover);
                if (!s.steady) continue;
                // how many of the next pixels along the row stay beyond the edge's reach
                float clear = (MathF.Abs(d) - reach) * _pxPerUnit - StepSlack;
                if (!(clear >= 1f)) continue;
                int run = (int)MathF.Min(clear, s.x1 - x);
                if (d < 0f)
                    for (int k = 1; k <= run; k++) Blend(ref row[x + k], src, 1f);
                x += run;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Vector4 dst, Vector4 src, float cover)
    {
        float sa = src.W * cover;
        float oa = sa + dst.W * (1f - sa);
        if (oa <= 0f) return;
        var rgb = (new Vector3(src.X, src.Y, src.Z) * sa + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - sa)) / oa;
        dst = new Vector4(rgb, oa);
    }

    /// <summary>
    /// RGBA8 bytes, rows from the top. Fully transparent pixels take the colour of the nearest
    /// painted pixel so that mipmaps and filtering do not pull dark fringes into the edges.
    /// </summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[width * height * 4];
        using var bands = BeginRgba8(width * 4);
        for (int b = 0; b < bands.count; b++) bands.Paint(b, bytes);
        bands.Finish(bytes);
        return bytes;
    }

    /// <summary>
    /// The bytes of <see cref="ToRgba8"/> written into a larger image of <paramref name="stride"/>
    /// bytes a row: paint every band (in any order, on any thread), then
    /// <see cref="Rgba8Bands.Finish"/> colours the clear pixels. Each call is given the image from
    /// the canvas's top-left pixel on.
    /// </summary>
    public Rgba8Bands BeginRgba8(int stride)
    {
        if (stride < width * 4) throw new ArgumentOutOfRangeException(nameof(stride), "A row of the image is narrower than the canvas.");
        return new Rgba8Bands(this, stride);
    }

    /// <summary>A colour channel in 0..1 as the nearest byte, clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>One canvas on its way into RGBA8 bytes; see <see cref="BeginRgba8"/>.</summary>
    public sealed unsafe class Rgba8Bands : IDisposable
    {
        private readonly SpriteCanvas _canvas;
        private readonly int _stride, _rows;
        // per pixel in canvas order: 1 where it has a colour of its own. Held outside the collected
        // heap: a page's sprites all start at once, and their masks as large arrays would use up
        // the heap's budget for them and cost a full collection before the first frame.
        private nint _painted;

        internal Rgba8Bands(SpriteCanvas canvas, int stride)
        {
            _canvas = canvas;
            _stride = stride;
            _painted = (nint)NativeMemory.Alloc((nuint)canvas.width * (nuint)canvas.height);
            _rows = Math.Max(1, BandPixels / canvas.width);
            count = (canvas.height + _rows - 1) / _rows;
        }

        public int count { get; }

        private Span<byte> Mask(int start, int length) => new((byte*)_painted + start, length);

        private void Check(Span<byte> image)
        {
            ObjectDisposedException.ThrowIf(_painted == 0, this);
            if (image.Length < (long)(_canvas.height - 1) * _stride + _canvas.width * 4)
                throw new ArgumentException("The image is too small for the canvas.", nameof(image));
        }

        /// <summary>Paints band <paramref name="band"/> (rows from the top) and writes its bytes.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Paint(int band, Span<byte> image)
        {
            Check(image);
            var c = _canvas;
            int w = c.width, top = band * _rows, rows = Math.Min(_rows, c.height - top);
            if (band < 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(band));
            // canvas rows run up from the bottom: this band is canvas rows [rowLo, rowHi)
            int rowLo = c.height - top - rows, rowHi = c.height - top;
            var buffer = ArrayPool<Vector4>.Shared.Rent(w * rows);
            var px = buffer.AsSpan(0, w * rows);
            px.Clear();
            foreach (ref readonly var s in CollectionsMarshal.AsSpan(c._strokes))
                if (s.y1 >= rowLo && s.y0 < rowHi) c.Paint(s, px, rowLo, rowHi);
            for (int y = rowLo; y < rowHi; y++)
            {
                var src = px.Slice((y - rowLo) * w, w);
                var dst = image.Slice((c.height - 1 - y) * _stride, w * 4);
                var painted = Mask(y * w, w);
                for (int x = 0; x < w; x++)
                {
                    var p = src[x];
                    // as a clear pixel is told apart while bleeding: NaN counts as painted
                    bool own = !(p.W <= 0f);
                    painted[x] = own ? (byte)1 : (byte)0;
                    dst[4 * x] = own ? ToByte(p.X) : (byte)0;
                    dst[4 * x + 1] = own ? ToByte(p.Y) : (byte)0;
                    dst[4 * x + 2] = own ? ToByte(p.Z) : (byte)0;
                    dst[4 * x + 3] = ToByte(p.W);
                }
            }
            ArrayPool<Vector4>.Shared.Return(buffer);
        }

        /// <summary>
        /// Gives every clear pixel the colour of the nearest painted one, breadth first from all
        /// painted pixels in canvas order, so ties go the same way every time.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Finish(Span<byte> image)
        {
            Check(image);
            int w = _canvas.width, h = _canvas.height, n = w * h;
            var known = Mask(0, n);
            var queue = new Ring(ArrayPool<int>.Shared.Rent(4096));
            // a painted pixel whose neighbours are all painted spreads nothing whenever its turn
            // comes, so leaving it out of the queue keeps everyone else's order
            for (int y = 0, i = 0; y < h; y++)
                for (int x = 0; x < w; x++, i++)
                {
                    if (known[i] == 0) continue;
                    if ((x > 0 && known[i - 1] == 0) || (x < w - 1 && known[i + 1] == 0)
                        || (y > 0 && known[i - w] == 0) || (y < h - 1 && known[i + w] == 0))
                        queue.Push(i);
                }
            while (queue.count > 0)
            {
                int i = queue.Pop();
                int y = Math.DivRem(i, w, out int x);
                int from = (h - 1 - y) * _stride + x * 4;
                // the order the colours have always spread in: left, right, below, above
                if (x > 0) Spread(known, ref queue, image, i - 1, from - 4, from);
                if (x < w - 1) Spread(known, ref queue, image, i + 1, from + 4, from);
                if (y > 0) Spread(known, ref queue, image, i - w, from + _stride, from);
                if (y < h - 1) Spread(known, ref queue, image, i + w, from - _stride, from);
            }
            ArrayPool<int>.Shared.Return(queue.items);
            Dispose();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Spread(Span<byte> known, ref Ring queue, Span<byte> image, int to, int at, int from)
        {
            if (known[to] != 0) return;
            known[to] = 1;
            image[at] = image[from];
            image[at + 1] = image[from + 1];
            image[at + 2] = image[from + 2];
            queue.Push(to);
        }

        /// <summary>A first-in first-out queue of pixels that grows from the pool; the front of the colours is rarely long.</summary>
        private struct Ring(int[] items)
        {
            public int[] items = items;
            public int count;
            private int _head;

            public void Push(int value)
            {
                if (count == items.Length) Grow();
                int at = _head + count;
                if (at >= items.Length) at -= items.Length;
                items[at] = value;
                count++;
            }

            public int Pop()
            {
                int value = items[_head];
                if (++_head == items.Length) _head = 0;
                count--;
                return value;
            }

            private void Grow()
            {
                var bigger = ArrayPool<int>.Shared.Rent(items.Length * 2);
                items.AsSpan(_head).CopyTo(bigger);
                items.AsSpan(0, _head).CopyTo(bigger.AsSpan(items.Length - _head));
                ArrayPool<int>.Shared.Return(items);
                items = bigger;
                _head = 0;
            }
        }

        public void Dispose()
        {
            Free();
            GC.SuppressFinalize(this);
        }

        private void Free()
        {
            nint painted = Interlocked.Exchange(ref _painted, 0);
            if (painted != 0) NativeMemory.Free((void*)painted);
        }

        ~Rgba8Bands() => Free();
    }
}

/*
 * Compares the sprite canvas with a plain per-pixel painter, over a table of named scenes. Painted
 * runs a scene's fills through both in the same order; one test then compares bytes and raw
 * pixels, and the other checks that painting by bands into a larger image gives the bytes of
 * ToRgba8. Comparisons are exact, so a change to the arithmetic or to the order of colour
 * spreading in either painter can fail them.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Rendering;

public class SpriteCanvasTests
{
    /// <summary>
    /// The canvas as it is simplest to write: every pixel of every fill asks the shape, then clear
    /// pixels take their colour breadth first from a queue of all painted pixels. The canvas
    /// skips pixels and paints in bands; its bytes must not differ from these.
    /// </summary>
    private sealed class Reference(int width, int height, float designWidth)
    {
        private readonly float _pxPerUnit = width / designWidth;
        /// <summary>
        /// Row 0 is the bottom of the picture. X, Y and Z hold colour not multiplied by alpha, W
        /// holds alpha, and W = 0 means that nothing was painted there.
        /// </summary>
        public readonly Vector4[] px = new Vector4[width * height];

        public void Paint(Sdf shape, Color color, float blur)
        {
            var (lo, hi) = shape.bounds;
            // The margin covers the blur plus two pixels, so the soft or antialiased rim is inside
            // the box scanned. At 20 pixels a unit, two pixels are 0.1 and halfPixel is 0.025.
            float grow = blur + 2f / _pxPerUnit, halfPixel = 0.5f / _pxPerUnit;
            int x0 = Math.Max(0, (int)MathF.Floor((lo.X - grow) * _pxPerUnit));
            int y0 = Math.Max(0, (int)MathF.Floor((lo.Y - grow) * _pxPerUnit));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling((hi.X + grow) * _pxPerUnit));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling((hi.Y + grow) * _pxPerUnit));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = shape.Distance(new Vector2((x + 0.5f) / _pxPerUnit, (y + 0.5f) / _pxPerUnit));
                    float cover;
                    // Soft edges fade smoothly from d = -blur to d = +blur: with blur 0.1 and d =
                    // 0.05, t is 0.75 and cover 0.156. Hard edges fade in a straight line across
                    // one pixel, with cover 0.5 where d is 0.
                    if (blur > 0f)
                    {
                        float t = Math.Clamp((d + blur) / (blur + blur), 0f, 1f);
                        cover = 1f - t * t * (3f - 2f * t);
                    }
                    else cover = Math.Clamp(0.5f - d / (2f * halfPixel), 0f, 1f);
                    if (cover <= 0f) continue;
                    ref var dst = ref px[y * width + x];
                    // Lays the new colour over the old one. The sum is weighted by alpha, so it is
                    // divided by oa to get plain colour back; the check below keeps that from
                    // dividing by zero.
                    float sa = color.a * cover, oa = sa + dst.W * (1f - sa);
                    if (oa <= 0f) continue;
                    var rgb = (new Vector3(color.r, color.g, color.b) * sa + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - sa)) / oa;
                    dst = new Vector4(rgb, oa);
                }
        }

        public byte[] Rgba8()
        {
            var colour = new Vector3[px.Length];
            var known = new bool[px.Length];
            // Painted pixels enter in index order, bottom row first. That order, and the left,
            // right, down, up order of neighbours below, settles which colour wins at equal
            // distance, so changing either changes bytes.
            var queue = new Queue<int>();
            for (int i = 0; i < px.Length; i++)
            {
                if (px[i].W <= 0f) continue;
                colour[i] = new Vector3(px[i].X, px[i].Y, px[i].Z);
                known[i] = true;
                queue.Enqueue(i);
            }
            while (queue.Count > 0)
            {
                int i = queue.Dequeue(), x = i % width, y = i / width;
                // -1 stands for a neighbour beyond the canvas edge.
                foreach (int to in new[] { x > 0 ? i - 1 : -1, x < width - 1 ? i + 1 : -1, y > 0 ? i - width : -1, y < height - 1 ? i + width : -1 })
                {
                    if (to < 0 || known[to]) continue;
                    known[to] = true;
                    colour[to] = colour[i];
                    queue.Enqueue(to);
                }
            }
            var bytes = new byte[px.Length * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Bytes run from the top row down while px runs from the bottom up: with 150
                    // rows, output row 0 reads row 149.
                    int src = (height - 1 - y) * width + x, o = (y * width + x) * 4;
                    bytes[o] = SpriteCanvas.ToByte(colour[src].X);
                    bytes[o + 1] = SpriteCanvas.ToByte(colour[src].Y);
                    bytes[o + 2] = SpriteCanvas.ToByte(colour[src].Z);
                    // Alpha comes from px, so a clear pixel that was given a colour stays clear.
                    bytes[o + 3] = SpriteCanvas.ToByte(px[src].W);
                }
            return bytes;
        }
    }

    /// <summary>A circle the engine does not know, whose distance runs ahead of the true one: stepping over pixels by it would miss its edge.</summary>
    private sealed class Blob(Vector2 c, float r) : Sdf
    {
        public override (Vector2 min, Vector2 max) bounds => (c - new Vector2(r), c + new Vector2(r));
        /// <summary>
        /// Zero still falls on the circle, but a point 0.01 outside reports 0.03.
        /// </summary>
        public override float Distance(Vector2 p) => (Vector2.Distance(p, c) - r) * 3f;
    }

    /// <summary>
    /// Faint's alpha is 0.0015 * 255 = 0.38 of a byte step, yet above 0, so its pixels still count
    /// as painted and pass on their colour.
    /// </summary>
    private static readonly Color Red = new(0.9f, 0.1f, 0.2f), Glass = new(0.2f, 0.6f, 1f, 0.45f), Faint = new(1f, 1f, 0.3f, 0.0015f);

    /// <summary>Fills over a 2 × 3 design, every kind of shape, hard and soft, opaque, see-through and almost clear.</summary>
    public static TheoryData<string> Scenes() => new(Fills.Keys);

    /// <summary>
    /// Fills are painted in list order, and a blur of 0 selects the hard edge. Keep this table
    /// below the colours it uses: static fields are initialised in the order written, so above them
    /// it would read unset values.
    /// </summary>
    private static readonly Dictionary<string, (Sdf shape, Color color, float blur)[]> Fills = new()
    {
        ["circles"] = [(Sdf.Circle(1f, 1.5f, 0.8f), Red, 0f), (Sdf.Circle(1.3f, 1.2f, 0.5f), Glass, 0.1f)],
        ["rotated rounded box over a soft shadow"] =
            [(Sdf.Box(1f, 1.4f, 1.4f, 2f, 0.2f, 0f), Glass, 0.25f), (Sdf.Box(1f, 1.5f, 1.2f, 1.8f, 0.15f, 27f), Red, 0f)],
        ["stroke and capsule"] =
            [(Sdf.Stroke(0.08f, new(0.2f, 0.3f), new(1f, 2.6f), new(1.8f, 0.4f)), Red, 0f), (Sdf.Capsule(new(0.3f, 2f), new(1.7f, 2.2f), 0.2f), Glass, 0.05f)],
        ["star, polygon and the edge of the canvas"] =
            [(Sdf.Star(new(1f, 1.5f), 0.9f, 0.4f), Red, 0f), (Sdf.Polygon(new(-0.5f, -0.5f), new(1.2f, 0.2f), new(0.4f, 1.1f)), Glass, 0.08f)],
        ["arcs either side of zero degrees"] =
            [(Sdf.Arc(new(1f, 1.5f), 0.6f, 0.15f, -60f, 200f), Red, 0f), (Sdf.Arc(new(1f, 1.5f), 0.3f, 0.1f, 300f, 40f), Glass, 0.03f)],
        ["cut, union, intersection, outline and growth"] =
            [
                (Sdf.Box(1f, 1.5f, 1.6f, 2.4f, 0.3f).Cut(Sdf.Circle(1f, 1.5f, 0.4f)), Red, 0f),
                (Sdf.Circle(0.6f, 1f, 0.4f).Union(Sdf.Circle(1.4f, 2f, 0.35f)).Outline(0.06f), Glass, 0f),
                (Sdf.Box(1f, 1.5f, 1.2f, 1.2f).Intersect(Sdf.Circle(1.3f, 1.8f, 0.6f)).Grow(-0.05f), Faint, 0.02f),
                (Sdf.Circle(1f, 0.6f, 0.2f).Grow(0.1f), Red, 0.3f),
            ],
        ["a shape the engine does not know"] = [(new Blob(new(1f, 1.5f), 0.7f), Red, 0f), (new Blob(new(0.7f, 1f), 0.5f), Glass, 0.1f)],
        // the clear pixels between them are as near to one as to the other, so the order they are
        // reached in decides their colour
        ["two colours meeting in the clear"] =
            [(Sdf.Box(0.5f, 0.8f, 0.3f, 0.3f), Red, 0f), (Sdf.Box(1.45f, 2.1f, 0.2f, 0.4f, 0f, 45f), new Color(0.1f, 0.3f, 0.9f), 0f)],
        ["nothing painted"] = [],
    };

    /// <summary>
    /// The reference scales both axes by the width, 40 / 2 = 20 pixels a unit, so the 3 units of
    /// design height take up 60 rows and the rows above them stay clear.
    /// </summary>
    private const int W = 40, H = 150; // more than one band, the last one short

    private static SpriteCanvas Painted(string scene, out Reference reference)
    {
        var canvas = new SpriteCanvas(W, H, 2f, 3f);
        reference = new Reference(W, H, 2f);
        foreach (var (shape, color, blur) in Fills[scene])
        {
            if (blur > 0f) canvas.FillSoft(shape, color, blur);
            else canvas.Fill(shape, color);
            reference.Paint(shape, color, blur);
        }
        return canvas;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Painting_gives_exactly_the_pixels_of_asking_the_shape_at_every_pixel(string scene)
    {
        var canvas = Painted(scene, out var reference);
        Assert.Equal(reference.Rgba8(), canvas.ToRgba8());
        // Bytes could hide small differences by rounding, so the stored values are compared too.
        // GetPixel counts rows from the top, hence the flip.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.Equal(reference.px[(H - 1 - y) * W + x], canvas.GetPixel(x, y));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Bands_painted_in_any_order_into_a_larger_image_give_the_same_bytes_and_leave_the_rest_alone(string scene)
    {
        var canvas = Painted(scene, out _);
        var expected = canvas.ToRgba8();
        // The stride is 47 pixels, or 188 bytes, so the cell starts at byte 5 * 188 + 3 * 4 = 952.
        const int stride = (W + 7) * 4, left = 3, top = 5;
        var image = new byte[stride * (H + 9)];
        // A filler value, so a write outside the cell shows up as a changed byte.
        Array.Fill(image, (byte)0xAB);
        var cell = image.AsSpan(top * stride + left * 4);
        using var bands = canvas.BeginRgba8(stride);
        Assert.True(bands.count > 1);
        // Runs from the last band to the first, so a band that relied on an earlier one being done
        // would show. Finish comes once, after them all.
        for (int b = bands.count - 1; b >= 0; b--) bands.Paint(b, cell);
        bands.Finish(cell);

        for (int y = 0; y < H + 9; y++)
            for (int x = 0; x < stride; x++)
            {
                // Turns a byte position into a pixel of the cell: x = 11 gives 2 - 3 = -1,
                // outside, and x = 12 gives 0, the first column.
                int cx = x / 4 - left, cy = y - top;
                byte want = cx >= 0 && cx < W && cy >= 0 && cy < H ? expected[(cy * W + cx) * 4 + x % 4] : (byte)0xAB;
                Assert.True(want == image[y * stride + x], $"byte {x % 4} of pixel ({x / 4}, {y})");
            }
    }
}

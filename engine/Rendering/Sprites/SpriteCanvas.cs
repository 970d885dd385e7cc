using System.Numerics;


namespace Korvane.Engine;

/// <summary>
/// A small CPU rasteriser for the procedural sprites. Shapes are signed-distance functions in
/// design units (y up, origin bottom-left); each pixel's coverage is taken from the distance to
/// the edge, so every edge is anti-aliased without multisampling. Painted once at start.
/// </summary>
public sealed class SpriteCanvas
{
    public int width { get; }
    public int height { get; }

    /// <summary>Design units across the canvas; pixels per unit = width / designWidth.</summary>
    public float designWidth { get; }
    public float designHeight { get; }

    private readonly float _pxPerUnit;
    private readonly Vector4[] _px; // straight (not premultiplied) rgba

    public SpriteCanvas(int width, int height, float designWidth, float designHeight)
    {
        this.width = width;
        this.height = height;
        this.designWidth = designWidth;
        this.designHeight = designHeight;
        _pxPerUnit = width / designWidth;
        _px = new Vector4[width * height];
    }

    /// <summary>Pixel (x, y) with y from the top, as stored in an image.</summary>
    public Vector4 GetPixel(int x, int y) => _px[(height - 1 - y) * width + x];

    /// <summary>Paints a shape with a hard, anti-aliased edge.</summary>
    public void Fill(Sdf shape, Color color) => Paint(shape, color, 0f);

    /// <summary>Paints a shape whose edge fades over <paramref name="blur"/> design units on each side.</summary>
    public void FillSoft(Sdf shape, Color color, float blur) => Paint(shape, color, MathF.Max(blur, 0f));

    private void Paint(Sdf shape, Color color, float blur)
    {
        var (lo, hi) = shape.bounds;
        float grow = blur + 2f / _pxPerUnit;
        int x0 = Math.Max(0, (int)MathF.Floor((lo.X - grow) * _pxPerUnit));
        int y0 = Math.Max(0, (int)MathF.Floor((lo.Y - grow) * _pxPerUnit));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling((hi.X + grow) * _pxPerUnit));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling((hi.Y + grow) * _pxPerUnit));
        float halfPixel = 0.5f / _pxPerUnit;
        var src = new Vector4(color.r, color.g, color.b, color.a);
        for (int y = y0; y <= y1; y++)
        {
            float py = (y + 0.5f) / _pxPerUnit;
            int row = y * width;
            for (int x = x0; x <= x1; x++)
            {
                float d = shape.Distance(new Vector2((x + 0.5f) / _pxPerUnit, py));
                float cover = blur > 0f
                    ? 1f - SmoothStep(-blur, blur, d)
                    : Math.Clamp(0.5f - d / (2f * halfPixel), 0f, 1f);
                if (cover <= 0f) continue;
                Blend(ref _px[row + x], src, cover);
            }
        }
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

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
        var colour = BleedColours();
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int src = (height - 1 - y) * width + x;
                int o = (y * width + x) * 4;
                var c = colour[src];
                bytes[o] = ToByte(c.X);
                bytes[o + 1] = ToByte(c.Y);
                bytes[o + 2] = ToByte(c.Z);
                bytes[o + 3] = ToByte(_px[src].W);
            }
        }
        return bytes;
    }

    /// <summary>A 0..1 channel as a byte, rounded and clamped.</summary>
    /// <summary>A colour channel in 0..1 as the nearest byte, clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private Vector3[] BleedColours()
    {
        var colour = new Vector3[_px.Length];
        var known = new bool[_px.Length];
        var queue = new Queue<int>();
        for (int i = 0; i < _px.Length; i++)
        {
            if (_px[i].W <= 0f) continue;
            colour[i] = new Vector3(_px[i].X, _px[i].Y, _px[i].Z);
            known[i] = true;
            queue.Enqueue(i);
        }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % width, y = i / width;
            if (x > 0) Spread(i, i - 1);
            if (x < width - 1) Spread(i, i + 1);
            if (y > 0) Spread(i, i - width);
            if (y < height - 1) Spread(i, i + width);
        }
        return colour;

        void Spread(int from, int to)
        {
            if (known[to]) return;
            known[to] = true;
            colour[to] = colour[from];
            queue.Enqueue(to);
        }
    }
}

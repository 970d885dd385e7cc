using Korvane.Desktop.Drawing;
using Korvane.Engine;

namespace Korvane.Desktop.Host;

/// <summary>The window icon: the sprite the sprite library names for it, already painted for the atlas, shrunk onto a green tile.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>Where the sprite lies on the tile: a tall box, as the vehicles are drawn.</summary>
    private static readonly (int x, int y, int w, int h) SpriteBox = (22, 12, 20, 40);

    /// <summary>RGBA8 rows from the top, made without the GPU so it can be made while the window opens.</summary>
    public static byte[] Compose(PaintedSprites painted, SpriteLibrary library)
    {
        var canvas = new SpriteCanvas(Size, Size, 1f, 1f);
        canvas.Fill(Sdf.Box(0.5f, 0.5f, 0.94f, 0.94f, 0.22f), Color.FromBytes(0x2f, 0x9e, 0x5a));
        var icon = canvas.ToRgba8();
        if (library.windowIcon is null) return icon;
        string name = library.Resolve(library.windowIcon).name;
        foreach (var s in painted.placements)
        {
            if (s.name != name) continue;
            var small = Shrink(painted.Pixels(s), s.width, s.height, SpriteBox.w, SpriteBox.h);
            Over(icon, Size, small, SpriteBox.x, SpriteBox.y, SpriteBox.w, SpriteBox.h);
        }
        return icon;
    }

    /// <summary>An area-averaged smaller copy, averaged with alpha weights so clear pixels do not darken edges.</summary>
    public static byte[] Shrink(byte[] rgba, int w, int h, int tw, int th)
    {
        var result = new byte[tw * th * 4];
        for (int ty = 0; ty < th; ty++)
        {
            int y0 = ty * h / th, y1 = Math.Max(y0 + 1, (ty + 1) * h / th);
            for (int tx = 0; tx < tw; tx++)
            {
                int x0 = tx * w / tw, x1 = Math.Max(x0 + 1, (tx + 1) * w / tw);
                double r = 0, g = 0, b = 0, a = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * w + x) * 4;
                        double al = rgba[i + 3];
                        r += rgba[i] * al; g += rgba[i + 1] * al; b += rgba[i + 2] * al; a += al;
                    }
                int o = (ty * tw + tx) * 4, n = (y1 - y0) * (x1 - x0);
                if (a > 0) { result[o] = (byte)Math.Round(r / a); result[o + 1] = (byte)Math.Round(g / a); result[o + 2] = (byte)Math.Round(b / a); }
                result[o + 3] = (byte)Math.Round(a / n);
            }
        }
        return result;
    }

    /// <summary>Draws <paramref name="src"/> over <paramref name="dst"/> at (x, y) with straight alpha.</summary>
    private static void Over(byte[] dst, int dstWidth, byte[] src, int x, int y, int w, int h)
    {
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                int s = (row * w + col) * 4, d = ((y + row) * dstWidth + x + col) * 4;
                float sa = src[s + 3] / 255f, da = dst[d + 3] / 255f;
                float oa = sa + da * (1f - sa);
                if (oa <= 0f) continue;
                for (int c = 0; c < 3; c++) dst[d + c] = (byte)Math.Round((src[s + c] * sa + dst[d + c] * da * (1f - sa)) / oa);
                dst[d + 3] = (byte)Math.Round(oa * 255f);
            }
    }
}

using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// The bundled font, rasterised lazily per pixel size so text is crisp at every size: small sizes
/// get their exact size, larger ones a bucket close enough that the bilinear scale is invisible.
/// Covers Latin (with Latin-1 and Extended-A), Greek and Cyrillic.
/// </summary>
public sealed class FontCache : ITextMeasurer, IDisposable
{
    private readonly byte[] _ttf;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Font> _fonts = new();

    public FontCache(byte[] ttf)
    {
        _ttf = ttf;
        _codepoints = Codepoints();
    }

    /// <summary>Finds the bundled font beside the executable.</summary>
    public static FontCache LoadBundled()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);
        return new FontCache(File.ReadAllBytes(path));
    }

    public const string FontFile = "DejaVuSans.ttf";

    public int loadedSizes => _fonts.Count;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);   // Latin-1 Supplement, Latin Extended-A
        Range(0x370, 0x3FF);  // Greek
        Range(0x400, 0x4FF);  // Cyrillic
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606, 0x25B6, 0x2713, 0xFFFD]);
        return list.ToArray();
    }

    /// <summary>The rasterised size used for a requested pixel size.</summary>
    public static int Bucket(float pixels)
    {
        int px = Math.Max(6, (int)MathF.Round(pixels));
        if (px <= 40) return px;
        if (px <= 96) return (px + 2) / 4 * 4;
        if (px <= 200) return (px + 4) / 8 * 8;
        return Math.Min(400, (px + 8) / 16 * 16);
    }

    public Font Get(float pixels, out float scale)
    {
        int bucket = Bucket(pixels);
        scale = pixels / bucket;
        if (_fonts.TryGetValue(bucket, out var font)) return font;
        font = Raylib.LoadFontFromMemory(".ttf", _ttf, bucket, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[bucket] = font;
        return font;
    }

    /// <summary>Width and height of one line of text at <paramref name="pixels"/> size.</summary>
    public Vector2 Measure(string text, float pixels)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, pixels);
        var font = Get(pixels, out float scale);
        var m = Raylib.MeasureTextEx(font, text, font.BaseSize, 0f);
        return new Vector2(m.X * scale, pixels);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, snapped to whole pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float pixels, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Get(pixels, out _);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(font, text, at, pixels, 0f, color);
    }

    /// <summary>Text layout measures at one middle size and scales, so widths do not wobble between sizes.</summary>
    private const float MeasureSize = 64f;

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0f;
        float w = Measure(text.ToString(), MeasureSize).X * fontSize / MeasureSize;
        return bold ? w + MathF.Max(1f, fontSize * 0.035f) : w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}

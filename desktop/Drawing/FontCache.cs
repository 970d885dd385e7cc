using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// The bundled font, rasterised lazily glyph by glyph into the shared atlas, per pixel size so
/// text is crisp at every size: small sizes get their exact size, larger ones the bucket just
/// below, drawn slightly magnified (never minified, so glyphs need no mipmaps). Covers Latin (with
/// Latin-1 and Extended-A), Greek and Cyrillic; other characters show the replacement glyph.
/// </summary>
public sealed class FontCache : ITextMeasurer
{
    /// <summary>Texels of the clear border drawn around each glyph, so its soft edge is not cut.</summary>
    private const int Margin = 1;
    private const int Replacement = 0xFFFD;

    /// <summary>One glyph at one size: its cell (with a margin) placed relative to the pen.</summary>
    private struct Glyph
    {
        public float advance;
        public Vector2 offset;
        public TextureRegion? region;
        public bool drawable;
    }

    private readonly FontBytes _ttf;
    private readonly FontBytes _boldTtf;
    private readonly TextureAtlas _atlas;
    private readonly HashSet<int> _covered;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly HashSet<int> _sizes = new();
    private byte[] _rgba = [];

    /// <summary>Without a bold face, bold text uses the regular one.</summary>
    public FontCache(byte[] ttf, byte[]? boldTtf, TextureAtlas atlas)
        : this(new FontBytes(ttf), boldTtf is null ? null : new FontBytes(boldTtf), atlas)
    {
    }

    private FontCache(FontBytes ttf, FontBytes? boldTtf, TextureAtlas atlas)
    {
        _ttf = ttf;
        _boldTtf = boldTtf ?? ttf;
        _atlas = atlas;
        _covered = Codepoints();
    }

    /// <summary>Finds the bundled font and its bold face beside the executable.</summary>
    public static FontCache LoadBundled(TextureAtlas atlas)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        string bold = Path.Combine(dir, BoldFontFile);
        return new FontCache(FontBytes.Map(Path.Combine(dir, FontFile)), File.Exists(bold) ? FontBytes.Map(bold) : null, atlas);
    }

    public const string FontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";

    /// <summary>Pixel sizes that have rasterised glyphs.</summary>
    public int loadedSizes => _sizes.Count;

    private static HashSet<int> Codepoints()
    {
        var set = new HashSet<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) set.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);   // Latin-1 Supplement, Latin Extended-A
        Range(0x370, 0x3FF);  // Greek
        Range(0x400, 0x4FF);  // Cyrillic
        foreach (int c in (int[])[NoBreakSpace, FigureSpace, ThinSpace, NarrowNoBreakSpace, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606, 0x25B6, 0x2713, Replacement])
            set.Add(c);
        return set;
    }

    /// <summary>The rasterised size used for a requested pixel size: at most the request, so glyphs are only ever magnified.</summary>
    public static int Bucket(float pixels)
    {
        int px = Math.Max(2, (int)MathF.Floor(pixels + 1e-3f));
        if (px <= 40) return px;
        if (px <= 96) return px / 4 * 4;
        if (px <= 200) return px / 8 * 8;
        return Math.Min(400, px / 16 * 16);
    }

    /// <summary>Width and height of one line of text at <paramref name="pixels"/> size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixels, bool bold = false)
    {
        if (text.IsEmpty) return new Vector2(0f, pixels);
        int bucket = Bucket(pixels);
        float w = 0f;
        foreach (int cp in new CodepointEnumerator(text)) w += Get(bucket, cp, bold, false).advance;
        return new Vector2(w * pixels / bucket, pixels);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, snapped to whole pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixels, Raylib_cs.Color color, bool bold = false)
    {
        if (text.IsEmpty) return;
        int bucket = Bucket(pixels);
        float scale = pixels / bucket;
        var pen = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        foreach (int cp in new CodepointEnumerator(text))
        {
            var g = Get(bucket, cp, bold, true);
            if (g.region is TextureRegion r)
            {
                var at = pen + g.offset * scale;
                Raylib.DrawTexturePro(r.texture, r.source, new Rectangle(at.X, at.Y, r.width * scale, r.height * scale), Vector2.Zero, 0f, color);
            }
            pen.X += g.advance * scale;
        }
    }

    private const int NoBreakSpace = 0xA0, FigureSpace = 0x2007, ThinSpace = 0x2009, NarrowNoBreakSpace = 0x202F;

    private Glyph Get(int size, int codepoint, bool bold, bool forDrawing)
    {
        if (!_covered.Contains(codepoint)) codepoint = Replacement;
        long key = ((long)size << 33) | (bold ? 1L << 32 : 0L) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var g) && (!forDrawing || g.drawable)) return g;
        // the font's own spaces other than U+0020 come out of the rasteriser with no width (and it
        // has no narrow no-break space), so they take their width from the space or a digit
        float? advance = codepoint switch
        {
            NoBreakSpace => Get(size, ' ', bold, false).advance,
            ThinSpace or NarrowNoBreakSpace => Get(size, ' ', bold, false).advance * 0.5f,
            FigureSpace => Get(size, '0', bold, false).advance,
            _ => null,
        };
        g = advance is float a ? new Glyph { advance = a, drawable = true } : Rasterise(bold ? _boldTtf : _ttf, size, codepoint, forDrawing);
        _glyphs[key] = g;
        return g;
    }

    private unsafe Glyph Rasterise(FontBytes ttf, int size, int codepoint, bool upload)
    {
        var glyph = new Glyph();
        int cp = codepoint;
        GlyphInfo* info = Raylib.LoadFontData(ttf.pointer, ttf.length, size, &cp, 1, FontType.Default);
        if (info is null) return glyph with { drawable = true };
        var image = info->Image;
        glyph.advance = info->AdvanceX != 0 ? info->AdvanceX : image.Width;
        glyph.offset = new Vector2(info->OffsetX - Margin, info->OffsetY - Margin);
        if (upload && codepoint != ' ' && image.Width > 0 && image.Height > 0 && image.Data is not null)
        {
            // one buffer for every glyph: a launch rasterises a few hundred of them
            int bytes = image.Width * image.Height * 4;
            if (_rgba.Length < bytes) _rgba = new byte[Math.Max(bytes, 2 * _rgba.Length)];
            var rgba = _rgba;
            // coverage becomes the alpha of white, so the draw tint colours the glyph
            var grey = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            for (int i = 0; i < grey.Length; i++)
            {
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = grey[i];
            }
            var cell = _atlas.AddGlyph(rgba, image.Width, image.Height);
            var r = cell.source;
            glyph.region = cell with { source = new Rectangle(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin) };
            _sizes.Add(size);
        }
        glyph.drawable = upload;
        Raylib.UnloadFontData(info, 1);
        return glyph;
    }

    /// <summary>Text layout measures at one middle size and scales, so widths do not wobble between sizes.</summary>
    private const float MeasureSize = 64f;

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0f;
        return Measure(text, MeasureSize, bold).X * fontSize / MeasureSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Unicode scalar values of UTF-16 text without allocating; a lone surrogate reads as the replacement character.</summary>
    private ref struct CodepointEnumerator(ReadOnlySpan<char> text)
    {
        private ReadOnlySpan<char> _rest = text;

        public int Current { get; private set; }

        public readonly CodepointEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_rest.IsEmpty) return false;
            System.Text.Rune.DecodeFromUtf16(_rest, out var rune, out int used);
            Current = rune.Value;
            _rest = _rest[Math.Max(1, used)..];
            return true;
        }
    }
}

/// <summary>
/// A font file's bytes at a fixed address for the rasteriser: mapped from the file, so only the
/// parts of it that glyphs are read from take memory, or an array held pinned.
/// </summary>
internal sealed unsafe class FontBytes
{
    // kept for the life of the font: the address stays valid while they are
    private readonly object _owner;

    public byte* pointer { get; }
    public int length { get; }

    public FontBytes(byte[] bytes)
    {
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        _owner = handle;
        pointer = (byte*)handle.AddrOfPinnedObject();
        length = bytes.Length;
    }

    private FontBytes(object mapping, byte* at, int size)
    {
        _owner = mapping;
        pointer = at;
        length = size;
    }

    public static FontBytes Map(string path)
    {
        long size = new FileInfo(path).Length;
        if (size is 0 or > int.MaxValue) return new FontBytes(File.ReadAllBytes(path));
        var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        var view = file.CreateViewAccessor(0, size, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        byte* at = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
        return new FontBytes((file, view), at + view.PointerOffset, (int)size);
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>A rectangle of one texture: an atlas cell, or a whole standalone texture.</summary>
public readonly record struct TextureRegion(Texture2D texture, Rectangle source)
{
    public static TextureRegion Whole(Texture2D tex) => new(tex, new Rectangle(0, 0, tex.Width, tex.Height));

    public float width => source.Width;
    public float height => source.Height;
}

/// <summary>
/// The sprites, rings and glyphs share a few large textures, so consecutive draws rarely switch
/// texture and the batch stays one draw call. Sprites are padded with their own edge pixels and
/// aligned so mipmaps do not mix neighbours; glyphs are drawn at or above their rasterised size,
/// so they never read a mipmap and need no regeneration when added.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Extruded border and alignment of mipmapped cells: the first four levels stay clean.</summary>
    public const int SpritePad = 16;

    /// <summary>
    /// Filtering of mipmapped pages: bilinear within the nearest level. Blending two levels as well
    /// costs software GL about a sixth of a busy frame and shows no difference at these sizes.
    /// </summary>
    private const TextureFilter PageFilter = TextureFilter.Bilinear;

    /// <summary>Clear border around a glyph.</summary>
    public const int GlyphPad = 4;

    private sealed class Page(Texture2D texture, AtlasPacker packer)
    {
        public Texture2D texture = texture;
        public readonly AtlasPacker packer = packer;
        public bool mipmapsStale;
        public bool hasMipmaps;
    }

    private readonly List<Page> _pages = [];
    private readonly List<AtlasPacker> _packers = [];

    public int pageCount => _pages.Count;

    /// <summary>Adds a mipmapped sprite (rows from the top); call <see cref="Commit"/> before it is drawn small.</summary>
    public TextureRegion AddSprite(byte[] rgba, int w, int h)
    {
        var padded = AtlasPacker.Extrude(rgba, w, h, SpritePad);
        var (page, x, y) = Place(w + 2 * SpritePad, h + 2 * SpritePad, SpritePad);
        Raylib.UpdateTextureRec(page.texture, new Rectangle(x, y, w + 2 * SpritePad, h + 2 * SpritePad), padded);
        page.mipmapsStale = true;
        return new TextureRegion(page.texture, new Rectangle(x + SpritePad, y + SpritePad, w, h));
    }

    /// <summary>
    /// Adds a glyph inside a clear border of <see cref="GlyphPad"/> pixels on a 2-pixel grid, so
    /// even a slightly minified draw (which reads the first mipmap) stays inside the border; the
    /// region is the glyph itself.
    /// </summary>
    public TextureRegion AddGlyph(byte[] rgba, int w, int h)
    {
        int cw = w + 2 * GlyphPad, ch = h + 2 * GlyphPad;
        var (page, x, y) = Place(cw, ch, 2);
        var cell = new byte[cw * ch * 4];
        for (int row = 0; row < h; row++)
            rgba.AsSpan(row * w * 4, w * 4).CopyTo(cell.AsSpan(((row + GlyphPad) * cw + GlyphPad) * 4));
        Raylib.UpdateTextureRec(page.texture, new Rectangle(x, y, cw, ch), cell);
        return new TextureRegion(page.texture, new Rectangle(x + GlyphPad, y + GlyphPad, w, h));
    }

    /// <summary>Rebuilds the mipmaps of pages that gained sprites.</summary>
    public void Commit()
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            var page = _pages[i];
            if (!page.mipmapsStale) continue;
            Raylib.GenTextureMipmaps(ref page.texture);
            if (!page.hasMipmaps)
            {
                Raylib.SetTextureFilter(page.texture, PageFilter);
                page.hasMipmaps = true;
            }
            page.mipmapsStale = false;
        }
    }

    /// <summary>
    /// Room for a box on the first of <paramref name="packers"/> that has it, else on a new page
    /// added to them: the one placement rule, whether the atlas or a painter ahead of it lays out.
    /// </summary>
    public static (int page, int x, int y) Place(List<AtlasPacker> packers, int w, int h, int align)
    {
        for (int i = 0; i < packers.Count; i++)
            if (packers[i].TryPack(w, h, align, out int px, out int py)) return (i, px, py);
        var fresh = new AtlasPacker(PageSize, PageSize);
        if (!fresh.TryPack(w, h, align, out int x, out int y))
            throw new ArgumentException($"An image of {w} × {h} does not fit an atlas page.");
        packers.Add(fresh);
        return (packers.Count - 1, x, y);
    }

    private (Page page, int x, int y) Place(int w, int h, int align)
    {
        var (index, x, y) = Place(_packers, w, h, align);
        if (index == _pages.Count) NewPage(_packers[index]);
        return (_pages[index], x, y);
    }

    private void NewPage(AtlasPacker packer)
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, Color.Blank);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(new Page(tex, packer));
    }

    /// <summary>
    /// Takes pages painted ahead, mipmaps included, as the atlas's first pages, and returns the
    /// cell of every sprite on them. Call on an empty atlas.
    /// </summary>
    public unsafe Dictionary<string, TextureRegion> AddPainted(PaintedSprites painted)
    {
        if (_pages.Count > 0) throw new InvalidOperationException("Painted pages go into an empty atlas.");
        int levels = PaintedSprites.Levels;
        // a strip at a time through one small buffer: the page goes from the file to the texture
        int stripBytes = StripRows * PageSize * 4;
        byte* strip = (byte*)NativeMemory.Alloc((nuint)stripBytes);
        try
        {
            for (int i = 0; i < painted.pageCount; i++)
            {
                uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, levels);
                Upload(painted, i, id, new Span<byte>(strip, stripBytes));
                var tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(tex, PageFilter);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _packers.Add(painted.packers[i]);
                _pages.Add(new Page(tex, painted.packers[i]) { hasMipmaps = true });
            }
        }
        finally
        {
            NativeMemory.Free(strip);
        }
        var regions = new Dictionary<string, TextureRegion>(painted.placements.Count, StringComparer.Ordinal);
        foreach (var s in painted.placements)
            regions[s.name] = new TextureRegion(_pages[s.page].texture, new Rectangle(s.x, s.y, s.width, s.height));
        return regions;
    }

    /// <summary>Every level of a painted page into texture <paramref name="id"/>, through <paramref name="strip"/>.</summary>
    private static unsafe void Upload(PaintedSprites painted, int page, uint id, Span<byte> strip)
    {
        var subImage = TexSubImage();
        Rlgl.EnableTexture(id);
        for (int level = 0; level < PaintedSprites.Levels; level++)
        {
            int size = PaintedSprites.Level(level).size;
            for (int row = 0; row < size; row += StripRows)
            {
                int rows = Math.Min(StripRows, size - row);
                var part = strip[..(rows * size * 4)];
                painted.CopyRows(page, level, row, part);
                fixed (byte* p = part) subImage(Texture2DTarget, level, 0, row, size, rows, Rgba, UnsignedByte, p);
            }
        }
        Rlgl.DisableTexture();
    }

    /// <summary>An exported symbol of the window library (its GL loader keeps one pointer per function), or null.</summary>
    private static nint? GlFunction(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib) && NativeLibrary.TryGetExport(lib, name, out nint at) ? at : null;

    private const int StripRows = 128;
    private const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// The GL call that fills part of any mipmap level (raylib's own update reaches only the first),
    /// from the loader's function table that raylib exports.
    /// </summary>
    private static unsafe delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexSubImage() =>
        GlFunction("glad_glTexSubImage2D") is nint slot && *(nint*)slot != 0
            ? (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)*(nint*)slot
            : throw new InvalidOperationException("The window library does not export glTexSubImage2D.");

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.texture);
        _pages.Clear();
    }
}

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
    /// costs software GL a good part of a busy frame and shows no difference at these sizes.
    /// </summary>
    private const TextureFilter PageFilter = TextureFilter.Bilinear;

    /// <summary>Clear border around a glyph.</summary>
    public const int GlyphPad = 4;

    /// <summary>
    /// The side of the first glyph page; each further one is twice the last, up to <see cref="PageSize"/>.
    /// Text is drawn at or above its rasterised size, so glyph pages need no mipmaps.
    /// </summary>
    public const int FirstGlyphPageSize = 512;

    /// <summary>
    /// The most levels a painted page may leave out: cells are aligned to <see cref="SpritePad"/>,
    /// so down to there every level holds whole cells.
    /// </summary>
    public const int MaxBaseLevel = 4;

    private sealed class Page(Texture2D texture, AtlasPacker packer)
    {
        public Texture2D texture = texture;
        public readonly AtlasPacker packer = packer;
        public bool mipmapsStale;
        public bool hasMipmaps;
        /// <summary>The level of the full page that is the texture's first; above it nothing is loaded.</summary>
        public int baseLevel;
        /// <summary>Sprites added since, at full size, to add again when more levels are loaded.</summary>
        public readonly List<(int x, int y, int w, int h, byte[] rgba)> added = [];
    }

    private readonly List<Page> _pages = [];
    private readonly List<AtlasPacker> _packers = [];
    private readonly List<Page> _glyphPages = [];
    private readonly List<AtlasPacker> _glyphPackers = [];
    private byte[] _glyphCell = [];
    private PaintedSprites? _painted;

    public int pageCount => _pages.Count;

    /// <summary>Adds a mipmapped sprite (rows from the top); call <see cref="Commit"/> before it is drawn small.</summary>
    public TextureRegion AddSprite(byte[] rgba, int w, int h)
    {
        var padded = AtlasPacker.Extrude(rgba, w, h, SpritePad);
        int pw = w + 2 * SpritePad, ph = h + 2 * SpritePad;
        var (page, x, y) = Place(pw, ph, SpritePad);
        page.added.Add((x, y, pw, ph, padded));
        UploadAdded(page, x, y, pw, ph, padded);
        page.mipmapsStale = true;
        return new TextureRegion(page.texture, new Rectangle(x + SpritePad, y + SpritePad, w, h));
    }

    /// <summary>An added sprite into the page's first loaded level, shrunk as the levels above it were.</summary>
    private static void UploadAdded(Page page, int x, int y, int w, int h, byte[] rgba)
    {
        int b = page.baseLevel;
        var pixels = b == 0 ? rgba : Shrink(rgba, w, h, b);
        Raylib.UpdateTextureRec(page.texture, new Rectangle(x >> b, y >> b, Math.Max(1, w >> b), Math.Max(1, h >> b)), pixels);
    }

    /// <summary>The image halved <paramref name="times"/> times, as mipmaps are made (<see cref="MipmapChain.Halve"/>).</summary>
    public static byte[] Shrink(byte[] rgba, int w, int h, int times)
    {
        for (int t = 0; t < times; t++)
        {
            int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
            var half = new byte[hw * hh * 4];
            MipmapChain.Halve(rgba, w, h, half);
            (rgba, w, h) = (half, hw, hh);
        }
        return rgba;
    }

    /// <summary>
    /// Adds a glyph inside a clear border of <see cref="GlyphPad"/> pixels on a 2-pixel grid, so
    /// even a slightly minified draw (which reads the first mipmap) stays inside the border; the
    /// region is the glyph itself.
    /// </summary>
    public TextureRegion AddGlyph(byte[] rgba, int w, int h)
    {
        int cw = w + 2 * GlyphPad, ch = h + 2 * GlyphPad;
        var (index, x, y) = Place(_glyphPackers, cw, ch, 2, Math.Min(PageSize, FirstGlyphPageSize << Math.Min(_glyphPackers.Count, 8)));
        if (index == _glyphPages.Count) _glyphPages.Add(NewGlyphPage(_glyphPackers[index]));
        var page = _glyphPages[index];
        // one cell buffer for every glyph, cleared for its border
        if (_glyphCell.Length < cw * ch * 4) _glyphCell = new byte[Math.Max(cw * ch * 4, 2 * _glyphCell.Length)];
        var cell = _glyphCell;
        Array.Clear(cell, 0, cw * ch * 4);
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
    public static (int page, int x, int y) Place(List<AtlasPacker> packers, int w, int h, int align, int pageSize = PageSize)
    {
        for (int i = 0; i < packers.Count; i++)
            if (packers[i].TryPack(w, h, align, out int px, out int py)) return (i, px, py);
        var fresh = new AtlasPacker(pageSize, pageSize);
        if (!fresh.TryPack(w, h, align, out int x, out int y))
            throw new ArgumentException($"An image of {w} × {h} does not fit an atlas page.");
        packers.Add(fresh);
        return (packers.Count - 1, x, y);
    }

    private (Page page, int x, int y) Place(int w, int h, int align)
    {
        var (index, x, y) = Place(_packers, w, h, align);
        if (index == _pages.Count) _pages.Add(NewPage(_packers[index], PageSize));
        return (_pages[index], x, y);
    }

    /// <summary>A page for glyphs, left uncleared: every glyph cell carries its own clear border, and nothing reads past it.</summary>
    private static unsafe Page NewGlyphPage(AtlasPacker packer)
    {
        int size = packer.width;
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Page(tex, packer);
    }

    private static Page NewPage(AtlasPacker packer, int size)
    {
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Page(tex, packer);
    }

    /// <summary>
    /// Takes pages painted ahead, mipmaps included, as the atlas's first pages, and returns the
    /// cell of every sprite on them. Call on an empty atlas. Pages may start at the levels of
    /// <paramref name="baseLevels"/> when there is a cache file to load the larger levels from
    /// when a draw needs them (<see cref="EndFrame"/>): <paramref name="painted"/> itself when it
    /// was read from one, else <paramref name="reloadFrom"/>, which the atlas then owns. Without
    /// one, every level is loaded, and the atlas keeps nothing of the painted pages.
    /// </summary>
    public unsafe Dictionary<string, TextureRegion> AddPainted(PaintedSprites painted, IReadOnlyList<int>? baseLevels = null, PaintedSprites? reloadFrom = null)
    {
        if (_pages.Count > 0) throw new InvalidOperationException("Painted pages go into an empty atlas.");
        var source = painted.fromCache ? painted : reloadFrom;
        bool reloadable = source is not null;
        for (int i = 0; i < painted.pageCount; i++)
        {
            int size = painted.PageSize(i), levels = PaintedSprites.Levels(size);
            int b = reloadable && baseLevels is not null && i < baseLevels.Count ? Math.Clamp(baseLevels[i], 0, Math.Min(MaxBaseLevel, levels - 1)) : 0;
            uint id = Rlgl.LoadTexture(null, size >> b, size >> b, PixelFormat.UncompressedR8G8B8A8, levels - b);
            Upload(painted, i, id, b);
            // more levels, if any are needed, come from the file: the page painted in memory is done with
            if (!ReferenceEquals(source, painted)) painted.ReleasePage(i);
            // the full size, so texture coordinates are the same whatever is loaded
            var tex = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, PageFilter);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _packers.Add(painted.packers[i]);
            _pages.Add(new Page(tex, painted.packers[i]) { hasMipmaps = true, baseLevel = b });
            SampledLevels.Watch(id);
        }
        _painted = source;
        _seen = Enumerable.Repeat(float.PositiveInfinity, painted.pageCount).ToArray();
        var regions = new Dictionary<string, TextureRegion>(painted.placements.Count, StringComparer.Ordinal);
        foreach (var s in painted.placements)
            regions[s.name] = new TextureRegion(_pages[s.page].texture, new Rectangle(s.x, s.y, s.width, s.height));
        return regions;
    }

    /// <summary>The painted pages' first loaded levels, in page order.</summary>
    public IReadOnlyList<int> baseLevels => _pages.Take(paintedPages).Select(p => p.baseLevel).ToArray();

    /// <summary>
    /// The lowest level measure each painted page's draws read in the frames ended so far, plus
    /// the log2 of the letterbox height then (infinity for a page nothing read), in page order.
    /// </summary>
    public IReadOnlyList<float> seen => _seen;

    private float[] _seen = [];

    /// <summary>The painted pages are the atlas's first, one finest read each.</summary>
    private int paintedPages => _seen.Length;

    /// <summary>
    /// Ends a frame drawn into a letterbox <paramref name="height"/> pixels tall: loads the larger
    /// levels of every page a draw of it read above what is loaded, and returns whether it did,
    /// for the frame must then be drawn again.
    /// </summary>
    public bool EndFrame(int height)
    {
        bool refined = Refine();
        float log2 = MathF.Log2(Math.Max(1, height));
        for (int i = 0; i < paintedPages; i++)
        {
            uint id = _pages[i].texture.Id;
            _seen[i] = MathF.Min(_seen[i], SampledLevels.Finest(id) + log2);
            SampledLevels.Watch(id);
        }
        return refined;
    }

    /// <summary>Loads the larger levels of every page a draw read above its first loaded level; true when it did.</summary>
    private bool Refine()
    {
        if (_painted is null) return false;
        bool any = false;
        for (int i = 0; i < paintedPages; i++)
        {
            var page = _pages[i];
            if (page.baseLevel == 0) continue;
            int need = SampledLevels.LevelOf(SampledLevels.Finest(page.texture.Id));
            if (need >= page.baseLevel) continue;
            // what was drawn from the page so far goes out before its storage changes
            if (!any) Rlgl.DrawRenderBatchActive();
            page.baseLevel = Math.Max(0, need);
            int size = page.texture.Width;
            Redefine(page.texture.Id, size >> page.baseLevel, PaintedSprites.Levels(size) - page.baseLevel);
            Upload(_painted, i, page.texture.Id, page.baseLevel);
            foreach (var (x, y, w, h, rgba) in page.added) UploadAdded(page, x, y, w, h, rgba);
            if (page.added.Count > 0) page.mipmapsStale = true;
            any = true;
        }
        if (any) Commit();
        return any;
    }

    /// <summary>Every level of a painted page from <paramref name="baseLevel"/> on into texture <paramref name="id"/>, a strip at a time.</summary>
    private static unsafe void Upload(PaintedSprites painted, int page, uint id, int baseLevel)
    {
        // through one small buffer: the page goes from the file to the texture
        int pageSize = painted.PageSize(page);
        int stripBytes = StripRows * (pageSize >> baseLevel) * 4;
        byte* strip = (byte*)NativeMemory.Alloc((nuint)stripBytes);
        try
        {
            Rlgl.EnableTexture(id);
            for (int level = baseLevel; level < PaintedSprites.Levels(pageSize); level++)
            {
                int size = PaintedSprites.Level(pageSize, level).size;
                for (int row = 0; row < size; row += StripRows)
                {
                    int rows = Math.Min(StripRows, size - row);
                    var part = new Span<byte>(strip, rows * size * 4);
                    painted.CopyRows(page, level, row, part);
                    fixed (byte* p = part) Gl.TexSubImage2D(level - baseLevel, 0, row, size, rows, p);
                }
            }
            Rlgl.DisableTexture();
        }
        finally
        {
            NativeMemory.Free(strip);
        }
    }

    /// <summary>New, empty storage for <paramref name="levels"/> levels of texture <paramref name="id"/> from a side of <paramref name="size"/>.</summary>
    private static void Redefine(uint id, int size, int levels)
    {
        Rlgl.EnableTexture(id);
        for (int level = 0; level < levels; level++, size = Math.Max(1, size / 2)) Gl.TexImage2D(level, size);
        Rlgl.DisableTexture();
    }

    private const int StripRows = 128;

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            SampledLevels.Forget(p.texture.Id);
            Raylib.UnloadTexture(p.texture);
        }
        foreach (var p in _glyphPages) Raylib.UnloadTexture(p.texture);
        _pages.Clear();
        _glyphPages.Clear();
        _painted?.Dispose();
        _painted = null;
    }
}

using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using Korvane.Engine;

namespace Korvane.Desktop.Drawing;

/// <summary>Where a painted sprite sits: its atlas page and its cell without the padding.</summary>
public readonly record struct SpritePlacement(string name, int page, int x, int y, int width, int height);

/// <summary>
/// Every registered sprite painted into whole atlas pages with their mipmaps, without touching
/// the GPU, so it runs while the window opens. Painting and mipmapping are the dearest part of a
/// launch, so the pages are kept in a file in the data folder and reused while nothing that paints
/// has changed: the file is keyed by the builds of our own assemblies (a rebuild of any of them
/// changes its module id), the runtime, the atlas layout, and every sprite's name, sizes, border
/// and version. A painter depends on its code and its definition; anything else it reads (a
/// colour chosen at run time, say) its definition's version must follow.
/// </summary>
public sealed class PaintedSprites : IDisposable
{
    private const string Magic = "KVATLAS1";
    // 2: pages of their own sizes
    private const int FormatVersion = 2;
    private const string FilePrefix = "sprites-";

    private readonly PageMemory? _painted;
    private FileStream? _cache;
    private Task<bool>? _writing;
    private (string path, byte[] key, long bytes)? _file;
    private bool[] _near = [];

    private PaintedSprites(List<SpritePlacement> placements, List<AtlasPacker> packers, PageMemory? painted, FileStream? cache)
    {
        this.placements = placements;
        this.packers = packers;
        _painted = painted;
        _cache = cache;
    }

    public IReadOnlyList<SpritePlacement> placements { get; }

    /// <summary>The packers of the pages as the sprites left them, for whatever the atlas adds later.</summary>
    public IReadOnlyList<AtlasPacker> packers { get; }

    public int pageCount => packers.Count;

    /// <summary>Whether the pages came from the cache file rather than being painted now.</summary>
    public bool fromCache => _painted is null;

    /// <summary>The side of a page: a power of two, at most <see cref="TextureAtlas.PageSize"/>.</summary>
    public int PageSize(int page) => packers[page].width;

    /// <summary>Mipmap levels of a page <paramref name="size"/> pixels square, down to one pixel.</summary>
    public static int Levels(int size) => BitOperations.Log2((uint)size) + 1;

    /// <summary>Bytes of a page's RGBA8 levels, the largest first, one after another.</summary>
    public static long PageBytes(int size)
    {
        long total = 0;
        for (int s = size; s >= 1; s /= 2) total += (long)s * s * 4;
        return total;
    }

    /// <summary>Where a level starts in a page's levels, and its side.</summary>
    public static (long offset, int size) Level(int pageSize, int level)
    {
        long offset = 0;
        int size = pageSize;
        for (int i = 0; i < level; i++, size /= 2) offset += (long)size * size * 4;
        return (offset, size);
    }

    /// <summary>Where a page starts among the pages, one after another.</summary>
    private long PageOffset(int page)
    {
        long at = 0;
        for (int i = 0; i < page; i++) at += PageBytes(PageSize(i));
        return at;
    }

    /// <summary>
    /// Copies whole rows of one level of a page, from <paramref name="firstRow"/> (rows from the
    /// top), as many as fit <paramref name="into"/>. Read from the cache file piece by piece, so a
    /// page never has to sit in memory beside its texture.
    /// </summary>
    public void CopyRows(int page, int level, int firstRow, Span<byte> into)
    {
        var (offset, size) = Level(PageSize(page), level);
        long within = offset + (long)firstRow * size * 4;
        if (into.Length % (size * 4) != 0 || firstRow + into.Length / (size * 4) > size) throw new ArgumentOutOfRangeException(nameof(into));
        if (_painted is not null)
        {
            _painted.Page(page).Slice((int)within, into.Length).CopyTo(into);
            // the pages are freed when this is finalised, so it must outlive the copy
            GC.KeepAlive(this);
            return;
        }
        ObjectDisposedException.ThrowIf(_cache is null, this);
        _cache.Position = HeaderSize + PageOffset(page) + within;
        _cache.ReadExactly(into);
    }

    /// <summary>A sprite's pixels without padding, as RGBA8 rows from the top.</summary>
    public byte[] Pixels(in SpritePlacement s)
    {
        var rgba = new byte[s.width * s.height * 4];
        int stride = PageSize(s.page) * 4, rowBytes = s.width * 4;
        if (_painted is not null)
        {
            var page = _painted.Page(s.page);
            for (int y = 0; y < s.height; y++) page.Slice((s.y + y) * stride + s.x * 4, rowBytes).CopyTo(rgba.AsSpan(y * rowBytes));
            GC.KeepAlive(this);
            return rgba;
        }
        ObjectDisposedException.ThrowIf(_cache is null, this);
        for (int y = 0; y < s.height; y++)
        {
            _cache.Position = HeaderSize + PageOffset(s.page) + (long)(s.y + y) * stride + s.x * 4;
            _cache.ReadExactly(rgba.AsSpan(y * rowBytes, rowBytes));
        }
        return rgba;
    }

    /// <summary>
    /// Frees page <paramref name="page"/> when it was painted in memory, once the cache file no
    /// longer needs it: a launch that has uploaded a page keeps no copy of it beside the texture.
    /// </summary>
    public void ReleasePage(int page)
    {
        if (_painted is null) return;
        _writing?.Wait();
        _painted.Free(page);
    }

    /// <summary>Whether a page holds sprites drawn at about their painted size (see <see cref="Layout"/>), which read its largest level.</summary>
    public bool HoldsNearFullSize(int page) => _near[page];

    /// <summary>
    /// Pages painted now, read back from the cache file once it is written, or null when there is
    /// none (no cache folder, or the file could not be written): what the atlas loads more levels
    /// from later, without keeping the painted pages in memory.
    /// </summary>
    public PaintedSprites? OpenWritten()
    {
        if (_file is not (string path, byte[] key, long bytes) || _writing is null || !_writing.GetAwaiter().GetResult()) return null;
        return TryOpen(path, key, packers.Count, bytes) is FileStream cache
            ? new PaintedSprites([.. placements], [.. packers], null, cache) { _near = _near }
            : null;
    }

    /// <summary>Paints the library's sprites, or reads them from <paramref name="cacheDir"/> when they are there and current.</summary>
    public static PaintedSprites Paint(SpriteLibrary library, string? cacheDir)
    {
        // tallest first packs the shelves tightly
        var defs = library.names.Select(library.Resolve)
            .OrderByDescending(d => d.pixelHeight).ThenByDescending(d => d.pixelWidth).ToArray();
        var (placements, packers) = Layout(defs);
        byte[] key = cacheDir is not null ? Key(defs) : [];
        string? path = cacheDir is not null ? Path.Combine(cacheDir, FilePrefix + Convert.ToHexString(key, 0, 8).ToLowerInvariant() + ".bin") : null;
        long bytes = packers.Sum(p => PageBytes(p.width));
        var near = new bool[packers.Count];
        for (int i = 0; i < defs.Length; i++) near[placements[i].page] |= NearFullSize(defs[i]);
        if (path is not null && TryOpen(path, key, packers.Count, bytes) is FileStream cache)
            return new PaintedSprites(placements, packers, null, cache) { _near = near };

        var pages = Compose(defs, placements, packers);
        var painted = new PaintedSprites(placements, packers, pages, null) { _near = near };
        // the file is for the next launch: this one goes on while it is written
        if (path is not null)
        {
            painted._file = (path, key, bytes);
            painted._writing = Task.Run(() => TryWrite(path, key, pages));
        }
        return painted;
    }

    /// <summary>
    /// Where each sprite goes, page by page. The sprites drawn near their painted size (sliced ones
    /// and the circle) come first, on a page only as large as they need; the others fill what is
    /// left there, then pages of their own, so those can leave out their largest mipmap levels (see
    /// <see cref="SampledLevels"/>). The last page, too, is only as large as what it holds.
    /// </summary>
    private static (List<SpritePlacement>, List<AtlasPacker>) Layout(SpriteDefinition[] defs)
    {
        const int pad = TextureAtlas.SpritePad;
        var near = defs.Where(NearFullSize).ToArray();
        var far = defs.Where(d => !NearFullSize(d)).ToArray();
        var packers = new List<AtlasPacker>();
        var at = new Dictionary<SpriteDefinition, (int page, int x, int y)>(ReferenceEqualityComparer.Instance);
        if (near.Length > 0)
        {
            int size = SmallestPage(near) ?? TextureAtlas.PageSize;
            foreach (var d in near) at[d] = Place(packers, d, size);
        }
        foreach (var d in far) at[d] = Place(packers, d, TextureAtlas.PageSize);
        // the last page again, as small as its sprites allow; and a full one whose sprites fit on
        // two pages of half its side becomes those two: half the texels, and each loads only the
        // levels its own draws read
        if (packers.Count > 0 && OnLast() is var onLast)
        {
            int full = packers[^1].width;
            if (SmallestPage(onLast) is int side && side < full) Repack(onLast, side);
            else if (PagesNeeded(onLast, full / 2) <= 2)
            {
                Repack(onLast, full / 2);
                var second = OnLast();
                if (SmallestPage(second) is int smaller && smaller < packers[^1].width) Repack(second, smaller);
            }
        }
        var placements = defs.Select(d => new SpritePlacement(d.name, at[d].page, at[d].x + pad, at[d].y + pad, d.pixelWidth, d.pixelHeight)).ToList();
        return (placements, packers);

        SpriteDefinition[] OnLast() => defs.Where(d => at[d].page == packers.Count - 1).ToArray();

        void Repack(SpriteDefinition[] onLast, int side)
        {
            packers.RemoveAt(packers.Count - 1);
            foreach (var d in onLast) at[d] = Place(packers, d, side);
        }

        static (int page, int x, int y) Place(List<AtlasPacker> packers, SpriteDefinition d, int newPageSize) =>
            TextureAtlas.Place(packers, d.pixelWidth + 2 * pad, d.pixelHeight + 2 * pad, pad, newPageSize);
    }

    /// <summary>How many pages of side <paramref name="side"/> hold <paramref name="defs"/> in that order (int.MaxValue when one does not fit at all).</summary>
    private static int PagesNeeded(IReadOnlyList<SpriteDefinition> defs, int side)
    {
        const int pad = TextureAtlas.SpritePad;
        var pages = new List<AtlasPacker>();
        foreach (var d in defs)
        {
            int w = d.pixelWidth + 2 * pad, h = d.pixelHeight + 2 * pad;
            if (w > side || h > side) return int.MaxValue;
            TextureAtlas.Place(pages, w, h, pad, side);
        }
        return pages.Count;
    }

    /// <summary>Drawn at about the size it is painted: sliced sprites and the circle the host slices.</summary>
    private static bool NearFullSize(SpriteDefinition d) => d.border != default || d.name == SpriteLibrary.CircleName;

    /// <summary>The side of the smallest page that holds all of <paramref name="defs"/> in that order, or null when not even a full page does.</summary>
    private static int? SmallestPage(IReadOnlyList<SpriteDefinition> defs)
    {
        for (int side = 64; side <= TextureAtlas.PageSize; side *= 2)
            if (PagesNeeded(defs, side) <= 1) return side;
        return null;
    }

    private static PageMemory Compose(SpriteDefinition[] defs, List<SpritePlacement> placements, List<AtlasPacker> packers)
    {
        const int pad = TextureAtlas.SpritePad;
        var pages = new PageMemory(packers.Select(p => p.width).ToArray());
        try
        {
            // the painters only record their fills
            var canvases = new SpriteCanvas[defs.Length];
            Workers.For(defs.Length, k => canvases[k] = defs[k].Rasterise());

            // cells do not overlap, so sprites paint straight into their page side by side, in
            // bands of rows so that a big sprite does not keep the other threads waiting at the
            // end; the thread that paints a sprite's last band bleeds its colours and pads it
            var sprites = new SpriteCanvas.Rgba8Bands[defs.Length];
            var bandsLeft = new int[defs.Length];
            var bands = new List<(int sprite, int band)>();
            for (int i = 0; i < defs.Length; i++)
            {
                sprites[i] = canvases[i].BeginRgba8(packers[placements[i].page].width * 4);
                bandsLeft[i] = sprites[i].count;
                for (int b = 0; b < sprites[i].count; b++) bands.Add((i, b));
            }
            Workers.For(bands.Count, k =>
            {
                var (i, band) = bands[k];
                var at = placements[i];
                int stride = pages.Size(at.page) * 4;
                var cell = pages.Page(at.page)[(at.y * stride + at.x * 4)..];
                sprites[i].Paint(band, cell);
                if (Interlocked.Decrement(ref bandsLeft[i]) != 0) return;
                sprites[i].Finish(cell);
                AtlasPacker.ExtrudeInPlace(pages.Page(at.page), stride, at.x, at.y, at.width, at.height, pad);
            });
            MipmapChain.Build(pages);
            return pages;
        }
        catch
        {
            pages.Dispose();
            throw;
        }
    }

    /// <summary>What the cached pages depend on.</summary>
    // a native build has no assembly files: every assembly is then in the key, which only makes it stricter
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location keeps the assembly in the key.")]
    public static byte[] Key(IEnumerable<SpriteDefinition> defs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(FormatVersion).Append('|').Append(TextureAtlas.PageSize).Append('|').Append(TextureAtlas.SpritePad)
            .Append('|').Append(Environment.Version).Append('|').Append(RuntimeInformation.ProcessArchitecture).Append('\n');
        string framework = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            // the shared framework is covered by the runtime version
            if (framework.Length > 0 && a.Location.StartsWith(framework, StringComparison.Ordinal)) continue;
            text.Append(a.FullName).Append(' ').Append(a.ManifestModule.ModuleVersionId).Append('\n');
        }
        // a painter paints from its code, which the builds above cover, and its definition; what
        // else it depends on, its definition's version stands for
        foreach (var d in defs)
            text.Append(d.name).Append('|').Append(d.pixelWidth).Append('x').Append(d.pixelHeight).Append('|')
                .Append(d.designWidth.ToString("R", inv)).Append('x').Append(d.designHeight.ToString("R", inv)).Append('|')
                .Append(d.border.ToString("R", inv)).Append('|').Append(d.version).Append('\n');
        return KeyHash(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// 32 bytes from four independently seeded 64-bit lanes over the key text. The cache is our own
    /// file, so it needs no cryptographic hash, whose library would stay mapped for the whole run.
    /// </summary>
    public static byte[] KeyHash(ReadOnlySpan<byte> data)
    {
        var key = new byte[32];
        for (int lane = 0; lane < 4; lane++)
        {
            ulong h = 0x9E3779B97F4A7C15UL * (ulong)(lane + 1) ^ (ulong)data.Length;
            int i = 0;
            for (; i + 8 <= data.Length; i += 8) h = Mix(h, BitConverter.ToUInt64(data[i..]));
            ulong tail = 0;
            for (int k = 0; i < data.Length; i++, k += 8) tail |= (ulong)data[i] << k;
            h = Mix(Mix(h, tail), (ulong)lane);
            BitConverter.TryWriteBytes(key.AsSpan(lane * 8), h);
        }
        return key;

        static ulong Mix(ulong h, ulong v)
        {
            h ^= v * 0x87C37B91114253D5UL;
            h = BitOperations.RotateLeft(h, 31) * 0x4CF5AD432745937FUL;
            h ^= h >> 29;
            h *= 0xBF58476D1CE4E5B9UL;
            return h ^ (h >> 32);
        }
    }

    // magic, version, key, page count, then the pages on a 64-byte boundary
    private const int HeaderSize = 64;

    private static FileStream? TryOpen(string path, byte[] key, int pageCount, long pageBytes)
    {
        FileStream? stream = null;
        try
        {
            if (!File.Exists(path)) return null;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (stream.Length == HeaderSize + pageBytes)
            {
                stream.ReadExactly(header);
                if (header[..8].SequenceEqual(Encoding.ASCII.GetBytes(Magic))
                    && BitConverter.ToInt32(header[8..]) == FormatVersion
                    && header.Slice(12, 32).SequenceEqual(key)
                    && BitConverter.ToInt32(header[44..]) == pageCount) return stream;
            }
            stream.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            Debug.LogWarning($"[Sprites] Could not read the sprite cache {path}: {e.Message}");
            return null;
        }
    }

    private static bool TryWrite(string path, byte[] key, PageMemory pages)
    {
        string dir = Path.GetDirectoryName(path)!;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            var header = new byte[HeaderSize];
            Encoding.ASCII.GetBytes(Magic).CopyTo(header, 0);
            BitConverter.TryWriteBytes(header.AsSpan(8), FormatVersion);
            key.CopyTo(header, 12);
            BitConverter.TryWriteBytes(header.AsSpan(44), pages.count);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(header);
                for (int p = 0; p < pages.count; p++) stream.Write(pages.Page(p));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Sprites] Could not write the sprite cache {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
        try
        {
            // older caches belong to builds that are gone
            foreach (var old in Directory.EnumerateFiles(dir, FilePrefix + "*.bin"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Sprites] Could not remove an older sprite cache: {e.Message}");
        }
        return true;
    }

    /// <summary>Closes the cache file, or frees the pages painted now once the cache file is written.</summary>
    public void Dispose()
    {
        _writing?.Wait();
        _writing = null;
        _cache?.Dispose();
        _cache = null;
        _painted?.Dispose();
    }
}

/// <summary>
/// Mipmaps on the CPU: each level the 2 × 2 average of the one above, as the GPU makes them. The
/// one routine for it, for the painted pages and for sprites added to a page later.
/// </summary>
public static class MipmapChain
{
    /// <summary>Fills the levels after the first in <paramref name="levels"/> (square RGBA8, <paramref name="size"/> a power of two).</summary>
    public static void Build(Span<byte> levels, int size)
    {
        int from = 0;
        for (int s = size; s > 1; s /= 2)
        {
            int to = from + s * s * 4;
            Level(levels, from, to, s, 0, s / 2);
            from = to;
        }
    }

    /// <summary>
    /// An RGBA8 image of <paramref name="w"/> × <paramref name="h"/> halved into <paramref name="half"/>
    /// (max(1, w / 2) × max(1, h / 2)): each pixel the rounded mean of the 2 × 2 above it, an odd
    /// last row or column left out, a single one repeated.
    /// </summary>
    public static void Halve(ReadOnlySpan<byte> image, int w, int h, Span<byte> half)
    {
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        if (w >= 2 && h >= 2)
        {
            Rows(image, w, half, hw, 0, hh);
            return;
        }
        for (int y = 0; y < hh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < hw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                for (int c = 0; c < 4; c++)
                    half[(y * hw + x) * 4 + c] = (byte)((image[(y0 * w + x0) * 4 + c] + image[(y0 * w + x1) * 4 + c] + image[(y1 * w + x0) * 4 + c] + image[(y1 * w + x1) * 4 + c] + 2) >> 2);
            }
        }
    }

    /// <summary>Output rows a thread takes at a time.</summary>
    private const int BandRows = 64;

    /// <summary>The levels of several pages at once, each level in bands of rows over the threads.</summary>
    internal static void Build(PageMemory pages)
    {
        // level by level, each page's levels in step: a level is read only once the one above is done
        var from = new int[pages.count];
        for (int level = 0; ; level++)
        {
            var work = new List<(int page, int to, int side, int first, int last)>();
            for (int p = 0; p < pages.count; p++)
            {
                int s = pages.Size(p) >> level;
                if (s <= 1) continue;
                int to = from[p] + s * s * 4, half = s / 2;
                for (int first = 0; first < half; first += BandRows) work.Add((p, to, s, first, Math.Min(half, first + BandRows)));
            }
            if (work.Count == 0) return;
            var start = (int[])from.Clone();
            Workers.For(work.Count, k =>
            {
                var (p, to, side, first, last) = work[k];
                Level(pages.Page(p), start[p], to, side, first, last);
            });
            for (int p = 0; p < pages.count; p++)
            {
                int s = pages.Size(p) >> level;
                if (s > 1) from[p] += s * s * 4;
            }
        }
    }

    /// <summary>Output rows [<paramref name="y0"/>, <paramref name="y1"/>) of the level at <paramref name="to"/> from the square level of side <paramref name="s"/> at <paramref name="from"/>.</summary>
    private static void Level(Span<byte> levels, int from, int to, int s, int y0, int y1) =>
        Rows(levels.Slice(from, s * s * 4), s, levels.Slice(to, s / 2 * (s / 2) * 4), s / 2, y0, y1);

    /// <summary>
    /// Output rows [<paramref name="y0"/>, <paramref name="y1"/>) of the halved image, <paramref name="hw"/>
    /// pixels wide, from an image <paramref name="w"/> pixels wide (at least two rows a row out).
    /// Two pixels of a row are read as one 64-bit word and the four channels summed two at a time
    /// in 16-bit lanes, which cannot overflow: four bytes and the rounding add up to at most 1022.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rows(ReadOnlySpan<byte> image, int w, Span<byte> half, int hw, int y0, int y1)
    {
        const ulong Even = 0x00FF00FF00FF00FFUL;
        for (int y = y0; y < y1; y++)
        {
            var a = image.Slice(2 * y * w * 4, w * 4);
            var b = image.Slice((2 * y + 1) * w * 4, w * 4);
            var o = half.Slice(y * hw * 4, hw * 4);
            for (int x = 0; x < hw; x++)
            {
                ulong pa = BinaryPrimitives.ReadUInt64LittleEndian(a.Slice(8 * x));
                ulong pb = BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(8 * x));
                // red and blue of both pixels in the even lanes, green and alpha in the odd ones
                ulong even = (pa & Even) + (pb & Even);
                ulong odd = ((pa >> 8) & Even) + ((pb >> 8) & Even);
                uint e = (uint)even + (uint)(even >> 32) + 0x00020002u;
                uint d = (uint)odd + (uint)(odd >> 32) + 0x00020002u;
                uint pixel = ((e >> 2) & 0x00FF00FFu) | (((d >> 2) & 0x00FF00FFu) << 8);
                BinaryPrimitives.WriteUInt32LittleEndian(o.Slice(4 * x), pixel);
            }
        }
    }
}

/// <summary>
/// Runs a body for 0 … count − 1 on the calling thread and the pool's. The first Parallel.For of
/// a process is slow to run its first item, longer at a first launch than the painting it would
/// spread.
/// </summary>
internal static class Workers
{
    public static void For(int count, Action<int> body)
    {
        if (count <= 0) return;
        var job = new Job(count, body);
        int helpers = Math.Min(Environment.ProcessorCount, count) - 1;
        for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), job, preferLocal: false);
        job.Run();
        job.finished.Wait();
        if (job.error is not null) ExceptionDispatchInfo.Throw(job.error);
    }

    // a helper that starts after the last item was taken finds nothing to do, so nobody waits for it
    private sealed class Job(int count, Action<int> body)
    {
        private int _next = -1, _done;
        public readonly ManualResetEventSlim finished = new();
        public Exception? error;

        public void Run()
        {
            for (int k; (k = Interlocked.Increment(ref _next)) < count;)
            {
                try
                {
                    if (Volatile.Read(ref error) is null) body(k);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref error, e, null);
                }
                if (Interlocked.Increment(ref _done) == count) finished.Set();
            }
        }
    }
}

/// <summary>
/// Atlas pages painted at this launch, held outside the collected heap: as large arrays, the pages
/// would use up the heap's budget at once and cost a full blocking collection before the first
/// frame. The memory comes zeroed from the system, page by page as it is first written.
/// </summary>
internal sealed unsafe class PageMemory : IDisposable
{
    private readonly nint[] _pages;
    private readonly int[] _sizes;

    /// <summary>Pages of the sides <paramref name="sizes"/>, each with all its levels.</summary>
    public PageMemory(int[] sizes)
    {
        _sizes = sizes;
        _pages = new nint[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++) _pages[i] = (nint)NativeMemory.AllocZeroed((nuint)PaintedSprites.PageBytes(sizes[i]));
        }
        catch
        {
            Free();
            throw;
        }
    }

    public int count => _pages.Length;

    /// <summary>The side of a page's largest level.</summary>
    public int Size(int page) => _sizes[page];

    /// <summary>A page's levels, the largest first.</summary>
    public Span<byte> Page(int page)
    {
        nint at = _pages[page];
        ObjectDisposedException.ThrowIf(at == 0, this);
        return new Span<byte>((void*)at, (int)PaintedSprites.PageBytes(_sizes[page]));
    }

    /// <summary>Frees one page; reading it afterwards throws.</summary>
    public void Free(int page)
    {
        if (_pages[page] == 0) return;
        NativeMemory.Free((void*)_pages[page]);
        _pages[page] = 0;
    }

    private void Free()
    {
        for (int i = 0; i < _pages.Length; i++) Free(i);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~PageMemory() => Free();
}

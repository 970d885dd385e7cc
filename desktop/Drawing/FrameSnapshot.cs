using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// The frame's pixels, whole or up to a full-screen backdrop, kept while what they are drawn from
/// stays the same: a still screen is then a copy of them, and a panel open over a world stopped
/// under it starts from them, so neither the world nor the backdrop is blended again. Software GL
/// spends most of a frame shading pixels, and most screens stand still most of the time.
/// </summary>
public sealed class FrameSnapshot : IDisposable
{
    private RenderTexture2D _target;
    private bool _has;
    private bool _holds;
    private ulong _held;
    private Rectangle _area;
    // the one part that is the whole area, for taking the whole frame through the part copy
    private readonly List<PixelRect> _whole = [default];

    /// <summary>Frames that started from the kept pixels, and times they were taken, for the statistics.</summary>
    public int reuses { get; private set; }

    public int takes { get; private set; }

    /// <summary>Whether the kept pixels are those of <paramref name="hash"/> over <paramref name="area"/>.</summary>
    public bool Holds(ulong hash, Rectangle area) =>
        _holds && _held == hash && _area.X == area.X && _area.Y == area.Y && _area.Width == area.Width && _area.Height == area.Height;

    /// <summary>Copies the window's pixels over <paramref name="area"/> (drawn for <paramref name="hash"/>) into the snapshot.</summary>
    public void Take(ulong hash, Rectangle area)
    {
        int w = (int)area.Width, h = (int)area.Height;
        if (!_has || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Free();
            _target = Gl.LoadColourTarget(w, h);
            _has = true;
        }
        _whole[0] = new PixelRect((int)area.X, (int)area.Y, w, h);
        CopyFromWindow(_whole, area);
        Keep(hash, area);
        takes++;
    }

    /// <summary>
    /// Copies the window's pixels in <paramref name="parts"/> into the snapshot, which held the
    /// rest of the frame drawn for <paramref name="hash"/> already: a frame drawn from the last one
    /// with those parts drawn again.
    /// </summary>
    public void Update(ulong hash, Rectangle area, List<PixelRect> parts)
    {
        if (!_has) throw new InvalidOperationException("Nothing was kept to bring up to date.");
        CopyFromWindow(parts, area);
        Keep(hash, area);
    }

    private void CopyFromWindow(List<PixelRect> rects, Rectangle area)
    {
        int windowH = Host.WindowPixels.height;
        Gl.BeginCopies(0, _target.Id);
        foreach (var p in rects)
        {
            // kept top row first, as the window's rows are, so both copies are plain copies of rows
            // (window rows count from the bottom in these terms, kept ones from the top)
            int dy = windowH - p.bottom, tx = p.x - (int)area.X, ty = p.y - (int)area.Y;
            Gl.Copy(p.x, dy, p.right, dy + p.height, tx, ty + p.height, tx + p.width, ty);
        }
        Gl.EndCopies();
    }

    private void Keep(ulong hash, Rectangle area)
    {
        _held = hash;
        _area = area;
        _holds = true;
    }

    /// <summary>Starts the frame over the area with the kept pixels.</summary>
    public void CopyInto(Rectangle area)
    {
        int w = (int)area.Width, h = (int)area.Height;
        int dx = (int)area.X, dy = Host.WindowPixels.height - (int)area.Y - h;
        Gl.BeginCopies(_target.Id, 0);
        Gl.Copy(0, h, w, 0, dx, dy, dx + w, dy + h);
        Gl.EndCopies();
        reuses++;
    }

    /// <summary>Forgets the kept pixels (the target stays for the next time).</summary>
    public void Drop() => _holds = false;

    private void Free()
    {
        if (_has) Raylib.UnloadRenderTexture(_target);
        _has = false;
        _holds = false;
    }

    public void Dispose() => Free();
}

/// <summary>Tells a hash that came twice running: pixels are worth keeping only then, so a moving scene costs no copies.</summary>
public struct RepeatedHash
{
    private ulong _last;
    private bool _any;

    public bool Again(ulong hash)
    {
        bool again = _any && hash == _last;
        (_last, _any) = (hash, true);
        return again;
    }
}

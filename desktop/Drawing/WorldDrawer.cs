using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvane.Desktop.Drawing;

/// <summary>Maps world points to window pixels (y down) for one camera and one target area.</summary>
public readonly record struct WorldView(Vector2 topLeftWorld, float pixelsPerUnit, Vector2 offsetPixels)
{
    public Vector2 ToPixels(Vector3 world) =>
        offsetPixels + new Vector2((world.X - topLeftWorld.X) * pixelsPerUnit, (topLeftWorld.Y - world.Y) * pixelsPerUnit);
}

/// <summary>
/// Draws the world through a camera: the baked static layer first, then every visible dynamic
/// renderer by sorting order (creation order among equals). Off-screen renderers are skipped.
/// </summary>
public sealed class WorldDrawer : IDisposable
{
    private readonly Gfx _gfx;
    private readonly FontCache _fonts;
    private readonly List<Renderer> _visible = [];
    private readonly List<PixelRect> _visibleRects = [];
    private readonly List<Renderer> _static = [];
    private readonly List<Vector2> _lineCentre = new(256);
    private readonly List<StrokeVertex> _lineTriangles = new(4096);

    /// <summary>How far, in pixels, a drawn line's curves and round ends may stray from the exact ones.</summary>
    public const float LineTolerance = 0.2f;
    private static readonly Comparison<Renderer> ByOrder = (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.drawSeq.CompareTo(b.drawSeq);
    };

    private const double TieShift = 1.0 / 1024;
    // the layer: its pixels at the scale it was baked at, counted from its origin (a world point,
    // its top-left corner) right and down; the window holds those around the view
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Raylib_cs.Texture2D _copy;
    private float _layerPpu;
    private Vector2 _origin;
    private PixelRect _held;
    private PixelRect _whole;
    private bool _bakeWhole;
    private Vector2 _layerArea;
    private readonly List<PixelRect> _staticRects = [];
    private readonly List<PixelRect> _exposed = [];
    private readonly List<LayerWindow.Piece> _pieces = [];
    private int _bakedVersion = -1;
    private float _bakedPpu;
    private Engine.Color _bakedBackground;

    public WorldDrawer(Gfx gfx, FontCache fonts)
    {
        _gfx = gfx;
        _fonts = fonts;
    }

    /// <summary>Renderers drawn in the last frame (after culling), for the frame statistics.</summary>
    public int drawnLastFrame { get; private set; }

    public int bakes { get; private set; }

    /// <summary>Frames whose static layer was copied into the frame, and frames it had to be drawn, for the statistics.</summary>
    public int layerCopies { get; private set; }

    public int layerDraws { get; private set; }

    /// <summary>Times parts of the layer were baked as they came into view, and the pixels of the largest target it had, for the statistics.</summary>
    public int layerMoves { get; private set; }

    public long layerPixels { get; private set; }

    /// <summary>
    /// Times each bake, to the end of its rasterising (which software GL would otherwise leave to
    /// the first copy): for the statistics only, as waiting for the GPU costs a frame its overlap.
    /// </summary>
    public bool timeBakes { get; set; }

    /// <summary>The last timed bake's wall time and all timed bakes', in milliseconds.</summary>
    public double lastBakeMs { get; private set; }

    public double bakeMs { get; private set; }

    /// <summary>
    /// Sizes the camera to the area and brings the baked layer up to date: baked afresh when it is
    /// stale, and what of it comes into view baked. Call before any scissor or other target is
    /// set: baking draws into its own texture.
    /// </summary>
    public void Prepare(Camera cam, Rectangle area)
    {
        cam.pixelWidth = area.Width;
        cam.pixelHeight = area.Height;
        float ppu = cam.pixelsPerUnit;
        bool stale = _bakedVersion != StaticLayer.version
            || MathF.Abs(_bakedPpu - ppu) > 0.01f * ppu
            || _bakedBackground != cam.backgroundColor
            || (_hasTarget && (_layerArea.X != area.Width || _layerArea.Y != area.Height));
        if (stale) Reset(cam, ppu, area);
        if (!_hasTarget) return;
        // the view at the layer's scale, a pixel wider: the view drawn may sit up to half a pixel off the camera's
        var (min, max) = cam.visibleWorldRect;
        var need = LayerPixels(min, max).Inflate(1);
        var next = _bakeWhole && _held.isEmpty ? _whole : LayerWindow.Place(_held, need, _target.Texture.Width, _target.Texture.Height);
        if (next != _held) Move(next);
    }

    /// <summary>Bakes the static layer again at the next <see cref="Prepare"/>: the sprites it was baked from changed.</summary>
    public void Rebake() => _bakedVersion = -1;

    /// <summary>Draws <paramref name="cam"/>'s view into the window area <paramref name="area"/> after <see cref="Prepare"/>.</summary>
    public void Draw(Camera cam, Rectangle area)
    {
        var (min, max) = cam.visibleWorldRect;
        float ppu = cam.pixelsPerUnit;
        var (smin, smax) = Snapped(min, max, ppu);
        var view = View(smin, smax, ppu, area);

        DrawStaticLayer(area, view, smin, smax, ppu);

        // the frame's hash, taken just before, gathered the same renderers
        if (_hashedFrame != Time.frameCount || _hashedMin != min || _hashedMax != max) CollectVisible(min, max, ppu);
        _hashedFrame = -1;
        foreach (var r in _visible) DrawRenderer(r, view);
        drawnLastFrame = _visible.Count;
    }

    /// <summary>
    /// Copies the layer under <paramref name="part"/> of the window, for a frame that starts from
    /// the last one's pixels and draws that part again. Needs a layer that covers the view
    /// (<see cref="CoversView"/>). The copies of a frame's parts go one after another, before any
    /// drawing: software GL finishes what is queued before each copy.
    /// </summary>
    public void CopyLayerPart(Camera cam, Rectangle area, PixelRect part)
    {
        var (min, max) = Snapped(cam.visibleWorldRect.min, cam.visibleWorldRect.max, cam.pixelsPerUnit);
        if (!Blit(min, max, cam.pixelsPerUnit, area, out int sx, out int sy))
            throw new InvalidOperationException("A part of the frame is drawn again only over a layer that covers the view.");
        Rlgl.DrawRenderBatchActive();
        CopyLayer(sx, sy, area, part);
    }

    /// <summary>
    /// Copies the layer's pixels under <paramref name="part"/> of the window, the area's top-left
    /// corner being at (<paramref name="sx"/>, <paramref name="sy"/>) in the layer.
    /// </summary>
    private void CopyLayer(int sx, int sy, Rectangle area, PixelRect part)
    {
        var want = new PixelRect(sx + part.x - (int)area.X, sy + part.y - (int)area.Y, part.width, part.height);
        LayerWindow.Split(want, _target.Texture.Width, _target.Texture.Height, _pieces);
        int screenH = Host.WindowPixels.height;
        Gl.BeginCopies(_target.Id, 0);
        foreach (var piece in _pieces)
        {
            var at = piece.layer;
            // the layer's rows count from its top, the window's from its bottom: the copy turns
            // over in these terms, which is a straight copy of rows in memory
            int wx = part.x + at.x - want.x, wy = part.y + at.y - want.y, dy = screenH - (wy + at.height);
            Gl.Copy(piece.tx, piece.ty + at.height, piece.tx + at.width, piece.ty, wx, dy, wx + at.width, dy + at.height);
        }
        Gl.EndCopies();
    }

    /// <summary>
    /// Draws the renderers that reach into <paramref name="part"/> of the window, inside it, over
    /// the layer <see cref="CopyLayerPart"/> put there. Needs the frame's <see cref="Hash"/> to
    /// skip the others; leaves the scissor on the part.
    /// </summary>
    public void DrawPart(Camera cam, Rectangle area, PixelRect part)
    {
        var (min, max) = cam.visibleWorldRect;
        var view = SnappedView(min, max, cam.pixelsPerUnit, area);
        Host.WindowPixels.BeginScissor(part.x, part.y, part.width, part.height);
        bool hashed = _hashedFrame == Time.frameCount && _hashedMin == min && _hashedMax == max && _visibleRects.Count == _visible.Count;
        for (int i = 0; i < _visible.Count; i++)
            if (!hashed || _visibleRects[i].Overlaps(part)) DrawRenderer(_visible[i], view);
    }

    private int _hashedFrame = -1;
    private Vector2 _hashedMin, _hashedMax;

    /// <summary>The moving renderers inside the view, in drawing order, into <see cref="_visible"/>.</summary>
    private void CollectVisible(Vector2 min, Vector2 max, float ppu)
    {
        _visible.Clear();
        // a pixel wider: the view drawn may sit up to half a pixel off the camera's (see Snapped)
        var margin = new Vector2(1f / MathF.Max(ppu, 1e-3f));
        (min, max) = (min - margin, max + margin);
        // by index: the list is an interface, whose enumerator would be allocated every frame
        var all = Renderer.all;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.isStatic || !r.isActiveAndEnabled) continue;
            var (lo, hi) = r.GetWorldBounds();
            if (Outside(lo, hi, min, max)) continue;
            _visible.Add(r);
        }
        _visible.Sort(ByOrder);
    }

    /// <summary>A hash of what every pixel of the world's part of the frame depends on: the view and the baked layer.</summary>
    public void HashView(Camera cam, Rectangle area, ref DrawHash hash)
    {
        var (min, max) = cam.visibleWorldRect;
        hash.Add(min);
        hash.Add(max);
        hash.Add(cam.pixelsPerUnit);
        hash.Add(new Vector2(area.X, area.Y));
        hash.Add(new Vector2(area.Width, area.Height));
        hash.Add(bakes);
        hash.Add(_bakedVersion);
    }

    /// <summary>
    /// A hash of everything <see cref="Draw"/> would draw this frame: the view, the layer and every
    /// visible renderer in drawing order, each by its version, its transform's version and where it
    /// lands in the window; never by what it draws. Each renderer also goes to
    /// <paramref name="damage"/>, with its own hash and the window pixels it covers.
    /// </summary>
    public void Hash(Camera cam, Rectangle area, ref DrawHash hash, DamageTracker? damage = null)
    {
        HashView(cam, area, ref hash);
        var (min, max) = cam.visibleWorldRect;
        float ppu = cam.pixelsPerUnit;
        CollectVisible(min, max, ppu);
        (_hashedFrame, _hashedMin, _hashedMax) = (Time.frameCount, min, max);
        var view = SnappedView(min, max, ppu, area);
        _visibleRects.Clear();
        for (int i = 0; i < _visible.Count; i++)
        {
            var r = _visible[i];
            var (lo, hi) = r.GetWorldBounds();
            var a = view.ToPixels(new Vector3(lo, 0f));
            var b = view.ToPixels(new Vector3(hi, 0f));
            var item = new DrawHash();
            item.Add(r.version);
            item.Add(r.transform.version);
            // exactly, not to whole pixels: a drawn pose between physics steps moves no transform
            item.Add(a);
            item.Add(b);
            hash.Add(item.value);
            var rect = PixelRect.Covering(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            _visibleRects.Add(rect);
            damage?.Add(r, item.value, rect);
        }
    }

    /// <summary>The view the world is drawn through this frame: the camera's, snapped to the layer's pixels.</summary>
    private WorldView SnappedView(Vector2 min, Vector2 max, float ppu, Rectangle area)
    {
        var (smin, smax) = Snapped(min, max, ppu);
        return View(smin, smax, ppu, area);
    }

    private static WorldView View(Vector2 snappedMin, Vector2 snappedMax, float ppu, Rectangle area) =>
        new(new Vector2(snappedMin.X, snappedMax.Y), ppu, new Vector2(area.X, area.Y));

    /// <summary>Whether the box lo..hi lies wholly outside the view min..max (touching is inside).</summary>
    private static bool Outside(Vector2 lo, Vector2 hi, Vector2 min, Vector2 max) =>
        hi.X < min.X || lo.X > max.X || hi.Y < min.Y || lo.Y > max.Y;

    /// <summary>
    /// Whether the baked layer will be copied over the whole of <paramref name="area"/> this frame,
    /// so the frame need not be cleared under it. Call after <see cref="Prepare"/>.
    /// </summary>
    public bool CoversView(Camera cam, Rectangle area)
    {
        var (min, max) = Snapped(cam.visibleWorldRect.min, cam.visibleWorldRect.max, cam.pixelsPerUnit);
        return Blit(min, max, cam.pixelsPerUnit, area, out _, out _);
    }

    /// <summary>
    /// The view moved by under half a pixel onto the layer's pixel grid, so that the layer is
    /// copied rather than drawn (a filtered full-view quad is the dearest thing in a moving
    /// frame under software GL). Everything in the world is drawn through the same view, so only
    /// the camera moves in whole pixels; nothing moves against anything else.
    /// </summary>
    private (Vector2 min, Vector2 max) Snapped(Vector2 min, Vector2 max, float ppu)
    {
        if (LayerOffset(min, max, ppu) is not (float fx, float fy)) return (min, max);
        var shift = new Vector2((MathF.Round(fx) - fx) / ppu, -(MathF.Round(fy) - fy) / ppu);
        return (min + shift, max + shift);
    }

    /// <summary>
    /// Where the view's top-left corner falls in the layer, in layer pixels from its top, when
    /// the layer is baked at the view's scale; else null.
    /// </summary>
    private (float x, float y)? LayerOffset(Vector2 min, Vector2 max, float ppu) =>
        _hasTarget && MathF.Abs(_layerPpu - ppu) <= 1e-4f * ppu ? ((min.X - _origin.X) * ppu, (_origin.Y - max.Y) * ppu) : null;

    /// <summary>The layer pixels a world box touches, at the layer's scale.</summary>
    private PixelRect LayerPixels(Vector2 min, Vector2 max) =>
        PixelRect.Covering((min.X - _origin.X) * _layerPpu, (_origin.Y - max.Y) * _layerPpu, (max.X - _origin.X) * _layerPpu, (_origin.Y - min.Y) * _layerPpu);

    /// <summary>
    /// The layer's pixels under the area when it is at the view's scale and whole-pixel aligned:
    /// then it is copied, not drawn, which is the cheapest way to fill the frame.
    /// </summary>
    private bool Blit(Vector2 min, Vector2 max, float ppu, Rectangle area, out int sx, out int sy)
    {
        sx = sy = 0;
        if (LayerOffset(min, max, ppu) is not (float fx, float fy)) return false;
        sx = (int)MathF.Round(fx);
        sy = (int)MathF.Round(fy);
        if (MathF.Abs(fx - sx) > 0.01f || MathF.Abs(fy - sy) > 0.01f) return false;
        var view = new PixelRect(sx, sy, (int)area.Width, (int)area.Height);
        return _held.Intersect(view) == view;
    }

    private void DrawStaticLayer(Rectangle area, WorldView view, Vector2 min, Vector2 max, float ppu)
    {
        if (!_hasTarget) return;
        // the layer is opaque: drawing it without blending saves the costliest pass under software GL
        Rlgl.DrawRenderBatchActive();
        if (Blit(min, max, ppu, area, out int sx, out int sy))
        {
            CopyLayer(sx, sy, area, new PixelRect((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height));
            layerCopies++;
            return;
        }
        layerDraws++;
        var tex = LayerCopy();
        Rlgl.DisableColorBlend();
        LayerWindow.Split(_held, _target.Texture.Width, _target.Texture.Height, _pieces);
        foreach (var piece in _pieces)
        {
            var at = piece.layer;
            var topLeft = view.ToPixels(new Vector3(_origin.X + at.x / _layerPpu, _origin.Y - at.y / _layerPpu, 0f));
            var size = new Vector2(at.width, at.height) * (view.pixelsPerUnit / _layerPpu);
            // held top row first, as images are
            Raylib.DrawTexturePro(tex, new Rectangle(piece.tx, piece.ty, at.width, at.height), new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), Vector2.Zero, 0f, RColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// A plain texture copy of the layer's target for drawing it scaled or between pixels:
    /// sampling a render target makes software GL finish everything queued before it, which costs
    /// more than the whole frame. Made on first need, as most frames copy the layer instead. It
    /// repeats at its edges, where the held pixels wrap round, so the pieces join unseen.
    /// </summary>
    private Raylib_cs.Texture2D LayerCopy()
    {
        if (_copy.Id != 0) return _copy;
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        _copy = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_copy, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_copy, TextureWrap.Repeat);
        return _copy;
    }

    /// <summary>
    /// Starts the layer afresh at <paramref name="ppu"/> from the static renderers, baking none of
    /// it yet: the layer's origin and scale, and a target for the view's size with its margins.
    /// </summary>
    private void Reset(Camera cam, float ppu, Rectangle area)
    {
        _bakedVersion = StaticLayer.version;
        _bakedPpu = ppu;
        _bakedBackground = cam.backgroundColor;
        _static.Clear();
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var r in Renderer.all)
        {
            if (!r.isStatic || !r.isActiveAndEnabled) continue;
            _static.Add(r);
            var (a, b) = r.GetWorldBounds();
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        if (_static.Count == 0)
        {
            FreeLayer();
            return;
        }
        var (viewMin, viewMax) = cam.visibleWorldRect;
        lo = Vector2.Min(lo, viewMin);
        hi = Vector2.Max(hi, viewMax);
        _static.Sort(ByOrder);
        // the origin on the view's pixel grid, so the layer can be copied into the frame rather than drawn
        _origin = new Vector2(viewMin.X - MathF.Ceiling((viewMin.X - lo.X) * ppu - 1e-3f) / ppu, viewMax.Y + MathF.Ceiling((hi.Y - viewMax.Y) * ppu - 1e-3f) / ppu);
        _layerPpu = ppu;
        // the whole layer, from its origin to the far corner of what it shows, in whole pixels
        var whole = new PixelRect(0, 0, Math.Max(1, (int)MathF.Ceiling((hi.X - _origin.X) * ppu - 1e-3f)), Math.Max(1, (int)MathF.Ceiling((_origin.Y - lo.Y) * ppu - 1e-3f)));
        int w = LayerWindow.TargetSide((int)area.Width), h = LayerWindow.TargetSide((int)area.Height);
        // a map not much larger than the view is held whole, baked at once as one piece; a larger
        // one only around the view, so that the memory stays that of the view however large the town
        _bakeWhole = LayerWindow.HoldsWhole(whole, (int)area.Width, (int)area.Height);
        // held whole, the target is the layer's size, as large as the view and a pixel round it at least
        if (_bakeWhole) (w, h) = (Math.Max(whole.width, (int)area.Width + 2), Math.Max(whole.height, (int)area.Height + 2));
        _layerArea = new Vector2(area.Width, area.Height);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            FreeLayer();
            _target = Gl.LoadColourTarget(w, h);
            layerPixels = Math.Max(layerPixels, (long)w * h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _hasTarget = true;
        }
        FreeCopy();
        _held = default;
        _whole = whole;
        // where each renderer lands, and a little more for the edges its filtering softens
        _staticRects.Clear();
        foreach (var r in _static)
        {
            var (a, b) = r.GetWorldBounds();
            _staticRects.Add(LayerPixels(a, b).Inflate(2));
        }
        bakes++;
    }

    /// <summary>Moves the window to hold <paramref name="next"/>, baking what it did not hold.</summary>
    private void Move(PixelRect next)
    {
        long started = timeBakes ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        LayerWindow.Exposed(_held, next, _exposed);
        int w = _target.Texture.Width, h = _target.Texture.Height;
        var bg = Gfx.ToRaylib(_bakedBackground with { a = 1f });
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        // colour blends as usual, alpha accumulates so the layer stays opaque where it was cleared
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var view = new WorldView(_origin, _layerPpu, Vector2.Zero);
        foreach (var box in _exposed)
        {
            LayerWindow.Split(box, w, h, _pieces);
            foreach (var piece in _pieces) BakePiece(piece, view, bg);
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _held = next;
        FreeCopy();
        layerMoves++;
        if (timeBakes)
        {
            Gl.Finish();
            lastBakeMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            bakeMs += lastBakeMs;
        }
    }

    /// <summary>
    /// Bakes one piece of the layer into its place in the target: cleared to the (opaque)
    /// background, so edges blend exactly as if drawn directly, then every static renderer that
    /// reaches into it, in drawing order.
    /// </summary>
    private void BakePiece(LayerWindow.Piece piece, WorldView view, RColor background)
    {
        var at = piece.layer;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(piece.tx, piece.ty, at.width, at.height);
        // top row first in memory, as the window's rows are, so the layer reaches the frame as a
        // plain copy of rows; upside down in the target's terms, which turns every face over
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // a sub-pixel step down keeps pixel centres that fall exactly on an edge on the side they
        // fall on when drawn the usual way up
        Rlgl.Ortho(at.x, at.right, at.y - TieShift, at.bottom - TieShift, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(piece.tx, piece.ty, at.width, at.height);
        Raylib.ClearBackground(background);
        for (int i = 0; i < _static.Count; i++)
            if (_staticRects[i].Overlaps(at)) DrawRenderer(_static[i], view);
        Rlgl.DrawRenderBatchActive();
    }

    private void FreeCopy()
    {
        if (_copy.Id != 0) Raylib.UnloadTexture(_copy);
        _copy = default;
    }

    private void FreeLayer()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        FreeCopy();
        _hasTarget = false;
        _held = default;
    }

    private void DrawRenderer(Renderer r, WorldView view)
    {
        switch (r)
        {
            case ShapeRenderer s: DrawShape(s, view); break;
            case LineRenderer l: DrawLine(l, view); break;
            case TextRenderer t: DrawText(t, view); break;
        }
    }

    private void DrawShape(ShapeRenderer s, WorldView view)
    {
        var centre = view.ToPixels(RenderPose.Position(s.transform));
        var size = s.worldSize * view.pixelsPerUnit;
        float deg = -s.transform.eulerAngles.Z;
        var tint = Gfx.ToRaylib(s.color);
        switch (s.shape)
        {
            case ShapeKind.Sprite:
                // an image that did not load shows the missing-sprite marker (it was logged when loading)
                var tex = _gfx.Resolve(s.sprite, out _) ?? _gfx.sprites.Get(s.sprite is null ? null : SpriteLibrary.MissingName, out _);
                Gfx.Texture(tex, centre, size, deg, tint, s.flipX, s.flipY);
                break;
            case ShapeKind.Circle:
                Gfx.Texture(_gfx.sprites.circle, centre, size, deg, tint);
                break;
            case ShapeKind.Ring:
                Gfx.Texture(_gfx.sprites.Ring(s.ringThickness), centre, size, deg, tint);
                break;
            case ShapeKind.RoundedRectangle:
                _gfx.RoundedBox(centre, size, s.cornerRadius * view.pixelsPerUnit * MathF.Abs(s.transform.lossyScale.Y), deg, tint);
                break;
            case ShapeKind.Capsule:
                _gfx.RoundedBox(centre, size, MathF.Min(size.X, size.Y) * 0.5f, deg, tint);
                break;
            default:
                _gfx.RoundedBox(centre, size, 0f, deg, tint);
                break;
        }
    }

    private void DrawLine(LineRenderer l, WorldView view)
    {
        LineMesh(l, view, _lineCentre, _lineTriangles);
        Gfx.Triangles(_lineTriangles, Gfx.ToRaylib(l.color));
    }

    /// <summary>
    /// The triangles <paramref name="l"/> is drawn with through <paramref name="view"/>, in window
    /// pixels, into <paramref name="triangles"/>; its centre line, rounded and flattened at the
    /// view's scale, into <paramref name="centre"/>.
    /// </summary>
    public static void LineMesh(LineRenderer l, WorldView view, List<Vector2> centre, List<StrokeVertex> triangles)
    {
        int n = l.positionCount;
        var rented = n > 512 ? ArrayPool<Vector2>.Shared.Rent(n) : null;
        Span<Vector2> points = rented is null ? stackalloc Vector2[n] : rented.AsSpan(0, n);
        for (int i = 0; i < n; i++) points[i] = view.ToPixels(l.GetWorldPoint(i));
        Vector2? before = l.before is Vector3 b ? view.ToPixels(l.ToWorld(b)) : null;
        Vector2? after = l.after is Vector3 a ? view.ToPixels(l.ToWorld(a)) : null;
        LineGeometry.Centre(points, l.loop, l.rounding * view.pixelsPerUnit, LineTolerance, centre, before, after);
        LineGeometry.Stroke(CollectionsMarshal.AsSpan(centre), l.loop, l.width * view.pixelsPerUnit, LineTolerance, triangles);
        if (rented is not null) ArrayPool<Vector2>.Shared.Return(rented);
    }

    private void DrawText(TextRenderer t, WorldView view)
    {
        var text = t.text.AsSpan();
        if (text.IsEmpty) return;
        float px = t.fontSize * view.pixelsPerUnit * MathF.Abs(t.transform.lossyScale.Y);
        if (px < 2f) return;
        var anchor = view.ToPixels(RenderPose.Position(t.transform));
        int lines = text.Count('\n') + 1;
        float top = anchor.Y - lines * px * 0.5f;
        float widest = 0f;
        var colour = Gfx.ToRaylib(t.color);
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            float w = _fonts.Measure(line, px).X;
            widest = MathF.Max(widest, w);
            float left = t.alignment switch
            {
                LabelAlignment.Left => anchor.X,
                LabelAlignment.Right => anchor.X - w,
                _ => anchor.X - w * 0.5f,
            };
            _fonts.Draw(line, new Vector2(left, top), px, colour);
            top += px;
        }
        t.measuredWidth = widest / view.pixelsPerUnit / MathF.Max(MathF.Abs(t.transform.lossyScale.X), 1e-6f);
    }

    public void Dispose() => FreeLayer();
}

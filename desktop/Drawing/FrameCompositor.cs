using Korvane.Engine;
using Raylib_cs;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Desktop.Drawing;

/// <summary>How a frame begins: from the last frame's pixels whole or in part, from the pixels under a backdrop, or from nothing.</summary>
public enum FrameStart
{
    /// <summary>The last frame's pixels, and nothing drawn: it would draw what they show.</summary>
    CopyLast,

    /// <summary>The last frame's pixels with the boxes where something changed drawn again.</summary>
    Parts,

    /// <summary>The pixels kept up to a full-screen backdrop, then what lies above it drawn.</summary>
    UnderBackdrop,

    /// <summary>Everything drawn.</summary>
    Whole,
}

/// <summary>What is known of a frame before it is drawn, for <see cref="FrameCompositor.Choose"/>.</summary>
/// <param name="reuse">Pixels may be kept and reused at all (off for measuring every frame drawn whole).</param>
/// <param name="hasCamera">The world is drawn through a camera.</param>
/// <param name="layerCoversView">The baked static layer will be copied over the whole view.</param>
/// <param name="holdsThis">The kept pixels are this very frame's.</param>
/// <param name="holdsLast">The kept pixels are the last frame's.</param>
/// <param name="fewChanges">What changed since the last frame covers a small part of the view, in known boxes.</param>
/// <param name="hasBackdrop">A full-screen backdrop is in the interface's draw list.</param>
/// <param name="holdsUnder">The kept pixels are this frame's up to that backdrop.</param>
public readonly record struct FrameFacts(bool reuse, bool hasCamera, bool layerCoversView, bool holdsThis, bool holdsLast,
    bool fewChanges, bool hasBackdrop, bool holdsUnder);

/// <summary>What to keep of a frame once drawn.</summary>
public readonly record struct FrameKeep(bool under, bool whole);

/// <summary>
/// Puts each frame together, from the last one's pixels where it can: a still screen is a copy, a
/// frame where a few small things changed is that copy with those boxes drawn again, and a panel
/// open over a world stopped under it starts from the pixels under its backdrop. Software GL
/// spends a frame shading pixels, and most screens stand still most of the time. What changed is
/// told by the drawables' versions and where they land on screen (<see cref="WorldDrawer.Hash"/>,
/// <see cref="UiDrawer.Hash"/>); which way a frame goes is <see cref="Choose"/> and <see cref="Keep"/>.
/// </summary>
public sealed class FrameCompositor : IDisposable
{
    /// <summary>Bars around the letterboxed game area.</summary>
    public static readonly Raylib_cs.Color BarColour = new(24, 26, 30, 255);

    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;
    private readonly FrameSnapshot _snapshot = new();
    private readonly DamageTracker _damage = new();
    private readonly List<PixelRect> _parts = [];
    private RepeatedHash _wholeRepeats, _underRepeats, _sceneRepeats;
    private ulong _lastWhole;

    public FrameCompositor(WorldDrawer world, UiDrawer ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>Keep and reuse pixels; off, every frame is drawn whole and nothing is kept.</summary>
    public bool reuse { get; init; } = true;

    /// <summary>Draw each frame drawn in parts again whole over it and log the pixels that differ.</summary>
    public bool checkRedraws { get; init; }

    /// <summary>How the last frame began.</summary>
    public FrameStart lastStart { get; private set; }

    /// <summary>Frames copied whole from the last, drawn in parts, and the pixels of those parts, for the statistics.</summary>
    public int wholeCopies { get; private set; }

    public int partFrames { get; private set; }

    public long partPixels { get; private set; }

    /// <summary>Frames started from the pixels under a backdrop, and times pixels were kept.</summary>
    public int underCopies { get; private set; }

    public int takes => _snapshot.takes;

    /// <summary>Frames drawn in parts that were checked against the same frames drawn whole, and those that differed.</summary>
    public int partChecks { get; private set; }

    public int partMismatches { get; private set; }

    /// <summary>
    /// How a frame begins, from what is known of it: a copy of the last frame's pixels when they
    /// are this frame's; else those pixels with the changed boxes drawn again, when the changes are
    /// few, the kept pixels are the last frame's and the layer (which the boxes are drawn over)
    /// covers the view; else the pixels under the backdrop when those are kept; else everything.
    /// </summary>
    public static FrameStart Choose(in FrameFacts f)
    {
        if (!f.reuse) return FrameStart.Whole;
        if (f.holdsThis) return FrameStart.CopyLast;
        if (f.fewChanges && f.hasCamera && f.holdsLast && f.layerCoversView) return FrameStart.Parts;
        if (f.hasBackdrop && f.holdsUnder) return FrameStart.UnderBackdrop;
        return FrameStart.Whole;
    }

    /// <summary>
    /// Whether a frame drawn from nothing is cleared first: not when the layer is copied over the
    /// whole view, which then is the background.
    /// </summary>
    public static bool Clears(FrameStart start, in FrameFacts f) => start == FrameStart.Whole && !(f.hasCamera && f.layerCoversView);

    /// <summary>
    /// What to keep of a frame that was drawn (not copied, not drawn in parts): its pixels up to
    /// the backdrop, when they came twice running and the whole frame did not; the whole frame when
    /// it came twice running, or when the view stayed (<paramref name="sceneAgain"/>) and nothing
    /// else is kept, for the next frame may change only parts of it.
    /// </summary>
    public static FrameKeep Keep(FrameStart start, bool reuse, bool hasBackdrop, bool wholeAgain, bool underAgain, bool sceneAgain)
    {
        if (!reuse || start is FrameStart.CopyLast or FrameStart.Parts) return default;
        bool drawnUnder = start == FrameStart.Whole;
        bool under = drawnUnder && hasBackdrop && underAgain && !wholeAgain;
        bool whole = wholeAgain || (sceneAgain && drawnUnder && !under);
        return new FrameKeep(under, whole);
    }

    /// <summary>Forgets the kept pixels: the next frame is drawn whole (the textures they were drawn from changed).</summary>
    public void Drop() => _snapshot.Drop();

    /// <summary>
    /// Draws the frame: the world through <paramref name="cam"/> (if any) and the interface into the
    /// letterbox, the bars around it. Returns the milliseconds spent on the world and on the interface.
    /// </summary>
    public (double worldMs, double uiMs) Draw(Camera? cam, Letterbox box)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var area = new Rectangle(box.x, box.y, box.width, box.height);
        if (cam is not null) _world.Prepare(cam, area);
        Host.WindowPixels.UsePixels();
        // what the frame is drawn from, up to a full-screen backdrop if there is one, then whole
        int cut = _ui.Collect(box);
        var scene = new DrawHash();
        scene.Add(cam is not null);
        if (cam is not null)
        {
            scene.Add(cam.backgroundColor);
            _world.HashView(cam, area, ref scene);
        }
        scene.Add(box.x);
        scene.Add(box.y);
        scene.Add(box.width);
        scene.Add(box.height);
        _damage.Begin(scene.value);
        var hash = new DrawHash();
        hash.Add(scene.value);
        if (cam is not null) _world.Hash(cam, area, ref hash, _damage);
        _ui.Hash(0, cut, box, ref hash, _damage);
        ulong under = hash.value;
        _ui.Hash(cut + 1, _ui.count - 1, box, ref hash, _damage);
        ulong whole = hash.value;
        var view = new PixelRect(box.x, box.y, box.width, box.height);
        bool fewChanges = _damage.Diff(view, _parts);
        bool sceneAgain = _sceneRepeats.Again(scene.value);
        ulong lastWhole = _lastWhole;
        _lastWhole = whole;
        bool covers = cam is not null && _world.CoversView(cam, area);
        var facts = new FrameFacts(reuse, cam is not null, covers, _snapshot.Holds(whole, area), _snapshot.Holds(lastWhole, area),
            fewChanges, cut >= 0, _snapshot.Holds(under, area));
        var start = Choose(facts);
        lastStart = start;
        if (Clears(start, facts))
            Raylib.ClearBackground(cam is null ? Raylib_cs.Color.Black : Gfx.ToRaylib(cam.backgroundColor with { a = 1f }));
        DrawBars(area);
        Host.WindowPixels.BeginScissor(box.x, box.y, box.width, box.height);
        switch (start)
        {
            case FrameStart.CopyLast:
                _snapshot.CopyInto(area);
                wholeCopies++;
                Raylib.EndScissorMode();
                return (Since(started), 0);
            case FrameStart.Parts:
                _wholeRepeats.Again(whole);
                DrawParts(cam!, area, box, whole);
                return (Since(started), 0);
        }
        // asked only of frames drawn, as it always was: a copied frame leaves the count where it was
        bool wholeAgain = reuse && _wholeRepeats.Again(whole);
        if (start == FrameStart.UnderBackdrop)
        {
            _snapshot.CopyInto(area);
            underCopies++;
        }
        else if (cam is not null) _world.Draw(cam, area);
        double worldMs = Since(started);
        bool underAgain = reuse && start == FrameStart.Whole && cut >= 0 && _underRepeats.Again(under);
        var keep = Keep(start, reuse, cut >= 0, wholeAgain, underAgain, sceneAgain);
        if (start == FrameStart.Whole)
        {
            _ui.Draw(box, 0, cut);
            // under a panel the world is frozen: keep what is under its backdrop while it stays
            if (keep.under) _snapshot.Take(under, area);
        }
        _ui.Draw(box, cut + 1, _ui.count - 1);
        // kept as well when the view stays: the next frame may change only parts of this one
        if (keep.whole) _snapshot.Take(whole, area);
        double uiMs = Since(started) - worldMs;
        Raylib.EndScissorMode();
        return (worldMs, uiMs);
    }

    private static double Since(long started) => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>The last frame's pixels with the parts that changed drawn again, world and interface, each inside its box.</summary>
    private void DrawParts(Camera cam, Rectangle area, Letterbox box, ulong whole)
    {
        _snapshot.CopyInto(area);
        foreach (var part in _parts) _world.CopyLayerPart(cam, area, part);
        foreach (var part in _parts)
        {
            _world.DrawPart(cam, area, part);
            _ui.Draw(box, 0, _ui.count - 1, part);
            partPixels += part.area;
        }
        Host.WindowPixels.BeginScissor(box.x, box.y, box.width, box.height);
        partFrames++;
        if (checkRedraws) CheckParts(cam, area, box);
        _snapshot.Update(whole, area, _parts);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws the frame just drawn in parts again in whole, over it, and logs the pixels where the two
    /// differ: a thing that changed beyond the bounds it gave leaves its old pixels behind.
    /// </summary>
    private void CheckParts(Camera cam, Rectangle area, Letterbox box)
    {
        var inParts = ReadArea(box);
        _world.Draw(cam, area);
        _ui.Draw(box, 0, _ui.count - 1);
        var inWhole = ReadArea(box);
        int differ = 0;
        var where = default(PixelRect);
        for (int i = 0; i < inParts.Length; i += 4)
        {
            if (inParts.AsSpan(i, 3).SequenceEqual(inWhole.AsSpan(i, 3))) continue;
            differ++;
            int p = i / 4;
            where = where.Union(new PixelRect(box.x + p % box.width, box.y + p / box.width, 1, 1));
        }
        partChecks++;
        if (differ == 0) return;
        partMismatches++;
        Debug.LogError($"[Host] Frame {Time.frameCount}, drawn in {_parts.Count} parts, differs from the same frame drawn whole in {differ} pixels, within {where.width}x{where.height} at ({where.x}, {where.y}).");
    }

    private static unsafe byte[] ReadArea(Letterbox box)
    {
        var image = Host.WindowPixels.ReadImage();
        try
        {
            var pixels = new byte[box.width * box.height * 4];
            var all = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int row = 0; row < box.height; row++)
                all.Slice(((box.y + row) * image.Width + box.x) * 4, box.width * 4).CopyTo(pixels.AsSpan(row * box.width * 4));
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static readonly List<PixelRect> Bars = new(4);

    /// <summary>The letterbox bars around the game area, where the window is wider or taller than it.</summary>
    private static void DrawBars(Rectangle area)
    {
        Host.WindowPixels.current.Bars(new Letterbox((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height), Bars);
        foreach (var bar in Bars) Raylib.DrawRectangle(bar.x, bar.y, bar.width, bar.height, BarColour);
    }

    /// <summary>Frees the kept pixels: no frame is drawn after this.</summary>
    public void Dispose() => _snapshot.Dispose();
}

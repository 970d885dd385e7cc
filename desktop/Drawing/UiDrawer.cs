using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Korvane.Engine.Image;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// Draws the interface on top of the world: every graphic of the shared UI draw list, in its
/// order. Canvas units are screen pixels (y up), mapped into the letterboxed area of the window.
/// </summary>
public sealed class UiDrawer
{
    private readonly Gfx _gfx;
    private readonly FontCache _fonts;
    private readonly List<Graphic> _list = [];
    private readonly List<PixelRect> _rects = [];

    public UiDrawer(Gfx gfx, FontCache fonts)
    {
        _gfx = gfx;
        _fonts = fonts;
    }

    public int drawnLastFrame { get; private set; }

    /// <summary>Graphics in the list <see cref="Collect"/> made, for <see cref="Draw"/>.</summary>
    public int count => _list.Count;

    /// <summary>
    /// Takes this frame's draw list and returns the position of the last full-screen backdrop in
    /// it (a plain translucent box over the whole letterbox), or -1: what lies under it may be
    /// kept from an earlier frame.
    /// </summary>
    public int Collect(Letterbox box)
    {
        _list.Clear();
        UIRenderList.Collect(_list);
        _rects.Clear();
        // until hashed, a graphic may be anywhere
        for (int i = 0; i < _list.Count; i++) _rects.Add(new PixelRect(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 2, int.MaxValue / 2));
        for (int i = _list.Count - 1; i >= 0; i--)
            if (_list[i] is Image img && IsBackdrop(img, box)) return i;
        return -1;
    }

    private bool IsBackdrop(Image img, Letterbox box)
    {
        var colour = img.drawColor;
        if (colour.a <= 0.002f || colour.a >= 1f) return false;
        if (img.sprite is not null || img.shape != ImageShape.Rectangle || img.imageType != ImageType.Simple) return false;
        var (centre, size, deg) = Frame(img.rectTransform, box);
        if (MathF.Abs(deg) > 1e-3f) return false;
        var half = size * 0.5f;
        if (centre.X - half.X > box.x || centre.Y - half.Y > box.y || centre.X + half.X < box.x + box.width || centre.Y + half.Y < box.y + box.height) return false;
        return img.clipRect is not Rect c || (c.xMin <= 0f && c.yMin <= 0f && c.xMax >= box.width && c.yMax >= box.height);
    }

    /// <summary>
    /// A hash of how graphics <paramref name="from"/>..<paramref name="to"/> (inclusive) of the list
    /// would be drawn: each by its version, its transform's version and its rect's corners on
    /// screen; never by what it draws. Each graphic also goes to <paramref name="damage"/>, with
    /// its own hash and the window pixels it covers.
    /// </summary>
    public void Hash(int from, int to, Letterbox box, ref DrawHash hash, DamageTracker? damage = null)
    {
        hash.Add(box.x);
        hash.Add(box.y);
        hash.Add(box.width);
        hash.Add(box.height);
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = from; i <= to && i < _list.Count; i++)
        {
            var g = _list[i];
            var rt = g.rectTransform;
            var item = new DrawHash();
            item.Add(g.version);
            item.Add(rt.version);
            // a rect placed by its anchors moves without its transform's own values changing
            rt.GetWorldCorners(corners);
            foreach (var p in corners) item.Add(p);
            hash.Add(item.value);
            var rect = WindowBounds(g, box);
            _rects[i] = rect;
            damage?.Add(g, item.value, rect);
        }
    }

    /// <summary>A rect of screen pixels (y up) as its top-left and bottom-right corners in the window (y down).</summary>
    private static (Vector2 topLeft, Vector2 bottomRight) WindowCorners(Rect r, Letterbox box) =>
        (box.ScreenToWindow(new Vector2(r.xMin, r.yMax)), box.ScreenToWindow(new Vector2(r.xMax, r.yMin)));

    /// <summary>The window pixels a graphic may cover: its bounds, within its clip.</summary>
    private static PixelRect WindowBounds(Graphic g, Letterbox box)
    {
        var b = g.GetScreenBounds();
        if (g.clipRect is Rect c) b = RectMask.Intersect(c, b);
        if (b.width <= 0f || b.height <= 0f) return default;
        var (topLeft, bottomRight) = WindowCorners(b, box);
        return PixelRect.Covering(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }

    /// <summary>
    /// Draws graphics <paramref name="from"/>..<paramref name="to"/> (inclusive) of the list
    /// <see cref="Collect"/> took, inside the scissor the caller set to the letterbox; masked
    /// graphics narrow it to their clip. A scissor change flushes the batch, so it changes only
    /// when the clip does.
    /// </summary>
    public void Draw(Letterbox box, int from, int to, PixelRect? part = null)
    {
        int drawn = 0;
        Rect? scissor = null;
        for (int i = Math.Max(0, from); i <= to && i < _list.Count; i++)
        {
            var g = _list[i];
            if (part is PixelRect only && !_rects[i].Overlaps(only)) continue;
            var colour = g.drawColor;
            if (colour.a <= 0.002f) continue;
            var clip = g.clipRect;
            if (clip is Rect c)
            {
                var bounds = Bounds(g);
                if (RectMask.Intersect(c, bounds) is { width: <= 0f } or { height: <= 0f }) continue;
                // wholly inside its clip and the scissor in force: no need to flush for a change
                if (Inside(bounds, c) && (scissor is not Rect s || Inside(bounds, s))) clip = scissor;
            }
            if (clip != scissor)
            {
                Scissor(clip, box, part);
                scissor = clip;
            }
            if (g is Image image) { DrawImage(image, colour, box); drawn++; }
            else if (g is Text text) { DrawText(text, colour, box); drawn++; }
        }
        if (scissor is not null) Scissor(null, box, part);
        drawnLastFrame = drawn;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>What a graphic covers in screen pixels: its rect, or for a text its laid-out lines, which may overflow it.</summary>
    private static Rect Bounds(Graphic g) => g is Text text ? text.GetLaidOutBounds() : g.rectTransform.worldRect;

    /// <summary>
    /// The scissor for a clip in screen pixels (y up), within the letterbox, in window pixels (y
    /// down); within <paramref name="part"/> too when only that is drawn.
    /// </summary>
    private static void Scissor(Rect? clip, Letterbox box, PixelRect? part)
    {
        var rect = new PixelRect(box.x, box.y, box.width, box.height);
        if (clip is Rect c)
        {
            var (topLeft, bottomRight) = WindowCorners(c, box);
            int x0 = (int)MathF.Round(topLeft.X), y0 = (int)MathF.Round(topLeft.Y);
            rect = rect.Intersect(new PixelRect(x0, y0, (int)MathF.Round(bottomRight.X) - x0, (int)MathF.Round(bottomRight.Y) - y0));
        }
        if (part is PixelRect only) rect = rect.Intersect(only);
        Host.WindowPixels.BeginScissor(rect.x, rect.y, Math.Max(0, rect.width), Math.Max(0, rect.height));
    }

    /// <summary>Centre (window pixels), size (pixels) and clockwise turn of a rect's world corners.</summary>
    private static (Vector2 centre, Vector2 size, float degrees) Frame(RectTransform rt, Letterbox box)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var bl = box.ScreenToWindow(c[0]);
        var tl = box.ScreenToWindow(c[1]);
        var br = box.ScreenToWindow(c[3]);
        var across = br - bl;
        var centre = (tl + br) * 0.5f;
        float degrees = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        return (centre, new Vector2(across.Length(), Vector2.Distance(tl, bl)), degrees);
    }

    private void DrawImage(Image img, Engine.Color colour, Letterbox box)
    {
        var (centre, size, deg) = Frame(img.rectTransform, box);
        if (size.X < 0.01f || size.Y < 0.01f) return;
        var tint = Gfx.ToRaylib(colour);
        var tex = _gfx.Resolve(img.sprite, out float aspect, out var border);
        if (tex is null && img.shape == ImageShape.Circle) { tex = _gfx.sprites.circle; aspect = 0f; }
        if (tex is TextureRegion texture)
        {
            float widest = MathF.Max(MathF.Max(border.X, border.Y), MathF.Max(border.Z, border.W));
            if (img.imageType == ImageType.Sliced && widest > 0f)
            {
                // the widest border is drawn at the corner radius; the others keep their proportion to it
                float perPixel = img.cornerRadius * MathF.Abs(img.rectTransform.lossyScale.Y) / widest;
                Gfx.Sliced(texture, border, perPixel, centre, size, deg, tint);
                return;
            }
            if (img.preserveAspect && aspect > 0f) size = Image.FitAspect(new Rect(Vector2.Zero, size), aspect).size;
            if (img.imageType == ImageType.Filled && img.fillAmount < 1f) Filled(img, texture, centre, size, deg, tint);
            else Gfx.Texture(texture, centre, size, deg, tint);
            return;
        }

        float scale = MathF.Abs(img.rectTransform.lossyScale.Y);
        float radius = img.shape == ImageShape.RoundedRectangle ? img.cornerRadius * scale : 0f;
        if (img.imageType == ImageType.Filled && img.fillAmount < 1f && img.fillMethod != FillMethod.Radial360)
        {
            (centre, size) = LinearPart(img, centre, size, deg);
            radius = MathF.Min(radius, MathF.Min(size.X, size.Y) * 0.5f);
        }
        if (size.X >= 0.5f && size.Y >= 0.5f) _gfx.RoundedBox(centre, size, radius, deg, tint);
    }

    /// <summary>The shown part of a horizontally or vertically filled image.</summary>
    private static (Vector2 centre, Vector2 size) LinearPart(Image img, Vector2 centre, Vector2 size, float deg)
    {
        float f = img.fillAmount;
        bool horizontal = img.fillMethod == FillMethod.Horizontal;
        var full = horizontal ? size.X : size.Y;
        var shown = horizontal ? new Vector2(size.X * f, size.Y) : new Vector2(size.X, size.Y * f);
        // origin 0 is the left (or bottom) edge; the part hugs its origin
        float sign = horizontal ? (img.fillOrigin == 1 ? 1f : -1f) : (img.fillOrigin == 1 ? -1f : 1f);
        float shift = sign * (full - full * f) * 0.5f;
        float rad = deg * MathF.PI / 180f;
        var axis = horizontal ? new Vector2(MathF.Cos(rad), MathF.Sin(rad)) : new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        return (centre + axis * shift, shown);
    }

    private static void Filled(Image img, TextureRegion tex, Vector2 centre, Vector2 size, float deg, RColor tint)
    {
        if (img.fillAmount <= 0f) return;
        if (img.fillMethod == FillMethod.Radial360)
        {
            // origin 0 bottom, 1 right, 2 top, 3 left; angles here are in the y-down window frame
            float start = (img.fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
            Gfx.Pie(tex, centre, size, deg, tint, start, 360f * img.fillAmount * (img.fillClockwise ? 1f : -1f));
            return;
        }
        var (c, s) = LinearPart(img, centre, size, deg);
        float f = img.fillAmount;
        var o = tex.source;
        Rectangle src = img.fillMethod == FillMethod.Horizontal
            ? new Rectangle(o.X + (img.fillOrigin == 1 ? o.Width * (1f - f) : 0f), o.Y, o.Width * f, o.Height)
            : new Rectangle(o.X, o.Y + (img.fillOrigin == 1 ? 0f : o.Height * (1f - f)), o.Width, o.Height * f);
        Gfx.Draw(tex.texture, src, new Rectangle(c.X, c.Y, s.X, s.Y), s * 0.5f, deg, tint);
    }

    private void DrawText(Text text, Engine.Color colour, Letterbox box)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var layout = text.GetLayout();
        var rt = text.rectTransform;
        float scale = MathF.Abs(rt.lossyScale.Y);
        float px = layout.fontSize * scale;
        if (px < 3f) return;
        var tint = Gfx.ToRaylib(colour);
        // glyph boxes are one size tall; the line box is a little taller
        float inset = (layout.lineHeight - layout.fontSize) * 0.5f * scale;
        var lines = layout.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var world = rt.TransformPoint(new Vector3(line.topLeft, 0f));
            var at = box.ScreenToWindow(new Vector2(world.X, world.Y)) + new Vector2(0f, inset);
            _fonts.Draw(line.text, at, px, tint, text.bold);
        }
    }
}

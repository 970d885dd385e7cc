using System.Numerics;
using Raylib_cs;
using EColor = Korvane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// Textured-quad drawing in window pixels (y down). Every shape is a texture so edges come
/// anti-aliased from the filtered texture, never from multisampling.
/// </summary>
public sealed class Gfx
{
    private readonly SpriteTextures _sprites;
    private readonly AssetTextures _assets;

    public Gfx(SpriteTextures sprites, AssetTextures assets)
    {
        _sprites = sprites;
        _assets = assets;
    }

    public SpriteTextures sprites => _sprites;

    /// <summary>
    /// Where a sprite's pixels are and its width over height: a named sprite's atlas cell, or a
    /// whole image asset. Null for no sprite or an image that could not be loaded.
    /// </summary>
    public TextureRegion? Resolve(Korvane.Engine.Sprite? sprite, out float aspect) => Resolve(sprite, out aspect, out _);

    /// <summary>As above, also with the sprite's fixed border for slicing (zero for image assets).</summary>
    public TextureRegion? Resolve(Korvane.Engine.Sprite? sprite, out float aspect, out Vector4 border)
    {
        aspect = 0f;
        border = Vector4.Zero;
        if (sprite is null) return null;
        if (sprite.name is string name)
        {
            var region = _sprites.Get(name, out var def);
            aspect = def.aspect;
            border = def.border;
            return region;
        }
        if (_assets.Get(sprite) is not Texture2D tex) return null;
        aspect = (float)tex.Width / tex.Height;
        return TextureRegion.Whole(tex);
    }

    public static RColor ToRaylib(EColor c) =>
        new(Korvane.Engine.SpriteCanvas.ToByte(c.r), Korvane.Engine.SpriteCanvas.ToByte(c.g), Korvane.Engine.SpriteCanvas.ToByte(c.b), Korvane.Engine.SpriteCanvas.ToByte(c.a));

    /// <summary>A whole region stretched over a box centred on <paramref name="centre"/>, turned clockwise by <paramref name="degrees"/>.</summary>
    public static void Texture(TextureRegion region, Vector2 centre, Vector2 size, float degrees, RColor tint, bool flipX = false, bool flipY = false)
    {
        var src = region.source;
        // a negative source size reads the same rect mirrored
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        SampledLevels.Note(region.texture.Id, src.Width, src.Height, size.X, size.Y, degrees);
        Raylib.DrawTexturePro(region.texture, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size * 0.5f, degrees, tint);
    }

    /// <summary>
    /// A rounded box from the circle texture in nine pieces: quarter circles at the corners, the
    /// circle's middle row and column stretched along the edges. A radius of about one pixel gives a
    /// plain box with smooth edges at any angle.
    /// </summary>
    public void RoundedBox(Vector2 centre, Vector2 size, float radius, float degrees, RColor tint)
    {
        var circle = _sprites.circle;
        float half = circle.source.Width * 0.5f;
        float r = MathF.Min(MathF.Max(radius, 0.75f), MathF.Min(size.X, size.Y) * 0.5f);
        Sliced(circle, new Vector4(half), r / half, centre, size, degrees, tint);
    }

    /// <summary>
    /// A region drawn in nine pieces over a box centred on <paramref name="centre"/>, turned
    /// clockwise by <paramref name="degrees"/>: its borders (source pixels: left, bottom, right, top)
    /// drawn <paramref name="scale"/> times as wide, the rest stretched.
    /// </summary>
    public static void Sliced(TextureRegion region, Vector4 border, float scale, Vector2 centre, Vector2 size, float degrees, RColor tint)
    {
        Span<SlicePiece> pieces = stackalloc SlicePiece[9];
        int n = NineSlice.Cut(region.source, border, size, scale, pieces);
        foreach (var p in pieces[..n])
        {
            // every piece turns about the box's centre, so the whole box turns as one
            var origin = size * 0.5f - p.offset;
            SampledLevels.Note(region.texture.Id, p.source.Width, p.source.Height, p.size.X, p.size.Y, degrees);
            Raylib.DrawTexturePro(region.texture, p.source, new Rectangle(centre.X, centre.Y, p.size.X, p.size.Y), origin, degrees, tint);
        }
    }

    /// <summary>A stroke from a to b, <paramref name="width"/> pixels wide, with flat ends (joins add round caps).</summary>
    public void Segment(Vector2 a, Vector2 b, float width, RColor tint)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 0.01f) return;
        var circle = _sprites.circle;
        float deg = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        // the circle's middle column, laid across the stroke, gives its sides their smooth edge
        // at any angle; along the stroke it does not change
        var o = circle.source;
        var src = new Rectangle(o.X + o.Width * 0.5f, o.Y, 0, o.Height);
        var mid = (a + b) * 0.5f;
        SampledLevels.Note(circle.texture.Id, src.Width, src.Height, len, width, deg);
        Raylib.DrawTexturePro(circle.texture, src, new Rectangle(mid.X, mid.Y, len, width), new Vector2(len * 0.5f, width * 0.5f), deg, tint);
    }

    public void Disc(Vector2 centre, float diameter, RColor tint) =>
        Texture(_sprites.circle, centre, new Vector2(diameter), 0f, tint);

    /// <summary>A polyline with round joins and caps.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, bool loop, RColor tint)
    {
        if (points.Length == 0 || width <= 0f) return;
        int segments = loop ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i++) Segment(points[i], points[(i + 1) % points.Length], width, tint);
        foreach (var p in points) Disc(p, width, tint);
    }
}

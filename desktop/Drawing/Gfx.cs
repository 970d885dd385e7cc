using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// Triangles in one colour, three vertices each, their alpha scaled by each vertex's cover: a
    /// line's stroke (<see cref="Korvane.Engine.LineGeometry.Stroke"/>), whose edges come smooth from the cover's ramp.
    /// </summary>
    public static void Triangles(List<Korvane.Engine.StrokeVertex> triangles, RColor tint)
    {
        var all = CollectionsMarshal.AsSpan(triangles);
        const int Chunk = 3 * 1024;
        for (int start = 0; start < all.Length; start += Chunk)
        {
            var part = all.Slice(start, Math.Min(Chunk, all.Length - start));
            Rlgl.CheckRenderBatchLimit(part.Length);
            // the batch's blank texture, whichever draw came before
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var v in part)
            {
                Rlgl.Color4ub(tint.R, tint.G, tint.B, (byte)MathF.Round(tint.A * Math.Clamp(v.coverage, 0f, 1f)));
                Rlgl.Vertex2f(v.position.X, v.position.Y);
            }
            Rlgl.End();
        }
    }
}

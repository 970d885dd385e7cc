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
        Draw(region.texture, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size * 0.5f, degrees, tint);
    }

    /// <summary>
    /// Part of a texture into a box of the window, as the window library draws it (the box at
    /// <paramref name="dest"/>'s corner less <paramref name="origin"/>, turned about it), noting
    /// the mipmap level the draw reads (<see cref="SampledLevels"/>): every draw of a sprite goes here.
    /// </summary>
    public static void Draw(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor tint)
    {
        SampledLevels.Note(texture.Id, source.Width, source.Height, dest.Width, dest.Height, degrees);
        Raylib.DrawTexturePro(texture, source, dest, origin, degrees, tint);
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
            Draw(region.texture, p.source, new Rectangle(centre.X, centre.Y, p.size.X, p.size.Y), origin, degrees, tint);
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

    /// <summary>
    /// A pie of a region over a box centred on <paramref name="centre"/>, turned clockwise by
    /// <paramref name="deg"/>: a fan of triangles from the centre, from <paramref name="start"/>
    /// degrees (y down) through <paramref name="sweep"/>, noting the mipmap level it reads.
    /// </summary>
    public static void Pie(TextureRegion tex, Vector2 centre, Vector2 size, float deg, RColor tint, float start, float sweep)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        float rad = deg * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Point(float u, float v) // u, v in -1..1 across the rect
        {
            var local = new Vector2(u * size.X * 0.5f, v * size.Y * 0.5f);
            return centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        }
        SampledLevels.Note(tex.texture.Id, tex.source.Width, tex.source.Height, size.X, size.Y, deg);
        // the fan's triangles go as quads with a doubled corner: a change of primitive would start
        // the next textured quad of the batch with no texture
        Rlgl.SetTexture(tex.texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < steps; i++)
        {
            var (u0, v0) = Edge(start + sweep * i / steps);
            var (u1, v1) = Edge(start + sweep * (i + 1) / steps);
            // counter-clockwise on screen for the default culling
            bool cw = sweep > 0f;
            Vertex(0f, 0f);
            if (cw) { Vertex(u1, v1); Vertex(u0, v0); Vertex(u0, v0); }
            else { Vertex(u0, v0); Vertex(u1, v1); Vertex(u1, v1); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(float u, float v)
        {
            var p = Point(u, v);
            var o = tex.source;
            Rlgl.TexCoord2f((o.X + (u + 1f) * 0.5f * o.Width) / tex.texture.Width, (o.Y + (v + 1f) * 0.5f * o.Height) / tex.texture.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the square −1..1.</summary>
    private static (float u, float v) Edge(float angle)
    {
        float a = angle * MathF.PI / 180f;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return (x / m, y / m);
    }
}

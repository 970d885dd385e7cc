using System.Runtime.InteropServices;
using Korvane.Desktop.Sprites;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// GPU textures of the sprite library: each sprite is rasterised once, uploaded with mipmaps and
/// drawn with trilinear filtering, so it stays smooth at every size without multisampling.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly SpriteLibrary _library;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Texture2D> _rings = new();

    public SpriteTextures(SpriteLibrary library) => _library = library;

    public SpriteLibrary library => _library;

    /// <summary>Rasterises every registered sprite now (in parallel) so no frame pays for it later.</summary>
    public void Preload()
    {
        var defs = _library.names.Where(n => !_textures.ContainsKey(n)).Select(n => _library.Resolve(n)).ToArray();
        var pixels = new byte[defs.Length][];
        Parallel.For(0, defs.Length, i => pixels[i] = defs[i].Rasterise().ToRgba8());
        for (int i = 0; i < defs.Length; i++) _textures[defs[i].name] = Upload(pixels[i], defs[i].pixelWidth, defs[i].pixelHeight);
    }

    /// <summary>The texture of a sprite name; unknown names give the missing-sprite texture.</summary>
    public Texture2D Get(string? name, out SpriteDefinition def)
    {
        def = _library.Resolve(name);
        if (!_textures.TryGetValue(def.name, out var tex))
        {
            var canvas = def.Rasterise();
            tex = Upload(canvas.ToRgba8(), canvas.width, canvas.height);
            _textures[def.name] = tex;
        }
        return tex;
    }

    public Texture2D circle => Get("circle", out _);

    /// <summary>A ring whose thickness is a fraction of its radius, made on first use per 2 % step.</summary>
    public Texture2D Ring(float thickness)
    {
        int bucket = Math.Clamp((int)MathF.Round(thickness * 50f), 1, 50);
        if (_rings.TryGetValue(bucket, out var tex)) return tex;
        float t = bucket / 50f * 0.5f;
        var canvas = new SpriteCanvas(256, 256, 1f, 1f);
        canvas.Fill(Sdf.Circle(0.5f, 0.5f, 0.5f).Cut(Sdf.Circle(0.5f, 0.5f, 0.5f - t)), Korvane.Engine.Color.white);
        tex = Upload(canvas.ToRgba8(), 256, 256);
        _rings[bucket] = tex;
        return tex;
    }

    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        Marshal.Copy(rgba, 0, (IntPtr)image.Data, rgba.Length);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>An image (for the window icon) painted from a sprite definition.</summary>
    public static unsafe Image ToImage(SpriteCanvas canvas)
    {
        var rgba = canvas.ToRgba8();
        var image = Raylib.GenImageColor(canvas.width, canvas.height, Raylib_cs.Color.Blank);
        Marshal.Copy(rgba, 0, (IntPtr)image.Data, rgba.Length);
        return image;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in _rings.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _rings.Clear();
    }
}

/*
 * Turns sprites and PNG assets into GPU textures. A sprite's path is resolved to an asset once,
 * and an asset's bytes are decoded and uploaded once; both results are kept, failures included,
 * until Dispose. Loading and unloading need raylib's window open, as they use its GL context.
 */
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>GPU textures of loaded PNG assets, decoded on first draw, mipmapped and trilinear filtered.</summary>
public sealed class AssetTextures : IDisposable
{
    /// <summary>
    /// Keyed by instance, not content; a null value marks a failed decode, so it is neither retried
    /// nor logged again.
    /// </summary>
    private readonly Dictionary<Engine.Texture2D, Raylib_cs.Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Engine.Texture2D?> _byPath = new(StringComparer.Ordinal);

    public Raylib_cs.Texture2D? Get(Engine.Texture2D asset)
    {
        if (_textures.TryGetValue(asset, out var tex)) return tex;
        var image = Raylib.LoadImageFromMemory(".png", asset.bytes);
        if (image.Width <= 0)
        {
            Debug.LogError($"[Textures] Could not decode {asset.name}.");
            _textures[asset] = null;
            return null;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Must precede the filter: raylib falls back to bilinear when trilinear is set on a
        // texture without mipmaps.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures[asset] = t;
        return t;
    }

    /// <summary>The texture of a path or asset sprite; a missing path is logged once.</summary>
    public Raylib_cs.Texture2D? Get(Sprite sprite)
    {
        // A path takes precedence over the sprite's own texture.
        if (sprite.path is not string path) return sprite.texture is Engine.Texture2D t ? Get(t) : null;
        if (!_byPath.TryGetValue(path, out var asset))
        {
            asset = sprite.LoadTexture();
            if (asset is null) Debug.LogWarning($"[Textures] No image at '{path}'.");
            _byPath[path] = asset;
        }
        return asset is null ? null : Get(asset);
    }

    public void Dispose()
    {
        // Failed decodes left null entries, which have nothing to unload.
        foreach (var t in _textures.Values) if (t is Raylib_cs.Texture2D tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _byPath.Clear();
    }
}

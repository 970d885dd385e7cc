using System.Runtime.InteropServices;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// The sprite library on the GPU: each sprite is rasterised once into the shared atlas, mipmapped
/// and drawn from the nearest mipmap level, so it stays smooth at every size without multisampling.
/// </summary>
public sealed class SpriteTextures
{
    private readonly SpriteLibrary _library;
    private readonly TextureAtlas _atlas;
    private readonly Dictionary<string, TextureRegion> _regions = new(StringComparer.Ordinal);
    private readonly TextureRegion?[] _rings = new TextureRegion?[51];
    private TextureRegion? _circle;

    public SpriteTextures(SpriteLibrary library, TextureAtlas atlas)
    {
        _library = library;
        _atlas = atlas;
    }

    public SpriteLibrary library => _library;

    /// <summary>Puts every painted sprite into the atlas now, so no frame pays for it later (pages from their <paramref name="baseLevels"/>).</summary>
    public void Preload(PaintedSprites painted, IReadOnlyList<int>? baseLevels = null, PaintedSprites? reloadFrom = null)
    {
        foreach (var (name, region) in _atlas.AddPainted(painted, baseLevels, reloadFrom)) _regions[name] = region;
    }

    /// <summary>The atlas cell of a sprite name; unknown names give the missing-sprite cell.</summary>
    public TextureRegion Get(string? name, out SpriteDefinition def)
    {
        def = _library.Resolve(name);
        if (!_regions.TryGetValue(def.name, out var region))
        {
            var canvas = def.Rasterise();
            region = _atlas.AddSprite(canvas.ToRgba8(), canvas.width, canvas.height);
            _atlas.Commit();
            _regions[def.name] = region;
        }
        return region;
    }

    /// <summary>The sprite rounded boxes, strokes and discs are cut from.</summary>
    public TextureRegion circle => _circle ??= Get(SpriteLibrary.CircleName, out _);

    /// <summary>A ring whose thickness is a fraction of its radius, made on first use per 2 % step.</summary>
    public TextureRegion Ring(float thickness)
    {
        int bucket = Math.Clamp((int)MathF.Round(thickness * 50f), 1, 50);
        if (_rings[bucket] is TextureRegion made) return made;
        float t = bucket / 50f * 0.5f;
        var canvas = new SpriteCanvas(256, 256, 1f, 1f);
        canvas.Fill(Sdf.Circle(0.5f, 0.5f, 0.5f).Cut(Sdf.Circle(0.5f, 0.5f, 0.5f - t)), Korvane.Engine.Color.white);
        var region = _atlas.AddSprite(canvas.ToRgba8(), 256, 256);
        _atlas.Commit();
        _rings[bucket] = region;
        return region;
    }

    /// <summary>An image (for the window icon) painted from a sprite definition.</summary>
    public static unsafe Raylib_cs.Image ToImage(SpriteCanvas canvas)
    {
        var rgba = canvas.ToRgba8();
        var image = Raylib.GenImageColor(canvas.width, canvas.height, Raylib_cs.Color.Blank);
        Marshal.Copy(rgba, 0, (IntPtr)image.Data, rgba.Length);
        return image;
    }
}

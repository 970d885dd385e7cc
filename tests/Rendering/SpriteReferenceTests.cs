/*
 * Checks how a Sprite reference made from a name, a resource path or a texture resolves, compares
 * and passes between renderers and images. xUnit builds the class anew for each test, so the
 * constructor puts a fresh flag.png under a temporary resource root beforehand and Dispose
 * releases the log, folder and world afterwards.
 */
using Korvane.Engine;
using Korvane.Tests.Platform;
using Korvane.Tests.Support;

namespace Korvane.Tests.Rendering;

public sealed class SpriteReferenceTests : IDisposable
{
    private readonly TestWorld _tw = new();
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Debug.Capture();

    public SpriteReferenceTests()
    {
        Resources.AddRoot(_dir.Path);
        // Its 40 × 20 size differs from the 8 × 8 textures made in the tests, so the size shows
        // which picture was loaded.
        _dir.File("Images/flag.png", AssetFixtures.Png(40, 20));
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _tw.Dispose();
    }

    [Fact]
    public void Names_paths_and_assets_resolve_to_what_they_name()
    {
        var asset = Texture2D.FromPng("direct", AssetFixtures.Png(8, 8))!;
        Sprite named = "taxi";
        Sprite fromAsset = asset;
        var atPath = Sprite.FromPath("Images/flag");

        Assert.Equal((SpriteSource.Named, "taxi"), (named.source, named.name));
        Assert.Null(named.LoadTexture());
        Assert.Same(asset, fromAsset.LoadTexture());
        var loaded = atPath.LoadTexture();
        Assert.NotNull(loaded);
        Assert.Equal((40, 20), (loaded.width, loaded.height));
        Assert.Null(Sprite.FromPath("Images/none").LoadTexture());
        // A null string converts to a null reference, not to a named sprite without a name.
        Assert.Null((Sprite?)(string?)null);
    }

    [Fact]
    public void Equal_only_for_the_same_kind_and_target()
    {
        var asset = Texture2D.FromPng("a", AssetFixtures.Png(8, 8))!;
        Assert.True(Sprite.Named("star") == "star");
        Assert.False(Sprite.Named("star") == Sprite.FromPath("star"));
        Assert.True(Sprite.FromTexture(asset) == asset);
        // Same name and same bytes, yet unequal: textures compare by instance.
        Assert.False(Sprite.FromTexture(asset) == Texture2D.FromPng("a", AssetFixtures.Png(8, 8)));
        Assert.False(Sprite.Named("star") == null);
    }

    [Fact]
    public void Renderers_and_images_take_the_same_reference()
    {
        var asset = Texture2D.FromPng("a", AssetFixtures.Png(8, 8))!;
        var shape = new GameObject("shape").AddComponent<ShapeRenderer>();
        var image = UIFactory.CreateImage("image", null, Color.white, Sprite.FromPath("Images/flag"));

        shape.sprite = asset;
        image.sprite = shape.sprite;

        // The test never sets the shape; assigning the sprite switched it.
        Assert.Equal(ShapeKind.Sprite, shape.shape);
        Assert.Same(asset, image.sprite!.LoadTexture());
    }
}

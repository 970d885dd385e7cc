/*
 * Checks that the sprite library resolves the names declared by the game and by the UI kit, and
 * that rasterised shapes come out with usable edges. GameLibrary builds a fresh library from both
 * sources, while NamesIn reads the string constants of the same two classes by reflection, so a
 * public constant added there becomes a theory case with no edit here. The last two tests leave
 * the registry checks: one walks the objects of a started game, the other reads raw canvas bytes.
 */
using System.Numerics;
using Korvane.Engine;
using System.Reflection;
using Korvane.Tests.GameCore;
using Korvane.Tests.Support;
using Korvane.Vostrel;

namespace Korvane.Tests.Rendering;

public class SpriteLibraryTests
{
    /// <summary>The library as a running game has it: the game's sprites and the kit's icons.</summary>
    private static SpriteLibrary GameLibrary()
    {
        var lib = new SpriteLibrary();
        GameSprites.Register(lib);
        KitIcons.Register(lib);
        return lib;
    }

    /// <summary>
    /// IsLiteral keeps only const fields, so a public static readonly string would not be listed
    /// and would go untested.
    /// </summary>
    private static IEnumerable<string> NamesIn(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);

    public static TheoryData<string> Builtins() => new(NamesIn(typeof(GameSprites)).Concat(NamesIn(typeof(KitIcons))));

    [Theory]
    [MemberData(nameof(Builtins))]
    public void Every_builtin_resolves_and_paints_a_shape_with_soft_edges(string name)
    {
        using var log = Debug.Capture();
        var def = GameLibrary().Resolve(name);
        Assert.Equal(name, def.name);
        Assert.Empty(log.Lines);

        var c = def.Rasterise();
        // Alpha is sorted into three buckets, and the limits below scale with the canvas. On a 64
        // by 64 sprite, for instance, more than 204 pixels must be clear and more than 81 painted,
        // by integer division.
        int opaque = 0, partial = 0, clear = 0;
        for (int y = 0; y < c.height; y++)
        for (int x = 0; x < c.width; x++)
        {
            float a = c.GetPixel(x, y).W;
            if (a >= 0.99f) opaque++;
            else if (a > 0.01f) partial++;
            else clear++;
        }
        int total = c.width * c.height;
        Assert.True(clear > total / 20, $"{name}: nothing transparent around it");
        Assert.True(opaque + partial > total / 50, $"{name}: almost nothing painted");
        Assert.True(partial > 0, $"{name}: hard edges");
    }

    [Fact]
    public void Unknown_names_fall_back_to_the_marker_and_are_logged_once()
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var lib = GameLibrary();
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve("no_such_sprite").name);
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve("no_such_sprite").name);
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve(null).name);
        // The name was looked up twice above, so a single matching line shows the warning is not
        // repeated per lookup.
        Assert.Single(log.Lines, l => l.Message.Contains("no_such_sprite"));
        Assert.True(log.Contains("Unknown sprite", LogLevel.Warning));
    }

    [Fact]
    public void Later_work_can_register_its_own_sprites()
    {
        var lib = GameLibrary();
        lib.Register("tree", c => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.4f), Color.green), 64);
        var def = lib.Resolve("tree");
        Assert.Equal("tree", def.name);
        Assert.Equal(64, def.pixelWidth);
        Assert.Throws<ArgumentException>(() => lib.Register(new SpriteDefinition("bad", 0, 10, 1f, 1f, _ => { })));
    }

    [Fact]
    public void Every_sprite_the_started_game_names_resolves()
    {
        using var game = new GameFixture(maps: 1);
        var lib = World.current.sprites;
        // The pattern drops null sprites as well as texture and path references, which is why the
        // name can be read without a check afterwards.
        var named = Scene.FindObjectsOfType<ShapeRenderer>(true).Select(r => r.sprite)
            .Concat(Scene.FindObjectsOfType<Image>(true).Select(i => i.sprite))
            .Where(s => s is { source: SpriteSource.Named }).Select(s => s!.name!).Distinct().ToList();

        // Assert.All passes on an empty list, so without this line a game that names no sprites
        // would pass unnoticed.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.True(lib.Contains(n), $"'{n}' is not registered"));
        Assert.All(NamesIn(typeof(GameSprites)).Concat(NamesIn(typeof(KitIcons))), n => Assert.True(lib.Contains(n), n));
    }

    [Fact]
    public void Clear_pixels_carry_the_neighbouring_colour_so_mipmaps_keep_edges_bright()
    {
        var c = new SpriteCanvas(32, 32, 1f, 1f);
        c.Fill(Sdf.Circle(new Vector2(0.5f, 0.5f), 0.25f), new Color(1f, 0f, 0f));
        var bytes = c.ToRgba8();
        // the corner is fully transparent but red, not black
        Assert.Equal(0, bytes[3]);
        Assert.Equal(255, bytes[0]);
        Assert.Equal(0, bytes[1]);
        // the centre is solid red
        int mid = (16 * 32 + 16) * 4;
        // Each pixel takes four bytes with alpha last. Row 16, column 16 starts at (16 * 32 + 16)
        // * 4 = 2112, so this reads byte 2115.
        Assert.Equal(255, bytes[mid + 3]);
    }
}

/*
 * Resolves sprites by name, rasterises them and inspects the pixels, and checks what the library
 * does with unknown names, new registrations and unusable sizes. The log is captured where a
 * fallback matters, because Resolve answers an unknown name with the marker sprite and a warning
 * instead of throwing.
 */
using System.Numerics;
using Korvane.Desktop.Sprites;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public class SpriteLibraryTests
{
    /// <summary>
    /// Each name becomes a test case of its own; a built-in sprite missing from this list is not
    /// checked here.
    /// </summary>
    public static TheoryData<string> Builtins() =>
    [
        "taxi", "car", "car_van", "car_sport", "passenger", "bubble", "pad", "chevron", "star", "star_outline", "puff", "shadow",
        "icon_gear", "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off", "icon_vibration", "icon_back",
        "icon_close", "icon_play", "icon_retry", "icon_heart", "icon_person", "icon_lock", "icon_check",
    ];

    [Theory]
    [MemberData(nameof(Builtins))]
    public void Every_builtin_resolves_and_paints_a_shape_with_soft_edges(string name)
    {
        using var log = Debug.Capture();
        var def = SpriteLibrary.CreateDefault().Resolve(name);
        Assert.Equal(name, def.name);
        // An empty log shows that the name was found and nothing was warned about on the way.
        Assert.Empty(log.Lines);

        var c = def.Rasterise();
        int opaque = 0, partial = 0, clear = 0;
        for (int y = 0; y < c.height; y++)
        for (int x = 0; x < c.width; x++)
        {
            float a = c.GetPixel(x, y).W;
            if (a >= 0.99f) opaque++;
            else if (a > 0.01f) partial++;
            else clear++;
        }
        // The limits scale with the sprite: of 10,000 pixels more than 500 must be clear and more
        // than 200 painted. A single partly covered pixel is enough to count as a soft edge.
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
        var lib = SpriteLibrary.CreateDefault();
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve("no_such_sprite").name);
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve("no_such_sprite").name);
        Assert.Equal(SpriteLibrary.MissingName, lib.Resolve(null).name);
        // The name was asked for twice, yet one line may mention it, so a sprite resolved again
        // and again does not flood the log.
        Assert.Single(log.Lines, l => l.Message.Contains("no_such_sprite"));
        Assert.True(log.Contains("Unknown sprite", LogLevel.Warning));
    }

    [Fact]
    public void Later_work_can_register_its_own_sprites()
    {
        var lib = SpriteLibrary.CreateDefault();
        lib.Register("tree", c => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.4f), Color.green), 64);
        var def = lib.Resolve("tree");
        Assert.Equal("tree", def.name);
        Assert.Equal(64, def.pixelWidth);
        // A width of zero is refused on registering, before anything tries to paint it.
        Assert.Throws<ArgumentException>(() => lib.Register(new SpriteDefinition("bad", 0, 10, 1f, 1f, _ => { })));
    }

    [Fact]
    public void Clear_pixels_carry_the_neighbouring_colour_so_mipmaps_keep_edges_bright()
    {
        var c = new SpriteCanvas(32, 32, 1f, 1f);
        c.Fill(Sdf.Circle(new Vector2(0.5f, 0.5f), 0.25f), new Color(1f, 0f, 0f));
        var bytes = c.ToRgba8();
        // the corner is fully transparent but red, not black
        Assert.Equal(0, bytes[3]);
        // Averaging mixes colour from clear pixels into the edge, so black there would darken the
        // smaller levels.
        Assert.Equal(255, bytes[0]);
        Assert.Equal(0, bytes[1]);
        // the centre is solid red
        int mid = (16 * 32 + 16) * 4;
        Assert.Equal(255, bytes[mid + 3]);
    }
}

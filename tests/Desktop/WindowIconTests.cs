/*
 * Checks the window icon by its centre pixel: two sprites of plain colour are painted once, then
 * only the library's icon name changes between compositions, so a change of colour there comes
 * from the name.
 */
using Korvane.Desktop.Drawing;
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public class WindowIconTests
{
    [Fact]
    public void The_window_icon_shows_the_sprite_its_library_names_and_a_plain_tile_when_none_is_named()
    {
        using var w = new TestWorld();
        var lib = new SpriteLibrary();
        lib.Register(new SpriteDefinition("red", 32, 64, 1f, 2f, c => c.Fill(Sdf.Box(0.5f, 1f, 1f, 2f), new Color(1f, 0f, 0f))));
        lib.Register(new SpriteDefinition("blue", 32, 64, 1f, 2f, c => c.Fill(Sdf.Box(0.5f, 1f, 1f, 2f), new Color(0f, 0f, 1f))));
        var painted = PaintedSprites.Paint(lib, null);
        (byte r, byte g, byte b) Centre(byte[] icon)
        {
            // Rows follow one another at four bytes a pixel: at a size of 64 the centre would
            // start at (32 * 64 + 32) * 4 = 8320.
            int i = (WindowIcon.Size / 2 * WindowIcon.Size + WindowIcon.Size / 2) * 4;
            return (icon[i], icon[i + 1], icon[i + 2]);
        }

        // This has to run before a name is set below, while the library still has none.
        Assert.Equal((0x2f, 0x9e, 0x5a), Centre(WindowIcon.Compose(painted, lib))); // the green tile alone
        lib.windowIcon = "red";
        Assert.Equal((255, 0, 0), Centre(WindowIcon.Compose(painted, lib)));
        lib.windowIcon = "blue";
        Assert.Equal((0, 0, 255), Centre(WindowIcon.Compose(painted, lib)));

        // the game names one of its own sprites, not the missing-sprite marker
        var game = new SpriteLibrary();
        GameSprites.Register(game);
        Assert.True(game.windowIcon is not null && game.Contains(game.windowIcon));
    }
}

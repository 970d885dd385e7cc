/*
 * Measures the special space characters with the game's real fonts, comparing each with the plain
 * space or a digit.
 */
using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

public sealed class FontCacheTests
{
    /// <summary>
    /// Built on first use and then shared by all cases, so the font files are read once.
    /// </summary>
    private static readonly Lazy<FontCache> Font = new(() =>
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        return new FontCache(File.ReadAllBytes(Path.Combine(dir, FontCache.FontFile)), File.ReadAllBytes(Path.Combine(dir, FontCache.BoldFontFile)), new TextureAtlas());
    });

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 40f)]
    [InlineData(false, 120f)]
    public void The_other_spaces_are_as_wide_as_typography_wants(bool bold, float size)
    {
        float Width(string s) => Font.Value.Width(s, size, bold);
        float space = Width(" ");
        Assert.True(space > 0f);
        Assert.Equal(space, Width("\u00A0"));
        Assert.Equal(Width("0"), Width("\u2007"));
        foreach (string narrow in (string[])["\u202F", "\u2009"])
            Assert.InRange(Width(narrow), space / 3f, space / 2f);
        // and they add up like any other character
        Assert.Equal(Width("5") + Width("\u00A0") + Width("s"), Width("5\u00A0s"), 3);
    }
}

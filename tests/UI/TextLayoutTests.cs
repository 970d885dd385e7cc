/*
 * Checks how Text breaks lines, aligns them and picks a best-fit size, read through GetLayout and
 * LayoutFor. A fixed measurer makes each character as wide as the font size, so expected results
 * can be worked out by hand. That measurer sits in the static Text.measurer, so the constructor
 * swaps it in and Dispose puts the earlier one back for whatever runs next.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so this is read before the
    /// world is built and before the fake goes in.
    /// </summary>
    private readonly ITextMeasurer _old = Text.measurer;
    private readonly TestWorld _tw = new();

    public TextLayoutTests() => Text.measurer = new FixedMeasurer();

    public void Dispose()
    {
        Text.measurer = _old;
        _tw.Dispose();
    }

    /// <summary>Every character and every line as wide and as tall as the font size.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// "abc" at size 10 is 30 wide, bold or not, and a space of whatever kind counts like a
        /// letter.
        /// </summary>
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static Text MakeText(string s, float w, float h, int size)
    {
        var c = UIFactory.CreateCanvas("C");
        var t = UIFactory.CreateText("T", c.transform, s, size, Color.black, TextAnchor.UpperLeft);
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        t.rectTransform.pivot = Vector2.Zero;
        return t;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 7, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 3, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefgh", 3, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo", 10, new[] { "one", "two" })]
    public void Wraps_at_spaces_and_breaks_words_that_do_not_fit(string s, float widthInChars, string[] lines)
    {
        // At size 10 a width of 7 characters is 70 units, which "aaa bbb" fills exactly and still
        // fits. The space at a break belongs to neither line.
        var t = MakeText(s, widthInChars * 10, 1000, 10);
        Assert.Equal(lines, t.GetLayout().lines.Select(l => l.text));
    }

    [Theory]
    [InlineData("Reward in 5\u00A0s", 11, new[] { "Reward in", "5\u00A0s" })] // the number goes down with its unit
    [InlineData("CRASHED\u202F!", 7, new[] { "CRASHE", "D\u202F!" })] // a cut word keeps its "!"
    [InlineData("abc\u00A0de", 4, new[] { "ab", "c\u00A0de" })]
    [InlineData("ab\u2009cd ef", 5, new[] { "ab\u2009cd", "ef" })]
    public void Lines_never_break_at_a_no_break_space(string s, float widthInChars, string[] lines)
    {
        var t = MakeText(s, widthInChars * 10, 1000, 10);
        Assert.Equal(lines, t.GetLayout().lines.Select(l => l.text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 60f)]
    [InlineData(TextAnchor.LowerRight, 70f, 20f)]
    public void Alignment_places_the_block_of_lines(TextAnchor a, float x0, float top)
    {
        var t = MakeText("abc\nab", 100, 100, 10);
        t.alignment = a;
        var lines = t.GetLayout().lines;
        // The block is 30 wide and 20 high in a 100 box with y up. Centred, that leaves 35 at the
        // left and 40 above, so its top is at 60.
        Assert.Equal(new Vector2(x0, top), lines[0].topLeft);
        Assert.Equal(top - 10, lines[1].topLeft.Y);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_relayouts_when_the_text_changes()
    {
        var t = MakeText("abcdefghij", 200, 30, 40);
        t.bestFit = true;
        t.minSize = 5;
        t.maxSize = 40;
        t.wrap = false;
        // Ten characters at size 20 fill the width of 200 exactly; 21 would need 210.
        Assert.Equal(20, t.GetLayout().fontSize);
        t.text = "abcd";
        Assert.Equal(30, t.GetLayout().fontSize); // now the height limits it
        t.text = new string('x', 100);
        Assert.False(t.GetLayout().fits);
        // Even at the minimum size 100 characters need 500 units, so the size stops there and fits
        // reports the overflow.
        Assert.Equal(5, t.GetLayout().fontSize);
        // another string in the same label, without showing it
        Assert.Equal((20, true), (t.LayoutFor("abcdefghij").fontSize, t.LayoutFor("abcdefghij").fits));
        Assert.Equal(new string('x', 100), t.text);
    }
}

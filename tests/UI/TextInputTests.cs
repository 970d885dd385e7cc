/*
 * Tests single-line editing in TextInput: typing, caret moves, character limits, content types,
 * the ways an edit ends, and clicks that place the caret. MakeInput builds a field on a fresh
 * canvas, a tap focuses it, and Run turns a compact script into key and text events of one frame
 * each. The tests then compare the stored text, the caret index and the text shown. Caret
 * positions and limits count UTF-16 units, so an emoji counts as two. A TestWorld has to exist
 * before MakeInput is called, as each test does.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means unlimited. The start text is set without raising onValueChanged.
    /// </summary>
    private static TextInput MakeInput(string start = "", int limit = 0, ContentType type = ContentType.Standard)
    {
        var c = Canvas();
        var input = UIFactory.CreateTextInput("Field", c.transform, "Type here");
        input.rectTransform.Place(Vector2.Zero, new Vector2(100, 1000), new Vector2(800, 120));
        input.characterLimit = limit;
        input.contentType = type;
        input.SetTextWithoutNotify(start);
        return input;
    }

    /// <summary>Runs a script: "&lt;Key&gt;" presses a key, anything else is typed.</summary>
    private static void Run(TestWorld tw, string script)
    {
        // The bar only separates tokens, so a script cannot type one. A token that starts with <
        // is a key name with its brackets cut off, and Enum.Parse throws on a name KeyCode lacks;
        // a lone > is typed, as the ">ab" row needs.
        foreach (var token in script.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith('<')) tw.Key(Enum.Parse<KeyCode>(token[1..^1]));
            else tw.Type(token);
        }
    }

    /// <summary>
    /// Columns are content type, start text, limit, script, expected text and expected caret. For
    /// "int", "-1a2-3." loses the letter, the second minus and the point, leaving "-123" with the
    /// caret at 4. For "dec", the second point and the comma go, so "3.1.4,5" becomes "3.145".
    /// "Ana🚕" is 3 + 2 = 5 units: a limit of 4 leaves "Ana", while a limit of 5 takes the emoji and
    /// refuses the x.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, "abc", "abc", 3)]
    [InlineData("", "", 4, "abcdef", "abcd", 4)]
    [InlineData("", "", 0, "<Backspace>|<Backspace>", "", 0)]
    [InlineData("", "hello", 0, "<Home>|<Backspace>|<Delete>", "ello", 0)]
    [InlineData("", "hello", 0, "<LeftArrow>|<LeftArrow>|X", "helXlo", 4)]
    [InlineData("", "hello", 0, "<Home>|<RightArrow>|<Backspace>|<End>|!", "ello!", 5)]
    [InlineData("", "ab", 0, "<RightArrow>|<RightArrow>|<LeftArrow>|<LeftArrow>|<LeftArrow>|<LeftArrow>|>", ">ab", 1)]
    [InlineData("int", "", 0, "-1a2-3.", "-123", 4)]
    [InlineData("dec", "", 0, "3.1.4,5", "3.145", 5)]
    [InlineData("pwd", "", 0, "se|cret", "secret", 6)]
    [InlineData("", "", 0, "Ana🚕|<Backspace>", "Ana", 3)]                  // both halves of the pair go
    [InlineData("", "", 0, "🚕Ana|<Home>|<Delete>", "Ana", 0)]
    [InlineData("", "", 4, "Ana🚕", "Ana", 3)]                              // the limit never cuts a pair
    [InlineData("", "", 5, "Ana🚕x", "Ana🚕", 5)]
    [InlineData("", "", 0, "a🚕b|<LeftArrow>|<LeftArrow>|<Backspace>", "🚕b", 0)] // arrows step over the pair
    [InlineData("", "", 0, "e\u0301|<Backspace>", "", 0)]                 // an accent goes with its letter
    public void Editing(string type, string start, int limit, string script, string expectedText, int expectedCaret)
    {
        using var tw = new TestWorld();
        var contentType = type switch
        {
            "int" => ContentType.IntegerNumber,
            "dec" => ContentType.DecimalNumber,
            "pwd" => ContentType.Password,
            _ => ContentType.Standard,
        };
        var input = MakeInput(start, limit, contentType);
        // The tap hits the field's centre, 400 units in, well past the end of "hello" at 20 + 5 ×
        // 26.4 = 152. The scripts rely on the caret starting after the last character.
        tw.Tap(input);
        Assert.True(input.isFocused);
        Run(tw, script);
        Assert.Equal(expectedText, input.text);
        Assert.Equal(expectedCaret, input.caretPosition);
        // A password shows one star per UTF-16 unit, while input.text keeps the real characters.
        var shown = contentType == ContentType.Password ? new string('*', expectedText.Length) : expectedText;
        Assert.Equal(shown, input.textComponent!.text);
        Assert.Equal(expectedText.Length == 0, input.placeholder!.enabled);
    }

    [Fact]
    public void Enter_confirms_and_Escape_restores_the_text_from_focus_time()
    {
        using var tw = new TestWorld();
        var input = MakeInput("12");
        var events = new List<string>();
        input.onSubmit.AddListener(t => events.Add("submit " + t));
        input.onEndEdit.AddListener(t => events.Add("end " + t));

        // Enter raises submit first and then end, both with the new text "123".
        tw.Tap(input);
        Run(tw, "3|<Enter>");
        Assert.False(input.isFocused);
        Assert.Equal(["submit 123", "end 123"], events);

        events.Clear();
        tw.Tap(input);
        // The edit runs "123", "12", "1", "19"; Escape then brings back "123", the text at this
        // second focus and not the initial "12". Only the end event follows, without a submit.
        Run(tw, "<Backspace>|<Backspace>|9|<Escape>");
        Assert.Equal("123", input.text);
        Assert.Equal(["end 123"], events);
        Assert.Equal(EndEditReason.Cancel, input.lastEndReason);
        Assert.False(Input.backPressed); // the field used the Escape
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_keeping_the_text_and_typing_then_goes_nowhere()
    {
        using var tw = new TestWorld();
        var input = MakeInput();
        var changes = new List<string>();
        input.onValueChanged.AddListener(changes.Add);
        tw.Tap(input);
        tw.Type("ab");
        tw.Tap(new Vector2(10, 10));
        Assert.False(input.isFocused);
        Assert.Equal(EndEditReason.LostFocus, input.lastEndReason);
        tw.Type("cd");
        Assert.Equal("ab", input.text);
        // One Type call with two characters raises one change for each, and losing the focus adds
        // none.
        Assert.Equal(["a", "ab"], changes);
    }

    [Fact]
    public void Clicking_a_focused_field_puts_the_caret_near_the_click_and_the_caret_bar_follows()
    {
        using var tw = new TestWorld();
        var input = MakeInput("abcdef");
        tw.Tap(input);
        Assert.Equal(6, input.caretPosition);
        // the text starts 20 units in; each character is 0.55 × 48 = 26.4 wide
        var rect = input.rectTransform.worldRect;
        // The point lies 5 units past the boundary after "b", less than half a character (13.2),
        // so the nearest caret index is 2.
        tw.Tap(new Vector2(rect.xMin + 20 + 26.4f * 2 + 5, rect.center.Y));
        Assert.Equal(2, input.caretPosition);

        // The caret bar is the only Image below the text object. Passing true finds it even when
        // inactive, so a hidden bar fails the next assert and not the search.
        var caret = input.textComponent!.GetComponentsInChildren<Image>(true).Single();
        Assert.True(caret.gameObject.activeSelf);
        Assert.Equal(rect.xMin + 20 + 26.4f * 2, caret.rectTransform.worldRect.center.X, 2);
    }

    [Fact]
    public void Setting_a_text_past_the_limit_never_cuts_a_surrogate_pair()
    {
        using var tw = new TestWorld();
        var input = MakeInput(limit: 4);
        input.text = "Ana🚕";
        Assert.Equal("Ana", input.text);
        // Lifting the limit lets all four units of the two emoji in. Index 1 would split the first
        // pair, so the caret moves back to 0.
        input.characterLimit = 0;
        input.text = "🚕🚕";
        input.caretPosition = 1; // inside the first pair
        Assert.Equal(0, input.caretPosition);
    }
}

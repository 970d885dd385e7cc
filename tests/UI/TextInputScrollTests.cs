using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

/// <summary>A 400-unit field (360 for the text) takes a 30-character text: about twice what fits.</summary>
public class TextInputScrollTests
{
    private const string Long = "the quick brown fox jumps over";

    /// <summary>The field, its text's rect at rest and the clip the field's mask shows.</summary>
    private static (TextInput input, Rect rest, Rect clip) MakeFocused(ContentType type)
    {
        var c = Canvas();
        var input = UIFactory.CreateTextInput("Field", c.transform, "Your name");
        input.rectTransform.Place(Vector2.Zero, new Vector2(100, 1000), new Vector2(400, 104));
        input.contentType = type;
        input.caretBlinkRate = 0f; // always shown, so its place can be read every frame
        input.ActivateInputField();
        return (input, input.textComponent!.rectTransform.worldRect, input.GetComponent<RectMask>()!.clipRect);
    }

    private static Rect Caret(TextInput input) =>
        ((RectTransform)input.textComponent!.transform.Find("Caret")!).worldRect;

    private static void AssertInside(Rect caret, Rect room, string when)
    {
        Assert.True(caret.xMin >= room.xMin - 0.01f && caret.xMax <= room.xMax + 0.01f, $"caret {caret} outside {room} {when}");
    }

    [Theory]
    [InlineData(ContentType.Standard)]
    [InlineData(ContentType.Password)]
    public void The_caret_stays_inside_the_field_while_typing_and_moving_home_and_end(ContentType type)
    {
        using var tw = new TestWorld();
        var (input, rest, room) = MakeFocused(type);
        var text = input.textComponent!;

        foreach (char ch in Long)
        {
            tw.Type(ch.ToString());
            AssertInside(Caret(input), room, $"after typing '{ch}'");
        }
        Assert.Equal(Long, input.text);
        if (type == ContentType.Password) Assert.Equal(new string('*', Long.Length), text.text);
        Assert.True(input.textShift > 0f, "the text slid left");
        Assert.True(text.rectTransform.worldRect.xMin < rest.xMin);
        // the caret sits at the right end of the text's rect, as close to its edge as it goes
        Assert.InRange(rest.xMax - Caret(input).xMax, 0f, 8f);

        tw.Key(KeyCode.Home);
        Assert.Equal(0f, input.textShift);
        Assert.Equal(rest, text.rectTransform.worldRect); // back home: the text starts where it did
        AssertInside(Caret(input), room, "after Home");

        tw.Key(KeyCode.End);
        AssertInside(Caret(input), room, "after End");
        float atEnd = input.textShift;
        Assert.True(atEnd > 0f);

        // stepping back inside the shown part does not move the text
        tw.Key(KeyCode.LeftArrow);
        tw.Key(KeyCode.LeftArrow);
        Assert.Equal(atEnd, input.textShift);
        AssertInside(Caret(input), room, "after stepping back");

        // the text is clipped to the field, so what slid out is neither drawn nor pressed
        UIRenderList.Collect([]);
        Assert.True(text.clipRect is Rect clip && clip.xMin > input.rectTransform.worldRect.xMin && clip.xMax < input.rectTransform.worldRect.xMax);
    }

    [Fact]
    public void Deleting_back_to_a_text_that_fits_and_ending_the_edit_show_the_start()
    {
        using var tw = new TestWorld();
        var (input, rest, _) = MakeFocused(ContentType.Standard);
        tw.Type(Long);
        Assert.True(input.textShift > 0f);

        for (int i = 0; i < Long.Length - 5; i++) tw.Key(KeyCode.Backspace);
        Assert.Equal("the q", input.text);
        Assert.Equal(0f, input.textShift);

        tw.Type(Long);
        tw.Key(KeyCode.Enter);
        Assert.False(input.isFocused);
        Assert.Equal(0f, input.textShift);
        Assert.Equal(rest, input.textComponent!.rectTransform.worldRect);
    }
}

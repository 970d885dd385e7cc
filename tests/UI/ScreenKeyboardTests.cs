/*
 * Drives the on-screen keyboard overlay through a TestWorld, one input event per frame.
 * ScreenKeyboard.Open returns a handle, and the tests read its active, status and text while
 * sending keys, typed text and taps through the UIHelpers extensions. They also check that the
 * overlay keeps Escape and the arrows from reaching the game's own Input queries.
 */
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public class ScreenKeyboardTests
{
    [Theory]
    [InlineData(KeyCode.Enter, KeyboardStatus.Done, "12345")]
    [InlineData(KeyCode.Escape, KeyboardStatus.Canceled, "12")]
    public void Typing_then_Enter_or_Escape_closes_the_overlay(KeyCode key, KeyboardStatus status, string finalText)
    {
        using var tw = new TestWorld();
        var k = ScreenKeyboard.Open("12", KeyboardType.NumberPad, characterLimit: 5)!;
        Assert.True(k.active);
        // From "12" the 3 and 4 are taken, the x is dropped by the number pad, the 5 reaches the
        // limit of five, and 6 and 7 are refused.
        tw.Type("34x567");
        Assert.Equal("12345", k.text);
        tw.Key(key);
        Assert.False(k.active);
        Assert.Equal(status, k.status);
        Assert.Equal(finalText, k.text);
        Assert.False(Input.backPressed);
        // The overlay's canvas is looked for only after one more frame, while status and text are
        // already final in the frame of the key.
        tw.Step();
        Assert.Empty(Scene.FindObjectsOfType<Canvas>());
    }

    [Fact]
    public void The_OK_button_confirms_and_a_click_beside_the_field_keeps_it_focused()
    {
        using var tw = new TestWorld();
        var k = ScreenKeyboard.Open("", secure: true)!;
        var buttons = Scene.FindObjectsOfType<Button>();
        tw.Tap(new System.Numerics.Vector2(10, 10)); // on the backdrop
        tw.Type("p");
        tw.Tap(buttons.Single(b => b.gameObject.name == "Panel"));
        tw.Type("w");
        var field = Scene.FindObjectOfType<TextInput>()!;
        Assert.Equal("**", field.textComponent!.text);
        tw.Tap(buttons.Single(b => b.gameObject.name == "OK"));
        Assert.Equal(KeyboardStatus.Done, k.status);
        Assert.Equal("pw", k.text);
    }

    [Fact]
    public void Escape_cancels_even_while_a_press_beside_the_field_holds_the_focus_away()
    {
        using var tw = new TestWorld();
        var k = ScreenKeyboard.Open("abc")!;
        // The press is not released, so both keys below arrive while the pointer is still down.
        tw.Down(new System.Numerics.Vector2(10, 10));
        tw.Key(KeyCode.UpArrow);
        Assert.Equal(System.Numerics.Vector2.Zero, Input.GetDirectionDown());
        tw.Key(KeyCode.Escape);
        Assert.Equal(KeyboardStatus.Canceled, k.status);
        Assert.False(Input.backPressed);
    }

    [Fact]
    public void Without_keyboard_support_Open_returns_null()
    {
        using var tw = new TestWorld();
        // The flag is static and would leak into other tests, hence the restore in finally.
        ScreenKeyboard.isSupported = false;
        try { Assert.Null(ScreenKeyboard.Open("x")); }
        finally { ScreenKeyboard.isSupported = true; }
    }
}

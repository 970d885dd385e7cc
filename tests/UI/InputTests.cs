/*
 * Feeds raw key, pointer and text events and checks what the game reads back from Input. Fed
 * events are queued and become visible at the next step, and the down and up flags and typed text
 * describe a single frame. A focused text field comes first: it hides direction keys and the first
 * Escape from the game.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class InputTests
{
    [Theory]
    [InlineData(KeyCode.UpArrow, 0, 1)]
    [InlineData(KeyCode.W, 0, 1)]
    [InlineData(KeyCode.S, 0, -1)]
    [InlineData(KeyCode.LeftArrow, -1, 0)]
    [InlineData(KeyCode.D, 1, 0)]
    [InlineData(KeyCode.Space, 0, 0)]
    public void Direction_keys_give_a_unit_direction_for_one_frame(KeyCode key, float x, float y)
    {
        using var tw = new TestWorld();
        Input.Feed.KeyDown(key);
        tw.Step();
        Assert.Equal(new Vector2(x, y), Input.GetDirectionDown());
        Assert.True(Input.GetKeyDown(key));
        tw.Step();
        Assert.Equal(Vector2.Zero, Input.GetDirectionDown());
        Assert.False(Input.GetKeyDown(key));
        // No key-up was fed, so the key still counts as held after its down flag has gone.
        Assert.True(Input.GetKey(key));
    }

    [Fact]
    public void Direction_keys_and_Escape_do_not_reach_the_game_while_a_field_has_focus()
    {
        using var tw = new TestWorld();
        var input = UIFactory.CreateTextInput("Name", Canvas().transform, "");
        input.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 100));
        tw.Tap(input);
        foreach (var k in new[] { KeyCode.W, KeyCode.LeftArrow, KeyCode.D })
        {
            tw.Key(k);
            Assert.Equal(Vector2.Zero, Input.GetDirectionDown());
        }
        tw.Type("wasd");
        Assert.Equal("wasd", input.text);
        // Focus hides direction keys but not the typed text, which the game can still read for
        // this frame.
        Assert.Equal("wasd", Input.inputString);
        tw.Step();
        Assert.Equal("", Input.inputString);

        tw.Key(KeyCode.Escape); // used by the field
        Assert.False(Input.backPressed);
        tw.Key(KeyCode.Escape); // now the back button
        Assert.True(Input.backPressed);
        tw.Key(KeyCode.W);
        // The first Escape also took the focus away, so W steers again.
        Assert.Equal(Vector2.UnitY, Input.GetDirectionDown());
    }

    [Fact]
    public void Pointer_state_follows_the_fed_events_one_frame_later()
    {
        using var tw = new TestWorld();
        Input.Feed.PointerDown(3, new Vector2(10, 20));
        Assert.False(Input.GetPointerHeld(3)); // queued until the next frame
        tw.Step();
        Assert.True(Input.GetPointerDown(3));
        Assert.True(Input.GetPointerHeld(3));
        Assert.Equal(new Vector2(10, 20), Input.pointerPosition);

        Input.Feed.PointerMove(3, new Vector2(30, 40));
        // Both events arrive in the same frame; the position of the later one, (35, 45), is what
        // remains.
        Input.Feed.PointerUp(3, new Vector2(35, 45));
        tw.Step();
        Assert.False(Input.GetPointerDown(3));
        Assert.True(Input.GetPointerUp(3));
        Assert.False(Input.GetPointerHeld());
        Assert.Equal(new Vector2(35, 45), Input.pointerPosition);
    }

    [Fact]
    public void Characters_typed_in_one_frame_are_the_input_string()
    {
        using var tw = new TestWorld();
        // U+0001 is a control character and is dropped, while the non-ASCII é is kept.
        Input.Feed.Text("hé\u0001!");
        tw.Step();
        Assert.Equal("hé!", Input.inputString);
    }
}

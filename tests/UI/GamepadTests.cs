/*
 * Checks how a gamepad's buttons and left stick come out of Input: as key codes with down, held
 * and up states, as a back press, as a direction and as focus moves. Each test opens a TestWorld,
 * puts a fake pad into the static Input.gamepad, sets the pad's state and steps the world, because
 * the assertions read what the last step made of that state. A press or release shows for a single
 * step, so the number of steps between a change and its check matters.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class GamepadTests
{
    /// <summary>A pad whose buttons and stick the test sets between frames.</summary>
    private sealed class FedPad : IGamepad
    {
        public bool connected { get; set; } = true;
        public GamepadButtons held { get; set; }
        public Vector2 leftStick { get; set; }
    }

    /// <summary>
    /// The returned object is the one Input now holds, so a test works the pad by setting its
    /// properties. Call it after the TestWorld is made, since a world is expected to begin with an
    /// unconnected pad.
    /// </summary>
    private static FedPad Plug()
    {
        var pad = new FedPad();
        Input.gamepad = pad;
        return pad;
    }

    [Fact]
    public void A_world_has_no_pad_until_the_host_gives_one()
    {
        using var tw = new TestWorld();
        Assert.False(Input.gamepad.connected);
        // Assigning null leaves a NoGamepad in place, so code reading Input.gamepad gets an object
        // whatever the host passed.
        Input.gamepad = null!;
        Assert.IsType<NoGamepad>(Input.gamepad);
    }

    [Theory]
    [InlineData(GamepadButtons.A, KeyCode.GamepadA)]
    [InlineData(GamepadButtons.B, KeyCode.GamepadB)]
    [InlineData(GamepadButtons.Start, KeyCode.GamepadStart)]
    [InlineData(GamepadButtons.DpadLeft, KeyCode.GamepadLeft)]
    public void A_button_held_is_its_key_pressed_once_and_let_go_is_its_release(GamepadButtons button, KeyCode key)
    {
        using var tw = new TestWorld();
        var pad = Plug();
        pad.held = button;
        tw.Step();
        Assert.True(Input.GetKeyDown(key));
        // Nothing changes on the pad here: the second step has to drop the down state and keep the
        // held one.
        tw.Step();
        Assert.False(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        pad.held = GamepadButtons.None;
        tw.Step();
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
    }

    [Theory]
    // B and Start go back as Escape does; the d-pad and the stick steer as the arrows do
    [InlineData(GamepadButtons.B, 0f, 0f, true, 0f, 0f)]
    [InlineData(GamepadButtons.Start, 0f, 0f, true, 0f, 0f)]
    [InlineData(GamepadButtons.DpadUp, 0f, 0f, false, 0f, 1f)]
    [InlineData(GamepadButtons.DpadRight, 0f, 0f, false, 1f, 0f)]
    [InlineData(GamepadButtons.None, -0.9f, 0.2f, false, -1f, 0f)]
    [InlineData(GamepadButtons.None, 0.3f, -0.8f, false, 0f, -1f)]
    // inside the dead zone the stick is at rest
    [InlineData(GamepadButtons.None, 0.4f, 0.35f, false, 0f, 0f)]
    // the d-pad wins over the stick
    [InlineData(GamepadButtons.DpadDown, 1f, 0f, false, 0f, -1f)]
    public void The_pad_goes_back_and_steers_as_the_keys_it_stands_for(GamepadButtons held, float sx, float sy, bool back, float dx, float dy)
    {
        using var tw = new TestWorld();
        var pad = Plug();
        pad.held = held;
        pad.leftStick = new Vector2(sx, sy);
        tw.Step();
        Assert.Equal(back, Input.backPressed);
        // The answer is a unit step along one axis with y up. The larger part of the stick
        // decides: (-0.9, 0.2) gives (-1, 0) and (0.3, -0.8) gives (0, -1).
        Assert.Equal(new Vector2(dx, dy), Input.GetDirectionDown());
    }

    [Fact]
    public void A_held_direction_moves_the_focus_once_then_repeats_after_a_delay_at_an_interval_not_every_frame()
    {
        using var tw = new TestWorld();
        var canvas = Canvas();
        var rows = new List<Button>();
        for (int i = 0; i < 12; i++)
        {
            var b = UIFactory.CreateButton("Row" + i, canvas.transform, "", Color.white);
            // Rows run from y 2500 down to 300, so a move down is the next index.
            b.rectTransform.Place(Vector2.Zero, new Vector2(100, 2500 - i * 200), new Vector2(600, 150));
            rows.Add(b);
        }
        var pad = Plug();
        pad.held = GamepadButtons.DpadDown;
        tw.Step(); // the first press shows the ring on the first row
        // The d-pad is let go first, so the stick below starts a hold of its own with the full
        // delay before its first repeat.
        pad.held = GamepadButtons.None;
        tw.Step();
        Assert.Same(rows[0], Focus.current);

        pad.leftStick = new Vector2(0.1f, -1f);
        var seen = new List<int>();
        for (int frame = 0; frame < 60; frame++) // 1.2 s held at 50 frames a second
        {
            tw.Step(0.02f);
            seen.Add(rows.IndexOf((Button)Focus.current!));
        }
        // one step at once, the first repeat at 0.4 s, then one each 0.15 s: 1 + 1 + 5 in 1.2 s
        Assert.Equal(1, seen[0]);
        // Frame 18 is 0.36 s after the press at frame 0 and frame 22 is 0.44 s after it, so the
        // two checks close in on the repeat at 0.4 s. By frame 59, 1.18 s after the press, the
        // sixth repeat (1.15 s) has come, which makes row 7.
        Assert.Equal(1, seen[18]);
        Assert.Equal(2, seen[22]);
        Assert.Equal(7, seen[^1]);

        // a stick eased back to just inside the dead zone still holds; back near the middle it lets go
        pad.leftStick = new Vector2(0f, -0.35f);
        tw.Step();
        Assert.True(Input.GetKey(KeyCode.GamepadDown));
        pad.leftStick = new Vector2(0f, -0.1f);
        tw.Step();
        Assert.True(Input.GetKeyUp(KeyCode.GamepadDown));
        // Row 7 is where the hold ended. A repeat that ran on after the release would land on a
        // later row, and four more rows are there to show it.
        tw.Steps(40);
        Assert.Same(rows[7], Focus.current);
    }

    [Fact]
    public void A_stick_along_a_diagonal_keeps_the_direction_it_took_and_a_clear_turn_changes_it()
    {
        using var tw = new TestWorld();
        var pad = Plug();
        pad.leftStick = new Vector2(0.7f, 0.6f);
        tw.Step();
        Assert.True(Input.GetKeyDown(KeyCode.GamepadRight));
        // In each of these y is larger than x, so picking the larger axis afresh every step would
        // flip to up. The direction already taken holds even at 0.55 against 0.75.
        foreach (var wobble in new[] { new Vector2(0.6f, 0.7f), new Vector2(0.65f, 0.66f), new Vector2(0.55f, 0.75f) })
        {
            pad.leftStick = wobble;
            tw.Step();
            Assert.True(Input.GetKey(KeyCode.GamepadRight));
            Assert.False(Input.GetKeyDown(KeyCode.GamepadUp));
        }
        // Here y is nine times x, enough to turn. The old direction's release and the new one's
        // press arrive in the same step.
        pad.leftStick = new Vector2(0.1f, 0.9f);
        tw.Step();
        Assert.True(Input.GetKeyUp(KeyCode.GamepadRight));
        Assert.True(Input.GetKeyDown(KeyCode.GamepadUp));
    }

    [Fact]
    public void A_pad_unplugged_mid_press_lets_go_of_everything_it_held()
    {
        using var tw = new TestWorld();
        var pad = Plug();
        pad.held = GamepadButtons.A | GamepadButtons.DpadUp;
        tw.Step();
        // The held buttons stay set on the fake, so the releases below can come only from the lost
        // connection.
        pad.connected = false;
        tw.Step();
        Assert.True(Input.GetKeyUp(KeyCode.GamepadA));
        Assert.True(Input.GetKeyUp(KeyCode.GamepadUp));
        Assert.False(Input.GetKey(KeyCode.GamepadA) || Input.GetKey(KeyCode.GamepadUp));
    }
}

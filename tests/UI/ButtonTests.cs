/*
 * Drives buttons and a toggle with pointer input, as a player would, and checks clicks, tints and
 * logged errors. Each test opens a TestWorld, builds its control on a new canvas, then sends
 * presses, moves and releases through the UIHelpers calls or straight into Input.Feed. Fed input
 * is handled when the world steps, so several events can be made to share one frame.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button is placed at (100, 100) with size (200, 100), so (150, 150) and (250, 130) are on
    /// it and (500, 500) is not. The returned list is the one the listener adds to, so it grows as
    /// the test goes on.
    /// </summary>
    private static (Button button, List<string> clicks) MakeButton()
    {
        var c = Canvas();
        var button = UIFactory.CreateButton("Play", c.transform, "Play", Color.white);
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        return (button, clicks);
    }

    [Fact]
    public void Click_fires_on_release_inside_and_the_button_is_tinted_while_held()
    {
        using var tw = new TestWorld();
        var (button, clicks) = MakeButton();
        var image = button.image!;
        tw.Down(new Vector2(150, 150));
        Assert.Empty(clicks);
        Assert.True(button.isPressed);
        Assert.Equal(button.colors.pressedColor, image.drawColor);

        tw.Move(new Vector2(250, 130)); // still inside
        tw.Up(new Vector2(250, 130));
        Assert.Equal(["click"], clicks);
        Assert.Equal(Color.white, image.drawColor);
    }

    [Fact]
    public void Releasing_outside_or_a_cancel_clicks_nothing()
    {
        using var tw = new TestWorld();
        var (button, clicks) = MakeButton();
        tw.Down(new Vector2(150, 150));
        tw.Move(new Vector2(500, 500));
        // Sliding off ends the pressed state at once, before the release.
        Assert.False(button.isPressed);
        tw.Up(new Vector2(500, 500));

        tw.Down(new Vector2(150, 150));
        // The cancel ends the press, so the release that follows on the button has nothing to
        // complete.
        Input.Feed.Cancel(0);
        tw.Step();
        tw.Up(new Vector2(150, 150));

        // a press that starts outside and ends on the button is not a click either
        tw.Down(new Vector2(500, 500));
        tw.Up(new Vector2(150, 150));
        Assert.Empty(clicks);
    }

    // a touchpad tap brings its press and release in the same frame; a slide may too
    [Theory]
    [InlineData(new[] { 150f, 150f, 250f, 130f }, 1)] // tap, released a little further on the button
    [InlineData(new[] { 150f, 150f, 500f, 500f, 500f, 500f }, 0)] // slid off, released outside
    [InlineData(new[] { 150f, 150f, 500f, 500f, 250f, 130f }, 1)] // slid off and back before the release
    [InlineData(new[] { 500f, 500f, 150f, 150f }, 0)] // pressed outside, released on it
    public void Press_moves_and_release_within_one_frame_click_only_when_they_start_and_end_on_the_button(float[] path, int expected)
    {
        using var tw = new TestWorld();
        var (_, clicks) = MakeButton();
        // The path holds x, y pairs: the first is the press, the last the release, and those
        // between are moves. Four numbers therefore mean no move and six mean one. All are fed
        // before the single Step.
        Input.Feed.PointerDown(0, new Vector2(path[0], path[1]));
        for (int i = 2; i < path.Length - 2; i += 2) Input.Feed.PointerMove(0, new Vector2(path[i], path[i + 1]));
        Input.Feed.PointerUp(0, new Vector2(path[^2], path[^1]));
        tw.Step();
        Assert.Equal(expected, clicks.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_that_is_not_interactable_is_dimmed_and_does_not_click(bool throughGroup)
    {
        using var tw = new TestWorld();
        var (button, clicks) = MakeButton();
        // The group sits on the button's parent, so the button is blocked from above while its own
        // interactable stays untouched.
        if (throughGroup) button.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false;
        else button.interactable = false;
        tw.Tap(button);
        // A click made from code is ignored as well, not only one from the pointer.
        button.Click();
        Assert.Empty(clicks);
        Assert.Equal(button.colors.disabledColor, button.image!.drawColor);
        // still a UI press: it must not reach the game
        tw.Down(Center(button));
        Assert.True(Input.IsPointerOnUI(0));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var (button, clicks) = MakeButton();
        // Drops the listener that MakeButton added, so "second" can be the only entry.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks.Add("second"));
        tw.Tap(button);
        Assert.Equal(["second"], clicks);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check()
    {
        using var tw = new TestWorld();
        var c = Canvas();
        // Starts switched on, so three taps report false, true, false, and the check graphic ends
        // up hidden.
        var toggle = UIFactory.CreateToggle("Sound", c.transform, true, Color.white, Color.green);
        toggle.rectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        tw.Tap(toggle);
        tw.Tap(toggle);
        tw.Tap(toggle);
        Assert.Equal([false, true, false], seen);
        Assert.False(toggle.graphic!.enabled);
    }
}

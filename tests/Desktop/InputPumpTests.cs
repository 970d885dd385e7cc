/*
 * Tests how raw window events collected between two frames become the engine's pointer and key
 * state. Each test passes a list of events to InputPump.Apply and then steps the world, and only
 * after that reads Input or the button's clicks. The cases centre on several events falling within
 * one frame, where looking at the final state alone would lose a press. A last check reads the
 * symbols of the bundled native library that the host hooks into.
 */
using System.Numerics;
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public class InputPumpTests
{
    // a wide window: the game area starts 100 px from the left, so window and screen pixels differ
    private static readonly Letterbox Box = new(100, 0, Screen.referenceWidth, Screen.referenceHeight);

    /// <summary>
    /// The tests rely on screen point (600, 500) hitting this button and (1100, 2000) missing it.
    /// The returned list grows by one entry per click.
    /// </summary>
    private static (Button button, List<string> clicks) PlayButton()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", 0);
        var button = UIFactory.CreateButton("Play", canvas.transform, "Play", Color.white);
        button.rectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200));
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        return (button, clicks);
    }

    /// <summary>The window pixel over a screen point of the letterboxed game area.</summary>
    private static Vector2 Window(float x, float y) => Box.ScreenToWindow(new Vector2(x, y));

    private static RawInput Button(RawInputKind kind, Vector2 at) => new(kind, 0, at);

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_and_a_second_press_stays_held()
    {
        using var tw = new TestWorld();
        var (button, clicks) = PlayButton();
        var pump = new InputPump(null);
        var on = Window(600, 500);

        // Down and up arrive in one batch, so the button ends as it began; the click survives only
        // if both events are replayed in order.
        pump.Apply([Button(RawInputKind.ButtonDown, on), Button(RawInputKind.ButtonUp, on)], on, Box);
        tw.Step();
        Assert.Equal(["click"], clicks);
        Assert.False(Input.GetPointerHeld(0));

        // Down, up, down must give one more click and leave the last press held.
        pump.Apply([Button(RawInputKind.ButtonDown, on), Button(RawInputKind.ButtonUp, on), Button(RawInputKind.ButtonDown, on)], on, Box);
        tw.Step();
        Assert.Equal(["click", "click"], clicks);
        Assert.True(button.isPressed);
        // The position is read back in screen coordinates, so the 100-pixel offset of the game
        // area has been removed.
        Assert.Equal(new Vector2(600, 500), Input.GetPointerPosition(0));
    }

    [Fact]
    public void A_release_elsewhere_in_the_same_frame_is_a_drag_off_the_button()
    {
        using var tw = new TestWorld();
        var (_, clicks) = PlayButton();
        var pump = new InputPump(null);
        var on = Window(600, 500);
        var off = Window(1100, 2000);

        // Each event carries its own position: the press lands on the button and the release
        // beside it. Using one position for both would either click or never press.
        pump.Apply([Button(RawInputKind.ButtonDown, on), Button(RawInputKind.ButtonUp, off)], off, Box);
        tw.Step();
        Assert.Empty(clicks);
        Assert.True(Input.GetPointerUp(0));
        Assert.Equal(new Vector2(1100, 2000), Input.pointerPosition);
    }

    [Fact]
    public void A_key_tap_between_two_frames_is_a_press_then_a_release_and_a_repeat_steers_nothing()
    {
        using var tw = new TestWorld();
        var pump = new InputPump(null);
        const int right = 262, up = 265, unmapped = 348; // the window library's codes; the last is the menu key
        var at = Window(10, 10);

        // The tap must show up as both down and up in the same frame while the key no longer
        // counts as held. The unmapped key must leave the direction untouched.
        pump.Apply([new(RawInputKind.KeyDown, right, at), new(RawInputKind.KeyUp, right, at), new(RawInputKind.KeyDown, unmapped, at)], at, Box);
        tw.Step();
        Assert.True(Input.GetKeyDown(KeyCode.RightArrow));
        Assert.True(Input.GetKeyUp(KeyCode.RightArrow));
        Assert.False(Input.GetKey(KeyCode.RightArrow));
        Assert.Equal(Vector2.UnitX, Input.GetDirectionDown());

        pump.Apply([new(RawInputKind.KeyDown, up, at)], at, Box);
        tw.Step();
        // The key is still held when the repeat arrives, so GetKey stays true, but no new
        // direction press may be reported.
        pump.Apply([new(RawInputKind.KeyRepeat, up, at)], at, Box);
        tw.Step();
        Assert.Equal(Vector2.Zero, Input.GetDirectionDown());
        Assert.True(Input.GetKey(KeyCode.UpArrow));
    }

    [Fact]
    public void The_shipped_native_library_still_carries_the_window_callbacks_the_host_taps()
    {
        // The file examined is the Linux build, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var names = new HashSet<string> { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback" };
        var found = NativeSymbols.ReadSymbols(lib, names);
        Assert.NotNull(found);
        // Both sides are sorted because neither a set nor a dictionary promises an order.
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
    }
}

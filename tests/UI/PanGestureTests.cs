/*
 * Drives a pan recognizer through a GestureHub and checks the states it reports, from Began
 * through Executing to Ended or Cancelled, after which it rests at Possible. Most tests send
 * pointer events through TestWorld and compare the snapshots MakePan records; the last two call
 * the hub directly. The hub must exist and hold the recognizer before the first press.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class PanGestureTests
{
    /// <summary>
    /// Being a record, it compares by value, so whole sequences of events can be checked with one
    /// Assert.Equal.
    /// </summary>
    private sealed record Seen(GestureState state, Vector2 start, Vector2 focus, Vector2 delta);

    private static (PanGestureRecognizer pan, List<Seen> seen, GestureHub hub) MakePan()
    {
        var hub = new GameObject("Game").AddComponent<GestureHub>();
        var pan = new PanGestureRecognizer();
        var seen = new List<Seen>();
        // The handler receives the recognizer itself, whose fields change with later events, so
        // the values are copied at the moment of the call.
        pan.onStateUpdated += g => seen.Add(new Seen(g.state, new(g.startFocusX, g.startFocusY), new(g.focusX, g.focusY), new(g.deltaX, g.deltaY)));
        hub.AddGesture(pan);
        return (pan, seen, hub);
    }

    [Fact]
    public void Threshold_is_a_fifth_of_an_inch_at_the_screen_dpi_or_32_pixels_when_unknown()
    {
        using var tw = new TestWorld();
        var pan = new PanGestureRecognizer();
        Assert.Equal(32f, pan.thresholdPixels, 3);
        Screen.dpi = 400;
        // 400 dots per inch divided by five.
        Assert.Equal(80f, pan.thresholdPixels, 3);
    }

    [Fact]
    public void A_drag_below_the_threshold_never_begins()
    {
        using var tw = new TestWorld();
        var (pan, seen, _) = MakePan();
        tw.Down(new Vector2(500, 500));
        tw.Move(new Vector2(520, 520)); // 28 px
        tw.Up(new Vector2(520, 520));
        Assert.Empty(seen);
        Assert.Equal(GestureState.Possible, pan.state);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_executes_and_ends_on_release()
    {
        using var tw = new TestWorld();
        var (pan, seen, _) = MakePan();
        var start = new Vector2(500, 500);
        tw.Down(start);
        // Ten pixels is under the 32-pixel threshold and reports nothing, but the distance is not
        // lost: Began carries the full 40 pixels from the start. The deltas 40, 60 and 100
        // therefore add up to the whole 200 of the drag.
        tw.Move(new Vector2(510, 500));
        tw.Move(new Vector2(540, 500));
        tw.Move(new Vector2(600, 510));
        tw.Up(new Vector2(700, 520));

        Assert.Equal(
            [
                new Seen(GestureState.Began, start, new(540, 500), new(40, 0)),
                new Seen(GestureState.Executing, start, new(600, 510), new(60, 10)),
                new Seen(GestureState.Ended, start, new(700, 520), new(100, 10)),
            ], seen);
        Assert.Equal(GestureState.Possible, pan.state);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(300f, true)]
    public void A_release_with_no_move_before_it_is_a_pan_only_past_the_threshold(float dx, bool pans)
    {
        using var tw = new TestWorld();
        var (pan, seen, _) = MakePan();
        var start = new Vector2(500, 500);
        var end = start + new Vector2(dx, 0f);
        tw.Down(start);
        // The release has to do the work of the missing move. At 300 pixels it reports Began with
        // the full delta and then Ended with none; at 20 it reports nothing.
        tw.Up(end);
        if (pans)
            Assert.Equal(
                [
                    new Seen(GestureState.Began, start, end, new(dx, 0)),
                    new Seen(GestureState.Ended, start, end, Vector2.Zero),
                ], seen);
        else Assert.Empty(seen);
        Assert.Equal(GestureState.Possible, pan.state);
    }

    [Fact]
    public void A_press_on_a_button_never_pans_and_a_second_finger_is_ignored()
    {
        using var tw = new TestWorld();
        var (_, seen, _) = MakePan();
        var button = UIFactory.CreateButton("B", Canvas().transform, "B", Color.white);
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        tw.Down(new Vector2(150, 150));
        tw.Move(new Vector2(900, 900));
        tw.Up(new Vector2(900, 900));
        Assert.Empty(seen);

        tw.Down(new Vector2(500, 500), id: 1);
        tw.Down(new Vector2(800, 800), id: 2);
        // This finger travels 400 pixels, well past the threshold, yet the pan belongs to finger
        // 1, which has not moved.
        tw.Move(new Vector2(800, 1200), id: 2);
        tw.Up(new Vector2(800, 1200), id: 2);
        Assert.Empty(seen);
        tw.Move(new Vector2(500, 600), id: 1);
        Assert.Equal([GestureState.Began], seen.Select(s => s.state));
    }

    [Theory]
    [InlineData("platform cancel")]
    [InlineData("recognizer disabled")]
    [InlineData("hub disabled")]
    [InlineData("removed")]
    [InlineData("pressed again, its release lost")]
    public void Losing_the_pointer_mid_pan_cancels_and_the_release_does_nothing(string how)
    {
        using var tw = new TestWorld();
        var (pan, seen, hub) = MakePan();
        tw.Down(new Vector2(500, 500));
        tw.Move(new Vector2(600, 500));
        switch (how)
        {
            // A platform cancel is queued like other input, so it needs a step to arrive.
            case "platform cancel": Input.Feed.Cancel(0); tw.Step(); break;
            case "recognizer disabled": pan.enabled = false; break;
            case "hub disabled": hub.enabled = false; break;
            case "removed": hub.RemoveGesture(pan); break;
            case "pressed again, its release lost": tw.Down(new Vector2(700, 500)); break;
        }
        // In the last case this ends a new press at the point where it began, so it stays under
        // the threshold and adds no event.
        tw.Up(new Vector2(700, 500));
        Assert.Equal([GestureState.Began, GestureState.Cancelled], seen.Select(s => s.state));
        Assert.Equal(GestureState.Possible, pan.state);
    }

    [Fact]
    public void A_fresh_world_starts_with_no_hub_and_nothing_held()
    {
        // The block disposes the first world before the second is made, with a finger still down,
        // so whatever survives in the static hub and input state would show below.
        using (var first = new TestWorld())
        {
            MakePan();
            first.Down(new Vector2(1, 1));
            Assert.NotNull(GestureHub.instance);
            Assert.Equal(1, Input.touchCount);
        }
        using var tw = new TestWorld();
        Assert.Null(GestureHub.instance);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_steady_drag_allocates_nothing_per_pointer_event()
    {
        using var tw = new TestWorld();
        var hub = new GameObject("Game").AddComponent<GestureHub>();
        var pan = new PanGestureRecognizer();
        float moved = 0f;
        pan.onStateUpdated += g => moved += g.deltaX;
        // A second handler and, below, a second recognizer make sure that notifying several
        // listeners is measured too.
        pan.onStateUpdated += static _ => { };
        hub.AddGesture(pan);
        hub.AddGesture(new PanGestureRecognizer());

        // Calling the hub directly keeps the input queue and the frame step out of the
        // measurement.
        hub.PointerDown(1, new Vector2(100, 100));
        for (int i = 1; i <= 50; i++) hub.PointerMove(1, new Vector2(100 + i * 2, 100)); // begun and warmed up
        Assert.Equal(GestureState.Executing, pan.state);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 51; i <= 1050; i++) hub.PointerMove(1, new Vector2(100 + i * 2, 100));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        hub.PointerUp(1, new Vector2(2200, 100));

        Assert.Equal(0, allocated);
        // The last move is at 100 + 1050 × 2 = 2200, which is 2100 from the start; the release at
        // the same point adds nothing.
        Assert.Equal(2100f, moved, 1);
    }

    [Fact]
    public void A_handler_removed_while_the_state_is_told_still_hears_that_one_and_no_later()
    {
        using var tw = new TestWorld();
        var hub = new GameObject("Game").AddComponent<GestureHub>();
        var pan = new PanGestureRecognizer();
        int first = 0, second = 0;
        // Declared before it is assigned because the first handler captures the variable and reads
        // it only when called, by which time it holds the second handler.
        Action<GestureRecognizer>? b = null;
        pan.onStateUpdated += _ => { first++; pan.onStateUpdated -= b; };
        b = _ => second++;
        pan.onStateUpdated += b;
        hub.AddGesture(pan);
        hub.PointerDown(1, new Vector2(0, 0));
        hub.PointerMove(1, new Vector2(100, 0));
        hub.PointerMove(1, new Vector2(200, 0));
        // The first move reports Began to both handlers, though the second is removed during that
        // call. The next move reaches only the first, giving 2 and 1.
        Assert.Equal((2, 1), (first, second));
    }
}

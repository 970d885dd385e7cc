using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

/// <summary>
/// Which way a frame is put together. A wrong turn here shows stale pixels (a copy of a frame that
/// changed, boxes drawn over pixels that are not the last frame's) or throws away a still screen's
/// saving, so every fact that matters is tried against its neighbours.
/// </summary>
public class FrameCompositorTests
{
    // the facts, written as letters in this order: reuse, camera, layer covers the view, holds this
    // frame, holds the last, few changes, backdrop, holds under the backdrop ('-' is false)
    private static FrameFacts Facts(string f)
    {
        Assert.Equal(8, f.Length);
        bool At(int i) => f[i] != '-';
        return new FrameFacts(At(0), At(1), At(2), At(3), At(4), At(5), At(6), At(7));
    }

    [Theory]
    // a still screen is a copy, whatever else holds
    [InlineData("rcltlfbu", FrameStart.CopyLast, false)]
    [InlineData("r--t----", FrameStart.CopyLast, false)]
    // a few changes over the last frame's pixels are drawn in parts, over a layer that covers the view
    [InlineData("rcl-lf--", FrameStart.Parts, false)]
    [InlineData("rcl-lfbu", FrameStart.Parts, false)]
    // not without the last frame's pixels, the layer under the boxes, a camera, or few changes
    [InlineData("rcl--f--", FrameStart.Whole, false)]
    [InlineData("rc--lf--", FrameStart.Whole, true)]
    [InlineData("r---lf--", FrameStart.Whole, true)]
    [InlineData("rcl-l---", FrameStart.Whole, false)]
    // then from the pixels under a backdrop, when they are kept
    [InlineData("rcl-l-bu", FrameStart.UnderBackdrop, false)]
    [InlineData("rc---fbu", FrameStart.UnderBackdrop, false)]
    [InlineData("r-----bu", FrameStart.UnderBackdrop, false)]
    [InlineData("rcl---b-", FrameStart.Whole, false)]
    // kept pixels under no backdrop are not this frame's
    [InlineData("rcl----u", FrameStart.Whole, false)]
    // reuse off: every frame whole, even a still one
    [InlineData("-cltlfbu", FrameStart.Whole, false)]
    [InlineData("--ctlfbu", FrameStart.Whole, true)]
    [InlineData("-c------", FrameStart.Whole, true)]
    public void A_frame_starts_from_the_most_it_can_keep_and_is_cleared_only_where_the_layer_does_not_cover_it(string facts, FrameStart start, bool clears)
    {
        var f = Facts(facts);
        Assert.Equal(start, FrameCompositor.Choose(f));
        Assert.Equal(clears, FrameCompositor.Clears(start, f));
    }

    [Theory]
    // start, reuse, backdrop, whole again, under again, scene again => keep under, keep whole
    [InlineData(FrameStart.Whole, true, false, false, false, false, false, false)]
    // a frame that came twice running is kept whole, and then not under its backdrop
    [InlineData(FrameStart.Whole, true, false, true, false, false, false, true)]
    [InlineData(FrameStart.Whole, true, true, true, true, true, false, true)]
    // the pixels under a backdrop that came twice, while what is above changes
    [InlineData(FrameStart.Whole, true, true, false, true, true, true, false)]
    [InlineData(FrameStart.Whole, true, true, false, true, false, true, false)]
    // a view that stayed keeps the frame whole for the next to change in parts, unless kept under
    [InlineData(FrameStart.Whole, true, true, false, false, true, false, true)]
    [InlineData(FrameStart.Whole, true, false, false, false, true, false, true)]
    // started under a backdrop: that is kept already; the whole only when it came twice
    [InlineData(FrameStart.UnderBackdrop, true, true, false, true, true, false, false)]
    [InlineData(FrameStart.UnderBackdrop, true, true, true, true, true, false, true)]
    // a copy keeps what it copied, parts bring the kept pixels up to date themselves
    [InlineData(FrameStart.CopyLast, true, true, true, true, true, false, false)]
    [InlineData(FrameStart.Parts, true, true, true, true, true, false, false)]
    // reuse off keeps nothing
    [InlineData(FrameStart.Whole, false, true, true, true, true, false, false)]
    public void A_drawn_frame_keeps_its_pixels_when_the_next_may_reuse_them(FrameStart start, bool reuse, bool backdrop, bool wholeAgain,
        bool underAgain, bool sceneAgain, bool keepUnder, bool keepWhole)
    {
        var keep = FrameCompositor.Keep(start, reuse, backdrop, wholeAgain, underAgain, sceneAgain);
        Assert.Equal(new FrameKeep(keepUnder, keepWhole), keep);
    }
}

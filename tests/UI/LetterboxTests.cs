using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.UI;

public class LetterboxTests
{
    [Theory]
    // tall window: bars above and below
    [InlineData(624, 2000, 0, 328, 624, 1344)]
    // wide window: bars left and right
    [InlineData(1920, 1080, 709, 0, 501, 1080)]
    // exactly the reference aspect: no bars
    [InlineData(1248, 2688, 0, 0, 1248, 2688)]
    public void Fit_centres_the_largest_viewport_of_the_reference_aspect(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Theory]
    [InlineData(624, 2000)]
    [InlineData(1920, 1080)]
    public void Window_pixels_map_to_screen_pixels_with_y_up_and_back(int ww, int wh)
    {
        var lb = Letterbox.Fit(ww, wh);
        // the viewport's top-left window pixel is the screen's top-left, (0, height)
        Assert.Equal(new Vector2(0, lb.height), lb.WindowToScreen(new Vector2(lb.x, lb.y)));
        // its bottom-left is the screen origin
        Assert.Equal(Vector2.Zero, lb.WindowToScreen(new Vector2(lb.x, lb.y + lb.height)));
        foreach (var p in new[] { new Vector2(3, 7), new Vector2(ww * 0.5f, wh * 0.25f), new Vector2(ww - 1, wh - 1) })
            Assert.Equal(p, lb.ScreenToWindow(lb.WindowToScreen(p)));
        Assert.False(lb.Contains(new Vector2(lb.x - 1, lb.y)));
        Assert.True(lb.Contains(new Vector2(lb.x, lb.y)));
    }
}

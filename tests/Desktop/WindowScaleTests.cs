using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public class WindowScaleTests
{
    private sealed class Recorded(List<RawInput> events, Vector2 cursor) : IRawInputSource
    {
        public Vector2 mousePosition => cursor;

        public void Drain(List<RawInput> into)
        {
            into.AddRange(events);
            events.Clear();
        }
    }

    [Theory]
    [InlineData(312, 672, 1)]  // the reference aspect: no bars
    [InlineData(500, 672, 1)]  // wide: bars left and right
    [InlineData(312, 900, 1)]  // tall: bars above and below
    [InlineData(312, 672, 2)]
    [InlineData(501, 673, 2)]
    [InlineData(313, 901, 2)]
    public void The_game_and_its_bars_cover_every_framebuffer_pixel_once_at_the_framebuffers_resolution(int windowWidth, int windowHeight, int scale)
    {
        var window = new WindowScale(windowWidth, windowHeight, windowWidth * scale, windowHeight * scale);
        var box = window.Fit();
        Assert.Equal(Letterbox.Fit(windowWidth * scale, windowHeight * scale), box);
        // drawn at the screen's resolution, not scaled up from the window's units
        Assert.InRange(box.width, Letterbox.Fit(windowWidth, windowHeight).width * scale - 1, windowWidth * scale);

        var bars = new List<PixelRect>();
        window.Bars(box, bars);
        var covered = new int[window.framebufferWidth, window.framebufferHeight];
        foreach (var r in bars.Append(new PixelRect(box.x, box.y, box.width, box.height)))
            for (int x = r.x; x < r.x + r.width; x++)
                for (int y = r.y; y < r.y + r.height; y++)
                    covered[x, y]++;
        Assert.All(covered.Cast<int>(), n => Assert.Equal(1, n));
    }

    [Fact]
    public void On_a_screen_of_scale_two_a_click_lands_on_the_game_point_it_lands_on_at_scale_one()
    {
        using var tw = new TestWorld();
        // the same window, its framebuffer of one and of two pixels a point; the cursor as the window system gives it
        var at = new Vector2(150, 400);
        var seen = new List<Vector2>();
        foreach (int scale in new[] { 1, 2 })
        {
            var window = new WindowScale(312, 700, 312 * scale, 700 * scale);
            var source = new PixelInput(new Recorded([new(RawInputKind.ButtonDown, 0, at)], at), () => window);
            var pump = new InputPump(source);
            var events = new List<RawInput>();
            source.Drain(events);
            pump.Apply(events, source.mousePosition, window.Fit());
            tw.Step();
            Assert.True(Input.GetPointerDown(0));
            // as a share of the game's screen, which is the game's own measure
            seen.Add(Input.GetPointerPosition(0) / new Vector2(Screen.width, Screen.height));
            pump.Apply([new(RawInputKind.ButtonUp, 0, window.ToPixels(at))], window.ToPixels(at), window.Fit());
            tw.Step();
        }
        Assert.Equal(seen[0].X, seen[1].X, 0.002f);
        Assert.Equal(seen[0].Y, seen[1].Y, 0.002f);
        Assert.NotEqual(seen[0], Vector2.Zero);
    }
}

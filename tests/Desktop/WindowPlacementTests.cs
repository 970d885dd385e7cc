/*
 * Checks when a saved window placement may be used again, how it is stored as JSON in a folder and
 * which size a first window gets. Load takes the monitors as well, and returns null where there is
 * no file or it cannot be read.
 */
using Korvane.Desktop.Host;
using Korvane.Tests.Support;

namespace Korvane.Tests.Desktop;

public class WindowPlacementTests
{
    /// <summary>
    /// Each entry is x, y, width, height. The second monitor starts 200 pixels higher and spans y
    /// from -200 to 2360, so a window at y 2350 shows only 10 rows.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, -200, 1440, 2560)];

    [Theory]
    [InlineData(100, 100, 500, 1000, true)]
    [InlineData(2100, -150, 600, 1300, true)]    // on the second, taller monitor
    [InlineData(5000, 100, 500, 1000, false)]    // right of every monitor
    [InlineData(100, -900, 500, 1000, false)]    // title bar above the first monitor
    [InlineData(1900, 2350, 500, 1000, false)]   // only a sliver shows
    [InlineData(100, 100, 20, 20, false)]        // too small to use
    public void Only_placements_that_can_be_grabbed_on_some_monitor_are_used(int x, int y, int w, int h, bool usable) =>
        Assert.Equal(usable, new WindowPlacement(x, y, w, h).IsUsable(TwoMonitors));

    [Fact]
    public void Saved_placement_comes_back_and_junk_is_ignored()
    {
        using var tw = new TestWorld();
        string dir = Path.Combine(Path.GetTempPath(), "korvane-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Null(WindowPlacement.Load(dir, TwoMonitors));
            // Nothing has made the folder yet, so Save must create it.
            new WindowPlacement(40, 50, 600, 1300).Save(dir);
            Assert.Equal(new WindowPlacement(40, 50, 600, 1300), WindowPlacement.Load(dir, TwoMonitors));
            // the file as earlier builds wrote it
            Assert.Equal("{\n  \"x\": 40,\n  \"y\": 50,\n  \"width\": 600,\n  \"height\": 1300\n}",
                File.ReadAllText(Path.Combine(dir, WindowPlacement.FileName)).ReplaceLineEndings("\n"));
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{\"x\":7,\"y\":8,\"width\":500,\"height\":1000}");
            Assert.Equal(new WindowPlacement(7, 8, 500, 1000), WindowPlacement.Load(dir, TwoMonitors));
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ not json");
            Assert.Null(WindowPlacement.Load(dir, TwoMonitors));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 2000)]
    [InlineData(800, 4000)]
    public void Opening_size_is_portrait_and_fits_the_monitor(int mw, int mh)
    {
        var (w, h) = WindowPlacement.FitToMonitor(mw, mh);
        // The tolerance leaves room for rounding to whole pixels.
        Assert.InRange(h / (float)w, 19.5f / 9f - 0.02f, 19.5f / 9f + 0.02f);
        Assert.True(w <= mw && h <= mh);
        // One side must nearly fill the monitor. At 800 × 4000 the width limits: 800 wide allows a
        // height of about 1733, far below 85 % of 4000.
        Assert.True(h >= mh * 0.85f || w >= mw * 0.9f);
    }
}

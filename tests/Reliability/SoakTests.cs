using System.Globalization;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;
using Xunit.Abstractions;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Tests.Reliability;

/// <summary>
/// The demo player plays level after level, as --autoplay does, through the menus and the demo ads.
/// After every map replacement nothing of the old level may be left: the objects outside the new map
/// are the same as after the first one, and the managed heap, after a full collection, stays where
/// it settled once every map had been played.
/// </summary>
[Collection(Support.ProcessWide.Name)] // it weighs the managed heap, which every test running beside it would add to
public class SoakTests(ITestOutputHelper output)
{
    private const int Levels = 200;

    /// <summary>
    /// The first shipped maps, the tutorial among them; after them the game draws from all but the
    /// tutorial. Planning every shipped map first would take most of a minute in a test build.
    /// </summary>
    private const int Maps = 8;

    /// <summary>Replacements from this one on are measured against the heap's baseline: every map has been played and its caches filled.</summary>
    private const int Settled = Maps + 2;

    /// <summary>How far above the baseline one measurement may lie: two maps hold different amounts, and the session keeps a record per level.</summary>
    private const long HeapSpread = 512 * 1024;

    /// <summary>Growth per level, fitted over the settled levels, above which the heap counts as growing.</summary>
    private const double GrowthPerLevel = 1024;

    [Fact]
    public void Two_hundred_autoplayed_levels_in_a_row_leave_nothing_behind_and_log_no_warning()
    {
        using var f = new GameFixture(shippedMaps: true, beforeStart: () =>
        {
            Resources.Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", $"{{\"numberMaps\": {Maps}, \"ignoreFirstMapRandom\": 1}}"));
            Application.launch = new LaunchSettings { autoplay = true };
            Korvane.Engine.Random.InitState(200); // the maps drawn after the first ones
            AdMediation.factory = () => new DesktopAdMediation();
        });
        try
        {
            Soak(f);
        }
        finally { Resources.Unregister(ResourcesManager.MAP_COUNT); }
    }

    private void Soak(GameFixture f)
    {
        // the hint searches of the games of the tests before hold their scratch games a moment after their last frame
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (HintWorker.threads > 0 && wait.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(10);
        var player = Scene.FindObjectOfType<AutoPlayer>()!;
        Assert.Equal(Maps, AutoPlayer.plans!.Count);
        player.moveGap = 0f; // the pace of a demo someone watches is not needed here
        player.menuWait = 0.02f;
        using var log = new Lines();
        int wins = 0, frames = 0, sinceWin = 0, ads = 0;
        bool inWin = false, inAd = false, inPlay = false;
        List<string>? rest = null;
        var heaps = new List<long>();
        while (wins < Levels)
        {
            Step();
            bool win = f.InState(States.Win);
            if (win && !inWin)
            {
                wins++;
                sinceWin = 0;
            }
            inWin = win;
            Assert.True(sinceWin < 20_000, $"no win in 20,000 frames after level {wins}: the demo is stuck");
            bool ad = f.KvManager.adsManager.IsInterstitialOrRewardedVisible();
            if (ad && !inAd) ads++;
            inAd = ad;
            bool play = f.InState(States.Playing);
            bool started = play && !inPlay;
            inPlay = play;
            if (!started) continue;
            // measured once the new level is in play: the head-up display, asleep behind the menus,
            // lets go of the last map's indicators in its first frame
            Step();
            var map = f.Map!;
            if (wins < Settled) continue; // every map once first: sounds and ads make their objects on first use
            var outside = OutsideTheLevel(map);
            rest ??= outside;
            if (!outside.SequenceEqual(rest))
                Assert.Fail($"after level {wins} ({map.gameObject.name}) {outside.Count} objects live outside the map, {rest.Count} after level {Settled}: "
                    + $"new {string.Join(", ", outside.Except(rest).Take(10))}; gone {string.Join(", ", rest.Except(outside).Take(10))}");
            long heap = Heap();
            if (heaps.Count >= 20 && heap > Median(heaps.Take(20)) + HeapSpread)
            {
                // garbage other tests left to threads of their own can pass through one measurement; what this game holds stays
                Thread.Sleep(100);
                heap = Math.Min(heap, Heap());
            }
            heaps.Add(heap);
        }
        Assert.Empty(log.bad);

        long baseline = Median(heaps.Take(20));
        long peak = heaps.Max();
        double slope = Slope(heaps);
        output.WriteLine($"{Levels} levels, {frames} frames, {ads} ads, {log.count} log lines; {rest!.Count} objects outside the map at each of {heaps.Count} level starts");
        output.WriteLine($"heap after a full collection: baseline {Kb(baseline)}, peak {Kb(peak)}, last {Kb(heaps[^1])}, growth {slope:0} bytes a level");
        Assert.True(peak <= baseline + HeapSpread, $"the heap reached {Kb(peak)}, {Kb(peak - baseline)} above its baseline of {Kb(baseline)}");
        Assert.True(slope < GrowthPerLevel, $"the heap grows by {slope:0} bytes a level over {heaps.Count} levels");

        void Step()
        {
            f.Step();
            frames++;
            sinceWin++;
        }
    }

    /// <summary>
    /// The live objects that belong to no level, each as its name with its parent's and its
    /// components, sorted: all but the map's own and the off-screen indicator of each of its targets.
    /// </summary>
    private static List<string> OutsideTheLevel(Map map)
    {
        var indicators = Scene.FindObjectOfType<OffscreenIndicators>(true);
        var mine = new HashSet<GameObject>();
        foreach (var t in map.GetComponentsInChildren<Transform>(true)) mine.Add(t.gameObject);
        foreach (var target in map.GetComponentsInChildren<OffscreenTarget>(true))
            if (indicators?.RectOf(target) is { } rt) foreach (var t in rt.GetComponentsInChildren<Transform>(true)) mine.Add(t.gameObject);
        var outside = new List<string>();
        foreach (var root in World.current.GetRootObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (!mine.Contains(t.gameObject))
                    outside.Add(t.gameObject.name + " in " + (t.parent?.gameObject.name ?? "the scene") + " (" + t.gameObject.components.Count(c => !c.destroyed) + ")");
        Assert.Equal(World.current.objectCount, outside.Count + mine.Count);
        outside.Sort(StringComparer.Ordinal);
        return outside;
    }

    private static long Heap()
    {
        // a full, blocking, compacting collection: what is left is what something still holds
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true); // and what the finalizers let go of
        return GC.GetTotalMemory(false);
    }

    private static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Least-squares growth per level, in bytes.</summary>
    private static double Slope(List<long> ys)
    {
        double n = ys.Count, mx = (n - 1) / 2, my = ys.Average(y => (double)y);
        double sxy = 0, sxx = 0;
        for (int i = 0; i < ys.Count; i++)
        {
            sxy += (i - mx) * (ys[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        return sxy / sxx;
    }

    private static string Kb(long bytes) => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KiB";

    /// <summary>Counts every line and keeps the warnings and errors.</summary>
    private sealed class Lines : ILogSink, IDisposable
    {
        public readonly List<string> bad = [];
        public int count;
        public Lines() => Debug.AddSink(this);
        public void Write(LogLevel level, string message)
        {
            count++;
            if (level != LogLevel.Info && bad.Count < 20) bad.Add(level + ": " + message);
        }
        public void Dispose() => Debug.RemoveSink(this);
    }
}

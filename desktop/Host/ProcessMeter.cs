using System.Diagnostics;

namespace Korvane.Desktop.Host;

/// <summary>
/// What one run costs the machine, measured the same way in the host and in the floor program it
/// is compared with: process start to the first presented frame, the whole process's CPU time per
/// frame (every thread, the driver's rasteriser threads included), peak resident memory and
/// garbage collections. Reads nothing that allocates while frames are measured.
/// </summary>
public sealed class ProcessMeter
{
    private readonly DateTime _started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly List<double> _cpuMs = new(4096);
    private readonly List<bool> _drawn = new(4096);
    private TimeSpan _mark;
    private int _fullBeforeFirst = -1;

    public double startupMs { get; private set; } = -1;

    public IReadOnlyList<double> cpuMs => _cpuMs;

    /// <summary>Call once the first frame is presented; later calls do nothing.</summary>
    public void MarkFirstFrame()
    {
        if (startupMs >= 0) return;
        startupMs = (DateTime.UtcNow - _started).TotalMilliseconds;
        _fullBeforeFirst = GC.CollectionCount(2);
    }

    public void BeginFrame() => _mark = Environment.CpuUsage.TotalTime;

    /// <summary>Ends a frame; <paramref name="drawn"/> false for one copied whole from the last, which the drawn figure leaves out.</summary>
    public void EndFrame(bool drawn = true)
    {
        double ms = (Environment.CpuUsage.TotalTime - _mark).TotalMilliseconds;
        _cpuMs.Add(ms);
        _drawn.Add(drawn);
    }

    public static double Median(IReadOnlyList<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }

    /// <summary>
    /// One line a script can read: key=value pairs after a fixed tag. The per-frame figures are
    /// over the last <paramref name="last"/> frames measured, or all of them.
    /// </summary>
    public string Summary(string what, int? last = null)
    {
        using var self = Process.GetCurrentProcess();
        int from = last is int n ? Math.Max(0, _cpuMs.Count - n) : 0;
        var frames = _cpuMs.Skip(from).ToList();
        var drawnMs = frames.Where((_, i) => _drawn[from + i]).ToList();
        double mean = frames.Count > 0 ? frames.Average() : double.NaN;
        return FormattableString.Invariant(
            $"[Measure] {what} start_ms={startupMs:0} cpu_ms_median={Median(frames):0.00} cpu_ms_mean={mean:0.00} frames={frames.Count} ")
            + FormattableString.Invariant(
            $"cpu_ms_median_drawn={Median(drawnMs):0.00} drawn_frames={drawnMs.Count} ")
            + FormattableString.Invariant(
            $"peak_rss_mib={self.PeakWorkingSet64 / 1048576.0:0.0} gc0={GC.CollectionCount(0)} gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)} ")
            + FormattableString.Invariant(
            $"gc2_before_first_frame={_fullBeforeFirst} allocated_mib={GC.GetTotalAllocatedBytes() / 1048576.0:0.0}");
    }
}

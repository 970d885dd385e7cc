using System.Diagnostics;

namespace Korvane.Desktop.Host;

/// <summary>
/// Frame timings: our own time per frame (update and draw submission, before the frame goes to
/// the driver) and the whole process's CPU time per frame, for the showcase and for a window that
/// only clears, measured in the same run.
/// </summary>
public sealed class FrameStats
{
    private readonly Process _process = Process.GetCurrentProcess();
    private TimeSpan _cpuMark;
    private readonly List<double> _ownMs = [];
    private readonly List<double> _updateMs = [];
    private readonly List<double> _worldMs = [];
    private readonly List<double> _uiMs = [];
    private readonly List<double> _cpuMs = [];
    private readonly List<double> _emptyCpuMs = [];

    public double startupMs { get; private set; } = -1;

    /// <summary>Call once the first frame is presented.</summary>
    public void MarkFirstFrame()
    {
        if (startupMs >= 0) return;
        startupMs = (DateTime.Now - _process.StartTime).TotalMilliseconds;
    }

    public void BeginCpu()
    {
        _process.Refresh();
        _cpuMark = _process.TotalProcessorTime;
    }

    public void EndCpu(bool emptyFrame)
    {
        _process.Refresh();
        double ms = (_process.TotalProcessorTime - _cpuMark).TotalMilliseconds;
        (emptyFrame ? _emptyCpuMs : _cpuMs).Add(ms);
    }

    public void AddOwn(double ms, double updateMs)
    {
        _ownMs.Add(ms);
        _updateMs.Add(updateMs);
    }

    /// <summary>Draw submission split into the world (with the static layer) and the interface.</summary>
    public void AddSections(double worldMs, double uiMs)
    {
        _worldMs.Add(worldMs);
        _uiMs.Add(uiMs);
    }

    public string Report()
    {
        static string Summ(List<double> xs)
        {
            if (xs.Count == 0) return "n/a";
            var s = xs.OrderBy(v => v).ToArray();
            return $"mean {s.Average():0.000} ms, median {s[s.Length / 2]:0.000} ms, p95 {s[(int)(s.Length * 0.95)]:0.000} ms over {s.Length} frames";
        }
        return "[Stats] start to first frame: " + (startupMs >= 0 ? $"{startupMs:0} ms" : "n/a") + "\n"
            + "[Stats] own time per frame (update + draw submission): " + Summ(_ownMs) + "\n"
            + "[Stats]   of which the world update: " + Summ(_updateMs) + "\n"
            + "[Stats]   world drawing: " + Summ(_worldMs) + "\n"
            + "[Stats]   interface drawing: " + Summ(_uiMs) + "\n"
            + "[Stats] process CPU per frame, scene: " + Summ(_cpuMs) + "\n"
            + "[Stats] process CPU per frame, clear-only window: " + Summ(_emptyCpuMs);
    }
}

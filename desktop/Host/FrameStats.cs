namespace Korvane.Desktop.Host;

/// <summary>
/// Frame timings: our own time per frame (update and draw submission, before the frame goes to
/// the driver), the whole process's CPU time per frame, for the scene and for a window that only
/// clears, measured in the same run, and what the frame allocates on the main thread.
/// </summary>
public sealed class FrameStats
{
    private readonly ProcessMeter _scene = new();
    private readonly List<double> _ownMs = new(4096);
    private readonly List<double> _updateMs = new(4096);
    private readonly List<double> _worldMs = new(4096);
    private readonly List<double> _uiMs = new(4096);
    private readonly List<double> _emptyCpuMs = new(4096);
    private readonly List<double> _allocated = new(4096);
    private TimeSpan _cpuMark;
    private long _allocMark;

    public double startupMs => _scene.startupMs;

    /// <summary>Call once the first frame is presented.</summary>
    public void MarkFirstFrame() => _scene.MarkFirstFrame();

    public void BeginCpu()
    {
        _cpuMark = Environment.CpuUsage.TotalTime;
        _scene.BeginFrame();
    }

    public void EndCpu(bool emptyFrame, bool drawn = true)
    {
        if (emptyFrame) _emptyCpuMs.Add((Environment.CpuUsage.TotalTime - _cpuMark).TotalMilliseconds);
        else _scene.EndFrame(drawn);
    }

    public void BeginAllocations() => _allocMark = GC.GetAllocatedBytesForCurrentThread();

    public void EndAllocations() => _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _allocMark);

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

    /// <summary>The scene's figures in the same one-line form as the floor program's.</summary>
    /// <summary>The per-frame figures over the scene's last this many frames only, when set.</summary>
    public int? last { get; init; }

    public string Summary() => _scene.Summary("host", last);

    public string Report()
    {
        static string Summ(IReadOnlyList<double> xs, string unit = "ms")
        {
            if (xs.Count == 0) return "n/a";
            var s = xs.Order().ToArray();
            return $"mean {s.Average():0.000} {unit}, median {s[s.Length / 2]:0.000} {unit}, p95 {s[(int)(s.Length * 0.95)]:0.000} {unit} over {s.Length} frames";
        }
        // the first frames of a screen still paint glyphs and build caches
        var steady = _allocated.Skip(_allocated.Count / 2).ToList();
        return "[Stats] start to first frame: " + (startupMs >= 0 ? $"{startupMs:0} ms" : "n/a") + "\n"
            + "[Stats] own time per frame (update + draw submission): " + Summ(_ownMs) + "\n"
            + "[Stats]   of which the world update: " + Summ(_updateMs) + "\n"
            + "[Stats]   world drawing: " + Summ(_worldMs) + "\n"
            + "[Stats]   interface drawing: " + Summ(_uiMs) + "\n"
            + "[Stats] process CPU per frame, scene: " + Summ(_scene.cpuMs) + "\n"
            + "[Stats] process CPU per frame, clear-only window: " + Summ(_emptyCpuMs) + "\n"
            + "[Stats] allocated per frame (main thread), second half: " + Summ(steady, "B")
            + $", {steady.Count(b => b > 0)} frames allocating\n"
            + Summary();
    }
}

using System.Text;

namespace Korvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. Sinks are called on the thread that logs, in the order they were added.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Engine log: info, warning and error lines to every registered sink (the console, the host's
/// file) and to the captures of the flow that logs. A quiet world's lines reach only the captures.
/// </summary>
public static class Debug
{
    private static readonly List<ILogSink> Sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    // per flow of control, like the current world: a test sees its own lines and keeps its own
    // console setting, whatever the tests beside it log
    private static readonly AsyncLocal<LogCapture[]?> Captures = new();
    private static readonly AsyncLocal<bool> ConsoleOff = new();

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        if (Captures.Value is { } captures)
            foreach (var capture in captures) capture.Write(level, text);
        if (World.currentIfAny is { quiet: true }) return;
        lock (Gate)
        {
            foreach (var sink in Sinks)
            {
                // a sink that fails (a full disk, a closed console) must never end the game
                try { sink.Write(level, text); }
                catch (Exception) { }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>Silences or restores the console for this flow of control (tests keep their output clean).</summary>
    public static bool consoleEnabled
    {
        get => !ConsoleOff.Value;
        set => ConsoleOff.Value = !value;
    }

    /// <summary>
    /// Collects the lines logged from here on in this flow of control (and the threads and tasks it
    /// starts) until disposed: <c>using var log = Debug.Capture();</c>
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Captures.Value = [.. Captures.Value ?? [], capture];
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (Captures.Value is { } captures && Array.IndexOf(captures, capture) >= 0)
            Captures.Value = captures.Length == 1 ? null : Array.FindAll(captures, c => c != capture);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (!Debug.consoleEnabled) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "warning: " + message, LogLevel.Error => "error: " + message, _ => message });
    }
}

/// <summary>
/// Appends every line, with its time and level, to a log file. A file grown past
/// <paramref name="maxBytes"/>, at a launch or by the line just written, is kept as "name.1" and a
/// fresh one started, so a player's log never grows without end, however long a run.
/// </summary>
/// <remarks>
/// The log must never stop the game: a file that cannot be opened (a read-only or missing folder) or
/// written (a full disk) makes the sink say so once on the console and then go quiet; lines go on to
/// the other sinks. It tries the file again after <see cref="RetryAfterFailures"/> lines, so a disk
/// that got room again is used again.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Lines dropped after a failure before the sink tries the file again.</summary>
    internal const int RetryAfterFailures = 256;

    private readonly long _maxBytes;
    private StreamWriter? _writer;

    /// <summary>The file's size as this sink counts it: what it held when opened and the bytes written since.</summary>
    private long _length;
    private int _dropped;
    private bool _disposed;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        filePath = path;
        _maxBytes = maxBytes;
        Open();
    }

    public string filePath { get; }

    /// <summary>False while the file cannot be written: lines are dropped until it can again.</summary>
    public bool isWriting => _writer is not null;

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            var existing = new FileInfo(filePath);
            _length = existing.Exists ? existing.Length : 0;
            if (_length > _maxBytes)
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
                _length = 0;
            }
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
            _dropped = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_disposed) return;
        if (_writer is null)
        {
            if (++_dropped < RetryAfterFailures) return;
            Open();
            if (_writer is null) return;
        }
        // the line that takes the file past the bound is the last it gets
        if (_length > _maxBytes && !Rotate()) return;
        try
        {
            string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}";
            _writer.WriteLine(line);
            // counted, not asked of the file system: a line costs no call beyond its write
            _length += Utf8.GetByteCount(line) + NewLineBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly int NewLineBytes = Environment.NewLine.Length;

    /// <summary>Closes the file and opens it again, which sets a grown one aside as a launch does; false when that failed.</summary>
    private bool Rotate()
    {
        try { _writer!.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
        _writer = null;
        Open();
        return _writer is not null;
    }

    private void Fail(Exception e)
    {
        bool wasWriting = _writer is not null || _dropped == 0;
        try { _writer?.Dispose(); }
        catch (Exception) { } // flushing the rest fails the same way
        _writer = null;
        _dropped = 0;
        if (wasWriting && Debug.consoleEnabled)
        {
            try { Console.Error.WriteLine($"warning: [Log] Cannot write the log file '{filePath}' ({e.Message}); logging to the console only."); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        try { _writer?.Dispose(); }
        catch (Exception) { }
        _writer = null;
    }
}

/// <summary>A sink that keeps lines in memory, for tests; see <see cref="Debug.Capture"/>.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private volatile bool _ended;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        if (_ended) return; // a thread started meanwhile may still carry it
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose()
    {
        _ended = true;
        Debug.EndCapture(this);
    }
}

using System.Text;

namespace Korvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. Sinks are called on the main thread, in the order they were added.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Engine log: info, warning and error lines to every registered sink.</summary>
public static class Debug
{
    private static readonly List<ILogSink> Sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        lock (Gate)
        {
            foreach (var sink in Sinks) sink.Write(level, text);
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

    /// <summary>Silences or restores the console sink (tests keep their output clean).</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }

    /// <summary>Collects lines until disposed: <c>using var log = Debug.Capture();</c></summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    internal static bool Enabled = true;

    public void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "warning: " + message, LogLevel.Error => "error: " + message, _ => message });
    }
}

/// <summary>
/// Appends every line, with its time and level, to a log file. A file grown past
/// <paramref name="maxBytes"/> is kept as "name.1" and a fresh one started, so a player's log never
/// grows without end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>A sink that keeps lines in memory, for tests.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Debug.RemoveSink(this);
}

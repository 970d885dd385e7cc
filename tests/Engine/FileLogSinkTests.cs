/*
 * Checks what FileLogSink leaves on disk as a log grows, and that a log which cannot be written
 * does not stop its caller. The first class drives the sink directly in a temporary folder and
 * reads back the file and the one set aside under the same name plus .1. The second goes through
 * Debug, pairing failing sinks with a capture that shows the lines still got through.
 */
using Korvane.Engine;

namespace Korvane.Tests.Engine;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Lines_are_appended_across_runs_and_an_oversized_file_is_set_aside()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var first = new FileLogSink(path, maxBytes: 200)) first.Write(LogLevel.Info, "first run");
        using (var second = new FileLogSink(path, maxBytes: 200)) second.Write(LogLevel.Warning, "second run");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO first run", lines[0]);
        Assert.EndsWith("WARNING second run", lines[1]);

        // Two short lines plus 300 bytes put the file past the 200-byte bound, so the third sink
        // must start a new file; Single() fails if an old line is still in it.
        File.AppendAllText(path, new string('x', 300));
        using (var third = new FileLogSink(path, maxBytes: 200)) third.Write(LogLevel.Error, "third run");
        Assert.EndsWith("ERROR third run", File.ReadAllLines(path).Single());
        Assert.Contains("second run", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_long_run_sets_the_file_aside_each_time_it_grows_past_the_bound_and_loses_no_line()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var sink = new FileLogSink(path, maxBytes: 300))
        {
            // Forty lines of about 40 bytes make some 1600, so one run passes the 300-byte bound
            // several times. The ü is one character but two bytes in UTF-8, and must survive the
            // reading back.
            for (int i = 0; i < 40; i++) sink.Write(LogLevel.Info, $"line {i:00} ü");
        }
        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(path + ".1");
        // each file stops at the first line past the bound (the lines are 40 bytes or so)
        Assert.InRange(new FileInfo(path).Length, 1, 300 + 64);
        Assert.InRange(new FileInfo(path + ".1").Length, 301, 300 + 64);
        // the newest lines are in the file and the ones just before them in the one set aside
        int first = int.Parse(before[0].Split(' ')[3]);
        // Cut at spaces, a line gives time, INFO, line, number, hence index 3. If first were 24
        // with 16 lines in the two files, 24 to 39 must follow without a gap, repeat or swap.
        Assert.Equal(Enumerable.Range(first, before.Length + current.Length).Select(i => $"line {i:00} ü"),
            before.Concat(current).Select(l => l[(l.IndexOf("INFO ", StringComparison.Ordinal) + 5)..]));
        Assert.EndsWith("line 39 ü", current[^1]);
    }
}

public sealed class FileLogSinkFailureTests : IDisposable
{
    private readonly LogCapture _log = Debug.Capture();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_full_disk_makes_the_log_go_quiet_instead_of_ending_the_game()
    {
        // Without /dev/full the test returns early and passes with nothing checked.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        bool console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        var sink = new FileLogSink("/dev/full"); // every write fails with "No space left on device"
        Debug.AddSink(sink);
        try
        {
            for (int i = 0; i < FileLogSink.RetryAfterFailures * 3; i++) Debug.LogError($"[PlayerPrefs] Could not save {i}");
            Assert.False(sink.isWriting);
            // The count is exact, so the sink's own failure must not add lines to the capture
            // either.
            Assert.Equal(FileLogSink.RetryAfterFailures * 3, _log.Lines.Count); // the other sinks still get every line
        }
        finally
        {
            Debug.RemoveSink(sink);
            sink.Dispose();
            Debug.consoleEnabled = console;
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_or_written_does_not_stop_the_start()
    {
        bool console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        try
        {
            // a folder below a file can never be made, whoever runs the test (root ignores read-only bits)
            string tempFile = Path.GetTempFileName();
            try
            {
                // The constructor must show the failure through isWriting, not by throwing. The
                // sink is disposed when this block ends, before finally deletes the file its path
                // runs through.
                using var sink = new FileLogSink(Path.Combine(tempFile, "data", "korvane.log"));
                Assert.False(sink.isWriting);
                Debug.AddSink(sink);
                Debug.Log("first line");
                Debug.RemoveSink(sink);
                Assert.True(_log.Contains("first line"));
            }
            finally { File.Delete(tempFile); }
        }
        finally { Debug.consoleEnabled = console; }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_sink_that_throws_never_reaches_the_caller_and_the_others_still_get_the_line()
    {
        var bad = new ThrowingSink();
        Debug.AddSink(bad);
        try
        {
            Debug.LogError("save failed");
            // Opened after the first throw, so it shows that logging still works once a sink has
            // failed.
            using var after = Debug.Capture();
            Debug.Log("next");
            Assert.True(after.Contains("next"));
        }
        finally { Debug.RemoveSink(bad); }
    }
}

/*
 * Drives a played game session over HTTP into a collector and checks what is stored. One test
 * hosts the collector in the test process and reads its store directly; the others start its
 * assembly with dotnet and judge it by output lines, exit code and database file. The nested
 * Collector gathers a child's output on background threads, and WaitForLine polls that list, which
 * is how a test learns the chosen port and when a session is stored. The report runs as a second
 * process on the same file once the collector has stopped.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Korvane.Collector.Tests;

/// <summary>The game's session, posted over real HTTP on loopback, reaching a running collector.</summary>
public sealed partial class RoundTripTests
{
    /// <summary>
    /// Compared as a sequence, so a missing, extra or moved top-level member fails the test.
    /// </summary>
    private static readonly string[] AppMembers =
    [
        "device_key", "device_platform", "device_advertising_id", "device_model", "device_os_version", "device_memory_size",
        "device_processor_count", "device_processor_frequency", "device_processor_type", "game_key", "game_version",
        "game_ab_testing", "sdk_version", "session",
    ];

    [Fact]
    public async Task The_session_posted_on_pause_reaches_a_collector_in_this_process_and_keeps_its_member_order()
    {
        using var db = new TempDatabase();
        using var store = SessionStores.Sqlite(db.File);
        await store.EnsureSchemaAsync();
        var output = new StringWriter();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync.
        // The usings unwind in reverse: app, then store, then the database folder.
        await using var app = CollectorApp.Build(new CollectorOptions { urls = "http://127.0.0.1:0" }, store, output);
        await app.StartAsync();
        string address = CollectorApp.Addresses(app).Single();

        using var kit = new KitSession(address + "/v");
        string key = kit.PlayAndPause();
        await Sessions.WaitFor(async () => await store.ReadDocumentAsync(key) is not null, "the stored session");

        using var doc = JsonDocument.Parse((await store.ReadDocumentAsync(key))!);
        Assert.Equal(AppMembers, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("korvane-taxi", doc.RootElement.GetProperty("game_key").GetString());
        // Ten frames of 62.5 ms make 625 for the lost level 4. Level 5 gets five frames, 312.5 ms
        // cut to 312, and stays at START because nothing finishes it.
        Assert.Equal([new LevelRow(4, "LOSE", 625), new LevelRow(5, "START", 312)], await store.ReadLevelsAsync());
        Assert.Contains($"[Collector] session {key} stored", output.ToString());
    }

    [Fact]
    public async Task The_collector_as_its_own_process_stores_the_session_and_reports_the_funnel()
    {
        using var db = new TempDatabase();
        using var collector = Start("--urls", "http://127.0.0.1:0", "--db", db.File);
        // The finally stops the collector before the report starts; the using alone would keep it
        // running until the end of the test.
        try
        {
            string listening = await collector.WaitForLine(l => l.Contains("listening on", StringComparison.Ordinal));
            string address = Listening().Match(listening).Groups[1].Value;

            using var kit = new KitSession(address + "/v");
            string key = kit.PlayAndPause();
            await collector.WaitForLine(l => l.StartsWith($"[Collector] session {key} stored", StringComparison.Ordinal));
        }
        finally { collector.Stop(); }

        using var report = Start("report", "--db", db.File);
        await report.WaitForExit();
        Assert.Equal(0, report.process.ExitCode);
        string table = string.Join("\n", report.lines);
        // level, players, won, win rate, attempts, wins, losses, abandons
        Assert.Matches(@"\n4\s+1\s+0\s+0\.0 %\s+1\s+0\s+1\s+0\s", table);
        // Level 5 was started and never finished: one attempt with no win and no loss counts as
        // one abandon.
        Assert.Matches(@"\n5\s+1\s+0\s+0\.0 %\s+1\s+0\s+0\s+1\s", table);
    }

    [Fact]
    public async Task A_report_of_a_file_that_does_not_exist_is_refused_and_makes_none()
    {
        using var db = new TempDatabase();
        // The folder exists and only the file is missing, so a file created by merely opening the
        // database would be caught below.
        string missing = Path.Combine(db.Dir, "sesions.db");
        using var report = Start("report", "--db", missing);
        await report.WaitForExit();
        Assert.Equal(1, report.process.ExitCode);
        Assert.Contains($"stderr: error: no database at {missing}", report.lines);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public async Task The_collector_takes_its_settings_from_the_environment_and_answers_its_health_check()
    {
        using var db = new TempDatabase();
        // A double underscore in a variable name stands for the section separator in .NET
        // configuration, so these set Db and Urls under Collector; no arguments are passed.
        using var collector = Start(new Dictionary<string, string> { ["Collector__Db"] = db.File, ["Collector__Urls"] = "http://127.0.0.1:0" });
        try
        {
            string listening = await collector.WaitForLine(l => l.Contains("listening on", StringComparison.Ordinal));
            string address = Listening().Match(listening).Groups[1].Value;
            using var http = new HttpClient();
            Assert.Equal("ok\n", await http.GetStringAsync(address + CollectorApp.HEALTH_PATH));
            Assert.Contains($"(SQLite {db.File})", listening);
            Assert.True(File.Exists(db.File));
        }
        finally { collector.Stop(); }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)/v6/analytics/session")]
    private static partial Regex Listening();

    private static Collector Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>
    /// Redirecting the output and changing the environment both need UseShellExecute off. The
    /// assembly path goes first, since dotnet hands the arguments after it to the program.
    /// </summary>
    private static Collector Start(Dictionary<string, string> environment, params string[] args)
    {
        string dll = typeof(CollectorApp).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Collector(Process.Start(start)!);
    }

    private sealed class Collector : IDisposable
    {
        public readonly Process process;
        /// <summary>
        /// Filled by the two output handlers and searched by WaitForLine on other threads, hence
        /// the lock on the list.
        /// </summary>
        public readonly List<string> lines = [];

        public Collector(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add("stderr: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Searches from the first line on each poll, so a line printed before the call is found
        /// too. Fails after the 15 s of Sessions.WaitFor, or sooner if the process has exited
        /// without a match.
        /// </summary>
        public async Task<string> WaitForLine(Func<string, bool> match)
        {
            string? found = null;
            await Sessions.WaitFor(() =>
            {
                lock (lines) found = lines.FirstOrDefault(match);
                if (found is null && process.HasExited) Assert.Fail("the collector exited: " + string.Join("\n", lines));
                return Task.FromResult(found is not null);
            }, "the collector's output");
            return found!;
        }

        public async Task WaitForExit()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
            process.WaitForExit(); // the output is read to its end
        }

        /// <summary>
        /// Can be called twice: a test stops the collector in its finally and Dispose calls this
        /// again, when only the wait is left.
        /// </summary>
        public void Stop()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }
}

/*
 * Tries the collector's report page in headless Chromium, and skips the test where no such browser
 * is found. The test fills a temporary SQLite store with generated sessions, serves it on a
 * loopback port, loads the report and checks its charts, tables, error list and screenshot.
 * Browser starts the process with a fresh profile, finds the page's DevTools socket and talks JSON
 * over it. Commands are matched to replies by id, while a background loop reads the socket,
 * completes waiting tasks and collects page errors. That loop has to run before the first command
 * is sent, since nothing else completes a reply.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Collector.Tests;

/// <summary>Runs where headless Chromium is found: on PATH, or at the path in KORVANE_TEST_CHROMIUM.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string VARIABLE = "KORVANE_TEST_CHROMIUM";

    /// <summary>
    /// A non-empty variable wins and is returned as it stands, without a check that the file
    /// exists. Otherwise the PATH folders are tried in order, "chromium" before "chromium-browser"
    /// within each, and the result is null when neither name is found in them.
    /// </summary>
    public static string? Path => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } set ? set
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .SelectMany(d => new[] { "chromium", "chromium-browser" }.Select(n => System.IO.Path.Combine(d, n))).FirstOrDefault(File.Exists);

    /// <summary>
    /// The compiler fills in the name of the method the attribute stands on, so the display name of
    /// a skipped test can still carry it.
    /// </summary>
    public ChromiumFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        // Leaving Skip null is what lets xUnit run the test.
        if (Path is not null) return;
        Skip = $"no chromium on PATH and {VARIABLE} is not set: the report page is not tried in a browser";
        DisplayName = $"{test} (skipped: {Skip})";
    }
}

/// <summary>The report page in a real browser: it loads with no error, and every chart and table is drawn.</summary>
public sealed class BrowserTests
{
    [ChromiumFact]
    public async Task The_report_page_loads_in_a_browser_with_every_chart_and_table_and_no_error()
    {
        using var db = new TempDatabase();
        using var store = SessionStores.Sqlite(db.File);
        await store.EnsureSchemaAsync();
        // ToList starts the adds together before they are awaited. A document that cannot be read
        // becomes false instead of being dropped, so the assertion below fails on it.
        var tasks = new SyntheticPlayers(11).History(400, 40, new DateTime(2027, 1, 20, 0, 0, 0, DateTimeKind.Utc))
            .Select(h => SessionDocument.TryRead(Encoding.UTF8.GetBytes(h.document), h.receivedAt, out var s, out _) ? store.AddAsync(s!) : Task.FromResult(false))
            .ToList();
        Assert.All(await Task.WhenAll(tasks), Assert.True);
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // app has started.
        await using var app = CollectorApp.Build(new CollectorOptions { urls = "http://127.0.0.1:0" }, store, TextWriter.Null);
        await app.StartAsync();
        string address = CollectorApp.Addresses(app).Single();

        await using var browser = await Browser.StartAsync(ChromiumFactAttribute.Path!);
        await browser.SendAsync("Page.enable");
        await browser.SendAsync("Runtime.enable");
        await browser.SendAsync("Log.enable");
        await browser.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = 1400, ["height"] = 1000, ["deviceScaleFactor"] = 1, ["mobile"] = false });
        // The wait is registered before navigating, because an event that arrives with nobody
        // waiting is not kept and a quick load would be missed.
        var loaded = browser.WaitForEvent("Page.loadEventFired");
        await browser.SendAsync("Page.navigate", new JsonObject { ["url"] = address + CollectorApp.REPORT_PATH });
        await loaded;

        // The script returns one JSON string because EvaluateAsync reads its value as a string. An
        // image that failed to load also counts as complete, so naturalWidth above zero is what
        // shows that a chart was really decoded.
        var found = await browser.EvaluateAsync("""
            JSON.stringify({
              charts: [...document.querySelectorAll('figure.chart img')].filter(i => i.complete && i.naturalWidth > 0).map(i => i.parentElement.id),
              tables: [...document.querySelectorAll('table')].filter(t => t.tBodies[0].rows.length > 0).map(t => t.id),
              height: document.documentElement.scrollHeight
            })
            """);
        using var page = JsonDocument.Parse(found);
        // Both lists are compared in document order, so moving a chart or table on the page fails
        // here just as a missing one does.
        Assert.Equal(["chart-funnel", "chart-retention", "chart-daily", "chart-lengths", "chart-samples"],
            page.RootElement.GetProperty("charts").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["table-levels", "table-retention", "table-days", "table-versions", "table-samples", "table-sample-levels"],
            page.RootElement.GetProperty("tables").EnumerateArray().Select(e => e.GetString()));
        Assert.Empty(browser.errors);

        int height = page.RootElement.GetProperty("height").GetInt32();
        // The clip takes the page's whole scroll height, which may exceed the 1000 pixel viewport;
        // captureBeyondViewport allows that.
        var shot = await browser.SendAsync("Page.captureScreenshot", new JsonObject
        {
            ["format"] = "png", ["captureBeyondViewport"] = true,
            ["clip"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["width"] = 1400, ["height"] = height, ["scale"] = 1 },
        });
        string path = Environment.GetEnvironmentVariable("KORVANE_COLLECTOR_SCREENSHOT") is { Length: > 0 } p ? p : Path.Combine(db.Dir, "report.png");
        File.WriteAllBytes(path, Convert.FromBase64String(shot["data"]!.GetValue<string>()));
        Assert.True(new FileInfo(path).Length > 50_000);
    }

    /// <summary>Headless Chromium driven through its DevTools protocol on one page.</summary>
    private sealed class Browser : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _profile;
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Commands awaiting a reply, by id. Its lock also guards _next and _waits, as callers and
        /// the reading loop touch them from different threads.
        /// </summary>
        private readonly Dictionary<int, TaskCompletionSource<JsonNode>> _calls = [];
        private readonly List<(string method, TaskCompletionSource _done)> _waits = [];
        private readonly CancellationTokenSource _stop = new();
        private Task _reading = Task.CompletedTask;
        private int _next;
        public readonly List<string> errors = [];

        private Browser(Process process, string profile)
        {
            _process = process;
            _profile = profile;
        }

        public static async Task<Browser> StartAsync(string chromium)
        {
            string profile = Path.Combine(Path.GetTempPath(), "korvane-chromium-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(profile);
            var start = new ProcessStartInfo(chromium) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Debugging port 0 makes Chromium choose a free port and write it to
            // DevToolsActivePort in the profile folder, which is polled for below.
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                         "--disable-sync", $"--user-data-dir={profile}", "--remote-debugging-port=0",
                         // every name but loopback fails at once: the page is served here and nothing else is looked up
                         "--host-resolver-rules=MAP * ~NOTFOUND , EXCLUDE 127.0.0.1" })
                start.ArgumentList.Add(a);
            // Chromium refuses to start as root with its sandbox on.
            if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
            start.ArgumentList.Add("about:blank");
            var process = Process.Start(start)!;
            // Both redirected streams are read and thrown away, since a full pipe would block the
            // browser.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var browser = new Browser(process, profile);
            string portFile = Path.Combine(profile, "DevToolsActivePort");
            // Two lines are awaited so that a half-written file is not read; the first holds the
            // port.
            await Sessions.WaitFor(() => Task.FromResult(File.Exists(portFile) && File.ReadAllLines(portFile).Length >= 2), "chromium's DevTools port");
            int port = int.Parse(File.ReadAllLines(portFile)[0]);
            using var http = new HttpClient();
            string? socket = null;
            await Sessions.WaitFor(async () =>
            {
                var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
                socket = targets.FirstOrDefault(t => t!["type"]!.GetValue<string>() == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
                return socket is not null;
            }, "chromium's page");
            await browser._socket.ConnectAsync(new Uri(socket!), CancellationToken.None);
            browser._reading = Task.Run(browser.ReadAsync);
            return browser;
        }

        public async Task<JsonNode> SendAsync(string method, JsonObject? parameters = null)
        {
            // Continuations run elsewhere, so code awaiting a reply cannot hold up the reading
            // loop that completes it.
            var done = new TaskCompletionSource<JsonNode>(TaskCreationOptions.RunContinuationsAsynchronously);
            int id;
            lock (_calls)
            {
                id = ++_next;
                // Stored before the message goes out, so even an immediate reply finds its entry.
                _calls[id] = done;
            }
            var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
            return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        /// <summary>
        /// Registers at once and returns a task for the next event of that name. It completes once,
        /// or fails with a timeout after 30 seconds.
        /// </summary>
        public Task WaitForEvent(string method)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_calls) _waits.Add((method, done));
            return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        public async Task<string> EvaluateAsync(string expression)
        {
            var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
            return result["result"]!["value"]!.GetValue<string>();
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 20];
            var message = new MemoryStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var r = await _socket.ReceiveAsync(buffer, _stop.Token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, r.Count);
                    // A message may span several receives: one of 2.5 MiB needs at least three
                    // with this 1 MiB buffer. Parsing waits for the last piece, and the stream is
                    // then emptied for the next message.
                    if (!r.EndOfMessage) continue;
                    var node = JsonNode.Parse(message.ToArray())!;
                    message.SetLength(0);
                    Handle(node);
                }
            }
            catch (OperationCanceledException) { }
            catch (WebSocketException) { }
        }

        private void Handle(JsonNode node)
        {
            // Only replies carry an id; anything without one is an event. A reply whose id is not
            // pending is ignored.
            if (node["id"] is JsonNode id)
            {
                TaskCompletionSource<JsonNode>? call;
                lock (_calls) _calls.Remove(id.GetValue<int>(), out call);
                if (node["error"] is JsonNode error) call?.TrySetException(new InvalidOperationException(error.ToJsonString()));
                else call?.TrySetResult(node["result"]!);
                return;
            }
            string method = node["method"]!.GetValue<string>();
            var p = node["params"];
            switch (method)
            {
                case "Runtime.exceptionThrown":
                    lock (errors) errors.Add("exception: " + p!["exceptionDetails"]!.ToJsonString());
                    break;
                case "Runtime.consoleAPICalled" when p!["type"]!.GetValue<string>() is "error" or "assert":
                    lock (errors) errors.Add("console: " + p["args"]!.ToJsonString());
                    break;
                case "Log.entryAdded" when p!["entry"]!["level"]!.GetValue<string>() == "error":
                    lock (errors) errors.Add("log: " + p["entry"]!.ToJsonString());
                    break;
            }
            // Reached by events of every kind, including those the switch does not record. ToList
            // copies the matches because the loop removes from the list it is searching.
            lock (_calls)
                foreach (var w in _waits.Where(w => w.method == method).ToList())
                {
                    w._done.TrySetResult();
                    _waits.Remove(w);
                }
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the loop is stopped and awaited before its socket is disposed,
            // and the process tree has to be gone before its profile is deleted, as a running
            // browser still uses those files. A folder that cannot be deleted is left behind
            // without failing the test.
            _stop.Cancel();
            try { await _reading; } catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            _socket.Dispose();
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            _process.Dispose();
            try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

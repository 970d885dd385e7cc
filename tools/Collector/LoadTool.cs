/*
 * Measures a running collector by posting synthetic sessions to it over HTTP. The command checks
 * its options, then one RunAsync goes through the client counts in turn, printing a line for each,
 * and finally times the huge sessions if any were asked for. The other RunAsync does a single
 * timed run: its clients share the templates, the deadlines and the failure counter, while each
 * keeps its own list of latencies. Failed posts appear in the printed lines and do not change the
 * exit code of 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Collector;

/// <summary>Posts game-shaped sessions to a running collector from several clients at once and reports
/// sessions per second and latency; also times the largest session the collector accepts.</summary>
public static class LoadTool
{
    public static System.CommandLine.Command Command()
    {
        var url = new System.CommandLine.Option<string>("--url") { Description = "The collector's address, e.g. http://127.0.0.1:5080 (loopback only).", HelpName = "URL", Required = true };
        // A missing or relative address fails TryCreate, and a host other than this machine fails
        // the loopback test, so the load cannot be aimed elsewhere by a typing error.
        url.Validators.Add(r =>
        {
            if (!Uri.TryCreate(r.GetValueOrDefault<string>(), UriKind.Absolute, out var uri) || !uri.IsLoopback)
                r.AddError($"--url expects a loopback address such as http://127.0.0.1:5080, not '{r.GetValueOrDefault<string>()}'");
        });
        var clients = new System.CommandLine.Option<string>("--clients") { Description = "Concurrent clients, one run per number.", HelpName = "LIST", DefaultValueFactory = _ => "1,8,32" };
        // The action parses the list a second time and counts on this check having ruled out null.
        clients.Validators.Add(r =>
        {
            if (Clients(r.GetValueOrDefault<string>()) is null) r.AddError($"--clients expects numbers of at least 1 separated by commas, not '{r.GetValueOrDefault<string>()}'");
        });
        var seconds = CollectorCommandLine.Number("--seconds", "Length of each run after one second of warm-up", 10, 1);
        var huge = CollectorCommandLine.Number("--huge", "Also post this many sessions of as many level records as fit in 1 MiB, one after another", 0, 0);
        var command = new System.CommandLine.Command("load", "Posts game-shaped sessions to a running collector and prints sessions per second with p50 and p99.")
        {
            url, clients, seconds, huge,
        };
        // The session path is appended to the address as it stands, so closing slashes are taken
        // off first.
        command.SetAction((line, _) => RunAsync(line.GetValue(url)!.TrimEnd('/'), Clients(line.GetValue(clients))!, line.GetValue(seconds), line.GetValue(huge), Console.Out));
        return command;
    }

    private static int[]? Clients(string? list)
    {
        // Zero marks an entry that is not a whole number of at least 1, and one such entry rejects
        // the whole list: "1,8,32" gives three runs, while "1, 8" and "1,,8" give null. Splitting
        // an empty text still yields one empty entry, so the result is never an empty array.
        var numbers = (list ?? "").Split(',').Select(v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : 0).ToArray();
        return numbers.All(n => n > 0) ? numbers : null;
    }

    public static async Task<int> RunAsync(string url, int[] clients, double seconds, int huge, TextWriter output)
    {
        string target = url + CollectorApp.SESSION_PATH;
        // The runs follow one another, so the load of one client count does not disturb the
        // figures of the next.
        foreach (int n in clients)
        {
            var result = await RunAsync(target, n, TimeSpan.FromSeconds(seconds));
            output.WriteLine(result.ToString());
        }
        if (huge > 0)
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            var players = new SyntheticPlayers(99);
            // Starts high and takes off 250 records until the document fits, measured in the UTF-8
            // bytes that are sent. Each try builds a whole new document; the count that fits is
            // then used for all the posts below.
            int records = 36_000;
            while (Encoding.UTF8.GetByteCount(players.HugeSession(out _, records)) > CollectorOptions.DEFAULT_MAX_BODY) records -= 250;
            for (int i = 0; i < huge; i++)
            {
                // Built before the clock starts, so the time shown leaves out the making of the
                // document.
                string doc = players.HugeSession(out _, records);
                var clock = Stopwatch.StartNew();
                // Holds either the HTTP status number or the message of a failed request; both are
                // printed, and the loop goes on.
                string status;
                try
                {
                    using var response = await http.PostAsync(target, new StringContent(doc, Encoding.UTF8, "application/json"));
                    status = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException e) { status = e.Message; }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"huge session ({records} level records, {Encoding.UTF8.GetByteCount(doc) / 1024.0:0} KiB): {status} in {clock.Elapsed.TotalMilliseconds:0} ms"));
            }
        }
        return 0;
    }

    /// <summary>
    /// sessions counts successful posts after the warm-up, and seconds is the length asked for, not
    /// a measured one. So 5000 sessions in a 10 second run print as 500 sessions/s.
    /// </summary>
    public readonly record struct Result(int clients, int sessions, int failed, double seconds, double p50Ms, double p99Ms)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{clients,3} clients: {sessions / seconds,8:0} sessions/s  p50 {p50Ms,6:0.00} ms  p99 {p99Ms,6:0.00} ms  ({sessions} in {seconds:0.0} s, {failed} failed)");
    }

    /// <summary>Each client posts one session after another; a warm-up second is not counted.</summary>
    public static async Task<Result> RunAsync(string target, int clients, TimeSpan length)
    {
        // documents are made beforehand; each post only swaps in a fresh session key
        var players = new SyntheticPlayers(clients);
        // The tuple is filled from left to right, so Session has set key by the time it is read.
        var templates = Enumerable.Range(0, 512).Select(_ => (doc: players.Session(out string key), key)).ToArray();
        // One connection per client lets each post go out without waiting for another client's
        // connection.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        // Both deadlines are in Stopwatch ticks, Frequency of them to the second. A length of 10
        // seconds thus stops the clients 11 seconds from now, the first of which is warm-up.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        var stopAt = warmUntil + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var latencies = new List<long>[clients];
        int failed = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client writes to its own slot and list, so recording a latency needs no lock.
            // The large starting capacity spares most regrowth during the measurement.
            var mine = latencies[c] = new List<long>(1 << 16);
            // Spreads the clients over the templates so that they do not post the same ones in
            // step: client 1 starts at 37, client 14 at 518 % 512 = 6.
            int next = c * 37;
            while (true)
            {
                // Taken before the body is made, so a latency includes swapping the key. The
                // deadline is tested here alone: a post begun in time is counted even if it ends
                // later.
                long start = Stopwatch.GetTimestamp();
                if (start >= stopAt) break;
                var (doc, key) = templates[next++ % templates.Length];
                string body = doc.Replace(key, Guid.NewGuid().ToString(), StringComparison.Ordinal);
                bool ok;
                try
                {
                    using var response = await http.PostAsync(target, new StringContent(body, Encoding.UTF8, "application/json"));
                    ok = response.IsSuccessStatusCode;
                    await response.Content.ReadAsByteArrayAsync();
                }
                catch (HttpRequestException) { ok = false; }
                catch (TaskCanceledException) { ok = false; }
                long end = Stopwatch.GetTimestamp();
                // A post begun during the warm-up is dropped whether it succeeded or failed.
                if (start < warmUntil) continue;
                // Failures stay out of the latencies. Their counter is shared by the clients'
                // tasks, hence the interlocked increment.
                if (ok) mine.Add(end - start);
                else Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Needs the ascending order made above. The index is q times the count, rounded down and
        // held to the last entry: of 10 latencies p50 is the sixth and p99 the tenth. With none it
        // gives 0.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(clients, all.Length, failed, length.TotalSeconds, Ms(0.50), Ms(0.99));
    }
}

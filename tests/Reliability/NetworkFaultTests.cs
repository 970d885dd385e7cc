using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Platform;
using Korvane.Vostrel;
using Xunit.Abstractions;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Tests.Reliability;

/// <summary>
/// The play session posted by the running game to collectors that fail in every way a network
/// does: nothing listening, an error answer, no answer at all, a connection reset, an answer a byte
/// at a time. The failure is logged only where the configuration asks, no frame waits for the
/// network, and a failed session is never sent again: the next session posts only itself.
/// </summary>
public class NetworkFaultTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Servers => new()
    {
        { "refused", true }, { "500", true }, { "silent", true }, { "reset", true }, { "drip", true }, { "refused", false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_failing_collector_costs_one_post_per_session_and_no_frame(string kind, bool requestLog)
    {
        using var server = new FaultyCollector(kind);
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { analyticsUrl = server.url });
        var requests = f.KvManager.requestManager;
        // only the silent server needs the timeout to end it; a dripping answer comes whole, and an
        // error or a reset must not race a short timeout, however slowly a loaded machine runs them
        requests.timeoutSeconds = kind == "silent" ? 1 : 20;
        f.KvManager.kvConfig.activeLogs = requestLog ? KVConfig.KVLogCategories.VORequests : KVConfig.KVLogCategories.None;
        using var log = Debug.Capture();
        var longest = TimeSpan.Zero;

        f.Game.menuHome.bPlay.Click();
        Run(0.1);
        for (int session = 0; session < 2; session++)
        {
            f.Kit.World.SetPaused(true); // minimised: the session ends and is posted
            f.Kit.World.EndFrame();      // the host still ends frames while minimised
            f.Kit.World.SetPaused(false);
            Run(0.1);
        }
        var clock = Stopwatch.StartNew();
        while (requests.pendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Run(0.05);
        Assert.Equal(0, requests.pendingCount);
        Run(0.5); // a retry would go out in these frames

        int posts = log.Messages(LogLevel.Info).Count(m => m.StartsWith("[Vostrel - Request][POST] ", StringComparison.Ordinal));
        var errors = log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Vostrel - Request][WebRequest][ERROR] " + server.url, StringComparison.Ordinal)).ToList();
        output.WriteLine($"{kind}, request log {(requestLog ? "on" : "off")}: {server.connections} connections, longest frame {longest.TotalMilliseconds:0.0} ms");
        foreach (var e in errors) output.WriteLine("  " + e);

        Assert.Equal(requestLog ? 2 : 0, posts);
        Assert.Equal(requestLog && kind != "drip" ? 2 : 0, errors.Count);
        if (!requestLog) Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("[Vostrel - Request]", StringComparison.Ordinal));
        // the collector was named at launch: its failure is told once, whatever the request log says
        var told = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
        Assert.Equal(kind == "drip" ? 0 : 1, told.Count);
        Assert.All(told, t => Assert.StartsWith("[Vostrel - Request] a post to the collector failed: " + server.url, t));
        if (kind != "refused")
        {
            // the listener's loop may count a connection a moment after the client has given up on it
            var counting = Stopwatch.StartNew();
            while (server.connections < 2 && counting.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
            Assert.Equal(2, server.connections); // one post per session end, none again
            var keys = server.bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("session").GetProperty("key").GetString()).ToList();
            Assert.Equal(2, keys.Distinct().Count()); // the second post carries the second session only
        }
        // the silent server holds each post for the whole second of its timeout: a frame that waited would show it
        Assert.True(longest < TimeSpan.FromMilliseconds(500), $"a frame took {longest.TotalMilliseconds:0} ms");

        void Run(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var frame = Stopwatch.StartNew();
                f.Step(1f / 60f);
                if (frame.Elapsed > longest) longest = frame.Elapsed;
                Thread.Sleep(4);
            }
        }
    }

    [Fact]
    public void Quitting_against_a_silent_collector_waits_no_longer_than_its_grace()
    {
        using var server = new FaultyCollector("silent");
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { analyticsUrl = server.url });
        f.Step();
        var world = f.Kit.World;
        world.Quit(); // the session is posted as the game quits
        var clock = Stopwatch.StartNew();
        Assert.False(world.FinishRequests(TimeSpan.FromMilliseconds(300)));
        Assert.InRange(clock.ElapsedMilliseconds, 250, 2000);
        Assert.Equal(1, server.connections);
    }

    /// <summary>A collector on a free loopback port that fails in one way; it counts connections and keeps the bodies it read.</summary>
    private sealed class FaultyCollector : IDisposable
    {
        private readonly TcpListener? _listener;
        private readonly List<TcpClient> _held = [];
        private readonly CancellationTokenSource _stop = new();
        private readonly string _kind;
        private int _connections;

        public readonly List<string> bodies = [];
        public int connections => Volatile.Read(ref _connections);
        public string url { get; }

        public FaultyCollector(string kind)
        {
            _kind = kind;
            if (kind == "refused")
            {
                url = $"http://127.0.0.1:{Kit.LoopbackServerPorts.Unused()}/v";
                return;
            }
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/v";
            _ = Task.Run(Accept);
        }

        private async Task Accept()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener!.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _connections);
                lock (_held) _held.Add(client);
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                string body = await ReadBody(stream);
                lock (bodies) bodies.Add(body);
                switch (_kind)
                {
                    case "500":
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\nboom"));
                        client.Close();
                        break;
                    case "reset":
                        client.Client.LingerState = new LingerOption(true, 0); // closing sends a reset, not a goodbye
                        client.Close();
                        break;
                    case "drip":
                        foreach (byte b in Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"))
                        {
                            await stream.WriteAsync(new[] { b });
                            await Task.Delay(4, _stop.Token);
                        }
                        client.Close();
                        break;
                    default: // silent: holds the connection and never answers
                        break;
                }
            }
            catch (Exception) { client.Close(); }
        }

        private async Task<string> ReadBody(NetworkStream stream)
        {
            var bytes = new List<byte>();
            var buffer = new byte[8192];
            int headerEnd = -1, length = 0;
            while (headerEnd < 0 || bytes.Count < headerEnd + 4 + length)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                bytes.AddRange(buffer.AsSpan(0, n).ToArray());
                if (headerEnd >= 0) continue;
                string text = Encoding.UTF8.GetString(bytes.ToArray());
                headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd < 0) continue;
                foreach (var line in text[..headerEnd].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            }
            return headerEnd < 0 ? "" : Encoding.UTF8.GetString(bytes.ToArray(), headerEnd + 4, bytes.Count - headerEnd - 4);
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener?.Stop();
            lock (_held) foreach (var c in _held) c.Close();
        }
    }
}

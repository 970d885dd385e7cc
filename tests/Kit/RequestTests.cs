/*
 * Checks how the kit's request manager builds addresses, sends GET and POST requests and hands
 * back their answers. The tests create a KitWorld, start the kit on it and then step frames,
 * because answers reach their callbacks inside a frame's step and not on arrival. Tests that send
 * talk to a LoopbackServer or to a port nobody listens on, and loop on pendingCount or the
 * server's request list under a time cap, so a stuck request ends in a failed assert and not in a
 * hang. Log checks start their capture after the first step, which keeps start-up lines out.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Tests.Platform;
using Korvane.Vostrel;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Tests.Kit;

public class RequestTests
{
    [Fact]
    public void Addresses_are_the_base_the_version_6_and_the_path_with_the_development_server_only_in_dev_mode()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit(configure: c => c.URL_PROD = "https://service.test/v");
        var requests = kv.requestManager;
        Assert.False(RequestManager.DEV_MODE);
        Assert.Equal("https://service.test/v6/analytics/session", requests.GetUrlEmpty(AnalyticsManager.SESSION_PATH));

        // Dev mode is read when an address is asked for, so the same manager switches server at
        // once. Passing true to the static form still yields the configured address while dev mode
        // is on.
        RequestManager.DEV_MODE = true;
        Assert.Equal("http://127.0.0.1:5080/v6/analytics/session", requests.GetUrlEmpty(AnalyticsManager.SESSION_PATH));
        Assert.Equal("https://service.test/v6/x", RequestManager.GetUrlEmptyStatic("x", true));

        // The sample holds spaces and an ampersand on purpose: unescaped, the ampersand would cut
        // the value short and start a new parameter. It must come out as 1-A%20%26%20B, while the
        // caller's own "&page=2" is appended as it stands.
        kv.abTestingManager.SetSample("1-A & B");
        kv.dataManager.SetAdvertisingId("ad-1");
        Assert.Equal(
            "http://127.0.0.1:5080/v6/levels?&game_key=korvane-taxi&game_version=" + Application.version
            + "&game_ab_testing=1-A%20%26%20B&device_platform=2&device_key=" + kv.kvConfig.deviceKey
            + "&device_advertising_id=ad-1&page=2",
            requests.GetUrl("levels", "&page=2"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/v")]
    [InlineData("http://127.0.0.1:9/v/")]
    [InlineData("http://127.0.0.1:9")]
    [InlineData("http://127.0.0.1:9/")]
    public void A_collector_named_at_launch_replaces_both_configured_addresses(string launchUrl)
    {
        using var kw = new KitWorld();
        // Launch settings belong to the current world, so they are set after KitWorld has made it
        // and before the kit starts. The four forms, with or without "/v" and a closing slash,
        // must all give the same "/v6/" address.
        Application.launch = new LaunchSettings { analyticsUrl = launchUrl };
        var requests = kw.StartKit().requestManager;
        Assert.Equal("http://127.0.0.1:9/v6/analytics/session", requests.GetUrlEmpty(AnalyticsManager.SESSION_PATH));
        Assert.Equal("http://127.0.0.1:9/v6/a", RequestManager.GetUrlEmptyStatic("a", true));
    }

    [Theory]
    [InlineData("ad-123", "ad-123")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_advertising_identifier_is_asked_for_at_start_and_kept_when_there_is_one(string? answer, string stored)
    {
        using var kw = new KitWorld();
        // The provider is in place before the kit starts because the start is what asks it. It
        // answers within the call itself, and a null answer must read back as an empty string.
        RequestManager.advertisingIdProvider = done => done(answer);
        var kv = kw.StartKit();
        kw.Step();
        Assert.Equal(stored, kv.dataManager.GetAdvertisingId());
    }

    [Fact]
    public void Answers_reach_their_callbacks_one_per_frame_in_the_order_sent()
    {
        // The server answers with the path from the request line: "GET /a HTTP/1.1" split at
        // spaces gives "/a", so an answer shows which request it belongs to.
        using var server = new LoopbackServer(r => LoopbackServer.Response(200, "OK", r.Split(' ')[1]));
        using var kw = new KitWorld();
        var requests = kw.StartKit().requestManager;
        kw.Step();
        var answers = new List<string?>();
        requests.SendGet(server.Url + "a", answers.Add);
        requests.SendPost(server.Url + "b", "{}", answers.Add);
        requests.SendGet(server.Url + "c", answers.Add);
        // No frame is stepped while waiting, so all three answers pile up. That makes the
        // one-per-frame limit visible: without it, a single step could deliver all of them.
        var clock = Stopwatch.StartNew();
        while (server.Requests.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Thread.Sleep(300); // all three answered before the next frames

        // Holds how many callbacks ran in each step. The last of the five frames shows that no
        // answer is delivered twice.
        var perFrame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int before = answers.Count;
            kw.Step();
            perFrame.Add(answers.Count - before);
        }
        Assert.Equal([0, 1, 1, 1, 0], perFrame); // the first frame's poll marks them done
        Assert.Equal(["/a", "/b", "/c"], answers);
        Assert.Equal(0, requests.pendingCount);
    }

    public static TheoryData<string> Failures => ["down", "500", "slow"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_gives_none_logs_the_error_line_and_holds_no_frame(string failure)
    {
        int deadPort = LoopbackServerPorts.Unused();
        // A null response keeps the server silent, which is the "slow" case. In the "down" case
        // the server gets no traffic, as the address points to the dead port.
        using var server = new LoopbackServer(_ => failure == "500" ? LoopbackServer.Response(500, "Internal Server Error", "boom") : null);
        string url = failure == "down" ? $"http://127.0.0.1:{deadPort}/v6/x" : server.Url + "v6/x";
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        kv.kvConfig.activeLogs = KVConfig.KVLogCategories.VORequests;
        // only the silent server needs the timeout to end it; the others must not race it on a busy machine
        kv.requestManager.timeoutSeconds = failure == "slow" ? 1 : 15;
        kw.Step();
        using var log = Debug.Capture();

        // The flag and the "unset" text tell a callback that ran with null from one that did not
        // run.
        bool called = false;
        string? answer = "unset";
        kv.requestManager.SendGet(url, a => (called, answer) = (true, a));
        kv.requestManager.SendPost(url, "{\"session\":{}}", null);
        var longest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (kv.requestManager.pendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Times the step alone, without the sleep. The 500 ms bound checked below is half of
            // the silent server's one-second timeout, so a step that blocked until the timeout
            // would fail.
            var frame = Stopwatch.StartNew();
            kw.Step(0.016f);
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(5);
        }

        Assert.True(called);
        Assert.Null(answer);
        // With the request category on, failures are written at Info level, one line per request.
        // The space after the address keeps a longer address from matching.
        var errors = log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Vostrel - Request][WebRequest][ERROR] " + url + " ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count); // the one with a callback and the one without
        Assert.Contains(failure switch { "500" => "HTTP 500", "slow" => "timed out", _ => "" }, errors[0]);
        Assert.Contains("[Vostrel - Request][GET] " + url, log.Messages(LogLevel.Info));
        Assert.Contains("[Vostrel - Request][POST] " + url + " = {\"session\":{}}", log.Messages(LogLevel.Info));
        Assert.True(longest < TimeSpan.FromMilliseconds(500), $"a frame took {longest.TotalMilliseconds:0} ms");
        int sent = server.Requests.Count;
        kw.Steps(20);
        Assert.Equal(sent, server.Requests.Count); // nothing retried
    }

    /// <summary>Posts to a dead collector and to one that answers 500, three of each, with the request log off.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_posts_are_told_once_per_kind_when_a_collector_is_named_at_launch(bool named)
    {
        int deadPort = LoopbackServerPorts.Unused();
        using var server = new LoopbackServer(_ => LoopbackServer.Response(500, "Internal Server Error", "boom"));
        using var kw = new KitWorld();
        if (named) Application.launch = new LaunchSettings { analyticsUrl = $"http://127.0.0.1:{deadPort}" };
        // Both cases end up with the same dead address, since the launch address gains the "/v"
        // that URL_PROD already has. What differs is whether the collector was named at launch.
        var kv = kw.StartKit(configure: c => c.URL_PROD = $"http://127.0.0.1:{deadPort}/v");
        kv.kvConfig.activeLogs = KVConfig.KVLogCategories.None;
        kw.Step();
        using var log = Debug.Capture();
        string dead = kv.requestManager.GetUrlEmpty(AnalyticsManager.SESSION_PATH);
        // Six failing posts of two kinds, refused connections and HTTP 500, must shrink to two
        // warnings. The server's address is not the named collector's, yet its failures are told
        // as well.
        for (int i = 0; i < 3; i++)
        {
            kv.requestManager.SendPost(dead, "{}", null);
            kv.requestManager.SendPost(server.Url + "v6/analytics/session", "{}", null);
        }
        kv.requestManager.SendGet(dead, null); // only posts carry sessions
        var clock = Stopwatch.StartNew();
        while (kv.requestManager.pendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            kw.Step();
        }

        var told = log.Messages(LogLevel.Warning).ToList();
        if (!named)
        {
            Assert.Empty(told); // as configured: the request log is off
            return;
        }
        Assert.Equal(2, told.Count);
        Assert.Single(told, t => t.StartsWith($"[Vostrel - Request] a post to the collector failed: {dead} ", StringComparison.Ordinal));
        Assert.Single(told, t => t.Contains($"{server.Url}v6/analytics/session HTTP 500", StringComparison.Ordinal));
        Assert.All(told, t => Assert.EndsWith("(other failures of this kind are not shown)", t));
    }

    [Fact]
    public void Without_the_request_log_nothing_is_written()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(500, "Internal Server Error", ""));
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        kv.kvConfig.activeLogs = KVConfig.KVLogCategories.None;
        kw.Step();
        // No collector is named here, so the warnings about failed posts do not apply either. The
        // check covers lines of every level.
        using var log = Debug.Capture();
        string? answer = "unset";
        kv.requestManager.SendGet(server.Url, a => answer = a);
        var clock = Stopwatch.StartNew();
        while (kv.requestManager.pendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            kw.Step();
        }
        // Null in place of "unset" proves that the request did fail and its callback ran, so the
        // silence of the log means something.
        Assert.Null(answer);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[Vostrel - Request]", StringComparison.Ordinal));
    }
}

internal static class LoopbackServerPorts
{
    /// <summary>A loopback port nothing listens on (taken and given back at once).</summary>
    public static int Unused()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start, so it is
        // read before Stop closes the listener.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

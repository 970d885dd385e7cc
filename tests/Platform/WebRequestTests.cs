/*
 * Checks how WebRequest behaves, mostly over loopback sockets, and how its outcome reaches the
 * main thread. A test builds a request, calls Send, then either steps the test world until isDone
 * or waits for the worker without stepping. Send only starts the work: result and callbacks appear
 * when the world that sent the request is polled, by a step or by FinishRequests. Replies come
 * from a LoopbackServer handler that returns raw HTTP text, or null to leave the client waiting.
 * xUnit builds a new instance for each test, so the world and the captured log are not shared
 * between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvane.Engine;
using Korvane.Tests.Support;
using WebRequest = Korvane.Engine.WebRequest;

namespace Korvane.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestWorld _tw = new();
    private readonly LogCapture _log = Korvane.Engine.Debug.Capture();
    /// <summary>
    /// Read while the test object is built, before a request can start, so the thread ids seen by
    /// callbacks have something to be compared with.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose()
    {
        _log.Dispose();
        _tw.Dispose();
    }

    /// <summary>Frames until the request is done, 10 s at most so a fault cannot hang the run.</summary>
    private void StepUntilDone(WebRequest r)
    {
        // The limit is wall-clock time because the request runs beside the frames: the short sleep
        // gives its worker time, and each step is one chance to publish the result.
        var clock = Stopwatch.StartNew();
        while (!r.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _tw.Step(0.016f);
        }
        Assert.True(r.isDone, "the request did not finish within 10 s");
    }

    /// <summary>
    /// Does not step the world, so a test can look at a request whose answer has arrived but has
    /// not been published yet.
    /// </summary>
    private static void WaitForWorker(WebRequest r)
    {
        var clock = Stopwatch.StartNew();
        while (!r.finishedInBackground && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(r.finishedInBackground);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers_and_completes_on_the_main_thread_only_at_a_poll()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "{\"ok\":true}"));
        var calls = new List<int>();
        // The é takes two bytes in UTF-8, so this body is 11 characters but 12 bytes. A sender
        // that counted characters would lose the closing brace and fail the EndsWith check below.
        var r = WebRequest.Post(server.Url + "analytics/session", "{\"key\":\"é\"}");
        r.SetRequestHeader("X-Game-Key", "k1");
        r.onCompleted += _ => calls.Add(Environment.CurrentManagedThreadId);

        r.Send(_ => calls.Add(Environment.CurrentManagedThreadId));
        WaitForWorker(r);

        Assert.Empty(calls); // the answer is in, but nobody polled yet
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);

        _tw.Step();
        // Two equal entries show that the onCompleted handler and the callback given to Send both
        // ran, and both on the thread that stepped the world.
        Assert.Equal([_mainThread, _mainThread], calls);
        Assert.Equal((WebRequestResult.Success, 200L, "{\"ok\":true}", (string?)null), (r.result, r.responseCode, r.text, r.error));
        string request = Assert.Single(server.Requests);
        Assert.StartsWith("POST /analytics/session HTTP/1.1", request);
        Assert.Contains("X-Game-Key: k1", request);
        Assert.Contains("Content-Type: application/json", request);
        Assert.EndsWith("{\"key\":\"é\"}", request);

        _tw.Steps(3);
        Assert.Equal(2, calls.Count); // once only
    }

    [Fact]
    public void A_server_error_is_a_protocol_error_with_the_status()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(500, "Internal Server Error", "boom"));
        var r = WebRequest.Get(server.Url).Send();
        StepUntilDone(r);
        // An error status does not hide the body: text still holds what the server sent, next to
        // the code.
        Assert.Equal((WebRequestResult.ProtocolError, 500L, "boom"), (r.result, r.responseCode, r.text));
        Assert.Contains("500", r.error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new LoopbackServer(_ => null);
        var r = WebRequest.Get(server.Url);
        r.timeout = 1;
        var clock = Stopwatch.StartNew();
        r.Send();
        StepUntilDone(r);
        Assert.Equal(WebRequestResult.Timeout, r.result);
        // The timeout is in seconds. The lower bound of 0.9 allows for timer granularity, and the
        // upper bound of 8 stays under the 10 s at which StepUntilDone would give up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
        Assert.NotNull(r.error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a number
        // that was valid a moment ago and now refuses connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nobody listens there now

        var r = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        StepUntilDone(r);
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (r.result, r.responseCode));
        Assert.False(string.IsNullOrEmpty(r.error));
    }

    [Fact]
    public void An_aborted_request_completes_with_an_error()
    {
        using var server = new LoopbackServer(_ => null);
        var r = WebRequest.Get(server.Url).Send();
        r.Abort();
        StepUntilDone(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Contains("abort", r.error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    public void Other_addresses_fail_at_the_next_poll_never_inside_send(string url)
    {
        bool called = false;
        var r = WebRequest.Get(url).Send(_ => called = true);
        // Even an address that can be rejected at once must not call back from inside Send, so a
        // caller can finish its own setup first. The single step below must then deliver the
        // failure.
        Assert.False(called);
        Assert.False(r.isDone);

        _tw.Step();
        Assert.True(called);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Contains("http", r.error);
    }

    [Fact]
    public void A_request_finished_after_its_world_was_replaced_reports_only_to_that_world()
    {
        var sender = _tw.World;
        int calls = 0;
        var r = WebRequest.Get("not a url").Send(_ => calls++);
        // The failure has to be ready before the second world steps; otherwise zero calls there
        // could just mean that the worker was still busy.
        WaitForWorker(r);

        using (var fresh = new TestWorld())
        {
            fresh.Steps(3);
            Assert.Equal(0, calls); // the new world's frames never run the old world's callbacks
            Assert.False(r.isDone);
        }
        sender.Step(0.016f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("X-Key", "k1\r\nX-Injected: yes")]
    [InlineData("X-Key", "k1\nX-Injected: yes")]
    [InlineData("X-Key\r\nX-Injected", "yes")]
    public void A_header_with_a_line_break_is_refused_not_sent_as_a_second_header(string name, string value)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "ok"));
        var r = WebRequest.Get(server.Url);
        r.SetRequestHeader(name, value);
        // A valid header set after the refused one shows that only the bad header is dropped: the
        // request still goes out and succeeds, and the refusal is left in the log as an error.
        r.SetRequestHeader("X-Fine", "1");
        r.Send();
        StepUntilDone(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        string request = Assert.Single(server.Requests);
        Assert.DoesNotContain("X-Injected", request);
        Assert.Contains("X-Fine: 1", request);
        Assert.True(_log.Contains("refused", LogLevel.Error));
    }

    [Fact]
    public void A_timeout_too_long_for_the_timer_is_cut_to_it_instead_of_throwing()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "ok"));
        var r = WebRequest.Get(server.Url);
        // In milliseconds this is about 2.1 trillion, far past a 32-bit timer range. The property
        // reads back as MaxTimeoutSeconds afterwards.
        r.timeout = int.MaxValue;
        r.Send(); // threw ArgumentOutOfRangeException on the main thread
        StepUntilDone(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(WebRequest.MaxTimeoutSeconds, r.timeout);
    }

    [Theory]
    [InlineData(true)]  // the size is declared up front
    [InlineData(false)] // it is not: the body is streamed until it passes the limit
    public void An_answer_past_the_size_limit_is_an_error(bool declared)
    {
        string big = new('x', 5000);
        // The second form has no Content-Length and ends when the connection closes, so the limit
        // can only be noticed while reading. Both forms must give the same error and no partial
        // text.
        using var server = new LoopbackServer(_ => declared
            ? LoopbackServer.Response(200, "OK", big)
            : $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n{big}");
        var r = WebRequest.Get(server.Url);
        r.maxResponseBytes = 4096;
        r.Send();
        StepUntilDone(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Null(r.text);
        Assert.Contains("larger than 4096", r.error);

        var fits = WebRequest.Get(server.Url);
        // The limit is inclusive: 5000 one-byte characters fit a limit of exactly 5000.
        fits.maxResponseBytes = 5000;
        fits.Send();
        StepUntilDone(fits);
        Assert.Equal((WebRequestResult.Success, big), (fits.result, fits.text));
        Assert.Equal(8 * 1024 * 1024, WebRequest.Get(server.Url).maxResponseBytes);
    }

    [Fact]
    public void A_redirect_loop_is_an_error_not_a_success()
    {
        // The target answers with the same redirect, so following it never lands. The request must
        // end with the last 302 as its status instead of passing the empty body off as a success.
        using var server = new LoopbackServer(_ => "HTTP/1.1 302 Found\r\nLocation: /again\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var r = WebRequest.Get(server.Url).Send();
        StepUntilDone(r);
        Assert.Equal((WebRequestResult.ProtocolError, 302L), (r.result, r.responseCode));
        Assert.Contains("redirect", r.error);
    }

    [Fact]
    public void A_redirect_that_lands_is_followed()
    {
        // The space after the path matches the end of the target in the request line, so only the
        // redirected request gets the 200; the first one, to the root, gets the 301.
        using var server = new LoopbackServer(req => req.StartsWith("GET /moved ")
            ? LoopbackServer.Response(200, "OK", "here")
            : "HTTP/1.1 301 Moved Permanently\r\nLocation: /moved\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var r = WebRequest.Get(server.Url).Send();
        StepUntilDone(r);
        Assert.Equal((WebRequestResult.Success, 200L, "here"), (r.result, r.responseCode, r.text));
    }

    [Fact]
    public void Finishing_at_exit_waits_for_a_request_on_its_way_and_runs_its_callback()
    {
        using var server = new LoopbackServer(_ => { Thread.Sleep(150); return LoopbackServer.Response(200, "OK", "stored"); });
        string? answer = null;
        WebRequest.Post(server.Url + "session", "{}").Send(r => answer = r.text);

        // The world is not stepped here. The 150 ms delay keeps the answer outstanding when the
        // wait begins, so FinishRequests itself must wait for it and run the callback before
        // returning true.
        Assert.True(_tw.World.FinishRequests(TimeSpan.FromSeconds(10)));
        Assert.Equal("stored", answer);
    }

    [Fact]
    public void Finishing_at_exit_gives_up_on_a_silent_server_after_its_limit()
    {
        using var server = new LoopbackServer(_ => null);
        var request = WebRequest.Get(server.Url).Send();
        var clock = Stopwatch.StartNew();

        Assert.False(_tw.World.FinishRequests(TimeSpan.FromMilliseconds(100)));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.09, 5);
        // Giving up leaves the request pending rather than completing it, so the test aborts it
        // before the server is disposed.
        Assert.False(request.isDone);
        request.Abort();
    }
}

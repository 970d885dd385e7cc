using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;

namespace Korvane.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, Timeout }

/// <summary>
/// One HTTP GET or POST. <see cref="Send()"/> starts it on the thread pool and returns at once;
/// its outcome becomes visible, and its callbacks run, on the main thread at the end of the first
/// frame after it finished of the world that sent it; a world that replaced it never sees them.
/// The loop never waits on the network.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Largest answer body taken by default: past it the request fails instead of filling memory.</summary>
    public const int DefaultMaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>Longest timeout the cancellation timer can hold (about 24 days); longer ones are cut to it.</summary>
    public const int MaxTimeoutSeconds = int.MaxValue / 1000;

    /// <summary>Redirects followed before giving up; a loop ends as an error, not as a 3xx "success".</summary>
    private const int MaxRedirects = 10;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxAutomaticRedirections = MaxRedirects,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request keeps its own
    };

    private readonly List<(string name, string value)> _headers = [];
    private readonly string? _body;
    private readonly string? _contentType;
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private Action<WebRequest>? _onDone;
    private bool _started;
    private ConcurrentQueue<WebRequest>? _finished; // the sending world's: only its frames publish the outcome

    // written by the worker, read by the main thread only after the queue hands the request over
    private WebRequestResult _outcome;
    private long _code;
    private string? _text, _error;

    private WebRequest(string method, string url, string? body, string? contentType)
    {
        this.method = method;
        this.url = url;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new("POST", url, body ?? "", contentType);

    public string method { get; }
    public string url { get; }

    /// <summary>
    /// Seconds before the request gives up with <see cref="WebRequestResult.Timeout"/>; 0 waits for ever,
    /// and more than <see cref="MaxTimeoutSeconds"/> is cut to it.
    /// </summary>
    public int timeout { get; set; } = 30;

    /// <summary>Largest answer body accepted, in bytes; a larger one fails the request with a connection error.</summary>
    public int maxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long responseCode { get; private set; }
    /// <summary>The response body (also for an HTTP error), or null when no answer came.</summary>
    public string? text { get; private set; }
    /// <summary>What went wrong, in words; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>Raised on the main thread once the request is done.</summary>
    public event Action<WebRequest>? onCompleted;

    /// <summary>True once the worker has finished, before the main thread has taken the outcome (tests).</summary>
    internal volatile bool finishedInBackground;

    public void SetRequestHeader(string name, string value)
    {
        if (_started)
        {
            Debug.LogError($"[WebRequest] Header '{name}' set after the request to {url} was sent; ignored.");
            return;
        }
        // a line break would end the header and start another one of the caller's making
        if (string.IsNullOrWhiteSpace(name) || value is null || name.Any(char.IsControl) || value.Any(c => c is '\r' or '\n' or '\0'))
        {
            Debug.LogError($"[WebRequest] Header '{Printable(name)}' for {url} refused: names and values may not hold line breaks or control characters.");
            return;
        }
        _headers.Add((name, value));
    }

    private World? _world;

    public WebRequest Send(Action<WebRequest>? onDone)
    {
        _onDone = onDone;
        return Send();
    }

    public WebRequest Send()
    {
        if (_started)
        {
            Debug.LogError($"[WebRequest] The request to {url} was already sent.");
            return this;
        }
        _started = true;
        _world = World.current;
        _finished = _world.finishedRequests;
        Interlocked.Increment(ref _world.requestsInFlight);
        if (!Application.IsWebAddress(url, out var uri))
        {
            Finish(WebRequestResult.ConnectionError, 0, null, $"Unsupported address '{url}': only http and https are allowed.");
            return this;
        }
        if (timeout < 0) timeout = 0;
        if (timeout > MaxTimeoutSeconds)
        {
            Debug.LogWarning($"[WebRequest] Timeout of {timeout} s for {url} is longer than the timer holds; using {MaxTimeoutSeconds} s.");
            timeout = MaxTimeoutSeconds;
        }
        _cancel = new CancellationTokenSource();
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = Task.Run(() => RunAsync(uri, _cancel.Token));
        return this;
    }

    /// <summary>Stops the request; it completes with a connection error on the next poll unless already done.</summary>
    public void Abort()
    {
        if (!_started || _aborted || finishedInBackground) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { } // the worker finished meanwhile

    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (_body is not null)
            {
                message.Content = new StringContent(_body, Encoding.UTF8);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType ?? "application/octet-stream");
            }
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            int limit = Math.Max(0, maxResponseBytes);
            var bytes = await ReadLimited(response.Content, limit, token).ConfigureAwait(false);
            if (bytes is null)
            {
                Finish(WebRequestResult.ConnectionError, code, null, $"The answer is larger than {limit} bytes");
                return;
            }
            string body = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            string status = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
            if (code >= 400) Finish(WebRequestResult.ProtocolError, code, body, status);
            // a redirect still standing at the end was not followed: a loop, too many, or https to http
            else if (code >= 300) Finish(WebRequestResult.ProtocolError, code, body, $"{status}: redirect not followed (a loop, more than {MaxRedirects}, or to an insecure address)");
            else Finish(WebRequestResult.Success, code, body, null);
        }
        catch (OperationCanceledException) when (_aborted)
        {
            Finish(WebRequestResult.ConnectionError, 0, null, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.Timeout, 0, null, $"Request timed out after {timeout} s");
        }
        catch (Exception e) // HttpRequestException, bad header values, sockets: all a failed connection
        {
            Finish(WebRequestResult.ConnectionError, 0, null, e.InnerException?.Message ?? e.Message);
        }
        finally
        {
            _cancel?.Dispose();
        }
    }

    /// <summary>The whole body, or null once it grows past <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadLimited(HttpContent content, int limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { } // unknown: UTF-8, as most answers are
        }
        return encoding.GetString(bytes);
    }

    private static string Printable(string? s) => s is null ? "null" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private void Finish(WebRequestResult outcome, long code, string? body, string? why)
    {
        _outcome = outcome;
        _code = code;
        _text = body;
        _error = why;
        finishedInBackground = true;
        _finished!.Enqueue(this);
        Interlocked.Decrement(ref _world!.requestsInFlight);
    }

    /// <summary>End of every frame: publishes finished requests and runs their callbacks, on the main thread.</summary>
    internal static void PollCompleted(ConcurrentQueue<WebRequest> finished)
    {
        // only the ones finished before the poll began: a callback that sends again waits a frame
        for (int n = finished.Count; n > 0 && finished.TryDequeue(out var r); n--) r.Publish();
    }

    private void Publish()
    {
        result = _outcome;
        responseCode = _code;
        text = _text;
        error = _error;
        isDone = true;
        Invoke(_onDone);
        Invoke(onCompleted);
    }

    private void Invoke(Action<WebRequest>? callback)
    {
        if (callback is null) return;
        try { callback(this); }
        catch (Exception e) { Debug.LogError($"[WebRequest] Completion callback for {url} threw {e}"); }
    }
}

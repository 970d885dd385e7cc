/*
 * Answers HTTP requests on the local machine with text chosen by a test. The constructor starts
 * the listener and AcceptLoop, which gives each connection its own Serve task; that reads one
 * request, records it, asks the handler and writes the reply. Handlers therefore run on pool
 * threads and may overlap. Dispose cancels the shared token and closes the connections kept in
 * _held, including those left unanswered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Tests.Platform;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and an ephemeral port. For each request the handler gives the
/// whole response text, or null to hold the connection open without ever answering.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known once Start has run, which
    /// is why Url reads LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Func<string, string?> _handler;

    public List<string> Requests { get; } = [];

    public LoopbackServer(Func<string, string?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: a body of "é" is one character but must
    /// be announced as 2.
    /// </summary>
    public static string Response(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Kept so that Dispose can close a connection whose handler returned null.
            lock (_held) _held.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            string request = await ReadRequest(stream);
            lock (Requests) Requests.Add(request);
            string? response = _handler(request);
            if (response is null) return; // never answers; the socket closes on dispose
            await stream.WriteAsync(Encoding.UTF8.GetBytes(response), _stop.Token);
            client.Close();
        }
        catch (Exception) { client.Close(); }
    }

    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        // A length of 0 stands when no such header comes, so a plain GET is complete at its blank
        // line.
        int headerEnd = -1, contentLength = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) break;
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            string sofar = Encoding.UTF8.GetString(bytes.ToArray());
            if (headerEnd < 0 && (headerEnd = sofar.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                foreach (var line in sofar[..headerEnd].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = int.Parse(line[15..].Trim());
            }
            // The 4 is the blank line "\r\n\r\n": with the header ending at 100 and a body of 20,
            // reading stops at 124 bytes. One read may bring less than that, hence the loop.
            if (headerEnd >= 0 && bytes.Count >= headerEnd + 4 + contentLength) break;
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Close();
    }
}

using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Korvane.Collector;

/// <summary>The collector's web application: one endpoint that validates and stores a session.</summary>
public static class CollectorApp
{
    /// <summary>Where the game posts: its base address ends in "/v", then the API version and the path.</summary>
    public const string SESSION_PATH = "/v6/analytics/session";

    /// <summary>The application on Kestrel at <see cref="CollectorOptions.urls"/>; <paramref name="configure"/> may swap the server (tests).</summary>
    public static WebApplication Build(CollectorOptions options, ISessionStore store, TextWriter output, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.maxBodyBytes);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        configure?.Invoke(builder);
        var app = builder.Build();
        var sessions = new SessionEndpoint(store, options.maxBodyBytes, output);
        // a Delegate, not a RequestDelegate, so the result is written
        app.MapPost(SESSION_PATH, (Delegate)(Func<HttpContext, Task<IResult>>)sessions.HandleAsync);
        app.MapGet(REPORT_PATH, (Delegate)(Func<HttpContext, Task<IResult>>)(context => ReportAsync(context, store, options)));
        app.MapGet(HEALTH_PATH, (Delegate)(Func<Task<IResult>>)(async () =>
            await store.PingAsync() ? Results.Text("ok\n") : Results.Text("the store does not answer\n", statusCode: StatusCodes.Status503ServiceUnavailable)));
        return app;
    }

    public const string REPORT_PATH = "/report";
    public const string HEALTH_PATH = "/healthz";

    /// <summary>The report page, for this machine only unless the settings open it; the query string holds the filters.</summary>
    private static async Task<IResult> ReportAsync(HttpContext context, ISessionStore store, CollectorOptions options)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (!options.reportRemote && remote is not null && !System.Net.IPAddress.IsLoopback(remote))
            return Results.Text("the report is served to this machine only (set Collector:ReportRemote to open it)\n", statusCode: StatusCodes.Status403Forbidden);
        var q = context.Request.Query;
        string? Param(string name) => q.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v.ToString()) ? v.ToString() : null;
        var games = await store.ReadGamesAsync();
        string? game = Report.ChooseGame(games, q.ContainsKey("game") ? q["game"].ToString() : null, out string? why);
        if (game is null) return Results.Content(ReportPage.Message(why!, games), "text/html; charset=utf-8");
        DateOnly? Day(string name) => DateOnly.TryParseExact(Param(name), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        var filter = new ReportFilter(game, Param("version"), Day("since"), Day("until"));
        var view = new ReportView(await store.ReadReportAsync(filter));
        var choices = new ReportPage.Choices(games, await store.ReadVersionsAsync(game));
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(ReportPage.Html(view, choices), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Call it after the app has started: Kestrel then lists the addresses really bound, such as
    /// the port chosen for port 0. A server without the feature gives an empty sequence.
    /// </summary>
    public static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
}

internal sealed class SessionEndpoint(ISessionStore store, int maxBodyBytes, TextWriter output)
{
    private static readonly object OutputGate = new();

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength > maxBodyBytes) return TooLarge();
        byte[]? body;
        try
        {
            body = await ReadAtMostAsync(request.Body, request.ContentLength, maxBodyBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        if (body is null) return TooLarge();

        if (!SessionDocument.TryRead(body, DateTime.UtcNow, out var session, out string? reason))
            return Results.Text(reason + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);

        bool stored;
        try
        {
            stored = await store.AddAsync(session!);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            // the game does not post it again; the operator sees why
            lock (OutputGate) output.WriteLine($"[Collector] session {Printable(session!.sessionKey)} not stored: {Printable(e.Message)}");
            return Results.Text("the store is unavailable\n", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        Summarise(session!, stored);
        return stored ? Stored : AlreadyStored;
    }

    private static readonly IResult Stored = Results.Content("{\"stored\":true}", "application/json; charset=utf-8");
    private static readonly IResult AlreadyStored = Results.Content("{\"stored\":false}", "application/json; charset=utf-8");

    private IResult TooLarge() =>
        Results.Text($"the body is larger than {maxBodyBytes} bytes\n", "text/plain", statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/>. A body that says its length
    /// (as the game's does) is read into one array of that length; a chunked one in pieces.</summary>
    private static async Task<byte[]?> ReadAtMostAsync(Stream stream, long? length, int limit, CancellationToken token)
    {
        if (length is long declared)
        {
            var body = new byte[declared];
            int at = 0, read;
            while (at < body.Length && (read = await stream.ReadAsync(body.AsMemory(at), token)) > 0) at += read;
            return at == body.Length ? body : body[..at];
        }
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, token)) > 0)
            {
                if (buffer.Length + n > limit) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
        return buffer.ToArray();
    }

    private void Summarise(StoredSession s, bool stored)
    {
        int wins = s.levels.Count(l => l.status == "WIN"), losses = s.levels.Count(l => l.status == "LOSE");
        string line = string.Create(CultureInfo.InvariantCulture,
            $"[Collector] session {Printable(s.sessionKey)} {(stored ? "stored" : "already stored")}: version {Printable(s.gameVersion)}, " +
            $"{s.levels.Count} levels ({wins} won, {losses} lost, {s.levels.Count - wins - losses} open), " +
            $"{s.playtimeMs / 1000.0:0.0} s, {s.fps} fps");
        lock (OutputGate) output.WriteLine(line);
    }

    /// <summary>Text from a player's device as it may go to a terminal: control and formatting characters escaped,
    /// so a key can neither start a line of its own nor move the cursor or colour what follows.</summary>
    internal static string Printable(string? text)
    {
        if (text is null) return "-";
        var b = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var category = char.GetUnicodeCategory(c);
            if (c == '\\') b.Append("\\\\");
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) b.Append(c).Append(text[++i]);
            else if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                     or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>Standard output for the server's lines, through a buffer written out ten times a second and when the
/// collector stops: thousands of posts a second then share a few writes instead of queueing for one each.</summary>
internal sealed class ConsoleLines : IDisposable
{
    private readonly Timer _timer;

    public TextWriter writer { get; }

    public ConsoleLines()
    {
        writer = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 64 * 1024) { AutoFlush = false });
        _timer = new Timer(_ => writer.Flush(), null, 100, 100);
    }

    public void Dispose()
    {
        _timer.Dispose();
        writer.Flush();
    }
}

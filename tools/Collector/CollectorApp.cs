/*
 * Receives game sessions over HTTP and hands them to an ISessionStore. Build wires one POST route
 * to a SessionEndpoint, which reads the body under a size limit, parses and checks it, stores it
 * and prints a one-line summary. Oversized bodies are answered with 413 and malformed ones with
 * 400, each with a plain-text reason; nothing reaches the store before all checks pass. Requests
 * can run at the same time, so writing to the output is serialised by a lock.
 */
using System.Globalization;
using System.Text.Json;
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
        // This limit belongs to Kestrel alone. The endpoint gets the same number and counts for
        // itself, so the limit also holds when configure puts in another server.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.maxBodyBytes);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Runs after the settings above, so it can override them, and before Build, after which
        // services can no longer be added.
        configure?.Invoke(builder);
        var app = builder.Build();
        var sessions = new SessionEndpoint(store, options.maxBodyBytes, output);
        // a Delegate, not a RequestDelegate, so the result is written
        app.MapPost(SESSION_PATH, (Delegate)(Func<HttpContext, Task<IResult>>)sessions.HandleAsync);
        return app;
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
    /// <summary>
    /// Static, so every endpoint in the process shares one lock, whichever writer it was given.
    /// </summary>
    private static readonly object OutputGate = new();

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        // A chunked request has no ContentLength; comparing null gives false, and the size is then
        // counted while reading.
        if (request.ContentLength > maxBodyBytes) return TooLarge();
        byte[]? body;
        try
        {
            body = await ReadAtMostAsync(request.Body, maxBodyBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel may hit its own limit during the read and throw; the client gets the same
            // answer either way.
            return TooLarge();
        }
        if (body is null) return TooLarge();

        StoredSession session;
        try
        {
            // The document is disposed when this block ends, so the session must hold copied
            // strings and numbers and no JsonElement.
            using var doc = JsonDocument.Parse(body);
            if (!TryRead(doc.RootElement, System.Text.Encoding.UTF8.GetString(body), out session!, out string? reason))
                return Results.Text(reason + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        }
        catch (JsonException)
        {
            return Results.Text("the body is not JSON\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        }

        // False means the session was already stored. That is still answered with 200 and
        // "stored": false, so a client that posts twice sees no error.
        bool stored = await store.AddAsync(session);
        Summarise(session, stored);
        return Results.Json(new { stored });
    }

    private IResult TooLarge() =>
        Results.Text($"the body is larger than {maxBodyBytes} bytes\n", "text/plain", statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadAtMostAsync(Stream stream, int limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            // Checked before the chunk is kept, so the buffer never grows past the limit. A body
            // of exactly limit bytes is accepted.
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Checks the shape the game posts and picks out what the store indexes.</summary>
    internal static bool TryRead(JsonElement root, string document, out StoredSession? session, out string? reason)
    {
        // On true, session is set and reason is null; on false, session is null and reason holds
        // the text for the client.
        session = null;
        if (root.ValueKind != JsonValueKind.Object) return Fail("the body is not a JSON object", out reason);
        if (!root.TryGetProperty("session", out var s) || s.ValueKind != JsonValueKind.Object)
            return Fail("the body has no session object", out reason);
        if (!s.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(key.GetString()))
            return Fail("the session has no key", out reason);
        if (key.GetString()!.Length > 64) return Fail("the session key is longer than 64 characters", out reason);

        // A session without games is valid and gives an empty list.
        var levels = new List<(int, string, int, double)>();
        if (s.TryGetProperty("games", out var games))
        {
            if (games.ValueKind != JsonValueKind.Array) return Fail("the session's games are not a list", out reason);
            foreach (var g in games.EnumerateArray())
            {
                // One bad record rejects the whole session, so no session is stored with part of
                // its games.
                if (g.ValueKind != JsonValueKind.Object
                    || !TryInt(g, "level", out int level)
                    || !g.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.String
                    || status.GetString() is not ("START" or "WIN" or "LOSE"))
                    return Fail("a game record has no level or no status START, WIN or LOSE", out reason);
                // The result is ignored on purpose: a missing or unusable playtime counts as 0.
                // The session's playtime and fps below work alike.
                TryInt(g, "playtime", out int playtime);
                double score = g.TryGetProperty("score", out var sc) && sc.TryGetDouble(out double d) ? d : 0;
                levels.Add((level, status.GetString()!, playtime, score));
            }
        }
        TryInt(s, "playtime", out int sessionPlaytime);
        TryInt(s, "fps", out int fps);
        // The time is the collector's own, in UTC. The device and game fields are read from the
        // root, beside the session object, and may be null.
        session = new StoredSession(key.GetString()!, DateTime.UtcNow, Text(root, "device_key"), Text(root, "game_key"),
            Text(root, "game_version"), Text(root, "game_ab_testing"), sessionPlaytime, fps, document, levels);
        reason = null;
        return true;
    }

    /// <summary>
    /// Sets the reason and returns false in one expression, so each check can leave with a single
    /// return.
    /// </summary>
    private static bool Fail(string why, out string? reason)
    {
        reason = why;
        return false;
    }

    /// <summary>
    /// Gives false and 0 when the property is missing, not a number, fractional such as 1.5, or
    /// beyond the int range. The element must be a JSON object, as TryGetProperty throws on other
    /// kinds; callers check that first.
    /// </summary>
    private static bool TryInt(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private void Summarise(StoredSession s, bool stored)
    {
        // Games that are neither won nor lost have status START and count as open: START, WIN,
        // LOSE prints "3 levels (1 won, 1 lost, 1 open)".
        int wins = s.levels.Count(l => l.status == "WIN"), losses = s.levels.Count(l => l.status == "LOSE");
        string line = string.Create(CultureInfo.InvariantCulture,
            $"[Collector] session {s.sessionKey} {(stored ? "stored" : "already stored")}: game {s.gameKey} {s.gameVersion}, " +
            $"{s.levels.Count} levels ({wins} won, {losses} lost, {s.levels.Count - wins - losses} open), " +
            $"{s.playtimeMs / 1000.0:0.0} s, {s.fps} fps");
        // The line is built outside the lock, which is held only for the write.
        lock (OutputGate) output.WriteLine(line);
    }
}

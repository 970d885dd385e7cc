/*
 * Turns a posted JSON body into a StoredSession, or gives the reason it is refused. The public
 * TryRead checks the encoding and parses, and the private one checks the shape and picks out the
 * members. Only the session key and the game records can refuse a well-formed session; other
 * members fall back to null, zero or false when missing or of the wrong kind. Extras reads the
 * first launch and the ads, both for new bodies and for documents already stored, so the two
 * agree.
 */
using System.Text.Json;

namespace Korvane.Collector;

/// <summary>Reads the document the game posts: checks its shape and picks out what the store keeps beside it.</summary>
public static class SessionDocument
{
    private static readonly string[] AdLists = ["ads_interstitial", "ads_rewarded", "ads_banner", "ads_inapp"];

    /// <summary>The session in <paramref name="body"/>, or the reason it is refused.</summary>
    public static bool TryRead(byte[] body, DateTime receivedAt, out StoredSession? session, out string? reason)
    {
        session = null;
        // the document is kept as sent: bytes that are not UTF-8 could only be kept by changing them
        if (!System.Text.Unicode.Utf8.IsValid(body)) return Fail("the body is not UTF-8", out reason);
        try
        {
            // The elements read from doc are valid only until it is disposed, so the inner TryRead
            // copies what it keeps into strings and numbers before it returns.
            using var doc = JsonDocument.Parse(body);
            return TryRead(doc.RootElement, System.Text.Encoding.UTF8.GetString(body), receivedAt, out session, out reason);
        }
        catch (JsonException)
        {
            return Fail("the body is not JSON", out reason);
        }
        catch (InvalidOperationException)
        {
            // an escaped lone surrogate ("\ud800") in a member that is read has no text form
            return Fail("a text member is not valid Unicode", out reason);
        }
    }

    private static bool TryRead(JsonElement root, string document, DateTime receivedAt, out StoredSession? session, out string? reason)
    {
        session = null;
        // TryGetProperty throws InvalidOperationException on anything but an object, which the
        // caller would report as bad Unicode. The kind is therefore checked first, here and for
        // the session.
        if (root.ValueKind != JsonValueKind.Object) return Fail("the body is not a JSON object", out reason);
        if (!root.TryGetProperty("session", out var s) || s.ValueKind != JsonValueKind.Object)
            return Fail("the body has no session object", out reason);
        if (!s.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(keyElement.GetString()))
            return Fail("the session has no key", out reason);
        string key = Clean(keyElement.GetString())!;
        // Counted in UTF-16 units, so a character outside the basic plane takes two. Clean swaps
        // one character for one and leaves the length as sent.
        if (key.Length > 64) return Fail("the session key is longer than 64 characters", out reason);

        var levels = new List<(int, string, int, double)>();
        // A session without games is accepted with no levels, but a games member that is null or
        // an object is refused.
        if (s.TryGetProperty("games", out var games))
        {
            if (games.ValueKind != JsonValueKind.Array) return Fail("the session's games are not a list", out reason);
            foreach (var g in games.EnumerateArray())
            {
                // One bad record refuses the whole session, so no session is stored with part of
                // its levels. The level must be a whole number within 32 bits (3.5 and "3" fail),
                // and the status must match in case.
                if (g.ValueKind != JsonValueKind.Object
                    || !TryInt(g, "level", out int level)
                    || !g.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.String
                    || status.GetString() is not ("START" or "WIN" or "LOSE"))
                    return Fail("a game record has no level or no status START, WIN or LOSE", out reason);
                // The result is ignored on purpose: a play time that is missing or unreadable
                // counts as 0.
                TryInt(g, "playtime", out int playtime);
                // A number too large for a double, such as 1e999, can be read as infinity;
                // IsFinite turns it into 0.
                double score = g.TryGetProperty("score", out var sc) && sc.ValueKind == JsonValueKind.Number && sc.TryGetDouble(out double d) && double.IsFinite(d) ? d : 0;
                levels.Add((level, status.GetString()!, playtime, score));
            }
        }
        TryInt(s, "playtime", out int sessionPlaytime);
        TryInt(s, "fps", out int fps);
        var (first, revenue, count) = Extras(s);
        // The device, game, version and sample come from the root of the document, not from its
        // session object. Without a device key, playerId falls back to the session key.
        session = new StoredSession(key, receivedAt, Text(root, "device_key"), Text(root, "game_key"),
            Text(root, "game_version"), Text(root, "game_ab_testing"), sessionPlaytime, fps, document, levels, first, revenue, count);
        reason = null;
        return true;
    }

    /// <summary>Whether the session is the installation's first launch, and its ad revenue records summed and counted.</summary>
    public static (bool isFirst, double adRevenue, int adCount) Extras(string document)
    {
        // The migration from version 1 calls this on stored documents, so one that does not parse
        // or has no session gives the empty figures instead of stopping it.
        try
        {
            using var doc = JsonDocument.Parse(document);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.Object
                ? Extras(s) : (false, 0, 0);
        }
        catch (JsonException) { return (false, 0, 0); }
    }

    private static (bool, double, int) Extras(JsonElement session)
    {
        // Only the JSON literal true counts; 1 or "true" gives false.
        bool first = session.TryGetProperty("is_first", out var f) && f.ValueKind == JsonValueKind.True;
        double revenue = 0;
        int count = 0;
        foreach (string list in AdLists)
        {
            if (!session.TryGetProperty(list, out var ads) || ads.ValueKind != JsonValueKind.Array) continue;
            foreach (var ad in ads.EnumerateArray())
            {
                if (ad.ValueKind != JsonValueKind.Object) continue;
                // Counted before the revenue is looked at: the records {"revenue":0.02},
                // {"revenue":-1} and {} give a count of 3 and a sum of 0.02.
                count++;
                if (ad.TryGetProperty("revenue", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetDouble(out double v) && double.IsFinite(v) && v > 0)
                    revenue += v;
            }
        }
        return (first, revenue, count);
    }

    private static bool Fail(string why, out string? reason)
    {
        reason = why;
        return false;
    }

    private static bool TryInt(JsonElement e, string name, out int value)
    {
        // Stays 0 when the member is missing or not a number, as && then skips TryGetInt32;
        // 2147483648 does not fit and gives false and 0 too.
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Clean(v.GetString()) : null;

    /// <summary>A NUL cannot be kept in a PostgreSQL text column: both stores keep U+FFFD in its place beside the
    /// untouched document, so they give back the same.</summary>
    private static string? Clean(string? text) => text is not null && text.Contains('\0') ? text.Replace('\0', '\uFFFD') : text;
}

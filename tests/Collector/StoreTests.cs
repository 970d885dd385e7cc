/*
 * Puts the SQLite and PostgreSQL stores through the same checks. The private methods hold the
 * checks and take a function that opens a store; the facts supply it, over a temporary file or
 * schema that must outlive the stores opened on it. Two of the checks post JSON through a
 * collector on a test server and compare the store's contents with what was sent, while the
 * sharing check writes to the stores directly. The last tests cover an unreachable database and
 * the store's description of itself.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

/// <summary>The same checks for both stores: what one collector writes, the report reads; several collectors share one database.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Posts one document twice: both posts must succeed, yet its level rows may appear only once.
    /// </summary>
    private static async Task Stores_what_is_posted_once_per_key(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        await store.EnsureSchemaAsync(); // a restart finds the tables
        var output = new StringWriter();
        await using var app = CollectorApp.Build(new CollectorOptions(), store, output, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();
        // The key carries a quote and SQL, so reading it back unchanged shows that it travels as a
        // value and not as part of a statement.
        string json = Sessions.Json("k'); DROP TABLE sessions; --", (1, "WIN", 1000), (2, "LOSE", 4000));
        for (int i = 0; i < 2; i++)
            Assert.True((await client.PostAsync(CollectorApp.SESSION_PATH, new StringContent(json, Encoding.UTF8, "application/json"))).IsSuccessStatusCode);

        // Compared as text, so the document must come back character for character, not merely
        // equal as JSON.
        Assert.Equal(json, await store.ReadDocumentAsync("k'); DROP TABLE sessions; --"));
        Assert.Equal([new LevelRow(1, "WIN", 1000), new LevelRow(2, "LOSE", 4000)], await store.ReadLevelsAsync());
        Assert.Null(await store.ReadDocumentAsync("other"));
    }

    /// <summary>
    /// Three stores write 20 sessions of one level each, under keys such as c2-7 that no other
    /// write uses, so 60 level rows must result.
    /// </summary>
    private static async Task Several_collectors_share_one_database(Func<ISessionStore> open)
    {
        var stores = Enumerable.Range(0, 3).Select(_ => open()).ToArray();
        try
        {
            // Task.Run puts each call on a pool thread, so the schema creations can overlap even
            // where a store works synchronously.
            await Task.WhenAll(stores.Select(s => Task.Run(s.EnsureSchemaAsync)));
            var writes = stores.SelectMany((s, n) => Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
            {
                string key = $"c{n}-{i}";
                var session = new StoredSession(key, DateTime.UtcNow, "d", "g", "1", "", 1000, 60, Sessions.Json(key, (3, "WIN", 1500)),
                    [(3, "WIN", 1500, 0.0)]);
                Assert.True(await s.AddAsync(session));
            })));
            await Task.WhenAll(writes);
            Assert.Equal(60, (await stores[0].ReadLevelsAsync()).Count);
            // one player's sessions through three collectors at once: one player at the level, every try counted
            Assert.Equal(new LevelFigures("", 3, 1, 1, 60, 60, 0, 0, 1, 1), (await stores[1].ReadReportAsync(new ReportFilter("g"))).levels.Single());
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    /// <summary>Documents at the edges of what JSON holds: each is stored by both databases and given back as sent.
    /// A NUL in a member the collector picks out becomes U+FFFD in its column (PostgreSQL text holds no NUL).</summary>
    public static readonly (string what, string key, string replace, string with, double score)[] EdgeCases =
    [
        ("a NUL in the key", "k\\u00001", "", "", 0),
        ("NULs in the device, the version and the game", "k2", "\"device-1\"", "\"d\\u0000\"", 0),
        ("a score past float", "k3", "\"score\":0", "\"score\":1e39", 1e39),
        ("the least double", "k4", "\"score\":0", "\"score\":5e-324", double.Epsilon),
        ("a score past double", "k5", "\"score\":0", "\"score\":1e400", 0),
        ("a negative zero score", "k6", "\"score\":0", "\"score\":-0.0", -0.0),
        ("a lone surrogate where nothing is read", "k7", "\"device_platform\":2", "\"device_platform\":2,\"device_model\":\"\\ud800x\"", 0),
        ("emoji and wide characters", "k8\\ud83d\\ude95", "\"1.0.0\"", "\"1.0 \u6e2c\u8a66 \ud83d\ude95\"", 0),
        ("the largest play time and a negative level", "k9", "\"level\":1", "\"level\":-5", 0),
    ];

    private static async Task Edge_values_are_stored_and_given_back_alike(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        await using var app = CollectorApp.Build(new CollectorOptions(), store, new StringWriter(), b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();
        foreach (var (what, key, replace, with, score) in EdgeCases)
        {
            string json = Sessions.Json("KEY", (1, "WIN", int.MaxValue)).Replace("\"KEY\"", "\"" + key + "\"", StringComparison.Ordinal);
            if (replace != "") json = json.Replace(replace, with, StringComparison.Ordinal);
            // A case has room for one replacement, and k2 needs NULs in the game and the version
            // as well.
            if (key == "k2") json = json.Replace("\"korvane-taxi\"", "\"g\\u0000\"", StringComparison.Ordinal).Replace("\"1.0.0\"", "\"1\\u0000\"", StringComparison.Ordinal);
            var response = await client.PostAsync(CollectorApp.SESSION_PATH, new StringContent(json, Encoding.UTF8, "application/json"));
            Assert.True(response.IsSuccessStatusCode, $"{what}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            string stored = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("session").GetProperty("key").GetString()!.Replace('\0', '\uFFFD');
            Assert.True(json == await store.ReadDocumentAsync(stored), what);
            // Takes the last row as the one just posted, which relies on ReadLevelsAsync listing
            // rows in the order they were stored.
            var level = (await store.ReadLevelsAsync()).Last();
            // The case name sits in both tuples so that a failure shows it. A score of 1e39, past
            // float's limit of about 3.4e38, must survive as a double, while 1e400 is expected
            // back as 0.
            Assert.Equal((what, key == "k9" ? -5 : 1, int.MaxValue, score), (what, level.level, level.playtimeMs, level.score));
        }
        Assert.Contains(("g\uFFFD", 1L), await store.ReadGamesAsync());
        Assert.Equal(["1\uFFFD"], await store.ReadVersionsAsync("g\uFFFD"));
    }

    [Fact]
    public async Task Sqlite_stores_edge_values_and_gives_them_back()
    {
        using var db = new TempDatabase();
        await Edge_values_are_stored_and_given_back_alike(() => SessionStores.Sqlite(db.File));
    }

    /// <summary>
    /// Needs PostgresFact, since TempSchema takes its connection from the variable that attribute
    /// checks.
    /// </summary>
    [PostgresFact]
    public async Task Postgres_stores_edge_values_and_gives_them_back()
    {
        using var schema = new TempSchema();
        await Edge_values_are_stored_and_given_back_alike(() => SessionStores.Postgres(schema.ConnectionString));
    }

    [Fact]
    public async Task Sqlite_stores_what_is_posted_once_per_key()
    {
        using var db = new TempDatabase();
        await Stores_what_is_posted_once_per_key(() => SessionStores.Sqlite(db.File));
    }

    [Fact]
    public async Task Sqlite_is_shared_by_several_collectors()
    {
        using var db = new TempDatabase();
        await Several_collectors_share_one_database(() => SessionStores.Sqlite(db.File));
    }

    [PostgresFact]
    public async Task Postgres_stores_what_is_posted_once_per_key()
    {
        using var schema = new TempSchema();
        await Stores_what_is_posted_once_per_key(() => SessionStores.Postgres(schema.ConnectionString));
    }

    [PostgresFact]
    public async Task Postgres_is_shared_by_several_collectors()
    {
        using var schema = new TempSchema();
        await Several_collectors_share_one_database(() => SessionStores.Postgres(schema.ConnectionString));
    }

    [Fact]
    public async Task A_database_that_does_not_answer_gives_503_and_a_line_that_says_why()
    {
        // a loopback port with nothing behind it
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Read while the listener runs, because the system assigns the number only at Start.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Nothing listens on the released port, so connecting fails; Timeout=3 caps an attempt
        // that hangs at three seconds.
        using var store = SessionStores.Postgres($"Host=127.0.0.1;Port={port};Username=nobody;Password=x;Database=none;Timeout=3");
        var output = new StringWriter();
        // No EnsureSchemaAsync comes first: the collector has to start without its database and
        // report the failure per request.
        await using var app = CollectorApp.Build(new CollectorOptions(), store, output, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();
        var response = await client.PostAsync(CollectorApp.SESSION_PATH, new StringContent(Sessions.Json("k-1"), Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal("the store is unavailable\n", await response.Content.ReadAsStringAsync());
        // Only the start is compared, as the reason that follows can vary in wording.
        Assert.StartsWith("[Collector] session k-1 not stored: ", output.ToString());
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await client.GetAsync(CollectorApp.HEALTH_PATH)).StatusCode);
    }

    [PostgresFact]
    public void Postgres_store_describes_itself_without_the_password()
    {
        using var schema = new TempSchema();
        using var store = SessionStores.Postgres(schema.ConnectionString);
        var password = new Npgsql.NpgsqlConnectionStringBuilder(schema.ConnectionString).Password;
        Assert.StartsWith("PostgreSQL ", store.description);
        // A server may accept the login without a password, which leaves nothing to look for.
        if (!string.IsNullOrEmpty(password)) Assert.DoesNotContain(password, store.description);
    }
}

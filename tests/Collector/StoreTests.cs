/*
 * Runs two shared scenarios against a session store, each taking a factory so that the same steps
 * check SQLite and PostgreSQL. One scenario posts a document over HTTP to an in-memory test server
 * and reads it back straight from the store. The other has three stores write to one database at
 * the same time. The test methods further down only supply a fresh temporary file or schema, which
 * is disposed after the stores opened on it.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

/// <summary>The same checks for both stores: what one collector writes, the report reads; several collectors share one database.</summary>
public sealed class StoreTests
{
    private static async Task Stores_what_is_posted_once_per_key(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        await store.EnsureSchemaAsync(); // a restart finds the tables
        var output = new StringWriter();
        await using var app = CollectorApp.Build(new CollectorOptions(), store, output, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();
        // The quote and semicolon in the key would end a string literal if the key were spliced
        // into SQL, so reading the document back by this key shows that it travels as plain data.
        string json = Sessions.Json("k'); DROP TABLE sessions; --", (1, "WIN", 1000), (2, "LOSE", 4000));
        // The second post repeats the key and must still be answered with success, yet the level
        // list below holds two rows, not four.
        for (int i = 0; i < 2; i++)
            Assert.True((await client.PostAsync(CollectorApp.SESSION_PATH, new StringContent(json, Encoding.UTF8, "application/json"))).IsSuccessStatusCode);

        Assert.Equal(json, await store.ReadDocumentAsync("k'); DROP TABLE sessions; --"));
        Assert.Equal([new LevelRow(1, "WIN", 1000), new LevelRow(2, "LOSE", 4000)], await store.ReadLevelsAsync());
        Assert.Null(await store.ReadDocumentAsync("other"));
    }

    private static async Task Several_collectors_share_one_database(Func<ISessionStore> open)
    {
        var stores = Enumerable.Range(0, 3).Select(_ => open()).ToArray();
        try
        {
            // Task.Run puts each call on the thread pool, so the three schema creations can
            // collide even if a store does its work synchronously.
            await Task.WhenAll(stores.Select(s => Task.Run(s.EnsureSchemaAsync)));
            var writes = stores.SelectMany((s, n) => Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
            {
                // Keys run from c0-0 to c2-19, so no two writes share one and each AddAsync must
                // report a new session.
                string key = $"c{n}-{i}";
                var session = new StoredSession(key, DateTime.UtcNow, "d", "g", "1", "", 1000, 60, Sessions.Json(key, (3, "WIN", 1500)),
                    [(3, "WIN", 1500, 0.0)]);
                Assert.True(await s.AddAsync(session));
            })));
            await Task.WhenAll(writes);
            // 3 stores × 20 sessions × 1 level each makes 60 rows; a write lost to contention
            // would lower the count.
            Assert.Equal(60, (await stores[0].ReadLevelsAsync()).Count);
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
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

    [PostgresFact]
    public void Postgres_store_describes_itself_without_the_password()
    {
        using var schema = new TempSchema();
        using var store = SessionStores.Postgres(schema.ConnectionString);
        var password = new Npgsql.NpgsqlConnectionStringBuilder(schema.ConnectionString).Password;
        Assert.StartsWith("PostgreSQL ", store.description);
        // Without a password the check is skipped, because every text contains the empty string
        // and the assertion would fail.
        if (!string.IsNullOrEmpty(password)) Assert.DoesNotContain(password, store.description);
    }
}

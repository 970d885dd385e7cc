/*
 * Runs one upgrade scenario against both SQLite and PostgreSQL. The shared method takes two
 * delegates, one for a raw connection and one for a store, which must reach the same database. It
 * writes the old tables and rows by hand, closes that connection, lets EnsureSchemaAsync do the
 * upgrade and compares what the store then reads. A second store runs EnsureSchemaAsync again to
 * show that a repeat adds nothing, and the version row is read last. A separate SQLite test plants
 * a higher version and expects a refusal.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Korvane.Collector.Tests;

/// <summary>A database made by the first collector (times as text, documents beside the figures, no version table)
/// is brought up to date in place and reads as if its sessions had been posted now.</summary>
public sealed class UpgradeTests
{
    /// <summary>The first collector's tables, as it made them.</summary>
    private static readonly string[] Version1 =
    [
        "CREATE TABLE IF NOT EXISTS sessions (session_key TEXT PRIMARY KEY, received_at TEXT NOT NULL, device_key TEXT, game_key TEXT, game_version TEXT, ab_sample TEXT, playtime_ms INTEGER NOT NULL, fps INTEGER NOT NULL, document TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS levels (session_key TEXT NOT NULL REFERENCES sessions (session_key), position INTEGER NOT NULL, level INTEGER NOT NULL, status TEXT NOT NULL, playtime_ms INTEGER NOT NULL, score REAL NOT NULL, PRIMARY KEY (session_key, position))",
        "CREATE INDEX IF NOT EXISTS levels_by_level ON levels (level)",
    ];

    /// <summary>
    /// The old tables have no column for is_first or for ad revenue, so those figures can only come
    /// out of this text. It must also come back from the store character for character.
    /// </summary>
    private const string Document =
        """{"device_key":"A","game_key":"g","game_version":"1.0","game_ab_testing":"1-control","session":{"key":"a1","is_first":true,"playtime":90000,"fps":60,"games":[{"level":1,"score":2.5,"status":"WIN","playtime":30000},{"level":2,"score":0,"status":"START","playtime":4000}],"ads_interstitial":[{"revenue":0.25},{"revenue":0.5}],"ads_rewarded":[{"revenue":1}]}}""";

    private static async Task A_first_collectors_database_is_upgraded_in_place(Func<DbConnection> connect, Func<ISessionStore> open)
    {
        await using (var connection = connect())
        {
            await connection.OpenAsync();
            // Run in list order: levels refers to sessions, so sessions has to exist first.
            foreach (var sql in Version1) await SqlSessionStore.ExecuteAsync(connection, null, sql);
            await SqlSessionStore.ExecuteAsync(connection, null,
                "INSERT INTO sessions VALUES ('a1', '2027-01-03T10:20:30.1234567Z', 'A', 'g', '1.0', '1-control', 90000, 60, @doc)", ("doc", Document));
            // This document has neither is_first nor ads, so the session may add no cohort and no
            // revenue. Its time is the last millisecond of its day, which shows that it is counted
            // on that day and not the next.
            await SqlSessionStore.ExecuteAsync(connection, null,
                "INSERT INTO sessions VALUES ('a2', '2027-01-04T23:59:59.9990000Z', 'A', 'g', '1.0', '1-control', 1000, 60, '{\"session\":{\"key\":\"a2\"}}')");
            await SqlSessionStore.ExecuteAsync(connection, null,
                "INSERT INTO levels VALUES ('a1', 0, 1, 'WIN', 30000, 2.5), ('a1', 1, 2, 'START', 4000, 0)");
        }
        using (var store = open())
        {
            await store.EnsureSchemaAsync();
            Assert.Equal(Document, await store.ReadDocumentAsync("a1"));
            // The second row leaves its score out, so the default has to equal the stored 0.
            Assert.Equal([new LevelRow(1, "WIN", 30000, 2.5), new LevelRow(2, "START", 4000)], await store.ReadLevelsAsync());
            var data = await store.ReadReportAsync(new ReportFilter("g"));
            int day = ReportFilter.Day(new DateOnly(2027, 1, 3));
            Assert.Equal([(day, 1L), (day + 1, 1L)], data.days.Select(d => (d.day, d.sessions)));
            Assert.Equal(new CohortFigures("", day, 1, 1, 0, 0), data.cohorts.Single()); // the first launch read from the document
            // 0.25 + 0.5 from interstitials and 1 from the rewarded ad, compared to nine decimals.
            Assert.Equal(1.75, data.players.Single().revenue, 9);
            // Level 1 ended in WIN. Level 2 stopped at START, which counts as an abandon and not
            // as a loss.
            Assert.Equal((1L, 0L, 1L), data.versions.Select(v => (v.wins, v.losses, v.abandons)).Single());
            // the totals per level are built from the records
            Assert.Equal([new LevelFigures("", 1, 1, 1, 1, 1, 0, 0, 1, 30), new LevelFigures("", 2, 1, 0, 1, 0, 0, 1, 0, 0)], data.levels);
            // and it takes new sessions
            Assert.True(await store.AddAsync(new StoredSession("a3", DateTime.UtcNow, "A", "g", "1.0", "1-control", 1, 60, "{}", [(3, "LOSE", 5, 0.0)])));
        }
        using (var again = open())
        {
            await again.EnsureSchemaAsync(); // a second start finds the version and changes nothing
            // Two upgraded rows and the one added with a3; a repeat that copied the old rows again
            // would give more.
            Assert.Equal(3, (await again.ReadLevelsAsync()).Count);
            Assert.Equal(1, (await again.ReadReportAsync(new ReportFilter("g"))).levels.Single(l => l.level == 3).attempts);
        }
        await using var check = connect();
        await check.OpenAsync();
        await using var command = SqlSessionStore.Command(check, null, "SELECT version FROM schema_version");
        // The integer type that comes back depends on the provider (SQLite gives a long), so it is
        // converted rather than cast.
        Assert.Equal(SessionStores.SCHEMA_VERSION, Convert.ToInt32(await command.ExecuteScalarAsync()));
    }

    [Fact]
    public async Task Sqlite_database_of_the_first_collector_is_upgraded_in_place()
    {
        using var db = new TempDatabase();
        await A_first_collectors_database_is_upgraded_in_place(() => new SqliteConnection($"Data Source={db.File}"), () => SessionStores.Sqlite(db.File));
    }

    [PostgresFact]
    public async Task Postgres_database_of_the_first_collector_is_upgraded_in_place()
    {
        using var schema = new TempSchema();
        await A_first_collectors_database_is_upgraded_in_place(() => new NpgsqlConnection(schema.ConnectionString), () => SessionStores.Postgres(schema.ConnectionString));
    }

    [Fact]
    public async Task A_database_of_a_newer_collector_is_left_alone()
    {
        using var db = new TempDatabase();
        await using (var connection = new SqliteConnection($"Data Source={db.File}"))
        {
            await connection.OpenAsync();
            // Only the version table exists here, so the refusal has to come from the number
            // alone.
            await SqlSessionStore.ExecuteAsync(connection, null, "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99)");
        }
        using var store = SessionStores.Sqlite(db.File);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(store.EnsureSchemaAsync);
        // The 3 is written out, while the upgrade test compares with SCHEMA_VERSION: a new schema
        // version needs this text changed too.
        Assert.Equal("the database holds schema version 99, newer than this collector's 3", e.Message);
    }
}

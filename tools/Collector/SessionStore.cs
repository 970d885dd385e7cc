/*
 * Keeps sessions and their level records in SQLite or PostgreSQL through one shared set of SQL
 * statements. SessionStores chooses the database and gives SqlSessionStore a connection factory
 * together with the few statements that differ between the two. Each operation opens its own
 * connection and disposes it when done, so none is held between calls. EnsureSchemaAsync has to
 * have run on a database before sessions are added or read, because the other queries expect its
 * tables.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Korvane.Collector;

/// <summary>One level record of a stored session.</summary>
public readonly record struct LevelRow(int level, string status, int playtimeMs);

/// <summary>A validated session, ready to be stored: the document as received, and what the funnel reads.</summary>
public sealed record StoredSession(
    string sessionKey,
    DateTime receivedAt,
    string? deviceKey,
    string? gameKey,
    string? gameVersion,
    string? abSample,
    int playtimeMs,
    int fps,
    string document,
    IReadOnlyList<(int level, string status, int playtimeMs, double score)> levels);

/// <summary>Where sessions are kept: the same schema in SQLite or PostgreSQL.</summary>
public interface ISessionStore : IDisposable
{
    /// <summary>For the start-up line: the kind of store and where, without any password.</summary>
    string description { get; }

    /// <summary>
    /// May run at every start: existing tables are skipped, which also means that a column changed
    /// in the schema text does not reach a database that already has the table.
    /// </summary>
    Task EnsureSchemaAsync();

    /// <summary>Stores the session with its levels; false when a session with that key is already stored.</summary>
    Task<bool> AddAsync(StoredSession session);

    /// <summary>
    /// Null when no session has that key.
    /// </summary>
    Task<string?> ReadDocumentAsync(string sessionKey);

    /// <summary>
    /// Returns the levels of all sessions, ordered by level; the order of records within one level
    /// is not fixed.
    /// </summary>
    Task<IReadOnlyList<LevelRow>> ReadLevelsAsync();
}

public static class SessionStores
{
    /// <summary>
    /// A PostgreSQL connection string wins over the SQLite file when both are set.
    /// </summary>
    public static ISessionStore Open(CollectorOptions options) =>
        options.postgres is not null ? Postgres(options.postgres) : Sqlite(options.db);

    public static ISessionStore Sqlite(string file)
    {
        // ReadWriteCreate makes a missing file but not a missing folder.
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        string cs = builder.ToString();
        // SQLite keeps foreign_keys and busy_timeout per connection, so they are set after every
        // open; a writer then waits up to 5 seconds for a lock. WAL mode is recorded in the file
        // itself, so setting it with the schema is enough.
        return new SqlSessionStore($"SQLite {Path.GetFullPath(file)}", () => new SqliteConnection(cs), schemaLock: null,
            afterOpen: "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;", onSchema: "PRAGMA journal_mode = WAL;");
    }

    public static ISessionStore Postgres(string connectionString)
    {
        // Parsing the string first lets the description name just host and database, leaving the
        // password out.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The data source owns the connection pool, so it is handed to the store as the thing to
        // dispose and must live as long as the store.
        var source = NpgsqlDataSource.Create(builder);
        // several collectors may start together on one database: one of them makes the tables
        return new SqlSessionStore($"PostgreSQL {builder.Host}/{builder.Database}", source.CreateConnection,
            schemaLock: "SELECT pg_advisory_xact_lock(5080617)", afterOpen: null, onSchema: null, dispose: source);
    }
}

/// <summary>The schema and the queries, shared by both databases; every value goes in as a parameter.</summary>
internal sealed class SqlSessionStore(
    string description,
    Func<DbConnection> connect,
    string? schemaLock,
    string? afterOpen,
    string? onSchema,
    IDisposable? dispose = null) : ISessionStore
{
    public string description { get; } = description;

    /// <summary>
    /// Run in this order: levels refers to sessions, and the index needs levels. The key on session
    /// and position lets one session hold the same level several times, one row per attempt.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS sessions (
            session_key  TEXT PRIMARY KEY,
            received_at  TEXT NOT NULL,
            device_key   TEXT,
            game_key     TEXT,
            game_version TEXT,
            ab_sample    TEXT,
            playtime_ms  INTEGER NOT NULL,
            fps          INTEGER NOT NULL,
            document     TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS levels (
            session_key TEXT NOT NULL REFERENCES sessions (session_key),
            position    INTEGER NOT NULL,
            level       INTEGER NOT NULL,
            status      TEXT NOT NULL,
            playtime_ms INTEGER NOT NULL,
            score       REAL NOT NULL,
            PRIMARY KEY (session_key, position)
        )
        """,
        "CREATE INDEX IF NOT EXISTS levels_by_level ON levels (level)",
    ];

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    private async Task<DbConnection> OpenAsync()
    {
        var connection = connect();
        await connection.OpenAsync();
        if (afterOpen is not null) await ExecuteAsync(connection, null, afterOpen);
        return connection;
    }

    public async Task EnsureSchemaAsync()
    {
        await using var connection = await OpenAsync();
        // Comes before the transaction because SQLite cannot switch to WAL inside one.
        if (onSchema is not null) await ExecuteAsync(connection, null, onSchema);
        await using var tx = await connection.BeginTransactionAsync();
        // Must be the first statement of the transaction. The lock is held until the commit, so a
        // second collector waits here and then finds the tables already made.
        if (schemaLock is not null) await ExecuteAsync(connection, tx, schemaLock);
        foreach (var statement in Schema) await ExecuteAsync(connection, tx, statement);
        await tx.CommitAsync();
    }

    /// <summary>
    /// Session and levels share one transaction, so a reader never sees a session with part of its
    /// levels; an exception before the commit rolls everything back.
    /// </summary>
    public async Task<bool> AddAsync(StoredSession s)
    {
        await using var connection = await OpenAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // A duplicate key gives 0 affected rows instead of an error. The database decides this, so
        // of two simultaneous adds with one key only one gets 1.
        int inserted = await ExecuteAsync(connection, tx,
            """
            INSERT INTO sessions (session_key, received_at, device_key, game_key, game_version, ab_sample, playtime_ms, fps, document)
            VALUES (@key, @received, @device, @game, @version, @sample, @playtime, @fps, @document)
            ON CONFLICT (session_key) DO NOTHING
            """,
            ("key", s.sessionKey), ("received", s.receivedAt.ToString("O")), ("device", s.deviceKey), ("game", s.gameKey),
            ("version", s.gameVersion), ("sample", s.abSample), ("playtime", s.playtimeMs), ("fps", s.fps), ("document", s.document));
        if (inserted == 0)
        {
            // The document stored first stays, and the levels are skipped, since their positions
            // belong to that earlier session.
            await tx.RollbackAsync();
            return false;
        }
        for (int i = 0; i < s.levels.Count; i++)
        {
            var l = s.levels[i];
            // The list index becomes the position, from 0, and keeps the order of the levels as
            // received.
            await ExecuteAsync(connection, tx,
                "INSERT INTO levels (session_key, position, level, status, playtime_ms, score) VALUES (@key, @position, @level, @status, @playtime, @score)",
                ("key", s.sessionKey), ("position", i), ("level", l.level), ("status", l.status), ("playtime", l.playtimeMs), ("score", l.score));
        }
        await tx.CommitAsync();
        return true;
    }

    public async Task<string?> ReadDocumentAsync(string sessionKey)
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null, "SELECT document FROM sessions WHERE session_key = @key", ("key", sessionKey));
        // Without a matching row the scalar is null, and the cast passes that on.
        return await command.ExecuteScalarAsync() as string;
    }

    public async Task<IReadOnlyList<LevelRow>> ReadLevelsAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null, "SELECT level, status, playtime_ms FROM levels ORDER BY level");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<LevelRow>();
        // SQLite hands integers back as long and PostgreSQL as int; Convert accepts both, where
        // unboxing a long as int would throw.
        while (await reader.ReadAsync())
            rows.Add(new LevelRow(Convert.ToInt32(reader.GetValue(0)), reader.GetString(1), Convert.ToInt32(reader.GetValue(2))));
        return rows;
    }

    /// <summary>
    /// Returns the number of affected rows, which AddAsync uses to spot a duplicate.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Parameter names come without the @ that the SQL text uses; both providers match them. The
    /// caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so optional fields such as the device key
            // are converted here.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// Frees the PostgreSQL data source; a SQLite store was given nothing to dispose, so there it
    /// does nothing.
    /// </summary>
    public void Dispose() => dispose?.Dispose();
}

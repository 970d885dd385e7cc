using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Korvane.Collector;

/// <summary>One level record of a stored session.</summary>
public readonly record struct LevelRow(int level, string status, int playtimeMs, double score = 0);

/// <summary>A validated session, ready to be stored: the document as received, and what the report reads.</summary>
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
    IReadOnlyList<(int level, string status, int playtimeMs, double score)> levels,
    bool isFirst = false,
    double adRevenue = 0,
    int adCount = 0)
{
    public int Count(string status) => levels.Count(l => l.status == status);

    /// <summary>The player as a number, for the report to group and sort by: the device, or the session alone when
    /// the device is not known.</summary>
    public long playerId => PlayerId(deviceKey ?? sessionKey);

    /// <summary>The first 8 bytes of the SHA-256 of the key: among a million players, two share a number with odds of one in 37 million.</summary>
    public static long PlayerId(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key), hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(hash);
    }
}

/// <summary>Where sessions are kept: the same schema in SQLite or PostgreSQL.</summary>
public interface ISessionStore : IDisposable
{
    /// <summary>For the start-up line: the kind of store and where, without any password.</summary>
    string description { get; }

    /// <summary>Makes the tables, or brings a database made by an earlier collector up to date in place.</summary>
    Task EnsureSchemaAsync();

    /// <summary>Stores the session with its levels; false when a session with that key is already stored.</summary>
    Task<bool> AddAsync(StoredSession session);

    /// <summary>
    /// Null when no session has that key.
    /// </summary>
    Task<string?> ReadDocumentAsync(string sessionKey);

    /// <summary>Every level record in the order stored (for checks; the report aggregates in the database).</summary>
    Task<IReadOnlyList<LevelRow>> ReadLevelsAsync();

    /// <summary>The figures of the report, computed by the database.</summary>
    Task<ReportData> ReadReportAsync(ReportFilter filter);

    /// <summary>The games with stored sessions and how many each has, most first.</summary>
    Task<IReadOnlyList<(string game, long sessions)>> ReadGamesAsync();

    Task<IReadOnlyList<string>> ReadVersionsAsync(string game);

    /// <summary>Whether the database answers.</summary>
    Task<bool> PingAsync();

    /// <summary>Whether a commit waits for the disk, as the database itself says: an acknowledged session then
    /// survives a crash of the machine or of the database server.</summary>
    Task<bool> IsDurableAsync();

    /// <summary>What the writers have done so far: how many sessions in how many commits, and how long those took.</summary>
    WriteStats writeStats { get; }
}

/// <summary>Counts of the writers' transactions, for the operator and the load figures.</summary>
public sealed class WriteStats
{
    private long _sessions, _batches, _ticks, _largest;

    public long sessions => Interlocked.Read(ref _sessions);
    public long batches => Interlocked.Read(ref _batches);
    public long largest => Interlocked.Read(ref _largest);
    /// <summary>Mean time of one transaction, from its first statement to its commit, in milliseconds.</summary>
    public double meanMs => batches == 0 ? 0 : Interlocked.Read(ref _ticks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / batches;

    internal void Add(int sessions, long ticks)
    {
        Interlocked.Add(ref _sessions, sessions);
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _ticks, ticks);
        long seen;
        while (sessions > (seen = Interlocked.Read(ref _largest)) && Interlocked.CompareExchange(ref _largest, sessions, seen) != seen) { }
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{sessions} sessions in {batches} commits ({(batches == 0 ? 0 : sessions / (double)batches):0.0} a commit on average, {largest} at most; {meanMs:0.00} ms each)");
}

/// <summary>How the store is opened, from the collector's settings.</summary>
public sealed record StoreSettings
{
    /// <summary>Most connections one collector opens to PostgreSQL: several collectors share the server's limit.</summary>
    public int maxConnections { get; init; } = 16;

    /// <summary>Sessions written together in one transaction at most.</summary>
    public int maxBatch { get; init; } = 256;

    /// <summary>Refuse to make a new SQLite file (the report reads an existing one).</summary>
    public bool mustExist { get; init; }

    /// <summary>Acknowledge a session only once its commit is on the disk. Off, a crash of the machine or of the
    /// database server may lose the sessions of the last fraction of a second (never the database), and the game
    /// never sends a session again.</summary>
    public bool durable { get; init; } = true;

    /// <summary>Called by a writer with its batch written and not yet committed; what it throws fails the batch (tests).</summary>
    internal Action<int>? beforeCommit { get; init; }
}

public static class SessionStores
{
    public const int SCHEMA_VERSION = 3;

    public static ISessionStore Open(CollectorOptions options, bool mustExist = false) =>
        options.postgres is not null
            ? Postgres(options.postgres, new StoreSettings { maxConnections = options.maxConnections, durable = options.durable })
            : Sqlite(options.db, new StoreSettings { mustExist = mustExist, durable = options.durable });

    public static ISessionStore Sqlite(string file, StoreSettings? settings = null)
    {
        settings ??= new StoreSettings();
        if (settings.mustExist && !File.Exists(file)) throw new FileNotFoundException($"no database at {Path.GetFullPath(file)}");
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        string cs = builder.ToString();
        return new SqlSessionStore(new Dialect(false), $"SQLite {Path.GetFullPath(file)}", () => new SqliteConnection(cs), settings, writers: 1);
    }

    public static ISessionStore Postgres(string connectionString, StoreSettings? settings = null)
    {
        settings ??= new StoreSettings();
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // a burst must not take every connection the server has: other collectors share it
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = Math.Max(2, settings.maxConnections);
        builder.ConnectionIdleLifetime = Math.Min(builder.ConnectionIdleLifetime, 30);
        // a writer takes a pooled connection for every batch: nothing it sets needs undoing in between
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("NoResetOnClose", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "korvane-collector";
        // on request only: commits go on without waiting for the disk; the server still writes them in order and loses no table
        if (!settings.durable) builder.Options = ((builder.Options ?? "") + " -c synchronous_commit=off").Trim();
        var source = NpgsqlDataSource.Create(builder);
        int writers = Math.Clamp(builder.MaxPoolSize / 2, 1, 4);
        return new SqlSessionStore(new Dialect(true), $"PostgreSQL {builder.Host}/{builder.Database}", source.CreateConnection, settings, writers, source);
    }
}

/// <summary>What differs between the two databases: types and a few expressions.</summary>
internal sealed class Dialect(bool postgres)
{
    public readonly bool postgres = postgres;
    public string timestamp => postgres ? "timestamptz" : "INTEGER";
    public string real => postgres ? "double precision" : "REAL";

    /// <summary>A session's number, given in the order stored: levels and documents are keyed by it, so their
    /// indexes grow at one end instead of taking every random session key.</summary>
    public string id => postgres ? "bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY";
    public string reference => postgres ? "bigint" : "INTEGER";
    public string count => postgres ? "bigint" : "INTEGER";

    /// <summary>SQLite keeps a table that has a key of its own in the order of that key, without a second index.</summary>
    public string withoutRowid => postgres ? "" : " WITHOUT ROWID";

    /// <summary>A time as the store keeps it: a timestamp, or milliseconds since 1970 in SQLite.</summary>
    public object Time(DateTime utc) => postgres ? DateTime.SpecifyKind(utc, DateTimeKind.Utc) : (utc - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    public static int Day(DateTime utc) => (int)Math.Floor((utc - DateTime.UnixEpoch).TotalDays);

    /// <summary>The version 1 text time (round-trip format) as a stored time, and its day.</summary>
    public string TimeFromText(string column) => postgres
        ? $"{column}::timestamptz"
        : $"CAST(ROUND(unixepoch({column}, 'subsec') * 1000) AS INTEGER)";

    public string DayFromText(string column) => postgres
        ? $"floor(extract(epoch from {column}::timestamptz) / 86400)::integer"
        : $"CAST(unixepoch({column}) / 86400 AS INTEGER)";

    public string TableExists => postgres
        ? "SELECT COUNT(*) FROM pg_tables WHERE schemaname = current_schema() AND tablename = @name"
        : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name";

    /// <summary>Statements that take the schema for this transaction only, so collectors starting together take turns.</summary>
    public string? SchemaLock => postgres ? "SELECT pg_advisory_xact_lock(5080617)" : null;
}

/// <summary>The schema and the queries, shared by both databases; every value goes in as a parameter.</summary>
internal sealed partial class SqlSessionStore : ISessionStore
{
    private readonly Dialect _dialect;
    private readonly Func<DbConnection> _connect;
    private readonly StoreSettings _settings;
    private readonly IDisposable? _dispose;
    private readonly CancellationTokenSource _stop = new();

    public string description { get; }

    public SqlSessionStore(Dialect dialect, string description, Func<DbConnection> connect, StoreSettings settings, int writers, IDisposable? dispose = null)
    {
        _dialect = dialect;
        this.description = description;
        _connect = connect;
        _settings = settings;
        _dispose = dispose;
        StartWriters(writers);
        _background = Task.Run(dialect.postgres ? SumLoopAsync : CheckpointLoopAsync);
    }

    /// <summary>SQLite: the checkpoints; PostgreSQL: the totals taking in what was stored.</summary>
    private readonly Task _background;

    private string[] Schema() =>
    [
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)",
        $"""
        CREATE TABLE IF NOT EXISTS sessions (
            id           {_dialect.id},
            session_key  TEXT NOT NULL UNIQUE,
            received_at  {_dialect.timestamp} NOT NULL,
            received_day INTEGER NOT NULL,
            device_key   TEXT,
            player_id    {_dialect.reference} NOT NULL,
            game_key     TEXT,
            game_version TEXT,
            ab_sample    TEXT,
            is_first     INTEGER NOT NULL,
            playtime_ms  INTEGER NOT NULL,
            fps          INTEGER NOT NULL,
            wins         INTEGER NOT NULL,
            losses       INTEGER NOT NULL,
            abandons     INTEGER NOT NULL,
            ad_revenue   {_dialect.real} NOT NULL,
            ad_count     INTEGER NOT NULL
        )
        """,
        // kept apart so that reading the figures never reads the documents
        $"""
        CREATE TABLE IF NOT EXISTS documents (
            session_id {_dialect.reference} PRIMARY KEY REFERENCES sessions (id),
            document   TEXT NOT NULL
        )
        """,
        $"""
        CREATE TABLE IF NOT EXISTS levels (
            session_id  {_dialect.reference} NOT NULL REFERENCES sessions (id),
            position    INTEGER NOT NULL,
            level       INTEGER NOT NULL,
            status      TEXT NOT NULL,
            playtime_ms INTEGER NOT NULL,
            score       {_dialect.real} NOT NULL,
            PRIMARY KEY (session_id, position)
        )
        """,
        "CREATE INDEX IF NOT EXISTS sessions_by_game_day ON sessions (game_key, received_day)",
        // what the report shows per level, kept up to date in the transaction that stores each session: each player's
        // tries at each level (the first win, and the play time up to it), and per level the totals of those rows and
        // how many winners took so many tries or whole seconds. The report then reads a few rows per level instead of
        // numbering every level record. Totals are kept once for everyone and once per sample (the sample a player
        // started the level in).
        $"""
        CREATE TABLE IF NOT EXISTS player_levels (
            game_key     TEXT NOT NULL,
            player_id    {_dialect.reference} NOT NULL,
            level        INTEGER NOT NULL,
            sample       TEXT NOT NULL,
            tries        {_dialect.count} NOT NULL,
            wins         {_dialect.count} NOT NULL,
            losses       {_dialect.count} NOT NULL,
            spent_ms     {_dialect.count} NOT NULL,
            won_at       {_dialect.count},
            won_spent_ms {_dialect.count},
            PRIMARY KEY (game_key, player_id, level)
        ){_dialect.withoutRowid}
        """,
        $"""
        CREATE TABLE IF NOT EXISTS level_totals (
            game_key TEXT NOT NULL,
            everyone INTEGER NOT NULL,
            sample   TEXT NOT NULL,
            level    INTEGER NOT NULL,
            players  {_dialect.count} NOT NULL,
            winners  {_dialect.count} NOT NULL,
            attempts {_dialect.count} NOT NULL,
            wins     {_dialect.count} NOT NULL,
            losses   {_dialect.count} NOT NULL,
            PRIMARY KEY (game_key, everyone, sample, level)
        ){_dialect.withoutRowid}
        """,
        $"""
        CREATE TABLE IF NOT EXISTS level_wins (
            game_key TEXT NOT NULL,
            everyone INTEGER NOT NULL,
            sample   TEXT NOT NULL,
            level    INTEGER NOT NULL,
            kind     INTEGER NOT NULL,
            value    {_dialect.count} NOT NULL,
            players  {_dialect.count} NOT NULL,
            PRIMARY KEY (game_key, everyone, sample, level, kind, value)
        ){_dialect.withoutRowid}
        """,
        .. _dialect.postgres ? [$"CREATE TABLE IF NOT EXISTS pending_totals (session_id {_dialect.reference} PRIMARY KEY)"] : Array.Empty<string>(),
    ];

    /// <summary>The rows per player and level and the totals per level, from the level records already stored (a
    /// database of an earlier collector): the tries numbered in the order stored, as the writers number them.</summary>
    private async Task BuildLevelTotalsAsync(DbConnection connection, DbTransaction tx)
    {
        string[] statements =
        [
            "DELETE FROM player_levels", "DELETE FROM level_totals", "DELETE FROM level_wins",
            .. _dialect.postgres ? ["DELETE FROM pending_totals"] : Array.Empty<string>(),
            """
            INSERT INTO player_levels (game_key, player_id, level, sample, tries, wins, losses, spent_ms, won_at, won_spent_ms)
            SELECT game, player, level, MIN(CASE WHEN try = 1 THEN sample END), COUNT(*),
                   SUM(CASE WHEN status = 'WIN' THEN 1 ELSE 0 END), SUM(CASE WHEN status = 'LOSE' THEN 1 ELSE 0 END), MAX(spent),
                   MIN(CASE WHEN status = 'WIN' THEN try END), MIN(CASE WHEN status = 'WIN' THEN spent END)
            FROM (SELECT COALESCE(s.game_key, '') AS game, s.player_id AS player, l.level, COALESCE(s.ab_sample, '') AS sample, l.status,
                         ROW_NUMBER() OVER w AS try, SUM(CASE WHEN l.playtime_ms > 0 THEN l.playtime_ms ELSE 0 END) OVER (w ROWS UNBOUNDED PRECEDING) AS spent
                  FROM levels l JOIN sessions s ON s.id = l.session_id
                  WINDOW w AS (PARTITION BY COALESCE(s.game_key, ''), s.player_id, l.level ORDER BY l.session_id, l.position)) t
            GROUP BY game, player, level
            """,
            """
            INSERT INTO level_totals (game_key, everyone, sample, level, players, winners, attempts, wins, losses)
            SELECT game_key, 1, '', level, COUNT(*), COUNT(won_at), SUM(tries), SUM(wins), SUM(losses) FROM player_levels GROUP BY game_key, level
            UNION ALL
            SELECT game_key, 0, sample, level, COUNT(*), COUNT(won_at), SUM(tries), SUM(wins), SUM(losses) FROM player_levels GROUP BY game_key, sample, level
            """,
            """
            INSERT INTO level_wins (game_key, everyone, sample, level, kind, value, players)
            SELECT game_key, 1, '', level, 1, won_at, COUNT(*) FROM player_levels WHERE won_at IS NOT NULL GROUP BY game_key, level, won_at
            UNION ALL
            SELECT game_key, 1, '', level, 2, won_spent_ms / 1000, COUNT(*) FROM player_levels WHERE won_at IS NOT NULL GROUP BY game_key, level, won_spent_ms / 1000
            UNION ALL
            SELECT game_key, 0, sample, level, 1, won_at, COUNT(*) FROM player_levels WHERE won_at IS NOT NULL GROUP BY game_key, sample, level, won_at
            UNION ALL
            SELECT game_key, 0, sample, level, 2, won_spent_ms / 1000, COUNT(*) FROM player_levels WHERE won_at IS NOT NULL GROUP BY game_key, sample, level, won_spent_ms / 1000
            """,
        ];
        foreach (var statement in statements)
            await ExecuteAsync(connection, tx, statement);
    }

    private async Task<DbConnection> OpenAsync(CancellationToken token = default)
    {
        var connection = _connect();
        await connection.OpenAsync(token);
        if (!_dialect.postgres)
            await ExecuteAsync(connection, null,
                $"PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; PRAGMA synchronous = {(_settings.durable ? "FULL" : "NORMAL")}; " +
                "PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 67108864;");
        return connection;
    }

    public async Task EnsureSchemaAsync()
    {
        await using var connection = await OpenAsync();
        if (!_dialect.postgres) await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;");
        // SQLite: an immediate transaction holds the write lock from the start, so two collectors take turns
        await using var tx = _dialect.postgres ? await connection.BeginTransactionAsync() : await BeginImmediateAsync(connection);
        if (_dialect.SchemaLock is not null) await ExecuteAsync(connection, tx, _dialect.SchemaLock);
        int version = await ReadVersionAsync(connection, tx);
        if (version > SessionStores.SCHEMA_VERSION)
            throw new InvalidOperationException($"the database holds schema version {version}, newer than this collector's {SessionStores.SCHEMA_VERSION}");
        if (version == 1) await MigrateFromVersion1Async(connection, tx);
        foreach (var statement in Schema()) await ExecuteAsync(connection, tx, statement);
        if (version is 1 or 2) await BuildLevelTotalsAsync(connection, tx);
        if (version != SessionStores.SCHEMA_VERSION)
        {
            await ExecuteAsync(connection, tx, "DELETE FROM schema_version");
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", SessionStores.SCHEMA_VERSION));
        }
        await tx.CommitAsync();
    }

    public async Task<bool> IsDurableAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null, _dialect.postgres
            ? "SELECT current_setting('synchronous_commit') <> 'off' AND current_setting('fsync') = 'on'"
            : "PRAGMA synchronous");
        var value = await command.ExecuteScalarAsync();
        // SQLite in WAL mode: FULL (2) and EXTRA (3) write the log through to the disk at every commit
        return _dialect.postgres ? (bool)value! : Convert.ToInt32(value) >= 2;
    }

    private static Task<DbTransaction> BeginImmediateAsync(DbConnection connection) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>0 for an empty database, 1 for the tables of the first collector (no version table).</summary>
    private async Task<int> ReadVersionAsync(DbConnection connection, DbTransaction tx)
    {
        if (await TableExistsAsync(connection, tx, "schema_version"))
        {
            await using var command = Command(connection, tx, "SELECT MAX(version) FROM schema_version");
            var value = await command.ExecuteScalarAsync();
            if (value is not null && value is not DBNull) return Convert.ToInt32(value);
        }
        return await TableExistsAsync(connection, tx, "sessions") ? 1 : 0;
    }

    private async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction tx, string name)
    {
        await using var command = Command(connection, tx, _dialect.TableExists, ("name", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync()) > 0;
    }

    /// <summary>Version 1 kept times as text, the document beside the figures and the score in 4 bytes on PostgreSQL.
    /// The tables are rebuilt in this transaction; what the documents add (first launch, ad revenue) is read from them.</summary>
    private async Task MigrateFromVersion1Async(DbConnection connection, DbTransaction tx)
    {
        foreach (var statement in new[]
        {
            "DROP INDEX IF EXISTS levels_by_level",
            "ALTER TABLE levels RENAME TO levels_v1",
            "ALTER TABLE sessions RENAME TO sessions_v1",
        })
            await ExecuteAsync(connection, tx, statement);
        foreach (var statement in Schema()) await ExecuteAsync(connection, tx, statement);
        await ExecuteAsync(connection, tx, $"""
            INSERT INTO sessions (session_key, received_at, received_day, device_key, player_id, game_key, game_version, ab_sample, is_first,
                                  playtime_ms, fps, wins, losses, abandons, ad_revenue, ad_count)
            SELECT s.session_key, {_dialect.TimeFromText("s.received_at")}, {_dialect.DayFromText("s.received_at")}, s.device_key, 0, s.game_key,
                   s.game_version, s.ab_sample, 0, s.playtime_ms, s.fps,
                   COALESCE(l.wins, 0), COALESCE(l.losses, 0), COALESCE(l.abandons, 0), 0, 0
            FROM sessions_v1 s LEFT JOIN (
                SELECT session_key, SUM(CASE WHEN status = 'WIN' THEN 1 ELSE 0 END) AS wins,
                       SUM(CASE WHEN status = 'LOSE' THEN 1 ELSE 0 END) AS losses,
                       SUM(CASE WHEN status = 'START' THEN 1 ELSE 0 END) AS abandons
                FROM levels_v1 GROUP BY session_key) l ON l.session_key = s.session_key
            ORDER BY s.received_at, s.session_key
            """);
        await ExecuteAsync(connection, tx,
            "INSERT INTO documents (session_id, document) SELECT s.id, v.document FROM sessions_v1 v JOIN sessions s ON s.session_key = v.session_key");
        await ExecuteAsync(connection, tx, """
            INSERT INTO levels (session_id, position, level, status, playtime_ms, score)
            SELECT s.id, l.position, l.level, l.status, l.playtime_ms, l.score FROM levels_v1 l JOIN sessions s ON s.session_key = l.session_key
            """);
        await ExecuteAsync(connection, tx, "DROP TABLE levels_v1");
        await ExecuteAsync(connection, tx, "DROP TABLE sessions_v1");

        // the members version 1 did not pick out, read with the endpoint's own rules
        var updates = new List<(long id, long player, bool first, double revenue, int count)>();
        await using (var read = Command(connection, tx,
            "SELECT d.session_id, COALESCE(s.device_key, s.session_key), d.document FROM documents d JOIN sessions s ON s.id = d.session_id"))
        await using (var reader = await read.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var (first, revenue, count) = SessionDocument.Extras(reader.GetString(2));
                updates.Add((reader.GetInt64(0), StoredSession.PlayerId(reader.GetString(1)), first, revenue, count));
            }
        }
        if (_dialect.postgres)
        {
            // in arrays of many sessions: one statement a row would take a round trip each
            for (int from = 0; from < updates.Count; from += 10_000)
            {
                var chunk = updates.Skip(from).Take(10_000).ToList();
                await using var batch = new NpgsqlCommand(
                    """
                    UPDATE sessions s SET player_id = u.p, is_first = u.f, ad_revenue = u.r, ad_count = u.c
                    FROM unnest(@ids, @players, @first, @revenue, @count) AS u (id, p, f, r, c) WHERE s.id = u.id
                    """, (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
                batch.Parameters.Add(new NpgsqlParameter<long[]>("ids", chunk.Select(u => u.id).ToArray()));
                batch.Parameters.Add(new NpgsqlParameter<long[]>("players", chunk.Select(u => u.player).ToArray()));
                batch.Parameters.Add(new NpgsqlParameter<int[]>("first", chunk.Select(u => u.first ? 1 : 0).ToArray()));
                batch.Parameters.Add(new NpgsqlParameter<double[]>("revenue", chunk.Select(u => u.revenue).ToArray()));
                batch.Parameters.Add(new NpgsqlParameter<int[]>("count", chunk.Select(u => u.count).ToArray()));
                batch.CommandTimeout = 0;
                await batch.ExecuteNonQueryAsync();
            }
            return;
        }
        await using var update = Command(connection, tx,
            "UPDATE sessions SET player_id = @player, is_first = @first, ad_revenue = @revenue, ad_count = @count WHERE id = @id",
            ("player", 0L), ("first", 0), ("revenue", 0.0), ("count", 0), ("id", 0L));
        foreach (var (id, player, first, revenue, count) in updates)
        {
            update.Parameters[0].Value = player;
            update.Parameters[1].Value = first ? 1 : 0;
            update.Parameters[2].Value = revenue;
            update.Parameters[3].Value = count;
            update.Parameters[4].Value = id;
            await update.ExecuteNonQueryAsync();
        }
    }

    public async Task<string?> ReadDocumentAsync(string sessionKey)
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null,
            "SELECT d.document FROM documents d JOIN sessions s ON s.id = d.session_id WHERE s.session_key = @key", ("key", sessionKey));
        return await command.ExecuteScalarAsync() as string;
    }

    public async Task<IReadOnlyList<LevelRow>> ReadLevelsAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null,
            "SELECT l.level, l.status, l.playtime_ms, l.score FROM levels l JOIN sessions s ON s.id = l.session_id ORDER BY s.received_at, s.id, l.position");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<LevelRow>();
        while (await reader.ReadAsync())
            rows.Add(new LevelRow(Convert.ToInt32(reader.GetValue(0)), reader.GetString(1), Convert.ToInt32(reader.GetValue(2)), reader.GetDouble(3)));
        return rows;
    }

    internal static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        command.CommandTimeout = 0;
        return await command.ExecuteNonQueryAsync();
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public void Dispose()
    {
        StopWriters();
        _stop.Cancel();
        try { _background.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _dispose?.Dispose();
    }
}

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

    /// <summary>Wait for each commit to reach the disk. Off, a crash of the machine or of the database server may lose
    /// the sessions of the last fraction of a second (never the database): the game does not send them again either way.</summary>
    public bool durable { get; init; }
}

public static class SessionStores
{
    public const int SCHEMA_VERSION = 2;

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
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "korvane-collector";
        // commits go on without waiting for the disk; the server still writes them in order and loses no table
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
    private readonly Channel<Pending> _queue;
    private readonly Task[] _writers;
    private readonly CancellationTokenSource _stop = new();

    public string description { get; }

    public SqlSessionStore(Dialect dialect, string description, Func<DbConnection> connect, StoreSettings settings, int writers, IDisposable? dispose = null)
    {
        _dialect = dialect;
        this.description = description;
        _connect = connect;
        _settings = settings;
        _dispose = dispose;
        // a full queue makes posts wait rather than the database
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(16 * 1024) { SingleReader = writers == 1 });
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(WriteLoopAsync)).ToArray();
        if (!dialect.postgres) _checkpoints = Task.Run(CheckpointLoopAsync);
    }

    private readonly Task _checkpoints = Task.CompletedTask;

    /// <summary>SQLite: the log is copied into the database beside the writer, not by the commit that fills it
    /// (which would hold every post behind it). A copy taken while posts go on cannot start the log over, so
    /// past a bound the writer is made to wait once for a copy that does.</summary>
    private async Task CheckpointLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(100, _stop.Token);
                try
                {
                    await using var connection = await OpenAsync(_stop.Token);
                    await using var passive = Command(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
                    long frames = 0;
                    await using (var reader = await passive.ExecuteReaderAsync(_stop.Token))
                        if (await reader.ReadAsync(_stop.Token)) frames = reader.GetInt64(1);
                    if (frames > WalFrameBound) await ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(RESTART)");
                }
                catch (DbException) { } // no tables yet, or busy: the next round copies it
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>About 32 MiB of log in pages of 4 KiB.</summary>
    private const int WalFrameBound = 8192;

    private sealed class Pending(StoredSession session)
    {
        public readonly StoredSession session = session;
        public readonly TaskCompletionSource<bool> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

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
    ];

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
        if (version != SessionStores.SCHEMA_VERSION)
        {
            await ExecuteAsync(connection, tx, "DELETE FROM schema_version");
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", SessionStores.SCHEMA_VERSION));
        }
        await tx.CommitAsync();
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

    public async Task<bool> AddAsync(StoredSession s)
    {
        var pending = new Pending(s);
        await _queue.Writer.WriteAsync(pending);
        return await pending.done.Task;
    }

    /// <summary>Takes what is queued, up to a batch, and writes it in one transaction: one commit serves many posts.</summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<Pending>();
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                int records = 0;
                while (batch.Count < _settings.maxBatch && records < 40_000 && reader.TryRead(out var p))
                {
                    batch.Add(p);
                    records += p.session.levels.Count + 1;
                }
                if (batch.Count == 0) continue;
                try
                {
                    await WriteBatchAsync(batch);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
                {
                    // one at a time, so a session that cannot be stored fails alone
                    foreach (var p in batch)
                    {
                        if (p.done.Task.IsCompleted) continue;
                        try { await WriteBatchAsync([p]); }
                        catch (Exception one) when (one is DbException or InvalidOperationException or TimeoutException) { p.done.TrySetException(one); }
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        foreach (var p in batch) p.done.TrySetCanceled();
        while (reader.TryRead(out var left)) left.done.TrySetCanceled();
    }

    private async Task WriteBatchAsync(List<Pending> batch)
    {
        // within a batch the first of two posts with one key is stored, the second is a resend
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var fresh = new List<Pending>(batch.Count);
        var resent = new List<Pending>();
        foreach (var p in batch) (seen.Add(p.session.sessionKey) ? fresh : resent).Add(p);

        await using var connection = await OpenAsync(_stop.Token);
        HashSet<string> inserted = _dialect.postgres
            ? await WritePostgresAsync((NpgsqlConnection)connection, fresh)
            : await WriteSqliteAsync(connection, fresh);
        foreach (var p in fresh) p.done.TrySetResult(inserted.Contains(p.session.sessionKey));
        foreach (var p in resent) p.done.TrySetResult(false);
    }

    private async Task<HashSet<string>> WriteSqliteAsync(DbConnection connection, List<Pending> batch)
    {
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using var tx = await connection.BeginTransactionAsync(_stop.Token);
        await using var session = Command(connection, tx,
            """
            INSERT INTO sessions (session_key, received_at, received_day, device_key, player_id, game_key, game_version, ab_sample, is_first,
                                  playtime_ms, fps, wins, losses, abandons, ad_revenue, ad_count)
            VALUES (@key, @received, @day, @device, @player, @game, @version, @sample, @first, @playtime, @fps, @wins, @losses, @abandons, @revenue, @ads)
            ON CONFLICT (session_key) DO NOTHING
            RETURNING id
            """,
            ("key", ""), ("received", 0L), ("day", 0), ("device", null), ("player", 0L), ("game", null), ("version", null), ("sample", null), ("first", 0),
            ("playtime", 0), ("fps", 0), ("wins", 0), ("losses", 0), ("abandons", 0), ("revenue", 0.0), ("ads", 0));
        await using var document = Command(connection, tx, "INSERT INTO documents (session_id, document) VALUES (@id, @document)", ("id", 0L), ("document", ""));
        await using var level = Command(connection, tx,
            "INSERT INTO levels (session_id, position, level, status, playtime_ms, score) VALUES (@id, @position, @level, @status, @playtime, @score)",
            ("id", 0L), ("position", 0), ("level", 0), ("status", ""), ("playtime", 0), ("score", 0.0));
        foreach (var p in batch)
        {
            var s = p.session;
            object?[] values =
            [
                s.sessionKey, _dialect.Time(s.receivedAt), Dialect.Day(s.receivedAt), s.deviceKey, s.playerId, s.gameKey, s.gameVersion, s.abSample,
                s.isFirst ? 1 : 0, s.playtimeMs, s.fps, s.Count("WIN"), s.Count("LOSE"), s.Count("START"), s.adRevenue, s.adCount,
            ];
            for (int i = 0; i < values.Length; i++) session.Parameters[i].Value = values[i] ?? DBNull.Value;
            if (await session.ExecuteScalarAsync() is not long id) continue;
            inserted.Add(s.sessionKey);
            document.Parameters[0].Value = id;
            document.Parameters[1].Value = s.document;
            await document.ExecuteNonQueryAsync();
            level.Parameters[0].Value = id;
            for (int i = 0; i < s.levels.Count; i++)
            {
                var l = s.levels[i];
                level.Parameters[1].Value = i;
                level.Parameters[2].Value = l.level;
                level.Parameters[3].Value = l.status;
                level.Parameters[4].Value = l.playtimeMs;
                level.Parameters[5].Value = l.score;
                await level.ExecuteNonQueryAsync();
            }
        }
        await tx.CommitAsync();
        return inserted;
    }

    /// <summary>The whole batch in one statement: the sessions, and the documents and levels of those that were new.</summary>
    private async Task<HashSet<string>> WritePostgresAsync(NpgsqlConnection connection, List<Pending> batch)
    {
        int n = batch.Count, levelCount = batch.Sum(p => p.session.levels.Count);
        var keys = new string[n];
        var received = new DateTime[n];
        var days = new int[n];
        var devices = new string?[n];
        var playerIds = new long[n];
        var games = new string?[n];
        var versions = new string?[n];
        var samples = new string?[n];
        var first = new int[n];
        var playtimes = new int[n];
        var fps = new int[n];
        var wins = new int[n];
        var losses = new int[n];
        var abandons = new int[n];
        var revenue = new double[n];
        var ads = new int[n];
        var documents = new string[n];
        var lKeys = new string[levelCount];
        var lPositions = new int[levelCount];
        var lLevels = new int[levelCount];
        var lStatus = new string[levelCount];
        var lPlaytimes = new int[levelCount];
        var lScores = new double[levelCount];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            var s = batch[i].session;
            keys[i] = s.sessionKey;
            received[i] = DateTime.SpecifyKind(s.receivedAt, DateTimeKind.Utc);
            days[i] = Dialect.Day(s.receivedAt);
            devices[i] = s.deviceKey;
            playerIds[i] = s.playerId;
            games[i] = s.gameKey;
            versions[i] = s.gameVersion;
            samples[i] = s.abSample;
            first[i] = s.isFirst ? 1 : 0;
            playtimes[i] = s.playtimeMs;
            fps[i] = s.fps;
            wins[i] = s.Count("WIN");
            losses[i] = s.Count("LOSE");
            abandons[i] = s.Count("START");
            revenue[i] = s.adRevenue;
            ads[i] = s.adCount;
            documents[i] = s.document;
            for (int j = 0; j < s.levels.Count; j++, at++)
            {
                var l = s.levels[j];
                lKeys[at] = s.sessionKey;
                lPositions[at] = j;
                lLevels[at] = l.level;
                lStatus[at] = l.status;
                lPlaytimes[at] = l.playtimeMs;
                lScores[at] = l.score;
            }
        }
        await using var command = new NpgsqlCommand(
            """
            WITH new AS (
                INSERT INTO sessions (session_key, received_at, received_day, device_key, player_id, game_key, game_version, ab_sample, is_first,
                                      playtime_ms, fps, wins, losses, abandons, ad_revenue, ad_count)
                SELECT * FROM unnest(@keys, @received, @days, @devices, @players, @games, @versions, @samples, @first, @playtimes, @fps,
                                     @wins, @losses, @abandons, @revenue, @ads)
                ON CONFLICT (session_key) DO NOTHING
                RETURNING id, session_key
            ), d AS (
                INSERT INTO documents (session_id, document)
                SELECT new.id, u.d FROM unnest(@keys, @documents) AS u (k, d) JOIN new ON new.session_key = u.k
            ), l AS (
                INSERT INTO levels (session_id, position, level, status, playtime_ms, score)
                SELECT new.id, u.p, u.v, u.s, u.t, u.c FROM unnest(@lkeys, @lpositions, @llevels, @lstatus, @lplaytimes, @lscores) AS u (k, p, v, s, t, c)
                JOIN new ON new.session_key = u.k
            )
            SELECT session_key FROM new
            """, connection);
        void Add<T>(string name, T[] values, NpgsqlDbType type) =>
            command.Parameters.Add(new NpgsqlParameter<T[]>(name, NpgsqlDbType.Array | type) { TypedValue = values });
        Add("keys", keys, NpgsqlDbType.Text);
        Add("received", received, NpgsqlDbType.TimestampTz);
        Add("days", days, NpgsqlDbType.Integer);
        Add("devices", devices, NpgsqlDbType.Text);
        Add("players", playerIds, NpgsqlDbType.Bigint);
        Add("games", games, NpgsqlDbType.Text);
        Add("versions", versions, NpgsqlDbType.Text);
        Add("samples", samples, NpgsqlDbType.Text);
        Add("first", first, NpgsqlDbType.Integer);
        Add("playtimes", playtimes, NpgsqlDbType.Integer);
        Add("fps", fps, NpgsqlDbType.Integer);
        Add("wins", wins, NpgsqlDbType.Integer);
        Add("losses", losses, NpgsqlDbType.Integer);
        Add("abandons", abandons, NpgsqlDbType.Integer);
        Add("revenue", revenue, NpgsqlDbType.Double);
        Add("ads", ads, NpgsqlDbType.Integer);
        Add("documents", documents, NpgsqlDbType.Text);
        Add("lkeys", lKeys, NpgsqlDbType.Text);
        Add("lpositions", lPositions, NpgsqlDbType.Integer);
        Add("llevels", lLevels, NpgsqlDbType.Integer);
        Add("lstatus", lStatus, NpgsqlDbType.Text);
        Add("lplaytimes", lPlaytimes, NpgsqlDbType.Integer);
        Add("lscores", lScores, NpgsqlDbType.Double);
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(_stop.Token);
        while (await reader.ReadAsync(_stop.Token)) inserted.Add(reader.GetString(0));
        return inserted;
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
        _queue.Writer.TryComplete();
        try { Task.WaitAll(_writers, TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        _stop.Cancel();
        try { _checkpoints.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _dispose?.Dispose();
    }
}

using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Korvane.Collector;

/// <summary>The writers: posts wait in queues, and each writer stores what its queue holds in one transaction, with
/// the totals per level that the report reads.</summary>
internal sealed partial class SqlSessionStore
{
    // one queue per writer; a player's sessions always go to the same one, so they are stored in the order posted
    private Channel<Pending>[] _queues = [];
    private Task[] _writers = [];

    private void StartWriters(int writers)
    {
        // a full queue makes posts wait rather than the database
        _queues = Enumerable.Range(0, writers)
            .Select(_ => Channel.CreateBounded<Pending>(new BoundedChannelOptions(16 * 1024 / writers) { SingleReader = true }))
            .ToArray();
        _writers = Enumerable.Range(0, writers).Select(i => Task.Run(() => WriteLoopAsync(i))).ToArray();
    }

    private void StopWriters()
    {
        foreach (var q in _queues) q.Writer.TryComplete();
        try { Task.WaitAll(_writers, TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    private sealed class Pending(StoredSession session)
    {
        public readonly StoredSession session = session;
        public readonly TaskCompletionSource<bool> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task<bool> AddAsync(StoredSession s)
    {
        var pending = new Pending(s);
        await _queues[(int)((ulong)s.playerId % (ulong)_queues.Length)].Writer.WriteAsync(pending);
        return await pending.done.Task;
    }

    public WriteStats writeStats { get; } = new();

    /// <summary>Group commit: takes everything queued (up to a batch), writes it in one transaction, commits once and
    /// only then answers every post in it. While one commit waits for the disk the next posts queue up, so the wait is
    /// paid once per batch, not once per session.</summary>
    private async Task WriteLoopAsync(int index)
    {
        var batch = new List<Pending>();
        var reader = _queues[index].Reader;
        SqliteWriter? sqlite = null;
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
                    if (!_dialect.postgres)
                    {
                        sqlite ??= await SqliteWriter.OpenAsync(this);
                        if (_rewind)
                        {
                            _rewind = false;
                            sqlite.Checkpoint();
                        }
                    }
                    await WriteBatchAsync(batch, sqlite);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
                {
                    // one at a time on a fresh connection, so a session that cannot be stored fails alone
                    sqlite?.Dispose();
                    sqlite = null;
                    foreach (var p in batch)
                    {
                        if (p.done.Task.IsCompleted) continue;
                        try
                        {
                            if (!_dialect.postgres) sqlite ??= await SqliteWriter.OpenAsync(this);
                            await WriteBatchAsync([p], sqlite);
                        }
                        catch (Exception one) when (one is DbException or InvalidOperationException or TimeoutException)
                        {
                            sqlite?.Dispose();
                            sqlite = null;
                            p.done.TrySetException(one);
                        }
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        finally { sqlite?.Dispose(); }
        foreach (var p in batch) p.done.TrySetCanceled();
        while (reader.TryRead(out var left)) left.done.TrySetCanceled();
    }

    private async Task WriteBatchAsync(List<Pending> batch, SqliteWriter? sqlite)
    {
        long start = Stopwatch.GetTimestamp();
        // within a batch the first of two posts with one key is stored, the second is a resend
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var fresh = new List<Pending>(batch.Count);
        var resent = new List<Pending>();
        foreach (var p in batch) (seen.Add(p.session.sessionKey) ? fresh : resent).Add(p);

        HashSet<string> inserted;
        if (sqlite is not null) inserted = sqlite.Write(fresh, _settings.beforeCommit);
        else
        {
            await using var connection = await OpenAsync(_stop.Token);
            if (_settings.beforeCommit is { } seam)
            {
                await using var tx = await connection.BeginTransactionAsync(_stop.Token);
                inserted = await WritePostgresAsync((NpgsqlConnection)connection, (NpgsqlTransaction)tx, fresh);
                seam(fresh.Count);
                await tx.CommitAsync(_stop.Token);
            }
            // one statement, which commits itself: the server reports it done only after the commit, and a commit
            // of its own would cost a round trip more per batch (a fifth of the throughput here)
            else inserted = await WritePostgresAsync((NpgsqlConnection)connection, null, fresh);
        }
        writeStats.Add(batch.Count, Stopwatch.GetTimestamp() - start);
        foreach (var p in fresh) p.done.TrySetResult(inserted.Contains(p.session.sessionKey));
        foreach (var p in resent) p.done.TrySetResult(false);
    }

    /// <summary>A player's tries at one level within one batch, in the order stored: what the batch adds to the player's
    /// row and, through it, to the level's totals. A negative play time (no game sends one) counts as none.</summary>
    private sealed class Tries(string sample)
    {
        public readonly string sample = sample;
        public long tries, wins, losses, spent;
        public long? wonAt, wonSpent;

        public void Add(string status, int playtimeMs)
        {
            tries++;
            spent += Math.Max(playtimeMs, 0);
            if (status == "LOSE") losses++;
            if (status != "WIN") return;
            wins++;
            if (wonAt is not null) return;
            wonAt = tries;
            wonSpent = spent;
        }
    }

    /// <summary>The SQLite writer's own connection with its statements prepared once: SQLite takes one writer at a time,
    /// so the collector keeps one and feeds it batches. Its statements are bound by position through SQLite itself:
    /// binding by name looks every name up again at every run, which cost as much as the writing.</summary>
    private sealed class SqliteWriter : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly Statement _session, _document, _level, _player, _totals, _wins;

        private SqliteWriter(SqliteConnection connection)
        {
            _connection = connection;
            _session = new Statement(connection,
                """
                INSERT INTO sessions (session_key, received_at, received_day, device_key, player_id, game_key, game_version, ab_sample, is_first,
                                      playtime_ms, fps, wins, losses, abandons, ad_revenue, ad_count)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16)
                ON CONFLICT (session_key) DO NOTHING
                RETURNING id
                """);
            _document = new Statement(connection, "INSERT INTO documents (session_id, document) VALUES (?1, ?2)");
            _level = new Statement(connection, "INSERT INTO levels (session_id, position, level, status, playtime_ms, score) VALUES (?1, ?2, ?3, ?4, ?5, ?6)");
            // SET reads a row as it was: the first win is counted from the tries before this batch
            _player = new Statement(connection,
                """
                INSERT INTO player_levels AS p (game_key, player_id, level, sample, tries, wins, losses, spent_ms, won_at, won_spent_ms)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10)
                ON CONFLICT (game_key, player_id, level) DO UPDATE SET
                    tries = p.tries + excluded.tries, wins = p.wins + excluded.wins, losses = p.losses + excluded.losses,
                    spent_ms = p.spent_ms + excluded.spent_ms, won_at = COALESCE(p.won_at, p.tries + excluded.won_at),
                    won_spent_ms = COALESCE(p.won_spent_ms, p.spent_ms + excluded.won_spent_ms)
                RETURNING tries, won_at, won_spent_ms, sample
                """);
            _totals = new Statement(connection,
                """
                INSERT INTO level_totals AS t (game_key, everyone, sample, level, players, winners, attempts, wins, losses)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9)
                ON CONFLICT (game_key, everyone, sample, level) DO UPDATE SET
                    players = t.players + excluded.players, winners = t.winners + excluded.winners, attempts = t.attempts + excluded.attempts,
                    wins = t.wins + excluded.wins, losses = t.losses + excluded.losses
                """);
            _wins = new Statement(connection,
                """
                INSERT INTO level_wins AS w (game_key, everyone, sample, level, kind, value, players) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)
                ON CONFLICT (game_key, everyone, sample, level, kind, value) DO UPDATE SET players = w.players + excluded.players
                """);
        }

        public static async Task<SqliteWriter> OpenAsync(SqlSessionStore store)
        {
            var connection = (SqliteConnection)await store.OpenAsync(store._stop.Token);
            try { return new SqliteWriter(connection); }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
        }

        /// <summary>The batch in one transaction; the keys of the sessions that were new.</summary>
        public HashSet<string> Write(List<Pending> batch, Action<int>? beforeCommit)
        {
            var inserted = new HashSet<string>(StringComparer.Ordinal);
            var pairs = new Dictionary<(string game, long player, int level), Tries>();
            using var tx = _connection.BeginTransaction();
            foreach (var p in batch)
            {
                var s = p.session;
                long? id = _session.Bind(1, s.sessionKey).Bind(2, (s.receivedAt - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond)
                    .Bind(3, Dialect.Day(s.receivedAt)).Bind(4, s.deviceKey).Bind(5, s.playerId).Bind(6, s.gameKey).Bind(7, s.gameVersion)
                    .Bind(8, s.abSample).Bind(9, s.isFirst ? 1 : 0).Bind(10, s.playtimeMs).Bind(11, s.fps).Bind(12, s.Count("WIN"))
                    .Bind(13, s.Count("LOSE")).Bind(14, s.Count("START")).Bind(15, s.adRevenue).Bind(16, s.adCount)
                    .Run(st => st.Long(0));
                if (id is not long sessionId) continue;
                inserted.Add(s.sessionKey);
                _document.Bind(1, sessionId).Bind(2, s.document).Run();
                for (int i = 0; i < s.levels.Count; i++)
                {
                    var r = s.levels[i];
                    _level.Bind(1, sessionId).Bind(2, i).Bind(3, r.level).Bind(4, r.status).Bind(5, r.playtimeMs).Bind(6, r.score).Run();
                }
                string game = s.gameKey ?? "";
                foreach (var r in s.levels)
                {
                    if (!pairs.TryGetValue((game, s.playerId, r.level), out var t)) pairs[(game, s.playerId, r.level)] = t = new Tries(s.abSample ?? "");
                    t.Add(r.status, r.playtimeMs);
                }
            }
            AddToTotals(pairs);
            beforeCommit?.Invoke(batch.Count);
            tx.Commit();
            return inserted;
        }

        /// <summary>Each player's row per level, then what changed in them added to the level's totals: once for everyone and
        /// once for the sample the player started the level in.</summary>
        private void AddToTotals(Dictionary<(string game, long player, int level), Tries> pairs)
        {
            var totals = new Dictionary<(string game, int everyone, string sample, int level), long[]>();
            var wins = new Dictionary<(string game, int everyone, string sample, int level, int kind, long value), long>();
            foreach (var ((game, player, level), t) in pairs)
            {
                var (tries, wonAt, wonSpent, sample) = _player.Bind(1, game).Bind(2, player).Bind(3, level).Bind(4, t.sample).Bind(5, t.tries)
                    .Bind(6, t.wins).Bind(7, t.losses).Bind(8, t.spent).Bind(9, t.wonAt).Bind(10, t.wonSpent)
                    .Run(st => (st.Long(0), st.NullableLong(1), st.NullableLong(2), st.Text(3)))!.Value;
                long before = tries - t.tries;
                bool wonNow = wonAt > before;
                foreach (var (everyone, split) in new[] { (1, ""), (0, sample) })
                {
                    if (!totals.TryGetValue((game, everyone, split, level), out var sum)) totals[(game, everyone, split, level)] = sum = new long[5];
                    sum[0] += before == 0 ? 1 : 0;
                    sum[1] += wonNow ? 1 : 0;
                    sum[2] += t.tries;
                    sum[3] += t.wins;
                    sum[4] += t.losses;
                    if (!wonNow) continue;
                    foreach (var key in new[] { (game, everyone, split, level, 1, wonAt!.Value), (game, everyone, split, level, 2, wonSpent!.Value / 1000) })
                        wins[key] = wins.GetValueOrDefault(key) + 1;
                }
            }
            foreach (var ((game, everyone, sample, level), sum) in totals)
                _totals.Bind(1, game).Bind(2, everyone).Bind(3, sample).Bind(4, level).Bind(5, sum[0]).Bind(6, sum[1]).Bind(7, sum[2])
                    .Bind(8, sum[3]).Bind(9, sum[4]).Run();
            foreach (var ((game, everyone, sample, level, kind, value), players) in wins)
                _wins.Bind(1, game).Bind(2, everyone).Bind(3, sample).Bind(4, level).Bind(5, kind).Bind(6, value).Bind(7, players).Run();
        }

        /// <summary>Copies what is left of the log into the database, between two batches.</summary>
        public void Checkpoint()
        {
            using var command = Command(_connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            foreach (var s in new[] { _session, _document, _level, _player, _totals, _wins }) s?.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>One SQLite statement, prepared once, bound by position and run again and again.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly SQLitePCL.sqlite3 _db;
        private readonly SQLitePCL.sqlite3_stmt _statement;

        public Statement(SqliteConnection connection, string sql)
        {
            _db = connection.Handle!;
            Check(SQLitePCL.raw.sqlite3_prepare_v2(_db, sql, out _statement));
        }

        public Statement Bind(int index, long value) => Check(SQLitePCL.raw.sqlite3_bind_int64(_statement, index, value));
        public Statement Bind(int index, double value) => Check(SQLitePCL.raw.sqlite3_bind_double(_statement, index, value));

        public Statement Bind(int index, long? value) =>
            Check(value is long v ? SQLitePCL.raw.sqlite3_bind_int64(_statement, index, v) : SQLitePCL.raw.sqlite3_bind_null(_statement, index));

        public Statement Bind(int index, string? value) =>
            Check(value is null ? SQLitePCL.raw.sqlite3_bind_null(_statement, index) : SQLitePCL.raw.sqlite3_bind_text(_statement, index, value));

        /// <summary>Runs it to its end; what <paramref name="read"/> takes from its first row, if it gives one.</summary>
        public T? Run<T>(Func<Statement, T> read) where T : struct
        {
            try
            {
                T? first = null;
                int rc;
                while ((rc = SQLitePCL.raw.sqlite3_step(_statement)) == SQLitePCL.raw.SQLITE_ROW) first ??= read(this);
                if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc);
                return first;
            }
            finally { SQLitePCL.raw.sqlite3_reset(_statement); }
        }

        public void Run() => Run(_ => 0);

        public long Long(int column) => SQLitePCL.raw.sqlite3_column_int64(_statement, column);

        public long? NullableLong(int column) =>
            SQLitePCL.raw.sqlite3_column_type(_statement, column) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_int64(_statement, column);

        public string Text(int column) => SQLitePCL.raw.sqlite3_column_text(_statement, column).utf8_to_string();

        private Statement Check(int rc)
        {
            if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
            return this;
        }

        public void Dispose() => _statement?.Dispose();
    }

    /// <summary>The whole batch in one statement: the sessions, then the documents and levels of those that were new, and
    /// their numbers for the totals per level to take in (<see cref="SumPendingAsync"/>).</summary>
    private const string PostgresBatch =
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
        ), p AS (
            INSERT INTO pending_totals (session_id) SELECT id FROM new
        )
        SELECT session_key FROM new
        """;

    /// <summary>PostgreSQL: the sessions stored since the last time, taken into each player's row per level and into the
    /// level's totals in the order stored, many thousands to a transaction; SET reads a row as it was before. The
    /// sessions are the newest: bounded by the least of their numbers, the planner reads them through the key instead
    /// of hashing the whole table at every round, which made a round slower as the table grew. Writers
    /// only add the sessions' numbers (a row each, in their own transaction): the totals are rows every writer would
    /// otherwise wait on in turn, holding each one's commit, and many sessions at once share each of their updates.</summary>
    private const string PostgresSum =
        """
        WITH p AS (
            DELETE FROM pending_totals WHERE session_id IN (SELECT session_id FROM pending_totals ORDER BY session_id LIMIT @limit)
            RETURNING session_id
        ), rec AS (
            SELECT COALESCE(s.game_key, '') AS game, s.player_id AS player, l.level, COALESCE(s.ab_sample, '') AS sample, l.status,
                   GREATEST(l.playtime_ms, 0) AS playtime, l.session_id, l.position
            FROM p JOIN sessions s ON s.id = p.session_id AND s.id >= (SELECT MIN(session_id) FROM p) JOIN levels l ON l.session_id = p.session_id
        ), tries AS (
            SELECT game, player, level, sample, status, session_id, position, ROW_NUMBER() OVER w AS try,
                   SUM(playtime) OVER (w ROWS UNBOUNDED PRECEDING) AS spent
            FROM rec WINDOW w AS (PARTITION BY game, player, level ORDER BY session_id, position)
        ), batch AS (
            SELECT game, player, level, (array_agg(sample ORDER BY session_id, position))[1] AS sample, COUNT(*) AS tries,
                   COUNT(*) FILTER (WHERE status = 'WIN') AS wins, COUNT(*) FILTER (WHERE status = 'LOSE') AS losses, MAX(spent) AS spent,
                   MIN(try) FILTER (WHERE status = 'WIN') AS won_at, MIN(spent) FILTER (WHERE status = 'WIN') AS won_spent
            FROM tries GROUP BY game, player, level
        ), pl AS (
            INSERT INTO player_levels AS p (game_key, player_id, level, sample, tries, wins, losses, spent_ms, won_at, won_spent_ms)
            SELECT game, player, level, sample, tries, wins, losses, spent, won_at, won_spent FROM batch
            ON CONFLICT (game_key, player_id, level) DO UPDATE SET
                tries = p.tries + excluded.tries, wins = p.wins + excluded.wins, losses = p.losses + excluded.losses,
                spent_ms = p.spent_ms + excluded.spent_ms, won_at = COALESCE(p.won_at, p.tries + excluded.won_at),
                won_spent_ms = COALESCE(p.won_spent_ms, p.spent_ms + excluded.won_spent_ms)
            RETURNING p.game_key, p.player_id, p.level, p.sample, p.tries, p.won_at, p.won_spent_ms
        ), changed AS (
            SELECT pl.game_key AS game, pl.level, pl.sample, b.tries, b.wins, b.losses, pl.won_at, pl.won_spent_ms,
                   CASE WHEN pl.tries = b.tries THEN 1 ELSE 0 END AS fresh,
                   CASE WHEN pl.won_at > pl.tries - b.tries THEN 1 ELSE 0 END AS won_now
            FROM pl JOIN batch b ON b.game = pl.game_key AND b.player = pl.player_id AND b.level = pl.level
        ), split AS (
            SELECT game, 1 AS everyone, '' AS sample, level, tries, wins, losses, won_at, won_spent_ms, fresh, won_now FROM changed
            UNION ALL
            SELECT game, 0, sample, level, tries, wins, losses, won_at, won_spent_ms, fresh, won_now FROM changed
        ), t AS (
            INSERT INTO level_totals AS t (game_key, everyone, sample, level, players, winners, attempts, wins, losses)
            SELECT game, everyone, sample, level, SUM(fresh), SUM(won_now), SUM(tries), SUM(wins), SUM(losses)
            FROM split GROUP BY game, everyone, sample, level
            ON CONFLICT (game_key, everyone, sample, level) DO UPDATE SET
                players = t.players + excluded.players, winners = t.winners + excluded.winners, attempts = t.attempts + excluded.attempts,
                wins = t.wins + excluded.wins, losses = t.losses + excluded.losses
        ), w AS (
            INSERT INTO level_wins AS w (game_key, everyone, sample, level, kind, value, players)
            SELECT game, everyone, sample, level, k.kind, k.value, COUNT(*)
            FROM split CROSS JOIN LATERAL (VALUES (1, won_at), (2, won_spent_ms / 1000)) AS k (kind, value)
            WHERE won_now = 1 GROUP BY game, everyone, sample, level, k.kind, k.value
            ON CONFLICT (game_key, everyone, sample, level, kind, value) DO UPDATE SET players = w.players + excluded.players
        )
        SELECT COUNT(*) FROM p
        """;

    /// <summary>Sessions taken into the totals in one transaction at most.</summary>
    private const int SumChunk = 20_000;

    /// <summary>PostgreSQL: takes every session stored so far into the totals (see <see cref="PostgresSum"/>), one
    /// collector at a time. With <paramref name="wait"/> false it leaves the work to a collector already at it.</summary>
    private async Task SumPendingAsync(bool wait, CancellationToken token = default)
    {
        while (true)
        {
            await using var connection = await OpenAsync(token);
            await using var tx = await connection.BeginTransactionAsync(token);
            await using (var lockCommand = Command(connection, tx, wait ? "SELECT pg_advisory_xact_lock(5080618), true" : "SELECT true, pg_try_advisory_xact_lock(5080618)"))
            await using (var reader = await lockCommand.ExecuteReaderAsync(token))
                if (!await reader.ReadAsync(token) || !reader.GetBoolean(1)) return;
            await ExecuteAsync(connection, tx, "SET LOCAL work_mem = '64MB'");
            await using var sum = Command(connection, tx, PostgresSum, ("limit", SumChunk));
            sum.CommandTimeout = 0;
            long n = Convert.ToInt64(await sum.ExecuteScalarAsync(token));
            await tx.CommitAsync(token);
            if (n < SumChunk) return;
        }
    }

    /// <summary>PostgreSQL: takes every session stored so far into the kept totals now (SQLite keeps them as it goes).</summary>
    internal Task TakeInPendingAsync() => _dialect.postgres ? SumPendingAsync(wait: true) : Task.CompletedTask;

    /// <summary>PostgreSQL: the totals take in what the writers stored, a few times a second.</summary>
    private async Task SumLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(250, _stop.Token);
                try { await SumPendingAsync(wait: false, _stop.Token); }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException) { } // the next round takes it in
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task<HashSet<string>> WritePostgresAsync(NpgsqlConnection connection, NpgsqlTransaction? tx, List<Pending> batch)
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
        await using var command = new NpgsqlCommand(PostgresBatch, connection, tx);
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
        // the rows come before the statement's own commit: the reader is closed, up to the server's word that the
        // commit is done (or its error), before this returns
        await using (var reader = await command.ExecuteReaderAsync(_stop.Token))
            while (await reader.ReadAsync(_stop.Token)) inserted.Add(reader.GetString(0));
        return inserted;
    }

    /// <summary>SQLite: the log is copied into the database beside the writer, not by the commit that fills it (which
    /// would hold every post behind it). A copy taken while the writer goes on never reaches the end of the log, so the
    /// log could only start over by making the writer wait for a whole copy; instead, past a bound, the writer copies
    /// the little that is left itself between two batches, and its next batch starts the log over.</summary>
    private async Task CheckpointLoopAsync()
    {
        try
        {
            bool behind = false;
            long copiedBefore = 0;
            while (!_stop.IsCancellationRequested)
            {
                // while the log is long, copy round after round, so the writer finds little left to copy
                await Task.Delay(behind ? 5 : 100, _stop.Token);
                behind = false;
                try
                {
                    await using var connection = await OpenAsync(_stop.Token);
                    await using var passive = Command(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
                    await using var reader = await passive.ExecuteReaderAsync(_stop.Token);
                    if (!await reader.ReadAsync(_stop.Token)) continue;
                    long log = reader.GetInt64(1), copied = reader.GetInt64(2);
                    // SQLite writes the database through to the disk only once a copy reaches the end of the log, which
                    // under a steady stream of posts is never: the pages copied so far would all reach the disk during the
                    // writer's own copy, with every post waiting behind it. They are written out here instead.
                    if (copied > 0 && copied != copiedBefore) SqliteFile.Sync((SqliteConnection)connection);
                    copiedBefore = copied;
                    behind = log > WalFrameBound;
                    if (behind && log - copied <= WalFrameRest) _rewind = true;
                }
                catch (DbException) { } // no tables yet, or busy: the next round copies it
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>About 16 MiB of log in pages of 4 KiB.</summary>
    private const int WalFrameBound = 4096;

    /// <summary>Pages of the log the writer copies itself at most: a millisecond or two.</summary>
    private const int WalFrameRest = 256;

    /// <summary>Set by the checkpoints: the log is past its bound, for the writer to finish copying it.</summary>
    private volatile bool _rewind;
}

/// <summary>The SQLite database file of a connection, written through to the disk by SQLite's own handle of it (a
/// second handle of our own would drop SQLite's locks on the file when closed).</summary>
internal static unsafe partial class SqliteFile
{
    private const int FCNTL_FILE_POINTER = 7;
    private const int SYNC_NORMAL = 2;

    [System.Runtime.InteropServices.LibraryImport("e_sqlite3", EntryPoint = "sqlite3_file_control")]
    private static partial int FileControl(IntPtr db, byte* name, int op, IntPtr* arg);

    public static bool Sync(SqliteConnection connection)
    {
        if (connection.Handle is not { } db) return false;
        IntPtr file = 0;
        fixed (byte* main = "main\0"u8)
            if (FileControl(db.DangerousGetHandle(), main, FCNTL_FILE_POINTER, &file) != 0 || file == 0) return false;
        // sqlite3_file starts with its methods: the version (padded to a pointer), then xClose, xRead, xWrite, xTruncate, xSync
        var methods = *(IntPtr**)file;
        var sync = (delegate* unmanaged<IntPtr, int, int>)methods[5];
        return sync(file, SYNC_NORMAL) == 0;
    }
}

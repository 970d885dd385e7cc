using System.Data.Common;
using System.Text;

namespace Korvane.Collector;

/// <summary>Which sessions the report reads: one game, and optionally one version and a span of days (UTC, inclusive).</summary>
public sealed record ReportFilter(string game, string? version = null, DateOnly? since = null, DateOnly? until = null)
{
    public static int Day(DateOnly date) => date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
    public static DateOnly Date(int day) => DateOnly.FromDateTime(DateTime.UnixEpoch).AddDays(day);
}

/// <summary>A player's figures summed over a group of players: enough for means and their spread.</summary>
public sealed record PlayerTotals(string split, long players, long sessions, double seconds, double secondsSquared, double revenue, double revenueSquared);

public sealed record DayFigures(string split, int day, long sessions, long players, double meanSessionSeconds, double revenue);

/// <summary>Players whose install day is <paramref name="day"/>, and how many of them played again 1, 7 and 30 days later.</summary>
public sealed record CohortFigures(string split, int day, long players, long day1, long day7, long day30);

public sealed record LevelFigures(string split, int level, long players, long winners, long attempts, long wins, long losses, long abandons,
    double medianAttemptsToWin, double medianSecondsToWin);

public sealed record VersionFigures(string version, long sessions, long players, long wins, long losses, long abandons,
    double meanSessionSeconds, double meanFps, double revenue);

/// <summary>Everything the report shows, as the database summed it up; "" is the split of all players.</summary>
public sealed record ReportData(
    ReportFilter filter,
    IReadOnlyList<PlayerTotals> players,
    IReadOnlyList<DayFigures> days,
    IReadOnlyList<CohortFigures> cohorts,
    IReadOnlyList<LevelFigures> levels,
    IReadOnlyList<VersionFigures> versions,
    IReadOnlyList<(string split, int bin, long sessions)> sessionLengths,
    IReadOnlyList<(string split, double seconds)> medianSessionSeconds)
{
    public const string ALL = "";

    /// <summary>Upper bounds of the session length bins, in seconds; the last bin is open.</summary>
    public static readonly int[] LengthBins = [30, 60, 120, 300, 600, 1200];

    public IEnumerable<string> samples => players.Select(p => p.split).Where(s => s != ALL).Order(StringComparer.Ordinal);
    public int? lastDay => days.Count == 0 ? null : days.Max(d => d.day);
    public int? firstDay => days.Count == 0 ? null : days.Min(d => d.day);
}

internal sealed partial class SqlSessionStore
{
    private const string Player = "s.player_id";
    private const string Sample = "COALESCE(s.ab_sample, '')";
    private const string Everyone = "CAST('' AS TEXT)";

    public async Task<IReadOnlyList<(string game, long sessions)>> ReadGamesAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null, "SELECT COALESCE(game_key, ''), COUNT(*) FROM sessions GROUP BY 1 ORDER BY 2 DESC, 1");
        await using var reader = await command.ExecuteReaderAsync();
        var games = new List<(string, long)>();
        while (await reader.ReadAsync()) games.Add((reader.IsDBNull(0) ? "" : reader.GetString(0), Convert.ToInt64(reader.GetValue(1))));
        return games;
    }

    public async Task<IReadOnlyList<string>> ReadVersionsAsync(string game)
    {
        var (where, parameters) = Where(new ReportFilter(game));
        return await QueryAsync($"SELECT DISTINCT s.game_version FROM sessions s WHERE {where} AND s.game_version IS NOT NULL ORDER BY 1", parameters, r => r.GetString(0));
    }

    public async Task<bool> PingAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await using var connection = await OpenAsync(timeout.Token);
            await using var command = Command(connection, null, "SELECT 1");
            return Convert.ToInt32(await command.ExecuteScalarAsync(timeout.Token)) == 1;
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public async Task<ReportData> ReadReportAsync(ReportFilter filter)
    {
        var (where, parameters) = Where(filter);
        // the split by sample only where there is more than one
        var samples = await QueryAsync($"SELECT DISTINCT {Sample} FROM sessions s WHERE {where}", parameters, r => r.GetString(0));
        string[] splits = samples.Count > 1 ? [Everyone, Sample] : [Everyone];
        string real = _dialect.real;

        // each query once for everyone and once by sample, on connections of their own, each reading the sessions
        // once: cutting the players into ranges read side by side made every range read the whole table again
        async Task<List<T>> Each<T>(Func<string, string> sql, Func<DbDataReader, T> read, bool bySample = true)
        {
            var runs = new List<Task<List<T>>>();
            foreach (string split in bySample ? splits : [Everyone])
            {
                string text = sql(split).Replace("/*where*/", where, StringComparison.Ordinal);
                // on a thread of its own: SQLite's calls finish before they return
                runs.Add(Task.Run(() => QueryAsync(text, parameters, read)));
            }
            return (await Task.WhenAll(runs)).SelectMany(x => x).ToList();
        }

        var players = Each(split => $"""
            SELECT split, COUNT(*), SUM(n), SUM(t), SUM(t * t), SUM(r), SUM(r * r)
            FROM (SELECT {split} AS split, {Player} AS player, COUNT(*) AS n, CAST(SUM(s.playtime_ms) AS {real}) / 1000 AS t, SUM(s.ad_revenue) AS r
                  FROM sessions s WHERE /*where*/ GROUP BY 1, 2) p
            GROUP BY split
            """, r => new PlayerTotals(r.GetString(0), Long(r, 1), Long(r, 2), Double(r, 3), Double(r, 4), Double(r, 5), Double(r, 6)));
        var days = Each(split => $"""
            SELECT {split}, s.received_day, COUNT(*), COUNT(DISTINCT {Player}), SUM(CAST(s.playtime_ms AS {real})) / 1000, SUM(s.ad_revenue)
            FROM sessions s WHERE /*where*/ GROUP BY 1, 2
            """, r => new DayFigures(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Double(r, 4), Double(r, 5)));
        // a player's install day is their first launch's, or their first day seen when that launch was never received
        var cohorts = Each(split => $"""
            WITH a AS (
                SELECT {split} AS split, {Player} AS player, s.received_day AS day, MAX(s.is_first) AS first
                FROM sessions s WHERE /*where*/ GROUP BY 1, 2, 3
            ), p AS (
                SELECT split, player, COALESCE(MIN(CASE WHEN first = 1 THEN day END), MIN(day)) AS cohort FROM a GROUP BY split, player
            )
            SELECT p.split, p.cohort,
                   SUM(CASE WHEN a.day = p.cohort THEN 1 ELSE 0 END), SUM(CASE WHEN a.day = p.cohort + 1 THEN 1 ELSE 0 END),
                   SUM(CASE WHEN a.day = p.cohort + 7 THEN 1 ELSE 0 END), SUM(CASE WHEN a.day = p.cohort + 30 THEN 1 ELSE 0 END)
            FROM p JOIN a ON a.split = p.split AND a.player = p.player
            GROUP BY p.split, p.cohort
            """, r => new CohortFigures(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5)));
        // the figures per level: kept as sessions arrive for a game's whole history, summed from the level records for
        // one version or some days
        var levels = filter.version is null && filter.since is null && filter.until is null && !rawLevels
            ? ReadKeptLevelsAsync(filter.game, bySample: splits.Length > 1)
            : Each(split => $"""
            WITH a AS (
                SELECT {(split == Everyone ? Everyone : $"FIRST_VALUE({Sample}) OVER w")} AS split, {Player} AS player, l.level, l.status,
                       ROW_NUMBER() OVER w AS attempt,
                       SUM(CASE WHEN l.playtime_ms > 0 THEN l.playtime_ms ELSE 0 END) OVER (w ROWS UNBOUNDED PRECEDING) AS spent
                FROM levels l JOIN sessions s ON s.id = l.session_id WHERE /*where*/
                WINDOW w AS (PARTITION BY {Player}, l.level ORDER BY l.session_id, l.position)
            ), per AS (
                SELECT split, player, level, COUNT(*) AS attempts,
                       SUM(CASE WHEN status = 'WIN' THEN 1 ELSE 0 END) AS wins, SUM(CASE WHEN status = 'LOSE' THEN 1 ELSE 0 END) AS losses,
                       MIN(CASE WHEN status = 'WIN' THEN attempt END) AS to_win, MIN(CASE WHEN status = 'WIN' THEN spent END) / 1000 AS time_to_win
                FROM a GROUP BY split, player, level
            )
            SELECT 0, split, level, COUNT(*), SUM(CASE WHEN to_win IS NOT NULL THEN 1 ELSE 0 END), SUM(attempts), SUM(wins), SUM(losses)
            FROM per GROUP BY split, level
            UNION ALL
            SELECT 1, split, level, to_win, COUNT(*), 0, 0, 0 FROM per WHERE to_win IS NOT NULL GROUP BY split, level, to_win
            UNION ALL
            SELECT 2, split, level, time_to_win, COUNT(*), 0, 0, 0 FROM per WHERE to_win IS NOT NULL GROUP BY split, level, time_to_win
            """, r => (kind: Int(r, 0), split: r.GetString(1), level: Int(r, 2), a: Long(r, 3), b: Long(r, 4), c: Long(r, 5), d: Long(r, 6), e: Long(r, 7)));
        var versions = Each(_ => $"""
            SELECT COALESCE(s.game_version, ''), COUNT(*), COUNT(DISTINCT {Player}), SUM(s.wins), SUM(s.losses), SUM(s.abandons),
                   SUM(CAST(s.playtime_ms AS {real})) / 1000, SUM(CAST(s.fps AS {real})), SUM(s.ad_revenue)
            FROM sessions s WHERE /*where*/ GROUP BY 1
            """, r => new VersionFigures(r.GetString(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Double(r, 6), Double(r, 7), Double(r, 8)),
            bySample: false);
        var bins = new StringBuilder("CASE");
        for (int i = 0; i < ReportData.LengthBins.Length; i++) bins.Append($" WHEN s.playtime_ms < {ReportData.LengthBins[i] * 1000} THEN {i}");
        bins.Append($" ELSE {ReportData.LengthBins.Length} END");
        var lengths = Each(split => $"SELECT {split}, {bins}, COUNT(*) FROM sessions s WHERE /*where*/ GROUP BY 1, 2",
            r => (r.GetString(0), Int(r, 1), Long(r, 2)));
        // the median session length in two steps, so that no query sorts every session: how many sessions per whole
        // second of length, then the middle one or two read within their second
        var seconds = Each(split => $"SELECT {split}, s.playtime_ms / 1000, COUNT(*) FROM sessions s WHERE /*where*/ GROUP BY 1, 2",
            r => (split: r.GetString(0), second: Long(r, 1), sessions: Long(r, 2)));
        var medians = MediansAsync(seconds, where, parameters);
        await Task.WhenAll(players, days, cohorts, levels, versions, lengths, medians);

        var versionRows = versions.Result.GroupBy(v => v.version).Select(g => new VersionFigures(g.Key, g.Sum(v => v.sessions), g.Sum(v => v.players),
            g.Sum(v => v.wins), g.Sum(v => v.losses), g.Sum(v => v.abandons), g.Sum(v => v.meanSessionSeconds) / g.Sum(v => v.sessions),
            g.Sum(v => v.meanFps) / g.Sum(v => v.sessions), g.Sum(v => v.revenue))).OrderBy(v => v.version, StringComparer.Ordinal).ToList();
        return new ReportData(filter,
            players.Result.GroupBy(p => p.split).Select(g => new PlayerTotals(g.Key, g.Sum(p => p.players), g.Sum(p => p.sessions), g.Sum(p => p.seconds),
                g.Sum(p => p.secondsSquared), g.Sum(p => p.revenue), g.Sum(p => p.revenueSquared))).ToList(),
            days.Result.GroupBy(d => (d.split, d.day)).Select(g => new DayFigures(g.Key.split, g.Key.day, g.Sum(d => d.sessions), g.Sum(d => d.players),
                g.Sum(d => d.meanSessionSeconds) / g.Sum(d => d.sessions), g.Sum(d => d.revenue))).OrderBy(d => d.day).ToList(),
            cohorts.Result.GroupBy(c => (c.split, c.day)).Select(g => new CohortFigures(g.Key.split, g.Key.day, g.Sum(c => c.players), g.Sum(c => c.day1),
                g.Sum(c => c.day7), g.Sum(c => c.day30))).OrderBy(c => c.day).ToList(),
            Levels(levels.Result),
            versionRows,
            lengths.Result.GroupBy(l => (l.Item1, l.Item2)).Select(g => (g.Key.Item1, g.Key.Item2, g.Sum(l => l.Item3))).OrderBy(l => l.Item2).ToList(),
            medians.Result);
    }

    /// <summary>Per split, the mean of the middle one or two session lengths, in seconds: each found as the so-many-th
    /// of the second that holds it.</summary>
    private async Task<List<(string split, double seconds)>> MediansAsync(Task<List<(string split, long second, long sessions)>> counted,
        string where, (string, object?)[] parameters)
    {
        var runs = new List<Task<(string split, double seconds)>>();
        foreach (var perSplit in (await counted).GroupBy(c => c.split))
        {
            var bySecond = perSplit.GroupBy(c => c.second).Select(g => (second: g.Key, sessions: g.Sum(c => c.sessions))).OrderBy(c => c.second).ToList();
            long n = bySecond.Sum(c => c.sessions);
            string split = perSplit.Key == ReportData.ALL ? Everyone : Sample;
            runs.Add(Task.Run(async () =>
            {
                long[] middle = n % 2 == 1 ? [n / 2] : [n / 2 - 1, n / 2];
                double sum = 0;
                foreach (long at in middle)
                {
                    long index = at;
                    var (second, _) = bySecond.First(c => (index -= c.sessions) < 0);
                    long skip = index + bySecond.First(c => c.second == second).sessions;
                    var value = await QueryAsync($"""
                        SELECT s.playtime_ms FROM sessions s WHERE {where} AND {split} = @split AND s.playtime_ms / 1000 = @second
                        ORDER BY s.playtime_ms LIMIT 1 OFFSET @skip
                        """, [.. parameters, ("split", perSplit.Key), ("second", second), ("skip", skip)], r => Long(r, 0));
                    sum += value.Single();
                }
                return (perSplit.Key, sum / middle.Length / 1000);
            }));
        }
        return [.. await Task.WhenAll(runs)];
    }

    /// <summary>Sums the level figures from the records even where kept totals would do (tests compare the two).</summary>
    internal bool rawLevels;

    /// <summary>The kept totals per level: attempts are numbered per player and level in the order stored (sessions are
    /// numbered as they arrive); a player's first win ends the count, and the tries count for the sample the player
    /// started the level in. Rows as the records give them: a level's totals (kind 0), or how many winners took so
    /// many tries (kind 1) or whole seconds (kind 2).</summary>
    private async Task<List<(int kind, string split, int level, long a, long b, long c, long d, long e)>> ReadKeptLevelsAsync(string game, bool bySample)
    {
        if (_dialect.postgres) await SumPendingAsync(wait: true);
        string everyone = bySample ? "" : " AND everyone = 1";
        var totals = QueryAsync($"""
            SELECT 0, everyone, sample, level, SUM(players), SUM(winners), SUM(attempts), SUM(wins), SUM(losses)
            FROM level_totals WHERE game_key = @game{everyone} GROUP BY everyone, sample, level
            """, [("game", game)], Row);
        var wins = QueryAsync($"""
            SELECT kind, everyone, sample, level, value, SUM(players), 0, 0, 0
            FROM level_wins WHERE game_key = @game{everyone} GROUP BY kind, everyone, sample, level, value
            """, [("game", game)], Row);
        return [.. await totals, .. await wins];

        static (int, string, int, long, long, long, long, long) Row(DbDataReader r) =>
            (Int(r, 0), Int(r, 1) == 1 ? ReportData.ALL : r.GetString(2), Int(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Long(r, 8));
    }

    private static List<LevelFigures> Levels(List<(int kind, string split, int level, long a, long b, long c, long d, long e)> rows)
    {
        var result = new List<LevelFigures>();
        foreach (var g in rows.GroupBy(r => (r.split, r.level)).OrderBy(g => g.Key.level))
        {
            var totals = g.Where(r => r.kind == 0).ToList();
            double Median(int kind) => Counts.Median(g.Where(r => r.kind == kind).GroupBy(r => r.a).Select(c => (value: (double)c.Key, count: c.Sum(r => r.b))));
            result.Add(new LevelFigures(g.Key.split, g.Key.level, totals.Sum(r => r.a), totals.Sum(r => r.b), totals.Sum(r => r.c), totals.Sum(r => r.d),
                totals.Sum(r => r.e), totals.Sum(r => r.c - r.d - r.e), Median(1), Median(2)));
        }
        return result;
    }

    private (string where, (string, object?)[] parameters) Where(ReportFilter filter)
    {
        var where = new List<string>();
        var parameters = new List<(string, object?)>();
        // SQLite would read a whole game's sessions through the index by game and day, a row at a time in the order
        // of the index (ten times slower than reading the table through); the index serves a span of days
        string column = _dialect.postgres || filter.since is not null || filter.until is not null ? "s.game_key" : "+s.game_key";
        // no game key and an empty one are the same game, as in the kept totals
        if (filter.game == "") where.Add($"({column} IS NULL OR {column} = '')");
        else
        {
            where.Add($"{column} = @game");
            parameters.Add(("game", filter.game));
        }
        if (filter.version is not null)
        {
            where.Add("s.game_version = @version");
            parameters.Add(("version", filter.version));
        }
        if (filter.since is DateOnly since)
        {
            where.Add("s.received_day >= @since");
            parameters.Add(("since", ReportFilter.Day(since)));
        }
        if (filter.until is DateOnly until)
        {
            where.Add("s.received_day <= @until");
            parameters.Add(("until", ReportFilter.Day(until)));
        }
        return (string.Join(" AND ", where), parameters.ToArray());
    }

    /// <summary>Report queries at once at most: each holds a connection and its share of memory for sorting.</summary>
    private readonly SemaphoreSlim _reading = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));

    private async Task<List<T>> QueryAsync<T>(string sql, (string, object?)[] parameters, Func<DbDataReader, T> read)
    {
        await _reading.WaitAsync();
        try { return await ReadRowsAsync(sql, parameters, read); }
        finally { _reading.Release(); }
    }

    private async Task<List<T>> ReadRowsAsync<T>(string sql, (string, object?)[] parameters, Func<DbDataReader, T> read)
    {
        await using var connection = await OpenAsync();
        // the figures sort and group every level record: room for that in memory, for this query only
        await ExecuteAsync(connection, null, _dialect.postgres ? "SET work_mem = '64MB'" : "PRAGMA cache_size = -8192; PRAGMA temp_store = FILE;");
        await using var command = Command(connection, null, sql, parameters);
        command.CommandTimeout = 0;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>The median of values given with how often each occurs: the middle one, or the mean of the middle two.</summary>
    internal static class Counts
    {
        public static double Median(IEnumerable<(double value, long count)> counts)
        {
            var sorted = counts.Where(c => c.count > 0).OrderBy(c => c.value).ToList();
            long n = sorted.Sum(c => c.count);
            if (n == 0) return 0;
            double At(long index)
            {
                foreach (var (value, count) in sorted)
                {
                    if (index < count) return value;
                    index -= count;
                }
                return sorted[^1].value;
            }
            return n % 2 == 1 ? At(n / 2) : (At(n / 2 - 1) + At(n / 2)) / 2;
        }
    }

    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
    private static int Int(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt32(r.GetValue(i));
    private static double Double(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i));
}

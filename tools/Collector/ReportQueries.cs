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
        await using var command = Command(connection, null, "SELECT game_key, COUNT(*) FROM sessions GROUP BY game_key ORDER BY 2 DESC, 1");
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

        // each query once for everyone and once by sample, on connections of their own, side by side
        async Task<List<T>> Each<T>(Func<string, string> sql, Func<DbDataReader, T> read) =>
            (await Task.WhenAll(splits.Select(split => QueryAsync(sql(split), parameters, read)))).SelectMany(x => x).ToList();

        var players = Each(split => $"""
            SELECT split, COUNT(*), SUM(n), SUM(t), SUM(t * t), SUM(r), SUM(r * r)
            FROM (SELECT {split} AS split, {Player} AS player, COUNT(*) AS n, CAST(SUM(s.playtime_ms) AS {real}) / 1000 AS t, SUM(s.ad_revenue) AS r
                  FROM sessions s WHERE {where} GROUP BY 1, 2) p
            GROUP BY split
            """, r => new PlayerTotals(r.GetString(0), Long(r, 1), Long(r, 2), Double(r, 3), Double(r, 4), Double(r, 5), Double(r, 6)));
        var days = Each(split => $"""
            SELECT {split}, s.received_day, COUNT(*), COUNT(DISTINCT {Player}), AVG(CAST(s.playtime_ms AS {real})) / 1000, SUM(s.ad_revenue)
            FROM sessions s WHERE {where} GROUP BY 1, 2 ORDER BY 2
            """, r => new DayFigures(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Double(r, 4), Double(r, 5)));
        // a player's install day is their first launch's, or their first day seen when that launch was never received
        var cohorts = Each(split => $"""
            WITH a AS (
                SELECT {split} AS split, {Player} AS player, s.received_day AS day, MAX(s.is_first) AS first
                FROM sessions s WHERE {where} GROUP BY 1, 2, 3
            ), p AS (
                SELECT split, player, COALESCE(MIN(CASE WHEN first = 1 THEN day END), MIN(day)) AS cohort FROM a GROUP BY split, player
            )
            SELECT p.split, p.cohort,
                   SUM(CASE WHEN a.day = p.cohort THEN 1 ELSE 0 END), SUM(CASE WHEN a.day = p.cohort + 1 THEN 1 ELSE 0 END),
                   SUM(CASE WHEN a.day = p.cohort + 7 THEN 1 ELSE 0 END), SUM(CASE WHEN a.day = p.cohort + 30 THEN 1 ELSE 0 END)
            FROM p JOIN a ON a.split = p.split AND a.player = p.player
            GROUP BY p.split, p.cohort ORDER BY 2
            """, r => new CohortFigures(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5)));
        // attempts are numbered per player and level in the order played (sessions are numbered as they arrive); a player's first win ends the count
        var levels = Each(split => $"""
            WITH a AS (
                SELECT {split} AS split, {Player} AS player, l.level, l.status,
                       ROW_NUMBER() OVER (PARTITION BY {split}, {Player}, l.level ORDER BY l.session_id, l.position) AS attempt,
                       SUM(l.playtime_ms) OVER (PARTITION BY {split}, {Player}, l.level ORDER BY l.session_id, l.position
                                                ROWS UNBOUNDED PRECEDING) AS spent
                FROM levels l JOIN sessions s ON s.id = l.session_id WHERE {where}
            ), per AS (
                SELECT split, player, level, COUNT(*) AS attempts,
                       SUM(CASE WHEN status = 'WIN' THEN 1 ELSE 0 END) AS wins, SUM(CASE WHEN status = 'LOSE' THEN 1 ELSE 0 END) AS losses,
                       MIN(CASE WHEN status = 'WIN' THEN attempt END) AS to_win, MIN(CASE WHEN status = 'WIN' THEN spent END) AS time_to_win
                FROM a GROUP BY split, player, level
            ), ranked AS (
                SELECT split, level, to_win, time_to_win,
                       ROW_NUMBER() OVER (PARTITION BY split, level ORDER BY to_win) AS r1,
                       ROW_NUMBER() OVER (PARTITION BY split, level ORDER BY time_to_win) AS r2,
                       COUNT(*) OVER (PARTITION BY split, level) AS n
                FROM per WHERE to_win IS NOT NULL
            ), medians AS (
                SELECT split, level,
                       AVG(CASE WHEN r1 IN ((n + 1) / 2, (n + 2) / 2) THEN CAST(to_win AS {real}) END) AS attempts,
                       AVG(CASE WHEN r2 IN ((n + 1) / 2, (n + 2) / 2) THEN CAST(time_to_win AS {real}) END) / 1000 AS seconds
                FROM ranked GROUP BY split, level
            ), totals AS (
                SELECT split, level, COUNT(*) AS players, SUM(CASE WHEN to_win IS NOT NULL THEN 1 ELSE 0 END) AS winners,
                       SUM(attempts) AS attempts, SUM(wins) AS wins, SUM(losses) AS losses
                FROM per GROUP BY split, level
            )
            SELECT t.split, t.level, t.players, t.winners, t.attempts, t.wins, t.losses, t.attempts - t.wins - t.losses,
                   COALESCE(m.attempts, 0), COALESCE(m.seconds, 0)
            FROM totals t LEFT JOIN medians m ON m.split = t.split AND m.level = t.level
            ORDER BY t.level
            """, r => new LevelFigures(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Double(r, 8), Double(r, 9)));
        var versions = QueryAsync($"""
            SELECT COALESCE(s.game_version, ''), COUNT(*), COUNT(DISTINCT {Player}), SUM(s.wins), SUM(s.losses), SUM(s.abandons),
                   AVG(CAST(s.playtime_ms AS {real})) / 1000, AVG(CAST(s.fps AS {real})), SUM(s.ad_revenue)
            FROM sessions s WHERE {where} GROUP BY 1 ORDER BY 1
            """, parameters, r => new VersionFigures(r.GetString(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Double(r, 6), Double(r, 7), Double(r, 8)));
        var bins = new StringBuilder("CASE");
        for (int i = 0; i < ReportData.LengthBins.Length; i++) bins.Append($" WHEN s.playtime_ms < {ReportData.LengthBins[i] * 1000} THEN {i}");
        bins.Append($" ELSE {ReportData.LengthBins.Length} END");
        var lengths = Each(split => $"SELECT {split}, {bins}, COUNT(*) FROM sessions s WHERE {where} GROUP BY 1, 2 ORDER BY 2",
            r => (r.GetString(0), Int(r, 1), Long(r, 2)));
        var medians = Each(split => $"""
            SELECT split, AVG(CAST(playtime_ms AS {real})) / 1000 FROM (
                SELECT {split} AS split, s.playtime_ms, ROW_NUMBER() OVER (PARTITION BY {split} ORDER BY s.playtime_ms) AS r,
                       COUNT(*) OVER (PARTITION BY {split}) AS n
                FROM sessions s WHERE {where}) x
            WHERE r IN ((n + 1) / 2, (n + 2) / 2) GROUP BY split
            """, r => (r.GetString(0), Double(r, 1)));
        await Task.WhenAll(players, days, cohorts, levels, versions, lengths, medians);
        return new ReportData(filter, players.Result, days.Result, cohorts.Result, levels.Result, versions.Result, lengths.Result, medians.Result);
    }

    private static (string where, (string, object?)[] parameters) Where(ReportFilter filter)
    {
        var where = new List<string>();
        var parameters = new List<(string, object?)>();
        if (filter.game == "") where.Add("s.game_key IS NULL");
        else
        {
            where.Add("s.game_key = @game");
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

    private async Task<List<T>> QueryAsync<T>(string sql, (string, object?)[] parameters, Func<DbDataReader, T> read)
    {
        await using var connection = await OpenAsync();
        // the figures sort and group every level record: room for that in memory, for this query only
        if (_dialect.postgres) await ExecuteAsync(connection, null, "SET work_mem = '64MB'");
        await using var command = Command(connection, null, sql, parameters);
        command.CommandTimeout = 0;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }

    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
    private static int Int(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt32(r.GetValue(i));
    private static double Double(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i));
}

/*
 * Turns the figures stored for one game into tables and puts them out as text, and on request as a
 * chart and a web page. Report.RunAsync chooses the game, reads its figures from the store and
 * builds a ReportView, whose constructor lays out every table at once; the outputs then share that
 * view. Most figures carry a split, which is either ReportData.ALL or the name of an A/B sample,
 * and the table builders pick their rows by it. Cells are finished text in the invariant culture,
 * mostly with "-" where there is nothing to divide by.
 */
using System.Globalization;

namespace Korvane.Collector;

/// <summary>One table of the report: a title, headed columns and rows of text, the same on the console and in the page.</summary>
public sealed record ReportTable(string id, string title, string note, string[] columns, List<string[]> rows);

/// <summary>The report's figures laid out as tables, from what the database summed up.</summary>
public sealed class ReportView
{
    public readonly ReportData data;
    public readonly string? control;
    public readonly List<ReportTable> tables = [];

    /// <summary>
    /// Retained and the Retention table name these days separately, so another day here needs its
    /// own case there as well.
    /// </summary>
    private static readonly int[] RetentionDays = [1, 7, 30];

    public ReportView(ReportData data)
    {
        this.data = data;
        var samples = data.samples.ToList();
        // The first sample whose name ends in "control", in any letter case, else the first
        // sample, else null. It has to be set before the tables, since the sample tables compare
        // against it.
        control = samples.FirstOrDefault(s => s.EndsWith("control", StringComparison.OrdinalIgnoreCase)) ?? samples.FirstOrDefault();
        // The order of adding is the order in which Text prints the tables.
        tables.Add(Summary());
        tables.Add(Levels());
        tables.Add(Retention());
        tables.Add(Days());
        tables.Add(Versions());
        // With fewer than two samples there is nothing to compare. This also guarantees a control
        // to the two builders, which use it without a null check.
        if (samples.Count > 1)
        {
            tables.Add(Samples(samples));
            tables.Add(SampleLevels(samples));
        }
    }

    /// <summary>
    /// Throws for an id that is not in the view, as "samples" is when there are fewer than two
    /// samples.
    /// </summary>
    public ReportTable Table(string id) => tables.Single(t => t.id == id);

    /// <summary>Players retained n days after install, over every cohort old enough to tell.</summary>
    public Share Retained(string split, int n)
    {
        long kept = 0, of = 0;
        int? last = data.lastDay;
        // A cohort counts once its nth day has come. With last day 100 and n = 7, installs of day
        // 93 count and those of day 94 are left out of both sums, so they do not pull the rate
        // down. Without a last day the result is 0 of 0.
        foreach (var c in data.cohorts.Where(c => c.split == split && last is int l && c.day + n <= l))
        {
            of += c.players;
            // Any n other than 1 and 7 reads the 30 day figure.
            kept += n switch { 1 => c.day1, 7 => c.day7, _ => c.day30 };
        }
        return new Share(kept, of);
    }

    /// <summary>Players who won a level among those who started it, over all levels.</summary>
    public Share WinRate(string split) =>
        new(data.levels.Where(l => l.split == split).Sum(l => l.winners), data.levels.Where(l => l.split == split).Sum(l => l.players));

    /// <summary>
    /// A split without players gets zeros instead of null, which lets callers test players == 0
    /// before dividing.
    /// </summary>
    private PlayerTotals Totals(string split) =>
        data.players.FirstOrDefault(p => p.split == split) ?? new PlayerTotals(split, 0, 0, 0, 0, 0, 0);

    private ReportTable Summary()
    {
        var all = Totals(ReportData.ALL);
        var f = data.filter;
        // Relies on lastDay being set whenever firstDay is.
        string span = data.firstDay is int first ? $"{Date(first)} to {Date(data.lastDay!.Value)}" : "no sessions";
        // The cast to double keeps the fraction, so 7 sessions of 2 players show 3.50. New players
        // are the sizes of all install cohorts added up.
        var rows = new List<string[]>
        {
            new[] { "game", f.game == "" ? "(none)" : f.game },
            new[] { "version", f.version ?? "all" },
            new[] { "days", span },
            new[] { "players", N(all.players) },
            new[] { "new players", N(data.cohorts.Where(c => c.split == ReportData.ALL).Sum(c => c.players)) },
            new[] { "sessions", N(all.sessions) },
            new[] { "sessions per player", all.players == 0 ? "-" : F(all.sessions / (double)all.players, "0.00") },
            new[] { "median session length", Seconds(data.medianSessionSeconds.FirstOrDefault(m => m.split == ReportData.ALL).seconds) },
            new[] { "play time per player", all.players == 0 ? "-" : Seconds(all.seconds / all.players) },
            new[] { "ad revenue", F(all.revenue, "0.00") },
            new[] { "ad revenue per player", all.players == 0 ? "-" : F(all.revenue / all.players, "0.0000") },
        };
        foreach (int n in RetentionDays) rows.Add([$"D{n} retention", Percent(Retained(ReportData.ALL, n))]);
        return new ReportTable("summary", "Summary", "", ["figure", "value"], rows);
    }

    /// <summary>
    /// The win rate here is per player: 30 winners among 40 starters give 75.0 % however often they
    /// tried. A level nobody won has no median, so its last two cells show "-".
    /// </summary>
    private ReportTable Levels() => new("levels", "Levels",
        "players who started and won each level; attempts to win and time to win count a player's tries up to their first win (medians over winners)",
        ["level", "players", "won", "win rate", "attempts", "wins", "losses", "abandons", "attempts to win", "time to win"],
        data.levels.Where(l => l.split == ReportData.ALL).Select(l => new[]
        {
            N(l.level), N(l.players), N(l.winners), Percent(new Share(l.winners, l.players), false), N(l.attempts), N(l.wins), N(l.losses),
            N(l.abandons), l.winners == 0 ? "-" : F(l.medianAttemptsToWin, "0.#"), l.winners == 0 ? "-" : Seconds(l.medianSecondsToWin),
        }).ToList());

    private ReportTable Retention()
    {
        int last = data.lastDay ?? 0;
        // Uses the same age rule as Retained, but for one cohort: with last day 100, installs of
        // day 95 have a D1 figure and a blank D7, because 95 + 7 is 102. Blank means too early,
        // "-" means no players.
        string Cell(CohortFigures c, int n, long kept) => c.day + n > last ? "" : Percent(new Share(kept, c.players), false);
        return new ReportTable("retention", "Retention by install day",
            "share of each day's new players who played again exactly 1, 7 and 30 days later; blank until that day has come",
            ["install day", "players", "D1", "D7", "D30"],
            data.cohorts.Where(c => c.split == ReportData.ALL).Select(c => new[]
                { Date(c.day), N(c.players), Cell(c, 1, c.day1), Cell(c, 7, c.day7), Cell(c, 30, c.day30) }).ToList());
    }

    private ReportTable Days()
    {
        // Needs at most one cohort per day in this split, as ToDictionary throws on a repeated
        // key. A day without installs shows 0 new players.
        var installs = data.cohorts.Where(c => c.split == ReportData.ALL).ToDictionary(c => c.day, c => c.players);
        return new ReportTable("days", "Sessions per day", "UTC days",
            ["day", "sessions", "players", "new players", "mean session", "ad revenue"],
            data.days.Where(d => d.split == ReportData.ALL).Select(d => new[]
            {
                Date(d.day), N(d.sessions), N(d.players), N(installs.GetValueOrDefault(d.day)), Seconds(d.meanSessionSeconds), F(d.revenue, "0.00"),
            }).ToList());
    }

    /// <summary>
    /// Unlike the level table, the rate counts attempts and leaves out abandons: 30 wins, 10 losses
    /// and 20 abandons give 75.0 %.
    /// </summary>
    private ReportTable Versions() => new("versions", "Versions", "win rate per attempt: wins of wins and losses",
        ["version", "sessions", "players", "win rate", "abandons", "mean session", "mean fps", "ad revenue per player"],
        data.versions.Select(v => new[]
        {
            v.version == "" ? "(none)" : v.version, N(v.sessions), N(v.players), Percent(new Share(v.wins, v.wins + v.losses), false),
            N(v.abandons), Seconds(v.meanSessionSeconds), F(v.meanFps, "0.0"), v.players == 0 ? "-" : F(v.revenue / v.players, "0.0000"),
        }).ToList());

    private ReportTable Samples(List<string> samples)
    {
        var rows = new List<string[]>();
        // The control's totals are fetched once, as the difference row of each other sample
        // compares against them.
        var c = Totals(control!);
        foreach (string s in samples)
        {
            var t = Totals(s);
            rows.Add([s, N(t.players), t.players == 0 ? "-" : F(t.sessions / (double)t.players, "0.00"),
                Percent(Retained(s, 1)), Percent(Retained(s, 7)), Percent(Retained(s, 30)), Percent(WinRate(s)),
                t.players == 0 ? "-" : Seconds(t.seconds / t.players), t.players == 0 ? "-" : F(t.revenue / t.players, "0.0000")]);
            // The control has no difference row, since it would be compared with itself.
            if (s == control) continue;
            // Its cells must line up with the nine columns below, hence the two empty ones. The
            // control goes first into each comparison. The Replace puts the unit behind the value,
            // turning "+12 [3, 21]" into "+12 s [3, 21]".
            rows.Add([$"  {s} − {control}", "", "",
                Diff(Stats.Compare(Retained(control!, 1), Retained(s, 1))), Diff(Stats.Compare(Retained(control!, 7), Retained(s, 7))),
                Diff(Stats.Compare(Retained(control!, 30), Retained(s, 30))), Diff(Stats.Compare(WinRate(control!), WinRate(s))),
                Diff(Stats.CompareMeans(c.players, c.seconds, c.secondsSquared, t.players, t.seconds, t.secondsSquared), "0").Replace(" [", " s [", StringComparison.Ordinal),
                Diff(Stats.CompareMeans(c.players, c.revenue, c.revenueSquared, t.players, t.revenue, t.revenueSquared), "0.0000")]);
        }
        return new ReportTable("samples", "A/B samples",
            $"each sample beside {control}: shares with their 95 % interval; a difference row gives the 95 % interval of the difference, " +
            "marked * where it leaves out zero (a real effect, not noise)",
            ["sample", "players", "sessions per player", "D1", "D7", "D30", "win rate", "play time per player", "ad revenue per player"], rows);
    }

    private ReportTable SampleLevels(List<string> samples)
    {
        var others = samples.Where(s => s != control).ToList();
        // Needs one row for each sample and level, as a repeated key would throw.
        var byKey = data.levels.Where(l => l.split != ReportData.ALL).ToDictionary(l => (l.split, l.level));
        // Level, then the samples, then the differences: the rows below add their cells in this
        // same order, and Text matches them by position.
        var columns = new List<string> { "level" };
        foreach (string s in samples) columns.Add($"{s} won");
        foreach (string s in others) columns.Add($"{s} − {control}");
        var rows = new List<string[]>();
        // Levels come from the whole game, so one that a sample never reached still gets its row.
        // Of then gives 0 of 0, shown as "- of 0".
        foreach (int level in data.levels.Where(l => l.split == ReportData.ALL).Select(l => l.level))
        {
            Share Of(string s) => byKey.TryGetValue((s, level), out var l) ? new Share(l.winners, l.players) : new Share(0, 0);
            var row = new List<string> { N(level) };
            foreach (string s in samples) row.Add(Percent(Of(s)) + $" of {N(Of(s).of)}");
            foreach (string s in others) row.Add(Diff(Stats.Compare(Of(control!), Of(s))));
            rows.Add(row.ToArray());
        }
        return new ReportTable("sample-levels", "Win rate per level by sample", "players who won among those who started, with the 95 % interval of the difference",
            columns.ToArray(), rows);
    }

    public static string Date(int day) => ReportFilter.Date(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    private static string F(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN is tested first because it fails both comparisons and would come out as hours. 45 gives
    /// "45.0 s", 90 gives "1.5 min" and 5400 gives "1.5 h".
    /// </summary>
    public static string Seconds(double s) =>
        double.IsNaN(s) ? "-" : s < 60 ? F(s, "0.0") + " s" : s < 3600 ? F(s / 60, "0.0") + " min" : F(s / 3600, "0.0") + " h";

    private static string Percent(Share s) => Percent(s, true);

    /// <summary>
    /// The test for zero comes before the rate is read. Rate and interval are fractions, scaled
    /// here by 100: 30 of 40 gives "75.0 %", followed by its bounds in brackets if asked for.
    /// </summary>
    private static string Percent(Share s, bool interval)
    {
        if (s.of == 0) return "-";
        string text = F(s.rate * 100, "0.0") + " %";
        if (!interval) return text;
        var (low, high) = s.interval;
        return text + $" [{F(low * 100, "0.0")}–{F(high * 100, "0.0")}]";
    }

    /// <summary>
    /// For differences of shares, written in percentage points: 0.021 becomes "+2.1 pt". A negative
    /// value brings its own sign, so only the plus is added.
    /// </summary>
    private static string Diff(Difference d) => double.IsNaN(d.value) ? "-" :
        $"{(d.value >= 0 ? "+" : "")}{F(d.value * 100, "0.0")} pt [{F(d.low * 100, "0.0")}, {F(d.high * 100, "0.0")}]{(d.significant ? " *" : "")}";

    /// <summary>
    /// For differences of means, which stay in their own unit and are not scaled by 100.
    /// </summary>
    private static string Diff(Difference d, string format) => double.IsNaN(d.value) ? "-" :
        $"{(d.value >= 0 ? "+" : "")}{F(d.value, format)} [{F(d.low, format)}, {F(d.high, format)}]{(d.significant ? " *" : "")}";
}

public static class Report
{
    /// <summary>The game to report on: the one asked for, else the only one stored; null with the reason otherwise.</summary>
    public static string? ChooseGame(IReadOnlyList<(string game, long sessions)> games, string? asked, out string? why)
    {
        why = null;
        // A game that was asked for must match a stored key exactly, letter case included; there
        // is no falling back to the only one stored.
        if (asked is not null)
        {
            if (games.Any(g => g.game == asked)) return asked;
            why = $"no sessions of game '{asked}'" + Known(games);
            return null;
        }
        if (games.Count == 1) return games[0].game;
        why = games.Count == 0 ? "no sessions stored yet" : "the database holds several games: choose one with --game" + Known(games);
        return null;
    }

    /// <summary>
    /// Starts with a space because it is appended directly to a message, as in " (a: 12 sessions,
    /// b: 3 sessions)". With no games it adds nothing.
    /// </summary>
    private static string Known(IReadOnlyList<(string game, long sessions)> games) =>
        games.Count == 0 ? "" : " (" + string.Join(", ", games.Select(g => $"{(g.game == "" ? "(none)" : g.game)}: {g.sessions} sessions")) + ")";

    public static async Task<int> RunAsync(ISessionStore store, CollectorOptions options, TextWriter output, TextWriter error)
    {
        string? game = ChooseGame(await store.ReadGamesAsync(), options.game, out string? why);
        if (game is null)
        {
            error.WriteLine("error: " + why);
            return 1;
        }
        var view = new ReportView(await store.ReadReportAsync(new ReportFilter(game, options.version, options.since, options.until)));
        // Written before the chart and the page, so the text is already out if saving either of
        // them fails.
        output.Write(Text(view));
        if (options.plot is not null)
        {
            ReportCharts.SaveFunnel(view, options.plot);
            output.WriteLine($"funnel drawn in {options.plot}");
        }
        if (options.html is not null)
        {
            // Replaces a file that already exists at that path.
            File.WriteAllText(options.html, ReportPage.Html(view, null));
            output.WriteLine($"report written to {options.html}");
        }
        return 0;
    }

    /// <summary>Every table as aligned columns of text.</summary>
    public static string Text(ReportView view)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        foreach (var t in view.tables)
        {
            w.WriteLine($"== {t.title}");
            if (t.note != "") w.WriteLine($"   ({t.note})");
            // Each column is as wide as its longest cell or heading. Cells are found by position,
            // so a row must have exactly as many as there are columns. The test for no rows is
            // needed because Max throws on an empty sequence.
            var widths = t.columns.Select((c, i) => Math.Max(c.Length, t.rows.Count == 0 ? 0 : t.rows.Max(r => r[i].Length))).ToArray();
            // The first column is aligned left and the others right, for names and figures.
            // TrimEnd removes the padding that blank last cells leave, as in the retention table.
            w.WriteLine(string.Join("  ", t.columns.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
            foreach (var r in t.rows)
                w.WriteLine(string.Join("  ", r.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
            if (t.rows.Count == 0) w.WriteLine("(nothing yet)");
            w.WriteLine();
        }
        return w.ToString();
    }
}

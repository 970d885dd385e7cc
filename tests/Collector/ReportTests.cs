/*
 * Checks how stored sessions become report figures, and what surrounds them: the choice of a game,
 * the statistics, the charts, refused command lines and the configuration. Each check of database
 * figures is a private method that takes a function opening a store; two tests run it, one on a
 * temporary SQLite file and one on a PostgreSQL schema, so both must give the same numbers. Such a
 * check makes the schema, adds sessions and then calls ReadReportAsync with a ReportFilter. The
 * remaining tests call static helpers, or use one SQLite store to feed the text report and the
 * pictures.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

/// <summary>The report's figures as each database sums them up, from a handful of players whose answers are known.</summary>
public sealed class ReportTests
{
    /// <summary>
    /// Nine in the morning UTC leaves room on both sides, so the minutes added to it below do not
    /// push a session into another day.
    /// </summary>
    public static readonly DateTime Day0 = new(2027, 1, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>A installs on day 0 (control), needs two tries for level 1 and returns on day 1; B installs on day 0
    /// (sample b), wins level 1 at once, earns 0.5 from ads and returns on day 7; C installs on day 1 (sample b, version
    /// 1.1) and wins level 1 at the third try; D plays another game.</summary>
    internal static async Task AddPlayersAsync(ISessionStore store)
    {
        // Level times are given in seconds and stored as milliseconds; the session itself lasts 60
        // s. key[^1] is a character and adds its code as minutes: '1' is 49, so "a1" arrives at
        // 9:49 and "a2", a day later, at 9:50.
        StoredSession S(string key, string device, int day, string sample, bool first, double revenue = 0, string version = "1.0", string game = "g",
            params (int, string, int)[] levels) =>
            new(key, Day0.AddDays(day).AddMinutes(key[^1]), device, game, version, sample, 60000, 60, Sessions.Json(key),
                levels.Select(l => (l.Item1, l.Item2, l.Item3 * 1000, 0.0)).ToList(), first, revenue, revenue > 0 ? 1 : 0);
        StoredSession[] sessions =
        [
            S("a1", "A", 0, "1-control", true, levels: [(1, "LOSE", 10), (1, "WIN", 20), (2, "START", 5)]),
            S("a2", "A", 1, "1-control", false, levels: [(2, "WIN", 30)]),
            S("b1", "B", 0, "1-b", true, 0.5, levels: [(1, "WIN", 12)]),
            S("b2", "B", 7, "1-b", false, levels: [(2, "LOSE", 40), (2, "LOSE", 40)]),
            S("c1", "C", 1, "1-b", true, version: "1.1", levels: [(1, "LOSE", 8), (1, "LOSE", 8), (1, "WIN", 8)]),
            S("d1", "D", 0, "1-control", true, game: "other", levels: [(1, "WIN", 5)]),
        ];
        // Added one after the other, so a player's first session is stored before the next; true
        // means that the key was new.
        foreach (var s in sessions) Assert.True(await store.AddAsync(s));
    }

    private static async Task Figures_are_summed_up_by_the_database(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        await AddPlayersAsync(store);
        Assert.Equal([("g", 5L), ("other", 1L)], await store.ReadGamesAsync());

        var data = await store.ReadReportAsync(new ReportFilter("g"));
        // An empty split is the total over the samples. Level 1 has six records, three won and
        // three lost; its players win after 2, 1 and 3 tries and 30, 12 and 24 s, and the middle
        // values are 2 and 24. On level 2 only A wins, with 2 tries and 5 + 30 = 35 s. B's two
        // losses count among the 4 records but not in those last two figures.
        Assert.Equal(
        [
            new LevelFigures("", 1, 3, 3, 6, 3, 3, 0, 2, 24),
            new LevelFigures("", 2, 2, 1, 4, 1, 2, 1, 2, 35),
        ], data.levels.Where(l => l.split == "").ToList());
        // In sample b the winners took 12 and 24 s, so the median is 18. Sorting by the length of
        // the name puts "1-b" before "1-control" whatever order the database returns.
        Assert.Equal([new LevelFigures("1-b", 1, 2, 2, 4, 2, 2, 0, 2, 18), new LevelFigures("1-control", 1, 1, 1, 2, 1, 1, 0, 2, 30)],
            data.levels.Where(l => l.split != "" && l.level == 1).OrderBy(l => l.split.Length).ToList());
        int d0 = ReportFilter.Day(DateOnly.FromDateTime(Day0));
        // Day 0 has two installs, A back after 1 day and B after 7, none after 30; C installed on
        // day 1 and was not seen again.
        Assert.Equal([new CohortFigures("", d0, 2, 1, 1, 0), new CohortFigures("", d0 + 1, 1, 0, 0, 0)], data.cohorts.Where(c => c.split == "").ToList());
        Assert.Equal([(d0, 2L, 2L), (d0 + 1, 2L, 2L), (d0 + 7, 1L, 1L)], data.days.Where(d => d.split == "").Select(d => (d.day, d.sessions, d.players)).ToList());
        // per player: A and B two sessions of 60 s, C one; B earned the 0.5
        Assert.Equal(new PlayerTotals("", 3, 5, 300, 120 * 120 * 2 + 60 * 60, 0.5, 0.25), data.players.Single(p => p.split == ""));
        Assert.Equal(["1.0", "1.1"], data.versions.Select(v => v.version));
        // Version 1.0 is a1, a2, b1 and b2: three wins, three losses, and the level 2 that A left
        // open in a1.
        Assert.Equal((4L, 3L, 3L, 1L), data.versions.Select(v => (v.sessions, v.wins, v.losses, v.abandons)).First());

        var view = new ReportView(data);
        Assert.Equal(new Share(1, 3), view.Retained("", 1)); // both cohorts are a day old or more
        Assert.Equal(new Share(1, 2), view.Retained("", 7)); // only day 0's is a week old
        // The last stored day is day 7, so no cohort is 30 days old and the share is 0 of 0, not 0
        // of 3.
        Assert.Equal(new Share(0, 0), view.Retained("", 30));
        Assert.Equal("1-control", view.control);

        // Only C played 1.1, in one sample; Single also demands that this gives one row, not a
        // total and a split.
        var c = (await store.ReadReportAsync(new ReportFilter("g", version: "1.1"))).players.Single();
        Assert.Equal((1L, 1L), (c.players, c.sessions));
        // The until day itself counts: a1, b1, a2 and c1 are in, b2 on day 7 is out.
        var early = await store.ReadReportAsync(new ReportFilter("g", until: new DateOnly(2027, 1, 2)));
        Assert.Equal(d0 + 1, early.lastDay);
        Assert.Equal(4, early.days.Where(d => d.split == "").Sum(d => d.sessions));
        var late = await store.ReadReportAsync(new ReportFilter("g", since: new DateOnly(2027, 1, 2)));
        // A's first launch is before the span: A counts from the first day seen in it
        Assert.Equal([(d0 + 1, 2L), (d0 + 7, 1L)], late.cohorts.Where(x => x.split == "").Select(x => (x.day, x.players)).ToList());
    }

    [Fact]
    public async Task Sqlite_sums_up_players_levels_retention_days_and_versions()
    {
        // The check opens and disposes its store itself, so the temporary database outlives it.
        using var db = new TempDatabase();
        await Figures_are_summed_up_by_the_database(() => SessionStores.Sqlite(db.File));
    }

    [PostgresFact]
    public async Task Postgres_sums_up_players_levels_retention_days_and_versions()
    {
        using var schema = new TempSchema();
        await Figures_are_summed_up_by_the_database(() => SessionStores.Postgres(schema.ConnectionString));
    }

    /// <summary>The level figures kept as sessions arrive are those summed from the records: for made-up players whose
    /// sessions are posted all at once, and for the cases easy to get wrong, each in its own session of one player (E):
    /// a level won twice after a loss with a negative play time, a session posted again, a move to another sample, and
    /// a level first won in a later session.</summary>
    private static async Task Kept_level_figures_are_those_of_the_records(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        var posts = new SyntheticPlayers(3).History(150, 20, Day0.AddDays(20))
            .Select(h => SessionDocument.TryRead(System.Text.Encoding.UTF8.GetBytes(h.document), h.receivedAt, out var s, out _) ? s! : null!)
            .ToList();
        // Starts the writes together instead of awaiting them in turn, so the kept figures must
        // come out right when sessions of many players arrive at once.
        Assert.All(await Task.WhenAll(posts.Select(store.AddAsync)), Assert.True);
        // Times are milliseconds here, unlike in AddPlayersAsync. Day 21 comes after the made-up
        // history, so a since filter can pick out E later.
        StoredSession E(string key, string sample, params (int, string, int)[] levels) =>
            new(key, Day0.AddDays(21), "E", "korvane-taxi", "1.1.0", sample, 1000, 60, "{}", levels.Select(l => (l.Item1, l.Item2, l.Item3, 0.0)).ToList());
        Assert.True(await store.AddAsync(E("e1", "1-control", (7, "LOSE", -5000), (7, "WIN", 3000), (7, "WIN", 1000), (8, "LOSE", 2000))));
        // The key is already stored, so the 9 s loss must leave no mark on level 7.
        Assert.False(await store.AddAsync(E("e1", "1-control", (7, "LOSE", 9000))));
        Assert.True(await store.AddAsync(E("e2", "1-gentle", (7, "LOSE", 4000), (8, "START", 2500), (8, "WIN", 7000), (9, "WIN", 1200))));

        // Read before rawLevels is set, so these are the kept figures; the same report is then
        // summed from the records. The cast needs a store that derives from SqlSessionStore.
        var kept = await store.ReadReportAsync(new ReportFilter("korvane-taxi"));
        ((SqlSessionStore)store).rawLevels = true;
        var summed = await store.ReadReportAsync(new ReportFilter("korvane-taxi"));
        // The order of rows is not part of the comparison; the ordinal sort keeps it the same
        // under any culture.
        static List<LevelFigures> Ordered(ReportData d) => [.. d.levels.OrderBy(l => l.level).ThenBy(l => l.split, StringComparer.Ordinal)];
        // Two empty lists would be equal too, so the comparison below needs a fair number of rows
        // to mean something.
        Assert.True(kept.levels.Count > 60, $"only {kept.levels.Count} rows of level figures");
        Assert.Equal(Ordered(summed), Ordered(kept));
        // E alone, level 8: lost in the control sample, then left open and won in the other; it counts for the control
        var e = await store.ReadReportAsync(new ReportFilter("korvane-taxi", since: DateOnly.FromDateTime(Day0.AddDays(21))));
        // rawLevels is still set, so this comes from the records. Level 8 has three of them over
        // two sessions, won at the third try, and 2 + 2.5 + 7 = 11.5 s is given as 11.
        Assert.Equal(new LevelFigures("1-control", 8, 1, 1, 3, 1, 1, 1, 3, 11), e.levels.Single(l => l.level == 8 && l.split != ""));
        // Four records, but tries and time stop at the first win: the loss with -5 s counts as a
        // try of 0 s, the win adds 3 s, so 2 tries and 3 s. The second win and the later loss
        // appear only in the counts of wins and losses.
        Assert.Equal(new LevelFigures("", 7, 1, 1, 4, 2, 2, 0, 2, 3), e.levels.Single(l => l.level == 7 && l.split == ""));
    }

    [Fact]
    public async Task Sqlite_keeps_the_level_figures_the_records_give()
    {
        using var db = new TempDatabase();
        await Kept_level_figures_are_those_of_the_records(() => SessionStores.Sqlite(db.File));
    }

    [PostgresFact]
    public async Task Postgres_keeps_the_level_figures_the_records_give()
    {
        using var schema = new TempSchema();
        await Kept_level_figures_are_those_of_the_records(() => SessionStores.Postgres(schema.ConnectionString));
    }

    /// <summary>Medians whose two middle sessions lie in one second, or in seconds far apart, and not first in it.</summary>
    private static async Task The_median_session_is_found_within_its_second(Func<ISessionStore> open)
    {
        using var store = open();
        await store.EnsureSchemaAsync();
        (string sample, int ms)[] sessions = [("x", 61500), ("x", 3000), ("x", 60999), ("x", 60001), ("y", 1500), ("y", 1200), ("y", 1100), ("y", 59999)];
        for (int i = 0; i < sessions.Length; i++)
            Assert.True(await store.AddAsync(new StoredSession($"m{i}", Day0, $"p{i}", "g", "1", sessions[i].sample, sessions[i].ms, 60, "{}", [])));
        var medians = (await store.ReadReportAsync(new ReportFilter("g"))).medianSessionSeconds.OrderBy(m => m.split, StringComparer.Ordinal);
        // all eight: 1100 1200 1500 3000 | 59999 60001 60999 61500; y: 1100 1200 | 1500 59999
        Assert.Equal([("", 31.4995), ("x", 60.5), ("y", 1.35)], medians);
    }

    [Fact]
    public async Task Sqlite_finds_the_median_session_within_its_second()
    {
        using var db = new TempDatabase();
        await The_median_session_is_found_within_its_second(() => SessionStores.Sqlite(db.File));
    }

    [PostgresFact]
    public async Task Postgres_finds_the_median_session_within_its_second()
    {
        using var schema = new TempSchema();
        await The_median_session_is_found_within_its_second(() => SessionStores.Postgres(schema.ConnectionString));
    }

    /// <summary>
    /// ChooseGame returns either a game or a reason, and the other is null. An unknown name is
    /// answered with the games that are stored.
    /// </summary>
    [Theory]
    [InlineData("other", "other", null)]
    [InlineData("nope", null, "no sessions of game 'nope' (g: 5 sessions, other: 1 sessions)")]
    public void A_game_asked_for_must_be_stored(string asked, string? chosen, string? reason)
    {
        Assert.Equal(chosen, Report.ChooseGame([("g", 5), ("other", 1)], asked, out string? why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void Several_games_need_a_choice_and_one_game_is_chosen_by_itself()
    {
        // null stands for a line without --game: with two games that is refused, with one it is
        // enough, and with none the reason is that nothing is stored.
        Assert.Null(Report.ChooseGame([("g", 5), ("other", 1)], null, out string? why));
        Assert.Equal("the database holds several games: choose one with --game (g: 5 sessions, other: 1 sessions)", why);
        Assert.Equal("g", Report.ChooseGame([("g", 5)], null, out _));
        Assert.Null(Report.ChooseGame([], null, out why));
        Assert.Equal("no sessions stored yet", why);
    }

    [Fact]
    public void Intervals_match_the_published_worked_examples()
    {
        // Wilson's interval for 0 of 10 and 5 of 10; Newcombe's 56/70 against 48/80
        Assert.Equal((0.0, 0.2775), Round(Stats.Wilson(0, 10)));
        Assert.Equal((0.2366, 0.7634), Round(Stats.Wilson(5, 10)));
        // The difference is the second share less the first: 0.8 - 0.6 = 0.2, inside the interval
        // below. Zero lies outside it, which goes with the significant result; 50 against 55 of
        // 100 is too close for one.
        var d = Stats.Compare(new Share(48, 80), new Share(56, 70));
        Assert.Equal((0.0524, 0.3339), Round((d.low, d.high)));
        Assert.True(d.significant);
        Assert.InRange(d.p, 0.005, 0.02); // z = 2.58
        Assert.False(Stats.Compare(new Share(50, 100), new Share(55, 100)).significant);
        // The arguments are count, sum and sum of squares for each group. The first variance is
        // (200 - 100 * 100 / 100) / 99 = 1.0101, the second (350 - 150 * 150 / 100) / 99 = 1.2626.
        var m = Stats.CompareMeans(100, 100, 200, 100, 150, 350); // means 1 and 1.5, variances 1.0101 and 1.2626
        Assert.Equal(0.5, m.value, 9);
        Assert.Equal(0.5 - 1.959963984540054 * Math.Sqrt((1.0101010101 + 1.2626262626) / 100), m.low, 6);
    }

    /// <summary>
    /// The array is flat: a value, then how often it occurs. { 9, 1, 1, 2, 2, 1 } stands for 1 1 2
    /// 9, with the median 1.5, so the values need not come sorted; in the last row 4 occurs 0 times
    /// and must be passed over.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 3 }, 5.0)]
    [InlineData(new double[] { 1, 1, 3, 1 }, 2.0)]
    [InlineData(new double[] { 9, 1, 1, 2, 2, 1 }, 1.5)]
    [InlineData(new double[] { 4, 0, 7, 1 }, 7.0)]
    public void A_median_is_read_from_values_and_how_often_each_occurs(double[] pairs, double median) =>
        Assert.Equal(median, SqlSessionStore.Counts.Median(pairs.Chunk(2).Select(p => (p[0], (long)p[1]))));

    private static (double, double) Round((double a, double b) x) => (Math.Round(x.a, 4), Math.Round(x.b, 4));

    /// <summary>
    /// Up to 24 levels are labelled one by one, and 25 already go in steps of 2. In the larger rows
    /// 12 to 15 labels remain: 60 / 5 = 12, 300 / 20 = 15, 3000 / 200 = 15.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(24, 1)]
    [InlineData(25, 2)]
    [InlineData(60, 5)]
    [InlineData(300, 20)]
    [InlineData(3000, 200)]
    public void Level_labels_are_thinned_to_a_round_step(int levels, int step) => Assert.Equal(step, ReportCharts.Step(levels));

    [Fact]
    public async Task The_text_report_and_the_pictures_cover_300_levels()
    {
        using var db = new TempDatabase();
        using var store = SessionStores.Sqlite(db.File);
        await store.EnsureSchemaAsync();
        // Every fourth level is lost, so 75 of the 300 have no winner and must still get their row
        // and their place in the pictures.
        var levels = Enumerable.Range(1, 300).Select(l => (l, l % 4 == 0 ? "LOSE" : "WIN", 20000, 0.0)).ToList();
        for (int p = 0; p < 3; p++)
            Assert.True(await store.AddAsync(new StoredSession($"k{p}", ReportTests.Day0, $"d{p}", "g", "1.0", "", 1000, 60, "{}", levels, true)));
        var view = new ReportView(await store.ReadReportAsync(new ReportFilter("g")));
        Assert.Equal(300, view.Table("levels").rows.Count);
        Assert.Contains("== Levels", Report.Text(view));
        string path = Path.Combine(db.Dir, "funnel.png");
        ReportCharts.SaveFunnel(view, path);
        // These four bytes open the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(path)[..4]);
        foreach (var (id, _, plot) in ReportCharts.All(view)) Assert.True(ReportCharts.Png(plot, id).Length > 5_000);
    }

    /// <summary>
    /// "--urls" at the end of the line and "--urls" followed by another option give different
    /// reasons. "serve" is refused because the server runs when no command is named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--db", "a.db", "--postgres", "Host=x" }, "--db and --postgres exclude each other")]
    [InlineData(new[] { "--plot", "f.png" }, "--plot goes with report")]
    [InlineData(new[] { "--game", "g" }, "--game goes with report")]
    [InlineData(new[] { "--urls" }, "Required argument missing for option: '--urls'.")]
    [InlineData(new[] { "--urls", "--durable" }, "--urls needs a value")]
    [InlineData(new[] { "--max-body", "10" }, "--max-body expects a number of bytes of at least 1024, not '10'")]
    [InlineData(new[] { "report", "--since", "1.2.2027" }, "--since expects a day as YYYY-MM-DD, not '1.2.2027'")]
    [InlineData(new[] { "serve" }, "Unrecognized command or argument 'serve'.")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string error)
    {
        Assert.False(CollectorOptions.TryParse(args, out _, out string? why));
        Assert.Equal(error, why);
    }

    [Fact]
    public void Settings_come_from_the_configuration_and_the_command_line_wins()
    {
        var configuration = Microsoft.Extensions.Configuration.MemoryConfigurationBuilderExtensions.AddInMemoryCollection(new Microsoft.Extensions.Configuration.ConfigurationBuilder(), new Dictionary<string, string?>
        {
            ["Collector:Postgres"] = "Host=db", ["Collector:MaxConnections"] = "6", ["Collector:Urls"] = "http://127.0.0.1:6000",
            ["Collector:Durable"] = "true",
        }).Build();
        Assert.True(CollectorOptions.TryParse([], configuration, out var o, out _));
        Assert.Equal(("Host=db", 6, "http://127.0.0.1:6000", true), (o.postgres, o.maxConnections, o.urls, o.durable));
        // --db on the command line sets aside the configured Postgres instead of clashing with it,
        // although the two exclude each other when both are on the line.
        Assert.True(CollectorOptions.TryParse(["--db", "x.db", "--urls", "http://127.0.0.1:7000"], configuration, out o, out _));
        Assert.Equal((null, "x.db", "http://127.0.0.1:7000"), (o.postgres, o.db, o.urls));
    }
}

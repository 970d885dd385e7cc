/*
 * Builds the seed command, which fills a SQLite file or a PostgreSQL database with generated play
 * sessions. Command declares the options and checks them while the line is parsed, and its action
 * hands the values to RunAsync. RunAsync makes the schema before it adds anything, then takes each
 * generated document through SessionDocument.TryRead, so seeded rows obey the rules of a posted
 * body. Once the last add has finished it has the level totals brought up to date and prints the
 * counts and times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Collector;

/// <summary>Fills a store with made-up players' sessions, as if they had been posted over some days: for trying
/// the report and for measuring it on a large database.</summary>
public static class SeedTool
{
    public static System.CommandLine.Command Command()
    {
        var db = new System.CommandLine.Option<string>("--db") { Description = "The SQLite file to fill.", HelpName = "FILE" };
        var postgres = new System.CommandLine.Option<string>("--postgres") { Description = "The PostgreSQL database to fill instead.", HelpName = "CONNECTION" };
        var players = CollectorCommandLine.Number("--players", "Made-up players", 2000, 1);
        var days = CollectorCommandLine.Number("--days", "Days they installed over", 45, 1);
        var lastDay = new System.CommandLine.Option<string>("--last-day") { Description = "The last of those days (default today, UTC).", HelpName = "YYYY-MM-DD" };
        // Uses the same format and culture as the ParseExact in the action, so a day such as 30
        // February ends as a usage error and not as an exception there.
        lastDay.Validators.Add(r =>
        {
            if (!DateTime.TryParseExact(r.GetValueOrDefault<string>(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                r.AddError($"--last-day expects a day as YYYY-MM-DD, not '{r.GetValueOrDefault<string>()}'");
        });
        var seed = CollectorCommandLine.Number("--seed", "Seed of the random numbers", 7, 0);
        var command = new System.CommandLine.Command("seed", "Fills a store with made-up players' sessions, as if posted over some days.")
        {
            db, postgres, players, days, lastDay, seed,
        };
        command.Validators.Add(r =>
        {
            // Equal answers mean that both options are missing or both are given, so exactly one
            // passes. RunAsync relies on this when it treats db as not null.
            if ((r.GetResult(db) is null) == (r.GetResult(postgres) is null)) r.AddError("seed needs one of --db and --postgres");
        });
        command.SetAction((line, _) => RunAsync(line.GetValue(db), line.GetValue(postgres), line.GetValue(players), line.GetValue(days),
            line.GetValue(lastDay) is string day
                ? DateTime.SpecifyKind(DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture), DateTimeKind.Utc)
                : DateTime.UtcNow.Date,
            line.GetValue(seed), Console.Out));
        return command;
    }

    public static async Task<int> RunAsync(string? db, string? postgres, int players, int days, DateTime lastDay, int seed, TextWriter output)
    {
        // made-up sessions are made again after a crash: no need to wait for the disk
        var settings = new StoreSettings { durable = false };
        using var store = postgres is not null ? SessionStores.Postgres(postgres, settings) : SessionStores.Sqlite(db!, settings);
        await store.EnsureSchemaAsync();
        // Started after the schema is ready, so the times cover generating, reading and storing,
        // but not making tables.
        var clock = Stopwatch.StartNew();
        long sessions = 0, levels = 0;
        var inFlight = new List<Task<bool>>();
        foreach (var (receivedAt, document) in new SyntheticPlayers(seed).History(players, days, lastDay))
        {
            if (!SessionDocument.TryRead(Encoding.UTF8.GetBytes(document), receivedAt, out var session, out string? reason))
                throw new InvalidOperationException(reason);
            inFlight.Add(store.AddAsync(session!));
            sessions++;
            levels += session!.levels.Count;
            // Adds run side by side so that the writers can put many sessions into one commit: 512
            // is two full batches at the default maxBatch of 256. Waiting here also keeps the
            // list, and the sessions it holds in memory, from growing with the number of players.
            if (inFlight.Count >= 512)
            {
                await Task.WhenAll(inFlight);
                inFlight.Clear();
            }
        }
        await Task.WhenAll(inFlight);
        // Read before the totals are taken in, while the clock runs on: 10.0 s and then 12.0 s in
        // the output means 2 s for the totals.
        double stored = clock.Elapsed.TotalSeconds;
        // the report would otherwise begin by taking them all in
        if (store is SqlSessionStore sql) await sql.TakeInPendingAsync();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players} players, {sessions} sessions, {levels} level records in {stored:0.0} s, in the level totals after {clock.Elapsed.TotalSeconds:0.0} s ({store.description})"));
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Collector;

/// <summary>Fills a store with made-up players' sessions, as if they had been posted over some days: for trying
/// the report and for measuring it on a large database.</summary>
public static class SeedTool
{
    public const string Usage = """
        usage: Korvane.Collector seed [--db FILE | --postgres CONNECTION] [--players 2000] [--days 45] [--last-day YYYY-MM-DD] [--seed 7]
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        string? db = null, postgres = null;
        int players = 2000, days = 45, seed = 7;
        var lastDay = DateTime.UtcNow.Date;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--db": db = v; break;
                case "--postgres": postgres = v; break;
                case "--players": players = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--days": days = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--last-day": lastDay = DateTime.SpecifyKind(DateTime.ParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture), DateTimeKind.Utc); break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (args.Length % 2 != 0 || (db is null) == (postgres is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // made-up sessions are made again after a crash: no need to wait for the disk
        var settings = new StoreSettings { durable = false };
        using var store = postgres is not null ? SessionStores.Postgres(postgres, settings) : SessionStores.Sqlite(db!, settings);
        await store.EnsureSchemaAsync();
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
            if (inFlight.Count >= 512)
            {
                await Task.WhenAll(inFlight);
                inFlight.Clear();
            }
        }
        await Task.WhenAll(inFlight);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players} players, {sessions} sessions, {levels} level records in {clock.Elapsed.TotalSeconds:0.0} s ({store.description})"));
        return 0;
    }
}

/*
 * Runs three collectors on one PostgreSQL schema and floods the first with 110 huge sessions while
 * the other two take small ones. Meanwhile a background task counts the collectors' server
 * connections, finding them by an application name made for this run. The test passes when all
 * posts answer OK, the connection peak stays within the three stores' combined limit, and the
 * third store reads back what the others took in.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Npgsql;

namespace Korvane.Collector.Tests;

/// <summary>Several collectors on one PostgreSQL database, one of them flooded with the largest sessions.</summary>
public sealed class ScaleTests
{
    [PostgresFact]
    public async Task Three_collectors_keep_working_and_within_their_connections_while_one_takes_a_burst_of_large_sessions()
    {
        using var schema = new TempSchema();
        string name = "korvane-burst-" + Guid.NewGuid().ToString("N")[..8];
        string cs = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { ApplicationName = name }.ToString();
        const int perCollector = 6, burst = 110;
        var stores = Enumerable.Range(0, 3).Select(_ => SessionStores.Postgres(cs, new StoreSettings { maxConnections = perCollector })).ToArray();
        var apps = new List<WebApplication>();
        try
        {
            await Task.WhenAll(stores.Select(s => s.EnsureSchemaAsync()));
            foreach (var s in stores)
            {
                var app = CollectorApp.Build(new CollectorOptions(), s, TextWriter.Null, b => b.WebHost.UseTestServer());
                await app.StartAsync();
                apps.Add(app);
            }
            var clients = apps.Select(a => a.GetTestClient()).ToArray();
            int most = 0;
            using var watching = new CancellationTokenSource();
            var watch = Task.Run(async () =>
            {
                while (!watching.IsCancellationRequested)
                {
                    // The watcher connects with the schema's own string, which lacks this run's
                    // application name, so it does not count itself.
                    most = Math.Max(most, await Connections(schema.ConnectionString, name));
                    await Task.Delay(25);
                }
            });

            var players = new SyntheticPlayers(5);
            string huge = players.HugeSession(out string hugeKey);
            Assert.True(Encoding.UTF8.GetByteCount(huge) <= CollectorOptions.DEFAULT_MAX_BODY);
            // Each copy gets its own key, huge-0 to huge-109, so that each is stored as a separate
            // session.
            var large = Enumerable.Range(0, burst).Select(i => Post(clients[0], huge.Replace(hugeKey, $"huge-{i}", StringComparison.Ordinal))).ToList();
            // 1 + i % 2 alternates between clients 1 and 2, so the flooded collector gets none of
            // the small sessions.
            var small = Enumerable.Range(0, 40).Select(i => Post(clients[1 + i % 2], players.Session(out _))).ToList();
            var smallDone = await Task.WhenAll(small);
            Assert.All(smallDone, r => Assert.Equal(HttpStatusCode.OK, r));
            Assert.All(await Task.WhenAll(large), r => Assert.Equal(HttpStatusCode.OK, r));
            watching.Cancel();
            // Awaited before the peak is read: no more writes to it can follow, and a failed count
            // query surfaces here.
            await watch;

            // At most 3 * 6 = 18 connections; the lower bound of 1 shows that the watcher saw the
            // collectors at all.
            Assert.InRange(most, 1, 3 * perCollector);
            Assert.Equal([("korvane-taxi", (long)(burst + small.Count))], await stores[2].ReadGamesAsync());
            // Splitting gives one piece more than there are matches, so this counts 30000 level
            // members.
            Assert.Equal(30000, (await stores[2].ReadDocumentAsync("huge-7"))!.Split("\"level\"").Length - 1);
        }
        finally
        {
            foreach (var app in apps) await app.DisposeAsync();
            foreach (var s in stores) s.Dispose();
        }
    }

    private static async Task<HttpStatusCode> Post(HttpClient client, string json) =>
        (await client.PostAsync(CollectorApp.SESSION_PATH, new StringContent(json, Encoding.UTF8, "application/json"))).StatusCode;

    private static async Task<int> Connections(string cs, string name)
    {
        await using var connection = new NpgsqlConnection(cs);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @name", connection);
        command.Parameters.AddWithValue("name", name);
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }
}

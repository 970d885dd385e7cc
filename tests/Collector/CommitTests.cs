using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

/// <summary>A post is answered only once its session is committed; the sessions that arrive while a commit is under
/// way are written together in the next one.</summary>
public sealed class CommitTests
{
    /// <summary>Holds every writer just before its commit until opened, and then lets it commit or fails it.</summary>
    private sealed class CommitGate : IDisposable
    {
        private readonly ManualResetEventSlim _open = new(false);
        private int _entered;

        public volatile bool fail;
        public int entered => Volatile.Read(ref _entered);

        public void BeforeCommit(int sessions)
        {
            Interlocked.Increment(ref _entered);
            if (!_open.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException("the test never opened the gate");
            if (fail) throw new InvalidOperationException("the disk is gone");
        }

        public void Open() => _open.Set();

        public void Dispose() => _open.Dispose();
    }

    private static StringContent Body(string key) => new(Sessions.Json(key, (1, "WIN", 900), (2, "LOSE", 1500)), Encoding.UTF8, "application/json");

    private static StoredSession Session(string key) =>
        new(key, DateTime.UtcNow, "device-" + key, "g", "1", "", 1000, 60, Sessions.Json(key, (1, "WIN", 900)), [(1, "WIN", 900, 0.0)]);

    /// <param name="writers">How many writers the store runs: each holds one batch at the gate.</param>
    private static async Task Posts_are_answered_after_their_commit_and_wait_together(Func<StoreSettings, ISessionStore> open, int writers)
    {
        using var gate = new CommitGate();
        using var store = open(new StoreSettings { beforeCommit = gate.BeforeCommit });
        await store.EnsureSchemaAsync();
        var output = new StringWriter();
        await using var app = CollectorApp.Build(new CollectorOptions(), store, output, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();

        var first = client.PostAsync(CollectorApp.SESSION_PATH, Body("held"));
        await Sessions.WaitFor(() => Task.FromResult(gate.entered >= 1), "the first commit");
        // queued while the commit is held: each writer takes what waits in its queue as one batch once it is free
        var waiting = Enumerable.Range(0, 60).Select(i => store.AddAsync(Session($"w{i}"))).ToList();
        await Task.Delay(300);
        Assert.False(first.IsCompleted, "answered before the commit");
        Assert.Null(await store.ReadDocumentAsync("held"));

        gate.Open();
        var answer = await first;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("{\"stored\":true}", await answer.Content.ReadAsStringAsync());
        Assert.All(await Task.WhenAll(waiting), Assert.True);
        Assert.NotNull(await store.ReadDocumentAsync("held"));
        Assert.Equal(61, store.writeStats.sessions);
        Assert.InRange(store.writeStats.batches, 2, 2 * writers);

        // and many posts at once over HTTP: every one answered and kept
        var posts = await Task.WhenAll(Enumerable.Range(0, 48).Select(i => client.PostAsync(CollectorApp.SESSION_PATH, Body($"c{i}"))));
        Assert.All(posts, p => Assert.Equal(HttpStatusCode.OK, p.StatusCode));
        Assert.Equal(2 + 60 + 48 * 2, (await store.ReadLevelsAsync()).Count);
    }

    private static async Task A_commit_that_fails_answers_503_and_keeps_nothing(Func<StoreSettings, ISessionStore> open)
    {
        using var gate = new CommitGate { fail = true };
        gate.Open();
        using var store = open(new StoreSettings { beforeCommit = gate.BeforeCommit });
        await store.EnsureSchemaAsync();
        var output = new StringWriter();
        await using var app = CollectorApp.Build(new CollectorOptions(), store, output, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        var client = app.GetTestClient();

        var answers = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => client.PostAsync(CollectorApp.SESSION_PATH, Body($"lost{i}"))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.StatusCode));
        Assert.Empty(await store.ReadLevelsAsync());
        Assert.Contains("[Collector] session lost0 not stored: the disk is gone", output.ToString());

        // nothing of it was kept, so the same session posted again is stored as new
        gate.fail = false;
        var again = await client.PostAsync(CollectorApp.SESSION_PATH, Body("lost0"));
        Assert.Equal("{\"stored\":true}", await again.Content.ReadAsStringAsync());
        Assert.Equal(2, (await store.ReadLevelsAsync()).Count);
    }

    [Fact]
    public async Task Sqlite_answers_a_post_after_its_commit_and_groups_the_posts_that_wait()
    {
        using var db = new TempDatabase();
        await Posts_are_answered_after_their_commit_and_wait_together(s => SessionStores.Sqlite(db.File, s), writers: 1);
    }

    [PostgresFact]
    public async Task Postgres_answers_a_post_after_its_commit_and_groups_the_posts_that_wait()
    {
        using var schema = new TempSchema();
        await Posts_are_answered_after_their_commit_and_wait_together(s => SessionStores.Postgres(schema.ConnectionString, s), writers: 4);
    }

    [Fact]
    public async Task Sqlite_answers_503_when_the_commit_fails()
    {
        using var db = new TempDatabase();
        await A_commit_that_fails_answers_503_and_keeps_nothing(s => SessionStores.Sqlite(db.File, s));
    }

    [PostgresFact]
    public async Task Postgres_answers_503_when_the_commit_fails()
    {
        using var schema = new TempSchema();
        await A_commit_that_fails_answers_503_and_keeps_nothing(s => SessionStores.Postgres(schema.ConnectionString, s));
    }

    /// <summary>The database's own word on whether a commit waits for the disk, for the collector's default and
    /// for the setting that turns it off.</summary>
    private static async Task Commits_wait_for_the_disk_unless_told_not_to(string[] store)
    {
        foreach (var (args, durable) in new[] { (store, true), ([.. store, "--durable", "false"], false) })
        {
            Assert.True(CollectorOptions.TryParse(args, out var options, out string? error), error);
            using var opened = SessionStores.Open(options);
            await opened.EnsureSchemaAsync();
            Assert.Equal(durable, await opened.IsDurableAsync());
        }
    }

    [Fact]
    public async Task Sqlite_commits_wait_for_the_disk_unless_told_not_to()
    {
        using var db = new TempDatabase();
        await Commits_wait_for_the_disk_unless_told_not_to(["--db", db.File]);
    }

    [PostgresFact]
    public async Task Postgres_commits_wait_for_the_disk_unless_told_not_to()
    {
        using var schema = new TempSchema();
        await Commits_wait_for_the_disk_unless_told_not_to(["--postgres", schema.ConnectionString]);
    }
}

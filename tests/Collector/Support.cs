using System.Text.Json;
using Korvane.Engine;
using Korvane.Vostrel;
using Npgsql;

namespace Korvane.Collector.Tests;

/// <summary>The kit alone, started as a host starts it, posting its sessions to <paramref name="analyticsUrl"/>.</summary>
internal sealed class KitSession : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "korvane-collector-kit-" + Guid.NewGuid().ToString("N"));
    public KVManager Kv { get; }

    public KitSession(string analyticsUrl)
    {
        Debug.consoleEnabled = false;
        World.Create();
        Resources.AddDefaultRoots();
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.SetDataFolder(DataDir);
        Application.launch = new LaunchSettings { analyticsUrl = analyticsUrl };
        using (World.current.Batch()) KVBootstrapper.ExecuteKVManager();
        Kv = KVManager.instance!;
    }

    public void Steps(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.current.Step(dt);
    }

    /// <summary>Plays level 4 to a loss and leaves level 5 open, then sends the game to the background.</summary>
    public string PlayAndPause()
    {
        // frames of 1/16 s: exact in binary, so the play times are 625 and 312 ms
        Steps(1, 0.0625f);
        Kv.OnGameStarted(4);
        Steps(10, 0.0625f);
        Kv.OnGameFinished(false, 0f);
        Kv.OnGameStarted(5);
        Steps(5, 0.0625f);
        string key = Kv.analyticsManager.GetSession().key!;
        World.current.SetPaused(true);
        return key;
    }

    public void Dispose()
    {
        Debug.consoleEnabled = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

internal static class Sessions
{
    /// <summary>A session document shaped like the game's, with the given level records.</summary>
    public static string Json(string key, params (int level, string status, int playtime)[] games) =>
        JsonSerializer.Serialize(new
        {
            device_key = "device-1",
            device_platform = 2,
            game_key = "korvane-taxi",
            game_version = "1.0.0",
            game_ab_testing = "1-control",
            session = new
            {
                key,
                playtime = 60000,
                fps = 60,
                games = games.Select(g => new { g.level, score = 0f, g.status, g.playtime }).ToArray(),
            },
        });

    /// <summary>Waits until <paramref name="until"/> holds; 15 s at most so a fault cannot hang the run.</summary>
    public static async Task WaitFor(Func<Task<bool>> until, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await until())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}

/// <summary>A SQLite file in a temp folder, removed afterwards.</summary>
internal sealed class TempDatabase : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "korvane-collector-" + Guid.NewGuid().ToString("N"));
    public string File => Path.Combine(Dir, "sessions.db");

    public TempDatabase() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Runs only where a PostgreSQL server was started for the tests (.ci/postgres sets the variable).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string VARIABLE = "KORVANE_TEST_POSTGRES";

    public PostgresFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE))) return;
        Skip = $"{VARIABLE} is not set: no PostgreSQL server to test against (run `source .ci/postgres start` first)";
        DisplayName = $"{test} (skipped: {Skip})"; // the runner's summary shows names, not reasons
    }
}

/// <summary>A schema of its own on the test server, dropped afterwards, so runs never see each other's rows.</summary>
internal sealed class TempSchema : IDisposable
{
    private readonly string _admin;
    private readonly string _name = "t_" + Guid.NewGuid().ToString("N");

    public string ConnectionString { get; }

    public TempSchema()
    {
        _admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.VARIABLE)!;
        Execute($"CREATE SCHEMA {_name}");
        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _name }.ToString();
    }

    private void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Execute($"DROP SCHEMA {_name} CASCADE");
    }
}

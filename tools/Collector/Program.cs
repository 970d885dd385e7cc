/*
 * Starts the collector and carries out its two main jobs. Main hands the arguments to the command
 * line, which comes back to ServeOrReportAsync once the options are read. That opens the store and
 * readies its schema, then either prints the report or serves until shutdown.
 */
namespace Korvane.Collector;

public static class Program
{
    public static Task<int> Main(string[] args) => CollectorCommandLine.RunAsync(args, Console.Out, Console.Error);

    /// <summary>Serves posts, or prints the report, as <paramref name="options"/> say.</summary>
    internal static async Task<int> ServeOrReportAsync(CollectorOptions options)
    {
        try
        {
            // a report of a mistyped file would make an empty database and show nothing
            using var store = SessionStores.Open(options, mustExist: options.report);
            await store.EnsureSchemaAsync();
            if (options.report) return await Report.RunAsync(store, options, Console.Out, Console.Error);
            using var lines = new ConsoleLines();
            var output = lines.writer;
            // Disposal runs in reverse order of declaration: first the app, then the console
            // lines, then the store. The app therefore still has its store and its output while it
            // closes.
            await using var app = CollectorApp.Build(options, store, output);
            await app.StartAsync();
            foreach (var address in CollectorApp.Addresses(app))
                output.WriteLine($"[Collector] listening on {address}{CollectorApp.SESSION_PATH} ({store.description}); report at {address}{CollectorApp.REPORT_PATH}");
            output.WriteLine(await store.IsDurableAsync()
                ? "[Collector] a session is answered once its commit is on the disk"
                : "[Collector] commits do not wait for the disk: a crash of the machine or of the database server loses the sessions of its last moments");
            // Brings the start messages out before the long wait for shutdown.
            output.Flush();
            await app.WaitForShutdownAsync();
            output.WriteLine($"[Collector] stored {store.writeStats}");
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            // Database, file and invalid-state errors end as one line and exit code 1, apart from
            // the 2 of a usage error. Other exceptions pass on to the caller.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

namespace Korvane.Collector;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load") return await LoadTool.RunAsync(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "seed") return await SeedTool.RunAsync(args[1..], Console.Out);
        if (!CollectorOptions.TryParse(args, CollectorOptions.Configuration(), out var options, out string? error))
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(CollectorOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CollectorOptions.Usage);
            return 0;
        }
        try
        {
            // a report of a mistyped file would make an empty database and show nothing
            using var store = SessionStores.Open(options, mustExist: options.report);
            await store.EnsureSchemaAsync();
            if (options.report) return await Report.RunAsync(store, options, Console.Out, Console.Error);
            using var lines = new ConsoleLines();
            var output = lines.writer;
            await using var app = CollectorApp.Build(options, store, output);
            await app.StartAsync();
            foreach (var address in CollectorApp.Addresses(app))
                output.WriteLine($"[Collector] listening on {address}{CollectorApp.SESSION_PATH} ({store.description}); report at {address}{CollectorApp.REPORT_PATH}");
            output.WriteLine(await store.IsDurableAsync()
                ? "[Collector] a session is answered once its commit is on the disk"
                : "[Collector] commits do not wait for the disk: a crash of the machine or of the database server loses the sessions of its last moments");
            output.Flush();
            await app.WaitForShutdownAsync();
            output.WriteLine($"[Collector] stored {store.writeStats}");
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

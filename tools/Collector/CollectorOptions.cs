/*
 * Turns the command line into an immutable options object, or into an error message for the caller
 * to print. TryParse walks the arguments once, gathers values in locals that start at the
 * defaults, and then checks the rules that involve two options. The object is built only at the
 * end, since its properties can be set only at initialisation.
 */
namespace Korvane.Collector;

/// <summary>The collector's command line.</summary>
public sealed class CollectorOptions
{
    public const string DEFAULT_URLS = "http://127.0.0.1:5080";
    public const string DEFAULT_DB = "sessions.db";
    public const int DEFAULT_MAX_BODY = 1024 * 1024;

    public bool report { get; init; }
    public bool help { get; init; }
    public string urls { get; init; } = DEFAULT_URLS;
    public string db { get; init; } = DEFAULT_DB;
    /// <summary>An Npgsql connection string; the password is best left to PGPASSWORD or the pgpass file.</summary>
    public string? postgres { get; init; }
    public string? plot { get; init; }
    public int maxBodyBytes { get; init; } = DEFAULT_MAX_BODY;

    /// <summary>
    /// The defaults in this text are written by hand, so a change to the constants above must be
    /// repeated here.
    /// </summary>
    public const string Usage = """
        usage: Korvane.Collector [--urls URL] [--db FILE | --postgres CONNECTION] [--max-body BYTES]
               Korvane.Collector report [--db FILE | --postgres CONNECTION] [--plot FILE.png]
          --urls URL             listen address (default http://127.0.0.1:5080)
          --db FILE              SQLite database file (default sessions.db)
          --postgres CONNECTION  PostgreSQL connection string instead of SQLite; keep the password in PGPASSWORD
          --max-body BYTES       largest session accepted (default 1048576)
          --plot FILE.png        with report: also draw the level funnel
        """;

    /// <summary>
    /// On failure, error is set and options holds only defaults, whatever was read before the
    /// mistake. On success, error is null.
    /// </summary>
    public static bool TryParse(string[] args, out CollectorOptions options, out string? error)
    {
        options = new CollectorOptions();
        error = null;
        bool report = false, help = false;
        string urls = DEFAULT_URLS, db = DEFAULT_DB;
        string? postgres = null, plot = null;
        int maxBody = DEFAULT_MAX_BODY;
        // db always has a value, so only this flag can tell an explicit --db, even one naming the
        // default file, from none.
        bool dbGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The word counts only as the first argument; in a later option position it is an
            // unexpected argument.
            if (i == 0 && arg == "report")
            {
                report = true;
                continue;
            }
            // Parsing goes on after the flag, so a mistake further along still makes the call
            // fail.
            if (arg is "--help" or "-h")
            {
                help = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            // Every option that gets this far takes a value. This runs before the name is looked
            // up, so an unknown option at the very end is reported as lacking its value.
            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value";
                return false;
            }
            // Steps over the value so that the loop does not read it as an option. When an option
            // is repeated, the last value wins.
            string value = args[++i];
            switch (arg)
            {
                case "--urls": urls = value; break;
                case "--db": db = value; dbGiven = true; break;
                case "--postgres": postgres = value; break;
                case "--plot": plot = value; break;
                case "--max-body":
                    // The smallest accepted size is 1024 itself; 1023, text or a number beyond the
                    // int range is refused.
                    if (!int.TryParse(value, out maxBody) || maxBody < 1024)
                    {
                        error = $"--max-body expects a number of bytes of at least 1024, not '{value}'";
                        return false;
                    }
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (dbGiven && postgres is not null)
        {
            error = "--db and --postgres exclude each other";
            return false;
        }
        if (plot is not null && !report)
        {
            error = "--plot goes with report";
            return false;
        }
        options = new CollectorOptions { report = report, help = help, urls = urls, db = db, postgres = postgres, plot = plot, maxBodyBytes = maxBody };
        return true;
    }
}

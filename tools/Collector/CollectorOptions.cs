/*
 * Merges the collector's settings from configuration and the command line into one read-only
 * object. The parsed line comes from CollectorCommandLine, whose Given turns the typed options
 * into text by name. TryRead lays that text over the configuration section in a single dictionary
 * keyed like "--max-body", checks the names and combinations, and only then converts numbers, days
 * and flags. The first problem found ends the reading with one message, and the caller is left
 * with an options object holding the defaults.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Korvane.Collector;

/// <summary>The collector's settings: the "Collector" section of appsettings.json and of environment variables
/// (Collector__Postgres, ...), then the command line, which wins.</summary>
public sealed class CollectorOptions
{
    public const string DEFAULT_URLS = "http://127.0.0.1:5080";
    public const string DEFAULT_DB = "sessions.db";
    /// <summary>
    /// LoadTool sizes its huge sessions by this constant, not by the running collector's
    /// --max-body. The command line's help spells the defaults out as text, so a change here has to
    /// be repeated there.
    /// </summary>
    public const int DEFAULT_MAX_BODY = 1024 * 1024;
    public const int DEFAULT_MAX_CONNECTIONS = 16;
    public const string SECTION = "Collector";

    public bool report { get; init; }
    public string urls { get; init; } = DEFAULT_URLS;
    public string db { get; init; } = DEFAULT_DB;
    /// <summary>An Npgsql connection string; the password is best left to PGPASSWORD or the pgpass file.</summary>
    public string? postgres { get; init; }
    public string? plot { get; init; }
    public string? html { get; init; }
    public int maxBodyBytes { get; init; } = DEFAULT_MAX_BODY;
    /// <summary>Most PostgreSQL connections this collector opens; several collectors share the server's limit.</summary>
    public int maxConnections { get; init; } = DEFAULT_MAX_CONNECTIONS;
    /// <summary>Acknowledge a session only once its commit is on the disk (see <see cref="StoreSettings.durable"/>).</summary>
    public bool durable { get; init; } = true;
    /// <summary>Serve /report to other machines too, not only to this one.</summary>
    public bool reportRemote { get; init; }
    public string? game { get; init; }
    public string? version { get; init; }
    public DateOnly? since { get; init; }
    public DateOnly? until { get; init; }

    /// <summary>
    /// Compared with what was typed, not with the merged values, so a Game or Since in
    /// appsettings.json does not stop the collector from serving.
    /// </summary>
    private static readonly string[] ReportOnly = ["--plot", "--html", "--game", "--version", "--since", "--until"];

    /// <summary>
    /// Without a configuration, settings missing from the arguments take their defaults; files and
    /// environment are not read.
    /// </summary>
    public static bool TryParse(string[] args, out CollectorOptions options, out string? error) => TryParse(args, null, out options, out error);

    /// <summary>The settings from <paramref name="configuration"/>, overridden by <paramref name="args"/> (serving, or
    /// <c>report</c> and its settings).</summary>
    public static bool TryParse(string[] args, IConfiguration? configuration, out CollectorOptions options, out string? error) =>
        TryRead(CollectorCommandLine.Build().Parse(args), configuration, out options, out error);

    /// <summary>
    /// TryParse and the command's own action both end here. A false result comes with a non-null
    /// error, which the action relies on when it prints it.
    /// </summary>
    internal static bool TryRead(System.CommandLine.ParseResult line, IConfiguration? configuration, out CollectorOptions options, out string? error)
    {
        options = new CollectorOptions();
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A node that merely holds children has a null value and is skipped. A nested key keeps
        // its colon, so it matches no known name and is refused below.
        if (configuration is not null)
            foreach (var pair in configuration.GetSection(SECTION).AsEnumerable(makePathsRelative: true))
                if (pair.Value is not null) values["--" + Kebab(pair.Key)] = pair.Value;
        // Given also clears error when it succeeds, so the checks below need to set it only on
        // failure.
        if (CollectorCommandLine.Given(line, out error) is not { } args) return false;
        bool report = line.CommandResult.Command.Name == "report";
        // Kept apart because the next line mixes both sources: the rules about what was typed can
        // no longer be read from values.
        var given = args.Keys.ToHashSet();
        foreach (var (name, value) in args) values[name] = value;
        // Refused only when both were typed. A db and a postgres that meet through the
        // configuration both reach the options.
        if (given.Contains("--db") && given.Contains("--postgres"))
        {
            error = "--db and --postgres exclude each other";
            return false;
        }
        // a file on the command line means SQLite, whatever the environment says
        if (given.Contains("--db")) values.Remove("--postgres");
        // Runs over the merged keys, so a misspelt configuration key stops the program instead of
        // being ignored: Postgress gives "unknown setting 'postgress'". The slice drops the
        // leading dashes.
        foreach (var key in values.Keys)
            if (!Known.Contains(key))
            {
                error = $"unknown setting '{key[2..]}' in the {SECTION} section";
                return false;
            }
        // Takes the first match in the order of ReportOnly, not of typing: --html a --plot b
        // without report complains about --plot.
        var only = ReportOnly.FirstOrDefault(given.Contains);
        if (only is not null && !report)
        {
            error = $"{only} goes with report";
            return false;
        }
        // An empty value counts as not set. As the command line is merged first, an empty --urls
        // there hides the configured one and brings back the default.
        string? Get(string key) => values.TryGetValue(key, out var v) && v != "" ? v : null;
        // The chain stops at the first value that fails, so one message is reported even when
        // several are wrong.
        if (!TryNumber(Get("--max-body"), DEFAULT_MAX_BODY, 1024, "--max-body expects a number of bytes of at least 1024", out int maxBody, ref error)
            || !TryNumber(Get("--max-connections"), DEFAULT_MAX_CONNECTIONS, 2, "--max-connections expects a number of at least 2", out int maxConnections, ref error)
            || !TryDate(Get("--since"), "--since", out var since, ref error) || !TryDate(Get("--until"), "--until", out var until, ref error))
            return false;
        // These starting values must agree with the property initializers, because the object
        // built below assigns both flags in any case. bool.TryParse ignores letter case but
        // refuses 1 or yes.
        bool remote = false, durable = true;
        foreach (var (name, flag) in new[] { ("--report-remote", 0), ("--durable", 1) })
        {
            if (Get(name) is not string text) continue;
            if (!bool.TryParse(text, out bool on))
            {
                error = $"{name} expects true or false, not '{text}'";
                return false;
            }
            if (flag == 0) remote = on;
            else durable = on;
        }
        // game is looked up without Get, so an empty key stays distinct from null: the empty one
        // asks for the game stored under that key, while null lets the report choose.
        options = new CollectorOptions
        {
            report = report, urls = Get("--urls") ?? DEFAULT_URLS, db = Get("--db") ?? DEFAULT_DB, postgres = Get("--postgres"),
            plot = Get("--plot"), html = Get("--html"), maxBodyBytes = maxBody, maxConnections = maxConnections, reportRemote = remote, durable = durable,
            game = values.TryGetValue("--game", out var g) ? g : null, version = Get("--version"), since = since, until = until,
        };
        return true;
    }

    /// <summary>
    /// Names stand here as Kebab spells them. A new option must be added too, or it is refused as
    /// unknown even when typed on the command line.
    /// </summary>
    private static readonly HashSet<string> Known =
    [
        "--urls", "--db", "--postgres", "--plot", "--html", "--max-body", "--max-connections", "--report-remote", "--durable", "--game", "--version", "--since", "--until",
    ];

    /// <summary>MaxBody becomes max-body.</summary>
    private static string Kebab(string key) =>
        string.Concat(key.Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    /// <summary>
    /// A missing text gives the fallback, which is not checked against least. NumberStyles.None
    /// takes digits alone, so signs, spaces, separators and numbers too large for an int fail: with
    /// least 1024, "512" and "+2048" are both refused. After a failure value no longer holds the
    /// fallback.
    /// </summary>
    private static bool TryNumber(string? text, int fallback, int least, string message, out int value, ref string? error)
    {
        value = fallback;
        if (text is null) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= least) return true;
        error = $"{message}, not '{text}'";
        return false;
    }

    /// <summary>
    /// A missing text succeeds with null. The format is exact, so a one-digit month or a day the
    /// calendar lacks is an error.
    /// </summary>
    private static bool TryDate(string? text, string name, out DateOnly? value, ref string? error)
    {
        value = null;
        if (text is null) return true;
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
        {
            value = d;
            return true;
        }
        error = $"{name} expects a day as YYYY-MM-DD, not '{text}'";
        return false;
    }

    /// <summary>appsettings.json beside the program and in the current folder, then the environment.</summary>
    public static IConfiguration Configuration() =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();
}

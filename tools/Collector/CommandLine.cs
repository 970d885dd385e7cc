using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Korvane.Collector;

/// <summary>The collector's command line: serving (no command), <c>report</c>, <c>load</c> and <c>seed</c>, each
/// with --help, and --version. An option takes its value as "--name value" or "--name=value"; true or false
/// settings may stand alone for true.</summary>
public static class CollectorCommandLine
{
    public const int UsageError = 2;

    /// <summary>The settings of serving and of the report; on each command those that are not its own are accepted
    /// (as they always were) and left out of its help.</summary>
    private static readonly (string name, string help, string? value, bool serving, bool report)[] StoreSettings =
    [
        ("--urls", "Listen address; the report is at /report, the health check at /healthz.", "URL", true, false),
        ("--db", "SQLite database file (default sessions.db); report refuses one that does not exist.", "FILE", true, true),
        ("--postgres", "PostgreSQL connection string instead of SQLite; keep the password in PGPASSWORD.", "CONNECTION", true, true),
        ("--max-body", "Largest session accepted, in bytes (default 1048576).", "BYTES", true, false),
        ("--max-connections", "Most PostgreSQL connections this collector opens (default 16).", "N", true, true),
        ("--durable", "Answer a post only once its commit is on the disk (default true). False is faster, but a crash of the " +
            "machine or of the database server loses the last fraction of a second of sessions, which the game never sends again.", null, true, false),
        ("--report-remote", "Serve /report to other machines too (default: this machine only).", null, true, false),
    ];

    private static readonly (string name, string help, string value)[] ReportSettings =
    [
        ("--game", "The game to report on (default: the only one stored).", "KEY"),
        ("--version", "Sessions of this game version only.", "V"),
        ("--since", "Sessions of this UTC day and later only.", "YYYY-MM-DD"),
        ("--until", "Sessions of this UTC day and earlier only.", "YYYY-MM-DD"),
        ("--plot", "Also draw the players per level.", "FILE.png"),
        ("--html", "Also write the report as a web page.", "FILE.html"),
    ];

    private const string Settings =
        "Every setting can also be given in appsettings.json or the environment, in the Collector section: " +
        "{\"Collector\": {\"Postgres\": \"Host=...\"}} or Collector__Postgres=Host=...; the command line wins.";

    /// <summary>The commands; the actions run what was asked for and return the exit code.</summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Stores the game's play sessions posted to /v6/analytics/session, in SQLite or PostgreSQL. " + Settings);
        AddStoreSettings(root, report: false);
        // the report's own settings, so that one given without the command says where it goes (--version is the program's)
        foreach (var (name, help, value) in ReportSettings.Where(r => r.name != "--version")) root.Options.Add(new Option<string>(name) { Description = help, HelpName = value, Hidden = true });
        root.SetAction((line, _) => ServeOrReportAsync(line));

        var report = new Command("report", "Prints the report of the stored sessions, and draws or writes it on request.");
        AddStoreSettings(report, report: true);
        foreach (var (name, help, value) in ReportSettings) report.Options.Add(new Option<string>(name) { Description = help, HelpName = value });
        report.SetAction((line, _) => ServeOrReportAsync(line));
        root.Subcommands.Add(report);

        root.Subcommands.Add(LoadTool.Command());
        root.Subcommands.Add(SeedTool.Command());
        return root;
    }

    private static void AddStoreSettings(Command command, bool report)
    {
        foreach (var (name, help, value, serving, forReport) in StoreSettings)
        {
            bool hidden = report ? !forReport : !serving;
            command.Options.Add(value is null
                ? new Option<bool>(name) { Description = help, Hidden = hidden, Arity = ArgumentArity.ZeroOrOne }
                : new Option<string>(name) { Description = help, HelpName = value, Hidden = hidden });
        }
    }

    /// <summary>Runs <paramref name="args"/>: help and version to <paramref name="output"/>; a line that does not
    /// parse is refused on <paramref name="error"/> with <see cref="UsageError"/>.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var line = Build().Parse(args);
        if (line.Action is ParseErrorAction) return Refuse(line.Errors.Select(e => e.Message), error);
        // the web host stops on Ctrl+C and SIGTERM itself, letting the writers finish
        return await line.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null });
    }

    public static int Refuse(IEnumerable<string> errors, TextWriter error)
    {
        foreach (string e in errors) error.WriteLine("error: " + e);
        error.WriteLine("Run with --help to see the options.");
        return UsageError;
    }

    private static async Task<int> ServeOrReportAsync(ParseResult line)
    {
        if (!CollectorOptions.TryRead(line, CollectorOptions.Configuration(), out var options, out string? error))
            return Refuse([error!], line.InvocationConfiguration.Error);
        return await Program.ServeOrReportAsync(options);
    }

    /// <summary>What was given on the command line, as text, by option name: the true or false settings alone are
    /// true. Null with the reason when a value is missing.</summary>
    internal static Dictionary<string, string>? Given(ParseResult line, out string? error)
    {
        error = line.Errors.Count > 0 ? line.Errors[0].Message : null;
        if (error is not null) return null;
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var option in line.CommandResult.Command.Options)
        {
            if (line.GetResult(option) is not { Implicit: false } result || option is System.CommandLine.Help.HelpOption or VersionOption) continue;
            string? text = option is Option<bool> flag ? (line.GetValue(flag) ? "true" : "false") : result.Tokens.LastOrDefault()?.Value;
            // "--urls --db x" would take "--db" for the address
            if (text is null || (option is not Option<bool> && text.StartsWith("--", StringComparison.Ordinal) && Known(line, text)))
            {
                error = $"{option.Name} needs a value";
                return null;
            }
            given[option.Name] = text;
        }
        return given;
    }

    private static bool Known(ParseResult line, string token) =>
        line.RootCommandResult.Command.Options.Concat(line.CommandResult.Command.Options).Any(o => o.Name == token.Split('=')[0]);

    /// <summary>A whole number of at least <paramref name="least"/>, for the tools' own settings.</summary>
    internal static Option<int> Number(string name, string help, int fallback, int least)
    {
        var option = new Option<int>(name) { Description = help + ".", HelpName = "N", DefaultValueFactory = _ => fallback };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < least) r.AddError($"{name} expects a number of at least {least.ToString(CultureInfo.InvariantCulture)}");
        });
        return option;
    }
}

/*
 * Drives the command line at two depths. Lines that parse go to CollectorOptions.TryParse, and the
 * options object it gives back is inspected without starting anything. Lines that end in printed
 * text go through the Run helper to CollectorCommandLine.RunAsync, which is handed two string
 * writers, so a test can tell what went to output from what went to error.
 */
namespace Korvane.Collector.Tests;

/// <summary>The command line as the host's: "--name value" and "--name=value" alike, true or false settings alone,
/// --help and --version, and a refused line answered with its reasons and exit code 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Rows 1 to 6 come in pairs that spell one line in two ways and share the expected text. The
    /// third and fourth leave out the address and the body size, so they also pin the defaults,
    /// 1048576 bytes among them.
    /// </summary>
    public static TheoryData<string[], string> Lines => new()
    {
        { ["--urls", "http://127.0.0.1:6000", "--max-body", "2048", "--durable", "false"], "serve http://127.0.0.1:6000 2048 durable=False remote=False" },
        { ["--urls=http://127.0.0.1:6000", "--max-body=2048", "--durable=false"], "serve http://127.0.0.1:6000 2048 durable=False remote=False" },
        { ["--report-remote", "--durable"], "serve http://127.0.0.1:5080 1048576 durable=True remote=True" },
        { ["--report-remote", "true", "--durable", "true"], "serve http://127.0.0.1:5080 1048576 durable=True remote=True" },
        { ["report", "--version=1.1.0", "--since", "2027-01-02", "--game=g"], "report 1.1.0 2027-01-02 game='g'" },
        { ["report", "--version", "1.1.0", "--since=2027-01-02", "--game", "g"], "report 1.1.0 2027-01-02 game='g'" },
        { ["report", "--game", ""], "report   game=''" }, // the sessions that name no game
        { ["report", "--db", "a.db", "--max-connections=4"], "report a.db 4 game=null" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Both_forms_of_an_option_mean_the_same(string[] args, string expected)
    {
        Assert.True(CollectorOptions.TryParse(args, out var o, out string? error), error);
        // Boils the options down to one comparable text; "serve" is the test's own word, used when
        // no report is asked for. A version or day that was not given prints as nothing, hence the
        // three spaces in "report   game=''".
        string got = o.report
            ? args.Contains("a.db") ? $"report {o.db} {o.maxConnections} game={o.game ?? "null"}" : $"report {o.version} {o.since:yyyy-MM-dd} game='{o.game}'"
            : $"serve {o.urls} {o.maxBodyBytes} durable={o.durable} remote={o.reportRemote}";
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Help wins over the rest of the line: "-h --bogus" does not complain about the unknown
    /// option, and "load -?" does not ask for the --url that load otherwise requires.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "--max-connections <N>")]
    [InlineData(new[] { "-h", "--bogus" }, "report  Prints the report")]
    [InlineData(new[] { "report", "--help" }, "--since <YYYY-MM-DD>")]
    [InlineData(new[] { "load", "-?" }, "--url <URL> (REQUIRED)")]
    [InlineData(new[] { "seed", "--help" }, "--last-day <YYYY-MM-DD>")]
    public async Task Help_is_printed_and_nothing_is_run(string[] args, string shown)
    {
        var (code, output, error) = await Run(args);
        Assert.Equal((0, ""), (code, error));
        Assert.Contains(shown, output);
    }

    /// <summary>
    /// --version means two things: alone it prints the program's version, after report it takes a
    /// value and ends up in o.version.
    /// </summary>
    [Fact]
    public async Task The_version_is_the_programs_and_a_report_takes_a_game_version()
    {
        var (code, output, _) = await Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\n$", output.ReplaceLineEndings("\n"));
        Assert.True(CollectorOptions.TryParse(["report", "--version", "2.0"], out var o, out _));
        Assert.Equal("2.0", o.version);
    }

    /// <summary>
    /// --durable takes the next word as its value just when that is true or false, so "maybe" is
    /// left over and refused as a stray argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--durable", "maybe" }, "Unrecognized command or argument 'maybe'.")]
    [InlineData(new[] { "--urls", "a", "--urls", "b" }, "Option '--urls' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--plot=f.png" }, "--plot goes with report")]
    [InlineData(new[] { "load" }, "Option '--url' is required.")]
    [InlineData(new[] { "load", "--url", "http://192.0.2.1:5080" }, "--url expects a loopback address such as http://127.0.0.1:5080, not 'http://192.0.2.1:5080'")]
    [InlineData(new[] { "load", "--url=http://127.0.0.1:1", "--clients", "8,x" }, "--clients expects numbers of at least 1 separated by commas, not '8,x'")]
    [InlineData(new[] { "seed", "--db", "x.db", "--players", "0" }, "--players expects a number of at least 1")]
    [InlineData(new[] { "seed", "--db", "x.db", "--postgres", "Host=x" }, "seed needs one of --db and --postgres")]
    [InlineData(new[] { "seed", "--db", "x.db", "--last-day", "2027-13-01" }, "--last-day expects a day as YYYY-MM-DD, not '2027-13-01'")]
    public async Task A_refused_line_says_why_and_exits_2(string[] args, string reason)
    {
        var (code, output, error) = await Run(args);
        Assert.Equal((2, ""), (code, output));
        // Compares the whole error text, so a second reason would fail the row.
        Assert.Equal($"error: {reason}{Environment.NewLine}Run with --help to see the options.{Environment.NewLine}", error);
    }

    private static async Task<(int code, string output, string error)> Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await CollectorCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}

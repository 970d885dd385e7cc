/*
 * Checks the collector's report on a fixed set of level rows, and the refusal of bad command
 * lines. Report.Funnel groups the rows by level, Report.Table prints the result as text and
 * Report.Plot draws it to a PNG file. Table and error messages are compared as exact text, so a
 * change of wording or column width fails here.
 */
namespace Korvane.Collector.Tests;

public sealed class ReportTests
{
    /// <summary>
    /// Levels and times are mixed, so the expected order can't come from the input.
    /// </summary>
    private static readonly LevelRow[] Rows =
    [
        new(2, "WIN", 30000), new(1, "WIN", 10000), new(1, "LOSE", 4000), new(1, "START", 2000),
        new(2, "LOSE", 20000), new(2, "WIN", 40000), new(1, "WIN", 12000),
    ];

    [Fact]
    public void The_funnel_counts_each_record_as_a_start_an_open_one_as_an_abandon_and_takes_the_median_play_time()
    {
        var funnel = Report.Funnel(Rows);
        // Level 1 has an even number of times, 2, 4, 10 and 12 s, so its median is the mean of the
        // middle two, (4 + 10) / 2 = 7. Level 2 takes the middle one of 20, 30 and 40 s.
        Assert.Equal([new FunnelRow(1, 4, 2, 1, 1, 7.0), new FunnelRow(2, 3, 2, 1, 0, 30.0)], funnel);
        Assert.Equal(
            "level  starts    wins  losses  abandons  median play (s)\n" +
            "    1       4       2       1         1              7.0\n" +
            "    2       3       2       1         0             30.0\n",
            Report.Table(funnel).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_funnel_picture_is_a_png()
    {
        string path = Path.Combine(Path.GetTempPath(), "korvane-funnel-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Report.Plot(Report.Funnel(Rows), path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            Assert.True(bytes.Length > 10_000);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(new[] { "--db", "a.db", "--postgres", "Host=x" }, "--db and --postgres exclude each other")]
    [InlineData(new[] { "--plot", "f.png" }, "--plot goes with report")]
    [InlineData(new[] { "--urls" }, "--urls needs a value")]
    [InlineData(new[] { "--max-body", "10" }, "--max-body expects a number of bytes of at least 1024, not '10'")]
    [InlineData(new[] { "serve" }, "unexpected argument 'serve'")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string error)
    {
        Assert.False(CollectorOptions.TryParse(args, out _, out string? why));
        Assert.Equal(error, why);
    }
}

/*
 * Turns the stored level records into one row per level, printed as a text table and, when a plot
 * path is given, drawn as a PNG chart. RunAsync reads the records once, Funnel groups them into
 * rows ordered by level, and Table and Plot both render that same list, so the text and the
 * picture agree. The methods share no state and work only from their arguments.
 */
using System.Globalization;
using ScottPlot;

namespace Korvane.Collector;

/// <summary>One level of the funnel: how often it was started and how those plays ended.</summary>
public readonly record struct FunnelRow(int level, int starts, int wins, int losses, int abandons, double medianPlaySeconds);

public static class Report
{
    /// <summary>
    /// The table is written before the chart is drawn, so a failing save still leaves the numbers
    /// printed. The store stays the caller's to dispose.
    /// </summary>
    public static async Task<int> RunAsync(ISessionStore store, CollectorOptions options, TextWriter output)
    {
        var funnel = Funnel(await store.ReadLevelsAsync());
        output.Write(Table(funnel));
        if (options.plot is not null)
        {
            Plot(funnel, options.plot);
            output.WriteLine($"funnel drawn in {options.plot}");
        }
        return 0;
    }

    /// <summary>Every level record is a start; one still open when its session ended is an abandon.</summary>
    public static IReadOnlyList<FunnelRow> Funnel(IEnumerable<LevelRow> rows) =>
        rows.GroupBy(r => r.level).OrderBy(g => g.Key).Select(g => new FunnelRow(
            g.Key,
            g.Count(),
            g.Count(r => r.status == "WIN"),
            g.Count(r => r.status == "LOSE"),
            g.Count(r => r.status == "START"),
            Median(g.Select(r => r.playtimeMs / 1000.0)))).ToList();

    /// <summary>
    /// Sorts a copy, then takes the middle value or the mean of the two middle ones: 3, 1, 10, 2
    /// sorts to 1, 2, 3, 10, mid is 2, and the result is (2 + 3) / 2 = 2.5.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // Without this an empty input would take the even branch and index sorted[-1].
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static string Table(IReadOnlyList<FunnelRow> funnel)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"{"level",5}  {"starts",6}  {"wins",6}  {"losses",6}  {"abandons",8}  {"median play (s)",15}");
        // The string is formatted before the writer receives it, so the writer's culture would
        // come too late; string.Create keeps the decimal mark a dot.
        foreach (var r in funnel)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.level,5}  {r.starts,6}  {r.wins,6}  {r.losses,6}  {r.abandons,8}  {r.medianPlaySeconds,15:0.0}"));
        if (funnel.Count == 0) w.WriteLine("(no level played yet)");
        return w.ToString();
    }

    /// <summary>Stacked bars of wins, losses and abandons per level (their sum is the starts), and the median play time on the right axis.</summary>
    public static void Plot(IReadOnlyList<FunnelRow> funnel, string path)
    {
        var plot = new Plot();
        var win = Color.FromHex("#3FA34D");
        var lose = Color.FromHex("#D9534F");
        var open = Color.FromHex("#A0A4A8");
        var bars = new List<Bar>();
        foreach (var r in funnel)
        {
            // Value is the top edge of a bar, not its height: 5 wins, 3 losses and 2 abandons give
            // 0 to 5, 5 to 8 and 8 to 10.
            double x = r.level;
            bars.Add(new Bar { Position = x, ValueBase = 0, Value = r.wins, FillColor = win, Size = 0.6 });
            bars.Add(new Bar { Position = x, ValueBase = r.wins, Value = r.wins + r.losses, FillColor = lose, Size = 0.6 });
            bars.Add(new Bar { Position = x, ValueBase = r.wins + r.losses, Value = r.starts, FillColor = open, Size = 0.6 });
        }
        plot.Add.Bars(bars);

        // Max throws on an empty list, so the median line and its axis limits need at least one
        // row.
        if (funnel.Count > 0)
        {
            var median = plot.Add.Scatter(funnel.Select(r => (double)r.level).ToArray(), funnel.Select(r => r.medianPlaySeconds).ToArray());
            median.Color = Color.FromHex("#1F5FAF");
            median.LineWidth = 2;
            median.MarkerSize = 8;
            median.Axes.YAxis = plot.Axes.Right;
            plot.Axes.Right.Label.Text = "median play time (s)";
            // The added 1 keeps the range above zero when every median is 0; a highest median of
            // 20 gives 0 to 24.
            plot.Axes.SetLimitsY(0, funnel.Max(r => r.medianPlaySeconds) * 1.15 + 1, plot.Axes.Right);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "median play time", LineColor = median.Color, LineWidth = 2, MarkerShape = MarkerShape.FilledCircle, MarkerFillColor = median.Color });
        }
        // Inserting at 0, 1 and 2 puts the outcomes ahead of the median entry already added.
        plot.Legend.ManualItems.Insert(0, new LegendItem { LabelText = "won", FillColor = win });
        plot.Legend.ManualItems.Insert(1, new LegendItem { LabelText = "lost", FillColor = lose });
        plot.Legend.ManualItems.Insert(2, new LegendItem { LabelText = "abandoned", FillColor = open });
        // below the axes, where it can hide no bar and no point
        plot.ShowLegend(Edge.Bottom);
        plot.Legend.Orientation = Orientation.Horizontal;

        plot.Title("Level funnel");
        plot.XLabel("level");
        plot.YLabel("levels started");
        var ticks = funnel.Select(r => new Tick(r.level, r.level.ToString(CultureInfo.InvariantCulture))).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        double top = funnel.Count == 0 ? 1 : funnel.Max(r => r.starts);
        plot.Axes.SetLimitsY(0, top * 1.25 + 0.5);
        // Bars reach 0.3 to each side of their level, so a margin of 0.7 shows the outermost ones
        // whole.
        plot.Axes.SetLimitsX(funnel.Count == 0 ? 0 : funnel.Min(r => r.level) - 0.7, funnel.Count == 0 ? 1 : funnel.Max(r => r.level) + 0.7);

        // The full path gives even a bare file name a folder; only a root path yields null.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 900, 560);
    }
}

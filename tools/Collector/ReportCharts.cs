/*
 * Turns the figures of a ReportView into ScottPlot charts, and draws them as PNG bytes for the
 * page or, for the level chart, into a file. All builds each plot only when its caller asks for
 * the next one; the caller then hands the plot and its id to Png, where Size picks the pixels by
 * that id. Each builder starts from New, and those with several series end in Legend. Outside the
 * A/B chart the builders keep only rows whose split is ReportData.ALL, since the rows per sample
 * would otherwise be drawn on top of the totals.
 */
using System.Globalization;
using ScottPlot;

namespace Korvane.Collector;

/// <summary>The report's charts. Level and day axes are labelled at a readable step however many there are.</summary>
public static class ReportCharts
{
    public const int WIDTH = 960, HEIGHT = 420;

    /// <summary>Drawn at about the size the page shows them, so their text reads alike: full width or half.</summary>
    public static (int width, int height) Size(string id) => id is "funnel" ? (1340, 440) : (650, 380);

    private static readonly Color Won = Color.FromHex("#3FA34D");
    private static readonly Color Started = Color.FromHex("#B8C4CE");
    private static readonly Color Line = Color.FromHex("#1F5FAF");
    /// <summary>
    /// Retention and Daily index this directly and need at least three colours; Samples wraps
    /// round, so a sixth sample gets the first colour again.
    /// </summary>
    private static readonly Color[] Series = [Color.FromHex("#1F5FAF"), Color.FromHex("#E07B24"), Color.FromHex("#3FA34D"), Color.FromHex("#8E44AD"), Color.FromHex("#D9534F")];

    /// <summary>Each chart by its id, with its title.</summary>
    public static IEnumerable<(string id, string title, Plot plot)> All(ReportView view)
    {
        yield return ("funnel", "Players per level", Funnel(view));
        yield return ("retention", "Retention by install day", Retention(view));
        yield return ("daily", "Sessions and players per day", Daily(view));
        yield return ("lengths", "Session length", Lengths(view));
        // A comparison needs a control and at least two samples; samples leaves out the split of
        // all players, so the count is of real samples.
        if (view.control is not null && view.data.samples.Count() > 1) yield return ("samples", "A/B samples", Samples(view));
    }

    public static void SaveFunnel(ReportView view, string path)
    {
        // Made absolute first: for a bare file name GetDirectoryName would give an empty string,
        // which CreateDirectory rejects. It is null only for a root directory.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var plot = Funnel(view);
        plot.Title("Players per level"); // on its own, the picture says what it is
        plot.SavePng(path, WIDTH, HEIGHT + 100);
    }

    public static byte[] Png(Plot plot, string id)
    {
        var (w, h) = Size(id);
        return plot.GetImageBytes(w, h, ImageFormat.Png);
    }

    /// <summary>A label step of 1, 2 or 5 times a power of ten that leaves at most <paramref name="labels"/> labels.</summary>
    public static int Step(int span, int labels = 25)
    {
        // Tries 1, 2, 5, 10, 20 and so on until the whole-number quotient drops below labels. A
        // span of 100 gives 100, 50, then 20, so the step is 5; a span of 25 already needs 2,
        // because 25 is not below 25.
        for (int unit = 1; ; unit *= 10)
            foreach (int m in new[] { 1, 2, 5 })
                if (span / (m * unit) < labels) return m * unit;
    }

    private static Plot Funnel(ReportView view)
    {
        var plot = New();
        var levels = view.data.levels.Where(l => l.split == ReportData.ALL).ToList();
        var bars = new List<Bar>();
        foreach (var l in levels)
        {
            // Two bars stacked at one position: with 100 players and 80 winners, the first runs
            // from 0 to 80 and the second from 80 to 100, so the full height is the players who
            // started.
            bars.Add(new Bar { Position = l.level, ValueBase = 0, Value = l.winners, FillColor = Won, Size = 0.8, LineWidth = 0 });
            bars.Add(new Bar { Position = l.level, ValueBase = l.winners, Value = l.players, FillColor = Started, Size = 0.8, LineWidth = 0 });
        }
        plot.Add.Bars(bars);
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "won", FillColor = Won });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "started, not won", FillColor = Started });
        // A level nobody has won has a median of 0, which would pull the line down as if it were
        // won in no attempts.
        var won = levels.Where(l => l.winners > 0).ToList();
        if (won.Count > 0)
        {
            var median = plot.Add.Scatter(won.Select(l => (double)l.level).ToArray(), won.Select(l => l.medianAttemptsToWin).ToArray());
            median.Color = Line;
            median.LineWidth = 2;
            median.MarkerSize = levels.Count > 60 ? 0 : 6;
            // Attempts are tiny beside player counts, so the line has its own scale on the right,
            // and its limits must name that axis; without it SetLimitsY sets the left one.
            median.Axes.YAxis = plot.Axes.Right;
            plot.Axes.Right.Label.Text = "median attempts to win";
            plot.Axes.SetLimitsY(0, won.Max(l => l.medianAttemptsToWin) * 1.2 + 0.5, plot.Axes.Right);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "median attempts to win", LineColor = Line, LineWidth = 2 });
        }
        // Min and Max throw on an empty list, so a report without levels keeps the automatic axes.
        if (levels.Count > 0)
        {
            int min = levels.Min(l => l.level), max = levels.Max(l => l.level), step = Step(max - min + 1);
            // The lowest level is labelled even when it is no multiple of the step: levels 3 to
            // 100 have step 5 and ticks at 3, 5, 10 up to 100.
            var ticks = Enumerable.Range(min, max - min + 1).Where(n => n == min || n % step == 0)
                .Select(n => new Tick(n, n.ToString(CultureInfo.InvariantCulture))).ToArray();
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
            // A bar reaches 0.4 to each side of its level, which leaves 0.3 free at both ends.
            plot.Axes.SetLimitsX(min - 0.7, max + 0.7);
            plot.Axes.SetLimitsY(0, levels.Max(l => l.players) * 1.1 + 0.5);
        }
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.XLabel("level");
        plot.YLabel("players");
        return Legend(plot);
    }

    private static Plot Retention(ReportView view)
    {
        var plot = New();
        int last = view.data.lastDay ?? 0;
        var cohorts = view.data.cohorts.Where(c => c.split == ReportData.ALL).ToList();
        int i = 0;
        foreach (var (n, pick) in new (int, Func<CohortFigures, long>)[] { (1, c => c.day1), (7, c => c.day7), (30, c => c.day30) })
        {
            // A cohort counts only once its day n lies within the data; a later one would show a
            // false 0 %. With last at 100, D7 takes install days up to 93. The check on players
            // keeps the division below from dividing by zero.
            var ready = cohorts.Where(c => c.day + n <= last && c.players > 0).ToList();
            var color = Series[i++];
            // Added before the check for an empty list, so the legend names all three lines even
            // while D30 has no points.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"D{n}", LineColor = color, LineWidth = 2 });
            if (ready.Count == 0) continue;
            var s = plot.Add.Scatter(ready.Select(c => Day(c.day)).ToArray(), ready.Select(c => 100.0 * pick(c) / c.players).ToArray());
            s.Color = color;
            s.LineWidth = 2;
            s.MarkerSize = ready.Count > 40 ? 0 : 5;
        }
        Dates(plot);
        plot.Axes.SetLimitsY(0, 100);
        plot.XLabel("install day");
        plot.YLabel("% of the day's new players");
        return Legend(plot);
    }

    private static Plot Daily(ReportView view)
    {
        var plot = New();
        var days = view.data.days.Where(d => d.split == ReportData.ALL).ToList();
        // ToDictionary throws on a repeated key; with the split filtered, each install day occurs
        // once. A day without new players is missing here and reads as 0 below.
        var installs = view.data.cohorts.Where(c => c.split == ReportData.ALL).ToDictionary(c => c.day, c => c.players);
        var series = new (string, Func<DayFigures, double>)[] { ("sessions", d => d.sessions), ("players", d => d.players), ("new players", d => installs.GetValueOrDefault(d.day)) };
        for (int i = 0; i < series.Length; i++)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[i].Item1, LineColor = Series[i], LineWidth = 2 });
            if (days.Count == 0) continue;
            var s = plot.Add.Scatter(days.Select(d => Day(d.day)).ToArray(), days.Select(series[i].Item2).ToArray());
            s.Color = Series[i];
            s.LineWidth = 2;
            s.MarkerSize = days.Count > 40 ? 0 : 5;
        }
        Dates(plot);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Sessions are the highest of the three lines: each player of a day has at least one
        // session on it, and each new player is among that day's players. The added 1 keeps the
        // range open when the counts are small.
        if (days.Count > 0) plot.Axes.SetLimitsY(0, days.Max(d => d.sessions) * 1.1 + 1);
        plot.XLabel("day (UTC)");
        plot.YLabel("per day");
        return Legend(plot);
    }

    private static Plot Lengths(ReportView view)
    {
        var plot = New();
        int[] bounds = ReportData.LengthBins;
        // One name more than there are bounds, as the last bin is open: "< 30s", "30s–1m" and on
        // to "≥ 20m". The order must match the bin numbers of the query, which puts a session of
        // exactly 30 seconds in bin 1.
        string[] names = bounds.Select((b, i) => i == 0 ? $"< {Short(b)}" : $"{Short(bounds[i - 1])}–{Short(b)}").Append($"≥ {Short(bounds[^1])}").ToArray();
        var counts = new double[names.Length];
        // Bins without sessions have no row and stay 0.
        foreach (var (split, bin, sessions) in view.data.sessionLengths.Where(l => l.split == ReportData.ALL)) counts[bin] = sessions;
        var bars = plot.Add.Bars(counts);
        bars.Color = Line;
        foreach (var b in bars.Bars)
        {
            b.LineWidth = 0;
            b.Size = 0.7;
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(names.Select((n, i) => new Tick(i, n)).ToArray());
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.SetLimitsY(0, counts.Max() * 1.1 + 1);
        plot.XLabel("session length");
        plot.YLabel("sessions");
        return plot;
    }

    /// <summary>
    /// Whole minutes only: 90 would read "1m", so bounds from 60 up should be multiples of 60.
    /// </summary>
    private static string Short(int seconds) => seconds < 60 ? $"{seconds}s" : $"{seconds / 60}m";

    /// <summary>Each sample's retention and win rate side by side, with their 95 % intervals as whiskers.</summary>
    private static Plot Samples(ReportView view)
    {
        var plot = New();
        var samples = view.data.samples.ToList();
        string[] metrics = ["D1", "D7", "D30", "win rate"];
        var bars = new List<Bar>();
        // The bars of one metric share 0.8 around its whole number m. Two samples get 0.4 each,
        // centred on m - 0.2 and m + 0.2, and are drawn a tenth narrower to leave a gap.
        double width = 0.8 / samples.Count;
        for (int s = 0; s < samples.Count; s++)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = samples[s], FillColor = Series[s % Series.Length] });
            for (int m = 0; m < metrics.Length; m++)
            {
                var share = m < 3 ? view.Retained(samples[s], m switch { 0 => 1, 1 => 7, _ => 30 }) : view.WinRate(samples[s]);
                // With nobody to measure there is no rate, so the bar is left out and its place
                // stays empty.
                if (share.of == 0) continue;
                var (low, high) = share.interval;
                // Rates are fractions and the axis is in percent. Error reaches up and down from
                // the value, so it is half the interval times 100: 0.20 to 0.30 gives 5 points
                // each way.
                bars.Add(new Bar
                {
                    Position = m - 0.4 + width * (s + 0.5), Value = share.rate * 100, Size = width * 0.9, FillColor = Series[s % Series.Length],
                    Error = (high - low) * 50, LineWidth = 1.5f, LineColor = Color.FromHex("#26323f"),
                });
            }
        }
        // the whiskers are centred on the share; Wilson's are not quite, so they show the interval's width
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(metrics.Select((n, i) => new Tick(i, n)).ToArray());
        plot.Axes.SetLimitsX(-0.6, metrics.Length - 0.4);
        plot.Axes.SetLimitsY(0, 100);
        plot.YLabel("% of players (95 % interval)");
        return Legend(plot);
    }

    /// <summary>Days along the bottom as "Jan 5", the same wherever the report is drawn.</summary>
    private static void Dates(Plot plot)
    {
        plot.Axes.DateTimeTicksBottom();
        if (plot.Axes.Bottom.TickGenerator is ScottPlot.TickGenerators.DateTimeAutomatic dates)
            dates.LabelFormatter = d => d.ToString("MMM d", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Date axes count in OLE Automation days, while the report counts from the Unix epoch: day 0
    /// becomes 25569.
    /// </summary>
    private static double Day(int day) => ReportFilter.Date(day).ToDateTime(TimeOnly.MinValue).ToOADate();

    private static Plot New()
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        // Shares of the data range left free when an axis scales itself, as the day axes do;
        // SetLimitsX and SetLimitsY override them.
        plot.Axes.Margins(0.02, 0.05);
        return plot;
    }

    private static Plot Legend(Plot plot)
    {
        // below the axes, where it can hide no bar and no point
        plot.ShowLegend(Edge.Bottom);
        plot.Legend.Orientation = Orientation.Horizontal;
        return plot;
    }
}

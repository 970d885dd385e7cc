/*
 * Writes the report as a single string of HTML, from top to bottom into one StringBuilder. Html
 * puts the header first, with the filter form if choices are given, then the summary as tiles, the
 * charts that ReportCharts builds and draws, and the remaining tables of the view. Message makes
 * the small page that stands in for the report and links to each game. Helpers such as Describe
 * return plain text, and encoding happens where text is appended, so a new piece of text must go
 * through HtmlEncode at that point, once.
 */
using System.Text;
using static System.Net.WebUtility;

namespace Korvane.Collector;

/// <summary>The report as one HTML page: the filters, every chart as a picture inside the page, and every table.
/// Everything that came from a device is encoded: a sample or version name is text, never markup.</summary>
public static class ReportPage
{
    /// <summary>
    /// The games with their session counts and the versions offered in the form. Passing null to
    /// Html leaves the form out.
    /// </summary>
    public sealed record Choices(IReadOnlyList<(string game, long sessions)> games, IReadOnlyList<string> versions);

    public static string Html(ReportView view, Choices? choices)
    {
        var f = view.data.filter;
        var b = new StringBuilder();
        // A raw string without interpolation, so the braces of the CSS stand as they are; turning
        // it into an interpolated one would make them placeholders.
        b.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Players' report</title><link rel="icon" href="data:,">
            <style>
            :root { --ink: #1d2733; --muted: #5f6b78; --line: #dde3ea; --card: #fff; --bg: #f3f5f8; --accent: #1f5faf; }
            * { box-sizing: border-box; }
            body { margin: 0; font: 14px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; color: var(--ink); background: var(--bg); }
            header { background: #17314f; color: #fff; padding: 18px 28px 14px; }
            header h1 { margin: 0 0 4px; font-size: 22px; font-weight: 600; }
            header p { margin: 0; color: #c4d2e2; }
            form { display: flex; flex-wrap: wrap; gap: 12px; align-items: end; margin-top: 14px; }
            label { display: flex; flex-direction: column; font-size: 12px; color: #c4d2e2; gap: 3px; }
            select, input { font: inherit; padding: 5px 8px; border-radius: 6px; border: 1px solid #3d5878; background: #fff; color: var(--ink); }
            button { font: inherit; padding: 6px 16px; border-radius: 6px; border: 0; background: #4f8fdc; color: #fff; cursor: pointer; }
            main { padding: 20px 28px 40px; display: grid; gap: 20px; grid-template-columns: repeat(auto-fit, minmax(480px, 1fr)); }
            section { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 16px 18px; overflow: auto; }
            section.wide { grid-column: 1 / -1; }
            h2 { margin: 0 0 4px; font-size: 16px; }
            p.note { margin: 0 0 10px; color: var(--muted); font-size: 12.5px; }
            figure { margin: 0; }
            figure img { width: 100%; height: auto; display: block; }
            .tiles { display: grid; grid-template-columns: repeat(auto-fill, minmax(150px, 1fr)); gap: 10px; }
            .tile { border: 1px solid var(--line); border-radius: 8px; padding: 8px 10px; }
            .tile b { display: block; font-size: 19px; font-weight: 600; }
            .tile span, .tile small { color: var(--muted); font-size: 12px; display: block; }
            .tile small { font-size: 11px; }
            table { border-collapse: collapse; width: 100%; font-variant-numeric: tabular-nums; }
            th, td { padding: 4px 8px; border-bottom: 1px solid var(--line); text-align: right; white-space: nowrap; }
            th { position: sticky; top: 0; background: #f7f9fb; font-weight: 600; font-size: 12.5px; }
            th:first-child, td:first-child { text-align: left; }
            .scroll { max-height: 380px; overflow: auto; }
            tr.diff td { color: var(--muted); font-size: 12.5px; }
            td.sig { color: #12703a; font-weight: 600; }
            </style></head><body>
            """);
        b.Append("<header><h1>Players' report</h1><p>").Append(HtmlEncode(Describe(view))).Append("</p>");
        if (choices is not null) Form(b, f, choices);
        b.Append("</header><main>");

        var summary = view.Table("summary");
        b.Append("<section class=\"wide\" id=\"summary\"><h2>Summary</h2><div class=\"tiles\">");
        // The first three summary rows get no tile. They are skipped by position, so adding or
        // moving rows at the top of that table changes which figures appear here.
        foreach (var row in summary.rows.Skip(3))
        {
            // a share's interval in small type under it
            int bracket = row[1].IndexOf(" [", StringComparison.Ordinal);
            // A value such as "12 % [10–14 %]" is cut at the space before the bracket: "12 %" is
            // set large and "[10–14 %]" goes below. A value without a bracket is shown whole.
            b.Append("<div class=\"tile\"><b>").Append(HtmlEncode(bracket < 0 ? row[1] : row[1][..bracket])).Append("</b>");
            if (bracket >= 0) b.Append("<small>95 % interval ").Append(HtmlEncode(row[1][(bracket + 1)..])).Append("</small>");
            b.Append("<span>").Append(HtmlEncode(row[0])).Append("</span></div>");
        }
        b.Append("</div></section>");

        // The sequence is lazy, so each chart is built, drawn and appended before the next one is
        // begun.
        foreach (var (id, title, plot) in ReportCharts.All(view))
        {
            b.Append($"<section class=\"{(id is "funnel" ? "wide" : "")}\"><h2>").Append(HtmlEncode(title)).Append("</h2>");
            // Png asks Size for the same id, so the width and height written here are the
            // picture's real pixels and give the browser its proportions; the style sheet then
            // scales it to the section.
            var (w, h) = ReportCharts.Size(id);
            // The picture travels inside the page as base64, four characters for every three
            // bytes, so the page can be saved or sent as one piece.
            b.Append($"<figure class=\"chart\" id=\"chart-{id}\"><img alt=\"").Append(HtmlEncode(title)).Append($"\" width=\"{w}\" height=\"{h}\" src=\"data:image/png;base64,")
                .Append(Convert.ToBase64String(ReportCharts.Png(plot, id))).Append("\"></figure></section>");
        }
        // The summary is already shown as tiles.
        foreach (var t in view.tables.Where(t => t.id != "summary"))
        {
            // Tables of more than six columns take the full width of the grid, as does the one
            // table named here whatever its number of columns.
            b.Append($"<section class=\"{(t.columns.Length > 6 || t.id == "sample-levels" ? "wide" : "")}\"><h2>").Append(HtmlEncode(t.title)).Append("</h2>");
            if (t.note != "") b.Append("<p class=\"note\">").Append(HtmlEncode(t.note)).Append("</p>");
            b.Append($"<div class=\"scroll\"><table id=\"table-{t.id}\"><thead><tr>");
            foreach (var c in t.columns) b.Append("<th>").Append(HtmlEncode(c)).Append("</th>");
            b.Append("</tr></thead><tbody>");
            foreach (var r in t.rows)
            {
                // Two leading spaces in the first cell mark a row to be set in muted type. The
                // cells are trimmed as they are written, so the mark must be read from the
                // untrimmed text, and each row needs at least one cell.
                b.Append(r[0].StartsWith("  ", StringComparison.Ordinal) ? "<tr class=\"diff\">" : "<tr>");
                // A cell ending in a space and a star is highlighted; the star itself stays in the
                // text.
                foreach (var c in r) b.Append(c.EndsWith(" *", StringComparison.Ordinal) ? "<td class=\"sig\">" : "<td>").Append(HtmlEncode(c.Trim())).Append("</td>");
                b.Append("</tr>");
            }
            if (t.rows.Count == 0) b.Append($"<tr><td colspan=\"{t.columns.Length}\">nothing yet</td></tr>");
            b.Append("</tbody></table></div></section>");
        }
        b.Append("</main></body></html>\n");
        return b.ToString();
    }

    private static string Describe(ReportView view)
    {
        var f = view.data.filter;
        var d = view.data;
        // The span comes from the days that have sessions, not from the dates asked for: a filter
        // since January 1 whose first session is on January 5 starts at January 5. Both ends are
        // null together, when there are no days, so lastDay has a value wherever firstDay does.
        string span = d.firstDay is int first ? $"{ReportView.Date(first)} to {ReportView.Date(d.lastDay!.Value)}" : "no sessions yet";
        return $"{(f.game == "" ? "(no game key)" : f.game)} · {(f.version is null ? "all versions" : "version " + f.version)} · {span} · reload for the latest figures";
    }

    /// <summary>
    /// Submitting reloads the same address with game, version, since and until in the query.
    /// Choosing "all" or clearing a date sends an empty value, which must become null in the
    /// ReportFilter: an empty version there would look for sessions whose version is the empty
    /// string.
    /// </summary>
    private static void Form(StringBuilder b, ReportFilter f, Choices choices)
    {
        b.Append("<form method=\"get\" action=\"\"><label>game<select name=\"game\">");
        foreach (var (game, sessions) in choices.games)
            b.Append("<option value=\"").Append(HtmlEncode(game)).Append(game == f.game ? "\" selected>" : "\">")
                .Append(HtmlEncode(game == "" ? "(none)" : game)).Append($" ({sessions})</option>");
        b.Append("</select></label><label>version<select name=\"version\"><option value=\"\">all</option>");
        // With no version in the filter none of these is selected, and the browser shows the first
        // option, "all".
        foreach (var v in choices.versions)
            b.Append("<option value=\"").Append(HtmlEncode(v)).Append(v == f.version ? "\" selected>" : "\">").Append(HtmlEncode(v)).Append("</option>");
        b.Append("</select></label>");
        // A date input accepts its value only as yyyy-MM-dd, whatever format it then displays;
        // without a date it stays blank.
        b.Append("<label>since<input type=\"date\" name=\"since\" value=\"").Append(f.since?.ToString("yyyy-MM-dd") ?? "").Append("\"></label>");
        b.Append("<label>until<input type=\"date\" name=\"until\" value=\"").Append(f.until?.ToString("yyyy-MM-dd") ?? "").Append("\"></label>");
        b.Append("<button type=\"submit\">Show</button></form>");
    }

    /// <summary>The page shown when there is nothing to report on yet, or the game must be chosen.</summary>
    public static string Message(string text, IReadOnlyList<(string game, long sessions)> games)
    {
        var b = new StringBuilder("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Players' report</title><link rel=\"icon\" href=\"data:,\"></head><body style=\"font: 15px system-ui, sans-serif; margin: 40px\"><h1>Players' report</h1><p>");
        b.Append(HtmlEncode(text)).Append("</p><ul>");
        // The key is encoded twice over for two places: for the query in the link, where "A&B"
        // becomes "A%26B", and for HTML in the text shown. Sessions without a key are listed as
        // "(none)" and link to an empty game, which the filter reads as no key.
        foreach (var (game, sessions) in games)
            b.Append("<li><a href=\"?game=").Append(UrlEncode(game)).Append("\">").Append(HtmlEncode(game == "" ? "(none)" : game)).Append($"</a> ({sessions} sessions)</li>");
        return b.Append("</ul></body></html>\n").ToString();
    }
}

/*
 * Runs the whole collector app on an in-memory test server over a temporary SQLite database and
 * requests its pages. xUnit makes a new instance of the class for each test and calls
 * InitializeAsync before it and DisposeAsync after it, so no rows pass from one test to another.
 * Tests put sessions straight into the store that the app also uses, then read the answer through
 * Get, which can pretend to call from another machine.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

/// <summary>The report page and the health check of a running collector.</summary>
public sealed class WebReportTests : IAsyncLifetime
{
    private readonly TempDatabase _db = new();
    private ISessionStore _store = null!;
    private WebApplication _app = null!;

    public async Task InitializeAsync()
    {
        _store = SessionStores.Sqlite(_db.File);
        // The tables are made here, before the app starts answering from the same store.
        await _store.EnsureSchemaAsync();
        _app = CollectorApp.Build(new CollectorOptions(), _store, TextWriter.Null, b => b.WebHost.UseTestServer());
        await _app.StartAsync();
    }

    /// <summary>
    /// Ends in the reverse order of use: the app works on the store, and the store on the database
    /// file.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        _store.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// Builds the request context by hand because the caller's address, which decides who may see
    /// the report, can be set there.
    /// </summary>
    private async Task<(HttpStatusCode, string)> Get(string path, string remote = "127.0.0.1")
    {
        var context = await _app.GetTestServer().SendAsync(c =>
        {
            c.Request.Method = "GET";
            c.Request.Path = path.Split('?')[0];
            // Path and query are separate parts of a request, and a query string keeps its
            // question mark: "/report?game=g" becomes "/report" and "?game=g".
            c.Request.QueryString = new Microsoft.AspNetCore.Http.QueryString(path.Contains('?') ? path[path.IndexOf('?')..] : "");
            c.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        });
        using var reader = new StreamReader(context.Response.Body, Encoding.UTF8);
        return ((HttpStatusCode)context.Response.StatusCode, await reader.ReadToEndAsync());
    }

    [Fact]
    public async Task The_page_holds_every_chart_and_table_and_shows_device_text_as_text()
    {
        await ReportTests.AddPlayersAsync(_store);
        Assert.True(await _store.AddAsync(new StoredSession("x1", ReportTests.Day0, "E", "g", "<b>1.2</b>", "<script>alert(1)</script>", 1000, 60, "{}", [(1, "WIN", 1, 0.0)], true)));
        var (status, html) = await Get("/report?game=g");
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (string id in new[] { "chart-funnel", "chart-retention", "chart-daily", "chart-lengths", "chart-samples",
                     "table-levels", "table-retention", "table-days", "table-versions", "table-samples", "table-sample-levels" })
            Assert.Contains($"id=\"{id}\"", html);
        // This holds for the whole page, so a bare script tag in the page's own markup would fail
        // here too.
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("&lt;b&gt;1.2&lt;/b&gt;", html);

        (status, html) = await Get("/report?game=g&version=1.1&since=2027-01-02");
        Assert.Equal(HttpStatusCode.OK, status);
        // Decoded first, so the dot matches whether the page writes it as a character or as a
        // reference.
        Assert.Contains("version 1.1 · 2027-01-02 to 2027-01-02", WebUtility.HtmlDecode(html));
    }

    [Fact]
    public async Task Several_games_are_offered_to_choose_from()
    {
        await ReportTests.AddPlayersAsync(_store);
        var (status, html) = await Get("/report");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("several games", html);
        Assert.Contains("<a href=\"?game=g\">g</a> (5 sessions)", html);
        Assert.Contains("<a href=\"?game=other\">other</a> (1 sessions)", html);
    }

    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("::1", HttpStatusCode.OK)]
    [InlineData("192.0.2.7", HttpStatusCode.Forbidden)]
    public async Task The_report_is_for_this_machine_and_the_health_check_for_anyone(string remote, HttpStatusCode report)
    {
        Assert.Equal(report, (await Get("/report", remote)).Item1);
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Get("/healthz", remote));
    }
}

/*
 * Posts session bodies to the collector's HTTP endpoint and checks the status, the answer, what
 * the store kept and what was written to the console. InitializeAsync opens a SQLite store on a
 * temporary database and hosts the app on ASP.NET Core's in-memory test server. xUnit makes a new
 * instance of the class for each test case, so the database and the console text start empty. The
 * tests send through Post and then read the store directly, not through the app. Unseekable
 * supplies the body that has no known length.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Korvane.Collector.Tests;

public sealed class EndpointTests : IAsyncLifetime
{
    private readonly TempDatabase _db = new();
    /// <summary>
    /// Stands in for the console: the app writes its lines here, and tests that compare the whole
    /// text fail on an extra line.
    /// </summary>
    private readonly StringWriter _output = new();
    private ISessionStore _store = null!;
    private WebApplication _app = null!;
    private HttpClient _client = null!;

    /// <summary>
    /// xUnit awaits this before the test body, which is why the fields above can start as null!.
    /// The schema is made before the app starts, so the first post finds its tables.
    /// </summary>
    public async Task InitializeAsync()
    {
        _store = SessionStores.Sqlite(_db.File);
        await _store.EnsureSchemaAsync();
        _app = CollectorApp.Build(new CollectorOptions(), _store, _output, b => b.WebHost.UseTestServer());
        await _app.StartAsync();
        _client = _app.GetTestClient();
    }

    /// <summary>
    /// Goes backwards through what depends on what: the app uses the store, and the store uses the
    /// database file.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        _store.Dispose();
        _db.Dispose();
    }

    private Task<HttpResponseMessage> Post(HttpContent content) => _client.PostAsync(CollectorApp.SESSION_PATH, content);

    [Fact]
    public async Task A_session_is_stored_as_sent_answered_200_and_summed_up_in_one_line()
    {
        string json = Sessions.Json("k-1", (3, "LOSE", 1200), (3, "WIN", 3000), (4, "START", 500));
        var response = await Post(new StringContent(json, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"stored\":true}", await response.Content.ReadAsStringAsync());
        Assert.Equal(json, await _store.ReadDocumentAsync("k-1"));
        // Level 3 was played twice and gives two rows, so the "3 levels" of the console line
        // counts records, not different levels.
        Assert.Equal([new LevelRow(3, "LOSE", 1200), new LevelRow(3, "WIN", 3000), new LevelRow(4, "START", 500)], await _store.ReadLevelsAsync());
        // the game key is the testers' window password: it stays off the console
        Assert.Equal("[Collector] session k-1 stored: version 1.0.0, 3 levels (1 won, 1 lost, 1 open), 60.0 s, 60 fps" + Environment.NewLine, _output.ToString());

        // Same key, other content: the count of 3 below shows that the level 9 record of the
        // second post was not added.
        response = await Post(new StringContent(Sessions.Json("k-1", (9, "WIN", 1)), Encoding.UTF8, "application/json"));
        Assert.Equal("{\"stored\":false}", await response.Content.ReadAsStringAsync()); // a resent session is kept once
        Assert.Equal(3, (await _store.ReadLevelsAsync()).Count);
    }

    /// <summary>
    /// The last three rows are valid JSON in valid UTF-8: the half surrogate pair is written as an
    /// escape, so it shows up just when the text is decoded. They cover a lone high half, a lone
    /// low half and two high halves in a row, in three different members.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "the body is not JSON" },
        { "[1, 2]", "the body is not a JSON object" },
        { "{\"device_key\": \"d\"}", "the body has no session object" },
        { "{\"session\": []}", "the body has no session object" },
        { "{\"session\": {\"nb_win\": 1}}", "the session has no key" },
        { "{\"session\": {\"key\": \"k\", \"games\": [{\"level\": 1, \"status\": \"DONE\"}]}}", "a game record has no level or no status START, WIN or LOSE" },
        { "{\"session\": {\"key\": \"k\\ud800\"}}", "a text member is not valid Unicode" },
        { "{\"device_key\": \"\\udc00d\", \"session\": {\"key\": \"k\"}}", "a text member is not valid Unicode" },
        { "{\"game_version\": \"1\\ud800\\ud800\", \"session\": {\"key\": \"k\"}}", "a text member is not valid Unicode" },
    };

    [Theory]
    [InlineData(new byte[] { 0xFF })] // never in UTF-8
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // a surrogate written out as UTF-8
    [InlineData(new byte[] { 0xC3 })] // a sequence cut short
    public async Task A_body_with_bytes_that_are_not_UTF8_is_refused_with_400(byte[] bad)
    {
        // Puts the bad bytes inside a text value of an otherwise complete session, so nothing but
        // the encoding can be the reason for the refusal. After 0xC3 comes the closing quote,
        // which cannot continue the sequence.
        byte[] Body(string member) => [.. Encoding.UTF8.GetBytes("{\"" + member + "\": \"a"), .. bad, .. Encoding.UTF8.GetBytes("\", \"session\": {\"key\": \"k\"}}")];
        foreach (string member in new[] { "device_key", "device_model" }) // read by the collector, and not
        {
            var response = await Post(new ByteArrayContent(Body(member)));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("the body is not UTF-8\n", await response.Content.ReadAsStringAsync());
        }
        // The bodies share the key "k", so one look covers both.
        Assert.Null(await _store.ReadDocumentAsync("k"));
    }

    [Fact]
    public async Task The_console_line_escapes_what_a_device_sent_and_leaves_the_game_key_out()
    {
        string json = Sessions.Json("k\n[Collector] session forged stored\u001b[2J\u0000\u202e\ud83d\ude95", (1, "WIN", 1000))
            .Replace("\"1.0.0\"", "\"1.0\\r\\u009b31m\"", StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await Post(new StringContent(json, Encoding.UTF8, "application/json"))).StatusCode);
        string output = _output.ToString();
        Assert.Equal(
            "[Collector] session k\\u000a[Collector] session forged stored\\u001b[2J\ufffd\\u202e\ud83d\ude95 stored: version 1.0\\u000d\\u009b31m, " +
            "1 levels (1 won, 0 lost, 0 open), 60.0 s, 60 fps" + Environment.NewLine, output);
        Assert.DoesNotContain("korvane-taxi", output);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_body_that_is_not_a_session_is_refused_with_400_and_the_reason(string body, string reason)
    {
        var response = await Post(new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason + "\n", await response.Content.ReadAsStringAsync());
        // A refused body leaves neither a level row nor a console line.
        Assert.Empty(await _store.ReadLevelsAsync());
        Assert.Equal("", _output.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_size_limit_is_refused_with_413_whether_or_not_it_says_its_length(bool withLength)
    {
        // Trailing spaces are legal after a JSON value, so this is a valid session but for its
        // size.
        var bytes = Encoding.UTF8.GetBytes(Sessions.Json("big") + new string(' ', 10 * 1024 * 1024));
        // Without a stated length the excess can be noticed only while the body is being read.
        HttpContent content = withLength ? new ByteArrayContent(bytes) : new StreamContent(new Unseekable(bytes)); // sent chunked
        var response = await Post(content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Null(await _store.ReadDocumentAsync("big"));
    }
}

/// <summary>A body whose length the client cannot know beforehand.</summary>
internal sealed class Unseekable(byte[] bytes) : Stream
{
    private readonly MemoryStream _inner = new(bytes);
    public override bool CanRead => true;
    /// <summary>
    /// StreamContent asks this before it looks for a length; false keeps it from reading Length,
    /// which throws here.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// The asynchronous reads of Stream fall back to this method, so it is enough for the client to
    /// send the body.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

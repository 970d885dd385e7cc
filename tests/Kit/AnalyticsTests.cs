/*
 * Checks what a play session records and when it is posted, by running the kit against a real HTTP
 * server on the loopback address. PostingKit names that server in the launch settings and then
 * starts the kit; tests step frames, pause or quit the world, wait for the request and parse its
 * JSON body. Requests arrive in real time while the kit runs on stepped frames, so waiting uses a
 * stopwatch and not game time. Pausing posts the session and the next stay gets a new one, so
 * values to be compared later must be read before the pause. Tests of counting and logging alone
 * use a plain KitWorld.
 */
using System.Diagnostics;
using Debug = Korvane.Engine.Debug;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Tests.Platform;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>A full-screen ad switched on and off by the test.</summary>
internal sealed class FakeAds : IAnalyticsAdsSource
{
    /// <summary>
    /// Set between runs of frames to move the following ones from the no-ads time to the ads time;
    /// the two consent answers are fixed and expected back in the posted session.
    /// </summary>
    public bool visible;
    public bool IsInterstitialOrRewardedVisible() => visible;
    public bool IsConsentFlowShown() => true;
    public int GetConsentFlowStatus() => 2;
}

/// <summary>The kit posting to a loopback server that answers every request with 200.</summary>
internal sealed class PostingKit : IDisposable
{
    public KitWorld Kit { get; } = new();
    public LoopbackServer Server { get; }
    public KVManager Kv { get; }

    public PostingKit(Func<string, string?>? handler = null)
    {
        // The server must exist before the launch settings can name its address, and those must be
        // set before StartKit. A test may pass its own handler to answer differently.
        Server = new LoopbackServer(handler ?? (_ => LoopbackServer.Response(200, "OK", "{}")));
        Application.launch = new LaunchSettings { analyticsUrl = Server.Url + "v" };
        Kv = Kit.StartKit();
    }

    /// <summary>Steps frames until the server has <paramref name="count"/> requests; 10 s at most.</summary>
    public void WaitForRequests(int count)
    {
        // Each turn sleeps 5 ms of real time for the server and steps one 16 ms frame for the kit.
        // The limit is wall-clock time, so a request that does not come ends in the failed
        // assertion below instead of a hang.
        var clock = Stopwatch.StartNew();
        while (Server.Requests.Count < count && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            Kit.Step(0.016f);
        }
        Assert.True(Server.Requests.Count >= count, $"the server got {Server.Requests.Count} of {count} requests");
    }

    /// <summary>
    /// The body starts after the blank line that ends the headers; the 4 skips its two line breaks.
    /// </summary>
    public static string Body(string request) => request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];

    /// <summary>
    /// Does not wait: call WaitForRequests first, or the index may not exist yet. Index 0 is the
    /// first request to arrive.
    /// </summary>
    public JsonElement Posted(int index) => JsonDocument.Parse(Body(Server.Requests[index])).RootElement;

    public void Dispose()
    {
        Server.Dispose();
        Kit.Dispose();
    }
}

public class AnalyticsTests
{
    /// <summary>
    /// Compared as an ordered list with the posted document, so adding, renaming or moving a member
    /// on the sending side fails the test until this list follows.
    /// </summary>
    private static readonly string[] AppMembers =
    [
        "device_key", "device_platform", "device_advertising_id", "device_model", "device_os_version", "device_memory_size",
        "device_processor_count", "device_processor_frequency", "device_processor_type", "game_key", "game_version",
        "game_ab_testing", "sdk_version", "session",
    ];

    private static readonly string[] SessionMembers =
    [
        "key", "is_first", "is_consent_flow_shown", "consent_flow_status", "nb_start", "nb_win", "nb_lose", "playtime",
        "time_load", "time_no_ads", "time_ads", "fps", "fps_no_ads", "fps_ads", "app_tracking_status", "push_notif_status",
        "attribution", "bundleID", "mmp", "mediation", "installerName", "subplatform", "events", "games", "inApps",
        "ads_interstitial", "ads_rewarded", "ads_banner", "ads_inapp",
    ];

    private static string[] Members(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Going_to_the_background_posts_the_session_with_the_open_level_and_the_next_stay_is_a_new_session()
    {
        using var pk = new PostingKit();
        pk.Kit.Step();
        pk.Kv.OnGameStarted(4);
        // 25 frames of 0.04 s make the 1 s that is expected below as a playtime of 1000 for the
        // open level.
        pk.Kit.Steps(25, 0.04f);
        // Read before the pause, because afterwards GetSession returns the next session with
        // another key.
        string firstKey = pk.Kv.analyticsManager.GetSession().key!;
        pk.Kit.World.SetPaused(true);
        pk.WaitForRequests(1);

        Assert.StartsWith("POST /v6/analytics/session HTTP/1.1", pk.Server.Requests[0]);
        Assert.Contains("Content-Type: application/json", pk.Server.Requests[0]);
        var doc = pk.Posted(0);
        Assert.Equal(AppMembers, Members(doc));
        var session = doc.GetProperty("session");
        Assert.Equal(SessionMembers, Members(session));
        Assert.Equal(["level", "score", "status", "playtime"], Members(session.GetProperty("games")[0]));
        Assert.Equal(
            ["is_init", "advertising_id", "ad_network", "campaign_id", "campaign_name", "site_id", "referrer",
             "deferred_deeplink_url", "clicked_attribution_link", "is_first_session"],
            Members(session.GetProperty("attribution")));
        var game = Assert.Single(session.GetProperty("games").EnumerateArray());
        // The level was not finished, so it goes out with status START and the time played so far.
        Assert.Equal((4, "START", 1000), (game.GetProperty("level").GetInt32(), game.GetProperty("status").GetString(), game.GetProperty("playtime").GetInt32()));
        Assert.Equal(1, session.GetProperty("nb_start").GetInt32());
        Assert.Equal(firstKey, session.GetProperty("key").GetString());
        Assert.True(Guid.TryParse(firstKey, out var guid) && guid.Version == 4);
        Assert.Equal((2, "korvane-taxi", KVConfig.VERSION), (doc.GetProperty("device_platform").GetInt32(), doc.GetProperty("game_key").GetString(), doc.GetProperty("sdk_version").GetString()));
        Assert.Equal(("Google", AttributionManager.PROVIDER_NAME, "", true),
            (session.GetProperty("subplatform").GetString(), session.GetProperty("mmp").GetString(),
             session.GetProperty("push_notif_status").GetString(), session.GetProperty("is_first").GetBoolean()));

        pk.Kit.World.SetPaused(false);
        var next = pk.Kv.analyticsManager.GetSession();
        Assert.NotEqual(firstKey, next.key);
        Assert.Empty(next.games);
        pk.Kv.OnGameFinished(true, 1f); // the level was left with the old session: the kit's hook closes nothing here
        // The finish belongs to a level the new session does not know, so it adds no win there.
        Assert.Equal(0, next.nb_win);
        pk.Kit.Steps(5);
        Assert.Single(pk.Server.Requests); // posted once, nothing resent
    }

    // where the session goes: the shipped configuration names no service, so nothing is posted
    // until a developer names one in the configuration, in dev mode or at launch
    [Theory]
    [InlineData("shipped", false, "Analytics is off: no service address is set")]
    [InlineData("not a web address", false, "Analytics is off: 'collector.test/v' is not an http or https address")]
    [InlineData("URL_PROD", true, "Play sessions are posted to http://127.0.0.1:")]
    [InlineData("DEV_MODE", true, "Play sessions are posted to http://127.0.0.1:")]
    [InlineData("--analytics-url", true, "Play sessions are posted to http://127.0.0.1:")]
    public void A_session_is_posted_only_to_a_service_someone_named_and_the_log_says_which(string named, bool posted, string logged)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "{}"));
        using var kw = new KitWorld();
        using var log = Debug.Capture();
        // This case passes the bare server address while the other two append "v", yet the same
        // path, /v6/analytics/session, is expected from each form.
        if (named == "--analytics-url") Application.launch = new LaunchSettings { analyticsUrl = server.Url };
        var kv = kw.StartKit(configure: c =>
        {
            if (named == "not a web address") c.URL_PROD = "collector.test/v";
            if (named == "URL_PROD") c.URL_PROD = server.Url + "v";
            if (named == "DEV_MODE") (c.DEV_MODE, c.URL_DEV) = (true, server.Url + "v");
        });
        kw.Step();
        kv.OnGameStarted(3);
        kw.Steps(10);
        string key = kv.analyticsManager.GetSession().key!;
        kw.World.SetPaused(true);

        // A posted case leaves the loop at its first request; an unposted one waits the full 0.5 s
        // to give a stray request time to arrive. No frame is stepped meanwhile, so the post has
        // to leave without the frame loop.
        var clock = Stopwatch.StartNew();
        while (server.Requests.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(posted ? 10 : 0.5)) Thread.Sleep(5);
        Assert.Equal(posted ? 1 : 0, server.Requests.Count);
        if (posted) Assert.StartsWith("POST /v6/analytics/session ", server.Requests[0]);
        else Assert.Equal(0, kv.requestManager.pendingCount); // no request was even started
        // Exactly one line carries this prefix, so the destination is announced once and not
        // repeated for each session. The expected text stops before the port, which comes from the
        // server.
        Assert.Single(log.Lines, l => l.Message.StartsWith("[Analytics Manager] ", StringComparison.Ordinal));
        Assert.True(log.Contains("[Analytics Manager] " + logged), string.Join("\n", log.Lines.Select(l => l.Message)));
        kw.World.SetPaused(false);
        Assert.NotEqual(key, kv.analyticsManager.GetSession().key); // the session ended all the same
    }

    [Fact]
    public void Frame_rates_leave_out_the_load_frames_and_the_first_frame_after_the_background()
    {
        using var pk = new PostingKit();
        var ads = new FakeAds();
        pk.Kv.analyticsManager.adsSource = ads;
        // 10 load frames of 0.5 s in all (exact in binary, so 0.5 rounds to the even 0)
        pk.Kit.Steps(6, 0.0625f);
        pk.Kit.Steps(4, 0.03125f);
        // 3000 frames in 50 s are 60 per second. The 300 frames under the ad take 10 s, which is
        // 30 per second, and together 3300 frames in 60 s give 55.
        pk.Kit.Steps(3000, 1 / 60f);
        ads.visible = true;
        pk.Kit.Steps(300, 1 / 30f);
        ads.visible = false;
        pk.Kit.World.SetPaused(true);
        pk.WaitForRequests(1);
        var session = pk.Posted(0).GetProperty("session");
        int Get(string name) => session.GetProperty(name).GetInt32();
        Assert.Equal((0, 50, 10), (Get("time_load"), Get("time_no_ads"), Get("time_ads")));
        Assert.Equal((60, 30, 55), (Get("fps_no_ads"), Get("fps_ads"), Get("fps")));
        Assert.Equal((true, 2), (session.GetProperty("is_consent_flow_shown").GetBoolean(), Get("consent_flow_status")));

        pk.Kit.World.SetPaused(false);
        // Counted in, this frame would pull the total to 3361 frames in 66 s, about 51 per second,
        // and the check for 55 would fail.
        pk.Kit.Step(5f); // a host may hand the whole pause to the first frame
        pk.Kit.Steps(60, 1 / 60f);
        // The rates run on over the pause although the session is new: 3060 frames in 51 s without
        // ads are still 60 per second.
        Assert.Equal(60, pk.Kv.analyticsManager.GetFpsNoAds());
        Assert.Equal(55, pk.Kv.analyticsManager.GetFps()); // 3360 frames in 61 s
    }

    [Fact]
    public void Events_count_by_name_and_custom_ids_outside_0_to_63_are_refused()
    {
        using var kw = new KitWorld();
        using var log = Debug.Capture();
        var analytics = kw.StartKit().analyticsManager;
        // 64 and -1 lie just outside the two ends of the range; each is logged as an error and
        // leaves no entry in the events.
        analytics.AddCustomEvent(64, 1);
        analytics.AddCustomEvent(-1, 1);
        // The second argument is an amount, not a flag: two calls with 2 add up to 4 under
        // custom_event_5.
        analytics.AddCustomEvent(5, 2);
        analytics.AddCustomEvent(5, 2);
        analytics.AddEvent("x", 3);
        analytics.InterstitialShow();
        analytics.InterstitialShow();
        analytics.InterstitialClick();
        analytics.RewardedShow();
        analytics.RewardedClick();
        analytics.BannerShow();
        analytics.BannerClick();
        analytics.InappAdShow();
        analytics.InappAdClick();
        analytics.InAppBought("coins", 0.99f, "FR");

        const string OutOfBounds = "[Analytics Manager] The custom event ID  you are trying to send is out of bounds. Please have it between 0 and 63 included";
        Assert.Equal([OutOfBounds, OutOfBounds], log.Messages(LogLevel.Error));
        var session = analytics.GetSession();
        // The dictionary is compared as a whole, so a refused id or an unexpected event name would
        // show up as an extra entry.
        Assert.Equal(new Dictionary<string, int>
        {
            ["custom_event_5"] = 4, ["x"] = 3, ["interstitial_show"] = 2, ["interstitial_click"] = 1, ["rewarded_show"] = 1,
            ["rewarded_click"] = 1, ["banner_show"] = 1, ["banner_click"] = 1, ["inapp_show"] = 1, ["inapp_click"] = 1,
        }, session.events);
        Assert.Equal(("coins", 0.99f, "FR"), (session.inApps[0].id, session.inApps[0].price, session.inApps[0].iso_country_code));
        // The price must be written as the short 0.99; widening the float to a double first would
        // print 0.9900000095 and more digits.
        Assert.Contains("\"inApps\":[{\"id\":\"coins\",\"price\":0.99,\"iso_country_code\":\"FR\"}]", analytics.GetAppJson());
    }

    [Fact]
    public void The_session_debug_log_follows_the_switch()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        kw.Step();
        using var log = Debug.Capture();
        kv.OnGameStarted(1);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("DebugSession", StringComparison.Ordinal));
        // The switch is static, so the finally block turns it off again; left on, it would add
        // session logs to later tests.
        AnalyticsManager.SHOW_DEBUG = true;
        try
        {
            kv.OnGameFinished(true, 2f);
            // The line break after the brace shows that the logged session is indented JSON, hence
            // the space after the colon in the status check.
            var line = Assert.Single(log.Lines, l => l.Message.StartsWith("DebugSession {\n", StringComparison.Ordinal));
            Assert.Contains("\"status\": \"WIN\"", line.Message);
        }
        finally { AnalyticsManager.SHOW_DEBUG = false; }
    }

    [Fact]
    public void Quitting_posts_the_session_once()
    {
        using var pk = new PostingKit();
        pk.Kit.Step();
        pk.Kv.OnGameStarted(2);
        pk.Kv.OnGameFinished(false, 0f);
        pk.Kit.World.Quit();
        // No frames are stepped after Quit, so the request must go out without help from the frame
        // loop, as it must in a process that is ending.
        var clock = Stopwatch.StartNew();
        while (pk.Server.Requests.Count < 1 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        // Parsing each request and demanding a single one checks both the count and the content:
        // the finished level is posted as LOSE and counted in nb_lose.
        var session = Assert.Single(pk.Server.Requests.Select(r => JsonDocument.Parse(PostingKit.Body(r)).RootElement.GetProperty("session")));
        Assert.Equal("LOSE", session.GetProperty("games")[0].GetProperty("status").GetString());
        Assert.Equal(1, session.GetProperty("nb_lose").GetInt32());
    }
}

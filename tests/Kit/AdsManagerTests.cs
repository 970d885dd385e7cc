/*
 * Exercises the ads manager from start-up to the close of an ad, against a scripted mediation
 * whose init, closes and failures happen when the test calls for them. The constructor starts a
 * kit with a 20 s interstitial interval and runs one frame; a test then calls CompleteInit,
 * requests an ad and ends it with Close or FailDisplay. Results are read from the list of SDK
 * calls, the manager's flags, the session and a count of continuations. Default frames last 0.02
 * s, so frame counts stand for seconds. Time scale and URL opener are static, so a change outlives
 * the call that made it.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>The ads manager over a scripted mediation that the tests bring up, fill and close.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly KitWorld _kw = new();
    /// <summary>
    /// Capturing begins before the constructor starts the kit, so start-up messages are held as
    /// well.
    /// </summary>
    private readonly LogCapture _log = Debug.Capture();
    private readonly KVManager _kv;
    private ScriptedAdMediation Sdk => _kw.Ads;
    private AdsManager Ads => _kv.adsManager;

    /// <summary>
    /// Counts continuations run so far. Comparing it before and after Close tells a continuation
    /// run at once, because no ad was shown, from one held back until the ad is gone.
    /// </summary>
    private int _calls;
    private void Continue() => _calls++;

    public AdsManagerTests()
    {
        // the pacing under test, whatever interval the game ships with
        _kv = _kw.StartKit(configure: c => c.InterstitialInterval = 20f);
        _kw.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _kw.Dispose();
    }

    /// <summary>The SDK comes up, the first request of the run arms the manager, the pacing runs out.</summary>
    private void Ready()
    {
        Sdk.CompleteInit();
        // This request is spent on arming and passes null, so _calls is still 0 when the test
        // proper begins.
        Assert.False(Ads.ShowInterstitial(null, -1f, false));
        _kw.Steps(1001); // 20 s of real time
    }

    [Fact]
    public void Start_up_talks_to_the_mediation_in_order_and_starts_attribution()
    {
        // The whole list is compared, so an extra, missing or reordered call fails: the user id
        // and both logging settings must reach the SDK before InitializeSdk, and no ad may be
        // loaded yet.
        Assert.Equal(["SetUserId " + _kv.kvConfig.deviceKey, "SetVerboseLogging False", "SetExtraParameter disable_all_logs=true", "InitializeSdk"], Sdk.calls);
        Assert.False(_kv.mmpManager.IsInit());
        Sdk.CompleteInit();
        Assert.True(_kv.mmpManager.IsInit());
        Assert.Contains("CreateBanner android-banner BottomCenter", Sdk.calls);
        Assert.Contains("SetBannerPlacement android-banner MY_BANNER_PLACEMENT", Sdk.calls);
        Assert.Contains("ShowBanner android-banner", Sdk.calls);
        Assert.Contains("LoadInterstitial android-interstitial", Sdk.calls);
        Assert.Contains("LoadRewardedAd android-rewarded", Sdk.calls);
        Assert.True(Ads.iBanner!.gameObject.activeSelf);
        // No frame has run since init completed, so the countdown still holds the full interval.
        Assert.Equal(20f, Ads.delayInterstitial);
    }

    [Fact]
    public void The_first_request_of_a_run_never_shows_the_second_does()
    {
        Sdk.CompleteInit();
        // 1001 frames of 0.02 s make 20.02 s, so the interval has run out and the refusal below
        // comes from the arming alone.
        _kw.Steps(1001);
        Assert.False(Ads.ShowInterstitial(Continue, -1f, false));
        Assert.Equal(1, _calls);
        Assert.True(Ads.ShowInterstitial(Continue, -1f, false));
        Assert.Equal(1, _calls); // waits for the close
        Assert.True(Ads.interstitialVisible && Ads.IsInterstitialOrRewardedVisible());
        Assert.False(Ads.iInterstitial!.gameObject.activeSelf); // delay -1: no cover
        Sdk.Close();
        Assert.Equal(2, _calls);
        Assert.False(Ads.interstitialVisible);
    }

    [Fact]
    public void Pacing_counts_real_time_from_start_up_and_from_each_close()
    {
        Sdk.CompleteInit();
        Ads.ShowInterstitial(null, -1f, false);
        Time.timeScale = 0f; // a frozen game does not stop the pacing
        // 990 frames are 19.8 s, just short of the interval; the 11 further frames bring it to
        // 20.02 s.
        _kw.Steps(990);
        Assert.False(Ads.ShowInterstitial(Continue, -1f, false));
        _kw.Steps(11);
        Assert.True(Ads.ShowInterstitial(Continue, -1f, false));
        Sdk.Close();
        _kw.Steps(500);
        Assert.False(Ads.ShowInterstitial(Continue, -1f, false));
        Assert.True(Ads.ShowInterstitial(Continue, -1f, true)); // force ignores the delay
        Sdk.Close();
        Assert.Equal(4, _calls); // two at once, two at the closes
    }

    [Fact]
    public void Force_still_needs_the_arming_and_a_loaded_ad()
    {
        // Must be set before init completes, because the first loads are requested then and would
        // otherwise be filled.
        Sdk.autoFill = false;
        Sdk.CompleteInit();
        Assert.False(Ads.ShowInterstitial(Continue, -1f, true)); // not armed yet
        Assert.False(Ads.ShowInterstitial(Continue, -1f, true)); // nothing loaded
        Assert.Equal(2, _calls);
    }

    /// <summary>
    /// An override of 0 removes the wait, so the second request shows without a frame in between. A
    /// negative one means no override, and the configured 20 s still blocks it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void The_delay_override_replaces_the_configured_interval(float over, bool showsAtOnce)
    {
        Ads.delayInterstitialOverride = over;
        Sdk.CompleteInit();
        Ads.ShowInterstitial(null, -1f, false);
        Assert.Equal(showsAtOnce, Ads.ShowInterstitial(Continue, -1f, false));
    }

    [Fact]
    public void A_delayed_show_puts_up_the_cover_and_shows_after_the_delay_in_game_time()
    {
        Ready();
        var music = _kv.soundManager;
        music.PlayMusic("music");
        // True means the request was accepted, not that an ad is on screen: the SDK shows nothing
        // until the 3 s are over. 149 frames are 2.98 s, and two more make 3.02 s.
        Assert.True(Ads.ShowInterstitial(Continue, 3f, false));
        Assert.True(Ads.iInterstitial!.gameObject.activeSelf);
        Assert.False(music.GetMusicAudiosource()!.isPlaying);
        _kw.Steps(149);
        Assert.Null(Sdk.showing);
        _kw.Steps(2);
        Assert.Equal("android-interstitial", Sdk.showing);
        Sdk.Close();
        Assert.False(Ads.iInterstitial.gameObject.activeSelf);
        Assert.True(music.GetMusicAudiosource()!.isPlaying);
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void Game_time_stops_during_a_full_screen_ad_and_comes_back_as_it_was()
    {
        Ready();
        // Half speed instead of 1, so that putting back a fixed 1 after the ad would be caught.
        Time.timeScale = 0.5f;
        Ads.ShowInterstitial(Continue, -1f, false);
        Assert.Equal(0f, Time.timeScale);
        Sdk.Close();
        Assert.Equal(0.5f, Time.timeScale);
        Ads.ShowRewarded(_ => { });
        Assert.Equal(0f, Time.timeScale);
        Sdk.Close();
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(bool watched, bool expected)
    {
        Sdk.CompleteInit();
        var outcomes = new List<bool>();
        Assert.True(Ads.ShowRewarded(outcomes.Add));
        Assert.True(Ads.rewardedVisible);
        if (watched) Sdk.GrantReward();
        // Earning the reward reports nothing by itself; the outcome is delivered once, at the
        // close.
        Assert.Empty(outcomes);
        Sdk.Close();
        Assert.Equal([expected], outcomes);
        Assert.False(Ads.rewardedVisible);
        // The show is counted whether or not the ad was watched to the end.
        Assert.Equal(1, _kv.dataManager.GetRewardedsNb());
        Assert.Equal(1, _kv.analyticsManager.GetSession().events["rewarded_show"]);
    }

    [Fact]
    public void No_rewarded_ad_ready_answers_false_at_once()
    {
        var outcomes = new List<bool>();
        Assert.False(Ads.ShowRewarded(outcomes.Add)); // the SDK is not up
        Assert.Equal([false], outcomes);
    }

    /// <summary>
    /// Ready lets the countdown run down, so reading exactly 20 after the close means it was
    /// restarted. NoOverride leaves the decision to the configuration, which gives no restart here.
    /// </summary>
    [Theory]
    [InlineData(AdsManager.BooleanOverride.NoOverride, false)]
    [InlineData(AdsManager.BooleanOverride.True, true)]
    [InlineData(AdsManager.BooleanOverride.False, false)]
    public void A_rewarded_ad_restarts_the_pacing_only_under_the_reset_rule(AdsManager.BooleanOverride rule, bool restarts)
    {
        Ready();
        Ads.rewardedResetDelayOverride = rule;
        Ads.ShowRewarded(_ => { });
        Sdk.Close();
        Assert.Equal(restarts, Ads.delayInterstitial == 20f);
    }

    [Fact]
    public void A_continuation_that_throws_is_logged_and_the_pacing_still_restarts()
    {
        Ready();
        // The exception must not escape from Close, or the steps that follow the callback,
        // restarting the interval and restoring the time scale, could be skipped.
        Ads.ShowInterstitial(() => throw new InvalidOperationException("boom"), -1f, false);
        Sdk.Close();
        Assert.Contains("[Vostrel - Ads] Error during interstitial end callback: boom", _log.Messages(LogLevel.Error));
        Assert.Equal(20f, Ads.delayInterstitial);
        Assert.Equal(1f, Time.timeScale);

        Ads.ShowRewarded(_ => throw new InvalidOperationException("bang"));
        Sdk.Close();
        Assert.Contains("[Vostrel - Ads] Error during rewarded end callback: bang", _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_request_during_an_interstitial_waits_for_its_close()
    {
        Ready();
        Ads.ShowInterstitial(Continue, -1f, false);
        // Accepted without a second ad: both continuations are kept, and the single Close releases
        // them together.
        Assert.True(Ads.ShowInterstitial(Continue, -1f, false));
        Assert.Equal(0, _calls);
        Sdk.Close();
        Assert.Equal(2, _calls);
    }

    [Fact]
    public void Load_failures_retry_after_two_seconds_of_game_time_without_end()
    {
        Sdk.autoFill = false;
        Sdk.CompleteInit();
        int Loads() => Sdk.calls.Count(c => c.StartsWith("LoadInterstitial", StringComparison.Ordinal));
        Assert.Equal(1, Loads());
        // In round i the count is still i at 1.98 s after the failure and i + 1 at 2.02 s, so
        // three rounds end at 4 loads, the start-up one included.
        for (int i = 1; i <= 3; i++)
        {
            Sdk.FinishLoad("android-interstitial", false, isRewarded: false);
            _kw.Steps(99);
            Assert.Equal(i, Loads());
            _kw.Steps(2);
            Assert.Equal(i + 1, Loads());
        }
        Time.timeScale = 0f; // retries wait while game time stands still
        Sdk.FinishLoad("android-interstitial", false, isRewarded: false);
        _kw.Steps(300);
        Assert.Equal(4, Loads());
    }

    [Fact]
    public void A_display_failure_reloads_and_lets_the_game_go_on()
    {
        Ready();
        _kv.soundManager.PlayMusic("music");
        // Drops the start-up calls, so the load looked for at the end must have been requested
        // during this test.
        Sdk.calls.Clear();
        Ads.ShowInterstitial(Continue, 0f, false);
        Sdk.Close(); // the scripted show displayed; make the next one fail instead
        // A failure reported after the close must not run the continuation a second time; the
        // count stays at 1.
        Sdk.FailDisplay("android-interstitial", isRewarded: false);
        Assert.Equal(1, _calls);

        Sdk.interstitialReady = true;
        // Forced, because the close above has just restarted the 20 s interval.
        Ads.ShowInterstitial(Continue, 0f, true);
        Sdk.showing = null;
        Sdk.FailDisplay("android-interstitial", isRewarded: false);
        Assert.Equal(2, _calls);
        Assert.False(Ads.iInterstitial!.gameObject.activeSelf);
        Assert.True(_kv.soundManager.GetMusicAudiosource()!.isPlaying);
        Assert.Contains("LoadInterstitial android-interstitial", Sdk.calls);
    }

    [Fact]
    public void Banner_transparency_follows_the_configuration_and_its_override()
    {
        // Replaced before CompleteInit, because the banner is created then and takes its id and
        // colour from the configuration.
        _kv.kvConfig = KVConfig.Parse("{\"TransparentBannerBackground\": true, \"AndroidBanner\": \"b\"}", "test")!;
        Sdk.CompleteInit();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Ads.iBanner!.color);
        Ads.bannerTransparencyOverride = AdsManager.BooleanOverride.False;
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Ads.iBanner.color);
        Ads.bannerTransparencyOverride = AdsManager.BooleanOverride.True;
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Ads.iBanner.color);
        Ads.HideBanner(true);
        Assert.False(Ads.iBanner.gameObject.activeSelf);
        Assert.Equal("HideBanner b", Sdk.calls[^1]);
    }

    [Fact]
    public void Ad_events_are_counted_and_revenue_is_recorded()
    {
        Ready();
        // With no attribution manager to report to, the revenue must still reach the session
        // record.
        _kv.mmpManager.attributionManager = null;
        Ads.ShowInterstitial(Continue, -1f, false);
        Sdk.Click();
        Sdk.Close();
        var session = _kv.analyticsManager.GetSession();
        Assert.Equal(1, session.events["interstitial_show"]);
        Assert.Equal(1, session.events["interstitial_click"]);
        var record = Assert.Single(session.ads_interstitial);
        Assert.Equal((0.25f, "FR", "", "Scripted", "np", "p", "c1"),
            (record.revenue, record.country_code, record.currency, record.network_name, record.network_placement, record.placement, record.creative_id));
        Assert.Equal(1, _kv.dataManager.GetInterstitialsNb());
    }

    [Fact]
    public void The_privacy_page_opens_outside_consent_regions_and_the_dialog_inside()
    {
        var opened = new List<string>();
        var previous = Application.urlOpener;
        // Links land in the list instead of opening a browser; the finally block puts the static
        // opener back.
        Application.urlOpener = opened.Add;
        try
        {
            Ads.DisplayGDPR();
            Assert.Equal(["https://korvane.example/privacy"], opened);
            Sdk.configuration.isConsentRegion = true;
            Ads.DisplayGDPR();
            Assert.Single(opened);
            Assert.Contains("ShowCmpForExistingUser", Sdk.calls);
            Assert.True(Ads.IsConsentFlowShown());

            Sdk.configuration.isConsentRegion = false;
            _kv.kvConfig.DataPrivacyUrl = "file:///etc/passwd";
            Ads.DisplayGDPR();
            Assert.Single(opened); // only web addresses are opened
        }
        finally { Application.urlOpener = previous; }
    }

    [Fact]
    public void Without_any_ad_key_the_game_runs_without_ads()
    {
        using var kw = new KitWorld();
        // Registered before StartKit so that the kit starts from this configuration, in which the
        // three Android ad ids are blank.
        Resources.Register(KVConfig.RESOURCE_NAME, new TextAsset(KVConfig.RESOURCE_NAME, "{\"AndroidInterstitial\": \"\", \"AndroidRewarded\": \"\", \"AndroidBanner\": \"\"}"));
        try
        {
            using var log = Debug.Capture();
            var kv = kw.StartKit();
            Assert.Contains("[Vostrel][CONFIG][Ads] not init", log.Messages(LogLevel.Warning));
            Assert.Empty(kw.Ads.calls);
            int calls = 0;
            Assert.False(kv.adsManager.ShowInterstitial(() => calls++, -1f, false));
            // Elsewhere the second request would be past the arming; without ads it is refused
            // too, and its continuation still runs at once.
            Assert.False(kv.adsManager.ShowInterstitial(() => calls++, -1f, false));
            Assert.Equal(2, calls);
            kv.adsManager.HideBanner(false);
            Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m == "[Vostrel][CONFIG][Ads] not init"));
        }
        finally { Resources.Unregister(KVConfig.RESOURCE_NAME); }
    }
}

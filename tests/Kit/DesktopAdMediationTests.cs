/*
 * Drives the desktop's demo ad mediation through simulated frames, first directly and then through
 * the ad manager of a running kit. In the first class the constructor turns the SDK's callbacks
 * into strings in one shared list, so a test can check the order of events as well as their
 * presence. A test there brings the SDK up, requests an ad, steps past the load delay and then
 * shows it. The second class hands its SDK to the mediation factory before the kit starts, then
 * checks that configured rates and language changes reach the demo ads.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>The desktop's demo mediation on its own: its real-time clocks, fill rate and demo screens.</summary>
public sealed class DesktopAdMediationTests : IDisposable
{
    private readonly KitWorld _kw = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// The step counts below fit a step of about 0.02 s: 20 steps are 0.4 s, short of the 0.5 s
    /// start delay; 45 are 0.9 s, past the 0.8 s load delay; 160 are 3.2 s, past the 3 s countdown.
    /// Changing a delay means recounting the steps.
    /// </summary>
    private readonly DesktopAdMediation _sdk = new() { initDelay = 0.5f, loadDelay = 0.8f, interstitialCountdown = 3f, rewardedDuration = 5f };

    public DesktopAdMediationTests()
    {
        _sdk.OnSdkInitializedEvent += _ => _events.Add("init");
        // The loop variables are new for each iteration, so the handlers of one format keep their
        // own name prefix.
        foreach (var (name, format) in new[] { ("interstitial", _sdk.interstitial), ("rewarded", _sdk.rewarded) })
        {
            format.OnAdLoadedEvent += (_, _) => _events.Add(name + " loaded");
            format.OnAdLoadFailedEvent += (_, _) => _events.Add(name + " load failed");
            format.OnAdDisplayedEvent += (_, _) => _events.Add(name + " displayed");
            format.OnAdDisplayFailedEvent += (_, _, _) => _events.Add(name + " display failed");
            format.OnAdReceivedRewardEvent += (_, _, _) => _events.Add(name + " reward");
            format.OnAdHiddenEvent += (_, _) => _events.Add(name + " hidden");
        }
    }

    public void Dispose() => _kw.Dispose();

    /// <summary>
    /// Leaves "init" as the sole entry, so a test's later expectations start from a known list.
    /// Time scale stays 0 afterwards, which means the loads and countdowns that follow must advance
    /// without scaled time.
    /// </summary>
    private void Up()
    {
        _sdk.InitializeSdk();
        Time.timeScale = 0f; // the demo runs in real time
        _kw.Steps(30);
        Assert.Equal(["init"], _events);
    }

    /// <summary>
    /// Includes inactive objects because the button is hidden during an interstitial's countdown,
    /// and checks the parent because the debugger screen has a bClose too. Single throws on zero or
    /// several matches.
    /// </summary>
    private static Button Close() => Scene.FindObjectsOfType<Button>(true).Single(b => b.gameObject.name == "bClose" && b.transform.parent!.name == "FullScreenAd");

    [Fact]
    public void Comes_up_after_its_delay_and_fills_at_its_rate()
    {
        _sdk.InitializeSdk();
        _kw.Steps(20);
        Assert.Empty(_events);
        _kw.Steps(10);
        // Rates of 0 and 1 take chance out of the result. Each value stays set until its own
        // request has finished, 45 steps later.
        _sdk.fillRate = 0f;
        _sdk.LoadInterstitial("i");
        _kw.Steps(45);
        _sdk.fillRate = 1f;
        _sdk.LoadInterstitial("i");
        Assert.False(_sdk.IsInterstitialReady("i"));
        _kw.Steps(45);
        Assert.Equal(["init", "interstitial load failed", "interstitial loaded"], _events);
        Assert.True(_sdk.IsInterstitialReady("i"));
        Assert.False(_sdk.IsInterstitialReady("other"));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        Up();
        // Answered with a display failure, the second entry of the list expected at the end.
        _sdk.ShowInterstitial("i"); // nothing loaded
        _sdk.LoadInterstitial("i");
        _kw.Steps(45);
        _sdk.ShowInterstitial("i");
        Assert.False(Close().gameObject.activeSelf);
        // About 2.8 s of the 3 s countdown; the 20 steps further down carry it past the end.
        _kw.Steps(140);
        Assert.False(Close().gameObject.activeSelf);
        Assert.False(_sdk.CloseFullScreen()); // nothing to press yet, for the demo player either
        Assert.True(_sdk.isShowingFullScreen);
        _kw.Steps(20);
        Assert.True(Close().gameObject.activeSelf);
        Assert.True(_sdk.CloseFullScreen()); // its own button, as a player presses it
        Assert.False(_sdk.isShowingFullScreen);
        Assert.Equal(["init", "interstitial display failed", "interstitial loaded", "interstitial displayed", "interstitial hidden"], _events);
        Assert.False(_sdk.IsInterstitialReady("i")); // shown once
    }

    /// <summary>
    /// Against a 5 s ad, 100 steps are about 2 s and earn nothing, while 260 are about 5.2 s and
    /// earn the reward. Hidden is the last event either way, so a reward comes before it.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(260, true)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(int frames, bool rewarded)
    {
        Up();
        _sdk.LoadRewardedAd("r");
        _kw.Steps(45);
        _sdk.ShowRewardedAd("r");
        Assert.True(Close().gameObject.activeSelf); // may leave at any time
        _kw.Steps(frames);
        Close().Click();
        Assert.Equal(rewarded, _events.Contains("rewarded reward"));
        Assert.Equal("rewarded hidden", _events[^1]);
    }

    [Fact]
    public void Display_failures_follow_their_rate()
    {
        Up();
        _sdk.displayFailureRate = 1f;
        _sdk.LoadRewardedAd("r");
        _kw.Steps(45);
        _sdk.ShowRewardedAd("r");
        Assert.Equal("rewarded display failed", _events[^1]);
        Assert.DoesNotContain("rewarded displayed", _events);
    }

    [Fact]
    public void The_debugger_shows_the_state_of_each_slot_until_closed()
    {
        Up();
        _sdk.LoadInterstitial("inter-unit");
        _kw.Steps(45);
        _sdk.ShowMediationDebugger();

        var text = Scene.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "tStatus");
        // The status text sits two levels below the screen object, which is what the close button
        // deactivates.
        var screen = text.transform.parent!.parent!.gameObject;
        Assert.True(screen.activeInHierarchy);
        Assert.Contains("initialised yes", text.text);
        Assert.Contains("interstitial inter-unit: ready", text.text);
        Assert.Contains("rewarded (no unit): not loaded", text.text);

        screen.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "bClose").Click();
        Assert.False(screen.activeSelf);
    }
}

/// <summary>The demo ads inside the running kit, as the desktop host has them.</summary>
public sealed class DemoAdsInKitTests : IDisposable
{
    private readonly KitWorld _kw = new();
    private readonly DesktopAdMediation _sdk = new() { initDelay = 0.1f, loadDelay = 0.1f };

    public void Dispose() => _kw.Dispose();

    /// <summary>
    /// The rows cover no ad at all, an ad that is ready but fails to display, and an ad that
    /// displays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false)]
    [InlineData(1f, 1f, true, false)]
    [InlineData(1f, 0f, true, true)]
    public void The_configured_fill_and_display_failure_rates_reach_the_demo_ads(float fill, float failure, bool fills, bool shows)
    {
        AdMediation.factory = () => _sdk;
        // An interval of 0 keeps the time between interstitials from blocking the second request
        // below.
        var kv = _kw.StartKit(configure: c => (c.DemoAdsFillRate, c.DemoAdsDisplayFailureRate, c.InterstitialInterval) = (fill, failure, 0f));
        _kw.Steps(60); // up, and a load done or failed
        int continued = 0;
        kv.adsManager.ShowInterstitial(() => continued++); // the first of a run only arms
        Assert.Equal(fills, _sdk.IsInterstitialReady("android-interstitial"));

        kv.adsManager.ShowInterstitial(() => continued++);
        Assert.Equal(shows, kv.adsManager.interstitialVisible);
        // The arming call has already counted 1. A second request that shows nothing continues at
        // once and makes 2.
        Assert.Equal(shows ? 1 : 2, continued); // a shown ad holds the game until it closes
    }

    [Fact]
    public void The_banner_shown_before_a_language_change_speaks_the_new_language()
    {
        AdMediation.factory = () => _sdk;
        var kv = _kw.StartKit();
        kv.i18nManager.SetLanguage("EN");
        _kw.Steps(60);
        var tagline = Scene.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "tTagline" && t.transform.parent!.name == "DemoBanner");
        Assert.True(tagline.gameObject.activeInHierarchy);
        Assert.Equal("Play free now", tagline.text);

        kv.i18nManager.SetLanguage("DE");
        // Read without a step in between and from the same Text object, so the banner must be
        // updated within SetLanguage.
        Assert.Equal("Jetzt gratis spielen", tagline.text);
        var play = Scene.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "tPlay" && t.transform.parent!.parent!.name == "DemoBanner");
        Assert.Equal(kv.i18nManager.GetString("PLAY", null), play.text);
        // A missing translation comes back as its key, which would satisfy the comparison above on
        // both sides; this rules that out.
        Assert.NotEqual("PLAY", play.text);
    }
}

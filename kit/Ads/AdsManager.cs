using System.Collections;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The kit's one entry point for ads over the ad mediation: a banner at the bottom centre,
/// interstitials paced by a minimum delay in real time, and rewarded ads reported as completed or
/// not. Game time stops and the music pauses while a full-screen ad shows; every ad event is
/// counted for analytics.
/// </summary>
[CreationPriority(-10)]
public sealed class AdsManager : BaseManager, IAnalyticsAdsSource
{
    /// <summary>
    /// A three-way switch: True and False win over the configuration, while NoOverride falls
    /// through to the configured value.
    /// </summary>
    public enum BooleanOverride { NoOverride = 0, True = 1, False = 2 }

    /// <summary>How a rewarded ad ended: watched to the end, closed before that, or never on screen.</summary>
    public enum RewardedEnd { Watched, ClosedEarly, Failed }

    public const string BANNER_PLACEMENT = "MY_BANNER_PLACEMENT";
    /// <summary>
    /// Seconds between a failed load and the next try; each failure schedules another one.
    /// </summary>
    private const float RETRY_DELAY = 2f;
    private const string LOG_PREFIX = "[Vostrel - Ads] ";

    /// <summary>The publisher's privacy page, a setting of the kit's configuration.</summary>
    public static string DATA_PRIVACY_URL => KVManager.instance?.kvConfig.DataPrivacyUrl ?? "";

    /// <summary>The mediation; the template puts it in before the creation hook runs.</summary>
    public IAdMediation mediation = null!;

    public Image? iInterstitial;
    public Image? iBanner;

    public bool rewardedVisible { get; set; }
    public bool interstitialVisible { get; set; }

    private Action<bool>? aRewarded;
    private Action? aInterstitial;
    private bool _finishRewarded;
    private bool _rewardedDisplayed;
    /// <summary>
    /// Counts down in Update and may end slightly below zero, so readiness is tested with &lt;= 0.
    /// </summary>
    private float _delayInterstitial;

    /// <summary>Seconds left before the next interstitial may show; writing does nothing.</summary>
    public float delayInterstitial
    {
        get => _delayInterstitial;
        set { }
    }

    /// <summary>When 0 or more, replaces the configured interval.</summary>
    public float delayInterstitialOverride = -1f;

    public BooleanOverride rewardedResetDelayOverride = BooleanOverride.NoOverride;

    private BooleanOverride _bannerTransparencyOverride = BooleanOverride.NoOverride;

    /// <summary>
    /// Assigning recolours the strip at once, so a change during play needs no further call.
    /// </summary>
    public BooleanOverride bannerTransparencyOverride
    {
        get => _bannerTransparencyOverride;
        set
        {
            _bannerTransparencyOverride = value;
            SetBannerTransparency();
        }
    }

    /// <summary>
    /// The three enable flags turn true only during set-up and only for a format with a non-empty
    /// key; until then its show and ready checks refuse.
    /// </summary>
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    /// <summary>
    /// False until a first ShowInterstitial call has been refused, see there.
    /// </summary>
    private bool _canDisplayInterstitial;
    /// <summary>
    /// Game speed found when the ad appeared, put back when it closes.
    /// </summary>
    private float _onDisplayTimeScale;
    /// <summary>
    /// True from an accepted request until its callbacks are about to run, which covers the wait
    /// before a delayed ad as well as the ad itself.
    /// </summary>
    private bool _interstitialRequested;
    private bool _consentFlowShown;

    private Dictionary<string, double> _ashgroveRevenue = [];
    /// <summary>
    /// Null until the mediation reports that it is initialized; the consent status reads as 0 up to
    /// then.
    /// </summary>
    private AdSdkConfiguration? _sdkConfiguration;

    private KVConfig config => kvManager.kvConfig;

    protected override void Awake()
    {
        kvManager.adsManager = this;
        if (kvManager.analyticsManager.IsAlive()) kvManager.analyticsManager.adsSource = this;
        iBanner?.gameObject.SetActive(false);
        iInterstitial?.gameObject.SetActive(false);
        mediation ??= AdMediation.factory();
        if (mediation is DesktopAdMediation demo)
        {
            // read here: while the template is built the root object has not started, so there is no configuration to read
            demo.fillRate = Math.Clamp(config.DemoAdsFillRate, 0f, 1f);
            demo.displayFailureRate = Math.Clamp(config.DemoAdsDisplayFailureRate, 0f, 1f);
            demo.translate = Translate;
            if (kvManager.i18nManager.IsAlive()) kvManager.i18nManager.onChange += demo.RefreshTexts;
        }
        if (GetInterstitialKey() != "" || GetRewardedKey() != "" || GetBannerKey() != "") InitMediation();
        else KVConfig.LogWarning("[Ads] not init");
    }

    protected override void Update()
    {
        // real time: the pacing also runs while game time is stopped
        if (_delayInterstitial > 0f) _delayInterstitial -= Time.unscaledDeltaTime;
    }

    /// <summary>
    /// Falls back to the text as given while there is no living translation manager.
    /// </summary>
    private string Translate(string text) => kvManager.i18nManager.IsAlive() ? kvManager.i18nManager.GetString(text, null) : text;

    // ---- start-up ----

    private void InitMediation()
    {
        // Subscribed before InitializeSdk, so the event is not missed even if it is raised during
        // that call; the user id and log settings are likewise in place before start-up.
        mediation.OnSdkInitializedEvent += OnSdkInitializedEvent;
        mediation.SetUserId(config.deviceKey);
        bool verbose = (config.activeLogs & KVConfig.KVLogCategories.AdMediation) != 0;
        mediation.SetVerboseLogging(verbose);
        mediation.SetExtraParameter("disable_all_logs", verbose ? "false" : "true");
        mediation.InitializeSdk();
    }

    private void OnSdkInitializedEvent(AdSdkConfiguration sdkConfiguration)
    {
        _sdkConfiguration = sdkConfiguration;
        kvManager.mmpManager.Init();
        InitAds();
    }

    private void InitAds()
    {
        _ashgroveRevenue = kvManager.dataManager.GetAshgroveRevenue();
        if (config.UseBanners) InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    private void InitializeBannerAds()
    {
        SetBannerTransparency();
        if (iBanner is not null) iBanner.color = config.TransparentBannerBackground ? new Color(0f, 0f, 0f, 0f) : Color.white;
        string key = GetBannerKey();
        if (key == "") return;
        // Must be true before HideBanner is called below, which otherwise only logs a warning and
        // returns.
        _isEnableBanner = true;
        CreateMediationBanner(key);
        mediation.banner.OnAdClickedEvent += (_, _) => kvManager.analyticsManager.BannerClick();
        mediation.banner.OnAdLoadedEvent += (_, _) => kvManager.analyticsManager.BannerShow();
        mediation.banner.OnAdRevenuePaidEvent += (unit, info) => kvManager.analyticsManager.GetSession().ads_banner.Add(OnAdRevenuePaidEvent(unit, info));
        if (config.UseBanners) HideBanner(false);
    }

    private void CreateMediationBanner(string key)
    {
        mediation.CreateBanner(key, BannerPosition.BottomCenter);
        mediation.SetBannerPlacement(key, BANNER_PLACEMENT);
    }

    private void SetBannerTransparency()
    {
        if (iBanner is null) return;
        bool transparent = _bannerTransparencyOverride switch
        {
            BooleanOverride.True => true,
            BooleanOverride.False => false,
            _ => config.TransparentBannerBackground,
        };
        // One number serves all four channels: 0 gives a fully transparent colour, 1 gives opaque
        // white.
        float v = transparent ? 0f : 1f;
        iBanner.color = new Color(v, v, v, v);
    }

    private void InitializeInterstitialAds()
    {
        string key = GetInterstitialKey();
        if (key == "") return;
        _isEnableInterstitial = true;
        // Pacing starts with a full wait: with an interval of 30, an unforced request is refused
        // for the first 30 seconds after set-up.
        _delayInterstitial = GetInterstitialDelay();
        var events = mediation.interstitial;
        events.OnAdLoadFailedEvent += (_, _) => Invoke(nameof(LoadInterstitial), RETRY_DELAY);
        events.OnAdDisplayFailedEvent += (_, _, _) => OnInterstitialDisplayFailed();
        // Game time stops when the ad is really on screen, not when it is requested, so a delayed
        // request can still count down in game time.
        events.OnAdDisplayedEvent += (_, _) =>
        {
            interstitialVisible = true;
            TimeScaleOff();
            kvManager.analyticsManager.InterstitialShow();
            kvManager.dataManager.IncrementInterstitialsNb();
        };
        events.OnAdHiddenEvent += (_, _) => OnInterstitialHidden();
        events.OnAdClickedEvent += (_, _) => kvManager.analyticsManager.InterstitialClick();
        events.OnAdRevenuePaidEvent += (unit, info) => kvManager.analyticsManager.GetSession().ads_interstitial.Add(OnAdRevenuePaidEvent(unit, info));
        LoadInterstitial();
    }

    private void InitializeRewardedAds()
    {
        string key = GetRewardedKey();
        if (key == "") return;
        _isEnableRewarded = true;
        var events = mediation.rewarded;
        events.OnAdReceivedRewardEvent += (_, _, _) => _finishRewarded = true;
        events.OnAdHiddenEvent += (_, _) => OnRewardedHidden();
        events.OnAdLoadFailedEvent += (_, _) => Invoke(nameof(LoadRewardedAd), RETRY_DELAY);
        events.OnAdDisplayFailedEvent += (_, _, _) => OnRewardedDisplayFailed();
        events.OnAdDisplayedEvent += (_, _) =>
        {
            _rewardedDisplayed = true;
            rewardedVisible = true;
            TimeScaleOff();
            kvManager.analyticsManager.RewardedShow();
            kvManager.dataManager.IncrementRewardedsNb();
        };
        events.OnAdClickedEvent += (_, _) => kvManager.analyticsManager.RewardedClick();
        events.OnAdRevenuePaidEvent += (unit, info) => kvManager.analyticsManager.GetSession().ads_rewarded.Add(OnAdRevenuePaidEvent(unit, info));
        LoadRewardedAd();
    }

    // ---- loads ----

    private void LoadInterstitial() => mediation.LoadInterstitial(GetInterstitialKey());

    private void LoadRewardedAd() => mediation.LoadRewardedAd(GetRewardedKey());

    /// <summary>Calls one of the manager's own steps after a delay in game time.</summary>
    private void Invoke(string method, float delay)
    {
        // Names map to methods by hand, so a new delayed step needs its own arm here. An unknown
        // name throws in the caller at once, not after the delay.
        Action step = method switch
        {
            nameof(LoadInterstitial) => LoadInterstitial,
            nameof(LoadRewardedAd) => LoadRewardedAd,
            nameof(_ShowInterstitial) => _ShowInterstitial,
            _ => throw new ArgumentException("No delayed step " + method, nameof(method)),
        };
        StartRoutine(After(delay, step));
    }

    private static IEnumerator After(float delay, Action step)
    {
        yield return new WaitForSeconds(delay);
        step();
    }

    // ---- interstitials ----

    private float GetInterstitialDelay() => delayInterstitialOverride >= 0f ? delayInterstitialOverride : config.InterstitialInterval;

    /// <summary>
    /// Ignoring the delay skips only the countdown; the ad must still be enabled, loaded and past
    /// the first refused request.
    /// </summary>
    public bool IsInterstitial(bool ignoreDelay) =>
        _canDisplayInterstitial
        && _isEnableInterstitial
        && (_delayInterstitial <= 0f || ignoreDelay)
        && mediation.IsInterstitialReady(GetInterstitialKey());

    /// <summary>
    /// Restarts the full wait from now, whatever was left of it.
    /// </summary>
    public void ResetInterstitialDelay() => _delayInterstitial = GetInterstitialDelay();

    /// <summary>
    /// Shows an interstitial when the pacing allows, else calls <paramref name="action"/> at once.
    /// A request made while an interstitial is already on its way waits for that one to close.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delay = -1f, bool force = false)
    {
        if (_interstitialRequested)
        {
            // The joining request's own delay and force have no effect, and true means its action
            // will run later, together with the first one's.
            aInterstitial += action;
            return true;
        }
        bool ok = IsInterstitial(force);
        if (ok)
        {
            // The cover depends on the sign of the delay: -1 shows the ad at once without it, 0 at
            // once with it, and 2 puts the cover up and shows the ad two seconds later.
            iInterstitial?.gameObject.SetActive(delay >= 0f);
            kvManager.soundManager?.PauseMusic();
            aInterstitial = action;
            _interstitialRequested = true;
            if (delay > 0f) Invoke(nameof(_ShowInterstitial), delay);
            else _ShowInterstitial();
        }
        else
        {
            // The first request since creation always ends here, even a forced one: its action
            // runs at once, and later requests may then show an ad.
            _canDisplayInterstitial = true;
            action?.Invoke();
        }
        return ok;
    }

    private void _ShowInterstitial() => mediation.ShowInterstitial(GetInterstitialKey());

    private void OnInterstitialHidden()
    {
        interstitialVisible = false;
        // Time, music and cover are restored before the callbacks run, so game code continues in a
        // normal state.
        TimeScaleOn();
        LoadInterstitial();
        kvManager.soundManager?.UnPauseMusic();
        iInterstitial?.gameObject.SetActive(false);
        EndInterstitial("Error during interstitial end callback: ");
        // Set after the callbacks, so the full interval counts from the closing of the ad.
        _delayInterstitial = GetInterstitialDelay();
    }

    /// <summary>
    /// No ad will close, so the game goes on now rather than waiting for a close that never comes;
    /// the pacing is left as it was.
    /// </summary>
    private void OnInterstitialDisplayFailed()
    {
        // The next ad is loaded in any case; the rest is undone only if a request is waiting.
        LoadInterstitial();
        if (!_interstitialRequested) return;
        kvManager.soundManager?.UnPauseMusic();
        iInterstitial?.gameObject.SetActive(false);
        EndInterstitial("Error during interstitial end callback: ");
    }

    private void EndInterstitial(string errorText)
    {
        // The fields are cleared before the call, so an action that asks for another interstitial
        // starts a new request instead of joining the finished one. An exception is logged here,
        // and the closing steps after this call still run.
        var action = aInterstitial;
        aInterstitial = null;
        _interstitialRequested = false;
        if (action is null) return;
        try { action(); }
        catch (Exception e) { DebugLogError(errorText + e.Message); }
    }

    // ---- rewarded ----

    public bool IsRewardedAdReady() => _isEnableRewarded && mediation.IsRewardedAdReady(GetRewardedKey());

    public bool IsRewardBasedVideo() => IsRewardedAdReady();

    /// <summary>Shows a rewarded ad; <paramref name="action"/> learns whether it was watched to the end.</summary>
    public bool ShowRewarded(Action<bool> action)
    {
        aRewarded = action;
        _rewardedDisplayed = false;
        if (IsRewardedAdReady())
        {
            kvManager.soundManager?.PauseMusic();
            _finishRewarded = false;
            mediation.ShowRewardedAd(GetRewardedKey());
            return true;
        }
        EndRewarded(false);
        return false;
    }

    /// <summary>
    /// Shows a rewarded ad for a caller that answers an ad that could not be shown differently from
    /// one the player closed early; <paramref name="action"/> is called once, as with <see cref="ShowRewarded"/>.
    /// </summary>
    public bool ShowRewardedThen(Action<RewardedEnd> action) =>
        ShowRewarded(watched => action(watched ? RewardedEnd.Watched : _rewardedDisplayed ? RewardedEnd.ClosedEarly : RewardedEnd.Failed));

    private void OnRewardedHidden()
    {
        rewardedVisible = false;
        TimeScaleOn();
        LoadRewardedAd();
        kvManager.soundManager?.UnPauseMusic();
        EndRewarded(_finishRewarded);
        // Whether a rewarded ad also restarts the interstitial wait. With an interval of 30 and 12
        // seconds left, a reset puts the countdown back to 30; without one it goes on from 12.
        bool reset = rewardedResetDelayOverride switch
        {
            BooleanOverride.True => true,
            BooleanOverride.False => false,
            _ => config.rewardedResetDelay,
        };
        if (reset) _delayInterstitial = GetInterstitialDelay();
    }

    /// <summary>No ad will close: the caller learns now that nothing was earned.</summary>
    private void OnRewardedDisplayFailed()
    {
        LoadRewardedAd();
        // Without a waiting caller there is nothing to report, and EndRewarded would log the
        // missing callback as an error.
        if (aRewarded is null) return;
        kvManager.soundManager?.UnPauseMusic();
        EndRewarded(false);
    }

    private void EndRewarded(bool finished)
    {
        var action = aRewarded;
        aRewarded = null;
        try
        {
            // Thrown and caught in the same block, so a missing callback ends up in the log and
            // does not reach the mediation's event.
            if (action is null) throw new InvalidOperationException("no rewarded callback was given");
            action(finished);
        }
        catch (Exception e) { DebugLogError("Error during rewarded end callback: " + e.Message); }
    }

    // ---- banner ----

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            KVConfig.LogWarning("[Ads] not init");
            return;
        }
        string key = GetBannerKey();
        if (hide) mediation.HideBanner(key);
        else mediation.ShowBanner(key);
        // The strip behind the banner follows the banner itself, so the two appear and vanish
        // together.
        iBanner?.gameObject.SetActive(!hide);
    }

    // ---- time and visibility ----

    public void TimeScaleOff()
    {
        if (!config.PauseGameDuringAd) return;
        // Must be paired with TimeScaleOn: at a speed of 0.5 it saves 0.5 and sets 0. A second
        // call in between would save that 0 as the speed to return to.
        _onDisplayTimeScale = Time.timeScale;
        Time.timeScale = 0f;
    }

    public void TimeScaleOn()
    {
        if (!config.PauseGameDuringAd) return;
        // Valid only after TimeScaleOff, since the saved speed is 0 until then.
        Time.timeScale = _onDisplayTimeScale;
    }

    public bool IsInterstitialOrRewardedVisible() => interstitialVisible || rewardedVisible;

    public bool IsConsentFlowShown() => _consentFlowShown;

    public int GetConsentFlowStatus() => _sdkConfiguration?.consentFlowStatus ?? 0;

    // ---- consent and privacy ----

    /// <summary>The consent dialog where the consent flow applies, else the publisher's privacy page.</summary>
    public void DisplayGDPR()
    {
        // Asks the mediation directly and not the stored copy, which is null before
        // initialization.
        var sdkConfig = mediation.GetSdkConfiguration();
        if (sdkConfig.isConsentRegion)
        {
            // Records that the dialog was requested, not how the player answered.
            _consentFlowShown = true;
            mediation.ShowCmpForExistingUser(static () => { });
            return;
        }
        Application.OpenURL(DATA_PRIVACY_URL);
    }

    // ---- records and keys ----

    private AdData OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => new()
    {
        revenue = (float)adInfo.revenue,
        country_code = mediation.GetSdkConfiguration().countryCode,
        currency = "",
        network_name = adInfo.networkName,
        ad_unit_id = adInfo.adUnitIdentifier,
        network_placement = adInfo.networkPlacement,
        placement = adInfo.placement,
        creative_id = adInfo.creativeIdentifier,
    };

    /// <summary>
    /// A missing key becomes the empty text, so callers test one value to see whether a format is
    /// switched off.
    /// </summary>
    private string GetInterstitialKey() => config.AndroidInterstitial ?? "";
    private string GetRewardedKey() => config.AndroidRewarded ?? "";
    private string GetBannerKey() => config.AndroidBanner ?? "";

    private static void DebugLogError(object message) => Debug.LogError(LOG_PREFIX + message);
}

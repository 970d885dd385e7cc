using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The desktop's ad mediation: it comes up after a short delay, fills loads at a configurable rate
/// and shows its own demo ads on the top-most canvas. An interstitial offers its close button after
/// a countdown; a rewarded ad can be closed at any time but rewards only when watched to the end;
/// the banner is a strip at the bottom centre. Clocks run in real time, as game time may be stopped
/// while an ad shows. The random draws are seeded, so a run with the same settings behaves the same.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    public const string NETWORK = "KorvaneDemoNetwork";

    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    public AdFormatEvents interstitial { get; } = new();
    public AdFormatEvents rewarded { get; } = new();
    public AdFormatEvents banner { get; } = new();

    /// <summary>Share of loads that fill, 0..1.</summary>
    public float fillRate = 1f;
    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public float displayFailureRate;
    public float initDelay = 0.5f;
    public float loadDelay = 0.8f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCountdown = 3f;
    /// <summary>Seconds a rewarded ad must be watched.</summary>
    public float rewardedDuration = 5f;

    /// <summary>Turns the demo ads' own texts into the player's language.</summary>
    public Func<string, string> translate = static s => s;

    private readonly System.Random _random;
    private readonly AdSdkConfiguration _configuration = new() { countryCode = RegionCode(), isConsentRegion = false };
    private bool _verbose;
    private bool _initialized;
    private DemoAdRunner? _runner;
    private int _creative;

    private sealed class Slot(string kind)
    {
        public readonly string kind = kind;
        public string unit = "";
        public bool ready, loading;
        public AdInfo info = new();
    }

    private readonly Slot _interstitial = new("interstitial");
    private readonly Slot _rewarded = new("rewarded");

    public DesktopAdMediation(int seed = 7) => _random = new System.Random(seed);

    private static string RegionCode()
    {
        try { return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return "US"; }
    }

    public void SetUserId(string userId) => Log("user id set");
    public void SetVerboseLogging(bool enabled) => _verbose = enabled;
    public void SetExtraParameter(string name, string value) => Log($"extra parameter {name} = {value}");

    public void InitializeSdk()
    {
        if (_initialized || _runner is not null) return;
        _runner = DemoAdRunner.Create(this);
        _runner.After(initDelay, () =>
        {
            _initialized = true;
            Log("initialised");
            OnSdkInitializedEvent?.Invoke(_configuration);
        });
    }

    public AdSdkConfiguration GetSdkConfiguration() => _configuration;

    /// <summary>True while a full-screen demo ad covers the game.</summary>
    public bool isShowingFullScreen => _runner is not null && _runner.isShowingFullScreen;

    /// <summary>
    /// Closes the full-screen demo ad with its own button, as a player would (the demo player does):
    /// a rewarded ad's from the start, an interstitial's once its countdown ran out. False while
    /// there is no button to press.
    /// </summary>
    public bool CloseFullScreen() => _runner is not null && _runner.PressClose();

    public void ShowCmpForExistingUser(Action onCompleted) => onCompleted();

    public void ShowMediationDebugger()
    {
        var lines = StatusLines();
        Debug.Log("[DemoAds] debugger: " + string.Join(", ", lines));
        _runner?.ShowStatus(lines);
    }

    /// <summary>What the mediation's debugger shows: its state, its settings and each slot.</summary>
    public IReadOnlyList<string> StatusLines() =>
    [
        string.Create(CultureInfo.InvariantCulture, $"network {NETWORK}"),
        string.Create(CultureInfo.InvariantCulture, $"initialised {(_initialized ? "yes" : "no")}, region {_configuration.countryCode}"),
        string.Create(CultureInfo.InvariantCulture, $"fill rate {fillRate:0.##}, display failures {displayFailureRate:0.##}"),
        SlotLine(_interstitial),
        SlotLine(_rewarded),
    ];

    private static string SlotLine(Slot slot) =>
        $"{slot.kind} {(slot.unit.Length == 0 ? "(no unit)" : slot.unit)}: {(slot.ready ? "ready" : slot.loading ? "loading" : "not loaded")}";

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnit) => Load(_interstitial, adUnit, interstitial);
    public bool IsInterstitialReady(string adUnit) => _interstitial.ready && _interstitial.unit == adUnit;
    public void ShowInterstitial(string adUnit, string? placement = null, string? customData = null) => Show(_interstitial, adUnit, interstitial, false);

    public void LoadRewardedAd(string adUnit) => Load(_rewarded, adUnit, rewarded);
    public bool IsRewardedAdReady(string adUnit) => _rewarded.ready && _rewarded.unit == adUnit;
    public void ShowRewardedAd(string adUnit, string? placement = null, string? customData = null) => Show(_rewarded, adUnit, rewarded, true);

    private void Load(Slot slot, string adUnit, AdFormatEvents events)
    {
        if (!_initialized || _runner is null || slot.loading) return;
        slot.unit = adUnit;
        slot.loading = true;
        _runner.After(loadDelay, () =>
        {
            slot.loading = false;
            if (_random.NextDouble() < fillRate)
            {
                slot.ready = true;
                slot.info = NewInfo(adUnit, slot.kind, slot.kind == "rewarded" ? 0.021 : 0.012);
                Log(slot.kind + " loaded");
                events.Loaded(adUnit, slot.info);
            }
            else
            {
                Log(slot.kind + " not filled");
                events.LoadFailed(adUnit, new AdErrorInfo { code = 204, message = "No fill" });
            }
        });
    }

    private void Show(Slot slot, string adUnit, AdFormatEvents events, bool isRewarded)
    {
        if (_runner is null || !slot.ready || slot.unit != adUnit || _runner.isShowingFullScreen)
        {
            events.DisplayFailed(adUnit, new AdErrorInfo { code = -23, message = "Ad not ready" }, slot.info);
            return;
        }
        slot.ready = false;
        var info = slot.info;
        if (_random.NextDouble() < displayFailureRate)
        {
            Log(slot.kind + " failed to display");
            events.DisplayFailed(adUnit, new AdErrorInfo { code = -1, message = "Display failed" }, info);
            return;
        }
        _runner.ShowFullScreen(isRewarded, isRewarded ? rewardedDuration : interstitialCountdown,
            onClick: () => events.Clicked(adUnit, info),
            onReward: () => events.ReceivedReward(adUnit, new AdReward { label = "reward", amount = 1 }, info),
            onClose: () =>
            {
                Log(slot.kind + " hidden");
                events.Hidden(adUnit, info);
            });
        Log(slot.kind + " displayed");
        events.Displayed(adUnit, info);
        events.RevenuePaid(adUnit, info);
    }

    // ---- banner ----

    private string? _bannerUnit;

    public void CreateBanner(string adUnit, BannerPosition position)
    {
        if (_runner is null) return;
        _bannerUnit = adUnit;
        _runner.CreateBanner(position, onClick: () => banner.Clicked(adUnit, NewInfo(adUnit, "banner", 0.0006)));
        _runner.After(loadDelay, () =>
        {
            var info = NewInfo(adUnit, "banner", 0.0006);
            banner.Loaded(adUnit, info);
            banner.RevenuePaid(adUnit, info);
        });
    }

    public void SetBannerPlacement(string adUnit, string placement) => Log($"banner placement {placement}");

    public void ShowBanner(string adUnit)
    {
        if (adUnit == _bannerUnit) _runner?.SetBannerVisible(true);
    }

    public void HideBanner(string adUnit)
    {
        if (adUnit == _bannerUnit) _runner?.SetBannerVisible(false);
    }

    private AdInfo NewInfo(string adUnit, string kind, double revenue) => new()
    {
        adUnitIdentifier = adUnit,
        networkName = NETWORK,
        networkPlacement = "demo-" + kind,
        placement = kind == "banner" ? "MY_BANNER_PLACEMENT" : "",
        creativeIdentifier = "demo-" + kind + "-" + (++_creative).ToString(CultureInfo.InvariantCulture),
        revenue = revenue,
    };

    internal string T(string text) => translate(text);

    /// <summary>Shows the demo ads' texts in the language chosen since they were put up.</summary>
    public void RefreshTexts() => _runner?.RefreshTexts();

    private void Log(string message)
    {
        if (_verbose) Debug.Log("[DemoAds] " + message);
    }
}

namespace Korvane.Vostrel;

/// <summary>
/// A mediation that does nothing by itself: the caller decides when it is up, which loads fill,
/// and when a shown ad is rewarded or closed. Every call to it is recorded in order.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    public AdFormatEvents interstitial { get; } = new();
    public AdFormatEvents rewarded { get; } = new();
    public AdFormatEvents banner { get; } = new();

    public readonly List<string> calls = [];
    public readonly AdSdkConfiguration configuration = new() { countryCode = "FR" };

    /// <summary>A load fills at once when true; otherwise it waits for <see cref="FinishLoad"/>.</summary>
    public bool autoFill = true;

    public bool interstitialReady, rewardedReady;

    /// <summary>The next show fails to display instead of showing, as a broken creative does.</summary>
    public bool failNextShow;

    /// <summary>The ad unit on screen, or null.</summary>
    public string? showing;
    private AdFormatEvents? _showingFormat;

    public readonly AdInfo info = new() { networkName = "Scripted", networkPlacement = "np", placement = "p", creativeIdentifier = "c1", revenue = 0.25 };

    public void SetUserId(string userId) => calls.Add("SetUserId " + userId);
    public void SetVerboseLogging(bool enabled) => calls.Add("SetVerboseLogging " + enabled);
    public void SetExtraParameter(string name, string value) => calls.Add($"SetExtraParameter {name}={value}");
    public void InitializeSdk() => calls.Add("InitializeSdk");
    public AdSdkConfiguration GetSdkConfiguration() => configuration;
    public void ShowCmpForExistingUser(Action onCompleted) => calls.Add("ShowCmpForExistingUser");
    public void ShowMediationDebugger() => calls.Add("ShowMediationDebugger");

    /// <summary>Reports the SDK as up.</summary>
    public void CompleteInit() => OnSdkInitializedEvent?.Invoke(configuration);

    public void LoadInterstitial(string adUnit)
    {
        calls.Add("LoadInterstitial " + adUnit);
        if (autoFill) FinishLoad(adUnit, true, isRewarded: false);
    }

    public bool IsInterstitialReady(string adUnit) => interstitialReady;

    public void ShowInterstitial(string adUnit, string? placement = null, string? customData = null) =>
        Show("ShowInterstitial", adUnit, interstitial, ref interstitialReady);

    public void LoadRewardedAd(string adUnit)
    {
        calls.Add("LoadRewardedAd " + adUnit);
        if (autoFill) FinishLoad(adUnit, true, isRewarded: true);
    }

    public bool IsRewardedAdReady(string adUnit) => rewardedReady;

    public void ShowRewardedAd(string adUnit, string? placement = null, string? customData = null) =>
        Show("ShowRewardedAd", adUnit, rewarded, ref rewardedReady);

    public void CreateBanner(string adUnit, BannerPosition position) => calls.Add($"CreateBanner {adUnit} {position}");
    public void SetBannerPlacement(string adUnit, string placement) => calls.Add($"SetBannerPlacement {adUnit} {placement}");
    public void ShowBanner(string adUnit) => calls.Add("ShowBanner " + adUnit);
    public void HideBanner(string adUnit) => calls.Add("HideBanner " + adUnit);

    /// <summary>Ends a pending load: filled (loaded event) or not (load-failed event).</summary>
    public void FinishLoad(string adUnit, bool filled, bool isRewarded)
    {
        var format = isRewarded ? rewarded : interstitial;
        if (isRewarded) rewardedReady = filled;
        else interstitialReady = filled;
        if (filled) format.Loaded(adUnit, info);
        else format.LoadFailed(adUnit, new AdErrorInfo { code = 204, message = "No fill" });
    }

    private void Show(string call, string adUnit, AdFormatEvents format, ref bool ready)
    {
        calls.Add(call + " " + adUnit);
        ready = false;
        if (failNextShow)
        {
            failNextShow = false;
            format.DisplayFailed(adUnit, new AdErrorInfo { code = -1, message = "Display failed" }, info);
            return;
        }
        showing = adUnit;
        _showingFormat = format;
        format.Displayed(adUnit, info);
        format.RevenuePaid(adUnit, info);
    }

    /// <summary>The ad on screen was watched to the end.</summary>
    public void GrantReward() => rewarded.ReceivedReward(showing ?? "", new AdReward { label = "coins", amount = 1 }, info);

    public void Click() => _showingFormat?.Clicked(showing ?? "", info);

    /// <summary>The user closed the ad on screen.</summary>
    public void Close()
    {
        var format = _showingFormat;
        string unit = showing ?? "";
        showing = null;
        _showingFormat = null;
        format?.Hidden(unit, info);
    }

    /// <summary>The next show request fails to display instead of showing.</summary>
    public void FailDisplay(string adUnit, bool isRewarded)
    {
        showing = null;
        _showingFormat = null;
        (isRewarded ? rewarded : interstitial).DisplayFailed(adUnit, new AdErrorInfo { code = -1, message = "Display failed" }, info);
    }
}

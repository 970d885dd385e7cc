namespace Korvane.Vostrel;

/// <summary>What the mediation knows about an ad it loaded or showed.</summary>
public sealed class AdInfo
{
    public string adUnitIdentifier = "";
    public string networkName = "";
    public string networkPlacement = "";
    public string placement = "";
    public string creativeIdentifier = "";
    public double revenue;
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorInfo
{
    public int code;
    public string message = "";
}

/// <summary>The reward of a rewarded ad.</summary>
public sealed class AdReward
{
    public string label = "";
    public int amount;
}

/// <summary>The mediation's configuration once it is up.</summary>
public sealed class AdSdkConfiguration
{
    public string countryCode = "";

    /// <summary>The user lives where the consent flow applies.</summary>
    public bool isConsentRegion;

    /// <summary>0 unknown, 1 consent given, 2 refused.</summary>
    public int consentFlowStatus;
}

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>The events of one ad format; a format raises only those that make sense for it.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void DisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}

/// <summary>
/// What the kit needs from an ad-mediation SDK. Every event is raised on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    AdFormatEvents interstitial { get; }
    AdFormatEvents rewarded { get; }
    AdFormatEvents banner { get; }

    void SetUserId(string userId);
    void SetVerboseLogging(bool enabled);
    void SetExtraParameter(string name, string value);
    void InitializeSdk();
    AdSdkConfiguration GetSdkConfiguration();
    void ShowCmpForExistingUser(Action onCompleted);
    void ShowMediationDebugger();

    void LoadInterstitial(string adUnit);
    bool IsInterstitialReady(string adUnit);
    void ShowInterstitial(string adUnit, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnit);
    bool IsRewardedAdReady(string adUnit);
    void ShowRewardedAd(string adUnit, string? placement = null, string? customData = null);

    void CreateBanner(string adUnit, BannerPosition position);
    void SetBannerPlacement(string adUnit, string placement);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);
}

/// <summary>Which mediation the kit's template gives the ads manager.</summary>
public static class AdMediation
{
    /// <summary>The current world's: the desktop's demo mediation unless a test installs another.</summary>
    public static Func<IAdMediation> factory
    {
        get => KitRegistry.current.adMediation;
        set => KitRegistry.current.adMediation = value;
    }
}

namespace Korvane.Vostrel;

/// <summary>
/// What the analytics session reads from the ads manager. The ads manager hands itself to
/// <see cref="AnalyticsManager.adsSource"/> when it is created; without one no ad is ever visible
/// and no consent flow was shown.
/// </summary>
public interface IAnalyticsAdsSource
{
    /// <summary>A rewarded or an interstitial ad is on screen.</summary>
    bool IsInterstitialOrRewardedVisible();

    bool IsConsentFlowShown();

    int GetConsentFlowStatus();
}

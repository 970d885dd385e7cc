using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The install-attribution provider: starts the SDK once the ad SDK is ready, identifies the
/// player by the device key, forwards events and consent, and keeps the attribution record.
/// </summary>
[CreationPriority(-10)]
public sealed class AttributionManager : MmpBaseManager
{
    /// <summary>Upper-case name of the provider, as the analytics session reports it.</summary>
    public const string PROVIDER_NAME = "DESKTOP_ATTRIBUTION";

    /// <summary>The provider's key for this game, a per-game setting of the configuration.</summary>
    public static string API_KEY => KVManager.instance?.kvConfig.API_KEY ?? "";

    private IAttributionSdk? _attribution;

    public AttributionData attributionData = new();

    public bool isStarted => _attribution is not null;

    public override void Init()
    {
        if (_attribution is not null) return;
        _attribution = AttributionSdk.getInstance(API_KEY);
        _attribution.SetCustomerUserId(kvManager.kvConfig.deviceKey);
        _attribution.Connect();
        _attribution.GetDeferredDeeplink(OnDeferredDeeplink);
        _attribution.SubscribeToAdRevenue();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Init();
    }

    public override void SendEvent(string eventName) => _attribution?.SendEvent(eventName);

    public override void SetConsent(bool consent)
    {
        if (_attribution is null) return;
        if (consent) _attribution.OptIn();
        else _attribution.OptOut();
    }

    /// <summary>Copies the keys the data holds; absent keys leave their fields as they were.</summary>
    internal void OnDeferredDeeplink(IReadOnlyDictionary<string, string> data)
    {
        var a = attributionData;
        a.is_init = true;
        Copy(data, "advertising_id", ref a.advertising_id);
        Copy(data, "ad_network", ref a.ad_network);
        Copy(data, "campaign_id", ref a.campaign_id);
        Copy(data, "campaign_name", ref a.campaign_name);
        Copy(data, "site_id", ref a.site_id);
        Copy(data, "referrer", ref a.referrer);
        Copy(data, "deferred_deeplink_url", ref a.deferred_deeplink_url);
        if (data.TryGetValue("clicked_attribution_link", out var clicked)) a.clicked_attribution_link = IsTrue(clicked);
        if (data.TryGetValue("is_first_session", out var first)) a.is_first_session = IsTrue(first);
    }

    private static void Copy(IReadOnlyDictionary<string, string> data, string key, ref string? field)
    {
        if (data.TryGetValue(key, out var value)) field = value;
    }

    private static bool IsTrue(string value) => value.ToLowerInvariant() == "true";
}

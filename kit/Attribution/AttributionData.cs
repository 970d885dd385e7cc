namespace Korvane.Vostrel;

/// <summary>
/// The install-attribution record from the provider's deferred deep-link data; every analytics
/// session carries it as its member "attribution".
/// </summary>
public sealed class AttributionData
{
    public bool is_init;
    public string? advertising_id;
    public string? ad_network;
    public string? campaign_id;
    public string? campaign_name;
    public string? site_id;
    public string? referrer;
    public string? deferred_deeplink_url;
    public bool clicked_attribution_link;
    public bool is_first_session;
}

namespace Korvane.Vostrel;

/// <summary>What the kit needs from an install-attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Identifies the player to the provider.</summary>
    void SetCustomerUserId(string customerUserId);

    /// <summary>Records the session and, the first time, the install.</summary>
    void Connect();

    /// <summary>Hands the deferred deep-link data to <paramref name="callback"/> on the main thread.</summary>
    void GetDeferredDeeplink(Action<IReadOnlyDictionary<string, string>> callback);

    void SendEvent(string eventName);

    void OptIn();

    void OptOut();

    /// <summary>Lets the provider receive the ad-mediation SDK's impression-level revenue data.</summary>
    void SubscribeToAdRevenue();
}

/// <summary>Where the kit gets the SDK's instance for an API key; tests install a deterministic one.</summary>
public static class AttributionSdk
{
    public static Func<string, IAttributionSdk> getInstance
    {
        get => KitRegistry.current.attributionSdk;
        set => KitRegistry.current.attributionSdk = value;
    }
}

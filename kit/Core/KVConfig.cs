using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The kit's configuration record. Construction sets the defaults; the resource "KVConfigData"
/// (a JSON object whose members are these fields) supplies the project's values.
/// </summary>
public sealed partial class KVConfig
{
    public const string RESOURCE_NAME = "KVConfigData";

    /// <summary>Version of the kit.</summary>
    public const string VERSION = "2.7.1";

    [Flags]
    public enum KVLogCategories
    {
        None = 0,
        VOResourceLoad = 1,
        VORequests = 2,
        AdMediation = 4,
    }

    /// <summary>One automatic notification of the configuration.</summary>
    public sealed partial class Notification
    {
        public string? key;
        public string? title;
        public string? message;
        public int minutes;
        public bool repeats;
        public bool optionAlert = true;
        public bool optionSound = true;
        public bool optionBadge = true;
        [KvBoolShow(nameof(optionBadge), true)]
        public int numberBadge;
    }

    [KvReadOnly] public string? Name;
    public string? gameKvId;

    public bool Vibration;
    [KvBoolShow(nameof(Vibration), true)]
    public bool VibrationDebugLog;
    public bool SoundEffect;
    public bool SoundMusic;

    public uint ABVersion = 1;
    public string ABForcedSample = "";
    public string[] ABSamples = [];
    public bool ABDebugLog = true;

    public bool UseBanners = true;
    [KvBoolShow(nameof(UseBanners), true)]
    public bool UseBannersInEditor;
    [KvBoolShow(nameof(UseBanners), true)]
    [JsonInclude] public bool TransparentBannerBackground { get; private set; }
    // Two minutes between interstitials, and the shipped file says the same: a level takes well
    // under a minute, and at 20 s a new player met an ad after nearly every one, four in the first
    // five minutes. An ad every few levels leaves room to play.
    public float InterstitialInterval = 120f;
    public bool rewardedResetDelay;
    [JsonInclude] public bool PauseGameDuringAd { get; private set; } = true;

    public KVLogCategories activeLogs;
    public bool MmpAttribution = true;

    // no service unless one is named: sessions are posted only where a developer asked for them
    public const string DEFAULT_URL_PROD = "";
    public const string DEFAULT_URL_DEV = "http://127.0.0.1:5080/v";

    /// <summary>Base address of the maker's games web service; the API version follows it. Empty: analytics is off.</summary>
    public string URL_PROD = DEFAULT_URL_PROD;
    /// <summary>Base address of a local development server (the collector tool).</summary>
    public string URL_DEV = DEFAULT_URL_DEV;
    /// <summary>Post to the development server instead of the games web service.</summary>
    public bool DEV_MODE;

    /// <summary>The attribution provider's key for this game; never written to a log.</summary>
    public string API_KEY = "";
    /// <summary>The publisher's privacy page, opened from the settings outside consent regions.</summary>
    public string DataPrivacyUrl = "";

    /// <summary>Share of the desktop demo ads' loads that fill, 0..1.</summary>
    public float DemoAdsFillRate = 1f;
    /// <summary>Share of the desktop demo ads' shows that fail to display, 0..1.</summary>
    public float DemoAdsDisplayFailureRate;

    [KvReadOnly] public string? IosInterstitial;
    [KvReadOnly] public string? IosRewarded;
    [KvReadOnly] public string? IosBanner;
    [KvReadOnly] public string? AndroidInterstitial;
    [KvReadOnly] public string? AndroidRewarded;
    [KvReadOnly] public string? AndroidBanner;

    [KvReadOnly] public bool NotifAuthorizationAlert = true;
    [KvReadOnly] public bool NotifAuthorizationBadge = true;
    [KvReadOnly] public bool NotifAuthorizationSound = true;
    [JsonInclude] public Notification[] NotificationsAuto { get; private set; } = [];

    /// <summary>The platform's unique identifier of the device; writing it does nothing.</summary>
    [JsonIgnore]
    public string deviceKey
    {
        get => Application.deviceUniqueIdentifier;
        set { }
    }

    /// <summary>The application's package identifier (not a device identifier).</summary>
    public string GetAndroidId() => Application.identifier;

    public static void LogWarning(string msg) => Debug.LogWarning("[Vostrel][CONFIG]" + msg);

    /// <summary>Loads the configuration asset from the resources; null when it is absent or unreadable.</summary>
    public static KVConfig? Create()
    {
        var asset = Resources.Load<TextAsset>(RESOURCE_NAME);
        if (asset is null) return null;
        return Parse(asset.text, RESOURCE_NAME);
    }

    /// <summary>Reads a configuration from JSON; members it does not name keep their defaults.</summary>
    internal static KVConfig? Parse(string json, string source)
    {
        try
        {
            return Read(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            LogWarning($" {source} is not a valid configuration: {e.Message}");
            return null;
        }
    }
}

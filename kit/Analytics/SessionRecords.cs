using System.Text.Json.Serialization;

namespace Korvane.Vostrel;

// Records of the analytics document. They are written as JSON objects whose members are these
// fields, in this order and with these names: the web service reads them so.

/// <summary>One level played in a session.</summary>
public sealed class GameData
{
    public int level;
    public float score;
    public string status = GameData.START;
    public int playtime;

    public const string START = "START";
    public const string WIN = "WIN";
    public const string LOSE = "LOSE";
}

/// <summary>One ad-revenue record, filled by the ads manager.</summary>
public sealed class AdData
{
    public float revenue;
    public string? country_code;
    public string? currency;
    public string? network_name;
    public string? ad_unit_id;
    public string? network_placement;
    public string? placement;
    public string? creative_id;
}

/// <summary>One in-app purchase.</summary>
public sealed class InAppData
{
    public string? id;
    public float price;
    public string? iso_country_code;
}

/// <summary>One stay of the application in the foreground.</summary>
public sealed class SessionData
{
    public string? key;
    public bool is_first;
    public bool is_consent_flow_shown;
    public int consent_flow_status;
    public int nb_start;
    public int nb_win;
    public int nb_lose;
    public int playtime;
    public int time_load;
    public int time_no_ads;
    public int time_ads;
    public int fps;
    public int fps_no_ads;
    public int fps_ads;
    public string? app_tracking_status;
    public string? push_notif_status;
    public AttributionData? attribution;
    public string? bundleID;
    public string? mmp;
    public string? mediation;
    public string? installerName;
    public string? subplatform;
    public Dictionary<string, int> events = [];
    public List<GameData> games = [];
    public List<InAppData> inApps = [];
    public List<AdData> ads_interstitial = [];
    public List<AdData> ads_rewarded = [];
    public List<AdData> ads_banner = [];
    public List<AdData> ads_inapp = [];
}

/// <summary>The document that is posted: the device and the game, with the current session.</summary>
public sealed class AppData
{
    public string? device_key;
    public int device_platform;
    public string? device_advertising_id;
    public string? device_model;
    public string? device_os_version;
    public int device_memory_size;
    public int device_processor_count;
    public int device_processor_frequency;
    public string? device_processor_type;
    public string? game_key;
    public string? game_version;
    public string? game_ab_testing;
    public string? sdk_version;
    public SessionData? session;
}

/// <summary>The document's code, written by the compiler: a native build makes no code at run time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppData))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;

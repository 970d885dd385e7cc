namespace Korvane.Vostrel;

// Records of the analytics document; members keep the names the web service expects.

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

/// <summary>One stay of the application in the foreground.</summary>
public sealed class SessionData
{
    public string? key;
    public int nb_start;
    public int nb_win;
    public int nb_lose;
    public Dictionary<string, int> events = [];
    public List<GameData> games = [];
    public List<AdData> ads_interstitial = [];
    public List<AdData> ads_rewarded = [];
    public List<AdData> ads_banner = [];
}

/// <summary>The document that is posted: the device and game, with the current session.</summary>
public sealed class AppData
{
    public SessionData? session;
}

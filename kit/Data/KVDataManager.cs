/*
 * Keeps the player's switches, strings, consent flags and counters in the preference store,
 * reached through ADataManager, so each key gets the kit's form. Awake registers the object as
 * kvManager.dataManager and stamps the first launch, which GetDiffTimestamp later counts from. No
 * stored value is held in a field: getters read the store on every call and fall back to a default
 * when the key is absent. The ad counters and won levels also pass through CheckMilestone, which
 * sends an event and stores a flag under the MMP_EVENT prefix so that it is not repeated.
 */
using System.Globalization;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The kit's persisted settings and counters, and the milestone events they reach.</summary>
[CreationPriority(-15)]
public sealed class KVDataManager : BaseManager
{
    /// <summary>
    /// These texts are the stored names, so changing one makes existing installs read the default
    /// again. GetKey adds the version: this key is stored as KV_PLAYER_LAUNCH_COUNT1.
    /// </summary>
    public static readonly string PLAYER_LAUNCH_COUNT = "KV_PLAYER_LAUNCH_COUNT";
    public static readonly string PLAYER_GAME_COUNT = "KV_PLAYER_GAME_COUNT";
    public static readonly string ADVERTISING_ID = "ADVERTISING_ID";
    public static readonly string IOS_CONSENT_SHOWN = "IOS_CONSENT_SHOWN";
    public static readonly string VIBRATION = "VIBRATION";
    public static readonly string SOUNDEFFECT = "SOUNDEFFECT";
    public static readonly string SOUNDMUSIC = "SOUNDMUSIC";
    public static readonly string AB_PLAYER_SAMPLE = "KV_PLAYER_SAMPLE";
    public static readonly string ASHGROVE_REVENUE = "ASHGROVE_REVENUE";
    public static readonly string LANGUAGE = "LANGUAGE";
    public static readonly string GDPR_ADS = "GDPR_ADS";
    public static readonly string GDPR_ANALYTICS = "GDPR_ANALYTICS";
    public static readonly string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public static readonly string REWARDEDS_NB = "REWARDEDS_NB";
    public static readonly string TIMESTAMP = "TIMESTAMP";
    public static readonly string DEBUG_OPENED = "DEBUG_OPENED";
    /// <summary>
    /// Only the start of a key; the event name follows it. The tenth interstitial's flag is stored
    /// as MMP_EVENT_10_interstitials_watched1.
    /// </summary>
    public static readonly string MMP_EVENT = "MMP_EVENT_";

    /// <summary>
    /// Integers rather than booleans because the switches are stored with SetInt and compared with
    /// 1. They count only until the player's first choice is stored.
    /// </summary>
    public static readonly int DEFAULT_VIBRATION = 1;
    public static readonly int DEFAULT_SOUNDEFFECT = 1;
    public static readonly int DEFAULT_SOUNDMUSIC = 1;

    public const string DEFAULT_LANGUAGE = "EN";

    /// <summary>
    /// Matched by equality, not by "at least": a value added below a count already reached is not
    /// sent on that install unless its store is erased.
    /// </summary>
    private readonly int[] _interstitialsWatchedMilestones = [10, 15, 20];
    private readonly int[] _rewardedsWatchedMilestones = [2, 5, 7];
    /// <summary>
    /// Level numbers as the caller passes them to IncrementLevelPlayed, not a count of levels
    /// played.
    /// </summary>
    private readonly int[] _levelsReachedMilestones = [3, 5, 7, 10, 15, 20, 25, 30, 40, 50, 100, 150, 200, 250, 300, 400, 500];

    protected override void Awake()
    {
        kvManager.dataManager = this;
        // the first launch is recorded once and never rewritten
        if (!ADataManager.HasKey(TIMESTAMP)) ADataManager.SetInt(TIMESTAMP, GetTimestamp());
    }

    // ---- switches: 1 is on, anything else is off ----

    public bool GetVibration() => ADataManager.GetInt(VIBRATION, DEFAULT_VIBRATION) == 1;
    public bool GetSoundEffect() => ADataManager.GetInt(SOUNDEFFECT, DEFAULT_SOUNDEFFECT) == 1;
    public bool GetSoundMusic() => ADataManager.GetInt(SOUNDMUSIC, DEFAULT_SOUNDMUSIC) == 1;

    /// <summary>
    /// Toggling goes through the getter, so an odd stored value such as 5 reads as off and the
    /// toggle writes 1.
    /// </summary>
    public void ToggleVibration() => SetVibration(!GetVibration());
    public void ToggleSoundEffect() => SetSoundEffect(!GetSoundEffect());
    public void ToggleSoundMusic() => SetSoundMusic(!GetSoundMusic());

    public void SetVibration(bool enable) => ADataManager.SetInt(VIBRATION, enable ? 1 : 0);
    public void SetSoundEffect(bool enable) => ADataManager.SetInt(SOUNDEFFECT, enable ? 1 : 0);
    public void SetSoundMusic(bool enable) => ADataManager.SetInt(SOUNDMUSIC, enable ? 1 : 0);

    // ---- strings ----

    public string GetLanguage() => ADataManager.GetString(LANGUAGE, DEFAULT_LANGUAGE);
    public void SetLanguage(string lang) => ADataManager.SetString(LANGUAGE, lang);
    /// <summary>
    /// Tells a stored language from the fallback, since GetLanguage answers "EN" both when nothing
    /// is stored and when "EN" was chosen.
    /// </summary>
    public bool HasLanguage() => ADataManager.HasKey(LANGUAGE);

    public string GetPlayerSample() => ADataManager.GetString(AB_PLAYER_SAMPLE, "");
    public void SetPlayerSample(string sample) => ADataManager.SetString(AB_PLAYER_SAMPLE, sample);
    public bool HasPlayerSample() => ADataManager.HasKey(AB_PLAYER_SAMPLE);
    /// <summary>
    /// Removes the key rather than storing "", so HasPlayerSample answers false afterwards.
    /// </summary>
    public void DeletePlayerSample() => ADataManager.DeleteKey(AB_PLAYER_SAMPLE);

    public string GetAdvertisingId() => ADataManager.GetString(ADVERTISING_ID, "");
    public void SetAdvertisingId(string id) => ADataManager.SetString(ADVERTISING_ID, id);

    /// <summary>The small-revenue accumulator; absent or unreadable reads as an empty map.</summary>
    public Dictionary<string, double> GetAshgroveRevenue() =>
        ADataManager.GetObject(ASHGROVE_REVENUE, "{}", ADataManager.Json.DictionaryStringDouble) ?? [];

    /// <summary>
    /// Replaces the whole stored map. GetAshgroveRevenue decodes a new dictionary on each call, so
    /// a change made to one is lost unless it is passed back here.
    /// </summary>
    public void SetAshgroveRevenue(Dictionary<string, double> dict) => ADataManager.SetObject(ASHGROVE_REVENUE, dict, ADataManager.Json.DictionaryStringDouble);

    // ---- consent and flags ----

    public bool GetGdprAds() => ADataManager.GetBool(GDPR_ADS, true);
    /// <summary>
    /// Until this is called, GetGdprAds reads true; a refusal has to be stored to take effect.
    /// </summary>
    public void SetGdprAds(bool consent) => ADataManager.SetBool(GDPR_ADS, consent);
    public bool GetGdprAnalytics() => ADataManager.GetBool(GDPR_ANALYTICS, true);
    public void SetGdprAnalytics(bool analytics) => ADataManager.SetBool(GDPR_ANALYTICS, analytics);

    public bool GetIosConsentFlowShown() => ADataManager.GetBool(IOS_CONSENT_SHOWN, false);
    public void SetIosConsentFlowShown() => ADataManager.SetBool(IOS_CONSENT_SHOWN, true);

    public bool GetDebugWindowOpened() => ADataManager.GetBool(DEBUG_OPENED, false);
    public void SetDebugWindowOpened(bool value) => ADataManager.SetBool(DEBUG_OPENED, value);

    public bool IsMmpEventSent(string name) => ADataManager.GetBool(MMP_EVENT + name, false);
    /// <summary>
    /// Passing false clears the flag, after which CheckMilestone can send that event again.
    /// </summary>
    public void SetMmpEventSent(string name, bool value) => ADataManager.SetBool(MMP_EVENT + name, value);

    // ---- counters ----

    public int GetInterstitialsNb() => ADataManager.GetInt(INTERSTITIALS_NB, 0);

    public void IncrementInterstitialsNb()
    {
        // The new count is stored before the milestone check, so it stands whatever happens while
        // the event is sent.
        int n = GetInterstitialsNb() + 1;
        ADataManager.SetInt(INTERSTITIALS_NB, n);
        CheckMilestone(n, _interstitialsWatchedMilestones, "_interstitials_watched");
    }

    public int GetRewardedsNb() => ADataManager.GetInt(REWARDEDS_NB, 0);

    public void IncrementRewardedsNb()
    {
        int n = GetRewardedsNb() + 1;
        ADataManager.SetInt(REWARDEDS_NB, n);
        CheckMilestone(n, _rewardedsWatchedMilestones, "_rewardeds_watched");
    }

    /// <summary>Only won levels can reach a milestone.</summary>
    public void IncrementLevelPlayed(int level, bool win)
    {
        // Nothing is counted or stored for the level itself. Winning level 5 gives
        // "5_level_reached"; losing it, or winning level 6, sends nothing, and winning level 5
        // again is stopped by the flag.
        if (win) CheckMilestone(level, _levelsReachedMilestones, "_level_reached");
    }

    public int GetPlayerLaunchCount() => ADataManager.GetInt(PLAYER_LAUNCH_COUNT, 0);
    public void SetPlayerLaunchCount(int amount) => ADataManager.SetInt(PLAYER_LAUNCH_COUNT, amount);
    public void IncrementPlayerLaunchCount() => SetPlayerLaunchCount(GetPlayerLaunchCount() + 1);

    public int GetPlayerGameCount() => ADataManager.GetInt(PLAYER_GAME_COUNT, 0);
    public void SetPlayerGameCount(int amount) => ADataManager.SetInt(PLAYER_GAME_COUNT, amount);
    public void IncrementPlayerGameCount() => SetPlayerGameCount(GetPlayerGameCount() + 1);

    // ---- time ----

    /// <summary>Now, in Unix seconds.</summary>
    public int GetTimestamp() => unchecked((int)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000));

    /// <summary>Seconds since the first launch.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - ADataManager.GetInt(TIMESTAMP, 0);

    /// <summary>Sends the milestone equal to <paramref name="value"/>, at most once per install.</summary>
    private void CheckMilestone(int value, int[] milestones, string suffix)
    {
        // The name is both the event sent and part of the flag's key, so the number is written the
        // same way under every device language.
        string name = value.ToString(CultureInfo.InvariantCulture) + suffix;
        foreach (int milestone in milestones)
        {
            if (value != milestone || IsMmpEventSent(name)) continue;
            kvManager.mmpManager?.SendEvent(name);
            // Stored in the preferences, so it holds across launches; ADataManager.DeleteAll
            // removes it with the rest.
            SetMmpEventSent(name, true);
            return;
        }
    }
}

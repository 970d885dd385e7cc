/*
 * Sorts the real time of each frame into load, ad or ad-free totals, while levels, events and
 * purchases are written straight into the current session object. Start fills in the device and
 * game fields and opens the first session; going to the background or quitting ends the session,
 * and coming back opens another. Ending copies the totals into the session, posts the whole
 * document if there is a service, then drops the session. Reporting methods reach the session
 * through GetSession, which creates one when none is open, so callers need no start call of their
 * own.
 */
using System.Globalization;
using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Measures each stay in the foreground as one session (length, load time, frame rates with and
/// without a full-screen ad, levels, events, ad revenue) and posts it as one JSON document when
/// the application goes to the background or quits. With no service address configured the
/// sessions are still measured, and posted nowhere.
/// </summary>
[CreationPriority(-15)]
public sealed class AnalyticsManager : BaseManager
{
    /// <summary>Write each session change to the log.</summary>
    public static bool SHOW_DEBUG
    {
        // Kept in the current KitRegistry rather than in a static field, so the setting belongs to
        // that registry.
        get => KitRegistry.current.showSessionDebug;
        set => KitRegistry.current.showSessionDebug = value;
    }

    /// <summary>Number of first frames whose duration is the load time.</summary>
    public static int TIME_LOAD_NB
    {
        get => KitRegistry.current.loadTimeFrames;
        set => KitRegistry.current.loadTimeFrames = value;
    }

    public const string SESSION_PATH = "analytics/" + "session";
    public const string MEDIATION = "DESKTOP_MEDIATION";
    public const string SUBPLATFORM = "Google";

    /// <summary>
    /// Set at the end of Start; until then pause and resume messages are ignored.
    /// </summary>
    private bool _onStart;
    private readonly AppData _appData = new();
    /// <summary>
    /// The open level, or null. It is the same object as the one in the session's games list, so
    /// changes made here reach the posted document.
    /// </summary>
    private GameData? _gameD;
    /// <summary>
    /// The Time.time at which the level began, not a duration; GetPlaytime turns it into one.
    /// _sessionPlaytime works the same way for the session.
    /// </summary>
    private float _gamePlaytime;
    private float _sessionPlaytime;
    private float _timeLoad;
    private int _timeNb;
    private float _fpsNoAdsTime;
    private int _fpsNoAdsNb;
    private float _fpsAdsTime;
    private int _fpsAdsNb;

    /// <summary>When the application last went to the background.</summary>
    public DateTime pauseTime;

    /// <summary>The ads manager, once it has introduced itself.</summary>
    public IAnalyticsAdsSource? adsSource;

    // real time of the previous frame: the engine caps its frame delta, a slow load must not be
    private double _lastRealtime;
    private bool _skipFrame;

    private static readonly AnalyticsJson Compact = AnalyticsJson.Default;
    /// <summary>
    /// Copies the compact options, so both writers include fields and differ only in indentation.
    /// </summary>
    private static readonly AnalyticsJson Indented = new(new JsonSerializerOptions(Compact.Options) { WriteIndented = true });

    protected override void Awake()
    {
        kvManager.analyticsManager = this;
        // The first Update measures from this moment; left at zero, the first load frame would
        // include all the real time before Awake.
        _lastRealtime = Time.realtimeSinceStartupAsDouble;
    }

    protected override void Start()
    {
        var config = kvManager.kvConfig;
        _appData.device_key = config.deviceKey;
        _appData.device_platform = RequestManager.PLATFORM;
        _appData.device_advertising_id = kvManager.dataManager.GetAdvertisingId();
        _appData.device_model = Application.deviceModel;
        _appData.device_os_version = Application.operatingSystem;
        _appData.device_memory_size = Application.systemMemorySize;
        _appData.device_processor_count = Application.processorCount;
        _appData.device_processor_frequency = Application.processorFrequency;
        _appData.device_processor_type = Application.processorType;
        _appData.game_key = config.gameKvId;
        _appData.game_version = Application.version;
        _appData.game_ab_testing = kvManager.abTestingManager.GetPlayerSample();
        _appData.sdk_version = KVConfig.VERSION;
        LogService();
        // Comes after the device fields are filled, and before _onStart lets pause messages end or
        // reopen sessions.
        SessionStart();
        _onStart = true;
    }

    // once per run, so whoever reads the log knows where the sessions go, if anywhere
    private static void LogService()
    {
        string baseUrl = RequestManager.GetBaseUrl(false);
        if (RequestManager.HasService())
            Debug.Log($"[Analytics Manager] Play sessions are posted to {baseUrl}{RequestManager.VERSION.ToString(CultureInfo.InvariantCulture)}/{SESSION_PATH}.");
        else if (baseUrl.Length == 0)
            Debug.Log("[Analytics Manager] Analytics is off: no service address is set (URL_PROD in KVConfigData, or --analytics-url). Play sessions are measured but not posted.");
        else
            Debug.LogWarning($"[Analytics Manager] Analytics is off: '{baseUrl}' is not an http or https address. Play sessions are measured but not posted.");
    }

    protected override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        float frame = (float)(now - _lastRealtime);
        // Moved forward even on a skipped frame, so the next frame measures only its own duration.
        _lastRealtime = now;
        if (_skipFrame)
        {
            _skipFrame = false; // the first frame after the background carries the pause
            return;
        }
        // Load frames stay out of the frame rates. With TIME_LOAD_NB at 3, frames one to three add
        // to the load time and the fourth is the first to count towards a rate.
        if (_timeNb < TIME_LOAD_NB)
        {
            _timeLoad += frame;
            _timeNb++;
        }
        else if (adsSource?.IsInterstitialOrRewardedVisible() == true)
        {
            _fpsAdsTime += frame;
            _fpsAdsNb++;
        }
        else
        {
            _fpsNoAdsTime += frame;
            _fpsNoAdsNb++;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_onStart) return;
        if (paused)
        {
            SessionEnd();
            pauseTime = DateTime.UtcNow;
        }
        else
        {
            SessionStart();
            // Resets the clock for the new stay; the flag below also drops the next frame from
            // every total.
            _lastRealtime = Time.realtimeSinceStartupAsDouble;
            _skipFrame = true;
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // Does nothing if going to the background has already ended the session and nothing has
        // opened another.
        SessionEnd();
    }

    // ---- session ----

    /// <summary>The current session, started when there is none.</summary>
    public SessionData GetSession()
    {
        if (_appData.session is null)
        {
            _sessionPlaytime = Time.time;
            // The attribution record is held by reference, so deep-link data that
            // AttributionManager writes into it later still appears when the session is posted. It
            // is null when the provider is absent or of another type.
            _appData.session = new SessionData
            {
                key = CreateGUIDV4(),
                bundleID = Application.identifier,
                mmp = GetMMP(),
                mediation = MEDIATION,
                installerName = Application.installerName,
                subplatform = SUBPLATFORM,
                attribution = (kvManager.mmpManager?.attributionManager as AttributionManager)?.attributionData,
            };
            DebugSession();
        }
        return _appData.session;
    }

    public void SessionStart()
    {
        if (_appData.session is null) GetSession();
    }

    /// <summary>Completes the session, posts it to the games web service when there is one and drops it.</summary>
    public void SessionEnd()
    {
        var session = _appData.session;
        if (session is null) return;
        // Read again so that the document carries the identifier known at the end of the session,
        // not the one from Start.
        _appData.device_advertising_id = kvManager.dataManager.GetAdvertisingId();
        session.is_first = kvManager.IsFirstTimeAppLaunched();
        session.is_consent_flow_shown = adsSource?.IsConsentFlowShown() ?? false;
        session.consent_flow_status = adsSource?.GetConsentFlowStatus() ?? 0;
        session.playtime = GetPlaytime(_sessionPlaytime);
        // Whole seconds, unlike playtime, which is in milliseconds: 2.6 s of loading is stored as
        // 3.
        session.time_load = Round(_timeLoad);
        session.time_ads = Round(_fpsAdsTime);
        session.time_no_ads = Round(_fpsNoAdsTime);
        session.fps = GetFps();
        session.fps_ads = GetFpsAds();
        session.fps_no_ads = GetFpsNoAds();
        session.app_tracking_status = "";
        session.push_notif_status = "";
        // the level still open when the session ends keeps the time played so far
        if (_gameD is not null) _gameD.playtime = GetPlaytime(_gamePlaytime);
        // The JSON text must be built before the session is cleared below. Without a service
        // nothing is serialized, yet the session is still dropped.
        if (RequestManager.HasService())
            kvManager.requestManager.SendPost(kvManager.requestManager.GetUrlEmpty(SESSION_PATH), GetAppJson(), null);
        _appData.session = null;
        _gameD = null;
    }

    public string GetAppJson() => JsonSerializer.Serialize(_appData, Compact.AppData);

    /// <summary>
    /// Gives the text "null" when no session is open.
    /// </summary>
    public string GetSessionJson() => JsonSerializer.Serialize(_appData.session, Indented.SessionData);

    // ---- levels ----

    public void OnGameStarted(int level)
    {
        var session = GetSession();
        if (_gameD is not null) _gameD.playtime = GetPlaytime(_gamePlaytime); // left unfinished: stays START
        _gameD = new GameData { level = level, status = GameData.START };
        _gamePlaytime = Time.time;
        session.games.Add(_gameD);
        // Finishing a level takes this back, so nb_start counts levels left unfinished: three
        // starts, one win and one loss leave 1, 1 and 1.
        session.nb_start++;
        DebugSession();
    }

    public void OnGameFinished(bool win, float score)
    {
        // A finish without an open level is ignored, including one whose level was closed by
        // SessionEnd.
        if (_gameD is null) return;
        var session = GetSession();
        _gameD.score = score;
        _gameD.playtime = GetPlaytime(_gamePlaytime);
        session.nb_start--;
        if (win)
        {
            _gameD.status = GameData.WIN;
            session.nb_win++;
        }
        else
        {
            _gameD.status = GameData.LOSE;
            session.nb_lose++;
        }
        _gameD = null;
        DebugSession();
    }

    // ---- events ----

    public void AddEvent(string key, int amount)
    {
        var events = GetSession().events;
        // Amounts add up per key, and an absent key counts as 0: sending 2 and then 3 stores 5.
        events[key] = events.GetValueOrDefault(key) + amount;
        DebugSession();
    }

    public void AddCustomEvent(int key, int amount)
    {
        if (key is < 0 or > 63)
        {
            Debug.LogError("[Analytics Manager] The custom event ID  you are trying to send is out of bounds. Please have it between 0 and 63 included");
            return;
        }
        // Key 7 is stored as "custom_event_7".
        AddEvent("custom_event_" + key.ToString(CultureInfo.InvariantCulture), amount);
    }

    public void InterstitialShow() => AddEvent("interstitial_show", 1);
    public void InterstitialClick() => AddEvent("interstitial_click", 1);
    public void RewardedShow() => AddEvent("rewarded_show", 1);
    public void RewardedClick() => AddEvent("rewarded_click", 1);
    public void BannerShow() => AddEvent("banner_show", 1);
    public void BannerClick() => AddEvent("banner_click", 1);
    public void InappAdShow() => AddEvent("inapp_show", 1);
    public void InappAdClick() => AddEvent("inapp_click", 1);

    /// <summary>
    /// Each purchase gets its own entry, so buying the same id twice leaves two records.
    /// </summary>
    public void InAppBought(string id, float price, string isoCountryCode) =>
        GetSession().inApps.Add(new InAppData { id = id, price = price, iso_country_code = isoCountryCode });

    // ---- helpers ----

    public string GetMMP() => kvManager.kvConfig.MmpAttribution ? AttributionManager.PROVIDER_NAME : "";

    /// <summary>
    /// Divides total frames by total time instead of averaging the two rates: 90 frames in 1.5 s
    /// and 30 in 1 s give 120 / 2.5 = 48, not 45.
    /// </summary>
    public int GetFps() => Rate(_fpsNoAdsNb + _fpsAdsNb, _fpsNoAdsTime + _fpsAdsTime);
    public int GetFpsNoAds() => Rate(_fpsNoAdsNb, _fpsNoAdsTime);
    public int GetFpsAds() => Rate(_fpsAdsNb, _fpsAdsTime);

    /// <summary>
    /// No frames or no elapsed time gives 0 and avoids a division by zero. 121 frames in 2 s is
    /// 60.5, which rounds to the even 60.
    /// </summary>
    private static int Rate(int frames, float seconds) => frames == 0 || seconds <= 0f ? 0 : Round((double)frames / seconds);

    /// <summary>To the nearest integer, halves to the even neighbour.</summary>
    private static int Round(double value) => unchecked((int)Math.Round(value, MidpointRounding.ToEven));

    /// <summary>Milliseconds of game time since <paramref name="since"/>.</summary>
    public static int GetPlaytime(float since) => (int)((Time.time - since) * 1000f);

    public static string CreateGUIDV4() => Guid.NewGuid().ToString();

    private void DebugSession()
    {
        // The flag is tested first, so no JSON is built when logging is off. Values that
        // SessionEnd fills in, such as playtime and fps, still show their defaults here.
        if (SHOW_DEBUG) Debug.Log("DebugSession " + GetSessionJson());
    }
}

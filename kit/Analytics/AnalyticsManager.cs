using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Measures play sessions; the level hooks open and close level records.</summary>
[CreationPriority(-15)]
public sealed class AnalyticsManager : BaseManager
{
    private readonly AppData _appData = new();
    private GameData? _gameD;
    private float _gamePlaytime;
    private float _sessionPlaytime;

    /// <summary>The ads manager, once it has introduced itself.</summary>
    public IAnalyticsAdsSource? adsSource;

    protected override void Awake() => kvManager.analyticsManager = this;

    /// <summary>The current session, started when there is none.</summary>
    public SessionData GetSession()
    {
        if (_appData.session is null)
        {
            _sessionPlaytime = Time.time;
            _appData.session = new SessionData { key = Guid.NewGuid().ToString() };
        }
        return _appData.session;
    }

    public void OnGameStarted(int level)
    {
        var session = GetSession();
        if (_gameD is not null) _gameD.playtime = GetPlaytime(_gamePlaytime); // left unfinished: stays START
        _gameD = new GameData { level = level, status = GameData.START };
        _gamePlaytime = Time.time;
        session.games.Add(_gameD);
        session.nb_start++;
    }

    public void OnGameFinished(bool win, float score)
    {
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
    }

    public void AddEvent(string key, int amount)
    {
        var events = GetSession().events;
        events[key] = events.GetValueOrDefault(key) + amount;
    }

    public void InterstitialShow() => AddEvent("interstitial_show", 1);
    public void InterstitialClick() => AddEvent("interstitial_click", 1);
    public void RewardedShow() => AddEvent("rewarded_show", 1);
    public void RewardedClick() => AddEvent("rewarded_click", 1);
    public void BannerShow() => AddEvent("banner_show", 1);
    public void BannerClick() => AddEvent("banner_click", 1);

    /// <summary>Milliseconds of game time since <paramref name="since"/>.</summary>
    public static int GetPlaytime(float since) => (int)((Time.time - since) * 1000f);
}

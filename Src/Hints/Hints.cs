using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;
using Debug = Korvane.Engine.Debug;

namespace Korvane;

/// <summary>
/// The hint button of the head-up display. It shows the next move of a shortest win from where the
/// player stands as an arrow on the road, until the move is made or a few seconds have passed; says
/// so, with a retry, when no win is left. The first hint of a level is free; each later one asks
/// for a rewarded ad watched to the end. The search runs on another thread, on a world of its own:
/// from the first press on, ahead of time, each time the town comes to rest.
/// </summary>
public sealed class Hints : KVBehaviour
{
    /// <summary>Hints given at a level, stored per level number after this prefix.</summary>
    public const string HINTS_USED = "HintsUsed";

    public const string THINKING = "Finding a hint…";
    public const string NO_WIN = "No win is left from here: too many passengers were lost.";
    public const string GATE = "Watch a short ad for another hint.";
    public const string WATCH = "WATCH AD";
    public const string CLOSED_EARLY = "The ad was closed early, so there is no hint this time.";
    public const string AD_FAILED = "No ad could be shown right now. Try again in a moment.";
    public const string NOT_FOUND = "No hint could be found.";

    /// <summary>Seconds the arrow stays when the move is not made, and a message stays.</summary>
    public float arrowSeconds = 5f;
    public float messageSeconds = 3f;

    public Button bHint = null!;
    /// <summary>On the button while the next hint asks for an ad.</summary>
    public GameObject iAdBadge = null!;
    public GameObject gate = null!;
    public Button bWatch = null!;
    public Button bGateClose = null!;
    public GameObject noWin = null!;
    public Button bRetry = null!;
    public Button bNoWinClose = null!;
    /// <summary>The message card, and its texts by key: one shows at a time.</summary>
    public GameObject message = null!;
    public Dictionary<string, Text> messages = [];

    private LevelRun? _run;
    private Map? _runMap;
    private int _quiet;
    private string? _restKey;
    private GamePosition? _position;
    private string? _askedKey;
    private HintWorker? _worker;
    private bool _searchAhead, _pending;
    private string? _givenKey;
    private HintArrow? _arrow;
    private float _arrowLeft, _messageLeft;
    private float _scaleBeforePanel = 1f;
    /// <summary>The hint waiting behind the ad gate.</summary>
    private HintAnswer _held = new();
    private readonly Stopwatch _pressClock = new();

    /// <summary>The arrow on the map, while one shows.</summary>
    public HintArrow? arrow => _arrow.IsAlive() ? _arrow : null;

    /// <summary>Milliseconds from the last press to its arrow, and the search's own time for it.</summary>
    public double pressToArrowMs { get; private set; } = -1;
    public double searchMs { get; private set; } = -1;

    /// <summary>Search from every resting position, pressed or not (set by the first press).</summary>
    internal bool searchAhead
    {
        get => _searchAhead;
        set => _searchAhead = value;
    }

    /// <summary>True while a press waits for its search.</summary>
    public bool waiting => _pending;

    /// <summary>The key of the resting position the live game stands at, or null while anything moves.</summary>
    public string? restKey => _restKey;

    protected override void Start()
    {
        // with nothing to find hints, there is no button to ask for one
        if (HintRegistry.current.source is null) bHint.gameObject.SetActive(false);
        bHint.onClick.AddListener(Press);
        bWatch.onClick.AddListener(WatchAd);
        bGateClose.onClick.AddListener(() => ClosePanel(gate));
        bRetry.onClick.AddListener(Retry);
        bNoWinClose.onClick.AddListener(() => ClosePanel(noWin));
        ShowBadge();
    }

    protected override void OnEnable()
    {
        if (iAdBadge.IsAlive()) ShowBadge();
    }

    protected override void OnDisable()
    {
        // the level is left: what was shown for it goes, and an open panel lets go of the game's time
        _pending = false;
        HideArrow();
        HideMessage();
        if (gate.IsAlive() && gate.activeSelf) ClosePanel(gate);
        if (noWin.IsAlive() && noWin.activeSelf) ClosePanel(noWin);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _worker?.Dispose();
        _worker = null;
    }

    protected override void OnApplicationQuit()
    {
        _worker?.Dispose();
        _worker = null;
    }

    protected override void Update()
    {
        _worker?.Beat();
        Follow(game.map);
        if (_pending && _restKey is not null)
        {
            Ask(_restKey);
            // while something else holds the game still (an ad, a tutorial card) the answer waits: a
            // panel opened under it would take that stillness for the time to give back
            if (!Frozen() && _worker is not null && _worker.TryGet(game.resourcesManager.mapLast!, _restKey, out var answer, out double ms, out var fault)) Answer(answer, ms, fault);
        }
        else if (_searchAhead && _restKey is not null) Ask(_restKey);

        if (_arrow.IsAlive())
        {
            var taxi = _run?.taxi;
            _arrowLeft -= Time.unscaledDeltaTime;
            if (_arrowLeft <= 0f || !taxi.IsAlive() || !taxi!.CanMove || taxi.currentNode != _arrow!.from) HideArrow();
        }
        if (message.activeSelf && !_pending)
        {
            _messageLeft -= Time.unscaledDeltaTime;
            if (_messageLeft <= 0f) HideMessage();
        }
    }

    /// <summary>The platform's back: closes an open hint panel; false when there is none.</summary>
    public bool Back()
    {
        if (gate.activeSelf) ClosePanel(gate);
        else if (noWin.activeSelf) ClosePanel(noWin);
        else return false;
        return true;
    }

    // ---- where the town stands -----------------------------------------------------------------

    /// <summary>Follows the live map: the key of its resting position, two still frames after every move.</summary>
    private void Follow(Map? map)
    {
        if (!map.IsAlive() || !map!.taxi.IsAlive())
        {
            _run = null;
            _runMap = null;
            _restKey = null;
            _position = null;
            return;
        }
        if (map != _runMap)
        {
            _runMap = map;
            _run = new LevelRun(map);
            _quiet = 0;
            _givenKey = null;
            _askedKey = null;
            HideArrow();
        }
        if (!_run!.IsStill() || _run.State != States.Playing)
        {
            _quiet = 0;
            _restKey = null;
            _position = null;
            return;
        }
        if (++_quiet < 2 || _position is not null) return;
        _position = GamePosition.Read(_run);
        _restKey = _position.atRest ? _position.key : null;
    }

    /// <summary>Asks once for the search from the resting position <paramref name="key"/>.</summary>
    private void Ask(string key)
    {
        var level = game.resourcesManager.mapLast;
        var source = HintRegistry.current.source;
        if (_askedKey == key || _position is null || _position.key != key || level is null || source is null) return;
        _askedKey = key;
        _worker ??= new HintWorker(source());
        _worker.Ask(level, _position);
    }

    // ---- the button ----------------------------------------------------------------------------

    private void Press()
    {
        if (_pending || gate.activeSelf || noWin.activeSelf || HintRegistry.current.source is null) return;
        _searchAhead = true;
        _pending = true;
        _pressClock.Restart();
        if (_restKey is not null)
        {
            Ask(_restKey);
            if (_worker is not null && _worker.TryGet(game.resourcesManager.mapLast!, _restKey, out var answer, out double ms, out var fault))
            {
                Answer(answer, ms, fault);
                return;
            }
        }
        Say(THINKING);
    }

    private void Answer(HintAnswer answer, double ms, Exception? fault)
    {
        _pending = false;
        searchMs = ms;
        HideMessage();
        if (fault is not null)
        {
            Debug.LogError("[Hints] The search failed: " + fault.Message);
            Say(NOT_FOUND);
            return;
        }
        if (!answer.winLeft && !answer.capped)
        {
            OpenPanel(noWin);
            Note("no win left");
            return;
        }
        if (answer.next is null)
        {
            // the search gave up before it could tell
            Say(NOT_FOUND);
            return;
        }
        // the hint of this position was had already: showing it again costs nothing
        if (_givenKey == _restKey || Used() == 0)
        {
            Give(answer);
            return;
        }
        _held = answer;
        OpenPanel(gate);
        Note("the ad gate");
    }

    private void Note(string what) => Debug.Log(string.Create(CultureInfo.InvariantCulture,
        $"[Hints] Level {game.dataManager.GetLevel()}: {what} {_pressClock.Elapsed.TotalMilliseconds:0} ms after the press, the search {searchMs:0} ms"));

    private void WatchAd()
    {
        ClosePanel(gate);
        var ads = kvManager?.adsManager;
        if (!ads.IsAlive())
        {
            Say(AD_FAILED);
            return;
        }
        string? key = _restKey;
        var answer = _held;
        ads!.ShowRewardedThen(end =>
        {
            if (end == AdsManager.RewardedEnd.Watched && key is not null && key == _restKey && isActiveAndEnabled) Give(answer);
            else if (end == AdsManager.RewardedEnd.ClosedEarly) Say(CLOSED_EARLY);
            else if (end == AdsManager.RewardedEnd.Failed) Say(AD_FAILED);
        });
    }

    private void Give(HintAnswer answer)
    {
        var taxi = _run?.taxi;
        var map = _runMap;
        var move = answer.next!.Value;
        var road = map.IsAlive() ? map!.GetComponentsInChildren<PathSegment>().FirstOrDefault(s => s.gameObject.name == move.road) : null;
        if (!taxi.IsAlive() || !taxi!.currentNode.IsAlive() || road is null || (road.startNode != taxi.currentNode && road.endNode != taxi.currentNode))
        {
            Debug.LogError($"[Hints] The hint's road {move.road} does not leave the taxi's crossing.");
            Say(NOT_FOUND);
            return;
        }
        HideArrow();
        _arrow = HintArrow.Place(map!, taxi.currentNode!, road);
        _arrowLeft = arrowSeconds;
        pressToArrowMs = _pressClock.Elapsed.TotalMilliseconds;
        if (_givenKey == _restKey) return; // shown again: nothing more is used
        _givenKey = _restKey;
        int level = game.dataManager.GetLevel();
        int used = Used() + 1;
        PlayerPrefs.SetInt(HINTS_USED + level.ToString(CultureInfo.InvariantCulture), used);
        ShowBadge();
        // kept in the game's own log: the level's analytics record has no member for hints, and the
        // service reads that record member by member
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"[Hints] Level {level}: hint {used} ({(used == 1 ? "free" : "rewarded ad")}), {move.Label} on {move.road}, a {answer.stars}-star win in {answer.moves.Count} moves; the arrow {pressToArrowMs:0} ms after the press, the search {searchMs:0} ms"));
    }

    /// <summary>Hints given at the level being played.</summary>
    public int Used() => PlayerPrefs.GetInt(HINTS_USED + game.dataManager.GetLevel().ToString(CultureInfo.InvariantCulture), 0);

    private void ShowBadge() => iAdBadge.SetActive(Used() > 0);

    /// <summary>
    /// Leaves the attempt as the back button does (an interstitial may come first) and starts the
    /// same level again at once.
    /// </summary>
    private void Retry()
    {
        ClosePanel(noWin);
        var g = game;
        void Again()
        {
            g.StateMachine.SetState(States.Home);
            g.StartRoutine(PlayNextFrame(g));
        }
        var ads = kvManager?.adsManager;
        if (ads.IsAlive()) ads!.ShowInterstitial(Again, -1f, false);
        else Again();
    }

    private static System.Collections.IEnumerator PlayNextFrame(Game g)
    {
        yield return null; // the new map's start hooks run first, as after the home screen's button
        if (g.StateMachine.IsCurrentState(States.Home)) g.StateMachine.SetState(States.Playing);
    }

    // ---- panels and messages -------------------------------------------------------------------

    private bool Frozen() => Time.timeScale == 0f && !gate.activeSelf && !noWin.activeSelf;

    private void OpenPanel(GameObject panel)
    {
        if (!gate.activeSelf && !noWin.activeSelf) _scaleBeforePanel = Time.timeScale;
        panel.SetActive(true);
        // as a tutorial panel does: the game stands still, keys steer nothing
        Time.timeScale = 0f;
    }

    private void ClosePanel(GameObject panel)
    {
        if (!panel.activeSelf) return;
        panel.SetActive(false);
        if (!gate.activeSelf && !noWin.activeSelf) Time.timeScale = _scaleBeforePanel;
    }

    /// <summary>Shows the message of key <paramref name="text"/> for a while.</summary>
    private void Say(string text)
    {
        foreach (var (key, label) in messages) label.gameObject.SetActive(key == text);
        message.SetActive(true);
        _messageLeft = messageSeconds;
    }

    /// <summary>The message showing now, by key, or null.</summary>
    public string? shownMessage => message.activeSelf ? messages.FirstOrDefault(m => m.Value.gameObject.activeSelf).Key : null;

    private void HideMessage()
    {
        if (message.IsAlive()) message.SetActive(false);
    }

    private void HideArrow()
    {
        if (_arrow.IsAlive()) Destroy(_arrow!.gameObject);
        _arrow = null;
    }
}

using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// Endless towns in the real game: town N plays through the game's own flow (home, play, win or
/// lose) as a level of its own; a win brings the next town. Towns are made and proven off the
/// frame, on a scratch game of their own on another thread, while the player plays the one before.
/// </summary>
public static class EndlessTowns
{
    /// <summary>The furthest endless town reached: one past the last town won, 1 at first.</summary>
    public const string ENDLESS_TOWN = "EndlessTown";

    /// <summary>The town's label on the home, win and lose screens, in place of "Level {0}".</summary>
    public const string TOWN = "Town {0}";
    public const string BUILDING = "Building the town…";

    public static int GetFurthest() => Math.Max(1, PlayerPrefs.GetInt(ENDLESS_TOWN, 1));

    /// <summary>Plays the player's furthest town: what the level list's "Endless" opens.</summary>
    public static void Open(Game game) => Play(game, GetFurthest());

    /// <summary>Plays town <paramref name="number"/> (1 or more), once it is proven; a win goes on to the next.</summary>
    public static void Play(Game game, int number)
    {
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number), number, "towns count from 1");
        using var entered = game.gameObject.world.Enter();
        var run = game.GetComponent<EndlessRun>() ?? game.gameObject.AddComponent<EndlessRun>();
        run.Begin(number);
    }

    /// <summary>The endless run of the current world's game, when one is going on.</summary>
    public static EndlessRun? Current() => Game.Instance?.GetComponent<EndlessRun>() is { active: true } run ? run : null;
}

/// <summary>
/// Drives one game through endless towns. The twenty levels' progress is left as it was: the
/// level reached and the level number the win moves on are put back after each town's win (the
/// stars won count in the total, as every star does); the furthest town has a key of its own.
/// </summary>
public sealed class EndlessRun : KVBehaviour
{
    public bool active { get; private set; }

    /// <summary>The town being played, or waited for.</summary>
    public int number { get; private set; }

    /// <summary>The proven town on the map now; null while the first is being built.</summary>
    public ProvenTown? town { get; private set; }

    private LevelTemplate? _template;
    private readonly Dictionary<int, Task<ProvenTown>> _builds = [];
    private int _level, _mapNum;
    private bool _hooked, _won;
    private BuildingCard? _card;
    private CancellationTokenSource _cancel = new();
    private readonly List<(Text level, Text town)> _labels = [];

    /// <summary>The run's own scratch game, made on the worker at the first town; one search at a time.</summary>
    private readonly object _forgeLock = new();
    private ITownProver? _forge;

    public void Begin(int townNumber)
    {
        if (!_hooked)
        {
            game.StateMachine.onStateChanged += OnState;
            _hooked = true;
        }
        if (!active)
        {
            _level = dataManager.GetLevel();
            _mapNum = game.GetMapNum();
        }
        active = true;
        number = townNumber;
        town = null;
        Build(number);
        if (Ready(number) is null) Card().Show(number);
    }

    /// <summary>Back to the levels: the town labels go and the level's map plays again.</summary>
    public void Stop()
    {
        if (!active) return;
        active = false;
        town = null;
        _template = null;
        // the towns being made for the run are not wanted any more
        _cancel.Cancel();
        _cancel = new CancellationTokenSource();
        _builds.Clear();
        _card?.Hide();
        ShowLabels(false);
    }

    /// <summary>Starts making town <paramref name="n"/> off the frame, unless it is under way or made.</summary>
    private void Build(int n)
    {
        // towns already played need not stay in memory
        foreach (int old in _builds.Keys.Where(k => k < number).ToList()) _builds.Remove(old);
        if (_builds.ContainsKey(n)) return;
        var cancel = _cancel.Token;
        var towns = GamePorts.current.towns;
        // the worker starts in no world of the game's: the forge's scratch game is the only one it enters;
        // a thread of its own, as its seconds of work would hold up the pool the web requests answer on
        using (ExecutionContext.SuppressFlow())
            _builds[n] = Task.Factory.StartNew(() =>
            {
                lock (_forgeLock)
                {
                    cancel.ThrowIfCancellationRequested();
                    _forge ??= (towns ?? throw new InvalidOperationException("no town prover is plugged in"))();
                    return _forge.Prove(n, cancel);
                }
            }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Done when no town of the run is being made (the one being checked when cancelled included).</summary>
    internal Task Pending() => Task.WhenAll(_builds.Values.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));

    private ProvenTown? Ready(int n) =>
        _builds.TryGetValue(n, out var t) && t.IsCompletedSuccessfully ? t.Result : null;

    protected override void Update()
    {
        if (!active) return;
        if (town is null && _builds.TryGetValue(number, out var build) && build.IsCompleted)
        {
            if (!build.IsCompletedSuccessfully)
            {
                Debug.LogError($"[Endless] Town {number} could not be made: {build.Exception?.GetBaseException().Message}");
                Stop();
                resourcesManager.mapLast = null; // back to the level the player had reached
                game.StateMachine.SetState(States.Home, true);
                return;
            }
            Offer(build.Result);
        }
    }

    /// <summary>The proven town on the map, on the home screen, as any level starts; the next one is made meanwhile.</summary>
    private void Offer(ProvenTown proven)
    {
        Debug.Log($"[Endless] Town {proven.number}: candidate {proven.candidate}, won in {proven.winMoves} moves, made and proven in {proven.milliseconds.ToString("0", CultureInfo.InvariantCulture)} ms");
        town = proven;
        _template = proven.Template();
        _card?.Hide();
        resourcesManager.mapLast = _template;
        game.StateMachine.SetState(States.Home, true);
        Build(number + 1);
    }

    private void OnState(States state)
    {
        if (!active) return;
        if (state == States.Win && town is not null && resourcesManager.mapLast is null)
        {
            // the win moved the twenty levels' progress on: put it back
            dataManager.SetLevel(_level);
            if (PlayerPrefs.GetInt(EndlessTowns.ENDLESS_TOWN, 1) < number + 1) PlayerPrefs.SetInt(EndlessTowns.ENDLESS_TOWN, number + 1);
            ShowLabels(true, number);
            _won = true;
            number++;
            // the next home loads the next town when it is ready, else this one again, under the card
            if (Ready(number) is { } next)
            {
                town = next;
                _template = next.Template();
                Build(number + 1);
            }
            else
            {
                town = null;
                Build(number);
            }
            resourcesManager.mapLast = _template;
            return;
        }
        if (state == States.Home && _won)
        {
            // coming home from the win: the level number it moved on goes back
            _won = false;
            game.SetMapNum(_mapNum);
            if (town is null) Card().Show(number);
        }
        else if (state == States.Home && town is not null && resourcesManager.mapLast != _template)
        {
            // another level was chosen (a level list, a tester's jump): the endless run ends
            Stop();
            return;
        }
        ShowLabels(true, number);
    }

    // ---- what the screens show ----

    /// <summary>Puts "Town N" in place of "Level N" on the home, win and lose screens.</summary>
    private void ShowLabels(bool on, int shown = 0)
    {
        if (_labels.Count == 0 && on)
            foreach (var level in new[] { game.menuHome.tLevel, game.menuWin.tLevel, game.menuLose.tLevel })
                _labels.Add((level, TownLabel(level)));
        foreach (var (level, label) in _labels)
        {
            if (!level.IsAlive() || !label.IsAlive()) continue;
            level.enabled = !on;
            label.gameObject.SetActive(on);
            // a label of a screen not shown yet gets its number when its screen shows (its translation starts then)
            if (on && label.gameObject.activeInHierarchy) label.GetComponent<I18nElement>()!.SetNumber(shown);
        }
    }

    /// <summary>A twin of a level label, saying "Town N" in the player's language.</summary>
    private static Text TownLabel(Text level)
    {
        var t = UIFactory.CreateText("tTown", level.transform.parent, EndlessTowns.TOWN, level.fontSize, level.color, level.alignment);
        t.bold = level.bold;
        t.wrap = level.wrap;
        t.bestFit = level.bestFit;
        t.minSize = level.minSize;
        var from = level.rectTransform;
        var to = t.rectTransform;
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.anchoredPosition = from.anchoredPosition;
        to.sizeDelta = from.sizeDelta;
        t.gameObject.AddComponent<I18nElement>();
        return t;
    }

    private BuildingCard Card() => _card.IsAlive() ? _card! : _card = BuildingCard.Build();

    protected override void OnDestroyNotQuitting()
    {
        Close();
        if (_hooked && game.IsAlive()) game.StateMachine.onStateChanged -= OnState;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Close();
    }

    /// <summary>The game goes: no more towns are made, and the scratch game goes once its last search is done.</summary>
    private void Close()
    {
        _cancel.Cancel();
        var last = Pending();
        last.ContinueWith(_ =>
        {
            lock (_forgeLock)
            {
                _forge?.Dispose();
                _forge = null;
            }
        }, TaskScheduler.Default);
    }
}

/// <summary>
/// "Building the town…" over the whole screen while a town is made: the grass of the towns, a
/// card in the menus' colours, and nothing under it takes a touch.
/// </summary>
public sealed class BuildingCard : KVBehaviour
{
    /// <summary>Above the menus, under the settings panel and the ads (as the level notice).</summary>
    public const int SORTING_ORDER = LevelNotice.SORTING_ORDER;

    public Text tTitle = null!;
    public Text tTown = null!;
    private Tween? _pulse;

    public static BuildingCard Build()
    {
        var canvas = UIFactory.CreateCanvas("EndlessBuilding", SORTING_ORDER);
        var back = UIFactory.CreateImage("Back", canvas.transform, Palette.Grass);
        back.rectTransform.Stretch();
        back.raycastTarget = true; // the home screen's buttons wait for the town
        var card = UIFactory.CreateImage("Card", back.transform, Palette.Paper);
        card.shape = ImageShape.RoundedRectangle;
        card.cornerRadius = 48f;
        card.raycastTarget = false;
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(1000f, 420f));
        var building = back.gameObject.AddComponent<BuildingCard>();
        building.tTown = Label("tTown", card.transform, EndlessTowns.TOWN, 84, Palette.InkSoft);
        building.tTown.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(860f, 120f));
        building.tTitle = Label("tTitle", card.transform, EndlessTowns.BUILDING, 72, Palette.Ink);
        building.tTitle.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(900f, 140f));
        back.gameObject.SetActive(false);
        return building;
    }

    private static Text Label(string name, Transform parent, string key, int size, Color color)
    {
        var t = UIFactory.CreateText(name, parent, key, size, color);
        t.bold = true;
        t.wrap = false;
        t.bestFit = true;
        t.minSize = size / 2;
        t.gameObject.AddComponent<I18nElement>();
        return t;
    }

    public void Show(int number)
    {
        tTown.GetComponent<I18nElement>()!.SetNumber(number);
        Display();
        _pulse?.Kill();
        tTitle.transform.localScale = Vector3.One;
        _pulse = tTitle.transform.TweenPunchScale(new Vector3(0.06f, 0.06f, 0f), 1.2f, 2, 0.5f).SetLoops(-1).SetUnscaled();
    }

    public override void Hide()
    {
        _pulse?.Kill();
        base.Hide();
    }
}

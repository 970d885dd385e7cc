using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;
using Debug = Korvane.Engine.Debug;

namespace Korvane;

/// <summary>
/// The demo of --autoplay: plays each level with the moves the level checker found, one move each
/// time the town has come to rest and a short pause has passed, and goes on through the menus'
/// own buttons, as a player would press them.
/// </summary>
public sealed class AutoPlayer : KVBehaviour
{
    /// <summary>Pause between two moves, so the demo can be followed.</summary>
    public float moveGap = 0.4f;

    /// <summary>How long a menu stays before its button is pressed.</summary>
    public float menuWait = 1.2f;

    private LevelRun? _run;
    private List<Move>? _plan;
    private int _next;
    private int _quiet;
    private float _wait;
    private bool _reported;

    /// <summary>The moves of each map of the current world's game, by template name, once <see cref="PlanAll"/> has run; a map's are found when first asked for.</summary>
    public static IReadOnlyDictionary<string, List<Move>>? plans => World.current.Local<Plans>().book;

    /// <summary>What one world keeps of the demo: the moves of its maps, once they are planned.</summary>
    private sealed class Plans
    {
        public IReadOnlyDictionary<string, List<Move>>? book;
    }

    /// <summary>Names the maps to come, whose moves are found in a scratch game as each one starts; call before the real game starts.</summary>
    public static void PlanAll()
    {
        // the maps still to come: from the current level on, and those the draw after the last map picks from
        int level = Application.launch.level ?? DataManager.SavedLevel();
        var counts = MainScene.LoadMapCount();
        int count = counts?.numberMaps ?? 0;
        int first = Math.Min(Math.Max(level, 1) - 1, counts?.ignoreFirstMapRandom ?? 0);
        var maps = new Dictionary<string, ITemplate>(StringComparer.Ordinal);
        for (int i = first; i < count; i++)
        {
            var template = LevelLab.LoadMap(i);
            if (template is not null) maps.TryAdd(template.name, template);
        }
        World.current.Local<Plans>().book = new PlanBook(maps);
    }

    /// <summary>
    /// The moves of the maps, each found in a scratch game of its own the first time it is asked
    /// for, and the next map's meanwhile on a thread of its own, so it is ready when it starts.
    /// </summary>
    private sealed class PlanBook(Dictionary<string, ITemplate> maps) : IReadOnlyDictionary<string, List<Move>>
    {
        private readonly Dictionary<string, Task<(List<Move>? moves, long ms)>> _found = new(StringComparer.Ordinal);
        private readonly HashSet<string> _told = new(StringComparer.Ordinal);
        private readonly List<string> _order = [.. maps.Keys];

        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out List<Move> value)
        {
            value = null;
            if (!maps.ContainsKey(key)) return false;
            var found = Start(key);
            int next = _order.IndexOf(key) + 1;
            if (next < _order.Count) Start(_order[next]);
            var (moves, ms) = found.GetAwaiter().GetResult();
            if (_told.Add(key))
                Debug.Log($"[Autoplay] {key}: {(moves is null ? "no moves found" : string.Join(' ', moves.Select(m => m.Label)))} in {ms.ToString(CultureInfo.InvariantCulture)} ms");
            value = moves;
            return moves is not null;
        }

        private Task<(List<Move>?, long)> Start(string key)
        {
            if (!_found.TryGetValue(key, out var task))
            {
                var template = maps[key];
                _found[key] = task = Task.Factory.StartNew(() => Plan(template), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            return task;
        }

        private static (List<Move>?, long) Plan(ITemplate template)
        {
            var clock = Stopwatch.StartNew();
            using var lab = new LevelLab();
            var s = lab.solver.Solve(template);
            // a level that cannot be won with every star is still shown won as well as it can be
            if (!s.winnable || s.stars < 3) s = lab.solver.Solve(template, threeStarsOnly: false);
            return (s.winnable && s.replayFault is null ? s.moves : null, clock.ElapsedMilliseconds);
        }

        public List<Move> this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException(key);
        public bool ContainsKey(string key) => TryGetValue(key, out _);
        public int Count => maps.Count;
        public IEnumerable<string> Keys => maps.Keys;
        public IEnumerable<List<Move>> Values => Keys.Select(k => TryGetValue(k, out var v) ? v : null).OfType<List<Move>>();

        public IEnumerator<KeyValuePair<string, List<Move>>> GetEnumerator()
        {
            foreach (var k in maps.Keys)
                if (TryGetValue(k, out var v)) yield return new(k, v);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Puts the demo player on the game when moves were planned.</summary>
    public static void Attach(GameObject gameObject)
    {
        if (plans is not null && Application.launch.autoplay) gameObject.AddComponent<AutoPlayer>();
    }

    protected override void Update()
    {
        if (CloseAd()) return;
        var sm = game.StateMachine;
        if (sm.IsCurrentState(States.Playing)) Drive();
        else if (sm.IsCurrentState(States.Home)) Press(game.menuHome.bPlay);
        else if (sm.IsCurrentState(States.Win))
        {
            if (!_reported)
            {
                _reported = true;
                var taxi = game.CurrentTaxi();
                Debug.Log($"[Autoplay] Won level {game.GetMapNum().ToString(CultureInfo.InvariantCulture)} ({game.map?.gameObject.name}) with {(taxi?.health ?? 0).ToString(CultureInfo.InvariantCulture)} stars");
            }
            Press(game.menuWin.bNext);
        }
        else if (sm.IsCurrentState(States.Lose))
        {
            if (!_reported)
            {
                _reported = true;
                Debug.LogWarning($"[Autoplay] Lost level {game.GetMapNum().ToString(CultureInfo.InvariantCulture)}: the moves did not play out as found");
            }
            Press(game.menuLose.bRetry);
        }
    }

    /// <summary>A full-screen ad between screens is closed with its own button once it offers one.</summary>
    private bool CloseAd()
    {
        if (KVManager.instance?.adsManager?.mediation is not DesktopAdMediation ad || !ad.isShowingFullScreen) return false;
        ad.CloseFullScreen();
        return true;
    }

    private void Press(Button button)
    {
        _run = null;
        _wait += Time.unscaledDeltaTime;
        if (_wait < menuWait) return;
        _wait = 0f;
        _reported = false;
        button.Click();
    }

    private void Drive()
    {
        var menu = game.menuGame;
        for (int i = 0; i < menu.tutos.Count && i < menu.buttonsTuto.Count; i++)
        {
            if (!menu.tutos[i].activeSelf) continue;
            // a tutorial panel: read it, then close it once its button takes presses
            menu.buttonsTuto[i].Click();
            return;
        }
        var map = game.map;
        if (!map.IsAlive()) return;
        if (_run is null || _run.map != map)
        {
            _run = new LevelRun(map!);
            _plan = plans is not null && plans.TryGetValue(map!.gameObject.name, out var p) ? p : null;
            _next = 0;
            _quiet = 0;
            _wait = 0f;
            _reported = false;
            if (_plan is null) Debug.LogWarning($"[Autoplay] No moves for {map!.gameObject.name}");
        }
        _quiet = _run.IsStill() ? _quiet + 1 : 0;
        _wait += Time.deltaTime;
        if (_plan is not null && _next >= _plan.Count && _quiet >= 2 && !_reported)
        {
            _reported = true;
            Debug.LogWarning($"[Autoplay] The moves of {map!.gameObject.name} ran out before the win");
        }
        if (_plan is null || _next >= _plan.Count || _quiet < 2 || _wait < moveGap) return;
        _run.taxi.OnSwipe(_plan[_next++].swipe * 100f);
        _wait = 0f;
    }
}

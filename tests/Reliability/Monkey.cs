using System.Globalization;
using System.Numerics;
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Tests.Reliability;

/// <summary>
/// Random play from one seed: taps on whatever the screen offers, drags, flicks, keys tapped and
/// held, Escape, window resizes, slow frames and a tester changing the time scale through the
/// testers' window. Everything goes through the host's input pump as a window sends it, in window
/// pixels; after every event the game's invariants are checked. The same seed plays the same game.
/// </summary>
internal sealed class Monkey : IDisposable
{
    public const string SeedVariable = "KORVANE_FUZZ_SEED";
    public const string EventsVariable = "KORVANE_FUZZ_EVENTS";

    // the window library's key codes, as the host receives them
    private const int KeyEscape = 256, KeyEnter = 257, KeyBackspace = 259, KeyRight = 262, KeyLeft = 263, KeyDown = 264, KeyUp = 265;
    private static readonly int[] Steering = [KeyRight, KeyLeft, KeyDown, KeyUp, 87, 65, 83, 68]; // arrows, W A S D
    private static readonly (int w, int h)[] Windows = [(448, 972), (665, 1440), (1080, 2400), (1400, 900), (360, 780), (180, 240), (2560, 1440)];
    private static readonly float[] TesterScales = [0.25f, 0.5f, 1f, 1.5f, 2f];
    private const float Frame = 1f / 60f;

    public readonly int seed;
    private readonly System.Random _rng;
    private readonly GameFixture _f;
    private readonly InputPump _pump = new(null);
    // the lines this test's own flow logs: other tests run beside it
    private readonly LogCapture _log = Debug.Capture();
    private readonly Action<string> _opener = Application.urlOpener;
    private readonly List<string> _trace = [];
    private (int w, int h) _window;
    private Letterbox _box;
    private Vector2 _mouse;
    private Selectable? _lastTapped;
    private float _testerScale = 1f;

    public int events { get; private set; }
    public int frames { get; private set; }
    public float longestFrameMs { get; private set; }

    /// <summary>What the play reached: screens and panels by name, with the number of events seen on each.</summary>
    public readonly SortedDictionary<string, int> seen = new(StringComparer.Ordinal);

    public Monkey(int seed)
    {
        this.seed = seed;
        _rng = new System.Random(seed);
        int level = seed % 3 == 0 ? 1 : 1 + _rng.Next(20);
        bool unlocked = seed % 2 == 0;
        Application.urlOpener = _ => { }; // the privacy page is not opened from a test
        _f = new GameFixture(shippedMaps: true, beforeStart: () =>
        {
            Korvane.Engine.Random.InitState(seed);
            AdMediation.factory = () => new DesktopAdMediation(seed) { initDelay = 0.2f, loadDelay = 0.3f };
            if (level > 1) ADataManager.SetInt(DataManager.LEVEL, level);
            // a tester who unlocked the window before, or one who types the identifier now
            if (unlocked) ADataManager.SetBool(KVDataManager.DEBUG_OPENED, true);
        });
        // a tester's short interstitial delay: ads come between most screens
        _f.KvManager.adsManager.delayInterstitialOverride = 30f;
        Resize(Windows[_rng.Next(Windows.Length)]);
        _mouse = new Vector2(_window.w / 2f, _window.h / 2f);
    }

    private Game game => _f.Game;

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
        Application.urlOpener = _opener;
    }

    // ---- the run ---------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="count"/> events; throws naming the seed and the event at the first broken invariant.</summary>
    public void Play(int count)
    {
        string? broken = Check();
        if (broken is not null) Fail(broken);
        for (int i = 0; i < count; i++)
        {
            events = i + 1;
            try { Next(); }
            catch (Exception e) when (e is not FuzzFailure) { Fail("the step threw " + e); }
            broken = Check();
            if (broken is not null) Fail(broken);
            Note();
        }
    }

    private void Fail(string why)
    {
        string trace = string.Join("\n  ", _trace.TakeLast(12));
        throw new FuzzFailure($"seed {seed}, event {events}: {why}\n  last events:\n  {trace}\n"
            + $"  replay: {SeedVariable}={seed} {EventsVariable}={events} dotnet test --filter \"FullyQualifiedName~InputFuzzTests\"");
    }

    private enum Kind { TapButton, TapAnywhere, Swipe, Flick, Key, Escape, Type, Resize, TimeScale, SlowFrame, Wait }

    // in play mostly driving; on the menus, panels and ads mostly tapping what is offered
    private static readonly (Kind kind, int weight)[] InPlay =
        [(Kind.Swipe, 45), (Kind.Flick, 10), (Kind.Key, 15), (Kind.TapButton, 6), (Kind.TapAnywhere, 5), (Kind.Escape, 2), (Kind.Resize, 3), (Kind.SlowFrame, 4), (Kind.Wait, 10)];
    private static readonly (Kind kind, int weight)[] OnMenus =
        [(Kind.TapButton, 45), (Kind.TapAnywhere, 8), (Kind.Swipe, 7), (Kind.Flick, 3), (Kind.Key, 5), (Kind.Escape, 9), (Kind.Type, 5), (Kind.Resize, 4), (Kind.TimeScale, 6), (Kind.SlowFrame, 2), (Kind.Wait, 6)];

    private void Next()
    {
        bool driving = _f.InState(States.Playing) && !game.menuGame.tutos.Exists(t => t.activeSelf) && !AdOnTop();
        var table = driving ? InPlay : OnMenus;
        int roll = _rng.Next(table.Sum(k => k.weight));
        var kind = table.First(k => (roll -= k.weight) < 0).kind;
        switch (kind)
        {
            case Kind.TapButton: TapButton(); break;
            case Kind.TapAnywhere: TapAnywhere(); break;
            case Kind.Swipe: Swipe(); break;
            case Kind.Flick: Flick(); break;
            case Kind.Key: Key(); break;
            case Kind.Escape: Escape(); break;
            case Kind.Type: Type(); break;
            case Kind.Resize: Resize(Windows[_rng.Next(Windows.Length)]); break;
            case Kind.TimeScale: TesterTimeScale(); break;
            case Kind.SlowFrame: SlowFrame(); break;
            default: Wait(_rng.Next(10, 90)); break;
        }
        // a move takes a second or two: in play the town is mostly let run between swipes
        Wait(driving ? _rng.Next(1, 40) : _rng.Next(1, 7));
    }

    // ---- frames ----------------------------------------------------------------------------------

    private void Send(params RawInput[] raw) => _pump.Apply([.. raw], _mouse, _box);

    private void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++)
        {
            Send();
            StepOne(dt);
        }
    }

    private void StepOne(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _f.Step(dt);
        float ms = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (ms > longestFrameMs) longestFrameMs = ms;
        frames++;
    }

    /// <summary>Raw events delivered within one frame, the cursor left at <paramref name="at"/>.</summary>
    private void InOneFrame(Vector2 at, params RawInput[] raw)
    {
        _mouse = at;
        _pump.Apply([.. raw], _mouse, _box);
        StepOne(Frame);
    }

    private void Wait(int n)
    {
        // mostly a steady 60 Hz, now and then a frame time of its own
        float dt = _rng.Next(10) == 0 ? 0.004f + (float)_rng.NextDouble() * 0.1f : Frame;
        Frames(n, dt);
    }

    private void SlowFrame()
    {
        float dt = 0.1f + (float)_rng.NextDouble() * 0.9f;
        Log($"slow frame of {dt:0.00} s");
        Send();
        StepOne(dt);
    }

    private static RawInput Press(Vector2 w) => new(RawInputKind.ButtonDown, 0, w);
    private static RawInput Release(Vector2 w) => new(RawInputKind.ButtonUp, 0, w);
    private static RawInput KeyPress(int code, RawInputKind kind = RawInputKind.KeyDown) => new(kind, code, default);

    // ---- events ----------------------------------------------------------------------------------

    /// <summary>A tap on something the screen offers, seen as a player sees it: on top where it is pressed.</summary>
    private void TapButton()
    {
        var offered = Reachable();
        if (offered.Count == 0)
        {
            TapAnywhere();
            return;
        }
        var target = _lastTapped is not null && offered.Contains(_lastTapped) && _rng.Next(6) == 0 ? _lastTapped : offered[_rng.Next(offered.Count)];
        _lastTapped = target;
        var r = target.rectTransform.worldRect;
        var at = new Vector2(r.x + r.width * (0.15f + 0.7f * (float)_rng.NextDouble()), r.y + r.height * (0.15f + 0.7f * (float)_rng.NextDouble()));
        Tap(_box.ScreenToWindow(at), $"tap {target.gameObject.name}");
    }

    private void Tap(Vector2 window, string what)
    {
        if (_rng.Next(2) == 0)
        {
            Log(what + " (press and release in one frame)");
            InOneFrame(window, Press(window), Release(window));
        }
        else
        {
            int held = _rng.Next(1, 12);
            Log($"{what} (held {held} frames)");
            InOneFrame(window, Press(window));
            Frames(held);
            InOneFrame(window, Release(window));
        }
    }

    private void TapAnywhere()
    {
        var at = new Vector2(_rng.Next(_window.w), _rng.Next(_window.h));
        Tap(at, $"tap at ({at.X}, {at.Y})");
    }

    /// <summary>A drag: mostly along a road the taxi could take, sometimes anywhere, now and then ending off the window.</summary>
    private void Swipe()
    {
        var start = GameAreaPoint();
        var dir = SwipeDirection();
        float length = 20f + (float)_rng.NextDouble() * 500f;
        bool offWindow = _rng.Next(7) == 0;
        int steps = _rng.Next(1, 9);
        var end = start + dir * length;
        if (offWindow) end = start + dir * (_window.w + _window.h); // far past the edge
        Log($"drag from ({start.X:0}, {start.Y:0}) to ({end.X:0}, {end.Y:0}) over {steps} frames");
        InOneFrame(start, Press(start));
        for (int i = 1; i <= steps; i++)
        {
            _mouse = Vector2.Lerp(start, end, i / (float)steps);
            Frames(1);
        }
        InOneFrame(end, Release(end));
    }

    /// <summary>A press and a release far apart within one frame, as a quick flick arrives.</summary>
    private void Flick()
    {
        var start = GameAreaPoint();
        var end = start + SwipeDirection() * (40f + (float)_rng.NextDouble() * 400f);
        Log($"flick from ({start.X:0}, {start.Y:0}) to ({end.X:0}, {end.Y:0})");
        InOneFrame(end, Press(start), Release(end));
    }

    private void Key()
    {
        int code = Steering[_rng.Next(Steering.Length)];
        if (_rng.Next(10) < 7)
        {
            Log($"key {code} tapped");
            InOneFrame(_mouse, KeyPress(code), KeyPress(code, RawInputKind.KeyUp));
            return;
        }
        int held = _rng.Next(5, 70);
        Log($"key {code} held {held} frames");
        InOneFrame(_mouse, KeyPress(code));
        for (int i = 0; i < held; i++) InOneFrame(_mouse, KeyPress(code, RawInputKind.KeyRepeat));
        InOneFrame(_mouse, KeyPress(code, RawInputKind.KeyUp));
    }

    private void Escape()
    {
        Log("Escape");
        InOneFrame(_mouse, KeyPress(KeyEscape), KeyPress(KeyEscape, RawInputKind.KeyUp));
    }

    /// <summary>Text into the focused field: the identifier or a wrong one in the password, a level or a delay in the editor.</summary>
    private void Type()
    {
        var field = Scene.FindObjectsOfType<TextInput>().FirstOrDefault(t => t.isFocused);
        if (field is null)
        {
            Escape();
            return;
        }
        var window = Scene.FindObjectOfType<SettingsDebugWindow>(true);
        string title = window?.tInputTitle?.text ?? "";
        string text;
        if (field == window?.pwdInput) text = _rng.Next(2) == 0 ? _f.KvManager.kvConfig.gameKvId ?? "" : "wrong" + _rng.Next(100);
        else if (title == Shortcut.GO_TO_LEVEL) text = (_rng.Next(-3, 30)).ToString(CultureInfo.InvariantCulture);
        else if (title == SettingsDebugWindow.ENTRY_INTERSTITIAL_DELAY) text = (_rng.Next(-1, 12)).ToString(CultureInfo.InvariantCulture);
        else return; // the time scale is the tester's own event
        Log($"type \"{text}\" into {field.gameObject.name}");
        Erase();
        foreach (char c in text) Input.Feed.Char(c);
        Frames(1);
        if (_rng.Next(2) == 0) InOneFrame(_mouse, KeyPress(KeyEnter), KeyPress(KeyEnter, RawInputKind.KeyUp));
    }

    private void Erase()
    {
        InOneFrame(_mouse, KeyPress(KeyBackspace));
        for (int i = 0; i < 12; i++) InOneFrame(_mouse, KeyPress(KeyBackspace, RawInputKind.KeyRepeat));
        InOneFrame(_mouse, KeyPress(KeyBackspace, RawInputKind.KeyUp));
    }

    private void Resize((int w, int h) size)
    {
        Log($"window {size.w}x{size.h}");
        _window = size;
        _box = Letterbox.Fit(size.w, size.h);
        Send();
    }

    /// <summary>
    /// A tester sets the time scale from the home screen, as one does: the gear, a double tap on the
    /// version line, the identifier when asked, the entry, the value, OK, then Escape twice.
    /// </summary>
    private void TesterTimeScale()
    {
        var settings = _f.KvManager.settingManager;
        if (!game.StateMachine.IsCurrentState(States.Home) || AdOnTop() || settings.debugWindow.gameObject.activeSelf)
        {
            Wait(_rng.Next(5, 30));
            return;
        }
        float value = TesterScales[_rng.Next(TesterScales.Length)];
        Log($"tester sets the time scale to {value.ToString(CultureInfo.InvariantCulture)}");
        // the gear is on the home screen: a level list over it is closed first
        if (Scene.FindObjectOfType<LevelList>() is { isOpen: true }) Escape();
        if (!settings.isOpen && !TapIfOffered(game.menuHome.bSetting)) return;
        Frames(40); // the panel slides in
        if (!TapIfOffered(settings.bVersion)) return;
        if (!TapIfOffered(settings.bVersion)) return;
        var window = settings.debugWindow;
        if (!window.gameObject.activeSelf) return;
        if (window.pwdPopup.activeSelf)
        {
            Count("testers' password");
            if (!TapIfOffered(window.pwdInput)) return;
            foreach (char c in _f.KvManager.kvConfig.gameKvId ?? "") Input.Feed.Char(c);
            Frames(1);
            if (!TapIfOffered(window.bPwdOk)) return;
        }
        var entry = window.cheatsContent.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GetComponentInChildren<Text>()?.text == SettingsDebugWindow.ENTRY_TIMESCALE);
        if (entry is null || !TapIfOffered(entry) || !TapIfOffered(window.customInput)) return;
        Erase();
        foreach (char c in value.ToString(CultureInfo.InvariantCulture)) Input.Feed.Char(c);
        Frames(1);
        if (!TapIfOffered(window.bInputOk)) return;
        _testerScale = value;
        // now and then a look at the ad SDK's status screen on the way out, which Escape closes first
        if (_rng.Next(3) == 0 && TapIfOffered(window.bMediationDebugger))
        {
            Frames(2);
            if (AdOnTop()) Count("ad status");
            Escape();
        }
        Escape();
        Escape();
    }

    /// <summary>A quick tap on <paramref name="s"/> where it is offered; false when something else is on top of it.</summary>
    private bool TapIfOffered(Selectable s)
    {
        Frames(1);
        if (!Reachable().Contains(s)) return false;
        var r = s.rectTransform.worldRect;
        var at = _box.ScreenToWindow(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        InOneFrame(at, Press(at), Release(at));
        return true;
    }

    private Vector2 GameAreaPoint() =>
        new(_box.x + _box.width * (0.1f + 0.8f * (float)_rng.NextDouble()), _box.y + _box.height * (0.2f + 0.6f * (float)_rng.NextDouble()));

    /// <summary>In window pixels (y down): mostly along a road leaving the taxi's crossing, give or take 30°.</summary>
    private Vector2 SwipeDirection()
    {
        float angle = (float)(_rng.NextDouble() * Math.PI * 2);
        var taxi = _f.Taxi;
        if (taxi is not null && taxi.currentNode.IsAlive() && _rng.Next(10) < 8)
        {
            var roads = Scene.FindObjectsOfType<PathSegment>().Where(s => s.startNode == taxi.currentNode || s.endNode == taxi.currentNode).ToList();
            if (roads.Count > 0)
            {
                var d = TaxiController.OutgoingDirFrom(taxi.currentNode!, roads[_rng.Next(roads.Count)]);
                angle = MathF.Atan2(d.Y, d.X) + (float)(_rng.NextDouble() - 0.5) * 1.05f;
            }
        }
        return new Vector2(MathF.Cos(angle), -MathF.Sin(angle)); // screen y up is window y down
    }

    // ---- what the screen offers ------------------------------------------------------------------

    /// <summary>The widgets a press at their centre would reach: shown, interactable and on top there.</summary>
    private List<Selectable> Reachable()
    {
        var list = new List<Selectable>();
        UIRenderList.Raycast(Vector2.Zero); // the draw list as it is now, walked once for all the hit tests below
        var ui = World.current.ui;
        foreach (var s in Scene.FindObjectsOfType<Selectable>())
        {
            if (!s.interactable) continue;
            var r = s.rectTransform.worldRect;
            var c = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
            if (c.X < 0 || c.Y < 0 || c.X >= Screen.width || c.Y >= Screen.height) continue;
            if (HandlerOf(ui.Raycast(c)) == s) list.Add(s);
        }
        return list;
    }

    private static Selectable? HandlerOf(Graphic? g)
    {
        for (var t = g?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is Selectable { destroyed: false } s && s.isActiveAndEnabled) return s;
        return null;
    }

    private bool AdOnTop()
    {
        var runner = Scene.FindObjectOfType<DemoAdRunner>();
        return runner is not null && (runner.isShowingFullScreen || runner.isShowingStatus);
    }

    // ---- invariants ------------------------------------------------------------------------------

    /// <summary>Null while the game is whole; else what is broken.</summary>
    private string? Check()
    {
        if (_log.Messages(LogLevel.Error).FirstOrDefault() is string error) return "an error was logged: " + error;
        var sm = game.StateMachine;
        States[] all = [States.Home, States.Playing, States.Win, States.Lose];
        var current = all.Where(sm.IsCurrentState).ToList();
        if (current.Count != 1) return $"the game is in {current.Count} states";
        var state = current[0];
        var shown = new (States s, GameObject menu)[] { (States.Home, game.menuHome.gameObject), (States.Playing, game.menuGame.gameObject), (States.Win, game.menuWin.gameObject), (States.Lose, game.menuLose.gameObject) }
            .Where(m => m.menu.activeSelf).Select(m => m.s).ToList();
        // the level list stands in for the home screen while it is open, and only there
        if (Scene.FindObjectOfType<LevelList>() is { isOpen: true })
        {
            if (state != States.Home || shown.Count > 0) return $"the level list is open in {state} with the screens [{string.Join(", ", shown)}]";
            shown.Add(States.Home);
        }
        if (shown.Count != 1 || shown[0] != state) return $"in {state} the screens shown are [{string.Join(", ", shown)}]";
        int maps = Scene.FindObjectsOfType<Map>(true).Count;
        if (maps != 1) return $"{maps} maps are loaded";

        var map = _f.Map!;
        var taxi = _f.Taxi!;
        if (map.clientArrived > map.maxClient) return $"{map.clientArrived} delivered of a target of {map.maxClient}";
        if (taxi.health < 0 || taxi.health > taxi.maxHealth) return $"health {taxi.health} outside 0 to {taxi.maxHealth}";
        int riders = taxi.currentClients.Count(c => !c.isDelivering);
        if (taxi.currentClients.Count > taxi.maxClientAmount) return $"{taxi.currentClients.Count} passengers in {taxi.maxClientAmount} seats";
        if (state == States.Playing)
        {
            var hud = game.menuGame;
            if (hud.clientID != riders) return $"the seat row shows {hud.clientID} passengers, {riders} ride";
            var stars = hud.stars.Select(s => s.localScale.X).ToList();
            int lit = stars.Count(x => x > 0f);
            bool settled = stars.All(x => x is 0f or 1f);
            if (lit < Math.Min(taxi.health, stars.Count) || (settled && lit != Math.Min(taxi.health, stars.Count)))
                return $"the HUD shows {lit} stars ({string.Join(", ", stars)}), the taxi has {taxi.health} health";
        }

        bool panel = state == States.Playing && (game.menuGame.tutos.Any(t => t.activeSelf)
            || game.menuGame.hints is { } hints && (hints.gate.activeSelf || hints.noWin.activeSelf));
        bool ad = _f.KvManager.adsManager.IsInterstitialOrRewardedVisible();
        float expected = panel || ad ? 0f : _testerScale;
        if (Time.timeScale != expected)
            return $"time scale {Time.timeScale.ToString(CultureInfo.InvariantCulture)}, expected {expected.ToString(CultureInfo.InvariantCulture)} (tester's {_testerScale.ToString(CultureInfo.InvariantCulture)}, panel open {panel}, ad {ad})";
        return null;
    }

    /// <summary>Counts the event on the screens and panels it ended on.</summary>
    private void Note()
    {
        var sm = game.StateMachine;
        foreach (var s in new[] { States.Home, States.Playing, States.Win, States.Lose })
            if (sm.IsCurrentState(s)) Count(s.ToString());
        var hud = game.menuGame;
        for (int i = 0; i < hud.tutos.Count; i++)
            if (hud.tutos[i].activeInHierarchy) Count("tutorial " + i);
        var settings = _f.KvManager.settingManager;
        if (Scene.FindObjectOfType<LevelList>() is { isOpen: true }) Count("level list");
        if (settings.isOpen) Count("settings");
        if (settings.langsContent.gameObject.activeInHierarchy) Count("language list");
        var window = settings.debugWindow;
        if (window.gameObject.activeInHierarchy) Count(window.pwdPopup.activeSelf ? "testers' password" : "testers' window");
        if (window.customInputWindow.activeInHierarchy) Count("testers' value editor");
        var runner = Scene.FindObjectOfType<DemoAdRunner>();
        if (runner is not null && runner.isShowingFullScreen) Count("ad");
        if (runner is not null && runner.isShowingStatus) Count("ad status");
        if (_testerScale != 1f) Count("tester's time scale");
    }

    private void Count(string what) => seen[what] = seen.GetValueOrDefault(what) + 1;

    private void Log(string what)
    {
        _trace.Add($"#{events} {what} [{(_f.InState(States.Playing) ? "play" : _f.InState(States.Home) ? "home" : _f.InState(States.Win) ? "win" : "lose")}]");
        if (_trace.Count > 64) _trace.RemoveRange(0, 32);
    }
}

internal sealed class FuzzFailure(string message) : Exception(message);

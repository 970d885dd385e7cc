using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Turns the window's mouse, touch and keyboard into engine input, in game-screen pixels
/// (origin at the bottom-left of the letterboxed area, y up). Presses and releases go to the
/// engine one by one in the order they happened, even several between two frames. Escape is the
/// back key.
/// </summary>
public sealed class InputPump
{
    private const int MouseId = 0;
    private const int LeftButton = 0;
    private const int TouchIdBase = 1000;

    // the window library's key codes, which raylib shares, to engine keys
    private static readonly KeyCode[] Keys = BuildKeys();
    private readonly IRawInputSource? _source;
    private readonly List<RawInput> _events = new(64);
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _lifted = [];

    /// <summary>A pump for a source of raw events; null for one fed only through <see cref="Apply"/>.</summary>
    public InputPump(IRawInputSource? source) => _source = source;

    /// <summary>The best source the window offers: the tapped callbacks, else raylib's polled state.</summary>
    public static InputPump ForWindow(out bool everyEvent)
    {
        var polled = new PolledInput(MappedKeys());
        IRawInputSource? tap = GlfwInputTap.TryInstall() ?? (IRawInputSource?)WindowMessageTap.TryInstall(polled);
        everyEvent = tap is not null;
        return new InputPump(new PixelInput(tap ?? polled, static () => WindowPixels.current));
    }

    private static KeyCode[] BuildKeys()
    {
        var map = new KeyCode[512];
        void Add(KeyboardKey k, KeyCode e) => map[(int)k] = e;
        for (int i = 0; i < 26; i++) Add(KeyboardKey.A + i, KeyCode.A + i);
        for (int i = 0; i < 10; i++) Add(KeyboardKey.Zero + i, KeyCode.Alpha0 + i);
        for (int i = 0; i < 12; i++) Add(KeyboardKey.F1 + i, KeyCode.F1 + i);
        (KeyboardKey, KeyCode)[] named = [
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
        ];
        foreach (var (k, e) in named) Add(k, e);
        return map;
    }

    private static IEnumerable<int> MappedKeys()
    {
        for (int k = 0; k < Keys.Length; k++) if (Keys[k] != KeyCode.None) yield return k;
    }

    public void Pump(Letterbox box)
    {
        _events.Clear();
        _source?.Drain(_events);
        int touches = Raylib.GetTouchPointCount();
        // a mouse press is also reported as one touch point; only real multi-touch goes the touch way
        bool touching = touches > 1 || _touches.Count > 0;
        if (touching)
        {
            PumpTouches(box, touches);
            _events.RemoveAll(static e => e.kind is RawInputKind.ButtonDown or RawInputKind.ButtonUp);
        }
        Apply(_events, touching || _source is null ? new Vector2(float.NaN) : _source.mousePosition, box);
        Input.Feed.Scroll(Raylib.GetMouseWheelMoveV());
        PumpChars();
    }

    /// <summary>
    /// Feeds recorded events, oldest first, then the cursor where it is now (NaN: leave it). The cursor is moved to
    /// each press and release first, so a press and a release at different places is a drag even
    /// when both fall between two frames.
    /// </summary>
    public void Apply(List<RawInput> events, Vector2 mouseNow, Letterbox box)
    {
        Screen.width = box.width;
        Screen.height = box.height;
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case RawInputKind.ButtonDown when e.code == LeftButton:
                    Pointer(RawInputKind.ButtonDown, e.position, box);
                    break;
                case RawInputKind.ButtonUp when e.code == LeftButton:
                    if (_mouseDown) Pointer(RawInputKind.ButtonUp, e.position, box);
                    break;
                case RawInputKind.KeyDown or RawInputKind.KeyUp or RawInputKind.KeyRepeat:
                    if ((uint)e.code >= (uint)Keys.Length || Keys[e.code] is not (var key and not KeyCode.None)) break;
                    if (e.kind == RawInputKind.KeyDown) Input.Feed.KeyDown(key);
                    else if (e.kind == RawInputKind.KeyUp) Input.Feed.KeyUp(key);
                    else Input.Feed.KeyRepeat(key);
                    break;
            }
        }
        if (!float.IsNaN(mouseNow.X)) MoveTo(box.WindowToScreen(mouseNow));
    }

    private void Pointer(RawInputKind kind, Vector2 window, Letterbox box)
    {
        var pos = box.WindowToScreen(window);
        if (kind == RawInputKind.ButtonDown)
        {
            Input.Feed.PointerDown(MouseId, pos);
            _mouseDown = true;
        }
        else
        {
            MoveTo(pos);
            Input.Feed.PointerUp(MouseId, pos);
            _mouseDown = false;
        }
        _lastMouse = pos;
    }

    private void MoveTo(Vector2 pos)
    {
        if (pos == _lastMouse) return;
        Input.Feed.PointerMove(MouseId, pos);
        _lastMouse = pos;
    }

    private void PumpTouches(Letterbox box, int count)
    {
        _seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = TouchIdBase + Raylib.GetTouchPointId(i);
            var pos = box.WindowToScreen(Raylib.GetTouchPosition(i));
            _seen.Add(id);
            if (_touches.TryAdd(id, pos)) Input.Feed.PointerDown(id, pos);
            else if (_touches[id] != pos)
            {
                _touches[id] = pos;
                Input.Feed.PointerMove(id, pos);
            }
        }
        _lifted.Clear();
        foreach (var id in _touches.Keys) if (!_seen.Contains(id)) _lifted.Add(id);
        foreach (var id in _lifted)
        {
            Input.Feed.PointerUp(id, _touches[id]);
            _touches.Remove(id);
        }
    }

    private static void PumpChars()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) Input.Feed.Char((char)c);
            else Input.Feed.Text(char.ConvertFromUtf32(c));
        }
    }
}

using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Turns the window's mouse, touch and keyboard into engine input, in game-screen pixels
/// (origin at the bottom-left of the letterboxed area, y up). Escape is the back key.
/// </summary>
public sealed class InputPump
{
    private const int MouseId = 0;
    private const int TouchIdBase = 1000;

    private static readonly (KeyboardKey raylib, KeyCode engine)[] Keys = BuildKeys();
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly HashSet<int> _seen = [];

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange([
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
        ]);
        return list.ToArray();
    }

    public void Pump(Letterbox box)
    {
        Screen.width = box.width;
        Screen.height = box.height;
        PumpPointers(box);
        PumpKeys();
    }

    private void PumpPointers(Letterbox box)
    {
        int touches = Raylib.GetTouchPointCount();
        // a mouse press is also reported as one touch point; only real multi-touch goes the touch way
        if (touches > 1 || _touches.Count > 0) PumpTouches(box, touches);
        else PumpMouse(box);
    }

    private void PumpMouse(Letterbox box)
    {
        var pos = box.WindowToScreen(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) Input.Feed.PointerDown(MouseId, pos);
        else if (pos != _lastMouse) Input.Feed.PointerMove(MouseId, pos);
        if (!down && _mouseDown) Input.Feed.PointerUp(MouseId, pos);
        _mouseDown = down;
        _lastMouse = pos;
        Input.Feed.Scroll(Raylib.GetMouseWheelMoveV());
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
        foreach (var (id, pos) in _touches.ToArray())
        {
            if (_seen.Contains(id)) continue;
            _touches.Remove(id);
            Input.Feed.PointerUp(id, pos);
        }
    }

    private static void PumpKeys()
    {
        foreach (var (rk, ek) in Keys)
        {
            if (Raylib.IsKeyPressed(rk)) Input.Feed.KeyDown(ek);
            else if (Raylib.IsKeyPressedRepeat(rk)) Input.Feed.KeyRepeat(ek);
            if (Raylib.IsKeyReleased(rk)) Input.Feed.KeyUp(ek);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) Input.Feed.Char((char)c);
            else Input.Feed.Text(char.ConvertFromUtf32(c));
        }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Input from raylib's per-frame state where the callbacks cannot be tapped. A key's presses are
/// queued by raylib, so a tap within one frame still shows as a press followed by its release; a
/// mouse click within one frame is lost here.
/// </summary>
public sealed class PolledInput : IRawInputSource
{
    private readonly KeyboardKey[] _keys;
    private bool _mouseDown;
    private readonly bool[] _held = new bool[512];
    private readonly bool[] _pressedNow = new bool[512];

    public PolledInput(IEnumerable<int> keys) => _keys = keys.Select(k => (KeyboardKey)k).ToArray();

    public Vector2 mousePosition => Raylib.GetMousePosition();

    public void Drain(List<RawInput> into)
    {
        var at = Raylib.GetMousePosition();
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (button && !_mouseDown) into.Add(new RawInput(RawInputKind.ButtonDown, 0, at));
        if (!button && _mouseDown) into.Add(new RawInput(RawInputKind.ButtonUp, 0, at));
        _mouseDown = button;

        // presses come in order from raylib's queue; a second press of a key means it was let go between
        Array.Clear(_pressedNow);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= (uint)_held.Length) continue;
            if (_held[k]) into.Add(new RawInput(RawInputKind.KeyUp, k, at));
            into.Add(new RawInput(RawInputKind.KeyDown, k, at));
            _held[k] = _pressedNow[k] = true;
        }
        foreach (var key in _keys)
        {
            int k = (int)key;
            bool down = Raylib.IsKeyDown(key);
            if (_held[k] && !down) into.Add(new RawInput(RawInputKind.KeyUp, k, at));
            else if (!_held[k] && down) into.Add(new RawInput(RawInputKind.KeyDown, k, at));
            else if (down && !_pressedNow[k] && Raylib.IsKeyPressedRepeat(key)) into.Add(new RawInput(RawInputKind.KeyRepeat, k, at));
            _held[k] = down;
        }
    }
}

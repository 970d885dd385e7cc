namespace Korvane.Engine;

/// <summary>The keys the host can report.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Enter, KeypadEnter, Escape, Backspace, Delete, Tab, Space, Home, End, PageUp, PageDown, Insert,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,

    // a gamepad, its face buttons named by where they sit (A at the bottom, B on the right); the
    // d-pad and the left stick both come as the four directions
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadStart, GamepadSelect,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

using System.Numerics;

namespace Korvane.Engine;

/// <summary>The buttons of a pad the engine reads, named by where they sit (A at the bottom, B on the right).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8, Start = 16, Select = 32,
    DpadUp = 64, DpadDown = 128, DpadLeft = 256, DpadRight = 512,
}

/// <summary>
/// The host's game controller, read once per frame before the frame's input is applied. Headless
/// (tests, CI) there is none; a test sets one of its own and changes what it holds between frames.
/// </summary>
public interface IGamepad
{
    /// <summary>A pad is plugged in now.</summary>
    bool connected { get; }

    /// <summary>The buttons held now.</summary>
    GamepadButtons held { get; }

    /// <summary>The left stick's deflection now, each axis from -1 to 1, y up.</summary>
    Vector2 leftStick { get; }
}

/// <summary>No controller: what a world has until its host gives it one.</summary>
public sealed class NoGamepad : IGamepad
{
    public static readonly NoGamepad instance = new();

    public bool connected => false;
    public GamepadButtons held => GamepadButtons.None;
    public Vector2 leftStick => Vector2.Zero;
}

/// <summary>
/// Turns the pad's state into key presses: a button that goes down is a press of its key, one that
/// comes up its release. The d-pad and the stick both give one direction at a time, as the arrow
/// keys would: the stick counts once it is pushed past <see cref="pressAt"/> and lets go below
/// <see cref="releaseAt"/>, so a stick resting near the dead zone's edge does not flicker; a direction held
/// repeats after <see cref="repeatDelay"/>, then every <see cref="repeatInterval"/>, in real time,
/// as a held key does.
/// </summary>
internal sealed class GamepadReader
{
    public const float pressAt = 0.5f;
    public const float releaseAt = 0.3f;
    public const float repeatDelay = 0.4f;
    public const float repeatInterval = 0.15f;

    private static readonly (GamepadButtons button, KeyCode key)[] Keys =
    [
        (GamepadButtons.A, KeyCode.GamepadA), (GamepadButtons.B, KeyCode.GamepadB),
        (GamepadButtons.X, KeyCode.GamepadX), (GamepadButtons.Y, KeyCode.GamepadY),
        (GamepadButtons.Start, KeyCode.GamepadStart), (GamepadButtons.Select, KeyCode.GamepadSelect),
    ];

    public IGamepad pad = NoGamepad.instance;
    private GamepadButtons _held;
    private KeyCode _direction;
    private double _nextRepeat;

    /// <summary>Queues the presses, releases and repeats since the last frame.</summary>
    public void Read(Queue<InputEvent> into, double now)
    {
        bool on = pad.connected;
        var held = on ? pad.held : GamepadButtons.None;
        foreach (var (button, key) in Keys)
        {
            bool was = (_held & button) != 0, @is = (held & button) != 0;
            if (@is && !was) into.Enqueue(new(InputEventKind.KeyDown, 0, default, key));
            else if (was && !@is) into.Enqueue(new(InputEventKind.KeyUp, 0, default, key));
        }
        _held = held;

        var direction = on ? DirectionOf(held, pad.leftStick) : KeyCode.None;
        if (direction != _direction)
        {
            if (_direction != KeyCode.None) into.Enqueue(new(InputEventKind.KeyUp, 0, default, _direction));
            if (direction != KeyCode.None) into.Enqueue(new(InputEventKind.KeyDown, 0, default, direction));
            _direction = direction;
            _nextRepeat = now + repeatDelay;
        }
        else if (direction != KeyCode.None && now >= _nextRepeat)
        {
            into.Enqueue(new(InputEventKind.KeyRepeat, 0, default, direction));
            // a long frame repeats once, not once per interval it spanned
            _nextRepeat = Math.Max(_nextRepeat + repeatInterval, now);
        }
    }

    /// <summary>The d-pad first; else the stick's stronger axis, once it is pushed far enough.</summary>
    private KeyCode DirectionOf(GamepadButtons held, Vector2 stick)
    {
        if ((held & GamepadButtons.DpadUp) != 0) return KeyCode.GamepadUp;
        if ((held & GamepadButtons.DpadDown) != 0) return KeyCode.GamepadDown;
        if ((held & GamepadButtons.DpadLeft) != 0) return KeyCode.GamepadLeft;
        if ((held & GamepadButtons.DpadRight) != 0) return KeyCode.GamepadRight;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return KeyCode.None;
        float x = Math.Clamp(stick.X, -1f, 1f), y = Math.Clamp(stick.Y, -1f, 1f);
        // the direction held stays until the stick comes back near the middle or clearly turns, so
        // a stick pushed along a diagonal does not flicker between two directions
        var (along, across) = _direction switch
        {
            KeyCode.GamepadRight => (x, y),
            KeyCode.GamepadLeft => (-x, y),
            KeyCode.GamepadUp => (y, x),
            KeyCode.GamepadDown => (-y, x),
            _ => (0f, 0f),
        };
        if (along >= releaseAt && MathF.Abs(across) <= along * 1.5f) return _direction;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < pressAt) return KeyCode.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0f ? KeyCode.GamepadRight : KeyCode.GamepadLeft;
        return y > 0f ? KeyCode.GamepadUp : KeyCode.GamepadDown;
    }
}

using System.Numerics;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Pointer and keyboard state of the current frame. The host feeds raw events through
/// <see cref="Feed"/>; they are queued and applied, in order, at the start of the next frame, so the
/// UI, the gestures and the game all see them on the main thread.
/// </summary>
public static class Input
{
    private static InputState S => World.current.input;

    /// <summary>Where the last pointer event happened, in screen pixels (y up).</summary>
    public static Vector2 pointerPosition => S.pointerPosition;

    /// <summary>Pointers currently held down.</summary>
    public static int touchCount => S.pointers.Count;

    public static bool GetPointerDown(int id) => S.pointersDown.Contains(id);
    public static bool GetPointerUp(int id) => S.pointersUp.Contains(id);
    public static bool GetPointerHeld(int id) => S.pointers.ContainsKey(id);

    /// <summary>Any pointer went down this frame.</summary>
    public static bool GetPointerDown() => S.pointersDown.Count > 0;
    public static bool GetPointerUp() => S.pointersUp.Count > 0;
    public static bool GetPointerHeld() => S.pointers.Count > 0;

    public static Vector2 GetPointerPosition(int id) => S.pointers.TryGetValue(id, out var p) ? p : S.pointerPosition;

    /// <summary>True while the pointer's press started on the UI, which then owns it until release.</summary>
    public static bool IsPointerOnUI(int id) => World.current.ui.IsCaptured(id);

    public static bool GetKeyDown(KeyCode key) => S.keysDown.Contains(key);
    public static bool GetKey(KeyCode key) => S.keysHeld.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.keysUp.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S.inputString;

    /// <summary>
    /// The direction asked for this frame by the arrow keys, WASD or a pad's d-pad or stick as a
    /// unit vector (y up), or zero. Keys typed into a focused text input or an open list do not
    /// count, nor the arrows and the d-pad that moved the focus between buttons: they steer only
    /// while the game claims them (<see cref="ClaimDirections"/>).
    /// </summary>
    public static Vector2 GetDirectionDown() => S.direction;

    /// <summary>
    /// The game steers with the arrow keys and the d-pad now: in the next frame they give
    /// <see cref="GetDirectionDown"/> instead of moving the focus between the buttons on screen (Tab
    /// still does). Asked again every frame it is wanted; a frame without the claim gives them back.
    /// </summary>
    public static void ClaimDirections() => S.directionsClaimed = true;

    /// <summary>The current world's game controller; <see cref="NoGamepad"/> until the host sets one.</summary>
    public static IGamepad gamepad
    {
        get => S.gamepad.pad;
        set => S.gamepad.pad = value ?? NoGamepad.instance;
    }

    /// <summary>
    /// The wheel (or touchpad) turn of this frame: y positive away from the user, in notches. Raw:
    /// it counts even when an open list scrolled by it.
    /// </summary>
    public static Vector2 scrollDelta => S.scrollDelta;

    /// <summary>Escape (or a pad's B or Start) was pressed this frame and no text input or open list used it.</summary>
    public static bool backPressed => S.backPressed;

    /// <summary>The host's side: raw events, in the order they happened.</summary>
    public static class Feed
    {
        public static void PointerDown(int id, Vector2 screenPos) => Q(new(InputEventKind.PointerDown, id, screenPos));
        public static void PointerMove(int id, Vector2 screenPos) => Q(new(InputEventKind.PointerMove, id, screenPos));
        public static void PointerUp(int id, Vector2 screenPos) => Q(new(InputEventKind.PointerUp, id, screenPos));

        /// <summary>A wheel turn, in notches (y positive away from the user).</summary>
        public static void Scroll(Vector2 delta)
        {
            if (float.IsFinite(delta.X) && float.IsFinite(delta.Y) && delta != Vector2.Zero) Q(new(InputEventKind.Scroll, 0, delta));
        }

        /// <summary>The platform took the pointer away (focus loss, touch cancel): no click, no swipe.</summary>
        public static void Cancel(int id) => Q(new(InputEventKind.Cancel, id, default));

        public static void KeyDown(KeyCode key) => Q(new(InputEventKind.KeyDown, 0, default, key));
        public static void KeyUp(KeyCode key) => Q(new(InputEventKind.KeyUp, 0, default, key));

        /// <summary>A held key repeating: text editing (caret moves, deletes) and the focus between buttons react.</summary>
        public static void KeyRepeat(KeyCode key) => Q(new(InputEventKind.KeyRepeat, 0, default, key));

        /// <summary>A typed character (control characters are ignored).</summary>
        public static void Char(char c)
        {
            if (!char.IsControl(c)) Q(new(InputEventKind.Char, 0, default, KeyCode.None, c));
        }

        public static void Text(string s)
        {
            foreach (var c in s) Char(c);
        }

        private static void Q(in InputEvent e) => World.current.input.queue.Enqueue(e);
    }
}

internal enum InputEventKind { PointerDown, PointerMove, PointerUp, Cancel, KeyDown, KeyUp, KeyRepeat, Char, Scroll }

internal readonly record struct InputEvent(InputEventKind kind, int id, Vector2 pos, KeyCode key = KeyCode.None, char ch = '\0');

/// <summary>Per-world input state; a fresh world starts with nothing held.</summary>
internal sealed class InputState
{
    public readonly ScreenState screen = new();
    public readonly Queue<InputEvent> queue = new();

    public readonly Dictionary<int, Vector2> pointers = [];
    public readonly HashSet<int> pointersDown = [];
    public readonly HashSet<int> pointersUp = [];
    public Vector2 pointerPosition;

    public readonly HashSet<KeyCode> keysHeld = [];
    public readonly HashSet<KeyCode> keysDown = [];
    public readonly HashSet<KeyCode> keysUp = [];
    private readonly StringBuilder _chars = new();
    private string? _inputString;
    public string inputString => _inputString ??= _chars.ToString();

    public Vector2 direction;
    public bool backPressed;
    public readonly GamepadReader gamepad = new();

    /// <summary>Claimed during the last frame (read while this one's events are routed) and during this one.</summary>
    public bool directionsClaimed, steering;
    public Vector2 scrollDelta;

    /// <summary>Pointers whose press went to the gesture layer.</summary>
    public readonly HashSet<int> gesturePointers = [];
    public GestureHub? gestureHub;

    public void BeginFrame()
    {
        pointersDown.Clear();
        pointersUp.Clear();
        keysDown.Clear();
        keysUp.Clear();
        _chars.Clear();
        _inputString = "";
        direction = Vector2.Zero;
        backPressed = false;
        steering = directionsClaimed;
        directionsClaimed = false;
        scrollDelta = Vector2.Zero;
    }

    /// <summary>Updates the raw state; routing happens in the world's input phase.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerDown:
                pointers[e.id] = e.pos;
                pointersDown.Add(e.id);
                pointerPosition = e.pos;
                break;
            case InputEventKind.PointerMove:
                if (pointers.ContainsKey(e.id)) pointers[e.id] = e.pos;
                pointerPosition = e.pos;
                break;
            case InputEventKind.PointerUp:
                if (pointers.Remove(e.id)) pointersUp.Add(e.id);
                pointerPosition = e.pos;
                break;
            case InputEventKind.Cancel:
                pointers.Remove(e.id);
                break;
            case InputEventKind.KeyDown:
                keysHeld.Add(e.key);
                keysDown.Add(e.key);
                break;
            case InputEventKind.KeyUp:
                if (keysHeld.Remove(e.key)) keysUp.Add(e.key);
                break;
            case InputEventKind.Scroll:
                scrollDelta += e.pos;
                break;
            case InputEventKind.Char:
                _chars.Append(e.ch);
                _inputString = null;
                break;
        }
    }

    public static Vector2 DirectionOf(KeyCode key) => key switch
    {
        KeyCode.UpArrow or KeyCode.W => Vector2.UnitY,
        KeyCode.DownArrow or KeyCode.S => -Vector2.UnitY,
        KeyCode.LeftArrow or KeyCode.A => -Vector2.UnitX,
        KeyCode.RightArrow or KeyCode.D => Vector2.UnitX,
        _ => Vector2.Zero,
    };

    /// <summary>
    /// What a pad's button stands for among the keyboard's keys: A confirms as Enter does, B and
    /// Start go back as Escape does, the d-pad and the stick steer as the arrows do. Other keys stand
    /// for themselves.
    /// </summary>
    public static KeyCode Meaning(KeyCode key) => key switch
    {
        KeyCode.GamepadA => KeyCode.Enter,
        KeyCode.GamepadB or KeyCode.GamepadStart => KeyCode.Escape,
        KeyCode.GamepadUp => KeyCode.UpArrow,
        KeyCode.GamepadDown => KeyCode.DownArrow,
        KeyCode.GamepadLeft => KeyCode.LeftArrow,
        KeyCode.GamepadRight => KeyCode.RightArrow,
        _ => key,
    };
}

using System.Numerics;

namespace Korvane.Engine;

public enum GestureState { Possible, Began, Executing, Ended, Cancelled, Failed }

/// <summary>
/// Turns the pointers it is given into a gesture with a state and a focus point (screen pixels,
/// y up). Recognizers get pointers only through the <see cref="GestureHub"/> they are added to,
/// and only presses that did not land on the UI.
/// </summary>
public abstract class GestureRecognizer
{
    private bool _enabled = true;

    public GestureState state { get; private set; } = GestureState.Possible;

    // copied on every change, so a call walks the array it started with and allocates nothing
    private Action<GestureRecognizer>[] _handlers = [];

    /// <summary>Raised after every state change and every update while executing. A handler that throws is logged; the others still run.</summary>
    public event Action<GestureRecognizer>? onStateUpdated
    {
        add
        {
            if (value is not null) _handlers = [.. _handlers, value];
        }
        remove
        {
            if (value is null) return;
            int i = Array.LastIndexOf(_handlers, value); // as a delegate's -= drops the last one added
            if (i < 0) return;
            var fewer = new Action<GestureRecognizer>[_handlers.Length - 1];
            Array.Copy(_handlers, 0, fewer, 0, i);
            Array.Copy(_handlers, i + 1, fewer, i, fewer.Length - i);
            _handlers = fewer;
        }
    }

    public float focusX { get; private set; }
    public float focusY { get; private set; }
    public float startFocusX { get; private set; }
    public float startFocusY { get; private set; }

    /// <summary>Focus movement since the previous update.</summary>
    public float deltaX { get; private set; }
    public float deltaY { get; private set; }

    /// <summary>Focus movement since the gesture started.</summary>
    public float distanceX => focusX - startFocusX;
    public float distanceY => focusY - startFocusY;

    /// <summary>A disabled recognizer ignores pointers; disabling it mid-gesture cancels the gesture.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Abort();
        }
    }

    /// <summary>Inches to pixels at the screen's DPI, or at <see cref="defaultDpi"/> when the platform does not know it.</summary>
    public static float UnitsToPixels(float inches) => inches * (Screen.dpi > 0f ? Screen.dpi : defaultDpi);

    /// <summary>Assumed when the DPI is unknown: 0.2 inch is then 32 pixels.</summary>
    public const float defaultDpi = 160f;

    internal abstract void PointerDown(int id, Vector2 pos);
    internal abstract void PointerMove(int id, Vector2 pos);
    internal abstract void PointerUp(int id, Vector2 pos);
    internal abstract void PointerCancel(int id);

    /// <summary>Stops tracking: Cancelled if the gesture had begun, a quiet reset otherwise.</summary>
    internal abstract void Abort();

    protected void SetStart(Vector2 pos)
    {
        startFocusX = focusX = pos.X;
        startFocusY = focusY = pos.Y;
        deltaX = deltaY = 0f;
    }

    protected void MoveFocus(Vector2 pos)
    {
        deltaX = pos.X - focusX;
        deltaY = pos.Y - focusY;
        focusX = pos.X;
        focusY = pos.Y;
    }

    /// <summary>Enters a state and tells the listeners; finished states fall back to Possible afterwards.</summary>
    protected void SetState(GestureState s)
    {
        state = s;
        foreach (var h in _handlers)
        {
            try { h(this); }
            catch (Exception e) { Debug.LogError($"[Gestures] A state handler threw: {e}"); }
        }
        if (s is GestureState.Ended or GestureState.Cancelled or GestureState.Failed) state = GestureState.Possible;
    }

    /// <summary>Back to Possible without telling anyone (nothing had begun).</summary>
    protected void ResetQuietly() => state = GestureState.Possible;
}

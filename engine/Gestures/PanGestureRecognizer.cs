using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A one-finger drag. It begins once the finger has moved <see cref="thresholdUnits"/> inches from
/// where it went down, then executes on every move and ends when the finger lifts. A finger lifted
/// before that never began: the recognizer just goes back to waiting, unless it was lifted past the
/// threshold, which begins and ends the pan at once.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    private int? _pointer;

    /// <summary>Distance to move before the pan begins, in inches (see <see cref="GestureRecognizer.UnitsToPixels"/>).</summary>
    public float thresholdUnits { get; set; } = 0.2f;

    public float thresholdPixels => UnitsToPixels(thresholdUnits);

    /// <summary>The pointer being tracked, if any.</summary>
    public int? trackedPointer => _pointer;

    internal override void PointerDown(int id, Vector2 pos)
    {
        if (!enabled || _pointer is not null) return; // one finger only; later ones are ignored
        _pointer = id;
        SetStart(pos);
    }

    internal override void PointerMove(int id, Vector2 pos)
    {
        if (_pointer != id) return;
        if (state == GestureState.Possible)
        {
            var moved = pos - new Vector2(startFocusX, startFocusY);
            if (moved.Length() < thresholdPixels) return;
            MoveFocus(pos);
            SetState(GestureState.Began);
            return;
        }
        MoveFocus(pos);
        SetState(GestureState.Executing);
    }

    internal override void PointerUp(int id, Vector2 pos)
    {
        if (_pointer != id) return;
        _pointer = null;
        if (state == GestureState.Possible)
        {
            // a quick flick can be lifted far away with no move reported between: it is a drag all the same
            if ((pos - new Vector2(startFocusX, startFocusY)).Length() < thresholdPixels)
            {
                ResetQuietly();
                return;
            }
            MoveFocus(pos);
            SetState(GestureState.Began);
        }
        MoveFocus(pos);
        SetState(GestureState.Ended);
    }

    internal override void PointerCancel(int id)
    {
        if (_pointer == id) Abort();
    }

    internal override void Abort()
    {
        _pointer = null;
        if (state is GestureState.Began or GestureState.Executing) SetState(GestureState.Cancelled);
        else ResetQuietly();
    }
}

using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The one gesture component of a world: recognizers added here receive the presses that did not
/// land on the UI. The game object carries it; disabling it cancels what is in progress.
/// </summary>
[DisallowMultiple]
public sealed class GestureHub : Behaviour
{
    private readonly List<GestureRecognizer> _gestures = [];

    /// <summary>The enabled hub of the current world, or null.</summary>
    public static GestureHub? instance
    {
        get
        {
            var h = World.current.input.gestureHub;
            return h.IsAlive() ? h : null;
        }
    }

    public IReadOnlyList<GestureRecognizer> gestures => _gestures;

    public void AddGesture(GestureRecognizer g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (!_gestures.Contains(g)) _gestures.Add(g);
    }

    /// <summary>Removes a recognizer, cancelling its gesture if one is in progress.</summary>
    public void RemoveGesture(GestureRecognizer g)
    {
        if (g is null || !_gestures.Remove(g)) return;
        g.Abort();
    }

    protected internal override void OnEnable()
    {
        var input = gameObject.world.input;
        if (input.gestureHub.IsAlive() && input.gestureHub != this)
            Debug.LogWarning($"[Gestures] A second gesture hub on {gameObject.name} replaces the one on {input.gestureHub!.gameObject.name}.");
        input.gestureHub = this;
    }

    protected internal override void OnDisable()
    {
        foreach (var g in _gestures.ToArray()) g.Abort();
        var input = gameObject.world.input;
        if (input.gestureHub == this) input.gestureHub = null;
    }

    private enum PointerEvent { Down, Move, Up, Cancel }

    internal void PointerDown(int id, Vector2 pos) => Each(PointerEvent.Down, id, pos);
    internal void PointerMove(int id, Vector2 pos) => Each(PointerEvent.Move, id, pos);
    internal void PointerUp(int id, Vector2 pos) => Each(PointerEvent.Up, id, pos);
    internal void Cancel(int id) => Each(PointerEvent.Cancel, id, default);

    // the recognizers as the event began: handlers may add or remove some meanwhile
    private readonly List<GestureRecognizer> _snapshot = [];
    private bool _walking;

    /// <summary>Hands one pointer event to every enabled recognizer; allocates nothing once warmed up.</summary>
    private void Each(PointerEvent kind, int id, Vector2 pos)
    {
        bool nested = _walking; // a handler that feeds pointers itself gets a snapshot of its own
        var list = nested ? new List<GestureRecognizer>(_gestures) : _snapshot;
        if (!nested)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_gestures);
            _walking = true;
        }
        try
        {
            foreach (var g in list)
            {
                if (!g.enabled) continue;
                switch (kind)
                {
                    case PointerEvent.Down: g.PointerDown(id, pos); break;
                    case PointerEvent.Move: g.PointerMove(id, pos); break;
                    case PointerEvent.Up: g.PointerUp(id, pos); break;
                    default: g.PointerCancel(id); break;
                }
            }
        }
        finally
        {
            if (!nested)
            {
                _walking = false;
                _snapshot.Clear();
            }
        }
    }
}

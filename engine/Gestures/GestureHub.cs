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
            var h = World.Current.input.gestureHub;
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

    internal void PointerDown(int id, Vector2 pos) => Each(g => g.PointerDown(id, pos));
    internal void PointerMove(int id, Vector2 pos) => Each(g => g.PointerMove(id, pos));
    internal void PointerUp(int id, Vector2 pos) => Each(g => g.PointerUp(id, pos));
    internal void Cancel(int id) => Each(g => g.PointerCancel(id));

    private void Each(Action<GestureRecognizer> a)
    {
        foreach (var g in _gestures.ToArray())
            if (g.enabled) a(g);
    }
}

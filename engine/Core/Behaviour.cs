using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// A scripted component. Override only the hooks you need: the loop finds the overridden ones once
/// per type and never calls the others.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool enabledCalled;   // OnEnable ran and OnDisable has not yet
    internal bool started;
    internal bool startQueued;
    internal bool destroyHookCalled;
    internal List<Routine>? routines;

    /// <summary>Whether the behaviour takes part in updates. Disabling it does not stop its routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || home is not { } world) return;
            world.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    /// <summary>Engine bookkeeping of an enable, before <see cref="OnEnable"/>; no game override can skip it.</summary>
    internal virtual void OnEngineEnable() { }

    /// <summary>Engine bookkeeping of a disable, before <see cref="OnDisable"/>.</summary>
    internal virtual void OnEngineDisable() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>
    /// Starts a routine. It runs up to its first yield inside this call; every later resume happens
    /// in the routine phase of a later frame.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"[Routine] Cannot start a routine on {name}: its object is inactive or destroyed.");
            routine.Finish();
            return routine;
        }
        (routines ??= []).Add(routine);
        gameObject.world.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Finish();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);
}

namespace Korvane.Engine;

/// <summary>
/// Everything that lives in one running game: its objects, its clock, its routines and the
/// per-frame loop, and everything the game and the kit keep for the run (see World.Current.cs).
/// Creating a world is a full reset; two worlds never see each other.
/// </summary>
public sealed partial class World
{
    // the world's one counter of changes, behind transform stamps and drawables' versions: a world
    // never sees another's, so what one does leaves the other's numbers as they were
    private long _changes;

    internal long NextChange() => Interlocked.Increment(ref _changes);

    internal long lastChange => Volatile.Read(ref _changes);

    internal readonly Clock clock = new();
    internal readonly RoutineScheduler Routines;

    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];
    private int _deadEntries;
    private long _seq;

    /// <summary>Dead entries that make the end of a frame compact the lists: bounds the dead weight a big scene carries.</summary>
    private const int CompactAfterDead = 64;

    /// <summary>Compact also once one entry in this many is dead, so a small scene never walks mostly corpses.</summary>
    private const int CompactDeadShare = 4;

    private readonly PhaseList _fixedUpdaters = new();
    private readonly PhaseList _updaters = new();
    private readonly PhaseList _lateUpdaters = new();
    private readonly List<Behaviour> _pendingStarts = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<EngineObject> _destroyQueue = [];

    private int _batchDepth;
    private readonly List<Behaviour> _pendingWake = [];

    private static readonly Action<Behaviour> CallUpdate = static b => b.Update();
    private static readonly Action<Behaviour> CallLateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> CallFixedUpdate = static b => b.FixedUpdate();

    /// <summary>A fresh, empty world; it becomes current only where it is entered (<see cref="Enter"/>).</summary>
    public World()
    {
        Routines = new RoutineScheduler(this);
        random = new RandomState(NextWorldSeed());
    }

    /// <summary>True while the application is in the background: frames do nothing.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Set once the application has quit.</summary>
    public bool hasQuit { get; private set; }

    public int objectCount => _objects.Count - CountDead(_objects);

    private static int CountDead(List<GameObject> list)
    {
        int n = 0;
        foreach (var o in list) if (o.destroyed) n++;
        return n;
    }

    // ---- the loop -------------------------------------------------------------------------------

    /// <summary>One whole frame: all phases, then the end-of-frame destroys.</summary>
    public void Step(float realDelta)
    {
        using var entered = Enter();
        UpdateFrame(realDelta);
        EndFrame();
    }

    /// <summary>
    /// Every phase up to and including the late updates. The host draws after this and then calls
    /// <see cref="EndFrame"/>.
    /// </summary>
    public void UpdateFrame(float realDelta)
    {
        if (isPaused || hasQuit) return;
        using var entered = Enter();
        clock.BeginFrame(realDelta);
        ProcessInput();
        RunStarts();
        while (clock.TryTakeFixedStep())
        {
            clock.inFixedStep = true;
            try
            {
                _fixedUpdaters.Walk(CallFixedUpdate, nameof(Behaviour.FixedUpdate));
                StepPhysics(clock.fixedDeltaTime);
            }
            finally { clock.inFixedStep = false; }
        }
        RunStarts();
        _updaters.Walk(CallUpdate, nameof(Behaviour.Update));
        Routines.Step();
        StepTweens();
        _lateUpdaters.Walk(CallLateUpdate, nameof(Behaviour.LateUpdate));
    }

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    public void EndFrame()
    {
        using var entered = Enter();
        // a destroy hook may ask for more destroys; they happen in this same pass
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.destroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
        if (_deadEntries > CompactAfterDead || (_deadEntries > 0 && _deadEntries * CompactDeadShare > _components.Count)) Compact();
        AfterFrame();
    }

    private void RunStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            if (_startBuffer.Count > 1) _startBuffer.Sort(PhaseList.Compare);
            foreach (var b in _startBuffer)
            {
                b.startQueued = false;
                if (b.started || !b.isActiveAndEnabled) continue; // queued again when next enabled
                b.started = true;
                if (b.typeInfo.Has(TypeInfoCache.Hooks.Start)) Call(b, static x => x.Start(), nameof(Behaviour.Start));
            }
        }
        _startBuffer.Clear();
    }

    /// <summary>Tells every live behaviour the application went to (or came back from) the background.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == isPaused || hasQuit) return;
        using var entered = Enter();
        isPaused = paused;
        Broadcast(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false),
            TypeInfoCache.Hooks.OnApplicationPause, nameof(Behaviour.OnApplicationPause));
        OnPauseChanged(paused);
    }

    /// <summary>Tells every live behaviour the application quits; further frames do nothing.</summary>
    public void Quit()
    {
        if (hasQuit) return;
        using var entered = Enter();
        Broadcast(static b => b.OnApplicationQuit(), TypeInfoCache.Hooks.OnApplicationQuit, nameof(Behaviour.OnApplicationQuit));
        hasQuit = true;
        OnQuit();
    }

    private void Broadcast(Action<Behaviour> call, TypeInfoCache.Hooks hook, string phase)
    {
        var snapshot = _components.ToArray();
        Array.Sort(snapshot, PhaseList.Compare);
        foreach (var c in snapshot)
            if (c is Behaviour b && !b.destroyed && b.awoken && b.typeInfo.Has(hook)) Call(b, call, phase);
    }

    // host and engine systems hook in here
    partial void ProcessInput();
    partial void StepPhysics(float dt);
    partial void StepTweens();
    partial void AfterFrame();
    partial void OnPauseChanged(bool paused);
    partial void OnQuit();

    // ---- creation -------------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        go.creationSeq = ++_seq;
        _objects.Add(go);
    }

    internal void TrackComponent(Component c) => _components.Add(c);

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go.destroyed || go.destroying) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to {go.name}: it is destroyed or being destroyed.");
        if (c is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        if (c.destroyed || c.creationSeq != 0) throw new InvalidOperationException($"{c.GetType().Name} is already attached.");
        var info = TypeInfoCache.Get(c.GetType());
        if (info.DisallowMultiple)
        {
            foreach (var existing in go.components)
                if (existing.GetType() == info.Type && !existing.destroyed)
                {
                    Debug.LogError($"[Engine] {go.name} already has a {info.Type.Name}; only one is allowed.");
                    return existing;
                }
        }
        c.typeInfo = info;
        c.creationSeq = ++_seq;
        c.Attach(go);
        go.components.Add(c);
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            if (_batchDepth > 0) _pendingWake.Add(b);
            else if (go.activeInHierarchy)
            {
                using var entered = Enter();
                Wake([b]);
            }
        }
        return c;
    }

    /// <summary>
    /// Opens an instantiation batch: components added inside it wake together when the outermost
    /// batch closes, all creation hooks first (by priority), then all enables.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(World world) : IDisposable
    {
        public void Dispose() => world.EndBatch();
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0 || _pendingWake.Count == 0) return;
        var list = _pendingWake.ToList();
        _pendingWake.Clear();
        using var entered = Enter();
        Wake(list);
    }

    /// <summary>Creation hooks for the ones not yet created, then enables, each pass in priority order.</summary>
    private void Wake(List<Behaviour> list)
    {
        if (list.Count > 1) list.Sort(PhaseList.Compare);
        foreach (var b in list)
        {
            if (Dying(b) || b.awoken || !b.gameObject.activeInHierarchy) continue;
            b.awoken = true;
            if (b.typeInfo.Has(TypeInfoCache.Hooks.Awake)) Call(b, static x => x.Awake(), nameof(Behaviour.Awake));
        }
        foreach (var b in list)
            if (b.awoken && !b.enabledCalled && b.isActiveAndEnabled && !Dying(b)) Enable(b);
    }

    /// <summary>Its teardown has begun: it must not wake or enable again, whatever its hooks do.</summary>
    private static bool Dying(Behaviour b) => b.destroyed || b.destroying || b.gameObject.destroying;

    private void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        b.OnEngineEnable();
        var info = b.typeInfo;
        if (info.Has(TypeInfoCache.Hooks.OnEnable)) Call(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        if (!b.enabledCalled || b.destroyed) return; // its own OnEnable switched it off again
        if (info.Has(TypeInfoCache.Hooks.FixedUpdate)) _fixedUpdaters.Add(b);
        if (info.Has(TypeInfoCache.Hooks.Update)) _updaters.Add(b);
        if (info.Has(TypeInfoCache.Hooks.LateUpdate)) _lateUpdaters.Add(b);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStarts.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        b.OnEngineDisable();
        var info = b.typeInfo;
        if (info.Has(TypeInfoCache.Hooks.FixedUpdate)) _fixedUpdaters.Remove(b);
        if (info.Has(TypeInfoCache.Hooks.Update)) _updaters.Remove(b);
        if (info.Has(TypeInfoCache.Hooks.LateUpdate)) _lateUpdaters.Remove(b);
        if (info.Has(TypeInfoCache.Hooks.OnDisable)) Call(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        using var entered = Enter();
        if (b.enabled)
        {
            if (!b.gameObject.activeInHierarchy || Dying(b)) return;
            if (_batchDepth > 0) { _pendingWake.Add(b); return; }
            if (!b.awoken) Wake([b]);
            else if (!b.enabledCalled) Enable(b);
        }
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        using var entered = Enter();
        var list = new List<Behaviour>();
        CollectBehaviours(go, list, onlyActive: active);
        if (active)
        {
            if (_batchDepth > 0) _pendingWake.AddRange(list);
            else Wake(list);
            return;
        }
        if (list.Count > 1) list.Sort(PhaseList.Compare);
        foreach (var b in list)
        {
            if (b.gameObject.activeInHierarchy) continue; // a disable hook switched the object back on
            b.StopAllRoutines();
            Disable(b);
        }
    }

    private static void CollectBehaviours(GameObject go, List<Behaviour> into, bool onlyActive)
    {
        if (onlyActive && !go.activeSelf) return;
        foreach (var c in go.components)
            if (c is Behaviour b && !b.destroyed) into.Add(b);
        foreach (var child in go.transform.childList) CollectBehaviours(child.gameObject, into, onlyActive);
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void DestroyNow(EngineObject obj)
    {
        using var entered = Enter();
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed || go.destroying) return;
        var objects = new List<GameObject>();
        Collect(go, objects);
        foreach (var o in objects) o.destroying = true;

        var behaviours = new List<Behaviour>();
        foreach (var o in objects)
            foreach (var c in o.components)
                if (c is Behaviour b && !b.destroyed) behaviours.Add(b);
        behaviours.Sort(PhaseList.Compare);
        foreach (var b in behaviours)
        {
            b.StopAllRoutines();
            Disable(b);
        }
        foreach (var b in behaviours) CallDestroyHook(b);

        go.transform.parent?.childList.Remove(go.transform);
        foreach (var o in objects)
        {
            foreach (var c in o.components) MarkRemoved(c);
            o.destroyed = true;
            _deadEntries++;
        }

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.transform.childList) Collect(child.gameObject, into);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed || c.destroying) return;
        c.destroying = true;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            Disable(b);
            CallDestroyHook(b);
        }
        MarkRemoved(c);
        c.gameObject.components.Remove(c);
    }

    private void CallDestroyHook(Behaviour b)
    {
        if (!b.awoken || b.destroyHookCalled) return;
        b.destroyHookCalled = true;
        if (b.typeInfo.Has(TypeInfoCache.Hooks.OnDestroy)) Call(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
    }

    private void MarkRemoved(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        _deadEntries++;
        if (c is Behaviour b) b.StopAllRoutines(); // even those its teardown hooks started
        c.OnRemoved();
    }

    private void Compact()
    {
        _components.RemoveAll(static c => c.destroyed);
        _objects.RemoveAll(static o => o.destroyed);
        _deadEntries = 0;
    }

    // ---- queries and scenes ---------------------------------------------------------------------

    /// <summary>All live components of type T in creation order; inactive ones only when asked.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !(c.gameObject.activeInHierarchy && (c is not Behaviour b || b.enabled))) continue;
            result.Add(t);
        }
        return result;
    }

    /// <summary>Live root objects in creation order.</summary>
    public List<GameObject> GetRootObjects()
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects)
            if (!o.destroyed && o.transform.parent is null) roots.Add(o);
        return roots;
    }

    /// <summary>
    /// Passes of a scene teardown: objects that destroy hooks create are torn down in the next pass,
    /// and a hook that creates an object in every pass must not hang the load.
    /// </summary>
    private const int MaxTeardownPasses = 8;

    /// <summary>
    /// Destroys every root not kept with DontDestroyOnLoad, including roots that destroy hooks create
    /// meanwhile, then builds the new scene in one batch.
    /// </summary>
    public void LoadScene(Action build)
    {
        using var entered = Enter();
        for (int pass = 0; ; pass++)
        {
            var doomed = GetRootObjects();
            doomed.RemoveAll(static r => r.persistent);
            if (doomed.Count == 0) break;
            if (pass == MaxTeardownPasses)
            {
                Debug.LogError($"[Engine] Destroy hooks kept creating objects while the scene was unloaded; '{doomed[0].name}' and {doomed.Count - 1} more stay.");
                break;
            }
            foreach (var root in doomed) DestroyObject(root);
        }
        using (Batch()) build();
    }

    // ---- failures in game code ------------------------------------------------------------------

    private static void Call(Behaviour b, Action<Behaviour> call, string phase)
    {
        try { call(b); }
        catch (Exception e) { ReportHookException(b, phase, e); }
    }

    /// <summary>An exception in a hook is logged and the frame goes on, as players expect of a game.</summary>
    internal static void ReportHookException(Behaviour b, string phase, Exception e) =>
        Debug.LogError($"[Engine] {b.GetType().Name}.{phase} on '{(b.destroyed ? b.name : b.gameObject.name)}' threw {e}");
}

/// <summary>Drives the current world: one call per frame.</summary>
public static class PlayerLoop
{
    public static void Step(float realDelta) => World.current.Step(realDelta);
}

/// <summary>Scene-wide queries over the current world.</summary>
public static class Scene
{
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.current.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = World.current.FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }
}

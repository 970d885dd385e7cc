namespace Korvane.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    internal bool persistent;
    internal long creationSeq;
    /// <summary>The world the object lives in, for good.</summary>
    public World world { get; }

    internal override World home => world;

    public GameObject(string name = "GameObject") : this(name, World.current, new Transform()) { }

    /// <summary>An object with a special kind of transform (a UI rect, for one); pass a fresh instance.</summary>
    public GameObject(string name, Transform transform) : this(name, World.current, transform) { }

    internal GameObject(string name, World world, Transform transform)
    {
        if (transform.creationSeq != 0 || transform.isDestroyed) throw new ArgumentException("The transform must be a fresh instance.", nameof(transform));
        this.name = name;
        this.world = world;
        this.transform = transform;
        transform.typeInfo = TypeInfoCache.Get(transform.GetType());
        world.Register(this);
        transform.creationSeq = creationSeq;
        transform.Attach(this);
        components.Add(transform);
        world.TrackComponent(transform);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;

    /// <summary>Number of layers, like the common engines: a layer is 0 to 31.</summary>
    public const int LayerCount = 32;

    private int _layer;

    /// <summary>
    /// The object's layer, 0 (the default) to 31. Which layers' colliders touch is set in
    /// <see cref="Physics2D.IgnoreLayerCollision"/>; by default every layer touches every layer.
    /// </summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= LayerCount)
            {
                Debug.LogError($"[GameObject] layer must be 0 to {LayerCount - 1}, got {value}; {name} keeps {_layer}.");
                return;
            }
            if (_layer == value) return;
            _layer = value;
            world.contacts2D.MarkStaticsDirty();
        }
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Switches the object on or off; enables and disables fire down the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) world.OnHierarchyActiveChanged(this, isActive);
    }

    public IReadOnlyList<Component> GetAllComponents() => components;

    public T AddComponent<T>() where T : Component, new() => (T)world.AddComponent(this, new T());

    /// <summary>Adds a component instance built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => (T)world.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.childList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.transform.childList) Collect(child.gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}

namespace Korvane.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: game objects and components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool destroying;      // its teardown hooks are running

    /// <summary>The world the object lives in; null for a component never attached.</summary>
    internal abstract World? home { get; }

    public string name { get; set; } = "";

    /// <summary>True once the object has been destroyed; it is then no longer "live".</summary>
    public bool isDestroyed => destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued || obj.home is not { } world) return;
        obj.destroyQueued = true;
        world.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.home?.DestroyNow(obj);
    }

    /// <summary>Builds a fresh object tree from a template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(ITemplate template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Instantiates a template and returns the component of type T on its root.</summary>
    public static T? Instantiate<T>(ITemplate template, Transform? parent = null) where T : Component =>
        template.Instantiate(parent).GetComponent<T>();

    /// <summary>Keeps a root object alive when the world loads another scene.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        go.transform.root.gameObject.persistent = true;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed: the one liveness test the game uses.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.destroyed;
}

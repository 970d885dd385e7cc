using Korvane.Engine;

namespace Korvane;

/// <summary>A component of which only one instance may live per class.</summary>
public abstract class Singleton<T> : KVBehaviour where T : Singleton<T>
{
    protected static T? _instance;

    /// <summary>The first live instance; null until one has been created.</summary>
    public static T? Instance => _instance;

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            DestroyImmediate(this); // the component only, not its object
            return;
        }
        _instance = (T)this;
    }

    internal static void ResetInstance() => _instance = null;
}

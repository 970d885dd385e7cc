using Korvane.Engine;

namespace Korvane;

/// <summary>A component of which only one instance may live per class in a world.</summary>
public abstract class Singleton<T> : KVBehaviour where T : Singleton<T>
{
    /// <summary>The first live instance of the current world; null until one has been created.</summary>
    public static T? Instance => World.current.Local<Slot>().instance;

    protected override void Awake()
    {
        var slot = gameObject.world.Local<Slot>();
        if (slot.instance.IsAlive() && slot.instance != this)
        {
            DestroyImmediate(this); // the component only, not its object
            return;
        }
        slot.instance = (T)this;
    }

    /// <summary>The world's instance of T.</summary>
    private sealed class Slot
    {
        public T? instance;
    }
}

using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Base of the kit's root object and of every kit manager.</summary>
public abstract class BaseManager : Behaviour
{
    private KitRegistry? _kit;

    /// <summary>This manager's world's share of the kit.</summary>
    private KitRegistry kit => _kit ??= gameObject.world.Local<KitRegistry>();

    /// <summary>The kit's root object, set when it is created.</summary>
    public KVManager kvManager
    {
        get => kit.baseRoot!;
        protected set => kit.baseRoot = value;
    }

    protected bool isQuitting;

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        // during shutdown the order of destruction is undefined: skip clean-up then
        if (!isQuitting) OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting() { }
}

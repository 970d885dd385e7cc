using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Base of the kit's root object and of every kit manager.</summary>
public abstract class BaseManager : Behaviour
{
    private static KVManager? KVMANAGER;

    /// <summary>The kit's root object, set when it is created.</summary>
    public KVManager kvManager
    {
        get => KVMANAGER!;
        protected set => KVMANAGER = value;
    }

    protected bool isQuitting;

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        // during shutdown the order of destruction is undefined: skip clean-up then
        if (!isQuitting) OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting() { }

    /// <summary>Forgets the root object, for a fresh world.</summary>
    internal static void ResetStatics() => KVMANAGER = null;
}

/*
 * Gives attribution providers three empty hooks, which MmpManager calls on its registered
 * provider.
 */
namespace Korvane.Vostrel;

/// <summary>Base of an install-attribution provider.</summary>
public abstract class MmpBaseManager : BaseManager
{
    public virtual void Init() { }
    public virtual void SendEvent(string eventName) { }
    public virtual void SetConsent(bool consent) { }
}

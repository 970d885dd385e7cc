using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The provider-independent front of install attribution.</summary>
[CreationPriority(-15)]
public sealed class MmpManager : BaseManager
{
    /// <summary>Fired once every enabled provider has been started.</summary>
    public event Action? OnMmpsInit;

    /// <summary>The attribution provider, set in the kit's template; none in this build yet.</summary>
    public MmpBaseManager? attributionManager;

    private readonly List<MmpBaseManager> _mmps = [];
    private bool _isInit;

    protected override void Awake()
    {
        kvManager.mmpManager = this;
        if (kvManager.kvConfig.MmpAttribution && attributionManager is not null) _mmps.Add(attributionManager);
    }

    /// <summary>Starts every enabled provider, then tells the listeners.</summary>
    public void Init()
    {
        foreach (var mmp in _mmps)
        {
            mmp.gameObject.SetActive(true);
            mmp.Init();
        }
        OnMmpsInit?.Invoke();
        _isInit = true;
    }

    public void SendEvent(string eventName)
    {
        foreach (var mmp in _mmps) mmp.SendEvent(eventName);
    }

    public void SetConsent(bool consent)
    {
        foreach (var mmp in _mmps) mmp.SetConsent(consent);
    }

    public bool IsInit() => _isInit;
}

using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Starter of an analytics back-end; this build starts none.</summary>
[CreationPriority(-15)]
public sealed class CloudAnalyticsManager : BaseManager
{
    protected override void Awake() => kvManager.cloudAnalyticsManager = this;
}

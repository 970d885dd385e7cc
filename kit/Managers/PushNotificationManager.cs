using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Registers itself; this build schedules no notification.</summary>
[CreationPriority(-15)]
public sealed class PushNotificationManager : BaseManager
{
    protected override void Awake() => kvManager.pushNotificationManager = this;

    public string GetStatus() => "";

    public void DeleteNotification(string key) { }
}

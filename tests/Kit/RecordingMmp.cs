/*
 * Stores the calls it receives through the provider overrides in public fields, so a test can hand
 * it to KitWorld.StartKit and later compare events and consents in call order.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>An attribution provider that remembers what it was asked to do.</summary>
public sealed class RecordingMmp : MmpBaseManager
{
    public readonly List<string> events = [];
    public readonly List<bool> consents = [];
    public int inits;

    public static RecordingMmp Create() => new GameObject("RecordingMmp").AddComponent<RecordingMmp>();

    public override void Init() => inits++;
    public override void SendEvent(string eventName) => events.Add(eventName);
    public override void SetConsent(bool consent) => consents.Add(consent);
}

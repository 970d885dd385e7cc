namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    /// <summary>The testers' window; it exists, inactive, from the start.</summary>
    public SettingsDebugWindow? debugWindow { get; set; }
}

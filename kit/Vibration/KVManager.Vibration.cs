/*
 * Holds the vibration manager, which assigns itself in its Awake; null before that.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public VibrationManager vibrationManager { get; set; } = null!;
}

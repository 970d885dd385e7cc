/*
 * Holds KVManager's link to the sound manager, null until SoundManager.Awake sets it.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public SoundManager soundManager { get; set; } = null!;
}

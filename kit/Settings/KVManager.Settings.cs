/*
 * Gives KVManager a settable SettingManager reference, null until something assigns it.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public SettingManager settingManager { get; set; } = null!;
}

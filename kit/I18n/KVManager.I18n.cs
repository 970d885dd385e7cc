/*
 * Gives KVManager its i18nManager reference, which I18nManager.Awake sets to itself.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public I18nManager i18nManager { get; set; } = null!;
}

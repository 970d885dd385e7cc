/*
 * Adds to the manager its reference to the ads manager, null until assigned.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public AdsManager adsManager { get; set; } = null!;
}

/*
 * Gives KVManager its link to the A/B testing manager, null until ABTestingManager.Awake assigns
 * it.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public ABTestingManager abTestingManager { get; set; } = null!;
}

/*
 * Gives KVManager its requestManager reference, which RequestManager.Awake sets to itself.
 */
namespace Korvane.Vostrel;

public sealed partial class KVManager
{
    public RequestManager requestManager { get; set; } = null!;
}

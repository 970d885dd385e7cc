/*
 * Gives each world its own resource store.
 */
namespace Korvane.Engine;

public sealed partial class World
{
    /// <summary>
    /// Built with the world and never replaced.
    /// </summary>
    internal readonly ResourceStore resources = new();
}

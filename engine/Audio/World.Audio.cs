/*
 * Creates a world's audio state on first use, then keeps it.
 */
namespace Korvane.Engine;

public sealed partial class World
{
    private AudioState? _audio;

    internal AudioState audio => _audio ??= new AudioState(this);
}

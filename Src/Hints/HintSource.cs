using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Where hints come from. The live game reads its position at rest, on its own frame; the search
/// from it runs on another thread, never touching the live world.
/// </summary>
public interface IHintSource : IDisposable
{
    /// <summary>The next move of a win of <paramref name="level"/> from <paramref name="from"/>; called off the live game's thread.</summary>
    HintAnswer Hint(ITemplate level, GamePosition from);
}

/// <summary>What one world keeps for its hints: where they come from; the launcher puts the host's there, none hides the hint button.</summary>
internal sealed class HintRegistry
{
    public Func<IHintSource>? source;

    public static HintRegistry current => World.current.Local<HintRegistry>();
}

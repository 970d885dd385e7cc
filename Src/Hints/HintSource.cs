using Korvane.Engine;

namespace Korvane;

/// <summary>What the search found from one resting position of the live game.</summary>
/// <param name="winLeft">Some win can still be had from here; false once too many passengers were lost.</param>
/// <param name="move">The next move of the win: the road leaving the taxi's crossing, and the swipe that takes it.</param>
/// <param name="stars">The stars that win ends with.</param>
/// <param name="moves">The moves that win takes from here.</param>
public readonly record struct HintAnswer(bool winLeft, Move move, int stars, int moves)
{
    public static readonly HintAnswer NoWin = new(false, default, 0, 0);
}

/// <summary>
/// Where hints come from. The live game asks at rest, on its own frame, for what the search needs
/// (that read must be quick); the search it hands back then runs on another thread, away from the
/// live world.
/// </summary>
public interface IHintSource : IDisposable
{
    /// <summary>The search from the live game's position now, or null when there is nothing to search from.</summary>
    Func<HintAnswer>? Prepare(Game live);
}

/// <summary>What one world keeps for its hints: where they come from. A new world starts with the solver's.</summary>
internal sealed class HintRegistry
{
    public Func<IHintSource> source = static () => new SolverHints();

    public static HintRegistry current => World.current.Local<HintRegistry>();
}

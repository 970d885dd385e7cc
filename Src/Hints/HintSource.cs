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

/// <summary>The solver's hints, found in a scratch game of its own, made for the first search after it was let go.</summary>
public sealed class SolverHints : IHintSource
{
    private LevelLab? _lab;

    public HintAnswer Hint(ITemplate level, GamePosition from)
    {
        _lab ??= new LevelLab();
        return _lab.solver.Hint(level, from);
    }

    public void Dispose()
    {
        _lab?.Dispose();
        _lab = null;
    }
}

/// <summary>What one world keeps for its hints: where they come from. A new world starts with the solver's.</summary>
internal sealed class HintRegistry
{
    public Func<IHintSource> source = static () => new SolverHints();

    public static HintRegistry current => World.current.Local<HintRegistry>();
}

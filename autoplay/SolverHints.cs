using Korvane.Engine;

namespace Korvane;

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

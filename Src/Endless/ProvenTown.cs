namespace Korvane;

/// <summary>Makes endless towns and proves them; called off the frame, one town at a time.</summary>
public interface ITownProver : IDisposable
{
    /// <summary>The town numbered <paramref name="number"/>, proven; a cancel stops it between candidates.</summary>
    ProvenTown Prove(int number, CancellationToken cancel = default);
}

/// <summary>An endless town won with every star: its level file, its plan and how long its win is.</summary>
public class ProvenTown(int number, int candidate, byte[] level, TownPlan plan, int winMoves, int rejected, double milliseconds)
{
    public int number { get; } = number;
    /// <summary>Which candidate of the number's stream passed: those before it failed a check.</summary>
    public int candidate { get; } = candidate;
    /// <summary>The level file, the same bytes on every machine.</summary>
    public byte[] level { get; } = level;
    public TownPlan plan { get; } = plan;
    /// <summary>The moves of the win that proved it.</summary>
    public int winMoves { get; } = winMoves;
    public int rejected { get; } = rejected;
    /// <summary>Making and proving it, the failed candidates included.</summary>
    public double milliseconds { get; } = milliseconds;

    public string fingerprint => TownGenerator.Fingerprint(level);

    /// <summary>A fresh template of the town for any world: each parse is data of its own.</summary>
    public LevelTemplate Template() => TownGenerator.Read(number, level, out _)!;
}

using System.Collections.Concurrent;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The hints of one level, searched on a thread and a scratch game of their own while the player
/// plays. Each answer goes on from what the hints before it played and found, so asking ahead
/// for every position the player comes to (<see cref="Expect"/>) makes the answer to a press there
/// a look-up. Nothing of the player's game is touched but for reading its position.
/// </summary>
public sealed class HintSearch : IDisposable
{
    private readonly ITemplate _level;
    private readonly BlockingCollection<(GamePosition from, TaskCompletionSource<HintAnswer>? answer)> _work = new();
    private readonly Thread _thread;

    /// <summary>Starts the search thread, which asks at once for the hint from the level's start.</summary>
    public HintSearch(ITemplate level)
    {
        _level = level;
        _thread = new Thread(Run) { IsBackground = true, Name = "Hints " + level.name };
        _thread.Start();
    }

    /// <summary>The hint from <paramref name="from"/>, once searched; after the hints asked before it.</summary>
    public Task<HintAnswer> Ask(GamePosition from)
    {
        var answer = new TaskCompletionSource<HintAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.TryAdd((from, answer))) answer.SetCanceled();
        return answer.Task;
    }

    /// <summary>Searches the hint from <paramref name="from"/> ahead of a press there.</summary>
    public void Expect(GamePosition from) => _work.TryAdd((from, null));

    private void Run()
    {
        using var lab = new LevelLab();
        // the level's start: its win is the way most hints go on from
        using (lab.world.Enter()) lab.solver.Hint(_level, GamePosition.Read(lab.solver.Begin(_level)));
        foreach (var (from, answer) in _work.GetConsumingEnumerable())
        {
            try
            {
                var hint = lab.solver.Hint(_level, from);
                answer?.SetResult(hint);
            }
            catch (Exception e)
            {
                // a hint asked ahead that fails fails again, and tells why, when it is asked for
                answer?.SetException(e);
            }
        }
    }

    /// <summary>Ends the search thread after the hint it is on; hints not yet searched are dropped.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        while (_work.TryTake(out var left)) left.answer?.TrySetCanceled();
        _thread.Join();
        _work.Dispose();
    }
}

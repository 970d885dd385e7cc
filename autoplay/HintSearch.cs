using System.Collections.Concurrent;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The hints of one level, searched on a thread and a scratch game of their own while the player
/// plays. Each answer goes on from what the hints before it played and found, so asking ahead
/// for every position the player comes to (<see cref="Expect"/>) makes the answer to a press there
/// a look-up; between questions it searches on from each position one move past the last one
/// asked about. Nothing of the player's game is touched but for reading its position.
/// </summary>
public sealed class HintSearch : IDisposable
{
    private readonly ITemplate _level;
    private readonly BlockingCollection<(GamePosition from, TaskCompletionSource<HintAnswer>? answer)> _work = new();
    private readonly Thread _thread;
    private volatile LevelSolver? _solver;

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
        _solver = lab.solver;
        if (_work.IsAddingCompleted) return;
        // the level's start: its win is the way most hints go on from
        GamePosition start;
        using (lab.world.Enter()) start = GamePosition.Read(lab.solver.Begin(_level));
        lab.solver.Hint(_level, start);
        // while nothing is asked: the positions one move on from the last one asked about
        var ahead = new Queue<GamePosition>(lab.solver.Next(_level, start));
        while (!_work.IsCompleted)
        {
            if (!_work.TryTake(out var work, ahead.Count > 0 ? 0 : Timeout.Infinite))
            {
                if (ahead.Count > 0) Answer(lab, ahead.Dequeue(), null);
                continue;
            }
            Answer(lab, work.from, work.answer);
            ahead = new Queue<GamePosition>(lab.solver.Next(_level, work.from));
        }
    }

    private void Answer(LevelLab lab, GamePosition from, TaskCompletionSource<HintAnswer>? answer)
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

    /// <summary>Ends the search thread, the hint it is on at once; hints not yet searched are dropped.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        var solver = _solver;
        if (solver is not null) solver.stop = true;
        while (_work.TryTake(out var left)) left.answer?.TrySetCanceled();
        _thread.Join();
        _work.Dispose();
    }
}

using System.Diagnostics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Runs the hint searches one at a time on a thread of their own, never on the live game's frame. Only the
/// latest position asked for matters: one asked for while a search runs waits for it, and replaces
/// any other still waiting. The answer is picked up on the live game's frame by its level and its
/// position's key: two levels' positions may read alike.
/// </summary>
internal sealed class HintWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly IHintSource _source;
    private (ITemplate level, string key, Func<HintAnswer> search)? _next;
    private (ITemplate level, string key)? _searching;
    private (ITemplate level, string key, HintAnswer answer, double ms, Exception? fault)? _done;
    private bool _running, _stopped;

    /// <summary>
    /// The thread, and the source's scratch game with what its searches found, stay while the game
    /// that asks goes on beating (each frame of its level), and go this long after its last beat:
    /// when its level is left, the game is paused or gone.
    /// </summary>
    private static readonly TimeSpan Linger = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Look = TimeSpan.FromMilliseconds(250);

    private long _beat = Environment.TickCount64;

    private static int _threads;

    /// <summary>Search threads alive in the process, of every world: what weighs the whole process waits for none.</summary>
    internal static int threads => Volatile.Read(ref _threads);

    public HintWorker(IHintSource source) => _source = source;

    /// <summary>The asking game is still there: its frame calls this.</summary>
    public void Beat() => Volatile.Write(ref _beat, Environment.TickCount64);

    private bool beating => Environment.TickCount64 - Volatile.Read(ref _beat) < Linger.TotalMilliseconds;


    /// <summary>Searches <paramref name="level"/> from <paramref name="from"/> unless that position is searched or answered already.</summary>
    public void Ask(ITemplate level, GamePosition from)
    {
        string key = from.key;
        lock (_gate)
        {
            if (_stopped || _searching == (level, key) || _done is { } d && d.level == level && d.key == key) return;
            _next = (level, key, () => _source.Hint(level, from));
            _beat = Environment.TickCount64;
            if (_running)
            {
                Monitor.Pulse(_gate);
                return;
            }
            _running = true;
            Interlocked.Increment(ref _threads);
        }
        // a thread of its own, which ends when nothing is asked for a while (a pool thread would go
        // on holding the last world it read), started outside the live game's flow so it holds
        // nothing of it: the search enters its own world
        using (ExecutionContext.SuppressFlow()) new Thread(Run) { IsBackground = true, Name = "Hint search" }.Start();
    }

    /// <summary>The answer for the position <paramref name="key"/> of <paramref name="level"/>, once it is in; how long it took; what went wrong, if it did.</summary>
    public bool TryGet(ITemplate level, string key, out HintAnswer answer, out double ms, out Exception? fault)
    {
        lock (_gate)
        {
            if (_done is { } d && d.level == level && d.key == key)
            {
                (answer, ms, fault) = (d.answer, d.ms, d.fault);
                return true;
            }
        }
        (answer, ms, fault) = (null!, 0, null);
        return false;
    }

    private void Run()
    {
        while (true)
        {
            (ITemplate level, string key, Func<HintAnswer> search) job;
            lock (_gate)
            {
                // the next move comes to rest soon: the scratch game is kept for it while the level is played
                while (!_stopped && _next is null && beating) Monitor.Wait(_gate, Look);
                if (_stopped || _next is null)
                {
                    _running = false;
                    // a game dropped without quitting leaves nothing behind either
                    _source.Dispose();
                    Interlocked.Decrement(ref _threads);
                    return;
                }
                job = _next.Value;
                _next = null;
                _searching = (job.level, job.key);
            }
            var clock = Stopwatch.StartNew();
            HintAnswer answer = new();
            Exception? fault = null;
            try { answer = job.search(); }
            catch (Exception e) { fault = e; }
            lock (_gate)
            {
                _done = (job.level, job.key, answer, clock.Elapsed.TotalMilliseconds, fault);
                _searching = null;
            }
        }
    }

    /// <summary>No more searches; the source goes once the one under way, if any, has finished.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            _next = null;
            if (_running)
            {
                Monitor.Pulse(_gate);
                return;
            }
        }
        _source.Dispose();
    }
}

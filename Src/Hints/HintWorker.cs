using System.Diagnostics;

namespace Korvane;

/// <summary>
/// Runs the hint searches one at a time on a pool thread, never on the live game's frame. Only the
/// latest position asked for matters: one asked for while a search runs waits for it, and replaces
/// any other still waiting. The answer is picked up on the live game's frame by its position's key.
/// </summary>
internal sealed class HintWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly IHintSource _source;
    private (string key, Func<HintAnswer> search)? _next;
    private string? _searching;
    private (string key, HintAnswer answer, double ms, Exception? fault)? _done;
    private bool _running, _stopped;

    public HintWorker(IHintSource source) => _source = source;

    /// <summary>Where the searches come from; its <see cref="IHintSource.Prepare"/> is for the live game's frame.</summary>
    public IHintSource source => _source;

    /// <summary>Searches from the position <paramref name="key"/> unless it is searched or answered already.</summary>
    public void Ask(string key, Func<HintAnswer> search)
    {
        lock (_gate)
        {
            if (_stopped || _searching == key || _done?.key == key) return;
            _next = (key, search);
            if (_running) return;
            _running = true;
        }
        // the pool thread starts in the live game's flow; the search enters its own world
        ThreadPool.QueueUserWorkItem(_ => Run());
    }

    /// <summary>True while the position <paramref name="key"/> waits for its answer.</summary>
    public bool IsSearching(string key)
    {
        lock (_gate) return _searching == key || _next?.key == key;
    }

    /// <summary>The answer for the position <paramref name="key"/>, once it is in; how long it took; what went wrong, if it did.</summary>
    public bool TryGet(string key, out HintAnswer answer, out double ms, out Exception? fault)
    {
        lock (_gate)
        {
            if (_done is { } d && d.key == key)
            {
                (answer, ms, fault) = (d.answer, d.ms, d.fault);
                return true;
            }
        }
        (answer, ms, fault) = (default, 0, null);
        return false;
    }

    private void Run()
    {
        while (true)
        {
            (string key, Func<HintAnswer> search) job;
            lock (_gate)
            {
                if (_stopped || _next is null)
                {
                    _running = false;
                    if (_stopped) _source.Dispose();
                    return;
                }
                job = _next.Value;
                _next = null;
                _searching = job.key;
            }
            var clock = Stopwatch.StartNew();
            HintAnswer answer = default;
            Exception? fault = null;
            try { answer = job.search(); }
            catch (Exception e) { fault = e; }
            lock (_gate)
            {
                _done = (job.key, answer, clock.Elapsed.TotalMilliseconds, fault);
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
            if (_running) return;
        }
        _source.Dispose();
    }
}

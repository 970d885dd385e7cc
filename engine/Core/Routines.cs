using System.Collections;

namespace Korvane.Engine;

/// <summary>Wait in scaled game time; stands still while the time scale is 0. NaN waits no time, as 0 does.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = float.IsNaN(seconds) ? 0f : seconds;
}

/// <summary>Wait in real time; runs on while the game is paused by the time scale. NaN waits no time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = float.IsNaN(seconds) ? 0f : seconds;
}

/// <summary>A yield that is polled once per frame until it stops waiting.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool keepWaiting => predicate();
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    private IEnumerator _body;
    private Stack<IEnumerator>? _outer;
    private bool _finished;
    private int _gateFrame;          // resumes only in a later frame than this
    private double _resumeAt;
    private bool _realtime;
    private Routine? _waitingOn;
    private Tween? _tween;
    private IYieldInstruction? _custom;

    /// <summary>Yield types already reported as unknown: each is logged once, not every frame.</summary>
    private static readonly HashSet<Type> ReportedUnknown = [];

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _body = body;
    }

    public bool isRunning => !_finished;

    internal void Finish()
    {
        if (_finished) return;
        _finished = true;
        owner.ForgetRoutine(this);
    }

    internal bool Ready(Clock clock)
    {
        if (_finished || clock.frameCount <= _gateFrame) return false;
        if (_waitingOn is not null) return !_waitingOn.isRunning;
        if (_tween is not null) return !_tween.isActive;
        if (_custom is not null)
        {
            try { return !_custom.keepWaiting; }
            catch (Exception e) // a throwing predicate stops its routine, not the frame
            {
                World.ReportHookException(owner, "routine wait", e);
                Finish();
                return false;
            }
        }
        // frames add up float deltas: 50 × 0.02f falls a hair short of 1.0, which must still count as 1 s
        return (_realtime ? clock.realtime : clock.time) + 1e-5 >= _resumeAt;
    }

    /// <summary>Runs the body to its next yield and records what it waits for.</summary>
    internal void Advance(Clock clock)
    {
        _waitingOn = null;
        _tween = null;
        _custom = null;
        _realtime = false;
        _resumeAt = double.NegativeInfinity;
        while (true)
        {
            bool more;
            try { more = _body.MoveNext(); }
            catch (Exception e)
            {
                World.ReportHookException(owner, "routine", e);
                Finish();
                return;
            }
            if (_finished) return; // the body stopped itself
            if (!more)
            {
                if (_outer is { Count: > 0 }) { _body = _outer.Pop(); continue; }
                Finish();
                return;
            }
            _gateFrame = clock.frameCount;
            switch (_body.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    _resumeAt = clock.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _realtime = true;
                    _resumeAt = clock.realtime + w.seconds;
                    return;
                case Routine r:
                    _waitingOn = r;
                    return;
                case Tween t:
                    _tween = t; // until it completes or is killed
                    return;
                case IYieldInstruction y:
                    _custom = y;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(_body);
                    _body = nested;
                    continue;
                case var other:
                    // anything else waits one frame, and says so once per type: it is most likely a mistake
                    lock (ReportedUnknown)
                        if (!ReportedUnknown.Add(other.GetType())) return;
                    Debug.LogWarning($"[Routine] A routine on '{owner.name}' yielded a {other.GetType().Name}, which the scheduler does not know; it waits one frame.");
                    return;
            }
        }
    }
}

/// <summary>Resumes routines once per frame, after the per-frame updates.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        _routines.Add(r);
        r.Advance(world.clock);
    }

    public void Step()
    {
        var clock = world.clock;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Ready(clock)) r.Advance(clock);
        }
        _routines.RemoveAll(static r => !r.isRunning);
    }
}

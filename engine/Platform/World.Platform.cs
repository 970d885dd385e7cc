namespace Korvane.Engine;

// the platform services ride on the end of each frame and on the application's pause and quit
public sealed partial class World
{
    internal readonly PrefsStore prefs = new();
    internal readonly AppState app = new();
    internal readonly System.Collections.Concurrent.ConcurrentQueue<WebRequest> finishedRequests = new();
    internal int requestsInFlight;

    /// <summary>
    /// For a host that is about to end the process: waits at most <paramref name="limit"/> for the
    /// requests still on their way (the session posted at quit, say), then runs their callbacks.
    /// True when none was left waiting.
    /// </summary>
    public bool FinishRequests(TimeSpan limit)
    {
        using var entered = Enter();
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (Volatile.Read(ref requestsInFlight) > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.Sleep(5);
        WebRequest.PollCompleted(finishedRequests);
        return Volatile.Read(ref requestsInFlight) == 0;
    }

    /// <summary>Seconds on a clock that runs on while the game is paused (tests replace it).</summary>
    internal Func<double> wallClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private double _pausedAtWall, _pausedAtRealtime;

    /// <summary>
    /// Real time for the platform services: the clock's while the game runs; while it is paused the
    /// clock stands still, but callbacks (web requests, anything) still change the store, so the
    /// time paused is counted from the wall clock.
    /// </summary>
    internal double serviceTime => isPaused ? _pausedAtRealtime + Math.Max(0.0, wallClock() - _pausedAtWall) : clock.realtime;

    partial void AfterFrame()
    {
        WebRequest.PollCompleted(finishedRequests);
        prefs.OnFrameEnd(serviceTime);
    }

    partial void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            _pausedAtWall = wallClock();
            _pausedAtRealtime = clock.realtime;
            // the system may end a paused application without warning
            prefs.SaveIfDirty();
        }
    }

    partial void OnQuit()
    {
        app.quitRequested = true;
        prefs.SaveIfDirty();
    }
}

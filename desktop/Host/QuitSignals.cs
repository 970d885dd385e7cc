using System.Runtime.InteropServices;

namespace Korvane.Desktop.Host;

/// <summary>
/// The system asking the game to end (SIGTERM at a log-out or from a process manager, SIGINT from
/// Ctrl+C in a terminal, SIGHUP when the terminal goes) is taken as a close of the window: the
/// frame loop sees <see cref="received"/> on its next frame and quits the way a close does, so the
/// preferences are saved and the play session posted. The handler only records the signal; the
/// game itself runs on the main thread alone. A second signal is left to the system, which ends the
/// process at once: a way out of a quit that hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { } // a system without that signal never sends it
        }
    }

    /// <summary>The first quit signal that arrived, or null.</summary>
    public PosixSignal? received => Volatile.Read(ref _received) is int s and not 0 ? (PosixSignal)s : null;

    /// <summary>What a process ended by a signal exits with by convention: 128 and the signal's number.</summary>
    public int? exitCode => received is PosixSignal s ? 128 + Number(s) : null;

    public static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal, // a raw number is the number itself
    };

    private void OnSignal(PosixSignalContext context)
    {
        // keep the process alive for the main thread to quit, unless it was asked once already
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

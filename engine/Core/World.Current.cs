namespace Korvane.Engine;

// Which world the static services (Time, Input, PlayerPrefs, Random, Resources, Scene, ...) read,
// and the slots where the layers above keep what one running game holds.
public sealed partial class World
{
    // Current per flow of control, not per thread: a test's awaits may resume on another thread and
    // must still see its world, and a thread or task started from a flow starts out in that flow's
    // world. A second world is entered for as long as it works, on any thread, and the one before
    // it is current again afterwards.
    private static readonly AsyncLocal<World?> Current = new();

    /// <summary>
    /// The world this flow of control is in: the one made by <see cref="Create"/> or entered with
    /// <see cref="Enter"/>; a flow that has neither gets a fresh one on first use.
    /// </summary>
    public static World current => Read() ?? MakeCurrent(new World());

    /// <summary>The flow's world, without making one.</summary>
    internal static World? currentIfAny => Read();

    // The static services ask many times a frame: the answer is kept per thread with the context it
    // was read in, which is immutable, so while the thread is in that same context it still holds.
    [ThreadStatic] private static ExecutionContext? _readIn;
    [ThreadStatic] private static World? _read;

    private static World? Read()
    {
        var context = ExecutionContext.Capture();
        if (context is not null && ReferenceEquals(context, _readIn)) return _read;
        var world = Current.Value;
        _readIn = context;
        _read = world;
        return world;
    }

    /// <summary>Makes a fresh, empty world the current one of this flow.</summary>
    public static World Create() => MakeCurrent(new World());

    private static World MakeCurrent(World world)
    {
        Current.Value = world;
        return world;
    }

    /// <summary>
    /// Makes this world the current one until the scope is disposed; the world current before is
    /// current again then. Scopes nest; entering the world already current costs nothing. The
    /// world's own frames, pauses, quits and scene loads enter it themselves.
    /// </summary>
    public Scope Enter()
    {
        var before = Read();
        if (before == this) return default;
        Current.Value = this;
        return new Scope(before, this);
    }

    /// <summary>The time a world is entered; see <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? _before;
        private readonly World? _entered;

        internal Scope(World? before, World entered)
        {
            _before = before;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered is not null) Current.Value = _before;
        }
    }

    /// <summary>
    /// A quiet world's log lines reach the captures of the flow that runs it, never the console or
    /// the log file: a scratch game (the level checker's) plays thousands of moves beside the real one.
    /// </summary>
    public bool quiet { get; set; }

    // ---- what the layers above keep per world -----------------------------------------------------

    private object?[] _locals = [];

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first use. The game and the kit keep their
    /// registries and run-wide settings here, so a new world starts without any of them.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.index;
        var locals = _locals;
        if ((uint)i < (uint)locals.Length && locals[i] is T found) return found;
        return AddLocal<T>(i);
    }

    private T AddLocal<T>(int i) where T : class, new()
    {
        if (i >= _locals.Length) Array.Resize(ref _locals, Math.Max(i + 1, _locals.Length * 2));
        var made = new T();
        _locals[i] = made;
        return made;
    }

    private static int _localSlots;

    private static class LocalSlot<T>
    {
        public static readonly int index = Interlocked.Increment(ref _localSlots) - 1;
    }

    // ---- the world's random numbers ---------------------------------------------------------------

    internal readonly RandomState random;

    private static int _worldsMade;

    /// <summary>
    /// A new world's seed: different for every world and every run, as a process's first draws
    /// always were. A host or a test that wants a known sequence sets one with Random.InitState.
    /// </summary>
    private static int NextWorldSeed() =>
        unchecked(Environment.TickCount * 31 + Interlocked.Increment(ref _worldsMade) * (int)0x9E3779B9);
}

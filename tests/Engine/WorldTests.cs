/*
 * Checks that the engine's static services, such as PlayerPrefs, Time and Input, act on whichever
 * World is current, and that a change made in one world stays there. Cases build worlds with
 * NewWorld and switch between them with Enter, whose scope gives back the previous world when
 * disposed. The Services table feeds one theory with a case per row; the other tests cover random
 * numbers, nested scopes and threads, and which log lines reach a capture or a sink.
 */
using Korvane.Engine;
using Korvane.Tests.Platform;
using Korvane.Vostrel;

namespace Korvane.Tests.Engine;

/// <summary>A world holds everything one running game keeps: two never see each other, whichever is current.</summary>
public sealed class WorldTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public WorldTests() => Debug.consoleEnabled = false;

    public void Dispose() => _dir.Dispose();

    /// <summary>A world on a preference folder of its own, so no case reads the user's.</summary>
    private World NewWorld()
    {
        var world = new World();
        // The folder is set inside the scope because PlayerPrefs acts on the current world;
        // outside it, the caller's world would be redirected instead. The GUID keeps two worlds of
        // one test from sharing stored values.
        using (world.Enter()) PlayerPrefs.SetDataFolder(Path.Combine(_dir.Path, Guid.NewGuid().ToString("N")));
        return world;
    }

    /// <summary>
    /// Its row compares the measurer's type, so the sizes returned here do not matter to the check.
    /// </summary>
    private sealed class Quiet : ITextMeasurer
    {
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => 1f;
        public float LineHeight(float fontSize) => 1f;
    }

    /// <summary>
    /// A row's read must give equal values in two untouched worlds and a different one after set.
    /// So reads return plain values such as a count, a flag or a type, not an object that could
    /// differ from world to world. For the preference, a reads 5 while b and fresh read the same
    /// default. The debug build is toggled, which changes it whatever it started as.
    /// </summary>
    private static readonly Dictionary<string, (Action set, Func<object?> read)> Services = new()
    {
        ["a preference"] = (() => PlayerPrefs.SetInt("k", 5), () => PlayerPrefs.GetInt("k")),
        ["a registered asset"] = (() => Resources.Register("Test/Thing", new TextAsset("Thing", "x")), () => Resources.Load<TextAsset>("Test/Thing")),
        ["a resource root"] = (() => Resources.AddDefaultRoots(), () => Resources.roots.Count),
        ["the launch settings"] = (() => Application.launch = new LaunchSettings { level = 3 }, () => Application.launch.level),
        ["a debug build"] = (() => Application.isDebugBuild = !Application.isDebugBuild, () => Application.isDebugBuild),
        ["a request to quit"] = (() => Application.Quit(), () => Application.quitRequested),
        ["the time scale"] = (() => Time.timeScale = 0f, () => Time.timeScale),
        ["a frame"] = (() => World.current.Step(0.02f), () => Time.frameCount),
        ["the screen"] = (() => Screen.width = 100, () => Screen.width),
        ["the listener's volume"] = (() => AudioListener.volume = 0.25f, () => AudioListener.volume),
        ["the text measurer"] = (() => Text.measurer = new Quiet(), () => Text.measurer.GetType()),
        ["the on-screen keyboard"] = (() => ScreenKeyboard.isSupported = false, () => ScreenKeyboard.isSupported),
        ["a sprite"] = (() => World.current.sprites.Register("blob", _ => { }), () => World.current.sprites.Contains("blob")),
        ["a pressed key"] = (() => { Input.Feed.KeyDown(KeyCode.A); World.current.Step(0.02f); }, () => Input.GetKey(KeyCode.A)),
        ["the kit's root object"] = (() => { Resources.AddDefaultRoots(); KVBootstrapper.ExecuteKVManager(); }, () => KVManager.instance.IsAlive()),
        ["the ad mediation"] = (() => AdMediation.factory = () => null!, () => AdMediation.factory() is DesktopAdMediation),
        ["the service address"] = (() => RequestManager.URL_PROD = "http://127.0.0.1:1/v", () => RequestManager.URL_PROD),
        ["the game's registry"] = (() => new GameObject("g").AddComponent<Game>(), () => Game.Instance is not null),
    };

    public static TheoryData<string> ServiceNames => new(Services.Keys);

    [Theory]
    [MemberData(nameof(ServiceNames))]
    public void What_one_world_changes_another_never_sees(string service)
    {
        var (set, read) = Services[service];
        // All three exist before the change, so b would show a leak into a world already made.
        // World a is read last, so its change must also outlast entering the others.
        World a = NewWorld(), b = NewWorld(), fresh = NewWorld();
        object? inB, inFresh, inA;
        using (a.Enter()) set();
        using (b.Enter()) inB = read();
        using (fresh.Enter()) inFresh = read();
        using (a.Enter()) inA = read();
        Assert.NotEqual(inFresh, inA); // the change is there, in its own world
        Assert.Equal(inFresh, inB);
    }

    [Fact]
    public void Two_worlds_draw_their_own_random_numbers_whatever_the_other_draws()
    {
        World a = NewWorld(), b = NewWorld();
        using (a.Enter()) Korvane.Engine.Random.InitState(9);
        using (b.Enter()) Korvane.Engine.Random.InitState(9);
        var fromA = new List<float>();
        var fromB = new List<float>();
        // Each round a draws once and b twice. With one shared generator a would get draws 1, 4,
        // 7, 10 and 13 and b would start 2, 3, 5, 6, 8, so the comparison below would fail.
        for (int i = 0; i < 5; i++)
        {
            using (a.Enter()) fromA.Add(Korvane.Engine.Random.value);
            using (b.Enter()) { fromB.Add(Korvane.Engine.Random.value); fromB.Add(Korvane.Engine.Random.value); }
        }
        Assert.Equal(fromA, fromB.Take(5)); // b drew twice as often: a's sequence did not move
    }

    /// <summary>Writes the world it sees and its frame into a list, each update.</summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<(World current, int frame)> seen = [];

        protected internal override void Update() => seen.Add((World.current, Time.frameCount));
    }

    [Fact]
    public void A_world_is_current_where_it_is_entered_and_its_own_frames_run_in_it()
    {
        World outer = NewWorld(), other = NewWorld();
        using var scope = outer.Enter();
        Witness witness;
        using (other.Enter())
        {
            // Created inside the scope, so the object belongs to other and is updated by other's
            // steps, not by outer's.
            witness = new GameObject("w").AddComponent<Witness>();
            Assert.Same(other, World.current);
            using (outer.Enter()) Assert.Same(outer, World.current); // scopes nest
            Assert.Same(other, World.current);
        }
        Assert.Same(outer, World.current);
        Assert.Equal(0, Time.frameCount);

        other.Step(0.02f); // from outside: the frame enters its world
        other.Step(0.02f);
        // The first update sees frame 1, not 0: the count has already gone up when Update runs.
        Assert.Equal([(other, 1), (other, 2)], witness.seen);
        Assert.Same(outer, World.current);
        Assert.Equal(0, Time.frameCount);

        // a thread starts in the world of the flow that started it, and what it enters stays its own
        World? onThread = null, afterEntering = null;
        var thread = new Thread(() =>
        {
            onThread = World.current;
            using (other.Enter()) afterEntering = World.current;
        });
        thread.Start();
        thread.Join();
        Assert.Equal((outer, other), (onThread, afterEntering));
        Assert.Same(outer, World.current);
    }

    private sealed class Sink : ILogSink
    {
        public readonly List<string> lines = [];

        public void Write(LogLevel level, string message)
        {
            // Lines come from several threads and List is not thread-safe, so the test takes this
            // same lock when it reads.
            lock (lines) lines.Add(message);
        }
    }

    [Fact]
    public void A_capture_keeps_its_own_flows_lines_and_a_quiet_worlds_lines_reach_no_sink()
    {
        // The sink can also receive lines logged elsewhere in the process; the id at the end of a
        // message picks out this test's own.
        string id = Guid.NewGuid().ToString("N");
        var sink = new Sink();
        Debug.AddSink(sink);
        try
        {
            using var log = Debug.Capture();
            var quiet = NewWorld();
            quiet.quiet = true;
            using (quiet.Enter()) Debug.Log("quiet " + id);
            Debug.Log("loud " + id);
            var started = new Thread(() => Debug.Log("started " + id));
            started.Start();
            started.Join();
            using var elsewhere = new ManualResetEventSlim();
            // Unlike a new Thread, this call does not carry the caller's execution context along,
            // so the line is logged outside the capture's flow yet still reaches the sink. Waiting
            // for it, like the Join above, fixes the order the lists are compared in.
            ThreadPool.UnsafeQueueUserWorkItem(_ => { Debug.Log("elsewhere " + id); elsewhere.Set(); }, null);
            elsewhere.Wait();

            Assert.Equal(["quiet " + id, "loud " + id, "started " + id], log.Lines.Select(l => l.Message).Where(m => m.EndsWith(id, StringComparison.Ordinal)));
            lock (sink.lines)
                Assert.Equal(["loud " + id, "started " + id, "elsewhere " + id], sink.lines.Where(m => m.EndsWith(id, StringComparison.Ordinal)));
        }
        finally { Debug.RemoveSink(sink); }
    }
}

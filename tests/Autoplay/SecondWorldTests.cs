using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Platform;
using Korvane.Tests.Support;
using Korvane.Vostrel;

namespace Korvane.Tests.Autoplay;

/// <summary>
/// A hint is solved on a second world beside the game the player is playing: the search must not
/// move a single thing of the live game, nor the live game anything of the search.
/// </summary>
public sealed class SecondWorldTests
{
    /// <summary>Frames the live game plays in every run.</summary>
    private const int LiveFrames = 700;

    /// <summary>The level the lab solves: eight moves among traffic, thousands of frames of search.</summary>
    private const int SolvedMap = 3;

    /// <summary>
    /// The player's game: level 2 (its cars drive in lock-step with the taxi), started from the
    /// home screen's button, then swiped along its win, one move every hundred frames.
    /// </summary>
    private sealed class LiveGame : IDisposable
    {

        private readonly GameFixture _f;
        private readonly FrameDigest _digest = new();
        public readonly World world;
        public Game game => _f.Game;
        public readonly List<ulong> digests = [];
        public int frame;
        public bool played;

        public LiveGame()
        {
            _f = new GameFixture(shippedMaps: true, beforeStart: () =>
            {
                Korvane.Engine.Random.InitState(7);
                Application.launch = new LaunchSettings { level = 2 };
            });
            world = World.current;
            _f.Game.SetFirstTimeMove(true);
            _f.Game.SetFirstTimeClient(true);
            _f.Game.SetFirstTimeCrash(true);
        }

        /// <summary>One frame of the live game, whatever world is current around it, and what it left.</summary>
        public void Frame()
        {
            using var entered = world.Enter();
            int k = frame++;
            if (k == 5) _f.Game.menuHome.bPlay.Click();
            LevelTwoSwipes.Feed(k);
            world.Step(0.02f);
            played |= _f.Map?.clientArrived > 0;
            digests.Add(Digest());
        }

        /// <summary>
        /// Everything the frame shows and holds: the frame hash the host draws by, every object's
        /// pose, activity and parts, and what the static services answer (a draw of the random numbers too).
        /// </summary>
        private ulong Digest() => _digest.Of(world, sb =>
        {
            var kv = KVManager.instance!;
            sb.Append(Time.frameCount).Append(Time.time).Append(Time.timeScale).Append(Korvane.Engine.Random.value)
                .Append(Game.Instance == _f.Game).Append(kv == _f.KvManager).Append(kv.HasGameStarted).Append(kv.currentLevel)
                .Append(NPCVehicleManager.Instance?.gameObject.name).Append(Camera.main?.gameObject.name)
                .Append(PlayerPrefs.GetInt(DataManager.LEVEL + "1")).Append(PlayerPrefs.GetInt(Game.STARS_TOTAL)).Append(PlayerPrefs.GetInt(Game.MAP_NUM))
                .Append(kv.dataManager.GetPlayerGameCount()).Append(Application.quitRequested).Append(Input.touchCount)
                .Append(Enum.GetValues<States>().First(_f.Machine.IsCurrentState));
        });

        public void Dispose() => _f.Dispose();
    }

    /// <summary>In the lab's world: each frame the search steps is followed, inside it, by a frame of the live game.</summary>
    private sealed class LiveBetweenLabFrames : Behaviour
    {
        public LiveGame live = null!;

        protected internal override void Update()
        {
            if (live.frame < LiveFrames) live.Frame();
        }
    }

    private static (string moves, int stars, int states) Answer(Solution s) => (s.MovesText, s.stars, s.states);

    /// <summary>The search alone, and the live game alone: what both runs beside each other must give again.</summary>
    private static readonly Lazy<((string moves, int stars, int states) answer, List<ulong> digests)> Alone = new(() =>
    {
        (string, int, int) answer;
        using (var lab = new LevelLab())
        {
            ITemplate map;
            using (lab.world.Enter()) map = LevelLab.LoadMap(SolvedMap)!;
            answer = Answer(lab.solver.Solve(map));
        }
        using var live = new LiveGame();
        while (live.frame < LiveFrames) live.Frame();
        Assert.True(live.played, "the live game delivers a passenger: it really plays");
        return (answer, live.digests);
    });

    /// <summary>
    /// Solves the level in a lab while the live game plays its frames, between the lab's frames on
    /// this thread or on a thread of the lab's own, and compares both with their runs alone.
    /// </summary>
    internal static void SolveBesideTheLiveGame(bool onAnotherThread)
    {
        var (aloneAnswer, aloneDigests) = Alone.Value;
        Assert.True(aloneAnswer.stars == 3 && aloneAnswer.states > 20, $"a real search: {aloneAnswer}");

        using var live = new LiveGame();
        (string moves, int stars, int states) answer;
        int liveFramesDuringSearch = 0;
        if (!onAnotherThread)
        {
            using var lab = new LevelLab();
            ITemplate map;
            using (lab.world.Enter())
            {
                map = LevelLab.LoadMap(SolvedMap)!;
                var driver = new GameObject("Live frames");
                EngineObject.DontDestroyOnLoad(driver);
                driver.AddComponent<LiveBetweenLabFrames>().live = live;
            }
            Assert.Same(live.world, World.current); // the lab is not left current
            answer = Answer(lab.solver.Solve(map));
            liveFramesDuringSearch = live.frame;
        }
        else
        {
            using var ready = new ManualResetEventSlim();
            (string, int, int) found = default;
            var search = new Thread(() =>
            {
                using var lab = new LevelLab();
                ITemplate map;
                using (lab.world.Enter()) map = LevelLab.LoadMap(SolvedMap)!;
                ready.Set();
                found = Answer(lab.solver.Solve(map));
            });
            search.Start();
            ready.Wait();
            while (live.frame < LiveFrames)
            {
                if (search.IsAlive) liveFramesDuringSearch++;
                live.Frame();
            }
            search.Join();
            answer = found;
        }
        while (live.frame < LiveFrames) live.Frame();

        Assert.True(liveFramesDuringSearch > 0, "the live game played while the search ran");
        Assert.Equal(aloneAnswer, answer);
        Assert.Equal(aloneDigests, live.digests);
    }

    [Fact]
    public void A_level_is_solved_on_a_second_world_between_the_live_games_frames_and_neither_changes_the_other() =>
        SolveBesideTheLiveGame(onAnotherThread: false);

    [Fact]
    public void A_hint_from_the_live_games_position_is_solved_between_its_frames_and_neither_changes_the_other()
    {
        var (_, aloneDigests) = Alone.Value;
        using var live = new LiveGame();
        while (live.frame < 130) live.Frame(); // its first move, W, has come to rest
        var position = GamePosition.Read(live.game)!;
        Assert.True(position.atRest);
        using var lab = new LevelLab();
        ITemplate map;
        using (lab.world.Enter())
        {
            map = LevelLab.LoadMap(1)!;
            var driver = new GameObject("Live frames");
            EngineObject.DontDestroyOnLoad(driver);
            driver.AddComponent<LiveBetweenLabFrames>().live = live;
        }
        Assert.Equal(live.game.map!.gameObject.name, map.name);

        var hint = lab.solver.Hint(map, position);
        int during = live.frame - 130;
        while (live.frame < LiveFrames) live.Frame();

        Assert.True(during > 0, "the live game played while the hint was searched");
        Assert.Equal((true, 3, "E E N W"), (hint.winLeft, hint.stars, string.Join(' ', hint.moves.Select(m => m.Label))));
        Assert.Equal(aloneDigests, live.digests);
    }

    [Fact]
    public void The_demo_plans_the_level_files_its_game_reads_on_scratch_worlds_and_the_game_starts_in_its_own()
    {
        // one level file where the build's would be: its root comes before the build's folders
        using var dir = new TempFolder();
        dir.File("Maps/Map0.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Game", "Maps", "Map0.json")));
        dir.File("Maps/MapCount.json", """{"numberMaps": 1}""");
        using var tw = new TestWorld();
        Resources.AddRoot(dir.Path);
        Application.launch = new LaunchSettings { autoplay = true };

        GameLauncher.Start(SolverPorts.All());

        Assert.Equal("N E", string.Join(' ', AutoPlayer.plans!["Map0"].Select(m => m.Label)));
        Assert.Same(tw.World, World.current);
        Assert.Same(tw.World, Game.Instance!.gameObject.world);
    }
}

/// <summary>The same on a thread of the search's own: a class of its own, so it runs beside the one above.</summary>
public sealed class SecondWorldOnAnotherThreadTests
{
    [Fact]
    public void A_level_is_solved_on_a_second_world_on_another_thread_while_the_live_game_plays_and_neither_changes_the_other() =>
        SecondWorldTests.SolveBesideTheLiveGame(onAnotherThread: true);
}

using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Support;
using Korvane.Vostrel;

namespace Korvane.Tests.Play;

/// <summary>The hint button in play, over the real solver on its own world and thread, and the kit's rewarded ads.</summary>
public sealed class HintTests
{
    /// <summary>
    /// A level in play with its hints, started as the host starts it; quitting it at the end lets
    /// the search's scratch game go.
    /// </summary>
    private sealed class HintGame : IDisposable
    {
        public readonly GameFixture f;
        public readonly LogCapture log = Korvane.Engine.Debug.Capture();
        public Hints hints => f.Game.menuGame.hints!;
        public TaxiController taxi => f.Taxi!;
        public ScriptedAdMediation ads => f.Kit.Ads;

        public HintGame(Action<PlayLevel> build, Func<IHintSource>? source = null)
        {
            f = PlayTests.Start(build, beforeStart: () =>
            {
                if (source is not null) HintRegistry.current.source = source;
            });
            f.Game.SetFirstTimeClient(true);
            Settle();
        }

        /// <summary>Steps until the town rests and the hint knows the position.</summary>
        public void Settle()
        {
            for (int i = 0; i < 1000 && hints.restKey is null; i++) f.Step();
            Assert.NotNull(hints.restKey);
        }

        /// <summary>Presses the button and steps until the search has answered.</summary>
        public void Press()
        {
            hints.bHint.Click();
            var clock = Stopwatch.StartNew();
            while (hints.waiting)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("the search never answered");
                Thread.Sleep(1);
                f.Step();
            }
        }

        public void Move(float dx, float dy)
        {
            PlayTests.Swipe(f, dx * 200f, dy * 200f);
            Settle();
        }

        public string? Road => hints.arrow?.road is { } road ? PlayLevel.Id(road) : null;

        public void Dispose()
        {
            f.Kit.World.Quit();
            f.Dispose();
            log.Dispose();
        }
    }

    /// <summary>
    /// The crossing C with roads to N, E, S and W; a passenger beside the road to E wants the stop
    /// beside the road to W, so the win is E, back to C, W.
    /// </summary>
    private static void Errand(PlayLevel l)
    {
        var stop = l.Stop("stop", -2f, 0.75f);
        l.Client("p", 2f, 0.5f, stop);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_points_along_the_next_road_of_the_win_and_goes_once_the_move_is_made_or_after_a_while(bool move)
    {
        using var g = new HintGame(Errand);
        g.Press();
        var arrow = g.hints.arrow!;
        Assert.Equal("C-E", g.Road);
        Assert.Equal("C", arrow.from!.Id());
        Assert.True(Vector2.Dot(arrow.direction, Vector2.UnitX) > 0.99f, $"points {arrow.direction}");
        Assert.InRange(arrow.transform.position.X, 0.8f, 2.2f); // on the road, past the taxi's nose
        Assert.Equal(0f, arrow.transform.position.Y, 2);

        if (move)
        {
            PlayTests.Swipe(g.f, 200f, 0f);
            Assert.Null(g.hints.arrow);
            g.Settle();
            Assert.Equal("E", g.taxi.currentNode!.Id());
            Assert.Null(g.hints.arrow);
        }
        else
        {
            g.f.Steps((int)(g.hints.arrowSeconds / 0.02f) - 5);
            Assert.NotNull(g.hints.arrow);
            g.f.Steps(10);
            Assert.Null(g.hints.arrow);
            Assert.Equal("C", g.taxi.currentNode!.Id()); // nothing moved meanwhile
        }
    }

    [Fact]
    public void A_press_while_the_taxi_drives_is_answered_where_it_comes_to_rest()
    {
        using var g = new HintGame(Errand);
        g.taxi.OnSwipe(new Vector2(0f, 100f)); // to N, off the win
        g.f.Step();
        g.hints.bHint.Click();
        Assert.Equal(Hints.THINKING, g.hints.shownMessage);
        g.Settle();
        for (int i = 0; i < 60_000 && g.hints.waiting; i++)
        {
            Thread.Sleep(1);
            g.f.Step();
        }
        Assert.Equal("N", g.taxi.currentNode!.Id());
        Assert.Equal("C-N", g.Road); // back the way it came
        Assert.Equal("N", g.hints.arrow!.from!.Id());
        Assert.Null(g.hints.shownMessage);
    }

    public enum AdEnd { Watched, ClosedEarly, DisplayFails, NoneLoaded }

    [Theory]
    [InlineData(AdEnd.Watched, null)]
    [InlineData(AdEnd.ClosedEarly, Hints.CLOSED_EARLY)]
    [InlineData(AdEnd.DisplayFails, Hints.AD_FAILED)]
    [InlineData(AdEnd.NoneLoaded, Hints.AD_FAILED)]
    public void The_first_hint_of_a_level_is_free_and_a_later_one_is_given_only_for_a_rewarded_ad_watched_to_the_end(AdEnd end, string? message)
    {
        using var g = new HintGame(Errand);
        g.ads.autoFill = end != AdEnd.NoneLoaded;
        g.ads.CompleteInit();
        Assert.False(g.hints.iAdBadge.activeSelf);
        g.Press();
        Assert.Equal("C-E", g.Road);
        Assert.True(g.hints.iAdBadge.activeSelf); // the next one asks for an ad
        g.Press(); // the same position's hint again costs nothing
        Assert.False(g.hints.gate.activeSelf);
        Assert.Equal(1, g.hints.Used());

        g.Move(1f, 0f);
        g.Press();
        Assert.True(g.hints.gate.activeSelf);
        Assert.Null(g.hints.arrow);
        Assert.Equal(0f, Time.timeScale); // the game waits behind the gate

        g.ads.failNextShow = end == AdEnd.DisplayFails;
        g.hints.bWatch.Click();
        Assert.False(g.hints.gate.activeSelf);
        if (end is AdEnd.Watched or AdEnd.ClosedEarly)
        {
            Assert.Equal("android-rewarded", g.ads.showing);
            if (end == AdEnd.Watched) g.ads.GrantReward();
            g.ads.Close();
        }
        g.f.Step();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(message, g.hints.shownMessage);
        Assert.Equal(end == AdEnd.Watched ? "C-E" : null, g.Road);
        // from E the same road leads back
        if (end == AdEnd.Watched) Assert.True(Vector2.Dot(g.hints.arrow!.direction, -Vector2.UnitX) > 0.99f);
        Assert.Equal(end == AdEnd.Watched ? 2 : 1, g.hints.Used());
        Assert.Equal(end == AdEnd.Watched ? 2 : 1, PlayerPrefs.GetInt(Hints.HINTS_USED + "1"));
        // each hint given is written in the game's log, not in the level's analytics record
        var given = g.log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Hints] Level 1: hint", StringComparison.Ordinal)).ToList();
        Assert.Equal(end == AdEnd.Watched ? 2 : 1, given.Count);
        Assert.StartsWith("[Hints] Level 1: hint 1 (free), E on Segment C-E, a 3-star win in 3 moves", given[0]);
        if (end == AdEnd.Watched) Assert.StartsWith("[Hints] Level 1: hint 2 (rewarded ad), W on Segment C-E", given[1]);
        Assert.DoesNotContain("hint", g.f.KvManager.analyticsManager.GetSessionJson(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_back_key_closes_the_ad_gate_and_gives_the_game_its_time_back()
    {
        using var g = new HintGame(Errand);
        g.Press();
        g.Move(1f, 0f);
        g.Press();
        Assert.True(g.hints.gate.activeSelf);
        Input.Feed.KeyDown(KeyCode.Escape);
        g.f.Step();
        Input.Feed.KeyUp(KeyCode.Escape);
        Assert.False(g.hints.gate.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(g.f.InState(States.Playing)); // the back button was not pressed as well
    }

    /// <summary>The solver's hints, each held back until the test lets it go.</summary>
    private sealed class HeldHints : IHintSource
    {
        private readonly SolverHints _solver = new();
        public readonly SemaphoreSlim release = new(0);

        public HintAnswer Hint(ITemplate level, GamePosition from)
        {
            release.Wait(TimeSpan.FromSeconds(60));
            return _solver.Hint(level, from);
        }

        public void Dispose() => _solver.Dispose();
    }

    [Fact]
    public void An_answer_that_comes_while_an_ad_holds_the_game_still_waits_for_it_and_gives_the_testers_time_back()
    {
        var held = new HeldHints();
        using var g = new HintGame(Errand, () => held);
        held.release.Release(1);
        g.Press();
        g.Move(1f, 0f);
        Time.timeScale = 0.5f; // a tester's
        g.hints.bHint.Click();
        Time.timeScale = 0f; // an interstitial comes up and holds the game
        held.release.Release(1);
        for (int i = 0; i < 200; i++)
        {
            Thread.Sleep(2);
            g.f.Step();
        }
        Assert.False(g.hints.gate.activeSelf); // nothing opens under the ad
        Time.timeScale = 0.5f; // the ad closes and gives the tester's time back
        g.Press();
        Assert.True(g.hints.gate.activeSelf);
        g.hints.bGateClose.Click();
        Assert.Equal(0.5f, Time.timeScale);
    }

    /// <summary>Answers each ask with the level it was asked for, by name.</summary>
    private sealed class NamingHints : IHintSource
    {
        public HintAnswer Hint(ITemplate level, GamePosition from) =>
            new() { winLeft = true, next = new Move(Vector2.UnitX, level.name), moves = [] };

        public void Dispose() { }
    }

    [Fact]
    public void An_answer_is_kept_for_its_level_and_not_given_to_another_whose_position_reads_alike()
    {
        var a = new CodeTemplate("Level A", _ => { });
        var b = new CodeTemplate("Level B", _ => { });
        var at = new GamePosition { taxiNode = "Node a" };
        using var worker = new HintWorker(new NamingHints());
        worker.Ask(a, at);
        var clock = Stopwatch.StartNew();
        HintAnswer answer = null!;
        while (!worker.TryGet(a, at.key, out answer, out _, out _))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no answer");
            Thread.Sleep(1);
        }
        Assert.Equal("Level A", answer.next!.Value.road);
        Assert.False(worker.TryGet(b, at.key, out _, out _, out _)); // the same key, in another level
    }

    [Fact]
    public void With_no_win_left_the_hint_says_so_and_its_retry_plays_the_level_again()
    {
        // every passenger must be delivered, and a car parked on N throws out whoever rides into it
        using var g = new HintGame(l =>
        {
            Errand(l);
            l.Car("parked", "N", "C").loop = false;
        });
        g.Move(1f, 0f);
        g.Move(-1f, 0f);
        Assert.Single(g.taxi.currentClients);
        g.Move(0f, 1f);
        Assert.Equal(2, g.taxi.health);
        Assert.Empty(g.taxi.currentClients);
        Assert.True(g.f.InState(States.Playing));

        g.Press();
        Assert.True(g.hints.noWin.activeSelf);
        Assert.Null(g.hints.arrow);
        Assert.Equal(0, g.hints.Used()); // saying so is no hint

        var before = g.f.Map;
        g.hints.bRetry.Click();
        g.f.Steps(3);
        Assert.True(g.f.InState(States.Playing));
        Assert.NotSame(before, g.f.Map);
        Assert.False(g.hints.noWin.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((3, "C"), (g.taxi.health, g.taxi.currentNode!.Id()));
        g.Settle();
        g.Press();
        Assert.Equal("C-E", g.Road);
    }
}

/// <summary>
/// The search for hints runs beside the live game, ahead of any press: it must not change a single
/// frame of it. A class of its own, so it runs beside the others.
/// </summary>
public sealed class HintSearchBesideTheGameTests
{
    private const int Frames = 600;

    /// <summary>The solver's hints, noting the threads they were searched on.</summary>
    private sealed class Recording : IHintSource
    {
        private readonly SolverHints _solver = new();
        public readonly List<(int thread, bool winLeft)> searches = [];

        public HintAnswer Hint(ITemplate level, GamePosition from)
        {
            var answer = _solver.Hint(level, from);
            lock (searches) searches.Add((Environment.CurrentManagedThreadId, answer.winLeft));
            return answer;
        }

        public void Dispose() => _solver.Dispose();
    }

    /// <summary>Level 2 (its cars drive in lock-step with the taxi) played along its win, one move every hundred frames; a digest of every frame.</summary>
    private static List<ulong> Play(Recording? searching)
    {
        using var f = new GameFixture(shippedMaps: true, beforeStart: () =>
        {
            Korvane.Engine.Random.InitState(7);
            Application.launch = new LaunchSettings { level = 2 };
            if (searching is not null) HintRegistry.current.source = () => searching;
        });
        f.Game.SetFirstTimeMove(true);
        f.Game.SetFirstTimeClient(true);
        f.Game.SetFirstTimeCrash(true);
        var digest = new FrameDigest();
        var digests = new List<ulong>();
        try
        {
            for (int k = 0; k < Frames; k++)
            {
                if (k == 5) f.Game.menuHome.bPlay.Click();
                if (k == 6) f.Game.menuGame.hints!.searchAhead = searching is not null;
                LevelTwoSwipes.Feed(k);
                f.Step();
                Thread.Sleep(1); // the searches get time to run between the frames
                digests.Add(Digest(f, digest));
            }
            Assert.True(f.Map!.clientArrived > 0, "the game really plays");
        }
        finally { f.Kit.World.Quit(); }
        return digests;
    }

    /// <summary>What a frame shows and holds: every object's pose, activity and parts, the frame hash the host draws by, the clocks and the random numbers.</summary>
    private static ulong Digest(GameFixture f, FrameDigest digest) => digest.Of(f.Kit.World, sb =>
        sb.Append(Time.frameCount).Append(Time.time).Append(Time.timeScale).Append(Korvane.Engine.Random.value)
            .Append(PlayerPrefs.GetInt(Hints.HINTS_USED + "2")).Append(Enum.GetValues<States>().First(f.Machine.IsCurrentState)));

    [Fact]
    public void Searching_every_resting_position_on_another_thread_changes_no_frame_of_the_live_game()
    {
        var alone = Play(null);
        var searching = new Recording();
        var beside = Play(searching);

        Assert.True(searching.searches.Count >= 3, $"{searching.searches.Count} positions searched");
        Assert.All(searching.searches, s => Assert.True(s.winLeft));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, searching.searches.Select(s => s.thread));
        Assert.Equal(alone, beside);
    }
}

using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Endless;

/// <summary>Endless towns: made from their number alone, proven before they are offered, harder as they go.</summary>
[Collection(Support.ProcessWide.Name)] // seconds of searches in scratch games weigh on the heap and the cores every test beside them shares
public sealed class EndlessTownTests
{
    /// <summary>The towns proven once for the tests below: the three of every step of difficulty.</summary>
    private const int Towns = 21;

    private static readonly Lazy<List<TownProof>> Proven = new(() =>
    {
        using var forge = new TownForge();
        return Enumerable.Range(1, Towns).Select(n => forge.Prove(n)).ToList();
    });

    [Fact]
    public void A_number_makes_the_same_town_byte_for_byte_in_every_culture_and_its_fingerprint_is_pinned()
    {
        var before = CultureInfo.CurrentCulture;
        var files = new List<byte[]>();
        try
        {
            // a decimal comma, a dotless i, and the usual: none may reach the level file
            foreach (string culture in new[] { "de-DE", "tr-TR", "en-US" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                files.Add(TownGenerator.Generate(17, 3));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.All(files, f => Assert.Equal(files[0], f));
        // what any machine makes of these numbers: a change here changes the towns players share
        Assert.Equal("0918d520c87fb449", TownGenerator.Fingerprint(TownGenerator.Generate(1, 0)));
        Assert.Equal("2c868930e03f99c9", TownGenerator.Fingerprint(TownGenerator.Generate(17, 3)));
        Assert.NotEqual(TownGenerator.Fingerprint(TownGenerator.Generate(17, 4)), TownGenerator.Fingerprint(TownGenerator.Generate(17, 3)));
    }

    [Theory]
    [InlineData(150, "1.5")]
    [InlineData(-105, "-1.05")]
    [InlineData(-5, "-0.05")]
    [InlineData(300, "3")]
    [InlineData(0, "0")]
    [InlineData(270, "2.7")]
    public void Hundredths_are_written_as_the_level_file_reads_them(int hundredths, string written) =>
        Assert.Equal(written, TownGenerator.Units(hundredths));

    [Fact]
    public void Every_town_is_proven_with_three_stars_and_every_move_of_it_rests_one_star_down_at_most()
    {
        using var lab = new LevelLab();
        foreach (var t in Proven.Value)
        {
            string town = $"town {t.number} (candidate {t.candidate})";
            Assert.True(t.solution.winnable && t.solution.stars == 3, town);
            Assert.True(t.survey is { capped: false, faults.Count: 0 }, town);
            // the moves win the file as offered, replayed on a game of its own
            Assert.Null(lab.solver.Verify(t.Template(), t.solution));
            if (t.plan.cars > 0) Assert.True(t.solution.trafficInTheWay, town + ": the traffic is in the way");
        }
    }

    [Fact]
    public void A_failed_candidate_gives_way_to_the_next_of_the_same_number_and_two_forges_agree()
    {
        var replaced = Proven.Value.First(t => t.candidate > 0);
        using var forge = new TownForge();
        var again = forge.Prove(replaced.number);
        Assert.Equal((replaced.candidate, replaced.fingerprint), (again.candidate, again.fingerprint));
        for (int c = 0; c < replaced.candidate; c++)
        {
            var (solution, _) = forge.Check(replaced.number, TownGenerator.Generate(replaced.number, c), replaced.plan, out string? why);
            Assert.Null(solution);
            Assert.False(string.IsNullOrEmpty(why));
        }
    }

    [Fact]
    public void Each_step_of_difficulty_asks_no_less_than_the_one_before()
    {
        // what the towns hold, counted in their level files
        var seen = Proven.Value.Select(t =>
        {
            var level = t.Template().level;
            return (t.number, roads: level.segments.Count, cars: level.cars.Count, pressure: (double)level.passengers.Count / level.taxi.seats);
        }).ToList();
        for (int i = 1; i < seen.Count; i++)
        {
            var (a, b) = (seen[i - 1], seen[i]);
            Assert.True(b.roads >= a.roads && b.cars >= a.cars && b.pressure >= a.pressure, $"town {b.number} asks less than town {a.number}: {b} after {a}");
        }
        Assert.True(seen[^1].roads > seen[0].roads && seen[^1].cars > seen[0].cars && seen[^1].pressure > 1, "the last towns ask more than the first, with more passengers than seats");
        for (int n = 2; n <= 200; n++)
        {
            var (a, b) = (TownGenerator.PlanFor(n - 1), TownGenerator.PlanFor(n));
            Assert.True(b.roads >= a.roads && b.cars >= a.cars && b.seatPressure >= a.seatPressure && b.columns * b.rows >= a.columns * a.rows, $"town {n}");
        }
    }

    [Fact]
    public void The_level_checkers_difficulty_figure_climbs_the_towns_steps_as_a_staircase()
    {
        // the same measure the hand-made levels are held to, over the towns of each step
        using var lab = new LevelLab();
        var byStep = Proven.Value.GroupBy(t => t.plan.tier).OrderBy(g => g.Key).Select(g => (tier: g.Key, difficulty: g.Average(t =>
        {
            var template = t.Template();
            var shape = lab.solver.Trace(template);
            var free = shape.cars > 0 ? lab.solver.Trace(LevelShape.WithoutCars(template)) : null;
            return LevelMeasures.Of(shape, free).difficulty;
        }))).ToList();
        string figures = string.Join("; ", byStep.Select(s => $"step {s.tier}: {s.difficulty:0.00}"));
        // a staircase, as the level set climbs: a step that takes a seat away may read easier than
        // the one before (its towns are new again), never easier than the step before that
        for (int i = 2; i < byStep.Count; i++)
            Assert.True(byStep[i].difficulty >= byStep[i - 2].difficulty, $"step {byStep[i].tier} reads easier than step {byStep[i - 2].tier}: {figures}");
        Assert.True(byStep[^1].difficulty >= 2 * byStep[0].difficulty, "the last step is not twice as hard as the first: " + figures);
    }

    // ---- in the real game ----

    /// <summary>Steps the live game, letting the town's worker run, until <paramref name="done"/> holds.</summary>
    private static void Until(GameFixture f, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "waited too long for " + what);
            f.Step();
            Thread.Sleep(1);
        }
    }

    private static void Swipe(GameFixture f, Vector2 dir)
    {
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Input.Feed.PointerDown(7, from);
        f.Step();
        Input.Feed.PointerMove(7, from + dir * 100f);
        f.Step();
        Input.Feed.PointerUp(7, from + dir * 200f);
        f.Step();
    }

    [Fact]
    public void A_town_plays_to_a_win_in_the_game_leaves_the_levels_progress_alone_and_the_next_town_follows()
    {
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { level = 5 });
        f.Game.SetFirstTimeMove(true);
        f.Game.SetFirstTimeClient(true);
        f.Game.SetFirstTimeCrash(true);
        int stars = f.Game.GetStarsTotal();
        TownProof town, next;
        using (var forge = new TownForge()) (town, next) = (forge.Prove(2), forge.Prove(3));

        EndlessTowns.Play(f.Game, town.number);
        var run = EndlessTowns.Current()!;
        // made off the frame: the call returns at once, and the card covers the screen until the town is there
        Assert.Null(run.town);
        Assert.True(Scene.FindObjectOfType<BuildingCard>()!.gameObject.activeInHierarchy);
        Until(f, () => run.town is not null && f.InState(States.Home), "town 2");
        Assert.Equal(TownGenerator.Name(2), f.Map!.gameObject.name);
        Assert.Equal(town.fingerprint, run.town!.fingerprint);
        Assert.False(Scene.FindObjectOfType<BuildingCard>()?.gameObject.activeSelf ?? false);
        Assert.Contains("2", f.Game.menuHome.tLevel.transform.parent!.Find("tTown")!.GetComponent<Text>()!.text);

        f.Steps(5); // the town's first frames: its pieces start
        f.Game.menuHome.bPlay.Click();
        Until(f, () => f.InState(States.Playing), "play");
        var live = new LevelRun(f.Map!);
        var keys = new List<string>();
        foreach (var move in town.solution.moves)
        {
            Assert.True(f.InState(States.Playing), "won early");
            Swipe(f, move.swipe);
            int quiet = 0;
            Until(f, () => (quiet = live.IsStill() ? quiet + 1 : 0) >= 2, "the move to rest");
            keys.Add(move.Label + " " + (live.State == States.Playing ? live.Key() : live.State.ToString()));
        }
        Assert.True(f.InState(States.Win), town.solution.MovesText + "\n" + string.Join("\n", keys));
        Assert.Equal(3, f.Taxi!.health);
        Assert.Equal(3, EndlessTowns.GetFurthest());
        Assert.Equal(5, f.Data.GetLevel());

        f.Game.menuWin.bNext.Click();
        Until(f, () => run.town?.number == 3 && f.InState(States.Home) && f.Map?.gameObject.name == TownGenerator.Name(3), "town 3");
        Assert.Equal(next.fingerprint, run.town!.fingerprint);
        // the twenty levels' progress is where it was; the stars won count as every star does
        Assert.Equal(5, f.Data.GetLevel());
        Assert.Equal(5, f.Game.GetMapNum());
        Assert.Equal(stars + 3, f.Game.GetStarsTotal());

        // a relaunch opens the furthest town (once the next town's search, under way, is done)
        Stopped(run.Pending());
        f.Relaunch();
        EndlessTowns.Open(f.Game);
        Until(f, () => EndlessTowns.Current()?.town is not null && f.InState(States.Home), "the furthest town");
        Assert.Equal(TownGenerator.Name(3), f.Map!.gameObject.name);
        Done(EndlessTowns.Current()!);
    }

    /// <summary>Ends the run and waits for its worker, so no search of it runs on beside the next tests.</summary>
    private static void Done(EndlessRun run)
    {
        var pending = run.Pending();
        run.Stop();
        Stopped(pending);
    }

    private static void Stopped(Task pending) => Assert.True(pending.Wait(TimeSpan.FromSeconds(60)), "the worker stops once the run ends");

    [Fact]
    public void A_lost_town_is_played_again_and_a_jump_to_a_level_ends_the_endless_run()
    {
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { level = 4 });
        EndlessTowns.Play(f.Game, 1);
        var run = EndlessTowns.Current()!;
        Until(f, () => run.town is not null && f.InState(States.Home), "town 1");
        f.Steps(5);
        var tTown = f.Game.menuHome.tLevel.transform.parent!.Find("tTown")!.gameObject;
        Assert.True(tTown.activeSelf && !f.Game.menuHome.tLevel.enabled, "the home screen names the town, not the level");

        f.Game.menuHome.bPlay.Click();
        f.Step();
        f.Game.Lose();
        f.Game.menuLose.bRetry.Click();
        Until(f, () => f.InState(States.Home), "home");
        Assert.Equal(TownGenerator.Name(1), f.Map!.gameObject.name);
        Assert.Equal(1, EndlessTowns.GetFurthest()); // nothing won, nothing moved on

        // as the testers' jump and a level list choose a level: the town gives way to it
        var pending = run.Pending();
        f.ResourcesManager.mapLast = null;
        f.Data.SetLevel(3);
        f.Machine.SetState(States.Home, true);
        Assert.Null(EndlessTowns.Current());
        Assert.Equal("Map2", f.Map!.gameObject.name);
        Assert.True(!tTown.activeSelf && f.Game.menuHome.tLevel.enabled, "the level's label is back");
        Stopped(pending);
    }
}

using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Autoplay;

/// <summary>Hints from positions of the player's game, and the states the search sets up without playing their way there.</summary>
public class HintTests
{
    private static ITemplate Shipped(int index)
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        return LevelLab.LoadMap(index)!;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(10)]
    [InlineData(18)]
    public void A_state_set_up_from_its_position_searches_on_as_the_state_played_to(int level)
    {
        var map = Shipped(level);
        using var f = new GameFixture(map: map);
        var solver = new LevelSolver(f.Game);
        var setUp = new Dictionary<string, string>();
        solver.onMove = (from, road, to) => setUp[from + " " + road] = to;
        var set = solver.Solve(map, threeStarsOnly: false);
        Assert.True(solver.restoreMisses == 0, string.Join('\n', solver.restoreFaults));
        var replayed = new Dictionary<string, string>();
        solver.onMove = (from, road, to) => replayed[from + " " + road] = to;
        solver.restore = false;
        var played = solver.Solve(map, threeStarsOnly: false);
        var differ = replayed.Where(kv => setUp.TryGetValue(kv.Key, out var v) && v != kv.Value).Select(kv => $"{kv.Key}: played {kv.Value}, set up {setUp[kv.Key]}");
        Assert.True(!differ.Any(), string.Join("\n", differ.Take(4)));
        Assert.Equal((played.MovesText, played.stars, played.states), (set.MovesText, set.stars, set.states));
    }
}

/// <summary>Hints read from a game the player plays, solved in a lab beside it.</summary>
public class HintPlayTests
{
    private static ITemplate Shipped(int index)
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        return LevelLab.LoadMap(index)!;
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(3, 12)]
    [InlineData(7, 13)]
    [InlineData(13, 14)]
    public void After_random_moves_following_the_hints_wins_with_the_stars_they_said(int level, int seed)
    {
        var map = Shipped(level);
        using var f = new GameFixture(map: map);
        using var lab = new LevelLab();
        var draw = new System.Random(seed);
        var run = Start(f);
        // a few moves at random, with the hint's word for each position on the way
        for (int i = 0; i < 4 && run.State == States.Playing; i++)
        {
            var moves = run.Moves();
            LevelSolver.Play(run, moves[draw.Next(moves.Count)]);
        }
        Assert.Equal(States.Playing, run.State);
        var first = lab.solver.Hint(map, GamePosition.Read(f.Game)!);
        Assert.True(first.winLeft && first.moves.Count > 0, "these moves leave a win");
        // the player's position is set up in the lab as it is, not played to
        Assert.True(lab.solver.restoreMisses == 0, string.Join('\n', lab.solver.restoreFaults));
        for (int i = 0; run.State == States.Playing; i++)
        {
            Assert.True(i < 40, "the hints never end the level");
            var hint = lab.solver.Hint(map, GamePosition.Read(f.Game)!);
            Assert.True(hint.winLeft, "a win left after a hinted move is left after the next one");
            Assert.Equal(first.stars, hint.stars);
            Assert.Equal(first.moves.Count - i, hint.moves.Count);
            Assert.True(LevelSolver.Play(run, hint.next!.Value));
        }
        Assert.True(run.won);
        Assert.Equal(first.stars, f.Taxi!.health);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void Hints_that_go_on_from_earlier_ones_agree_with_hints_from_nothing(int level)
    {
        var map = Shipped(level);
        using var lab = new LevelLab();
        var solver = lab.solver;
        solver.Solve(map);
        var positions = solver.visited.ToList();
        var warm = positions.Select(p => solver.Hint(map, p)).Select(h => (h.winLeft, h.stars, h.moves.Count)).ToList();
        var cold = positions.Select(p =>
        {
            solver.Forget();
            var h = solver.Hint(map, p);
            return (h.winLeft, h.stars, h.moves.Count);
        }).ToList();
        Assert.Equal(cold, warm);
        Assert.Contains(cold, h => h.winLeft && h.Count > 1);
    }

    [Fact]
    public async Task A_hint_asked_ahead_on_the_search_thread_is_the_one_a_press_there_gets()
    {
        var map = Shipped(3);
        using var f = new GameFixture(map: map);
        var run = Start(f);
        PlayMove(run, "N"); // off the way of the level's win, which starts E
        var position = GamePosition.Read(f.Game)!;
        using var lab = new LevelLab();
        var direct = lab.solver.Hint(map, position);

        using var hints = new HintSearch(map);
        hints.Expect(position);
        var asked = await hints.Ask(position).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal((direct.winLeft, direct.stars, Text(direct)), (asked.winLeft, asked.stars, Text(asked)));
        Assert.True(direct.winLeft && direct.moves.Count > 0);
    }

    [Fact]
    public async Task Ending_the_hints_of_a_level_ends_the_search_it_is_on()
    {
        var map = Shipped(19); // its start alone takes hundreds of states
        var hints = new HintSearch(map);
        using var f = new GameFixture(map: map);
        var position = GamePosition.Read(Start(f).map.game)!;
        var asked = new[] { hints.Ask(position), hints.Ask(position) };
        hints.Dispose();
        // each cut short or dropped, none left waiting for good
        Assert.All(asked, t => Assert.True(t.IsCompleted));
        await Task.WhenAll(asked).ContinueWith(_ => { });
    }

    private static string Text(HintAnswer h) => string.Join(' ', h.moves.Select(m => m.road));

    private static void PlayMove(LevelRun run, string label) =>
        Assert.True(LevelSolver.Play(run, run.Moves().First(m => m.Label == label)));

    /// <summary>The level of the fixture played from its home screen, at rest before the first move.</summary>
    private static LevelRun Start(GameFixture f)
    {
        f.Game.SetFirstTimeMove(true);
        f.Game.SetFirstTimeClient(true);
        f.Game.SetFirstTimeCrash(true);
        f.Machine.SetState(States.Home, true);
        f.Step();
        f.Machine.SetState(States.Playing);
        var run = new LevelRun(f.Map!);
        Assert.True(LevelSolver.Settle(run));
        return run;
    }
}

/// <summary>Which win the search gives when more than one is left.</summary>
public class BestWinTests
{
    // one delivery wins (three fares, with traffic): up the road N with its fare, or east with two
    // fares into the car coming the other way, which throws out one of them and a star
    private static ITemplate TwoWays() => Korvane.Tests.Play.PlayLevel.Cross(l =>
    {
        var north = l.Stop("StopN", 0f, Korvane.Tests.Play.PlayLevel.Arm);
        var east = l.Stop("StopE", Korvane.Tests.Play.PlayLevel.Arm, 0f);
        l.Client("N1", 0.45f, 1.2f, north);
        l.Client("E1", 1.2f, 0.45f, east);
        l.Client("E2", 2.2f, 0.45f, east);
        l.Car("Van", "E", "C");
        l.Traffic();
    });

    [Fact]
    public void The_win_with_the_most_stars_is_given_before_a_win_as_short_with_fewer()
    {
        var map = TwoWays();
        using var f = new GameFixture(map: map);
        var solver = new LevelSolver(f.Game);
        // the first win the search comes to costs a star
        var first = solver.Solve(map, goal: r => r.won);
        Assert.Equal(("E", 2), (first.MovesText, first.stars));

        var best = solver.Solve(map, threeStarsOnly: false);
        Assert.Equal(("N", 3), (best.MovesText, best.stars));
        Assert.Null(best.replayFault);
        var hint = new LevelSolver(f.Game).Hint(map, GamePosition.Read(solver.Begin(map)));
        Assert.Equal(("N", 3, 1), (hint.next?.Label, hint.stars, hint.moves.Count));
    }
}

using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Autoplay;

/// <summary>The level checker's measures: the traces played for every state of the passengers, held to the real game, and what is read from them.</summary>
public class LevelMeasuresTests
{
    /// <summary>Small levels, each made to show one thing, all on the crossing C with arms of 4 to N, E, S and W.</summary>
    private static readonly Dictionary<string, Func<ITemplate>> Levels = new()
    {
        // no traffic: one fare up the road north, its stop west
        ["one fare"] = () => PlayLevel.Cross(l => l.Client("P", 0f, 2f, l.Stop("StopW", -PlayLevel.Arm, 0f)), taxiAt: "S"),
        // the van shuttles N-C: the first swipe north meets it at C, so the taxi waits for it to turn back
        ["shuttle"] = () => PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopE", PlayLevel.Arm, 0.5f);
            l.Client("P1", 0.45f, 3f, stop);
            l.Client("P2", -2f, 0.45f, stop);
            l.Client("P3", 2f, -0.45f, stop);
            l.Car("Van", "N", "C");
            l.Traffic();
        }, taxiAt: "S"),
        // one seat for two riders bound for the same stop: two trips
        ["one seat"] = () => PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopW", -PlayLevel.Arm, 0.5f);
            l.Client("P1", 0.45f, 3f, stop);
            l.Client("P2", 3f, 0.45f, stop);
            l.data.taxi.seats = 1;
        }, taxiAt: "S"),
        // a street beyond N that ends: the van comes up it every fourth step, and a taxi that went in
        // at the wrong time cannot get out in time
        ["dead end"] = () => PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopW", -PlayLevel.Arm, 0.5f);
            l.Node("N2", 0f, 8f);
            l.Road("N", "N2");
            l.Client("P1", 0.45f, 7f, stop);
            l.Client("P2", -2f, -0.45f, stop);
            l.Client("P3", 2f, -0.45f, stop);
            l.Car("Van", "E", "C", "N", "C");
            l.Traffic();
        }, taxiAt: "S"),
        // the stop lies on the crossing the taxi rests on as its new rider catches up: delivered there,
        // in the same move; two seats, and the second rider boards while the first hops out
        ["stop at rest"] = () => PlayLevel.Cross(l =>
        {
            var home = l.Stop("Home", 0.5f, PlayLevel.Arm + 0.5f);
            var far = l.Stop("Far", -PlayLevel.Arm, -0.5f, 1);
            l.Client("P1", 0.45f, 3.2f, home);
            l.Client("P2", -0.45f, 3.4f, far);
            l.Client("P3", 2f, 0.45f, far);
            l.data.taxi.seats = 2;
            l.Car("Van", "E", "C");
            l.Traffic();
        }, taxiAt: "S"),
    };

    public static TheoryData<string> Names => new(Levels.Keys);

    private static ITemplate Shipped(int index)
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        return LevelLab.LoadMap(index)!;
    }

    /// <summary>Each state's moves as "road: where it leads", the places by their keys; a win with a star lost is a star lost, where the traces stop.</summary>
    private static Dictionary<string, string> Outcomes(StateGraph g)
    {
        var outcomes = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int s = 0; s < g.steps.Count; s++)
            outcomes[g.keys[s]] = string.Join("; ", g.steps[s]
                .Select(st => st.move.road + ": " + (st.rests ? g.keys[st.to] : st.costs ? "a star lost" : "won"))
                .Order(StringComparer.Ordinal));
        return outcomes;
    }

    [Theory]
    [MemberData(nameof(Names))]
    [InlineData("shipped 2")]
    public void The_traces_played_for_every_state_of_the_passengers_reach_what_the_game_reaches_move_for_move(string name)
    {
        var map = name == "shipped 2" ? Shipped(1) : Levels[name]();
        using var f = new GameFixture(map: map);
        // a tutorial's panel would stop the game at its first crash, as the checker's scratch game never does
        f.Game.SetFirstTimeMove(true);
        f.Game.SetFirstTimeClient(true);
        f.Game.SetFirstTimeCrash(true);
        var solver = new LevelSolver(f.Game);
        var real = solver.Graph(map);
        var traced = solver.Trace(map).Graph();
        Assert.False(real.capped);
        Assert.Equal(real.states, traced.states);
        var (want, got) = (Outcomes(real), Outcomes(traced));
        var differ = want.Keys.Union(got.Keys).Where(k => want.GetValueOrDefault(k) != got.GetValueOrDefault(k))
            .Select(k => $"{k}\n  game:   {want.GetValueOrDefault(k)}\n  traces: {got.GetValueOrDefault(k)}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ.Take(3)));
        Assert.Null(LevelShape.Agrees(solver, map, traced, walks: 3, length: 20, seed: 1));
    }

    [Theory]
    //                 win waits traffic seats read  loseable careful
    [InlineData("one fare", 4, 0, 0, 0, 0, false, 1.0)]
    [InlineData("shuttle", 3, 1, 1, 0, 2, true, 1.0)]
    [InlineData("one seat", 8, 0, 0, 2, 0, false, 1.0)]
    [InlineData("dead end", 3, 1, 1, 0, 2, true, 1.0)]
    public void The_measures_of_a_small_level_say_what_it_was_made_to_show(string name, int win, int waits, int traffic, int seats, int read, bool loseable, double careful)
    {
        var map = Levels[name]();
        using var f = new GameFixture(map: map);
        var solver = new LevelSolver(f.Game);
        var shape = solver.Trace(map);
        var m = LevelMeasures.Of(shape, shape.cars > 0 ? solver.Trace(LevelShape.WithoutCars(map)) : null);
        Assert.Equal(solver.Solve(map).moves.Count, m.win);
        Assert.Equal((win, waits, traffic, seats, read, loseable), (m.win, m.waits, m.trafficAdds, m.seatsAdd, m.read, m.loseable));
        // heading for the win, careful play here passes the traps a wanderer can walk into
        Assert.Equal(careful, m.careful, 9);
        Assert.Equal(read >= 2, m.deadEnds > 0);
    }

    /// <summary>A graph given by hand: each state its moves, "n" for a move to state n, "win", or "crash" for a star lost.</summary>
    private static StateGraph Graph(params string[][] states)
    {
        var g = new StateGraph();
        for (int s = 0; s < states.Length; s++)
        {
            g.keys.Add("s" + s);
            g.depth.Add(0);
            g.steps.Add(states[s].Select((m, k) => m switch
            {
                "win" => new Step(new Move(Vector2.UnitX, "r" + k), -1, 3, true),
                "crash" => new Step(new Move(Vector2.UnitX, "r" + k), -1, 2, false),
                _ => new Step(new Move(Vector2.UnitX, "r" + k), int.Parse(m), 3, false),
            }).ToArray());
        }
        return g;
    }

    [Fact]
    public void Careful_play_avoids_the_crash_it_sees_and_chooses_evenly_among_the_rest()
    {
        // from the start: a win, a crash careful play sees, and a street whose every way on crashes
        var trap = Graph(["win", "crash", "1"], ["crash", "crash"]);
        Assert.Equal(0.5, LevelMeasures.Careful(trap), 9);
        Assert.Equal(2, LevelMeasures.Read(trap)); // the trap shows two moves ahead

        // a loop back to the start: 1/3 win now, 1/3 a trap, 1/3 round again: p = 1/3 + p/3
        var loop = Graph(["win", "1", "2"], ["crash", "crash"], ["0"]);
        Assert.Equal(0.5, LevelMeasures.Careful(loop), 9);

        // the trap three moves deep needs three moves of reading; with nothing to lose none is needed
        Assert.Equal(3, LevelMeasures.Read(Graph(["win", "1"], ["2"], ["crash"])));
        Assert.Equal(0, LevelMeasures.Read(Graph(["1", "win"], ["0"])));
        // a crash careful play cannot avoid: every move from the start
        Assert.Equal(0.0, LevelMeasures.Careful(Graph(["crash", "crash"])), 9);
    }

    [Fact]
    public void Careful_play_heads_where_the_town_says_the_win_is_and_so_walks_into_a_trap_on_that_way()
    {
        // from the start the nearer way (as the town lies without its cars) runs into a trap, the other wins later
        var g = Graph(["1", "2"], ["crash", "crash"], ["win"]);
        Assert.Equal(0.0, LevelMeasures.Careful(g, [2, 1, 3]), 9);
        Assert.Equal(0.5, LevelMeasures.Careful(g), 9); // wandering, it picks either
        // when no nearer move is safe it takes any safe one: here the way round
        var blocked = Graph(["crash", "1"], ["win"]);
        Assert.Equal(1.0, LevelMeasures.Careful(blocked, [1, 2]), 9);
    }

    [Fact]
    public void Reading_on_the_way_counts_the_traps_on_the_way_to_the_win_and_not_those_off_it()
    {
        // a win at once, or a street whose end crashes two moves on: sure only reading three ahead,
        // but one heading for the win never turns into that street
        var off = Graph(["win", "1"], ["2"], ["crash", "crash"]);
        Assert.Equal(3, LevelMeasures.Read(off));
        Assert.Equal(0, LevelMeasures.Read(off, [1, 3, 4]));
        // the nearer way as the town lies runs into the trap: heading for the win needs the read too
        var on = Graph(["1", "2"], ["crash", "crash"], ["win"]);
        Assert.Equal(2, LevelMeasures.Read(on, [2, 1, 3]));
    }
}

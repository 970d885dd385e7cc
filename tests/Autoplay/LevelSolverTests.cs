using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Autoplay;

/// <summary>The level checker's search and lints on small levels built in code, played by the real game.</summary>
public class LevelSolverTests
{
    // a passenger on the road to N wants to go to the stop on W: up, back, left
    private static ITemplate OneFare(Action<PlayLevel>? extra = null) => PlayLevel.Cross(l =>
    {
        var stop = l.Stop("StopW", -PlayLevel.Arm, 0f);
        l.Client("P", 0f, 2f, stop);
        extra?.Invoke(l);
    });

    private static ITemplate Shipped(int index)
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        return LevelLab.LoadMap(index)!;
    }

    private static (Solution solution, List<string> lints) Check(ITemplate map, bool threeStarsOnly = true)
    {
        using var f = new GameFixture(map: map);
        var solver = new LevelSolver(f.Game);
        var s = solver.Solve(map, threeStarsOnly);
        return (s, LevelLint.Check(solver.Begin(map), s));
    }

    [Fact]
    public void Finds_the_shortest_win_of_a_small_level_and_its_replay_agrees()
    {
        var (s, lints) = Check(OneFare());
        Assert.True(s.winnable);
        Assert.Equal("N S W", s.MovesText);
        Assert.Equal(3, s.stars);
        Assert.Null(s.replayFault);
        Assert.Empty(lints);
    }

    [Fact]
    public void A_stop_no_road_passes_makes_the_level_unwinnable_after_a_full_search()
    {
        var map = PlayLevel.Cross(l => l.Client("P", 0f, 2f, l.Stop("Field", 2f, -2f)));
        var (s, lints) = Check(map, threeStarsOnly: false);
        Assert.False(s.winnable);
        Assert.False(s.capped);
        Assert.Empty(s.moves);
        Assert.True(s.states > 1, "the taxi can still drive about");
        Assert.Contains(lints, l => l.Contains("destination Destination Field", StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_that_needs_a_hit_is_found_with_fewer_stars_only_when_stars_may_be_lost()
    {
        // the only road to the stop is the car's: it shuttles N-C and meets the taxi on it every time
        var map = PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopN", 0f, PlayLevel.Arm);
            l.Client("P1", 0.45f, 1f, stop);
            l.Client("P2", -2f, 0.45f, stop);
            l.Client("P3", 2f, 0.45f, stop);
            l.Car("Van", "N", "C");
            l.Traffic();
        });
        var (best, _) = Check(map);
        Assert.False(best.winnable);
        var (any, _) = Check(map, threeStarsOnly: false);
        Assert.True(any.winnable);
        Assert.InRange(any.stars, 1, 2);
        Assert.True(any.trafficInTheWay);
        Assert.Null(any.replayFault);

        // the same search finds the quickest way to lose: three hits with someone aboard
        using var f = new GameFixture(map: map);
        var loss = new LevelSolver(f.Game).Solve(map, goal: r => r.State == States.Lose);
        Assert.True(loss.winnable);
        Assert.Equal(0, loss.stars);
        Assert.True(loss.moves.Count >= 3);
    }

    private static readonly Dictionary<string, Action<PlayLevel>> FaultLevels = new()
    {
        ["node Node X: no road"] = l => l.Node("X", 9f, 9f),
        ["passenger Passenger Q: no road"] = l => l.Client("Q", 2f, 2f, l.Stop("StopE", PlayLevel.Arm, 0.5f)),
        ["destination Destination Lost: no road"] = l => l.Stop("Lost", -2f, -2f),
        ["car Car Van: no road from Node N to Node E"] = l =>
        {
            l.Car("Van", "N", "E");
            l.Traffic();
        },
        // with traffic the target is two below the passengers: one passenger asks for none
        ["target -1 cannot be met"] = l => l.Traffic(),
        ["cars Car A and Car B stand on Node C at once"] = l =>
        {
            TwoMore(l);
            l.Car("A", "E", "C");
            l.Car("B", "W", "C");
            l.Traffic();
        },
        [LevelLint.TRAFFIC_IDLE] = l =>
        {
            TwoMore(l);
            // a car on a road of its own, far from the taxi's
            l.Node("F", 12f, 0f);
            l.Node("G", 12f, 4f);
            l.Road("F", "G");
            l.Car("Van", "F", "G");
            l.Traffic();
        },
    };

    public static TheoryData<string> Faults => new(FaultLevels.Keys);

    // two more fares, so a level with traffic still asks for one delivery
    private static void TwoMore(PlayLevel l)
    {
        l.Client("P2", -2f, -0.45f, l.Stop("StopW2", -PlayLevel.Arm, -0.5f));
        l.Client("P3", -2f, 0.45f, l.Stop("StopW3", -PlayLevel.Arm, 0.5f));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_lint_is_reported_on_a_level_made_to_show_it(string lint)
    {
        var (_, lints) = Check(OneFare(FaultLevels[lint]));
        Assert.Contains(lints, l => l.Contains(lint, StringComparison.Ordinal));
    }

    [Fact]
    public void Traffic_that_a_move_must_avoid_is_no_lint()
    {
        // all three fares wait on the road to N; back at the crossing with them, the road east
        // meets the car head-on
        var map = PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopW", -PlayLevel.Arm, 0f);
            l.Client("P1", 0f, 2f, stop);
            l.Client("P2", 0.45f, 2.6f, stop);
            l.Client("P3", -0.45f, 3f, stop);
            l.Car("Van", "E", "C");
            l.Traffic();
        });
        var (s, lints) = Check(map);
        Assert.Equal("N S W", s.MovesText);
        Assert.True(s.trafficInTheWay);
        Assert.DoesNotContain(LevelLint.TRAFFIC_IDLE, lints);
    }

    /// <summary>A level with a behaviour added to its root, as content could bring one.</summary>
    private sealed class With(ITemplate inner, Action<GameObject> add) : ITemplate
    {
        public string name => inner.name;

        public GameObject Instantiate(Transform? parent = null)
        {
            var root = inner.Instantiate(parent);
            add(root);
            return root;
        }
    }

    /// <summary>On the crossing F3 the taxi is hit twice as it arrives, or else never takes a swipe again.</summary>
    private sealed class TrapAtF3 : Behaviour
    {
        public bool twoHits;
        private bool _there;

        protected internal override void Update()
        {
            var taxi = GetComponentInChildren<TaxiController>()!;
            bool there = taxi.CanMove && taxi.currentNode?.gameObject.name == "Node F3";
            if (there && !_there && twoHits)
            {
                taxi.TakeDamage();
                taxi.TakeDamage();
            }
            else if (there && !twoHits) taxi.CanMove = false;
            _there = there;
        }
    }

    [Theory]
    [InlineData(false, "after E E E, the move E never comes to rest: 0 hits and still going after 40 s")]
    [InlineData(true, "after E E E, the move E takes 2 hits, a star each with a passenger aboard: one swipe may cost one star at most")]
    public void The_survey_names_the_moves_to_a_swipe_that_never_rests_or_costs_two_stars_past_the_first_win(bool twoHits, string fault)
    {
        // F3 lies four roads east, deeper than the three moves that win
        var map = new With(OneFare(l =>
        {
            l.Node("F1", 8f, 0f);
            l.Node("F2", 12f, 0f);
            l.Node("F3", 16f, 0f);
            l.Road("E", "F1");
            l.Road("F1", "F2");
            l.Road("F2", "F3");
        }), root => root.AddComponent<TrapAtF3>().twoHits = twoHits);
        using var f = new GameFixture(map: map);
        var solver = new LevelSolver(f.Game);
        Assert.Equal("N S W", solver.Solve(map).MovesText);
        var survey = solver.Explore(map);
        Assert.Equal([fault], survey.faults.Select(x => x.Text));
        Assert.False(survey.capped);
    }

    [Fact]
    public void The_survey_finds_every_move_at_rest_on_a_road_with_a_standing_car_at_each_end()
    {
        // cars a and b park for good on C and W in the first step, while the taxi drives W to C
        var map = PlayLevel.Cross(l =>
        {
            l.Client("P", 0f, 2f, l.Stop("StopW", -PlayLevel.Arm, 0f));
            l.Node("NW", -4f, 4f);
            l.Road("W", "NW");
            l.Car("a", "N", "C").loop = false;
            l.Car("b", "NW", "W").loop = false;
            l.Traffic();
        }, taxiAt: "W");
        using var f = new GameFixture(map: map);
        var survey = new LevelSolver(f.Game).Explore(map);
        Assert.Empty(survey.faults);
        Assert.False(survey.capped);
        Assert.Equal(3, survey.states); // W before the cars park and after, and NW: car a keeps the taxi off C
    }

    [Fact]
    public void A_shipped_level_won_by_the_checker_is_won_again_by_swipes_with_the_stars_it_claimed()
    {
        var map = Shipped(13); // two bridges: two cars, one by nodes and one by roads
        using var f = new GameFixture(map: map);
        var s = new LevelSolver(f.Game).Solve(map);
        Assert.True(s.winnable);
        int level = f.Data.GetLevel();

        f.Machine.SetState(States.Home, true);
        f.Step();
        f.Machine.SetState(States.Playing);
        var run = new LevelRun(f.Map!);
        foreach (var move in s.moves)
        {
            for (int quiet = 0, i = 0; quiet < 2; i++)
            {
                Assert.True(i < 2000, "the town never came to rest");
                f.Step();
                quiet = run.IsStill() ? quiet + 1 : 0;
            }
            PlayTests.Swipe(f, move.swipe.X * 200f, move.swipe.Y * 200f);
        }
        for (int i = 0; i < 400 && !f.InState(States.Win); i++) f.Step();
        Assert.True(f.InState(States.Win));
        Assert.Equal(s.stars, f.Taxi!.health);
        Assert.Equal(level + 1, f.Data.GetLevel());
    }

    [Fact]
    public void A_scratch_game_buzzes_nothing_and_leaves_the_players_vibration_setting_alone()
    {
        // the demo's planning crashes by the thousand in scratch games, before the real game starts
        using var log = Debug.Capture();
        using var f = new GameFixture(map: Shipped(0), beforeStart: () =>
        {
            using var lab = new LevelLab();
            using (lab.world.Enter()) KVManager.instance!.vibrationManager.HeavyImpact();
        });
        Assert.False(log.Contains("[Vostrel - Haptics]"));
        Assert.True(KVManager.instance!.dataManager.GetVibration());
        // the player's own game still buzzes
        KVManager.instance.vibrationManager.HeavyImpact();
        Assert.True(log.Contains("[Vostrel - Haptics] HeavyImpact"));
    }

    [Fact]
    public void Autoplay_plays_the_first_level_from_the_home_screen_to_the_next_level()
    {
        // the first level with its tutorial panels: the demo closes them as a player would
        using var f = new GameFixture(map: Shipped(0), beforeStart: () => Application.launch = new LaunchSettings { autoplay = true });
        Assert.NotNull(AutoPlayer.plans);
        using var log = Debug.Capture();
        bool won = false;
        for (int i = 0; i < 4000 && !(won && f.InState(States.Playing)); i++)
        {
            f.Step();
            won |= f.InState(States.Win);
        }
        Assert.True(won && f.InState(States.Playing), "won, then the win menu's next and the home screen's play were pressed");
        Assert.Equal(2, f.Data.GetLevel());
        Assert.True(log.Contains("[Autoplay] Won level 1 (Map0) with 3 stars"));
    }
}

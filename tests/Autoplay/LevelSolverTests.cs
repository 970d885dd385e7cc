using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Autoplay;

/// <summary>The level checker's search on small levels built in code, played by the real game.</summary>
public class LevelSolverTests
{
    // a passenger on the road to N wants to go to the stop on W: up, back, left
    private static ITemplate OneFare() => PlayLevel.Cross(l =>
    {
        var stop = l.Stop("StopW", -PlayLevel.Arm, 0f);
        l.Client("P", 0f, 2f, stop);
    });

    private static Solution Solve(ITemplate map, out GameFixture fixture)
    {
        fixture = new GameFixture(map: map);
        return new LevelSolver(fixture.Game).Solve(map);
    }

    [Fact]
    public void Finds_the_shortest_win_of_a_small_level_and_its_replay_agrees()
    {
        var s = Solve(OneFare(), out var f);
        using (f)
        {
            Assert.True(s.winnable);
            Assert.Equal("N S W", s.MovesText);
            Assert.Equal(3, s.stars);
            Assert.Null(s.replayFault);
            Assert.False(s.trafficInTheWay);
        }
    }
}

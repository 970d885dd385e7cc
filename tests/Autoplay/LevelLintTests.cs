using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Autoplay;

/// <summary>Lints that fail the level checker, on small levels built in code and started by the real game.</summary>
public class LevelLintTests
{
    [Theory]
    // the taxi waits on C at the origin facing north; its box is 0.56 × 1.16 and a passenger's
    // trigger has radius 0.8: they can touch within 0.8 + 0.645 of its start.
    // boards: what the game does with the taxi as it stands, before any move
    [InlineData(0.45f, 1f, true, true)] // on the kerb a step up the road
    [InlineData(1.2f, 0.45f, true, false)] // beside the taxi's flank: clear of the box as it stands, not once it turns east
    [InlineData(1f, 1f, true, false)] // on the diagonal: only a corner of the box turned that way reaches it
    [InlineData(0f, 1.5f, false, false)] // on the road just beyond the reach
    [InlineData(0.45f, 1.6f, false, false)]
    public void A_passenger_within_reach_of_the_taxi_at_its_start_is_an_error_and_one_beyond_is_none(float x, float y, bool error, bool boards)
    {
        var map = PlayLevel.Cross(l => l.Client("Near", x, y, l.Stop("StopW", -PlayLevel.Arm, 0.5f)));
        using var f = new GameFixture(map: map);
        var run = new LevelSolver(f.Game).Begin(map);
        var lints = LevelLint.Check(run);

        var found = lints.Where(l => l.Contains("passenger Passenger Near", StringComparison.Ordinal)).ToList();
        Assert.Equal(error, found.Count == 1);
        Assert.All(found, l => Assert.True(LevelLint.IsError(l), l));
        Assert.DoesNotContain(lints, l => LevelLint.IsError(l) && !found.Contains(l));
        Assert.Equal(boards, !Assert.Single(run.clients).isWaiting);
    }
}

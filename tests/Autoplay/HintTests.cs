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

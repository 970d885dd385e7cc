using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Play;

/// <summary>Every shipped level played from the home screen to its win with swipes, as a player would.</summary>
public class ShippedPlayTests
{
    [Theory]
    [InlineData(1, "UR", 3)]                // the first fare: one passenger, no traffic
    [InlineData(2, "LRRUL", 3)]             // round the block: clear of the van, two of four passengers
    [InlineData(3, "URLUDL", 3)]            // the crossroads: two passengers, two stops
    public void A_shipped_level_is_won_by_a_route_that_keeps_clear_of_the_traffic(int level, string moves, int stars)
    {
        using var f = new GameFixture(maps: 0, beforeStart: () =>
        {
            ADataManager.SetInt("LEVEL", level);
            // the tutorials were seen: their panels would freeze the game
            foreach (var key in new[] { "FirstTimeMove", "FirstTimeClient", "FirstTimeCrash" }) PlayerPrefs.SetInt(key, 1);
        });
        f.ResourcesManager.mapCount = new MapCount { numberMaps = 3 };
        f.Machine.SetState(States.Home, true); // load the shipped map of that level
        f.Step();
        f.Game.menuHome.bPlay.Click();
        Assert.True(f.InState(States.Playing));
        foreach (char m in moves)
        {
            var d = m switch { 'U' => new Vector2(0f, 1f), 'D' => new Vector2(0f, -1f), 'L' => new Vector2(-1f, 0f), _ => new Vector2(1f, 0f) };
            var from = f.Taxi!.currentNode;
            PlayTests.Swipe(f, d.X * 200f, d.Y * 200f);
            Assert.False(f.Taxi.CanMove && f.Taxi.currentNode == from, $"move {m} from {from?.name} took no road");
            for (int i = 0; i < 400 && !f.Taxi.CanMove && f.InState(States.Playing); i++) f.Step();
            f.Steps(40); // boardings and deliveries land
            if (!f.InState(States.Playing)) break;
        }
        Assert.True(f.InState(States.Win), $"delivered {f.Map!.clientArrived} of {f.Map.maxClient}, health {f.Taxi!.health}");
        Assert.Equal(stars, f.Taxi!.health);
    }
}

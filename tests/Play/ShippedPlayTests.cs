using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Play;

/// <summary>Every shipped level played from the home screen to its win with swipes, as a player would.</summary>
public class ShippedPlayTests
{
    [Theory]
    [InlineData(1, "N E")]                      // the first fare: one passenger, no traffic
    [InlineData(2, "W E E N W")]                // round the block: clear of the van, two of four passengers
    [InlineData(3, "N NE(50) NW(128) SE(310)")] // the fork: both fares, then each stop
    [InlineData(4, "S E N S W N W N E")]        // two seats: the shortest wins the level checker finds
    [InlineData(5, "N N N E W N N")]            // the station: let the van out of its yard, then the lane
    [InlineData(6, "E S W N")]                  // the yards: in and out before the van comes round
    public void A_shipped_level_is_won_by_a_route_that_keeps_clear_of_the_traffic(int level, string moves)
    {
        using var f = Play(level);
        int n = 0;
        foreach (var m in moves.Split(' '))
        {
            var d = Direction(m);
            var from = f.Taxi!.currentNode;
            bool square = MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Y) < 0.01f;
            Steer(f, d, square ? n % 4 : n % 3); // an arrow key goes only four ways
            n++;
            Assert.False(f.Taxi.CanMove && f.Taxi.currentNode == from, $"move {m} from {from?.name} took no road");
            for (int i = 0; i < 400 && !f.Taxi.CanMove && f.InState(States.Playing); i++) f.Step();
            f.Steps(40); // boardings and deliveries land
            if (!f.InState(States.Playing)) break;
        }
        Assert.True(f.InState(States.Win), $"delivered {f.Map!.clientArrived} of {f.Map.maxClient}, health {f.Taxi!.health}");
        Assert.Equal(3, f.Taxi!.health);
    }

    // each ends with the taxi sent back, several to a crossing another car has just reached: where
    // a taxi sent back could once be sent back again, it went back to a car standing where it left
    // and shuttled between the two for good, or, with riders aboard, took hit after hit
    [Theory]
    [InlineData(2, "W E W N E")]
    [InlineData(14, "NW(125) E")]                        // sent back to where the other car now stands
    [InlineData(15, "SE(310) NW(130) E SW(230) S")]
    [InlineData(18, "SE(321) NW(141) NE(42) SW(222)")]
    [InlineData(22, "W(189) S(279)")]                    // back to the crossing the yard car has just reached
    [InlineData(24, "S(286) E")]
    [InlineData(30, "SW(231) SW(231) SE(306) N")]        // three cars
    public void A_taxi_sent_back_comes_to_rest_for_one_hit_at_most_and_takes_the_next_swipe(int level, string moves)
    {
        using var f = Play(level);
        var taxi = f.Taxi!;
        var run = new LevelRun(f.Map!);
        int n = 0;
        foreach (var m in moves.Split(' ').Append("next"))
        {
            for (int quiet = 0, i = 0; quiet < 2; i++)
            {
                Assert.True(i < 1000, $"the town never came to rest before move {n + 1}");
                f.Step();
                quiet = run.IsStill() ? quiet + 1 : 0;
            }
            Assert.True(f.InState(States.Playing), $"the level ended before move {n + 1}");
            // the last swipe takes any road from where the taxi rests
            var d = m == "next" ? run.Moves()[0].swipe : Direction(m);
            var (health, hits) = (taxi.health, taxi.hits);
            bool square = MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Y) < 0.01f;
            Steer(f, d, square ? n % 4 : 0); // an arrow key goes only four ways
            n++;
            Assert.False(taxi.CanMove, $"move {n} ({m}) was not taken");
            for (int i = 0; !taxi.CanMove; i++)
            {
                Assert.True(i < 500, $"move {n} ({m}) never came to rest: {taxi.hits - hits} hits so far");
                f.Step();
            }
            Assert.InRange(taxi.hits - hits, 0, 1);
            Assert.InRange(health - taxi.health, 0, 1);
        }
    }

    /// <summary>A move as the level checker writes it: a compass point, or one with its angle in degrees, "NW(124)".</summary>
    private static Vector2 Direction(string move)
    {
        int open = move.IndexOf('(');
        float deg = open >= 0
            ? float.Parse(move[(open + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)
            : 45f * Array.IndexOf(["E", "NE", "N", "NW", "W", "SW", "S", "SE"], move);
        return new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
    }

    /// <summary>The shipped level <paramref name="level"/> started from the home screen, the tutorials seen.</summary>
    private static GameFixture Play(int level)
    {
        var f = new GameFixture(maps: 0, beforeStart: () =>
        {
            ADataManager.SetInt("LEVEL", level);
            // the tutorials were seen: their panels would freeze the game
            foreach (var key in new[] { "FirstTimeMove", "FirstTimeClient", "FirstTimeCrash" }) PlayerPrefs.SetInt(key, 1);
        });
        f.ResourcesManager.mapCount = new MapCount { numberMaps = 30 };
        f.Machine.SetState(States.Home, true); // load the shipped map of that level
        f.Step();
        f.Game.menuHome.bPlay.Click();
        Assert.True(f.InState(States.Playing));
        return f;
    }

    /// <summary>One move the ways a player makes it, in turn: a drag, a flick within one frame, a drag lifted outside the window, an arrow key held down.</summary>
    private static void Steer(GameFixture f, Vector2 d, int way)
    {
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        switch (way)
        {
            case 0:
                PlayTests.Swipe(f, d.X * 200f, d.Y * 200f);
                break;
            case 1:
                Input.Feed.PointerDown(7, from);
                Input.Feed.PointerUp(7, from + d * 200f);
                f.Step();
                break;
            case 2:
                var outside = from + d * 3000f;
                Input.Feed.PointerDown(7, from);
                f.Step();
                Input.Feed.PointerMove(7, outside);
                f.Step();
                Input.Feed.PointerUp(7, outside);
                f.Step();
                break;
            default:
                var key = d.X > 0.5f ? KeyCode.RightArrow : d.X < -0.5f ? KeyCode.LeftArrow : d.Y > 0f ? KeyCode.UpArrow : KeyCode.DownArrow;
                Input.Feed.KeyDown(key);
                f.Step();
                for (int i = 0; i < 10; i++)
                {
                    Input.Feed.KeyRepeat(key);
                    f.Step();
                }
                Input.Feed.KeyUp(key);
                break;
        }
    }
}

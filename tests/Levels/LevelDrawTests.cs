/*
 * Checks which map the game picks for a level number: in plain order first, then from the record's
 * draw list, then by chance when no usable entry is left. Played moves the fixture to a level and
 * reads back the map index. A test sets the manager's mapCount and ignoreFirstMapRandom before it
 * calls Played, as both shape the choice.
 */
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Levels;

/// <summary>The maps the levels after the last one play: the map-count record's draw list, in turn.</summary>
public class LevelDrawTests
{
    private static MapCount Record(string json)
    {
        using var log = Debug.Capture();
        return MapCount.Parse(json, "Maps/MapCount")!;
    }

    /// <summary>The map level <paramref name="level"/> plays, chosen afresh as after a win.</summary>
    private static int Played(GameFixture f, int level)
    {
        f.Data.SetLevel(level);
        // Without this the choice could rest on the map played before; the retry in the first test
        // goes to Home without clearing it.
        f.ResourcesManager.mapLast = null;
        f.Machine.SetState(States.Home, true);
        return f.MapIndex;
    }

    [Fact]
    public void After_the_last_map_the_levels_play_the_draw_list_in_turn_and_a_retry_plays_the_same_map()
    {
        using var f = new GameFixture(maps: 6);
        var rm = f.ResourcesManager;
        rm.mapCount = Record("""{"numberMaps": 6, "ignoreFirstMapRandom": 2, "draw": [4, 2, 5]}""");
        rm.ignoreFirstMapRandom = 2;
        Assert.Equal([0, 1, 2, 3, 4, 5], Enumerable.Range(1, 6).Select(l => Played(f, l)));
        // Level 7 is the first past six maps and takes entry (7 - 7) % 3 = 0, map 4; level 10
        // starts the list again.
        Assert.Equal([4, 2, 5, 4, 2, 5, 4], Enumerable.Range(7, 7).Select(l => Played(f, l)));

        Assert.Equal(2, Played(f, 8));
        f.Machine.SetState(States.Playing);
        f.Game.Lose();
        f.Machine.SetState(States.Home);
        Assert.Equal(2, f.MapIndex);
    }

    [Fact]
    public void A_draw_entry_that_is_no_map_or_below_the_first_drawn_is_left_out_and_none_left_is_a_random_draw()
    {
        using var log = Debug.Capture();
        var record = MapCount.Parse("""{"numberMaps": 6, "ignoreFirstMapRandom": 2, "draw": [9, 1, 3, "x", 2.5]}""", "Maps/MapCount")!;
        // 9 is no map of six, "x" no number and 2.5 not whole, which makes three warnings. The
        // record keeps 1, since it is a map.
        Assert.Equal([1, 3], record.draw);
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[ResourcesManager] Maps/MapCount: draw holds", StringComparison.Ordinal)));
        Assert.Empty(MapCount.Parse("""{"numberMaps": 6, "draw": {"a": 1}}""", "Maps/MapCount")!.draw);

        using var f = new GameFixture(maps: 6);
        var rm = f.ResourcesManager;
        rm.mapCount = record;
        rm.ignoreFirstMapRandom = 2;
        Assert.All(Enumerable.Range(7, 5), l => Assert.Equal(3, Played(f, l))); // 1 lies among the first maps, kept out of the draw

        rm.mapCount = Record("""{"numberMaps": 6, "ignoreFirstMapRandom": 2, "draw": [1]}""");
        // Sixty levels over four maps make one map throughout all but impossible, so two different
        // ones show a random draw.
        var drawn = Enumerable.Range(7, 60).Select(l => Played(f, l)).ToHashSet();
        Assert.All(drawn, k => Assert.InRange(k, 2, 5));
        Assert.True(drawn.Count > 1);
    }
}

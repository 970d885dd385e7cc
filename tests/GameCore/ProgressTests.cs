/*
 * Checks what the game keeps between sessions: level, player name, characters, flags, counters and
 * the choice of map. Tests build a GameFixture, whose beforeStart callback seeds the store before
 * the game reads it, then drive the data manager, the game or the state machine and compare
 * getters with raw PlayerPrefs entries. Comparing both sides pins the key names, so renaming a key
 * fails here even when the getters still agree with each other. The last test needs no running
 * game and calls the map count parser directly.
 */
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class ProgressTests
{
    /// <summary>
    /// The range is closed at both ends: "next" at int.MaxValue stays there instead of wrapping to
    /// a negative level, and int.MinValue with "prev" gives 1. For "set-5", op[3..] leaves "-5",
    /// which is parsed and stored as 1.
    /// </summary>
    [Theory]
    [InlineData(1, "next", 2)]
    [InlineData(1, "prev", 1)]
    [InlineData(4, "prev", 3)]
    [InlineData(4, "set0", 1)]
    [InlineData(4, "set-5", 1)]
    [InlineData(4, "set9", 9)]
    [InlineData(int.MaxValue, "next", int.MaxValue)]
    [InlineData(int.MinValue, "prev", 1)]
    public void Level_arithmetic_never_stores_a_level_below_1(int start, string op, int expected)
    {
        using var f = new GameFixture(beforeStart: () => ADataManager.SetInt("LEVEL", start));
        var data = f.Data;
        int result = op switch
        {
            "next" => data.NextLevel(),
            "prev" => data.PrevLevel(),
            _ => data.SetLevel(int.Parse(op[3..], System.Globalization.CultureInfo.InvariantCulture)),
        };
        Assert.Equal(expected, result);
        // The level seeded under "LEVEL" through ADataManager is found here under "LEVEL1", so the
        // data manager's keys carry a suffix that plain PlayerPrefs keys lack.
        Assert.Equal(expected, PlayerPrefs.GetInt("LEVEL1"));
        Assert.Equal(expected, data.GetLevel());
    }

    [Fact]
    public void A_fresh_store_reads_the_player_defaults_and_character_0_unlocks_on_first_ask()
    {
        using var f = new GameFixture();
        var data = f.Data;
        Assert.Equal(1, data.GetLevel());
        Assert.Equal("Player", data.GetPseudo());
        Assert.Equal(-1, data.GetNumCharacter());
        Assert.False(PlayerPrefs.HasKey("NUMCHARACTER01"));
        // Asking about character 3 answers false, yet also writes the unlock of character 0. The
        // key is absent just before this query and holds 1 just after it.
        Assert.False(data.IsUnlockNumCharacter(3));
        Assert.Equal(1, PlayerPrefs.GetInt("NUMCHARACTER01"));
        Assert.True(data.IsUnlockNumCharacter(0));
        // A negative number is accepted and becomes part of the key: "NUMCHARACTER", then -2, then
        // the suffix 1.
        data.UnlockNumCharacter(-2);
        Assert.Equal(1, PlayerPrefs.GetInt("NUMCHARACTER-21"));
        data.SetPseudo("Ana");
        data.SetNumCharacter(2);
        Assert.Equal(("Ana", 2), (data.GetPseudo(), data.GetNumCharacter()));
        Assert.False(f.Game.IsFirstTimeMove() || f.Game.IsFirstTimeClient() || f.Game.IsFirstTimeCrash());
    }

    [Fact]
    public void The_game_flags_and_counters_use_plain_keys_and_only_1_is_true()
    {
        using var f = new GameFixture();
        var g = f.Game;
        g.SetFirstTimeClient(true);
        g.AddStarsTotal(3);
        g.AddStarsTotal(2);
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeClient"));
        Assert.Equal(5, PlayerPrefs.GetInt("StarsTotal"));
        // Flags are true for a stored 1 and nothing else, so 2 reads as false. Text stored where a
        // number is expected makes the star total read as 0, not throw.
        PlayerPrefs.SetInt("FirstTimeMove", 2);
        PlayerPrefs.SetString("StarsTotal", "many");
        Assert.False(g.IsFirstTimeMove());
        Assert.True(g.IsFirstTimeClient());
        Assert.Equal(0, g.GetStarsTotal());
    }

    [Fact]
    public void Save_moments_are_relayed_on_pause_and_quit_but_not_on_resume()
    {
        using var f = new GameFixture();
        int saves = 0;
        f.Data.onSave += () => saves++;
        f.Kit.World.SetPaused(true);
        Assert.Equal(1, saves);
        f.Kit.World.SetPaused(false);
        Assert.Equal(1, saves);
        f.Kit.World.Quit();
        Assert.Equal(2, saves);
    }

    [Fact]
    public void Progress_survives_a_relaunch()
    {
        using var f = new GameFixture();
        // The round has to go through Win and back to Home before the relaunch: the level rises on
        // entering Win, while the map number and stars are written on leaving it.
        f.Machine.SetState(States.Playing);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        f.Kit.Relaunch();
        GameLauncher.Start();
        f.Step();
        Assert.Equal(2, f.Data.GetLevel());
        // Map number 2 follows one win, and the 3 stars come from a taxi that finished with its
        // health untouched.
        Assert.Equal((2, 3), (f.Game.GetMapNum(), f.Game.GetStarsTotal()));
        Assert.Equal(1, f.MapIndex);
        Assert.Equal(2, f.KvManager.GetPlayerLaunchCount());
    }

    [Fact]
    public void A_corrupt_store_starts_the_game_as_a_fresh_install_and_says_so()
    {
        // The capture opens before the fixture because the warning is logged while beforeStart
        // reloads the damaged file.
        using var log = Debug.Capture();
        using var f = new GameFixture(beforeStart: () =>
        {
            File.WriteAllText(PlayerPrefs.filePath, "{ this is not a store");
            PlayerPrefs.Reload();
        });
        Assert.True(log.Contains("[PlayerPrefs]", LogLevel.Warning));
        Assert.Equal(1, f.Data.GetLevel());
        Assert.Equal(1, f.Game.GetMapNum());
        Assert.Equal(1, f.KvManager.GetPlayerLaunchCount());
        Assert.True(f.InState(States.Home));
    }

    [Fact]
    public void Maps_are_played_in_order_then_drawn_at_random_past_the_first_ones_and_kept_until_a_win()
    {
        using var f = new GameFixture(maps: 10);
        var rm = f.ResourcesManager;
        // Levels 1 to 10 still map to indexes 0 to 9 with this set to 3. It takes effect from
        // level 11 on, where draws skip the first three maps and fall in 3 to 9.
        rm.ignoreFirstMapRandom = 3;
        for (int level = 1; level <= 10; level++)
        {
            f.Data.SetLevel(level);
            // A remembered map would be reused, so it is cleared to force a new choice. Home is
            // already the current state, hence the forced SetState.
            rm.mapLast = null;
            f.Machine.SetState(States.Home, true);
            Assert.Equal(level - 1, f.MapIndex);
        }
        var drawn = new HashSet<int>();
        for (int round = 0; round < 60; round++)
        {
            f.Data.SetLevel(11 + round);
            rm.mapLast = null;
            f.Machine.SetState(States.Home, true);
            int index = f.MapIndex;
            Assert.InRange(index, 3, 9);
            drawn.Add(index);

            f.Machine.SetState(States.Playing);
            // Losing leaves mapLast alone, so the return to Home must give the same index without
            // a new draw.
            f.Game.Lose();
            f.Machine.SetState(States.Home);
            Assert.Equal(index, f.MapIndex); // a retry replays the drawn map
        }
        // Seven indexes can be drawn, and 60 rounds must hit at least four of them, which rules
        // out a draw stuck on one map.
        Assert.True(drawn.Count > 3);
    }

    [Fact]
    public void A_bad_map_count_record_leaves_the_game_without_maps()
    {
        using var log = Debug.Capture();
        // A count of zero, a wrong JSON shape and broken JSON each give null and one error naming
        // the resource. The valid record adds none, so the total is exactly three.
        Assert.Null(MapCount.Parse("{\"numberMaps\": 0}", "Maps/MapCount"));
        Assert.Null(MapCount.Parse("[1]", "Maps/MapCount"));
        Assert.Null(MapCount.Parse("{", "Maps/MapCount"));
        Assert.Equal(3, MapCount.Parse("{\"numberMaps\": 3}", "Maps/MapCount")!.numberMaps);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Maps/MapCount")));
    }
}

/*
 * Exercises the progress kept in PlayerPrefs and the choice of map that follows from it. Most
 * tests build a GameFixture, seed values either in beforeStart or through f.Data, then move the
 * state machine and read back the raw keys, the map index or the log. Entering Home is what picks
 * and loads a map, so tests that want a fresh choice clear mapLast and pass true to SetState. The
 * tests about maps that fail to load write level files with Maps and aim the resources manager at
 * them with PlayFrom, while two tests call MapCount.Parse directly.
 */
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class ProgressTests
{
    /// <summary>
    /// The rows at both ends of the int range are there because plain arithmetic would wrap:
    /// int.MaxValue + 1 turns negative and int.MinValue - 1 turns into a huge level. The expected
    /// values ask for a stop at int.MaxValue and at 1 instead.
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
        // The data manager adds a 1 to the key, so what goes in as LEVEL is checked below in
        // PlayerPrefs as LEVEL1.
        using var f = new GameFixture(beforeStart: () => ADataManager.SetInt("LEVEL", start));
        var data = f.Data;
        // An op other than next and prev is "set" with a number after it; op[3..] cuts those three
        // letters, so "set-5" calls SetLevel(-5) and expects 1 back.
        int result = op switch
        {
            "next" => data.NextLevel(),
            "prev" => data.PrevLevel(),
            _ => data.SetLevel(int.Parse(op[3..], System.Globalization.CultureInfo.InvariantCulture)),
        };
        Assert.Equal(expected, result);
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
        // This has to come before IsUnlockNumCharacter, because that call stores the unlock of
        // character 0 even when it is asked about character 3.
        Assert.False(PlayerPrefs.HasKey("NUMCHARACTER01"));
        Assert.False(data.IsUnlockNumCharacter(3));
        Assert.Equal(1, PlayerPrefs.GetInt("NUMCHARACTER01"));
        Assert.True(data.IsUnlockNumCharacter(0));
        data.UnlockNumCharacter(-2);
        // The key is the name, the character number and the added 1, so character -2 ends up under
        // NUMCHARACTER-21.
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
        // These raw writes put in values the game's own setters did not: a 2, which must not count
        // as true, and text where a number belongs, which must read as 0 although the total was 5.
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
        f.Machine.SetState(States.Playing);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        f.Relaunch();
        // One win moves the level and the map number from 1 to 2 and earns 3 stars. The map index
        // counts from zero, so level 2 plays index 1. The launch count is 2 because the fixture's
        // own start was the first.
        Assert.Equal(2, f.Data.GetLevel());
        Assert.Equal((2, 3), (f.Game.GetMapNum(), f.Game.GetStarsTotal()));
        Assert.Equal(1, f.MapIndex);
        Assert.Equal(2, f.KvManager.GetPlayerLaunchCount());
    }

    [Fact]
    public void A_corrupt_store_starts_the_game_as_a_fresh_install_and_says_so()
    {
        // The capture is opened before the fixture because the warning is logged while the fixture
        // is being built, when beforeStart reloads the damaged file.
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
        // With 10 maps this keeps indexes 0 to 2 out of the draw, so levels past 10 may only give
        // 3 to 9.
        rm.ignoreFirstMapRandom = 3;
        for (int level = 1; level <= 10; level++)
        {
            f.Data.SetLevel(level);
            // A map that is still held in mapLast would be played again, so it is dropped to make
            // Home choose for the level just set.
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
            f.Game.Lose();
            f.Machine.SetState(States.Home);
            Assert.Equal(index, f.MapIndex); // a retry replays the drawn map
        }
        // A draw stuck on one index would pass the range check, so sixty rounds over seven
        // possible maps must also give at least four different ones.
        Assert.True(drawn.Count > 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_1_is_read_and_played_as_level_1_and_left_stored_as_it_was(int stored)
    {
        using var f = new GameFixture(beforeStart: () => ADataManager.SetInt("LEVEL", stored));
        Assert.Equal(1, f.Data.GetLevel());
        Assert.Equal(0, f.MapIndex);
        Assert.Equal(stored, PlayerPrefs.GetInt("LEVEL1"));
        f.Machine.SetState(States.Playing);
        // The win must count from the level that was played, not from the stored value: with -5 in
        // the store, 2 is expected and not -4.
        f.Game.Win();
        Assert.Equal(2, PlayerPrefs.GetInt("LEVEL1")); // the next level from the one played
        f.Machine.SetState(States.Home);
        Assert.Equal(1, f.MapIndex);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(7, 7)]
    public void The_shown_level_number_never_reads_below_1_and_never_wraps_round(int stored, int shown)
    {
        using var f = new GameFixture(beforeStart: () => PlayerPrefs.SetInt(Game.MAP_NUM, stored));
        Assert.Equal(shown, f.Game.GetMapNum());
        Assert.Equal(shown, f.Game.map!.mapNum);

        // Adding one to this value would wrap to int.MinValue, which would then be shown as 1; the
        // win has to leave the number at its maximum.
        PlayerPrefs.SetInt(Game.MAP_NUM, int.MaxValue);
        f.Machine.SetState(States.Playing);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        Assert.Equal(int.MaxValue, f.Game.GetMapNum());
    }

    /// <summary>A folder of level files: "ok" a playable level, "bad" a broken one, "-" none.</summary>
    private static Platform.TempFolder Maps(string folder, params string[] files)
    {
        var dir = new Platform.TempFolder();
        for (int k = 0; k < files.Length; k++)
        {
            // The position in files is the map number, so "-" leaves a gap and does not shift
            // later names: "ok", "-", "ok" writes Map0 and Map2.
            string name = $"{folder}Map{k.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json";
            if (files[k] == "ok") dir.File(name, Levels.LevelReaderTests.Valid);
            else if (files[k] == "bad") dir.File(name, """{ "nodes": [] }""");
        }
        // The level files are found by resource path only once their folder is a root. The caller
        // owns the returned folder and disposes of it.
        Resources.AddRoot(dir.Path);
        return dir;
    }

    /// <summary>Points the game at <paramref name="folder"/> and enters Home at <paramref name="level"/>.</summary>
    private static void PlayFrom(GameFixture f, string folder, int count, int level, int ignoreFirst = 0)
    {
        var rm = f.ResourcesManager;
        rm.mapFolder = folder;
        rm.mapCount = new MapCount { numberMaps = count, ignoreFirstMapRandom = ignoreFirst };
        // The manager holds its own copy of this number beside the one in the record, so replacing
        // the record by hand means setting both.
        rm.ignoreFirstMapRandom = ignoreFirst;
        f.Data.SetLevel(level);
        rm.mapLast = null;
        // This comes last because entering Home reads everything set above; true makes the machine
        // enter Home even when it is already there.
        f.Machine.SetState(States.Home, true);
    }

    /// <summary>
    /// Level n asks for index n - 1. Level 5 with ignoreFirst 1 tries the broken Map4, goes round
    /// to Map1, also broken, passes the gap at Map2 and lands on Map3. With ignoreFirst 0 it goes
    /// round to Map0 and stops there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Map0")]
    [InlineData(2, 1, "Map3")]  // Map1 is broken and there is no Map2
    [InlineData(4, 1, "Map3")]
    [InlineData(5, 1, "Map3")]  // the last one is broken: on from the first the draw may pick, past the tutorial
    [InlineData(5, 0, "Map0")]
    [InlineData(9, 1, "Map3")]  // past the last level, whatever is drawn
    [InlineData(9, 4, "Map0")]  // all the draw may pick is broken: the tutorial rather than nothing
    public void A_level_whose_map_does_not_load_plays_the_next_map_that_does(int level, int ignoreFirst, string played)
    {
        using var f = new GameFixture(maps: 1);
        using var dir = Maps("Maps/Skip/", "ok", "bad", "-", "ok", "bad");
        using var log = Debug.Capture();
        PlayFrom(f, "Maps/Skip/", 5, level, ignoreFirst);
        Assert.Equal(played, f.Map!.gameObject.name);
        Assert.Equal(level, f.Data.GetLevel()); // the progress is the player's, whichever map stood in
        // Level 9 is left out because its map is drawn: with ignoreFirst 1 the draw may hit Map3
        // itself, and then nothing was skipped. Of the other levels only 2 and 5 ask for a map
        // that fails.
        if (level is not 9) Assert.Equal(level is 2 or 5, log.Contains("[ResourcesManager] Level", LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skipped_map_is_logged_and_a_testers_build_shows_it_on_screen_for_a_while(bool testBuild)
    {
        using var f = new GameFixture(maps: 1, debugBuild: testBuild);
        using var dir = Maps("Maps/Skip/", "ok", "bad", "-", "ok");
        using var log = Debug.Capture();
        PlayFrom(f, "Maps/Skip/", 4, level: 2);
        Assert.Equal("Map3", f.Map!.gameObject.name);
        Assert.Contains(LevelReader.Message("Maps/Skip/Map1.json", "nodes", null, "a level needs at least one node"), log.Messages(LogLevel.Error));
        // Assert.Single also requires one warning for the whole skip, naming the broken Map1 and
        // the absent Map2 together.
        Assert.Equal("[ResourcesManager] Level 2: Maps/Skip/Map1, Maps/Skip/Map2 do not load; playing Maps/Skip/Map3 instead.",
            Assert.Single(log.Messages(LogLevel.Warning)));
        var notice = f.ResourcesManager.notice;
        // The notice may be null in a build that is not for testers, and null counts as not shown;
        // the return below keeps the later lines from using it.
        Assert.Equal(testBuild, notice?.gameObject.activeInHierarchy ?? false);
        if (!testBuild) return;
        Assert.Equal("Level 2: Map1.json, Map2.json do not load", notice!.tTitle.text);
        Assert.StartsWith("Map3.json plays in its place.", notice.tDetail.text);
        Assert.False(notice.iBack.raycastTarget); // swipes and the play button under it still work
        // 78 steps make 7.8 seconds and the 4 after them 8.2, so the notice must go away between
        // those two times.
        f.Steps(78, 0.1f); // real time, at most a tenth of a second a frame
        Assert.True(notice.gameObject.activeSelf);
        f.Steps(4, 0.1f);
        Assert.False(notice.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_no_map_loads_the_screen_says_so_until_one_does(bool testBuild)
    {
        using var f = new GameFixture(maps: 1, debugBuild: testBuild);
        using var dir = Maps("Maps/None/", "bad", "-");
        using var good = Maps("Maps/Good/", "ok");
        using var log = Debug.Capture();
        PlayFrom(f, "Maps/None/", 2, level: 1);
        Assert.Null(f.Map);
        Assert.Contains("[ResourcesManager] No level loads: none of the 2 maps under Maps/None/ could be read.", log.Messages(LogLevel.Error));
        // Both builds must show this notice, unlike the one for a skipped map, which needs a debug
        // build.
        var notice = f.ResourcesManager.notice!;
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal(ResourcesManager.NO_LEVEL, notice.tTitle.text);
        Assert.StartsWith(ResourcesManager.NO_LEVEL_DETAIL, notice.tDetail.text);
        // Ten seconds is longer than the skip notice lasts, so a notice with the same time limit
        // would be gone by now.
        f.Steps(100, 0.1f);
        Assert.True(notice.gameObject.activeSelf); // it stays

        // Loading a map is what takes the notice down; no time limit or explicit call is involved
        // here.
        PlayFrom(f, "Maps/Good/", 1, level: 1);
        Assert.Equal("Map0", f.Map!.gameObject.name);
        Assert.False(notice.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_map_count_the_screen_says_no_level_loads()
    {
        using var f = new GameFixture(maps: 0);
        Assert.Null(f.Map);
        Assert.Equal(ResourcesManager.NO_LEVEL, f.ResourcesManager.notice!.tTitle.text);
    }

    /// <summary>
    /// With 3 maps the highest value allowed is 2, which leaves one map to draw. Numbers above
    /// that, even 1e400, which is beyond a double, come down to 2. Negative numbers, fractions,
    /// text and null become 0, while 2.0 is whole and passes without a warning.
    /// </summary>
    [Theory]
    [InlineData("1", 1, false)]
    [InlineData("2.0", 2, false)]
    [InlineData("-1", 0, true)]
    [InlineData("3", 2, true)]
    [InlineData("99", 2, true)]
    [InlineData("1e400", 2, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("\"x\"", 0, true)]
    [InlineData("null", 0, true)]
    public void A_bad_first_drawn_map_is_brought_into_range_with_a_warning_and_keeps_the_record(string value, int used, bool warned)
    {
        using var log = Debug.Capture();
        // The value is pasted into the JSON without quotes, so each row also picks the JSON type:
        // "\"x\"" arrives as a string and null as a JSON null.
        var count = MapCount.Parse($$"""{"numberMaps": 3, "ignoreFirstMapRandom": {{value}}}""", "Maps/MapCount");
        Assert.Equal((3, used), (count!.numberMaps, count.ignoreFirstMapRandom));
        Assert.Equal(warned, log.Contains("[ResourcesManager] Maps/MapCount: ignoreFirstMapRandom is", LogLevel.Warning));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_game_started_with_a_bad_first_drawn_map_still_has_its_levels()
    {
        using var f = new GameFixture(maps: 3, beforeStart: () =>
            Resources.Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", """{"numberMaps": 3, "ignoreFirstMapRandom": 7}""")));
        Assert.Equal((3, 2), (f.ResourcesManager.mapCount!.numberMaps, f.ResourcesManager.ignoreFirstMapRandom));
        Assert.Equal(0, f.MapIndex);
        // Level 10 is past the 3 maps, so its map is drawn; with the 7 lowered to 2, index 2 is
        // the only candidate and the result is exact.
        f.Data.SetLevel(10);
        f.ResourcesManager.mapLast = null;
        f.Machine.SetState(States.Home, true);
        Assert.Equal(2, f.MapIndex);
    }

    [Fact]
    public void A_bad_map_count_record_leaves_the_game_without_maps()
    {
        using var log = Debug.Capture();
        Assert.Null(MapCount.Parse("{\"numberMaps\": 0}", "Maps/MapCount"));
        Assert.Null(MapCount.Parse("[1]", "Maps/MapCount"));
        Assert.Null(MapCount.Parse("{", "Maps/MapCount"));
        Assert.Equal(3, MapCount.Parse("{\"numberMaps\": 3}", "Maps/MapCount")!.numberMaps);
        // The three errors belong to the zero count, the array in place of an object and the
        // cut-off text. The good record adds none, so ignoreFirstMapRandom may be left out.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Maps/MapCount")));
    }
}

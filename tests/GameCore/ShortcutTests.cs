/*
 * Drives the testers' window through its own buttons and input field and checks the effect on
 * level, map, state and time scale. Start seeds the store, launches the game with 20 maps and
 * activates the window; GoTo then replays a tester's clicks for the level jump. Window looks the
 * kit up through its static instance, so it may be used once a fixture has started the kit. The
 * tests cover valid, clamped, out-of-range and unreadable levels, and the win entry in and out of
 * play.
 */
using Korvane.Engine;
using Korvane.Tests.Kit;
using Korvane.Vostrel;

namespace Korvane.Tests.GameCore;

/// <summary>The game's entries in the testers' window, on the game started as the host starts it.</summary>
public class ShortcutTests
{
    /// <summary>
    /// Both values are stored before the game starts, so it loads them as saved progress. The map
    /// number 7 differs from the levels used here, which lets a test see whether a jump touched it.
    /// </summary>
    private static GameFixture Start(int level = 1)
    {
        var f = new GameFixture(maps: 20, beforeStart: () =>
        {
            ADataManager.SetInt("LEVEL", level);
            PlayerPrefs.SetInt(Game.MAP_NUM, 7);
        });
        // The opened flag is stored first, then the window is activated and one frame runs before
        // a test looks for entries.
        f.KvManager.dataManager.SetDebugWindowOpened(true);
        Window.gameObject.SetActive(true);
        f.Step();
        return f;
    }

    private static SettingsDebugWindow Window => KVManager.instance!.settingManager.debugWindow;

    /// <summary>Opens "Go to level ...", types <paramref name="text"/> and confirms; returns what the editor showed first.</summary>
    private static string GoTo(GameFixture f, string text)
    {
        var w = Window;
        DebugWindowTests.Entry(w, Shortcut.GO_TO_LEVEL).Click();
        // The text must be read before it is overwritten, since the editor opens showing the
        // current level.
        string shown = w.customInput.text;
        w.customInput.text = text;
        w.bInputOk.Click();
        f.Step();
        return shown;
    }

    [Fact]
    public void The_game_adds_its_entries_below_the_kits()
    {
        using var f = Start();
        // The comparison covers the full list in order, so an added, missing or moved entry in
        // either group fails it.
        Assert.Equal([SettingsDebugWindow.ENTRY_INTERSTITIAL_DELAY, SettingsDebugWindow.ENTRY_TIMESCALE, Shortcut.WIN_LEVEL, Shortcut.GO_TO_LEVEL],
            DebugWindowTests.Titles(Window));
    }

    /// <summary>
    /// Values below 1 are raised to level 1, and surrounding spaces are ignored. The map index is
    /// the level minus one while maps last, so " 4 " stores 4 and loads index 3.
    /// </summary>
    [Theory]
    [InlineData("0", 1, 0)]
    [InlineData("-5", 1, 0)]
    [InlineData("3", 3, 2)]
    [InlineData(" 4 ", 4, 3)]
    public void Going_to_a_level_stores_at_least_one_and_loads_its_map(string text, int level, int map)
    {
        using var f = Start(level: 12);
        f.Machine.SetState(States.Playing);
        var before = f.Map;

        Assert.Equal("12", GoTo(f, text));

        Assert.Equal(level, f.Data.GetLevel());
        Assert.Equal(map, f.MapIndex);
        // A new map instance is required even though the jump starts in the middle of play.
        Assert.NotSame(before, f.Map);
        Assert.True(f.InState(States.Home));
        Assert.False(Window.customInputWindow.activeSelf);
        Assert.Equal(7, f.Game.GetMapNum()); // the shown level number is not the jump's business
    }

    [Fact]
    public void Going_to_a_level_from_an_open_tutorial_panel_leaves_the_game_running()
    {
        using var f = Start();
        f.Machine.SetState(States.Playing);
        var hud = f.Game.menuGame;
        hud.ShowTuto(MenuGame.TUTO_CRASH, true); // as a crash-tutorial map opens it on entering play
        f.Step();
        // The open panel freezes game time. A jump that left it so would reach Home with a clock
        // that no longer advances.
        Assert.Equal(0f, Time.timeScale);

        GoTo(f, "3");
        Assert.True(f.InState(States.Home));
        Assert.Equal(1f, Time.timeScale);
        f.Machine.SetState(States.Playing);
        // Checking that Time.time grows over ten frames proves the clock runs in play, beyond the
        // time scale merely reading 1.
        float before = Time.time;
        f.Steps(10);
        Assert.True(Time.time > before);
        Assert.DoesNotContain(hud.tutos, t => t.activeSelf);
    }

    [Fact]
    public void A_level_past_the_last_map_draws_one_from_the_random_range()
    {
        using var f = Start();
        // With 20 maps and the first 5 left out, level 25 must give an index from 5 to 19, while
        // the stored level stays 25 and is not cut to the map count.
        f.ResourcesManager.ignoreFirstMapRandom = 5;
        var drawn = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            GoTo(f, "25");
            Assert.Equal(25, f.Data.GetLevel());
            drawn.Add(f.MapIndex);
        }
        Assert.All(drawn, m => Assert.InRange(m, 5, 19));
    }

    /// <summary>
    /// Letters, an empty text, a fraction and a number above int.MaxValue (2,147,483,647) are
    /// refused alike: an error is logged and level, map and state stay as they were.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void A_text_that_is_not_a_whole_number_changes_nothing(string text)
    {
        using var log = Debug.Capture();
        using var f = Start(level: 4);
        f.Machine.SetState(States.Playing);
        var map = f.Map;

        GoTo(f, text);

        Assert.Equal(4, f.Data.GetLevel());
        Assert.Same(map, f.Map);
        Assert.True(f.InState(States.Playing));
        Assert.True(Window.customInputWindow.activeSelf); // left open to try again
        Assert.True(log.Contains("[Shortcut]", LogLevel.Error));
    }

    [Fact]
    public void Win_level_wins_only_a_level_in_play()
    {
        using var f = Start();
        var win = DebugWindowTests.Entry(Window, Shortcut.WIN_LEVEL);
        // Clicked from Home, the entry must leave both state and level alone. The same button then
        // wins in play, and a further click in Win must not raise the level to 3.
        win.Click();
        Assert.True(f.InState(States.Home));
        Assert.Equal(1, f.Data.GetLevel());

        f.Machine.SetState(States.Playing);
        win.Click();
        Assert.True(f.InState(States.Win));
        Assert.Equal(2, f.Data.GetLevel());

        win.Click();
        Assert.True(f.InState(States.Win));
        Assert.Equal(2, f.Data.GetLevel());
    }
}

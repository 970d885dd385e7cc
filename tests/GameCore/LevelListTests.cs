/*
 * Plays a started game through its level list and checks which levels open, what a replay does to
 * saved progress, and how the list handles taps, drags and window sizes. Every test builds a
 * GameFixture first, since List searches the live scene and the stored values belong to that game.
 * Click and Play act directly, while Tap sends pointer events through frames and so covers hit
 * testing too. A typical replay test picks a level with Play, finishes it with WinWith, clicks
 * bNext and then reads the progress. Levels count from 1, map indexes and entries from 0.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.GameCore;

public class LevelListTests
{
    private static LevelList List() => Scene.FindObjectOfType<LevelList>()!;

    /// <summary>
    /// Gives the point in the same coordinates the pointer feed takes. The cast throws for a
    /// component that does not sit on a RectTransform.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).worldRect.center;

    /// <summary>Press and release on the same spot, a frame apart.</summary>
    private static void Tap(GameFixture f, Component c)
    {
        // Measured once before the press, so the release lands on the same spot even if the press
        // moves or hides the component.
        var at = Centre(c);
        Input.Feed.PointerDown(1, at);
        f.Step();
        Input.Feed.PointerUp(1, at);
        f.Step();
    }

    /// <summary>Plays the level now loaded from Home and wins it with <paramref name="health"/> left, then goes on.</summary>
    private static void WinWith(GameFixture f, int health)
    {
        // A level started from the list is already in play, so the button is clicked just when the
        // game is still at Home.
        if (f.InState(States.Home)) f.Game.menuHome.bPlay.Click();
        Assert.True(f.InState(States.Playing));
        // A taxi made for this level takes its full health in its first frame, which would
        // overwrite a value set earlier.
        f.Step();
        f.Taxi!.health = health;
        f.Game.Win();
        f.Steps(100); // the stars pop in
    }

    /// <summary>
    /// A key that was never written reads as 0, the same as a level without stars.
    /// </summary>
    private static int Stored(string key) => PlayerPrefs.GetInt(key, 0);

    /// <summary>
    /// Puts the saved furthest level beside the game's map number and star total, so one comparison
    /// shows whether a replay moved any of them.
    /// </summary>
    private static (int level, int mapNum, int total) Progress(GameFixture f) =>
        (f.Data.GetLevel(), f.Game.GetMapNum(), f.Game.GetStarsTotal());

    /// <summary>
    /// The first pass earns 2 and 3 stars, a total of 5. Replaying level 1 with 3 stars beats its
    /// best by one and makes 6; with 1 or 2 stars both the best and the total stay.
    /// </summary>
    [Theory]
    // a replay with fewer, as many and more stars than the level's best of 2
    [InlineData(1, 2, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 3, 1)]
    public void A_win_keeps_the_levels_best_stars_and_a_replay_lowers_nothing(int replayHealth, int best, int added)
    {
        using var f = new GameFixture(maps: 4);
        WinWith(f, 2);
        // Read before bNext is clicked: the level's best is stored by the time the win menu has
        // shown its stars.
        Assert.Equal(2, Stored(LevelProgress.BEST_STARS + "1"));
        f.Game.menuWin.bNext.Click();
        WinWith(f, 3);
        f.Game.menuWin.bNext.Click();
        Assert.Equal(3, Stored(LevelProgress.BEST_STARS + "2"));
        Assert.Equal((3, 3, 5), Progress(f));

        var list = List();
        list.Open();
        // With four maps and level 3 as the furthest, levels 1 and 2 are passed, 3 is next and 4
        // is locked.
        Assert.Equal([LevelEntry.Look.Passed, LevelEntry.Look.Passed, LevelEntry.Look.Next, LevelEntry.Look.Locked], list.entries.Select(e => e.look));
        Assert.Equal([2, 3, 0, 0], list.entries.Select(e => e.shownStars));
        Assert.True(list.Play(1));
        Assert.True(f.InState(States.Playing));
        f.Step();
        Assert.Equal(0, f.MapIndex);
        Assert.Equal(1, f.Map!.mapNum);

        WinWith(f, replayHealth);
        var win = f.Game.menuWin;
        Assert.Equal("Level 1", win.tLevel.text);
        // every star of the win shows; the total counts only those that beat the best
        Assert.Equal(replayHealth, win.stars.Count(s => s.localScale == Vector3.One));
        Assert.Equal((5 + added).ToString(System.Globalization.CultureInfo.InvariantCulture), win.tStarsTotal.text);
        win.bNext.Click();
        Assert.Equal(best, Stored(LevelProgress.BEST_STARS + "1"));
        // Level and map number stay at 3, because a win on a replayed level must not count as
        // progress.
        Assert.Equal((3, 3, 5 + added), Progress(f));
        Assert.Equal(3, Stored(LevelProgress.BEST_STARS + "2"));
    }

    [Fact]
    public void After_a_replayed_win_next_goes_on_replaying_up_to_the_furthest_level_which_then_plays_as_usual()
    {
        // MapNum and the saved level are kept in different places, so both are set to 4 to start
        // from a consistent save. The level has to wait until the game, and with it the
        // DataManager, exists.
        using var f = new GameFixture(maps: 5, beforeStart: () => PlayerPrefs.SetInt("MapNum", 4));
        f.Data.SetLevel(4);
        var list = List();
        var home = f.Game.menuHome;
        list.Open();
        Assert.True(list.Play(2));
        WinWith(f, 3);
        f.Game.menuWin.bNext.Click();
        // on to level 3, still a replay
        Assert.True(f.InState(States.Home));
        Assert.Equal((2, "Level 3"), (f.MapIndex, home.tLevel.text));
        WinWith(f, 1);
        f.Game.menuWin.bNext.Click();
        // level 4 is the furthest: its own map, chosen as the game always does
        Assert.Equal((3, "Level 4"), (f.MapIndex, home.tLevel.text));
        // The two replays add 3 and 1 stars to a total of 0, while level and map number stay at 4.
        // The win on level 4 then adds 2 and moves both on to 5.
        Assert.Equal((4, 4, 4), Progress(f));
        WinWith(f, 2);
        f.Game.menuWin.bNext.Click();
        Assert.Equal((4, "Level 5"), (f.MapIndex, home.tLevel.text));
        Assert.Equal((5, 5, 6), Progress(f));
        // Level 1 was skipped and level 5 not yet played, so both read 0.
        Assert.Equal([0, 3, 1, 2, 0], Enumerable.Range(1, 5).Select(LevelProgress.GetBestStars));
    }

    [Fact]
    public void A_lost_or_abandoned_replay_comes_back_to_the_same_level_and_the_furthest_one_is_a_tap_away()
    {
        using var f = new GameFixture(maps: 4);
        f.Data.SetLevel(3);
        var list = List();
        list.Open();
        list.Play(1);
        f.Step();
        f.Game.Lose();
        Assert.Equal("Level 1", f.Game.menuLose.tLevel.text);
        // Retry after a loss and the back button in mid-level are the two ways out without a win;
        // both must leave the replayed map 0 in place.
        f.Game.menuLose.bRetry.Click();
        Assert.Equal((0, "Level 1"), (f.MapIndex, f.Game.menuHome.tLevel.text));
        f.Game.menuHome.bPlay.Click();
        f.Game.menuGame.bBack.Click();
        Assert.Equal(0, f.MapIndex);

        list.Open();
        Assert.True(list.Play(3));
        Assert.True(f.InState(States.Playing));
        f.Step();
        Assert.Equal(2, f.MapIndex);
        // Starting the furthest level from the list is ordinary play and not a replay, so a win
        // there counts as progress again.
        Assert.Null(LevelProgress.Replaying(f.Game));
        Assert.Equal(3, f.Data.GetLevel());
    }

    [Theory]
    [InlineData("the testers' level jump")]
    [InlineData("a relaunch")]
    public void Whatever_chooses_the_map_afresh_ends_a_replay(string what)
    {
        using var f = new GameFixture(maps: 4, beforeStart: () => PlayerPrefs.SetInt("MapNum", 3));
        f.Data.SetLevel(3);
        List().Open();
        List().Play(1);
        f.Game.menuGame.bBack.Click();
        Assert.Equal((0, "Level 1"), (f.MapIndex, f.Game.menuHome.tLevel.text));
        if (what == "a relaunch") f.Relaunch();
        else Assert.True(Scene.FindObjectOfType<Shortcut>()!.GoToLevel("2"));
        f.Step();
        // The expected map follows the level stored after the jump or the relaunch, whichever ran,
        // while the label stays at the seeded MapNum of 3.
        int furthest = f.Data.GetLevel();
        Assert.Null(LevelProgress.Replaying(f.Game));
        Assert.Equal((furthest - 1, "Level 3"), (f.MapIndex, f.Game.menuHome.tLevel.text));
        WinWith(f, 2);
        f.Game.menuWin.bNext.Click();
        Assert.Equal(2, LevelProgress.GetBestStars(furthest));
        // The win counts as ordinary progress, which shows that no trace of the replay is left.
        Assert.Equal(furthest + 1, f.Data.GetLevel());
    }

    [Fact]
    public void A_locked_level_cannot_be_started_by_a_tap_or_from_code()
    {
        using var f = new GameFixture(maps: 4);
        f.Data.SetLevel(2);
        var list = List();
        // Kept so that the later Same check can tell that no map was loaded, not even an identical
        // one.
        var map = f.Map;
        Tap(f, list.bOpen);
        Assert.True(list.isOpen);
        Tap(f, list.entries[2]);
        Assert.True(f.InState(States.Home));
        Assert.True(list.isOpen);
        Assert.Same(map, f.Map);
        // Level 0 lies below the range, 3 and 4 are locked, and 5 lies beyond the four maps. Play
        // must answer false and not throw.
        foreach (int level in new[] { 0, 3, 4, 5 }) Assert.False(list.Play(level), $"level {level}");
        Assert.True(f.InState(States.Home));
        Assert.Equal(2, f.Data.GetLevel());
    }

    [Theory]
    [InlineData("back button")]
    [InlineData("escape")]
    public void The_list_opens_from_home_and_back_returns_to_it(string how)
    {
        using var f = new GameFixture();
        var list = List();
        var home = f.Game.menuHome;
        Tap(f, list.bOpen);
        Assert.True(list.isOpen);
        // The list is no state of its own: the machine stays in Home while it is open, so the test
        // looks at isOpen and at the hidden Home menu.
        Assert.False(home.gameObject.activeSelf);
        if (how == "escape")
        {
            Input.Feed.KeyDown(KeyCode.Escape);
            Input.Feed.KeyUp(KeyCode.Escape);
            f.Step();
        }
        else Tap(f, list.bBack);
        Assert.False(list.isOpen);
        Assert.True(home.gameObject.activeSelf);
        Assert.True(f.InState(States.Home));
        // a second back on Home does nothing more
        Input.Feed.KeyDown(KeyCode.Escape);
        f.Step();
        Assert.True(f.InState(States.Home) && home.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_pressed_and_released_within_one_frame_on_an_entry_plays_it(bool scrolled)
    {
        using var f = new GameFixture(maps: 30);
        f.Data.SetLevel(30);
        var list = List();
        list.Open();
        f.Step();
        int level = scrolled ? 29 : 2;
        // The step after this lets the entries move before their centre is measured; a position
        // read earlier would miss the entry.
        list.view.scrollOffset = scrolled ? list.view.maxOffset : 0f;
        f.Step();
        var at = Centre(list.entries[level - 1]);
        Assert.True(list.view.rectTransform.worldRect.Contains(at), "the entry is in view");
        // Press and release reach the game in the same frame. Input that looked just at the state
        // at the end of the frame would miss the tap.
        Input.Feed.PointerDown(1, at);
        Input.Feed.PointerUp(1, at);
        f.Step();
        Assert.True(f.InState(States.Playing));
        f.Step();
        Assert.Equal(level - 1, f.MapIndex);
    }

    [Theory]
    [InlineData(30)] // on an entry that could be played
    [InlineData(1)] // on a locked one
    public void A_drag_that_starts_on_an_entry_scrolls_the_list_and_plays_nothing(int furthest)
    {
        using var f = new GameFixture(maps: 30);
        f.Data.SetLevel(furthest);
        var list = List();
        list.Open();
        list.view.scrollOffset = 0f;
        f.Step();
        // This is level 9, playable when the furthest level is 30 and locked when it is 1. It must
        // lie in view at offset 0 for the press to hit it.
        var from = Centre(list.entries[8]);
        Input.Feed.PointerDown(1, from);
        f.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Moves up by 40 a frame to 200 in all, so the list sees a drag under way before the
            // release at that same last point.
            Input.Feed.PointerMove(1, from + new Vector2(0f, 40f * i));
            f.Step();
        }
        Input.Feed.PointerUp(1, from + new Vector2(0f, 200f));
        f.Step();
        Assert.True(list.view.scrollOffset > 0f);
        Assert.True(f.InState(States.Home));
        Assert.True(list.isOpen);
    }

    [Fact]
    public void The_endless_button_shows_only_with_a_hook_and_hands_it_the_game()
    {
        using var f = new GameFixture();
        Assert.NotNull(LevelList.openEndless); // the game opens its endless towns there
        // The hook is static, so the value set by the game's start has to be cleared here. The
        // list is closed and opened again around the next change, so Open sees the new value.
        LevelList.openEndless = null;
        var list = List();
        list.Open();
        Assert.False(list.bEndless.gameObject.activeInHierarchy);
        list.Close();

        Game? opened = null;
        LevelList.openEndless = g => opened = g;
        list.Open();
        f.Step();
        Assert.True(list.bEndless.gameObject.activeInHierarchy);
        // The endless button comes after the last level and could lie below the view on a small
        // screen, where a tap would miss it.
        list.view.scrollOffset = list.view.maxOffset;
        f.Step();
        Tap(f, list.bEndless);
        Assert.Same(f.Game, opened);
        Assert.False(list.isOpen);
    }

    [Theory]
    [InlineData(448, 972, 30)]
    [InlineData(665, 1440, 30)]
    [InlineData(1080, 2400, 30)]
    [InlineData(1400, 900, 30)]
    [InlineData(448, 972, 20)]
    [InlineData(1400, 900, 20)]
    [InlineData(665, 1440, 4)]
    public void At_every_window_size_the_list_lays_out_without_overlap_and_scrolls_only_when_it_must(int windowWidth, int windowHeight, int maps)
    {
        // the desktop host fits a screen of the game's aspect in its window
        var box = Letterbox.Fit(windowWidth, windowHeight);
        // The size is set before the game starts, so its menus are laid out for it from the first
        // frame.
        using var f = new GameFixture(maps: maps, beforeStart: () => (Screen.width, Screen.height) = (box.width, box.height));
        LevelList.openEndless = _ => { };
        var list = List();
        list.Open();
        f.Step();
        var screen = new Rect(0, 0, box.width, box.height);
        var viewRect = list.view.rectTransform.worldRect;
        var fixedParts = new (string name, Rect rect)[]
        {
            ("back", list.bBack.rectTransform.worldRect),
            ("stars", ((RectTransform)list.tStarsTotal.transform.parent!).worldRect),
            ("ribbon", ((RectTransform)list.cardArea.Find("CardHolder")!.Find("Card")!.Find("RibbonHolder")!).worldRect),
            ("view", viewRect),
        };
        foreach (var (name, rect) in fixedParts) Assert.True(Inside(rect, screen), $"{name} {rect} leaves the screen {screen}");
        // Starting k at i + 1 compares each pair once and no part with itself: four parts make six
        // pairs.
        for (int i = 0; i < fixedParts.Length; i++)
            for (int k = i + 1; k < fixedParts.Length; k++)
                Assert.False(Overlap(fixedParts[i].rect, fixedParts[k].rect), $"{fixedParts[i].name} overlaps {fixedParts[k].name}");
        // the desktop's own banner strip, as the host shows it
        var demo = new DesktopAdMediation { initDelay = 0f, loadDelay = 0f };
        // Even with delays of 0 the demo gets a frame to come up before a banner is created, and
        // another to place the strip before it is measured.
        demo.InitializeSdk();
        f.Step();
        demo.CreateBanner("banner", BannerPosition.BottomCenter);
        demo.ShowBanner("banner");
        f.Step();
        var banner = Scene.FindObjectsOfType<Image>().Single(i => i.gameObject.name == "DemoBanner");
        Assert.True(viewRect.yMin >= banner.rectTransform.worldRect.yMax, "the list stays above the banner strip");

        // the entries and the endless button in one column of rects, none over another
        var parts = list.entries.Select(e => (name: "level " + e.level, rect: e.button.rectTransform.worldRect))
            .Append((name: "endless", rect: list.bEndless.rectTransform.worldRect)).ToList();
        Assert.Equal(maps, list.entries.Count);
        for (int i = 0; i < parts.Count; i++)
            for (int k = i + 1; k < parts.Count; k++)
                Assert.False(Overlap(parts[i].rect, parts[k].rect), $"{parts[i].name} overlaps {parts[k].name}");
        var contentRect = list.content.worldRect;
        Assert.All(parts, p => Assert.True(Inside(p.rect, contentRect), $"{p.name} leaves the list"));

        // twenty levels fit on a screen of the game's aspect, thirty scroll; either way the end comes into view
        Assert.Equal(maps > 20, list.view.maxOffset > 0f);
        if (maps <= 20) Assert.All(parts, p => Assert.True(Inside(p.rect, viewRect), $"{p.name} is out of view"));
        // Where everything fits, maxOffset is 0 and this changes nothing, so the same end checks
        // serve short and long lists.
        list.view.scrollOffset = list.view.maxOffset;
        f.Step();
        Assert.True(Inside(list.bEndless.rectTransform.worldRect, viewRect), "the endless button shows at the end");
        Assert.True(Inside(list.entries[^1].button.rectTransform.worldRect, viewRect), "the last level shows at the end");
    }

    /// <summary>
    /// Rects that merely touch do not overlap, and rounding up to 0.01 is forgiven: one ending at
    /// 100 and another starting at 99.995 pass as separate.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f;

    /// <summary>
    /// The slack works the other way here: the inner rect may stick out by 0.01, so an edge at
    /// -0.005 still counts as inside a screen that starts at 0.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.yMax <= outer.yMax + 0.01f;
}

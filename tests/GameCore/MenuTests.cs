/*
 * Takes a started game through its menus by clicks, taps and Escape, then checks the state, what
 * is visible and what is stored. Each test has its own GameFixture, where a step is 0.02 s, so 50
 * steps make a second. Many step counts are chosen to land before, inside or after a tween, an ad
 * delay or a tutorial lock, and must change with those durations. Click goes straight to a button,
 * while Tap sends pointer events over two frames and so also fails when something covers it.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class MenuTests
{
    private static void Tap(GameFixture f, Button button)
    {
        // The position is read before the press, because the button may be hidden or moved by the
        // time of the release.
        var r = button.rectTransform.worldRect;
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        Input.Feed.PointerDown(1, centre);
        f.Step();
        Input.Feed.PointerUp(1, centre);
        f.Step();
    }

    [Fact]
    public void The_menu_buttons_lead_through_every_state()
    {
        using var f = new GameFixture();
        var g = f.Game;
        Tap(f, g.menuHome.bPlay);
        Assert.True(f.InState(States.Playing));
        g.menuGame.bBack.Click();
        Assert.True(f.InState(States.Home));
        Assert.True(f.InState(States.Home));
        g.menuHome.bPlay.Click();
        g.Lose();
        g.menuLose.bRetry.Click();
        Assert.True(f.InState(States.Home));
        // A loss keeps the map at index 0, while the win further on moves to index 1.
        Assert.Equal(0, f.MapIndex);
        g.menuHome.bPlay.Click();
        g.Win();
        Tap(f, g.menuWin.bNext);
        Assert.True(f.InState(States.Home));
        Assert.Equal(1, f.MapIndex);
    }

    [Fact]
    public void The_win_menu_counts_one_star_per_health_point_left()
    {
        // Seeded before the start, so the game meets these as values saved by an earlier run.
        using var f = new GameFixture(beforeStart: () =>
        {
            PlayerPrefs.SetInt("StarsTotal", 10);
            PlayerPrefs.SetInt("MapNum", 5);
        });
        f.Machine.SetState(States.Playing);
        f.Taxi!.health = 2;
        var menu = f.Game.menuWin;
        f.Game.Win();
        Assert.Equal("Level 5", menu.tLevel.text);
        Assert.Equal("11", menu.tStarsTotal.text); // the first star shows at once
        // The second star must still be missing at 0.2 s and be in after 22 steps, 0.44 s. The
        // long wait after that shows that no third one follows for a health of 2.
        f.Steps(10); // 0.2 s
        Assert.Equal("11", menu.tStarsTotal.text);
        f.Steps(12);
        Assert.Equal("12", menu.tStarsTotal.text);
        f.Steps(60);
        Assert.Equal("12", menu.tStarsTotal.text);
        Assert.Equal([Vector3.One, Vector3.One, Vector3.Zero], menu.stars.Select(s => s.localScale));

        menu.bNext.Click();
        // MapNum goes from 5 to 6, and the stored total matches the 12 the menu counted up to.
        Assert.Equal((6, 12), (PlayerPrefs.GetInt("MapNum"), PlayerPrefs.GetInt("StarsTotal")));
    }

    [Fact]
    public void A_taxi_with_more_health_than_stars_counts_the_total_up_to_what_is_stored()
    {
        using var f = new GameFixture(beforeStart: () => PlayerPrefs.SetInt("StarsTotal", 10));
        f.Machine.SetState(States.Playing);
        f.Taxi!.health = 5; // more than the three a level file may give: only a taxi set up in code has it
        var menu = f.Game.menuWin;
        f.Game.Win();
        f.Steps(100);
        // The total counts all 5 points, 10 to 15, although the menu has three stars to show; the
        // display must not stop at the third.
        Assert.Equal("15", menu.tStarsTotal.text);
        Assert.All(menu.stars, s => Assert.Equal(Vector3.One, s.localScale));
        menu.bNext.Click();
        Assert.Equal(15, PlayerPrefs.GetInt("StarsTotal"));
    }

    [Fact]
    public void Next_before_the_stars_are_in_stops_the_display_and_still_stores_every_star()
    {
        using var f = new GameFixture(beforeStart: () => PlayerPrefs.SetInt("StarsTotal", 10));
        f.Machine.SetState(States.Playing);
        var menu = f.Game.menuWin;
        f.Game.Win();
        f.Steps(10); // 0.2 s: one star of three is in
        menu.bNext.Click();
        Assert.True(f.InState(States.Home));
        // Storing does not wait for the display: all three stars are added to the 10, although the
        // menu had counted just one.
        Assert.Equal(13, PlayerPrefs.GetInt("StarsTotal"));
        f.Steps(60);
        // the hidden menu counted no further and popped no more stars
        Assert.Equal("11", menu.tStarsTotal.text);
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero], menu.stars.Select(s => s.localScale));
        Assert.Equal("13", f.Game.menuHome.tStarsTotal.text);
    }

    [Fact]
    public void The_hud_shows_passengers_and_stars_within_their_rows()
    {
        using var f = new GameFixture();
        f.Machine.SetState(States.Playing);
        var hud = f.Game.menuGame;
        // Six boardings meet four seats, so the count stops at 4. Three then leave, and the later
        // two removals meet a single passenger, so the count must stop at 0 and not go negative.
        for (int i = 0; i < 6; i++) hud.AddClient();
        Assert.Equal(4, hud.clientID);
        for (int i = 0; i < 3; i++) hud.RemoveClient();
        f.Steps(50); // the pops and drops settle
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.Zero], hud.clients.Select(c => c.localScale));
        hud.RemoveClient();
        hud.RemoveClient();
        Assert.Equal(0, hud.clientID);

        // Stars are lost from the end of the row, so the first one remains.
        for (int i = 0; i < 2; i++) hud.StarLoseAnim();
        f.Steps(10); // 0.2 s: the lost stars have grown and begin to shrink
        // The upper bound lies a hair above 1.3, so that rounding at the peak of the growth does
        // not fail the test.
        Assert.All(hud.stars.Skip(1), s => Assert.InRange(s.localScale.X, 1.25f, 1.3001f));
        f.Steps(45);
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero], hud.stars.Select(s => s.localScale));
        // One star is left, so the second of these calls finds none and must do no harm.
        hud.StarLoseAnim();
        hud.StarLoseAnim();
        f.Steps(55);
        Assert.All(hud.stars, s => Assert.Equal(Vector3.Zero, s.localScale));

        hud.ResetUI();
        // Checked without a step in between: the reset sets the scales at once and does not
        // animate them.
        Assert.All(hud.stars, s => Assert.Equal(Vector3.One, s.localScale));
        Assert.All(hud.clients, c => Assert.Equal(Vector3.Zero, c.localScale));
    }

    /// <summary>
    /// Each row leaves a tween of the HUD unfinished in another way. If it ran on into the next
    /// attempt, it would change a star or a passenger that had just been reset.
    /// </summary>
    [Theory]
    [InlineData("retry and play within a second of a crash")]
    [InlineData("retry through an interstitial that stops game time")]
    [InlineData("back right after a pickup")]
    public void A_new_attempt_starts_with_every_star_and_no_passenger_whatever_the_last_one_left_running(string sequence)
    {
        using var f = new GameFixture();
        var g = f.Game;
        var hud = g.menuGame;
        bool ad = sequence.Contains("interstitial", StringComparison.Ordinal);
        var pacing = f.KvManager.adsManager;
        if (ad)
        {
            // An override of 0 takes the wait between ads away; the -1 set later turns the
            // override off, so the normal delay applies again.
            pacing.delayInterstitialOverride = 0f; // every request after the first shows an ad
            f.Kit.Ads.CompleteInit();
        }
        g.menuHome.bPlay.Click(); // the run's first request only arms the ads
        Assert.True(f.InState(States.Playing));
        if (sequence.StartsWith("back", StringComparison.Ordinal))
        {
            hud.AddClient();
            // At 0.1 s the passenger's pop is still running when the back button is clicked.
            f.Steps(5);
            hud.bBack.Click();
        }
        else
        {
            hud.StarLoseAnim();
            f.Steps(5); // the star shakes and grows
            g.Lose();
            g.menuLose.bRetry.Click();
            if (ad)
            {
                // The open ad stops game time, so the star's tweens are held half done for the 100
                // steps and could go on once it closes.
                Assert.Equal(0f, Time.timeScale);
                f.Steps(100); // the ad plays; the star's tweens wait with game time
                f.Kit.Ads.Close();
                pacing.delayInterstitialOverride = -1f; // so play starts at once
                pacing.ResetInterstitialDelay();
            }
        }
        Assert.True(f.InState(States.Home));
        g.menuHome.bPlay.Click();
        Assert.True(f.InState(States.Playing));
        Assert.Equal(3, f.Taxi!.health);
        // Waits 1.5 s before looking, since a leftover tween might show its effect only at its
        // end. The angles are checked as well as the scale, because a lost star also shakes.
        f.Steps(75); // longer than any of the HUD's tweens
        Assert.All(hud.stars, s => Assert.Equal((Vector3.One, Vector3.Zero), (s.localScale, s.localEulerAngles)));
        Assert.All(hud.clients, c => Assert.Equal(Vector3.Zero, c.localScale));
    }

    /// <summary>
    /// With false, the seat count comes from the shipped level itself: 2 on level 4 and 4 on level
    /// 1. With true, the test writes the count on the taxi to reach values those levels do not
    /// cover.
    /// </summary>
    [Theory]
    [InlineData(4, 2, false)]
    [InlineData(1, 4, false)]
    [InlineData(1, 3, true)]
    [InlineData(1, 1, true)] // the fewest and the most a level may give
    [InlineData(1, LevelTaxiData.MAX_SEATS, true)]
    public void The_seat_row_shows_the_levels_own_seats_centred_and_evenly_spaced(int level, int seats, bool setOnTheTaxi)
    {
        using var f = new GameFixture(maps: 0, beforeStart: () =>
        {
            ADataManager.SetInt("LEVEL", level);
            // Marks the tutorials as seen; otherwise a shipped map could open a panel and stop
            // game time during the test.
            foreach (var key in new[] { "FirstTimeMove", "FirstTimeClient", "FirstTimeCrash" }) PlayerPrefs.SetInt(key, 1);
        });
        // Starting with maps: 0 left the count null, so a count is given here to make the shipped
        // maps available.
        f.ResourcesManager.mapCount = new MapCount { numberMaps = 20 };
        // The game is already at Home, so the second argument forces the state to be entered
        // again, which loads the map for the stored level.
        f.Machine.SetState(States.Home, true); // the shipped map of that level
        f.Step();
        // Has to come before Play is clicked, as the HUD is checked against the taxi's seats right
        // after play begins.
        if (setOnTheTaxi) f.Taxi!.maxClientAmount = seats;
        Assert.Equal(seats, f.Taxi!.maxClientAmount);
        var hud = f.Game.menuGame;
        f.Game.menuHome.bPlay.Click();
        f.Step();

        var shown = hud.seats.Where(s => s.gameObject.activeInHierarchy).ToList();
        Assert.Equal(seats, shown.Count);
        // The HUD's clients must be the first children of the visible seats, in the same order;
        // otherwise boarding would fill a hidden seat or skip one.
        Assert.Equal(shown.Select(s => s.GetChild(0)), hud.clients);
        var row = hud.seatRow!.worldRect;
        var rects = shown.Select(s => s.worldRect).ToList();
        // The pitch is in the row's local units and the rects are in world units, so the scale
        // converts between them.
        float pitch = hud.seatPitch * hud.seatRow.lossyScale.X;
        for (int i = 1; i < rects.Count; i++) Assert.Equal(pitch, rects[i].center.X - rects[i - 1].center.X, 0.01f);
        Assert.Equal(rects[0].xMin - row.xMin, row.xMax - rects[^1].xMax, 0.01f); // centred, with the same margin as any row
        // The margin is half the padding plus half of what the pitch leaves over 96: a pitch of
        // 100 adds 2. Dividing by the scale brings the measured margin back to local units.
        Assert.Equal(hud.seatRowPadding / 2f + (hud.seatPitch - 96f) / 2f, (rects[0].xMin - row.xMin) / hud.seatRow.lossyScale.X, 0.01f);
        Assert.True(row.xMin >= 0f && row.xMax <= Screen.width, $"the row {row} leaves the screen");

        // boarding fills the level's seats and no more
        for (int i = 0; i <= seats; i++) hud.AddClient();
        f.Steps(50);
        // The loop ran seats + 1 times, so the last passenger came to a full taxi and must not be
        // counted.
        Assert.Equal(seats, hud.clientID);
        Assert.All(hud.clients, c => Assert.Equal(Vector3.One, c.localScale));

        // the next level, with four seats, gets its whole row back, all empty
        f.Machine.SetState(States.Home);
        ADataManager.SetInt("LEVEL", 1);
        // The remembered map is cleared along with the level change, before Home is entered again
        // by force, so the choice of map starts afresh.
        f.ResourcesManager.mapLast = null;
        f.Machine.SetState(States.Home, true);
        f.Step();
        f.Game.menuHome.bPlay.Click();
        // Expecting four also where the taxi was given 1 or 3 seats shows that the earlier count
        // does not carry over to a new map.
        Assert.Equal(4, hud.seats.Count(s => s.gameObject.activeInHierarchy));
        Assert.All(hud.clients, c => Assert.Equal(Vector3.Zero, c.localScale));
    }

    [Fact]
    public void Escape_is_the_back_button_in_play_but_not_over_a_tutorial_panel()
    {
        using var f = new GameFixture();
        f.Map!.isTutoMap = 1;
        f.Machine.SetState(States.Playing);
        Input.Feed.KeyDown(KeyCode.Escape);
        f.Step();
        // The key has to come up before the next KeyDown, or that would not count as a new press.
        Input.Feed.KeyUp(KeyCode.Escape);
        Assert.True(f.InState(States.Playing)); // the steering panel is open
        // Closes the panel from code, so the next Escape finds nothing over the play screen and
        // acts as the back button.
        f.Game.menuGame.ShowTuto(MenuGame.TUTO_MOVE, false);
        Input.Feed.KeyDown(KeyCode.Escape);
        f.Step();
        Assert.True(f.InState(States.Home));
    }

    /// <summary>Escape pressed and released between two frames, as a quick tap on some keyboards arrives.</summary>
    private static void Escape(GameFixture f)
    {
        Input.Feed.KeyDown(KeyCode.Escape);
        Input.Feed.KeyUp(KeyCode.Escape);
        f.Step();
    }

    private static void OpenSettings(GameFixture f)
    {
        f.Game.menuHome.bSetting.Click();
        // Gives the panel 0.6 s to slide in, so Escape meets settled settings and not a running
        // animation.
        f.Steps(30);
    }

    /// <summary>
    /// Each name selects a set-up in the first switch and its checks in the second, with a single
    /// Escape between them. A new case needs an entry in both, as a name missing from them would
    /// pass without checking anything.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("a tutorial, still locked")]
    [InlineData("a tutorial, unlocked")]
    [InlineData("the lose screen")]
    [InlineData("an interstitial over the lose screen")]
    [InlineData("the win screen")]
    [InlineData("the settings")]
    [InlineData("the language list")]
    [InlineData("the password prompt")]
    [InlineData("the testers' value editor")]
    public void Escape_closes_only_what_is_on_top(string open)
    {
        using var f = new GameFixture();
        var g = f.Game;
        var ads = f.Kit.Ads;
        var settings = f.KvManager.settingManager;
        var debug = settings.debugWindow;
        var hud = g.menuGame;
        switch (open)
        {
            case "play":
                f.Machine.SetState(States.Playing);
                break;
            case "a tutorial, still locked":
            case "a tutorial, unlocked":
                // Set before play starts, since the panel opens on entering that state.
                f.Map!.isTutoMap = 1;
                f.Machine.SetState(States.Playing);
                if (open.EndsWith("unlocked", StringComparison.Ordinal)) f.Steps(105); // its button takes taps after 2 s
                break;
            case "the lose screen":
            case "an interstitial over the lose screen":
                f.KvManager.kvConfig.InterstitialInterval = 20f; // the pacing is the ads manager's to test
                ads.CompleteInit();
                g.menuHome.bPlay.Click(); // the run's first request only arms the ads
                // 1001 steps are 20.02 s, just over the interval of 20 s, so the next request does
                // show an ad.
                f.Steps(1001); // the pacing delay runs out
                g.Lose();
                if (open.StartsWith("an interstitial", StringComparison.Ordinal)) g.menuLose.bRetry.Click();
                break;
            case "the win screen":
                f.Machine.SetState(States.Playing);
                g.Win();
                break;
            case "the settings":
                OpenSettings(f);
                break;
            case "the language list":
                OpenSettings(f);
                settings.bLang.Click();
                break;
            case "the password prompt":
                OpenSettings(f);
                debug.gameObject.SetActive(true);
                f.Step();
                break;
            case "the testers' value editor":
                // With this flag set the testers' window opens on its cheats; without it, as in
                // the case before, it asks for the password.
                f.KvManager.dataManager.SetDebugWindowOpened(true);
                OpenSettings(f);
                debug.gameObject.SetActive(true);
                f.Step();
                Korvane.Tests.Kit.DebugWindowTests.Entry(debug, Vostrel.SettingsDebugWindow.ENTRY_TIMESCALE).Click();
                break;
        }

        Escape(f);

        switch (open)
        {
            case "play":
                Assert.True(f.InState(States.Home));
                break;
            case "a tutorial, still locked":
                Assert.True(f.InState(States.Playing));
                Assert.True(hud.tutos[MenuGame.TUTO_MOVE].activeSelf);
                break;
            case "a tutorial, unlocked":
                Assert.True(f.InState(States.Playing)); // the panel closes, the level goes on
                Assert.False(hud.tutos[MenuGame.TUTO_MOVE].activeSelf);
                Assert.Equal(1f, Time.timeScale);
                break;
            case "the lose screen":
                // home as the retry button goes: by way of the interstitial it asks for
                Assert.Equal("android-interstitial", ads.showing);
                // The state changes when the ad closes and not when it is asked for, so the lose
                // screen stays under it.
                Assert.True(f.InState(States.Lose));
                ads.Close();
                Assert.True(f.InState(States.Home));
                break;
            case "an interstitial over the lose screen":
                // the ad's own close ends it; nothing under it reacts meanwhile
                Assert.Equal("android-interstitial", ads.showing);
                // A count of one shows that Escape did not reach the retry button under the ad and
                // ask for another.
                Assert.Equal(1, ads.calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal)));
                Assert.True(f.InState(States.Lose));
                break;
            case "the win screen":
                Assert.True(f.InState(States.Home));
                // Escape goes on as the next button does: the win is kept and the second map
                // loaded, rather than the level repeated.
                Assert.Equal(1, f.MapIndex);
                break;
            case "the settings":
                Assert.False(settings.isOpen);
                f.Steps(30);
                // World y grows upwards, so a lower edge at or above the screen height means that
                // the whole card has left through the top.
                Assert.True(settings.card!.worldRect.yMin >= Screen.height - 0.01f, "the panel slid out of view");
                Assert.True(f.InState(States.Home));
                break;
            case "the language list":
                Assert.False(settings.langsContent.gameObject.activeSelf);
                Assert.True(settings.isOpen);
                break;
            case "the password prompt":
                Assert.False(debug.gameObject.activeSelf);
                Assert.True(settings.isOpen);
                break;
            case "the testers' value editor":
                Assert.False(debug.customInputWindow.activeSelf);
                Assert.True(debug.cheatsWindow.activeSelf);
                Assert.True(settings.isOpen);
                break;
        }
    }

    [Fact]
    public void Escape_closes_a_demo_ad_only_once_its_close_button_shows_and_the_testers_windows_one_at_a_time()
    {
        // Always filling and loading in a fraction of a second, the demo has an ad ready early.
        // The 3 s countdown and the 5 s reward leave room to press Escape before either is over.
        var demo = new Vostrel.DesktopAdMediation { fillRate = 1f, initDelay = 0.1f, loadDelay = 0.1f, interstitialCountdown = 3f, rewardedDuration = 5f };
        // The factory has to be in place before the start, when the game creates its ad mediation.
        using var f = new GameFixture(beforeStart: () => Vostrel.AdMediation.factory = () => demo);
        var g = f.Game;
        var ads = f.KvManager.adsManager;
        ads.delayInterstitialOverride = 0f;
        g.menuHome.bPlay.Click(); // arms the ads
        f.Steps(30); // the demo comes up and fills
        Escape(f); // the back button asks for an interstitial
        Assert.True(ads.interstitialVisible);
        Escape(f); // its countdown is still on
        // About 2 s pass here, short of the 3 s countdown, so the next Escape must still be
        // ignored. The 60 steps that follow add 1.2 s and take it past the end.
        f.Steps(100);
        Escape(f);
        Assert.True(ads.interstitialVisible);
        Assert.True(f.InState(States.Playing));
        f.Steps(60); // the countdown ends and the close button shows
        Escape(f);
        Assert.False(ads.interstitialVisible);
        Assert.True(f.InState(States.Home));

        // a rewarded ad during play may be closed at once, gives nothing then, and the level goes on
        ads.delayInterstitialOverride = -1f; // no interstitial on the way in
        ads.ResetInterstitialDelay();
        g.menuHome.bPlay.Click();
        Assert.True(f.InState(States.Playing));
        // Starts as null, so a callback that never came can be told from one that reported no
        // reward; the False check fails on null too.
        bool? rewarded = null;
        f.Steps(10);
        Assert.True(ads.ShowRewarded(r => rewarded = r));
        // One second in, the 5 s needed for the reward are not over, so closing must report false.
        f.Steps(50);
        Escape(f);
        Assert.False(ads.rewardedVisible);
        Assert.False(rewarded);
        Assert.True(f.InState(States.Playing));
        g.menuGame.bBack.Click();
        Assert.True(f.InState(States.Home));

        // the ad SDK's status over the testers' window over the settings: one Escape each
        var settings = f.KvManager.settingManager;
        var debug = settings.debugWindow;
        f.KvManager.dataManager.SetDebugWindowOpened(true);
        OpenSettings(f);
        debug.gameObject.SetActive(true);
        f.Step();
        debug.bMediationDebugger.Click();
        var status = Scene.FindObjectsOfType<Image>().Single(i => i.gameObject.name == "MediationStatus").gameObject;
        Escape(f);
        // The tuples list the windows from the top down, and each Escape turns exactly one more
        // value to false.
        Assert.Equal((false, true, true), (status.activeSelf, debug.gameObject.activeSelf, settings.isOpen));
        Escape(f);
        Assert.Equal((false, false, true), (status.activeSelf, debug.gameObject.activeSelf, settings.isOpen));
        Escape(f);
        Assert.False(settings.isOpen);
        Escape(f);
        Assert.True(f.InState(States.Home));
    }

    [Fact]
    public void The_counter_reads_the_count_against_the_target_and_each_update_ends_the_last_punch_first()
    {
        using var f = new GameFixture();
        f.Machine.SetState(States.Playing);
        f.Map!.maxClient = 7;
        var hud = f.Game.menuGame;
        var box = hud.clientCounter!;
        // The updates are a frame apart, so the second and third each begin while the last punch
        // is still swinging.
        for (int i = 1; i <= 3; i++)
        {
            hud.UpdateClientAmount(i);
            f.Step(); // a punch under way
            Assert.NotEqual(Vector3.One, box.localScale);
        }
        Assert.Equal("3 / 7", hud.tClientAmount.text);
        // a punch started mid-swing would come to rest on that swing's scale
        f.Steps(20);
        Assert.Equal(Vector3.One, box.localScale);
    }

    [Fact]
    public void A_win_shown_again_while_a_star_pops_shows_only_its_own_stars()
    {
        using var f = new GameFixture();
        var g = f.Game;
        f.Machine.SetState(States.Playing);
        f.Taxi!.health = 2;
        g.Win();
        f.Steps(22); // the second star has just started to pop
        g.menuWin.bNext.Click();
        g.menuHome.bPlay.Click();
        f.Step(); // the new taxi starts at full health
        f.Taxi!.health = 1;
        // The second win earns one star. A pop left from the first win would still bring the
        // second star to full size, which the wait of 1.2 s would reveal.
        g.Win();
        f.Steps(60);
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero], g.menuWin.stars.Select(s => s.localScale));
    }

    [Theory]
    [InlineData(States.Home)]
    [InlineData(States.Playing)]
    public void Over_the_map_only_buttons_take_a_press_so_swipes_reach_the_taxi(States state)
    {
        using var f = new GameFixture();
        f.Machine.SetState(state);
        f.Steps(40); // entrance pops settle
        // The menus' common parent spans the area to be searched, in the coordinates that Raycast
        // takes.
        var screen = ((RectTransform)f.Game.menuHome.transform.parent!).worldRect;
        var buttonsHit = new HashSet<Button>();
        // the hint button, under the back button in play, is looked for on its own
        var hint = f.Game.menuGame.hints!.bHint;
        bool hintHit = false;
        // Samples the screen every 20 units, starting 10 in from the edges. A press target smaller
        // than that could slip between the points.
        for (float x = screen.x + 10f; x < screen.x + screen.width; x += 20f)
            for (float y = screen.y + 10f; y < screen.y + screen.height; y += 20f)
            {
                var hit = UIRenderList.Raycast(new Vector2(x, y));
                if (hit is null) continue;
                // The ray may hit a picture or label inside a button, so the button is looked for
                // among its parents as well.
                var button = hit.GetComponentInParent<Button>();
                Assert.True(button is not null, $"{hit.gameObject.name} at ({x}, {y}) takes presses but is no button");
                if (button == hint) hintHit = true;
                else buttonsHit.Add(button!);
            }
        Button[] expected = state == States.Home
            ? [f.Game.menuHome.bPlay, f.Game.menuHome.bSetting, Scene.FindObjectOfType<LevelList>()!.bOpen]
            : [f.Game.menuGame.bBack];
        // Compared as sets, so a button that cannot be reached fails the test just as an
        // unexpected one does.
        Assert.Equal(expected.ToHashSet(), buttonsHit);
        Assert.Null(UIRenderList.Raycast(new Vector2(screen.x + screen.width / 2f, screen.y + screen.height / 2f)));
        Assert.Equal(state == States.Playing, hintHit);
    }

    [Theory]
    [InlineData(1, MenuGame.TUTO_MOVE, "FirstTimeMove")]
    [InlineData(2, MenuGame.TUTO_CRASH, "FirstTimeCrash")]
    public void A_tutorial_map_freezes_the_game_once_per_install_behind_a_2_second_lock(int tutoMap, int panel, string flag)
    {
        using var f = new GameFixture();
        f.Map!.isTutoMap = tutoMap;
        var hud = f.Game.menuGame;
        f.Machine.SetState(States.Playing);
        Assert.True(hud.tutos[panel].activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The flag is stored when the panel opens and not when it closes, so quitting with the
        // panel open still uses up the one showing.
        Assert.Equal(1, PlayerPrefs.GetInt(flag));

        var close = hud.buttonsTuto[panel];
        // Game time is stopped, yet the steps still advance real time, which the lock runs on. A
        // click at 1.8 s does nothing; 15 steps more make 2.1 s, and the same click closes the
        // panel.
        f.Steps(90); // 1.8 s of real time
        close.Click();
        Assert.True(hud.tutos[panel].activeSelf);
        f.Steps(15);
        close.Click();
        Assert.False(hud.tutos[panel].activeSelf);
        Assert.Equal(1f, Time.timeScale);

        f.Machine.SetState(States.Home);
        // Set again because the map at this point may be a new one. That no panel opens is then
        // due to the stored flag and not to a map without a tutorial.
        f.Map!.isTutoMap = tutoMap;
        f.Machine.SetState(States.Playing);
        Assert.DoesNotContain(hud.tutos, t => t.activeSelf);
    }
}

using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class MenuTests
{
    private static void Tap(GameFixture f, Button button)
    {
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
        g.menuHome.bPlay.Click();
        g.Lose();
        g.menuLose.bRetry.Click();
        Assert.True(f.InState(States.Home));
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
        f.Steps(10); // 0.2 s
        Assert.Equal("11", menu.tStarsTotal.text);
        f.Steps(12);
        Assert.Equal("12", menu.tStarsTotal.text);
        f.Steps(60);
        Assert.Equal("12", menu.tStarsTotal.text);
        Assert.Equal([Vector3.One, Vector3.One, Vector3.Zero], menu.stars.Select(s => s.localScale));

        menu.bNext.Click();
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
        for (int i = 0; i < 6; i++) hud.AddClient();
        Assert.Equal(4, hud.clientID);
        for (int i = 0; i < 3; i++) hud.RemoveClient();
        f.Steps(50); // the pops and drops settle
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.Zero], hud.clients.Select(c => c.localScale));
        hud.RemoveClient();
        hud.RemoveClient();
        Assert.Equal(0, hud.clientID);

        for (int i = 0; i < 2; i++) hud.StarLoseAnim();
        f.Steps(10); // 0.2 s: the lost stars have grown and begin to shrink
        Assert.All(hud.stars.Skip(1), s => Assert.InRange(s.localScale.X, 1.25f, 1.3001f));
        f.Steps(45);
        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.Zero], hud.stars.Select(s => s.localScale));
        hud.StarLoseAnim();
        hud.StarLoseAnim();
        f.Steps(55);
        Assert.All(hud.stars, s => Assert.Equal(Vector3.Zero, s.localScale));

        hud.ResetUI();
        Assert.All(hud.stars, s => Assert.Equal(Vector3.One, s.localScale));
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
        Input.Feed.KeyUp(KeyCode.Escape);
        Assert.True(f.InState(States.Playing)); // the steering panel is open
        f.Game.menuGame.ShowTuto(MenuGame.TUTO_MOVE, false);
        Input.Feed.KeyDown(KeyCode.Escape);
        f.Step();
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
        var screen = ((RectTransform)f.Game.menuHome.transform.parent!).worldRect;
        var buttonsHit = new HashSet<Button>();
        for (float x = screen.x + 10f; x < screen.x + screen.width; x += 20f)
            for (float y = screen.y + 10f; y < screen.y + screen.height; y += 20f)
            {
                var hit = UIRenderList.Raycast(new Vector2(x, y));
                if (hit is null) continue;
                var button = hit.GetComponentInParent<Button>();
                Assert.True(button is not null, $"{hit.gameObject.name} at ({x}, {y}) takes presses but is no button");
                buttonsHit.Add(button!);
            }
        Button[] expected = state == States.Home ? [f.Game.menuHome.bPlay, f.Game.menuHome.bSetting] : [f.Game.menuGame.bBack];
        Assert.Equal(expected.ToHashSet(), buttonsHit);
        Assert.Null(UIRenderList.Raycast(new Vector2(screen.x + screen.width / 2f, screen.y + screen.height / 2f)));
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
        Assert.Equal(1, PlayerPrefs.GetInt(flag));

        var close = hud.buttonsTuto[panel];
        f.Steps(90); // 1.8 s of real time
        close.Click();
        Assert.True(hud.tutos[panel].activeSelf);
        f.Steps(15);
        close.Click();
        Assert.False(hud.tutos[panel].activeSelf);
        Assert.Equal(1f, Time.timeScale);

        f.Machine.SetState(States.Home);
        f.Map!.isTutoMap = tutoMap;
        f.Machine.SetState(States.Playing);
        Assert.DoesNotContain(hud.tutos, t => t.activeSelf);
    }
}

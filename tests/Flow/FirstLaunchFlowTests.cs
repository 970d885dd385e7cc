using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;
using Korvane.Vostrel;

namespace Korvane.Tests.Flow;

/// <summary>
/// The whole game from a fresh data folder, driven by taps, swipes and keys as a player would:
/// the stored progress and what each screen shows are checked after every step.
/// </summary>
public class FirstLaunchFlowTests
{
    /// <summary>A touchpad tap: press and release within one frame.</summary>
    private static void Tap(GameFixture f, Button button)
    {
        Assert.True(button.gameObject.activeInHierarchy, button.gameObject.name + " is not on screen");
        var r = button.rectTransform.worldRect;
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        Input.Feed.PointerDown(3, centre);
        Input.Feed.PointerUp(3, centre);
        f.Step();
    }

    private static (int level, int mapNum, int stars) Progress() =>
        (PlayerPrefs.GetInt("LEVEL1", 1), PlayerPrefs.GetInt("MapNum"), PlayerPrefs.GetInt("StarsTotal"));

    private static (int move, int client, int crash) Tutorials() =>
        (PlayerPrefs.GetInt("FirstTimeMove"), PlayerPrefs.GetInt("FirstTimeClient"), PlayerPrefs.GetInt("FirstTimeCrash"));

    private static string Label(Button b) => b.GetComponentInChildren<Text>()!.text;

    /// <summary>The open tutorial panel is closed by its button, once its 2-second lock has passed.</summary>
    private static void CloseTutorial(GameFixture f, int panel)
    {
        var hud = f.Game.menuGame;
        Assert.True(hud.tutos[panel].activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Steps(105); // 2.1 s of real time
        Tap(f, hud.buttonsTuto[panel]);
        Assert.False(hud.tutos[panel].activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Swipes the moves; the passenger tutorial, when it opens on the way, is closed and the drive goes on.</summary>
    private static void Drive(GameFixture f, string moves, Action onPassengerTutorial)
    {
        var hud = f.Game.menuGame;
        foreach (char m in moves)
        {
            var d = m switch { 'U' => new Vector2(0f, 1f), 'D' => new Vector2(0f, -1f), 'L' => new Vector2(-1f, 0f), _ => new Vector2(1f, 0f) };
            PlayTests.Swipe(f, d.X * 200f, d.Y * 200f);
            // until the taxi has stood for 40 frames: boardings and deliveries land after the arrival
            for (int i = 0, standing = 0; i < 800 && standing < 40 && f.InState(States.Playing); i++)
            {
                if (hud.tutos[MenuGame.TUTO_CLIENT].activeSelf)
                {
                    onPassengerTutorial();
                    CloseTutorial(f, MenuGame.TUTO_CLIENT);
                }
                standing = f.Taxi!.CanMove ? standing + 1 : 0;
                f.Step();
            }
            if (!f.InState(States.Playing)) return;
        }
    }

    [Fact]
    public void From_first_launch_through_a_win_a_loss_the_back_button_and_a_language_change_to_a_relaunch()
    {
        using var f = new GameFixture(shippedMaps: true);
        var g = f.Game;
        var home = g.menuHome;

        // first launch: home, level 1, no stars, nothing stored but the displayed level
        f.Step();
        Assert.True(f.InState(States.Home));
        Assert.False(PlayerPrefs.HasKey("LEVEL1"));
        Assert.Equal((1, 1, 0), Progress());
        Assert.Equal((0, 0, 0), Tutorials());
        Assert.Equal(("Level 1", "0", "PLAY"), (home.tLevel.text, home.tStarsTotal.text, Label(home.bPlay)));

        // play: the steering tutorial opens once
        Tap(f, home.bPlay);
        Assert.True(f.InState(States.Playing));
        Assert.Equal((1, 0, 0), Tutorials());
        CloseTutorial(f, MenuGame.TUTO_MOVE);

        // the first pickup opens the passenger tutorial; the route wins with all three stars
        int passengerTutorials = 0;
        Drive(f, "UR", () => passengerTutorials++);
        Assert.Equal(1, passengerTutorials);
        Assert.Equal((1, 1, 0), Tutorials());
        Assert.True(f.InState(States.Win), $"delivered {f.Map!.clientArrived} of {f.Map.maxClient}, health {f.Taxi!.health}, at {f.Taxi.currentNode?.name}");
        Assert.Equal((2, 1, 0), Progress()); // the level moves on when Win is entered, the rest when it is left
        Assert.Equal(("Level 1", "1"), (g.menuWin.tLevel.text, g.menuWin.tStarsTotal.text));
        f.Steps(60);
        Assert.Equal("3", g.menuWin.tStarsTotal.text);

        // next: home on level 2 with the stars counted in
        Tap(f, g.menuWin.bNext);
        Assert.True(f.InState(States.Home));
        Assert.Equal((2, 2, 3), Progress());
        Assert.Equal(("Level 2", "3"), (home.tLevel.text, home.tStarsTotal.text));

        // level 2 opens the crash tutorial once
        Tap(f, home.bPlay);
        Assert.Equal((1, 1, 1), Tutorials());
        CloseTutorial(f, MenuGame.TUTO_CRASH);

        // three crashes with passengers aboard lose the level; a loss changes no counter
        Drive(f, "LURLRR", () => Assert.Fail("the passenger tutorial opened twice"));
        Assert.True(f.InState(States.Lose), $"health {f.Taxi!.health}");
        Assert.Equal((2, 2, 3), Progress());
        Assert.Equal("Level 2", g.menuLose.tLevel.text);
        // retry goes home to the same level
        string lostMap = f.Map!.gameObject.name;
        Tap(f, g.menuLose.bRetry);
        Assert.True(f.InState(States.Home));
        Assert.Equal((2, 2, 3), Progress());
        Assert.Equal(lostMap, f.Map!.gameObject.name);
        Assert.Equal(3, f.Taxi!.health);

        // the tutorial is not shown again; Escape is the back button during play
        Tap(f, home.bPlay);
        Assert.True(f.InState(States.Playing));
        Assert.DoesNotContain(g.menuGame.tutos, t => t.activeSelf);
        Input.Feed.KeyDown(KeyCode.Escape);
        f.Step();
        Input.Feed.KeyUp(KeyCode.Escape);
        Assert.True(f.InState(States.Home));
        Assert.Equal((2, 2, 3), Progress());

        // settings slide in from above the screen; choosing French retranslates the home screen
        var settings = f.KvManager.settingManager!;
        Tap(f, home.bSetting);
        f.Steps(30);
        Assert.Equal(0f, settings.content.transform.localPosition.Y, 1f);
        Tap(f, settings.bLang);
        var french = settings.langsContent.GetComponentsInChildren<LangSelector>().Single(s => s.lang == "FR");
        Tap(f, french.bLang);
        Assert.Equal("FR", ADataManager.GetString(KVDataManager.LANGUAGE, ""));
        Assert.Equal(("Niveau 2", "JOUER"), (home.tLevel.text, Label(home.bPlay)));
        Tap(f, settings.bClose);
        f.Steps(30);

        // quit and launch again: progress, stars, tutorials and the language are kept
        f.Relaunch();
        f.Step();
        g = f.Game;
        Assert.True(f.InState(States.Home));
        Assert.Equal((2, 2, 3), Progress());
        Assert.Equal((1, 1, 1), Tutorials());
        Assert.Equal(("Niveau 2", "3", "JOUER"), (g.menuHome.tLevel.text, g.menuHome.tStarsTotal.text, Label(g.menuHome.bPlay)));
        Tap(f, g.menuHome.bPlay);
        Assert.True(f.InState(States.Playing));
        Assert.DoesNotContain(g.menuGame.tutos, t => t.activeSelf);
    }
}

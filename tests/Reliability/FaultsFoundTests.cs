using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Reliability;

/// <summary>Faults the fuzz, the soak and the hostile files found, each shown on the smallest case.</summary>
public class FaultsFoundTests
{
    /// <summary>A tutorial level: the steering panel opens on entering play.</summary>
    private static ITemplate Tutorial() => PlayLevel.Cross(l =>
    {
        l.data.tutorial = 1;
        l.Client("P", 0f, 2f, l.Stop("StopW", -PlayLevel.Arm, 0f));
    });

    [Theory]
    [InlineData("its button")]
    [InlineData("Escape")]
    [InlineData("a tester's jump to a level")]
    public void A_tutorial_panel_gives_back_the_testers_time_scale_however_it_closes(string how)
    {
        using var f = new GameFixture(map: Tutorial());
        Time.timeScale = 0.5f; // as the testers' window sets it
        f.Machine.SetState(States.Playing);
        f.Step();
        var hud = f.Game.menuGame;
        Assert.True(hud.tutos[MenuGame.TUTO_MOVE].activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Steps(110); // the panel's button takes taps after 2 s of real time

        switch (how)
        {
            case "its button": hud.buttonsTuto[MenuGame.TUTO_MOVE].Click(); break;
            case "Escape": Input.Feed.KeyDown(KeyCode.Escape); break;
            default: Scene.FindObjectOfType<Shortcut>()!.GoToLevel("1"); break;
        }
        f.Step();

        Assert.False(hud.tutos[MenuGame.TUTO_MOVE].activeSelf);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void Two_riders_landing_on_the_stop_that_wins_the_level_count_no_more_than_its_target()
    {
        // with traffic the target is two below the passengers: one delivery wins, and two ride to one stop
        using var f = new GameFixture(map: PlayLevel.Cross(l =>
        {
            var stop = l.Stop("StopW", -PlayLevel.Arm, 0f);
            l.Client("P1", 0.95f, 1.5f, stop);
            l.Client("P2", -0.95f, 2.5f, stop);
            l.Client("P3", 2f, 0.95f, stop);
            l.Traffic();
        }));
        f.Machine.SetState(States.Playing);
        f.Step();
        Assert.Equal(1, f.Map!.maxClient);
        foreach (var (dx, dy) in new[] { (0f, 200f), (0f, -200f), (-200f, 0f) }) // up past both, back, to the stop
        {
            PlayTests.Swipe(f, dx, dy);
            f.Steps(120);
        }
        Assert.True(f.InState(States.Win));
        Assert.Empty(f.Taxi!.currentClients); // both got out
        Assert.Equal(1, f.Map.clientArrived);
        Assert.Equal("1 / 1", f.Game.menuGame.tClientAmount.text);
    }

    [Fact]
    public void A_second_autoplayed_start_in_one_process_plans_its_maps_again()
    {
        // the first level, the tutorial, as the demo plays it first
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        var first = LevelLab.LoadMap(0)!;
        for (int start = 1; start <= 2; start++)
        {
            using var f = new GameFixture(map: first, beforeStart: () => Application.launch = new LaunchSettings { autoplay = true });
            Assert.True(AutoPlayer.plans!.ContainsKey(first.name), $"start {start}: no moves found for the first level");
        }
    }
}

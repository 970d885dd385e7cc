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
}

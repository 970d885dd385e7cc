/*
 * Checks which extras the game shows depending on what is plugged into it. One test builds the
 * fixture with solver: false and the other with the defaults, and both then look at
 * LevelList.openEndless and, after pressing play, at the hint button.
 */
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class PortsTests
{
    [Fact]
    public void A_game_with_nothing_plugged_in_plays_without_hints_endless_towns_or_the_demo()
    {
        // Autoplay is asked for here so that the missing AutoPlayer below has to come from nothing
        // being plugged in, not from nobody requesting it.
        using var f = new GameFixture(beforeStart: () => Application.launch = new LaunchSettings { autoplay = true }, solver: false);
        Assert.Null(LevelList.openEndless);
        var list = Scene.FindObjectOfType<LevelList>()!;
        list.Open();
        f.Step();
        Assert.False(list.bEndless.gameObject.activeInHierarchy);
        list.Close();

        f.Game.menuHome.bPlay.Click();
        f.Steps(5);
        Assert.True(f.InState(States.Playing));
        var hints = f.Game.menuGame.hints!;
        Assert.False(hints.bHint.gameObject.activeSelf);
        Assert.Null(Scene.FindObjectOfType<AutoPlayer>());

        // the hint's shortcut finds no button to press, and the level still plays on to its win
        hints.searchAhead = true;
        f.Steps(20);
        Assert.Null(hints.arrow);
        f.Game.Win();
        f.Step();
        Assert.True(f.InState(States.Win));
    }

    [Fact]
    public void The_host_s_game_has_the_hint_button_and_the_endless_towns()
    {
        using var f = new GameFixture();
        Assert.NotNull(LevelList.openEndless);
        f.Game.menuHome.bPlay.Click();
        f.Steps(5);
        Assert.True(f.Game.menuGame.hints!.bHint.gameObject.activeSelf);
    }
}

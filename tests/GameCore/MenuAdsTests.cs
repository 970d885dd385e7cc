using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class MenuAdsTests
{
    [Fact]
    public void Menus_ask_for_an_interstitial_and_change_state_once_after_it_closes()
    {
        using var f = new GameFixture();
        var g = f.Game;
        var ads = f.Kit.Ads;
        f.KvManager.kvConfig.InterstitialInterval = 20f; // the pacing is the ads manager's to test; this is about the menus
        ads.CompleteInit();
        g.menuHome.bPlay.Click(); // the first request of a run only arms
        Assert.True(f.InState(States.Playing));
        f.Steps(1001);

        var changes = new List<States>();
        f.Machine.onStateChanged += changes.Add;
        g.menuGame.bBack.Click();
        Assert.Equal("android-interstitial", ads.showing);
        Assert.Equal(0f, Time.timeScale);
        g.menuGame.bBack.Click(); // again while the ad shows
        Assert.Empty(changes);
        ads.Close();
        Assert.Equal([States.Home], changes);
        Assert.Equal(1f, Time.timeScale);

        g.menuHome.bPlay.Click(); // within the pacing delay: at once
        Assert.Equal([States.Home, States.Playing], changes);
    }
}

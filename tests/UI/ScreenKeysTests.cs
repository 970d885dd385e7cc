using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;

namespace Korvane.Tests.UI;

/// <summary>Every screen of the game with buttons, driven by the keys and a pad alone.</summary>
public class ScreenKeysTests
{
    private static GameFixture Open(string screen)
    {
        var demo = new DesktopAdMediation { fillRate = 1f, initDelay = 0.1f, loadDelay = 0.1f, interstitialCountdown = 3f, rewardedDuration = 5f };
        bool ad = screen.StartsWith("ad", StringComparison.Ordinal);
        var f = new GameFixture(beforeStart: ad ? () => AdMediation.factory = () => demo : null);
        var g = f.Game;
        var settings = f.KvManager.settingManager;
        switch (screen)
        {
            case "home":
                break;
            case "play":
                f.Machine.SetState(States.Playing);
                f.Step();
                break;
            case "tutorial":
                f.Map!.isTutoMap = 1;
                f.Machine.SetState(States.Playing);
                f.Step();
                break;
            case "lose":
                f.Machine.SetState(States.Playing);
                g.Lose();
                f.Step();
                break;
            case "win":
                f.Machine.SetState(States.Playing);
                g.Win();
                f.Step();
                break;
            case "settings":
            case "language list":
                g.menuHome.bSetting.Click();
                f.Steps(30); // slid in
                if (screen == "language list") settings.bLang.Click();
                f.Step();
                break;
            case "password":
                g.menuHome.bSetting.Click();
                f.Steps(30);
                settings.debugWindow.gameObject.SetActive(true);
                f.Step();
                break;
            case "ad counting down":
            case "ad":
                f.KvManager.adsManager.delayInterstitialOverride = 0f;
                g.menuHome.bPlay.Click(); // arms the ads
                f.Steps(30); // the demo comes up and fills
                g.menuGame.bBack.Click(); // asks for an interstitial
                f.Step();
                Assert.True(f.KvManager.adsManager.interstitialVisible);
                if (screen == "ad") f.Steps(160); // its countdown ends
                break;
            default:
                throw new ArgumentException(screen);
        }
        return f;
    }

    /// <summary>A button's name, or a language entry's code.</summary>
    private static string Name(Selectable? s) =>
        s is null ? "" : s.GetComponent<LangSelector>() is { } lang ? "lang:" + lang.lang : s.gameObject.name;

    [Theory]
    // the main button: Enter, Space and the pad's A press it
    [InlineData("home", "Enter", "pressed:bPlay")]
    [InlineData("home", "Space", "pressed:bPlay")]
    [InlineData("home", "GamepadA", "pressed:bPlay")]
    [InlineData("lose", "Enter", "pressed:bRetry")]
    [InlineData("win", "GamepadA", "pressed:bNext")]
    [InlineData("ad", "Enter", "pressed:bClose")]
    [InlineData("password", "Enter", "pressed:bPwdOk")]
    // the first key shows the ring where the focus starts; the arrows and Tab move it
    [InlineData("home", "Tab", "focus:bPlay")]
    // up to the top right corner, past whatever stands between; nothing above it, so it stays
    [InlineData("home", "DownArrow UpArrow UpArrow UpArrow", "focus:bSetting")]
    [InlineData("home", "GamepadDown GamepadUp GamepadUp GamepadUp GamepadA", "pressed:bSetting")]
    [InlineData("password", "Tab Tab", "focus:pwdInput")]
    [InlineData("password", "Tab LeftArrow Space", "pressed:bPwdCancel")]
    [InlineData("settings", "Tab", "focus:bClose")]
    [InlineData("settings", "Tab DownArrow", "focus:bVibration")]
    [InlineData("settings", "Tab DownArrow LeftArrow Enter", "pressed:bSoundMusic")]
    [InlineData("language list", "Tab Tab", "focus:lang:DE")]
    [InlineData("language list", "Tab Tab RightArrow Enter", "pressed:lang:EN")]
    // no main button: the first confirm only shows the ring, on a button that is no ad's
    [InlineData("settings", "Enter", "focus:bClose")]
    [InlineData("ad counting down", "Enter", "focus:bInstall")]
    // a main button that unlocks while the keys are in use takes the focus
    [InlineData("tutorial", "Enter", "focus:")]
    [InlineData("tutorial", "Enter wait", "focus:bClose")]
    [InlineData("tutorial", "Enter wait Enter", "pressed:bClose")]
    // in play the arrows steer: only Tab reaches the head-up display's buttons
    [InlineData("play", "UpArrow LeftArrow", "focus:")]
    [InlineData("play", "Tab", "focus:bBack")]
    [InlineData("play", "Tab Enter", "pressed:bBack")]
    public void Every_screen_answers_the_keys(string screen, string keys, string expected)
    {
        using var f = Open(screen);
        var pressed = new List<string>();
        foreach (var b in Scene.FindObjectsOfType<Button>(true))
        {
            var button = b;
            b.onClick.AddListener(() => pressed.Add(Name(button)));
        }
        string focused = "";
        foreach (var k in keys.Split(' '))
        {
            if (k == "wait")
            {
                f.Steps(105); // the tutorial's button takes presses after 2 s
                focused = Name(Focus.current);
                continue;
            }
            var key = Enum.Parse<KeyCode>(k);
            Input.Feed.KeyDown(key);
            Input.Feed.KeyUp(key);
            f.Step();
            focused = Name(Focus.current);
            if (pressed.Count > 0) break;
        }
        if (expected.StartsWith("pressed:", StringComparison.Ordinal)) Assert.Equal([expected["pressed:".Length..]], pressed);
        else
        {
            Assert.Empty(pressed);
            Assert.Equal(expected["focus:".Length..], focused);
        }
    }

    [Fact]
    public void A_ring_shown_by_the_keys_follows_its_button_and_a_press_of_the_mouse_takes_it_away()
    {
        using var f = Open("home");
        var play = f.Game.menuHome.bPlay;
        Input.Feed.KeyDown(KeyCode.Tab);
        Input.Feed.KeyUp(KeyCode.Tab);
        f.Steps(30); // the play button's pop is over
        var ring = Focus.ring!;
        Assert.True(ring.isActiveAndEnabled);
        var r = ring.rectTransform.worldRect;
        var b = play.rectTransform.worldRect;
        Assert.True(r.xMin < b.xMin && r.yMin < b.yMin && r.xMax > b.xMax && r.yMax > b.yMax, $"{r} is not round {b}");
        Assert.Equal(b.center.X, r.center.X, 1);
        Assert.Equal(b.center.Y, r.center.Y, 1);
        Assert.True(UIRenderList.Raycast(b.center) is not null && UIRenderList.Raycast(b.center) != ring);

        Input.Feed.PointerDown(0, new System.Numerics.Vector2(5, 5));
        Input.Feed.PointerUp(0, new System.Numerics.Vector2(5, 5));
        f.Step();
        Assert.False(ring.enabled);
    }
}

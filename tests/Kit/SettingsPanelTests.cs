/*
 * Drives the settings panel as a player would, by clicking its buttons, and checks what follows:
 * stored preferences, tints, haptics, music, language and position. Tests of the panel alone use
 * the class's KitWorld, mostly through Start, which shows the panel directly. Tests of opening and
 * closing it in the game build a GameFixture, set the screen size before it starts and step frames
 * for the slide to finish.
 */
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so no case sees
    /// another's world, stored preferences or recorded haptics.
    /// </summary>
    private readonly KitWorld _kw = new();
    private readonly RecordingHaptics _haptics = new();

    public void Dispose() => _kw.Dispose();

    /// <summary>
    /// The screen size is set before the kit starts, so the panel is laid out for it. The recorder
    /// goes in afterwards, because the vibration manager does not exist until then.
    /// </summary>
    private KVManager Start(int width = 1248, int height = 2688)
    {
        Screen.width = width;
        Screen.height = height;
        var kv = _kw.StartKit();
        kv.vibrationManager.haptics = _haptics;
        _kw.Step();
        kv.settingManager.Show();
        return kv;
    }

    private static Color Tint(Button b) => b.image!.color;

    [Theory]
    [InlineData(1080, 2400, 0f)]
    [InlineData(2400, 1080, 0.69f)]
    public void A_wide_screen_matches_the_height_a_little_more(int width, int height, float match)
    {
        // A portrait screen must give 0, which matches the width alone; a landscape one moves the
        // match towards the height, at 0.69.
        var kv = Start(width, height);
        Assert.Equal(match, kv.settingManager.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Fact]
    public void The_switches_start_on_and_a_tap_on_vibration_turns_it_off_without_a_haptic()
    {
        var s = Start().settingManager;
        Assert.All(new[] { s.bSoundEffect, s.bSoundMusic, s.bVibration }, b => Assert.Equal(SettingManager.COLOR_ON, Tint(b)));
        s.bVibration.Click();
        // The default of -1 separates a stored 0 from a value that was not stored at all.
        Assert.Equal(0, ADataManager.GetInt(KVDataManager.VIBRATION, -1));
        Assert.Equal(SettingManager.COLOR_OFF, Tint(s.bVibration));
        Assert.Empty(_haptics.played);
        s.bVibration.Click();
        Assert.Equal(["LightImpact"], _haptics.played); // felt as it comes back on
        Assert.Equal(SettingManager.COLOR_ON, Tint(s.bVibration));
    }

    [Fact]
    public void The_music_switch_pauses_and_resumes_the_music()
    {
        var kv = Start();
        kv.soundManager.PlayMusic("music");
        // The source is taken once the music plays and kept, so both checks look at the same one:
        // the switch must pause and resume it, not replace it.
        var music = kv.soundManager.GetMusicAudiosource()!;
        kv.settingManager.bSoundMusic.Click();
        Assert.False(music.isPlaying);
        Assert.Equal(SettingManager.COLOR_OFF, Tint(kv.settingManager.bSoundMusic));
        kv.settingManager.bSoundMusic.Click();
        Assert.True(music.isPlaying);
        kv.settingManager.bSoundEffect.Click();
        Assert.False(kv.dataManager.GetSoundEffect());
    }

    [Fact]
    public void The_version_line_names_the_app_the_kit_and_the_players_sample()
    {
        // The sample is stored before the kit starts, so it is there when the version line is
        // written.
        ADataManager.SetString(KVDataManager.AB_PLAYER_SAMPLE, "1-b");
        var s = Start().settingManager;
        Assert.Equal("v" + Application.version + "  sdk2.7.1 (1-b)", s.tVersion.text);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, false)]
    public void Two_taps_on_the_version_line_close_in_real_time_open_the_testers_window(float apart, bool opens)
    {
        var s = Start().settingManager;
        // Half a second passes before the first tap, longer than the 0.4 seconds that must already
        // count as too far apart, so the first tap cannot pair with the start of the clock.
        _kw.Step(0.5f);
        Time.timeScale = 0f; // real time: a frozen game does not matter
        s.bVersion.Click();
        _kw.Step(apart);
        // One tap must not open the window. The limit between two taps lies somewhere from 0.2 to
        // 0.4 seconds.
        Assert.False(s.debugWindow.gameObject.activeSelf);
        s.bVersion.Click();
        Assert.Equal(opens, s.debugWindow.gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_a_language_stores_it_renders_it_and_closes_the_list()
    {
        var kv = Start();
        var s = kv.settingManager;
        Assert.True(s.bLang.gameObject.activeSelf);
        Assert.Equal(kv.i18nManager.GetLangSprite("EN"), s.iLangFlag!.sprite);
        // The list is still closed, so inactive entries have to be included. There must be one
        // entry per language table, compared sorted because their order differs: the current
        // language comes first.
        var entries = s.langsGrid!.GetComponentsInChildren<LangSelector>(true);
        Assert.Equal(kv.i18nManager.i18NResourcesManager.i18ns.Keys.Order(), entries.Select(e => e.lang).Order());
        Assert.Same(s.langSelectors[0], entries.Single(e => e.lang == "EN"));

        s.Show();
        s.bLang.Click();
        Assert.True(s.langsContent.gameObject.activeSelf);
        // One tap must store the language, close the list, change the flag and render the title
        // anew. A language's own name stays in that language.
        entries.Single(e => e.lang == "TR").bLang.Click();
        Assert.Equal("TR", kv.dataManager.GetLanguage());
        Assert.False(s.langsContent.gameObject.activeSelf);
        Assert.Equal(kv.i18nManager.GetLangSprite("TR"), s.iLangFlag.sprite);
        Assert.Equal("AYARLAR", s.content.transform.Find("Card/tTitle")!.GetComponent<Text>()!.text);
        Assert.Equal("Türkçe", entries.Single(e => e.lang == "TR").label!.text);
    }

    [Fact]
    public void With_no_switch_and_one_language_the_button_group_is_hidden()
    {
        // Registered before the kit starts, because the configuration is read then. The finally
        // block takes it out even when an assert fails.
        Resources.Register(KVConfig.RESOURCE_NAME, new TextAsset(KVConfig.RESOURCE_NAME, "{\"SoundEffect\": false, \"SoundMusic\": false, \"Vibration\": false}"));
        try
        {
            var kv = _kw.StartKit();
            var tables = kv.i18nManager.i18NResourcesManager.i18ns;
            // The codes are copied to a list before any table is removed, so the keys are not
            // changed while being read. This happens before the first frame, and with EN alone
            // there is no language to choose.
            foreach (var code in tables.Keys.Where(k => k != "EN").ToList()) tables.Remove(code);
            _kw.Step();
            var s = kv.settingManager;
            Assert.False(s.bLang.gameObject.activeSelf);
            Assert.False(s.panelBts.activeSelf);
        }
        finally { Resources.Unregister(KVConfig.RESOURCE_NAME); }
    }

    [Fact]
    public void The_home_button_slides_the_panel_in_and_brings_it_back_after_a_close_through_the_background()
    {
        using var f = new GameFixture(beforeStart: () => (Screen.width, Screen.height) = (1080, 2400));
        var settings = f.KvManager.settingManager;
        var content = settings.content.transform;
        Assert.True(settings.content.activeSelf);
        // Closed, the panel stays active and waits above the screen: x is half of 1080, and y is
        // 1200 + 2400, one full screen height over the centre.
        Assert.Equal(new System.Numerics.Vector3(540f, 3600f, 0f), content.position);
        f.Game.menuHome.bSetting.Click();
        f.Steps(25);
        Assert.Equal(0f, content.localPosition.Y, 3);
        // The two ways to close differ. The background switches the content off at once, while the
        // close button slides it up and leaves it active. After the first, reopening must start
        // from above again, which is checked before any frame runs.
        settings.bCloseBlackBG.Click();
        Assert.False(settings.content.activeSelf);
        f.Game.menuHome.bSetting.Click();
        Assert.True(settings.content.activeSelf);
        Assert.True(content.localPosition.Y > 100f); // slides in again from above
        f.Steps(25);
        Assert.Equal(0f, content.localPosition.Y, 3);
        settings.bClose.Click();
        f.Steps(30);
        Assert.True(settings.content.activeSelf);
        Assert.Equal(3600f, content.position.Y, 1); // back where it started
    }

    [Theory]
    [InlineData(448, 972, true)]
    [InlineData(665, 1440, true)]
    [InlineData(1080, 2400, true)]
    [InlineData(1400, 900, true)]
    [InlineData(448, 972, false)]
    [InlineData(665, 1440, false)]
    [InlineData(1080, 2400, false)]
    [InlineData(1400, 900, false)]
    public void Closed_with_its_close_button_the_panel_is_wholly_out_of_view_and_takes_no_taps(int windowWidth, int windowHeight, bool letterboxed)
    {
        // the desktop host fits a screen of the game's aspect in its window; a platform without bars gives the whole window
        var box = Letterbox.Fit(windowWidth, windowHeight);
        var (width, height) = letterboxed ? (box.width, box.height) : (windowWidth, windowHeight);
        using var f = new GameFixture(beforeStart: () => (Screen.width, Screen.height) = (width, height));
        var settings = f.KvManager.settingManager;
        AssertOutOfView(settings, "before opening");
        f.Game.menuHome.bSetting.Click();
        f.Steps(30);
        Assert.True(settings.card!.worldRect.yMax <= Screen.height && settings.card.worldRect.yMin >= 0f, "the open card fits the screen");
        // A tap at the centre must hit the open panel. This also shows that the raycast can find
        // it, without which the later checks for no hits would prove little.
        Assert.True(UIRenderList.Raycast(new System.Numerics.Vector2(width / 2f, height / 2f))!.transform.IsChildOf(settings.transform));

        settings.bClose.Click();
        f.Steps(30);
        AssertOutOfView(settings, "closed");
        // a window made taller while the panel is away must not bring its lower edge into view
        Screen.height = height * 2;
        f.Step();
        AssertOutOfView(settings, "closed, then the window grew");
    }

    /// <summary>
    /// The content must be active, so the panel is out of view by its position and not by being
    /// hidden. Heights grow upwards: a part is out when its lower edge, yMin, reaches the screen
    /// height, less 0.01 for rounding.
    /// </summary>
    private static void AssertOutOfView(SettingManager settings, string when)
    {
        Assert.True(settings.content.activeSelf);
        foreach (var part in new[] { settings.card!, settings.bCloseBlackBG.image!.rectTransform })
            Assert.True(part.worldRect.yMin >= Screen.height - 0.01f, $"{when}: {part.gameObject.name} reaches down to {part.worldRect.yMin} on a screen {Screen.height} high");
        // Taps are probed on a grid sized by the longer side. On 1080 by 2400 the step is 20 and
        // the first point is at 10, giving 54 by 120 points.
        float step = MathF.Max(Screen.width, Screen.height) / 120f;
        for (float x = step / 2f; x < Screen.width; x += step)
            for (float y = step / 2f; y < Screen.height; y += step)
            {
                // Hitting nothing, or something of the game's own, is fine; only a part of the
                // settings panel fails the check.
                var hit = UIRenderList.Raycast(new System.Numerics.Vector2(x, y));
                Assert.False(hit is not null && hit.transform.IsChildOf(settings.transform), $"{when}: {hit?.gameObject.name} takes a tap at ({x}, {y})");
            }
    }
}

/*
 * Drives the testers' debug window through the kit's simulated input: the password gate, the list
 * of entries, the shared input box, the sample chooser and the Escape key. Start launches the kit,
 * changes the configuration and runs the first frame, in which the window is set up; Open then
 * activates the window directly. Tests not about the password mark it as already given in the data
 * manager. Some steps go through taps and keys to cover focus and hit testing, others call Click
 * on the button. The manager instance, quit request and time scale are static, so the constructor
 * and Dispose reset what a test could leave behind.
 */
using Korvane.Engine;
using Korvane.Tests.UI;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>The testers' window on the kit's root, wired as the settings panel wires it.</summary>
public sealed class DebugWindowTests : IDisposable
{
    private const string Id = "tester-id-7";

    private readonly KitWorld _kit = new();

    public DebugWindowTests() => Application.quitRequested = false;

    public void Dispose()
    {
        Application.quitRequested = false;
        // One test changes the time scale through the window; left at 0 or 2, it would alter the
        // timing of whatever runs next.
        Time.timeScale = 1f;
        _kit.Dispose();
    }

    /// <summary>Starts the kit; the settings panel sets the window up before the first frame.</summary>
    private SettingsDebugWindow Start(string? gameKvId = Id, string[]? samples = null)
    {
        // The configuration has to be changed between StartKit and the first Step, because the
        // window reads it while being set up. A null gameKvId is passed on as null; the default
        // identifier applies when the argument is omitted.
        var kv = _kit.StartKit();
        kv.kvConfig.gameKvId = gameKvId;
        kv.kvConfig.ABSamples = samples ?? [];
        _kit.Step();
        return Window;
    }

    /// <summary>
    /// Looked up at each use, because after a relaunch the manager and its window are new objects;
    /// a reference kept from before would point at the old ones.
    /// </summary>
    private static SettingsDebugWindow Window => KVManager.instance!.settingManager.debugWindow;

    /// <summary>
    /// Skips the double tap on the version label. The extra frame lets the window finish opening
    /// before a test taps in it.
    /// </summary>
    private SettingsDebugWindow Open()
    {
        Window.gameObject.SetActive(true);
        _kit.Step();
        return Window;
    }

    /// <summary>
    /// Takes the first text of each row in child order, which is the order of the list. Inactive
    /// texts are included, so a closed window can be read too.
    /// </summary>
    internal static string[] Titles(SettingsDebugWindow w) =>
        w.cheatsContent.children.Select(c => c.gameObject.GetComponentInChildren<Text>(true)!.text).ToArray();

    /// <summary>
    /// Single throws when the title is missing or appears twice, so a test cannot click the wrong
    /// row unnoticed.
    /// </summary>
    internal static Button Entry(SettingsDebugWindow w, string title) =>
        w.cheatsContent.children.Single(c => c.gameObject.GetComponentInChildren<Text>(true)!.text == title).gameObject.GetComponent<Button>()!;

    /// <summary>
    /// Goes through focus and key events as a tester would. Typing adds to what the field holds, so
    /// the field should be empty first.
    /// </summary>
    private void TypePassword(SettingsDebugWindow w, string text)
    {
        _kit.Test.Tap(w.pwdInput);
        _kit.Test.Type(text);
        _kit.Test.Tap(w.bPwdOk);
    }

    [Fact]
    public void The_password_is_asked_once_per_install_and_never_logged()
    {
        using var log = Debug.Capture();
        var w = Start();
        var settings = KVManager.instance!.settingManager;
        settings.Show();
        _kit.Steps(30);
        _kit.Test.Tap(settings.bVersion);
        Assert.False(w.gameObject.activeSelf);
        _kit.Test.Tap(settings.bVersion); // the double tap
        Assert.True(w.gameObject.activeSelf);
        Assert.True(w.pwdPopup.activeSelf);
        Assert.False(w.cheatsWindow.activeSelf);

        TypePassword(w, "wrong");
        Assert.Equal(SettingsDebugWindow.PASSWORD_WRONG_COLOR, w.pwdInput.textColor);
        Assert.True(w.pwdPopup.activeSelf);
        Assert.False(KVManager.instance!.dataManager.GetDebugWindowOpened());

        _kit.Test.Tap(w.pwdInput);
        // An edit after a wrong try returns the text to its normal colour.
        _kit.Test.Key(KeyCode.Backspace);
        Assert.Equal(SettingsDebugWindow.PASSWORD_COLOR, w.pwdInput.textColor);

        w.bPwdCancel.Click();
        Assert.False(w.gameObject.activeSelf);
        Open();
        Assert.Equal("", w.pwdInput.text); // the wrong try does not wait in the field
        TypePassword(w, Id);
        Assert.False(w.pwdPopup.activeSelf);
        Assert.True(w.cheatsWindow.activeSelf);

        _kit.Test.Tap(w.bClose);
        Assert.False(w.gameObject.activeSelf);
        Open();
        Assert.True(w.cheatsWindow.activeSelf);
        Assert.False(w.pwdPopup.activeSelf);

        // The relaunch gives a new manager over the same stored data, so the password must not be
        // asked again. The window has to be fetched anew.
        _kit.Relaunch();
        w = Start();
        Open();
        Assert.True(w.cheatsWindow.activeSelf);
        Assert.False(w.pwdPopup.activeSelf);
        // The capture spans both launches, and the identifier is what unlocks the window, so it
        // may not appear in a log line from the wrong try, the right one or the restart.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Id, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_configured_identifier_nothing_unlocks(string? gameKvId)
    {
        using var log = Debug.Capture();
        var w = Start(gameKvId);
        Open();
        // The first OK goes in with nothing typed: a plain comparison would accept it when the
        // identifier is an empty string. The second tries an ordinary text.
        w.bPwdOk.Click();
        w.pwdInput.text = "x";
        w.bPwdOk.Click();
        Assert.True(w.pwdPopup.activeSelf);
        Assert.False(KVManager.instance!.dataManager.GetDebugWindowOpened());
        Assert.True(log.Contains("gameKvId is not set", LogLevel.Warning));
    }

    [Fact]
    public void Entries_added_before_the_set_up_follow_the_kits_own_in_order()
    {
        var kv = _kit.StartKit();
        int taps = 0;
        // Both entries are added before the first frame, when the window has not been set up, so
        // they have to be kept and appended once the kit's own rows exist.
        SettingsDebugWindow.AddDirectCustomDebug("First", () => taps++);
        string? applied = null;
        SettingsDebugWindow.AddInputCustomDebug("Second", text => applied = text);
        kv.dataManager.SetDebugWindowOpened(true);
        _kit.Step();
        var w = Open();

        Assert.Equal([SettingsDebugWindow.ENTRY_INTERSTITIAL_DELAY, SettingsDebugWindow.ENTRY_TIMESCALE, "First", "Second"], Titles(w));
        // the rows are stacked, not piled on each other
        var tops = w.cheatsContent.children.Select(c => ((RectTransform)c).anchoredPosition.Y).ToArray();
        // Y falls from row to row down the list. Equal heights would still pass this sorted
        // comparison, which is why the distinct count is checked as well.
        Assert.Equal(tops.OrderByDescending(y => y), tops);
        Assert.Equal(4, tops.Distinct().Count());

        Entry(w, "First").Click();
        Assert.Equal(1, taps);

        Entry(w, "Second").Click();
        Assert.True(w.customInputWindow.activeSelf);
        Assert.Equal("", w.customInput.text); // no current value given
        w.customInput.text = "typed";
        w.bInputOk.Click();
        Assert.Equal("typed", applied);
        Assert.False(w.customInputWindow.activeSelf);
    }

    [Fact]
    public void A_long_list_scrolls_inside_the_card()
    {
        var w = Start();
        KVManager.instance!.dataManager.SetDebugWindowOpened(true);
        // These are added after the set-up and must still appear. A null action is accepted, since
        // the rows are not clicked.
        for (int i = 0; i < 20; i++) SettingsDebugWindow.AddDirectCustomDebug("Entry " + i, null);
        Open();
        var view = w.cheatsContent.parent!.gameObject.GetComponent<ScrollView>()!;
        // A positive maximum offset means that the rows are taller than the view. The view's two
        // opposite corners lying within the card then place the whole rectangle inside it.
        Assert.True(view.maxOffset > 0f);
        var card = ((RectTransform)w.cheatsWindow.transform).worldRect;
        Assert.True(card.Contains(view.rectTransform.worldRect.min) && card.Contains(view.rectTransform.worldRect.max));
    }

    [Fact]
    public void The_interstitial_delay_replaces_the_configured_one_until_a_negative_restores_it()
    {
        using var log = Debug.Capture();
        var w = Start();
        var ads = KVManager.instance!.adsManager;
        // Changed after the set-up, yet 45 is shown below: the entry reads the current value when
        // it is clicked.
        KVManager.instance.kvConfig.InterstitialInterval = 45f;
        KVManager.instance.dataManager.SetDebugWindowOpened(true);
        Open();
        var entry = Entry(w, SettingsDebugWindow.ENTRY_INTERSTITIAL_DELAY);

        // Returns what the box showed on opening, before the text is replaced, so each call also
        // checks the effect of the one before it: "45" first, then "0" once 0 has been applied.
        string Edit(string text)
        {
            entry.Click();
            string shown = w.customInput.text;
            w.customInput.text = text;
            w.bInputOk.Click();
            return shown;
        }

        Assert.Equal("45", Edit("0"));
        Assert.Equal(0f, ads.delayInterstitialOverride);
        Assert.Equal("0", Edit("abc"));
        Assert.True(w.customInputWindow.activeSelf);
        Assert.True(log.Contains("Change Interstitial Delay: \"abc\" is not a number", LogLevel.Error));
        Assert.Equal(0f, ads.delayInterstitialOverride);
        // A refused text leaves the box open and the old override in force, so it is closed by
        // hand before the next edit.
        w.bInputCancel.Click();
        Assert.Equal("0", Edit("-1"));
        Assert.True(ads.delayInterstitialOverride < 0f);
        entry.Click();
        Assert.Equal("45", w.customInput.text);
    }

    [Fact]
    public void The_mediation_button_opens_the_ad_sdks_own_debugger()
    {
        var w = Start();
        KVManager.instance!.dataManager.SetDebugWindowOpened(true);
        Open();
        // CompleteInit was not called, so the button has to reach the SDK before its start-up has
        // finished.
        _kit.Test.Tap(w.bMediationDebugger);
        Assert.Contains("ShowMediationDebugger", _kit.Ads.calls);
    }

    /// <summary>
    /// Refused texts leave the scale at 1 and the box open. "1e39" exceeds the range of a float,
    /// whose largest value is about 3.4e38, and "101" shows that there is an upper limit as well.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f, true)]
    [InlineData(" 2 ", 2f, true)]
    [InlineData("0", 0f, true)]
    [InlineData("abc", 1f, false)]
    [InlineData("1,5", 1f, false)]
    [InlineData("-1", 1f, false)]
    [InlineData("NaN", 1f, false)]
    [InlineData("Infinity", 1f, false)]
    [InlineData("1e39", 1f, false)]
    [InlineData("101", 1f, false)]
    public void The_time_scale_takes_finite_numbers_from_zero_in_any_language(string text, float expected, bool taken)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so taking "0.5" and refusing "1,5" shows that the
        // text is read independently of the system language.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            using var log = Debug.Capture();
            var w = Start();
            KVManager.instance!.dataManager.SetDebugWindowOpened(true);
            Open();
            Entry(w, SettingsDebugWindow.ENTRY_TIMESCALE).Click();
            Assert.Equal("1", w.customInput.text);
            w.customInput.text = text;
            w.bInputOk.Click();
            Assert.Equal(expected, Time.timeScale);
            Assert.Equal(!taken, w.customInputWindow.activeSelf);
            Assert.Equal(!taken, log.Contains("[Vostrel - Debug] Change Timescale", LogLevel.Error));
            if (!taken) return;
            w.bInputCancel.Click();
            Entry(w, SettingsDebugWindow.ENTRY_TIMESCALE).Click();
            // On reopening, the box shows the applied number in the window's own format and not
            // the text as typed, so the spaces around " 2 " are gone.
            Assert.Equal(SettingsDebugWindow.FormatNumber(expected), w.customInput.text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Escape_closes_the_open_list_then_the_chooser_then_the_window_then_the_settings_one_press_each()
    {
        var w = Start(samples: ["A"]);
        var settings = KVManager.instance!.settingManager;
        KVManager.instance.dataManager.SetDebugWindowOpened(true);
        // The settings are shown first so that they lie open beneath the window and are the last
        // thing left for Escape to close.
        settings.Show();
        Open();
        _kit.Test.Tap(w.bChooseAB);
        _kit.Test.Tap(w.abDropdown);
        Assert.True(w.abDropdown.isExpanded);
        (bool, bool, bool, bool) Shown() => (w.abDropdown.isExpanded, w.abInputWindow.activeSelf, w.gameObject.activeSelf, settings.isOpen);

        _kit.Test.Key(KeyCode.Escape);
        Assert.Equal((false, true, true, true), Shown());
        _kit.Test.Key(KeyCode.Escape);
        Assert.Equal((false, false, true, true), Shown());
        _kit.Test.Key(KeyCode.Escape);
        Assert.Equal((false, false, false, true), Shown());
        _kit.Test.Key(KeyCode.Escape);
        // The fourth press closes the settings and stops there; it must not also count as a
        // request to quit the game.
        Assert.Equal((false, false, false, false), Shown());
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Choosing_a_sample_erases_the_store_keeps_the_versioned_sample_and_quits()
    {
        var w = Start(samples: ["A", " B "]);
        PlayerPrefs.SetString("Foreign", "kept by nobody"); // a key written without the kit's form
        ADataManager.SetInt("LEVEL", 9);
        KVManager.instance!.dataManager.SetDebugWindowOpened(true);
        KVManager.instance.dataManager.SetPlayerSample("1-A");
        Open();

        Assert.True(w.bChooseAB.interactable);
        // "control" is put ahead of the configured samples, so index 2 selected below is " B ".
        // The list keeps the spaces, while the stored sample is trimmed.
        Assert.Equal(["control", "A", " B "], w.abDropdown.options.Select(o => o.text));
        w.bChooseAB.Click();
        Assert.True(w.abInputWindow.activeSelf);
        // Cancelling must neither quit nor erase anything, so the confirmed choice that follows
        // starts from an untouched store.
        w.bAbCancel.Click();
        Assert.False(w.abInputWindow.activeSelf);
        Assert.False(Application.quitRequested);

        w.bChooseAB.Click();
        w.abDropdown.value = 2;
        w.bAbOk.Click();
        Assert.True(Application.quitRequested);

        _kit.Relaunch();
        // Read from the store before the kit starts again, so it is what the choice itself wrote:
        // a version prefix and the trimmed name, in place of "1-A".
        Assert.Equal("1-B", ADataManager.GetString(KVDataManager.AB_PLAYER_SAMPLE));
        Assert.False(PlayerPrefs.HasKey("Foreign"));
        Assert.False(ADataManager.HasKey("LEVEL"));
        // The erasure takes the unlocked state along with the rest, so the password will be asked
        // again.
        Assert.False(ADataManager.GetBool(KVDataManager.DEBUG_OPENED));
        var kv = _kit.StartKit();
        _kit.Step();
        Assert.Equal("1-B", kv.abTestingManager.GetPlayerSample());
        Assert.Equal(1, kv.GetPlayerLaunchCount()); // a fresh install
    }

    [Fact]
    public void Without_samples_the_chooser_cannot_be_opened()
    {
        var w = Start(samples: []);
        KVManager.instance!.dataManager.SetDebugWindowOpened(true);
        Open();
        Assert.False(w.bChooseAB.interactable);
        // A real tap instead of Click, so that the button's disabled state is what stops it.
        _kit.Test.Tap(w.bChooseAB);
        Assert.False(w.abInputWindow.activeSelf);
    }
}

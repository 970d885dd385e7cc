/*
 * Checks how the kit picks a language at launch, looks up translations and passes a change on to
 * live texts, the demo ads and the settings list. A typical test starts a kit, calls SetLanguage
 * and reads the outcome from GetString, the stored value or a Text. Custom tables are registered
 * as resources before the kit starts, and Dispose takes them out again. The log capture opens with
 * the fixture, so the error counts include what startup logs.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public sealed class I18nTests : IDisposable
{
    private readonly KitWorld _kw = new();
    private readonly LogCapture _log = Debug.Capture();
    private readonly List<string> _registered = [];

    public void Dispose()
    {
        foreach (var path in _registered) Resources.Unregister(path);
        _log.Dispose();
        _kw.Dispose();
    }

    /// <summary>
    /// Registers JSON as a text asset named after the last part of its path: "I18n/ZZ" gives "ZZ".
    /// Without a slash LastIndexOf returns -1, the slice starts at 0 and the path is kept whole.
    /// Call it before StartKit, as the tables are checked during startup.
    /// </summary>
    private void Table(string path, string json)
    {
        Resources.Register(path, new TextAsset(path[(path.LastIndexOf('/') + 1)..], json));
        _registered.Add(path);
    }

    /// <summary>
    /// The text passed in doubles as the translation key: "RETRY" reads "NOCHMAL" under DE. The
    /// element is added after the Text exists, because it logs an error on an object without one.
    /// </summary>
    private static Text Label(string text)
    {
        var t = UIFactory.CreateText("Label", null, text, 40, Color.black);
        t.gameObject.AddComponent<I18nElement>();
        return t;
    }

    /// <summary>
    /// A system code can lead to its own language (de), to another one chosen for it (ca and eu to
    /// ES, uk to RU) or to EN (hi and the unknown xx). It comes in lower case and is stored in
    /// upper case.
    /// </summary>
    [Theory]
    [InlineData("ca", "ES")]
    [InlineData("eu", "ES")]
    [InlineData("uk", "RU")]
    [InlineData("hi", "EN")]
    [InlineData("de", "DE")]
    [InlineData("xx", "EN")]
    public void The_first_launch_takes_the_system_language(string system, string stored)
    {
        Application.systemLanguageCode = system;
        var kv = _kw.StartKit();
        Assert.Equal(stored, kv.dataManager.GetLanguage());
    }

    [Fact]
    public void A_later_launch_keeps_the_players_choice_and_a_launch_language_replaces_it()
    {
        var kv = _kw.StartKit();
        kv.i18nManager.SetLanguage("FR");
        _kw.Relaunch();
        // Differs from the stored FR, so the assert shows that the system language no longer
        // counts once a choice is stored.
        Application.systemLanguageCode = "de";
        Assert.Equal("FR", _kw.StartKit().i18nManager.GetLanguage());
        _kw.Relaunch();
        Application.launch = new LaunchSettings { language = "pl" };
        Assert.Equal("PL", _kw.StartKit().i18nManager.GetLanguage());
    }

    [Fact]
    public void The_base_table_fills_the_gaps_and_the_main_table_wins()
    {
        // "Play" is in both tables, "Next" in the base table alone, and "Empty" is present but
        // blank, so one kit covers precedence, gap filling and the blank case.
        Table("I18n/ZZ", "{\"Play\": \"main play\", \"Empty\": \"\"}");
        Table("I18nBase/ZZ", "{\"Play\": \"base play\", \"Next\": \"base next\"}");
        var kv = _kw.StartKit();
        kv.i18nManager.SetLanguage("ZZ");
        var i18n = kv.i18nManager;
        Assert.Equal(("main play", "base next"), (i18n.GetString("Play", null), i18n.GetString("Next", null)));
        Assert.Equal("Empty", i18n.GetString("Empty", null)); // an empty translation shows its key
        // Must come before the "Retry" lookup: a blank entry logs nothing, whereas a key absent
        // from both tables logs an error.
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Equal("Retry", i18n.GetString("Retry", null));
        Assert.Equal(["[KVManager.i18nManager] Couldn't find the ZZ translation for \"Retry\""], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_empty_or_broken_table_logs_no_missing_keys()
    {
        Table("I18n/YY", "{}");
        // Cut off in the middle of the array, so it cannot be parsed; "{}" above parses but holds
        // no keys.
        Table("I18n/XB", "[1, 2");
        var kv = _kw.StartKit();
        Assert.False(kv.i18nManager.i18NResourcesManager.i18ns.ContainsKey("XB"));
        Assert.Single(_log.Messages(LogLevel.Error), m => m.StartsWith("[Vostrel][I18N] I18n/XB is not a valid translation table", StringComparison.Ordinal));
        kv.i18nManager.SetLanguage("YY");
        Assert.Equal("PLAY", kv.i18nManager.GetString("PLAY", null));
        // Still the one error from XB: the lookup in the empty YY table returned its key without
        // logging.
        Assert.Single(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_stored_language_without_its_table_reports_EN_and_shows_the_keys()
    {
        var kv = _kw.StartKit();
        // Removing the table and writing to the data manager directly goes round SetLanguage and
        // leaves a stored code that has no table. The reported language and the flag then fall
        // back to EN, while the stored DE stays and texts show their keys instead of English.
        kv.i18nManager.i18NResourcesManager.i18ns.Remove("DE");
        kv.dataManager.SetLanguage("DE");
        Assert.Equal("EN", kv.i18nManager.GetLanguage());
        Assert.Equal("DE", kv.dataManager.GetLanguage());
        Assert.Equal("NEXT", kv.i18nManager.GetString("NEXT", null));
        Assert.Equal(kv.i18nManager.GetLangSprite("EN"), kv.i18nManager.GetCurrentSprite());
    }

    [Fact]
    public void Changing_the_language_refreshes_live_texts_and_fires_once()
    {
        var kv = _kw.StartKit();
        var early = Label("RETRY");
        int changes = 0;
        kv.i18nManager.onChange += () => changes++;
        kv.i18nManager.SetLanguage("DE");
        Assert.Equal("NOCHMAL", early.text);
        Assert.Equal(1, changes);
        var late = Label("NEXT");
        Assert.Equal("WEITER", late.text); // translated when made
        // The label goes before the next change, which must then pass over it without logging an
        // error.
        EngineObject.DestroyImmediate(late.gameObject);
        kv.i18nManager.SetLanguage("RU");
        Assert.Equal("ЕЩЁ РАЗ", early.text);
        Assert.Equal(2, changes);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_element_without_a_label_says_so()
    {
        _kw.StartKit();
        new GameObject("Nothing").AddComponent<I18nElement>();
        Assert.Contains("Text component not found for translation", _log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("EN", "4.8")]
    [InlineData("FR", "4,8")]
    [InlineData("DE", "4,8")]
    [InlineData("RU", "4,8")]
    [InlineData("TR", "4,8")]
    public void The_demo_ads_rating_is_written_as_the_language_writes_numbers(string lang, string rating)
    {
        var sdk = new DesktopAdMediation { initDelay = 0f, loadDelay = 0f };
        AdMediation.factory = () => sdk;
        var kv = _kw.StartKit();
        // Starts from a different language than the one tested, so the later call is a real
        // change: DE for the EN row, EN for the others.
        kv.i18nManager.SetLanguage(lang == "EN" ? "DE" : "EN");
        // With both delays at 0, a few steps are enough to start the SDK, and a few more to load
        // the ad.
        _kw.Steps(3);
        sdk.LoadInterstitial("interstitial");
        _kw.Steps(3);
        sdk.ShowInterstitial("interstitial");
        kv.i18nManager.SetLanguage(lang); // while it shows
        var text = Scene.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "tRating");
        Assert.Equal("\u2605\u2605\u2605\u2605\u2605  " + rating, text.text);
    }

    [Fact]
    public void The_language_list_marks_the_current_language_and_follows_a_change()
    {
        var kv = _kw.StartKit();
        kv.i18nManager.SetLanguage("EN");
        _kw.Step();
        var entries = kv.settingManager.langsGrid!.GetComponentsInChildren<LangSelector>(true);
        // Reads the marks afresh on every call, while the entries are fetched once; a change must
        // therefore update the existing entries.
        string[] Marked() => entries.Where(e => e.mark!.activeSelf).Select(e => e.lang).ToArray();
        Assert.Equal(["EN"], Marked());
        kv.settingManager.Show();
        kv.settingManager.bLang.Click();
        entries.Single(e => e.lang == "RU").bLang.Click();
        Assert.Equal(["RU"], Marked());
        kv.i18nManager.SetLanguage("TR"); // from elsewhere than the list
        Assert.Equal(["TR"], Marked());
        var faces = entries.Select(e => e.bLang.image!.color).Distinct().ToArray();
        Assert.Equal(2, faces.Length); // the marked entry stands out
    }

    [Fact]
    public void Every_shipped_language_has_its_flag_and_every_key_of_the_English_table()
    {
        var kv = _kw.StartKit();
        var tables = kv.i18nManager.i18NResourcesManager.i18ns;
        // The first argument is the required subset, so further tables are allowed, and the loop
        // holds them to the same checks.
        Assert.Superset(new HashSet<string> { "EN", "FR", "DE", "ES", "IT", "PT", "NL", "PL", "RU", "TR" }, tables.Keys.ToHashSet());
        var keys = tables["EN"].Keys.ToHashSet();
        foreach (var (code, table) in tables)
        {
            // SetEquals fails on a surplus key as well as on a missing one.
            Assert.True(keys.SetEquals(table.Keys), $"{code} does not have the English table's keys");
            Assert.All(table, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{code}: \"{e.Key}\" is empty"));
            // A key with a placeholder needs it in the translation too, or the inserted value
            // would be lost from the text.
            Assert.All(table.Where(e => e.Key.Contains("{0}")), e => Assert.Contains("{0}", e.Value));
            var flag = kv.i18nManager.GetLangSprite(code);
            Assert.NotNull(flag);
            Assert.True(_kw.World.sprites.Contains(flag!.name!), $"{code}'s flag is not painted");
        }
        Assert.Null(kv.i18nManager.GetLangSprite("JA"));
    }
}

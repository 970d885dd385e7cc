/*
 * Exercises the kit's root object: its startup and single instance, configuration, level hooks,
 * launch count, attribution and resource log. A test creates its own KitWorld, prepares stored
 * values, a configuration resource or a recording provider, and then calls StartKit, because
 * startup reads them. Frames advance only when the test steps the world, which matters for the
 * launch count, taken in the first frame. Tests that register their own configuration remove it in
 * a finally block, so a failed assert does not leave it for the next test.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public class KitCoreTests
{
    [Fact]
    public void The_root_object_starts_once_keeps_across_scene_loads_and_registers_every_manager()
    {
        using var kw = new KitWorld();
        // Opened before the kit starts, so the single "Initialize" line asserted below covers both
        // start attempts.
        using var log = Debug.Capture();
        var kv = kw.StartKit();
        KVBootstrapper.ExecuteKVManager(); // a second start does nothing
        Assert.Same(kv, KVManager.instance);
        Assert.Same(kv, kv.dataManager.kvManager);
        Assert.NotNull(kv.analyticsManager);
        Assert.NotNull(kv.mmpManager);
        Assert.NotNull(kv.pushNotificationManager);
        Assert.NotNull(kv.cloudAnalyticsManager);
        Assert.Single(log.Lines, l => l.Message == "[Vostrel] KVManager : Initialize !");

        // The root must outlive the scene change without a second one appearing, hence one check
        // on the instance and one on the count of root objects.
        kw.World.LoadScene(() => new GameObject("Scene"));
        Assert.True(kv.IsAlive());
        Assert.Single(kw.World.GetRootObjects(), o => o.name == KVBootstrapper.ROOT_TEMPLATE);
    }

    [Fact]
    public void A_second_root_object_destroys_itself_and_keeps_the_first()
    {
        using var kw = new KitWorld();
        var first = kw.StartKit();
        var copy = new GameObject("KVManager copy");
        var child = new GameObject("child");
        child.transform.SetParent(copy.transform, false);
        KVDataManager extra;
        // Both components are added within one batch and the asserts wait until it closes, so the
        // copy is judged with its child manager already in place. Destroying the copy has to take
        // that child along.
        using (kw.World.Batch())
        {
            copy.AddComponent<KVManager>();
            extra = child.AddComponent<KVDataManager>();
        }
        Assert.False(copy.IsAlive());
        Assert.False(extra.IsAlive());
        Assert.Same(first, KVManager.instance);
        // The surplus data manager must not have replaced the one the first root holds.
        Assert.Same(first.dataManager, first.GetComponentInChildren<KVDataManager>());
    }

    [Fact]
    public void The_configuration_asset_supplies_the_values_and_defaults_fill_the_rest()
    {
        // Flag names in activeLogs are separated by commas and combined, so two names give the OR
        // of both categories.
        var parsed = KVConfig.Parse("""{ "gameKvId": "g", "Vibration": true, "activeLogs": "VOResourceLoad, VORequests", "PauseGameDuringAd": false }""", "test")!;
        Assert.Equal("g", parsed.gameKvId);
        Assert.True(parsed.Vibration);
        Assert.Equal(KVConfig.KVLogCategories.VOResourceLoad | KVConfig.KVLogCategories.VORequests, parsed.activeLogs);
        Assert.False(parsed.PauseGameDuringAd);
        // From here on the members are absent from the JSON and keep their defaults.
        Assert.Equal(120f, parsed.InterstitialInterval);
        Assert.True(parsed.MmpAttribution && parsed.UseBanners && parsed.ABDebugLog);
        Assert.Equal(1u, parsed.ABVersion);

        // as the shipped asset is written: comments, a trailing comma, nested notifications
        var written = KVConfig.Parse("""
            {
              // the first notification of a new player
              "NotificationsAuto": [ { "key": "day1", "minutes": 1440, "optionSound": false, }, ],
              "ABSamples": [ "a", "b" ],
            }
            """, "test")!;
        var n = Assert.Single(written.NotificationsAuto);
        // The entry gives optionSound but not optionBadge, so the badge stays at its default of
        // true. The 1440 minutes are one day.
        Assert.Equal(("day1", 1440, false, true), (n.key, n.minutes, n.optionSound, n.optionBadge));
        Assert.Equal(["a", "b"], written.ABSamples);

        using var kw = new KitWorld();
        using var log = Debug.Capture();
        // A number where a boolean belongs gives null and a warning, not an exception.
        Assert.Null(KVConfig.Parse("{ \"Vibration\": 3 }", "bad"));
        Assert.True(log.Contains("[Vostrel][CONFIG] bad", LogLevel.Warning));
    }

    /// <summary>
    /// Each row breaks the configuration in one way: a negative number for the unsigned ABVersion,
    /// a value of the wrong JSON type, an unknown flag name, a bad entry inside a list, a root that
    /// is not an object, or text that ends too early. One such value rejects the whole
    /// configuration, so a caller gets null and not a partly filled object.
    /// </summary>
    [Theory]
    [InlineData("""{ "ABVersion": -1 }""")]
    [InlineData("""{ "ABVersion": "2" }""")]
    [InlineData("""{ "InterstitialInterval": true }""")]
    [InlineData("""{ "ABSamples": "a" }""")]
    [InlineData("""{ "activeLogs": "Nothing" }""")]
    [InlineData("""{ "NotificationsAuto": [ { "minutes": "soon" } ] }""")]
    [InlineData("""{ "NotificationsAuto": [ 3 ] }""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{ \"Name\": ")]
    public void A_configuration_with_a_value_of_the_wrong_kind_is_refused_whole(string json)
    {
        using var kw = new KitWorld();
        using var log = Debug.Capture();
        Assert.Null(KVConfig.Parse(json, "bad"));
        Assert.True(log.Contains("[Vostrel][CONFIG] bad is not a valid configuration", LogLevel.Warning));
    }

    [Fact]
    public void The_reader_knows_every_member_the_configuration_has()
    {
        const System.Reflection.BindingFlags members = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        // Names what the reader has to know: public instance fields, plus the properties marked
        // with JsonInclude. A property without that attribute is left out.
        static IEnumerable<string> Stored(Type t) =>
            t.GetFields(members).Select(f => f.Name)
                .Concat(t.GetProperties(members).Where(p => p.IsDefined(typeof(System.Text.Json.Serialization.JsonIncludeAttribute), true)).Select(p => p.Name));
        // Both sides are sorted, so declaration order does not matter. A member added to the class
        // without an entry in Members fails here, and so does an entry whose member is gone.
        Assert.Equal(Stored(typeof(KVConfig)).Order(), KVConfig.Members.Keys.Order());
        Assert.Equal(Stored(typeof(KVConfig.Notification)).Order(), KVConfig.Notification.Members.Keys.Order());
        // and what it reads lands where it should: each member set to something other than its default
        var read = KVConfig.Parse("""{ "IosBanner": "ib", "DemoAdsDisplayFailureRate": 0.25, "NotifAuthorizationSound": false, "activeLogs": 4, "URL_DEV": "u" }""", "test")!;
        // The number 4 is accepted for activeLogs as well as names, and stands for AdMediation.
        // The 0.25 is exact in binary, so comparing the floats for equality holds.
        Assert.Equal(("ib", 0.25f, false, KVConfig.KVLogCategories.AdMediation, "u"),
            (read.IosBanner, read.DemoAdsDisplayFailureRate, read.NotifAuthorizationSound, read.activeLogs, read.URL_DEV));
    }

    [Fact]
    public void The_shipped_configuration_is_loaded_by_the_root_object()
    {
        using var kw = new KitWorld();
        var config = kw.StartKit().kvConfig;
        Assert.Equal("korvane-taxi", config.gameKvId);
        Assert.True(config.SoundEffect && config.SoundMusic && config.Vibration);
        // a build posts nowhere until a developer names a service; dev mode is the local collector
        Assert.Equal(("", false), (config.URL_PROD, config.DEV_MODE));
        // Compares the host alone, so the port and path may change without breaking this.
        Assert.Equal("127.0.0.1", new Uri(config.URL_DEV).Host);
        Assert.True(config.InterstitialInterval >= 60f, $"an interstitial every {config.InterstitialInterval} s is too often for a new player");
    }

    /// <summary>
    /// Either condition is enough: a debug build without the option, or a release build with it.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Test_build_follows_the_build_kind_and_the_test_option(bool debug, bool option, bool expected)
    {
        using var kw = new KitWorld(debugBuild: debug);
        Application.testBuildRequested = option;
        Assert.Equal(expected, KVManager.IsTestBuild());
    }

    [Fact]
    public void A_release_build_clears_the_debug_logs_of_the_configuration()
    {
        using var kw = new KitWorld(debugBuild: false);
        // Switches both logs on explicitly. ABDebugLog is true by default as well, so the false
        // asserted below comes from the release rule and not from a default. It has to be
        // registered before StartKit, which loads it.
        Resources.Register(KVConfig.RESOURCE_NAME, new TextAsset(KVConfig.RESOURCE_NAME, """{ "activeLogs": "VOResourceLoad", "ABDebugLog": true }"""));
        try
        {
            var config = kw.StartKit().kvConfig;
            Assert.Equal(KVConfig.KVLogCategories.None, config.activeLogs);
            Assert.False(config.ABDebugLog);
        }
        finally { Resources.Unregister(KVConfig.RESOURCE_NAME); }
    }

    [Fact]
    public void Level_hooks_only_act_when_they_alternate()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        var session = kv.analyticsManager.GetSession();

        // No level is open yet, so the call must leave no record in the session.
        kv.OnGameFinished(true, 1f); // before any start: nothing
        Assert.False(kv.HasGameStarted);
        Assert.Empty(session.games);

        kv.OnGameStarted(4);
        // Ignored while level 4 is open: the level stays 4, the player's game count stays 1 and no
        // second record is made.
        kv.OnGameStarted(5);
        Assert.True(kv.HasGameStarted);
        Assert.Equal(4, kv.currentLevel);
        Assert.Equal(1, kv.dataManager.GetPlayerGameCount());
        Assert.Single(session.games);

        kv.OnGameFinished(true, 0f);
        // The level is already closed, so this loss must not overwrite the win or add to nb_lose.
        kv.OnGameFinished(false, 0f);
        Assert.False(kv.HasGameStarted);
        Assert.Equal(GameData.WIN, session.games[0].status);
        // nb_start is 0 although a level was started, so it is not a running total of starts.
        Assert.Equal((1, 0, 0), (session.nb_win, session.nb_lose, session.nb_start));
    }

    [Fact]
    public void A_won_level_hook_runs_the_level_milestone_with_the_started_level()
    {
        using var kw = new KitWorld();
        var mmp = RecordingMmp.Create();
        var kv = kw.StartKit(mmp);
        kv.OnGameStarted(3);
        // Ignored, so the win below belongs to level 3 and sends "3_level_reached". Level 5 is
        // then really started but lost, and a loss sends nothing.
        kv.OnGameStarted(5);
        kv.OnGameFinished(true, 0f);
        kv.OnGameStarted(5);
        kv.OnGameFinished(false, 0f);
        Assert.Equal(["3_level_reached"], mmp.events);
    }

    [Fact]
    public void Analytics_keeps_one_record_per_level_in_order()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        kv.OnGameStarted(3);
        // Ten steps of 0.05 s make 0.5 s, which the record holds as about 500 ms; the range at the
        // end leaves 10 ms either way for rounding.
        kw.Steps(10, 0.05f);
        kv.OnGameFinished(false, 0f);
        kv.OnGameStarted(3);
        kv.OnGameFinished(true, 0f);
        var session = kv.analyticsManager.GetSession();
        // Playing level 3 again adds a second record instead of changing the first, so the loss
        // stays ahead of the win.
        Assert.Equal([GameData.LOSE, GameData.WIN], session.games.Select(g => g.status));
        Assert.Equal((0, 1, 1), (session.nb_start, session.nb_win, session.nb_lose));
        Assert.InRange(session.games[0].playtime, 490, 510);
    }

    [Fact]
    public void Each_launch_counts_once_before_the_first_frame_and_the_first_is_the_first_time()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        // StartKit alone does not count the launch. The first step does, and the two steps after
        // it add nothing.
        Assert.Equal(0, kv.GetPlayerLaunchCount());
        kw.Steps(3);
        Assert.Equal(1, kv.GetPlayerLaunchCount());
        Assert.True(kv.IsFirstTimeAppLaunched());

        // The stored count carries over, so the next launch reads 2 and is no longer the first.
        kw.Relaunch();
        kv = kw.StartKit();
        kw.Step();
        Assert.Equal(2, kv.GetPlayerLaunchCount());
        Assert.False(kv.IsFirstTimeAppLaunched());
    }

    /// <summary>
    /// The stored value is the count before this launch, which adds one: 18 becomes 19 and sends
    /// nothing, 19 becomes 20 and sends, 20 becomes 21 and sends nothing. The match is exact, so
    /// later launches do not repeat the event.
    /// </summary>
    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_launch_that_reaches_20_sends_its_event_when_attribution_starts(int storedBefore, bool sends)
    {
        using var kw = new KitWorld();
        ADataManager.SetInt(KVDataManager.PLAYER_LAUNCH_COUNT, storedBefore);
        var mmp = RecordingMmp.Create();
        var kv = kw.StartKit(mmp);
        // Counts the launch; until then there is no twentieth launch to report.
        kw.Step();
        Assert.Empty(mmp.events); // waits for the providers to start
        kv.mmpManager.Init();
        kv.mmpManager.Init(); // a second start does not send it again
        Assert.Equal(sends ? ["20_game_launch"] : [], mmp.events);
    }

    /// <summary>
    /// The reverse order of the test above: the providers start before the first frame counts the
    /// launch, so the event goes out during that step and has nothing to wait for.
    /// </summary>
    [Fact]
    public void The_launch_event_is_sent_at_once_when_attribution_has_already_started()
    {
        using var kw = new KitWorld();
        ADataManager.SetInt(KVDataManager.PLAYER_LAUNCH_COUNT, 19);
        var mmp = RecordingMmp.Create();
        var kv = kw.StartKit(mmp);
        kv.mmpManager.Init();
        kw.Step();
        Assert.Equal(["20_game_launch"], mmp.events);
    }

    [Fact]
    public void Attribution_start_activates_and_starts_providers_and_forwards_events_and_consent()
    {
        using var kw = new KitWorld();
        var mmp = RecordingMmp.Create();
        // Deactivated first, so that the active state asserted later can be credited to Init.
        mmp.gameObject.SetActive(false);
        var kv = kw.StartKit(mmp);
        int fired = 0;
        // Subscribed before Init, which raises the event while it runs.
        kv.mmpManager.OnMmpsInit += () => fired++;
        Assert.False(kv.mmpManager.IsInit());
        kv.mmpManager.Init();
        Assert.True(mmp.gameObject.activeSelf);
        Assert.Equal((1, 1), (mmp.inits, fired));
        Assert.True(kv.mmpManager.IsInit());
        kv.mmpManager.SendEvent("e");
        kv.mmpManager.SetConsent(false);
        Assert.Equal(["e"], mmp.events);
        Assert.Equal([false], mmp.consents);
    }

    [Fact]
    public void With_attribution_switched_off_no_provider_is_used()
    {
        using var kw = new KitWorld();
        // Registered before the kit starts, so that the switch is already off when the managers
        // come up.
        Resources.Register(KVConfig.RESOURCE_NAME, new TextAsset(KVConfig.RESOURCE_NAME, """{ "MmpAttribution": false }"""));
        try
        {
            var mmp = RecordingMmp.Create();
            var kv = kw.StartKit(mmp);
            bool fired = false;
            kv.mmpManager.OnMmpsInit += () => fired = true;
            kv.mmpManager.Init();
            kv.mmpManager.SendEvent("e");
            // The event fires even with attribution off, so code that waits for it still goes on,
            // though no provider was started or sent anything.
            Assert.True(fired);
            Assert.Equal(0, mmp.inits);
            Assert.Empty(mmp.events);
        }
        finally { Resources.Unregister(KVConfig.RESOURCE_NAME); }
    }

    [Fact]
    public void The_resource_log_writes_only_when_its_category_is_on()
    {
        using var kw = new KitWorld();
        var kv = kw.StartKit();
        // Opened after the kit has started, so resource lines from startup stay out of the
        // capture.
        using var log = Debug.Capture();
        AResourcesManager.Load<TextAsset>("Nothing/Here");
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[Vostrel - Ressource Loader] "));
        // Changed on the live configuration: the next load follows the new value without a
        // restart.
        kv.kvConfig.activeLogs = KVConfig.KVLogCategories.VOResourceLoad;
        // A missing resource gives null, and the attempt is still logged at info level.
        Assert.Null(AResourcesManager.Load<TextAsset>("Nothing/Here"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("[Vostrel - Ressource Loader] "));
    }

    [Fact]
    public void Push_notifications_do_nothing_in_this_build()
    {
        using var kw = new KitWorld();
        var push = kw.StartKit().pushNotificationManager;
        Assert.Equal("", push.GetStatus());
        // Deleting a notification that was not scheduled must pass quietly and leave the status
        // empty.
        push.DeleteNotification("any");
        Assert.Equal("", push.GetStatus());
    }
}

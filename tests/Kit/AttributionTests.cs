/*
 * Checks how the kit's attribution provider drives an attribution SDK and what it does with
 * deferred deep links. The provider gets its SDK from the static factory
 * AttributionSdk.getInstance, so the first test swaps in a RecordingSdk there and compares its
 * call list. The others feed the provider directly, or let the desktop SDK read a launch option or
 * a file in the data folder. Calls reach the SDK after mmpManager.Init, so tests that look at SDK
 * traffic start the kit, step a frame and then call Init.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>An attribution SDK that records every call.</summary>
internal sealed class RecordingSdk : IAttributionSdk
{
    /// <summary>
    /// One list for all calls, so a test can compare their order as well as their arguments.
    /// </summary>
    public readonly List<string> calls = [];
    public Dictionary<string, string> deepLink = [];

    public void SetCustomerUserId(string customerUserId) => calls.Add("user " + customerUserId);
    public void Connect() => calls.Add("connect");
    public void GetDeferredDeeplink(Action<IReadOnlyDictionary<string, string>> callback)
    {
        calls.Add("deeplink");
        // Answers inside the call, so the deep link data has arrived by the time Init returns.
        callback(deepLink);
    }
    public void SendEvent(string eventName) => calls.Add("event " + eventName);
    public void OptIn() => calls.Add("opt-in");
    public void OptOut() => calls.Add("opt-out");
    public void SubscribeToAdRevenue() => calls.Add("revenue");
}

public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the factory as it was before the
    /// test, and Dispose puts it back. Without that, a recording factory would leak into later
    /// tests through the static field.
    /// </summary>
    private readonly Func<string, IAttributionSdk> _before = AttributionSdk.getInstance;

    public void Dispose() => AttributionSdk.getInstance = _before;

    /// <summary>
    /// Needs a started kit: the manager field is nullable and is cast to the concrete provider.
    /// </summary>
    private static AttributionManager Provider(KVManager kv) => (AttributionManager)kv.mmpManager.attributionManager!;

    [Fact]
    public void The_provider_starts_once_with_the_key_and_the_device_and_drops_what_comes_before()
    {
        using var kw = new KitWorld();
        var sdk = new RecordingSdk();
        var keys = new List<string>();
        // Set before the kit starts, and the keys are collected so that the test can prove one
        // single request for an SDK.
        AttributionSdk.getInstance = key =>
        {
            keys.Add(key);
            return sdk;
        };
        var kv = kw.StartKit();
        kw.Step();
        var provider = Provider(kv);
        Assert.False(provider.gameObject.activeSelf); // waits for the ad SDK
        // Calls made before Init are dropped, not queued: neither "early" nor this consent turns
        // up in the final list.
        kv.mmpManager.SendEvent("early");
        kv.mmpManager.SetConsent(true);
        Assert.Empty(sdk.calls);

        kv.mmpManager.Init();
        kv.mmpManager.SendEvent("5_level_reached");
        kv.mmpManager.SetConsent(false);
        kv.mmpManager.SetConsent(true);
        kw.World.SetPaused(true);
        kw.World.SetPaused(false); // coming back starts nothing twice
        kv.mmpManager.Init();
        // One exact list covers several rules: the user id is set before connecting, the second
        // Init and the return from the background add nothing, and consent false and true become
        // opt-out and opt-in.
        Assert.Equal(["user " + kv.kvConfig.deviceKey, "connect", "deeplink", "revenue", "event 5_level_reached", "opt-out", "opt-in"], sdk.calls);
        Assert.Equal([kv.kvConfig.API_KEY], keys);
        Assert.True(DesktopAttributionSdk.IsApiKey(kv.kvConfig.API_KEY));
    }

    [Fact]
    public void Deep_link_keys_are_copied_booleans_read_lower_cased_and_absent_keys_keep_their_values()
    {
        using var kw = new KitWorld();
        var provider = Provider(kw.StartKit());
        provider.OnDeferredDeeplink(new Dictionary<string, string>
        {
            ["advertising_id"] = "ad", ["ad_network"] = "net", ["campaign_id"] = "c1", ["campaign_name"] = "Spring",
            ["site_id"] = "s", ["referrer"] = "r", ["deferred_deeplink_url"] = "korvane://level/3",
            ["clicked_attribution_link"] = "TRUE", ["is_first_session"] = "True", ["unknown"] = "x",
        });
        // The second link changes just the keys it carries: campaign_id becomes c2 while
        // ad_network stays net. "yes" is not true, so is_first_session falls from true back to
        // false.
        provider.OnDeferredDeeplink(new Dictionary<string, string> { ["campaign_id"] = "c2", ["is_first_session"] = "yes" });
        var a = provider.attributionData;
        Assert.True(a.is_init);
        Assert.Equal(("ad", "net", "c2", "Spring", "s", "r", "korvane://level/3"),
            (a.advertising_id, a.ad_network, a.campaign_id, a.campaign_name, a.site_id, a.referrer, a.deferred_deeplink_url));
        Assert.Equal((true, false), (a.clicked_attribution_link, a.is_first_session));
    }

    /// <summary>
    /// The launch option replaces the file as a whole, with no merging. With it, site_id stays null
    /// and clicked_attribution_link false, although the file has values for both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_sdk_reads_the_launch_option_else_the_data_folder_file_and_the_session_carries_the_record(bool fromLaunch)
    {
        using var kw = new KitWorld();
        // Values that are not strings are included on purpose: the number 12 has to arrive as the
        // text "12", the JSON true as a set flag, and the nested object must not stop the rest
        // from being read.
        File.WriteAllText(Path.Combine(kw.DataDir, DesktopAttributionSdk.FILE_NAME),
            """{ "campaign_name": "file", "clicked_attribution_link": true, "site_id": 12, "nested": { "a": 1 } }""");
        if (fromLaunch) Application.launch = new LaunchSettings { deepLink = new Dictionary<string, string> { ["campaign_name"] = "launch" } };
        using var log = Debug.Capture();
        var kv = kw.StartKit();
        kw.Step();
        kv.mmpManager.Init();
        kv.mmpManager.SendEvent("20_game_launch");
        var a = Provider(kv).attributionData;
        Assert.Equal(fromLaunch ? "launch" : "file", a.campaign_name);
        Assert.Equal(!fromLaunch, a.clicked_attribution_link);
        Assert.Equal(fromLaunch ? null : "12", a.site_id);
        // The session refers to the very same record, so link data that arrives later shows up in
        // the session too.
        Assert.Same(a, kv.analyticsManager.GetSession().attribution);
        kv.mmpManager.SetConsent(false);
        kv.mmpManager.SendEvent("3_level_reached"); // an opted-out player is not followed
        // The list ends at the opt-out, which shows that the event sent after it was dropped.
        Assert.Equal(["[Attribution SDK] connected", "[Attribution SDK] subscribed to ad revenue", "[Attribution SDK] event 20_game_launch", "[Attribution SDK] opt-out"],
            log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Attribution SDK]", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(kv.kvConfig.API_KEY, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text is valid JSON of the wrong kind, the second does not parse. Both give an
    /// empty result and a warning naming the path, with no exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void A_deep_link_file_that_is_not_a_json_object_is_no_data_and_a_warning(string text)
    {
        using var kw = new KitWorld();
        string path = Path.Combine(kw.DataDir, DesktopAttributionSdk.FILE_NAME);
        File.WriteAllText(path, text);
        using var log = Debug.Capture();
        Assert.Empty(DesktopAttributionSdk.ReadFile(path));
        Assert.True(log.Contains("[Attribution SDK] " + path + " could not be read", LogLevel.Warning));
    }
}

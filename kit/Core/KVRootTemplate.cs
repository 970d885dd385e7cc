using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The code-built template of the kit's root object and its managers.</summary>
internal static class KVRootTemplate
{
    private static readonly CodeTemplate Template = new(KVBootstrapper.ROOT_TEMPLATE, Build);

    /// <summary>Makes the template loadable by path in the current world; registering again is harmless.</summary>
    public static void Register() => Resources.Register(KVBootstrapper.ROOT_TEMPLATE, Template);

    private static void Build(GameObject root)
    {
        var kv = root.AddComponent<KVManager>();
        kv.kvConfig = LoadConfig();

        AddManager<KVDataManager>(root, "KVDataManager");
        AddManager<PushNotificationManager>(root, "PushNotificationManager");
        AddManager<CloudAnalyticsManager>(root, "CloudAnalyticsManager");
        AddManager<ABTestingManager>(root, "ABTestingManager");
        AddManager<AnalyticsManager>(root, "AnalyticsManager");
        AddManager<RequestManager>(root, "RequestManager");
        var mmp = AddManager<MmpManager>(root, "MmpManager");
        // the provider waits, inactive, until the ad SDK is ready and the front starts it
        var attribution = AddManager<AttributionManager>(mmp.gameObject, "AttributionManager");
        attribution.gameObject.SetActive(false);
        mmp.attributionManager = attribution;
        AddManager<VibrationManager>(root, "VibrationManager");
        var tables = AddManager<I18nResourcesManager>(root, "I18nResourcesManager");
        AddManager<I18nManager>(root, "I18nManager").i18NResourcesManager = tables;
        AddManager<SoundManager>(root, "SoundManager");
        // the panel and the ads draw on canvases of their own, kept with the root across scenes
        SettingsPanelBuilder.Build();
        AdsCanvasBuilder.Build();
    }

    private static KVConfig LoadConfig()
    {
        var config = KVConfig.Create();
        if (config is not null) return config;
        KVConfig.LogWarning($" {KVConfig.RESOURCE_NAME} not found or unreadable: using the defaults.");
        return new KVConfig();
    }

    internal static T AddManager<T>(GameObject root, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        return go.AddComponent<T>();
    }
}

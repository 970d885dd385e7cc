using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The kit's loader over the build's resources.</summary>
public static class AResourcesManager
{
    /// <summary>Releases loaded assets nothing references any more; the caller does not wait.</summary>
    public static void UnloadUnusedAssets()
    {
        DebugLog("Unload unused assets");
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var asset = Resources.Load<T>(path);
        DebugLog(asset is null ? $"Load {path} : not found" : $"Load {path}");
        return asset;
    }

    private static void DebugLog(object message)
    {
        var config = KVManager.instance?.kvConfig;
        if (config is null || (config.activeLogs & KVConfig.KVLogCategories.VOResourceLoad) == 0) return;
        Debug.Log("[Vostrel - Ressource Loader] " + message);
    }
}

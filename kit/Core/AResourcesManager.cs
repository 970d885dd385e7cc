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

    /// <summary>
    /// Every asset of type T directly in the resource folder <paramref name="path"/>, keyed by its
    /// asset name; a later asset of the same name replaces an earlier one.
    /// </summary>
    public static Dictionary<string, T> LoadDictionary<T>(string path) where T : Asset
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var asset in Resources.LoadAll<T>(path)) map[asset.name] = asset;
        DebugLog("[" + path + "] : " + map.Count + " " + typeof(T).Name + " load !");
        return map;
    }

    private static void DebugLog(object message)
    {
        var config = KVManager.instance?.kvConfig;
        if (config is null || (config.activeLogs & KVConfig.KVLogCategories.VOResourceLoad) == 0) return;
        Debug.Log("[Vostrel - Ressource Loader] " + message);
    }
}

using Korvane.Engine;

namespace Korvane;

/// <summary>Teaches <see cref="Resources"/> to load the level files under "Maps/" as map templates.</summary>
public static class LevelLoader
{
    public const string MAPS_FOLDER = "Maps/";

    public static void Register() => Resources.RegisterLoader<ITemplate>([".json"], Load);

    private static ITemplate? Load(string fullPath, string resourcePath)
    {
        // only level files are maps; the map count and other records stay text
        if (!resourcePath.StartsWith(MAPS_FOLDER, StringComparison.Ordinal) || resourcePath == ResourcesManager.MAP_COUNT) return null;
        string source = resourcePath + ".json";
        long size = new FileInfo(fullPath).Length;
        if (size > LevelReader.MAX_FILE_BYTES)
        {
            Debug.LogError(LevelReader.Message(source, "(file)", null, $"{size} bytes, at most {LevelReader.MAX_FILE_BYTES} are allowed"));
            return null;
        }
        var level = LevelReader.Parse(File.ReadAllText(fullPath), source);
        return level is null ? null : new LevelTemplate(resourcePath[(resourcePath.LastIndexOf('/') + 1)..], level);
    }
}

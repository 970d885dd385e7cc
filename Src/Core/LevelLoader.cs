using Korvane.Engine;

namespace Korvane;

/// <summary>Teaches <see cref="Resources"/> to load the level files under "Maps/" as map templates, and reads a level file from anywhere.</summary>
public static class LevelLoader
{
    public const string MAPS_FOLDER = "Maps/";

    public static void Register() => Resources.RegisterLoader<ITemplate>([".json"], Load);

    private static ITemplate? Load(string fullPath, string resourcePath)
    {
        // only level files are maps; the map count and other records stay text
        if (!resourcePath.StartsWith(MAPS_FOLDER, StringComparison.Ordinal) || resourcePath == ResourcesManager.MAP_COUNT) return null;
        var template = Read(fullPath, resourcePath + ".json", resourcePath[(resourcePath.LastIndexOf('/') + 1)..], out string? error);
        if (error is not null) Debug.LogError(error);
        return template;
    }

    /// <summary>
    /// The level in the file at <paramref name="path"/>, named by its file name, or null and the
    /// one error line that says why (not logged: a tool prints it, the game logs it).
    /// </summary>
    public static LevelTemplate? ReadFile(string path, out string? error) =>
        Read(path, path, Path.GetFileNameWithoutExtension(path), out error);

    /// <summary>As <see cref="ReadFile"/>, with the error line logged.</summary>
    public static LevelTemplate? LoadFile(string path)
    {
        var template = ReadFile(path, out string? error);
        if (error is not null) Debug.LogError(error);
        return template;
    }

    private static LevelTemplate? Read(string fullPath, string source, string name, out string? error)
    {
        byte[] bytes;
        if (Directory.Exists(fullPath))
        {
            error = LevelReader.Message(source, "(file)", null, "a folder, not a level file");
            return null;
        }
        try
        {
            long size = new FileInfo(fullPath).Length;
            if (size > LevelReader.MAX_FILE_BYTES)
            {
                error = LevelReader.Message(source, "(file)", null, $"{size} bytes, at most {LevelReader.MAX_FILE_BYTES} are allowed");
                return null;
            }
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            error = LevelReader.Message(source, "(file)", null, "cannot be read: " + why);
            return null;
        }
        var level = LevelReader.Read(bytes, source, out error);
        return level is null ? null : new LevelTemplate(name, level);
    }
}

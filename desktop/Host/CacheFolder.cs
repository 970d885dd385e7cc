using Korvane.Engine;

namespace Korvane.Desktop.Host;

/// <summary>
/// Where a launch keeps what the next one can start from (painted sprites, the mipmap levels read,
/// the compile profile): tens of MiB that can always be made again, so they go in the user's cache
/// folder, not beside the preferences. A data folder given on the command line keeps everything,
/// these too, in its "cache" folder.
/// </summary>
public static class CacheFolder
{
    /// <summary>The folder in a data folder where earlier builds kept the caches, and <c>--data-dir</c> still does.</summary>
    public const string InDataFolder = "cache";

    /// <summary>The cache folder of a launch with these options.</summary>
    public static string For(LaunchOptions options) =>
        Choose(string.IsNullOrEmpty(options.dataDir) ? null : options.ResolveDataDir(), DataFolders.current,
            Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The given data folder's "cache" folder, else the user's cache folder for the game on that desktop (see <see cref="DataFolders.Cache"/>).</summary>
    public static string Choose(string? dataDir, DesktopOs desktop, Func<string, string?> environment, string home) =>
        !string.IsNullOrEmpty(dataDir) ? Path.Combine(dataDir, InDataFolder) : DataFolders.Cache(desktop, environment, home);

    /// <summary>
    /// Removes the caches an earlier build kept in the user's data folder, unless that is where the
    /// caches are kept now. Quietly: whatever cannot go now is tried again at the next launch.
    /// </summary>
    public static void RemoveLeftover(string dataDir, string cacheDir)
    {
        string old = Path.GetFullPath(Path.Combine(dataDir, InDataFolder));
        string now = Path.GetFullPath(cacheDir);
        if (IsWithin(now, old) || IsWithin(old, now)) return;
        try
        {
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsWithin(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string a = Path.TrimEndingDirectorySeparator(path), b = Path.TrimEndingDirectorySeparator(folder);
        return a.Equals(b, comparison) || a.StartsWith(b + Path.DirectorySeparatorChar, comparison);
    }
}

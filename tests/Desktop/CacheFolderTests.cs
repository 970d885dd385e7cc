/*
 * Tests where the desktop game puts its caches and how caches left in an older place are removed.
 * CacheFolder.Choose is given its environment and home folder as arguments, so no real variable is
 * read or changed. RemoveLeftover works on real files in a temporary folder, first where the
 * leftover must go, then where the same folder is still in use.
 */
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.Platform;

namespace Korvane.Tests.Desktop;

public class CacheFolderTests
{
    [Theory]
    [InlineData("/games/data", "/xdg/cache", "/games/data/cache")]       // a given data folder keeps its caches in it
    [InlineData(null, "/xdg/cache", "/xdg/cache/korvane-taxi")]
    [InlineData(null, "relative/cache", "/home/ana/.cache/korvane-taxi")] // a relative value is not valid
    [InlineData(null, "", "/home/ana/.cache/korvane-taxi")]
    [InlineData(null, null, "/home/ana/.cache/korvane-taxi")]
    public void The_caches_go_to_the_given_data_folder_else_to_the_users_cache_folder(string? dataDir, string? xdgCache, string expected)
    {
        // The expected paths are Linux ones; elsewhere each case returns at once and counts as
        // passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdgCache, ["XDG_DATA_HOME"] = "/xdg/data" };
        Assert.Equal(expected, CacheFolder.Choose(dataDir, DesktopOs.Linux, name => environment.GetValueOrDefault(name), "/home/ana"));
    }

    [Fact]
    public void The_caches_an_earlier_build_left_beside_the_preferences_go_and_nothing_else_does()
    {
        using var root = new TempFolder();
        string data = Path.Combine(root.Path, "data");
        root.File("data/cache/sprites-0123456789abcdef.bin", "pages");
        root.File("data/cache/levels.txt", "levels 1\n9.5\n");
        string prefs = root.File("data/prefs.json", "{}");

        CacheFolder.RemoveLeftover(data, Path.Combine(root.Path, "cache", "korvane-taxi"));
        Assert.False(Directory.Exists(Path.Combine(data, "cache")));
        Assert.True(File.Exists(prefs));
        CacheFolder.RemoveLeftover(data, Path.Combine(root.Path, "cache", "korvane-taxi")); // nothing left to remove: quiet

        // where the user's cache folder is the data folder, or inside it, the caches are those of now
        foreach (string now in new[] { Path.Combine(data, "cache"), Path.Combine(data, "cache", "korvane-taxi"), data })
        {
            // Written again each round, so that every choice of the current folder starts with a
            // file that could be lost.
            string kept = root.File("data/cache/levels.txt", "levels 1\n9.5\n");
            CacheFolder.RemoveLeftover(data, now);
            Assert.True(File.Exists(kept), now);
        }
    }
}

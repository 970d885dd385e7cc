/*
 * Checks the per-user data and cache folders chosen for Windows, macOS and Linux as exact strings.
 * Each row gives a desktop, a home path and four variable values, and a lookup built from those
 * values replaces the process environment, so rows for all three desktops can run on one machine.
 */
using Korvane.Engine;

namespace Korvane.Tests.Platform;

public class DataFoldersTests
{
    // every variable any desktop reads, so each row also shows which ones a desktop leaves alone
    private static Func<string, string?> Environment(string? appData, string? localAppData, string? xdgData, string? xdgCache)
    {
        var values = new Dictionary<string, string?>
        {
            ["APPDATA"] = appData, ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = xdgData, ["XDG_CACHE_HOME"] = xdgCache,
        };
        // Gives null both for a variable the row leaves null and for a name outside these four;
        // names match case-sensitively.
        return name => values.GetValueOrDefault(name);
    }

    /// <summary>
    /// A trailing separator must not double up: /xdg/cache/ gives /xdg/cache/korvane-taxi. A
    /// network path such as \\server\local counts as absolute, while relative/data is passed over
    /// for .local/share under home.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Windows, @"C:\Users\ana", @"C:\Users\ana\AppData\Roaming", @"C:\Users\ana\AppData\Local", "/xdg/data", "/xdg/cache",
        @"C:\Users\ana\AppData\Roaming\korvane-taxi", @"C:\Users\ana\AppData\Local\korvane-taxi\cache")]
    [InlineData(DesktopOs.Windows, @"C:\Users\ana", @"D:\Profiles\ana\Roaming\", @"\\server\local", null, null,
        @"D:\Profiles\ana\Roaming\korvane-taxi", @"\\server\local\korvane-taxi\cache")]
    // unset or not absolute: the profile's usual folders
    [InlineData(DesktopOs.Windows, @"C:\Users\ana", null, @"AppData\Local", null, null,
        @"C:\Users\ana\AppData\Roaming\korvane-taxi", @"C:\Users\ana\AppData\Local\korvane-taxi\cache")]
    [InlineData(DesktopOs.MacOS, "/Users/ana", @"C:\x", @"C:\y", "/xdg/data", "/xdg/cache",
        "/Users/ana/Library/Application Support/korvane-taxi", "/Users/ana/Library/Caches/korvane-taxi")]
    [InlineData(DesktopOs.Linux, "/home/ana", @"C:\x", @"C:\y", "/xdg/data", "/xdg/cache/",
        "/xdg/data/korvane-taxi", "/xdg/cache/korvane-taxi")]
    [InlineData(DesktopOs.Linux, "/home/ana", null, null, "relative/data", "",
        "/home/ana/.local/share/korvane-taxi", "/home/ana/.cache/korvane-taxi")]
    [InlineData(DesktopOs.Linux, "/home/ana", null, null, null, null,
        "/home/ana/.local/share/korvane-taxi", "/home/ana/.cache/korvane-taxi")]
    public void Each_desktop_keeps_preferences_and_caches_where_it_expects_them(DesktopOs desktop, string home,
        string? appData, string? localAppData, string? xdgData, string? xdgCache, string data, string cache)
    {
        var environment = Environment(appData, localAppData, xdgData, xdgCache);
        Assert.Equal(data, DataFolders.Data(desktop, environment, home));
        // Windows rows expect a further cache folder below korvane-taxi; macOS and Linux paths end
        // at korvane-taxi, since their parent is already a cache folder.
        Assert.Equal(cache, DataFolders.Cache(desktop, environment, home));
    }
}

namespace Korvane.Engine;

/// <summary>The desktops the game ships for; every other Unix keeps its files as Linux does.</summary>
public enum DesktopOs { Windows, MacOS, Linux }

/// <summary>
/// Where each desktop expects a program's files: the preferences and the log in the user's
/// application-data folder, what can always be made again in the user's cache folder. The choice
/// is made from the environment and the home folder it is given, so it can be worked out for any
/// desktop on any machine; paths are joined and judged in the terms of the desktop chosen for.
/// </summary>
public static class DataFolders
{
    /// <summary>The desktop this process runs on.</summary>
    public static DesktopOs current =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>The game's data folder on this machine, for this user.</summary>
    public static string DefaultData() => Data(current, Environment.GetEnvironmentVariable, Home());

    /// <summary>The game's cache folder on this machine, for this user.</summary>
    public static string DefaultCache() => Cache(current, Environment.GetEnvironmentVariable, Home());

    /// <summary>
    /// %APPDATA% on Windows, ~/Library/Application Support on macOS, XDG_DATA_HOME elsewhere, else
    /// ~/.local/share; the game's own folder in it. A variable that holds no absolute path is
    /// ignored, as the conventions say of a relative XDG value.
    /// </summary>
    public static string Data(DesktopOs desktop, Func<string, string?> environment, string home) => desktop switch
    {
        DesktopOs.Windows => Join(desktop, Rooted(desktop, environment("APPDATA")) ?? Join(desktop, home, "AppData", "Roaming"), PlayerPrefs.AppFolderName),
        DesktopOs.MacOS => Join(desktop, home, "Library", "Application Support", PlayerPrefs.AppFolderName),
        _ => Join(desktop, Rooted(desktop, environment("XDG_DATA_HOME")) ?? Join(desktop, home, ".local", "share"), PlayerPrefs.AppFolderName),
    };

    /// <summary>
    /// %LOCALAPPDATA% on Windows (the "cache" folder of the game's folder there: caches do not roam
    /// with the user's profile), ~/Library/Caches on macOS, XDG_CACHE_HOME elsewhere, else ~/.cache.
    /// </summary>
    public static string Cache(DesktopOs desktop, Func<string, string?> environment, string home) => desktop switch
    {
        DesktopOs.Windows => Join(desktop, Rooted(desktop, environment("LOCALAPPDATA")) ?? Join(desktop, home, "AppData", "Local"), PlayerPrefs.AppFolderName, "cache"),
        DesktopOs.MacOS => Join(desktop, home, "Library", "Caches", PlayerPrefs.AppFolderName),
        _ => Join(desktop, Rooted(desktop, environment("XDG_CACHE_HOME")) ?? Join(desktop, home, ".cache"), PlayerPrefs.AppFolderName),
    };

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? Rooted(DesktopOs desktop, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (desktop != DesktopOs.Windows) return path[0] == '/' ? path : null;
        // a drive and its root (C:\ or C:/), or a share (\\server\share)
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        return drive || path.StartsWith(@"\\", StringComparison.Ordinal) ? path : null;
    }

    private static string Join(DesktopOs desktop, string first, params string[] rest)
    {
        char separator = desktop == DesktopOs.Windows ? '\\' : '/';
        var path = new System.Text.StringBuilder(first.TrimEnd('/', separator));
        foreach (var part in rest) path.Append(separator).Append(part);
        return path.ToString();
    }
}

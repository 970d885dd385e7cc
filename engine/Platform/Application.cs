using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Korvane.Engine;

/// <summary>How the application came onto the machine.</summary>
public enum InstallMode
{
    Unknown,
    /// <summary>Installed from a store or an installer: a release build.</summary>
    Store,
    /// <summary>A build made by a developer (on the desktop: any debug build).</summary>
    DeveloperBuild,
}

/// <summary>What the game knows about itself and the machine, and a few requests to the host.</summary>
public static class Application
{
    public const string identifier = "com.korvane.taxi";
    public const string productName = "Korvane Taxi";

    private static string? _version;
    private static bool? _builtForDebug;

    private static AppState S => World.current.app;

    /// <summary>The entry assembly's informational version without build metadata, else "1.0.0".</summary>
    public static string version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    /// <summary>The store or channel that installed the game; the desktop host says "desktop".</summary>
    public static string installerName { get; set; } = "desktop";

    /// <summary>Unless the host says otherwise: a developer build when debug-built, else a store install.</summary>
    public static InstallMode installMode
    {
        get => S.installMode ?? (isDebugBuild ? InstallMode.DeveloperBuild : InstallMode.Store);
        set => S.installMode = value;
    }

    /// <summary>Unless the host says otherwise: whether the entry assembly was built without optimisation.</summary>
    public static bool isDebugBuild
    {
        get => S.isDebugBuild ?? (_builtForDebug ??= Assembly.GetEntryAssembly()?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false);
        set => S.isDebugBuild = value;
    }

    /// <summary>Set by the host's --test-build option: the kit then behaves as in a testers' build.</summary>
    public static bool testBuildRequested
    {
        get => S.testBuildRequested;
        set => S.testBuildRequested = value;
    }

    /// <summary>The command line as the host received it.</summary>
    public static string[] commandLineArgs { get; set; } = [];

    /// <summary>What this run was started with (level, language, autoplay, …); set by the host. A new world starts plainly.</summary>
    public static LaunchSettings launch
    {
        get => S.launch;
        set => S.launch = value ?? new LaunchSettings();
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    /// <summary>Whether the window has the input focus; kept by the host.</summary>
    public static bool isFocused
    {
        get => S.isFocused;
        set => S.isFocused = value;
    }

    /// <summary>Set once the game asked to quit; the host closes the window when it sees it.</summary>
    public static bool quitRequested
    {
        get => S.quitRequested;
        internal set => S.quitRequested = value;
    }

    /// <summary>The user's data folder holding the preference file; settable like <see cref="PlayerPrefs.SetDataFolder"/>.</summary>
    public static string dataPath
    {
        get => PlayerPrefs.dataFolder;
        set => PlayerPrefs.SetDataFolder(value);
    }

    // ---- language -------------------------------------------------------------------------------

    /// <summary>The user's language as a lower-case ISO 639-1 code ("de"; three letters where no two-letter one exists); "en" when it cannot be told.</summary>
    public static string systemLanguageCode
    {
        get => S.languageCode ??= LanguageCodeOf(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);
        set => S.languageCode = value;
    }

    /// <summary>The user's language by its English name ("German"), or "Unknown".</summary>
    public static string systemLanguage => LanguageName(systemLanguageCode);

    /// <summary>
    /// The ISO 639-1 code of a culture name (ISO 639-2/3, three letters, for a language without one,
    /// such as "fil"); with no culture (the invariant one) the POSIX locale
    /// variables decide, in their order of precedence.
    /// </summary>
    internal static string LanguageCodeOf(string cultureName, Func<string, string?> env)
    {
        string? locale = cultureName;
        if (string.IsNullOrEmpty(locale))
            locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (string.IsNullOrEmpty(locale)) return "en";
        string lang = locale.Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return lang switch
        {
            "" or "c" or "posix" => "en",
            "iw" => "he",
            "in" => "id",
            "nb" or "nn" => "no",
            _ when lang.Length == 2 && lang.All(char.IsAsciiLetterLower) => lang,
            _ => TwoLetterFromCulture(lang),
        };
    }

    private static string TwoLetterFromCulture(string lang)
    {
        try { return CultureInfo.GetCultureInfo(lang).TwoLetterISOLanguageName; }
        catch (CultureNotFoundException) { return "en"; }
    }

    private static readonly Dictionary<string, string> LanguageNames = new()
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sh"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    internal static string LanguageName(string code) => LanguageNames.GetValueOrDefault(code, "Unknown");

    // ---- device ---------------------------------------------------------------------------------

    /// <summary>A GUID made once per install and kept in the data folder.</summary>
    public static string deviceUniqueIdentifier => World.current.prefs.deviceId;

    public static string deviceModel { get; } = ReadDeviceModel();
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;
    public static string processorType { get; } = ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
    /// <summary>MHz, or 0 when the system does not say.</summary>
    public static int processorFrequency { get; } =
        double.TryParse(ReadCpuInfo("cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz) ? (int)mhz : 0;
    /// <summary>Megabytes of memory the process may use (the machine's, or its container's limit).</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    internal static string ReadOrMakeDeviceId(string dataFolder)
    {
        string path = Path.Combine(dataFolder, "device-id");
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Application] Could not read '{path}': {e.Message}");
        }
        string id = Guid.NewGuid().ToString();
        try { AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Application] Could not store the device identifier in '{path}': {e.Message}");
        }
        return id;
    }

    private static string ReadVersion()
    {
        string? v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    private static string ReadDeviceModel()
    {
        string vendor = ReadSysFile("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = ReadSysFile("/sys/devices/virtual/dmi/id/product_name");
        string model = $"{vendor} {product}".Trim();
        return model.Length > 0 ? model : $"Desktop {RuntimeInformation.OSArchitecture}";
    }

    private static string ReadSysFile(string path)
    {
        try { return OperatingSystem.IsLinux() && File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static string? ReadCpuInfo(string field)
    {
        foreach (var line in ReadSysFile("/proc/cpuinfo").Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == field) return line[(colon + 1)..].Trim();
        }
        return null;
    }

    // ---- requests to the host -------------------------------------------------------------------

    /// <summary>Ends the game: quit hooks run, the preferences are saved, and the host closes the window.</summary>
    public static void Quit()
    {
        quitRequested = true;
        World.current.Quit();
    }

    /// <summary>Hands a web address to the system. Set by tests to capture it; the default starts the desktop's opener.</summary>
    public static Action<string> urlOpener
    {
        get => S.urlOpener;
        set => S.urlOpener = value ?? OpenWithDesktop;
    }

    /// <summary>Opens an absolute http or https address; anything else is refused with a logged error.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Debug.LogError($"[Application] Refused to open '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            urlOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[Application] Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    internal static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    // the address is one argument and no shell sees it
    internal static void OpenWithDesktop(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}

/// <summary>What one world's game was told about its run and its window, and asked of the host.</summary>
internal sealed class AppState
{
    public InstallMode? installMode;
    public bool? isDebugBuild;
    public bool testBuildRequested;
    public LaunchSettings launch = new();
    public int targetFrameRate = 60;
    public bool isFocused = true;
    public bool quitRequested;
    public string? languageCode;
    public Action<string> urlOpener = Application.OpenWithDesktop;
}

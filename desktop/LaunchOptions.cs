using Korvane.Engine;

namespace Korvane.Desktop;

/// <summary>What the command line asked for. The host keeps it; the game gets its part through <see cref="ToLaunchSettings"/>.</summary>
public sealed class LaunchOptions
{
    /// <summary>The options of this run (defaults until the host parses its arguments).</summary>
    public static LaunchOptions current { get; set; } = new();

    public string? dataDir { get; init; }
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public int? seed { get; init; }
    public bool testBuild { get; init; }
    public int? level { get; init; }

    /// <summary>A level file from anywhere (its full path), played as the current level.</summary>
    public string? levelFile { get; init; }

    /// <summary>An endless town (1 or more) to play from the start, by its number.</summary>
    public int? endless { get; init; }
    public bool reset { get; init; }
    public string? lang { get; init; }
    public bool autoplay { get; init; }
    public bool stats { get; init; }

    /// <summary>Draw every frame that is drawn in parts once more in whole, and log where the two differ.</summary>
    public bool checkRedraws { get; init; }

    /// <summary>Draw every frame whole, keeping no pixels from one frame for the next: for measuring what reuse saves.</summary>
    public bool noReuse { get; init; }

    /// <summary>With <see cref="stats"/>, the per-frame figures over the scene's last this many frames only (all of them when null).</summary>
    public int? statsLast { get; init; }
    public string? analyticsUrl { get; init; }

    /// <summary>Every frame advances 1/60 s whatever the clock says, so a run's frames do not depend on the machine's load.</summary>
    public bool fixedStep { get; init; }
    public IReadOnlyDictionary<string, string> deepLink { get; init; } = LaunchSettings.NoDeepLink;

    /// <summary>Open the widget and sprite showcase instead of the game.</summary>
    public bool showcase { get; init; }

    /// <summary>Window size in pixels to open at, instead of one fitted to the monitor.</summary>
    public (int width, int height)? windowSize { get; init; }

    /// <summary>The part of the options the game reads, through <see cref="Application.launch"/>.</summary>
    public LaunchSettings ToLaunchSettings() => new()
    {
        level = level,
        levelFile = levelFile,
        language = lang,
        autoplay = autoplay,
        analyticsUrl = analyticsUrl,
        deepLink = deepLink,
    };

    /// <summary>Folder, inside the user's data directory, of the runs that try out a level file.</summary>
    public const string LevelFileDataDir = "level-file";

    /// <summary>
    /// The data folder: the option, else the user's data directory (the preference store's
    /// default). A level file tried out plays on a store of its own there, so a win of it never
    /// moves the player's own level, stars or tutorials on.
    /// </summary>
    public string ResolveDataDir() =>
        !string.IsNullOrEmpty(dataDir) ? Path.GetFullPath(dataDir)
        : levelFile is null ? PlayerPrefs.DefaultDataFolder()
        : Path.Combine(PlayerPrefs.DefaultDataFolder(), LevelFileDataDir);
}

/// <summary>Result of parsing: the options, or an exit code when the process should stop right away.</summary>
public readonly record struct ParsedLaunch(LaunchOptions? options, int exitCode)
{
    public bool shouldRun => options is not null;
}

/// <summary>
/// The host's command line: "--name value" or "--name=value", flags alone. Written out rather
/// than built on a command-line library, whose set-up alone took a tenth of a launch.
/// </summary>
public static class LaunchParser
{
    public const int UsageError = 2;

    private enum Kind { Text, Number, Flag }

    private sealed record OptionDef(string name, Kind kind, string description);

    private const string About = "Korvane Taxi: drive the taxi, deliver the passengers.";

    private static readonly OptionDef[] Known =
    [
        new("--data-dir", Kind.Text, "Folder for preferences, logs, window placement and start-up caches."),
        new("--frames", Kind.Number, "Run this many frames, then quit."),
        new("--screenshot", Kind.Text, "Write a PNG of the window after the last frame."),
        new("--seed", Kind.Number, "Seed of the random numbers."),
        new("--test-build", Kind.Flag, "Run as a testers' build."),
        new("--level", Kind.Number, "Start at this level."),
        new("--level-file", Kind.Text, "Play this level file, from anywhere, as the current level (on a data folder of its own)."),
        new("--endless", Kind.Number, "Play this endless town, by its number (1 or more), and the towns after it."),
        new("--reset", Kind.Flag, "Start from a fresh install's state."),
        new("--lang", Kind.Text, "Interface language code."),
        new("--autoplay", Kind.Flag, "Let the level checker play."),
        new("--stats", Kind.Flag, "Measure frame times and print them at exit."),
        new("--stats-last", Kind.Number, "With --stats, measure the scene's last this many frames only."),
        new("--check-redraws", Kind.Flag, "Check each frame drawn in parts against the same frame drawn whole."),
        new("--no-reuse", Kind.Flag, "Draw every frame whole, reusing nothing of the last (for measuring)."),
        new("--showcase", Kind.Flag, "Open the widget and sprite showcase instead of the game."),
        new("--window", Kind.Text, "Window size as WIDTHxHEIGHT."),
        new("--analytics-url", Kind.Text, "Post play sessions to this collector (an http or https address)."),
        new("--deeplink", Kind.Text, "Install attribution data as key=value,key=value."),
        new("--fixed-step", Kind.Flag, "Advance every frame by 1/60 s, however long it took."),
    ];

    /// <summary>Parses <paramref name="args"/>; help and errors are written to the given writers.</summary>
    public static ParsedLaunch Parse(string[] args, TextWriter output, TextWriter error)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var given = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<string>();
        bool help = false, version = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?") { help = true; continue; }
            if (arg == "--version") { version = true; continue; }
            int eq = arg.IndexOf('=');
            string name = eq > 0 ? arg[..eq] : arg;
            var option = Array.Find(Known, o => o.name == name);
            if (option is null)
            {
                errors.Add($"Unrecognized command or argument '{arg}'.");
                continue;
            }
            if (!given.Add(name))
            {
                errors.Add($"{name} is given more than once.");
                continue;
            }
            string? value = eq > 0 ? arg[(eq + 1)..] : null;
            if (option.kind == Kind.Flag)
            {
                if (value is null or "true" or "True") flags.Add(name);
                else if (value is not ("false" or "False")) errors.Add($"{name} is a flag: it takes no value, not '{value}'.");
                continue;
            }
            if (value is null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    errors.Add($"{name} needs a value.");
                    continue;
                }
                value = args[++i];
            }
            if (option.kind == Kind.Text) texts[name] = value;
            else if (int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) numbers[name] = n;
            else errors.Add($"{name} expects a whole number, not '{value}'.");
        }

        int? Number(string name) => numbers.TryGetValue(name, out int n) ? n : null;
        string? Text(string name) => texts.GetValueOrDefault(name);

        int? frameCount = Number("--frames");
        if (frameCount is < 0) errors.Add("--frames must be 0 or more.");
        int? statsLast = Number("--stats-last");
        if (statsLast is < 1) errors.Add("--stats-last must be 1 or more.");
        int? levelNumber = Number("--level");
        if (levelNumber is < 1) errors.Add($"--level must be 1 or more, not {levelNumber}.");
        string? levelFile = Text("--level-file");
        if (levelFile is not null && Korvane.LevelLoader.ReadFile(levelFile, out string? unreadable) is null)
            errors.Add("--level-file: " + unreadable);
        if (levelFile is not null && flags.Contains("--autoplay"))
            errors.Add("--level-file does not go with --autoplay, whose moves are planned for the shipped levels (the level checker finds a file's moves).");
        int? endlessTown = Number("--endless");
        if (endlessTown is < 1) errors.Add($"--endless must be 1 or more, not {endlessTown}.");
        if (endlessTown is not null && (levelFile is not null || flags.Contains("--autoplay")))
            errors.Add("--endless does not go with --level-file or --autoplay: it plays towns of its own.");
        string? langCode = Text("--lang");
        if (langCode is not null && !IsLanguageCode(langCode))
            errors.Add($"--lang expects a language code such as en or fr, not '{langCode}'.");
        else if (langCode is not null && ShippedLanguages() is var shipped && !shipped.Contains(langCode))
            errors.Add($"--lang has no translation for '{langCode}'; the languages are {string.Join(", ", shipped)}.");
        string? collector = Text("--analytics-url");
        if (collector is not null && !IsWebAddress(collector))
            errors.Add($"--analytics-url expects an absolute http or https address, not '{collector}'.");
        IReadOnlyDictionary<string, string> links = LaunchSettings.NoDeepLink;
        string? linkText = Text("--deeplink");
        if (linkText is not null && !TryParsePairs(linkText, out links))
            errors.Add($"--deeplink expects key=value pairs separated by commas, not '{linkText}'.");
        (int, int)? size = null;
        string? windowText = Text("--window");
        if (windowText is not null)
        {
            if (TryParseSize(windowText, out var w, out var h)) size = (w, h);
            else errors.Add($"--window expects WIDTHxHEIGHT (for example 1600x900), not '{windowText}'.");
        }

        if (help)
        {
            WriteHelp(output);
            return new ParsedLaunch(null, 0);
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors) error.WriteLine($"error: {e}");
            error.WriteLine("Run with --help to see the options.");
            return new ParsedLaunch(null, UsageError);
        }
        if (version)
        {
            output.WriteLine(typeof(LaunchParser).Assembly.GetName().Version);
            return new ParsedLaunch(null, 0);
        }

        return new ParsedLaunch(new LaunchOptions
        {
            dataDir = Text("--data-dir"),
            frames = frameCount,
            screenshot = Text("--screenshot"),
            seed = Number("--seed"),
            testBuild = flags.Contains("--test-build"),
            level = levelNumber,
            levelFile = levelFile is null ? null : Path.GetFullPath(levelFile),
            endless = endlessTown,
            reset = flags.Contains("--reset"),
            lang = langCode?.ToLowerInvariant(),
            autoplay = flags.Contains("--autoplay"),
            stats = flags.Contains("--stats"),
            checkRedraws = flags.Contains("--check-redraws"),
            noReuse = flags.Contains("--no-reuse"),
            statsLast = statsLast,
            showcase = flags.Contains("--showcase"),
            windowSize = size,
            analyticsUrl = collector,
            deepLink = links,
            fixedStep = flags.Contains("--fixed-step"),
        }, 0);
    }

    private static void WriteHelp(TextWriter output)
    {
        output.WriteLine(About);
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine("  Korvane.Desktop [options]");
        output.WriteLine();
        output.WriteLine("Options:");
        var rows = Known.Select(o => (left: o.kind == Kind.Flag ? o.name : $"{o.name} <{o.name[2..]}>", o.description)).ToList();
        rows.Add(("-?, -h, --help", "Show help and usage information."));
        rows.Add(("--version", "Show version information."));
        int width = rows.Max(r => r.left.Length) + 2;
        foreach (var (left, description) in rows) output.WriteLine("  " + left.PadRight(width) + description);
    }

    // two or three letters, as the language tables are named
    private static bool IsLanguageCode(string text) =>
        text.Length is 2 or 3 && text.All(char.IsAsciiLetter);

    // the translation tables as the game will load them, named by their codes
    private static SortedSet<string> ShippedLanguages()
    {
        Resources.AddDefaultRoots();
        var codes = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var table in Resources.LoadAll<TextAsset>(Vostrel.I18nResourcesManager.PATH)) codes.Add(table.name.ToLowerInvariant());
        return codes;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool TryParsePairs(string text, out IReadOnlyDictionary<string, string> pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        pairs = map;
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            if (eq <= 0) return false;
            map[item[..eq].Trim()] = item[(eq + 1)..].Trim();
        }
        return map.Count > 0;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}

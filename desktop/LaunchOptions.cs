using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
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
    /// <summary>
    /// Two or three ASCII letters, lowered by the parser, so "FR" arrives as "fr"; null when not
    /// given.
    /// </summary>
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
    /// <summary>
    /// Goes by the options and not by the exit code, because help and version also stop the
    /// process, with code 0.
    /// </summary>
    public bool shouldRun => options is not null;
}

/// <summary>
/// The host's command line, on the same parser as the collector's: "--name value", "--name=value"
/// or "--name:value", flags alone (or "--flag=false"), --help and --version. Each option is one
/// row of <see cref="Define"/>, read back by its name in <see cref="Parse"/>.
/// </summary>
public static class LaunchParser
{
    /// <summary>
    /// Exit code for a rejected command line, kept apart from the 0 of help and version.
    /// </summary>
    public const int UsageError = 2;

    private const string About = "Korvane Taxi: drive the taxi, deliver the passengers.";

    // made for each parse: a command's symbols are not shared between parses on several threads
    private static RootCommand Define() => new(About)
    {
        Text("--data-dir", "Folder for preferences, logs, window placement and start-up caches."),
        Number("--frames", "Run this many frames, then quit.", min: 0),
        Text("--screenshot", "Write a PNG of the window after the last frame."),
        Number("--seed", "Seed of the random numbers."),
        Flag("--test-build", "Run as a testers' build."),
        Number("--level", "Start at this level.", min: 1),
        Value("--level-file", "Play this level file, from anywhere, as the current level (on a data folder of its own).", ReadLevelFile),
        Number("--endless", "Play this endless town, by its number (1 or more), and the towns after it.", min: 1),
        Flag("--reset", "Start from a fresh install's state."),
        Value("--lang", "Interface language code.", ReadLanguage),
        Flag("--autoplay", "Let the level checker play."),
        Flag("--stats", "Measure frame times and print them at exit."),
        Number("--stats-last", "With --stats, measure the scene's last this many frames only.", min: 1),
        Flag("--check-redraws", "Check each frame drawn in parts against the same frame drawn whole."),
        Flag("--no-reuse", "Draw every frame whole, reusing nothing of the last (for measuring)."),
        Flag("--showcase", "Open the widget and sprite showcase instead of the game."),
        Value<(int, int)?>("--window", "Window size as WIDTHxHEIGHT.", ReadSize),
        Value("--analytics-url", "Post play sessions to this collector (an http or https address).", ReadWebAddress),
        Value<IReadOnlyDictionary<string, string>>("--deeplink", "Install attribution data as key=value,key=value.", ReadPairs),
        Flag("--fixed-step", "Advance every frame by 1/60 s, however long it took."),
    };

    /// <summary>Parses <paramref name="args"/>; help, the version and errors are written to the given writers.</summary>
    public static ParsedLaunch Parse(string[] args, TextWriter output, TextWriter error)
    {
        var command = Define();
        var errors = new List<string>();
        // an argument is never a file of more arguments
        var result = command.Parse(WithoutFlagWords(command, args, errors), new ParserConfiguration { ResponseFileTokenReplacer = null });
        T? Get<T>(string name) => result.GetValue<T>(name);
        bool Set(string flag) => result.GetValue<bool>(flag);

        errors.AddRange(result.Errors.Select(e => e.Message));
        if (errors.Count == 0 && Get<string>("--level-file") is not null && Set("--autoplay"))
            errors.Add("--level-file does not go with --autoplay, whose moves are planned for the shipped levels (the level checker finds a file's moves).");
        if (errors.Count == 0 && Get<int?>("--endless") is not null && (Get<string>("--level-file") is not null || Set("--autoplay")))
            errors.Add("--endless does not go with --level-file or --autoplay: it plays towns of its own.");

        if (result.Action is HelpAction || (errors.Count == 0 && result.Action is not null))
            return new ParsedLaunch(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        if (errors.Count > 0)
        {
            foreach (var e in errors) error.WriteLine($"error: {e}");
            error.WriteLine("Run with --help to see the options.");
            return new ParsedLaunch(null, UsageError);
        }

        return new ParsedLaunch(new LaunchOptions
        {
            dataDir = Get<string>("--data-dir"),
            frames = Get<int?>("--frames"),
            screenshot = Get<string>("--screenshot"),
            seed = Get<int?>("--seed"),
            testBuild = Set("--test-build"),
            level = Get<int?>("--level"),
            levelFile = Get<string>("--level-file"),
            endless = Get<int?>("--endless"),
            reset = Set("--reset"),
            lang = Get<string>("--lang"),
            autoplay = Set("--autoplay"),
            stats = Set("--stats"),
            checkRedraws = Set("--check-redraws"),
            noReuse = Set("--no-reuse"),
            statsLast = Get<int?>("--stats-last"),
            showcase = Set("--showcase"),
            windowSize = Get<(int, int)?>("--window"),
            analyticsUrl = Get<string>("--analytics-url"),
            deepLink = Get<IReadOnlyDictionary<string, string>>("--deeplink") ?? LaunchSettings.NoDeepLink,
            fixedStep = Set("--fixed-step"),
        }, 0);
    }

    /// <summary>What the value of option <paramref name="name"/> means: the value, or what is wrong with it.</summary>
    private delegate T? Reader<T>(string name, string text, out string? error);

    /// <summary>An option with a value, read by <paramref name="read"/>; a missing value and a second use are errors.</summary>
    private static Option<T> Value<T>(string name, string description, Reader<T> read)
    {
        var option = new Option<T>(name) { Description = description, HelpName = name[2..], Arity = ArgumentArity.ZeroOrOne };
        option.CustomParser = argument =>
        {
            // a value never starts as an option does: "--screenshot --stats" is a missing value, not a file
            if (argument.Tokens.Count == 0 || argument.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                argument.AddError($"{name} needs a value.");
                return default;
            }
            var value = read(name, argument.Tokens[0].Value, out string? wrong);
            if (wrong is not null) argument.AddError(wrong);
            return value;
        };
        return OnlyOnce(option);
    }

    private static Option<string> Text(string name, string description) =>
        Value(name, description, (string _, string text, out string? error) => { error = null; return text; });

    private static Option<int?> Number(string name, string description, int min = int.MinValue) =>
        Value<int?>(name, description, (string name, string text, out string? error) =>
        {
            error = null;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) error = $"{name} expects a whole number, not '{text}'.";
            else if (n < min) error = $"{name} must be {min} or more, not {n}.";
            return error is null ? n : null;
        });

    /// <summary>A flag: alone it is set; it may also say "=true" or "=false".</summary>
    private static Option<bool> Flag(string name, string description) =>
        OnlyOnce(new Option<bool>(name) { Description = description });

    // "--flag=word" with a word that is no truth value: the parser would leave the word unmatched
    // and name only the word, so it is said here against the flag, and the flag parsed alone
    private static string[] WithoutFlagWords(RootCommand command, string[] args, List<string> errors)
    {
        var cleaned = (string[])args.Clone();
        for (int i = 0; i < cleaned.Length; i++)
        {
            int eq = cleaned[i].IndexOf('=');
            if (eq < 3 || !cleaned[i].StartsWith("--", StringComparison.Ordinal)) continue;
            string name = cleaned[i][..eq], word = cleaned[i][(eq + 1)..];
            if (command.Options.Any(o => o.Name == name && o.ValueType == typeof(bool)) && !bool.TryParse(word, out _))
            {
                errors.Add($"{name} is a flag: it takes no value, not '{word}'.");
                cleaned[i] = name;
            }
        }
        return cleaned;
    }

    private static Option<T> OnlyOnce<T>(Option<T> option)
    {
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1) result.AddError($"{option.Name} is given more than once.");
        });
        return option;
    }

    // the file is read now, so a bad one is said before a window opens; the game gets its full path
    private static string? ReadLevelFile(string name, string path, out string? error)
    {
        bool read = Korvane.LevelLoader.ReadFile(path, out string? unreadable) is not null;
        error = read ? null : $"{name}: {unreadable}";
        return read ? Path.GetFullPath(path) : null;
    }

    private static string? ReadLanguage(string name, string code, out string? error)
    {
        error = null;
        if (!IsLanguageCode(code)) error = $"{name} expects a language code such as en or fr, not '{code}'.";
        else if (ShippedLanguages() is var shipped && !shipped.Contains(code))
            error = $"{name} has no translation for '{code}'; the languages are {string.Join(", ", shipped)}.";
        return error is null ? code.ToLowerInvariant() : null;
    }

    private static string? ReadWebAddress(string name, string text, out string? error)
    {
        bool web = Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        error = web ? null : $"{name} expects an absolute http or https address, not '{text}'.";
        return web ? text : null;
    }

    private static (int, int)? ReadSize(string name, string text, out string? error)
    {
        error = null;
        if (TryParseSize(text, out int width, out int height)) return (width, height);
        error = $"{name} expects WIDTHxHEIGHT (for example 1600x900), not '{text}'.";
        return null;
    }

    private static IReadOnlyDictionary<string, string>? ReadPairs(string name, string text, out string? error)
    {
        error = TryParsePairs(text, out var pairs) ? null : $"{name} expects key=value pairs separated by commas, not '{text}'.";
        return error is null ? pairs : null;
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

    /// <summary>
    /// Blank items are dropped, so "a=1,,b=2" gives two pairs; one malformed item fails the whole
    /// text.
    /// </summary>
    private static bool TryParsePairs(string text, out IReadOnlyDictionary<string, string> pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        pairs = map;
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            // Rejects an item with no '=' and one with an empty key. An empty value, as in "a=",
            // is allowed.
            if (eq <= 0) return false;
            // A repeated key keeps its last value, and later '=' signs stay in the value.
            map[item[..eq].Trim()] = item[(eq + 1)..].Trim();
        }
        // Text with no pairs at all, such as "" or ",", counts as an error.
        return map.Count > 0;
    }

    /// <summary>
    /// Both sides must lie between 64 and 16384. The out values mean nothing when the result is
    /// false.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Lowered first so that "1600X900" also splits; "1x2x3" gives three parts and fails.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}

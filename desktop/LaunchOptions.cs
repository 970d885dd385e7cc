using System.CommandLine;
using System.CommandLine.Help;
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
    public bool reset { get; init; }
    public string? lang { get; init; }
    public bool autoplay { get; init; }
    public bool stats { get; init; }
    public string? analyticsUrl { get; init; }
    public IReadOnlyDictionary<string, string> deepLink { get; init; } = LaunchSettings.NoDeepLink;

    /// <summary>Open the widget and sprite showcase instead of the game.</summary>
    public bool showcase { get; init; }

    /// <summary>Window size in pixels to open at, instead of one fitted to the monitor.</summary>
    public (int width, int height)? windowSize { get; init; }

    /// <summary>The part of the options the game reads, through <see cref="Application.launch"/>.</summary>
    public LaunchSettings ToLaunchSettings() => new()
    {
        level = level,
        language = lang,
        autoplay = autoplay,
        analyticsUrl = analyticsUrl,
        deepLink = deepLink,
    };

    /// <summary>The data folder: the option, else the user's data directory (the preference store's default).</summary>
    public string ResolveDataDir() =>
        string.IsNullOrEmpty(dataDir) ? PlayerPrefs.DefaultDataFolder() : Path.GetFullPath(dataDir);
}

/// <summary>Result of parsing: the options, or an exit code when the process should stop right away.</summary>
public readonly record struct ParsedLaunch(LaunchOptions? options, int exitCode)
{
    public bool shouldRun => options is not null;
}

public static class LaunchParser
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/>; help and errors are written to the given writers.</summary>
    public static ParsedLaunch Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for preferences, logs and window placement." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window after the last frame." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random numbers." };
        var testBuild = new Option<bool>("--test-build") { Description = "Run as a testers' build." };
        var level = new Option<int?>("--level") { Description = "Start at this level." };
        var reset = new Option<bool>("--reset") { Description = "Start from a fresh install's state." };
        var lang = new Option<string>("--lang") { Description = "Interface language code." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the level checker play." };
        var stats = new Option<bool>("--stats") { Description = "Measure frame times and print them at exit." };
        var showcase = new Option<bool>("--showcase") { Description = "Open the widget and sprite showcase instead of the game." };
        var window = new Option<string>("--window") { Description = "Window size as WIDTHxHEIGHT." };
        var analyticsUrl = new Option<string>("--analytics-url") { Description = "Post play sessions to this collector (an http or https address)." };
        var deepLink = new Option<string>("--deeplink") { Description = "Install attribution data as key=value,key=value." };

        var root = new RootCommand("Korvane Taxi: drive the taxi, deliver the passengers.")
        {
            dataDir, frames, screenshot, seed, testBuild, level, reset, lang, autoplay, stats, showcase, window, analyticsUrl, deepLink,
        };

        var result = root.Parse(args);
        var errors = result.Errors.Select(e => e.Message).ToList();
        int? frameCount = errors.Count == 0 ? result.GetValue(frames) : null;
        if (frameCount is < 0) errors.Add("--frames must be 0 or more.");
        int? levelNumber = errors.Count == 0 ? result.GetValue(level) : null;
        if (levelNumber is < 1) errors.Add($"--level must be 1 or more, not {levelNumber}.");
        string? langCode = errors.Count == 0 ? result.GetValue(lang) : null;
        if (langCode is not null && !IsLanguageCode(langCode))
            errors.Add($"--lang expects a language code such as en or fr, not '{langCode}'.");
        string? collector = errors.Count == 0 ? result.GetValue(analyticsUrl) : null;
        if (collector is not null && !IsWebAddress(collector))
            errors.Add($"--analytics-url expects an absolute http or https address, not '{collector}'.");
        IReadOnlyDictionary<string, string> links = LaunchSettings.NoDeepLink;
        string? linkText = errors.Count == 0 ? result.GetValue(deepLink) : null;
        if (linkText is not null && !TryParsePairs(linkText, out links))
            errors.Add($"--deeplink expects key=value pairs separated by commas, not '{linkText}'.");
        (int, int)? size = null;
        string? windowText = errors.Count == 0 ? result.GetValue(window) : null;
        if (windowText is not null)
        {
            if (TryParseSize(windowText, out var w, out var h)) size = (w, h);
            else errors.Add($"--window expects WIDTHxHEIGHT (for example 1600x900), not '{windowText}'.");
        }

        if (errors.Count > 0)
        {
            foreach (var e in errors) error.WriteLine($"error: {e}");
            error.WriteLine("Run with --help to see the options.");
            return new ParsedLaunch(null, UsageError);
        }

        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParsedLaunch(null, 0);
        }

        return new ParsedLaunch(new LaunchOptions
        {
            dataDir = result.GetValue(dataDir),
            frames = frameCount,
            screenshot = result.GetValue(screenshot),
            seed = result.GetValue(seed),
            testBuild = result.GetValue(testBuild),
            level = levelNumber,
            reset = result.GetValue(reset),
            lang = langCode?.ToLowerInvariant(),
            autoplay = result.GetValue(autoplay),
            stats = result.GetValue(stats),
            showcase = result.GetValue(showcase),
            windowSize = size,
            analyticsUrl = collector,
            deepLink = links,
        }, 0);
    }

    // two or three letters, as the language tables are named
    private static bool IsLanguageCode(string text) =>
        text.Length is 2 or 3 && text.All(char.IsAsciiLetter);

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

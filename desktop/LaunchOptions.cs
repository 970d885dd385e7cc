using System.CommandLine;
using System.CommandLine.Help;

namespace Korvane.Desktop;

/// <summary>What the command line asked for. The game reads it through <see cref="current"/>.</summary>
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

    /// <summary>Window size in pixels to open at, instead of one fitted to the monitor.</summary>
    public (int width, int height)? windowSize { get; init; }

    /// <summary>The data folder: the option, else the user's data directory.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(dataDir)) return Path.GetFullPath(dataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "KorvaneTaxi");
    }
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
        var window = new Option<string>("--window") { Description = "Window size as WIDTHxHEIGHT." };

        var root = new RootCommand("Korvane Taxi: drive the taxi, deliver the passengers.")
        {
            dataDir, frames, screenshot, seed, testBuild, level, reset, lang, autoplay, stats, window,
        };

        var result = root.Parse(args);
        var errors = result.Errors.Select(e => e.Message).ToList();
        int? frameCount = errors.Count == 0 ? result.GetValue(frames) : null;
        if (frameCount is < 0) errors.Add("--frames must be 0 or more.");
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
            level = result.GetValue(level),
            reset = result.GetValue(reset),
            lang = result.GetValue(lang),
            autoplay = result.GetValue(autoplay),
            stats = result.GetValue(stats),
            windowSize = size,
        }, 0);
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}

/*
 * Runs the launch command line through LaunchParser and checks what comes back: a flag saying
 * whether to run, an exit code, the options, and the text written for the user. Tests go through
 * Run, which hands the parser two in-memory writers, so normal output and errors can be judged
 * apart. Accepted lines are then followed further, into the settings handed to the game and the
 * data folder that is chosen. Refused lines must give the usage exit code and an error that names
 * the mistake, while help and version stop the launch with code 0 and an empty error text.
 */
using Korvane.Desktop;

namespace Korvane.Tests.Desktop;

public class LaunchParserTests
{
    /// <summary>
    /// Calling this with no arguments passes an empty array, not null, which is how the defaults
    /// are tested. The writers are read only after Parse returns, so each string holds all that was
    /// written.
    /// </summary>
    private static (ParsedLaunch result, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var result = LaunchParser.Parse(args, output, error);
        return (result, output.ToString(), error.ToString());
    }

    [Fact]
    public void Values_are_parsed_into_the_launch_options()
    {
        // Each value here is an argument of its own after its option, and the switches stand
        // alone. The error text is passed to the assertion below so that a refusal shows the
        // parser's own reason.
        var (result, _, error) = Run("--data-dir", "/tmp/k", "--frames", "300", "--screenshot", "shot.png", "--seed", "42",
            "--test-build", "--level", "7", "--reset", "--lang", "pl", "--autoplay", "--stats", "--window", "1600x900", "--fixed-step", "--stats-last", "299", "--no-reuse");
        Assert.True(result.shouldRun, error);
        var o = result.options!;
        Assert.Equal("/tmp/k", o.dataDir);
        Assert.Equal(300, o.frames);
        Assert.Equal("shot.png", o.screenshot);
        Assert.Equal(42, o.seed);
        Assert.True(o.testBuild && o.reset && o.autoplay && o.stats && o.fixedStep && o.noReuse);
        Assert.Equal(299, o.statsLast);
        Assert.Equal(7, o.level);
        Assert.Equal("pl", o.lang);
        Assert.Equal((1600, 900), o.windowSize);
        Assert.Equal("/tmp/k", o.ResolveDataDir());
    }

    [Fact]
    public void The_game_gets_level_language_autoplay_collector_and_deep_link()
    {
        // The language is typed in capitals and must arrive as "de". The deep link is one argument
        // holding two pairs: it is cut at the comma, the blank after the comma does not become
        // part of the key "is_first", and the value "True" keeps its capital.
        var (result, _, error) = Run("--level", "4", "--lang", "DE", "--autoplay",
            "--analytics-url", "http://127.0.0.1:5080/v", "--deeplink", "campaign_id=c7, is_first=True");
        Assert.True(result.shouldRun, error);
        var launch = result.options!.ToLaunchSettings();
        Assert.Equal(4, launch.level);
        Assert.Equal("de", launch.language);
        Assert.True(launch.autoplay);
        Assert.Equal("http://127.0.0.1:5080/v", launch.analyticsUrl);
        Assert.Equal(new Dictionary<string, string> { ["campaign_id"] = "c7", ["is_first"] = "True" }, launch.deepLink);
    }

    [Fact]
    public void A_value_may_follow_an_equals_sign_and_a_flag_may_say_false()
    {
        // Both "=" and ":" may join a value to its option, and only the first one splits, so
        // "/tmp/a=b" keeps its own equals sign. "-5" is taken as the seed's value although it
        // starts with a dash, whereas "--reset" after "--data-dir" is refused in the bad-argument
        // rows.
        var (result, _, error) = Run("--frames=12", "--window:800x600", "--reset=false", "--stats=True", "--data-dir=/tmp/a=b", "--seed", "-5");
        Assert.True(result.shouldRun, error);
        var o = result.options!;
        Assert.Equal(12, o.frames);
        Assert.Equal((800, 600), o.windowSize);
        Assert.False(o.reset);
        Assert.True(o.stats);
        Assert.Equal("/tmp/a=b", o.dataDir);
        Assert.Equal(-5, o.seed);
    }

    [Fact]
    public void No_arguments_give_defaults()
    {
        var (result, _, _) = Run();
        Assert.True(result.shouldRun);
        // An option that was not given stays null, so it can be told apart from one given a
        // number.
        Assert.Null(result.options!.frames);
        Assert.False(result.options.testBuild);
        Assert.Equal(Korvane.Engine.PlayerPrefs.DefaultDataFolder(), result.options.ResolveDataDir());
        Assert.False(result.options.showcase);
    }

    /// <summary>
    /// The first string of a row is the command line with "|" between arguments, the second a piece
    /// of text the error must contain. Where that piece is a bare option name, the rest of the
    /// wording may change freely; the longer pieces pin the wording itself.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames|ten", "ten")]
    [InlineData("--frames|-3", "--frames")]
    [InlineData("--window|big", "WIDTHxHEIGHT")]
    [InlineData("stray", "stray")]
    [InlineData("--level|0", "--level")]
    [InlineData("--level|-2", "--level")]
    [InlineData("--stats-last|0", "--stats-last")]
    [InlineData("--lang|english!", "--lang")]
    [InlineData("--analytics-url|ftp://x/y", "--analytics-url")]
    [InlineData("--analytics-url|localhost:5000", "--analytics-url")]
    [InlineData("--deeplink|campaign", "--deeplink")]
    [InlineData("--frames", "--frames")]
    [InlineData("--data-dir|--reset", "--data-dir")]
    [InlineData("--frames|1|--frames|2", "--frames")]
    [InlineData("--reset=maybe", "--reset")]
    [InlineData("--reset=false|--reset", "--reset is given more than once")]
    [InlineData("--reset|maybe", "'maybe'")]
    [InlineData("--screenshot|--sttas", "--screenshot needs a value")]
    [InlineData("--version|--frames|3", "--version")]
    [InlineData("@/nonexistent/korvane/args.rsp", "'@/nonexistent/korvane/args.rsp'")]
    [InlineData("--level-file|/nonexistent/korvane/MyLevel.json", "--level-file: [Level] /nonexistent/korvane/MyLevel.json: field \"(file)\": cannot be read: no such file")]
    [InlineData("--level-file", "--level-file needs a value")]
    [InlineData("--endless|0", "--endless must be 1 or more, not 0")]
    [InlineData("--endless|3|--autoplay", "--endless does not go with --level-file or --autoplay")]
    public void Bad_arguments_exit_with_code_2_and_say_what_is_wrong(string args, string mentioned)
    {
        // Splitting at "|" turns "--frames|ten" into two arguments but leaves "--reset=maybe" as
        // one, so rows can test both ways of giving a value. A new row must not need a "|" inside
        // an argument.
        var (result, _, error) = Run(args.Split('|'));
        Assert.False(result.shouldRun);
        Assert.Equal(LaunchParser.UsageError, result.exitCode);
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void A_language_without_a_translation_table_is_refused_with_the_languages_there_are()
    {
        // "el" has the form of a language code, unlike "english!" in the rows above, so it gets as
        // far as the search for a translation and is refused there.
        var (result, _, error) = Run("--lang", "el", "--frames", "10");
        Assert.False(result.shouldRun);
        Assert.Equal(LaunchParser.UsageError, result.exitCode);
        Assert.Contains("--lang has no translation for 'el'", error);
        Assert.Contains("de, en, es, fr", error); // in order, as they are typed
        // The listed languages are separated by commas, so "el," would show up if the refused
        // language were offered in the list. The quoted 'el' in the message itself does not match,
        // because a quote mark follows it.
        Assert.DoesNotContain("el,", error);
        // Capitals must not make a language that has a table look like a missing one.
        var (upper, _, upperError) = Run("--lang", "TR");
        Assert.True(upper.shouldRun, upperError);
    }

    [Fact]
    public void A_level_file_is_checked_before_the_game_starts_and_tried_out_on_a_data_folder_of_its_own()
    {
        using var dir = new Platform.TempFolder();
        // A shipped level serves as the good file, so this test also depends on that level staying
        // readable.
        string good = dir.File("MyLevel.json", File.ReadAllText(Levels.ShippedLevelTests.RepoFile("Src/Resources/Maps/Map0.json")));
        // The second coordinate is text instead of a number, which is why the expected message
        // below points at nodes[0].position[1] and names node "a".
        string bad = dir.File("Broken.json", """{ "nodes": [ { "id": "a", "position": [0, "x"] } ] }""");

        var (result, _, error) = Run("--level-file", good);
        Assert.True(result.shouldRun, error);
        Assert.Equal(Path.GetFullPath(good), result.options!.levelFile);
        Assert.Equal(Path.GetFullPath(good), result.options.ToLaunchSettings().levelFile);
        // the player's own store is not the one a tried-out level wins on
        Assert.Equal(Path.Combine(Korvane.Engine.PlayerPrefs.DefaultDataFolder(), LaunchOptions.LevelFileDataDir), result.options.ResolveDataDir());
        // A folder given by hand wins over the separate one that a level file otherwise brings
        // with it.
        Assert.Equal("/tmp/k", Run("--level-file", good, "--data-dir", "/tmp/k").result.options!.ResolveDataDir());

        (result, _, error) = Run("--level-file", bad);
        Assert.Equal(LaunchParser.UsageError, result.exitCode);
        Assert.Contains("error: --level-file: " + Korvane.LevelReader.Message(bad, "nodes[0].position[1]", "a", "expected a number"), error);
        // The level is good here, so the refusal can only come from combining the two options.
        Assert.Contains("--autoplay", Run("--level-file", good, "--autoplay").error);
        (result, _, error) = Run("--level-file", dir.Path);
        // The path exists but is a folder, which must be reported as a usage error with its own
        // wording, not as a missing file.
        Assert.Equal(LaunchParser.UsageError, result.exitCode);
        Assert.Contains("a folder, not a level file", error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?|--frames|ten")] // asking for help is answered even beside a mistake
    public void Help_lists_the_options_and_exits_cleanly(string args)
    {
        // The last row holds a value that is refused on its own, "--frames ten", yet the error
        // text must stay empty because help was asked for.
        var (result, output, error) = Run(args.Split('|'));
        Assert.False(result.shouldRun);
        Assert.Equal(0, result.exitCode);
        Assert.Empty(error);
        // "--frames <frames>" and "--window <window>" also check that an option taking a value is
        // listed with a placeholder for it.
        foreach (var opt in new[] { "--data-dir", "--frames <frames>", "--screenshot", "--seed", "--test-build", "--level", "--autoplay", "--window <window>", "--version" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void Version_alone_prints_a_version_and_exits_cleanly()
    {
        // It has to be the only argument: the rows above refuse "--version" beside "--frames 3".
        var (result, output, error) = Run("--version");
        Assert.False(result.shouldRun);
        Assert.Equal(0, result.exitCode);
        Assert.Empty(error);
        // The pattern is anchored at the start only, so "1.2" and "1.2.3-beta" both pass, but any
        // text before the number fails.
        Assert.Matches(@"^\d+\.\d+", output);
    }
}

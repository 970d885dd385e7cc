using System.Diagnostics;

namespace Korvane.Tests.Levels;

/// <summary>The level maker run on a copy of the project's map folder, as a designer runs it.</summary>
public class LevelMakerTests
{
    private const string HandMade = """{ "name": "made by hand" }""";

    /// <summary>
    /// Each row: the map count before (none: no record), the levels asked for (none: all of them),
    /// and the map count after. A hand-made Map30 sits in the folder every time.
    /// </summary>
    [PythonTheory]
    [InlineData("""{"numberMaps": 31, "ignoreFirstMapRandom": 6, "draw": [7, 6]}""", "", """{"numberMaps": 31, "ignoreFirstMapRandom": 6, "draw": [7, 6]}""")]
    [InlineData("""{"numberMaps": 31, "ignoreFirstMapRandom": 6}""", "1", """{"numberMaps": 31, "ignoreFirstMapRandom": 6}""")]
    [InlineData("""{"numberMaps": 5, "ignoreFirstMapRandom": 2}""", "8 2", """{"numberMaps": 8, "ignoreFirstMapRandom": 2}""")]
    [InlineData("""{"numberMaps": 5, "ignoreFirstMapRandom": 2}""", "3", """{"numberMaps": 5, "ignoreFirstMapRandom": 2}""")]
    [InlineData(null, "", """{"numberMaps": 30, "ignoreFirstMapRandom": 6}""")]
    public void The_maker_writes_only_its_own_maps_and_only_ever_raises_the_count_to_cover_them(string? before, string levels, string after)
    {
        using var dir = new Platform.TempFolder();
        string script = dir.File("tools/LevelMaker/make_levels.py", File.ReadAllBytes(ShippedLevelTests.RepoFile("tools/LevelMaker/make_levels.py")));
        string maps = Path.Combine(dir.Path, "Src/Resources/Maps");
        string hand = dir.File("Src/Resources/Maps/Map30.json", HandMade);
        if (before is not null) dir.File("Src/Resources/Maps/MapCount.json", before + "\n");

        var run = new ProcessStartInfo(PythonTheoryAttribute.Python!, [script, .. levels.Split(' ', StringSplitOptions.RemoveEmptyEntries)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var p = Process.Start(run)!)
        {
            string errors = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
        }

        Assert.Equal(HandMade, File.ReadAllText(hand));
        Assert.Equal(after + "\n", File.ReadAllText(Path.Combine(maps, "MapCount.json")));
        var asked = levels.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l) - 1).ToHashSet();
        for (int k = 0; k < 30; k++)
            Assert.Equal(asked.Count == 0 || asked.Contains(k), File.Exists(Path.Combine(maps, $"Map{k}.json")));
    }
}

/// <summary>Runs where a python3 is on the PATH, as the level maker needs.</summary>
public sealed class PythonTheoryAttribute : TheoryAttribute
{
    public static readonly string? Python = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, OperatingSystem.IsWindows() ? "python3.exe" : "python3"))
        .FirstOrDefault(File.Exists);

    public PythonTheoryAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (Python is not null) return;
        Skip = "no python3 on the PATH to run the level maker";
        DisplayName = $"{test} (skipped: {Skip})";
    }
}

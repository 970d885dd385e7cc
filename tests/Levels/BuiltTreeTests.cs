using Korvane.Engine;

namespace Korvane.Tests.Levels;

/// <summary>
/// The object tree each level builds, held against the one recorded in <c>tests/Levels/BuiltTrees</c>:
/// every object, name, component, setting and pose. A change to how a piece is built shows here as
/// a diff of the recorded text; after a deliberate change (a level redesigned, a piece that looks
/// different), write the records anew with <c>KORVANE_WRITE_BUILT_TREES=1 dotnet test --filter BuiltTreeTests</c>
/// and read the diff before committing it.
/// </summary>
public class BuiltTreeTests
{
    private const string Folder = "tests/Levels/BuiltTrees";

    /// <summary>Beside the shipped levels, what none of them uses: builder data, a taxi placed by position, a car on segments from its default start, a sprite drawn nose along +x.</summary>
    internal const string Odd = """
    {
      "nodes": [ { "id": "a", "position": [0, 0] }, { "id": "b", "position": [4, 0] }, { "id": "c", "position": [4, 4] } ],
      "segments": [ { "id": "ab", "from": "a", "to": "b" }, { "id": "bc", "from": "b", "to": "c", "controlPoints": [[4.5, 1], [4.5, 3]] },
                    { "id": "ca", "from": "c", "to": "a" } ],
      "taxi": { "position": [3.6, 0.2], "seats": 1 },
      "destinations": [ { "id": "d1", "position": [2, 1.05] }, { "id": "d2", "position": [2, -1.05], "symbol": "Heart" } ],
      "passengers": [ { "id": "p1", "position": [1, -0.95], "destination": "d1" }, { "id": "p2", "position": [3, 0.95], "destination": "d2" } ],
      "cars": [ { "id": "seg", "routeMode": "Segments", "route": ["bc", "ca"], "color": "#112233" },
                { "id": "once", "route": ["a", "b", "c"], "loop": false, "spriteForwardDeg": 0, "markerOffset": 1, "sprite": "car_sport" } ]
    }
    """;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var name in ShippedLevelTests.LevelFiles()) data.Add(name);
        data.Add("Fixture");
        data.Add("Odd");
        return data;
    }

    private static LevelTemplate Load(string name) => name switch
    {
        "Fixture" => new LevelTemplate(name, LevelReader.Parse(LevelReaderTests.Valid, "Maps/Fixture")!),
        "Odd" => new LevelTemplate(name, LevelReader.Parse(Odd, "Maps/Odd")!),
        _ => Assert.IsType<LevelTemplate>(Resources.Load<ITemplate>("Maps/" + name)),
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_builds_exactly_the_recorded_tree(string name)
    {
        using var kw = new Kit.KitWorld();
        using var log = Debug.Capture();
        LevelLoader.Register();
        string dump = TreeDump.Of(Load(name).Instantiate());
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        string path = Path.Combine(Path.GetDirectoryName(ShippedLevelTests.RepoFile(Folder + "/README.md"))!, name + ".txt");
        if (Environment.GetEnvironmentVariable("KORVANE_WRITE_BUILT_TREES") == "1")
        {
            File.WriteAllText(path, dump);
            Assert.Fail($"wrote {path}: read its diff, then run the tests again without KORVANE_WRITE_BUILT_TREES");
        }
        Assert.True(File.Exists(path), $"no recorded tree for {name} at {path}");
        string[] want = File.ReadAllText(path).Split('\n'), got = dump.Split('\n');
        int at = 0;
        while (at < want.Length && at < got.Length && want[at] == got[at]) at++;
        if (at == want.Length && at == got.Length) return;
        string a = at < want.Length ? want[at] : "(end)", b = at < got.Length ? got[at] : "(end)";
        int col = 0;
        while (col < a.Length && col < b.Length && a[col] == b[col]) col++;
        int from = Math.Max(0, col - 40);
        Assert.Fail($"{name} builds another tree than recorded, from line {at + 1}, column {col + 1}:\n"
            + $"recorded: …{a[from..Math.Min(a.Length, col + 60)]}\nbuilt:    …{b[from..Math.Min(b.Length, col + 60)]}");
    }
}

using System.Text;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Levels;
using Korvane.Tests.Platform;
using Xunit.Abstractions;

namespace Korvane.Tests.Reliability;

/// <summary>
/// Whole level files as a damaged disk, a careless editor or a hostile hand leaves them, read by the
/// running game from its map folder: each gives one error line naming the file and the field, the
/// game plays the next map instead, and reading it allocates a bounded amount whatever its size.
/// The faults of single fields are the reader's own table (<see cref="LevelReaderTests.Faults"/>).
/// </summary>
public sealed class HostileLevelFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The hostile file is a map far past the shipped ones; the one after it is a good one.</summary>
    private const int Hostile = 900, Good = 901;

    private static readonly string Source = $"Maps/Map{Hostile}.json";

    /// <summary>What reading a file may allocate: the file and its parsed form a few times over, never more.</summary>
    private const long AllocationBound = 32L * LevelReader.MAX_FILE_BYTES;

    /// <summary>One resource folder for every case (the engine keeps its roots for the run), emptied after each and gone with the run.</summary>
    private static readonly TempFolder Root = MadeForTheRun();

    private static TempFolder MadeForTheRun()
    {
        var root = new TempFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => root.Dispose();
        return root;
    }

    public void Dispose()
    {
        string maps = Path.Combine(Root.Path, "Maps");
        if (Directory.Exists(maps)) Directory.Delete(maps, recursive: true);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The reader's full fixture level, as written, without its tutorial panels.</summary>
    private static string Valid => LevelReaderTests.Valid.Replace("\"tutorial\": 1", "\"tutorial\": 0");

    /// <summary>A valid level with <paramref name="raw"/> as the JSON text of the field at <paramref name="path"/>.</summary>
    private static byte[] With(string path, string raw) => Utf8(LevelReaderTests.Change(Valid, path, "\"@@\"").Replace("\"@@\"", raw));

    /// <summary>The bytes up to the first half of the first two-byte character.</summary>
    private static byte[] CutInside(byte[] text) => text[..(text.AsSpan().IndexOf("ü"u8) + 1)];

    /// <summary>The valid level grown to just under the file limit by <paramref name="fill"/> repeated at <paramref name="at"/>.</summary>
    private static byte[] Grown(string at, string fill)
    {
        int cut = Valid.IndexOf(at, StringComparison.Ordinal) + at.Length;
        var sb = new StringBuilder(Valid[..cut]);
        int room = LevelReader.MAX_FILE_BYTES - 64 - Valid.Length;
        while (sb.Length + fill.Length < cut + room) sb.Append(fill);
        return Utf8(sb.Append(Valid[cut..]).ToString());
    }

    /// <summary>Each case: the file's bytes (null: the test makes what stands there), the field its line names, and what it says.</summary>
    private static readonly Dictionary<string, (Func<byte[]>? bytes, string field, string message)> Cases = new()
    {
        ["empty file"] = (() => [], "(file)", "malformed JSON"),
        ["only white space"] = (() => Utf8(" \n\t\r\n "), "(file)", "malformed JSON"),
        ["cut off halfway"] = (() => Utf8(Valid[..(Valid.Length / 2)]), "(file)", "malformed JSON"),
        ["cut off inside a character"] = (() => CutInside(Utf8(Valid.Replace("Fixture", "Fixtüre"))), "(file)", "malformed JSON"),
        ["Latin-1 text"] = (() => Encoding.Latin1.GetBytes(Valid.Replace("Fixture", "Fixtüre")), "(file)", "not UTF-8 text"),
        ["UTF-16 with its mark"] = (() => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Valid)], "(file)", "not UTF-8 text"),
        ["an overlong UTF-8 form"] = (() => [.. Utf8(Valid)[..^2], 0xC0, 0xAF, .. Utf8(Valid)[^2..]], "(file)", "not UTF-8 text"),
        ["a surrogate written in UTF-8"] = (() => [.. Utf8(Valid)[..^2], 0xED, 0xA0, 0x80, .. Utf8(Valid)[^2..]], "(file)", "not UTF-8 text"),
        ["two byte order marks"] = (() => [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.Preamble, .. Utf8(Valid)], "(file)", "malformed JSON"),
        ["a NUL byte between fields"] = (() => Utf8(Valid.Replace("\"name\"", "\0\"name\"")), "(file)", "malformed JSON"),
        ["a line break inside a string"] = (() => Utf8(Valid.Replace("\"Fixture\"", "\"Fix\nture\"")), "(file)", "malformed JSON"),
        ["text after the level"] = (() => Utf8(Valid + "\n{ \"nodes\": [] }"), "(file)", "malformed JSON"),
        ["a comment"] = (() => Utf8(Valid.Replace("\"name\"", "// a note\n\"name\"")), "(file)", "malformed JSON"),
        ["a trailing comma"] = (() => Utf8(Valid.Replace("\"name\": \"Fixture\"", "\"name\": \"Fixture\",,")), "(file)", "malformed JSON"),
        ["NaN"] = (() => With("taxi.speed", "NaN"), "(file)", "malformed JSON"),
        ["Infinity"] = (() => With("camera.size", "-Infinity"), "(file)", "malformed JSON"),
        ["a number past any double"] = (() => With("taxi.speed", "1e999999999"), "taxi.speed", "1e999999999 is outside 0.1 to 50"),
        ["a number of a hundred thousand digits"] = (() => With("taxi.speed", new string('9', 100_000)), "taxi.speed", "is outside 0.1 to 50"),
        ["a root that is a string"] = (() => Utf8("\"Fixture\""), "(file)", "expected an object"),
        ["a root of null"] = (() => Utf8("null"), "(file)", "expected an object"),
        ["arrays nested a hundred thousand deep"] = (() => With("decor", new string('[', 100_000) + new string(']', 100_000)), "(file)", "malformed JSON"),
        ["objects nested ten thousand deep"] = (() => With("builder", string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "0" + new string('}', 10_000)), "(file)", "malformed JSON"),
        ["a file of 64 MiB"] = (null, "(file)", "at most 1048576 are allowed"),
        ["a megabyte of control points"] = (() => Grown("\"controlPoints\": [[5, 2]", ",[5,2]"), "segments[1].controlPoints", "at most 256 are allowed"),
        ["a megabyte of nodes"] = (() => Grown("\"nodes\": [", "{\"id\":\"n\",\"position\":[9,9]},"), "nodes", "at most 1024 are allowed"),
        ["a name of a megabyte"] = (() => Grown("\"name\": \"Fix", "x"), "name", "longer than 200 characters"),
        // one of the reader's own faults of a field, as a file: the game passes it over the same way
        ["a road of no length"] = (() => Utf8(Valid.Replace("\"to\": \"b\"", "\"to\": \"a\"")), "segments[0]", "the road has no length"),
        ["a folder in its place"] = (null, "(file)", "a folder, not a level file"),
        ["no file at all"] = (null, "(file)", "no such file"),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_level_file_gives_one_line_and_the_game_plays_the_next_map(string name)
    {
        var (bytes, field, message) = Cases[name];
        string maps = Path.Combine(Root.Path, "Maps");
        Directory.CreateDirectory(maps);
        string file = Path.Combine(maps, $"Map{Hostile}.json");
        if (name.StartsWith("a folder", StringComparison.Ordinal)) Directory.CreateDirectory(file);
        else if (name.StartsWith("no file", StringComparison.Ordinal)) { }
        else if (bytes is null)
            using (var big = new FileStream(file, FileMode.Create)) big.SetLength(64L << 20); // sparse: nothing is written
        else File.WriteAllBytes(file, bytes());
        File.WriteAllText(Path.Combine(maps, $"Map{Good}.json"), Valid);

        using var f = new GameFixture(shippedMaps: true, beforeStart: () =>
        {
            Resources.AddRoot(Root.Path);
            Resources.Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", $"{{\"numberMaps\": {Good + 1}, \"ignoreFirstMapRandom\": 1}}"));
        });
        try
        {
            // what reading the file takes, on its own
            long allocated;
            using (Debug.Capture())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Assert.Null(Resources.Load<ITemplate>($"Maps/Map{Hostile}"));
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            long size = File.Exists(file) ? new FileInfo(file).Length : 0;
            output.WriteLine($"{name}: {size} bytes, {allocated} bytes allocated to read it");
            Assert.InRange(allocated, 0, AllocationBound);

            // the game, asked for that level, says why once and plays the next map
            using var log = Debug.Capture();
            Assert.True(Scene.FindObjectOfType<Shortcut>()!.GoToLevel((Hostile + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith($"[Level] {Source}: field \"{field}\"", error.Message);
            Assert.Contains(message, error.Message);
            Assert.InRange(error.Message.Length, 20, 300);
            Assert.DoesNotContain(error.Message, char.IsControl);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"playing Maps/Map{Good} instead", StringComparison.Ordinal));

            // the game goes on with the next map
            Assert.Equal($"Map{Good}", f.Map!.gameObject.name);
            f.Game.menuHome.bPlay.Click();
            f.Step();
            Assert.True(f.InState(States.Playing));
            f.Taxi!.OnSwipe(new System.Numerics.Vector2(200f, 0f));
            f.Steps(100);
            Assert.Equal("Node b", f.Taxi.currentNode!.name);
        }
        finally { Resources.Unregister(ResourcesManager.MAP_COUNT); }
    }
}

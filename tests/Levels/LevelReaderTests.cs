/*
 * Feeds level texts to LevelReader.Parse and checks what comes back: a filled level with an empty
 * log, or null with an error line that names the field and id at fault. Most tests start from the
 * constant Valid, alter one thing through Change and compare the captured log, so Debug.Capture
 * must be open before Parse runs. Two tests go further: one loads files through Resources to check
 * their encoding, and one plays a level in a game fixture to hold the reader's reach rule against
 * what the taxi does.
 */
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Levels;

/// <summary>
/// Valid is also the base of the schema rows and of the recorded "Fixture" tree, so a change to it
/// reaches those tests as well. It turns the traffic manager on, for which three passengers are the
/// least allowed, and it has exactly three: taking one away is already a fault.
/// </summary>
public class LevelReaderTests
{
    /// <summary>
    /// A name for the error lines and nothing more: Parse gets the text itself, so no file has to
    /// exist at this path.
    /// </summary>
    private const string Source = "Maps/MapTest.json";

    /// <summary>A small level using every part, valid as it stands; each fault row changes one thing.</summary>
    internal const string Valid = """
    {
      "$schema": "../../../docs/level.schema.json",
      "name": "Fixture",
      "design": { "chapter": 2, "role": "twist", "idea": "wait", "also": ["seats"] },
      "tutorial": 1,
      "trafficManager": true,
      "camera": { "size": 8, "damping": 0.2, "offset": [0, 1] },
      "nodes": [
        { "id": "a", "position": [0, 0] }, { "id": "b", "position": [4, 0] }, { "id": "c", "position": [4, 4] }
      ],
      "segments": [
        { "id": "ab", "from": "a", "to": "b" },
        { "id": "bc", "from": "b", "to": "c", "controlPoints": [[5, 2]] },
        { "id": "ca", "from": "c", "to": "a" }
      ],
      "taxi": { "startNode": "a", "speed": 4, "health": 2, "seats": 3, "maxAngleDeg": 45 },
      "destinations": [ { "id": "d1", "position": [2, 1], "color": "#3d8bfd", "symbol": "Star" } ],
      "passengers": [ { "id": "p1", "position": [1, -1], "destination": "d1", "runAway": [2, 4], "followSpeed": 2.5 },
                      { "id": "p2", "position": [5, 1], "destination": "d1" }, { "id": "p3", "position": [3, 3], "destination": "d1" } ],
      "cars": [ { "id": "car1", "route": ["b", "c", "a"], "loop": true, "startNode": "b", "spriteForwardDeg": 90,
                  "markerOffset": 0.5, "smoothTurn": false, "color": "#e84a5f", "sprite": "car_van" } ],
      "decor": {
        "blocks": [ { "position": [2, 2], "size": [1, 1], "rotation": 10, "color": "#ffffff" } ],
        "trees": [ { "position": [-2, 0], "size": 1 } ],
        "water": [ { "position": [-3, 3], "size": [2, 1], "rotation": 0 } ]
      },
      "builder": {
        "anchors": [ { "id": "an1", "position": [0, 0], "type": "Left", "boundNode": "a" },
                     { "id": "an2", "position": [4, 0], "type": "Right" } ],
        "paths": [ { "id": "path1", "fromAnchor": "an1", "toAnchor": "an2", "controlPoints": [[2, 0]] } ],
        "markers": [[0, 0]],
        "palette": ["Pieces/Straight"]
      }
    }
    """;

    /// <summary>
    /// The first half gives values that differ from the defaults the second half expects, such as
    /// speed 4 against 3.5 and health 2 against 3, so a field that is skipped in reading shows up
    /// as its default.
    /// </summary>
    [Fact]
    public void A_full_level_reads_with_every_field_and_defaults_fill_the_rest()
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        var level = LevelReader.Parse(Valid, Source)!;
        Assert.Empty(log.Lines);
        Assert.Equal((1, true, 8f), (level.tutorial, level.trafficManager, level.camera.size));
        Assert.Equal(["a", "b", "c"], level.nodes.Select(n => n.id));
        // Control points are written as a list of [x, y] pairs and come back as vectors; a road
        // without them, like the first one, is straight.
        Assert.Equal(new System.Numerics.Vector2(5, 2), level.segments[1].controlPoints.Single());
        Assert.Equal(("a", 4f, 2, 3, 45f), (level.taxi.startNode, level.taxi.speed, level.taxi.health, level.taxi.seats, level.taxi.maxAngleDeg));
        Assert.Equal(DestinationSymbol.Star, level.destinations[0].symbol);
        Assert.Equal((2f, 4f, 2.5f), (level.passengers[0].runAway.X, level.passengers[0].runAway.Y, level.passengers[0].followSpeed));
        var car = level.cars[0];
        Assert.Equal((LevelRouteMode.Nodes, "b", false, GameSprites.CarVan), (car.routeMode, car.startNode, car.smoothTurn, car.sprite));
        Assert.Equal(AnchorType.Left, level.builder!.anchors[0].type);
        Assert.Equal(["Pieces/Straight"], level.builder.palette);
        Assert.Equal((2, "twist", "wait", "seats"), (level.design!.chapter, level.design.role, level.design.idea, level.design.also.Single()));

        // The least a level can hold and still be read: no taxi, camera, cars or builder. The
        // geometry still has to pass: the road runs along x = 1, the passenger at x = 1.9 is 0.9
        // from it and the destination at x = 0 is 1 from it, both near enough. One passenger is
        // enough here because the traffic manager is off by default.
        var bare = LevelReader.Parse("""
            { "nodes": [ { "id": "top", "position": [1, 2] }, { "id": "foot", "position": [1, -1] } ], "segments": [ { "id": "s", "from": "top", "to": "foot" } ],
              "destinations": [ { "id": "d", "position": [0, 0] } ], "passengers": [ { "id": "p", "position": [1.9, 1], "destination": "d" } ] }
            """, Source)!;
        // With neither a start node nor a position given, startNode stays null instead of being
        // filled with the first node's id.
        Assert.Equal((3.5f, 3, 4, 60f, null), (bare.taxi.speed, bare.taxi.health, bare.taxi.seats, bare.taxi.maxAngleDeg, bare.taxi.startNode));
        Assert.Equal((9f, 0.25f, false, 0), (bare.camera.size, bare.camera.damping, bare.trafficManager, bare.tutorial));
        Assert.Null(bare.builder);
        Assert.Null(bare.design);
        Assert.Equal((DestinationSymbol.Circle, Palette.Cars[0]), (bare.destinations[0].symbol, bare.destinations[0].color));
        Assert.Equal((3f, 5f, 3f), (bare.passengers[0].runAway.X, bare.passengers[0].runAway.Y, bare.passengers[0].followSpeed));
    }

    /// <summary>Each row: what to change in the valid level (a JSON path and a new value, or a removal), and the error line's field, id and message.</summary>
    public static TheoryData<string, string, string?, string, string?> Faults => new()
    {
        { "(raw)", "{ \"nodes\": [ ", null, "(file)", "malformed JSON" },
        { "(raw)", "[]", null, "(file)", "expected an object" },
        { "colour", "\"blue\"", null, "colour", "unknown field" },
        { "cars[0].speed", "3", "car1", "cars[0].speed", "unknown field" },
        { "nodes", "[]", null, "nodes", "at least one node" },
        { "nodes[1].id", "\"a\"", "a", "nodes[1].id", "already used by a node" },
        { "cars[0].id", "\"ab\"", "ab", "cars[0].id", "already used by a segment" },
        { "nodes[0].id", "\"\"", "", "nodes[0].id", "an id is 1 to 64" },
        { "nodes[2].id", "(remove)", null, "nodes[2].id", "missing" },
        { "segments[0].from", "(remove)", "ab", "segments[0].from", "missing" },
        { "segments[0].to", "\"zz\"", "ab", "segments[0].to", "no node has the id \"zz\"" },
        { "passengers[0].destination", "\"d9\"", "p1", "passengers[0].destination", "no destination has the id \"d9\"" },
        { "cars[0].route[1]", "\"nowhere\"", "car1", "cars[0].route[1]", "no node has the id \"nowhere\"" },
        { "cars[0].route", "[\"a\"]", "car1", "cars[0].route", "at least two nodes" },
        { "cars[0].routeMode", "\"Segments\"", "car1", "cars[0].route[0]", "no segment has the id \"b\"" },
        { "cars[0].routeMode", "\"1\"", "car1", "cars[0].routeMode", "is not one of Nodes, Segments" },
        { "taxi.startNode", "\"q\"", null, "taxi.startNode", "no node has the id \"q\"" },
        { "taxi.position", "[1, 1]", null, "taxi.position", "not both" },
        { "builder.anchors[0].boundNode", "\"x\"", "an1", "builder.anchors[0].boundNode", "no node has the id \"x\"" },
        { "builder.paths[0].toAnchor", "(remove)", "path1", "builder.paths[0].toAnchor", "missing" },
        { "taxi.speed", "0", null, "taxi.speed", "outside 0.1 to 50" },
        { "taxi.health", "2.5", null, "taxi.health", "expected a whole number" },
        { "taxi.health", "4", null, "taxi.health", "outside 1 to 3" },
        { "taxi.seats", "99", null, "taxi.seats", "outside 1 to 8" },
        { "nodes[0].position", "[1e39, 0]", "a", "nodes[0].position[0]", "outside -1000 to 1000" },
        { "nodes[0].position", "[0]", "a", "nodes[0].position", "expected [x, y]" },
        { "camera.size", "\"big\"", null, "camera.size", "expected a number" },
        { "passengers[0].runAway", "[5, 2]", "p1", "passengers[0].runAway", "smallest distance is above the largest" },
        { "tutorial", "3", null, "tutorial", "outside 0 to 2" },
        { "cars[0].sprite", "\"taxi\"", "car1", "cars[0].sprite", "not a car sprite" },
        { "destinations[0].color", "\"red\"", "d1", "destinations[0].color", "not a colour" },
        { "trafficManager", "1", null, "trafficManager", "expected true or false" },
        { "passengers[2]", "(remove)", null, "passengers", "place at least 3" },
        { "passengers", "[]", null, "passengers", "place at least 3" },
        { "segments[1].controlPoints", "[[0, 1000], [0, -1000], [0, 1000], [0, -1000]]", "bc", "segments[1].controlPoints", "longer than 5000" },
        { "$schema", "5", null, "$schema", "expected a string" },
        { "design.role", "\"finale\"", null, "design.role", "is not one of intro, develop, twist, breather, test" },
        { "design.chapter", "0", null, "design.chapter", "outside 1 to 99" },
        { "design.idea", "(remove)", null, "design.idea", "missing" },
        { "design.also[0]", "\"two words\"", null, "design.also[0]", "an idea is named by 1 to 64 letters" },
        { "name", "\"" + new string('n', 201) + "\"", null, "name", "longer than 200 characters" },
        { "destinations[0].color", "\"# 3d8bf\"", "d1", "destinations[0].color", "not a colour" },
        { "(text)", "\"Fixture\"|\"Fix\\ud800\"", null, "name", "half of a surrogate pair" },
        { "(text)", "\"id\": \"p1\"|\"id\": \"p\\udc01\"", null, "passengers[0].id", "half of a surrogate pair" },
        { "(text)", "\"followSpeed\"|\"follow\\ud800Speed\"", "p1", "passengers[0]", "a field name: the text holds half of a surrogate pair" },
        // what the taxi could never play through
        { "segments", "[]", null, "segments", "at least one road" },
        { "passengers[1].position", "[20, 20]", "p2", "passengers[1].position", "no road the taxi can drive from its start passes near enough: the nearest is 22.63 units away, the taxi picks it up within 1.08" },
        { "destinations[0].position", "[-9, -9]", "d1", "destinations[0].position", "the taxi touches it within 1.18" },
        // roads of no length, a route round one node, and values of the wrong kind or beyond any number
        { "segments[0].to", "\"a\"", "ab", "segments[0]", "the road has no length" },
        { "nodes[1].position", "[0, 0]", "ab", "segments[0]", "the road has no length" },
        { "cars[0].route", "[\"a\", \"a\"]", "car1", "cars[0].route[1]", "no segment joins the nodes \"a\" and \"a\"" },
        { "(text)", "\"speed\": 4|\"speed\": 4, \"speed\": 5", null, "taxi.speed", "the field is given twice" },
        { "nodes[0].id", "5", null, "nodes[0].id", "expected a string" },
        { "nodes", "{ \"a\": [0, 0] }", null, "nodes", "expected an array" },
        { "segments[0]", "7", null, "segments[0]", "expected an object" },
        { "taxi.speed", "1e400", null, "taxi.speed", "is outside 0.1 to 50" },
        { "nodes[2].position", "[-1e308, 0]", "c", "nodes[2].position[0]", "outside -1000 to 1000" },
    };

    /// <summary>
    /// Runs a row of Faults and expects null and a single log line, so the reader has to stop at
    /// its first error. The field named is where the reader notices the fault, which may not be
    /// where the row made it: moving node b onto a is reported as segments[0] having no length. In
    /// the row with a passenger at [20, 20], the nearest point of a road is node c at [4, 4], 16
    /// units off both ways, and 16 times the root of 2 is the 22.63 in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_gives_one_error_line_naming_the_file_field_and_id_and_no_level(
        string path, string value, string? id, string field, string? message)
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        // A raw row is the whole file. A text row holds the old and the new text with a bar
        // between them, and serves for what Change could not carry through a JSON tree, such as a
        // field given twice or half of a surrogate pair. The rest go through Change.
        string json = path switch
        {
            "(raw)" => value,
            "(text)" => Valid.Replace(value.Split('|')[0], value.Split('|')[1]),
            _ => Change(Valid, path, value),
        };
        // A text row whose old text is not in Valid would replace nothing and hand the reader a
        // good level; this stops it here with a clear cause.
        Assert.NotEqual(Valid, json);
        Assert.Null(LevelReader.Parse(json, Source));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // A null id means the line has no id part at all, while an empty id, as in the row that
        // sets nodes[0].id to "", is still printed as id "".
        string expectedStart = id is null ? $"[Level] {Source}: field \"{field}\": " : $"[Level] {Source}: field \"{field}\", id \"{id}\": ";
        Assert.StartsWith(expectedStart, line.Message);
        if (message is not null) Assert.Contains(message, line.Message);
    }

    /// <summary>
    /// Two rules that need more than one change to the valid level, so they do not fit the fault
    /// table. All parses here share one log, which is why the second error is read at index 1.
    /// </summary>
    [Fact]
    public void Two_destinations_that_look_the_same_and_cars_on_unjoined_nodes_are_refused()
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        var twin = JsonNode.Parse(Valid)!;
        // The new stop copies both colour and symbol of d1, and the error is laid on the later of
        // the two. At [0, 3] it is also about 2.12 from the nearest road, past the 1.18 at which
        // the taxi touches a stop, so the single line shows that the likeness is checked before
        // the reach.
        twin["destinations"]!.AsArray().Add(JsonNode.Parse("""{ "id": "d2", "position": [0, 3], "color": "#3d8bfd", "symbol": "Star" }"""));
        Assert.Null(LevelReader.Parse(twin.ToJsonString(), Source));
        Assert.Contains("field \"destinations[1].symbol\", id \"d2\"", Assert.Single(log.Lines).Message);

        // the route b, c, a closes from a back to b: without that road only an open route is possible
        var open = JsonNode.Parse(Valid)!;
        open["segments"]!.AsArray().RemoveAt(0);
        // Left at [1, -1] the passenger would be 1.41 from the road c-a, more than the 1.08
        // allowed, and the last parse below would fail for that instead of passing. At [1.5, 2] it
        // is 0.35 away.
        open["passengers"]![0]!["position"] = JsonNode.Parse("[1.5, 2]"); // beside the road c-a, as it was beside a-b
        Assert.Null(LevelReader.Parse(open.ToJsonString(), Source));
        // The closing step of a loop runs from the last node to the first, so a gap there is
        // reported at route[0], not at the end of the list.
        Assert.Contains("field \"cars[0].route[0]\", id \"car1\": no segment joins the nodes \"a\" and \"b\"", log.Lines[1].Message);
        // An open route needs just b-c and c-a, and both roads are still there.
        open["cars"]![0]!["loop"] = false;
        Assert.NotNull(LevelReader.Parse(open.ToJsonString(), Source));
    }

    /// <summary>
    /// Three texts that are too big in different ways: one list too long, lists too long together,
    /// and nesting too deep. One shared log collects one line from each.
    /// </summary>
    [Fact]
    public void Counts_are_bounded_before_anything_is_built()
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        var many = JsonNode.Parse(Valid)!;
        var trees = new JsonArray();
        // The loop runs up to and including MAX_DECOR, which makes one tree more than the limit.
        for (int i = 0; i <= LevelReader.MAX_DECOR; i++) trees.Add(JsonNode.Parse("""{ "position": [0, 0] }"""));
        many["decor"]!["trees"] = trees;
        Assert.Null(LevelReader.Parse(many.ToJsonString(), Source));
        Assert.Contains("at most 4096", Assert.Single(log.Lines).Message);

        var spread = JsonNode.Parse(Valid)!;
        var fewTrees = new JsonArray();
        for (int i = 0; i < LevelReader.MAX_DECOR; i++) fewTrees.Add(JsonNode.Parse("""{ "position": [0, 0] }"""));
        // 4096 trees and one block come to 4097. The error names decor.trees because the total
        // goes over the limit there, though that list alone would pass.
        spread["decor"]!["trees"] = fewTrees; // the limit on its own, one too many with the fixture's block
        Assert.Null(LevelReader.Parse(spread.ToJsonString(), Source));
        Assert.Contains("field \"decor.trees\": more than 4096 decor items together", log.Lines[^1].Message);

        // The brackets are balanced, so nothing but the depth of 200 can make this malformed.
        string deep = new string('[', 200) + new string(']', 200);
        Assert.Null(LevelReader.Parse(deep, Source));
        Assert.Contains("malformed JSON", log.Lines[^1].Message);
        Assert.Equal(3, log.Lines.Count);
    }

    /// <summary>
    /// Goes through Resources and not straight to Parse, because the encoding is settled while
    /// bytes become text, before there is a string to parse. The folder must be added as a root and
    /// the loader registered before the first load.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_UTF8_loads_as_nothing_with_one_error_and_a_byte_order_mark_is_allowed()
    {
        using var dir = new Platform.TempFolder();
        byte[] latin1 = System.Text.Encoding.Latin1.GetBytes(Valid.Replace("Fixture", "Fixtüre"));
        dir.File("Maps/MapLatin.json", latin1);
        // UTF-16 with its own byte order mark: a mark as such is not enough, it has to be the
        // UTF-8 one.
        dir.File("Maps/MapWide.json", [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(Valid)]);
        dir.File("Maps/MapMarked.json", [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(Valid)]);
        using var kw = new Kit.KitWorld();
        Resources.AddRoot(dir.Path);
        LevelLoader.Register();
        using var log = Debug.Capture();

        Assert.Null(Resources.Load<ITemplate>("Maps/MapLatin"));
        int at = Array.IndexOf(latin1, (byte)0xFC);
        Assert.Equal(LevelReader.Message("Maps/MapLatin.json", "(file)", null,
            $"not UTF-8 text: the byte 0xFC at offset {at} (line 3) starts no UTF-8 character; save the file as UTF-8"), Assert.Single(log.Lines).Message);
        Assert.Null(Resources.Load<ITemplate>("Maps/MapWide"));
        Assert.Contains("not UTF-8 text", log.Lines[1].Message);
        Assert.Equal("Fixture", Assert.IsType<LevelTemplate>(Resources.Load<ITemplate>("Maps/MapMarked")).level.name);
        // One line for each of the two refused files; the marked file loads without adding a
        // third.
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// The last argument tells whether the line must hold the sign of a cut text. It is false where
    /// the value is not repeated at all, and where it is short and needs escaping but no cutting.
    /// </summary>
    [Theory]
    [InlineData("nodes[0].id", "(long)", true)]          // echoed as the object's id
    [InlineData("segments[0].to", "(long)", true)]       // echoed as the value that names no node
    [InlineData("taxi.(long)", "1", true)]               // echoed as the unknown field
    [InlineData("taxi.speed", "1(digits)", true)]        // echoed as the number out of range
    [InlineData("cars[0].sprite", "(long)", false)]      // too long to be any sprite: not echoed at all
    [InlineData("nodes[0].id", "\"a\\nb\\u0007\"", false)] // a line break or a bell would split or spoil the line
    public void A_long_or_unprintable_value_is_cut_and_escaped_so_the_error_stays_one_short_line(string path, string value, bool cut)
    {
        string longText = new string('x', 100_000);
        path = path.Replace("(long)", longText);
        // "(long)" becomes a quoted JSON string, whereas "(digits)" adds bare zeros, so that row
        // stays a number: a 1 with 100,000 zeros. In a path the long text goes in without quotes,
        // as a field name.
        value = value.Replace("(long)", "\"" + longText + "\"").Replace("(digits)", new string('0', 100_000));
        using var w = new TestWorld();
        using var log = Debug.Capture();
        Assert.Null(LevelReader.Parse(Change(Valid, path, value), Source));
        string line = Assert.Single(log.Lines).Message;
        // The upper bound catches a value that gets into the line uncut by any way, and the lower
        // one a line too short to name file, field and cause.
        Assert.InRange(line.Length, 40, 260);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Equal(cut, line.Contains('…'));
        // The row's text holds JSON escapes, which the reader turns into a real line break and
        // bell; the log must then show them as six visible characters each.
        if (value.Contains("\\n")) Assert.Contains("id \"a\\u000Ab\\u0007\"", line);

        // The sign of the cut counts towards the limit, so a shortened text is MAX_SHOWN long and
        // not one more. A text of just that length is left whole, and a whole surrogate pair is
        // shown as it is, not escaped like a control character.
        Assert.Equal(LevelReader.MAX_SHOWN, LevelReader.Shown(longText).Length);
        Assert.Equal(new string('x', LevelReader.MAX_SHOWN), LevelReader.Shown(new string('x', LevelReader.MAX_SHOWN)));
        Assert.Equal("a😀b", LevelReader.Shown("a😀b"));
    }

    /// <summary>Two straight roads that do not meet, a-b and c-d; the taxi starts on a.</summary>
    private const string TwoRoads = """
    {
      "nodes": [ { "id": "a", "position": [0, 0] }, { "id": "b", "position": [4, 0] },
                 { "id": "c", "position": [10, 0] }, { "id": "d", "position": [14, 0] } ],
      "segments": [ { "id": "ab", "from": "a", "to": "b" }, { "id": "cd", "from": "c", "to": "d" } ],
      "taxi": { "startNode": "a" },
      "destinations": [ { "id": "stop", "position": [2, -1] } ],
      "passengers": [ { "id": "p", "position": [12, 1], "destination": "stop" } ]
    }
    """;

    /// <summary>
    /// The passenger at [12, 1] is 1 from the road c-d and the stop at [2, -1] is 1 from a-b, so
    /// both are near enough to some road and what decides is where the taxi can go. From a it never
    /// gets to c-d, and the passenger is refused; from d it never gets to a-b, and the stop is. At
    /// [13, 1] the taxi is 1.41 from d and 3.16 from c, so it counts as starting on d. A road b-c
    /// joins the two halves and the level is read.
    /// </summary>
    [Theory]
    [InlineData("taxi.startNode", "\"a\"", "passengers[0].position", "p")]      // beside a road, but not one the taxi can get to
    [InlineData("taxi.startNode", "\"d\"", "destinations[0].position", "stop")]
    [InlineData("taxi", "{ \"position\": [13, 1] }", "destinations[0].position", "stop")] // starts on the nearest node, d
    [InlineData("segments", "[ { \"id\": \"ab\", \"from\": \"a\", \"to\": \"b\" }, { \"id\": \"bc\", \"from\": \"b\", \"to\": \"c\" }, { \"id\": \"cd\", \"from\": \"c\", \"to\": \"d\" } ]", null, null)]
    public void Passengers_and_stops_must_be_beside_a_road_the_taxi_can_drive_from_its_start(string path, string value, string? field, string? id)
    {
        using var w = new TestWorld();
        using var log = Debug.Capture();
        var level = LevelReader.Parse(Change(TwoRoads, path, value), Source);
        if (field is null)
        {
            Assert.NotNull(level);
            Assert.Empty(log.Lines);
            return;
        }
        Assert.Null(level);
        Assert.StartsWith(LevelReader.Message(Source, field, id, "no road the taxi can drive from its start passes near enough"), Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// The same verdict is asked of the reader and of the game, with distances on either side of
    /// the 1.08 the reader allows. The road up runs along x = 0 and the passenger waits halfway at
    /// y = 2, so its x is its distance from the road. The number is written in the invariant
    /// culture, since a decimal comma would make three numbers of the position.
    /// </summary>
    [Theory]
    [InlineData(1.05f, true)]
    [InlineData(1.12f, false)]
    public void A_passenger_is_refused_just_where_the_taxi_driving_past_would_not_pick_it_up(float off, bool reached)
    {
        // a road up from C to N, a stop beside the road to E, the passenger off the road up
        string Level(float x) => $$"""
            { "nodes": [ { "id": "C", "position": [0, 0] }, { "id": "N", "position": [0, 4] }, { "id": "E", "position": [4, 0] } ],
              "segments": [ { "id": "C-N", "from": "C", "to": "N" }, { "id": "C-E", "from": "C", "to": "E" } ],
              "taxi": { "startNode": "C" }, "destinations": [ { "id": "stop", "position": [2, -1] } ],
              "passengers": [ { "id": "p", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 2], "destination": "stop" } ] }
            """;
        LevelData data;
        using (new TestWorld())
        using (Debug.Capture())
        {
            Assert.Equal(reached, LevelReader.Parse(Level(off), Source) is not null);
            // Read with the passenger at 0.5, which is accepted for both rows, because the row at
            // 1.12 gives no level to play.
            data = LevelReader.Parse(Level(0.5f), Source)!;
        }
        // Moved after the reading, so the game gets the distance under test without the reader's
        // check in the way. The data goes to the fixture as a template and is not parsed again.
        data.passengers[0].position = new System.Numerics.Vector2(off, 2f);
        using var f = new GameCore.GameFixture(map: new LevelTemplate("Reach", data));
        f.Machine.SetState(States.Playing);
        f.Step();
        Play.PlayTests.Swipe(f, 0f, 200f);
        f.Steps(120); // up the whole road to N
        // Makes sure the taxi really drove past: a taxi that never left C would also have nobody
        // on board, and the refused row would pass for the wrong reason.
        Assert.Equal("Node N", f.Taxi!.currentNode!.name);
        Assert.Equal(reached, f.Taxi.currentClients.Count == 1);
    }

    /// <summary>The valid level with the value at a dotted path (with [i] indices) replaced or removed.</summary>
    internal static string Change(string json, string path, string value)
    {
        // The text is parsed anew on every call, so a change stays in the returned text and rows
        // cannot affect one another. Numbers keep the form they were written in, so 1e400 or 2.0
        // reaches the reader as such.
        var root = JsonNode.Parse(json)!;
        // A dot before each bracket makes an index a part of its own: "cars[0].route[1]" becomes
        // cars, [0], route, [1].
        var parts = path.Replace("[", ".[").Split('.');
        JsonNode parent = root;
        // Stops one part short, because replacing or removing is done on the container that holds
        // the last part. The parts on the way must exist already.
        for (int i = 0; i < parts.Length - 1; i++) parent = Step(parent, parts[i])!;
        string last = parts[^1];
        // An index can replace or remove an item but not add one. A field name that is not there
        // yet is added, which is how the rows for unknown fields work. The value is JSON, so a
        // string needs its own quotes.
        if (last.StartsWith('['))
        {
            int idx = int.Parse(last.Trim('[', ']'));
            if (value == "(remove)") parent.AsArray().RemoveAt(idx);
            else parent.AsArray()[idx] = JsonNode.Parse(value);
        }
        else if (value == "(remove)") parent.AsObject().Remove(last);
        else parent.AsObject()[last] = JsonNode.Parse(value);
        // Written without the line breaks and spaces of the input, so a later search for text has
        // to match the compact form.
        return root.ToJsonString();
    }

    /// <summary>
    /// A name that is missing gives null and the walk fails at the next part, while an index out of
    /// range throws at once.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string part) =>
        part.StartsWith('[') ? node.AsArray()[int.Parse(part.Trim('[', ']'))] : node[part];
}

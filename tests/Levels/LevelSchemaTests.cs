/*
 * Holds two judges of a level file against each other: the JSON schema, run by SchemaValidator,
 * and LevelReader.Parse. Rows of small changes are applied to the fixture level, and the verdicts
 * must agree, except for the rules that only the reader can check, where the schema passes and the
 * reader refuses. The last two tests turn to the validator itself, since its verdict is worth
 * nothing if it skips a keyword or reads one wrongly.
 */
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Levels;

/// <summary>The schema editors check level files with, held to the game's own reader.</summary>
public class LevelSchemaTests
{
    /// <summary>
    /// Read and built on first use, then shared by all rows. The constructor throws on a keyword it
    /// does not know, and Lazy keeps that exception, so such a keyword in the schema fails every
    /// test that asks for it.
    /// </summary>
    internal static readonly Lazy<SchemaValidator> Schema =
        new(() => new SchemaValidator(File.ReadAllText(ShippedLevelTests.RepoFile("docs/level.schema.json"))));

    /// <summary>
    /// 200 characters but 400 UTF-16 units. The limit for a name is 200, so a count by string
    /// length would refuse this row, which must pass.
    /// </summary>
    private static readonly string Astral200 = "\"" + string.Concat(Enumerable.Repeat("😀", 200)) + "\"";

    /// <summary>
    /// Each row: changes to the fixture level ("path = value", separated by " ; ", a value of
    /// (remove) removes; "text -> text" replaces in the file's text), and whether the file is valid.
    /// The schema and the reader must both say so.
    /// </summary>
    public static TheoryData<string, bool> Files => new()
    {
        { "", true },
        // whole numbers however written, bounds as written, names counted in characters
        { "taxi.health = 2.0", true },
        { "tutorial = 1.0 ; taxi.seats = 4e0", true },
        { "taxi.health = 2.5", false },
        { "taxi.health = 4", false },
        { "taxi.seats = 1e400", false },
        { "taxi.speed = 0.1 ; passengers[0].followSpeed = 0.01 ; decor.trees[0].size = 0.05", true },
        { "taxi.speed = 0.09", false },
        { "name = " + Astral200, true },
        { "name = \"" + new string('n', 201) + "\"", false },
        { "\"Fixture\" -> \"a\\ud800\"", false },
        { "$schema = 5", false },
        // the design tags the level checker reads
        { "design = (remove)", true },
        { "design.also = (remove) ; design.chapter = 99.0", true },
        { "design.role = \"finale\"", false },
        { "design.chapter = 0", false },
        { "design.idea = (remove)", false },
        { "design.idea = \"two words\"", false },
        { "design.tier = 3", false },
        // patterns match the whole text
        { "destinations[0].color = \"#3D8BFD\"", true },
        { "destinations[0].color = \"# 3d8bf\"", false },
        { "destinations[0].color = \"#3d8bfg\"", false },
        { "nodes[0].id = \"a\\n\"", false },
        { "nodes[0].id = \"" + new string('a', 65) + "\"", false },
        // shapes, kinds and ranges
        { "cars[0].speed = 3", false },
        { "tutorial = true", false },
        { "cars[0].loop = 1", false },
        { "cars[0].sprite = \"taxi\"", false },
        { "builder.anchors[0].type = \"Middle\"", false },
        { "nodes[0].position = [1e39, 0]", false },
        { "nodes[0].position = [0]", false },
        { "camera.offset = [0, 51]", false },
        { "passengers[0].runAway = [0, 51]", false },
        { "decor.blocks[0].size = [0.01, 1]", false },
        // counts and what goes together
        { "segments = []", false },
        { "segments = (remove)", false },
        { "destinations = (remove)", false },
        { "passengers = []", false },
        { "passengers[2] = (remove)", false },
        { "trafficManager = false ; passengers[2] = (remove) ; passengers[1] = (remove)", true },
        { "taxi.position = [1, 1]", false },
        { "taxi.startNode = (remove) ; taxi.position = [1, 1]", true },
        { "cars[0].route = [\"a\"]", false },
        { "cars[0].routeMode = \"Segments\" ; cars[0].route = [\"ab\"]", true },
        { "builder.paths[0].toAnchor = (remove)", false },
        { "builder.paths[0].useExplicitAnchors = false ; builder.paths[0].fromAnchor = (remove) ; builder.paths[0].toAnchor = (remove)", true },
    };

    /// <summary>
    /// A rule changed in the schema or in the reader alone fails here. Some rows stand where two
    /// readings part: 2.0 is a whole number though written with a point, and an id of "a" and a
    /// line break must be refused although $ in a .NET pattern also matches before a final line
    /// break.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void The_schema_and_the_reader_give_the_same_verdict(string changes, bool valid)
    {
        string json = Apply(changes);
        Assert.Equal(valid, Schema.Value.IsValid(json));
        using var w = new TestWorld();
        using var log = Debug.Capture();
        // Compared inside Assert.True so that a failure can show the reader's own error lines,
        // which tell why it refused.
        Assert.True(valid == (LevelReader.Parse(json, "Maps/MapSchema.json") is not null), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    /// <summary>What only the game checks: references, ids unique across kinds, geometry. The schema lets these by, as the format says.</summary>
    [Theory]
    [InlineData("segments[0].to = \"zz\"")]
    [InlineData("nodes[1].id = \"ab\"")]
    [InlineData("passengers[0].runAway = [5, 2]")]
    [InlineData("passengers[1].position = [20, 20]")]
    public void What_only_the_game_can_check_passes_the_schema_and_is_refused_by_the_reader(string changes)
    {
        // The changed values keep to the types and ranges of the schema: 5 and 2 are both allowed
        // distances and just their order is wrong, and [20, 20] lies within the bounds of a
        // position but 22.63 from the nearest road.
        string json = Apply(changes);
        Assert.True(Schema.Value.IsValid(json), string.Join("; ", Schema.Value.Errors(json)));
        using var w = new TestWorld();
        using var log = Debug.Capture();
        Assert.Null(LevelReader.Parse(json, "Maps/MapSchema.json"));
    }

    /// <summary>
    /// The second value is a piece of the message that has to name the culprit. Keywords are found
    /// at depth too, inside a property or in a definition that nothing refers to.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "string", "format": "date" }""", "format")]
    [InlineData("""{ "minLength": 1 }""", "minLength")]
    [InlineData("""{ "patternProperties": { "a": true } }""", "patternProperties")]
    [InlineData("""{ "properties": { "a": { "exclusiveMinimum": 0 } } }""", "exclusiveMinimum")]
    [InlineData("""{ "$defs": { "x": { "uniqueItems": true } } }""", "uniqueItems")]
    [InlineData("""{ "$ref": "other.json#/x" }""", "other.json")]
    [InlineData("""{ "$ref": "#/$defs/none" }""", "points at nothing")]
    [InlineData("""{ "items": [ true ] }""", "array form")]
    [InlineData("""{ "pattern": "(?i)a" }""", "group forms")]
    [InlineData("""{ "type": "float" }""", "float")]
    public void The_validator_throws_on_a_keyword_or_form_it_does_not_know_rather_than_pass_it(string schema, string named)
    {
        // dialect names, read as text: the validator opens nothing but the schema it is given
        string full = schema.Insert(1, """ "$schema": "https://json-schema.org/draft/2020-12/schema", """);
        // The exception must come from the constructor, before a document is checked. The dialect
        // is put in right after the opening brace with a comma behind it, so a row needs at least
        // one member of its own.
        var e = Assert.Throws<NotSupportedException>(() => new SchemaValidator(full));
        Assert.Contains(named, e.Message);
        // The dialect alone is enough to refuse: this schema holds no other keyword.
        Assert.Throws<NotSupportedException>(() => new SchemaValidator("""{ "$schema": "http://json-schema.org/draft-07/schema#" }"""));
    }

    /// <summary>
    /// One schema joins many keywords, so a document can fall foul of more than one. Below, "abc"
    /// fits the pattern of one to three letters but breaks maxLength 2.
    /// </summary>
    [Fact]
    public void The_validator_reads_each_keyword_as_a_schema_means_it()
    {
        var v = new SchemaValidator("""
            { "$schema": "https://json-schema.org/draft/2020-12/schema",
              "type": "object", "additionalProperties": false, "required": ["id"],
              "properties": {
                "id": { "type": "string", "pattern": "^[a-z]{1,3}$", "maxLength": 2 },
                "n": { "type": "integer", "minimum": 1, "maximum": 3 },
                "list": { "type": "array", "minItems": 1, "maxItems": 2, "items": { "enum": ["x", "y"] } },
                "k": { "const": true }
              },
              "not": { "required": ["n", "k"] },
              "if": { "required": ["list"] }, "then": { "required": ["n"] }, "else": { "properties": { "id": { "maxLength": 1 } } } }
            """);
        // Without a list the else branch holds and limits the id to one letter, which is why "ab"
        // alone is among the bad ones.
        Assert.True(v.IsValid("""{ "id": "a" }"""));
        // With a list the then branch asks for n and the else branch is left out, so two letters
        // are allowed. 3.0 counts as an integer and sits on the maximum.
        Assert.True(v.IsValid("""{ "id": "ab", "list": ["x"], "n": 3.0 }"""));
        // The last four are a name given twice, half of a surrogate pair, an array in place of the
        // object and a text that breaks off. For these too IsValid has to answer false and not
        // throw.
        foreach (string bad in new[]
        {
            """{ }""", """{ "id": "a", "other": 1 }""", """{ "id": 1 }""", """{ "id": "a\n" }""", """{ "id": "abc", "list": ["x"], "n": 1 }""",
            """{ "id": "ab" }""", """{ "id": "a", "list": ["x"] }""", """{ "id": "a", "list": [], "n": 1 }""", """{ "id": "a", "list": ["z"], "n": 1 }""",
            """{ "id": "a", "list": ["x", "y", "x"], "n": 1 }""", """{ "id": "a", "n": 1.5 }""", """{ "id": "a", "n": 0 }""", """{ "id": "a", "k": false }""",
            """{ "id": "a", "n": 1, "k": true }""", """{ "id": "a", "id": "b" }""", """{ "id": "\ud800" }""", """[ 1 ]""", """{ "id": """,
        })
            Assert.False(v.IsValid(bad), bad);
    }

    /// <summary>The fixture level with the changes of a row applied.</summary>
    private static string Apply(string changes)
    {
        string json = LevelReaderTests.Valid;
        // Changes run from left to right, each on the result of the one before. A row that removes
        // two passengers therefore takes index 2 first; after removing index 1 there would be no
        // index 2 left. An empty row has no changes and gives the valid level.
        foreach (string change in changes.Split(" ; ", StringSplitOptions.RemoveEmptyEntries))
        {
            // The first " = " decides the kind of change, so a text replacement must not contain
            // one.
            int eq = change.IndexOf(" = ", StringComparison.Ordinal);
            if (eq < 0)
            {
                var (from, to) = (change[..change.IndexOf(" -> ", StringComparison.Ordinal)], change[(change.IndexOf(" -> ", StringComparison.Ordinal) + 4)..]);
                // Replace does nothing when the text is absent, and the row would then test the
                // unchanged level.
                Assert.Contains(from, json);
                json = json.Replace(from, to);
            }
            else json = LevelReaderTests.Change(json, change[..eq], change[(eq + 3)..]);
        }
        return json;
    }
}

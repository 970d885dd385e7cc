/*
 * Turns the text of a level file into a LevelData in one pass that stops at the first fault. The
 * string entry points encode to UTF-8 and join the byte path, where ReadDocument parses the JSON
 * and walks it section by section through two small wrappers, Obj and Item, which carry the field
 * path and the nearest id along with each value. A failed check throws a LevelFormatException from
 * any depth, and the byte overload of Read turns it into the error line. Sections are read in
 * dependency order: nodes before whatever refers to them, destinations before passengers, anchors
 * before paths, and the reachability check last. Nothing is kept between calls, since the static
 * fields hold fixed tables.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Reads a level file into <see cref="LevelData"/>, checking every field: unknown fields, missing or
/// duplicate ids, references to ids that do not exist, numbers that are not finite or out of range,
/// and counts and sizes bounded so no file can make the game build without end. A bad file gives
/// one error line naming the file, the field and the id, and no level. A level the taxi cannot
/// play through (no roads, or a passenger or stop no road it can drive passes) is refused too.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// 1,048,576 bytes. LevelLoader compares the file's length with it before reading the contents
    /// into memory; the methods here take the bytes they are given.
    /// </summary>
    public const int MAX_FILE_BYTES = 1 << 20;
    /// <summary>
    /// Bound on both axes and both signs for values read through Point: positions, control points
    /// and builder markers. Sizes, offsets and hop distances go through Vector with bounds of their
    /// own.
    /// </summary>
    public const float MAX_COORD = 1000f;
    public const int MAX_NODES = 1024;
    public const int MAX_SEGMENTS = 2048;
    /// <summary>
    /// Limit for one segment, and also for one builder path. For segments the sum is bounded
    /// separately, because 2048 segments of 256 points each would give 524,288.
    /// </summary>
    public const int MAX_CONTROL_POINTS = 256;
    public const int MAX_PASSENGERS = 256;
    public const int MAX_DESTINATIONS = 64;
    public const int MAX_CARS = 128;
    public const int MAX_ROUTE = 1024;
    /// <summary>
    /// Bounds blocks, trees and water together. The builder's anchors, paths, markers and palette
    /// borrow the same number, but there it applies to each list by itself.
    /// </summary>
    public const int MAX_DECOR = 4096;
    /// <summary>Control points of all segments together: each is a scene object.</summary>
    public const int MAX_ALL_CONTROL_POINTS = 8192;
    /// <summary>All roads together, in world units: bounds the dashes and the baked layer.</summary>
    public const float MAX_ROAD_LENGTH = 5000f;
    /// <summary>A road shorter than this, in world units, has no length.</summary>
    public const float MIN_ROAD_LENGTH = 0.001f;
    private const int MAX_ID_LENGTH = 64;
    /// <summary>
    /// Default limit of Str, so it covers the level name, roles, sprites, colours and enum names; a
    /// caller that needs another limit passes its own.
    /// </summary>
    private const int MAX_TEXT_LENGTH = 200;
    /// <summary>Longest value an error line shows whole.</summary>
    public const int MAX_SHOWN = 40;

    private const string LONE_SURROGATE = "the text holds half of a surrogate pair (a \\uD800 to \\uDFFF escape without its other half)";
    /// <summary>
    /// The second argument makes the encoder throw on half a surrogate pair. A default encoder
    /// would write a replacement character instead, and the text checked would no longer be the
    /// text given.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The sprites a level may name for a car. A sprite missing from this table is refused by
    /// ReadCar even if the game has it, so a new car sprite has to be added here too.
    /// </summary>
    private static readonly string[] CarSprites = [GameSprites.Car, GameSprites.CarVan, GameSprites.CarSport];

    /// <summary>
    /// Default colours for blocks that give none, taken in turn by the block's place in the list.
    /// </summary>
    private static readonly Color[] BlockColors =
    [
        Color.FromBytes(0xf4, 0xe3, 0xc1), Color.FromBytes(0xf7, 0xc5, 0x9f), Color.FromBytes(0xd8, 0xe2, 0xdc),
    ];

    /// <summary>The level in <paramref name="json"/>, or null after one logged error line.</summary>
    public static LevelData? Parse(string json, string source) => Logged(Read(json, source, out string? error), error);

    /// <summary>The level in the file contents <paramref name="utf8"/>, or null after one logged error line.</summary>
    public static LevelData? Parse(byte[] utf8, string source) => Logged(Read(utf8, source, out string? error), error);

    /// <summary>The level in <paramref name="json"/>, or null and its error line, which is not logged.</summary>
    public static LevelData? Read(string json, string source, out string? error)
    {
        // Text is encoded first so that a string and a file go through the same checks and give
        // the same error lines.
        byte[] utf8;
        try
        {
            utf8 = Strict.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            error = Message(source, "(file)", null, LONE_SURROGATE);
            return null;
        }
        return Read(utf8, source, out error);
    }

    /// <summary>The level in the file contents <paramref name="utf8"/>, or null and its error line, which is not logged.</summary>
    public static LevelData? Read(byte[] utf8, string source, out string? error)
    {
        try
        {
            // Set before reading, so a successful read leaves no error behind. A caller can rely
            // on exactly one of the two being null when this returns.
            error = null;
            return ReadDocument(utf8, source);
        }
        catch (LevelFormatException e)
        {
            // The one place where a fault becomes text. Only LevelFormatException is caught, so a
            // new check has to throw that type (through Fault, usually) to be reported as an error
            // line; another exception would reach the caller.
            error = Message(source, e.field, e.id, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Relies on C# evaluating arguments from left to right: in both Parse methods the Read call
    /// fills the error before that same variable is passed as the second argument.
    /// </summary>
    private static LevelData? Logged(LevelData? level, string? error)
    {
        if (error is not null) Debug.LogError(error);
        return level;
    }

    /// <summary>The error line a fault gives; tests compare against it.</summary>
    public static string Message(string source, string field, string? id, string message) =>
        id is null
            ? $"[Level] {source}: field \"{field}\": {message}"
            : $"[Level] {source}: field \"{field}\", id \"{Shown(id)}\": {message}";

    /// <summary>
    /// A value as an error line shows it: control characters as escapes, so the line stays one
    /// line, and a value longer than <see cref="MAX_SHOWN"/> characters cut short with an ellipsis.
    /// </summary>
    public static string Shown(string value)
    {
        // Length counts UTF-16 units, which are never fewer than the characters, so the slower
        // count runs only for values that might be too long.
        bool cut = value.Length > MAX_SHOWN && value.EnumerateRunes().Count() > MAX_SHOWN;
        var text = new StringBuilder();
        int count = 0;
        foreach (var r in value.EnumerateRunes())
        {
            // Stops one short to leave room for the ellipsis: 41 letters give 39 and the ellipsis,
            // 40 characters in all, while 40 letters are shown whole.
            if (cut && count == MAX_SHOWN - 1) return text.Append('…').ToString();
            if (Rune.IsControl(r)) text.Append(CultureInfo.InvariantCulture, $"\\u{r.Value:X4}");
            else text.Append(r.ToString());
            count++;
        }
        return text.ToString();
    }

    private static LevelData ReadDocument(byte[] utf8, string source)
    {
        var text = utf8.AsMemory();
        // The JSON parser does not accept a byte order mark, so it is sliced off without copying.
        // Offsets in later error lines therefore count from the byte after it.
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..]; // editors may write one
        // Has to run before parsing. With the encoding known to be good, a string the JSON library
        // cannot decode must hold a broken surrogate escape, which is what StringOf reports.
        CheckUtf8(text.Span);
        JsonDocument doc;
        try
        {
            // The deepest nesting the format uses is six: root, builder, paths, one path, its
            // control points, one point. Deeper than 16 is a parse error. Comments and trailing
            // commas are refused too, as the options leave them at their defaults.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // A path such as "$.nodes[0]" is shown as "nodes[0]", the form the other error lines
            // use. When the parser gives no path, or just the root, the fault is put on the whole
            // file.
            string at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.TrimStart('$', '.');
            throw new LevelFormatException(at, null,
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }
        // The elements read below point into the document's memory and are dead once it is
        // disposed. What goes into the level is therefore strings, numbers and vectors, never a
        // JsonElement or an Item.
        using (doc)
        {
            var level = new LevelData { source = source };
            // One table for all kinds, so an id is unique in the whole file: a car called "a" is
            // refused if a node is already called "a", and the error names the kind that took it
            // first.
            var ids = new Dictionary<string, string>(StringComparer.Ordinal); // id -> kind
            // The names listed here are the whole set of fields allowed at the top. A new section
            // needs its name added here as well as the code that reads it, or files that use it
            // fail as having an unknown field.
            var root = Obj.Of(doc.RootElement, "", null,
                "$schema", "name", "tutorial", "trafficManager", "camera", "nodes", "segments", "taxi",
                "passengers", "destinations", "cars", "decor", "builder", "design");
            // The result is dropped, but the call still refuses a value that is not a string. The
            // limit is lifted because a path may be longer than ordinary text.
            root.Str("$schema", int.MaxValue); // editors read it: it must be a path
            level.name = root.Str("name") ?? "";
            level.tutorial = root.Int("tutorial", 0, 0, 2);
            level.trafficManager = root.Bool("trafficManager", false);
            if (root.Has("camera")) ReadCamera(root.Child("camera", "size", "damping", "offset"), level.camera);

            // Nodes come first because segments, the taxi, cars and anchors are checked against
            // their ids.
            foreach (var n in root.Array("nodes", MAX_NODES, required: true))
            {
                var o = n.Object("id", "position");
                level.nodes.Add(new LevelNodeData { id = o.NewId(ids, "node"), position = o.Point("position") });
            }
            // An empty array passes the "required" test above, so it is caught here. CheckReach
            // and NearestNode both take the first node without asking.
            if (level.nodes.Count == 0) throw root.Fault("nodes", "a level needs at least one node");
            var nodeIds = Ids(level.nodes.Select(n => n.id));
            // Cannot fail on a repeated key, as NewId has already refused duplicates.
            var nodePositions = level.nodes.ToDictionary(n => n.id, n => n.position, StringComparer.Ordinal);

            // Running totals over all segments. They are tested inside the loop, so reading ends
            // at the segment that crosses a limit, and the error names that segment.
            float roads = 0f;
            int points = 0;
            foreach (var s in root.Array("segments", MAX_SEGMENTS, required: false))
            {
                var o = s.Object("id", "from", "to", "controlPoints");
                var seg = new LevelSegmentData { id = o.NewId(ids, "segment") };
                seg.from = o.Ref("from", nodeIds, "node");
                seg.to = o.Ref("to", nodeIds, "node");
                foreach (var p in o.Array("controlPoints", MAX_CONTROL_POINTS, required: false)) seg.controlPoints.Add(p.Point());
                level.segments.Add(seg);
                points += seg.controlPoints.Count;
                if (points > MAX_ALL_CONTROL_POINTS)
                    throw o.Fault("controlPoints", $"the segments together have more than {MAX_ALL_CONTROL_POINTS} control points");
                // Both ends have passed Ref by now, so their positions are sure to be found.
                float length = FlatLength(nodePositions, seg);
                // no swipe can ever pick it, and a car sent along it would stand on the spot
                if (length < MIN_ROAD_LENGTH)
                    throw s.Fault($"the road has no length: it starts and ends on one point, and so do its control points (\"{Shown(seg.from)}\" to \"{Shown(seg.to)}\")");
                roads += length;
                if (roads > MAX_ROAD_LENGTH)
                    throw o.Fault("controlPoints", $"the roads together are longer than {MAX_ROAD_LENGTH} units");
            }
            if (level.segments.Count == 0) throw root.Fault("segments", "a level needs at least one road for the taxi to drive");
            var segmentIds = Ids(level.segments.Select(s => s.id));

            if (root.Has("taxi")) ReadTaxi(root.Child("taxi", "startNode", "position", "speed", "health", "seats", "maxAngleDeg"), level.taxi, nodeIds);

            // Counts destinations to give defaults in turn. With six symbols, the seventh
            // destination (index 6) starts again at the first one.
            int index = 0;
            var looks = new HashSet<(Color, DestinationSymbol)>();
            foreach (var d in root.Array("destinations", MAX_DESTINATIONS, required: false))
            {
                var o = d.Object("id", "position", "color", "symbol");
                var dest = new LevelDestinationData { id = o.NewId(ids, "destination"), position = o.Point("position") };
                dest.color = o.Colour("color", Palette.Cars[index % Palette.Cars.Length]);
                dest.symbol = o.Enum("symbol", (DestinationSymbol)(index % Enum.GetValues<DestinationSymbol>().Length));
                // The pair has to be unique, not the colour or the symbol alone. Defaults count as
                // well, so a destination with explicit values can clash with one that left its
                // look out.
                if (!looks.Add((dest.color, dest.symbol)))
                    throw o.Fault("symbol", "another destination has the same colour and symbol: players could not tell them apart");
                level.destinations.Add(dest);
                index++;
            }
            var destinationIds = Ids(level.destinations.Select(d => d.id));

            // Read after the destinations, whose ids each passenger must name one of.
            foreach (var p in root.Array("passengers", MAX_PASSENGERS, required: false))
            {
                var o = p.Object("id", "position", "destination", "runAway", "followSpeed");
                var pass = new LevelPassengerData { id = o.NewId(ids, "passenger"), position = o.Point("position") };
                pass.destination = o.Ref("destination", destinationIds, "destination");
                if (o.Has("runAway"))
                {
                    // Stored as smallest and largest, each from 0 to 50. Equal values pass and
                    // mean a fixed distance; without the field the defaults of LevelPassengerData
                    // stay.
                    pass.runAway = o.Vector("runAway", 0, 50);
                    if (pass.runAway.X > pass.runAway.Y) throw o.Fault("runAway", "the smallest distance is above the largest");
                }
                pass.followSpeed = o.Float("followSpeed", 3f, 0.01, 50);
                level.passengers.Add(pass);
            }

            // the map's target: every passenger, or two fewer with traffic; a target below 1 could never be reached
            int target = level.passengers.Count - (level.trafficManager ? 2 : 0);
            // With traffic, 3 passengers give a target of 1 and pass, while 2 give 0 and are
            // refused. A file with no passenger list ends up here too, with a count of zero.
            if (target < 1)
                throw root.Fault("passengers", level.trafficManager
                    ? $"{level.passengers.Count} passengers with traffic leave nothing to deliver: with the traffic manager the target is two below the passenger count, so place at least 3"
                    : "a level needs at least one passenger to deliver");

            // Pairs of nodes that share a segment, stored both ways round because a route may run
            // along a segment against its from-to direction. A set keeps each leg of a long route
            // to one lookup instead of a scan of the segments.
            var joined = new HashSet<(string, string)>();
            foreach (var seg in level.segments)
            {
                joined.Add((seg.from, seg.to));
                joined.Add((seg.to, seg.from));
            }
            // Starts over so that the cars' default colours begin at the first palette entry,
            // however many destinations there were.
            index = 0;
            foreach (var c in root.Array("cars", MAX_CARS, required: false))
                level.cars.Add(ReadCar(c.Object("id", "routeMode", "route", "loop", "startNode", "spriteForwardDeg",
                    "markerOffset", "smoothTurn", "color", "sprite"), joined, ids, nodeIds, segmentIds, index++));

            if (root.Has("decor")) ReadDecor(root.Child("decor", "blocks", "trees", "water"), level.decor);
            // Anchors and paths put their ids in the same table as the rest. Being read after the
            // cars, they are the ones blamed for a clash with an earlier id.
            if (root.Has("builder")) level.builder = ReadBuilder(root.Child("builder", "anchors", "paths", "markers", "palette"), ids, nodeIds);
            if (root.Has("design")) level.design = ReadDesign(root.Child("design", "chapter", "role", "idea", "also"));
            CheckReach(level); // last: every reference is known good by now
            return level;
        }
    }

    /// <summary>
    /// Ordinal comparison, as in the id table itself: "A" and "a" are two ids, and a reference has
    /// to match the case.
    /// </summary>
    private static HashSet<string> Ids(IEnumerable<string> ids) => new(ids, StringComparer.Ordinal);

    /// <summary>
    /// Sums the straight pieces from the start node through the control points to the end node.
    /// From (0,0) by way of (3,4) to (3,10) that is 5 + 6 = 11. Without control points it is the
    /// distance between the two nodes. Both ends must be keys of the dictionary.
    /// </summary>
    private static float FlatLength(Dictionary<string, Vector2> nodes, LevelSegmentData seg)
    {
        float len = 0f;
        var prev = nodes[seg.from];
        foreach (var p in seg.controlPoints)
        {
            len += Vector2.Distance(prev, p);
            prev = p;
        }
        return len + Vector2.Distance(prev, nodes[seg.to]);
    }

    /// <summary>
    /// Fields the file leaves out keep the values LevelCameraData was created with, which are
    /// passed in as the defaults.
    /// </summary>
    private static void ReadCamera(Obj o, LevelCameraData cam)
    {
        cam.size = o.Float("size", cam.size, 2, 50);
        cam.damping = o.Float("damping", cam.damping, 0, 5);
        if (o.Has("offset")) cam.offset = o.Vector("offset", -50, 50);
    }

    private static void ReadTaxi(Obj o, LevelTaxiData taxi, HashSet<string> nodeIds)
    {
        if (o.Has("startNode")) taxi.startNode = o.Ref("startNode", nodeIds, "node");
        if (o.Has("position"))
        {
            // Works only because the start node is read first. If neither is given, both stay null
            // and CheckReach begins at the first node.
            if (taxi.startNode is not null) throw o.Fault("position", "give the start node or a position, not both");
            taxi.position = o.Point("position");
        }
        taxi.speed = o.Float("speed", taxi.speed, 0.1, 50);
        taxi.health = o.Int("health", taxi.health, 1, LevelTaxiData.MAX_HEALTH);
        taxi.seats = o.Int("seats", taxi.seats, 1, LevelTaxiData.MAX_SEATS);
        taxi.maxAngleDeg = o.Float("maxAngleDeg", taxi.maxAngleDeg, 1, 180);
    }

    /// <summary>
    /// Reads one car. The index is the car's place in the list and picks its default colour; the
    /// node pairs in joined are consulted for routes given as nodes.
    /// </summary>
    private static LevelCarData ReadCar(Obj o, HashSet<(string, string)> joined, Dictionary<string, string> ids,
        HashSet<string> nodeIds, HashSet<string> segmentIds, int index)
    {
        var car = new LevelCarData { id = o.NewId(ids, "car") };
        car.routeMode = o.Enum("routeMode", LevelRouteMode.Nodes);
        bool byNodes = car.routeMode == LevelRouteMode.Nodes;
        foreach (var r in o.Array("route", MAX_ROUTE, required: true))
            car.route.Add(r.Ref(byNodes ? nodeIds : segmentIds, byNodes ? "node" : "segment"));
        // A node route needs a leg to drive, hence two entries; a single segment already is one.
        if (car.route.Count < (byNodes ? 2 : 1))
            throw o.Fault("route", byNodes ? "a route of nodes needs at least two nodes" : "a route of segments needs at least one segment");
        car.loop = o.Bool("loop", true);
        if (byNodes)
        {
            // Number of legs to check. A looping route A, B, C has three, as C must also lead back
            // to A. Written out as A, B, C, A it has three as well, since the loop is already
            // closed. Without looping, A, B, C has two.
            int legs = car.loop && car.route[0] != car.route[^1] ? car.route.Count : car.route.Count - 1;
            for (int i = 0; i < legs; i++)
            {
                // The remainder matters on the closing leg alone, where the index wraps to 0; a
                // fault there is reported on route[0], the node that cannot be reached from the
                // last one.
                string a = car.route[i], b = car.route[(i + 1) % car.route.Count];
                if (!joined.Contains((a, b)))
                    throw o.Fault($"route[{(i + 1) % car.route.Count}]", $"no segment joins the nodes \"{a}\" and \"{b}\"");
            }
        }
        if (o.Has("startNode")) car.startNode = o.Ref("startNode", nodeIds, "node");
        car.spriteForwardDeg = o.Float("spriteForwardDeg", car.spriteForwardDeg, -360, 360);
        car.markerOffset = o.Float("markerOffset", car.markerOffset, 0, 50);
        car.smoothTurn = o.Bool("smoothTurn", true);
        car.color = o.Colour("color", Palette.Cars[index % Palette.Cars.Length]);
        // The default is applied before the check, so the default sprite has to be in CarSprites
        // as well.
        car.sprite = o.Str("sprite") ?? GameSprites.Car;
        if (!CarSprites.Contains(car.sprite))
            throw o.Fault("sprite", $"\"{Shown(car.sprite)}\" is not a car sprite (one of {string.Join(", ", CarSprites)})");
        return car;
    }

    private static LevelDesignData ReadDesign(Obj o)
    {
        var design = new LevelDesignData();
        // Int hands back its default without checking the range, so a missing chapter would slip
        // through as 0. The presence test makes the field required.
        if (!o.Has("chapter")) throw o.Fault("chapter", "missing");
        design.chapter = o.Int("chapter", 0, 1, LevelDesignData.MAX_CHAPTER);
        design.role = o.Str("role") ?? throw o.Fault("role", "missing");
        if (!LevelDesignData.Roles.Contains(design.role))
            throw o.Fault("role", $"\"{Shown(design.role)}\" is not one of {string.Join(", ", LevelDesignData.Roles)}");
        // Three steps: a missing idea is refused, then one that is too long, then one with
        // characters outside the allowed set.
        design.idea = Word(o, "idea", o.Str("idea", MAX_ID_LENGTH) ?? throw o.Fault("idea", "missing"));
        var also = o.Array("also", LevelDesignData.MAX_ALSO, required: false).ToList();
        // The index goes into the field name so that the error points at the entry, as in
        // "design.also[2]".
        for (int i = 0; i < also.Count; i++) design.also.Add(Word(o, $"also[{i}]", also[i].Text()));
        return design;
    }

    /// <summary>An idea is named as an id is: 1 to 64 letters, digits, '_', '-' or '.'.</summary>
    private static string Word(Obj o, string field, string word)
    {
        // The test for zero length is needed because All is true for an empty string.
        if (word.Length == 0 || word.Length > MAX_ID_LENGTH || !word.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw o.Fault(field, $"an idea is named by 1 to {MAX_ID_LENGTH} letters, digits, '_', '-' or '.'");
        return word;
    }

    private static void ReadDecor(Obj o, LevelDecorData decor)
    {
        // A first pass that counts before any item is built. Each list is held to the limit by
        // Array, and the sum is held to it here: 3000 trees pass, but 2000 water items after them
        // make 5000, and the fault is put on "water".
        int total = 0;
        foreach (string kind in new[] { "blocks", "trees", "water" })
        {
            total += o.Array(kind, MAX_DECOR, required: false).Count();
            if (total > MAX_DECOR) throw o.Fault(kind, $"more than {MAX_DECOR} decor items together");
        }
        // Moves on for every block, including those with a colour of their own, because the
        // default is worked out before Colour is called. The fourth block thus defaults to the
        // first colour whatever the other blocks say.
        int i = 0;
        foreach (var b in o.Array("blocks", MAX_DECOR, required: false))
        {
            var e = b.Object("position", "size", "rotation", "color");
            decor.blocks.Add(new LevelBlockData
            {
                position = e.Point("position"),
                size = e.Has("size") ? e.Vector("size", 0.05, 100) : new Vector2(1.5f, 1.5f),
                rotation = e.Float("rotation", 0f, -360, 360),
                color = e.Colour("color", BlockColors[i++ % BlockColors.Length]),
            });
        }
        foreach (var t in o.Array("trees", MAX_DECOR, required: false))
        {
            var e = t.Object("position", "size");
            decor.trees.Add(new LevelTreeData { position = e.Point("position"), size = e.Float("size", 0.85f, 0.05, 10) });
        }
        foreach (var w in o.Array("water", MAX_DECOR, required: false))
        {
            var e = w.Object("position", "size", "rotation");
            decor.water.Add(new LevelWaterData
            {
                position = e.Point("position"),
                size = e.Has("size") ? e.Vector("size", 0.05, 100) : new Vector2(2f, 1.2f),
                rotation = e.Float("rotation", 0f, -360, 360),
            });
        }
    }

    /// <summary>
    /// Reads the level-building data. Anchors are collected before paths so that a path can name an
    /// anchor anywhere in the list, and ids are claimed in the table shared with the rest of the
    /// level.
    /// </summary>
    private static LevelBuilderData ReadBuilder(Obj o, Dictionary<string, string> ids, HashSet<string> nodeIds)
    {
        var data = new LevelBuilderData();
        foreach (var a in o.Array("anchors", MAX_DECOR, required: false))
        {
            var e = a.Object("id", "position", "rotation", "type", "isNodeStop", "allowPlusAttach", "allowAutoSegment", "boundNode");
            data.anchors.Add(new LevelAnchorData
            {
                id = e.NewId(ids, "anchor"),
                position = e.Point("position"),
                rotation = e.Float("rotation", 0f, -360, 360),
                type = e.Enum("type", AnchorType.Right),
                isNodeStop = e.Bool("isNodeStop", false),
                allowPlusAttach = e.Bool("allowPlusAttach", true),
                allowAutoSegment = e.Bool("allowAutoSegment", true),
                boundNode = e.Has("boundNode") ? e.Ref("boundNode", nodeIds, "node") : null,
            });
        }
        var anchorIds = Ids(data.anchors.Select(a => a.id));
        foreach (var p in o.Array("paths", MAX_DECOR, required: false))
        {
            var e = p.Object("id", "useExplicitAnchors", "fromAnchor", "toAnchor", "from", "to", "controlPoints");
            var path = new LevelPiecePathData { id = e.NewId(ids, "path"), useExplicitAnchors = e.Bool("useExplicitAnchors", true) };
            // With explicit anchors both ends are required, and Ref reports an absent one as
            // missing. Without them an anchor may be left out and stays null, but one that is
            // given must still exist.
            if (e.Has("fromAnchor") || path.useExplicitAnchors) path.fromAnchor = e.Ref("fromAnchor", anchorIds, "anchor");
            if (e.Has("toAnchor") || path.useExplicitAnchors) path.toAnchor = e.Ref("toAnchor", anchorIds, "anchor");
            path.from = e.Enum("from", AnchorType.Left);
            path.to = e.Enum("to", AnchorType.Right);
            foreach (var c in e.Array("controlPoints", MAX_CONTROL_POINTS, required: false)) path.controlPoints.Add(c.Point());
            data.paths.Add(path);
        }
        foreach (var m in o.Array("markers", MAX_DECOR, required: false)) data.markers.Add(m.Point());
        foreach (var s in o.Array("palette", MAX_DECOR, required: false)) data.palette.Add(s.Text());
        return data;
    }

    // ---- what the taxi can reach ----------------------------------------------------------------

    /// <summary>
    /// Refuses a level with a passenger or a stop that no road the taxi can drive from its start
    /// passes near enough to touch: it could never be won, and nothing else would say why.
    /// </summary>
    private static void CheckReach(LevelData level)
    {
        // Finds the nodes that can be reached from the start, collects the roads between them as
        // lists of points, then measures each passenger and destination against those roads.
        var at = level.nodes.ToDictionary(n => n.id, n => n.position, StringComparer.Ordinal);
        // The start node if given, else the node nearest to the taxi's position, else the first
        // node, which is nearest to its own position.
        string start = level.taxi.startNode ?? NearestNode(level.nodes, level.taxi.position ?? level.nodes[0].position);
        // Add returns false for a node seen before, so a node is pushed at most once and the walk
        // ends even when the roads form rings.
        var reached = new HashSet<string>(StringComparer.Ordinal) { start };
        var todo = new Stack<string>([start]);
        while (todo.Count > 0)
        {
            string n = todo.Pop();
            foreach (var seg in level.segments)
            {
                // The node at the other end of a segment touching n, or null if the segment does
                // not touch it. Roads are followed both ways, whichever end is called "from".
                string? other = seg.from == n ? seg.to : seg.to == n ? seg.from : null;
                if (other is not null && reached.Add(other)) todo.Push(other);
            }
        }
        // Testing one end is enough: when one end of a segment is reached, the walk has reached
        // the other as well.
        var driven = level.segments.Where(s => reached.Contains(s.from))
            .Select(s => (IReadOnlyList<Vector2>)[at[s.from], .. s.controlPoints, at[s.to]]).ToList();
        // Happens only when no segment touches the start node; a single one would have put a road
        // in the list.
        if (driven.Count == 0)
            throw new LevelFormatException(level.taxi.startNode is null ? "taxi.position" : "taxi.startNode", null,
                $"no road leaves the node \"{Shown(start)}\" the taxi starts on");

        // Half the shorter side of the taxi's box, the smaller of the two half-extents, so the
        // estimate does not count on the taxi being turned lengthwise towards the target.
        float taxiHalf = MathF.Min(PlayPieces.VehicleBox.X, PlayPieces.VehicleBox.Y) * 0.5f;
        for (int i = 0; i < level.passengers.Count; i++)
        {
            var p = level.passengers[i];
            Reach(driven, p.position, PlayPieces.PASSENGER_REACH + taxiHalf, $"passengers[{i}].position", p.id, "picks it up");
        }
        for (int i = 0; i < level.destinations.Count; i++)
        {
            var d = level.destinations[i];
            Reach(driven, d.position, PlayPieces.STOP_REACH + taxiHalf, $"destinations[{i}].position", d.id, "touches it");
        }
    }

    /// <summary>
    /// Takes the smallest distance from p to any straight piece of any road. Each road has at least
    /// its two end points, so the inner loop starts at 1 and pairs each point with the one before.
    /// A distance equal to the reach is refused, as the comparison is strict. Rounding to two
    /// decimals affects the message, not the test.
    /// </summary>
    private static void Reach(List<IReadOnlyList<Vector2>> roads, Vector2 p, float reach, string field, string id, string what)
    {
        float nearest = float.PositiveInfinity;
        foreach (var road in roads)
            for (int k = 1; k < road.Count; k++)
                nearest = MathF.Min(nearest, DistanceToPiece(p, road[k - 1], road[k]));
        if (nearest < reach) return;
        throw new LevelFormatException(field, id, string.Create(CultureInfo.InvariantCulture,
            $"no road the taxi can drive from its start passes near enough: the nearest is {nearest:0.##} units away, the taxi {what} within {reach:0.##}"));
    }

    /// <summary>
    /// The list must not be empty. On a tie the node that comes first in the file wins, because a
    /// later one has to be strictly nearer. Squared distances give the same order without a square
    /// root.
    /// </summary>
    private static string NearestNode(List<LevelNodeData> nodes, Vector2 p)
    {
        var best = nodes[0];
        foreach (var n in nodes)
            if (Vector2.DistanceSquared(n.position, p) < Vector2.DistanceSquared(best.position, p)) best = n;
        return best.id;
    }

    /// <summary>
    /// Distance from p to the piece between a and b, not to the endless line through them. For p
    /// (5,3), a (0,0) and b (4,0), t is 20/16 = 1.25, clamped to 1, so the distance is measured to
    /// b and is about 3.16. For p (1,3), t is 0.25 and the distance is 3.
    /// </summary>
    private static float DistanceToPiece(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Two points on the same spot would divide by zero; t of 0 then measures the distance to
        // a.
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    // ---- reading one value ----------------------------------------------------------------------

    /// <summary>Refuses bytes that are not UTF-8, which a lenient decoder would turn into replacement characters.</summary>
    private static void CheckUtf8(ReadOnlySpan<byte> text)
    {
        // Walks the text one character at a time. The slice handed to the decoder is not empty, so
        // it consumes at least one byte and the loop moves on. Empty text passes here and is
        // refused by the JSON parser.
        int at = 0, line = 1;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[at..], out _, out int used) == OperationStatus.InvalidData)
                throw new LevelFormatException("(file)", null, string.Create(CultureInfo.InvariantCulture,
                    $"not UTF-8 text: the byte 0x{text[at]:X2} at offset {at} (line {line}) starts no UTF-8 character; save the file as UTF-8"));
            if (text[at] == (byte)'\n') line++;
            at += used;
        }
    }

    /// <summary>
    /// Carries a fault from wherever it is found to Read, with the path and the id kept apart from
    /// the text so that Message alone decides how the line looks. Being private, it cannot be
    /// caught by type outside LevelReader.
    /// </summary>
    private sealed class LevelFormatException(string field, string? id, string message) : Exception(message)
    {
        public string field { get; } = field;
        public string? id { get; } = id;
    }

    /// <summary>The string value of <paramref name="v"/>; a lone surrogate in it is a fault, not an exception.</summary>
    private static string StringOf(JsonElement v, string path, string? id)
    {
        // The caller must have checked that the value is a string. GetString throws this same
        // exception for another kind of value, which would then be reported as a broken surrogate.
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new LevelFormatException(path, id, LONE_SURROGATE);
        }
    }

    /// <summary>The object's own id, which names it in messages; none when it has no readable one.</summary>
    private static string? IdOf(JsonElement x)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. The id
        // is not validated here, so it may be long or odd; Message shortens and escapes it when it
        // is shown.
        if (x.ValueKind != JsonValueKind.Object || !x.TryGetProperty("id", out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null; // reading the id itself says what is wrong with it
        }
    }

    /// <summary>An element at a field path, inside the object of the given id (if any).</summary>
    private readonly struct Item(JsonElement e, string path, string? id)
    {
        public LevelFormatException Fault(string message) => new(path, id, message);

        public Obj Object(params string[] allowed) => Obj.Of(e, path, id, allowed);

        /// <summary>
        /// For entries that are themselves points, such as control points and markers; a fault
        /// names the entry, as in "segments[0].controlPoints[3]".
        /// </summary>
        public Vector2 Point() => Obj.ReadVector(e, path, id, -MAX_COORD, MAX_COORD);

        public string Text()
        {
            if (e.ValueKind != JsonValueKind.String) throw Fault("expected a string");
            return StringOf(e, path, id);
        }

        /// <summary>
        /// The counterpart of Obj.Ref for an array entry, used for the stops of a car's route.
        /// </summary>
        public string Ref(HashSet<string> known, string kind)
        {
            string s = Text();
            if (!known.Contains(s)) throw Fault($"no {kind} has the id \"{Shown(s)}\"");
            return s;
        }
    }

    /// <summary>
    /// A JSON object whose field names have been checked. The constructor is private and Of does
    /// the checking, so the readers below can assume that no field is unknown or given twice. Str,
    /// Bool, Float, Int, Colour, Enum and an optional Array accept an absent field; NewId, Ref,
    /// Child, Point and Vector report it as missing.
    /// </summary>
    private readonly struct Obj
    {
        private readonly JsonElement _e;
        /// <summary>
        /// Where the object stands, such as "cars[2]"; empty for the root, whose fields are then
        /// named without a leading dot.
        /// </summary>
        private readonly string _path;
        /// <summary>
        /// The object's own id if it has a readable one, else that of the object around it; null
        /// when there is neither.
        /// </summary>
        private readonly string? _id;

        private Obj(JsonElement e, string path, string? id)
        {
            _e = e;
            _path = path;
            _id = id;
        }

        /// <summary>
        /// Checks that the element is an object and that its fields are allowed and unique, before
        /// any value is read. A misspelt name is therefore reported even when the values are good.
        /// Names are compared exactly, so "Speed" does not pass for "speed".
        /// </summary>
        public static Obj Of(JsonElement e, string path, string? id, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException(path.Length == 0 ? "(file)" : path, id, "expected an object");
            // the object's own id names it in every message about its fields
            id = IdOf(e) ?? id;
            // The JSON library accepts a repeated field and would quietly return the last one, so
            // repeats have to be caught while enumerating.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    throw new LevelFormatException(path.Length == 0 ? "(file)" : path, id, "a field name: " + LONE_SURROGATE);
                }
                // The name comes from the file, so it is shortened and escaped like a value before
                // it becomes part of the path.
                string at = Join(path, Shown(name));
                if (!allowed.Contains(name)) throw new LevelFormatException(at, id, "unknown field");
                if (!seen.Add(name)) throw new LevelFormatException(at, id, "the field is given twice");
            }
            return new Obj(e, path, id);
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        private string At(string name) => Join(_path, name);

        public LevelFormatException Fault(string name, string message) => new(At(name), _id, message);

        /// <summary>
        /// True for a field set to null as well. Such a field does not count as left out: the
        /// reader that follows refuses it for being the wrong kind.
        /// </summary>
        public bool Has(string name) => _e.TryGetProperty(name, out _);

        private JsonElement Get(string name) =>
            _e.TryGetProperty(name, out var v) ? v : throw Fault(name, "missing");

        /// <summary>
        /// Passes this object's id down, so a fault in a nested object without an id still names
        /// the one around it.
        /// </summary>
        public Obj Child(string name, params string[] allowed) => Of(Get(name), At(name), _id, allowed);

        /// <summary>
        /// Builds the whole list at once instead of yielding, so a wrong kind or a count that is
        /// too large is reported at the call, before the first entry is handled. An optional array
        /// that is absent gives an empty list.
        /// </summary>
        public IEnumerable<Item> Array(string name, int max, bool required)
        {
            if (!_e.TryGetProperty(name, out var v))
            {
                if (required) throw Fault(name, "missing");
                return [];
            }
            if (v.ValueKind != JsonValueKind.Array) throw Fault(name, "expected an array");
            int count = v.GetArrayLength();
            // Tested before the list is allocated, so an oversized array costs no more than its
            // count.
            if (count > max) throw Fault(name, $"{count} entries, at most {max} are allowed");
            var items = new List<Item>(count);
            int i = 0;
            string? id = _id;
            // An entry gets its own id if it has one, else that of this object: a control point is
            // reported under its segment.
            foreach (var x in v.EnumerateArray()) items.Add(new Item(x, $"{At(name)}[{i++}]", IdOf(x) ?? id));
            return items;
        }

        /// <summary>
        /// Reads the object's id, checks its form and claims it. It may be called once for each
        /// object, as a second call would find the id taken by the first.
        /// </summary>
        public string NewId(Dictionary<string, string> ids, string kind)
        {
            var v = Get("id");
            if (v.ValueKind != JsonValueKind.String) throw Fault("id", "expected a string");
            string id = StringOf(v, At("id"), _id);
            if (id.Length == 0 || id.Length > MAX_ID_LENGTH || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                throw Fault("id", $"an id is 1 to {MAX_ID_LENGTH} letters, digits, '_', '-' or '.'");
            if (ids.TryGetValue(id, out var other)) throw Fault("id", $"the id is already used by a {other}");
            ids[id] = kind;
            return id;
        }

        /// <summary>
        /// The set must already be complete, which is why the sections are read in dependency
        /// order; a reference to something not yet read would be refused as unknown.
        /// </summary>
        public string Ref(string name, HashSet<string> known, string kind)
        {
            var v = Get(name);
            if (v.ValueKind != JsonValueKind.String) throw Fault(name, "expected the id of a " + kind);
            string s = StringOf(v, At(name), _id);
            if (!known.Contains(s)) throw Fault(name, $"no {kind} has the id \"{Shown(s)}\"");
            return s;
        }

        /// <summary>The string, at most <paramref name="max"/> characters as a schema counts them (code points).</summary>
        public string? Str(string name, int max = MAX_TEXT_LENGTH)
        {
            if (!_e.TryGetProperty(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fault(name, "expected a string");
            string s = StringOf(v, At(name), _id);
            // Code points are counted only when the UTF-16 length is above the limit. 150 emoji of
            // two units each have a length of 300 but count as 150, and pass a limit of 200.
            if (s.Length > max && s.EnumerateRunes().Count() > max) throw Fault(name, $"longer than {max} characters");
            return s;
        }

        public bool Bool(string name, bool def)
        {
            if (!_e.TryGetProperty(name, out var v)) return def;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(name, "expected true or false"),
            };
        }

        /// <summary>
        /// The default is returned as it is, without a range check, so callers have to pass one
        /// that is in range.
        /// </summary>
        public float Float(string name, float def, double min, double max) =>
            _e.TryGetProperty(name, out var v) ? ReadFloat(v, At(name), _id, min, max) : def;

        /// <summary>A whole number; written with a point (2.0) it is the same number, as a schema's integer is.</summary>
        public int Int(string name, int def, int min, int max)
        {
            if (!_e.TryGetProperty(name, out var v)) return def;
            // 2.5 is refused here. A number too large for a double, when read as infinity, is let
            // through on purpose of the finite test, so that the next line can report it as out of
            // range, which says more.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsFinite(d) && d != Math.Floor(d))
                throw Fault(name, "expected a whole number");
            if (!(d >= min && d <= max)) throw Fault(name, $"{Shown(v.GetRawText())} is outside {min} to {max}");
            // The bounds are ints, so the value is known to fit and the cast loses nothing.
            return (int)d;
        }

        public Vector2 Point(string name) => ReadVector(Get(name), At(name), _id, -MAX_COORD, MAX_COORD);

        public Vector2 Vector(string name, double min, double max) => ReadVector(Get(name), At(name), _id, min, max);

        public Color Colour(string name, Color def)
        {
            var s = Str(name);
            if (s is null) return def;
            // hex digits only: the parser would let a space or a sign through
            if (s.Length is not (7 or 9) || s[0] != '#' || !s.Skip(1).All(char.IsAsciiHexDigit) || !Color.TryParseHex(s, out var c))
                throw Fault(name, $"\"{Shown(s)}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            return c;
        }

        /// <summary>
        /// Matches case, so "circle" is refused. TryParse would also take "1" or names joined by
        /// commas; comparing with the list of names rejects both.
        /// </summary>
        public T Enum<T>(string name, T def) where T : struct, System.Enum
        {
            var s = Str(name);
            if (s is null) return def;
            // names only: a number would let any value through
            if (!System.Enum.TryParse<T>(s, false, out var value) || !System.Enum.GetNames<T>().Contains(s))
                throw Fault(name, $"\"{Shown(s)}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return value;
        }

        /// <summary>A number within bounds given as doubles, as written: 0.1 as a float bound would refuse 0.1 itself.</summary>
        public static float ReadFloat(JsonElement v, string path, string? id, double min, double max)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw new LevelFormatException(path, id, "expected a number");
            // The test runs on the double and narrowing comes after it. The message quotes the
            // number as the file writes it, not as it was parsed.
            if (!double.IsFinite(d) || d < min || d > max)
                throw new LevelFormatException(path, id,
                    string.Create(CultureInfo.InvariantCulture, $"{Shown(v.GetRawText())} is outside {min} to {max}"));
            return (float)d;
        }

        /// <summary>
        /// Needs exactly two numbers, and holds both to the same bounds. The index is added to the
        /// path, so a bad y is reported as "position[1]"; x is read first and is the one reported
        /// when both are bad.
        /// </summary>
        public static Vector2 ReadVector(JsonElement v, string path, string? id, double min, double max)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                throw new LevelFormatException(path, id, "expected [x, y]");
            return new Vector2(ReadFloat(v[0], path + "[0]", id, min, max), ReadFloat(v[1], path + "[1]", id, min, max));
        }
    }
}

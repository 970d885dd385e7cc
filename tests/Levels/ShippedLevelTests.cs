/*
 * Tests the shipped level files end to end: against the schema, through the loader and the reader,
 * as built object trees, and in a running game. LevelFiles lists the map folder and Levels numbers
 * the same list, so a new map is tested without a change here. Tests of structure open a KitWorld,
 * register the loader and build a map from its template; tests of play open a GameFixture and move
 * its state machine. The view tests measure drawings with Playfield and OnScreen, and compare them
 * with the space the menu and the banner leave free.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Tests.Support;

namespace Korvane.Tests.Levels;

public class ShippedLevelTests
{
    /// <summary>
    /// Climbs from the folder the tests run in and returns the first match, file or folder:
    /// "docs/levels.md" is tried under each parent until one has it. The nearest match wins, so a
    /// copy beside the test binaries would be read instead of the one further up. Throws when the
    /// top of the drive is reached.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    private static List<string> Validate(string json) => LevelSchemaTests.Schema.Value.Errors(json);

    private static string Problems(List<string> errors) => string.Join("; ", errors);

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        // The mask also catches MapCount.json, which holds a count and not a level, hence the
        // filter below. Ordinal order puts Map10 before Map2; the tests here do not depend on the
        // order.
        foreach (var f in Directory.GetFiles(RepoFile("Src/Resources/Maps"), "Map*.json").Order(StringComparer.Ordinal))
            if (Path.GetFileName(f) != "MapCount.json") data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_shipped_level_validates_against_the_schema_and_loads_and_builds_without_a_message(string name)
    {
        string text = File.ReadAllText(RepoFile($"Src/Resources/Maps/{name}.json"));
        var result = Validate(text);
        Assert.True(result.Count == 0, Problems(result));
        // The path is relative to the map's own folder: from Src/Resources/Maps, three steps up
        // lead to the folder that holds docs.
        Assert.Equal("../../../docs/level.schema.json", JsonNode.Parse(text)!["$schema"]!.GetValue<string>());

        using var kw = new Kit.KitWorld();
        // Opened before the loader is registered, so that what loading and building log is also
        // caught by the check on log.Lines below.
        using var log = Debug.Capture();
        LevelLoader.Register();
        var template = Assert.IsType<LevelTemplate>(Resources.Load<ITemplate>("Maps/" + name));
        var root = template.Instantiate();
        Assert.NotNull(root.GetComponent<Map>()!.taxi);
        // the first map teaches steering and passengers, the second the crash; the tutorials start from these
        Assert.Equal(name switch { "Map0" => 1, "Map1" => 2, _ => 0 }, root.GetComponent<Map>()!.isTutoMap);
        Assert.NotNull(template.level.design); // the level checker holds the set to its tags
        foreach (var seg in root.GetComponentsInChildren<PathSegment>())
        {
            Assert.True(seg.startNode.IsAlive() && seg.endNode.IsAlive());
            // The link has to hold both ways: a segment that knows its nodes but is missing from
            // its start node's list fails here.
            Assert.Contains(seg, seg.startNode!.outgoing);
        }
        // A warning fails the map just as an error does; only Info lines are let through.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        // every sprite the built town names is one the game or the kit registers
        var sprites = new SpriteLibrary();
        GameSprites.Register(sprites);
        Vostrel.KitIcons.Register(sprites);
        // The true takes in inactive objects, so a sprite that is hidden when the level starts is
        // checked as well.
        var named = root.GetComponentsInChildren<ShapeRenderer>(true).Select(r => r.sprite)
            .Where(sp => sp is { source: SpriteSource.Named }).Select(sp => sp!.name!).Distinct().ToList();
        // Assert.All passes on an empty list, so without this line a build that named no sprites
        // at all would look good.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.True(sprites.Contains(n), $"{name} names the sprite '{n}', which nothing registers"));
    }

    [Fact]
    public void The_map_count_names_exactly_the_shipped_levels_and_the_schema_is_not_a_rubber_stamp()
    {
        var count = MapCount.Parse(File.ReadAllText(RepoFile("Src/Resources/Maps/MapCount.json")), "Maps/MapCount")!;
        // Neither check is enough alone. With a count of 3 and the files Map0, Map1 and Map3 the
        // numbers agree, and only the loop below finds that Map2 is missing.
        Assert.Equal(LevelFiles().Count, count.numberMaps);
        for (int k = 0; k < count.numberMaps; k++) Assert.True(File.Exists(RepoFile($"Src/Resources/Maps/Map{k}.json")));

        // The sample has to pass untouched first. Each variant below then differs from it by one
        // edit, so its errors can only come from that edit.
        Assert.Empty(Validate(LevelReaderTests.Valid));
        var unknown = JsonNode.Parse(LevelReaderTests.Valid)!;
        // A field the schema must not know. A schema that let extra fields through would find
        // nothing wrong here.
        unknown["cars"]![0]!["speed"] = 3;
        Assert.NotEmpty(Validate(unknown.ToJsonString()));
        var range = JsonNode.Parse(LevelReaderTests.Valid)!;
        // A known field with a number out of its range, so that the bounds are shown to work as
        // well as the names.
        range["taxi"]!["seats"] = 99;
        Assert.NotEmpty(Validate(range.ToJsonString()));
    }

    /// <summary>
    /// The limit is kept in two places, the schema and the reader, and they must agree: the one
    /// answers with an empty error list, the other with a level that is not null. 3 is the last
    /// value allowed and 4 the first refused.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(10, false)]
    public void The_reader_and_the_schema_allow_a_taxi_no_more_health_than_the_three_stars_a_level_can_earn(int health, bool allowed)
    {
        var level = JsonNode.Parse(LevelReaderTests.Valid)!;
        level["taxi"]!["health"] = health;
        string json = level.ToJsonString();
        Assert.Equal(allowed, Validate(json).Count == 0);
        using var w = new TestWorld();
        using var log = Debug.Capture();
        Assert.Equal(allowed, LevelReader.Parse(json, "Maps/Health") is not null);
    }

    [Fact]
    public void The_documented_example_is_a_valid_level()
    {
        string doc = File.ReadAllText(RepoFile("docs/levels.md"));
        // Takes the first json block after the "## Example" heading: at is the position just past
        // the opening fence, and the text ends at the next fence. If the heading is gone, the
        // inner IndexOf gives -1, which the outer one refuses as a start by throwing.
        int at = doc.IndexOf("```json", doc.IndexOf("## Example", StringComparison.Ordinal), StringComparison.Ordinal) + "```json".Length;
        string json = doc[at..doc.IndexOf("```", at, StringComparison.Ordinal)];
        Assert.True(Validate(json).Count == 0, Problems(Validate(json)));
        using var w = new TestWorld();
        using var log = Debug.Capture();
        Assert.NotNull(LevelReader.Parse(json, "docs/levels.md"));
        // Stricter than for the shipped maps: even an Info line fails the example.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_crossing_builds_its_graph_taxi_and_static_drawing()
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var root = Resources.Load<ITemplate>("Maps/Map0")!.Instantiate();
        var map = root.GetComponent<Map>()!;
        Assert.Equal(1, map.isTutoMap);
        Assert.Equal(1, map.maxClient); // its one passenger: no traffic on this map
        Assert.Equal(2, Resources.Load<ITemplate>("Maps/Map1")!.Instantiate().GetComponent<Map>()!.maxClient); // 4 with traffic

        // Cuts the prefix off the object's name, so "Node c" is found under "c", the id the level
        // file uses.
        var nodes = root.GetComponentsInChildren<WaypointNode>().ToDictionary(n => n.name["Node ".Length..]);
        // "s-c" is expected here although its name ends in c: outgoing is not limited to the
        // segments named as starting at the node.
        Assert.Equal(new[] { "c-e", "c-n", "s-c" }, nodes["c"].outgoing.Select(s => s.name["Segment ".Length..]).Order(StringComparer.Ordinal));
        Assert.Single(nodes["n"].outgoing);

        var taxi = map.taxi!.gameObject;
        Assert.True(taxi.CompareTag("Taxi"));
        // The taxi has to stand exactly on node s when the level is built, before any step has
        // run.
        Assert.Equal(nodes["s"].transform.position, taxi.transform.position);
        Assert.NotNull(taxi.GetComponent<Rigidbody2D>());
        Assert.NotNull(taxi.GetComponent<BoxCollider2D>());
        Assert.NotNull(taxi.GetComponent<TaxiController>());
        Assert.Equal(3.5f, taxi.GetComponent<PathFollowerConstantSpeed>()!.speed);

        // roads and decor bake once; what moves does not
        var roads = root.transform.Find("Roads")!.gameObject;
        Assert.All(roads.GetComponentsInChildren<Renderer>(), r => Assert.True(r.isStatic));
        Assert.All(root.transform.Find("Decor")!.gameObject.GetComponentsInChildren<Renderer>(), r => Assert.True(r.isStatic));
        Assert.All(taxi.GetComponentsInChildren<Renderer>(), r => Assert.False(r.isStatic));

        // the asphalt is the segment's line, its points the polyline; no dash lies over a crossing
        foreach (var seg in roads.GetComponentsInChildren<PathSegment>())
            Assert.Equal(seg.GetPolylineWorldPoints(), seg.line!.points);
        var dashes = roads.GetComponentsInChildren<ShapeRenderer>().Where(r => r.shape == ShapeKind.Capsule).ToList();
        // Makes sure the distance check below has dashes to look at; with none it would pass
        // without testing anything.
        Assert.True(dashes.Count >= 6);
        // Each dash is measured against each node of the map, not only the ends of its own road,
        // since a dash could also run into a crossing nearby. The 0.001 allows for rounding when a
        // dash sits right at the limit.
        foreach (var d in dashes)
        foreach (var n in nodes.Values)
            Assert.True(Vector3.Distance(d.transform.position, n.transform.position) >= RoadLook.JUNCTION_CLEAR - 0.001f);
    }

    [Fact]
    public void The_taxi_drives_a_shipped_curve_through_its_body_to_the_far_node()
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var root = Resources.Load<ITemplate>("Maps/Map7")!.Instantiate(); // the roundabout
        var segments = root.GetComponentsInChildren<PathSegment>().ToDictionary(s => s.name["Segment ".Length..]);
        var curve = segments["n-e"];
        var follower = root.GetComponent<Map>()!.taxi!.GetComponent<PathFollowerConstantSpeed>()!;
        kw.Step(); // the taxi starts first: its start hooks the follower's arrivals to itself
        WaypointNode? arrived = null;
        // Assigned after the first step, as the taxi's start would otherwise overwrite it. It
        // replaces the taxi's own handler, so nothing sends the follower on once it reaches the
        // node.
        follower.onArrivedAtNode = n => arrived = n;
        follower.BeginOnSegment(curve, curve.startNode, 0f);
        // A quarter of that circle is 2 * pi * 3 / 4, about 4.71 long, which takes about 1.35
        // seconds at 3.5. The curve is driven as straight pieces, which are a little shorter than
        // the arc, so the range below leaves room on that side.
        float seconds = PathFollowerConstantSpeed.EstimateSegmentTime(curve, curve.startNode, follower.speed);
        Assert.InRange(seconds, 1.25f, 1.4f); // a quarter of a circle of radius 3, at 3.5 a second
        // Rounded up, with one step more, so that the end is surely reached: with steps of 0.02,
        // 1.343 seconds would be 67.2 steps, and 69 are run.
        kw.Steps((int)MathF.Ceiling(seconds / Time.fixedDeltaTime) + 1);
        Assert.Same(curve.endNode, arrived);
        Assert.Equal(curve.endNode!.transform.position.XY(), follower.transform.position.XY());
        // the bend ends heading about -y (its last straight piece is a sixth of the quarter), where a taxi faces 180°
        Assert.InRange(MathF.Abs(Mathf.WrapAngle(follower.transform.eulerAngles.Z)), 165f, 180f);
    }

    [Fact]
    public void A_level_hands_back_each_piece_with_the_parts_it_built_in_its_tree()
    {
        using var kw = new Kit.KitWorld();
        LevelLoader.Register();
        var template = Assert.IsType<LevelTemplate>(Resources.Load<ITemplate>("Maps/Map13")); // a car on a route of roads
        var level = template.level;
        // Build gives back a record of the parts it made, keyed by the ids of the level file,
        // where Instantiate in the other tests gives only the root. The checks below hold that
        // record against both the level's data and the object tree.
        var parts = template.Build();
        var root = parts.map.transform;

        // every part a record names lives on its piece's object or under it
        void Within(object record, Transform piece)
        {
            // Goes over the record's public properties by reflection, so a part added to a record
            // later is checked without a change here. Only components and game objects are looked
            // at; lists, tables, plain values and nulls are passed over.
            foreach (var p in record.GetType().GetProperties())
            {
                object? v = p.GetValue(record);
                var t = v switch { Component c => c.transform, GameObject g => g.transform, _ => null };
                if (t is null) continue;
                Assert.True(t == piece || t.IsChildOf(piece), $"{record.GetType().Name}.{p.Name} is {t.gameObject.name}, not under {piece.gameObject.name}");
            }
        }
        Within(parts.map, root);
        Within(parts.taxi, parts.taxi.transform);
        Assert.Equal((root, "Taxi"), (parts.taxi.transform.parent, parts.taxi.gameObject.name));
        Assert.Same(parts.taxi.transform, parts.map.map.taxi);
        Assert.Equal(GameSprites.Taxi, parts.taxi.body.sprite!.name);
        Assert.Same(parts.taxi.body.transform, parts.taxi.animator.visual);
        // The taxi's start comes from the file as a node id, so this needs a map that names one.
        Assert.Same(parts.roads.nodes[level.taxi.startNode!], parts.taxi.controller.currentNode);
        Assert.NotNull(parts.map.traffic);

        // Compares order as well as content: the table has to list the nodes in the order of the
        // file.
        Assert.Equal(level.nodes.Select(n => n.id), parts.roads.nodes.Keys);
        foreach (var s in level.segments)
        {
            var seg = parts.roads.segments[s.id];
            Within(seg, seg.segment.transform);
            Assert.Equal(("Segment " + s.id, parts.roads.transform), (seg.segment.gameObject.name, seg.segment.transform.parent));
            // Tells the direction apart: a segment built with its two ends swapped would still be
            // linked to the right nodes, but fails here.
            Assert.Equal((parts.roads.nodes[s.from], parts.roads.nodes[s.to]), (seg.segment.startNode, seg.segment.endNode));
            Assert.Equal(seg.controlPoints, seg.segment.controlPoints.Cast<Transform>());
            Assert.Same(seg.segment.line, seg.look!.asphalt);
            // Dashes and kerb do not hang under their own segment's object: they share one parent
            // with those of the other roads.
            Assert.All(seg.look.dashes.Append<Renderer>(seg.look.kerb), r => Assert.Same(parts.roads.look, r.transform.parent));
        }
        foreach (var d in level.destinations)
        {
            var stop = parts.stops[d.id];
            Within(stop, stop.transform);
            Assert.Equal(("Destination " + d.id, d.color, GameSprites.SymbolOf(d.symbol)), (stop.gameObject.name, stop.pad.color, stop.symbol.sprite!.name));
            // The pad's renderer and its pulse must share one object: OnScreen looks for the pulse
            // on the renderer's own object, and would measure the pad too small if it sat
            // elsewhere.
            Assert.Same(stop.pad.gameObject, stop.pulse.gameObject);
        }
        foreach (var p in level.passengers)
        {
            var rider = parts.passengers[p.id];
            Within(rider, rider.transform);
            // A rider's bubble shows the colour and symbol of the stop it is bound for, so the
            // expected values are looked up through its destination. Single throws if no stop has
            // that id, or if two have it.
            var stop = level.destinations.Single(d => d.id == p.destination);
            Assert.Equal(("Passenger " + p.id, stop.color, GameSprites.SymbolOf(stop.symbol)), (rider.gameObject.name, rider.bubbleBack.color, rider.bubbleSymbol.sprite!.name));
            Assert.Equal((rider.bubble, rider.followTarget, rider.chara), (rider.client.bubble, rider.client.followTarget, rider.client.chara));
            // The rider must point at the very stop object that was built for its destination, not
            // merely at one that looks the same.
            Assert.Same(parts.stops[p.destination].destination, rider.client.destination);
            Assert.Same(rider.chara, rider.figure.transform.parent);
        }
        // Without such a car on this map the else branch in the loop below would not be tested, so
        // a change of the map that removes it fails here.
        Assert.Contains(level.cars, c => c.routeMode == LevelRouteMode.Segments);
        foreach (var c in level.cars)
        {
            var car = parts.cars[c.id];
            Within(car, car.transform);
            Assert.Equal(("Car " + c.id, c.sprite, c.color), (car.gameObject.name, car.paint.sprite!.name, car.paint.color));
            Assert.Equal((car.body, car.body), (car.animator.visual, car.paint.transform.parent));
            // The ids in a route mean nodes or segments depending on the mode, so each mode is
            // looked up in its own table. The order of the route counts.
            if (c.routeMode == LevelRouteMode.Nodes) Assert.Equal(c.route.Select(id => parts.roads.nodes[id]), car.controller.routeNodes);
            else Assert.Equal(c.route.Select(id => parts.roads.segments[id].segment), car.controller.routeSegments);
        }
    }

    [Theory]
    [InlineData(90f)]  // as the shipped sprites are drawn: the nose leads
    [InlineData(0f)]   // a sprite drawn nose along +x: the drawn +y then points a quarter turn left of the way
    [InlineData(180f)]
    [InlineData(-45f)]
    public void A_car_faces_its_road_with_the_nose_its_file_gives_its_sprite(float forward)
    {
        using var f = new GameFixture(map: Play.PlayLevel.Cross(l =>
        {
            var car = l.Car("car", "N", "C", "E");
            car.spriteForwardDeg = forward;
            car.smoothTurn = false;
            l.Traffic();
        }));
        NPCVehicleManager.Instance!.AdvanceAll(1f);
        f.Steps(60); // down to C, where it turns to face its road on to E (+x)
        var car = f.Map!.GetComponentInChildren<NPCVehicleController>()!;
        // The car's own object turns with the road, whatever its sprite looks like: 0 is along +x.
        // DeltaAngle makes 360 and 0 the same angle.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, car.transform.eulerAngles.Z), 1);
        // the sprite is drawn with its nose along its own +y
        float drawnNose = car.transform.Find("Body")!.Find("Paint")!.eulerAngles.Z + 90f;
        // Only Paint makes up for the way the sprite is drawn, by a turn of -forward. For 90 that
        // is -90, and with the 90 of the sprite's own +y the nose is at 0, along the road; for -45
        // the turn is 45 and the nose is at 135.
        Assert.Equal(0f, Mathf.DeltaAngle(90f - forward, drawnNose), 1);
    }

    [Fact]
    public void A_bad_level_file_loads_as_nothing_with_one_error_and_stays_readable_as_text()
    {
        using var dir = new Platform.TempFolder();
        // Well-formed JSON with a wrong value, so it is the level reader that has to refuse it and
        // not the JSON parser. The fault is placed deep enough to test the path in the message.
        dir.File("Maps/MapBroken.json", """{ "nodes": [ { "id": "a", "position": [0, "x"] } ] }""");
        using var kw = new Kit.KitWorld();
        // Makes the temporary folder a place that Resources loads from, so the broken map is asked
        // for by the same kind of name as a shipped one.
        Resources.AddRoot(dir.Path);
        LevelLoader.Register();
        LevelLoader.Register(); // a second start must not read the file twice
        using var log = Debug.Capture();
        Assert.Null(Resources.Load<ITemplate>("Maps/MapBroken"));
        // Exactly one line also settles the double Register above: if the file were read twice,
        // the error would be logged twice.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LevelReader.Message("Maps/MapBroken.json", "nodes[0].position[1]", "a", "expected a number"), line.Message);
        // The type asked for decides what is loaded: the same name gives no template but still
        // gives the raw text.
        Assert.NotNull(Resources.Load<TextAsset>("Maps/MapBroken"));
        Assert.Null(Resources.Load<ITemplate>("Maps/MapCount")); // a record, not a level
    }

    [Fact]
    public void The_game_plays_the_shipped_first_map_with_the_camera_on_its_taxi_over_its_town()
    {
        using var f = new GameFixture(maps: 0);
        f.ResourcesManager.mapCount = new MapCount { numberMaps = 3 };
        f.Machine.SetState(States.Home, true);
        f.Step();
        var taxi = f.Map!.taxi!;
        var cam = Scene.FindObjectOfType<Cam>()!;
        Assert.Same(taxi, cam.cineCam.trackingTarget);
        // the level's own size, widened only as far as the whole town needs
        Assert.Equal(8.5f, cam.cineCam.minSize);
        // 8.5 is the size for this level; the upper end is the furthest the map may zoom out.
        Assert.InRange(cam.kvCamera.orthographicSize, 8.5f, 8.5f * Map.MAX_ZOOM_OUT);
        // the view starts on the taxi, kept over the town: the taxi is in it and no side shows past the town where it is wider than the view
        var (min, max) = cam.kvCamera.visibleWorldRect;
        Assert.InRange(taxi.position.X, min.X, max.X);
        Assert.InRange(taxi.position.Y, min.Y, max.Y);
        var (townMin, townMax) = cam.cineCam.bounds!.Value;
        // Two cases, by width. A town from -10 to 10 with a view 12 wide must hold both sides of
        // the view; with a view 24 wide that is impossible, and the camera has to stand in the
        // middle, at 0.
        if (townMax.X - townMin.X >= max.X - min.X) Assert.True(min.X >= townMin.X - 0.001f && max.X <= townMax.X + 0.001f);
        else Assert.Equal((townMin.X + townMax.X) / 2f, cam.transform.position.X, 3);
        Assert.Equal(1, f.Map.mapNum);
    }

    /// <summary>
    /// Levels count from 1 while the files count from Map0, so level n plays the map numbered n -
    /// 1.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= LevelFiles().Count; n++) data.Add(n);
        return data;
    }

    /// <summary>The reference phone, tall phones, and a wide window, which letterboxes the game to a tall strip.</summary>
    private static readonly (int width, int height)[] Windows = [(1248, 2688), (448, 972), (1080, 2400), (1400, 900)];

    /// <summary>The game's screen in a window of this size, as the host sets it each frame.</summary>
    private static Letterbox UseWindow(GameFixture f, Cam cam, int width, int height)
    {
        // The screen and the camera each keep a size of their own, so both are set before the
        // step. A caller must measure the menu only after this returns.
        var box = Letterbox.Fit(width, height);
        Screen.width = box.width;
        Screen.height = box.height;
        cam.kvCamera.pixelWidth = box.width;
        cam.kvCamera.pixelHeight = box.height;
        f.Step(); // the menus are laid out for the new screen
        return box;
    }

    /// <summary>What the player must see: the drawing of every road, and every passenger and stop with all it draws (stops hide until a rider is bound for them).</summary>
    private static List<(string what, Renderer r)> Playfield(Map map) =>
        map.transform.Find("Roads")!.GetComponentsInChildren<LineRenderer>().Select(r => (what: r.gameObject.name, r: (Renderer)r))
            .Concat(map.GetComponentsInChildren<ClientNPC>(true).SelectMany(c => c.GetComponentsInChildren<Renderer>(true).Select(r => (what: c.gameObject.name, r))))
            .Concat(map.GetComponentsInChildren<NPCDestination>(true).SelectMany(d => d.GetComponentsInChildren<Renderer>(true).Select(r => (what: d.gameObject.name, r))))
            .ToList();

    /// <summary>A renderer's drawing on the screen, a pulsing pad at its largest.</summary>
    private static (Vector3 min, Vector3 max) OnScreen(Camera camera, Renderer r)
    {
        var (lo, hi) = r.GetWorldBounds();
        // A pulse changes the size over time, so the bounds at this moment could miss an overlap
        // that comes a little later.
        if (r.GetComponent<Pulse>() is { } pulse)
        {
            // Grows the box about its centre: with half a size of 1 and an amount of 0.2 it
            // reaches 1.2 to each side.
            var (centre, half) = ((lo + hi) / 2f, (hi - lo) / 2f * (1f + pulse.amount));
            (lo, hi) = (centre - half, centre + half);
        }
        // Two opposite corners are enough only because the camera is not rotated; with a turned
        // view they would no longer enclose the drawing.
        return (camera.WorldToScreenPoint(new Vector3(lo, 0f)), camera.WorldToScreenPoint(new Vector3(hi, 0f)));
    }

    /// <summary>The lowest edge of what the in-game menu draws in the top half of the screen, its tutorial cards aside.</summary>
    private static float UnderTheMenu(MenuGame hud) =>
        hud.GetComponentsInChildren<Graphic>()
            .Where(g => !hud.tutos.Any(t => g.transform.IsChildOf(t.transform)))
            .Select(g => g.rectTransform.worldRect).Where(r => r.center.Y > Screen.height / 2f).Min(r => r.yMin);

    /// <summary>
    /// Tries each node of the level in each window shape. An empty object takes the taxi's place as
    /// the camera's target, so no driving is needed, and misses are collected instead of failing at
    /// the first, so that the message can tell how many there are.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_road_passenger_and_stop_of_a_shipped_level_is_in_view_clear_of_the_menu_and_the_banner_wherever_the_taxi_is(int level)
    {
        // The level has to be set before the fixture starts the game, which picks its map from the
        // launch settings.
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { level = level });
        f.Machine.SetState(States.Playing);
        f.Step();
        var map = f.Map!;
        var hud = f.Game.menuGame;
        foreach (var tuto in hud.tutos) tuto.SetActive(false); // a tutorial card covers all of play while it is open
        var cam = Scene.FindObjectOfType<Cam>()!;
        var banner = Vostrel.KVManager.instance!.adsManager.iBanner!;
        var items = Playfield(map);
        // These two guard the loops below: if the roads or the pulsing pads were no longer found,
        // there would be less to check and the test would pass for the wrong reason.
        Assert.Contains(items, i => i.r is LineRenderer);
        Assert.Contains(items, i => i.r.GetComponent<Pulse>() is not null);

        var probe = new GameObject("Probe").transform;
        var problems = new List<string>();
        foreach (var (w, h) in Windows)
        {
            var box = UseWindow(f, cam, w, h);
            // the free area: under the lowest thing the menu draws at the top, above the banner strip
            float top = UnderTheMenu(hud);
            // Menu rectangles and projected drawings are both in screen pixels with y going up, so
            // they are compared directly.
            float bottom = banner.rectTransform.worldRect.yMax;
            // A sanity check on the measured edges: on a screen 1000 high, the top must lie
            // between 500 and 950 and the bottom between 20 and 500. A menu or banner that was not
            // laid out would otherwise give a free area that proves nothing.
            Assert.InRange(top, box.height * 0.5f, box.height * 0.95f);
            Assert.InRange(bottom, box.height * 0.02f, box.height * 0.5f);

            foreach (var node in map.GetComponentsInChildren<WaypointNode>())
            {
                probe.position = node.transform.position;
                cam.cineCam.AssignTrackingTarget(probe);
                // Puts the camera in place at once; the drawings are measured right away, with no
                // step in between.
                cam.cineCam.SnapToTarget();
                foreach (var (what, r) in items)
                {
                    var (a, b) = OnScreen(cam.kvCamera, r);
                    // Half a pixel of slack for rounding in the projection.
                    const float px = 0.5f;
                    if (a.X < -px || b.X > box.width + px || a.Y < bottom - px || b.Y > top + px)
                        problems.Add($"{w}x{h}, taxi at {node.gameObject.name}: {what} ({r.gameObject.name}) spans x {a.X:0}..{b.X:0}, y {a.Y:0}..{b.Y:0}; free is x 0..{box.width}, y {bottom:0}..{top:0}");
                }
            }
        }
        // The count covers all windows and nodes, and only the first four are spelled out to keep
        // the message readable.
        Assert.True(problems.Count == 0, $"level {level}: {problems.Count} out of the free area, first: {string.Join(" | ", problems.Take(4))}");
    }

    [Fact]
    public void The_view_keeps_clear_of_what_the_menu_draws_as_laid_out_in_play_on_the_screen_in_use()
    {
        using var f = new GameFixture(shippedMaps: true, beforeStart: () => Application.launch = new LaunchSettings { level = 18 });
        var hud = f.Game.menuGame;
        var cam = Scene.FindObjectOfType<Cam>()!;
        // Taken before play starts, as the value to compare with once the added row is part of the
        // menu.
        float before = cam.cineCam.coveredTop;
        void TownTopsOutUnder(float y)
        {
            cam.cineCam.SnapToTarget();
            // coveredTop is the share of the height hidden from the top down: a menu edge at three
            // quarters of the height gives 0.25.
            Assert.Equal(1f - y / Screen.height, cam.cineCam.coveredTop, 3);
            // The share alone would not show that the camera obeys it, so the highest drawing of
            // the town is measured too. It may touch the edge but has to come within 60 pixels of
            // it.
            float highest = Playfield(f.Map!).Max(i => OnScreen(cam.kvCamera, i.r).max.Y);
            Assert.InRange(highest, y - 60f, y + 0.5f); // the town fills the free height: this level is tall
        }

        // the map is framed on the home screen; the menu of play has grown a row under the seats since
        var row = UIFactory.CreateImage("Row", hud.transform, Color.white).rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(600f, 140f));
        f.Machine.SetState(States.Playing);
        f.Step();
        // The row hangs 560 below the top edge and is 140 high, so its lower edge is 700 down.
        Assert.Equal(Screen.referenceHeight - 700f, row.worldRect.yMin, 1);
        TownTopsOutUnder(row.worldRect.yMin);
        // The row must make a clear difference; with a share that was kept from the home screen
        // this would fail.
        Assert.True(cam.cineCam.coveredTop > before + 0.05f);

        // a smaller window lays it out anew; an open tutorial card, which covers everything, does not count
        hud.tutos[MenuGame.TUTO_CRASH].SetActive(true);
        UseWindow(f, cam, 448, 972);
        // The menu scales with the width of the screen: at half the reference width the 700 become
        // 350 pixels.
        Assert.Equal(Screen.height - 700f * Screen.width / Screen.referenceWidth, row.worldRect.yMin, 1);
        TownTopsOutUnder(row.worldRect.yMin);
    }

    [Fact]
    public void A_level_file_given_at_launch_is_played_as_the_current_level_and_read_anew_for_each_level()
    {
        using var dir = new Platform.TempFolder();
        string path = dir.File("MyLevel.json", File.ReadAllText(RepoFile("Src/Resources/Maps/Map0.json")));
        using var f = new GameFixture(maps: 5, beforeStart: () => Application.launch = new LaunchSettings { levelFile = path, level = 3 });
        // The map's object is named after the file, and isTutoMap tells whose content is in play:
        // 1 is Map0 and 2 is Map1.
        Assert.Equal(("MyLevel", 1), (f.Map!.gameObject.name, f.Map.isTutoMap));
        // The file takes the place of the map only; the level number given beside it still counts.
        Assert.Equal((3, 3), (f.Data.GetLevel(), f.Game.GetMapNum()));

        // the designer edits the file: the next level plays it as it is now
        File.WriteAllText(path, File.ReadAllText(RepoFile("Src/Resources/Maps/Map1.json")));
        // Winning and going home is what brings up the next level, and with it the next reading of
        // the file. The map in play is not touched by the edit itself.
        f.Machine.SetState(States.Playing);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        Assert.Equal(("MyLevel", 2), (f.Map!.gameObject.name, f.Map.isTutoMap));

        using var log = Debug.Capture();
        // Valid JSON that the level reader refuses, as it would be when a file is saved half done.
        File.WriteAllText(path, "{ \"nodes\": [] }");
        f.Machine.SetState(States.Playing);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        // The earlier map must be gone as well, so that a failed load is not mistaken for a level
        // that still plays. The player is told by the notice, the designer by the error with the
        // file's path.
        Assert.Null(f.Map);
        Assert.Contains(LevelReader.Message(path, "nodes", null, "a level needs at least one node"), log.Messages(LogLevel.Error));
        Assert.Equal("The level file does not load", f.ResourcesManager.notice!.tTitle.text);
        Assert.True(f.ResourcesManager.notice.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_level_given_at_launch_is_the_level_played_and_shown()
    {
        using var f = new GameFixture(maps: 5, beforeStart: () => Application.launch = new LaunchSettings { level = 3 });
        Assert.Equal(3, f.Data.GetLevel());
        Assert.Equal(3, f.Game.GetMapNum());
        // The index counts from zero, so level 3 is the third map, at 2.
        Assert.Equal(2, f.MapIndex);
    }
}

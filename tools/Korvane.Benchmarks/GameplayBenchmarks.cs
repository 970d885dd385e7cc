using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// The game as the host runs it: one steady-state frame of a level in play — the taxi driving,
/// six cars on their roads, their markers and the stops pulsing, indicators placed, the camera
/// following and HUD tweens running.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        var data = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        _world = World.Create();
        PlayerPrefs.SetDataFolder(data);
        Resources.Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", "{\"numberMaps\": 1}"));
        Resources.Register("Maps/Map0", new LevelTemplate("Bench", Level()));
        GameLauncher.Start(SolverPorts.All());
        _world.Step(1f / 60f);

        var game = Game.Instance!;
        game.StateMachine.SetState(States.Playing);
        _world.Step(1f / 60f);
        var taxi = game.map!.taxi!.GetComponent<TaxiController>()!;
        taxi.OnSwipe(new Vector2(0f, 100f)); // a long road: it drives all through the run
        NPCVehicleManager.Instance!.AdvanceAll(1e6f); // and so do the cars
        var hud = game.menuGame;
        hud.AddClient();
        hud.UpdateClientAmount(1);
        // the HUD's own tween kinds, looping so they run however long the benchmark goes
        hud.clientCounter!.TweenPunchScale(new Vector3(0.2f), 0.3f, 2, 0f).SetLoops(-1);
        hud.stars[2].TweenShakeRotation(0.4f, new Vector3(0f, 0f, 30f), 8, 10f, true, true).SetLoops(-1);
        hud.clients[1].TweenScale(1f, 0.8f).SetEase(Ease.OutBack).SetLoops(-1, LoopMode.Yoyo);
        for (int i = 0; i < 240; i++) _world.Step(1f / 60f); // past the starts, buffers warmed

        if (taxi.CanMove) throw new InvalidOperationException("the taxi is not driving");
        var car = game.map.GetComponentInChildren<NPCVehicleController>()!.transform;
        var was = (car.position, taxi.transform.position);
        for (int i = 0; i < 3; i++) _world.Step(1f / 60f);
        if (car.position == was.Item1 || taxi.transform.position == was.Item2) throw new InvalidOperationException("the traffic or the taxi stands still");
        if (!Scene.FindObjectsOfType<OffscreenIndicators>()[0].targets.Any()) throw new InvalidOperationException("no indicators");
        if (Tweens.activeCount < 3) throw new InvalidOperationException("the HUD tweens are not running");
    }

    /// <summary>A long road for the taxi, six cars on roads of their own, three stops and six passengers far off screen.</summary>
    private static LevelData Level()
    {
        var level = new LevelData { source = "Maps/Bench", name = "Bench", trafficManager = true };
        void Node(string id, float x, float y) => level.nodes.Add(new LevelNodeData { id = id, position = new Vector2(x, y) });
        void Road(string a, string b) => level.segments.Add(new LevelSegmentData { id = a + "-" + b, from = a, to = b });
        Node("start", 0f, 0f);
        Node("end", 0f, 3000f); // 3000 units at 3.5 a second
        Road("start", "end");
        level.taxi.startNode = "start";
        for (int i = 0; i < 6; i++)
        {
            string a = "a" + i, b = "b" + i;
            Node(a, 3f + i * 2f, -2f);
            Node(b, 3f + i * 2f, 40f);
            Road(a, b);
            level.cars.Add(new LevelCarData { id = "car" + i, route = [a, b], color = Palette.Cars[i % Palette.Cars.Length] });
        }
        for (int i = 0; i < 3; i++)
            level.destinations.Add(new LevelDestinationData { id = "stop" + i, position = new Vector2(-30f + i * 30f, 60f), color = Palette.Cars[i], symbol = (DestinationSymbol)i });
        for (int i = 0; i < 6; i++)
            level.passengers.Add(new LevelPassengerData { id = "p" + i, position = new Vector2(-20f + i * 8f, -30f), destination = "stop" + (i % 3) });
        return level;
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

/// <summary>One steering decision on a generated town of 2,000 roads.</summary>
[MemoryDiagnoser]
public class SwipeBenchmarks
{
    private TaxiController _taxi = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        var world = World.Create();
        const int side = 32; // 2 × 32 × 31 = 1,984 roads on the grid, 16 diagonals make 2,000
        var grid = new WaypointNode[side, side];
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
            {
                var go = new GameObject($"n{x}_{y}");
                go.transform.position = new Vector3(x * 3f, y * 3f, 0f);
                grid[x, y] = go.AddComponent<WaypointNode>();
            }
        int roads = 0;
        void Road(WaypointNode a, WaypointNode b)
        {
            var go = new GameObject("road" + roads++);
            var s = go.AddComponent<PathSegment>();
            s.startNode = a;
            s.endNode = b;
        }
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
            {
                if (x + 1 < side) Road(grid[x, y], grid[x + 1, y]);
                if (y + 1 < side) Road(grid[x, y], grid[x, y + 1]);
            }
        for (int i = 0; i < 16; i++) Road(grid[i, i], grid[i + 1, i + 1]);
        if (roads != 2000) throw new InvalidOperationException($"{roads} roads");
        var centre = grid[side / 2, side / 2];
        var taxi = new GameObject("Taxi");
        taxi.transform.position = centre.transform.position;
        taxi.AddComponent<Rigidbody2D>();
        taxi.AddComponent<PathFollowerConstantSpeed>();
        _taxi = taxi.AddComponent<TaxiController>();
        _taxi.currentNode = centre;
        world.Step(0.02f);
    }

    [Benchmark]
    public void Decide()
    {
        // alternate right and left so each decision finds a road; stand again at once for the next
        _taxi.OnSwipe(new Vector2((_turn++ & 1) == 0 ? 100f : -100f, 0f));
        if (_taxi.CanMove) throw new InvalidOperationException("no road was taken");
        _taxi.Follower.Stop();
        _taxi.CanMove = true;
    }
}

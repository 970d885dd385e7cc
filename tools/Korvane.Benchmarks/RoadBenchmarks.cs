using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// The road graph's queries, the constant-speed follower's fixed step and loading a level. The
/// queries run every fixed step for every vehicle, so they must not allocate.
/// </summary>
[MemoryDiagnoser]
public class RoadBenchmarks
{
    private World _world = null!;
    private PathSegment _curve = null!;
    private float _u;
    private string _levelText = "";
    private LevelData _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = World.Create();

        // a quarter bend of 16 pieces, like the grid level's curved roads
        var a = Node(-3.5f, 0f);
        var b = Node(0f, 4f);
        _curve = new GameObject("curve").AddComponent<PathSegment>();
        _curve.startNode = a;
        _curve.endNode = b;
        for (int i = 1; i < 16; i++)
        {
            float t = MathF.PI * (1f - i / 32f);
            var cp = new GameObject("cp");
            cp.transform.position = new Vector3(3.5f * MathF.Cos(t), 4f * MathF.Sin(t), 0f);
            _curve.controlPoints.Add(cp.transform);
        }
        _curve.BuildCache();

        // a taxi that never stops: at every node it goes straight on along the same road, back the other way
        var driver = new GameObject("taxi").AddComponent<PathFollowerConstantSpeed>();
        driver.onRequestNextSegment = _ => _curve;
        driver.BeginOnSegment(_curve, a, 0f);
        for (int i = 0; i < 200; i++) _world.Step(0.02f);
        if (driver.currentSegment is null) throw new InvalidOperationException("the follower stopped; the benchmark would measure nothing");

        _levelText = File.ReadAllText(LevelFile("Map2.json"));
        _level = LevelReader.Parse(_levelText, "Maps/Map2.json") ?? throw new InvalidOperationException("the level did not load");
    }

    private static WaypointNode Node(float x, float y)
    {
        var go = new GameObject("node");
        go.transform.position = new Vector3(x, y, 0f);
        return go.AddComponent<WaypointNode>();
    }

    private static string LevelFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "Resources", "Game", "Maps", name), Path.Combine(dir.FullName, "Src", "Resources", "Maps", name) })
                if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(name);
    }

    private float NextU()
    {
        _u += 0.0137f;
        if (_u > 1f) _u -= 1f;
        return _u;
    }

    [Benchmark]
    public Vector3 GetPositionAt() => _curve.GetPositionAt(NextU());

    [Benchmark]
    public Vector3 GetTangentAt01() => _curve.GetTangentAt01(NextU(), false);

    /// <summary>One frame of one fixed step in a world holding only the driving taxi and its road.</summary>
    [Benchmark]
    public void FollowerFixedStep() => _world.Step(0.02f);

    [Benchmark]
    public LevelData? ParseLevel() => LevelReader.Parse(_levelText, "Maps/Map2.json");

    /// <summary>Builds the grid level's map (graph, drawing, taxi, cars, decor) and destroys it again.</summary>
    [Benchmark]
    public void InstantiateLevel()
    {
        var root = new LevelTemplate("Map2", _level).Instantiate();
        EngineObject.DestroyImmediate(root);
    }
}

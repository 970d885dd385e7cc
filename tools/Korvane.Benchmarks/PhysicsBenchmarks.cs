using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// One frame holding exactly one physics step over a town-sized scene: 450 static colliders (road
/// blocks and pads) and 50 moving bodies driven back and forth through them by MovePosition.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = World.Create();
        Korvane.Engine.Random.InitState(1);
        for (int i = 0; i < 450; i++)
        {
            var go = new GameObject($"Static{i}");
            go.transform.position = new Vector3(i % 30 * 1.5f, i / 30 * 1.5f, 0);
            go.transform.localEulerAngles = new Vector3(0, 0, i % 7 * 15f);
            if (i % 3 == 0)
            {
                var pad = go.AddComponent<CircleCollider2D>();
                pad.radius = 0.4f;
                pad.isTrigger = true;
                go.AddComponent<ContactCounter>();
            }
            else go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.3f);
        }
        for (int i = 0; i < 50; i++) Bouncer.Car(i, new Vector2(44, 21));
        for (int i = 0; i < 100; i++) _world.Step(0.02f); // warm the buffers
        int heard = _world.FindObjectsOfType<ContactCounter>().Sum(l => l.heard);
        if (heard == 0) throw new InvalidOperationException("the scene made no contacts; the benchmark would measure nothing");
        Console.WriteLine($"// contacts begun during warm-up: {heard}");
    }

    [Benchmark]
    public void StepWith500Colliders() => _world.Step(0.02f);
}

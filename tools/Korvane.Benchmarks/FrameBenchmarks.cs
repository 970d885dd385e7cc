using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>One steady-state frame of a busy world: many updating behaviours.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    private sealed class Spinner : Behaviour
    {
        public float speed = 30f;

        protected internal override void Update()
        {
            var e = transform.localEulerAngles;
            e.Z += speed * Time.deltaTime;
            transform.localEulerAngles = e;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = World.Create();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("spinner" + i);
            go.transform.localPosition = new Vector3(i % 40, i / 40, 0);
            go.AddComponent<Spinner>().speed = 10 + i % 50;
        }
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f); // past the first frames' starts
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

/*
 * Measures the time and allocations of one World.Step on a crowded scene. Setup builds the scene,
 * runs it for 120 frames and throws if the tweens or contacts it should contain are missing. Frame
 * then steps that same world again and again, so each call continues from the state the last one
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// One steady-state frame of a busy world: 1,000 updating behaviours, 300 colliders (some moving
/// through the others) and 100 running tweens.
/// </summary>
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
            // Scaled by the frame time, so a speed of 30 adds 0.5 in a frame of 1/60 second.
            e.Z += speed * Time.deltaTime;
            transform.localEulerAngles = e;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = World.Create();
        // The fixed seed gives the cars the same starting points and velocities in every run,
        // which keeps results comparable.
        Korvane.Engine.Random.InitState(3);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("spinner" + i);
            // Rows of 40: spinner 85 lands at (5, 2).
            go.transform.localPosition = new Vector3(i % 40, i / 40, 0);
            go.AddComponent<Spinner>().speed = 10 + i % 50;
        }
        for (int i = 0; i < 270; i++)
        {
            var go = new GameObject("block" + i);
            // Blocks reach to x 28.9 and y 19.6, inside the cars' 30 by 20 area, so the cars cross
            // them.
            go.transform.position = new Vector3(i % 18 * 1.7f, i / 18 * 1.4f, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.3f);
        }
        for (int i = 0; i < 30; i++) Bouncer.Car(i, new Vector2(30, 20));
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("bobber" + i);
            // endless loops keep exactly 100 tweens running however long the benchmark goes
            go.transform.TweenLocalMove(new Vector3(i, 5, 0), 1f + i % 5 * 0.1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopMode.Yoyo);
        }
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f); // past the starts, buffers warmed
        if (Tweens.activeCount != 100) throw new InvalidOperationException($"expected 100 running tweens, found {Tweens.activeCount}");
        if (_world.FindObjectsOfType<ContactCounter>().Sum(c => c.heard) == 0) throw new InvalidOperationException("the scene made no contacts; the physics part would measure nothing");
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>One tween step over 100 running tweens of mixed kinds; the step should allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = World.Create();
        for (int i = 0; i < 100; i++)
        {
            var t = new GameObject($"t{i}").transform;
            // endless so they are still running however many steps the benchmark takes
            Tween tween = (i % 5) switch
            {
                0 => t.TweenLocalMove(new Vector3(i, 1, 0), 1f),
                1 => t.TweenScale(1.3f, 0.7f).SetEase(Ease.OutBack),
                2 => t.TweenPunchScale(new Vector3(0.2f), 0.3f, 2, 0f),
                3 => t.TweenJump(new Vector3(2, 0, 1), 2f, 3, 0.7f),
                _ => t.TweenLocalRotate(new Vector3(0, 0, 720), 0.7f, RotateMode.FastBeyond360).SetUnscaled(),
            };
            tween.SetLoops(-1, LoopMode.Yoyo);
        }
    }

    [Benchmark]
    public void Step100Tweens() => _world.tweens.Step(0.016f, 0.016f);
}

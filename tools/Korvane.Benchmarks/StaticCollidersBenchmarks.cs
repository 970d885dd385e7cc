using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// A level's roads and decor: 2,000 static colliders (no body anywhere) laid out spread over a
/// town, stacked in one column, or all on one spot, plus 20 moving cars. A pair of static colliders
/// can never begin a contact, so what the step costs must come from the cars alone.
/// </summary>
[MemoryDiagnoser]
public class StaticCollidersBenchmarks
{
    /// <summary>None: the cars alone, the floor the other layouts are measured against.</summary>
    public enum Layout { None, Spread, Column, OneSpot }

    [Params(Layout.None, Layout.Spread, Layout.Column, Layout.OneSpot)]
    public Layout layout;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = World.Create();
        Korvane.Engine.Random.InitState(5);
        for (int i = 0; i < (layout == Layout.None ? 0 : 2000); i++)
        {
            var go = new GameObject($"Road{i}");
            go.transform.position = layout switch
            {
                Layout.Spread => new Vector3(i % 50 * 1.2f, i / 50 * 1.2f, 0),
                Layout.Column => new Vector3(30f, i * 0.05f, 0),
                _ => new Vector3(30f, 30f, 0),
            };
            go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.3f);
        }
        for (int i = 0; i < 20; i++) Bouncer.Car(i, new Vector2(60, 48));
        for (int i = 0; i < 100; i++) _world.Step(0.02f); // warm the buffers
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    [Benchmark]
    public void Step() => _world.Step(0.02f);
}

/*
 * Mutes the console and creates a world for one test, then steps it on request; disposing turns
 * the console back on and leaves the world alone.
 */
using Korvane.Engine;

namespace Korvane.Tests.Support;

/// <summary>A fresh current world per test, stepped with chosen deltas.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }

    public TestWorld()
    {
        Debug.consoleEnabled = false;
        World = World.Create();
    }

    public void Step(float dt = 0.02f) => World.Step(dt);

    public void Steps(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public void Dispose() => Debug.consoleEnabled = true;
}

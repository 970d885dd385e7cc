using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korvane.Desktop.Drawing;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// Painting every sprite of the game and the kit into atlas pages with their mipmaps, as a first
/// launch does without a cache. The cold job runs it once per process, compiler and all, which is
/// what a player waits for; the default job shows the work itself.
/// </summary>
[MemoryDiagnoser]
[SimpleJob]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, id: "FirstLaunch")]
public class SpritePaintBenchmarks
{
    private SpriteLibrary _library = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _library = new SpriteLibrary();
        GameSprites.Register(_library);
        Korvane.Vostrel.KitIcons.Register(_library);
    }

    [Benchmark]
    public int PaintAllSprites()
    {
        using var painted = PaintedSprites.Paint(_library, null);
        return painted.pageCount;
    }
}

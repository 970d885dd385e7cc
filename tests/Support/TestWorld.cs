using Korvane.Engine;

namespace Korvane.Tests.Support;

/// <summary>
/// A fresh world, current in the test's flow, stepped with chosen deltas. Its preference store is
/// in a folder of its own, so no test ever reads or writes the user's preferences.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "korvane-test-" + Guid.NewGuid().ToString("N"));

    public World World { get; }

    public TestWorld()
    {
        Debug.consoleEnabled = false;
        World = World.Create();
        PlayerPrefs.SetDataFolder(_dataDir);
    }

    public void Step(float dt = 0.02f) => World.Step(dt);

    public void Steps(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public void Dispose()
    {
        Debug.consoleEnabled = true;
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

using Korvane.Engine;
using Korvane.Tests.Support;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>
/// A fresh world with a fresh preference store in a temp folder, as at the start of a run: the
/// kit's and the game's state live in the world, so a new one has none of it.
/// </summary>
public sealed class KitWorld : IDisposable
{
    public TestWorld Test { get; }

    /// <summary>The ad mediation of this run: it comes up, fills and closes only when a test says so.</summary>
    public ScriptedAdMediation Ads { get; } = new();
    public string DataDir { get; }

    public KitWorld(bool debugBuild = true)
    {
        Test = new TestWorld();
        DataDir = Path.Combine(Path.GetTempPath(), "korvane-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.isDebugBuild = debugBuild;
        Application.systemLanguageCode = "en";
        SetUpRun();
    }

    /// <summary>What the host sets up in each run's world before the game starts.</summary>
    private void SetUpRun()
    {
        Resources.AddDefaultRoots();
        PlayerPrefs.SetDataFolder(DataDir);
        AdMediation.factory = () => Ads;
    }

    /// <summary>The current world (a relaunch makes a new one).</summary>
    public World World => World.current;
    public void Step(float dt = 0.02f) => World.current.Step(dt);

    public void Steps(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.current.Step(dt);
    }

    /// <summary>
    /// Starts the kit's root object the way a host does; a given provider is put on the attribution
    /// front before the creation hooks run, as the kit's template will do with the real one, and
    /// <paramref name="configure"/> changes the configuration read from the resources as its file would.
    /// </summary>
    public KVManager StartKit(MmpBaseManager? provider = null, Action<KVConfig>? configure = null)
    {
        using (World.current.Batch())
        {
            KVBootstrapper.ExecuteKVManager();
            var root = KVManager.instance?.gameObject ?? FindRoot();
            configure?.Invoke(root.GetComponent<KVManager>()!.kvConfig);
            if (provider is not null)
            {
                var mmp = root.GetComponentInChildren<MmpManager>(true)!;
                provider.gameObject.transform.SetParent(mmp.transform, false);
                mmp.attributionManager = provider;
            }
        }
        return KVManager.instance!;
    }

    private static GameObject FindRoot() =>
        World.current.GetRootObjects().Single(o => o.name == KVBootstrapper.ROOT_TEMPLATE);

    /// <summary>
    /// Ends this run and starts the next one on the same store, as a relaunch does: a new world,
    /// which the host sets up as it did the last (the same command line, the same machine).
    /// </summary>
    public void Relaunch()
    {
        var old = World.current;
        old.Quit();
        PlayerPrefs.Save();
        var launch = Application.launch;
        bool debugBuild = Application.isDebugBuild, testBuild = Application.testBuildRequested;
        string language = Application.systemLanguageCode;
        World.Create();
        Application.launch = launch;
        Application.isDebugBuild = debugBuild;
        Application.testBuildRequested = testBuild;
        Application.systemLanguageCode = language;
        SetUpRun();
    }

    public void Dispose()
    {
        Test.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

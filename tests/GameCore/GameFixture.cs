using System.Globalization;
using Korvane.Engine;
using Korvane.Tests.Kit;
using Korvane.Vostrel;

namespace Korvane.Tests.GameCore;

/// <summary>
/// The game started headless exactly as the desktop host starts it, in a world of its own on a
/// fresh preference store. Test maps can be registered before the start; a relaunch registers
/// them again in its new world, as the build would hold them again.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly List<(string path, object asset)> _registered = [];
    private readonly bool _solver;

    public KitWorld Kit { get; }

    /// <param name="maps">Number of test map templates to register (0: the game has no maps, not even the shipped ones).</param>
    /// <param name="beforeStart">Runs on the fresh store before the game starts (to seed saved values).</param>
    /// <param name="map">A level to play as the only map instead of the test maps.</param>
    /// <param name="shippedMaps">Play the shipped levels, as the desktop does (<paramref name="maps"/> is then ignored).</param>
    /// <param name="solver">Plug in the solver's hints, endless towns and demo, as the desktop does; without, the game has none of them.</param>
    public GameFixture(int maps = 3, Action? beforeStart = null, bool debugBuild = true, ITemplate? map = null, bool shippedMaps = false, bool solver = true)
    {
        _solver = solver;
        Kit = new KitWorld(debugBuild);
        if (map is not null)
        {
            Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", "{\"numberMaps\": 1}"));
            Register("Maps/Map0", map);
        }
        else if (maps > 0 && !shippedMaps) RegisterMaps(maps);
        beforeStart?.Invoke();
        GameLauncher.Start(Ports());
        // the shipped levels are in the resource folders too: "no maps" means none are counted
        if (maps == 0 && !shippedMaps) ResourcesManager.mapCount = null;
        Step(); // the first frame: start-up runs and Home is entered
    }

    /// <summary>Quits and starts the game again on the same preference store, as a relaunch of the host does.</summary>
    public void Relaunch()
    {
        Kit.Relaunch();
        foreach (var (path, asset) in _registered) Resources.Register(path, asset);
        GameLauncher.Start(Ports());
        Step();
    }

    private GamePorts? Ports() => _solver ? SolverPorts.All() : null;

    public Game Game => Game.Instance!;
    public GameStateMachine Machine => Game.StateMachine;
    public KVManager KvManager => KVManager.instance!;
    public DataManager Data => Scene.FindObjectOfType<DataManager>()!;
    public ResourcesManager ResourcesManager => Scene.FindObjectOfType<ResourcesManager>()!;
    public Map? Map => Game.map;
    public TaxiController? Taxi => Map?.taxi?.GetComponent<TaxiController>();

    /// <summary>Index of the template the current map was made from.</summary>
    public int MapIndex => Map is null ? -1 : int.Parse(Map.gameObject.name["TestMap".Length..], CultureInfo.InvariantCulture);

    public void Step(float dt = 0.02f) => Kit.Step(dt);
    public void Steps(int frames, float dt = 0.02f) => Kit.Steps(frames, dt);

    public bool InState(States s) => Machine.IsCurrentState(s);

    /// <summary>Registers "Maps/Map0" … and the map count: each map a root with a taxi of 3 health and three passengers.</summary>
    private void RegisterMaps(int count)
    {
        Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", $"{{\"numberMaps\": {count}}}"));
        for (int i = 0; i < count; i++)
        {
            string name = "TestMap" + i.ToString(CultureInfo.InvariantCulture);
            Register("Maps/Map" + i.ToString(CultureInfo.InvariantCulture), new CodeTemplate(name, root =>
            {
                var map = root.AddComponent<Map>();
                var taxi = new GameObject("Taxi");
                taxi.transform.SetParent(root.transform, false);
                taxi.AddComponent<TaxiController>();
                map.taxi = taxi.transform;
                for (int k = 0; k < 3; k++) // three passengers waiting: the level's target
                {
                    var client = new GameObject("Client" + k.ToString(CultureInfo.InvariantCulture));
                    client.transform.SetParent(root.transform, false);
                    client.AddComponent<ClientNPC>().followTarget = new GameObject("Follow").transform;
                }
            }));
        }
    }

    public void Register(string path, object asset)
    {
        Resources.Register(path, asset);
        _registered.Add((path, asset));
    }

    public void Dispose() => Kit.Dispose();
}

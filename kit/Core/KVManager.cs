using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The kit's root object: one per run, made before the first scene and kept across scene loads.
/// It holds the configuration and a reference to each kit manager, and receives the level hooks.
/// The managers' references are the properties below; each manager sets its own when it starts.
/// </summary>
[CreationPriority(-20)]
public sealed partial class KVManager : BaseManager
{
    public const string LAUNCH_EVENT = "20_game_launch";
    private const int LAUNCH_EVENT_COUNT = 20;

    /// <summary>The live root object of the current world; null until the first one is created.</summary>
    public static KVManager? instance
    {
        get => KitRegistry.current.root;
        set => KitRegistry.current.root = value;
    }

    public const string VERSION = "0.1.0";

    /// <summary>True between an accepted level start and the next level end.</summary>
    public bool HasGameStarted { get; private set; }

    public KVConfig kvConfig = new();

    public KVDataManager dataManager { get; set; } = null!;
    public AnalyticsManager analyticsManager { get; set; } = null!;
    public MmpManager mmpManager { get; set; } = null!;
    public PushNotificationManager pushNotificationManager { get; set; } = null!;
    public CloudAnalyticsManager cloudAnalyticsManager { get; set; } = null!;

    private int _currentLevel;

    /// <summary>The level given to the last accepted level start.</summary>
    public int currentLevel => _currentLevel;

    protected override void Awake()
    {
        var kit = gameObject.world.Local<KitRegistry>();
        if (kit.root.IsAlive() && kit.root != this)
        {
            // a second copy (one placed in a scene, say) never survives
            DestroyImmediate(gameObject);
            return;
        }
        kit.root = this;
        kvManager = this;
        DontDestroyOnLoad(gameObject);
        if (!IsTestBuild())
        {
            kvConfig.activeLogs = KVConfig.KVLogCategories.None;
            kvConfig.ABDebugLog = false;
        }
        Debug.Log("[Vostrel] KVManager : Initialize !");
    }

    protected override void Start()
    {
        dataManager.IncrementPlayerLaunchCount();
        if (dataManager.GetPlayerLaunchCount() != LAUNCH_EVENT_COUNT) return;
        if (mmpManager.IsInit())
        {
            // the providers are already up: their start event will not fire again
            mmpManager.SendEvent(LAUNCH_EVENT);
            return;
        }
        void OnInit()
        {
            mmpManager.OnMmpsInit -= OnInit;
            mmpManager.SendEvent(LAUNCH_EVENT);
        }
        mmpManager.OnMmpsInit += OnInit;
    }

    /// <summary>Level-started hook; ignored while a level is already running.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        analyticsManager.OnGameStarted(level);
        dataManager.IncrementPlayerGameCount();
        _currentLevel = level;
    }

    /// <summary>Level-finished hook; ignored unless a level is running.</summary>
    public void OnGameFinished(bool levelComplete, float score)
    {
        if (!HasGameStarted) return;
        HasGameStarted = false;
        analyticsManager.OnGameFinished(levelComplete, score);
        dataManager.IncrementLevelPlayed(_currentLevel, levelComplete);
    }

    /// <summary>True for a developer or debug build and when the host was started as a test build.</summary>
    public static bool IsTestBuild() =>
        Application.installMode == InstallMode.DeveloperBuild || Application.isDebugBuild || Application.testBuildRequested;

    public int GetPlayerLaunchCount() => dataManager.GetPlayerLaunchCount();

    public bool IsFirstTimeAppLaunched() => GetPlayerLaunchCount() == 1;
}
